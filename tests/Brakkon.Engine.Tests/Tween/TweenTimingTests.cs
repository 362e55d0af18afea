/*
 * Checks when tweens move and which clock moves them: scaled or real time, delays, frame length,
 * pausing, and the frame in which a tween starts. Box gives the tests a plain value to animate,
 * and TweenSpawner makes a tween from inside a frame, which a test method cannot do from outside.
 * The tests set the static time scales, step the host by an exact number of frames and compare the
 * value and elapsed time with figures worked out by hand.
 */
namespace Brakkon.Engine.Tests.Tweening;

/// <summary>A value holder to tween without a scene object.</summary>
public sealed class Box
{
    public float x;
    public Vector3 v;

    /// <summary>
    /// The start value is fetched through the getter when the tween begins, so a write to x before
    /// then changes where it starts. The linear ease keeps expected values simple: from 0 they are
    /// end * elapsed / duration.
    /// </summary>
    public Tween Linear(float end, float duration) =>
        Tweens.To(() => x, value => x = value, end, duration).SetEase(Ease.Linear);
}

/// <summary>Creates a tween from its first Update, to check which frame the tween first moves in.</summary>
public sealed class TweenSpawner : Behaviour
{
    public readonly Box box = new();
    public Tween? tween;
    /// <summary>
    /// -1 means nothing recorded yet. It cannot be mistaken for a reading, because x runs from 0 to
    /// 10.
    /// </summary>
    public float seenAfterOwnFrame = -1f;

    protected override void Update()
    {
        // Assigned once, so later updates do not create more tweens on the same box.
        tween ??= box.Linear(10f, 1f);
    }

    protected override void LateUpdate()
    {
        // Keeps the first reading only, which is the value of x in the frame that created the
        // tween.
        if (seenAfterOwnFrame < 0f)
        {
            seenAfterOwnFrame = box.x;
        }
    }
}

