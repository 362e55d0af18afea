/*
 * Covers the vector types: products and angles in the left-handed frame, smoothing and stepping
 * towards a target, equality, conversions and text. Most expectations are worked by hand, and a
 * few tie vectors to quaternions so that both keep the same turning sense. The smoothing tests are
 * small simulations that feed position and velocity from one call into the next. The tests share
 * no state.
 */
namespace Brakkon.Engine.Tests.Math;

public class VectorTests
{
    [Fact]
    public void Cross_uses_the_component_formula_in_the_left_handed_frame()
    {
        MathAssert.Near(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
        MathAssert.Near(Vector3.left, Vector3.Cross(Vector3.forward, Vector3.up));
        MathAssert.Near(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        // By components: 2*6 - 3*5 = -3, 3*4 - 1*6 = 6 and 1*5 - 2*4 = -3.
        MathAssert.Near(new Vector3(-3f, 6f, -3f), Vector3.Cross(new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f)));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, -90f)]
    [InlineData(1f, 0f, 1f, 45f)]
    [InlineData(-1f, 0f, -1f, -135f)]
    [InlineData(0f, 0f, 1f, 0f)]
    public void SignedAngle_about_up_is_positive_for_a_right_turn(float tx, float ty, float tz, float expected)
    {
        MathAssert.Near(expected, Vector3.SignedAngle(Vector3.forward, new Vector3(tx, ty, tz), Vector3.up), 1e-3f);
        // Seen from the opposite axis, the same turn has the opposite sign.
        MathAssert.Near(-expected, Vector3.SignedAngle(Vector3.forward, new Vector3(tx, ty, tz), Vector3.down), 1e-3f);
    }

    [Fact]
    public void SignedAngle_agrees_with_yaw()
    {
        // Ties the two conventions together: a positive yaw must read as a positive signed angle
        // about up, or steering code that mixes them would turn the wrong way.
        var turned = Quaternion.Euler(0f, 37f, 0f) * Vector3.forward;
        MathAssert.Near(37f, Vector3.SignedAngle(Vector3.forward, turned, Vector3.up), 1e-3f);
    }

    [Fact]
    public void Angle_is_unsigned_precise_for_tiny_angles_and_zero_for_zero_vectors()
    {
        MathAssert.Near(90f, Vector3.Angle(Vector3.forward, Vector3.left), 1e-4f);
        MathAssert.Near(180f, Vector3.Angle(Vector3.up, Vector3.down * 3f), 1e-4f);
        // The cosine of 0.01 degrees is about 1.5e-8 below 1 and rounds to exactly 1 in a float,
        // so an arc cosine of the dot product would return 0 here.
        MathAssert.Near(0.01f, Vector3.Angle(Vector3.forward, Quaternion.Euler(0f, 0.01f, 0f) * Vector3.forward), 1e-4f);
        // A zero vector has no direction. The answer is exactly 0, not NaN from a division by its
        // length.
        Assert.Equal(0f, Vector3.Angle(Vector3.zero, Vector3.up));
    }

