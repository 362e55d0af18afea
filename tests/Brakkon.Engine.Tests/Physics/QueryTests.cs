/*
 * Drives rays, overlaps and checks against small scenes and compares the hits, distances and
 * normals with values worked out by hand or by testing each collider in turn. Each test opens a
 * host, builds colliders through Build or Lineup, and often steps once so that they are registered
 * before something is moved, relayered or destroyed. Queries made after such a change, with no
 * step in between, must see it as long as autoSyncTransforms is on. Several tests aim at shortcuts
 * in the world, such as layer masks of the static grid, bounds tests before exact ones and moves
 * left for later, which must not alter an answer.
 */
namespace Brakkon.Engine.Tests.PhysicsSystem;

/// <summary>
/// These tests change static settings on Physics and use the current world, so they share a
/// collection: xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection("Statics")]
public sealed class QueryTests
{
    /// <summary>
    /// Absolute tolerance for distances that come out of float arithmetic.
    /// </summary>
    private const float Tol = 1e-4f;

    /// <summary>Along +x from the origin: a trigger box (x 2.5..3.5), a sphere (5.5..6.5), a solid box (8.5..9.5).</summary>
    private static (BoxCollider Trigger, SphereCollider Ball, BoxCollider Wall) Lineup()
    {
        var trigger = Build.Box("trigger", new Vector3(3f, 0f, 0f), Vector3.one, trigger: true);
        var ball = Build.Sphere("ball", new Vector3(6f, 0f, 0f), 0.5f);
        var wall = Build.Box("wall", new Vector3(9f, 0f, 0f), Vector3.one);
        // Lies on the same line but behind the origin, so a ray that also looked backwards would
        // report it. It is not returned, as no test expects to hit it.
        Build.Box("behind", new Vector3(-3f, 0f, 0f), Vector3.one);
        return (trigger, ball, wall);
    }

