namespace Brakkon.Engine;

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>A loaded scene: a set of root objects. The persistent scene holds objects that survive loads.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        handle = Interlocked.Increment(ref s_nextHandle);
    }

    /// <summary>Stands for "no scene" (templates and detached objects).</summary>
    public static Scene None { get; } = new("", -1);

    public string name { get; }

    public int buildIndex { get; }

    public int handle { get; }

    public bool isLoaded { get; internal set; }

    public bool IsValid() => !ReferenceEquals(this, None);

    public int rootCount => Roots.Count;

    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>(Roots.Count);
        foreach (var r in Roots)
        {
            if (!r.IsDestroyed)
            {
                list.Add(r);
            }
        }

        return list.ToArray();
    }

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        foreach (var r in Roots)
        {
            if (!r.IsDestroyed)
            {
                results.Add(r);
            }
        }
    }

    internal void AddRoot(GameObject go)
    {
        if (!Roots.Contains(go))
        {
            Roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => Roots.Remove(go);

    internal int RootIndexOf(GameObject go) => Roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (Roots.Remove(go))
        {
            Roots.Insert(Math.Clamp(index, 0, Roots.Count), go);
        }
    }

    public override string ToString() => $"{name} ({buildIndex})";
}

/// <summary>
/// A background scene load or unload; progress rises from 0 to 1 over several frames. A scene with a stepped
/// builder builds one step a frame (progress to 0.9 as its steps report), then wakes in a frame of its own.
/// </summary>
public sealed class AsyncOperation : CustomWait
{
    internal int FramesDone;
    internal int FramesNeeded;
    internal bool IsLoad;
    internal int BuildIndex;
    internal LoadSceneMode Mode;
    internal Scene? Target;

    // A stepped build: the scene being filled (not loaded yet), its steps, and the objects waiting to wake.
    internal bool Stepped;
    internal bool Built;
    internal float BuildShare;
    internal Scene? Building;
    internal IEnumerator<float>? Steps;
    internal readonly List<GameObject> Parked = new();

    public float progress { get; internal set; }

    public bool isDone { get; internal set; }

    /// <summary>While false, a load holds at 0.9 progress and does not complete.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public int priority { get; set; }

    /// <summary>Raised once when the operation completes.</summary>
    public event Action<AsyncOperation>? completed;

    public override bool KeepWaiting => !isDone;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        var handler = completed;
        completed = null;
        handler?.Invoke(this);
    }

    internal static AsyncOperation Done()
    {
        var op = new AsyncOperation { isDone = true, progress = 1f };
        return op;
    }
}

public enum ThreadPriority
{
    Low,
    BelowNormal,
    Normal,
    High,
}

/// <summary>Scene loading for game code: by build index or by name, single or additive, at once or in the background.</summary>
public static class SceneManager
{
    private static SceneRegistry R => World.Current.Scenes;

    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => R.SceneLoaded += value;
        remove => R.SceneLoaded -= value;
    }

    public static event Action<Scene> sceneUnloaded
    {
        add => R.SceneUnloaded += value;
        remove => R.SceneUnloaded -= value;
    }

    public static event Action<Scene, Scene> activeSceneChanged
    {
        add => R.ActiveSceneChanged += value;
        remove => R.ActiveSceneChanged -= value;
    }

    public static int sceneCount => R.Loaded.Count;

    public static int sceneCountInBuildSettings => R.BuildCount;

    public static Scene GetActiveScene() => R.Active;

    public static bool SetActiveScene(Scene scene) => R.SetActive(scene);

    public static Scene GetSceneAt(int index) => R.Loaded[index];

    public static Scene GetSceneByBuildIndex(int buildIndex) => R.FindLoaded(buildIndex) ?? Scene.None;

    public static Scene GetSceneByName(string name) => R.FindLoaded(name) ?? Scene.None;

    /// <summary>Loads at the start of the next frame (objects of the current frame finish their ticks first).</summary>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        R.Request(buildIndex, mode, async: false);

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        R.Request(R.IndexOf(name), mode, async: false, name);

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        R.Request(buildIndex, mode, async: true);

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        R.Request(R.IndexOf(name), mode, async: true, name);

    public static AsyncOperation UnloadSceneAsync(Scene scene) => R.RequestUnload(scene);

    public static AsyncOperation UnloadSceneAsync(int buildIndex) => R.RequestUnload(R.FindLoaded(buildIndex));

    public static AsyncOperation UnloadSceneAsync(string name) => R.RequestUnload(R.FindLoaded(name));

    /// <summary>Moves a root object into another loaded scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene) => SceneRegistry.MoveRootTo(go, scene);

    /// <summary>
    /// Builds more of a loaded scene later, as its builder would have (a screen made on first open): the new root
    /// objects join <paramref name="scene"/> whichever scene is active, and they wake together once
    /// <paramref name="build"/> returns, so its wiring is in place before any <c>Awake</c> or <c>OnEnable</c>.
    /// </summary>
    public static void BuildInto(Scene scene, Action build) => R.BuildInto(scene, build);
}
