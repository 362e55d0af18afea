/*
 * Drives VtrSpawnAroundObject through a host that steps frame by frame, and checks when, where and
 * what it clones. SpawnerFixture supplies the host, a centre tagged "Player" and helpers that
 * build templates, groups and a switched-off spawner. A test sets up the groups, sets isSpawning,
 * steps the host and then finds the clones by name. Placement tests call Spawn directly and so
 * bypass the timers. Group order matters throughout: index 0 holds the pickups that missions
 * replace, index 1 the cops that are tagged and counted.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Spawning;

/// <summary>A run controller host plus a separate spawner whose groups a test fills before it wakes.</summary>
public sealed class SpawnerFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the
    /// centre object is created.
    /// </summary>
    public readonly RunFixture Run = new();
    public readonly GameObject Centre;

    public SpawnerFixture(Vector3? centre = null)
    {
        // The spawner finds its centre by this tag during a frame, so spawnAroundObject is set
        // only after the host has stepped.
        Centre = new GameObject("Centre") { tag = "Player" };
        Centre.transform.position = centre ?? Vector3.zero;
    }

    public GameHost Host => Run.Host;

    /// <summary>
    /// The position matters only when there is no centre, since clones then ring the template
    /// itself.
    /// </summary>
    public static GameObject Template(string name, Vector3? at = null)
    {
        var t = GameObject.CreateTemplate(name);
        t.transform.position = at ?? Vector3.zero;
        return t;
    }

    /// <summary>
    /// A null or destroyed template becomes a null entry and keeps its slot, so turn order can be
    /// tested with gaps. spawnRateCount is left alone at 0, which makes the first spawn due in the
    /// first frame after switching on.
    /// </summary>
    public static VtrSpawnAroundObject.SpawnGroup Group(float rate, params GameObject?[] templates) => new()
    {
        spawnObjects = templates.Select(t => EngineObject.IsAlive(t) ? t.transform : null).ToArray(),
        spawnRate = rate,
    };

    /// <summary>A spawner that wakes with these groups (as a scene build would set them), switched off.</summary>
    public VtrSpawnAroundObject Spawner(params VtrSpawnAroundObject.SpawnGroup[] groups)
    {
        var go = new GameObject("Spawner");
        // The object is inactive while the component is added, so the spawner wakes only at
        // SetActive(true), when its groups are already in place. Added to an active object, it
        // would wake before they were set.
        go.SetActive(false);
        var s = go.AddComponent<VtrSpawnAroundObject>();
        s.spawnGroups = groups;
        go.SetActive(true);
        return s;
    }

    /// <summary>
    /// Clones carry the template's name plus "(Clone)", so the suffix keeps the templates
    /// themselves out of the result.
    /// </summary>
    public static List<GameObject> Clones(string templateName) =>
        EngineObject.FindObjectsOfType<Transform>().Select(t => t.gameObject).Where(g => g.name == templateName + "(Clone)").ToList();

    public void Dispose() => Run.Dispose();
}

/// <summary>
/// These tests change Time.timeScale and read the static cop counters, so they must not run beside
/// other tests that use a host.
/// </summary>
[Collection("Statics")]
public sealed class SpawnerTests
{
    /// <summary>Steps frame by frame and notes, per frame, which templates were cloned.</summary>
    private static List<(int Frame, string Name)> Record(SpawnerFixture f, int frames, params string[] names)
    {
        // Remembers the objects already noted, so a clone that lives for many frames is logged
        // only in the first one that shows it.
        var seen = new HashSet<GameObject>();
        var log = new List<(int, string)>();
        for (var i = 1; i <= frames; i++)
        {
            f.Host.StepFrames(1);
            foreach (var n in names)
            {
                foreach (var c in SpawnerFixture.Clones(n))
                {
                    if (seen.Add(c))
                    {
                        log.Add((i, n));
                    }
                }
            }
        }

        return log;
    }

    /// <summary>
    /// The expected string sets the number of spawns as well as their order: with three names and
    /// seven spawns the turn wraps twice and ends on A.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { "A" }, "A A A A")]
    [InlineData(0.5f, new[] { "A", "B", "C" }, "A B C A B C A")]
    [InlineData(0.25f, new[] { "A", "B" }, "A B A B A B A B A B A B A")]
    public void A_group_spawns_its_templates_in_turn_once_per_period(float rate, string[] names, string expected)
    {
        using var f = new SpawnerFixture();
        var spawner = f.Spawner(SpawnerFixture.Group(rate, names.Select(n => SpawnerFixture.Template(n)).ToArray()));
        spawner.isSpawning = true;
        var count = expected.Split(' ').Length;
        // Allows the longest accepted gap, the period plus two frames, between spawns, and one
        // frame for the first. At rate 1 with four spawns that is 3 × 62 + 1 = 187 frames. Quicker
        // spawning may add more clones, which Take cuts off.
        var frames = (count - 1) * ((int)(rate * 60f) + 2) + 1;
        var log = Record(f, frames, names).Take(count).ToList();

        Assert.Equal(expected, string.Join(' ', log.Select(e => e.Name)));
        Assert.Equal(1, log[0].Frame); // the first frame after switching on
        for (var i = 1; i < log.Count; i++)
        {
            var gap = (log[i].Frame - log[i - 1].Frame) / 60f;
            Assert.InRange(gap, rate, rate + 2f / 60f); // the period plus up to one frame (and float dust)
        }
    }

    [Fact]
    public void Groups_keep_their_own_periods_and_switched_off_or_empty_groups_spawn_nothing()
    {
        using var f = new SpawnerFixture();
        var spawner = f.Spawner(
            SpawnerFixture.Group(1f, SpawnerFixture.Template("P")),
            SpawnerFixture.Group(0.5f, SpawnerFixture.Template("C")),
            SpawnerFixture.Group(0.1f));
        // Time spent switched off must not be saved up: after these two seconds each group still
        // starts with a single spawn.
        f.Host.Step(2f);
        Assert.Empty(SpawnerFixture.Clones("P"));

        spawner.isSpawning = true;
        // In 2.2 s the one-second group spawns at about 0, 1 and 2 s, and the half-second group at
        // about 0, 0.5, 1, 1.5 and 2 s. The extra 0.2 s absorbs the frame by which each period may
        // run over.
        f.Host.Step(2.2f);
        Assert.Equal(3, SpawnerFixture.Clones("P").Count);
        Assert.Equal(5, SpawnerFixture.Clones("C").Count);
    }

    [Fact]
    public void A_null_template_spends_its_turn_and_its_period()
    {
        using var f = new SpawnerFixture();
        var group = SpawnerFixture.Group(1f, null, SpawnerFixture.Template("B"));
        var spawner = f.Spawner(group);
        spawner.isSpawning = true;
        f.Host.StepFrames(1);
        // The null entry was due in the first frame: the index moved on to B and the count was
        // refilled to the full period, although nothing was cloned.
        Assert.Equal(1, group.spawnIndex);
        Assert.Equal(1f, group.spawnRateCount);
        Assert.Empty(SpawnerFixture.Clones("B"));
        f.Host.Step(1.05f);
        Assert.Single(SpawnerFixture.Clones("B"));
    }

    [Fact]
    public void A_paused_game_spawns_nothing()
    {
        using var f = new SpawnerFixture();
        var spawner = f.Spawner(SpawnerFixture.Group(0.5f, SpawnerFixture.Template("A")));
        spawner.isSpawning = true;
        // The first clone is made before the pause, so the single clone found below shows that the
        // three paused seconds added none.
        f.Host.StepFrames(1);
        Time.timeScale = 0f;
        f.Host.Step(3f);
        Assert.Single(SpawnerFixture.Clones("A"));
        // The time scale is static, so it is put back before the test ends.
        Time.timeScale = 1f;
    }

    /// <summary>
    /// Covers a wide ring, one of zero width where near equals far, one further out, and a raised
    /// centre.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 0f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(26f, 36f, 0f)]
    [InlineData(10f, 20f, 2f)]
    public void Clones_land_on_the_ring_around_the_centre_and_face_it(float near, float far, float centreHeight)
    {
        using var f = new SpawnerFixture(new Vector3(5f, centreHeight, -3f));
        var spawner = f.Spawner();
        f.Host.StepFrames(1); // finds the centre by its tag
        Assert.Same(f.Centre.transform, spawner.spawnAroundObject);
        // The template stands about 55 units from the centre, so clones placed around it by
        // mistake would show up at distances beyond the far edge.
        var template = SpawnerFixture.Template("R", new Vector3(40f, 0f, 40f));
        var spawns = new[] { template.transform };
        var centre = f.Centre.transform.position;
        for (var i = 0; i < 200; i++)
        {
            // A direct call needs neither isSpawning nor a group, and takes the ring's near and
            // far as a vector.
            spawner.Spawn(spawns, 0, new Vector2(near, far));
        }

        var clones = SpawnerFixture.Clones("R");
        Assert.Equal(200, clones.Count);
        foreach (var c in clones)
        {
            var t = c.transform;
            // Height is left out, because the ring is measured on the ground plane; the height has
            // its own check below.
            var flat = new Vector3(t.position.x - centre.x, 0f, t.position.z - centre.z);
            Assert.InRange(flat.magnitude, near - 1e-3f, far + 1e-3f);
            // The centre's height is added once more on top of its own position.
            Assert.Equal(2f * centreHeight, t.position.y, 3);
            Assert.True(Vector3.Angle(t.forward, -flat) < 0.5f, $"clone at {t.position} faces {t.forward}");
            Assert.Equal(0f, t.eulerAngles.x, 3);
            Assert.Equal(0f, t.eulerAngles.z, 3);
            var yaw = t.eulerAngles.y;
            Assert.True(MathF.Abs(yaw - MathF.Round(yaw)) < 0.01f, $"yaw {yaw} is not a whole degree");
        }

        // The yaw is spread over the whole circle, not stuck on a few directions.
        var directions = clones.Select(c => (int)(c.transform.eulerAngles.y / 45f)).Distinct().Count();
        // Dividing by 45 sorts the yaw into eight sectors, 0 to 7; a yaw of 100 falls into sector
        // 2. With 200 clones spread evenly, an empty sector is practically impossible.
        Assert.Equal(8, directions);
    }

    [Fact]
    public void Without_a_centre_clones_ring_the_templates_own_position()
    {
        using var f = new SpawnerFixture();
        // Removed at once, so that the spawner's first search by tag finds no centre.
        EngineObject.DestroyImmediate(f.Centre);
        var spawner = f.Spawner();
        f.Host.StepFrames(1);
        var at = new Vector3(7f, 0f, -4f);
        var template = SpawnerFixture.Template("T", at);
        for (var i = 0; i < 20; i++)
        {
            spawner.Spawn([template.transform], 0, new Vector2(10f, 20f));
        }

        foreach (var c in SpawnerFixture.Clones("T"))
        {
            Assert.InRange((c.transform.position - at).magnitude, 10f - 1e-3f, 20f + 1e-3f);
        }
    }

    [Fact]
    public void The_spawner_recentres_on_the_next_player_when_the_first_is_gone()
    {
        using var f = new SpawnerFixture(new Vector3(100f, 0f, 0f));
        var spawner = f.Spawner();
        f.Host.StepFrames(1);
        EngineObject.Destroy(f.Centre);
        // Lets the destruction take effect and the spawner run a frame without a centre. It has to
        // search again after that, or it would never pick up the runner.
        f.Host.StepFrames(1);
        var runner = new GameObject("Runner") { tag = "Player" };
        runner.transform.position = new Vector3(-50f, 0f, 0f);
        f.Host.StepFrames(1);
        Assert.Same(runner.transform, spawner.spawnAroundObject);
    }

    [Fact]
    public void Only_the_second_group_tags_its_clones_as_cops_and_counts_them()
    {
        using var f = new SpawnerFixture();
        var before = VtrSpawnAroundObject.CopsSpawned;
        // A period of ten seconds leaves one spawn per group in the single frame. The third group
        // shows that the cop tag belongs to index 1 and not to everything after the pickups.
        var spawner = f.Spawner(
            SpawnerFixture.Group(10f, SpawnerFixture.Template("Pick")),
            SpawnerFixture.Group(10f, SpawnerFixture.Template("Car")),
            SpawnerFixture.Group(10f, SpawnerFixture.Template("Other")));
        spawner.isSpawning = true;
        f.Host.StepFrames(1);
        Assert.Equal("Untagged", SpawnerFixture.Clones("Pick").Single().tag);
        Assert.Equal("Cop", SpawnerFixture.Clones("Car").Single().tag);
        Assert.Equal("Untagged", SpawnerFixture.Clones("Other").Single().tag);
        Assert.Equal(before + 1, VtrSpawnAroundObject.CopsSpawned);
    }

    [Fact]
    public void The_cop_counters_start_again_with_every_host()
    {
        using (var f = new SpawnerFixture())
        {
            // The empty first group puts the cops at index 1, where they are counted.
            var spawner = f.Spawner(SpawnerFixture.Group(10f), SpawnerFixture.Group(0.1f, RunFixture.MakeCarTemplate("Cop", isCop: true, health: 3f)));
            spawner.isSpawning = true;
            f.Host.Step(1f);
            // With a period of 0.1 s, spawns come at most eight frames apart, so 60 frames hold at
            // least eight; five leaves a margin.
            Assert.True(VtrSpawnAroundObject.CopsSpawned >= 5);
            Assert.True(VtrSpawnAroundObject.CopsAliveMax >= 5);
        }

        // The first host has been disposed by now. The counters are static, so zero here means
        // that starting a host resets them.
        using var g = new SpawnerFixture();
        Assert.Equal(0, VtrSpawnAroundObject.CopsSpawned);
        Assert.Equal(0, VtrSpawnAroundObject.CopsAliveMax);
    }

    /// <summary>
    /// The last column says whether the clone stays. A repair kit goes when the player is on foot,
    /// and a giant potion goes when the player is not. Mines stay on foot but go once the giant is
    /// active, and a coin stays even with both flags set.
    /// </summary>
    [Theory]
    [InlineData("RepairKit", false, false, true)]
    [InlineData("RepairKit", true, false, false)]
    [InlineData("GiantPotion", false, false, false)]
    [InlineData("GiantPotion", true, false, true)]
    [InlineData("GiantPotion", true, true, true)]
    [InlineData("NOSBottle", false, false, true)]
    [InlineData("NOSBottle", true, true, false)]
    [InlineData("MinePickup", true, false, true)]
    [InlineData("MinePickup", true, true, false)]
    [InlineData("Coin", true, true, true)]
    public void Pickups_the_run_cannot_use_are_removed_at_spawn_but_still_take_their_turn(string name, bool onFoot, bool giant, bool survives)
    {
        using var f = new SpawnerFixture();
        // Both flags are set before spawning starts, because the pickup is judged at the moment it
        // is spawned.
        f.Run.Controller.IsPlayerOnFoot = onFoot;
        f.Run.Controller.GiantActive = giant;
        var group = SpawnerFixture.Group(2f, SpawnerFixture.Template(name), SpawnerFixture.Template("Next"));
        var spawner = f.Spawner(group);
        spawner.isSpawning = true;
        // The first frame spawns the pickup, and the second gives a removed one time to disappear.
        f.Host.StepFrames(2);
        Assert.Equal(survives ? 1 : 0, SpawnerFixture.Clones(name).Count);
        Assert.Equal(1, group.spawnIndex);
        // The count was refilled to 2 and has lost one frame since, so a removed pickup still
        // costs its whole period and "Next" has to wait.
        Assert.True(group.spawnRateCount > 1.9f);
        Assert.Empty(SpawnerFixture.Clones("Next"));
    }

    [Fact]
    public void A_pickup_that_left_is_played_again_as_a_new_one_and_a_kept_reference_lets_the_old_one_go()
    {
        using var f = new SpawnerFixture();
        var spawner = f.Spawner();
        var coin = Brakkon.Game.Art.PickupFactory.Coin(10, Brakkon.Game.Art.PickupFactory.Effect("CoinBurst", Color.yellow, "coin"));
        coin.GetComponent<VtrRemoveAfterTime>()!.removeAfterTime = 0.5f;
        // Read from the template before any spawn, as the size to compare the second coin's pop-in
        // with.
        var fullSize = coin.transform.Find("Visual")!.localScale;

        spawner.Spawn([coin.transform], 0, new Vector2(10f, 10f));
        f.Host.StepFrames(2);
        var first = Assert.Single(SpawnerFixture.Clones("Coin"));
        // KeptRef follows one life of the object, not the object itself: its target turns null
        // when the coin leaves and stays null after the object is used again.
        var kept = new KeptRef<GameObject>(first);
        Assert.Same(first, kept.target);
        f.Host.Step(1f);
        Assert.Empty(SpawnerFixture.Clones("Coin"));
        Assert.Null(kept.target);

        spawner.Spawn([coin.transform], 0, new Vector2(10f, 10f));
        f.Host.StepFrames(1);
        var second = Assert.Single(SpawnerFixture.Clones("Coin"));
        // The same object comes back, so its state has to start afresh. The checks below look at
        // the pop-in scale and the lifetime.
        Assert.Same(first, second);
        Assert.Null(kept.target); // the first coin is gone for good, whatever its objects do now
        Assert.Same(second, new KeptRef<GameObject>(second).target);
        Assert.True(second.transform.Find("Visual")!.localScale.x < fullSize.x * 0.5f); // popping in again
        f.Host.Step(1f);
        Assert.Empty(SpawnerFixture.Clones("Coin")); // and gone after its own lifetime
    }

    [Fact]
    public void A_mission_replaces_the_pickups_and_both_periods_and_ResetValues_restores_only_the_pickups()
    {
        using var f = new SpawnerFixture();
        var a = SpawnerFixture.Template("A");
        var b = SpawnerFixture.Template("B");
        var pickups = SpawnerFixture.Group(5f, a, b);
        var cops = SpawnerFixture.Group(6f, SpawnerFixture.Template("Cop"));
        var spawner = f.Spawner(pickups, cops);
        // Puts the group mid-cycle, so that the index of 0 below can only come from the override.
        pickups.spawnIndex = 1;
        var m0 = SpawnerFixture.Template("M0").transform;
        var m1 = SpawnerFixture.Template("M1").transform;
        var m2 = SpawnerFixture.Template("M2").transform;

        // The ids are positions in the mission's pickup list, and order and repeats are kept: 2,
        // 0, 2 gives M2, M0, M2. The first number is the pickup interval, the last the cop
        // interval.
        spawner.ApplyMissionOverride(4f, [2, 0, 2], [m0, m1, m2], 2f);
        Assert.Equal([m2, m0, m2], pickups.spawnObjects);
        Assert.Equal(0, pickups.spawnIndex);
        Assert.Equal((4f, 4f), (pickups.spawnRate, pickups.spawnRateCount));
        Assert.Equal((2f, 2f), (cops.spawnRate, cops.spawnRateCount));

        // Valid for the mission's three entries but past the end of the two restored ones, so
        // ResetValues has to set the index back as well.
        pickups.spawnIndex = 2;
        spawner.ResetValues();
        Assert.Equal([a.transform, b.transform], pickups.spawnObjects);
        Assert.Equal(0, pickups.spawnIndex);
        Assert.Equal(4f, pickups.spawnRate); // a later endless run keeps the mission's periods
        Assert.Equal(2f, cops.spawnRate);
    }

    [Fact]
    public void A_mission_without_an_override_list_keeps_the_pickups_but_applies_both_intervals()
    {
        using var f = new SpawnerFixture();
        var a = SpawnerFixture.Template("A");
        var pickups = SpawnerFixture.Group(5f, a);
        pickups.spawnIndex = 0;
        var cops = SpawnerFixture.Group(6f, SpawnerFixture.Template("Cop"));
        var spawner = f.Spawner(pickups, cops);
        // An empty id list means no override, so the mission's pickup M must not get into the
        // group.
        spawner.ApplyMissionOverride(3f, [], [SpawnerFixture.Template("M").transform], 1.5f);
        Assert.Equal([a.transform], pickups.spawnObjects);
        Assert.Equal((3f, 3f, 1.5f, 1.5f), (pickups.spawnRate, pickups.spawnRateCount, cops.spawnRate, cops.spawnRateCount));

        // The first pickup and the first cop appear one interval after the mission starts.
        spawner.isSpawning = true;
        // The override also filled the counts, so nothing is due at once. The first cop comes just
        // after 1.5 s, between the checks at 1.4 and 1.6 s, and the first pickup just after 3 s,
        // before the check at 3.1 s.
        f.Host.Step(1.4f);
        Assert.Empty(SpawnerFixture.Clones("Cop"));
        f.Host.Step(0.2f);
        Assert.Single(SpawnerFixture.Clones("Cop"));
        Assert.Empty(SpawnerFixture.Clones("A"));
        f.Host.Step(1.5f);
        Assert.Single(SpawnerFixture.Clones("A"));
    }

    [Fact]
    public void Override_ids_outside_the_mission_pickups_are_logged_and_left_out()
    {
        using var f = new SpawnerFixture();
        var pickups = SpawnerFixture.Group(5f, SpawnerFixture.Template("A"));
        var spawner = f.Spawner(pickups);
        var m0 = SpawnerFixture.Template("M0").transform;
        var errors = Log.ErrorCount;
        // With one mission pickup only id 0 is valid; 5 and -1 cost one error each. There is also
        // no cop group here, and the cop interval must be accepted without adding an error.
        spawner.ApplyMissionOverride(4f, [5, 0, -1], [m0], 2f);
        Assert.Equal([m0], pickups.spawnObjects);
        Assert.Equal(errors + 2, Log.ErrorCount);
    }

    [Fact]
    public void A_spawner_without_groups_survives_resets_and_missions()
    {
        using var f = new SpawnerFixture();
        var spawner = f.Spawner();
        spawner.isSpawning = true;
        spawner.ResetValues();
        // Neither a pickup nor a cop group exists, and id 0 points into an empty list, so each
        // index used here needs a bounds check in the spawner.
        spawner.ApplyMissionOverride(1f, [0], [], 1f);
        f.Host.Step(1f);
        Assert.Empty(f.Host.Exceptions);
    }

    [Fact]
    public void A_template_list_made_shorter_mid_cycle_starts_over_instead_of_failing()
    {
        using var f = new SpawnerFixture();
        var group = SpawnerFixture.Group(0.1f, SpawnerFixture.Template("A"), SpawnerFixture.Template("B"), SpawnerFixture.Template("C"));
        var spawner = f.Spawner(group);
        spawner.isSpawning = true;
        f.Host.Step(0.25f);
        group.spawnObjects = [SpawnerFixture.Template("D").transform];
        // The new list has one entry, so index 2 lies past its end. The spawner must go back to 0
        // before it reads, or the lookup would throw.
        group.spawnIndex = 2;
        f.Host.Step(0.5f);
        Assert.Empty(f.Host.Exceptions);
        Assert.NotEmpty(SpawnerFixture.Clones("D"));
    }
}
