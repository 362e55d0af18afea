/*
 * Exercises scene loading, unloading and activation through SceneManager, with a host that
 * registers three tiny scenes. Each scene builds one named object, so finding that object by name
 * tells whether its scene is present. Load requests take effect only as the host steps frames, so
 * the tests alternate requests with StepFrames and then read the result. The constructor's event
 * handlers append to _events, which gives the order of loads and unloads.
 */
namespace Brakkon.Engine.Tests.Core;

[Collection("Statics")]
public sealed class SceneTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, BackgroundLoadFrames = 5 });
    private readonly List<string> _events = new();

    public SceneTests()
    {
        // The callbacks build a scene's content when it is loaded, not here. The numbers are build
        // indices and need not be consecutive: 0, 1 and 4.
        _host.RegisterScene(0, "Startup", scene => { _ = new GameObject("StartupThing"); });
        _host.RegisterScene(1, "Menu", scene => { _ = new GameObject("MenuThing"); });
        _host.RegisterScene(4, "Day", scene => { _ = new GameObject("DayThing"); });
        SceneManager.sceneLoaded += (s, m) => _events.Add($"loaded {s.name} {m}");
        SceneManager.sceneUnloaded += s => _events.Add($"unloaded {s.name}");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_single_load_replaces_every_scene_but_keeps_survivors()
    {
        SceneManager.LoadScene(0);
        _host.StepFrames(1);
        var survivor = new GameObject("Survivor");
        EngineObject.DontDestroyOnLoad(survivor);
        var startupThing = GameObject.Find("StartupThing")!;

        SceneManager.LoadScene("Menu");
        Assert.True(startupThing); // loads happen at the start of the next frame
        _host.StepFrames(1);

        Assert.False(startupThing);
        Assert.True(survivor);
        Assert.NotNull(GameObject.Find("MenuThing"));
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Contains("unloaded Startup", _events);
        // The last entry is the load, so the unloading of Startup was reported before it.
        Assert.Equal("loaded Menu Single", _events[^1]);
    }

    [Fact]
    public void An_additive_background_load_rises_over_several_frames_then_unloads()
    {
        SceneManager.LoadScene(1);
        _host.StepFrames(1);
        var op = SceneManager.LoadSceneAsync(4, LoadSceneMode.Additive);
        var seen = new List<float>();
        // Stays -1 if completed is never raised, which no frame count can match.
        var doneAt = -1;
        op.completed += _ => doneAt = Time.frameCount;
        // The limit of 10 frames makes a load that never finishes fail the assertion below instead
        // of hanging the run.
        for (var i = 0; i < 10 && !op.isDone; i++)
        {
            _host.StepFrames(1);
            seen.Add(op.progress);
        }

        Assert.True(op.isDone);
        Assert.True(seen.Count >= 4, $"progress seen {seen.Count} times");
        Assert.Equal(seen.OrderBy(v => v), seen); // never falls
        // The first frame must show some progress but at most half, so the work is neither left
        // untouched nor done in one go.
        Assert.InRange(seen[0], 0.01f, 0.5f);
        Assert.Equal(1f, seen[^1]);
        // The loop stops in the frame where isDone turns true, so this shows that completed was
        // raised in that same frame.
        Assert.Equal(Time.frameCount, doneAt);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name); // additive loads don't switch the active scene

        var day = SceneManager.GetSceneByBuildIndex(4);
        Assert.True(SceneManager.SetActiveScene(day));
        var spawned = new GameObject("SpawnedInDay");
        // New objects join the active scene, which is why this one must die with Day further down.
        Assert.Same(day, spawned.scene);

        var unload = SceneManager.UnloadSceneAsync(day);
        Assert.False(unload.isDone);
        _host.StepFrames(10);
        Assert.True(unload.isDone);
        Assert.False(spawned);
        Assert.Null(GameObject.Find("DayThing"));
        Assert.NotNull(GameObject.Find("MenuThing"));
        // Day was active when it was unloaded, so the active role has to pass back to Menu.
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Contains("unloaded Day", _events);
    }

    [Fact]
    public void A_load_held_back_stops_at_ninety_percent()
    {
        var op = SceneManager.LoadSceneAsync(4, LoadSceneMode.Additive);
        op.allowSceneActivation = false;
        // Twenty frames is four times the configured five, so only the withheld activation can be
        // holding the load back.
        _host.StepFrames(20);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        op.allowSceneActivation = true;
        _host.StepFrames(1);
        Assert.True(op.isDone);
    }

    [Fact]
    public void Unknown_scenes_and_the_last_scene_are_refused_with_a_log_line()
    {
        var errors = new List<string>();
        Log.MessageLogged += (level, m) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(m);
            }
        };
        // A refused request still returns an operation, already done, so a caller waiting on it
        // does not wait for ever. The second refusal comes from unloading the only scene there is;
        // each adds one error, making 2.
        Assert.True(SceneManager.LoadSceneAsync("Nowhere").isDone);
        Assert.True(SceneManager.UnloadSceneAsync(SceneManager.GetActiveScene()).isDone);
        Assert.Equal(2, errors.Count);
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void Reparenting_moves_an_object_into_its_new_parents_scene()
    {
        SceneManager.LoadScene(1);
        _host.StepFrames(1);
        var keeper = new GameObject("Keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var loose = new GameObject("Loose");
        // Loose was created in Menu, which the next single load removes. It survives only because
        // taking a parent also moved it into that parent's scene.
        loose.transform.SetParent(keeper.transform);
        SceneManager.LoadScene(0);
        _host.StepFrames(1);
        Assert.True(loose);
        Assert.Equal("DontDestroyOnLoad", loose.scene.name);
    }

    [Fact]
    public void An_object_built_later_into_the_menu_joins_it_and_wakes_once_wired()
    {
        SceneManager.LoadScene(1);
        _host.StepFrames(1);
        var menu = SceneManager.GetActiveScene();
        var op = SceneManager.LoadSceneAsync(4, LoadSceneMode.Additive);
        _host.StepFrames(10);
        Assert.True(op.isDone);
        // Day is made active so that landing in Menu can only come from BuildInto's argument, not
        // from the default for new objects.
        Assert.True(SceneManager.SetActiveScene(SceneManager.GetSceneByBuildIndex(4)));

        WiredProbe? probe = null;
        // The callback runs before BuildInto returns, so probe is set on the next line. Awake and
        // OnEnable are held until the callback ends, which lets the build assign fields after
        // AddComponent and still have them seen on waking.
        SceneManager.BuildInto(menu, () =>
        {
            probe = new GameObject("LateScreen").AddComponent<WiredProbe>();
            Assert.Null(probe.seenOnAwake); // nothing wakes while the build runs
            probe.wire = "wired";
        });

        Assert.Same(menu, probe!.gameObject.scene);
        Assert.Equal("wired", probe.seenOnAwake);
        Assert.Equal("wired", probe.seenOnEnable);
        // Waking happens inside BuildInto, but Start is only expected after a frame.
        _host.StepFrames(1);
        Assert.True(probe.started);

        // Unloading the active map leaves the screen with the menu.
        SceneManager.UnloadSceneAsync(4);
        _host.StepFrames(10);
        Assert.True(probe);
    }

    /// <summary>
    /// Copies wire at Awake and again at OnEnable. A null copy means the callback has not run or
    /// ran before the field was assigned.
    /// </summary>
    private sealed class WiredProbe : Behaviour
    {
        public string? wire;
        public string? seenOnAwake;
        public string? seenOnEnable;
        public bool started;

        protected override void Awake() => seenOnAwake = wire;

        protected override void OnEnable() => seenOnEnable = wire;

        protected override void Start() => started = true;
    }
}
