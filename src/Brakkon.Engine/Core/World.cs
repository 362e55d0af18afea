namespace Brakkon.Engine;

/// <summary>
/// Everything one host owns: objects, tick lists, schedulers, scenes, physics. Game code reaches it through
/// the static facades (Time, Input, SceneManager, Physics), which read <see cref="Current"/>.
/// </summary>
internal sealed class World
{
    private static World? s_current;

    /// <summary>The running host's world; a detached default exists so plain object construction works in tools.</summary>
    public static World Current
    {
        // Read everywhere several times a frame: kept small enough to inline, the detached default made apart.
        get => s_current ?? Detached();
        set => s_current = value;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static World Detached() => s_current ??= new World();

    public readonly Clock Clock = new();
    public readonly InvokeScheduler Invokes = new();
    public readonly RoutineScheduler Routines;
    public readonly SceneRegistry Scenes;
    public readonly InputState Input = new();
    public readonly PhysicsWorld Physics;
    public readonly List<string> Exceptions = new();
    public readonly HostServices Services = new();
    private RenderWorld? _render;
    private AudioWorld? _audio;
    private UIState? _ui;
    private EffectPool? _effects;

    public readonly List<GameObject> AllObjects = new();
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private int _deadObjects;

    /// <summary>The lowest index of a dead object in <see cref="AllObjects"/> and, per tag list, in that list.</summary>
    private int _firstDead = int.MaxValue;
    private readonly Dictionary<List<GameObject>, int> _firstDeadByTag = new(ReferenceEqualityComparer.Instance);

    private readonly TickList _update = new(TickKind.Update);
    private readonly TickList _late = new(TickKind.Late);
    private readonly TickList _fixed = new(TickKind.Fixed);
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _appListeners = new();

    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Obj, double Due)> _delayedDestroy = new();

    private int _suspend;
    private readonly List<GameObject> _suspendedTouched = new();

    public World()
    {
        Routines = new RoutineScheduler(Clock);
        Scenes = new SceneRegistry(this);
        Physics = new PhysicsWorld(this);
    }

    public int LiveBehaviourCount => _update.Count;

    /// <summary>What the drawer reads; made on first use, so a world that never draws pays nothing.</summary>
    public RenderWorld Render => _render ??= new RenderWorld();

    public AudioWorld Audio => _audio ??= new AudioWorld(this);

    public UIState UI => _ui ??= new UIState();

    public EffectPool Effects => _effects ??= new EffectPool();

    public readonly ListPool Lists = new();

    /// <summary>Objects destroyed this frame, whose lists go back to <see cref="Lists"/> when the frame compacts.</summary>
    private readonly List<GameObject> _releasing = new();

    /// <summary>Templates made since the last scene load, whose copy plans that load's end makes (then they are let go).</summary>
    internal readonly List<GameObject> NewTemplates = new();

    // --- Registration ----------------------------------------------------------------------------------

    public void Register(GameObject go)
    {
        go.WorldIndex = AllObjects.Count;
        AllObjects.Add(go);
        AddTag(go, go.tag);
        if (_suspend > 0)
        {
            _suspendedTouched.Add(go);
        }
    }

    public void Retag(GameObject go, string oldTag)
    {
        if (_byTag.TryGetValue(oldTag, out var list))
        {
            // Objects are mostly retagged right after they are made, so they sit at the end of the list.
            var i = list.LastIndexOf(go);
            if (i >= 0)
            {
                list.RemoveAt(i);
                for (var k = i; k < list.Count; k++)
                {
                    list[k].TagIndex = k;
                }
            }
        }

        AddTag(go, go.tag);
    }

    private void AddTag(GameObject go, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            list = new List<GameObject>();
            _byTag[tag] = list;
        }

