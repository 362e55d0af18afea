/*
 * Drives real car designs into each other and measures whether their bodies stay apart while
 * ramming still costs health. The constructor starts a run on a map, stops the spawner and clears
 * cops and items, so the cars in play are the player's and those a test places. Overlap is judged
 * by the test's own geometry: Footprint turns a car into a flat rectangle, Project casts it on an
 * axis, and ShellOverlap takes the smallest overlap over the axes.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Gameplay;

/// <summary>Cars in the real scenes shove each other apart and still ram through their trigger boxes.</summary>
[Collection("Statics")]
public sealed class CarBodyTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 11 });
    private readonly VtrGameController _controller;

    public CarBodyTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = 4 });
        _host.Step(1.5f);
        _controller = VtrGameController.instance!;
        // The spawner is stopped before the cops are cleared, or new ones could arrive after the
        // sweep.
        _controller.GetComponent<VtrSpawnAroundObject>()!.isSpawning = false;
        foreach (var cop in GameObject.FindGameObjectsWithTag("Cop"))
        {
            EngineObject.Destroy(cop);
        }

        foreach (var item in EngineObject.FindObjectsOfType<VtrItem>())
        {
            EngineObject.Destroy(item.gameObject);
        }

        // Destroyed objects are gone only after a frame, so one passes before a test places its
        // own cars.
        _host.StepFrames(1);
    }

    public void Dispose() => _host.Dispose();

    private VtrCar Player => _controller.playerObject!;

    private static VtrCar Cop(int design, Vector3 at, float yaw)
    {
        var cop = EngineObject.Instantiate(GameAssets.Current.Cops[design], at, Quaternion.Euler(0f, yaw, 0f)).GetComponent<VtrCar>()!;
        cop.health = 100f; // outlives the test's rams
        return cop;
    }

    /// <summary>How deep the painted shells of two cars overlap on the ground (0 when apart), by their footprints.</summary>
    private static float ShellOverlap(VtrCar a, VtrCar b)
    {
        var fa = Footprint(a);
        var fb = Footprint(b);
        // Separating axis test: two rectangles overlap only if their intervals overlap on all four
        // edge directions, and the smallest overlap is the depth. Starting at infinity lets the
        // first axis set the value.
        var depth = float.PositiveInfinity;
        foreach (var axis in new[] { fa.Right, fa.Forward, fb.Right, fb.Forward })
        {
            var (a0, a1) = Project(fa, axis);
            var (b0, b1) = Project(fb, axis);
            // Intervals −1 to 1 and 0.5 to 2.5 give 1 − 0.5 = 0.5; a gap comes out negative and
            // marks the cars as apart.
            depth = MathF.Min(depth, MathF.Min(a1, b1) - MathF.Max(a0, b0));
        }

        return MathF.Max(0f, depth);
    }

    private readonly record struct Print(Vector3 Centre, Vector3 Right, Vector3 Forward, float HalfWidth, float HalfLength);

    /// <summary>The car's body shell as a rectangle on the ground, turned with the car (drift yaw left out).</summary>
    private static Print Footprint(VtrCar car)
    {
        var t = car.transform;
        var shell = car.GetComponentInChildren<MeshRenderer>()!.localBounds;
        var right = t.right;
        var forward = t.forward;
        // Flattened and then normalised, so a tilted car still yields unit axes on the ground and
        // the projected lengths stay true.
        right.y = forward.y = 0f;
        return new Print(t.position, right.normalized, forward.normalized, shell.extents.x, shell.extents.z);
    }

    private static (float, float) Project(Print p, Vector3 axis)
    {
        var c = Vector3.Dot(p.Centre, axis);
        // Half the rectangle's extent along the axis. With half sizes 1 and 2 and an axis at 45
        // degrees it is 0.71 + 1.41 = 2.12.
        var r = p.HalfWidth * MathF.Abs(Vector3.Dot(p.Right, axis)) + p.HalfLength * MathF.Abs(Vector3.Dot(p.Forward, axis));
        return (c - r, c + r);
    }

    [Theory]
    [InlineData(0, 180f, 0f)]    // head-on
    [InlineData(1, 0f, -6f)]     // from behind
    [InlineData(2, 90f, 0f)]     // side-on, the heavy one
    public void A_cop_driven_into_the_player_is_shoved_out_and_still_rams(int design, float yaw, float back)
    {
        var p = Player.transform.position;
        Player.speed = 0f;
        // The cop starts 6 units off and faces the player: yaw 180 puts it at +Z looking back, yaw
        // 90 at −X looking along +X. A non-zero back places it along the world Z axis instead.
        var start = back != 0f ? p + Vector3.forward * back : p + Quaternion.Euler(0f, yaw + 180f, 0f) * Vector3.forward * 6f;
        var cop = Cop(design, start, yaw);
        cop.avoidObstacles = false;
        var health = Player.health;
        var maxOverlap = 0f;
        for (var i = 0; i < 90; i++)
        {
            _host.StepFrames(1);
            cop.targetPosition = Player.transform.position; // keep pushing straight in
            // The worst frame is kept, so a brief dip into the other car fails the test even if
            // the cars end up apart.
            maxOverlap = MathF.Max(maxOverlap, ShellOverlap(Player, cop));
        }

        Assert.True(maxOverlap < 0.02f, $"shells overlapped by {maxOverlap:F3}");
        Assert.Equal(0f, ShellOverlap(Player, cop), 1);
        Assert.Equal(health - cop.damage, Player.health);

        // Pressed together, the ramming boxes still touch: the next hit comes one hurt delay later.
        cop.rotateSpeed = 0f;
        // Holds exactly one more hit: the next is due within one delay of the first, while the one
        // after it falls outside the window as long as the first came less than hurtDelay − 0.2 s
        // before this step.
        _host.Step(cop.hurtDelay + 0.2f);
        Assert.True(ShellOverlap(Player, cop) < 0.02f);
        Assert.Equal(health - 2 * cop.damage, Player.health);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void A_pile_of_cops_spread_out_instead_of_sitting_inside_each_other()
    {
        var p = Player.transform.position + new Vector3(20f, 0f, 0f);
        var cops = new List<VtrCar>();
        for (var i = 0; i < 5; i++)
        {
            // Centres lie only about 0.22 apart from one cop to the next, with mixed designs and
            // headings, so the shells start deep inside each other.
            var cop = Cop(i % 3, p + new Vector3(i * 0.1f, 0f, i * 0.2f), i * 30f);
            cops.Add(cop);
        }

        _host.StepFrames(2);
        foreach (var cop in cops)
        {
            // With driving and steering off, only the shoving can separate the pile.
            cop.speed = 0f;
            cop.rotateSpeed = 0f;
        }

        _host.Step(1.5f);
        for (var i = 0; i < cops.Count; i++)
        {
            // The shove must act along the ground; a car pushed upwards would also pass the
            // overlap check.
            Assert.Equal(0f, cops[i].transform.position.y, 3);
            for (var j = i + 1; j < cops.Count; j++)
            {
                Assert.True(ShellOverlap(cops[i], cops[j]) < 0.05f, $"cops {i} and {j} overlap by {ShellOverlap(cops[i], cops[j]):F2}");
            }
        }
    }
}
