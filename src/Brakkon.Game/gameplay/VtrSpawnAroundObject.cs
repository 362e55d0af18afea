using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Keeps a run populated around the player. This slot holds the switch the run controller flips; the spawn
/// groups arrive with the spawner itself.
/// </summary>
public class VtrSpawnAroundObject : Behaviour
{
    public bool isSpawning;

    /// <summary>Restores the default pickups once spawn groups exist; the switch is left as it is.</summary>
    public void ResetValues()
    {
    }
}
