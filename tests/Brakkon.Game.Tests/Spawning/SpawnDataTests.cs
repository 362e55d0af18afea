/*
 * Checks how spawn data becomes spawn groups, for the shipped data as well as for broken JSON.
 * SpawnDesign.Parse or Load yields a design, and BuildGroups turns its template names into
 * transforms through two lookups, the first for group 0 (pickups) and the second for group 1
 * (police cars). Bad input is expected to cost a logged error and a default value, not an
 * exception, so the cases compare the log as well as the groups. The constructor subscribes to the
 * log and fills _errors. The last test steps the host with the registered game and looks at the
 * spawner in the running scene.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Spawning;

/// <summary>The shipped spawn data and its wiring into the real main scene.</summary>
[Collection("Statics")]
public sealed class SpawnDataTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 3 });

    /// <summary>
    /// Error messages logged since the constructor ran. xUnit builds a new instance for each case,
    /// so the list starts empty and Assert.Single means exactly one error in that case.
    /// </summary>
    private readonly List<string> _errors = new();

    public SpawnDataTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        Log.MessageLogged += (level, message) =>
        {
            if (level == LogLevel.Error)
            {
                _errors.Add(message);
            }
        };
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_shipped_groups_name_only_existing_templates_pickups_first_then_police_cars()
    {
        // Taken before Load, so that an error from reading the data counts as well as one from
        // looking up a name.
        var errors = Log.ErrorCount;
        var design = SpawnDesign.Load();
        var cops = GameAssets.Current.Cops;
        var groups = SpawnDesign.BuildGroups(design, n => HazardAssets.Current.Pickup(n), n => cops.FirstOrDefault(c => c.name == n));
        Assert.Equal(errors, Log.ErrorCount);
        Assert.Equal(2, groups.Length);
        for (var i = 0; i < groups.Length; i++)
        {
            // BuildGroups leaves out names it can't find, so equal lengths mean that no entry was
            // dropped.
            Assert.Equal(design.Groups[i].Templates.Length, groups[i].spawnObjects.Length);
            Assert.True(groups[i].spawnRate > 0f);
            // The near edge must be at least 1 and must not pass the far edge.
            Assert.InRange(groups[i].spawnObjectDistance.x, 1f, groups[i].spawnObjectDistance.y);
        }

        var pickupNames = groups[0].spawnObjects.Select(t => t!.name).ToList();
        // Names are matched by part and by case. The same words occur in the pickup names that the
        // spawner may remove at spawn, as in "RepairKit" or "NOSBottle".
        foreach (var filter in new[] { "Repair", "NOS", "Mine", "Giant" })
        {
            Assert.Contains(pickupNames, n => n.Contains(filter, StringComparison.Ordinal));
        }

        Assert.All(groups[0].spawnObjects, t => Assert.NotNull(t!.GetComponent<VtrItem>()));
        Assert.All(groups[1].spawnObjects, t => Assert.True(t!.GetComponent<VtrCar>()!.IsCop));
        // A run opens calm: the first police car comes a few seconds in.
        Assert.True(groups[1].spawnRateCount >= 2f);
        // Police cars appear outside the view around the player, pickups inside it.
        Assert.True(groups[1].spawnObjectDistance.x > groups[0].spawnObjectDistance.y);
    }

    [Fact]
    public void An_unknown_template_name_is_logged_and_left_out_of_its_group()
    {
        var a = GameObject.CreateTemplate("A");
        // "A" stands twice around the unknown name: repeats and order must survive the removal,
        // which gives A, A. The missing firstSpawnAfter gives a count of 0 without a further
        // error.
        var design = SpawnDesign.Parse("""{ "groups": [ { "name": "p", "spawnRate": 2, "distance": [5, 9], "templates": ["A", "Nope", "A"] } ] }""");
        var errors = Log.ErrorCount;
        var groups = SpawnDesign.BuildGroups(design, n => n == "A" ? a : null, _ => null);
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.Equal([a.transform, a.transform], groups[0].spawnObjects);
        Assert.Equal(new Vector2(5f, 9f), groups[0].spawnObjectDistance);
        Assert.Equal(0f, groups[0].spawnRateCount);
    }

    [Theory]
    [InlineData("""{"groups":null}""", "groups")]
    [InlineData("""{"groups":{"name":"p"}}""", "groups")]
    [InlineData("""{"Groups":"pickups"}""", "groups")]
    [InlineData("""{}""", "groups")]
    [InlineData("""null""", "not a JSON object")]
    [InlineData("""[{"name":"p"}]""", "not a JSON object")]
    [InlineData("""{"groups":[""", "could not read")]
    public void A_file_without_a_group_list_is_logged_once_and_spawns_nothing(string json, string mention)
    {
        // Parse hands back a design with an empty group list even for null or cut-off JSON, so
        // callers can go on without a null check.
        var design = SpawnDesign.Parse(json);

        Assert.Empty(design.Groups);
        var error = Assert.Single(_errors);
        Assert.StartsWith("spawn.json: ", error);
        Assert.Contains(mention, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A rejected value falls back to a default of its own field: rate 5, first spawn 0, distance
    /// 10 to 20. The other two fields keep the 2.5, 1 and 12 to 22 of the JSON below. Rates are
    /// refused at both ends, 0.001 as well as 1e30.
    /// </summary>
    [Theory]
    [InlineData("spawnRate", "0", 5f, 1f, 12f, 22f)]
    [InlineData("spawnRate", "-1", 5f, 1f, 12f, 22f)]
    [InlineData("spawnRate", "0.001", 5f, 1f, 12f, 22f)]
    [InlineData("spawnRate", "1e30", 5f, 1f, 12f, 22f)]
    [InlineData("spawnRate", "\"often\"", 5f, 1f, 12f, 22f)]
    [InlineData("firstSpawnAfter", "-1", 2.5f, 0f, 12f, 22f)]
    [InlineData("firstSpawnAfter", "null", 2.5f, 0f, 12f, 22f)]
    [InlineData("distance", "[1e30, 1e30]", 2.5f, 1f, 10f, 20f)]
    [InlineData("distance", "[22, 12]", 2.5f, 1f, 10f, 20f)]
    [InlineData("distance", "[-5, 10]", 2.5f, 1f, 10f, 20f)]
    [InlineData("distance", "[]", 2.5f, 1f, 10f, 20f)]
    [InlineData("distance", "[1, 2, 3]", 2.5f, 1f, 10f, 20f)]
    [InlineData("distance", "[null, 3]", 2.5f, 1f, 10f, 20f)]
    [InlineData("distance", "\"far\"", 2.5f, 1f, 10f, 20f)]
    [InlineData("distance", "15", 2.5f, 1f, 10f, 20f)]
    public void A_bad_group_value_is_logged_with_file_group_field_and_value_and_replaced(string field, string raw,
        float rate, float first, float near, float far)
    {
        var a = GameObject.CreateTemplate("A");
        // With two dollar signs, single braces stay JSON and double braces insert a value. The
        // tested field comes after a valid one of the same name and the later one wins: for
        // spawnRate 0 the group holds 2.5, then 0, and ends with the default 5.
        var json = $$"""
            {"groups":[
              {"name":"p","spawnRate":2.5,"firstSpawnAfter":1,"distance":[12,22],"templates":["A"],"{{field}}":{{raw}}},
              {"name":"c","spawnRate":4,"distance":[30,40],"templates":["A"]}
            ]}
            """;

        var groups = SpawnDesign.BuildGroups(SpawnDesign.Parse(json), _ => a, _ => a);

        var error = Assert.Single(_errors);
        Assert.StartsWith("spawn.json: groups[0] \"p\" " + field + " ", error);
        // The message must quote the value as the file spells it, for example 1e30 or [1, 2, 3]
        // with its spaces.
        Assert.Contains(raw, error, StringComparison.Ordinal);
        Assert.Equal(rate, groups[0].spawnRate);
        Assert.Equal(first, groups[0].spawnRateCount);
        Assert.Equal(new Vector2(near, far), groups[0].spawnObjectDistance);
        Assert.Equal([a.transform], groups[0].spawnObjects);
        // The fault stays within its group: the neighbour keeps its own rate and distance.
        Assert.Equal(4f, groups[1].spawnRate);
        Assert.Equal(new Vector2(30f, 40f), groups[1].spawnObjectDistance);
    }

    [Fact]
    public void A_group_that_is_not_an_object_keeps_its_place_switched_off_so_the_police_stay_group_1()
    {
        var cop = GameObject.CreateTemplate("Cop");
        // Groups are told apart by index, so dropping the null entry would move the cops to index
        // 0 and hand their names to the pickup lookup. The one-number distance [5] is valid and
        // means near and far are both 5.
        var design = SpawnDesign.Parse("""{"groups":[null, {"name":"cops","spawnRate":3,"distance":[5],"templates":["Cop"]}]}""");
        var groups = SpawnDesign.BuildGroups(design, _ => null, n => n == "Cop" ? cop : null);

        Assert.Equal(2, groups.Length);
        Assert.Empty(groups[0].spawnObjects);
        Assert.Equal([cop.transform], groups[1].spawnObjects);
        Assert.Equal(new Vector2(5f, 5f), groups[1].spawnObjectDistance);
        Assert.StartsWith("spawn.json: groups[0] ", Assert.Single(_errors));
    }

    [Fact]
    public void Template_entries_that_are_not_names_are_logged_and_left_out()
    {
        var a = GameObject.CreateTemplate("A");
        // Five errors are due: the name 7, the three entries null, 5 and a lone surrogate, and the
        // second group's templates, which is a string and not a list. Fields that are simply
        // absent, such as spawnRate, add none.
        var design = SpawnDesign.Parse("""{"groups":[{"name":7,"templates":[null,"A",5,"\ud800"]},{"templates":"A"}]}""");
        var groups = SpawnDesign.BuildGroups(design, n => n == "A" ? a : null, n => n == "A" ? a : null);

        Assert.Equal([a.transform], groups[0].spawnObjects);
        Assert.Empty(groups[1].spawnObjects);
        Assert.Equal(5, _errors.Count);
        Assert.Contains(_errors, e => e.StartsWith("spawn.json: groups[0] name 7", StringComparison.Ordinal));
        Assert.Contains(_errors, e => e.StartsWith("spawn.json: groups[1] templates \"A\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_main_scene_spawner_carries_the_designer_groups_and_a_run_spawns_pickups_and_cops()
    {
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = 4 });
        _host.Step(1f);
        var controller = VtrGameController.instance!;
        var spawner = controller.GetComponent<VtrSpawnAroundObject>()!;
        Assert.Equal(2, spawner.spawnGroups.Length);
        // The spawner keeps the starting pickups apart, because ResetValues puts them back after a
        // mission has replaced the list.
        Assert.Equal(spawner.spawnGroups[0].spawnObjects, spawner.defaultItemPickups);
        Assert.True(spawner.isSpawning);

        // The counter is static, so the check compares it with its value before the twelve
        // seconds. These leave room for the delay before the first police car.
        var spawnedBefore = VtrSpawnAroundObject.CopsSpawned;
        _host.Step(12f);
        Assert.True(VtrSpawnAroundObject.CopsSpawned > spawnedBefore);
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag("Pickup"));
        // The host records exceptions thrown during a frame and carries on, so a failure would go
        // unseen without this check.
        Assert.Empty(_host.Exceptions);
    }
}
