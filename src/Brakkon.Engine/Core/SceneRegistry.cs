namespace Brakkon.Engine;

/// <summary>
/// The build list and the loaded scenes of one host. Scenes are built by code: a builder fills a fresh scene
/// while callbacks are held back, then every new object wakes in creation order. A stepped builder yields between
/// parts of its work; a background load runs one part per frame, so a big scene never stalls one frame.
/// </summary>
internal sealed class SceneRegistry
{
    private readonly World _world;
    private readonly SortedDictionary<int, (string Name, Func<Scene, IEnumerable<float>?> Build, bool Stepped)> _build = new();
    private readonly List<AsyncOperation> _pending = new();
    private Scene? _building;

    public readonly List<Scene> Loaded = new();
    public Scene Active;
    public readonly Scene Persistent;

    public event Action<Scene, LoadSceneMode> SceneLoaded = delegate { };
    public event Action<Scene> SceneUnloaded = delegate { };
    public event Action<Scene, Scene> ActiveSceneChanged = delegate { };

    /// <summary>Frames a background load or unload takes; progress rises by one step each frame.</summary>
    public int BackgroundFrames { get; set; } = 6;

    public SceneRegistry(World world)
    {
        _world = world;
        Persistent = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
        Active = new Scene("Untitled", -1) { isLoaded = true };
        Loaded.Add(Active);
    }

    public int BuildCount => _build.Count == 0 ? 0 : _build.Keys.Max() + 1;

    public Scene TargetSceneForNewObjects => _building ?? Active;

    public bool IsBusy => _pending.Count > 0;

    /// <summary>A background load or unload is under way (a load at once is not counted).</summary>
    public bool BackgroundBusy
    {
        get
        {
            foreach (var op in _pending)
            {
                if (op.Stepped || op.FramesNeeded > 0)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void Register(int buildIndex, string name, Action<Scene> build) => _build[buildIndex] = (name, scene =>
    {
        build(scene);
        return null;
    }, false);

    /// <summary>
    /// A scene built in steps: the builder's code up to each yield is one step, and the yielded value is the share of
    /// the build done so far (0 to 1), which a background load shows as its progress.
    /// </summary>
    public void RegisterStepped(int buildIndex, string name, Func<Scene, IEnumerable<float>> steps) =>
        _build[buildIndex] = (name, steps, true);

    public int IndexOf(string name)
    {
        foreach (var (index, entry) in _build)
        {
            if (entry.Name == name)
            {
                return index;
            }
        }

        return -1;
    }

    public string? NameOf(int buildIndex) => _build.TryGetValue(buildIndex, out var e) ? e.Name : null;

    public Scene? FindLoaded(int buildIndex)
    {
        foreach (var s in Loaded)
        {
            if (s.buildIndex == buildIndex && buildIndex >= 0)
            {
                return s;
            }
        }

        return null;
    }

    public Scene? FindLoaded(string name)
    {
        foreach (var s in Loaded)
        {
            if (s.name == name)
            {
                return s;
            }
        }

        return null;
    }

    public bool SetActive(Scene scene)
    {
        if (!Loaded.Contains(scene))
        {
            Log.Error($"SetActiveScene: scene {scene.name} is not loaded");
            return false;
        }

        if (ReferenceEquals(scene, Active))
        {
            return true;
        }

        var old = Active;
        Active = scene;
        ActiveSceneChanged(old, scene);
        return true;
    }

    public AsyncOperation Request(int buildIndex, LoadSceneMode mode, bool async, string? requestedName = null)
    {
        if (!_build.TryGetValue(buildIndex, out var entry))
        {
            Log.Error($"Scene {(requestedName ?? buildIndex.ToString())} is not in the build list");
            return AsyncOperation.Done();
        }

        var op = new AsyncOperation
        {
            IsLoad = true,
            BuildIndex = buildIndex,
            Mode = mode,
            FramesNeeded = async ? Math.Max(1, BackgroundFrames) : 0,
            Stepped = async && entry.Stepped,
        };
        _pending.Add(op);
        return op;
    }

    public AsyncOperation RequestUnload(Scene? scene)
    {
        if (scene is null || !Loaded.Contains(scene))
        {
            Log.Error("UnloadSceneAsync: the scene is not loaded");
            return AsyncOperation.Done();
        }

        if (Loaded.Count == 1)
        {
            Log.Error($"UnloadSceneAsync: {scene.name} is the only loaded scene and cannot be unloaded");
            return AsyncOperation.Done();
        }

        var op = new AsyncOperation { IsLoad = false, Target = scene, FramesNeeded = Math.Max(1, BackgroundFrames) };
        _pending.Add(op);
        return op;
    }

    /// <summary>Advances background operations by one frame and completes those that are due, in request order.</summary>
    public void Process()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // Snapshot: work requested by a completion (a loaded callback) starts next frame.
        var count = _pending.Count;
        var w = 0;
        for (var i = 0; i < count; i++)
        {
            var op = _pending[i];
            if (op.Stepped)
            {
                if (AdvanceStepped(op))
                {
                    op.Complete();
                }
                else
                {
                    _pending[w++] = op;
                }

                continue;
            }

            if (op.FramesDone < op.FramesNeeded)
            {
                op.FramesDone++;
            }

            var ratio = op.FramesNeeded == 0 ? 1f : (float)op.FramesDone / op.FramesNeeded;
            if (op.IsLoad && !op.allowSceneActivation)
            {
                op.progress = Math.Min(ratio, 0.9f);
                _pending[w++] = op;
                continue;
            }

            if (op.FramesDone >= op.FramesNeeded)
            {
                if (op.IsLoad)
                {
                    Load(op.BuildIndex, op.Mode);
                }
                else
                {
                    Unload(op.Target!);
                }

                op.Complete();
            }
            else
            {
                op.progress = Math.Min(ratio, 0.99f);
                _pending[w++] = op;
            }
        }

        for (var i = count; i < _pending.Count; i++)
        {
            _pending[w++] = _pending[i];
        }

        _pending.RemoveRange(w, _pending.Count - w);
    }

    public void BuildInto(Scene scene, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var previous = _building;
        // A scene that is not loaded (or none) leaves new objects to the usual target.
        _building = scene.isLoaded ? scene : previous;
        _world.Suspend();
        try
        {
            build();
        }
        finally
        {
            _building = previous;
            _world.Resume();
        }
    }

    private void Load(int buildIndex, LoadSceneMode mode)
    {
        var (name, build, _) = _build[buildIndex];
        var scene = new Scene(name, buildIndex);
        Enter(scene, mode);
        var previous = _building;
        _building = scene;
        _world.Suspend();
        try
        {
            // A stepped builder loaded at once runs all its steps now.
            if (build(scene) is { } steps)
            {
                foreach (var _ in steps)
                {
                }
            }
        }
        catch (Exception ex)
        {
            _world.ReportException(ex);
        }
        finally
        {
            _building = previous;
            _world.Resume();
        }

        RaiseLoaded(scene, mode);
    }

    /// <summary>
    /// One frame of a stepped background load: the next build step, or, once every step has run and activation is
    /// allowed, the scene joins the loaded ones and its objects wake (a frame of its own). True when complete.
    /// </summary>
    private bool AdvanceStepped(AsyncOperation op)
    {
        if (!op.Built)
        {
            RunStep(op);
            op.progress = 0.9f * op.BuildShare;
            return false;
        }

        if (!op.allowSceneActivation)
        {
            op.progress = 0.9f;
            return false;
        }

        var scene = op.Building!;
        Enter(scene, op.Mode);
        _world.WakeParked(op.Parked);
        // A scene built over frames is one made for play (a map): room is left in the frame's lists for its crowds.
        // A scene loaded at once (start-up, the menu) is not given it, so start-up allocates no more than it needs.
        _world.LeaveHeadroom();
        RaiseLoaded(scene, op.Mode);
        return true;
    }

    private void RunStep(AsyncOperation op)
    {
        var previous = _building;
        if (op.Building is null)
        {
            var (name, build, _) = _build[op.BuildIndex];
            op.Building = new Scene(name, op.BuildIndex);
            _building = op.Building;
            _world.Suspend();
            try
            {
                op.Steps = build(op.Building)?.GetEnumerator();
            }
            catch (Exception ex)
            {
                _world.ReportException(ex);
            }
            finally
            {
                _building = previous;
                _world.ResumeParked(op.Parked);
            }
        }

        _building = op.Building;
        _world.Suspend();
        try
        {
            if (op.Steps is not null && op.Steps.MoveNext())
            {
                op.BuildShare = Math.Max(op.BuildShare, Math.Clamp(op.Steps.Current, 0f, 1f));
            }
            else
            {
                op.Built = true;
            }
        }
        catch (Exception ex)
        {
            // The scene keeps what was built before the failure, as a plain builder's does.
            _world.ReportException(ex);
            op.Built = true;
        }
        finally
        {
            _building = previous;
            _world.ResumeParked(op.Parked);
        }

        if (op.Built)
        {
            op.Steps?.Dispose();
            op.Steps = null;
        }
    }

    /// <summary>A scene becomes loaded: a single load first unloads every other, and the active scene may move to it.</summary>
    private void Enter(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in Loaded.ToArray())
            {
                Unload(s, allowLast: true);
            }
        }

        scene.isLoaded = true;
        Loaded.Add(scene);
        if (mode == LoadSceneMode.Single || !Loaded.Contains(Active))
        {
            var old = Active;
            Active = scene;
            if (!ReferenceEquals(old, scene))
            {
                ActiveSceneChanged(old, scene);
            }
        }
    }

