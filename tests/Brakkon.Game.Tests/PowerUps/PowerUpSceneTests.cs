/*
 * Plays the power-ups through the registered game scenes instead of a hand-built fixture. The
 * constructor starts an endless run, waits until it is going, then stops spawning and clears items
 * and cops so that only the test can change the outcome. Tests arm a power-up by message and fire
 * it by a simulated key, pad button or HUD click. They then check the controller, the buttons, the
 * mine, the trail and the camera. Input reaches the game through KeyInput, which the host polls,
 * so a tap only counts once frames are stepped.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.PowerUps;

/// <summary>The power-ups in the real scenes: HUD buttons, keys and gamepad, the boost's look and the laid mine.</summary>
[Collection("Statics")]
public sealed class PowerUpSceneTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 3 });
    private readonly KeyInput _keys = new();
    private readonly VtrGameController _controller;

    public PowerUpSceneTests()
    {
        // The store is configured before the scenes are registered, so it is ready when they
        // start.
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        _host.AddInputSource(_keys);
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = 4 });
        _host.Step(1.5f);
        // Read only after the step, when the scenes have set up their controller.
        _controller = VtrGameController.instance!;

        // A quiet road: no pickup may arm a power-up behind the test's back, and no cop may end the run.
        _controller.GetComponent<VtrSpawnAroundObject>()!.isSpawning = false;
        foreach (var item in EngineObject.FindObjectsOfType<VtrItem>())
        {
            EngineObject.Destroy(item.gameObject);
        }

        foreach (var cop in GameObject.FindGameObjectsWithTag("Cop"))
        {
            EngineObject.Destroy(cop);
        }

        // Gives the destroyed items and cops a frame to leave the scene before a test begins.
        _host.StepFrames(1);
    }

    public void Dispose() => _host.Dispose();

    private VtrCar Player => _controller.playerObject!;

    /// <summary>
    /// Each row uses one device only: Key.None presses no key and null presses no pad button.
    /// </summary>
    [Theory]
    [InlineData(Key.Space, null)]
    [InlineData(Key.None, GamepadButton.X)]
    public void Nitrous_fires_from_its_key_or_pad_button_only_while_armed(Key key, GamepadButton? pad)
    {
        var speed = Player.speed;
        // Tapped once unarmed, which must do nothing, so the later boost can only come from
        // arming.
        _keys.Tap(_host, key, pad);
        Assert.False(_controller.NOSIsActive);

        _controller.gameObject.SendMessage("NOSPickedUp", 8f);
        // Unlike activeSelf, activeInHierarchy also needs the parents to be active, so the button
        // really is on the screen.
        Assert.True(_controller.NOSButton!.activeInHierarchy);
        _keys.Tap(_host, key, pad);
        Assert.True(_controller.NOSIsActive);
        Assert.Equal(speed + 8f, Player.speed);
        Assert.False(_controller.NOSButton.activeSelf);
    }

    [Fact]
    public void The_mine_key_lays_a_mine_only_while_armed_and_the_button_click_does_too()
    {
        _keys.Tap(_host, Key.M, null);
        Assert.Null(_controller._mine);

        _controller.gameObject.SendMessage("MinePickedUp", 100f);
        _keys.Tap(_host, Key.M, null);
        Assert.NotNull(_controller._mine);
        Assert.False(_controller.MineButton!.activeSelf);
        // Kept so that the click can be shown to lay a second mine and not just leave this one in
        // place.
        var first = _controller._mine;

        _controller.gameObject.SendMessage("MinePickedUp", 100f);
        Assert.True(EventSystem.Click("GameCanvas/MineButton"));
        Assert.NotSame(first, _controller._mine);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void On_foot_a_picked_up_mine_shows_its_button_and_the_key_lays_it_behind_the_runner()
    {
        // Takes away the car's health; the second that follows leaves time for the change to
        // on-foot mode.
        Player.ChangeHealth(-100f);
        _host.Step(1f);
        Assert.True(_controller.IsPlayerOnFoot);
        var runner = _controller.playerObject!;
        Assert.NotSame(runner, null);

        _controller.gameObject.SendMessage("MinePickedUp", 100f);
        Assert.True(_controller.MineButton!.activeInHierarchy);
        _keys.Tap(_host, Key.M, null);
        Assert.NotNull(_controller._mine);
        Assert.False(_controller.MineButton.activeSelf);
        // Within six units of the runner, in any direction, passes.
        Assert.True(Vector3.Distance(_controller._mine!.transform.position, runner.transform.position) < 6f);

        _controller.gameObject.SendMessage("MinePickedUp", 100f);
        var first = _controller._mine;
        Assert.True(EventSystem.Click("GameCanvas/MineButton"));
        Assert.NotSame(first, _controller._mine);
        Assert.False(_controller.MineButton.activeSelf);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void Keys_do_nothing_while_paused_even_with_power_ups_armed()
    {
        _controller.gameObject.SendMessage("NOSPickedUp", 8f);
        _controller.gameObject.SendMessage("MinePickedUp", 100f);
        // Both power-ups are armed by now, so the pause alone must hold the keys back.
        _controller.Pause(true);
        _keys.Tap(_host, Key.Space, null);
        _keys.Tap(_host, Key.M, null);
        Assert.False(_controller.NOSIsActive);
        Assert.Null(_controller._mine);

        _controller.Unpause();
        // The ignored taps must not have spent anything: both buttons are still there after the
        // pause.
        Assert.True(_controller.NOSButton!.activeInHierarchy);
        Assert.True(_controller.MineButton!.activeInHierarchy);
    }

    [Fact]
    public void A_click_boosts_and_the_trail_and_wider_view_show_only_while_it_runs()
    {
        var trail = EngineObject.FindObjectOfType<NitroBoostTrail>()!;
        var camera = Camera.main!;
        // The view before the boost, used as the base for both the widening and the return.
        var fov = camera.fieldOfView;
        Assert.False(trail.visual!.activeSelf);

        _controller.gameObject.SendMessage("NOSPickedUp", 8f);
        Assert.True(EventSystem.Click("GameCanvas/NOSButton"));
        _host.Step(0.5f);
        Assert.True(_controller.NOSIsActive);
        Assert.True(trail.visual.activeSelf);
        Assert.True(trail.flames!.gameObject.activeSelf);
        Assert.True(camera.fieldOfView > fov + 1f);
        Assert.True(Vector3.Distance(trail.transform.position, Player.transform.position) < 3f);

        // Three seconds in all, which leaves about one after the boost for the view to settle back
        // to within three decimals.
        _host.Step(2.5f);
        Assert.False(_controller.NOSIsActive);
        Assert.False(trail.visual.activeSelf);
        Assert.Equal(fov, camera.fieldOfView, 3);
    }

    /// <summary>Raw keys and pad buttons, held for one frame at a time.</summary>
    private sealed class KeyInput : IInputSource
    {
        private Key _key;
        private GamepadButton? _pad;

        public void Poll(InputFrame frame)
        {
            if (_key != Key.None)
            {
                frame.SetKey(_key, true);
            }

            if (_pad is { } p)
            {
                frame.SetPad(p, true);
            }
        }

        public void Tap(GameHost host, Key key, GamepadButton? pad)
        {
            _key = key;
            _pad = pad;
            host.StepFrames(1);
            _key = Key.None;
            _pad = null;
            // A frame with nothing held releases the key, so the next Tap counts as a new press.
            host.StepFrames(1);
        }
    }
}
