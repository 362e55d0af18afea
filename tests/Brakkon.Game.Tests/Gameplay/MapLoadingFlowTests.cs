/*
 * Runs the real scenes through loading and leaving maps. The constructor only sets the store keys;
 * a test picks its launch options and calls Boot, which goes through the start-up scene to the
 * menu or straight into a run. Retries are followed by their outer signs: the time scale, the
 * number of loaded scenes, the ads asked for, and whether the old map's ground object still lives.
 * The last test registers two tiny scenes of its own to check the wiping of stored data.
 */
using Brakkon.Engine;
using Brakkon.Game.Platform;
using Vantor;

namespace Brakkon.Game.Tests.Gameplay;

/// <summary>The real scenes: the locked map buttons, the retry's restart at 1 % speed, and the start-up scene.</summary>
[Collection("Statics")]
public sealed class MapLoadingFlowTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 7 });

    public MapLoadingFlowTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes the place of the ad display and only counts requests, so a test can tell one retry
    /// from two.
    /// </summary>
    private sealed class CountingAds : IInterstitialAds
    {
        public int Asked;

        public void ShowInterstitial() => Asked++;
    }

    private void Boot(GameLaunch launch)
    {
        GameSetup.Register(_host, launch);
        // Three frames carry the game from the start-up scene into the main one.
        _host.StepFrames(3);
    }

    private static EndlessButton MapButton(string name) => GameObject.Find("Shop/MenuCanvas/Levels/" + name)!.GetComponent<EndlessButton>()!;

    [Fact]
    public void A_fresh_install_dims_and_locks_every_map_button_and_a_click_does_nothing_until_the_map_was_loaded_once()
    {
        Boot(new GameLaunch());
        foreach (var name in new[] { "Beach", "Night", "Day" })
        {
            var button = MapButton(name);
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), button.screenshot!.color);
            Assert.True(button.lockObject!.activeSelf);
        }

        // True only says that the click reached a button; the lock shows in the checks below,
        // where no load starts and no run begins.
        Assert.True(EventSystem.Click("Shop/MenuCanvas/Levels/Night"));
        _host.Step(1f);
        Assert.False(SceneController.Instance!.IsBusy);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.False(VtrGameController.instance!.gameStarted);
        Assert.False(SecurePrefs.GetBool("MapPlayed3", false));
        Assert.True(GameObject.Find("Shop/MenuCanvas"));

        // Map 3 played once by another way (a mission, say): back in the menu its button is white and loads the map.
        var run = VtrGameController.instance;
        // The second argument is called once the map is loaded and begins the run there. This
        // route does not go through the locked button.
        SceneController.Instance.LoadMap(3, run.shopMenu!.BeginEndlessMode);
        _host.Step(1f);
        Assert.True(run.gameStarted);
        run.BUTTON_BackToMainMenu();
        _host.Step(1f);
        Assert.False(run.gameStarted);
        // Looked up again after the return to the menu, so the check reads the button as it now
        // stands.
        var night = MapButton("Night");
        Assert.Equal(Color.white, night.screenshot!.color);
        Assert.False(night.lockObject!.activeSelf);
        // Playing one map frees only that map's button.
        Assert.True(MapButton("Beach").lockObject!.activeSelf);

        Assert.True(EventSystem.Click("Shop/MenuCanvas/Levels/Night"));
        _host.Step(1f);
        Assert.Equal("Night", SceneManager.GetActiveScene().name);
        Assert.True(VtrGameController.instance.gameStarted);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void Retry_asks_for_an_interstitial_runs_at_one_percent_for_half_a_real_second_then_reloads_the_map_for_a_new_run()
    {
        Boot(new GameLaunch { StartMode = "endless", Map = 4 });
        var ads = new CountingAds();
        AdsRouting.Register(ads);
        var controller = VtrGameController.instance!;
        _host.Step(2f);
        for (var i = 0; i < 3 && !controller.isGameOver; i++)
        {
            controller.playerObject!.ChangeHealth(-100f);
            _host.Step(1.5f);
        }

        Assert.True(controller.isGameOver);
        // Kept to tell a real reload from a mere reset: it turns false once the old map's objects
        // are destroyed.
        var oldGround = controller.groundObject;
        Assert.True(EventSystem.Click("GameOverCanvas/RetryButton"));
        // Checked before any frame passes: the slowdown and the ad request happen within the click
        // itself.
        Assert.Equal(0.01f, Time.timeScale);
        Assert.Equal(1, ads.Asked);

        // Half a real second at 1 % speed with the map still there: 0.4 s of frames pass as 4 ms of game time.
        var gameTime = Time.time;
        _host.Step(0.4f);
        Assert.Equal(0.01f, Time.timeScale);
        // 0.4 s at 1 % is 0.004 s of game time; the tolerance allows for whole frames.
        Assert.Equal(0.004f, Time.time - gameTime, 0.0015f);
        Assert.False(SceneController.Instance!.IsBusy);
        Assert.True(oldGround);

        // Brings the wait to 0.55 s, just past the half second. It is measured in real time; in
        // game time it would last 50 s at this speed.
        _host.Step(0.15f);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(SceneController.Instance.IsBusy); // the map is on its way out behind the panel

        _host.Step(2f);
        Assert.Equal("Day", SceneManager.GetActiveScene().name);
        // The main scene stays loaded and the map lies on top of it, so two scenes mean that the
        // old map was unloaded.
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.False(oldGround);
        Assert.True(controller.gameStarted);
        Assert.False(controller.isGameOver);
        Assert.Equal(1, ads.Asked);
        Assert.Empty(_host.Exceptions);
    }

    /// <summary>
    /// Ends a run by force: the first blow wrecks the car, the next one fells the player on foot,
    /// with 1.5 s for each to play out. Fails if three blows are not enough.
    /// </summary>
    private void EndRun(VtrGameController controller)
    {
        for (var i = 0; i < 3 && !controller.isGameOver; i++)
        {
            controller.playerObject!.ChangeHealth(-100f);
            _host.Step(1.5f);
        }

        Assert.True(controller.isGameOver);
    }

    [Fact]
    public void Leaving_for_the_menu_during_the_retry_pause_drops_the_restart_and_a_later_retry_still_works()
    {
        Boot(new GameLaunch { StartMode = "endless", Map = 4 });
        var ads = new CountingAds();
        AdsRouting.Register(ads);
        var controller = VtrGameController.instance!;
        _host.Step(2f);
        EndRun(controller);
        Assert.True(EventSystem.Click("GameOverCanvas/RetryButton"));
        Assert.True(EventSystem.Click("GameOverCanvas/RetryButton")); // a second press in the pause is not a second ad
        Assert.Equal(1, ads.Asked);
        // Only 0.1 s into the half-second wait, so the restart is still pending when the menu is
        // chosen.
        _host.Step(0.1f);
        Assert.True(EventSystem.Click("GameOverCanvas/MenuButton"));
        // Outlasts the rest of the wait; a restart that was not dropped would have loaded a map
        // and made the scene count 2.
        _host.Step(2f);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal("idle", RunReportFields.State(controller));
        Assert.Equal(1f, Time.timeScale);

        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(2f);
        EndRun(controller);
        var oldGround = controller.groundObject;
        controller.GetComponent<RunFlow>()!.RestartEndless(); // what Retry and Enter at game over call
        _host.Step(2.5f);
        // One ad for each of the two restarts; the extra press in the first wait added none.
        Assert.Equal(2, ads.Asked);
        Assert.False(oldGround);
        Assert.Equal("Day", SceneManager.GetActiveScene().name);
        Assert.False(controller.isGameOver);
        Assert.True(controller.gameStarted);
        Assert.Empty(_host.Exceptions);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_start_up_scene_starts_the_analytics_and_opens_the_main_scene_alone()
    {
        Boot(new GameLaunch());
        Assert.True(AnalyticsService.Current.IsInitialized);
        Assert.Contains(AnalyticsService.Current.RecentLines, l => l.Contains("\"session_start\"", StringComparison.Ordinal));
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void The_start_up_loader_wipes_stored_data_when_asked()
    {
        // Scene 0 holds nothing but the loader, with the wipe switched on as the scene is built;
        // scene 1 is empty and only has to be reached.
        _host.RegisterScene(0, "Startup", scene => { new GameObject("Preload").AddComponent<PreloadScenes>().DeleteData = true; });
        _host.RegisterScene(1, "Main", scene => { });
        // Stored before the loader's scene opens, so a 0 afterwards can only come from the wipe.
        SecurePrefs.SetInt("Money", 500);
        SceneManager.LoadScene(0);
        _host.StepFrames(3);
        Assert.Equal(0, SecurePrefs.GetInt("Money", 0));
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
    }
}
