namespace Brakkon.Engine;

/// <summary>A one-shot sound playing on a source; the backend matches its own voices to these by <see cref="id"/>.</summary>
public struct OneShotVoice
{
    public AudioClip clip;
    public float volumeScale;

    /// <summary>Unique within the host, rising with every one-shot started.</summary>
    public int id;

    internal double AnchorClock;
    internal float AnchorPosition;
}

/// <summary>
/// Plays clips: one main clip (<see cref="Play"/>, optionally looping) plus up to <see cref="MaxOneShots"/>
/// overlapping one-shots (<see cref="PlayOneShot"/>; when full, the oldest is cut). The model tracks play positions
/// in real time × <see cref="pitch"/>, so <see cref="isPlaying"/> turns false when a non-looping clip ends even
/// with no audio device; the backend only makes it audible (see <see cref="AudioWorld"/>). A source that stops
/// being live (disabled, deactivated, destroyed) stops; with <see cref="playOnAwake"/> it plays each time it becomes
/// live.
/// </summary>
public sealed class AudioSource : Behaviour, ISlotted
{
    public const int MaxOneShots = 8;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _panStereo;
    private bool _ignoreListenerPause;

    public bool loop;
    public bool mute;
    public bool playOnAwake = true;

    /// <summary>Skip <see cref="AudioListener.volume"/> (music that the sound toggle must not silence).</summary>
    public bool ignoreListenerVolume;

    /// <summary>Distance within which a 3D source plays at full volume.</summary>
    public float minDistance = 1f;

    /// <summary>Distance at which linear rolloff reaches silence (logarithmic rolloff stops falling there).</summary>
    public float maxDistance = 500f;

    public AudioRolloffMode rolloffMode = AudioRolloffMode.Linear;

    /// <summary>0 most important … 256 least; backends with few channels drop high numbers first.</summary>
    public int priority = 128;

    [NonSerialized] private AudioWorld? _world;
    [NonSerialized] private int _slot = -1;
    [NonSerialized] private bool _mainPlaying;
    [NonSerialized] private bool _paused;
    [NonSerialized] private double _anchorClock;
    [NonSerialized] private float _anchorPosition;
    [NonSerialized] private float _stoppedPosition;
    [NonSerialized] private OneShotVoice[]? _voices;
    [NonSerialized] private int _voiceCount;
    [NonSerialized] private int _playId;
    [NonSerialized] private int _stateVersion;

    int ISlotted.Slot
    {
        get => _slot;
        set => _slot = value;
    }

    /// <summary>The main clip. Changing it stops the main clip.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            _clip = value;
            if (_mainPlaying)
            {
                _mainPlaying = false;
                _stateVersion++;
            }

