/*
 * Checks that an ended endless run keeps its coins and best score whatever is pressed and
 * whenever, and that the next run starts with its full delay. StartRun launches the game scenes
 * without setting an ad behaviour, and KnockDown then ends the run directly, with no save-me offer
 * in between. The tests tap a key, click a button or shut the host down, then read SecurePrefs,
 * the active scene and the reported state. The stores and the controller instance are static, so
 * the class shares the "Statics" collection.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Gameplay;

/// <summary>
/// The end of an endless run in the real scenes, started from the command line: what the player presses after being
/// knocked down, and how the next run starts.
/// </summary>
[Collection("Statics")]
public sealed class RunEndTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 5 });
    private readonly FakeInput _input = new();

    public RunEndTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        _host.AddInputSource(_input);
    }

    public void Dispose() => _host.Dispose();

    private VtrGameController StartRun()
    {
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = 4 });
        _host.StepFrames(3);
        _host.Step(2f);
        var c = VtrGameController.instance!;
        Assert.Equal("running", RunReportFields.State(c));
        return c;
    }

    /// <summary>Wrecks the car, then knocks the runner down: the run has ended when this returns.</summary>
    private void KnockDown(VtrGameController c)
    {
        c.playerObject!.ChangeHealth(-100f);
        _host.StepFrames(1);
        Assert.True(c.IsPlayerOnFoot);
        c.playerObject!.ChangeHealth(-100f);
        // Checked without another frame: the second hit itself has to end the run, so the times in
        // the tests count from here.
        Assert.True(c.isGameOver);
    }

    /// <summary>The coins kept: paid, or parked on the claim screen until claimed.</summary>
    private static int Money => SecurePrefs.GetInt(StoredKeys.Money, 0) + SecurePrefs.GetInt(StoredKeys.ClaimMoney, 0);

    private static int Best => SecurePrefs.GetInt(StoredKeys.HighScore, 0);

    /// <summary>
    /// The delays put the key press at different moments after the end, because coins could be lost
    /// before the panel is up or paid again after it.
    /// </summary>
    [Theory]
    [InlineData("Submit", 0.02f)]
    [InlineData("Submit", 0.25f)]
    [InlineData("Submit", 0.55f)]
    [InlineData("Submit", 1.5f)] // the result panel is up
    [InlineData("Cancel", 0.02f)]
    [InlineData("Cancel", 0.25f)]
    [InlineData("Cancel", 0.55f)]
    [InlineData("Cancel", 1.5f)]
    [InlineData(null, 0.25f)]
    [InlineData(null, 1.5f)]
    public void The_coins_and_best_score_of_an_ended_run_are_kept_once_whatever_the_player_presses(string? press, float after)
    {
        SecurePrefs.SetInt(StoredKeys.Money, 7);
        var c = StartRun();
        c.ChangeScore(40);
        KnockDown(c);
        // Read after the end, since the clock has added points of its own to the 40 by then.
        var earned = c.score;

        _host.Step(after);
        if (press is not null)
        {
            _input.Tap(_host, press);
        }

        _host.Step(3f);
        // Paid once means 7 + earned; a second payment on leaving the result would give 7 + 2 ×
        // earned.
        Assert.Equal(7 + earned, Money);
        Assert.Equal(earned, Best);
        var now = VtrGameController.instance;
        switch (press)
        {
            case "Submit": // a fresh run on the same map
                Assert.Equal("Day", SceneManager.GetActiveScene().name);
                Assert.Equal("running", RunReportFields.State(now));
                // Only a new run can be this low, as the ended one had at least 40.
                Assert.InRange(now!.score, 1, 3);
                break;
            case "Cancel": // the menu, not a new run
                Assert.Equal("StartMenu", SceneManager.GetActiveScene().name);
                Assert.Equal("idle", RunReportFields.State(now));
                Assert.True(GameObject.Find("MenuCanvas"));
                break;
            default:
                Assert.Equal("gameOver", RunReportFields.State(now));
                Assert.True(GameObject.Find("GameOverCanvas"));
                break;
        }

        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void Quitting_before_the_result_panel_is_up_still_keeps_the_run()
    {
        var c = StartRun();
        c.ChangeScore(40);
        KnockDown(c);
        var earned = c.score;
        _host.Step(0.25f);

        // Nothing was pressed and the panel has not come up, so the coins must be stored by the
        // end of the run or by the shutdown.
        _host.Shutdown();
        Assert.Equal(earned, Money);
        Assert.Equal(earned, Best);
    }

    [Theory]
    [InlineData("GameOverCanvas/RetryButton")]
    [InlineData("GameOverCanvas/MenuButton")]
    public void The_next_run_waits_its_whole_half_second_and_nobody_steers_while_ready_shows(string button)
    {
        var c = StartRun();
        KnockDown(c);
        _host.Step(1.5f);
        Assert.True(EventSystem.Click(button));
        if (button.EndsWith("MenuButton", StringComparison.Ordinal))
        {
            _host.Step(1f);
            Assert.Equal("idle", RunReportFields.State(c));
            Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        }

        // Held from before the new run begins, so that steering let through too early shows up as
        // a direction other than 0.
        _input.Steer = 1f;
        for (var i = 0; i < 600 && c.isGameOver; i++)
        {
            _host.StepFrames(1);
        }

        Assert.False(c.isGameOver);
        int? firstPointAt = null;
        var readyFrames = 0;
        // Looks first and steps afterwards, so the frame number equals the frames already played.
        // The half second is 30 frames, with one frame of tolerance on each side.
        for (var frame = 0; frame < 60; frame++)
        {
            var ready = EngineObject.FindObjectsOfType<ReadyGoEffect>().FirstOrDefault();
            if (ready && ready!.label!.text == "Ready?")
            {
                readyFrames++;
                Assert.Equal(0f, c.playerDirection);
            }

            if (c.score > 0)
            {
                firstPointAt ??= frame;
            }

            _host.StepFrames(1);
        }

        // If no point ever came, the -1 falls outside the range and fails the test.
        Assert.InRange(firstPointAt ?? -1, 29, 31); // 0.5 s at 60 frames a second
        // Guards the steering check in the loop, which would pass unnoticed if "Ready?" were never
        // found.
        Assert.True(readyFrames > 10);
        _host.Step(0.2f);
        Assert.Equal(1f, c.playerDirection);
    }
}
