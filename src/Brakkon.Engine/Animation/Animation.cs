namespace Brakkon.Engine;

/// <summary>A clip as one <see cref="Animation"/> plays it: its own time, speed and wrap mode.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public string name { get; }

    public AnimationClip clip { get; }

    /// <summary>Seconds into the clip (play time: it keeps growing while looping).</summary>
    public float time { get; set; }

    /// <summary>Playback rate; negative plays backwards.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Default falls back to the animation's wrapMode, then to Once.</summary>
    public WrapMode wrapMode { get; set; }

    /// <summary>Playing: advanced and applied every frame.</summary>
    public bool enabled { get; set; }

    public float length => clip.length;

    /// <summary>Time as a fraction of the length (above 1 after the first loop).</summary>
    public float normalizedTime
    {
        get => clip.length > 0f ? time / clip.length : 0f;
        set => time = value * clip.length;
    }
}

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its object in scaled time, advancing in its frame tick. One
/// clip plays at a time: Play stops the others. With <see cref="playAutomatically"/>, the default
/// <see cref="clip"/> starts at Start. A Once clip is posed at its end, then stops and rewinds.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> _states = new();

    /// <summary>The default clip, played by <see cref="Play()"/> under its own name.</summary>
    public AnimationClip? clip { get; set; }

    public bool playAutomatically { get; set; } = true;

    /// <summary>The wrap mode of states whose clip says Default.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    public bool isPlaying
    {
        get
        {
            foreach (var s in _states)
            {
                if (s.enabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The state of a clip added under <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in _states)
            {
                if (s.name == name)
                {
                    return s;
                }
            }

            return null;
        }
    }

    /// <summary>Adds <paramref name="clip"/> under <paramref name="newName"/>, replacing any clip of that name.</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        RemoveClip(newName);
        _states.Add(new AnimationState(newName, clip));
    }

    public void RemoveClip(string name)
    {
        for (var i = _states.Count - 1; i >= 0; i--)
        {
            if (_states[i].name == name)
            {
                _states.RemoveAt(i);
            }
        }
    }

    public int GetClipCount() => _states.Count;

    /// <summary>Plays the default clip from the start.</summary>
    public bool Play()
    {
        if (clip is null)
        {
            return false;
        }

        var state = this[clip.name];
        if (state is null || !ReferenceEquals(state.clip, clip))
        {
            AddClip(clip, clip.name);
        }

        return Play(clip.name);
    }

    /// <summary>Plays the named clip from the start (from the end for negative speed), stopping the others.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Log.Warning($"Animation on {this.name}: no clip named {name}");
            return false;
        }

        foreach (var s in _states)
        {
            if (!ReferenceEquals(s, state))
            {
                s.enabled = false;
                s.time = 0f;
            }
        }

        state.time = state.speed < 0f ? state.length : 0f;
        state.enabled = true;
        return true;
    }

    /// <summary>Stops every clip and rewinds it; the pose stays as last applied.</summary>
    public void Stop()
    {
        foreach (var s in _states)
        {
            s.enabled = false;
            s.time = 0f;
        }
    }

    public void Stop(string name)
    {
        var state = this[name];
        if (state is not null)
        {
            state.enabled = false;
            state.time = 0f;
        }
    }

    public bool IsPlaying(string name) => this[name]?.enabled ?? false;

    /// <summary>Applies the playing clips at their current time now, without advancing them.</summary>
    public void Sample()
    {
        foreach (var s in _states)
        {
            if (s.enabled)
            {
                s.clip.Sample(gameObject, s.clip.WrapTime(s.time, ModeOf(s)));
            }
        }
    }

    private WrapMode ModeOf(AnimationState s) =>
        s.wrapMode != WrapMode.Default ? s.wrapMode : wrapMode != WrapMode.Default ? wrapMode : WrapMode.Once;

    protected override void Start()
    {
        if (playAutomatically && clip is not null && !isPlaying)
        {
            Play();
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        var go = gameObject;
        for (var i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.enabled)
            {
                continue;
            }

            s.time += dt * s.speed;
            var mode = ModeOf(s);
            var length = s.length;
            if (mode == WrapMode.Once && (s.speed >= 0f ? s.time >= length : s.time <= 0f))
            {
                s.clip.Sample(go, s.speed >= 0f ? length : 0f);
                s.enabled = false;
                s.time = 0f;
                continue;
            }

            s.clip.Sample(go, s.clip.WrapTime(s.time, mode));
        }
    }
}
