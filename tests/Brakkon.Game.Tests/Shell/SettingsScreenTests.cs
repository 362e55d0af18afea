using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Shell;

/// <summary>The settings screen, made by its first opening wherever that happens.</summary>
[Collection("Statics")]
public sealed class SettingsScreenTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 3 });

    public SettingsScreenTests() => SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);

    public void Dispose()
    {
        SecurePrefs.Unload();
        _host.Dispose();
    }

    [Fact]
    public void Opened_first_from_a_runs_pause_panel_the_screen_joins_the_menu_scene_and_outlives_the_map()
    {
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = 4 });
        _host.StepFrames(3);
        _host.Step(2f);
        Assert.Null(ScreenMakers.Made<SettingsPanel>()); // the run's start did not make it
        Assert.False(SettingsPanel.HoldsKeys);

        VtrGameController.instance!.Pause(true);
        _host.StepFrames(2);
        Assert.True(EventSystem.Click("PauseCanvas/SettingsButton"));
        _host.StepFrames(2);
        var panel = ScreenMakers.Made<SettingsPanel>()!;
        Assert.True(panel.IsOpen);
        Assert.Equal(MainScene.BuildIndex, panel.gameObject.scene.buildIndex);
        Assert.True(EventSystem.Click("SettingsCanvas/Box/BackButton"));
        _host.StepFrames(2);
        Assert.False(panel.IsOpen);

        // Back to the menu: the map goes, the screen stays, and the menu's button opens the same one.
        VtrGameController.instance!.BUTTON_BackToMainMenu();
        _host.Step(3f);
        Assert.True(panel);
        Assert.True(EventSystem.Click("Shop/MenuCanvas/SettingsButton"));
        _host.StepFrames(2);
        Assert.True(panel.IsOpen);
        Assert.Same(panel, SettingsPanel.Current);
        Assert.Empty(_host.Exceptions);
    }
}
