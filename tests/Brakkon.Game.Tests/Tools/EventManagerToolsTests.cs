/*
 * Checks the timed and repeating entries that EventManagerTools runs on each tick. StartEvent
 * creates the manager when needed and adds the entry to deltaUpdateEntries; a tick then goes
 * through the list from the last started entry back and drops those that finished, failed or lack
 * their predicate. Frame advances real time by 0.125 s, and game time by that times the time
 * scale. These values are exact in binary, so the tests can count ticks precisely. Scaled entries
 * measure game time, unscaled ones real time.
 */
using Brakkon.Engine;
using KorvatTools;
using static KorvatTools.EventEntryBase;

namespace Brakkon.Game.Tests.Tools;

[Collection("Statics")]
public sealed class EventManagerToolsTests : ToolsHostTest
{
    private readonly List<string> _journal = new();

    /// <summary>
    /// Number of entries still held by the manager, or 0 while no manager exists. Tests use it to
    /// see that a finished entry was really removed.
    /// </summary>
    private static int Running => EventManagerTools.instance is { } m ? m.deltaUpdateEntries.Count : 0;

    /// <summary>
    /// An entry that waits n frames calls on tick n + 1, so 3 gives tick 4 and 0 gives the first
    /// tick. The null case leaves the field alone and calls on tick 2, which makes the default wait
    /// one frame.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(null, 2)]
    [InlineData(3, 4)]
    public void A_frames_delay_calls_on_the_tick_after_its_frames(int? framesToWait, int expectedTick)
    {
        // Moves the frame count off zero, so the result has to be relative to the start of the
        // entry.
        Frame();
        var startFrame = Time.frameCount;
        var calledAt = -1;
        var entry = new DelayedFramesCallEventEntry { methodToCall = () => calledAt = Time.frameCount - startFrame };
        if (framesToWait is { } frames)
        {
            entry.framesToWait = frames;
        }

        EventManagerTools.StartEvent(entry);
        Frame(6);

        Assert.Equal(expectedTick, calledAt);
        Assert.Equal(0, Running);
    }

    /// <summary>
    /// A tick adds 0.125 s times the scale. Scaled at 0.5, 32 ticks reach exactly 2 s, which is not
    /// yet past it, so the call comes on tick 33. Unscaled at 0.5 needs 1 s of game time, which is
    /// 16 ticks, and fires on tick 17.
    /// </summary>
    [Theory]
    [InlineData(EventTimeMode.Unscaled, 0.5f, 17)]
    [InlineData(EventTimeMode.Scaled, 0.5f, 33)]
    [InlineData(EventTimeMode.Unscaled, 1f, 17)]
    [InlineData(EventTimeMode.Scaled, 1f, 17)]
    public void A_time_delay_fires_once_the_game_time_passes_its_wait(EventTimeMode mode, float timeScale, int expectedTicks)
    {
        // Wait 2 s: in Unscaled mode that is 2 × time scale of game time; fires when the time is strictly past it.
        Time.timeScale = timeScale;
        Frame();
        var ticks = 0;
        var firedAt = -1;
        EventManagerTools.StartEvent(new DelayedTimeCallEventEntry
        {
            eventTimeMode = mode,
            waitForSeconds = 2f,
            methodToCall = () => firedAt = ticks,
        });
        // Started last, so it runs before the delay within a tick, and firedAt therefore includes
        // the current tick.
        EventManagerTools.StartEvent(new InfiniteLoop_DeltaTimeEventEntry { killSwitchPredicate = () => false, methodToCall = () => ticks++ });

        Frame(40);

        Assert.Equal(expectedTicks, firedAt);
    }

