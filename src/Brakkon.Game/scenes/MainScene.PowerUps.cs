using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

public static partial class MainScene
{
    /// <summary>Virtual button that fires a stored nitrous (Space, gamepad X, unless rebound).</summary>
    public const string NitroButton = ActionMap.NitroButton;

    /// <summary>Virtual button that lays a stored mine (M, gamepad Y, unless rebound).</summary>
    public const string MineButtonName = ActionMap.MineButton;

    /// <summary>The nitrous bonus until a pickup names its own (units per second).</summary>
    public const int DefaultSpeedIncrease = 8;

    static partial void WirePowerUps(MainSceneContext ctx)
    {
        var assets = PowerUpAssets.Current;
        var controller = ctx.Controller;
        var hud = ctx.Hud;
        controller.NOSButton = hud.NOSButton.gameObject;
        controller.MineButton = hud.MineButton.gameObject;
        controller.Mine = assets.Mine;
        controller.GiantGrowEffect = assets.GiantGrowEffect;
        controller.NOSsound = Resources.Load<AudioClip>("nitro");
        controller.MalalalaSound = Resources.Load<AudioClip>("whoosh");
        controller.GiantGrow = Resources.Load<AudioClip>("pickup");
        controller.speedIncrease = DefaultSpeedIncrease;
        if (!controller.audioSource)
        {
            var source = controller.gameObject.AddComponent<AudioSource>();
            source.playOnAwake = false;
            controller.audioSource = source;
        }

        hud.NOSButton.onClick.AddListener(controller.ApplyNOS);
        hud.MineButton.onClick.AddListener(controller.ApplyMine);
        GameSettings.Current.Bindings.Apply(); // "Nitro" and "Mine" carry the player's keys
        controller.gameObject.AddComponent<PowerUpKeys>().controller = controller;

        var trail = EngineObject.Instantiate(assets.NitroTrail).GetComponent<NitroBoostTrail>()!;
        trail.gameObject.name = "NitroTrail";
        trail.controller = controller;
        var view = controller.gameObject.AddComponent<PowerUpCamera>();
        view.controller = controller;
        view.view = ctx.Camera;

        // The giant's trampling shakes the camera rig through the "orbit" tag.
        var shake = ctx.CameraHolder.Find("CameraShake");
        if (EngineObject.IsAlive(shake) && shake.CompareTag(GameObject.Untagged))
        {
            shake.gameObject.tag = "orbit";
        }
    }
}

/// <summary>
/// Fires the power-ups from the keyboard and gamepad, only while their HUD button shows them armed and the run
/// is under way (not in the start delay, paused or over).
/// </summary>
public sealed class PowerUpKeys : Behaviour
{
    public VtrGameController? controller;

    protected override void Update()
    {
        var c = controller;
        if (!c || !c!.gameStarted || c.InStartDelay || c.isPaused || c.isGameOver)
        {
            return;
        }

        if (Input.GetButtonDown(MainScene.NitroButton) && Armed(c.NOSButton))
        {
            c.ApplyNOS();
        }

        if (Input.GetButtonDown(MainScene.MineButtonName) && Armed(c.MineButton))
        {
            c.ApplyMine();
        }
    }

    private static bool Armed(GameObject? button) => IsAlive(button) && button.activeInHierarchy;
}
