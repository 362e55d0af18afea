using Brakkon.Engine;

namespace Vantor;

/// <summary>Marks scenery that cars dodge and that damages what hits it.</summary>
public class VtrObstacle : Behaviour
{
}
