/*
 * Checks the order and timing in which TutorialManager runs its steps. Runner builds a manager
 * whose steps write their names into _seen, and the finished event writes there too, so the list
 * shows what happened in order. The first step runs by itself on the first frame; after that
 * RunNextTutorialDelayed moves on, at once for a delay of zero or less and otherwise after that
 * much game time.
 */
using Brakkon.Engine;
using MissionSystemV2;

namespace Brakkon.Game.Tests.Missions;

/// <summary>The tutorial runner: steps one after another, at once or after a delay, then its finished event.</summary>
[Collection("Statics")]
public sealed class TutorialManagerTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });
    private readonly List<string> _seen = [];
    /// <summary>
    /// Kept in a field so that Dispose can remove the same delegate; the event is static and
    /// outlives the test.
    /// </summary>
    private readonly Action _onFinished;

    public TutorialManagerTests()
    {
        _onFinished = () => _seen.Add("finished");
        TutorialManager.OnTutorialFinished += _onFinished;
    }

    public void Dispose()
    {
        TutorialManager.OnTutorialFinished -= _onFinished;
        _host.Dispose();
    }

    private TutorialManager Runner(int steps)
    {
        var tutorial = new GameObject("Tutorial").AddComponent<TutorialManager>();
        // The steps are assigned after the component is added but before a frame has run, which is
        // in time for the first step.
        tutorial.tutorialEvents = Enumerable.Range(0, steps).Select(i =>
        {
            var e = new UIEvent();
            var name = "step" + i;
            e.AddListener(() => _seen.Add(name));
            return e;
        }).ToArray();
        return tutorial;
    }

    [Theory]
    [InlineData(0, new[] { "finished" })]
    [InlineData(1, new[] { "step0" })]
    [InlineData(3, new[] { "step0" })]
    public void The_first_frame_runs_the_first_step_or_finishes_an_empty_list(int steps, string[] expected)
    {
        Runner(steps);
        // The second frame shows that the first step is not repeated and that a one-step list does
        // not finish without an advance.
        _host.StepFrames(2);
        Assert.Equal(expected, _seen);
    }

    [Fact]
    public void Every_advance_past_the_last_step_raises_finished_again()
    {
        var tutorial = Runner(2);
        _host.StepFrames(1);
        tutorial.RunNextTutorialDelayed(0f);
        // A negative delay acts like zero: the step runs inside the call, with no frame in
        // between. These three calls give step1, finished and finished.
        tutorial.RunNextTutorialDelayed(-1f);
        tutorial.RunNextTutorialDelayed(0f);
        Assert.Equal(["step0", "step1", "finished", "finished"], _seen);
    }

    [Fact]
    public void A_delayed_advance_waits_its_game_time_and_two_delays_move_two_steps()
    {
        var tutorial = Runner(4);
        _host.StepFrames(1);
        // Both delays count from now, side by side. Nothing is due at 0.3 s, the first falls due
        // by 0.7 s and the second by 1.2 s. A delay runs whichever step is next when it ends, so
        // the first one runs step2, as the immediate advance has taken step1.
        tutorial.RunNextTutorialDelayed(0.5f);
        tutorial.RunNextTutorialDelayed(1f);
        _host.Step(0.3f);
        Assert.Equal(["step0"], _seen);

        // An immediate advance does not wait for the delayed ones.
        tutorial.RunNextTutorialDelayed(0f);
        Assert.Equal(["step0", "step1"], _seen);
        _host.Step(0.4f);
        Assert.Equal(["step0", "step1", "step2"], _seen);
        _host.Step(0.5f);
        Assert.Equal(["step0", "step1", "step2", "step3"], _seen);
        Assert.Equal(4, tutorial.NextStep);
    }

    [Fact]
    public void A_delay_counts_game_time_so_a_paused_game_holds_the_step()
    {
        var tutorial = Runner(2);
        _host.StepFrames(1);
        // The time scale is global, so the finally block must restore it. One second of stepping
        // adds no game time here, and the full 0.2 s is still to run afterwards.
        Time.timeScale = 0f;
        try
        {
            tutorial.RunNextTutorialDelayed(0.2f);
            _host.Step(1f);
            Assert.Equal(["step0"], _seen);
        }
        finally
        {
            Time.timeScale = 1f;
        }

        _host.Step(0.3f);
        Assert.Equal(["step0", "step1"], _seen);
    }

    [Fact]
    public void Restart_runs_the_first_step_again_and_drops_pending_advances()
    {
        var tutorial = Runner(3);
        _host.StepFrames(1);
        tutorial.RunNextTutorialDelayed(0f);
        tutorial.RunNextTutorialDelayed(0.2f);
        tutorial.Restart();
        // Steps well past the dropped 0.2 s advance, which would otherwise have added a second
        // step1 and moved NextStep to 2.
        _host.Step(0.5f);
        Assert.Equal(["step0", "step1", "step0"], _seen);
        Assert.Equal(1, tutorial.NextStep);
    }
}
