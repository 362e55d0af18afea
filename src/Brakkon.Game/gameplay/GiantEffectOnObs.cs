using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// On a building the giant can trample. The rubble and the smash effect start inactive and must not be children
/// of this object: smashing deactivates this object and brings them in.
/// </summary>
public class GiantEffectOnObs : Behaviour
{
    public GameObject?[] DestroyedElements = Array.Empty<GameObject?>();
    public GameObject? Effect;

    /// <summary>Swaps the building for its rubble and effect; a building without an effect cannot be smashed.</summary>
    public void DestroyThisBuilding()
    {
        if (!IsAlive(Effect))
        {
            return;
        }

        Effect.SetActive(true);
        foreach (var element in DestroyedElements)
        {
            if (IsAlive(element))
            {
                element.SetActive(true);
            }
        }

        gameObject.SetActive(false);
    }
}
