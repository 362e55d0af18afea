/*
 * Checks sequences built with SequenceBuilder and stepped by the SequencerTools driver, once per
 * host frame. A test chains steps onto Sequence(), calls Run to register the chain, and then
 * advances time with Frame; nothing executes before the first frame. Steps that finish at once let
 * the next one run in the same tick, while waits and timers hold the chain back. The tests record
 * frame numbers, so they pin down the exact tick of each step as well as its order.
 */
using Brakkon.Engine;
using KorvatTools;
using static KorvatTools.SequenceBuilder;

namespace Brakkon.Game.Tests.Tools;

[Collection("Statics")]
public sealed class SequenceBuilderTests : ToolsHostTest
{
    private readonly List<string> _journal = new();

    /// <summary>
    /// Reads 0 while no driver exists, since the driver may not have been created yet.
    /// </summary>
    private static int Running => SequencerTools.instance is { } d ? d.sequences.Count : 0;

    /// <summary>
    /// The frame number is read when the step executes, not when the chain is built.
    /// </summary>
    private Action Note(string what) => () => _journal.Add($"{what}@{Time.frameCount}");

    [Fact]
    public void A_chain_of_actions_runs_in_the_next_tick_and_the_sequence_is_gone_after_it()
    {
        Sequence().Append(Note("a")).Append(Note("b")).Run();
        Assert.Empty(_journal);
        Assert.Equal(1, Running);

        Frame();

        Assert.Equal(["a@1", "b@1"], _journal);
        Assert.Equal(0, Running);
        // The driver object remains after its last sequence has ended.
        Assert.Equal(SequencerTools.ObjectName, SequencerTools.instance!.name);
    }

    /// <summary>
    /// Unscaled, 0.5 s is 4 frames of 0.125 s, so frame 1 + 4 = 5 at any scale. Scaled by 0.5 a
    /// frame counts 0.0625 s, giving 8 frames and frame 9; by 0.01 it takes 400 frames and ends in
    /// frame 401. At scale 0 the wait never ends and ranAt keeps its -1.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 5)]
    [InlineData(true, 0.01f, 5)]
    [InlineData(true, 0f, 5)]
    [InlineData(false, 1f, 5)]
    [InlineData(false, 0.5f, 9)]
    [InlineData(false, 0.01f, 401)]
    [InlineData(false, 0f, -1)]
    public void A_half_second_wait_ends_on_the_first_tick_its_time_has_passed(bool ignoreTimeScale, float timeScale, int expectedFrame)
    {
        // The wait starts in frame 1 (real time 0.125); each frame adds 0.125 s of real time.
        Time.timeScale = timeScale;
        var ranAt = -1;
        Sequence().WaitForSeconds(0.5f, ignoreTimeScale).Append(() => ranAt = Time.frameCount).Run();

        Frame(500);

        Assert.Equal(expectedFrame, ranAt);
    }

    [Fact]
    public void A_scaled_wait_under_time_scale_zero_counts_the_whole_real_time_once_the_scale_is_back()
    {
        Time.timeScale = 0f;
        var ran = 0;
        Sequence().WaitForSeconds(0.5f).Append(() => ran++).Run();
        Frame(24); // 3 s of real time
        Assert.Equal(0, ran);

        Time.timeScale = 1f;
        // This frame alone adds only 0.125 s, less than the 0.5 s asked for, so the wait can end
        // here only if the time spent at scale 0 counts too.
        Frame();

        Assert.Equal(1, ran);
        Assert.Equal(0, Running);
    }

    /// <summary>
    /// 0.6 s is 4.8 frames of 0.125 s: frame 1 reports 0, frame 5 about 0.83, and frame 6 would
    /// reach 0.625 s and is capped to 1, making 6 reports. At half scale 9.6 frames are needed, so
    /// the eleventh report is the last.
    /// </summary>
    [Theory]
    [InlineData(TimerIterationMode.DeltaUnscaled, 1f, 6)]
    [InlineData(TimerIterationMode.DeltaUnscaled, 0f, 6)]
    [InlineData(TimerIterationMode.Delta, 1f, 6)]
    [InlineData(TimerIterationMode.Delta, 0.5f, 11)]
    public void A_timer_reports_zero_first_rising_values_and_exactly_one_last(TimerIterationMode mode, float timeScale, int framesToOne)
    {
        Time.timeScale = timeScale;
        var reports = new List<(float T, int Frame)>();
        var nextAt = -1;
        Sequence().Timer(0.6f, t => reports.Add((t, Time.frameCount)), mode).Append(() => nextAt = Time.frameCount).Run();

        Frame(20);

        Assert.Equal(framesToOne, reports.Count);
        Assert.Equal((0f, 1), reports[0]);
        Assert.Equal(1f, reports[^1].T);
        for (var i = 1; i < reports.Count; i++)
        {
            Assert.True(reports[i].T > reports[i - 1].T, $"report {i} does not rise");
            Assert.Equal(reports[i - 1].Frame + 1, reports[i].Frame);
        }

        // The step after the timer runs in the same tick as the final report.
        Assert.Equal(reports[^1].Frame, nextAt);
    }

