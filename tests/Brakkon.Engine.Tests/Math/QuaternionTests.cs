/*
 * Pins down how the engine's quaternions behave: the direction of positive turns, the order in
 * which angles and products apply, and what happens on degenerate input. Expected results come
 * from basis vectors that can be checked by hand or from a second route through the same API, such
 * as a product of single-axis rotations. Each test builds its own values, so no state passes
 * between them and they may run in any order. Comparisons go through MathAssert with a tolerance,
 * except where a test asks for an exact result or a limit.
 */
namespace Brakkon.Engine.Tests.Math;

public class QuaternionTests
{
    [Fact]
    public void World_convention_yaw_turns_right_pitch_tips_down_roll_lifts_right()
    {
        // Expected values here are basis vectors, so a reversed turning sense lands on the
        // opposite vector, a distance of 2 away, and can't hide inside the tolerance.
        MathAssert.Near(Vector3.right, Quaternion.Euler(0f, 90f, 0f) * Vector3.forward);
        MathAssert.Near(Vector3.right, Quaternion.AngleAxis(90f, Vector3.up) * Vector3.forward);
        MathAssert.Near(Vector3.left, Quaternion.Euler(0f, -90f, 0f) * Vector3.forward);
        MathAssert.Near(Vector3.down, Quaternion.Euler(90f, 0f, 0f) * Vector3.forward);
        MathAssert.Near(Vector3.down, Quaternion.AngleAxis(90f, Vector3.right) * Vector3.forward);
        MathAssert.Near(Vector3.up, Quaternion.Euler(0f, 0f, 90f) * Vector3.right);
    }

    /// <summary>
    /// Pitch stays strictly between -90 and 90 in these cases, because the comparison angle by
    /// angle depends on it. Yaw and roll may wrap freely, as with 735 or -200. Put a pitch of
    /// exactly 90 in the gimbal lock test instead.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 190f, -30f)]
    [InlineData(80f, 300f, 170f)]
    [InlineData(-80f, -120f, 359f)]
    [InlineData(89f, 10f, 10f)]
    [InlineData(-89.5f, 270f, 45f)]
    [InlineData(0f, 359.9f, 180f)]
    [InlineData(20f, 720f + 15f, -200f)]
    [InlineData(-1e-6f, -1e-6f, -1e-6f)]
    public void Euler_matches_its_axis_definition_and_round_trips_through_eulerAngles(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // Products apply from right to left, so this rolls about z, then pitches about x, then
        // yaws about y.
        var byAxes = Quaternion.AngleAxis(y, Vector3.up) * Quaternion.AngleAxis(x, Vector3.right) * Quaternion.AngleAxis(z, Vector3.forward);
        MathAssert.SameRotation(byAxes, q);

        var e = q.eulerAngles;
        for (var i = 0; i < 3; i++)
        {
            Assert.InRange(e[i], 0f, 360f);
            // InRange accepts 360 itself, so the upper end is checked again strictly. The case of
            // -1e-6 needs this: floats near 360 are about 3e-5 apart, so adding 360 to a tiny
            // negative angle rounds to exactly 360.
            Assert.True(e[i] < 360f, $"component {i} is {e[i]}");
        }

        // With pitch inside (-90, 90) the decomposition is unique, so each angle comes back modulo 360.
        var input = new Vector3(x, y, z);
        for (var i = 0; i < 3; i++)
        {
            // DeltaAngle measures around the circle, so an input of 735 matches a returned 15 and
            // -45 matches 315.
            MathAssert.Near(0f, Mathf.DeltaAngle(input[i], e[i]), 0.05f);
        }

        MathAssert.SameRotation(q, Quaternion.Euler(e));
    }

    /// <summary>
    /// At a pitch of 90 or -90, yaw and roll turn about the same line, so the input angles can't be
    /// recovered. The rule is that roll comes back as exactly 0 and yaw carries the combined turn:
    /// (90, 30, 20) amounts to a yaw of 30 - 20 = 10, and (-90, 200, 0) keeps 200. Only the rebuilt
    /// rotation is compared.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 20f)]
    [InlineData(-90f, 200f, 0f)]
    public void eulerAngles_at_gimbal_lock_still_rebuild_the_rotation(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var e = q.eulerAngles;
        Assert.Equal(0f, e.z);
        MathAssert.SameRotation(q, Quaternion.Euler(e), 0.05f);
    }

    [Fact]
    public void eulerAngles_setter_builds_the_same_rotation_as_Euler()
    {
        var q = Quaternion.identity;
        q.eulerAngles = new Vector3(12f, 34f, 56f);
        MathAssert.SameRotation(Quaternion.Euler(12f, 34f, 56f), q);
    }

