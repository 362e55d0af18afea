/*
 * Checks scenes whose builder is an iterator, where each yield ends a step and reports the
 * fraction done. A background load advances it over several frames and keeps the new objects
 * asleep until the build is complete, while an immediate load runs it through in one frame. _steps
 * records the frame in which each step ran, and Probe.Journal records when the built objects woke.
 * The constructor loads Menu first, so an active scene exists before each test begins.
 */
namespace Brakkon.Engine.Tests.Core;

/// <summary>Scenes built in steps: one step a frame in the background, all at once otherwise, waking together.</summary>
[Collection("Statics")]
public sealed class SteppedSceneTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, BackgroundLoadFrames = 3 });
    private readonly List<string> _steps = new();

    public SteppedSceneTests()
    {
        // The journal is static and may still hold lines from an earlier test, which would break
        // the exact comparisons below.
        Probe.Journal.Clear();
        _host.RegisterScene(1, "Menu", scene => { _ = new GameObject("MenuThing"); });
        _host.RegisterScene(2, "Map", BuildMap);
        _host.RegisterScene(3, "Broken", BuildBroken);
        SceneManager.LoadScene(1);
        _host.StepFrames(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// As an iterator it runs only as far as the host asks. Each turn makes one part and yields
    /// 0.25, 0.5, 0.75 and then 1.
    /// </summary>
    private IEnumerable<float> BuildMap(Scene scene)
    {
        for (var i = 0; i < 4; i++)
        {
            _steps.Add($"step {i} at frame {Time.frameCount}");
            var go = new GameObject("Part" + i);
            go.AddComponent<Probe>().label = "part" + i;
            yield return (i + 1) / 4f;
        }
    }

    /// <summary>
    /// Fails when asked for its second step, by which time the object Before already exists.
    /// </summary>
    private static IEnumerable<float> BuildBroken(Scene scene)
    {
        new GameObject("Before").AddComponent<Probe>().label = "before";
        yield return 0.5f;
        throw new InvalidOperationException("lot design failed");
    }

    [Fact]
    public void A_background_load_builds_one_step_a_frame_and_wakes_everything_together_in_a_frame_of_its_own()
    {
        var op = SceneManager.LoadSceneAsync(2, LoadSceneMode.Additive);
        var progress = new List<float>();
        var scenesSeen = new List<int>();
        while (!op.isDone && progress.Count < 20)
        {
            _host.StepFrames(1);
            progress.Add(op.progress);
            scenesSeen.Add(SceneManager.sceneCount);
        }

        // Four steps on four frames, then the wake; the build never shows as loaded before it is complete.
        Assert.Equal(4, _steps.Count);
        // The last two characters are the tail of the frame number, " 9" or "10" for example, so
        // four distinct tails mean four different frames.
        Assert.Equal(4, _steps.Select(s => s[^2..]).Distinct().Count());
        // Building fills the first 0.9 of the progress: a yielded 0.25 shows as 0.9 × 0.25 =
        // 0.225. The value rests at 0.9 for one more frame and reaches 1 with the wake. Rounding
        // hides float error.
        Assert.Equal(new[] { 0.225, 0.45, 0.675, 0.9, 0.9, 1.0 }, progress.Select(p => System.Math.Round(p, 3)));
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 2 }, scenesSeen);
        // Start and the update callbacks are filtered out, since they may already have run in the
        // waking frame; the "Update" suffix also matches FixedUpdate and LateUpdate. What remains
        // shows each part getting Awake and OnEnable before the next part wakes.
        Assert.Equal(
            new[] { "part0:Awake", "part0:OnEnable", "part1:Awake", "part1:OnEnable", "part2:Awake", "part2:OnEnable", "part3:Awake", "part3:OnEnable" },
            Probe.Journal.Where(e => !e.EndsWith("Start", StringComparison.Ordinal) && !e.EndsWith("Update", StringComparison.Ordinal)));
        var map = SceneManager.GetSceneByBuildIndex(2);
        Assert.True(map.isLoaded);
        Assert.Equal(4, map.rootCount);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Objects_made_by_other_code_between_steps_wake_at_once_in_the_active_scene()
    {
        SceneManager.LoadSceneAsync(2, LoadSceneMode.Additive);
        _host.StepFrames(2);
        var other = new GameObject("Other");
        other.AddComponent<Probe>();
        // This probe has no label, so its lines begin with the colon. Any line from the half-built
        // map would make the lists differ.
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Probe.Journal); // woke at once; the two built parts wait
        Assert.Equal("Menu", other.scene.name);
        _host.StepFrames(10);
        // Still 4 and not 5: the unfinished build did not claim the object made between its steps.
        Assert.Equal(4, SceneManager.GetSceneByBuildIndex(2).rootCount);
        Assert.Equal("Menu", other.scene.name);
    }

    [Fact]
    public void A_load_at_once_runs_every_step_in_one_frame()
    {
        SceneManager.LoadScene(2, LoadSceneMode.Single);
        _host.StepFrames(1);
        Assert.Equal(4, _steps.Count);
        // A single distinct frame tail shows that the four steps shared one frame.
        Assert.Single(_steps.Select(s => s[^2..]).Distinct());
        Assert.Equal("Map", SceneManager.GetActiveScene().name);
        Assert.Contains("part3:Awake", Probe.Journal);
        Assert.Null(GameObject.Find("MenuThing"));
    }

    [Fact]
    public void A_held_back_stepped_load_stops_at_ninety_percent_with_nothing_awake()
    {
        var op = SceneManager.LoadSceneAsync(2, LoadSceneMode.Additive);
        op.allowSceneActivation = false;
        // Twelve frames is twice what the same load needs when it is not held back.
        _host.StepFrames(12);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        Assert.Empty(Probe.Journal);
        op.allowSceneActivation = true;
        _host.StepFrames(1);
        Assert.True(op.isDone);
        Assert.Contains("part0:Awake", Probe.Journal);
    }

    [Fact]
    public void A_failing_step_is_reported_and_the_scene_loads_with_what_was_built()
    {
        var op = SceneManager.LoadSceneAsync(3, LoadSceneMode.Additive);
        _host.StepFrames(5);
        Assert.True(op.isDone);
        // The exception does not escape StepFrames; the host collects its text here and the load
        // goes on to finish.
        Assert.Contains(_host.Exceptions, e => e.Contains("lot design failed", StringComparison.Ordinal));
        Assert.Contains("before:Awake", Probe.Journal);
        Assert.True(SceneManager.GetSceneByName("Broken").isLoaded);
    }
}
