using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>Alternates the red and blue lamps of a police light bar through their emission colour.</summary>
public sealed class SirenLights : Behaviour
{
    public MeshRenderer? red;
    public MeshRenderer? blue;
    public float period = 0.5f;

    [NonSerialized] private int _phase = -1;

    protected override void Update()
    {
        // Real time, so the bar keeps flashing when the game is paused or slowed.
        var phase = (int)(Time.unscaledTime / (period * 0.5f)) & 1;
        if (phase == _phase)
        {
            return;
        }

        _phase = phase;
        if (IsAlive(red))
        {
            red.material.SetColor("_EmissionColor", phase == 0 ? LookData.Props.Color("cars.sirenRedGlow") : Color.black);
        }

        if (IsAlive(blue))
        {
            blue.material.SetColor("_EmissionColor", phase == 1 ? LookData.Props.Color("cars.sirenBlueGlow") : Color.black);
        }
    }
}