    [Fact]
    public void Composition_applies_the_right_operand_first()
    {
        var yaw = Quaternion.Euler(0f, 90f, 0f);
        var pitch = Quaternion.Euler(90f, 0f, 0f);

        // Pitch first tips forward down, and yaw leaves down alone.
        MathAssert.Near(Vector3.down, yaw * pitch * Vector3.forward);
        // Yaw first turns forward to right, and pitch about x leaves right alone.
        MathAssert.Near(Vector3.right, pitch * yaw * Vector3.forward);

        var a = Quaternion.Euler(10f, 70f, -20f);
        var b = Quaternion.Euler(-35f, 5f, 60f);
        var v = new Vector3(0.3f, -2f, 1.5f);
        // Multiplication groups from the left, so the second argument first combines a and b and
        // then rotates v once, while the first rotates v twice.
        MathAssert.Near(a * (b * v), a * b * v);
    }

    [Fact]
    public void Inverse_undoes_the_rotation_also_for_non_unit_input()
    {
        var q = Quaternion.Euler(25f, -140f, 75f);
        var v = new Vector3(1f, 2f, 3f);
        MathAssert.Near(v, Quaternion.Inverse(q) * (q * v));
        MathAssert.SameRotation(Quaternion.identity, q * Quaternion.Inverse(q));

        // Scaling by 3 makes the squared length 9. Negating x, y and z alone would give a product
        // with w = 9, so the inverse must also divide by the squared length to reach (0, 0, 0, 1).
        var scaled = new Quaternion(q.x * 3f, q.y * 3f, q.z * 3f, q.w * 3f);
        var product = scaled * Quaternion.Inverse(scaled);
        MathAssert.Near(new Vector4(0f, 0f, 0f, 1f), new Vector4(product.x, product.y, product.z, product.w));
    }

    /// <summary>
    /// The directions are partly non-unit, one points almost straight down, and one points straight
    /// back, which is a half turn with w = 0. No pair is parallel, since the projection used as the
    /// expected up would then be zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(1f, 0f, 0f), Vector3.up },
        { new Vector3(1f, 1f, 1f), Vector3.up },
        { new Vector3(0f, -3f, 0.2f), Vector3.up },
        { new Vector3(-2f, 0.5f, -4f), new Vector3(0.3f, 1f, 0.1f) },
        { new Vector3(0f, 0f, -1f), Vector3.up },
        { Vector3.forward, new Vector3(1f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_z_along_forward_and_y_as_close_to_up_as_possible(Vector3 forward, Vector3 up)
    {
        var q = Quaternion.LookRotation(forward, up);
        // The dot product of a quaternion with itself is its squared length, so this checks that
        // the result is unit.
        MathAssert.Near(1f, Quaternion.Dot(q, q), 1e-5f);

        MathAssert.Near(forward.normalized, q * Vector3.forward);
        var localUp = q * Vector3.up;
        // The rotated up is the requested up projected onto the plane across forward.
        MathAssert.Near(Vector3.ProjectOnPlane(up, forward).normalized, localUp);
        Assert.True(Vector3.Dot(localUp, up) > 0f);
    }

    [Fact]
    public void LookRotation_agrees_with_yaw_for_level_directions()
    {
        MathAssert.SameRotation(Quaternion.identity, Quaternion.LookRotation(Vector3.forward));
        MathAssert.SameRotation(Quaternion.Euler(0f, 90f, 0f), Quaternion.LookRotation(Vector3.right));
        MathAssert.SameRotation(Quaternion.Euler(0f, 180f, 0f), Quaternion.LookRotation(Vector3.back));
        // With forward unchanged, an up of right can only be met by rolling: -90 about z carries
        // up onto right.
        MathAssert.SameRotation(Quaternion.Euler(0f, 0f, -90f), Quaternion.LookRotation(Vector3.forward, Vector3.right));
    }

    /// <summary>
    /// When forward and up are parallel, their cross product is zero and gives no sideways axis.
    /// Roll is then undetermined, so the test asks only for a unit, NaN-free result that still
    /// points along forward.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 5f, 0f)]
    public void LookRotation_with_forward_parallel_to_up_still_honours_forward(float fx, float fy, float fz)
    {
        var forward = new Vector3(fx, fy, fz);
        var q = Quaternion.LookRotation(forward, Vector3.up);
        Assert.False(float.IsNaN(q.x) || float.IsNaN(q.w));
        MathAssert.Near(1f, Quaternion.Dot(q, q), 1e-5f);
        MathAssert.Near(forward.normalized, q * Vector3.forward);
    }

    [Fact]
    public void LookRotation_degenerate_inputs()
    {
        // A zero forward gives exactly identity, whatever the up vector is. A zero up, tested
        // below, must not cost the caller the forward direction.
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero, Vector3.right));

        var noUp = Quaternion.LookRotation(new Vector3(1f, 0f, 1f), Vector3.zero);
        MathAssert.Near(new Vector3(1f, 0f, 1f).normalized, noUp * Vector3.forward);
    }

