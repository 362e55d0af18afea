/*
 * Checks what can be done with a tween once it exists: complete, kill, pause, loop or restart it,
 * shape it with a curve, or aim it at values, rotations and scene objects. Each test makes its
 * tweens, advances a GameHost by frames or seconds, then compares the tweened value, the tween's
 * state and the callbacks that ran. A frame of StepFrames lasts 1/60 s, so 30 frames bring a
 * one-second linear tween from 0 to 10 to the value 5. xUnit builds a new instance for each test
 * case, so each starts with its own host and an empty log.
 */
namespace Brakkon.Engine.Tests.Tweening;

/// <summary>
/// Tweens and Time hold static state. xUnit does not run tests of one collection in parallel, so
/// test classes that share this name cannot disturb each other's clocks and counts.
/// </summary>
[Collection("Statics")]
public sealed class TweenControlTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each callback appends to the one shared list, so the order of entries is the order in which
    /// the callbacks ran. The tween is returned to let a test wrap its creation in one expression.
    /// </summary>
    private Tween Logged(Tween t, string name) =>
        t.OnStart(() => _log.Add(name + ".start"))
            .OnComplete(() => _log.Add(name + ".complete"))
            .OnKill(() => _log.Add(name + ".kill"));

    /// <summary>
    /// The frame count decides whether the tween has started when Complete is called: with 0 it
    /// never ran, with 20 it is a third of the way through.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    [InlineData(true, 20)]
    [InlineData(false, 20)]
    public void Complete_jumps_to_the_end_and_runs_OnComplete_only_with_callbacks(bool withCallbacks, int framesFirst)
    {
        var box = new Box { x = 2f };
        var tween = Logged(box.Linear(10f, 1f), "t");
        _host.StepFrames(framesFirst);
        // Drops the "t.start" entry that the 20 frames produced, so the log holds only what
        // Complete causes.
        _log.Clear();

        tween.Complete(withCallbacks);

        Assert.Equal(10f, box.x);
        Assert.True(tween.IsComplete());
        Assert.False(tween.IsActive());
        // The kill entry is expected in both cases: a completed tween is removed by default, and
        // withCallbacks does not hold back OnKill.
        var expected = withCallbacks ? new[] { "t.complete", "t.kill" } : new[] { "t.kill" };
        // A tween completed before its first frame has its start still to come, so OnStart runs
        // first, though only when callbacks are wanted.
        if (framesFirst == 0 && withCallbacks)
        {
            expected = new[] { "t.start", "t.complete", "t.kill" };
        }

        Assert.Equal(expected, _log);
        // More frames must leave the value alone, which shows that the finished tween no longer
        // writes to the box.
        _host.StepFrames(5);
        Assert.Equal(10f, box.x);
    }

    /// <summary>
    /// The start value is normally read when a tween begins to run. Complete has to read it before
    /// it can work out a relative end: 3 + 2 = 5, where an unread start of 0 would give 2.
    /// </summary>
    [Fact]
    public void Complete_of_a_relative_tween_that_never_ran_reads_its_start_first()
    {
        var box = new Box { x = 3f };
        var tween = box.Linear(2f, 1f).SetRelative();
        tween.Complete();
        Assert.Equal(5f, box.x);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_where_it_is_or_at_the_end_when_completing(bool complete)
    {
        var box = new Box();
        var tween = Logged(box.Linear(10f, 1f), "t");
        _host.StepFrames(30);
        _log.Clear();

        tween.Kill(complete);

        Assert.False(tween.IsActive());
        Assert.Equal(complete ? new[] { "t.complete", "t.kill" } : new[] { "t.kill" }, _log);
        var at = box.x;
        // 30 of 60 frames give 5. The comparison allows for rounding because the elapsed time is a
        // sum of frame lengths.
        Assert.Equal(complete ? 10f : 5f, at, 3);
        _host.StepFrames(60);
        Assert.Equal(at, box.x);
    }

    /// <summary>
    /// Both shortcuts on car use its transform as their target, and the cop tween can be found by
    /// target or by the id "chase". The calls return how many tweens they reached, which the test
    /// uses to prove that the others were left out.
    /// </summary>
    [Fact]
    public void Target_and_id_operations_reach_only_their_tweens()
    {
        var car = new GameObject("car").transform;
        var cop = new GameObject("cop").transform;
        var a = car.DOMoveX(10f, 1f);
        var b = car.DOScale(2f, 1f);
        var c = cop.DOMoveX(10f, 1f).SetId("chase");
        Assert.Equal(3, Tweens.PlayingCount);
        Assert.True(Tweens.IsTweening(car));
        Assert.True(Tweens.IsTweening("chase"));

        Assert.Equal(1, Tweens.Pause("chase"));
        // A paused tween still counts as tweening its target; only the stricter query, which also
        // asks for playing, leaves it out.
        Assert.True(Tweens.IsTweening(cop));
        Assert.False(Tweens.IsTweening(cop, alsoCheckIfIsPlaying: true));
        Assert.Equal(2, Tweens.PlayingCount);

        Assert.Equal(2, car.DOKill());
        Assert.False(a.IsActive());
        Assert.False(b.IsActive());
        Assert.True(c.IsActive());
        Assert.False(Tweens.IsTweening(car));
        // No frame has run, and a kill without completing writes nothing, so the car is still at
        // the origin.
        Assert.Equal(new Vector3(0, 0, 0), car.position);

        // Completing by target also reaches the paused tween, and it was the last active one.
        Assert.Equal(1, cop.DOComplete());
        Assert.Equal(10f, cop.position.x);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_complete_by_target_with_or_without_callbacks()
    {
        var t = new GameObject("t").transform;
        var completed = 0;
        t.DOMoveX(4f, 1f).OnComplete(() => completed++);
        t.DOMoveY(4f, 1f).OnComplete(() => completed++);
        // Both tweens jump to their ends, giving x = 4 and y = 4, while the counter stays at 0
        // because callbacks were declined.
        Assert.Equal(2, Tweens.Complete(t, withCallbacks: false));
        Assert.Equal(0, completed);
        Assert.Equal(new Vector3(4, 4, 0), t.position);

        t.DOMoveZ(4f, 1f).OnComplete(() => completed++);
        // Callbacks run by default here. The count becomes 1, not 3, because the first two tweens
        // are already gone.
        Tweens.Complete(t);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void KillAll_kills_every_root_tween()
    {
        var box = new Box();
        box.Linear(1f, 1f);
        Tweens.Sequence().Append(box.Linear(2f, 1f));
        // Three tweens were made but two are counted: the one appended to the sequence belongs to
        // it and is not a root.
        Assert.Equal(2, Tweens.KillAll());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_destroyed_target_kills_its_tween_silently_at_the_next_update()
    {
        var go = new GameObject("car");
        var setterRuns = 0;
        var killed = 0;
        // Tweens.To receives only delegates and cannot tell which object they touch. SetTarget
        // ties the tween to the transform, so that its destruction can end the tween.
        var tween = Tweens.To(() => go.transform.position.x, x =>
            {
                setterRuns++;
                go.transform.position = new Vector3(x, 0, 0);
            }, 10f, 1f)
            .SetTarget(go.transform)
            .OnKill(() => killed++);
        _host.StepFrames(10);

        // Destroy takes effect at the end of the next frame; the frame after that finds the target dead.
        EngineObject.Destroy(go);
        _host.StepFrames(1);
        // Taken after the frame in which the destruction takes effect; an equal count three frames
        // later proves that the setter was not called on the dead object.
        var runs = setterRuns;
        _host.StepFrames(3);

        Assert.False(tween.IsActive());
        Assert.Equal(1, killed);
        Assert.Equal(runs, setterRuns);
        Assert.Empty(_host.Exceptions);
    }

    /// <summary>
    /// The shortcuts need no SetTarget call, since they record their transform as the target
    /// themselves. Both a punch and a plain move are cut off in mid-run and must vanish without an
    /// exception.
    /// </summary>
    [Fact]
    public void Shortcut_tweens_of_an_immediately_destroyed_object_end_without_errors()
    {
        var go = new GameObject("popup");
        var t = go.transform;
        t.DOPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.5f);
        t.DOMove(Vector3.one, 1f);
        _host.StepFrames(5);
        EngineObject.DestroyImmediate(go);
        _host.StepFrames(5);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void A_throwing_setter_is_reported_and_kills_only_its_tween()
    {
        var box = new Box();
        // The setter throws on the first frame. The tween is killed there, so the 60 frames report
        // one exception rather than one per frame, and the other tween still reaches 10.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        var good = box.Linear(10f, 1f);
        _host.StepFrames(60);
        Assert.False(bad.IsActive());
        Assert.Equal(10f, box.x);
        Assert.False(good.IsActive());
        Assert.Single(_host.Exceptions);
    }

    /// <summary>
    /// The set of running tweens changes while it is being updated: the callback removes one tween
    /// and adds another from inside the update of a third.
    /// </summary>
    [Fact]
    public void Callbacks_may_kill_and_create_tweens_while_tweens_update()
    {
        var box = new Box();
        var other = new Box();
        Tween? follow = null;
        var victim = other.Linear(10f, 5f);
        box.Linear(1f, 0.5f).OnComplete(() =>
        {
            victim.Kill();
            follow = box.Linear(3f, 0.5f);
        });
        _host.StepFrames(30);
        Assert.False(victim.IsActive());
        Assert.NotNull(follow);
        // The 0.5 s tween ends on frame 30, and the tween made in its callback does not move in
        // that same frame, so the value is still 1. Its own 30 frames then lead to 3.
        Assert.Equal(1f, box.x);

        _host.StepFrames(30);
        Assert.Equal(3f, box.x);
    }

    /// <summary>
    /// At 1.25 s a Yoyo tween is a quarter into its way back, so 10 - 2.5 = 7.5, and an even number
    /// of loops ends at 0. Incremental adds each loop's change to the last: at 1.5 s it stands at
    /// 10 + 5 = 15. The step callback counts finished loops, the last one included.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1.5f, 5f, 1)]
    [InlineData(LoopType.Restart, 3, 3f, 10f, 3)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 7.5f, 1)]
    [InlineData(LoopType.Yoyo, 2, 2f, 0f, 2)]
    [InlineData(LoopType.Yoyo, 3, 3f, 10f, 3)]
    [InlineData(LoopType.Incremental, 3, 1.5f, 15f, 1)]
    [InlineData(LoopType.Incremental, 3, 3f, 30f, 3)]
    public void Loops_restart_mirror_or_add_up(LoopType type, int loops, float seconds, float expected, int steps)
    {
        var box = new Box();
        var stepCount = 0;
        box.Linear(10f, 1f).SetLoops(loops, type).OnStepComplete(() => stepCount++);
        _host.Step(seconds);
        Assert.Equal(expected, box.x, 3);
        Assert.Equal(steps, stepCount);
    }

    [Fact]
    public void One_long_frame_crosses_several_loops_and_reports_each()
    {
        var box = new Box();
        var steps = 0;
        var completes = 0;
        box.Linear(10f, 1f).SetLoops(4).SetUpdate(true).OnStepComplete(() => steps++).OnComplete(() => completes++);
        _host.RunFrame(0.1f);
        // Elapsed time becomes 0.1 + 2.4 = 2.5 s: two loops are finished within one frame and the
        // third is half done, so the value is 5.
        _host.RunFrame(2.4f);
        Assert.Equal(5f, box.x, 3);
        Assert.Equal(2, steps);
        // The frame is far longer than the 1.5 s that remain. Only the two loops left are
        // reported, which makes four, and completion comes once.
        _host.RunFrame(10f);
        Assert.Equal(4, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Infinite_loops_never_complete_and_Complete_ends_the_current_loop()
    {
        var box = new Box();
        var tween = box.Linear(10f, 1f).SetLoops(-1, LoopType.Yoyo);
        // After 10.5 s ten loops are done. The eleventh runs forward again, as every odd-numbered
        // Yoyo loop does, and is halfway at 5.
        _host.Step(10.5f);
        Assert.True(tween.IsPlaying());
        Assert.Equal(5f, box.x, 3);
        Assert.True(float.IsPositiveInfinity(tween.Duration()));

        // An endless tween has no last loop to jump to, so Complete goes to the end of the current
        // one, which is 10 on a forward loop.
        tween.Complete();
        Assert.False(tween.IsActive());
        Assert.Equal(10f, box.x);
    }

    [Fact]
    public void Restart_goes_back_to_the_start_value_and_plays_the_delay_again()
    {
        var box = new Box();
        // Without auto-kill the tween outlives its end, so it can still be queried as active after
        // completing.
        var tween = box.Linear(10f, 1f).SetDelay(0.5f).SetAutoKill(false);
        // One second covers the 0.5 s delay and half of the movement, so Restart has a value of
        // about 5 to undo.
        _host.StepFrames(60);
        tween.Restart();
        Assert.Equal(0f, box.x);
        // 29 frames are one short of the 0.5 s delay, so the value must not have moved. The next
        // 91 frames make two seconds, more than the 1.5 s needed.
        _host.StepFrames(29);
        Assert.Equal(0f, box.x);
        _host.StepFrames(91);
        Assert.Equal(10f, box.x);
        Assert.True(tween.IsComplete());
        Assert.True(tween.IsActive());
    }

    /// <summary>
    /// The end is the start plus the given value on each axis: (3, 1, 0) + (2, 0, 1) = (5, 1, 1),
    /// and a scale of 1 + 1 = 2.
    /// </summary>
    [Fact]
    public void Relative_tweens_add_to_the_start_value()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(3, 1, 0);
        t.DOMove(new Vector3(2, 0, 1), 1f).SetRelative();
        t.DOScale(1f, 1f).SetRelative();
        _host.StepFrames(60);
        Assert.Equal(new Vector3(5, 1, 1), t.position);
        Assert.Equal(new Vector3(2, 2, 2), t.localScale);
    }

    [Fact]
    public void Transform_shortcuts_reach_their_end_values()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        var t = GameObject.CreateChild("child", parent).transform;
        t.DOLocalMove(new Vector3(1, 2, 3), 0.5f);
        t.DORotate(new Vector3(0, 90, 0), 0.5f);
        t.DOScale(new Vector3(2, 3, 4), 0.5f);
        var other = new GameObject("other").transform;
        other.DOMoveY(4f, 0.5f);
        other.DOLocalRotate(new Vector3(0, 0, 45), 0.5f);
        _host.StepFrames(30);

        Assert.Equal(new Vector3(1, 2, 3), t.localPosition);
        // The parent stands at x = 10 without rotation or scale, so local (1, 2, 3) is world (11,
        // 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), t.position);
        // Rotations are compared by the angle between them, because q and -q describe the same
        // rotation and their components could differ.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), t.rotation) < 0.01f);
        Assert.Equal(new Vector3(2, 3, 4), t.localScale);
        Assert.Equal(4f, other.position.y);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 0, 45), other.localRotation) < 0.01f);
    }

    /// <summary>
    /// Fast turns 90 degrees, so half a second gives 45. The other modes keep the full turn of 360:
    /// a quarter second gives 90 and half a second 180, where a shortest-way turn to 360 would not
    /// move at all.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, 0.5f, 45f)]
    [InlineData(RotateMode.FastBeyond360, 0.25f, 90f)]
    [InlineData(RotateMode.LocalAxisAdd, 0.5f, 180f)]
    [InlineData(RotateMode.WorldAxisAdd, 0.5f, 180f)]
    public void Rotate_modes_take_their_own_way(RotateMode mode, float seconds, float expectedYaw)
    {
        var t = new GameObject("t").transform;
        var end = mode switch
        {
            RotateMode.Fast => new Vector3(0, 90, 0),
            RotateMode.FastBeyond360 => new Vector3(0, 360, 0),
            _ => new Vector3(0, 360, 0),
        };
        t.DORotate(end, 1f, mode).SetEase(Ease.Linear);
        _host.Step(seconds);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, expectedYaw, 0), t.rotation) < 0.05f,
            $"{mode}: {t.eulerAngles}");
    }

    /// <summary>
    /// From 350 to 10 degrees the short way is 20 degrees through 0, so halfway is the identity.
    /// The long way would be at 180.
    /// </summary>
    [Fact]
    public void A_quaternion_tween_takes_the_short_arc()
    {
        var t = new GameObject("t").transform;
        t.rotation = Quaternion.Euler(0, 350, 0);
        t.DORotateQuaternion(Quaternion.Euler(0, 10, 0), 1f).SetEase(Ease.Linear);
        _host.Step(0.5f);
        Assert.True(Quaternion.Angle(Quaternion.identity, t.rotation) < 0.05f);
    }

    [Fact]
    public void Generic_tweens_cover_each_value_type()
    {
        var v2 = Vector2.zero;
        var q = Quaternion.identity;
        var col = Color.black;
        var alpha = Color.red;
        Tweens.To(() => v2, v => v2 = v, new Vector2(4, -2), 1f).SetEase(Ease.Linear);
        Tweens.To(() => q, v => q = v, Quaternion.Euler(90, 0, 0), 1f).SetEase(Ease.Linear);
        Tweens.To(() => col, v => col = v, Color.white, 1f).SetEase(Ease.Linear);
        // Only the alpha channel is driven, from 1 to 0. The red channel is checked to stay at 1.
        Tweens.ToAlpha(() => alpha, v => alpha = v, 0f, 1f).SetEase(Ease.Linear);
        _host.StepFrames(30);
        Assert.Equal(2f, v2.x, 3);
        Assert.Equal(-1f, v2.y, 3);
        Assert.True(Quaternion.Angle(Quaternion.Euler(45, 0, 0), q) < 0.05f);
        Assert.Equal(0.5f, col.g, 3);
        Assert.Equal(0.5f, alpha.a, 3);
        Assert.Equal(1f, alpha.r);

        _host.StepFrames(30);
        Assert.Equal(new Vector2(4, -2), v2);
        Assert.Equal(Color.white, col);
        Assert.Equal(0f, alpha.a);
    }

    /// <summary>
    /// With the time scale at 0 the scaled call never gets nearer to its 0.5 s. The real-time call
    /// fires on frame 30, not on frame 29, and does not repeat in the 60 frames after.
    /// </summary>
    [Fact]
    public void A_delayed_call_runs_on_real_time_unless_told_otherwise()
    {
        Time.timeScale = 0f;
        var real = 0;
        var scaled = 0;
        Tweens.DelayedCall(0.5f, () => real++);
        Tweens.DelayedCall(0.5f, () => scaled++, ignoreTimeScale: false);
        _host.StepFrames(29);
        Assert.Equal(0, real);
        _host.StepFrames(1);
        Assert.Equal(1, real);
        _host.StepFrames(60);
        Assert.Equal(1, real);
        Assert.Equal(0, scaled);
    }

    [Fact]
    public void An_ease_curve_shapes_the_tween()
    {
        var box = new Box();
        // The curve passes through 0.8 at half time, so the value is 8 after 30 frames, where a
        // linear ease would give 5.
        Tweens.To(() => box.x, v => box.x = v, 10f, 1f).SetEase(AnimationCurve.LinearThrough((0, 0), (0.5f, 0.8f), (1, 1)));
        _host.StepFrames(30);
        Assert.Equal(8f, box.x, 3);
        _host.StepFrames(30);
        Assert.Equal(10f, box.x);
    }
}
