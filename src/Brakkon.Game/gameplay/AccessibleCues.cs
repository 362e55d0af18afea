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

/// <summary>Shows its <see cref="cue"/> (a shape that says what the object is without colour) exactly while the colour-blind cues are on.</summary>
public sealed class AccessibleCue : Behaviour
{
    public GameObject? cue;

    [NonSerialized] private int _seen = -1;

    protected override void OnEnable()
    {
        _seen = -1;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var settings = HostServices.Current.Find<GameSettings>();
        var version = settings?.Version ?? 0;
        if (version == _seen || !IsAlive(cue))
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
