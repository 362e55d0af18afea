using Brakkon.Engine;
using Brakkon.Game.Art;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Spawning;

/// <summary>
/// Police cars come back from the spawner's pool once wrecked: the car a spawn hands out the second time must be the
/// same objects, and read in every way the first life did when it was new.
/// </summary>
[Collection("Statics")]
public sealed class CopRecyclingTests
{
    private static VtrSpawnAroundObject CopSpawner(SpawnerFixture f, GameObject template) =>
        f.Spawner(SpawnerFixture.Group(1000f), SpawnerFixture.Group(1000f, template));

    private static GameObject SpawnCop(SpawnerFixture f, VtrSpawnAroundObject spawner, GameObject template)
    {
        spawner.index = VtrSpawnAroundObject.CopGroup;
        spawner.Spawn([template.transform], 0, new Vector2(12f, 12f));
        f.Host.StepFrames(1);
        return GameObject.FindGameObjectsWithTag("Cop").Single(g => g.GetComponent<VtrCar>() is { health: > 0f });
    }

    private static string Tree(Transform t) =>
        t.name + (t.childCount == 0 ? "" : "(" + string.Join(" ", t.Cast<Transform>().Select(Tree)) + ")");

    private static float Glow(MeshRenderer? r) => r?.sharedMaterial is { } m ? m.emissionColor.r + m.emissionColor.g + m.emissionColor.b : -1f;

    /// <summary>What a player sees of a cop (and what its behaviour works from), read the same way in both lives.</summary>
    private static SortedDictionary<string, string> Read(GameObject cop, Vector3 centre)
    {
        var car = cop.GetComponent<VtrCar>()!;
        var lights = cop.GetComponentInChildren<SirenLights>()!;
        var body = cop.GetComponent<Rigidbody>()!;
        var parts = cop.GetComponentsInChildren<Transform>();
        return new SortedDictionary<string, string>
        {
            ["tree"] = Tree(cop.transform),
            ["part poses"] = string.Join(" ", parts.Skip(1).Select(p => $"{p.localPosition} {p.localScale}")),
            ["wheel parents"] = string.Join(" ", car.wheels.Select(w => w.parent!.name)),
            ["active, tag"] = $"{cop.activeInHierarchy} {cop.tag}",
            ["health"] = $"{car.health}/{car.healthMax} damage {car.damage} hurt {car.hurtDelayCount}",
            ["steering"] = $"lean {car.leanAngle} drift {car.driftAngle} front {car.frontWheels} avoid {car.avoidObstacles}",
            ["speed over the design's"] = (car.speed >= DesignData.Cops()[0].Speed && car.speed <= DesignData.Cops()[0].Speed + car.speedVariation).ToString(),
            ["chase angle in range"] = (car.chaseAngle >= car.chaseAngleRange.x && car.chaseAngle <= car.chaseAngleRange.y).ToString(),
            ["on the ring"] = MathF.Round(Vector3.Distance(cop.transform.position, centre)).ToString(),
            ["target"] = car.targetPosition.ToString(),
            ["animator"] = cop.GetComponent<Animator>()!.GetCurrentStateName(),
            ["body"] = $"{body.velocity} kinematic {body.isKinematic}",
            ["colliders"] = string.Join(" ", cop.GetComponentsInChildren<BoxCollider>().Select(b => $"{b.enabled}/{b.isTrigger}")),
            ["siren sound"] = cop.GetComponent<AudioSource>()!.isPlaying.ToString(),
            ["siren lamps"] = $"{Glow(lights.red) > 0f != Glow(lights.blue) > 0f}",
            ["paint"] = cop.transform.Find("Base/Chassis/Body")!.GetComponent<MeshRenderer>()!.sharedMaterial!.name,
            ["behaviours"] = string.Join(" ", cop.GetComponentsInChildren<Behaviour>().Select(b => $"{b.GetType().Name}:{b.enabled}")),
        };
    }

