/*
 * Checks the Narrow overlap and penetration tests directly on Shape values, and then the trigger
 * pairs that a host builds on top of them. The random tests construct pairs whose answer is known
 * beforehand: Support gives a shape's half width along an axis, to place shapes apart, and
 * InnerOffset gives a point inside a shape, to place them together. Seeds are fixed, so a failing
 * case number can be reproduced. The last class runs a real scene, where two colliders may be
 * paired by their bounds without touching.
 */
namespace Brakkon.Engine.Tests.PhysicsSystem;

/// <summary>
/// The exact tests checked against constructions with a known answer: volumes placed on both sides of a plane
/// cannot overlap, volumes built around a shared point must, and the reported push must separate them.
/// </summary>
public sealed class NarrowPhaseTests
{
    /// <summary>
    /// Random pairs tried for each theory row; the failure messages carry the index within this
    /// count.
    /// </summary>
    private const int Cases = 400;

    /// <summary>
    /// Names the shape of the first and then the second argument. SphereBox and BoxSphere are
    /// separate because argument order matters to the direction of the push.
    /// </summary>
    public enum Kinds
    {
        BoxBox,
        SphereBox,
        BoxSphere,
        SphereSphere,
    }

    private static Shape RandomShape(System.Random rng, bool sphere, Vector3 center)
    {
        if (sphere)
        {
            // Radii run from 0.1 to 2.1, so no sphere is degenerate; the half sizes of boxes below
            // start at 0.05 for the same reason.
            return Shape.Sphere(center, 0.1f + (float)rng.NextDouble() * 2f);
        }

        var rotation = Quaternion.Euler((float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 360f);
        var half = new Vector3(0.05f + (float)rng.NextDouble() * 2f, 0.05f + (float)rng.NextDouble() * 2f, 0.05f + (float)rng.NextDouble() * 2f);
        return Shape.Box(center, rotation, half);
    }

    private static Vector3 RandomUnit(System.Random rng)
    {
        // Draws points in the cube from -1 to 1 and keeps those inside the unit ball, as
        // normalising the cube's corners too would favour the diagonals. Points shorter than 0.1
        // are also redrawn, because rounding would spoil their direction.
        while (true)
        {
            var v = new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
            if (v.sqrMagnitude is > 0.01f and <= 1f)
            {
                return v.normalized;
            }
        }
    }

    /// <summary>Half the width of the volume along a unit axis.</summary>
    private static float Support(in Shape s, Vector3 n) =>
        s.IsSphere
            ? s.Radius
            : s.Half.x * MathF.Abs(Vector3.Dot(s.AxisX, n)) + s.Half.y * MathF.Abs(Vector3.Dot(s.AxisY, n)) + s.Half.z * MathF.Abs(Vector3.Dot(s.AxisZ, n));

    /// <summary>A point strictly inside the volume, as an offset from its centre.</summary>
    private static Vector3 InnerOffset(System.Random rng, in Shape s)
    {
        if (s.IsSphere)
        {
            return RandomUnit(rng) * (s.Radius * 0.95f * (float)rng.NextDouble());
        }

        // Picks a signed distance within 95% of the half size h. One such distance along each of
        // the box's own axes stays inside the box however it is turned.
        float F(float h) => ((float)rng.NextDouble() * 2f - 1f) * h * 0.95f;
        return s.AxisX * F(s.Half.x) + s.AxisY * F(s.Half.y) + s.AxisZ * F(s.Half.z);
    }

    /// <summary>
    /// Turns a kind into the two flags RandomShape takes, first and second shape; the default arm
    /// serves SphereSphere.
    /// </summary>
    private static (bool A, bool B) Spheres(Kinds k) => k switch
    {
        Kinds.BoxBox => (false, false),
        Kinds.SphereBox => (true, false),
        Kinds.BoxSphere => (false, true),
        _ => (true, true),
    };

    [Theory]
    [InlineData(Kinds.BoxBox)]
    [InlineData(Kinds.SphereBox)]
    [InlineData(Kinds.BoxSphere)]
    [InlineData(Kinds.SphereSphere)]
    public void Volumes_on_both_sides_of_a_plane_never_overlap(Kinds kinds)
    {
        var rng = new System.Random(11);
        var (sa, sb) = Spheres(kinds);
        for (var i = 0; i < Cases; i++)
        {
            var a = RandomShape(rng, sa, Vector3.zero);
            var b = RandomShape(rng, sb, Vector3.zero);
            var n = RandomUnit(rng);
            // A sideways slide of up to 3 units within the plane. It leaves the gap along n as it
            // is, but makes the pair miss each other off centre too.
            var tangent = Vector3.ProjectOnPlane(RandomUnit(rng), n) * ((float)rng.NextDouble() * 3f);
            // a ends at Support(a, n) along n and b begins 0.01 beyond that, so a plane fits
            // between them. Support does not use the centre, which is why b can be built at zero
            // and placed afterwards.
            b.Center = n * (Support(a, n) + Support(b, n) + 0.01f) + tangent;

            Assert.False(Narrow.Overlap(a, b), $"case {i}");
            Assert.False(Narrow.Overlap(b, a), $"case {i} swapped");
        }
    }

    [Theory]
    [InlineData(Kinds.BoxBox)]
    [InlineData(Kinds.SphereBox)]
    [InlineData(Kinds.BoxSphere)]
    [InlineData(Kinds.SphereSphere)]
    public void Volumes_sharing_a_point_overlap_and_the_push_separates_them(Kinds kinds)
    {
        var rng = new System.Random(23);
        var (sa, sb) = Spheres(kinds);
        for (var i = 0; i < Cases; i++)
        {
            var a = RandomShape(rng, sa, new Vector3(1f, 2f, 3f));
            var b = RandomShape(rng, sb, Vector3.zero);
            var shared = a.Center + InnerOffset(rng, a);
            // Makes the shared point equal b's centre plus an inner offset of b, so it lies inside
            // both shapes.
            b.Center = shared - InnerOffset(rng, b);

            Assert.True(Narrow.Penetration(a, b, out var n, out var depth), $"case {i}");
            Assert.True(depth >= 0f && MathF.Abs(n.magnitude - 1f) < 1e-3f, $"case {i}: depth {depth}, normal {n}");
            // The push is meant for the first shape, along n. The extra 1e-3 takes it past mere
            // contact, where rounding could still report an overlap.
            var pushed = a;
            pushed.Center += n * (depth + 1e-3f);
            Assert.False(Narrow.Overlap(pushed, b), $"case {i}: the push along {n} by {depth} does not separate");
        }
    }

    /// <summary>
    /// The overlap verdict takes a shorter path than the push for two boxes; near the touching distance, turned
    /// every way, and for a box against its own copy, both must still agree.
    /// </summary>
    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.02f)]
    [InlineData(-0.02f)]
    public void The_box_overlap_verdict_agrees_with_the_push_near_touching(float gap)
    {
        var rng = new System.Random(37);
        for (var i = 0; i < Cases; i++)
        {
            var a = RandomShape(rng, false, new Vector3(40f, 1f, -7f));
            var b = RandomShape(rng, false, Vector3.zero);
            var n = RandomUnit(rng);
            // A gap of 0.02 surely separates the boxes along n. With 0 or -0.02 another axis may
            // still separate them, so the true answer is not known in advance and only agreement
            // between the two methods is checked.
            b.Center = a.Center + n * (Support(a, n) + Support(b, n) + gap);

            Assert.Equal(Narrow.Penetration(a, b, out _, out _), Narrow.Overlap(a, b));
            Assert.Equal(Narrow.Penetration(b, a, out _, out _), Narrow.Overlap(b, a));
            Assert.True(Narrow.Overlap(a, a), $"case {i}: a box must meet its own copy");
        }
    }

    [Fact]
    public void A_box_resting_on_another_is_pushed_straight_up_by_its_sinking()
    {
        var floor = Shape.Box(new Vector3(0f, -1f, 0f), Quaternion.identity, new Vector3(5f, 1f, 5f));
        // The floor's top is at y 0 and the crate's bottom at 0.45 - 0.5 = -0.05, so the sinking
        // is 0.05. The turn about y leaves the crate's vertical axis upright, so straight up is
        // still the shortest way out.
        var crate = Shape.Box(new Vector3(0.3f, 0.45f, -0.2f), Quaternion.Euler(0f, 30f, 0f), new Vector3(0.5f, 0.5f, 0.5f));

        Assert.True(Narrow.Penetration(crate, floor, out var n, out var depth));

        Assert.True((n - Vector3.up).magnitude < 1e-5f);
        Assert.Equal(0.05f, depth, 1e-4f);
    }
}

