using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game;

public static partial class MainScene
{
    internal static readonly Vector2 HudMinimumUnits = new(1067f, 600f);

    static partial void WireShell(MainSceneContext ctx)
    {
        var controller = ctx.Controller;
        controller.gameObject.AddComponent<RunAutoPause>().controller = controller;

        // The arrows live on the run HUD, under its other blocks' layer, and only while it shows.
        var layer = UIFactory.CreateElement("CopArrows", ctx.Hud.GameCanvas.transform);
        layer.Stretch();
        layer.transform.SetAsFirstSibling();
        var arrows = ctx.Hud.GameCanvas.gameObject.AddComponent<CopArrows>();
        arrows.view = ctx.Camera;
        arrows.layer = layer;

        // The run HUD is corner blocks with room between them: a UI scale above 100 % grows it until the window
        // holds 5/6 of the reference layout (at 16:9, to 120 %); full-screen panels keep their whole layout.
        ctx.Hud.GameCanvas.minimumUnits = HudMinimumUnits;
        ctx.Hud.HealthCanvas.minimumUnits = HudMinimumUnits;

        // The HUD's key prompts follow the player's bindings and the device used last.
        ShellPrompts.Wire(ctx.Hud);
        if (ctx.Shop.transform.Find("MenuCanvas") is { } menu)
        {
            ShellPrompts.WireMenu(menu);
            var shortcut = menu.gameObject.AddComponent<SettingsShortcut>();
            shortcut.menu = menu.GetComponent<PlaceholderMenu>();
        }
    }
}

/// <summary>
/// Pauses a run that loses the window's focus or is minimised: the pause panel opens (time scale 0) and the run's
/// sound stops, and it stays so until the player resumes. A full-screen ad covering the game is not "away".
/// </summary>
public sealed class RunAutoPause : Behaviour
{
    public VtrGameController? controller;

    [NonSerialized] private bool _audioPaused;

    /// <summary>The run was paused for the player being away (the report and tests read it).</summary>
    public bool PausedForAway { get; private set; }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            Away();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && Application.isMinimised)
        {
            Away();
        }
    }

    private void Away()
    {
        var c = controller;
        if (!IsAlive(c) || !c.gameStarted || c.isGameOver || c.isPaused || c.SaveMeOffered || Time.timeScale <= 0f)
        {
            return;
        }

        c.Pause(true);
        AudioListener.pause = true;
        _audioPaused = true;
        PausedForAway = true;
    }

    protected override void Update()
    {
        if (_audioPaused && (!IsAlive(controller) || !controller.isPaused))
        {
            AudioListener.pause = false;
            _audioPaused = false;
            PausedForAway = false;
        }
    }
}

/// <summary>
/// Opens the settings from the menu without the mouse: F1, or the gamepad's Back (Select) button, while nothing
/// else is over the menu.
/// </summary>
public sealed class SettingsShortcut : Behaviour
{
    public PlaceholderMenu? menu;

    protected override void Update()
    {
        // The screen may not be made yet: it is made by the press that opens it.
        if (SettingsPanel.HoldsKeys || !IsAlive(menu))
        {
            return;
        }

        if (IsAlive(menu.quitPrompt) && (menu.quitPrompt.IsOpen || menu.quitPrompt.ClosedFrame == Time.frameCount))
        {
            return;
        }

        if ((Input.GetKeyDown(Key.F1) || Input.GetPadButtonDown(GamepadButton.Back)) && SettingsPanel.Current is { IsOpen: false } settings)
        {
            settings.Open(IsAlive(menu.playButton) && menu.playButton.gameObject.activeInHierarchy ? menu.playButton.gameObject : null);
        }
    }
}
