using Brakkon.Engine;

namespace Vantor;

/// <summary>A marker component of the menus' loaders; it has no behaviour.</summary>
public class UILoader : Behaviour
{
}
