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

    /// <summary>The player's music level 0…1, on top of each music source's own volume (sources that ignore the listener volume).</summary>
    public static float musicGain
    {
        get => AudioWorld.Current.musicGain;
        set => AudioWorld.Current.musicGain = value;
    }

    /// <summary>The player's sound level 0…1, on top of <see cref="volume"/> for every other source.</summary>
    public static float soundGain
    {
        get => AudioWorld.Current.soundGain;
        set => AudioWorld.Current.soundGain = value;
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
