using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>Alternates the red and blue lamps of a police light bar through their emission colour, in drawn frames.</summary>
public sealed class SirenLights : Behaviour, IRecyclable, IDrawnEach
{
    public MeshRenderer? red;
    public MeshRenderer? blue;
    public float period = 0.5f;

    [NonSerialized] private int _phase = -1;
    [NonSerialized] private Material? _redLamp;
    [NonSerialized] private Material? _blueLamp;

    [NonSerialized] private int _drawSlot;

    int IDrawnEach.DrawSlot
    {
        get => _drawSlot;
        set => _drawSlot = value;
    }

    void IDrawnEach.BeforeDraw() => Flash();

    void IRecyclable.Recycle()
    {
        _phase = -1;
        _redLamp = null;
        _blueLamp = null;
    }

    // The lamps are only seen, so a bar flashes when a frame is drawn, not in every tick of every cop.
    protected override void OnEnable() => HostServices.Current.Get<DrawnEach<SirenLights>>().Add(this);

    protected override void OnDisable() => HostServices.Current.Get<DrawnEach<SirenLights>>().Remove(this);

    private void Flash()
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
            _redLamp ??= red.sharedMaterial;
            Show(red, _redLamp, phase == 0, "cars.sirenRedGlow");
        }

        if (IsAlive(blue))
        {
            _blueLamp ??= blue.sharedMaterial;
            Show(blue, _blueLamp, phase == 1, "cars.sirenBlueGlow");
        }
    }

    /// <summary>Every bar flashes on the same clock, so all lamps of one material share its lit and its dark copy.</summary>
    private static void Show(MeshRenderer lamp, Material? material, bool lit, string glow)
    {
        var emission = lit ? LookData.Props.Color(glow) : Color.black;
        if (material is null)
        {
            lamp.material.SetColor(Material.EmissionColorName, emission);
            return;
        }

        lamp.sharedMaterial = GlowCopies.Of(material, emission);
    }
}