    [Fact]
    public void A_wrecked_cop_comes_back_as_the_same_objects_reading_as_a_new_cop_and_its_old_life_is_gone()
    {
        using var f = new SpawnerFixture();
        f.Run.Controller.gameStarted = true;
        var template = CarFactory.Cop(DesignData.Cops()[0], null, null);
        var spawner = CopSpawner(f, template);

        var first = SpawnCop(f, spawner, template);
        var fresh = Read(first, f.Centre.transform.position);
        var car = first.GetComponent<VtrCar>()!;
        var kept = new KeptRef<VtrCar>(car);

        // A crash: hurt and flashing, then spun out with the wheels thrown onto the chassis, with a call still pending.
        car.hurtDelayCount = car.hurtDelay;
        f.Host.Step(0.3f);
        car.Invoke(nameof(VtrCar.DelayedDie), 2f);
        car.ChangeHealth(-car.health);
        Assert.Contains("Chassis", string.Join(" ", car.wheels.Select(w => w.parent!.name)));
        f.Host.Step(1f);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Null(kept.target);

        var second = SpawnCop(f, spawner, template);
        Assert.Same(first, second);
        Assert.Null(kept.target); // a reference kept from the wreck does not answer for the new cop
        Assert.Same(car, new KeptRef<VtrCar>(car).target);
        var recycled = Read(second, f.Centre.transform.position);
        Assert.Equal(fresh.Keys, recycled.Keys);
        Assert.Empty(fresh.Where(kv => recycled[kv.Key] != kv.Value).Select(kv => $"{kv.Key}: new {kv.Value}, recycled {recycled[kv.Key]}"));

        // The wreck's pending call was its last life's: the new cop keeps its wheels and its health.
        f.Host.Step(2.5f);
        Assert.True(second);
        Assert.True(car.health > 0f);
        Assert.DoesNotContain("Chassis", string.Join(" ", car.wheels.Select(w => w.parent!.name)));
        Assert.Single(GameObject.FindGameObjectsWithTag("Cop"));
    }

    [Fact]
    public void A_cop_still_on_the_road_is_never_handed_out_again()
    {
        using var f = new SpawnerFixture();
        f.Run.Controller.gameStarted = true;
        var template = CarFactory.Cop(DesignData.Cops()[0], null, null);
        var spawner = CopSpawner(f, template);
        var a = SpawnCop(f, spawner, template);
        a.GetComponent<VtrCar>()!.health = 999f; // marks it apart from the next one
        spawner.index = VtrSpawnAroundObject.CopGroup;
        spawner.Spawn([template.transform], 0, new Vector2(12f, 12f));
        f.Host.StepFrames(1);
        var cops = GameObject.FindGameObjectsWithTag("Cop");
        Assert.Equal(2, cops.Length);
        Assert.NotSame(cops[0], cops[1]);
        Assert.Equal(999f, a.GetComponent<VtrCar>()!.health);
    }

    [Fact]
    public void At_night_the_police_car_templates_carry_the_headlight_beam_so_a_beam_is_never_added_in_play()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false, Seed = 5 });
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        GameSetup.Register(host, new GameLaunch { StartMode = "endless", Map = 3 });
        host.Step(0.1f);
        var spawner = VtrGameController.instance!.GetComponent<VtrSpawnAroundObject>()!;
        var templates = spawner.spawnGroups[VtrSpawnAroundObject.CopGroup]!.spawnObjects;
        Assert.NotEmpty(templates);
        Assert.All(templates, t => Assert.NotNull(t!.Find("Base/" + NightHeadlights.BeamName)));

        if (!VtrGameController.instance!.gameStarted)
        {
            VtrGameController.instance.StartGame();
        }

        host.Step(12f);
        var cars = GameObject.FindGameObjectsWithTag("Cop").Where(c => c.GetComponent<VtrCar>() is { wheels.Length: > 0 }).ToList();
        Assert.NotEmpty(cars);
        Assert.All(cars, c => Assert.Single(c.transform.Find("Base")!.Cast<Transform>(), p => p.name == NightHeadlights.BeamName));
        Assert.Empty(host.Exceptions);
    }

    /// <summary>Pickups a group holds in play at once: what a map load makes ahead of each.</summary>
    [Theory]
    [InlineData(2.5f, 10, 6, 30f, 9)] // the coins of the pickups group: one every 4.2 s, living 30 s
    [InlineData(2.5f, 10, 1, 30f, 3)] // a pickup with one turn in ten
    [InlineData(2.5f, 10, 1, 0f, SpawnPrewarm.OthersAhead)] // one that never leaves by itself
    [InlineData(0.1f, 1, 1, 30f, SpawnPrewarm.EffectsMaxAhead)] // a flood is capped
    [InlineData(0f, 1, 1, 30f, SpawnPrewarm.OthersAhead)] // no period: a guess
    public void A_map_load_makes_ahead_as_many_of_a_pickup_as_can_be_in_play(float rate, int turns, int ofThis, float lifetime, int expected)
    {
        using var f = new SpawnerFixture();
        var pickup = SpawnerFixture.Template("Pickup");
        if (lifetime > 0f)
        {
            pickup.AddComponent<VtrRemoveAfterTime>().removeAfterTime = lifetime;
        }

        var other = SpawnerFixture.Template("Other");
        var group = SpawnerFixture.Group(rate, Enumerable.Range(0, turns).Select(i => i < ofThis ? pickup : other).ToArray());
        Assert.Equal(expected, SpawnPrewarm.Alive(group, pickup.transform));
    }
}
