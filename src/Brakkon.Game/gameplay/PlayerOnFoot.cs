using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Hands a lost car over to the running character. Until on-foot mode exists no car template carries it, so losing
/// the car ends the run.
/// </summary>
public class PlayerOnFoot : Behaviour
{
    public void ActivatePlayerOnFoot()
    {
    }
}
