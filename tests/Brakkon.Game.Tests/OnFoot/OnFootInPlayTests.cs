/*
 * Plays on-foot mode in the game's own maps, set up by GameSetup, rather than in a hand-built
 * fixture. WreckTheCar starts an endless run, waits for the map, wrecks the car and returns the
 * controller, from which the tests reach the runner, the camera and the last ragdoll. The
 * controller is found through a static instance, so the class sits in the Statics collection,
 * whose tests do not run in parallel with one another. Most checks end by asserting that the host
 * recorded no exceptions.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.OnFoot;

/// <summary>On-foot mode in the real scenes: the wreck, the runner, giant form and the end of the run.</summary>
[Collection("Statics")]
public sealed class OnFootInPlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own host, and
    /// the fixed seed makes its random choices repeatable.
    /// </summary>
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 21 });

    public OnFootInPlayTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
    }

    public void Dispose() => _host.Dispose();

    private VtrGameController WreckTheCar(int map)
    {
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = map });
        // The controller is read only after these two seconds, when the map has had time to create
        // it.
        _host.Step(2f);
        var c = VtrGameController.instance!;
        c.playerObject!.ChangeHealth(-100f);
        _host.StepFrames(2);
        return c;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Losing_the_car_hands_the_run_to_the_runner_and_the_cops_to_their_feet(int map)
    {
        var c = WreckTheCar(map);
        Assert.True(c.IsPlayerOnFoot);
        Assert.False(c.isGameOver);
        Assert.Contains("PlayerChar", c.playerObject!.name);
        Assert.Equal(VtrGameController.characterCameraLocalPosition, c.gameIsometricCamera!.localPosition);
        // Half a second gives police cars time to turn into cops on foot before the tagged cops
        // are checked.
        _host.Step(0.5f);
        Assert.All(GameObject.FindGameObjectsWithTag("Cop"), cop => Assert.NotNull(cop.GetComponent<OnFootAttack>()));
        Assert.Same(c.playerObject.transform, VtrCar.targetPlayer);
        Assert.Empty(_host.Exceptions);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void The_runner_is_one_the_map_made_ahead_as_it_loaded(int map)
    {
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = map });
        _host.Step(2f);
        var c = VtrGameController.instance!;
        // Objects are numbered as they are made: one made now is newer than anything made ahead.
        var now = new GameObject("Marker").InstanceId;

        // The car is wrecked here rather than through WreckTheCar, because the marker must be made
        // after the map has loaded but before the car is lost.
        c.playerObject!.ChangeHealth(-100f);
        _host.StepFrames(2);
        Assert.True(c.IsPlayerOnFoot);
        Assert.Contains("PlayerChar", c.playerObject!.name);
        Assert.True(c.playerObject.InstanceId < now, "the runner was cloned when the car was lost");
        Assert.Same(c.playerObject.transform, VtrCar.targetPlayer);
        Assert.True(c.playerObject!.gameObject.activeInHierarchy);
        Assert.Equal("Player", c.playerObject.tag);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void In_giant_form_the_runner_grows_and_cops_close_by_hold_back()
    {
        var c = WreckTheCar(4);
        _host.Step(2.5f);
        // Clears the cops already in the scene, so that the jump count below concerns only the one
        // placed by the test.
        foreach (var other in EngineObject.FindObjectsOfType<OnFootAttack>())
        {
            EngineObject.Destroy(other.gameObject);
        }

        c.gameObject.SendMessage("GiantPickedUp", 0f);
        _host.Step(2f);
        var runner = c.playerObject!;
        var body = runner.GetComponent<ColliderReturn>()!.PlayerHolder!;
        // The holder has scale 1 in the template, so about 4 means it has finished growing.
        Assert.InRange(body.transform.localScale.y, 4f, 4.2f);

        // At 4.5 units the cop is within its 5-unit reach, so only giant form can stop the jump.
        var at = runner.transform.position + runner.transform.right * 4.5f;
        var cop = EngineObject.Instantiate(Brakkon.Game.Art.CharacterAssets.Current.CopOnFoot, at, Quaternion.identity);
        var attack = cop.GetComponent<OnFootAttack>()!;
        _host.StepFrames(1);
        Assert.True(cop);
        // The flag shows that the cop did notice the runner and passed up the jump, rather than
        // not having looked yet.
        Assert.True(attack.once);
        Assert.Equal(0, OnFootFixture.Count<Brakkon.Game.Art.CopJumpFinish>());
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void A_jump_after_the_grace_period_ends_the_run_with_both_ragdolls_on_the_ground()
    {
        var c = WreckTheCar(3);
        _host.Step(2.5f);
        var runner = c.playerObject!;
        // Places the jumper right on the runner, which leaves out the cop's distance check and
        // tests the dive alone.
        var jumper = EngineObject.Instantiate(Brakkon.Game.Art.CharacterAssets.Current.JumpingCop, runner.transform.position, Quaternion.identity);
        _host.Step(0.5f);
        // A dive that misses also removes its jumper, so the ragdoll and the game-over flag below
        // are what prove a hit.
        Assert.False(jumper);
        Assert.True(EngineObject.IsAlive(c.LastRagdoll));
        Assert.True(c.isGameOver);
        // Leaves time for the game-over screen to appear and for the thrown ragdoll to come down.
        _host.Step(8f);
        Assert.True(GameObject.Find("GameOverCanvas"));
        var hips = c.LastRagdoll.GetComponentInChildren<Rigidbody>()!;
        Assert.InRange(hips.transform.position.y, 0f, 0.6f);
        Assert.Empty(_host.Exceptions);
    }
}
