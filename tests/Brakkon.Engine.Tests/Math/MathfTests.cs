/*
 * Checks Mathf's scalar helpers: angles, wrapping, interpolation, rounding, smoothing, noise and
 * powers of two. Theories list inputs with results worked out by hand, aimed at limits such as
 * negative input, empty ranges and ties. The smoothing tests instead run a loop, feeding each
 * result and the ref velocity back in. Exact asserts are used where no rounding is expected,
 * MathAssert.Near elsewhere.
 */
namespace Brakkon.Engine.Tests.Math;

public class MathfTests
{
    /// <summary>
    /// 350 to 10 is -340 taken directly, which becomes +20 after adding a turn. A half turn comes
    /// out as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 270f, -90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 45f, 45f)]
    [InlineData(-30f, 30f, 60f)]
    [InlineData(1080f, -1080f, 0f)]
    public void DeltaAngle_is_the_shortest_signed_turn(float current, float target, float expected)
    {
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target), 1e-3f);
    }

    /// <summary>
    /// Results are not wrapped: from 350 the turn to 10 is +20, so halfway is 360 rather than 0.
    /// For 0 to 270 the short way is -90, so halfway is -45.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0.5f, 45f)]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.25f, 5f)]
    [InlineData(0f, 270f, 0.5f, -45f)]
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(0f, 90f, -1f, 0f)]
    public void LerpAngle_goes_the_short_way_and_clamps_t(float a, float b, float t, float expected)
    {
        MathAssert.Near(expected, Mathf.LerpAngle(a, b, t), 1e-3f);
    }

    /// <summary>
    /// Negative input wraps upward. In the last row -1e-7 + 360 rounds to 360 in float, which would
    /// equal the length, so 0 is expected.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(-0.25f, 1f, 0.75f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-1e-7f, 360f, 0f)]
    public void Repeat_wraps_into_zero_to_length(float t, float length, float expected)
    {
        var r = Mathf.Repeat(t, length);
        MathAssert.Near(expected, r, 1e-4f);
        // The tolerance above would accept a value equal to length; this enforces the half-open
        // range.
        Assert.True(r >= 0f && r < length, $"{r} outside [0, {length})");
    }

    /// <summary>
    /// The pattern repeats every 2 * length: 5.5 becomes 1.5 after removing 4, and 3 folds back to
    /// 4 - 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPong_bounces_between_zero_and_length(float t, float length, float expected)
    {
        MathAssert.Near(expected, Mathf.PingPong(t, length), 1e-4f);
    }

    /// <summary>
    /// A reversed range works too: (2.5 - 10) / (0 - 10) = 0.75. With equal ends the result is 0
    /// instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_is_clamped_and_safe_for_an_empty_range(float a, float b, float value, float expected)
    {
        MathAssert.Near(expected, Mathf.InverseLerp(a, b, value), 1e-6f);
    }

    /// <summary>
    /// A step larger than the remaining 20 degrees returns the target as given, 10, and not the
    /// equivalent 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void MoveTowardsAngle_goes_the_short_way(float current, float target, float maxDelta, float expected)
    {
        MathAssert.Near(expected, Mathf.MoveTowardsAngle(current, target, maxDelta), 1e-4f);
    }

    /// <summary>
    /// A tie goes to the even neighbour, so 2.5 gives 2 but 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(2.4f, 2f)]
    [InlineData(-2.6f, -3f)]
    public void Round_halves_to_even(float value, float expected)
    {
        Assert.Equal(expected, Mathf.Round(value));
        Assert.Equal((int)expected, Mathf.RoundToInt(value));
    }

    [Fact]
    public void Integer_rounding_sign_and_clamps()
    {
        Assert.Equal(-1, Mathf.FloorToInt(-0.5f));
        Assert.Equal(0, Mathf.CeilToInt(-0.5f));
        // Zero counts as positive.
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-0.001f));
        Assert.Equal(5, Mathf.Clamp(9, 0, 5));
        Assert.Equal(0f, Mathf.Clamp01(-3f));
        Assert.Equal(1f, Mathf.Lerp(0f, 1f, 4f));
        Assert.Equal(4f, Mathf.LerpUnclamped(0f, 1f, 4f));
        Assert.Equal(-2f, Mathf.Min(3f, -2f, 7f));
        Assert.Equal(7, Mathf.Max(3, -2, 7));
        // An empty array yields 0 rather than an exception.
        Assert.Equal(0f, Mathf.Max(System.Array.Empty<float>()));
        Assert.Equal(1f, Mathf.MoveTowards(0f, 10f, 1f));
        // A full step would reach 10.5, so the move stops at the target.
        Assert.Equal(10f, Mathf.MoveTowards(9.5f, 10f, 1f));
    }

    [Fact]
    public void SmoothStep_eases_at_both_ends()
    {
        Assert.Equal(0f, Mathf.SmoothStep(0f, 1f, 0f));
        Assert.Equal(1f, Mathf.SmoothStep(0f, 1f, 1f));
        MathAssert.Near(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f), 1e-6f);
        // The usual curve 3t^2 - 2t^3 gives 0.028 here, well below a straight line.
        Assert.True(Mathf.SmoothStep(0f, 1f, 0.1f) < 0.1f);
        // The third argument is the fraction, not a value between the ends, so 5 clamps to 1.
        MathAssert.Near(20f, Mathf.SmoothStep(10f, 20f, 5f), 1e-6f);
    }

    [Fact]
    public void SmoothDamp_converges_without_overshoot()
    {
        var current = 0f;
        var velocity = 0f;
        // 300 frames of 1/60 s are 5 s, twenty times the smoothing time, enough to settle within
        // 0.001.
        for (var i = 0; i < 300; i++)
        {
            var next = Mathf.SmoothDamp(current, 10f, ref velocity, 0.25f, float.PositiveInfinity, 1f / 60f);
            Assert.True(next >= current && next <= 10f, $"step {i}: {current} -> {next}");
            current = next;
        }

        MathAssert.Near(10f, current, 1e-3f);

        // Arriving fast: the spring alone would carry it past the target.
        current = 0f;
        // At this speed a single 1/30 s frame would cover about 6.7 units, far more than the 1
        // unit to the target.
        velocity = 200f;
        for (var i = 0; i < 30; i++)
        {
            current = Mathf.SmoothDamp(current, 1f, ref velocity, 0.5f, float.PositiveInfinity, 1f / 30f);
            Assert.True(current <= 1f, $"step {i}: {current}");
        }

        MathAssert.Near(1f, current, 1e-3f);

        var angle = 350f;
        var angularVelocity = 0f;
        for (var i = 0; i < 300; i++)
        {
            // The angle is not wrapped between calls, so the end value reveals which way it
            // turned.
            angle = Mathf.SmoothDampAngle(angle, 10f, ref angularVelocity, 0.25f, float.PositiveInfinity, 1f / 60f);
        }

        // It went up through 360 rather than back down through 180.
        MathAssert.Near(370f, angle, 1e-2f);
    }

    /// <summary>
    /// The tolerance grows with the size of the inputs: about 1e-4 passes near 1000, while 1e-5
    /// next to 0 does not.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1000f, 1000.0001f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 1e-5f, false)]
    public void Approximately_is_relative(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
    }

    [Fact]
    public void PerlinNoise_is_deterministic_bounded_smooth_and_varied()
    {
        // Start at the opposite ends of the range so that samples can pull them apart.
        var min = 1f;
        var max = 0f;
        for (var i = 0; i < 200; i++)
        {
            for (var j = 0; j < 200; j++)
            {
                // The steps are not whole numbers, so samples land at varied places within the
                // noise cells, negative x included.
                var x = i * 0.137f - 10f;
                var y = j * 0.173f + 3f;
                var n = Mathf.PerlinNoise(x, y);
                Assert.InRange(n, 0f, 1f);
                Assert.Equal(n, Mathf.PerlinNoise(x, y));
                Assert.True(MathF.Abs(n - Mathf.PerlinNoise(x + 0.001f, y)) < 0.01f, $"jump at ({x}, {y})");
                min = MathF.Min(min, n);
                max = MathF.Max(max, n);
            }
        }

        Assert.True(min < 0.25f && max > 0.75f, $"range only {min}..{max}");
        // Whole-number coordinates are lattice points, where gradient noise sits at its midpoint.
        // The last argument is the number of decimals compared.
        Assert.Equal(0.5f, Mathf.PerlinNoise(3f, -7f), 5);
    }

    /// <summary>
    /// Ties go up: 3 lies midway between 2 and 4 and gives 4, and 6 gives 8. Zero and negative
    /// values give 0 and are not powers.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, false)]
    [InlineData(1, 1, 1, true)]
    [InlineData(3, 4, 4, false)]
    [InlineData(5, 8, 4, false)]
    [InlineData(6, 8, 8, false)]
    [InlineData(64, 64, 64, true)]
    [InlineData(65, 128, 64, false)]
    [InlineData(-4, 0, 0, false)]
    public void Powers_of_two(int value, int next, int closest, bool isPower)
    {
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
        Assert.Equal(closest, Mathf.ClosestPowerOfTwo(value));
        Assert.Equal(isPower, Mathf.IsPowerOfTwo(value));
    }
}
