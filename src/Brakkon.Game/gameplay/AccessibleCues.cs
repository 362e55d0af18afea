using Brakkon.Engine;

namespace Vantor;

/// <summary>Keeps a shaken camera rig at rest while reduced motion is on: a shake that starts is stopped before it is drawn.</summary>
public sealed class StillWhenReducedMotion : Behaviour
{
    [NonSerialized] private Animation? _animation;

    protected override void LateUpdate()
    {
        if (!GameSettings.ReducedMotion)
        {
            return;
        }

        _animation ??= GetComponent<Animation>();
        if (IsAlive(_animation) && _animation.isPlaying)
        {
            _animation.Stop();
            transform.localPosition = Vector3.zero;
        }
    }
}

/// <summary>
/// Shows a cue (a shape that says what the object is without colour) exactly while the colour-blind cues are on. The
/// cop or pickup that carries the cue keeps one and refreshes it as it is enabled and every frame, so a clone needs
/// no component of its own for it.
/// </summary>
public struct CueSwitch
{
    /// <summary>The settings version last applied, plus one (0: none yet).</summary>
    private int _seen;

    /// <summary>Forgets what was applied, so the next <see cref="Refresh"/> applies the option again.</summary>
    public void Reset() => _seen = 0;

    public void Refresh(GameObject? cue)
    {
        // The settings version first: a cop asks every frame, and its cue object is far away in memory.
        var settings = HostServices.Current.Find<GameSettings>();
        var version = (settings?.Version ?? 0) + 1;
        if (version == _seen || !EngineObject.IsAlive(cue))
        {
            return;
        }

        _seen = version;
        var on = settings?.Values.ColourBlindCues ?? false;
        if (cue.activeSelf != on)
        {
            cue.SetActive(on);
        }
    }
}