    [Fact]
    public void SmoothDamp_converges_monotonically_without_overshoot()
    {
        var current = Vector3.zero;
        var target = new Vector3(10f, -4f, 2f);
        var velocity = Vector3.zero;
        var previousDistance = Vector3.Distance(current, target);
        for (var i = 0; i < 300; i++)
        {
            // Velocity passes by reference and must survive between calls, since each step
            // continues from the speed the last one left. The 300 steps make 5 seconds, nearly 17
            // times the smoothing time.
            current = Vector3.SmoothDamp(current, target, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            var distance = Vector3.Distance(current, target);
            Assert.True(distance <= previousDistance + 1e-5f, $"step {i}: moved away ({previousDistance} -> {distance})");
            // The path starts at the origin, so this dot product is positive before the target and
            // turns negative once the position has passed it.
            Assert.True(Vector3.Dot(target - current, target) >= -1e-4f, $"step {i}: passed the target at {current}");
            previousDistance = distance;
        }

        MathAssert.Near(target, current, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_stops_on_the_target_when_incoming_velocity_would_carry_it_past()
    {
        var current = Vector3.zero;
        var target = new Vector3(1f, 0f, 0f);
        // At 200 units per second, a single step of 1/30 second would travel about 6.7 units, far
        // beyond the target 1 unit away.
        var velocity = new Vector3(200f, 0f, 0f);
        for (var i = 0; i < 30; i++)
        {
            current = Vector3.SmoothDamp(current, target, ref velocity, 0.5f, float.PositiveInfinity, 1f / 30f);
            Assert.True(current.x <= 1f + 1e-5f, $"step {i}: x = {current.x}");
        }

        MathAssert.Near(target, current, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_respects_max_speed_and_zero_delta_time()
    {
        var current = Vector3.zero;
        var target = new Vector3(100f, 0f, 0f);
        var velocity = Vector3.zero;
        for (var i = 0; i < 60; i++)
        {
            current = Vector3.SmoothDamp(current, target, ref velocity, 0.2f, 5f, 1f / 60f);
        }

        // One second at a cap of 5 units per second.
        Assert.InRange(current.x, 3f, 5.01f);

        // A frame of zero length must return the position unchanged, without dividing by the delta
        // time.
        var frozen = Vector3.SmoothDamp(current, target, ref velocity, 0.2f, 5f, 0f);
        Assert.Equal(current, frozen);
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_step_and_moves_length_towards_target()
    {
        var current = Vector3.forward * 2f;
        var target = Vector3.right * 5f;
        // Angle and length have separate limits: of the 90 degrees between the vectors only 30 are
        // turned, and the length goes from 2 towards 5 by 1, giving 3.
        var step = Vector3.RotateTowards(current, target, 30f * Mathf.Deg2Rad, 1f);
        MathAssert.Near(30f, Vector3.Angle(current, step), 1e-3f);
        MathAssert.Near(3f, step.magnitude, 1e-4f);
        Assert.True(Vector3.SignedAngle(current, step, Vector3.up) > 0f);

        // Both limits exceed what is left, so the result is the target itself.
        var arrived = Vector3.RotateTowards(current, target, MathF.PI, 100f);
        MathAssert.Near(target, arrived);

        // Opposite vectors define no single plane to turn in, so only the angle is checked, not
        // the side the result passes on.
        var opposite = Vector3.RotateTowards(Vector3.forward, Vector3.back, 90f * Mathf.Deg2Rad, 0f);
        MathAssert.Near(90f, Vector3.Angle(Vector3.forward, opposite), 1e-3f);
    }

    [Fact]
    public void Slerp_keeps_to_the_arc_and_blends_length()
    {
        // Direction and length blend separately: halfway through the 90 degrees is 45, and halfway
        // from length 1 to 3 is 2. A straight blend would give a length of about 1.58.
        var mid = Vector3.Slerp(Vector3.forward, Vector3.right * 3f, 0.5f);
        MathAssert.Near(2f, mid.magnitude);
        MathAssert.Near(45f, Vector3.Angle(Vector3.forward, mid), 1e-3f);
        MathAssert.Near(Vector3.right * 3f, Vector3.Slerp(Vector3.forward, Vector3.right * 3f, 2f));
        MathAssert.Near(90f, Vector3.Angle(Vector3.forward, Vector3.Slerp(Vector3.forward, Vector3.back, 0.5f)), 1e-3f);
    }

    [Fact]
    public void Move_project_reflect_and_clamp()
    {
        MathAssert.Near(new Vector3(1f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(5f, 0f, 0f), 1f));
        MathAssert.Near(new Vector3(5f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(5f, 0f, 0f), 10f));
        // The length of the axis must cancel out: the dot product is 8 and the squared length 16,
        // so half of (0, 4, 0) remains.
        MathAssert.Near(new Vector3(0f, 2f, 0f), Vector3.Project(new Vector3(3f, 2f, -1f), Vector3.up * 4f));
        MathAssert.Near(new Vector3(3f, 0f, -1f), Vector3.ProjectOnPlane(new Vector3(3f, 2f, -1f), Vector3.up));
        // Projecting onto a zero vector gives zero instead of dividing by its squared length.
        Assert.Equal(Vector3.zero, Vector3.Project(Vector3.one, Vector3.zero));
        MathAssert.Near(new Vector3(1f, 1f, 0f), Vector3.Reflect(new Vector3(1f, -1f, 0f), Vector3.up));
        MathAssert.Near(3f, Vector3.ClampMagnitude(new Vector3(0f, 0f, 10f), 3f).magnitude);
        // Vectors this short count as having no direction and normalize to zero, not to a unit
        // vector.
        Assert.Equal(Vector3.zero, new Vector3(1e-7f, 0f, 0f).normalized);
        MathAssert.Near(Vector3.Lerp(Vector3.zero, Vector3.one, 1f), Vector3.Lerp(Vector3.zero, Vector3.one, 5f));
    }

    [Fact]
    public void Equality_is_approximate_but_Equals_is_exact()
    {
        var a = new Vector3(1f, 2f, 3f);
        // Floats just above 1 are about 1.2e-7 apart, so adding 1e-6 gives a truly different
        // value. The operator accepts it and Equals does not, which matters when choosing between
        // them for a comparison.
        var b = new Vector3(1f + 1e-6f, 2f, 3f);
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a != new Vector3(1.001f, 2f, 3f));
        Assert.True(new Vector2(1f, 2f) == new Vector2(1f, 2f + 1e-6f));
    }

    [Fact]
    public void Indexers_and_conversions()
    {
        var v = new Vector3(1f, 2f, 3f);
        v[1] = 7f;
        Assert.Equal(7f, v.y);
        // The parameter name is part of the check, so renaming the indexer's parameter breaks this
        // test.
        Assert.Throws<ArgumentOutOfRangeException>("index", () => v[3]);

        // Going to two dimensions drops z, and coming back sets it to 0, so the round trip loses
        // depth.
        Vector2 flat = v;
        Assert.Equal(new Vector2(1f, 7f), flat);
        Vector3 lifted = new Vector2(4f, 5f);
        Assert.True(lifted.Equals(new Vector3(4f, 5f, 0f)));

        System.Numerics.Vector3 n = v;
        Assert.Equal(new System.Numerics.Vector3(1f, 7f, 3f), n);
        Vector3 back = n;
        Assert.True(back.Equals(v));

        System.Numerics.Vector4 n4 = new Vector4(1f, 2f, 3f, 4f);
        Assert.Equal(new System.Numerics.Vector4(1f, 2f, 3f, 4f), n4);
    }

    [Fact]
    public void ToString_uses_two_decimals_and_a_dot()
    {
        Assert.Equal("(1.00, -2.50, 0.33)", new Vector3(1f, -2.5f, 1f / 3f).ToString());
        Assert.Equal("(0.50, 2.00)", new Vector2(0.5f, 2f).ToString());
        Assert.Equal("(0.00, 0.00, 0.00, 1.00)", Quaternion.identity.ToString());
    }

    /// <summary>
    /// In the plane, counter-clockwise is positive, so (0, 1) to (1, 1) is -45. For the half turn
    /// the cross product is 0, and the sign must still count as positive: a sign of 0 would turn
    /// 180 into 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, 0f, -1f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(0f, 1f, 1f, 1f, -45f)]
    public void Vector2_SignedAngle_is_counter_clockwise_positive(float ax, float ay, float bx, float by, float expected)
    {
        MathAssert.Near(expected, Vector2.SignedAngle(new Vector2(ax, ay), new Vector2(bx, by)), 1e-3f);
        MathAssert.Near(MathF.Abs(expected), Vector2.Angle(new Vector2(ax, ay), new Vector2(bx, by)), 1e-3f);
    }

    [Fact]
    public void Vector2_Perpendicular_turns_counter_clockwise()
    {
        // Compared exactly: the turn maps (x, y) to (-y, x), which needs no trigonometry and so no
        // rounding.
        Assert.Equal(Vector2.up, Vector2.Perpendicular(Vector2.right));
        Assert.Equal(Vector2.left, Vector2.Perpendicular(Vector2.up));
    }
}
