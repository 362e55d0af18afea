namespace Brakkon.Engine;

/// <summary>
/// The build list and the loaded scenes of one host. Scenes are built by code: a builder fills a fresh scene
/// while callbacks are held back, then every new object wakes in creation order.
/// </summary>
internal sealed class SceneRegistry
{
    private readonly World _world;
    private readonly SortedDictionary<int, (string Name, Action<Scene> Build)> _build = new();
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

    public void Register(int buildIndex, string name, Action<Scene> build) => _build[buildIndex] = (name, build);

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
        if (!_build.ContainsKey(buildIndex))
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

    private void Load(int buildIndex, LoadSceneMode mode)
    {
        var (name, build) = _build[buildIndex];
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in Loaded.ToArray())
            {
                Unload(s, allowLast: true);
            }
        }

        var scene = new Scene(name, buildIndex) { isLoaded = true };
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

        var previous = _building;
        _building = scene;
        _world.Suspend();
        try
        {
            build(scene);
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
