namespace Brakkon.Engine;

/// <summary>What an <see cref="Animator"/> is playing, as a snapshot.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly AnimatorState? _state;

    internal AnimatorStateInfo(AnimatorState? state, float time, float length)
    {
        _state = state;
        this.time = time;
        this.length = length;
    }

    /// <summary>Seconds in the state.</summary>
    public float time { get; }

    /// <summary>The state's clip length (1 for a state without a clip, so normalized time counts seconds).</summary>
    public float length { get; }

    public float normalizedTime => length > 0f ? time / length : 0f;

    public int shortNameHash => _state?.nameHash ?? 0;

    public bool IsName(string name) => _state is not null && _state.name == name;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object. Each frame tick, in scaled time × <see cref="speed"/>:
/// the state time advances; then any-state transitions and then the current state's are tried in order and
/// the first whose conditions hold is taken (one per tick), resetting the triggers it tested; then the
/// current state's clip, if any, is sampled on the object. A trigger stays set until a transition uses it
/// or <see cref="ResetTrigger(string)"/> clears it.
/// </summary>
public sealed class Animator : Behaviour
{
    private struct Value
    {
        public float Number;
        public bool Flag;
    }

    private AnimatorController? _controller;
    private Value[] _values = Array.Empty<Value>();
    private AnimatorState? _current;
    private AnimatorState? _previous;
    // Double so that exit times land on the frame their sum of float deltas says, without drift.
    private double _stateTime;