        go.TagIndex = list.Count;
        list.Add(go);
    }

    public GameObject? FirstWithTag(string tag)
    {
        if (_byTag.TryGetValue(tag, out var list))
        {
            foreach (var go in list)
            {
                if (!go.IsDestroyed && go.ActiveInHierarchyCached)
                {
                    return go;
                }
            }
        }

        return null;
    }

    /// <summary>Entries of the tag's list, the dead not yet dropped included (tests watch it for leaks).</summary>
    internal int TagListCount(string tag) => _byTag.TryGetValue(tag, out var list) ? list.Count : 0;

    public void AllWithTag(string tag, List<GameObject> results)
    {
        if (_byTag.TryGetValue(tag, out var list))
        {
            foreach (var go in list)
            {
                if (!go.IsDestroyed && go.ActiveInHierarchyCached)
                {
                    results.Add(go);
                }
            }
        }
    }

    public void ComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (go.IsTemplateObject)
        {
            return;
        }

        if (c is Behaviour b && b.Hooks.AppEvents)
        {
            _appListeners.Add(b);
        }

        if (_suspend > 0)
        {
            _suspendedTouched.Add(go);
            return;
        }

        EnsureAwake(c);
        RefreshLive(c);
    }

    // --- Held-back callbacks (scene builds, clones) -------------------------------------------------------

    public void Suspend() => _suspend++;

    public void Resume()
    {
        if (--_suspend > 0)
        {
            return;
        }

        // Index loop: awake callbacks may create more objects, which then wake at once.
        for (var i = 0; i < _suspendedTouched.Count; i++)
        {
            var go = _suspendedTouched[i];
            if (!go.IsDestroyed)
            {
                WakeObject(go);
            }
        }

        _suspendedTouched.Clear();
    }

    /// <summary>
    /// Ends the suspension like <see cref="Resume"/> but wakes nothing: the objects it held back move to
    /// <paramref name="parked"/>, to be woken later by <see cref="WakeParked"/> (a scene built over several frames).
    /// Inside an outer suspension it only ends this one; the outer one wakes everything.
    /// </summary>
    public void ResumeParked(List<GameObject> parked)
    {
        if (_suspend > 1)
        {
            _suspend--;
            return;
        }

        _suspend = 0;
        parked.AddRange(_suspendedTouched);
        _suspendedTouched.Clear();
    }

    /// <summary>Wakes parked objects in the order they were touched, as <see cref="Resume"/> would have.</summary>
    public void WakeParked(List<GameObject> parked)
    {
        Suspend();
        _suspendedTouched.AddRange(parked);
        parked.Clear();
        Resume();
    }

    private void WakeObject(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (go.IsDestroyed)
            {
                return;
            }

            EnsureAwake(c);
            RefreshLive(c);
        }
    }

    // --- Activation ------------------------------------------------------------------------------------------

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and runs awake / enable / disable as needed.</summary>
    public void RefreshActivation(GameObject go)
    {
        if (go.IsTemplateObject)
        {
            return;
        }

        var parentActive = go.transform.parent is null || go.transform.parent.gameObject.ActiveInHierarchyCached;
        Propagate(go, parentActive);
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        var now = parentActive && go.activeSelf;
        var changed = now != go.ActiveInHierarchyCached;
        go.ActiveInHierarchyCached = now;
        if (changed)
        {
            if (_suspend > 0)
            {
                _suspendedTouched.Add(go);
            }
            else
            {
                var comps = go.Components;
                for (var i = 0; i < comps.Count; i++)
                {
                    if (now)
                    {
                        EnsureAwake(comps[i]);
                    }

                    RefreshLive(comps[i]);
                }
            }
        }

        var children = go.transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Propagate(children[i].gameObject, go.ActiveInHierarchyCached);
        }
    }

    private void EnsureAwake(Component c)
    {
        if (c.Awoken || c.IsDestroyed || !c.gameObject.ActiveInHierarchyCached)
        {
            return;
        }

        c.Awoken = true;
        try
        {
            c.RunAwake();
        }
        catch (Exception ex)
        {
            ReportException(ex);
        }
    }

    public void RefreshLive(Component c)
    {
        if (_suspend > 0)
        {
            if (c.IsAttached && !c.gameObject.IsTemplateObject)
            {
                _suspendedTouched.Add(c.gameObject);
            }

            return;
        }

        if (!c.IsAttached || c.gameObject.IsTemplateObject)
        {
            return;
        }

        var should = !c.IsDestroyed && c.Awoken && c.EnabledSelf && c.gameObject.ActiveInHierarchyCached;
        if (should == c.Live)
        {
            return;
        }

        c.Live = should;
        if (c is Behaviour b)
        {
            if (should)
            {
                if (!b.Started)
                {
                    if (!b.StartQueued)
                    {
                        b.StartQueued = true;
                        _startQueue.Add(b);
                    }
                }
                else
                {
                    AddTicks(b);
                }
            }
            else
            {
                RemoveTicks(b);
                if (!c.gameObject.ActiveInHierarchyCached || c.IsDestroyed)
                {
                    Routines.StopAll(b);
                }
            }
        }

        try
        {
            c.OnLiveChanged(should);
        }
        catch (Exception ex)
        {
            ReportException(ex);
        }
    }

    private void AddTicks(Behaviour b)
    {
        if (b.Hooks.Update)
        {
            b.UpdateSlot = _update.Add(b);
        }

        if (b.Hooks.LateUpdate)
        {
            b.LateSlot = _late.Add(b);
        }

        if (b.Hooks.FixedUpdate)
        {
            b.FixedSlot = _fixed.Add(b);
        }
    }

    /// <summary>
    /// Called as a scene load ends: the per-frame lists get room for about twice what the scene holds, so the
    /// first crowd of cops, wrecks and effects in play does not grow them mid-run.
    /// </summary>
    public void LeaveHeadroom()
    {
        _update.Reserve(Headroom(_update.Count));
        _late.Reserve(Headroom(_late.Count));
        _fixed.Reserve(Headroom(_fixed.Count));
        _startQueue.EnsureCapacity(Headroom(_startQueue.Count));
        _destroyQueue.EnsureCapacity(Headroom(_destroyQueue.Count));
        _releasing.EnsureCapacity(Headroom(_releasing.Count));
        _render?.LeaveHeadroom();
        Physics.LeaveHeadroom();
    }

    internal static int Headroom(int count) => Math.Max(256, count * 2);

    private void RemoveTicks(Behaviour b)
    {
        _update.Remove(ref b.UpdateSlot);
        _late.Remove(ref b.LateSlot);
        _fixed.Remove(ref b.FixedSlot);
    }

    // --- Phases -------------------------------------------------------------------------------------------

    /// <summary>Runs Start for behaviours that became live since the last flush, in that order.</summary>
    public void FlushStarts()
    {
        var count = _startQueue.Count;
        if (count == 0)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (!b.Live || b.Started)
            {
                continue;
            }

            b.Started = true;
            if (b.Hooks.Start)
            {
                try
                {
                    b.RunStart();
                }
                catch (Exception ex)
                {
                    ReportException(ex);
                }
            }

            if (b.Live)
            {
                AddTicks(b);
            }
        }

        _startQueue.RemoveRange(0, count);
    }

    public void RunFixedTicks()
    {
        var list = _fixed;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b is null)
            {
                continue;
            }

            try
            {
                b.RunFixedUpdate();
            }
            catch (Exception ex)
            {
                ReportException(ex);
            }
        }
    }

    public void RunUpdates()
    {
        var list = _update;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b is null)
            {
                continue;
            }

            try
            {
                b.RunUpdate();
            }
            catch (Exception ex)
            {
                ReportException(ex);
            }
        }
    }

    public void RunLateUpdates()
    {
        var list = _late;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b is null)
            {
                continue;
            }

            try
            {
                b.RunLateUpdate();
            }
            catch (Exception ex)
            {
                ReportException(ex);
            }
        }
    }

    public void SendApplicationEvent(int kind, bool value)
    {
        for (var i = 0; i < _appListeners.Count; i++)
        {
            var b = _appListeners[i];
            if (b.IsDestroyed || !b.Live)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case 0:
                        b.RunApplicationPause(value);
                        break;
                    case 1:
                        b.RunApplicationFocus(value);
                        break;
                    default:
                        b.RunApplicationQuit();
                        break;
                }
            }
            catch (Exception ex)
            {
                ReportException(ex);
            }
        }
    }

    // --- Destruction ----------------------------------------------------------------------------------------

    public void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroy.Add((obj, Clock.Time + delay));
            return;
        }

        _destroyQueue.Add(obj);
    }

    /// <summary>The end-of-frame commit: due delayed destructions, queued destructions, list compaction.</summary>
    public void CommitDestruction()
    {
        var now = Clock.Time;
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].Due <= now)
            {
                _destroyQueue.Add(_delayedDestroy[i].Obj);
                _delayedDestroy.RemoveAt(i);
            }
        }

        // Index loop: OnDestroy may destroy more objects; they go in the same commit.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
        Compact();
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform t:
                Log.Error($"a transform cannot be destroyed on its own; destroy {t.name} instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        c.IsDestroyed = true;
        var go = c.IsAttached ? c.gameObject : null;
        if (c.Live)
        {
            c.Live = false;
            if (c is Behaviour b)
            {
                RemoveTicks(b);
            }

            try
            {
                c.OnLiveChanged(false);
            }
            catch (Exception ex)
            {
                ReportException(ex);
            }
        }

        if (c is Behaviour beh)
        {
            Routines.StopAll(beh);
            Invokes.Cancel(beh, null);
            _appListeners.Remove(beh);
        }

        if (c.Awoken)
        {
            try
            {
                c.RunDestroy();
            }
            catch (Exception ex)
            {
                ReportException(ex);
            }
        }

        go?.Components.Remove(c);
    }

    private void DestroyObject(GameObject go)
    {
        if (_effects?.OwnerOf(go) is { } fx && ReferenceEquals(fx.Root, go))
        {
            fx.InUse = false;
            fx.Generation++;
            if (_effects.CanPark(fx))
            {
                Park(fx);
                return;
            }

            _effects.Forget(fx);
        }

        // Disable callbacks for the whole subtree first, then destroy callbacks, then detach.
        var wasActive = go.ActiveInHierarchyCached;
        if (wasActive && !go.IsTemplateObject)
        {
            go.SetActiveSelfRaw(false);
            Propagate(go, go.transform.parent is null || go.transform.parent.gameObject.ActiveInHierarchyCached);
            go.SetActiveSelfRaw(true);
        }

        DestroySubtree(go);
        var t = go.transform;
        if (t.parent is not null)
        {
            t.SetParentInternal(null);
        }

        go.SceneRef?.RemoveRoot(go);
    }

    /// <summary>A clone made ahead of need goes straight to its pool, or is destroyed when it could not be used again.</summary>
    internal bool ParkDormant(PooledEffect fx)
    {
        fx.InUse = false;
        fx.Generation++;
        if (Effects.CanPark(fx))
        {
            Park(fx);
            return true;
        }

        Effects.Forget(fx);
        DestroyNow(fx.Root);
        return false;
    }

    /// <summary>
    /// A finished effect goes back to its pool: the same disable and destroy callbacks as a destruction, then
    /// every object and component reads as destroyed and leaves the object lists, its scene and any pending
    /// delayed destruction, until a play readies it again.
    /// </summary>
    private void Park(PooledEffect fx)
    {
        var root = fx.Root;
        if (root.ActiveInHierarchyCached)
        {
            var activeSelf = root.activeSelf;
            root.SetActiveSelfRaw(false);
            Propagate(root, true);
            root.SetActiveSelfRaw(activeSelf);
        }

        foreach (var c in fx.Components)
        {
            c.IsDestroyed = true;
            if (c is Behaviour b)
            {
                Routines.StopAll(b);
                Invokes.Cancel(b, null);
            }

            if (c.Awoken)
            {
                try
                {
                    c.RunPark();
                }
                catch (Exception ex)
                {
                    ReportException(ex);
                }
            }
        }

        foreach (var node in fx.Nodes)
        {
            node.transform.IsDestroyed = true;
            node.IsDestroyed = true;
            node.ActiveInHierarchyCached = false;
            MarkDead(node);
        }

        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var obj = _delayedDestroy[i].Obj;
            var owner = obj as GameObject ?? (obj as Component)?.gameObject;
            if (owner is not null && ReferenceEquals(Effects.OwnerOf(owner), fx))
            {
                _delayedDestroy.RemoveAt(i);
            }
        }

        root.SceneRef?.RemoveRoot(root);
        foreach (var node in fx.Nodes)
        {
            node.SceneRef = null;
        }

        Effects.Park(fx);
    }

    private void DestroySubtree(GameObject go)
    {
        var children = go.transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            DestroySubtree(children[i].gameObject);
        }

        var comps = go.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c is Transform)
            {
                continue;
            }

            DestroyComponent(c);
        }

        go.transform.IsDestroyed = true;
        go.IsDestroyed = true;
        if (!go.IsTemplateObject)
        {
            // Tag lists drop the dead when the frame compacts: removing each one here costs a scan of every object
            // with the same tag, and tag lookups already skip destroyed objects.
            MarkDead(go);
            _releasing.Add(go);
        }
    }

    /// <summary>A destroyed (or parked) object leaves the object and tag lists at the frame's compaction.</summary>
    // The frame's compaction moves only the tails of the lists, from the first dead object on.
    private void MarkDead(GameObject go)
    {
        _deadObjects++;
        _firstDead = Math.Min(_firstDead, go.WorldIndex);
        if (_byTag.TryGetValue(go.tag, out var list))
        {
            _firstDeadByTag[list] = _firstDeadByTag.TryGetValue(list, out var first) ? Math.Min(first, go.TagIndex) : go.TagIndex;
        }
    }

    private void Compact()
    {
        _update.Compact();
        _late.Compact();
        _fixed.Compact();
        if (_deadObjects > 0)
        {
            // Most of the dead are recent effects and clones near the ends of the lists: only the tails move.
            DropDead(AllObjects, _firstDead, tagList: false);
            foreach (var (list, first) in _firstDeadByTag)
            {
                DropDead(list, first, tagList: true);
            }

            _firstDeadByTag.Clear();
            _firstDead = int.MaxValue;
            _deadObjects = 0;
        }

        _effects?.ReleaseParked();

        // Only now: destroy callbacks of the whole commit may still have looked at these objects' parts.
        foreach (var go in _releasing)
        {
            Lists.Release(go);
        }

        _releasing.Clear();

        if (_appListeners.Count > 0)
        {
            _appListeners.RemoveAll(static b => b.IsDestroyed);
        }
    }

    /// <summary>Removes destroyed objects from <paramref name="start"/> on, keeping order and the survivors' indices.</summary>
    private static void DropDead(List<GameObject> list, int start, bool tagList)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        var w = Math.Max(0, start);
        for (var i = w; i < items.Length; i++)
        {
            var g = items[i];
            if (g.IsDestroyed)
            {
                continue;
            }

            if (tagList)
            {
                g.TagIndex = w;
            }
            else
            {
                g.WorldIndex = w;
            }

            items[w++] = g;
        }

        if (w < list.Count)
        {
            list.RemoveRange(w, list.Count - w);
        }
    }

    /// <summary>Marks every object and component destroyed without callbacks (the host is gone).</summary>
    public void RetireAll()
    {
        foreach (var go in AllObjects)
        {
            foreach (var c in go.Components)
            {
                c.IsDestroyed = true;
            }

            go.IsDestroyed = true;
        }
    }

    // --- Failures ---------------------------------------------------------------------------------------------

    public void ReportException(Exception ex)
    {
        if (Exceptions.Count < 100)
        {
            Exceptions.Add($"{ex.GetType().Name}: {ex.Message}");
        }

        Log.Exception(ex);
    }
}