    private void RaiseLoaded(Scene scene, LoadSceneMode mode)
    {
        // The scene's templates are ready: their copy plans are made now, in the load, not at a first spawn mid-run.
        Cloner.PrepareNewTemplates(_world);
        try
        {
            SceneLoaded(scene, mode);
        }
        catch (Exception ex)
        {
            _world.ReportException(ex);
        }
    }

    private void Unload(Scene scene, bool allowLast = false)
    {
        if (!Loaded.Contains(scene) || (!allowLast && Loaded.Count == 1))
        {
            return;
        }

        foreach (var root in scene.Roots.ToArray())
        {
            _world.DestroyNow(root);
        }

        scene.Roots.Clear();
        scene.isLoaded = false;
        Loaded.Remove(scene);
        if (ReferenceEquals(Active, scene) && Loaded.Count > 0)
        {
            var old = Active;
            Active = Loaded[0];
            ActiveSceneChanged(old, Active);
        }

        try
        {
            SceneUnloaded(scene);
        }
        catch (Exception ex)
        {
            _world.ReportException(ex);
        }
    }

    public void MoveToPersistent(GameObject root)
    {
        MoveRootTo(root, Persistent);
    }

    public static void MoveRootTo(GameObject go, Scene scene)
    {
        if (go.IsTemplateObject || go.transform.parent is not null)
        {
            Log.Error($"only root scene objects can move between scenes ({go.name})");
            return;
        }

        go.SceneRef?.RemoveRoot(go);
        scene.AddRoot(go);
        SetSceneRecursive(go.transform, scene);
    }

    private static void SetSceneRecursive(Transform t, Scene scene)
    {
        t.gameObject.SceneRef = scene;
        foreach (var c in t.ChildList)
        {
            SetSceneRecursive(c, scene);
        }
    }
}
