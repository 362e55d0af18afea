using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Gameplay;

/// <summary>The real scenes, driven as a player would: menu, Play, the chase, pause, the menu again.</summary>
[Collection("Statics")]
public sealed class GameFlowTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 5 });

    public GameFlowTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
    }

    public void Dispose() => _host.Dispose();

    private void Boot(GameLaunch launch)
    {
        GameSetup.Register(_host, launch);
        _host.StepFrames(3);
    }

    private static int LiveCops() => GameObject.FindGameObjectsWithTag("Cop").Count(c => c.GetComponent<VtrCar>()!.health > 0f);

    [Fact]
    public void Play_from_the_menu_loads_the_day_map_and_starts_calm_until_the_spawner_brings_cops()
    {
        Boot(new GameLaunch());
        var controller = VtrGameController.instance!;
        Assert.NotNull(controller);
        Assert.Equal("idle", RunReportFields.State(controller));
        var shop = EngineObject.FindObjectOfType<VtrShop>()!;
        Assert.NotNull(shop.GetCurrentCarIcon());

        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(0.5f);
        Assert.Equal("Day", SceneManager.GetActiveScene().name);
        Assert.Equal("startDelay", RunReportFields.State(controller));
        Assert.Equal(0, LiveCops());
        Assert.Null(shop.GetCurrentCarIcon());
        Assert.Equal("Player", controller.playerObject!.tag);

        _host.Step(2f);
        Assert.Equal("running", RunReportFields.State(controller));
        Assert.True(controller.score >= 1);
        // The camera holder and ground stay on the player.
        var player = controller.playerObject!.transform.position;
        Assert.Equal(player, controller.cameraHolder!.position);
        Assert.Equal(player, controller.groundObject!.position);

        // Then the police come, every one of them from the spawner.
        _host.Step(6f);
        Assert.InRange(LiveCops(), 1, VtrSpawnAroundObject.CopsSpawned);
    }

    [Fact]
    public void The_command_line_start_skips_the_menu_and_the_run_ends_in_game_over_with_money_to_claim()
    {
        Boot(new GameLaunch { StartMode = "endless", Map = 4 });
        var controller = VtrGameController.instance!;
        _host.Step(1f);
        Assert.NotEqual("idle", RunReportFields.State(controller));
        Assert.False(GameObject.Find("MenuCanvas"));

        // Nobody steers: the spawned cops close in and wreck the car (in about a minute and a half with this seed).
        for (var i = 0; i < 180 && !controller.isGameOver; i++)
        {
            _host.Step(1f);
        }

        Assert.True(controller.isGameOver);
        _host.Step(1f);
        Assert.True(GameObject.Find("GameOverCanvas"));
        // Parked on the claim screen: the claim pays it, and so does leaving the screen or the next start.
        Assert.Equal(controller.score, SecurePrefs.GetInt("ClaimMoney", 0));
        Assert.Equal(0, SecurePrefs.GetInt("Money", 0));
        Assert.True(EventSystem.Click("GameOverCanvas/ClaimPanel/ClaimButton"));
        Assert.Equal(controller.score, SecurePrefs.GetInt("Money", 0));
        Assert.Equal(0, SecurePrefs.GetInt("ClaimMoney", 0));
        Assert.Equal(controller.score, SecurePrefs.GetInt("UHIGHSCORE", 0));
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void The_pause_menu_goes_back_to_the_menu_and_a_new_run_can_start()
    {
        Boot(new GameLaunch { StartMode = "endless", Map = 4 });
        var controller = VtrGameController.instance!;
        _host.Step(2f);
        controller.Pause(true);
        Assert.True(EventSystem.Click("PauseCanvas/MenuButton"));
        _host.Step(1f);
        Assert.Equal("StartMenu", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal("idle", RunReportFields.State(controller));
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(GameObject.FindGameObjectsWithTag("Cop"));
        Assert.True(controller.playerObject!.gameObject.isTemplate);

        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(1f);
        Assert.Equal("Day", SceneManager.GetActiveScene().name);
        Assert.True(controller.gameStarted);
        Assert.InRange(controller.score, 0, 1); // a fresh score: at most the first tick of the 0.5 s start delay
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void Retry_after_game_over_reloads_the_map_for_a_fresh_run()
    {
        Boot(new GameLaunch { StartMode = "endless", Map = 4 });
        var controller = VtrGameController.instance!;
        _host.Step(2f);
        // Wreck the car, then knock the runner down: the run ends.
        for (var i = 0; i < 3 && !controller.isGameOver; i++)
        {
            controller.playerObject!.ChangeHealth(-100f);
            _host.Step(1.5f);
        }

        Assert.True(controller.isGameOver);
        Assert.True(EventSystem.Click("GameOverCanvas/RetryButton"));
        _host.Step(1f);
        Assert.False(controller.isGameOver);
        Assert.True(controller.gameStarted);
        Assert.Equal(0, LiveCops()); // the new run opens calm too
        Assert.Equal("Day", SceneManager.GetActiveScene().name);
        Assert.Empty(_host.Exceptions);
    }
}
