using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Spawning;

/// <summary>The shipped spawn data and its wiring into the real main scene.</summary>
[Collection("Statics")]
public sealed class SpawnDataTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 3 });

    public SpawnDataTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_shipped_groups_name_only_existing_templates_pickups_first_then_police_cars()
    {
        var errors = Log.ErrorCount;
        var design = SpawnDesign.Load();
        var cops = GameAssets.Current.Cops;
        var groups = SpawnDesign.BuildGroups(design, n => HazardAssets.Current.Pickup(n), n => cops.FirstOrDefault(c => c.name == n));
        Assert.Equal(errors, Log.ErrorCount);
        Assert.Equal(2, groups.Length);
        for (var i = 0; i < groups.Length; i++)
        {
            Assert.Equal(design.Groups[i].Templates.Length, groups[i].spawnObjects.Length);
            Assert.True(groups[i].spawnRate > 0f);
            Assert.InRange(groups[i].spawnObjectDistance.x, 1f, groups[i].spawnObjectDistance.y);
        }

        var pickupNames = groups[0].spawnObjects.Select(t => t!.name).ToList();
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
        var design = SpawnDesign.Parse("""{ "groups": [ { "name": "p", "spawnRate": 2, "distance": [5, 9], "templates": ["A", "Nope", "A"] } ] }""");
        var errors = Log.ErrorCount;
        var groups = SpawnDesign.BuildGroups(design, n => n == "A" ? a : null, _ => null);
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.Equal([a.transform, a.transform], groups[0].spawnObjects);
        Assert.Equal(new Vector2(5f, 9f), groups[0].spawnObjectDistance);
        Assert.Equal(0f, groups[0].spawnRateCount);
    }

    [Fact]
    public void The_main_scene_spawner_carries_the_designer_groups_and_a_run_spawns_pickups_and_cops()
    {
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = 4 });
        _host.Step(1f);
        var controller = VtrGameController.instance!;
        var spawner = controller.GetComponent<VtrSpawnAroundObject>()!;
        Assert.Equal(2, spawner.spawnGroups.Length);
        Assert.Equal(spawner.spawnGroups[0].spawnObjects, spawner.defaultItemPickups);
        Assert.True(spawner.isSpawning);

        var spawnedBefore = VtrSpawnAroundObject.CopsSpawned;
        _host.Step(12f);
        Assert.True(VtrSpawnAroundObject.CopsSpawned > spawnedBefore);
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag("Pickup"));
        Assert.Empty(_host.Exceptions);
    }
}