/// <summary>A tick list with stable order: removal leaves a hole that the end-of-frame commit closes.</summary>
internal sealed class TickList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;

    public int Count => _count;

    public Behaviour? this[int i] => _items[i];

    public int Add(Behaviour b)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
        }

        _items[_count] = b;
        return _count++;
    }

    /// <summary>Grows now to hold at least <paramref name="capacity"/>, so play does not grow it later.</summary>
    public void Reserve(int capacity)
    {
        if (_items.Length < capacity)
        {
            Array.Resize(ref _items, capacity);
        }
    }

    public void Remove(ref int slot)
    {
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var w = 0;
        for (var i = 0; i < _count; i++)
        {
            var b = _items[i];
            if (b is null)
            {
                continue;
            }

            SetSlot(b, w);
            _items[w++] = b;
        }

        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private void SetSlot(Behaviour b, int slot)
    {
        switch (_kind)
        {
            case TickKind.Update:
                b.UpdateSlot = slot;
                break;
            case TickKind.Late:
                b.LateSlot = slot;
                break;
            default:
                b.FixedSlot = slot;
                break;
        }
    }

    private readonly TickKind _kind;

    public TickList(TickKind kind) => _kind = kind;
}

internal enum TickKind
{
    Update,
    Late,
    Fixed,
}