    [Fact]
    public void A_time_delay_started_late_in_the_run_still_waits_its_full_time()
    {
        // A manager that took its start time as 0 would set the target to 2 s, long past by now,
        // and fire at once.
        Frame(80); // 10 s of game time before the manager exists
        var fired = 0;
        EventManagerTools.StartEvent(new DelayedTimeCallEventEntry { waitForSeconds = 2f, methodToCall = () => fired++ });

        // Sixteen ticks reach the target exactly, which is not enough; the next one goes past it.
        Frame(16);
        Assert.Equal(0, fired);

        Frame();
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// Reports are the elapsed share of the duration. Steps of 0.125 give seven values up to 0.875
    /// and then 1; at half speed, steps of 0.0625 give fifteen. The unscaled case runs at time
    /// scale 0 and still advances.
    /// </summary>
    [Theory]
    [InlineData(EventTimeMode.Scaled, 1f, 7)]
    [InlineData(EventTimeMode.Unscaled, 0f, 7)]
    [InlineData(EventTimeMode.Scaled, 0.5f, 15)]
    public void A_timer_reports_rising_values_below_one_then_exactly_one_then_finishes(EventTimeMode mode, float timeScale, int reportsBelowOne)
    {
        Time.timeScale = timeScale;
        Frame();
        var reports = new List<float>();
        EventManagerTools.StartEvent(new Timer_DeltaTimeEventEntry
        {
            eventTimeMode = mode,
            duration = 1f,
            methodToCall = reports.Add,
            onFinishCall = () => _journal.Add($"finish after {reports.Count}"),
        });

        Frame(40);

        Assert.Equal(reportsBelowOne + 1, reports.Count);
        // The duration is 1 s, so the time of one tick is also the first value reported.
        var step = (mode == EventTimeMode.Scaled ? timeScale : 1f) * FrameSeconds;
        Assert.Equal(step, reports[0]);
        for (var i = 1; i < reportsBelowOne; i++)
        {
            Assert.True(reports[i] > reports[i - 1] && reports[i] < 1f);
        }

        Assert.Equal(1f, reports[^1]);
        // The text holds the number of reports at the moment of finishing, so it proves that the
        // final 1 came before the finish call and that the call came once.
        Assert.Equal([$"finish after {reports.Count}"], _journal);
        Assert.Equal(0, Running);
    }

    [Fact]
    public void A_timer_of_zero_duration_reports_one_at_its_first_tick_even_when_paused()
    {
        Time.timeScale = 0f;
        var reports = new List<float>();
        // With no time passed and no duration there is no ratio to compute, so the timer must go
        // straight to 1. It also has no finish call, which has to be allowed.
        EventManagerTools.StartEvent(new Timer_DeltaTimeEventEntry { methodToCall = reports.Add });

        Frame(3);

        Assert.Equal([1f], reports);
    }

    [Fact]
    public void A_threshold_loop_calls_at_its_first_tick_then_every_two_waits_until_killed()
    {
        Frame(80); // game time 10
        var calls = new List<float>();
        var finished = 0;
        // The first call needs no wait and comes one tick in, at 10.125. With a wait of 1 s the
        // next ones follow 2.125 s later each, at 12.25 and 14.375, after which the kill switch
        // ends the loop.
        EventManagerTools.StartEvent(new InfiniteLoop_ThresholdEventEntry
        {
            waitForSeconds = 1f,
            killSwitchPredicate = () => calls.Count == 3,
            methodToCall = () => calls.Add(Time.time),
            onFinishCall = () => finished++,
        });

        Frame(80);

        Assert.Equal(3, calls.Count);
        Assert.Equal(10.125f, calls[0]);
        for (var i = 1; i < calls.Count; i++)
        {
            var gap = calls[i] - calls[i - 1];
            // The gap must be strictly more than twice the wait and may run over by one tick at
            // most.
            Assert.True(gap > 2f && gap <= 2f + FrameSeconds, $"gap {gap}");
        }

        Assert.Equal(1, finished);
        Assert.Equal(0, Running);
    }

    [Fact]
    public void An_unscaled_threshold_loop_measures_its_wait_in_real_time()
    {
        Time.timeScale = 0.5f;
        // At half speed 160 frames are 10 s of game time but 20 s of real time, so the two clocks
        // are well apart when the loop starts.
        Frame(160); // game time 10
        var calls = new List<float>();
        EventManagerTools.StartEvent(new InfiniteLoop_ThresholdEventEntry
        {
            eventTimeMode = EventTimeMode.Unscaled,
            waitForSeconds = 2f,
            killSwitchPredicate = () => false,
            methodToCall = () => calls.Add(Time.unscaledTime),
        });

        Frame(100);

        for (var i = 1; i < calls.Count; i++)
        {
            var gap = calls[i] - calls[i - 1];
            // Twice the wait of 2 s in real time. Measured in game time at half speed, the gap
            // would be about 8 s.
            Assert.True(gap > 4f && gap <= 4f + FrameSeconds, $"gap {gap}");
        }
    }

    [Fact]
    public void A_predicate_loop_calls_on_every_true_wait_and_once_more_when_killed()
    {
        var frame = 0;
        var calls = 0;
        // This entry has no method for the repeated calls: onFinishCall runs on each true wait and
        // again at the kill, so one counter sees both.
        EventManagerTools.StartEvent(new InfiniteLoop_PredicateEventEntry
        {
            waitEvery = () => frame % 2 == 0,
            killSwitchPredicate = () => frame == 6,
            onFinishCall = () => calls++,
        });
        EventManagerTools.StartEvent(new InfiniteLoop_DeltaTimeEventEntry { killSwitchPredicate = () => false, methodToCall = () => frame++ });

        Frame(10);

        // The counter entry runs first (entries go from the last started back), so ticks see frame = 1..: true at 2 and 4, killed at 6.
        Assert.Equal(3, calls);
        // The entry left over is the frame counter, whose kill switch is never true.
        Assert.Equal(1, Running);
    }

    [Theory]
    [InlineData("delta loop")]
    [InlineData("threshold loop")]
    [InlineData("predicate loop")]
    [InlineData("predicate call")]
    public void An_entry_missing_its_predicate_is_dropped_at_its_first_tick_without_calling(string kind)
    {
        var called = 0;
        // The loops also get a finish call where they have one, so the zero below shows that
        // dropping an entry is not treated as finishing it.
        EventEntryBase entry = kind switch
        {
            "delta loop" => new InfiniteLoop_DeltaTimeEventEntry { methodToCall = () => called++, onFinishCall = () => called++ },
            "threshold loop" => new InfiniteLoop_ThresholdEventEntry { methodToCall = () => called++, onFinishCall = () => called++ },
            "predicate loop" => new InfiniteLoop_PredicateEventEntry { onFinishCall = () => called++ },
            _ => new DelayedPredicateCallEventEntry { methodToCall = () => called++ },
        };
        EventManagerTools.StartEvent(entry);

        Frame();

        Assert.Equal(0, called);
        Assert.Equal(0, Running);
    }

    [Fact]
    public void A_failing_entry_is_dropped_logged_and_counted_once_while_the_others_of_that_tick_still_run()
    {
        var before = 0;
        var after = 0;
        EventManagerTools.StartEvent(new InfiniteLoop_DeltaTimeEventEntry { killSwitchPredicate = () => false, methodToCall = () => before++ });
        // Stands between two healthy entries, so removing it in the middle of a tick must neither
        // skip nor repeat a neighbour.
        EventManagerTools.StartEvent(new InfiniteLoop_DeltaTimeEventEntry
        {
            killSwitchPredicate = () => false,
            methodToCall = () => throw new InvalidOperationException("broken"),
        });
        EventManagerTools.StartEvent(new InfiniteLoop_DeltaTimeEventEntry { killSwitchPredicate = () => false, methodToCall = () => after++ });

        Frame(3);

        Assert.Equal(3, before);
        Assert.Equal(3, after);
        Assert.Equal(2, Running);
        // Three frames but a single exception: the entry was dropped at its first failure and not
        // tried again.
        Assert.Equal(["InvalidOperationException: broken"], Host.Exceptions);
        Assert.Contains("broken", Assert.Single(Logged, l => l.Level == LogLevel.Error).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_started_by_an_entry_first_runs_on_the_next_tick()
    {
        var innerAt = -1;
        // With no frames to wait, the outer entry calls in frame 1. The inner one is added while
        // that tick is still running and must wait for the next, so it calls in frame 2.
        EventManagerTools.StartEvent(new DelayedFramesCallEventEntry
        {
            framesToWait = 0,
            methodToCall = () => EventManagerTools.StartEvent(new DelayedFramesCallEventEntry
            {
                framesToWait = 0,
                methodToCall = () => innerAt = Time.frameCount,
            }),
        });

        Frame(3);

        Assert.Equal(2, innerAt);
    }

    [Fact]
    public void Entries_survive_scene_loads()
    {
        Host.RegisterScene(1, "Map", _ => { });
        var fired = 0;
        // Three frames of waiting put the call on the fourth tick, well after the load. If the
        // load took the manager with it, fired would stay 0.
        EventManagerTools.StartEvent(new DelayedFramesCallEventEntry { framesToWait = 3, methodToCall = () => fired++ });
        SceneManager.LoadScene(1);

        Frame(5);

        Assert.Equal(1, fired);
        Assert.Equal(EventManagerTools.ObjectName, EventManagerTools.instance!.name);
    }

    [Fact]
    public void The_manager_records_the_engine_clock_at_the_start_of_its_tick()
    {
        Time.timeScale = 0.5f;
        // A plain base entry is enough to bring the manager into being, and it does nothing that
        // could disturb the clock values.
        EventManagerTools.StartEvent(new EventEntryBase());
        Frame(2);

        Assert.Equal(Time.time, EventManagerTools.time);
        Assert.Equal(0.5f, EventManagerTools.timeScale);
        // At half speed this is 0.0625 s, while the unscaled value below stays at 0.125 s.
        Assert.Equal(FrameSeconds * 0.5f, EventManagerTools.deltaTime);
        Assert.Equal(FrameSeconds, EventManagerTools.unscaledDeltaTime);
        Assert.Equal(1, Running); // the base entry never finishes
    }
}
