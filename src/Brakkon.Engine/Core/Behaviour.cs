using System.Collections;

namespace Brakkon.Engine;

/// <summary>
/// The base of scripted components. Callback order inside one frame is fixed; see <see cref="GameHost"/>.
/// <list type="bullet">
/// <item>Awake: once, when the object is first active in the hierarchy (after a scene build or clone completes).</item>
/// <item>OnEnable / OnDisable: each time the behaviour becomes live / stops being live.</item>
/// <item>Start: once, before the behaviour's first physics or frame tick, if it is enabled then.</item>
/// <item>FixedUpdate, OnTriggerEnter/Stay/Exit: per physics step; Update; LateUpdate: per frame.</item>
/// <item>OnDestroy: at destruction, after OnDisable.</item>
/// </list>
/// Trigger callbacks reach only enabled behaviours.
/// </summary>
public abstract class Behaviour : Component
{
    [NonSerialized] internal bool Started;
    [NonSerialized] internal BehaviourHooks Hooks = null!;
    [NonSerialized] internal int UpdateSlot = -1;
    [NonSerialized] internal int LateSlot = -1;
    [NonSerialized] internal int FixedSlot = -1;
    [NonSerialized] internal bool StartQueued;

    protected Behaviour()
    {
        Hooks = BehaviourHooks.For(GetType());
    }

    public bool enabled
    {
        get => EnabledFlag;
        set => EnabledFlag = value;
    }

    public bool isActiveAndEnabled => Live;

    // --- Lifecycle (override what you need; only overridden ticks are ever scheduled) ------------------

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnTriggerStay(Collider other)
    {
    }

    protected virtual void OnTriggerExit(Collider other)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    internal override void RunAwake() => Awake();

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            OnEnable();
        }
        else
        {
            OnDisable();
        }
    }

    internal override void RunDestroy() => OnDestroy();

    internal void RunStart() => Start();

    internal void RunFixedUpdate() => FixedUpdate();

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void RunTriggerStay(Collider other) => OnTriggerStay(other);

    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);

    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void RunApplicationFocus(bool focused) => OnApplicationFocus(focused);

    internal void RunApplicationQuit() => OnApplicationQuit();

    // --- Named calls -------------------------------------------------------------------------------------

    /// <summary>Calls the operation <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => World.Current.Invokes.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            Log.Error($"InvokeRepeating {methodName}: the repeat rate must be above 0");
            return;
        }

        World.Current.Invokes.Schedule(this, methodName, delay, repeatRate);
    }

    /// <summary>Cancels every pending call of this behaviour.</summary>
    public void CancelInvoke() => World.Current.Invokes.Cancel(this, null);

    /// <summary>Cancels the pending calls of <paramref name="methodName"/> on this behaviour.</summary>
    public void CancelInvoke(string methodName) => World.Current.Invokes.Cancel(this, methodName);

    public bool IsInvoking() => World.Current.Invokes.IsPending(this, null);

    public bool IsInvoking(string methodName) => World.Current.Invokes.IsPending(this, methodName);

    // --- Timed routines ----------------------------------------------------------------------------------

    /// <summary>
    /// Starts a timed routine: it runs at once up to its first wait, then resumes as each yielded wait says.
    /// It stops when this behaviour is destroyed or its object is deactivated.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Current.Routines.Start(this, routine);

    /// <summary>Starts the routine operation <paramref name="methodName"/> (an operation returning IEnumerator).</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var routine = NamedCalls.CreateRoutine(this, methodName);
        if (routine is null)
        {
            Log.Error($"StartCoroutine: {GetType().Name} has no routine named {methodName}");
            return null;
        }

        var handle = StartCoroutine(routine);
        handle.MethodName = methodName;
        return handle;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            RoutineScheduler.Stop(routine);
        }
    }

    public void StopCoroutine(string methodName) => World.Current.Routines.StopByName(this, methodName);

    public void StopAllCoroutines() => World.Current.Routines.StopAll(this);

    // --- Shortcuts game code reads often ------------------------------------------------------------------

    public static void print(object? message) => Log.Info(message?.ToString() ?? "null");
}
