namespace Brakkon.Engine;

/// <summary>
/// Something attached to a scene object. Engine components (colliders, bodies, renderers) learn when they
/// become live — enabled on an object active in the hierarchy — through <see cref="OnLiveChanged"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    [NonSerialized] internal bool Awoken;
    [NonSerialized] internal bool Live;
    private bool _enabled = true;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set
        {
            if (_gameObject is not null)
            {
                _gameObject.name = value;
            }
            else
            {
                base.name = value;
            }
        }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>The enabled flag of components that have one; others are always enabled.</summary>
    internal bool EnabledSelf => _enabled;

    /// <summary>Sets the flag without callbacks (a clone takes its source's flag before it wakes).</summary>
    internal void SetEnabledRaw(bool value) => _enabled = value;

    protected bool EnabledFlag
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_gameObject is not null && !IsDestroyed)
            {
                World.Current.RefreshLive(this);
            }
        }
    }

    internal void AttachTo(GameObject go) => _gameObject = go;

    internal bool IsAttached => _gameObject is not null;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public void SendMessage(string methodName) => gameObject.SendMessage(methodName);

    public void SendMessage(string methodName, float value) => gameObject.SendMessage(methodName, value);

    /// <summary>Called once, the first time the owner is active in the hierarchy.</summary>
    internal virtual void RunAwake()
    {
    }

    /// <summary>Engine components register with their subsystem here; behaviours run enable/disable.</summary>
    internal virtual void OnLiveChanged(bool live)
    {
    }

    /// <summary>Called when the component is destroyed (after it stopped being live).</summary>
    internal virtual void RunDestroy()
    {
    }

    /// <summary>
    /// The destroy callbacks of a pooled effect going back to its pool: as <see cref="RunDestroy"/>, but buffers the
    /// next use needs again may be kept.
    /// </summary>
    internal virtual void RunPark() => RunDestroy();

    /// <summary>
    /// Whether <see cref="ResetForReuse"/> puts back every engine field the clone does not copy, so a pooled
    /// object of this type can be used again as if newly cloned.
    /// </summary>
    internal virtual bool ResetsForReuse => false;

    /// <summary>Returns engine state the clone does not copy to what a newly constructed component has.</summary>
    internal virtual void ResetForReuse()
    {
    }

    /// <summary>A clone made ahead of need, which has not woken: takes now what its first wake would (buffers).</summary>
    internal virtual void PrepareAhead()
    {
    }

    /// <summary>Copies engine-owned state that reflection must not copy (clones); default: nothing.</summary>
    internal virtual void CopyEngineState(Component source)
    {
    }
}