[Collection("Statics")]
public sealed class TweenTimingTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The frame count is 60 / (timeScale * tweenScale), or 60 / tweenScale on real time. For
    /// example, 0.5 and 2 cancel out to 60, while 0.25 and 2 on real time give 30.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false, 60)]
    [InlineData(0.5f, 1f, false, 120)]
    [InlineData(2f, 1f, false, 30)]
    [InlineData(1f, 2f, false, 30)]
    [InlineData(1f, 0.5f, false, 120)]
    [InlineData(0.5f, 2f, false, 60)]
    [InlineData(0f, 1f, true, 60)]
    [InlineData(0.5f, 1f, true, 60)]
    [InlineData(0.25f, 2f, true, 30)]
    [InlineData(0f, 0.5f, true, 120)]
    public void A_one_second_tween_ends_after_exactly_the_frames_its_clock_needs(float timeScale, float tweenScale, bool realTime,
        int frames)
    {
        Time.timeScale = timeScale;
        Tweens.timeScale = tweenScale;
        var box = new Box();
        var tween = box.Linear(10f, 1f).SetUpdate(realTime);

        _host.StepFrames(frames / 2);
        Assert.Equal(5f, box.x, 3);

        // Stops one frame short of the end. The tween must still be playing here and finish on the
        // next frame, so rounding in the summed time may not end it early or late.
        _host.StepFrames(frames / 2 - 1);
        Assert.True(tween.IsPlaying());
        Assert.True(box.x < 10f);

        _host.StepFrames(1);
        Assert.Equal(10f, box.x);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void A_scaled_tween_holds_while_the_game_is_paused_and_resumes_where_it_was()
    {
        var box = new Box();
        var tween = box.Linear(10f, 1f);
        _host.StepFrames(30);
        Time.timeScale = 0f;
        // Frames at time scale 0 add no time. The tween still reports that it is playing, because
        // its clock has stopped and not the tween itself.
        _host.StepFrames(600);
        Assert.Equal(5f, box.x, 3);
        Assert.True(tween.IsPlaying());

        Time.timeScale = 1f;
        _host.StepFrames(30);
        Assert.Equal(10f, box.x);
    }

    /// <summary>
    /// Each row's frame count times its frame length is 0.75 s, for example 6 * 0.125 or 27 / 36.
    /// </summary>
    [Theory]
    [InlineData(6, 0.125f)]
    [InlineData(45, 1f / 60f)]
    [InlineData(90, 1f / 120f)]
    [InlineData(27, 1f / 36f)]
    public void A_tween_lands_in_the_same_place_at_any_frame_rate(int frames, float frameSeconds)
    {
        var box = new Box();
        Tweens.To(() => box.x, v => box.x = v, 10f, 2f).SetEase(Ease.InOutCubic);
        for (var i = 0; i < frames; i++)
        {
            _host.RunFrame(frameSeconds);
        }

        // 0.75 s of 2 s, whatever the frame length.
        Assert.Equal(Easing.Evaluate(Ease.InOutCubic, 0.375f) * 10f, box.x, 4);
    }

    [Fact]
    public void A_tween_created_outside_a_frame_first_moves_in_the_next_frame_and_starts_then()
    {
        var box = new Box();
        var started = 0;
        var tween = box.Linear(10f, 1f).OnStart(() => started++);
        Assert.Equal(0f, box.x);
        Assert.Equal(0, started);

        _host.StepFrames(1);
        Assert.Equal(1, started);
        // The first frame counts in full: x is already 10/60 when it ends, rather than being spent
        // on starting.
        Assert.Equal(10f / 60f, box.x, 4);
        Assert.Equal(1f / 60f, tween.Elapsed(), 5);

        _host.StepFrames(10);
        Assert.Equal(1, started);
    }

    /// <summary>
    /// A tween made in Update gets no time from that frame, so its elapsed time stays 0 until the
    /// next one, which then counts in full.
    /// </summary>
    [Fact]
    public void A_tween_created_during_a_frame_waits_for_the_next_one()
    {
        var spawner = new GameObject("spawner").AddComponent<TweenSpawner>();
        _host.StepFrames(1);
        Assert.NotNull(spawner.tween);
        Assert.Equal(0f, spawner.seenAfterOwnFrame);
        Assert.Equal(0f, spawner.tween!.Elapsed());

        _host.StepFrames(1);
        Assert.Equal(10f / 60f, spawner.box.x, 4);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0f, true)]
    public void A_delay_runs_on_the_tweens_own_clock_before_start(float timeScale, bool realTime)
    {
        Time.timeScale = timeScale;
        var box = new Box();
        var started = 0;
        var tween = box.Linear(10f, 1f).SetDelay(0.5f).SetUpdate(realTime).OnStart(() => started++);
        // Real time ignores timeScale. Using 1 also avoids dividing by zero in the row where
        // timeScale is 0.
        var rate = realTime ? 1f : timeScale;
        var framesPerSecond = (int)(60 / rate);

        // One frame before the delay ends: 29 frames at scale 1, or 59 at scale 0.5, where a game
        // second takes 120 frames.
        _host.StepFrames(framesPerSecond / 2 - 1);
        Assert.Equal(0, started);
        Assert.Equal(0f, box.x);

        _host.StepFrames(1);
        Assert.Equal(1, started);

        _host.StepFrames(framesPerSecond / 2);
        Assert.Equal(5f, box.x, 3);

        _host.StepFrames(framesPerSecond / 2);
        Assert.Equal(10f, box.x);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void A_start_value_is_read_when_the_delay_ends_not_when_the_tween_is_made()
    {
        var box = new Box { x = 1f };
        box.Linear(11f, 1f).SetDelay(0.5f);
        _host.StepFrames(10);
        box.x = 5f;
        _host.StepFrames(50);
        // The delay ends on frame 30, when x is 5. Half a second later x is 5 + (11 - 5) / 2 = 8;
        // a start of 1, read at creation, would have given 6.
        Assert.Equal(8f, box.x, 3);
    }

    [Fact]
    public void Goto_and_the_elapsed_queries_agree()
    {
        var box = new Box();
        var tween = box.Linear(10f, 2f).SetLoops(2);
        Assert.Equal(4f, tween.Duration());
        Assert.Equal(2f, tween.Duration(includeLoops: false));

        // 3 s into two loops of 2 s means one loop done and 1 s of the second: x = 5, 3/4 of the
        // whole and 1/2 of the loop.
        tween.Goto(3f);
        Assert.Equal(5f, box.x, 4);
        Assert.Equal(3f, tween.Elapsed(), 4);
        Assert.Equal(1f, tween.Elapsed(includeLoops: false), 4);
        Assert.Equal(0.75f, tween.ElapsedPercentage(), 4);
        Assert.Equal(0.5f, tween.ElapsedPercentage(includeLoops: false), 4);
        Assert.Equal(1, tween.CompletedLoops());
        // Goto leaves the tween paused unless andPlay is set, which is why the 30 frames below do
        // not move it.
        Assert.False(tween.IsPlaying());

        _host.StepFrames(30);
        Assert.Equal(5f, box.x, 4);

        // Reaching the end through Goto completes the tween without killing it, so a later Goto
        // can take it back.
        tween.Goto(4f);
        Assert.True(tween.IsComplete());
        Assert.True(tween.IsActive());
        Assert.Equal(10f, box.x);

        tween.Goto(1f, andPlay: true);
        Assert.False(tween.IsComplete());
        _host.StepFrames(30);
        // Continues from 1 s for another 0.5 s, so 1.5 of 2 s gives 7.5.
        Assert.Equal(7.5f, box.x, 3);
    }

    [Fact]
    public void A_paused_tween_keeps_its_place_until_played()
    {
        var box = new Box();
        var tween = box.Linear(10f, 1f);
        _host.StepFrames(30);
        tween.Pause();
        // A paused tween drops out of the playing count at once, without waiting for a frame.
        Assert.Equal(0, Tweens.PlayingCount);
        _host.StepFrames(100);
        Assert.Equal(5f, box.x, 3);

        tween.Play();
        Assert.Equal(1, Tweens.PlayingCount);
        _host.StepFrames(30);
        Assert.Equal(10f, box.x);
    }

    /// <summary>
    /// The 30 frames before Play must not count, so the tween still needs all 60 frames afterwards.
    /// </summary>
    [Fact]
    public void A_tween_made_paused_waits_for_play()
    {
        var box = new Box();
        var tween = box.Linear(10f, 1f).SetAutoPlay(false);
        _host.StepFrames(30);
        Assert.Equal(0f, box.x);
        tween.Play();
        _host.StepFrames(60);
        Assert.Equal(10f, box.x);
    }

    [Fact]
    public void A_new_host_starts_with_no_tweens_and_default_settings()
    {
        var box = new Box();
        box.Linear(10f, 1f);
        Tweens.timeScale = 3f;
        Tweens.defaultEase = Ease.InBounce;

        // Creating a host resets the static tween state, so the tween above is gone and its box
        // stays at 0 however long the new host runs.
        using var next = new GameHost(new HostOptions { EchoLog = false });
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(1f, Tweens.timeScale);
        Assert.Equal(Ease.OutQuad, Tweens.defaultEase);
        next.StepFrames(60);
        Assert.Equal(0f, box.x);
    }
}
