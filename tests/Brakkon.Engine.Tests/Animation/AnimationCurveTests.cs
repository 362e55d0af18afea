/*
 * Evaluates curves directly, without a host or any objects, to pin down the maths that clips rely
 * on. The tests cover interpolation between keys, the tangents chosen by the factory methods, the
 * mapping of times outside the key range, and the ordering of keys as they are added, removed and
 * moved.
 */
namespace Brakkon.Engine.Tests.Animations;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// The slope is 10 per unit of time; -1 and 3 lie outside the keys and take the nearest end
    /// value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1.5f, 15f)]
    [InlineData(2f, 20f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 20f)]
    public void A_linear_curve_is_straight_and_clamps_outside(float t, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 20f);
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void Ease_in_out_is_flat_at_the_ends_and_symmetric()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        // A straight line would already be at 0.01 here, so the bound only holds if the curve
        // leaves its first key flat.
        Assert.True(curve.Evaluate(0.01f) < 0.001f);
        Assert.Equal(1f - curve.Evaluate(0.2f), curve.Evaluate(0.8f), 5);
    }

    [Fact]
    public void Curves_through_points_hit_every_point()
    {
        var points = new (float, float)[] { (0f, 1f), (0.3f, 4f), (1f, -2f), (2f, 0f) };
        foreach (var curve in new[] { AnimationCurve.LinearThrough(points), AnimationCurve.SmoothThrough(points) })
        {
            foreach (var (t, v) in points)
            {
                Assert.Equal(v, curve.Evaluate(t), 4);
            }
        }

        var linear = AnimationCurve.LinearThrough(points);
        // Midway between (1, -2) and (2, 0), hence -1; the next sample is midway between (0, 1)
        // and (0.3, 4), hence 2.5.
        Assert.Equal(-1f, linear.Evaluate(1.5f), 4);
        Assert.Equal(2.5f, linear.Evaluate(0.15f), 4);
    }

    [Fact]
    public void A_smooth_key_takes_the_slope_of_its_neighbours()
    {
        var curve = AnimationCurve.SmoothThrough((0f, 0f), (1f, 1f), (2f, 2f));
        // The neighbours give (2 - 0) / (2 - 0) = 1. The first key has a neighbour on one side
        // only and stays flat, though the points lie on a line of slope 1.
        Assert.Equal(1f, curve[1].inTangent);
        Assert.Equal(1f, curve[1].outTangent);
        Assert.Equal(0f, curve[0].outTangent);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_value_like_a_step()
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity),
            new Keyframe(1f, 5f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Theory]
    [InlineData(WrapMode.Loop, 2.25f, 2.5f)]
    [InlineData(WrapMode.PingPong, 1.25f, 7.5f)]
    [InlineData(WrapMode.PingPong, 2.25f, 2.5f)]
    [InlineData(WrapMode.Once, 2.25f, 10f)]
    [InlineData(WrapMode.ClampForever, 2.25f, 10f)]
    [InlineData(WrapMode.Loop, -0.25f, 7.5f)]
    public void Wrap_modes_map_time_outside_the_keys(WrapMode mode, float t, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        // Both sides are set because the -0.25 row falls before the first key: Loop maps it to
        // 0.75, giving 7.5.
        curve.preWrapMode = mode;
        curve.postWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void Keys_stay_sorted_and_times_stay_unique()
    {
        var curve = new AnimationCurve();
        // A curve without keys evaluates to 0 instead of throwing.
        Assert.Equal(0f, curve.Evaluate(1f));
        curve.AddKey(2f, 20f);
        curve.AddKey(0f, 0f);
        // AddKey returns the sorted index, here between 0 and 2; a key at a time already taken is
        // rejected with -1 and the count stays at 3.
        Assert.Equal(1, curve.AddKey(1f, 5f));
        Assert.Equal(-1, curve.AddKey(new Keyframe(1f, 7f)));
        Assert.Equal(3, curve.length);
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.keys.Select(k => k.time));

        curve.RemoveKey(1);
        Assert.Equal(2, curve.length);
        // Moving key 0 past the key at 2 re-sorts it, so its index becomes 1 and it supplies the
        // value held after the end.
        var i = curve.MoveKey(0, new Keyframe(3f, 30f));
        Assert.Equal(1, i);
        Assert.Equal(30f, curve.Evaluate(5f));
    }
}
