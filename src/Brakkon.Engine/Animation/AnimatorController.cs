namespace Brakkon.Engine;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that the transition using it resets.</summary>
    Trigger,
}

public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        this.name = name;
        this.type = type;
        nameHash = Animator.StringToHash(name);
    }

    public string name { get; }

    public int nameHash { get; }

    public AnimatorControllerParameterType type { get; }

    public float defaultFloat { get; set; }

    public int defaultInt { get; set; }

    public bool defaultBool { get; set; }
}

public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,

    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold);

/// <summary>
/// A way out of a state (or of any state): taken when every condition holds and, with
/// <see cref="hasExitTime"/>, once the state's normalized time reaches <see cref="exitTime"/>.
/// </summary>
public sealed class AnimatorStateTransition
{
    internal readonly List<AnimatorCondition> Conditions = new();

    internal AnimatorStateTransition(AnimatorState destination)
    {
        destinationState = destination;
    }

    public AnimatorState destinationState { get; }

    public bool hasExitTime { get; set; }

    /// <summary>Normalized state time (clip lengths; seconds for a state without a clip).</summary>
    public float exitTime { get; set; } = 1f;

    /// <summary>For any-state transitions: whether it may re-enter the state already playing.</summary>
    public bool canTransitionToSelf { get; set; } = true;

    public IReadOnlyList<AnimatorCondition> conditions => Conditions;

    /// <summary>Adds a condition; the argument order follows the familiar editor scripting call.</summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    /// <summary>Per condition, its parameter's index once found (parameters are only ever added, so it holds).</summary>
    private int[] _parameterIndex = Array.Empty<int>();

    /// <summary>The index of condition <paramref name="i"/>'s parameter in <paramref name="c"/>, or -1 while it has none.</summary>
    internal int ParameterIndex(int i, AnimatorController c)
    {
        if (_parameterIndex.Length != Conditions.Count)
        {
            var old = _parameterIndex.Length;
            Array.Resize(ref _parameterIndex, Conditions.Count);
            Array.Fill(_parameterIndex, -1, old, Conditions.Count - old);
        }

        var index = _parameterIndex[i];
        if (index < 0)
        {
            index = c.IndexOf(Conditions[i].parameter);
            _parameterIndex[i] = index;
        }

        return index;
    }
}

/// <summary>A named state of an <see cref="AnimatorController"/>, playing an optional clip.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorStateTransition> Transitions = new();

    internal AnimatorState(string name, AnimationClip? clip)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.clip = clip;
    }

    public string name { get; }

    public int nameHash { get; }

    /// <summary>Sampled on the object while the state plays; clips whose wrap mode is Default hold their end.</summary>
    public AnimationClip? clip { get; set; }

    public float speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorStateTransition> transitions => Transitions;

    /// <summary>Transitions are tried in the order they were added; the first that can go, goes.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        Transitions.Add(t);
        return t;
    }
}

/// <summary>
/// A state machine asset, built in code: parameters, states, transitions between them and from any state.
/// Several <see cref="Animator"/>s can share one; each keeps its own parameter values and current state.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    internal readonly List<AnimatorControllerParameter> Parameters = new();
    internal readonly List<AnimatorState> States = new();
    internal readonly List<AnimatorStateTransition> AnyState = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _byHash = new();

    public AnimatorController()
    {
    }

    public AnimatorController(string name)
    {
        this.name = name;
    }

    /// <summary>The state an animator enters first; the first state added unless set.</summary>
    public AnimatorState? defaultState { get; set; }

    public IReadOnlyList<AnimatorControllerParameter> parameters => Parameters;

    public IReadOnlyList<AnimatorState> states => States;

    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => AnyState;

    /// <summary>Adds a parameter (or returns the existing one of that name).</summary>
    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (_byName.TryGetValue(name, out var existing))
        {
            return Parameters[existing];
        }

        var p = new AnimatorControllerParameter(name, type);
        _byName[name] = Parameters.Count;
        _byHash[p.nameHash] = Parameters.Count;
        Parameters.Add(p);
        return p;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip);
        States.Add(s);
        defaultState ??= s;
        return s;
    }

    /// <summary>A transition tried from whatever state is playing, before that state's own transitions.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        AnyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
        {
            if (s.name == name)
            {
                return s;
            }
        }

        return null;
    }

    internal int IndexOf(string name) => _byName.TryGetValue(name, out var i) ? i : -1;

    internal int IndexOf(int hash) => _byHash.TryGetValue(hash, out var i) ? i : -1;
}