    [Fact]
    public void A_timer_of_zero_duration_reports_one_once_and_goes_on_in_the_same_tick()
    {
        var reports = new List<float>();
        var next = 0;
        Sequence().Timer(0f, reports.Add).Append(() => next++).Run();

        Frame(3);

        // Without a duration there is no opening 0 report; the single value is the final 1.
        Assert.Equal([1f], reports);
        Assert.Equal(1, next);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_frame_wait_lets_the_next_step_run_that_many_ticks_after_the_tick_that_started_it(int frames)
    {
        Sequence().Append(Note("a")).WaitForFrames(frames).Append(Note("b")).Run();

        Frame(6);

        // With 0 frames both steps share tick 1; with 3, "b" runs in tick 4.
        Assert.Equal(["a@1", $"b@{1 + frames}"], _journal);
    }

    [Theory]
    [InlineData(LoadSceneMode.Single)]
    [InlineData(LoadSceneMode.Additive)]
    public void Loading_any_scene_drops_waiting_sequences_but_not_the_driver(LoadSceneMode mode)
    {
        Host.RegisterScene(1, "Map", scene => { _ = new GameObject("ground"); });
        var ran = 0;
        Sequence().WaitForSeconds(1f).Append(() => ran++).Run();
        Frame();
        var driver = SequencerTools.instance;

        SceneManager.LoadScene(1, mode);
        // 16 frames are 2 s, twice the wait, so a sequence that survived the load would have run
        // by now.
        Frame(16);

        Assert.Equal(0, ran);
        Assert.Equal(0, Running);
        Assert.True(driver);
        Assert.Same(driver, SequencerTools.instance);

        Sequence().Append(() => ran++).Run();
        Frame();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Running_an_empty_builder_logs_the_warning_and_registers_nothing()
    {
        Sequence().Run();

        Assert.Equal(1, CountLogged(LogLevel.Warning, SequenceBuilder.EmptyRunWarning));
        Assert.Equal(0, Running);
    }

    [Fact]
    public void A_sequence_ending_in_an_unfinished_wait_is_removed_in_the_tick_the_wait_is_found_over()
    {
        var open = false;
        Sequence().Append(Note("a")).WaitUntil(() => open).Run();
        Frame(3);
        Assert.Equal(1, Running);

        open = true;
        Frame();

        // The wait is the last step, so the sequence goes in the very tick its predicate turns
        // true.
        Assert.Equal(0, Running);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_or_missing_predicate_ends_its_sequence_and_a_failure_is_logged_and_counted_once(bool missing)
    {
        Func<bool> predicate = missing ? null! : () => throw new InvalidOperationException("broken");
        var after = 0;
        Sequence().WaitUntil(predicate).Append(() => after++).Run();

        // Three ticks show that the predicate is not tried again: a sequence that stayed
        // registered would log the failure each tick.
        Frame(3);

        Assert.Equal(0, after);
        Assert.Equal(0, Running);
        var errors = Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        if (missing)
        {
            Assert.Empty(errors);
            Assert.Empty(Host.Exceptions);
        }
        else
        {
            Assert.Contains("broken", Assert.Single(errors), StringComparison.Ordinal);
            Assert.Equal(["InvalidOperationException: broken"], Host.Exceptions);
        }
    }

    [Fact]
    public void A_throwing_action_does_not_cost_the_other_sequences_their_tick()
    {
        // Started first, so the driver (which goes from the last sequence back) reaches it last.
        Sequence().Append(Note("other")).Run();
        Sequence().Append(() => throw new InvalidOperationException("boom")).Append(Note("after")).Run();

        Frame(2);

        // The throwing sequence loses only the rest of tick 1 and goes on with its next step in
        // tick 2, unlike one whose predicate throws, which ends.
        Assert.Equal(["other@1", "after@2"], _journal);
        Assert.Contains("boom", Assert.Single(Logged, l => l.Level == LogLevel.Error).Message, StringComparison.Ordinal);
        Assert.Equal(["InvalidOperationException: boom"], Host.Exceptions);
    }

    [Fact]
    public void A_sequence_started_by_a_running_sequence_first_runs_on_the_next_tick()
    {
        Sequence().Append(() => Sequence().Append(Note("inner")).Run()).Run();

        Frame();
        Assert.Empty(_journal);

        Frame();
        Assert.Equal(["inner@2"], _journal);
    }
}
