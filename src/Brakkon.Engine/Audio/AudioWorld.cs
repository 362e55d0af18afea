namespace Brakkon.Engine;

public enum AudioRolloffMode
{
    /// <summary>Full volume up to min distance, then min / distance, constant beyond max distance.</summary>
    Logarithmic,

    /// <summary>Full volume up to min distance, falling linearly to silence at max distance.</summary>
    Linear,
}

/// <summary>
/// The host's audio model: live sources and listeners, the listener volume and pause, and the audio clocks.
/// The backend keeps its own voices and follows the model each frame without allocating: it iterates
/// <see cref="sources"/>, starts the main clip when a source's <see cref="AudioSource.playId"/> differs from the one
/// it last saw, follows <see cref="AudioSource.stateVersion"/> for stops, pauses and seeks, matches
/// <see cref="AudioSource.oneShots"/> by <see cref="OneShotVoice.id"/>, and mixes with <see cref="GetMix"/>.
/// <para>
/// Play positions advance in real (unscaled) time × pitch, so a headless run knows when sounds end. Two clocks
/// drive them: <see cref="realClock"/> (host unscaled time) and <see cref="listenerClock"/>, which stands still while
/// <see cref="AudioListener.pause"/> is set.
/// </para>
/// </summary>
internal sealed class AudioWorld : IAudioView
{
    private readonly World _world;
    private readonly SlotList<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private float _volume = 1f;
    private float _musicGain = 1f;
    private float _soundGain = 1f;
    private bool _paused;
    private double _pausedTotal;
    private double _pauseStart;
    private bool _suspended;
    private double _suspendedTotal;
    private double _suspendStart;
    private int _nextVoiceId;

    internal AudioWorld(World world) => _world = world;

    /// <summary>The running host's audio world (a new host starts with an empty one, volume 1, not paused).</summary>
    internal static AudioWorld Current => World.Current.Audio;

    /// <summary>Live audio sources, in no particular order.</summary>
    public ReadOnlySpan<AudioSource> sources => _sources.Span;

    /// <summary>Rises whenever a source joins or leaves <see cref="sources"/> (the backend then drops voices of gone sources).</summary>
    public int membershipVersion { get; private set; }

    /// <summary>The first live listener, or null.</summary>
    public AudioListener? listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>Global volume 0…1 applied to every source that does not ignore it.</summary>
    /// <summary>The player's music level 0…1, on sources that ignore the listener volume (the music).</summary>
    public float musicGain
    {
        get => _musicGain;
        set => _musicGain = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>The player's sound level 0…1, on every other source.</summary>
    public float soundGain
    {
        get => _soundGain;
        set => _soundGain = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>While set, <see cref="listenerClock"/> stands still and sources that do not ignore it are paused.</summary>
    public bool paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
            {
                return;
            }

            var now = realClock;
            if (value)
            {
                _pauseStart = now;
            }
            else
            {
                _pausedTotal += now - _pauseStart;
            }

            _paused = value;
        }
    }

    /// <summary>
    /// Set while a cover pauses the application (<see cref="GameHost.Cover"/>): every source is suspended, even those
    /// that ignore the listener pause, and both audio clocks stand still, as a phone's audio does for a paused app.
    /// </summary>
    public bool suspended
    {
        get => _suspended;
        set
        {
            if (_suspended == value)
            {
                return;
            }

            var host = _world.Clock.UnscaledTime;
            if (value)
            {
                _suspendStart = host;
            }
            else
            {
                _suspendedTotal += host - _suspendStart;
            }

            _suspended = value;
        }
    }

    /// <summary>Seconds of real time since the host started, less any time suspended (frame-exact when headless).</summary>
    public double realClock => (_suspended ? _suspendStart : _world.Clock.UnscaledTime) - _suspendedTotal;

    /// <summary>Real time minus the time spent under <see cref="AudioListener.pause"/>.</summary>
    public double listenerClock => (_paused ? _pauseStart : realClock) - _pausedTotal;

    internal int NextVoiceId() => ++_nextVoiceId;

    internal void SetSource(AudioSource s, bool live)
    {
        if (live)
        {
            _sources.Add(s);
        }
        else
        {
            _sources.Remove(s);
        }

        membershipVersion++;
    }

    internal void SetListener(AudioListener l, bool live)
    {
        if (live)
        {
            _listeners.Add(l);
        }
        else
        {
            _listeners.Remove(l);
        }
    }

    /// <summary>
    /// Gain of a 3D source <paramref name="distance"/> from the listener: 1 within <paramref name="minDistance"/>;
    /// linear falls to 0 at <paramref name="maxDistance"/>, logarithmic goes as min / distance and holds beyond max.
    /// </summary>
    public static float Rolloff(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        minDistance = Math.Max(minDistance, 0f);
        if (distance <= minDistance)
        {
            return 1f;
        }

        if (mode == AudioRolloffMode.Logarithmic)
        {
            var d = Math.Min(distance, Math.Max(maxDistance, minDistance));
            return d > 0f ? minDistance / d : 1f;
        }

        if (distance >= maxDistance)
        {
            return 0f;
        }

        return 1f - (distance - minDistance) / (maxDistance - minDistance);
    }

    /// <summary>
    /// What the backend plays <paramref name="source"/> at: volume (mute, source volume, listener volume unless
    /// ignored, distance rolloff blended by spatial blend) and stereo pan −1…1 (the source's 2D pan blended with
    /// its direction from the listener). The listener is the first live <see cref="AudioListener"/>, else the main
    /// camera; without either, 3D sources are heard as 2D ones.
    /// </summary>
    public void GetMix(AudioSource source, out float volume, out float pan)
    {
        var v = source.mute ? 0f : source.volume;
        if (!source.ignoreListenerVolume)
        {
            v *= _volume * _soundGain;
        }
        else
        {
            v *= _musicGain;
        }

        pan = source.panStereo;
        var blend = source.spatialBlend;
        if (blend > 0f && TryGetListenerPose(out var listenerPos, out var listenerRight))
        {
            var offset = source.transform.position - listenerPos;
            var distance = offset.magnitude;
            var gain = Rolloff(source.rolloffMode, distance, source.minDistance, source.maxDistance);
            v *= 1f + (gain - 1f) * blend;
            var pan3D = distance > 1e-5f ? Vector3.Dot(offset / distance, listenerRight) : 0f;
            pan += (pan3D - pan) * blend;
        }

        volume = v;
    }

    private bool TryGetListenerPose(out Vector3 position, out Vector3 right)
    {
        Transform? t = listener?.transform;
        if (t is null)
        {
            var cam = RenderWorld.Current.MainCamera;
            t = cam?.transform;
        }

        if (t is null)
        {
            position = default;
            right = Vector3.right;
            return false;
        }

        position = t.position;
        right = t.right;
        return true;
    }
}

/// <summary>The audio clock as game code knows it.</summary>
public static class AudioSettings
{
    /// <summary>Seconds on the audio clock (real time since the host started); <see cref="AudioSource.PlayScheduled"/> uses it.</summary>
    public static double dspTime => AudioWorld.Current.realClock;

    public static int outputSampleRate => 44100;
}