/// <summary>
/// Runs a whole physics step to show the two stages of pairing: colliders with overlapping bounds
/// are counted as a pair, but a trigger message needs the volumes themselves to touch.
/// </summary>
[Collection("Statics")]
public sealed class RotatedOverlapTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_thin_rotated_trigger_pairs_only_with_what_its_volume_touches(bool sphereProbe, bool onAxis)
    {
        using var host = Build.Host();
        var journal = new List<string>();
        var turn = Quaternion.Euler(0f, 45f, 0f);
        var beam = Build.Box("beam", Vector3.zero, new Vector3(10f, 0.2f, 0.2f), trigger: true, rotation: turn);
        Build.Logger(beam, journal);
        // Both spots lie well inside the beam's world bounds (about 3.6 each way in x and z).
        var spot = (onAxis ? turn * Vector3.right : turn * Vector3.forward) * 2.5f;
        Collider probe = sphereProbe ? Build.Sphere("probe", spot, 0.3f) : Build.Box("probe", spot, new Vector3(0.4f, 0.4f, 0.4f));
        // The beam has no body, so the probe brings the pair's only one.
        Build.Body(probe, kinematic: true);

        host.StepFrames(1);

        Assert.True(beam.bounds.Contains(spot));
        // The pair is counted in all four rows. On the axis the probe sits 2.5 along a half length
        // of 5 and touches; off the axis it is 2.5 away from a beam only 0.1 thick on each side,
        // so the journal stays empty.
        Assert.Equal(1, Build.World.PairCount);
        Assert.Equal(onAxis ? new[] { "beam:Enter:probe@1" } : Array.Empty<string>(), journal);
    }
}
