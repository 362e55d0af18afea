using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>Alternates the red and blue lamps of a police light bar through their emission colour, in drawn frames.</summary>
public sealed class SirenLights : Behaviour, IRecyclable
{
    public MeshRenderer? red;
    public MeshRenderer? blue;
    public float period = 0.5f;

    [NonSerialized] private int _phase = -1;
    [NonSerialized] private Material? _redLamp;
    [NonSerialized] private Material? _blueLamp;

    /// <summary>One past this bar's place among the host's live bars; 0 while it is not live.</summary>
    [NonSerialized] private int _slot;

    void IRecyclable.Recycle()
    {
        _phase = -1;
        _redLamp = null;
        _blueLamp = null;
    }

    // The lamps are only seen, so a bar flashes when a frame is drawn, not in every tick of every cop.
    protected override void OnEnable() => HostServices.Current.Get<Bars>().Add(this);

    protected override void OnDisable() => HostServices.Current.Get<Bars>().Remove(this);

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

    /// <summary>The live bars of a host.</summary>
    private sealed class Bars
    {
        private readonly List<SirenLights> _bars = new();

        public Bars() => DrawHooks.BeforeEachDraw(FlashAll);

        public void Add(SirenLights bar)
        {
            if (bar._slot != 0)
            {
                return;
            }

            _bars.Add(bar);
            bar._slot = _bars.Count;
        }

        public void Remove(SirenLights bar)
        {
            var i = bar._slot - 1;
            bar._slot = 0;
            if (i >= 0 && i < _bars.Count && ReferenceEquals(_bars[i], bar))
            {
                RemoveAt(i);
            }
        }

        private void RemoveAt(int i)
        {
            var last = _bars[^1];
            _bars[i] = last;
            if (last._slot == _bars.Count)
            {
                last._slot = i + 1;
            }

            _bars.RemoveAt(_bars.Count - 1);
        }

        private void FlashAll()
        {
            for (var i = _bars.Count - 1; i >= 0; i--)
            {
                var bar = _bars[i];
                if (!IsAlive(bar))
                {
                    RemoveAt(i);
                    continue;
                }

                bar.Flash();
            }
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