    /// <summary>
    /// The last two cases are opposite directions. Their cross product is zero and any
    /// perpendicular axis serves, so the checks look at the mapped direction and the angle, never
    /// at the axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 2f, 3f, -3f, 0.5f, 2f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f)]
    public void FromToRotation_maps_direction_onto_direction_along_the_shortest_arc(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);
        var q = Quaternion.FromToRotation(from, to);
        // Rotation keeps the length of the source, about 3.74 for (1, 2, 3) against 3.64 for its
        // target, so both sides are normalized first.
        MathAssert.Near(to.normalized, (q * from).normalized);
        // An extra twist about the target would still map the direction correctly but would turn
        // further than the angle between the vectors. Comparing angles rules that out.
        MathAssert.Near(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.identity, q), 0.01f);
    }

    [Fact]
    public void Slerp_hits_its_endpoints_clamps_t_and_takes_the_short_way()
    {
        var a = Quaternion.Euler(0f, 10f, 0f);
        var b = Quaternion.Euler(0f, 100f, 0f);
        MathAssert.SameRotation(a, Quaternion.Slerp(a, b, 0f));
        MathAssert.SameRotation(b, Quaternion.Slerp(a, b, 1f));
        MathAssert.SameRotation(b, Quaternion.Slerp(a, b, 3f));
        MathAssert.SameRotation(a, Quaternion.Slerp(a, b, -1f));
        // The yaws are 90 degrees apart, so halfway is 10 + 45 = 55, and the unclamped t = 2 below
        // extrapolates to 10 + 180 = 190.
        MathAssert.SameRotation(Quaternion.Euler(0f, 55f, 0f), Quaternion.Slerp(a, b, 0.5f));
        MathAssert.SameRotation(Quaternion.Euler(0f, 190f, 0f), Quaternion.SlerpUnclamped(a, b, 2f));

        // Negating all four components gives the same rotation with the opposite sign. Without
        // flipping it back, the blend would go the long way, 270 degrees, and its midpoint would
        // be a yaw of -125 instead of 55.
        var negB = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        MathAssert.SameRotation(Quaternion.Euler(0f, 55f, 0f), Quaternion.Slerp(a, negB, 0.5f));
        MathAssert.SameRotation(Quaternion.Euler(0f, 55f, 0f), Quaternion.Lerp(a, negB, 0.5f), 0.5f);
    }

    [Fact]
    public void RotateTowards_steps_by_the_limit_and_lands_exactly_without_overshoot()
    {
        var from = Quaternion.Euler(0f, 0f, 0f);
        var to = Quaternion.Euler(20f, 80f, 30f);
        var total = Quaternion.Angle(from, to);
        var current = from;
        var steps = 0;
        // The limit of 100 turns a rotation that never arrives into a failed step count instead of
        // an endless loop.
        while (current != to && steps < 100)
        {
            var before = Quaternion.Angle(current, to);
            var next = Quaternion.RotateTowards(current, to, 7f);
            Assert.True(Quaternion.Angle(current, next) <= 7f + 1e-3f);
            MathAssert.Near(MathF.Max(0f, before - 7f), Quaternion.Angle(next, to), 0.01f);
            current = next;
            steps++;
        }

        // The total is about 81.5 degrees, so eleven full steps cover 77 and a twelfth, shorter
        // one lands on the target.
        Assert.Equal((int)MathF.Ceiling(total / 7f), steps);
        Assert.Equal(to, current);
        Assert.Equal(to, Quaternion.RotateTowards(from, to, 1000f));
    }

    [Fact]
    public void Angle_measures_the_rotation_between_and_ignores_sign()
    {
        var a = Quaternion.Euler(0f, 30f, 0f);
        MathAssert.Near(30f, Quaternion.Angle(Quaternion.identity, a), 1e-3f);
        // Half of 0.05 degrees has a cosine only about 1e-7 below 1, close to the spacing of
        // floats there. An arc cosine of the dot product would miss this tolerance.
        MathAssert.Near(0.05f, Quaternion.Angle(a, Quaternion.Euler(0f, 30.05f, 0f)), 2e-3f);
        Assert.Equal(0f, Quaternion.Angle(a, new Quaternion(-a.x, -a.y, -a.z, -a.w)), 3);
        Assert.True(a == new Quaternion(-a.x, -a.y, -a.z, -a.w));
        Assert.False(a == Quaternion.Euler(0f, 31f, 0f));
    }

    /// <summary>
    /// An angle of 200 must come back as 200 about -z, not as the equal turn of 160 about +z. The
    /// axis (1, 1, 0) is not unit and comes back normalized.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 1f, 0f)]
    [InlineData(45f, 1f, 1f, 0f)]
    [InlineData(200f, 0f, 0f, -1f)]
    public void ToAngleAxis_returns_what_AngleAxis_was_given(float angle, float ax, float ay, float az)
    {
        var axis = new Vector3(ax, ay, az);
        Quaternion.AngleAxis(angle, axis).ToAngleAxis(out var outAngle, out var outAxis);
        MathAssert.Near(angle, outAngle, 1e-3f);
        MathAssert.Near(axis.normalized, outAxis);
    }

    [Fact]
    public void Numerics_conversion_copies_components()
    {
        // The squared length is 0.95, so a conversion that normalized would change the components
        // and fail.
        var q = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f);
        System.Numerics.Quaternion n = q;
        Assert.Equal(new System.Numerics.Quaternion(0.1f, 0.2f, 0.3f, 0.9f), n);
        Quaternion back = n;
        Assert.True(back.Equals(q));
    }
}
