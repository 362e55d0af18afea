using Brakkon.Engine;
using KorvatTools;
using static KorvatTools.IEnumeratorTools;

namespace Brakkon.Game.Tests.Tools;

[Collection("Statics")]
public sealed class IEnumeratorToolsTests : ToolsHostTest
{
    public IEnumeratorToolsTests() => Frame(); // so that "the previous frame" has a delta

    public static TheoryData<string, float, int> Waits => new()
    {
        { "none", 1f, 1 },
        { "end of frame", 1f, 1 },
        { "physics step", 1f, 1 },
        { "seconds", 1f, 4 },
        { "seconds", 0.5f, 8 },
        { "realtime", 0f, 4 },
    };

    private static WaitInstruction? MakeWait(string kind) => kind switch
    {
        "end of frame" => new WaitForEndOfFrame(),
        "physics step" => new WaitForFixedUpdate(),
        "seconds" => new WaitForSeconds(0.5f),
        "realtime" => new WaitForSecondsRealtime(0.5f),
        _ => null,
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_delayed_call_waits_as_its_descriptor_says(string kind, float timeScale, int expectedFrames)
    {
        Time.timeScale = timeScale;
        var start = Time.frameCount;
        var calledAfter = new List<int>();
        DelayedCall(() => calledAfter.Add(Time.frameCount - start), MakeWait(kind));
        Assert.Empty(calledAfter);

        Frame(10);

        Assert.Equal([expectedFrames], calledAfter);
    }

    [Fact]
    public void A_loop_with_default_options_calls_at_once_and_then_once_per_frame()
    {
        var calls = 0;
        InfiniteLoop(() => calls++);
        Assert.Equal(1, calls);

        Frame(5);

        Assert.Equal(6, calls);
    }

    [Fact]
    public void A_loop_calling_after_a_one_second_wait_stops_at_its_kill_switch()
    {
        var start = Time.time;
        var calls = new List<float>();
        var finished = new List<int>();
        InfiniteLoop(() => calls.Add(Time.time - start), new InfiniteLoopOptions
        {
            callOrder = CallOrder.After,
            waitType = new WaitForSeconds(1f),
            killSwitchPredicate = () => calls.Count == 3,
            onFinishCall = () => finished.Add(calls.Count),
        });

        Frame(40);

        Assert.Equal([1f, 2f, 3f], calls);
        Assert.Equal([3], finished);
    }

    [Fact]
    public void A_loop_whose_kill_switch_holds_at_once_only_finishes()
    {
        var calls = 0;
        var finished = 0;
        InfiniteLoop(() => calls++, new InfiniteLoopOptions { killSwitchPredicate = () => true, onFinishCall = () => finished++ });

        Frame(3);

        Assert.Equal(0, calls);
        Assert.Equal(1, finished);
    }

    [Theory]
    [InlineData(TimerIteration.DeltaTime, 1f, 0.0625f)]
    [InlineData(TimerIteration.UnscaledDeltaTime, 0f, 0.0625f)]
    [InlineData(TimerIteration.DeltaTime, 0.5f, 0.03125f)]
    public void A_timer_reports_zero_first_then_rises_by_the_frame_delta_and_ends_with_one_one(
        TimerIteration iteration, float timeScale, float step)
    {
        Time.timeScale = timeScale;
        var reports = new List<float>();
        var finished = new List<int>();
        Timer(2f, reports.Add, new TimerOptions { timerIteration = iteration, onFinishCall = () => finished.Add(reports.Count) });

        Frame(80);

        // The first, synchronous report takes its increment from the frame before, which ran at time scale 1.
        Assert.Equal(0f, reports[0]);
        Assert.Equal(FrameSeconds / 2f, reports[1]);
        for (var i = 2; i < reports.Count; i++)
        {
            Assert.Equal(step, reports[i] - reports[i - 1]);
        }

        Assert.Equal(1f, reports[^1]);
        Assert.Single(reports, r => r == 1f);
        Assert.Equal([reports.Count], finished);
    }

    [Theory]
    [InlineData(TimerIteration.FixedDeltaTime)]
    [InlineData(TimerIteration.FixedUnscaledDeltaTime)]
    public void A_fixed_step_timer_rises_once_per_physics_step(TimerIteration iteration)
    {
        var reports = new List<float>();
        Timer(0.2f, reports.Add, new TimerOptions { timerIteration = iteration });
        Frame(4);

        Assert.Equal(0f, reports[0]);
        Assert.Equal(1f, reports[^1]);
        Assert.Single(reports, r => r == 1f);
        for (var i = 1; i < reports.Count; i++)
        {
            Assert.True(reports[i] > reports[i - 1]);
        }

        // 0.2 s of 0.02 s steps: ten increments after the first report, give or take float rounding.
        Assert.InRange(reports.Count, 11, 12);
    }

    [Fact]
    public void A_timer_of_zero_duration_reports_zero_then_one()
    {
        var reports = new List<float>();
        Timer(0f, reports.Add);

        Frame(3);

        Assert.Equal([0f, 1f], reports);
    }

    [Fact]
    public void The_host_is_created_once_and_survives_scene_loads()
    {
        Host.RegisterScene(1, "Map", _ => { });
        DelayedCall(() => { }, null);
        var host = instance;
        Assert.Equal(ObjectName, host!.name);

        SceneManager.LoadScene(1);
        Frame();
        var calls = 0;
        DelayedCall(() => calls++, null);
        Frame();

        Assert.Same(host, instance);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void An_existing_host_in_the_scene_is_used()
    {
        var placed = new GameObject("placed").AddComponent<IEnumeratorTools>();

        DelayedCall(() => { }, null);

        Assert.Same(placed, instance);
    }
}
