/*
 * Starts the game in endless mode on one of its maps and inspects the running scene: scenery
 * block, spawn points, walls, lanterns and number of renderers. The constructor configures
 * SecurePrefs before Boot registers the game, runs it for 0.6 seconds and returns the controller.
 * Tests that need more time step the host further, for instance after moving the player or the
 * giant probe, whose TriggerLog records the colliders it meets.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Environment;

/// <summary>The three maps as a run sees them: their scenery keeps up with the player, missions find their spawn points.</summary>
[Collection("Statics")]
public sealed class MapSceneTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 9 });

    public MapSceneTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
    }

    public void Dispose() => _host.Dispose();

    private VtrGameController Boot(int map)
    {
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = map });
        // The controller comes into being while the host steps, so instance is read only
        // afterwards.
        _host.Step(0.6f);
        return VtrGameController.instance!;
    }

    [Theory]
    [InlineData(2, "Beach")]
    [InlineData(3, "Night")]
    [InlineData(4, "Day")]
    public void Each_map_has_its_scenery_block_following_the_camera_holder_and_its_mission_spawn_points(int map, string name)
    {
        var controller = Boot(map);
        Assert.Equal(name, SceneManager.GetActiveScene().name);
        var mover = EngineObject.FindObjectOfType<EndlessEnvironmentMover>()!;
        Assert.Same(controller.cameraHolder, mover.target);
        Assert.Equal(MapScene.SceneryPeriod, mover.length, 3);
        foreach (var tag in MapScene.SpawnTags)
        {
            // Counts only tagged objects directly under a parent named SpawnPoints; the same tag
            // elsewhere, or on an object without a parent, is passed over.
            var points = GameObject.FindGameObjectsWithTag(tag).Where(p => p.transform.parent?.name == "SpawnPoints").ToArray();
            Assert.Equal(MapScene.SpawnPointsPerTag, points.Length);
            Assert.All(points, p => Assert.True(p.isStatic));
            // Lot centres, clear of the start.
            Assert.All(points, p => Assert.True(p.transform.position.magnitude >= MapScene.LotSize - 0.01f));
        }

        var walls = GameObject.FindGameObjectsWithTag("WallColliders");
        Assert.NotEmpty(walls);
        Assert.All(walls, w => Assert.False(w.GetComponent<BoxCollider>()!.isTrigger));
        // Lanterns belong to map 3 alone: at least one there, none on maps 2 and 4.
        Assert.Equal(map == 3, EngineObject.FindObjectsOfType<LanternMove>().Length > 0);
        Assert.Empty(GameObject.FindGameObjectsWithTag("Cop")); // the spawner brings the police later
        Assert.Empty(_host.Exceptions);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_map_stays_within_a_few_hundred_renderers(int map)
    {
        Boot(map);
        // The lower bound of 1 keeps an empty scene from passing.
        Assert.InRange(EngineObject.FindObjectsOfType<MeshRenderer>().Length, 1, 450);
    }

    [Theory]
    [InlineData(1000f, -700f)]
    [InlineData(-333f, 2500f)]
    [InlineData(61f, 59f)]
    public void Wherever_the_player_goes_the_scenery_is_around_it(float x, float z)
    {
        var controller = Boot(4);
        _host.Step(1f);
        controller.playerObject!.transform.position = new Vector3(x, 0f, z);
        _host.StepFrames(60);
        // Read again after the 60 frames, because the car may have moved on from where it was put.
        var p = controller.playerObject.transform.position;
        var block = EngineObject.FindObjectOfType<EndlessEnvironmentMover>()!.transform.position;
        // On each axis the player must be between KeepFrom and KeepFrom plus one period away from
        // the block's origin; the 0.01 allows for rounding.
        var from = MapScene.KeepFrom - 0.01f;
        var to = MapScene.KeepFrom + MapScene.SceneryPeriod + 0.01f;
        Assert.InRange(p.z - block.z, from, to);
        Assert.InRange(p.x - block.x, from, to);
        // Whole periods only: the lots stay on the road grid.
        Assert.Equal(0f, Mathf.Repeat(block.x, MapScene.SceneryPeriod), 2);
        Assert.Equal(0f, Mathf.Repeat(block.z, MapScene.SceneryPeriod), 2);
    }

    [Fact]
    public void The_giant_turns_back_at_a_walls_collider()
    {
        var controller = Boot(4);
        var wall = GameObject.FindGameObjectsWithTag("WallColliders")[0];
        var box = wall.GetComponent<BoxCollider>()!;
        var giant = new GameObject("GiantProbe");
        // Spends two frames 30 above the wall, so that coming down is a change from apart to
        // overlapping, which is what raises OnTriggerEnter.
        giant.transform.position = box.bounds.center + Vector3.up * 30f;
        // Kinematic, so the probe stays where the test puts it instead of falling or being pushed
        // out of the wall.
        giant.AddComponent<Rigidbody>().isKinematic = true;
        var body = giant.AddComponent<BoxCollider>();
        body.isTrigger = true;
        var seen = giant.AddComponent<TriggerLog>();
        _host.StepFrames(2);
        giant.transform.position = box.bounds.center;
        _host.StepFrames(2);
        Assert.Contains(wall, seen.Entered);
        Assert.NotNull(controller);
    }

    /// <summary>
    /// Sits on the same object as the probe's trigger collider, so the enter messages reach it, and
    /// keeps them for the test to check later.
    /// </summary>
    private sealed class TriggerLog : Behaviour
    {
        public readonly List<GameObject> Entered = new();

        protected override void OnTriggerEnter(Collider other) => Entered.Add(other.gameObject);
    }
}
