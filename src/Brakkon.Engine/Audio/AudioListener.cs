namespace Brakkon.Engine;

/// <summary>
/// The ears of the scene, usually on the main camera: 3D sources are attenuated and panned from the first live
/// listener. The statics are global for the running host.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume 0…1 for every source that does not ignore the listener volume.</summary>
    public static float volume
    {
        get => AudioWorld.Current.volume;
        set => AudioWorld.Current.volume = value;
    }

    /// <summary>Pauses every source that does not ignore the listener pause; their play positions stand still.</summary>
    public static bool pause
    {
        get => AudioWorld.Current.paused;
        set => AudioWorld.Current.paused = value;
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            AudioWorld.Current.SetListener(this, true);
            base.OnLiveChanged(true);
        }
        else
        {
            base.OnLiveChanged(false);
            AudioWorld.Current.SetListener(this, false);
        }
    }
}
