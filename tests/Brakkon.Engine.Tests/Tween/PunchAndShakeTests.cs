/*
 * Tests punch and shake tweens, which move a transform away from its rest value and must bring it
 * back. Because start and end are equal, checking the end alone would pass for a tween that does
 * nothing, so the tests also sample frames on the way. Make builds a transform in the current
 * GameHost, and StepFrames moves the tweens on. The host is shared engine state, so the class runs
 * in the "Statics" collection.
 */
namespace Brakkon.Engine.Tests.Tweening;

[Collection("Statics")]
public sealed class PunchAndShakeTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    private static Transform Make(Vector3 scale)
    {
        var t = new GameObject("t").transform;
        t.localScale = scale;
        return t;
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(10, 0f)]
    [InlineData(1, 0.5f)]
    [InlineData(30, 1f)]
    public void Punch_scale_swings_out_and_returns_exactly_to_rest(int vibrato, float elasticity)
    {
        var rest = new Vector3(1.5f, 0.75f, 1f);
        var t = Make(rest);
        var punch = new Vector3(0.2f, 0.2f, 0.2f);
        var tween = t.DOPunchScale(punch, 0.5f, vibrato, elasticity);
        // Creating the tween must not touch the scale; the first change comes with a frame.
        Assert.Equal(rest, t.localScale);
        var max = float.MinValue;
        var min = float.MaxValue;
        var first = 0f;
        // Thirty frames have to cover the whole 0.5 s, since the tween is expected to be inactive
        // after the loop.
        for (var i = 0; i < 30; i++)
        {
            _host.StepFrames(1);
            var dx = t.localScale.x - rest.x;
            if (i == 0)
            {
                first = dx;
            }

            max = MathF.Max(max, dx);
            min = MathF.Min(min, dx);
        }

        Assert.False(tween.IsActive());
        // Compared without a tolerance: the last frame must write the rest value itself, not the
        // result of a nearly faded swing.
        Assert.Equal(rest.x, t.localScale.x);
        Assert.Equal(rest.y, t.localScale.y);
        Assert.Equal(rest.z, t.localScale.z);
        // With a vibrato of 30 the swing is so fast that the first frame may already be far out,
        // so that case is left out.
        if (vibrato <= 10)
        {
            Assert.True(MathF.Abs(first) < 0.1f, $"starts near rest, was {first}");
        }

        Assert.True(max > 0.1f, $"swings out, max {max}");
        Assert.True(max <= 0.2f + 1e-5f);
        // Elasticity 0 keeps the swing on the punch side of rest, and a higher one lets it cross.
        // The case with vibrato 1 and elasticity 0.5 gets neither check.
        if (elasticity == 0f)
        {
            Assert.True(min >= -1e-6f, $"never swings back past rest, min {min}");
        }
        else if (vibrato >= 10)
        {
            Assert.True(min < -0.01f, $"swings back past rest, min {min}");
        }
    }

    [Fact]
    public void Completing_or_killing_with_complete_a_punch_leaves_it_at_rest()
    {
        var t = Make(Vector3.one);
        var a = t.DOPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 1f);
        _host.StepFrames(7);
        Assert.NotEqual(Vector3.one, t.localScale);
        // Complete jumps to the end of the tween, which for a punch is the rest value and not rest
        // plus the punch vector.
        a.Complete();
        Assert.Equal(Vector3.one, t.localScale);

        t.DOPunchPosition(new Vector3(0, 1, 0), 1f);
        _host.StepFrames(5);
        // Without complete: true the kill would leave the position wherever the fifth frame put
        // it.
        t.DOKill(complete: true);
        Assert.Equal(Vector3.zero, t.localPosition);
    }

    [Fact]
    public void Punch_rotation_and_position_return_to_their_start()
    {
        var t = Make(Vector3.one);
        t.localPosition = new Vector3(1, 2, 3);
        t.localRotation = Quaternion.Euler(0, 30, 0);
        var rot = t.localRotation;
        t.DOPunchRotation(new Vector3(0, 0, 20), 0.5f);
        t.DOPunchPosition(new Vector3(0, 0.5f, 0), 0.5f);
        _host.StepFrames(10);
        Assert.True(Quaternion.Angle(rot, t.localRotation) > 1f);
        _host.StepFrames(20);
        Assert.Equal(new Vector3(1, 2, 3), t.localPosition);
        // The angle gets a small tolerance because it is computed from quaternions, while the
        // position above must match exactly.
        Assert.True(Quaternion.Angle(rot, t.localRotation) < 1e-3f);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_and_ends_at_rest()
    {
        var t = Make(Vector3.one);
        t.localPosition = new Vector3(5, 0, 0);
        t.DOShakePosition(0.5f, 0.3f);
        var moved = false;
        for (var i = 0; i < 30; i++)
        {
            _host.StepFrames(1);
            var d = t.localPosition - new Vector3(5, 0, 0);
            // The limit holds for each axis by itself, so the offset as a whole can be longer than
            // 0.3, up to about 0.52 with all three at the limit.
            Assert.True(MathF.Abs(d.x) <= 0.3f + 1e-5f && MathF.Abs(d.y) <= 0.3f + 1e-5f && MathF.Abs(d.z) <= 0.3f + 1e-5f);
            // Guards against a shake that never moves, which would pass the limit check on every
            // frame.
            moved |= d.magnitude > 0.05f;
        }

        Assert.True(moved);
        Assert.Equal(new Vector3(5, 0, 0), t.localPosition);
    }

    [Fact]
    public void Shakes_replay_the_same_with_the_same_seed()
    {
        var t = Make(Vector3.one);
        t.DOShakePosition(0.5f, 1f);
        _host.StepFrames(7);
        var first = t.localPosition;

        // The second host is created before u and its shake, and it is the one that is stepped.
        // Both shakes are read after seven frames, so equal positions mean equal random offsets.
        using var again = new GameHost(new HostOptions { EchoLog = false });
        var u = Make(Vector3.one);
        u.DOShakePosition(0.5f, 1f);
        again.StepFrames(7);
        Assert.Equal(first, u.localPosition);
    }
}