            _stoppedPosition = 0f;
        }
    }

    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Playback speed 0…3 (1 normal); play positions advance by real time × pitch.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            value = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
            if (_pitch == value)
            {
                return;
            }

            if (_world is not null)
            {
                Reanchor(Now);
            }

            _pitch = value;
        }
    }

    /// <summary>0 plays as 2D (no distance effect), 1 fully 3D; in between blends the two.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Stereo position of the 2D part: −1 left … 1 right.</summary>
    public float panStereo
    {
        get => _panStereo;
        set => _panStereo = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Keep playing while <see cref="AudioListener.pause"/> is set (menu sounds during a paused game).</summary>
    public bool ignoreListenerPause
    {
        get => _ignoreListenerPause;
        set
        {
            if (_ignoreListenerPause == value)
            {
                return;
            }

            if (_world is null)
            {
                _ignoreListenerPause = value;
                return;
            }

            // Fold the elapsed time in on the old clock, then move the anchors onto the new one.
            var before = Now;
            Reanchor(before);
            _ignoreListenerPause = value;
            var shift = Now - before;
            _anchorClock += shift;
            for (var i = 0; i < _voiceCount; i++)
            {
                _voices![i].AnchorClock += shift;
            }
        }
    }

    // --- State the backend follows ------------------------------------------------------------------------

    /// <summary>Rises on every <see cref="Play"/> (and delayed play): the backend (re)starts the main clip when it changes.</summary>
    public int playId => _playId;

    /// <summary>Rises on play, stop, pause, unpause, seek, clip change and one-shots.</summary>
    public int stateVersion => _stateVersion;

    public bool isPaused => _paused;

    /// <summary>Seconds until a delayed main clip starts (0 when it has started or nothing is scheduled).</summary>
    public float scheduledDelay =>
        _world is not null && _mainPlaying && !_paused ? (float)Math.Max(0.0, _anchorClock - Now) : 0f;

    /// <summary>
    /// True while the main clip plays (a delayed one counts from the moment it is scheduled) or any one-shot does;
    /// false while paused. A non-looping main clip stops by itself at its end.
    /// </summary>
    public bool isPlaying
    {
        get
        {
            if (_world is null || _paused)
            {
                return false;
            }

            var now = Now;
            return MainActive(now) | PruneVoices(now) > 0;
        }
    }

    /// <summary>Play position of the main clip in seconds (wrapped for loops); set it to seek, or to choose where Play starts.</summary>
    public float time
    {
        get
        {
            var len = _clip?.length ?? 0f;
            if (len <= 0f)
            {
                return 0f;
            }

            if (_world is null || !MainActive(Now))
            {
                return Math.Min(_stoppedPosition, len);
            }

            var pos = MainPosition(Now);
            return loop ? pos % len : Math.Min(pos, len);
        }
        set
        {
            var len = _clip?.length ?? 0f;
            value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, len);
            if (_world is not null && _mainPlaying)
            {
                var now = Now;
                _anchorPosition = value;
                _anchorClock = Math.Max(now, _anchorClock);
            }
            else
            {
                _stoppedPosition = value;
            }

            _stateVersion++;
        }
    }

    /// <summary>Play position in samples of the clip's frequency.</summary>
    public int timeSamples
    {
        get => _clip is null ? 0 : (int)(time * _clip.frequency);
        set => time = _clip is null ? 0f : (float)value / _clip.frequency;
    }

    /// <summary>The one-shots still playing (finished ones are dropped on read).</summary>
    public ReadOnlySpan<OneShotVoice> oneShots
    {
        get
        {
            if (_world is null || _voices is null)
            {
                return ReadOnlySpan<OneShotVoice>.Empty;
            }

            PruneVoices(Now);
            return _voices.AsSpan(0, _voiceCount);
        }
    }

    /// <summary>Play position in seconds of a one-shot from <see cref="oneShots"/>.</summary>
    public float GetVoiceTime(in OneShotVoice voice) => _world is null ? 0f : VoicePosition(voice, Now);

    /// <summary>Volume and pan the backend should play this source at; see <see cref="AudioWorld.GetMix"/>.</summary>
    public void GetMix(out float mixVolume, out float pan) => AudioWorld.Current.GetMix(this, out mixVolume, out pan);

    /// <summary>The volume the backend plays this source at (see <see cref="AudioWorld.GetMix"/>).</summary>
    public float effectiveVolume
    {
        get
        {
            AudioWorld.Current.GetMix(this, out var v, out _);
            return v;
        }
    }

    // --- Control -------------------------------------------------------------------------------------------------

    /// <summary>Plays the main clip from <see cref="time"/> (0 unless set while stopped), restarting it if it was playing.</summary>
    public void Play() => PlayAfter(0.0);

    /// <summary>Plays the main clip after <paramref name="delay"/> seconds of real time.</summary>
    public void PlayDelayed(float delay) => PlayAfter(Math.Max(0f, delay));

    /// <summary>Plays the main clip when the audio clock (<see cref="AudioSettings.dspTime"/>) reaches <paramref name="dspTime"/>; a past time plays now.</summary>
    public void PlayScheduled(double dspTime) => PlayAfter(Math.Max(0.0, dspTime - AudioSettings.dspTime));

    private void PlayAfter(double delay)
    {
        if (!CanPlay("Play"))
        {
            return;
        }

        if (_clip is null)
        {
            return;
        }

        var start = _mainPlaying ? 0f : _stoppedPosition;
        if (_paused)
        {
            Resume(Now);
        }

        _mainPlaying = true;
        _anchorPosition = start;
        _anchorClock = Now + delay;
        _stoppedPosition = 0f;
        _playId++;
        _stateVersion++;
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once on top of whatever plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot"))
        {
            return;
        }

        if (oneShotClip is null)
        {
            Log.Warning($"PlayOneShot on {name} was given no clip");
            return;
        }

        var now = Now;
        _voices ??= new OneShotVoice[MaxOneShots];
        PruneVoices(now);
        var slot = _voiceCount;
        if (slot == MaxOneShots)
        {
            // Cut the oldest: ids rise, so the smallest started first.
            slot = 0;
            for (var i = 1; i < MaxOneShots; i++)
            {
                if (_voices[i].id < _voices[slot].id)
                {
                    slot = i;
                }
            }
        }
        else
        {
            _voiceCount++;
        }

        _voices[slot] = new OneShotVoice
        {
            clip = oneShotClip,
            volumeScale = Math.Max(0f, volumeScale),
            id = _world!.NextVoiceId(),
            AnchorClock = now,
            AnchorPosition = 0f,
        };
        _stateVersion++;
    }

    /// <summary>Stops the main clip and every one-shot; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        var changed = _mainPlaying || _voiceCount > 0 || _paused;
        _mainPlaying = false;
        _paused = false;
        _stoppedPosition = 0f;
        if (_voices is not null)
        {
            Array.Clear(_voices, 0, _voiceCount);
        }

        _voiceCount = 0;
        if (changed)
        {
            _stateVersion++;
        }
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_paused || _world is null)
        {
            return;
        }

        var now = Now;
        Reanchor(now);
        _paused = true;
        _stateVersion++;
    }

    public void UnPause()
    {
        if (!_paused || _world is null)
        {
            return;
        }

        Resume(Now);
        _stateVersion++;
    }

    /// <summary>
    /// Plays <paramref name="clipToPlay"/> at a point in the world on a new, fully 3D object that destroys itself
    /// when the clip has played.
    /// </summary>
    public static void PlayClipAtPoint(AudioClip clipToPlay, Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clipToPlay;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.Play();
        // Destruction runs on game time while the sound runs on real time.
        Destroy(go, clipToPlay.length * Math.Max(Time.timeScale, 0.01f));
    }

    // --- Internals -----------------------------------------------------------------------------------------------

    private double Now => _ignoreListenerPause ? _world!.realClock : _world!.listenerClock;

    private bool CanPlay(string operation)
    {
        if (_world is not null)
        {
            return true;
        }

        Log.Warning($"{operation} on {name}: the audio source is disabled or its object inactive");
        return false;
    }

    private float MainPosition(double now) =>
        _paused ? _anchorPosition : _anchorPosition + (float)Math.Max(0.0, now - _anchorClock) * _pitch;

    private float VoicePosition(in OneShotVoice v, double now) =>
        _paused ? v.AnchorPosition : v.AnchorPosition + (float)Math.Max(0.0, now - v.AnchorClock) * _pitch;

    /// <summary>Whether the main clip plays; a non-looping one that reached its end is marked stopped here.</summary>
    private bool MainActive(double now)
    {
        if (!_mainPlaying || _clip is null)
        {
            return false;
        }

        var len = _clip.length;
        if (loop && len > 0f)
        {
            return true;
        }

        if (MainPosition(now) < len)
        {
            return true;
        }

        _mainPlaying = false;
        _stoppedPosition = 0f;
        return false;
    }

    /// <summary>Drops finished one-shots (order is not kept); returns how many remain.</summary>
    private int PruneVoices(double now)
    {
        if (_voices is null || _paused)
        {
            return _voiceCount;
        }

        var i = 0;
        while (i < _voiceCount)
        {
            if (VoicePosition(_voices[i], now) >= _voices[i].clip.length)
            {
                _voices[i] = _voices[--_voiceCount];
                _voices[_voiceCount] = default;
                continue;
            }

            i++;
        }

        return _voiceCount;
    }

    /// <summary>Folds the time played so far into the anchors, so a pitch or clock change applies from now on.</summary>
    private void Reanchor(double now)
    {
        if (_paused)
        {
            return;
        }

        if (_mainPlaying && now >= _anchorClock)
        {
            _anchorPosition = MainPosition(now);
            _anchorClock = now;
        }

        for (var i = 0; i < _voiceCount; i++)
        {
            ref var v = ref _voices![i];
            v.AnchorPosition = VoicePosition(v, now);
            v.AnchorClock = now;
        }
    }

    private void Resume(double now)
    {
        _paused = false;
        if (_mainPlaying)
        {
            _anchorClock = now;
        }

        for (var i = 0; i < _voiceCount; i++)
        {
            _voices![i].AnchorClock = now;
        }
    }

    // The play and state counters keep rising, so a voice of the last use never reads as this one's.
    internal override bool ResetsForReuse => true;

    internal override void ResetForReuse()
    {
        _mainPlaying = false;
        _paused = false;
        _anchorClock = 0.0;
        _anchorPosition = 0f;
        _stoppedPosition = 0f;
        _voiceCount = 0;
        _stateVersion++;
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            _world = AudioWorld.Current;
            _world.SetSource(this, true);
            base.OnLiveChanged(true);
            if (playOnAwake && _clip is not null)
            {
                Play();
            }
        }
        else
        {
            Stop();
            base.OnLiveChanged(false);
            _world?.SetSource(this, false);
            _world = null;
        }
    }
}