    /// <summary>Setting a controller resets its parameters to their defaults and enters its default state.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebind();
        }
    }

    /// <summary>Multiplies the state clock (0 freezes the machine's timing; transitions still run).</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Seconds since the current state was entered.</summary>
    public float currentStateTime => (float)_stateTime;

    public float currentStateNormalizedTime => (float)(_stateTime / StateLength(_current));

    public string GetCurrentStateName() => _current?.name ?? "";

    /// <summary>The state left by the latest transition ("" before the first).</summary>
    public string GetPreviousStateName() => _previous?.name ?? "";

    public bool IsInState(string stateName) => _current is not null && _current.name == stateName;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0) => new(_current, (float)_stateTime, StateLength(_current));

    /// <summary>A stable hash of a parameter or state name, for the hash overloads.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        var h = 2166136261u;
        foreach (var ch in name)
        {
            h = (h ^ ch) * 16777619u;
        }

        return (int)h;
    }

    /// <summary>A clone gets the controller but not the running state (engine state is not copied): start it fresh.</summary>
    protected override void Awake()
    {
        if (_current is null && _controller is not null)
        {
            Rebind();
        }
    }

    /// <summary>Back to the controller's defaults: parameter values and the default state.</summary>
    public void Rebind()
    {
        var c = _controller;
        var count = c?.Parameters.Count ?? 0;
        if (_values.Length != count)
        {
            _values = count == 0 ? Array.Empty<Value>() : new Value[count];
        }

        if (c is not null)
        {
            for (var i = 0; i < _values.Length; i++)
            {
                _values[i] = DefaultOf(c.Parameters[i]);
            }
        }

        _previous = null;
        _current = c?.defaultState;
        _stateTime = 0f;
    }

    /// <summary>Enters a state at once, by name, at a normalized time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s is null)
        {
            Log.Warning($"Animator on {name}: no state named {stateName}");
            return;
        }

        Enter(s);
        _stateTime = normalizedTime * StateLength(s);
    }

    // --- Parameters -------------------------------------------------------------------------------------

    public void SetBool(string name, bool value) => SetFlag(Index(name), value);

    public void SetBool(int id, bool value) => SetFlag(Index(id), value);

    public bool GetBool(string name) => GetFlag(Index(name));

    public bool GetBool(int id) => GetFlag(Index(id));

    public void SetTrigger(string name) => SetFlag(Index(name), true);

    public void SetTrigger(int id) => SetFlag(Index(id), true);

    public void ResetTrigger(string name) => SetFlag(Index(name), false);

    public void ResetTrigger(int id) => SetFlag(Index(id), false);

    public void SetFloat(string name, float value) => SetNumber(Index(name), value);

    public void SetFloat(int id, float value) => SetNumber(Index(id), value);

    public float GetFloat(string name) => GetNumber(Index(name));

    public float GetFloat(int id) => GetNumber(Index(id));

    public void SetInteger(string name, int value) => SetNumber(Index(name), value);

    public void SetInteger(int id, int value) => SetNumber(Index(id), value);

    public int GetInteger(string name) => (int)GetNumber(Index(name));

    public int GetInteger(int id) => (int)GetNumber(Index(id));

    private int Index(string parameter)
    {
        var i = _controller?.IndexOf(parameter) ?? -1;
        if (i < 0)
        {
            Log.Warning($"Animator on {name}: no parameter named {parameter}");
        }

        return Slot(i);
    }

    private int Index(int hash)
    {
        var i = _controller?.IndexOf(hash) ?? -1;
        if (i < 0)
        {
            Log.Warning($"Animator on {name}: no parameter with hash {hash}");
        }

        return Slot(i);
    }

    /// <summary>Parameters added to the controller after it was assigned get their slot (with its default) here.</summary>
    private int Slot(int i)
    {
        if (i >= _values.Length && _controller is not null)
        {
            var old = _values.Length;
            Array.Resize(ref _values, _controller.Parameters.Count);
            for (var k = old; k < _values.Length; k++)
            {
                _values[k] = DefaultOf(_controller.Parameters[k]);
            }
        }

        return i;
    }

    private static Value DefaultOf(AnimatorControllerParameter p) => p.type switch
    {
        AnimatorControllerParameterType.Float => new Value { Number = p.defaultFloat },
        AnimatorControllerParameterType.Int => new Value { Number = p.defaultInt },
        AnimatorControllerParameterType.Bool => new Value { Flag = p.defaultBool },
        _ => default,
    };

    private void SetFlag(int i, bool value)
    {
        if (i >= 0)
        {
            _values[i].Flag = value;
        }
    }

    private bool GetFlag(int i) => i >= 0 && _values[i].Flag;

    private void SetNumber(int i, float value)
    {
        if (i >= 0)
        {
            _values[i].Number = value;
        }
    }

    private float GetNumber(int i) => i >= 0 ? _values[i].Number : 0f;

    // --- The machine -----------------------------------------------------------------------------------

    private static float StateLength(AnimatorState? s) => s?.clip is { length: > 0f } c ? c.length : 1f;

    private void Enter(AnimatorState state)
    {
        _previous = _current;
        _current = state;
        _stateTime = 0f;
    }

    protected override void Update()
    {
        var c = _controller;
        if (c is null || _current is null)
        {
            return;
        }

        _stateTime += (double)Time.deltaTime * speed * _current.speed;
        var taken = Pick(c.AnyState, c, anyState: true) ?? Pick(_current.Transitions, c, anyState: false);
        if (taken is not null)
        {
            Consume(taken, c);
            Enter(taken.destinationState);
        }

        var clip = _current.clip;
        if (clip is not null)
        {
            var mode = clip.wrapMode == WrapMode.Default ? WrapMode.Once : clip.wrapMode;
            clip.SampleHeld(gameObject, clip.WrapTime((float)_stateTime, mode), _hold ??= new PoseHold());
        }
    }

    [NonSerialized] private PoseHold? _hold;

    // The controller, parameters and speed come from the template again; the running state starts over in Awake.
    internal override bool ResetsForReuse => true;

    internal override void ResetForReuse()
    {
        _current = null;
        _previous = null;
        _stateTime = 0;
        if (_hold is not null)
        {
            _hold.Clip = null;
            _hold.Root = null;
            _hold.Count = -1;
            _hold.Time = float.NaN;
        }
    }

    private AnimatorStateTransition? Pick(List<AnimatorStateTransition> list, AnimatorController c, bool anyState)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (anyState && !t.canTransitionToSelf && ReferenceEquals(t.destinationState, _current))
            {
                continue;
            }

            if (t.hasExitTime && _stateTime / StateLength(_current) < t.exitTime)
            {
                continue;
            }

            if (Holds(t, c))
            {
                return t;
            }
        }

        return null;
    }

    private bool Holds(AnimatorStateTransition t, AnimatorController c)
    {
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var cond = conditions[i];
            var index = Slot(t.ParameterIndex(i, c));
            if (index < 0)
            {
                return false;
            }

            var v = _values[index];
            var ok = cond.mode switch
            {
                AnimatorConditionMode.If => v.Flag,
                AnimatorConditionMode.IfNot => !v.Flag,
                AnimatorConditionMode.Greater => v.Number > cond.threshold,
                AnimatorConditionMode.Less => v.Number < cond.threshold,
                AnimatorConditionMode.Equals => v.Number == cond.threshold,
                _ => v.Number != cond.threshold,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void Consume(AnimatorStateTransition t, AnimatorController c)
    {
        foreach (var cond in t.Conditions)
        {
            var index = c.IndexOf(cond.parameter);
            if (index >= 0 && c.Parameters[index].type == AnimatorControllerParameterType.Trigger)
            {
                _values[index].Flag = false;
            }
        }
    }
}
