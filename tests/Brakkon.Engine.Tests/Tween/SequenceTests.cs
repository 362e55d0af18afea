/*
 * Covers tween sequences: how children, intervals and callbacks are placed on the timeline, in
 * what order events fire, and what looping, completing, killing and jumping do to the children.
 * Tests build a sequence on Box values, move the host on by known times and compare the boxes with
 * hand-worked positions. Logged and Mark write event names to _log, so one list shows the order
 * across tweens and callbacks. The host is shared engine state, so the class runs in the "Statics"
 * collection and disposes it after each test.
 */
namespace Brakkon.Engine.Tests.Tweening;

[Collection("Statics")]
public sealed class SequenceTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });
    private readonly List<string> _log = new();
    private readonly Box _x = new();
    private readonly Box _y = new();
    private readonly Box _z = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a tween write name.start and name.complete to the log, and returns it so that it can
    /// go straight into Append.
    /// </summary>
    private Tween Logged(Tween t, string name) =>
        t.OnStart(() => _log.Add(name + ".start")).OnComplete(() => _log.Add(name + ".complete"));

    private Action Mark(string name) => () => _log.Add(name);

    [Fact]
    public void Append_join_and_insert_place_tweens_on_the_timeline()
    {
        // Resulting spans: first x 0 to 1 s, y alongside it, second x 1 to 2 s, and z 0.5 to 1 s.
        // Insert takes an absolute time and does not lengthen the sequence here.
        var s = Tweens.Sequence()
            .Append(_x.Linear(10f, 1f))
            .Join(_y.Linear(10f, 1f))
            .Append(_x.Linear(20f, 1f))
            .Insert(0.5f, _z.Linear(1f, 0.5f));
        Assert.Equal(2f, s.Duration());

        _host.Step(0.5f);
        Assert.Equal(5f, _x.x, 3);
        Assert.Equal(5f, _y.x, 3);
        Assert.Equal(0f, _z.x, 3);

        _host.Step(0.5f);
        Assert.Equal(10f, _x.x, 3);
        Assert.Equal(10f, _y.x);
        Assert.Equal(1f, _z.x);

        // The second x tween reads its start when the playhead reaches it: where the first one ended.
        _host.Step(0.5f);
        Assert.Equal(15f, _x.x, 3);
        _host.Step(0.5f);
        Assert.Equal(20f, _x.x);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Intervals_and_prepends_shift_the_timeline()
    {
        // Each prepend pushes everything already placed to the right: x starts at 0.5, then 0.75,
        // then 1 s. y takes 0 to 0.25 s, and x ends at 2 s.
        var s = Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(_x.Linear(10f, 1f))
            .PrependInterval(0.25f)
            .Prepend(_y.Linear(1f, 0.25f));
        Assert.Equal(2f, s.Duration());

        _host.Step(0.25f);
        Assert.Equal(1f, _y.x);
        _host.Step(0.75f);
        Assert.Equal(0f, _x.x, 3);
        _host.Step(0.5f);
        Assert.Equal(5f, _x.x, 3);
    }

    [Fact]
    public void Callbacks_and_child_events_fire_once_each_in_time_order()
    {
        Tweens.Sequence()
            .AppendCallback(Mark("at0"))
            .Append(Logged(_x.Linear(1f, 1f), "a"))
            .AppendCallback(Mark("c1"))
            .InsertCallback(0.5f, Mark("half"))
            .Append(Logged(_y.Linear(1f, 1f), "b"))
            .AppendCallback(Mark("c2"))
            .OnComplete(Mark("seq.complete"));

        // Steps 1 s past the end, so an event that fired twice or was dropped at the end would
        // show in the log.
        _host.Step(3f);
        Assert.Equal(new[] { "at0", "a.start", "half", "a.complete", "c1", "b.start", "b.complete", "c2", "seq.complete" }, _log);
    }

    [Fact]
    public void One_frame_that_crosses_several_callbacks_fires_them_in_time_order()
    {
        Tweens.Sequence()
            .Append(Logged(_x.Linear(1f, 1f), "a"))
            .Append(Logged(_y.Linear(1f, 1f), "b"))
            .InsertCallback(1.5f, Mark("late"))
            .InsertCallback(0.5f, Mark("early"))
            .InsertCallback(1f, Mark("mid"))
            .SetUpdate(true);

        _host.RunFrame(0.1f);
        _log.Clear();
        // Carries the playhead from 0.1 to 1.7 s in one frame, across 0.5, 1 and 1.5 s. a.start
        // belongs to the earlier frame and was cleared from the log; b is left 0.7 s in.
        _host.RunFrame(1.6f);
        // Events at the same time fire in insertion order: b was added before mid.
        Assert.Equal(new[] { "early", "a.complete", "b.start", "mid", "late" }, _log);
        Assert.Equal(1f, _x.x);
        Assert.Equal(0.7f, _y.x, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Complete_applies_every_child_end_in_order_and_fires_callbacks_only_when_asked(bool withCallbacks)
    {
        // x has two children, so completing has to apply them in timeline order: 20 is right, and
        // 10 would mean that the first was applied last.
        var s = Tweens.Sequence()
            .Append(Logged(_x.Linear(10f, 1f), "a"))
            .AppendCallback(Mark("c1"))
            .Append(_x.Linear(20f, 1f))
            .Join(_y.Linear(5f, 0.5f))
            .OnComplete(Mark("seq.complete"));
        _host.Step(0.25f);
        _log.Clear();

        s.Complete(withCallbacks);

        Assert.Equal(20f, _x.x);
        Assert.Equal(5f, _y.x);
        Assert.False(s.IsActive());
        // Without callbacks even the sequence's own OnComplete stays silent. b-style start events
        // do not appear because only the first child is logged.
        Assert.Equal(withCallbacks ? new[] { "a.complete", "c1", "seq.complete" } : Array.Empty<string>(), _log);
    }

    [Fact]
    public void Nested_tweens_belong_to_the_sequence()
    {
        var child = _x.Linear(10f, 1f);
        var s = Tweens.Sequence().Append(child);
        // Only the sequence counts as playing; its child is driven by it and not listed
        // separately.
        Assert.Equal(1, Tweens.PlayingCount);
        Assert.False(Tweens.IsTweening(child));

        // Both calls on a nested tween have no effect: it stays active and x still reaches 5 at
        // half time.
        child.Pause();
        child.Kill();
        _host.Step(0.5f);
        Assert.True(child.IsActive());
        Assert.Equal(5f, _x.x, 3);

        // Killing the sequence takes the child with it and leaves x where it was, without
        // completing.
        s.Kill();
        Assert.False(child.IsActive());
        _host.Step(0.5f);
        Assert.Equal(5f, _x.x, 3);
    }

    [Fact]
    public void A_started_tween_or_sequence_cannot_be_rearranged()
    {
        var started = _x.Linear(1f, 1f);
        _host.StepFrames(1);
        // A tween that has already run is refused, so the sequence stays empty with a duration of
        // 0.
        var s = Tweens.Sequence().Append(started);
        Assert.Equal(0f, s.Duration());

        var s2 = Tweens.Sequence().Append(_y.Linear(1f, 1f));
        _host.StepFrames(1);
        // The reverse case: the sequence itself has started, so the append is ignored and the
        // duration stays 1.
        s2.Append(_z.Linear(1f, 1f));
        Assert.Equal(1f, s2.Duration());
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 2f, 0f)]
    [InlineData(LoopType.Restart, 2f, 10f)]
    public void Sequence_loops_restart_or_play_back(LoopType type, float seconds, float expected)
    {
        // Two loops of 1 s. At 1.5 s both types are half way through the second pass and give 5;
        // at 1.25 s yoyo has come back a quarter, to 7.5. After 2 s restart rests at 10 and yoyo
        // at its start, 0.
        Tweens.Sequence().Append(_x.Linear(10f, 1f)).SetLoops(2, type);
        _host.Step(seconds);
        Assert.Equal(expected, _x.x, 3);
    }

    [Fact]
    public void Each_restart_loop_fires_the_callbacks_again_including_those_at_zero()
    {
        var steps = 0;
        Tweens.Sequence()
            .AppendCallback(Mark("start"))
            .Append(_x.Linear(1f, 1f))
            .AppendCallback(Mark("end"))
            .SetLoops(3)
            .OnStepComplete(() => steps++);
        // Covers all three loops in one call. The callback at time 0 must fire on every pass, and
        // the step count includes the last one.
        _host.Step(3f);
        Assert.Equal(new[] { "start", "end", "start", "end", "start", "end" }, _log);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_children_backwards_in_reverse_order()
    {
        Tweens.Sequence()
            .Append(_x.Linear(10f, 1f))
            .Append(_x.Linear(20f, 1f))
            .SetLoops(2, LoopType.Yoyo);
        // The way out takes 2 s, so at 3 s the playhead is back at 1 s, where the second child
        // started from 10. The first child then runs back from 10 to 0.
        _host.Step(3f);
        Assert.Equal(10f, _x.x, 3);
        _host.Step(0.5f);
        Assert.Equal(5f, _x.x, 3);
        _host.Step(0.5f);
        Assert.Equal(0f, _x.x);
    }

    [Fact]
    public void Nested_sequences_and_child_delays_keep_their_places()
    {
        var inner = Tweens.Sequence().Append(_y.Linear(1f, 0.5f)).AppendCallback(Mark("inner.end"));
        // A child's delay counts towards its length: x waits until 0.5 s and ends at 1 s, and
        // inner fills 1 to 1.5 s.
        var outer = Tweens.Sequence()
            .Append(_x.Linear(1f, 0.5f).SetDelay(0.5f))
            .Append(inner)
            .AppendCallback(Mark("outer.end"));
        Assert.Equal(1.5f, outer.Duration());

        _host.Step(0.5f);
        Assert.Equal(0f, _x.x, 3);
        _host.Step(0.5f);
        Assert.Equal(1f, _x.x);
        Assert.Equal(0f, _y.x, 3);
        _host.Step(0.5f);
        Assert.Equal(1f, _y.x);
        // Both callbacks fall at 1.5 s; the inner sequence finishes before the outer one goes on
        // to its own.
        Assert.Equal(new[] { "inner.end", "outer.end" }, _log);
    }

    [Fact]
    public void Goto_back_replays_the_timeline_silently()
    {
        var s = Tweens.Sequence()
            .Append(_x.Linear(10f, 1f))
            .AppendCallback(Mark("c"))
            .Append(_x.Linear(20f, 1f))
            .SetAutoKill(false);
        _host.Step(2f);
        _log.Clear();

        // Jumping back must undo the second child and put x on the first one's path. The later
        // jump to 1.5 s passes the callback at 1 s again, and it must not fire.
        s.Goto(0.5f);
        Assert.Equal(5f, _x.x, 3);
        s.Goto(1.5f);
        Assert.Equal(15f, _x.x, 3);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_sequence_with_a_real_time_update_runs_through_a_pause()
    {
        // With time stopped, only a tween on unscaled time can move on.
        Time.timeScale = 0f;
        var s = Tweens.Sequence().Append(_x.Linear(10f, 1f)).SetUpdate(true);
        _host.Step(1f);
        Assert.Equal(10f, _x.x);
        Assert.False(s.IsActive());
    }
}
