/*
 * Plays map 4 in a real GameHost and measures where the camera looks, instead of reading its
 * settings. The constructor starts the run and clears the cops; the tests then set the player's
 * speed, step time and read the view again. LeadAhead turns the camera's pose into one distance
 * along the player's heading. The wait after each change matters, because the readings are
 * compared once the view has had time to settle.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.CameraHelpers;

/// <summary>The run camera in the real scenes: it leads the car, more with nitrous, and frames the runner.</summary>
[Collection("Statics")]
public sealed class ChaseCameraLeadTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 4 });
    private readonly VtrGameController _controller;

    public ChaseCameraLeadTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = 4 });
        _host.Step(1.5f);
        _controller = VtrGameController.instance!;
        // Spawning stops before the cops are removed, so that no new ones take their place during
        // a test.
        _controller.GetComponent<VtrSpawnAroundObject>()!.isSpawning = false;
        foreach (var cop in GameObject.FindGameObjectsWithTag("Cop"))
        {
            EngineObject.Destroy(cop);
        }

        _host.StepFrames(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Read afresh at each use, since the controller holds the runner here once the car is lost.
    /// </summary>
    private VtrCar Player => _controller.playerObject!;

    /// <summary>How far ahead of the player, along its heading, the middle of the view meets the ground.</summary>
    private float LeadAhead()
    {
        var cam = Camera.main!.transform;
        // Follows the view ray down to height zero: from height 20 with forward.y at -0.8, t is
        // 25. The camera must look downwards, or there is no such point ahead of it.
        var t = -cam.position.y / cam.forward.y;
        var centre = cam.position + cam.forward * t;
        var p = Player.transform;
        var forward = p.forward;
        forward.y = 0f;
        return Vector3.Dot(centre - p.position, forward.normalized);
    }

    [Fact]
    public void The_view_leads_the_car_more_at_speed_and_with_nitrous_without_turning()
    {
        var rotation = Camera.main!.transform.rotation;
        Player.speed = 0f;
        _host.Step(1.5f);
        var standing = LeadAhead();

        Player.speed = 10f;
        _host.Step(2f);
        var cruising = LeadAhead();

        _controller.gameObject.SendMessage("NOSPickedUp", 8f);
        _controller.ApplyNOS();
        _host.Step(1.5f);
        var boosted = LeadAhead();

        Assert.True(cruising > standing + 2f, $"standing {standing:F2}, cruising {cruising:F2}");
        Assert.True(boosted > cruising + 1.5f, $"cruising {cruising:F2}, boosted {boosted:F2}");
        Assert.Equal(rotation, Camera.main.transform.rotation);
        Assert.Equal(MainScene.CarCameraLocalPosition, VtrGameController.carCameraLocalPosition);
    }

    [Fact]
    public void The_runner_is_framed_near_the_middle_of_the_view()
    {
        var rotation = Camera.main!.transform.rotation;
        Player.ChangeHealth(-100f);
        _host.Step(1f);
        Assert.True(_controller.IsPlayerOnFoot);
        var runner = Player;
        runner.speed = 0f;
        _host.Step(1.5f);
        // Viewport coordinates run from 0 to 1, so 0.4 to 0.6 is the middle fifth of the view.
        var v = Camera.main.WorldToViewportPoint(runner.transform.position + Vector3.up);
        Assert.InRange(v.x, 0.4f, 0.6f);
        Assert.InRange(v.y, 0.4f, 0.6f);
        Assert.Equal(rotation, Camera.main.transform.rotation);

        // Running, it still sits well inside the view, below the middle (more ground ahead of it).
        runner.speed = VtrGameController.OnFootSpeed;
        _host.Step(2f);
        v = Camera.main.WorldToViewportPoint(runner.transform.position + Vector3.up);
        Assert.InRange(v.x, 0.2f, 0.8f);
        Assert.InRange(v.y, 0.2f, 0.8f);
        Assert.True(LeadAhead() > 1f);
    }
}
