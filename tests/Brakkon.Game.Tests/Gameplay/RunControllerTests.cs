/*
 * Checks the run controller's own rules: start delay, score clock, steering, pause, game over,
 * best score and money. Each test builds a RunFixture, calls the controller's methods directly,
 * moves simulated time with Host.Step or StepFrames, and then reads the controller, the score text
 * or SecurePrefs. Time, SecurePrefs, SceneManager and VtrGameController.instance are static, so
 * the class belongs to the "Statics" collection, whose tests xUnit does not run in parallel with
 * each other. Stored values have to be written before the controller method that reads them is
 * called.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Gameplay;

[Collection("Statics")]
public sealed class RunControllerTests
{
    /// <summary>
    /// The first point falls as the delay ends, not a second later. A first run waits 1 s, so 3.05
    /// s gives points at 1, 2 and 3 s. After ResetValues the wait is 0.5 s, so 2.55 s gives points
    /// at 0.5, 1.5 and 2.5 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0.95f, 0)]
    [InlineData(false, 1.05f, 1)]
    [InlineData(false, 3.05f, 3)]
    [InlineData(true, 0.45f, 0)]
    [InlineData(true, 0.55f, 1)]
    [InlineData(true, 2.55f, 3)]
    public void The_score_clock_starts_after_the_start_delay(bool afterReset, float seconds, int expected)
    {
        using var f = new RunFixture();
        if (afterReset)
        {
            f.Controller.ResetValues();
        }

        f.Controller.StartGame();
        f.Host.Step(seconds);
        Assert.Equal(expected, f.Controller.score);
        Assert.Equal(expected.ToString(), f.ScoreText.text);
    }

    /// <summary>
    /// The delay has to count from StartGame, not from ResetValues. At 60 frames a second, 90
    /// frames are 1.5 s, which would use up the 0.5 s delay before the run began. Score and
    /// steering are both checked at 0.45 s and 0.55 s, because the same delay holds them back.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)] // about what a map's unload and reload take
    [InlineData(90)]
    public void A_run_reset_at_game_over_keeps_its_whole_start_delay_however_long_the_map_takes(int framesBeforeStart)
    {
        using var f = new RunFixture();
        f.Controller.StartGame();
        f.Host.Step(1.5f);
        f.Controller.isGameOver = true;
        f.Controller.ResetValues();
        f.Host.StepFrames(framesBeforeStart);
        f.Controller.HandleCreation();
        f.Controller.StartGame();
        f.Input.Steer = 1f;

        f.Host.Step(0.45f);
        Assert.Equal(0, f.Controller.score);
        Assert.Equal(0f, f.Controller.playerDirection);
        f.Host.Step(0.1f);
        Assert.Equal(1, f.Controller.score);
        Assert.Equal(1f, f.Controller.playerDirection);
    }

    /// <summary>
    /// StartGame decides whether there is a clock. Raising the rate to 1 afterwards must not start
    /// one, even over 3 s.
    /// </summary>
    [Fact]
    public void No_clock_runs_when_points_per_second_is_zero_at_start()
    {
        using var f = new RunFixture();
        f.Controller.scorePerSecond = 0;
        f.Controller.StartGame();
        f.Controller.scorePerSecond = 1;
        f.Host.Step(3f);
        Assert.Equal(0, f.Controller.score);
    }

    [Fact]
    public void Score_changes_after_game_over_are_ignored_but_the_text_is_rewritten()
    {
        using var f = new RunFixture();
        f.Controller.ChangeScore(5);
        f.Controller.isGameOver = true;
        // A wrong text shows that ChangeScore writes the label even when it drops the points;
        // without it, "5" could be left over from the first call.
        f.ScoreText.text = "stale";
        f.Controller.ChangeScore(100);
        Assert.Equal(5, f.Controller.score);
        Assert.Equal("5", f.ScoreText.text);
    }

    [Fact]
    public void Starting_clones_the_chosen_car_as_the_player()
    {
        // Player reads the controller's playerObject, which StartGame switches from the template
        // to the clone. The name, the tag and the NotSame check all depend on that switch.
        using var f = new RunFixture();
        f.Controller.StartGame();
        Assert.NotSame(f.CarTemplate, f.Player.gameObject);
        Assert.Equal("PlayerCar(Clone)", f.Player.gameObject.name);
        Assert.Equal("Player", f.Player.tag);
        Assert.True(f.Controller.GetComponent<VtrSpawnAroundObject>()!.isSpawning);
        Assert.True(f.Controller.gameStarted);
    }

    [Fact]
    public void The_pause_key_is_ignored_in_the_start_delay_and_toggles_pause_after_it()
    {
        using var f = new RunFixture();
        f.Controller.StartGame();
        f.Input.Tap(f.Host, "Cancel");
        Assert.False(f.Controller.isPaused);
        // Passes the 1 s delay of a first run, after which the same key press has to pause.
        f.Host.Step(1.1f);
        f.Input.Tap(f.Host, "Cancel");
        Assert.True(f.Controller.isPaused);
        Assert.Equal(0f, Time.timeScale);
        var scoreWhilePaused = f.Controller.score;
        // At a point a second, 3 s of running clock would add about 3 points, so an unchanged
        // score proves that the clock stood still.
        f.Host.Step(3f);
        Assert.Equal(scoreWhilePaused, f.Controller.score); // time scale 0 stops the clock
        f.Input.Tap(f.Host, "Cancel");
        Assert.False(f.Controller.isPaused);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void After_game_over_the_pause_key_loads_the_main_menu_scene()
    {
        using var f = new RunFixture();
        var loaded = new List<string>();
        // The scene builder does nothing, as the test needs only the scene's name to arrive in
        // sceneLoaded. The handler is attached before the key press so that it catches that load.
        f.Host.RegisterScene(1, "StartMenu", _ => { });
        SceneManager.sceneLoaded += (s, _) => loaded.Add(s.name);
        f.Controller.StartGame();
        f.Host.Step(1.1f);
        f.Controller.isGameOver = true;
        f.Input.Tap(f.Host, "Cancel");
        f.Host.StepFrames(1);
        Assert.False(f.Controller.isPaused);
        Assert.Equal(new[] { "StartMenu" }, loaded);
    }

    [Theory]
    [InlineData(false, 0f, false, 0f)]
    [InlineData(true, 1000f, true, 1f)]
    [InlineData(true, 100f, true, -1f)]
    [InlineData(true, 640f, true, -1f)] // exactly the middle steers left
    [InlineData(true, 641f, true, 1f)]
    [InlineData(true, 1000f, false, 0f)]
    public void Steering_comes_from_touch_halves_on_phones(bool mobile, float x, bool held, float expected)
    {
        using var f = new RunFixture(mobile);
        f.Host.SetScreenSize(1280, 720);
        f.Input.PointerAt = new Vector2(x, 100);
        f.Input.Pointer = held;
        // SteeringValue is static and reads the engine's input, so a frame must pass for
        // FakeInput.Poll to deliver the pointer. The screen is 1280 wide, which puts the middle at
        // 640.
        f.Host.StepFrames(1);
        Assert.Equal(expected, VtrGameController.SteeringValue());
    }

    [Fact]
    public void Steering_reaches_the_players_car_after_the_start_delay()
    {
        using var f = new RunFixture();
        f.Controller.StartGame();
        f.Input.Steer = 1f;
        // Half a second lies inside the 1 s delay, so the held axis must not reach the car yet.
        // One more second takes the run to 1.5 s, long enough to steer and to turn the car.
        f.Host.Step(0.5f);
        Assert.Equal(0f, f.Controller.playerDirection);
        f.Host.Step(1f);
        Assert.Equal(1f, f.Controller.playerDirection);
        Assert.True(f.Player.transform.eulerAngles.y > 10f); // turned right
    }

    [Fact]
    public void The_legacy_best_score_migration_takes_the_largest_even_over_a_higher_best()
    {
        using var f = new RunFixture();
        SecurePrefs.SetInt("UHIGHSCORE", 900);
        SecurePrefs.SetInt("VtrGame DayHighScore", 40);
        SecurePrefs.SetInt("EVtrGame Rain NightHighScore", 70);
        // The larger of the two old scores, 70, replaces the stored 900; the result is not the
        // maximum of all three.
        f.Controller.HandleFirstFrame();
        Assert.Equal(70, SecurePrefs.GetInt("UHIGHSCORE", 0));
        Assert.Equal(70, f.Controller.highScore);
        Assert.True(SecurePrefs.HasKey("VtrGame DayHighScore")); // not deleted here
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_leaves_the_instance()
    {
        using var f = new RunFixture();
        var second = new GameObject("Second").AddComponent<VtrGameController>();
        Assert.Same(f.Controller, VtrGameController.instance);
        f.Host.StepFrames(1);
        // The local still holds a reference, so this relies on the engine's == treating a
        // destroyed object as null; Assert.Null would test the bare reference. The frame before it
        // lets the destruction take effect.
        Assert.True(second == null);
        Assert.Same(f.Controller, VtrGameController.instance);
    }

    [Fact]
    public void Game_over_keeps_the_better_best_score_and_pays_the_score_as_money()
    {
        using var f = new RunFixture();
        SecurePrefs.SetInt("UHIGHSCORE", 150);
        SecurePrefs.SetInt("Money", 10);
        f.Controller.HandleFirstFrame();
        f.Controller.StartGame();
        f.Controller.ChangeScore(120);
        // No frame passes between this and the next ChangeScore, so the end must take hold as soon
        // as the coroutine starts. Money then becomes 10 + 120 = 130, not 160, and 120 leaves the
        // best of 150 alone.
        f.Controller.StartCoroutine(f.Controller.GameOver(0.5f));
        f.Controller.ChangeScore(30); // after game over: not counted
        f.Host.Step(1f);
        Assert.Equal(150, SecurePrefs.GetInt("UHIGHSCORE", 0));
        Assert.Equal(130, SecurePrefs.GetInt("Money", 0));
        Assert.False(f.Controller.GetComponent<VtrSpawnAroundObject>()!.isSpawning);
    }
}
