/*
 * Tests the physics broad phase on two levels. The scene tests build colliders, step the host or
 * the world, and then compare pair counts and trigger messages with numbers worked out by hand or
 * by brute force; small behaviours attached to the objects record messages or supply motion.
 * Counts and messages describe the latest step, so a scene must be stepped after a change before
 * they are read. The cell table is tested on its own against a dictionary, for stale lookups and
 * for growth.
 */
namespace Brakkon.Engine.Tests.PhysicsSystem;

/// <summary>Keeps the set of colliders its object currently overlaps, as the trigger messages tell it.</summary>
public sealed class PartnerSet : Behaviour
{
    /// <summary>
    /// Enter adds, exit removes and stay only checks, so after each step the set should equal the
    /// colliders overlapping at that moment.
    /// </summary>
    [NonSerialized] public readonly HashSet<Collider> partners = new();
    /// <summary>
    /// Messages that arrive out of order are written down here, and the test asserts that the list
    /// is empty.
    /// </summary>
    [NonSerialized] public readonly List<string> faults = new();
    public int messages;

    protected override void OnTriggerEnter(Collider other)
    {
        messages++;
        // Add returns false when the collider is already present, which means a second entry came
        // without an exit between.
        if (!partners.Add(other))
        {
            faults.Add($"{name}: second entry of {other.name}");
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        messages++;
        if (!partners.Contains(other))
        {
            faults.Add($"{name}: stay without entry of {other.name}");
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        messages++;
        if (!partners.Remove(other))
        {
            faults.Add($"{name}: exit without entry of {other.name}");
        }
    }
}

/// <summary>Counts trigger messages and nothing else (no allocation of its own).</summary>
public sealed class MessageCounter : Behaviour
{
    public int messages;

    protected override void OnTriggerEnter(Collider other) => messages++;

    protected override void OnTriggerStay(Collider other) => messages++;

    protected override void OnTriggerExit(Collider other) => messages++;
}

/// <summary>Moves its object along a circle each physics tick.</summary>
public sealed class CircleMover : Behaviour
{
    public Vector3 centre;
    public float radius = 3f;
    public float speed = 1f;
    public float phase;

    protected override void FixedUpdate()
    {
        // The phase is in radians and advances by the fixed tick, so the path depends only on the
        // number of ticks. With the default radius 3 and speed 1 the object covers 3 units per
        // second.
        phase += speed * Time.fixedDeltaTime;
        transform.position = centre + new Vector3(MathF.Cos(phase), 0f, MathF.Sin(phase)) * radius;
    }
}

/// <summary>
/// Classes in one collection don't run in parallel with each other, which these tests need because
/// they work through the static Physics class and Build.World.
/// </summary>
[Collection("Statics")]
public sealed class BroadPhaseTests
{
    [Fact]
    public void Bodies_far_apart_produce_no_pair_tests()
    {
        using var host = Build.Host();
        var movers = new List<SphereCollider>();
        for (var i = 0; i < 50; i++)
        {
            // Spheres stand 20 units apart with a box midway between neighbours, so the gaps are
            // far larger than the shapes and no bounds meet.
            var s = Build.Sphere($"m{i}", new Vector3(i * 20f, 0f, 0f), 0.5f, trigger: true);
            Build.Body(s, kinematic: true);
            movers.Add(s);
            Build.Box($"s{i}", new Vector3(i * 20f + 10f, 0f, 0f), Vector3.one);
        }

        host.StepFrames(2);
        Assert.Equal(0, Build.World.PairCount);

        // Puts sphere 7 beside its neighbouring box at x = 150. Exactly one pair must appear,
        // which also shows that the moved collider's old place is forgotten.
        movers[7].transform.position = new Vector3(7 * 20f + 10f, 0f, 1f);
        host.StepFrames(1);
        Assert.Equal(1, Build.World.PairCount);
        Assert.Equal(1, Build.World.TriggerPairCount);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    public void Only_neighbours_with_overlapping_bounds_are_tested_exactly(int side)
    {
        using var host = Build.Host();
        for (var i = 0; i < side * side; i++)
        {
            // The integer remainder picks the column and the integer quotient the row, so index 12
            // with a side of 10 sits at x = 4, z = 2.
            var s = Build.Sphere($"m{i}", new Vector3(i % side * 2f, 0f, i / side * 2f), 1.2f, trigger: true);
            Build.Body(s, kinematic: true);
        }

        host.StepFrames(1);

        // On a 2-unit lattice the bounds of radius-1.2 spheres reach the eight nearest; the volumes only the four along the axes.
        var alongAxes = 2 * side * (side - 1);
        // Diagonal neighbours are 2.83 apart, more than the 2.4 of two radii, but their bounds
        // still overlap by 0.4 on each axis. With a side of 10 that makes 180 + 162 = 342 pairs
        // tested and 180 real overlaps.
        var diagonal = 2 * (side - 1) * (side - 1);
        Assert.Equal(alongAxes + diagonal, Build.World.PairCount);
        Assert.Equal(alongAxes, Build.World.TriggerPairCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(16f)]
    public void Trigger_messages_match_a_brute_force_overlap_check_while_everything_moves(float cellSize)
    {
        using var host = Build.Host();
        // Cell size may change how candidates are found but not which overlaps are reported, so
        // the same scene must pass at all three sizes.
        Physics.gridCellSize = cellSize;
        // The fixed seed makes the scene repeatable. Adding, removing or reordering draws below
        // changes the whole layout and with it the overlap count checked at the end.
        var rng = new System.Random(5);
        var colliders = new List<Collider>();
        var sets = new List<PartnerSet>();
        Vector3 RandomSpot() => new((float)rng.NextDouble() * 30f - 15f, (float)rng.NextDouble() * 2f, (float)rng.NextDouble() * 30f - 15f);

        for (var i = 0; i < 70; i++)
        {
            // The first 50 colliders get a kinematic body and move, while the last 20 stay put
            // without one, so pairs without any body also occur.
            var moving = i < 50;
            var trigger = rng.NextDouble() < 0.5;
            Collider c = rng.NextDouble() < 0.5
                ? Build.Sphere($"c{i}", RandomSpot(), 0.3f + (float)rng.NextDouble() * 1.5f, trigger)
                : Build.Box($"c{i}", RandomSpot(), new Vector3(0.3f + (float)rng.NextDouble() * 3f, 1f, 0.3f + (float)rng.NextDouble()), trigger,
                    Quaternion.Euler(0f, (float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 30f));
            if (moving)
            {
                Build.Body(c, kinematic: true);
                var mover = c.gameObject.AddComponent<CircleMover>();
                // The starting place becomes the centre of the circle, so the object jumps out to
                // the rim on its first tick.
                mover.centre = c.transform.position;
                mover.radius = 1f + (float)rng.NextDouble() * 8f;
                mover.speed = 0.5f + (float)rng.NextDouble() * 3f;
                mover.phase = (float)rng.NextDouble() * 6f;
            }

            colliders.Add(c);
            sets.Add(c.gameObject.AddComponent<PartnerSet>());
        }

        var checkedOverlaps = 0;
        for (var frame = 0; frame < 150; frame++)
        {
            host.StepFrames(1);
            for (var i = 0; i < colliders.Count; i++)
            {
                Assert.Empty(sets[i].faults);
                // Both orders of a pair are visited because each object keeps its own set and must
                // have been told separately.
                for (var j = 0; j < colliders.Count; j++)
                {
                    if (i == j)
                    {
                        continue;
                    }

                    var a = colliders[i];
                    var b = colliders[j];
                    // Messages need at least one trigger and at least one rigidbody in the pair.
                    // Two bodiless colliders may overlap without either being told.
                    var eligible = (a.isTrigger || b.isTrigger) && (a.attachedRigidbody is not null || b.attachedRigidbody is not null);
                    // The values are discarded; only the act of reading bounds counts, and it
                    // comes before Shape is read.
                    _ = a.bounds;
                    _ = b.bounds;
                    var overlap = eligible && Narrow.Overlap(a.Shape, b.Shape);
                    checkedOverlaps += overlap ? 1 : 0;
                    Assert.True(overlap == sets[i].partners.Contains(b), $"frame {frame}: {a.name} and {b.name} overlap {overlap}");
                }
            }
        }

        // Guards against passing on an empty scene. Each overlapping pair counts twice per frame,
        // once from either side.
        Assert.True(checkedOverlaps > 500, $"only {checkedOverlaps} overlaps seen: the scene does not exercise the pairs");
    }

    [Fact]
    public void A_steady_step_allocates_nothing()
    {
        using var host = Build.Host();
        var world = Build.World;
        var movers = new List<Transform>();
        for (var i = 0; i < 200; i++)
        {
            var spot = new Vector3(i % 20 * 1.5f, 0.5f, i / 20 * 1.5f);
            // Spheres and boxes alternate on a grid of 20 by 10, so the measured steps meet both
            // shapes and mixed pairs.
            Collider c = i % 2 == 0
                ? Build.Sphere($"m{i}", spot, 0.6f, trigger: true)
                : Build.Box($"m{i}", spot, Vector3.one, trigger: true, rotation: Quaternion.Euler(0f, i * 7f, 0f));
            Build.Body(c, kinematic: true);
            c.gameObject.AddComponent<MessageCounter>();
            movers.Add(c.transform);
        }

        for (var i = 0; i < 30; i++)
        {
            var crate = Build.Box($"crate{i}", new Vector3(i * 2f, 3f, -5f), Vector3.one);
            // Falling, spinning crates bring non-kinematic bodies into the measured step as well.
            Build.Body(crate, kinematic: false, gravity: true).angularVelocity = new Vector3(1f, 2f, 0f);
        }

        Build.Box("wall", new Vector3(10f, 1f, -8f), new Vector3(40f, 2f, 1f));
        // Result buffers are created once, outside the measured frames, and reused by the queries.
        var hits = new RaycastHit[8];
        var found = new Collider[16];

        // Called directly and never turned into a delegate, so its captured variables need no heap
        // object.
        void Frame(int n)
        {
            for (var i = 0; i < movers.Count; i++)
            {
                var t = movers[i];
                var p = t.position;
                // Each mover drifts by at most 0.05 per axis and frame, with a phase set by its
                // index, so neighbours shift against each other while the crowd stays together.
                t.position = new Vector3(p.x + MathF.Sin(n * 0.05f + i) * 0.05f, p.y, p.z + MathF.Cos(n * 0.05f + i) * 0.05f);
            }

            // Steps the world directly, which keeps the host's own frame work out of the
            // measurement.
            world.Step(0.02f);
            Physics.RaycastNonAlloc(new Ray(new Vector3(-5f, 0.5f, 3f), Vector3.right), hits, 40f);
            Physics.Raycast(new Vector3(-5f, 0.5f, 5f), Vector3.right, out _);
            Physics.OverlapSphereNonAlloc(new Vector3(10f, 0.5f, 10f), 3f, found);
        }

        // Warm-up: these frames let reused storage reach its working size and one-time start-up
        // costs pass before counting begins.
        for (var n = 0; n < 200; n++)
        {
            Frame(n);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 200; n < 260; n++)
        {
            Frame(n);
        }

        // Read before the assertions, because building their message strings allocates. The
        // counter covers only the current thread.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the measured world was busy, since an idle one would meet the zero trivially.
        Assert.True(world.TriggerPairCount > 50, $"{world.TriggerPairCount} pairs");
        Assert.Equal(0, allocated);
    }
}

/// <summary>The cell table against a plain dictionary: chains stay whole through growth, clashes and deletions.</summary>
public sealed class CellGridTests
{
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 400)]
    [InlineData(3, 3000)]
    public void Cells_hold_exactly_what_was_added_and_not_removed(int seed, int operations)
    {
        var rng = new System.Random(seed);
        var grid = new CellGrid();
        var model = new Dictionary<long, List<int>>();
        for (var op = 0; op < operations; op++)
        {
            // Drawing from only 40 by 40 cells and six items makes repeated cells, duplicate items
            // and removals of absent items likely.
            var key = CellGrid.Key(rng.Next(-20, 20), rng.Next(-20, 20));
            var item = rng.Next(0, 6);
            if (rng.Next(3) > 0)
            {
                grid.Add(key, item);
                if (!model.TryGetValue(key, out var list))
                {
                    model[key] = list = new List<int>();
                }

                list.Add(item);
            }
            else
            {
                grid.Remove(key, item);
                // The model drops one copy of a duplicate and forgets a cell once its list is
                // empty. The grid must match both, and removing something absent must change
                // nothing.
                if (model.TryGetValue(key, out var list) && list.Remove(item) && list.Count == 0)
                {
                    model.Remove(key);
                }
            }

            if (op % 37 == 0 || op == operations - 1)
            {
                for (var x = -20; x < 20; x++)
                {
                    for (var z = -20; z < 20; z++)
                    {
                        var k = CellGrid.Key(x, z);
                        var found = new List<int>();
                        // A negative entry ends the chain, and First returns one straight away for
                        // an empty cell.
                        for (var e = grid.First(k); e >= 0; e = grid.Next(e))
                        {
                            found.Add(grid.Item(e));
                        }

                        // Both sides are sorted because the order within a chain is not part of
                        // the contract, while the number of duplicates is.
                        Assert.Equal(model.TryGetValue(k, out var want) ? want.Order() : Enumerable.Empty<int>(), found.Order());
                    }
                }

                // Counts occupied cells only, so the many lookups of absent cells above must not
                // have created any.
                Assert.Equal(model.Count, grid.CellCount);
            }
        }
    }

    /// <summary>
    /// Lookups remember the last tile they found (or found absent): a change to the table, a new tile, a tile
    /// emptied or the table growing, must never leave a later lookup reading a stale answer.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, -1)]
    [InlineData(-4, 3)]
    [InlineData(7, -9)]
    public void A_cell_looked_up_before_a_change_is_seen_as_it_is_after(int x, int z)
    {
        var grid = new CellGrid();
        var key = CellGrid.Key(x, z);
        // Looking up the absent cell first matters: it gives the grid a negative answer to
        // remember, which the next Add must make invalid.
        Assert.Equal(-1, grid.First(x, z));

        grid.Add(key, 5);
        Assert.Equal(5, grid.Item(grid.First(x, z)));

        // Its tile neighbour shares the record; the cell itself stays as it was.
        grid.Add(CellGrid.Key(x ^ 1, z), 6);
        // Flipping the lowest bit of x gives the other half of an even and odd pair: 7 becomes 6
        // and -1 becomes -2.
        Assert.Equal(5, grid.Item(grid.First(x, z)));

        // Many more tiles: the table grows and moves every record.
        for (var i = 0; i < 500; i++)
        {
            // Steps of 4 put each cell in a tile of its own, well away from the cell under test.
            grid.Add(CellGrid.Key(100 + i * 4, -100 - i * 4), 1000 + i);
        }

        Assert.Equal(5, grid.Item(grid.First(key)));
        // The chain holds a single entry, so item 6 did not leak in from the neighbour.
        Assert.Equal(-1, grid.Next(grid.First(x, z)));

        grid.Remove(key, 5);
        Assert.Equal(-1, grid.First(x, z));
        grid.Remove(CellGrid.Key(x ^ 1, z), 6);
        Assert.Equal(-1, grid.First(x ^ 1, z));
        // The two emptied cells no longer count, which leaves the 500 added for growth.
        Assert.Equal(500, grid.CellCount);

        // Filling the cell again checks that the remembered absence from the lookups above is
        // dropped.
        grid.Add(key, 7);
        Assert.Equal(7, grid.Item(grid.First(x, z)));
    }

    [Fact]
    public void A_grid_given_headroom_takes_as_many_tiles_again_without_growing_and_keeps_what_it_holds()
    {
        var grid = new CellGrid();
        for (var i = 0; i < 300; i++)
        {
            grid.Add(CellGrid.Key(i * 4, 0), i); // one tile each
        }

        // Must come before the counter is read, since reserving room may itself allocate.
        grid.LeaveHeadroom();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            // A different row gives 300 new tiles, as many as the grid already holds, which is the
            // promised headroom.
            grid.Add(CellGrid.Key(i * 4, 40), 300 + i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        for (var i = 0; i < 300; i++)
        {
            // Reading back both rows shows that neither reserving room nor filling it lost or
            // mixed up entries.
            Assert.Equal(i, grid.Item(grid.First(i * 4, 0)));
            Assert.Equal(300 + i, grid.Item(grid.First(i * 4, 40)));
        }
    }
}