    [Fact]
    public void Raycast_hits_the_nearest_collider_triggers_included_unless_ignored()
    {
        using var host = Build.Host();
        var (trigger, ball, _) = Lineup();

        Assert.True(Physics.Raycast(Vector3.zero, Vector3.right, out var hit));
        Assert.Same(trigger, hit.collider);
        // The trigger's near face is at 3 - 0.5 = 2.5, and its normal points back at the ray's
        // origin.
        Assert.Equal(2.5f, hit.distance, Tol);
        Assert.Equal(new Vector3(2.5f, 0f, 0f), hit.point);
        Assert.Equal(Vector3.left, hit.normal);
        Assert.Same(trigger.transform, hit.transform);

        Assert.True(Physics.Raycast(new Ray(Vector3.zero, Vector3.right), out hit, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(ball, hit.collider);
        Assert.Equal(5.5f, hit.distance, Tol);

        // The global switch decides for queries that name no trigger interaction. The last ray
        // below passes Collide, which must win over the switch.
        Physics.queriesHitTriggers = false;
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.right, out hit));
        Assert.Same(ball, hit.collider);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.right, out hit, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.collider);
    }

    /// <summary>
    /// The near surfaces lie at 2.5, 5.5 and 8.5: a reach of 2 stops short of all three, 2.6 gets
    /// the trigger, 6 adds the ball, and infinity adds the wall.
    /// </summary>
    [Theory]
    [InlineData(2f, 0)]
    [InlineData(2.6f, 1)]
    [InlineData(6f, 2)]
    [InlineData(float.PositiveInfinity, 3)]
    public void RaycastAll_returns_every_hit_within_reach_nearest_first(float maxDistance, int expected)
    {
        using var host = Build.Host();
        var (trigger, ball, wall) = Lineup();
        var order = new Collider[] { trigger, ball, wall };

        var hits = Physics.RaycastAll(new Ray(Vector3.zero, Vector3.right), maxDistance);

        // Compares sequences, so a right set of hits in the wrong order fails too.
        Assert.Equal(order.Take(expected), hits.Select(h => h.collider));
        Assert.Equal(expected > 0, Physics.Raycast(Vector3.zero, Vector3.right, maxDistance));
    }

    /// <summary>
    /// A ray that excludes its caster leaves the caster's own moves for later; every later query (one excluding
    /// someone else, a plain one, an overlap) must still find the caster where it now is, and the excluding ray must
    /// see others where they now are.
    /// </summary>
    [Theory]
    [InlineData("excluding")]
    [InlineData("plain")]
    [InlineData("overlap")]
    public void A_caster_moved_before_its_own_excluding_ray_is_found_where_it_is_by_the_next_query(string next)
    {
        using var host = Build.Host();
        var caster = Build.Box("caster", new Vector3(0f, 0f, 0f), Vector3.one, trigger: true);
        Build.Body(caster, kinematic: true);
        var other = Build.Box("other", new Vector3(0f, 0f, 40f), Vector3.one, trigger: true);
        Build.Body(other, kinematic: true);
        // Both colliders are registered at their first places, so the moves below leave the world
        // with outdated positions to catch up on.
        host.StepFrames(1);

        caster.transform.position = new Vector3(30f, 0f, 0f);
        other.transform.position = new Vector3(0f, 0f, 20f);
        // The ray starts at z 30 and runs towards -z. It meets the other box at its new z of 20;
        // at its old z of 40 the box would be behind the start.
        Assert.True(Physics.RaycastExcluding(new Ray(new Vector3(0f, 0f, 30f), Vector3.back), caster.transform, out var seen, 50f));
        Assert.Same(other, seen.collider);
        // The caster moves a second time, after the ray that left its first move pending, and ends
        // at (30, 0, 3).
        caster.transform.position += new Vector3(0f, 0f, 3f);

        // The rays at x 30 would miss a caster still held at its first place, the origin. The
        // overlap at z 3 is stricter: it would also miss one held at (30, 0, 0), whose box ends at
        // z 0.5.
        var found = next switch
        {
            "excluding" => Physics.RaycastExcluding(new Ray(new Vector3(30f, 0f, 10f), Vector3.back), other.transform, out var hit, 20f)
                ? hit.collider : null,
            "plain" => Physics.Raycast(new Ray(new Vector3(30f, 0f, 10f), Vector3.back), out var hit2, 20f) ? hit2.collider : null,
            _ => Physics.OverlapSphere(new Vector3(30f, 0f, 3f), 0.2f).SingleOrDefault(),
        };

        Assert.Same(caster, found);
    }

    /// <summary>
    /// A collider that only moved carries its volume along without rebuilding it; a turn or a new scale after such a
    /// move must still rebuild it, and a move of a turned one keeps the turn.
    /// </summary>
    [Fact]
    public void A_moved_collider_keeps_its_turn_and_a_later_turn_or_scale_is_seen()
    {
        using var host = Build.Host();
        // The quarter turn about y lays the 6 long side along z, so a lost turn shows up as hits
        // along x instead.
        var beam = Build.Box("beam", Vector3.zero, new Vector3(6f, 1f, 0.2f), rotation: Quaternion.Euler(0f, 90f, 0f));
        var t = beam.transform;
        // Drops a ray from y 5 to y -5 at the given spot, which tells whether the beam covers it
        // from above.
        bool Hit(float x, float z) => Physics.Raycast(new Ray(new Vector3(x, 5f, z), Vector3.down), 10f);

        // With the turn kept, the beam reaches 3 along z and only 0.1 along x, so (20, 2.5) is
        // covered and (22.5, 0) is not.
        t.position = new Vector3(20f, 0f, 0f);
        Assert.True(Hit(20f, 2.5f));
        Assert.False(Hit(22.5f, 0f));

        // Turned back, it covers x 17 to 23, so the two answers swap.
        t.rotation = Quaternion.identity;
        Assert.True(Hit(22.5f, 0f));
        Assert.False(Hit(20f, 2.5f));

        // The move and the scale happen with no query between them, so one update must handle
        // both. The half length becomes 3 * 2 = 6 and the beam covers x 34 to 46; x 45 lies beyond
        // the 43 it would reach unscaled.
        t.position = new Vector3(40f, 0f, 0f);
        t.localScale = new Vector3(2f, 1f, 1f);
        Assert.True(Hit(45f, 0f));
        Assert.Equal(new Vector3(6f, 0.5f, 0.1f), beam.bounds.extents);
    }

    /// <summary>
    /// Overlap queries skip the static grid when no static collider was ever on a layer of their mask; a static
    /// collider moved onto such a layer later must still be found.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_collider_is_found_on_the_layer_it_was_moved_to(bool movedLater)
    {
        using var host = Build.Host();
        var wall = Build.Box("wall", new Vector3(3f, 0f, 0f), Vector3.one);
        var mover = Build.Box("mover", new Vector3(-3f, 0f, 0f), Vector3.one);
        mover.gameObject.layer = 9;
        // The body makes the mover non-static, so layer 9 is in use without a static collider
        // staying on it.
        Build.Body(mover, kinematic: true);
        host.StepFrames(1);
        if (movedLater)
        {
            wall.gameObject.layer = 9;
        }

        // The mask takes layer 9 only. The mover is on that layer but 6 units from the probe, so a
        // result can only be the wall, and only once it has been moved there.
        var found = Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 0.8f, 1 << 9);

        Assert.Equal(movedLater ? new Collider[] { wall } : [], found);
    }

    /// <summary>
    /// Queries filter by what a collider is now: a layer moved or a trigger flag flipped after it went live is seen
    /// by the next query, with or without a body.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Queries_see_a_layer_moved_or_a_trigger_flag_flipped_after_the_collider_went_live(bool withBody, bool startsTrigger)
    {
        using var host = Build.Host();
        var box = Build.Box("box", new Vector3(3f, 0f, 0f), Vector3.one, trigger: startsTrigger);
        if (withBody)
        {
            Build.Body(box, kinematic: true);
        }

        host.StepFrames(1);
        const QueryTriggerInteraction solidOnly = QueryTriggerInteraction.Ignore;
        // With triggers ignored, the box is hit only if it began as a solid.
        Assert.Equal(!startsTrigger, Physics.Raycast(Vector3.zero, Vector3.right, 10f, 1 << 0, solidOnly));

        // Layer and flag both change after the step and no further step follows, so a query using
        // values stored at registration would answer wrongly below.
        box.gameObject.layer = 7;
        box.isTrigger = !startsTrigger;

        Assert.False(Physics.Raycast(Vector3.zero, Vector3.right, 10f, 1 << 0));
        // No interaction is named and triggers count by default, so the box is hit on its new
        // layer whichever way its flag was flipped.
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.right, 10f, 1 << 7));
        // The flag was inverted, so the box is solid now exactly when it started as a trigger.
        Assert.Equal(startsTrigger, Physics.Raycast(Vector3.zero, Vector3.right, 10f, 1 << 7, solidOnly));
        Assert.Empty(Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 0.8f, 1 << 0));
        Assert.Equal(startsTrigger ? new Collider[] { box } : [], Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 0.8f, 1 << 7, solidOnly));
    }

    /// <summary>
    /// The world's rays pass candidates through a quick test on their bounds before the exact one; that must never
    /// turn a hit away. Random rays (grazing faces, along axes, far from the origin) against turned boxes and spheres
    /// must find what testing every collider exactly finds.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    [InlineData(3, 100000f)]
    public void World_rays_find_what_testing_every_collider_exactly_finds(int seed, float offset)
    {
        using var host = Build.Host();
        var rng = new System.Random(seed);
        // Draws a float between lo and hi. The draws share one generator, so adding or reordering
        // a call changes the scenes and rays that follow for the same seed.
        float Next(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        // At 100000 neighbouring floats are about 0.008 apart, so the third row exercises bounds
        // and exact tests under coarse rounding.
        var origin = new Vector3(offset, 0f, -offset);
        var colliders = new List<Collider>();
        for (var i = 0; i < 40; i++)
        {
            // Every third collider is a sphere; of the boxes, those with an even index are turned
            // and the odd ones stay aligned with the axes.
            var p = origin + new Vector3(Next(-20f, 20f), Next(-3f, 3f), Next(-20f, 20f));
            colliders.Add(i % 3 == 0
                ? Build.Sphere("s" + i, p, Next(0.2f, 2f))
                : Build.Box("b" + i, p, new Vector3(Next(0.2f, 4f), Next(0.2f, 4f), Next(0.2f, 4f)),
                    rotation: i % 2 == 0 ? Quaternion.Euler(Next(0f, 360f), Next(0f, 360f), Next(0f, 360f)) : Quaternion.identity));
        }

        host.StepFrames(1);
        for (var r = 0; r < 400; r++)
        {
            var from = origin + new Vector3(Next(-25f, 25f), Next(-4f, 4f), Next(-25f, 25f));
            Vector3 dir;
            if (r % 4 == 0)
            {
                // Along an axis, often in the plane of an unturned box's face.
                var target = colliders[rng.Next(colliders.Count)].bounds;
                // Puts the ray exactly at the height of a collider's top, the edge case where a
                // bounds test that is a little too tight would drop a hit. Multiples of 8 run
                // along x, the other multiples of 4 along -z.
                from.y = target.max.y;
                dir = r % 8 == 0 ? Vector3.right : Vector3.back;
            }
            else
            {
                dir = new Vector3(Next(-1f, 1f), Next(-1f, 1f), Next(-1f, 1f));
            }

            // Each fifth ray has no limit, so the walk has to end by itself.
            var reach = r % 5 == 0 ? float.PositiveInfinity : Next(1f, 40f);
            // The reference answer: each collider is asked exactly, without grid or bounds test,
            // and the smallest distance is kept.
            Collider? nearest = null;
            var best = float.PositiveInfinity;
            foreach (var c in colliders)
            {
                if (c.Raycast(new Ray(from, dir), out var h, reach) && h.distance < best)
                {
                    best = h.distance;
                    nearest = c;
                }
            }

            var found = Physics.Raycast(from, dir, out var hit, reach);
            Assert.Equal(nearest is not null, found);
            if (found)
            {
                // Compares distances without tolerance, so the world's ray must end in the same
                // arithmetic as the collider's own. Which collider was hit is not compared, since
                // two may tie.
                Assert.Equal(best, hit.distance);
            }
        }
    }

    /// <summary>
    /// The pair search passes over the static grid for a scanner whose layer ignores every static layer; one that
    /// still meets a static layer (here the wall's, later moved there) must keep finding its pairs.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void A_scanner_ignoring_most_layers_still_pairs_with_a_static_layer_it_meets(bool wallOnMetLayer, bool wallMovedThere, bool pairs)
    {
        using var host = Build.Host();
        // Layer 8 is left to meet layer 3 alone: the flag is true, meaning ignore, for the other
        // 31 layers, its own included.
        for (var other = 0; other < 32; other++)
        {
            Physics.IgnoreLayerCollision(8, other, other != 3);
        }

        // Each on its layer (and the probe with its body) before its collider registers: the static grid holds the wall's layer alone.
        var wallObject = new GameObject("wall") { layer = wallOnMetLayer ? 3 : 5 };
        var wall = wallObject.AddComponent<BoxCollider>();
        wall.isTrigger = true;
        var probe = new GameObject("probe") { layer = 8 };
        probe.transform.position = new Vector3(0.5f, 0f, 0f);
        // With the body added first, the probe's collider never registers as static and works as
        // the moving scanner.
        probe.AddComponent<Rigidbody>().isKinematic = true;
        probe.AddComponent<BoxCollider>();
        // Steps run before the wall moves, so the world has already had the chance to settle that
        // layer 8 has nothing to look for among the static colliders.
        host.StepFrames(2);
        if (wallMovedThere)
        {
            wall.gameObject.layer = 3;
        }

        host.StepFrames(3);

        // The wall meets the probe only on layer 3, by its first layer or by the later move. Left
        // on layer 5, it must give no pair although the two overlap.
        Assert.Equal(pairs ? 1 : 0, Build.World.PairCount);
    }

    /// <summary>
    /// The static grid's layers are those of the colliders in it now: a collider that is static for a moment (its
    /// body comes after it, as in a clone) or moves to another layer must not leave its old layer behind.
    /// </summary>
    [Fact]
    public void The_static_grid_knows_the_layers_of_exactly_the_colliders_it_holds()
    {
        using var host = Build.Host();
        var car = Build.Box("car", Vector3.zero, Vector3.one);
        car.gameObject.layer = 8;
        // Until this call the car has a collider but no body and so counts as static, on layer 8.
        // Bit 8 must be gone from the mask read below.
        Build.Body(car, kinematic: true);
        var wall = Build.Box("wall", new Vector3(10f, 0f, 0f), Vector3.one);
        wall.gameObject.layer = 3;
        host.StepFrames(1);
        Assert.Equal(1u << 3, Build.World.StaticLayers);

        wall.gameObject.layer = 5;
        // Read straight after the change, with no step: the new layer's bit must be in and the old
        // one out.
        Assert.Equal(1u << 5, Build.World.StaticLayers);

        EngineObject.Destroy(wall.gameObject);
        host.StepFrames(1);
        // The car is still there but has a body, so with the wall gone the static grid holds no
        // layer.
        Assert.Equal(0u, Build.World.StaticLayers);
    }

    /// <summary>An object that had two colliders and lost one still has the other follow its moves.</summary>
    [Fact]
    public void The_remaining_collider_of_an_object_follows_its_moves()
    {
        using var host = Build.Host();
        var keep = Build.Box("pair", Vector3.zero, Vector3.one);
        // Two colliders now share one object and one transform. Removing the second must not cut
        // the first off from news of the transform's moves.
        var drop = keep.gameObject.AddComponent<SphereCollider>();
        host.StepFrames(1);
        EngineObject.Destroy(drop);
        // The step lets the removal go through before the object is moved.
        host.StepFrames(1);

        keep.transform.position = new Vector3(12f, 0f, 0f);

        // The first ray finds the box at its new place; the second finds its old place empty, as
        // the ground does not answer rays.
        Assert.True(Physics.Raycast(new Ray(new Vector3(12f, 5f, 0f), Vector3.down), out var hit, 10f));
        Assert.Same(keep, hit.collider);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0f, 5f, 0f), Vector3.down), 10f));
    }

    [Fact]
    public void RaycastNonAlloc_keeps_the_nearest_hits_that_fit()
    {
        using var host = Build.Host();
        var (trigger, ball, _) = Lineup();
        // Three colliders are in line but the buffer holds two, so the wall, the farthest, has to
        // be the one left out.
        var results = new RaycastHit[2];

        var count = Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.right), results);

        Assert.Equal(2, count);
        Assert.Same(trigger, results[0].collider);
        Assert.Same(ball, results[1].collider);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it_and_the_ground_is_never_hit()
    {
        using var host = Build.Host();
        var (_, ball, _) = Lineup();

        // The ray starts at the trigger's centre, so the first thing it can hit is the ball.
        Assert.True(Physics.Raycast(new Vector3(3f, 0f, 0f), Vector3.right, out var hit));
        Assert.Same(ball, hit.collider);
        // No collider of the lineup stands over x 0, and the ground at height 0 is on by default,
        // so only the ground could have answered.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.down));
    }

    /// <summary>
    /// Pairs of box turn in degrees and the face to aim at, as a unit axis in the box's own frame.
    /// The rows cover each of the three local axes, because each has its own half size.
    /// </summary>
    public static TheoryData<Vector3, Vector3> BoxTurns => new()
    {
        { new Vector3(0f, 45f, 0f), Vector3.right },
        { new Vector3(30f, 45f, 10f), Vector3.right },
        { new Vector3(30f, 45f, 10f), Vector3.up },
        { new Vector3(-60f, 120f, 35f), Vector3.forward },
    };

    [Theory]
    [MemberData(nameof(BoxTurns))]
    public void Raycast_meets_a_rotated_box_on_the_face_it_approaches(Vector3 euler, Vector3 localFace)
    {
        using var host = Build.Host();
        var rotation = Quaternion.Euler(euler);
        var center = new Vector3(10f, 2f, -3f);
        var box = Build.Box("box", center, new Vector3(2f, 4f, 6f), rotation: rotation);
        // Picks the half size along the chosen axis: the box is 2 by 4 by 6, so right gives 1, up
        // gives 2 and forward gives 3.
        var half = Vector3.Scale(localFace, new Vector3(1f, 2f, 3f)).magnitude;
        var faceNormal = rotation * localFace;
        // Aim at a point off the face centre so the slab test, not symmetry, finds it.
        var target = center + faceNormal * half + rotation * (Vector3.one - localFace) * 0.4f;
        // Tilts the approach by 20 degrees, so the normal cannot simply be the reversed ray. The
        // cross product needs a face normal that is not vertical, which holds for the rows above
        // and must hold for new ones.
        var direction = Quaternion.AngleAxis(20f, Vector3.Cross(faceNormal, Vector3.up).normalized) * -faceNormal;
        // The direction has unit length and the start lies 7 back from the target, so 7 is the
        // expected distance.
        var origin = target - direction * 7f;

        Assert.True(Physics.Raycast(origin, direction, out var hit));

        Assert.Same(box, hit.collider);
        Assert.Equal(7f, hit.distance, 1e-3f);
        Assert.True((hit.normal - faceNormal).magnitude < 1e-4f, $"normal {hit.normal:F4}, face {faceNormal:F4}");
        Assert.True((hit.point - target).magnitude < 1e-3f);
    }

    [Fact]
    public void Raycast_meets_a_sphere_with_the_radial_normal()
    {
        using var host = Build.Host();
        var ball = Build.Sphere("ball", new Vector3(0f, 0f, 10f), 2f);

        Assert.True(Physics.Raycast(new Vector3(1f, 0f, 0f), Vector3.forward, out var hit));

        // The ray passes 1 beside the centre of a sphere of radius 2, so it enters sqrt(4 - 1)
        // before the centre's depth, at about 8.27. The normal is the entry point's offset (1, 0,
        // -sqrt 3) divided by the radius.
        var depth = MathF.Sqrt(3f);
        Assert.Same(ball, hit.collider);
        Assert.Equal(10f - depth, hit.distance, Tol);
        Assert.True((hit.normal - new Vector3(0.5f, 0f, -depth / 2f)).magnitude < Tol);
    }

    [Fact]
    public void Scaled_spheres_and_boxes_use_the_world_size()
    {
        using var host = Build.Host();
        var ball = Build.Sphere("ball", new Vector3(0f, 0f, 10f), 0.5f);
        // A sphere stays round under uneven scale by taking the largest factor regardless of sign:
        // 0.5 * 3 = 1.5, so the ray along z meets it at 10 - 1.5 = 8.5.
        ball.transform.localScale = new Vector3(1f, -3f, 2f);
        var box = Build.Box("box", new Vector3(0f, 0f, -10f), Vector3.one);
        // A box scales axis by axis: its half depth is 0.5 * 4 = 2, so it is met at 10 - 2 = 8.
        box.transform.localScale = new Vector3(1f, 1f, 4f);

        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        Assert.Equal(8.5f, hit.distance, Tol);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.back, out hit));
        Assert.Equal(8f, hit.distance, Tol);
    }

    [Fact]
    public void Vertical_and_long_rays_walk_the_grid_correctly()
    {
        using var host = Build.Host();
        // The floor's top lies at y 0, exactly 10 below the vertical ray, which moves along no
        // other axis and so never leaves its column of cells.
        var floor = Build.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(3f, 1f, 3f));
        var far = Build.Box("far", new Vector3(300f, 0f, 170f), new Vector3(2f, 2f, 2f));

        Assert.True(Physics.Raycast(new Vector3(0.7f, 10f, 0.3f), Vector3.down, out var hit));
        Assert.Same(floor, hit.collider);
        Assert.Equal(10f, hit.distance, Tol);
        Assert.Equal(Vector3.up, hit.normal);

        // Passes over the floor's top face on its way across a hundred cells.
        var toFar = new Vector3(300f, 0.5f, 170f) - new Vector3(-50f, 0.5f, -30f);
        // The direction is passed at its full length, yet the distance must come out in world
        // units.
        Assert.True(Physics.Raycast(new Vector3(-50f, 0.5f, -30f), toFar, out hit));
        Assert.Same(far, hit.collider);
        // The ray aims at x 300 and enters through the face at x 299. Being 1 short along x
        // shortens the path by 1 divided by the direction's x part.
        Assert.Equal(toFar.magnitude - 1f / toFar.normalized.x, hit.distance, 1e-2f);

        // Both rays head away from all colliders, so they must come to an end with no hit to stop
        // them.
        Assert.False(Physics.Raycast(new Vector3(-50f, 0f, -30f), new Vector3(-1f, 0f, -0.3f)));
        Assert.False(Physics.Raycast(new Vector3(1000f, 0f, 1000f), new Vector3(1f, 0.01f, 1f)));
    }

    [Fact]
    public void Layer_masks_filter_rays_and_overlaps()
    {
        using var host = Build.Host();
        var near = Build.Box("near", new Vector3(3f, 0f, 0f), Vector3.one);
        near.gameObject.layer = 8;
        var far = Build.Box("far", new Vector3(6f, 0f, 0f), Vector3.one);
        far.gameObject.layer = 9;

        // The near box is first on the ray but on layer 8, so the masked ray must pass through it.
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.right, out var hit, 100f, 1 << 9));
        Assert.Same(far, hit.collider);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.right, out hit, 100f, (1 << 8) | (1 << 9)));
        Assert.Same(near, hit.collider);
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.right, 100f, 1 << 0));
        // The sphere covers x 2.5 to 6.5 and touches both boxes, so the mask alone leaves out the
        // near one.
        Assert.Equal(new Collider[] { far }, Physics.OverlapSphere(new Vector3(4.5f, 0f, 0f), 2f, 1 << 9));
    }

    [Fact]
    public void OverlapSphere_finds_exactly_the_touching_colliders()
    {
        using var host = Build.Host();
        var inside = Build.Box("inside", Vector3.zero, Vector3.one);
        // The sphere's surface begins at 3 - 1 = 2, just where the probe of radius 2 ends, so bare
        // contact counts as an overlap.
        var touching = Build.Sphere("touching", new Vector3(3f, 0f, 0f), 1f);
        // Its bounds overlap the probe's, but its nearest corner is 2.2 from the centre.
        var c = 2.2f / MathF.Sqrt(2f);
        var corner = Build.Box("corner", new Vector3(c + 0.5f, 0f, c + 0.5f), Vector3.one);
        var zone = Build.Box("zone", new Vector3(0f, 1.5f, 0f), Vector3.one, trigger: true);
        Build.Sphere("away", new Vector3(10f, 0f, 0f), 1f);

        var all = Physics.OverlapSphere(Vector3.zero, 2f);
        Assert.Equal(new HashSet<Collider> { inside, touching, zone }, all.ToHashSet());

        var solids = Physics.OverlapSphere(Vector3.zero, 2f, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(new HashSet<Collider> { inside, touching }, solids.ToHashSet());

        var buffer = new Collider[2];
        // Three colliders qualify, but the count stops at the buffer's length of 2.
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(Vector3.zero, 2f, buffer));
        // The corner box starts at about 1.56 in x and z: (1.7, 1.7) is inside it, while (1.3,
        // 1.3) is about 0.36 from its corner, more than the radius of 0.1.
        Assert.True(Physics.CheckSphere(new Vector3(1.7f, 0f, 1.7f), 0.3f));
        Assert.False(Physics.CheckSphere(new Vector3(1.3f, 0f, 1.3f), 0.1f));
        Assert.DoesNotContain(corner, all);
    }

    /// <summary>A collider's own volume as the probe: where it is now (moved by hand since the step), never itself.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OverlapCollider_finds_what_touches_the_collider_where_it_is_now_but_not_itself(bool withBody)
    {
        using var host = Build.Host();
        var probe = Build.Box("probe", Vector3.zero, new Vector3(2f, 2f, 2f), rotation: Quaternion.Euler(0f, 45f, 0f));
        if (withBody)
        {
            Build.Body(probe, kinematic: true);
        }

        var near = Build.Box("near", new Vector3(10.5f, 0f, 0f), Vector3.one);
        var trigger = Build.Sphere("trigger", new Vector3(9f, 0f, 1f), 0.5f, trigger: true);
        var other = Build.Box("otherLayer", new Vector3(9f, 0f, -1.2f), Vector3.one);
        other.gameObject.layer = 6;
        Build.Box("far", new Vector3(13f, 0f, 0f), Vector3.one);
        // Registers the probe at the origin, where nothing is in reach. The call below has no mask
        // and must give 0, which shows that the probe does not find itself.
        host.StepFrames(1);
        var results = new Collider[8];
        Assert.Equal(0, Physics.OverlapColliderNonAlloc(probe, results));

        probe.transform.position = new Vector3(9f, 0f, 0f);

        // The turned box reaches √2 along x and z: it meets "near" and the trigger, not "far".
        var n = Physics.OverlapColliderNonAlloc(probe, results, 1 << 0);
        // Only the first n entries belong to this call, as the buffer is reused. Sorting by name
        // keeps the check free of the order in which the grid is walked.
        Assert.Equal(new Collider[] { near, trigger }, results.Take(n).OrderBy(c => c.name));
        n = Physics.OverlapColliderNonAlloc(probe, results, 1 << 0, QueryTriggerInteraction.Ignore);
        Assert.Equal(new Collider[] { near }, results.Take(n));
        // Without a mask the box on layer 6 joins in: it spans z -1.7 to -0.7 and the turned
        // probe's corner reaches -1.41.
        n = Physics.OverlapColliderNonAlloc(probe, results);
        Assert.Equal(new Collider[] { near, other, trigger }, results.Take(n).OrderBy(c => c.name));
        Assert.DoesNotContain(probe, results.Take(n));
    }

    [Fact]
    public void OverlapBox_respects_its_rotation()
    {
        using var host = Build.Host();
        var turned = Quaternion.Euler(0f, 45f, 0f);
        // One ball lies on the probe's long axis and the other at a right angle to it, both 2 from
        // the centre. A probe that ignored its rotation would miss the first.
        var along = turned * Vector3.right * 2f;
        var across = turned * Vector3.forward * 2f;
        var onAxis = Build.Sphere("onAxis", along, 0.3f);
        Build.Sphere("offAxis", across, 0.3f);

        var hits = Physics.OverlapBox(Vector3.zero, new Vector3(5f, 0.1f, 0.1f), turned);

        Assert.Equal(new Collider[] { onAxis }, hits);
        // Widened to 5 along its own z, the probe takes in the second ball as well, which shows
        // that it was there to be missed.
        Assert.Equal(2, Physics.OverlapBox(Vector3.zero, new Vector3(5f, 0.1f, 5f), turned).Length);
        Assert.True(Physics.CheckBox(across, new Vector3(0.1f, 0.1f, 0.1f)));
    }

    [Fact]
    public void Queries_see_colliders_moved_or_resized_since_the_last_step()
    {
        using var host = Build.Host();
        var box = Build.Box("box", new Vector3(3f, 0f, 0f), Vector3.one);
        // Registers the box at x 3, so the moves and the resize below have to be picked up by the
        // queries themselves.
        host.StepFrames(1);

        box.transform.position = new Vector3(30f, 0f, 0f);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.right, out var hit));
        Assert.Equal(29.5f, hit.distance, Tol);

        // The half width grows to 1.5 and the near face moves from 29.5 to 28.5 with no change of
        // transform, so a new size must be noticed as well.
        box.size = new Vector3(3f, 1f, 1f);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.right, out hit));
        Assert.Equal(28.5f, hit.distance, Tol);
        Assert.Equal(new Vector3(28.5f, -0.5f, -0.5f), box.bounds.min);

        // With automatic sync off, the move to x 10 stays unseen and the ray still gives 28.5. The
        // explicit sync then brings the near face to 10 - 1.5 = 8.5.
        Physics.autoSyncTransforms = false;
        box.transform.position = new Vector3(10f, 0f, 0f);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.right, out hit));
        Assert.Equal(28.5f, hit.distance, Tol);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.right, out hit));
        Assert.Equal(8.5f, hit.distance, Tol);
    }

    [Fact]
    public void Settings_start_from_defaults_in_every_host()
    {
        // The first host changes the settings and is disposed before the second is created, so a
        // value that outlived its host would show up below.
        using (Build.Host())
        {
            Physics.gravity = Vector3.zero;
            Physics.groundEnabled = false;
            Physics.groundHeight = 3f;
            Physics.gridCellSize = 10f;
            Physics.queriesHitTriggers = false;
        }

        using var host = Build.Host();
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.gravity);
        Assert.True(Physics.groundEnabled);
        Assert.Equal(0f, Physics.groundHeight);
        Assert.Equal(4f, Physics.gridCellSize);
        Assert.True(Physics.queriesHitTriggers);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(4f)]
    [InlineData(50f)]
    public void Queries_give_the_same_answers_at_any_cell_size(float cellSize)
    {
        using var host = Build.Host();
        var (_, ball, wall) = Lineup();
        // A slab 2000 wide spans 4000 cells each way at a cell size of 0.5 but only 40 at 50, so
        // one scene holds colliders both far larger and smaller than a cell.
        var big = Build.Box("big", new Vector3(0f, -20f, 0f), new Vector3(2000f, 1f, 2000f));
        // Set after the colliders were created, so those already known must also be found at the
        // new size.
        Physics.gridCellSize = cellSize;

        Assert.True(Physics.Raycast(Vector3.zero, Vector3.right, out var hit, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(ball, hit.collider);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.down, out hit));
        Assert.Same(big, hit.collider);
        // The slab's top is at -20 + 0.5 = -19.5, straight below the origin.
        Assert.Equal(19.5f, hit.distance, Tol);
        Assert.Equal(new Collider[] { wall }, Physics.OverlapSphere(new Vector3(9f, 0f, 0f), 0.1f));
    }
}
