/*
 * Plays clips through the Animation component as the host steps time, then compares the object's
 * pose with the clip time that should have passed. Rise and the four-argument Make build clips
 * whose value equals their time, so an expected position can be read directly as seconds. The
 * two-argument Make builds the object, and the default clip only starts, and only joins the clip
 * count, when the host first steps.
 */
namespace Brakkon.Engine.Tests.Animations;

/// <summary>
/// Time.timeScale is static and gets changed here, so these tests must not run beside others that
/// depend on it.
/// </summary>
[Collection("Statics")]
public sealed class AnimationComponentTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    /// <summary>Rises 1 unit per second of clip time for <paramref name="length"/> seconds.</summary>
    private static AnimationClip Rise(string name, float length, WrapMode mode = WrapMode.Default) =>
        Make(name, AnimatedProperty.LocalPositionY, length, mode);

    private static AnimationClip Make(string name, AnimatedProperty property, float length, WrapMode mode)
    {
        var clip = new AnimationClip(name) { wrapMode = mode };
        // The line from (0, 0) to (length, length) has slope 1, so the value at 0.5 s is 0.5
        // whatever the length.
        clip.SetCurve("", property, AnimationCurve.Linear(0f, 0f, length, length));
        return clip;
    }

    private static (GameObject Go, Animation Anim) Make(AnimationClip? clip, bool auto = true)
    {
        var go = new GameObject("siren");
        var anim = go.AddComponent<Animation>();
        anim.clip = clip;
        // Set before the first step, which is when automatic play is decided; that is how auto:
        // false can still prevent it.
        anim.playAutomatically = auto;
        return (go, anim);
    }

    [Fact]
    public void The_default_clip_plays_automatically_in_scaled_time()
    {
        var (go, anim) = Make(Rise("rise", 2f));
        _host.Step(0.5f);
        Assert.True(anim.isPlaying);
        Assert.True(anim.IsPlaying("rise"));
        Assert.Equal(0.5f, go.transform.localPosition.y, 3);
        Assert.Equal(0.25f, anim["rise"]!.normalizedTime, 3);
        Assert.Equal(2f, anim["rise"]!.length);

        Time.timeScale = 0.5f;
        // One real second at half scale adds 0.5 s of clip time, taking the height from 0.5 to 1.
        _host.Step(1f);
        Assert.Equal(1f, go.transform.localPosition.y, 3);

        Time.timeScale = 0f;
        _host.Step(1f);
        Assert.Equal(1f, go.transform.localPosition.y, 3);
    }

    [Fact]
    public void Without_play_automatically_nothing_moves_until_play()
    {
        var (go, anim) = Make(Rise("rise", 1f), auto: false);
        _host.Step(0.5f);
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, go.transform.localPosition.y);
        Assert.True(anim.Play());
        _host.Step(0.5f);
        Assert.Equal(0.5f, go.transform.localPosition.y, 3);
    }

    [Fact]
    public void A_once_clip_ends_on_its_last_pose_and_stops()
    {
        var (go, anim) = Make(Rise("rise", 1f, WrapMode.Once));
        // Overshoots the 1 s clip by half a second: the last pose must still be written before the
        // state stops and its time rewinds to 0.
        _host.Step(1.5f);
        Assert.False(anim.isPlaying);
        Assert.Equal(1f, go.transform.localPosition.y);
        Assert.Equal(0f, anim["rise"]!.time);
    }

    /// <summary>
    /// Only the pose is wrapped. After 2.25 s a looping state reports a time of 2.25 while the
    /// height is 0.25, and PingPong at 1.25 comes back down to 0.75.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 2.25f, 0.25f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.ClampForever, 3f, 1f)]
    public void Repeating_and_clamping_clips_keep_playing(WrapMode mode, float seconds, float y)
    {
        var (go, anim) = Make(Rise("rise", 1f, mode));
        _host.Step(seconds);
        Assert.True(anim.isPlaying);
        Assert.Equal(y, go.transform.localPosition.y, 3);
        Assert.Equal(seconds, anim["rise"]!.time, 3);
    }

    [Fact]
    public void The_animation_wrap_mode_applies_to_clips_that_leave_it_open()
    {
        // Rise leaves the clip on WrapMode.Default, which lets the component's Loop decide: 1.5 s
        // maps to 0.5.
        var (go, anim) = Make(Rise("rise", 1f));
        anim.wrapMode = WrapMode.Loop;
        _host.Step(1.5f);
        Assert.True(anim.isPlaying);
        Assert.Equal(0.5f, go.transform.localPosition.y, 3);
    }

    [Fact]
    public void Play_by_name_switches_clips_and_speed_scales_a_state()
    {
        var (go, anim) = Make(Rise("rise", 2f));
        anim.AddClip(Make("grow", AnimatedProperty.LocalScaleX, 4f, WrapMode.Once), "grow");
        // Counts only the added clip, as the default clip is not registered until the first step.
        Assert.Equal(1, anim.GetClipCount());
        _host.Step(0.5f);
        Assert.Equal(2, anim.GetClipCount());

        Assert.True(anim.Play("grow"));
        // Half a second at speed 3 gives 1.5 s of clip time, hence a scale of 1.5, while the
        // height stays where "rise" left it.
        anim["grow"]!.speed = 3f;
        _host.Step(0.5f);
        Assert.False(anim.IsPlaying("rise"));
        Assert.True(anim.IsPlaying("grow"));
        Assert.Equal(1.5f, go.transform.localScale.x, 3);
        Assert.Equal(0.5f, go.transform.localPosition.y, 3);

        Assert.False(anim.Play("missing"));
        anim.Stop();
        Assert.False(anim.isPlaying);
        // Stopping neither rewinds the pose nor lets it advance further.
        _host.Step(0.5f);
        Assert.Equal(1.5f, go.transform.localScale.x, 3);
    }

    [Fact]
    public void A_state_time_can_be_set_and_sampled_at_once()
    {
        var (go, anim) = Make(Rise("rise", 2f), auto: false);
        anim.Play();
        anim["rise"]!.normalizedTime = 0.75f;
        // Writes the pose without a host step: 0.75 of a 2 s clip is 1.5 s, so the height is 1.5.
        anim.Sample();
        Assert.Equal(1.5f, go.transform.localPosition.y, 4);
    }

    [Fact]
    public void A_disabled_animation_does_not_advance()
    {
        var (go, anim) = Make(Rise("rise", 2f, WrapMode.Loop));
        _host.Step(0.5f);
        anim.enabled = false;
        _host.Step(0.5f);
        Assert.Equal(0.5f, go.transform.localPosition.y, 3);
    }
}
