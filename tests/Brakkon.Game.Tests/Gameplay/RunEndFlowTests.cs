/*
 * Plays whole runs in the registered game scenes and checks what happens between a knock-down and
 * the next run. StartRun launches an endless run with a chosen ad behaviour, SetScore fixes the
 * score, and KnockDown strikes twice, which either opens the save-me offer or ends the run. The
 * tests then click buttons by path or tap keys, step the host past videos and delays, and compare
 * the panel's text with the stored coins and best score. SecurePrefs, SceneManager, AdStats and
 * the controller instance are static, hence the shared "Statics" collection. Values a run should
 * start with are stored before StartRun.
 */
using Brakkon.Engine;
using Brakkon.Game.Platform;
using Vantor;

namespace Brakkon.Game.Tests.Gameplay;

/// <summary>
/// From the knock-down to the menu in the real scenes: the save-me offer, the result panel's figures, double coins,
/// the way back to the menu, and the autopilot that plays run after run.
/// </summary>
[Collection("Statics")]
public sealed class RunEndFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each one gets its own host
    /// and input. The fixed seed makes random choices repeat between test runs.
    /// </summary>
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 5 });
    private readonly FakeInput _input = new();

    public RunEndFlowTests()
    {
        // Has to come before a test touches SecurePrefs, and some tests store a best score or
        // money before they start the run.
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        _host.AddInputSource(_input);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With the default NoFill there is no video to offer, so a knock-down ends the run at once;
    /// Watch or Close brings up the save-me offer first. The 2 s outlast the start delay, so the
    /// score has usually begun to count when this returns, and tests set it through SetScore.
    /// </summary>
    private VtrGameController StartRun(AdViewer viewer = AdViewer.NoFill, bool autopilot = false)
    {
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = 4, Ads = viewer, Autopilot = autopilot });
        _host.StepFrames(3);
        _host.Step(2f);
        var c = VtrGameController.instance!;
        Assert.Equal("running", RunReportFields.State(c));
        return c;
    }

    /// <summary>
    /// ChangeScore adds, so the difference is passed: at score 2, asking for 20 adds 18. It has no
    /// effect once the game is over, because ChangeScore ignores points then.
    /// </summary>
    private static void SetScore(VtrGameController c, int score) => c.ChangeScore(score - c.score);

    /// <summary>Wrecks the car and knocks the runner down.</summary>
    private void KnockDown(VtrGameController c)
    {
        c.playerObject!.ChangeHealth(-100f);
        // The switch from car to runner needs a frame. Without it the second hit would not meet a
        // player on foot. playerObject is read again afterwards for the same reason. The end of
        // the run is not asserted here, since a save-me offer may keep it open.
        _host.StepFrames(1);
        Assert.True(c.IsPlayerOnFoot);
        c.playerObject!.ChangeHealth(-100f);
    }

    private static string PanelText(VtrGameController c, string path) => c.gameOverCanvas!.Find(path)!.GetComponent<Text>()!.text;

    // Paid coins and coins waiting on the claim screen (paid as they are when the result is left): what the run kept.
    private static int Money => SecurePrefs.GetInt(StoredKeys.Money, 0) + SecurePrefs.GetInt(StoredKeys.ClaimMoney, 0);

    /// <summary>
    /// In the last row, 120 plus a late 100 would be 220 and beat the stored 150, so a counted
    /// pickup would show in the best score as well as in the coins.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 0)]
    [InlineData(20, 0, 500)] // a pickup taken after the end is not counted
    [InlineData(120, 150, 0)] // below the best: the best stays
    [InlineData(120, 150, 100)]
    public void The_result_panel_shows_the_score_the_run_ended_with_and_pays_that(int score, int storedBest, int afterEnd)
    {
        SecurePrefs.SetInt(StoredKeys.HighScore, storedBest);
        var c = StartRun();
        SetScore(c, score);
        KnockDown(c);
        Assert.True(c.isGameOver);
        // One late pickup lands in the very frame of the knock-down and the other 0.3 s later, so
        // the final score has to hold through the whole wait for the panel.
        c.ChangeScore(afterEnd);
        _host.Step(0.3f);
        c.ChangeScore(afterEnd);
        _host.Step(1f);

        Assert.True(c.gameOverCanvas!.gameObject.activeSelf);
        Assert.Equal(score.ToString(), PanelText(c, "Base/Stats Panel/ScoreNumber"));
        Assert.Equal(score.ToString(), PanelText(c, VtrGameController.CoinsLinePath)); // "Coins earned"
        Assert.Equal(Math.Max(score, storedBest).ToString(), PanelText(c, "Base/Stats Panel/HighScoreNumber"));
        Assert.Equal(Math.Max(score, storedBest), SecurePrefs.GetInt(StoredKeys.HighScore, 0));
        Assert.Equal(score, Money);
    }

    [Fact]
    public void Each_result_panel_shows_the_coins_of_its_own_run()
    {
        var c = StartRun();
        SetScore(c, 20);
        KnockDown(c);
        _host.Step(1.5f);
        Assert.Equal("20", PanelText(c, VtrGameController.CoinsLinePath));

        Assert.True(EventSystem.Click("GameOverCanvas/RetryButton"));
        // Waits for the retry to clear the game over, for at most 600 frames (10 s), so that a
        // retry that never happens fails the test and does not hang it. The test goes on using the
        // same controller, which has to outlive the retry.
        for (var i = 0; i < 600 && c.isGameOver; i++)
        {
            _host.StepFrames(1);
        }

        _host.Step(1f);
        SetScore(c, 35);
        KnockDown(c);
        _host.Step(1.5f);
        Assert.Equal("35", PanelText(c, VtrGameController.CoinsLinePath));
        // The sum of both runs, 20 + 35. The panel must show 35 all the same, not the running
        // total.
        Assert.Equal(55, Money);
    }

    [Fact]
    public void A_watched_double_coins_video_adds_the_score_once_and_the_offer_goes()
    {
        var c = StartRun(AdViewer.Watch);
        SetScore(c, 120);
        KnockDown(c);
        // With Watch, the knock-down only opens the offer; it has to be declined before there is a
        // result panel to use.
        Assert.True(EventSystem.Click("SaveMePopup/Box/DeclineButton"));
        _host.Step(5f); // the panel and its interstitial
        Assert.Equal(120, Money);

        Assert.True(EventSystem.Click("GameOverCanvas/Base/DoubleCoinsButton"));
        // Long enough for the video and the reward after it. The reward adds the run's 120 a
        // second time, making 240.
        _host.Step(8f);
        Assert.Equal(240, Money);
        Assert.Equal("240", PanelText(c, VtrGameController.CoinsLinePath));
        Assert.Null(EventSystem.FindByPath("GameOverCanvas/Base/DoubleCoinsButton")); // hidden: no second payment

        // Leaving pays nothing more.
        Assert.True(EventSystem.Click("GameOverCanvas/MenuButton"));
        // Money sums paid and waiting coins, so moving them from the claim screen to the purse
        // leaves 240; only an extra payment would change it.
        _host.Step(2f);
        Assert.Equal(240, Money);
        Assert.Equal(1, AdStats.Current.RewardsByType.GetValueOrDefault("DoubleCoins"));
    }

    /// <summary>
    /// RunOut means that the player does nothing and the countdown expires.
    /// </summary>
    public enum Answer { Decline, Escape, RunOut, Watch }

    [Theory]
    [InlineData(Answer.Decline)]
    [InlineData(Answer.Escape)]
    [InlineData(Answer.RunOut)]
    public void Giving_up_the_save_me_ends_the_run_with_its_coins(Answer answer)
    {
        var c = StartRun(AdViewer.Watch);
        SetScore(c, 40);
        KnockDown(c);
        Assert.True(c.SaveMeOffered);
        Assert.False(c.isGameOver);
        Assert.Equal(0f, Time.timeScale); // the game stands still under the offer
        var countdown = c.SaveMePopup!.GetComponent<SaveMeCountdown>()!;
        Assert.Equal("5", countdown.secondsText!.text);
        // The time scale is 0 here, so the countdown must use unscaled time. After 1.2 s, 3.8 s
        // remain and the text reads 4, so it rounds up. The score stays at 40 because its clock
        // follows the scaled time.
        _host.Step(1.2f);
        Assert.Equal("4", countdown.secondsText!.text); // it counts in real time
        Assert.Equal(40, c.score);

        switch (answer)
        {
            case Answer.Decline:
                Assert.True(EventSystem.Click("SaveMePopup/Box/DeclineButton"));
                break;
            case Answer.Escape:
                _input.Tap(_host, "Cancel");
                Assert.False(c.isPaused); // Escape answers the offer; it does not pause the run
                break;
            case Answer.RunOut:
                // 1.2 + 3.5 = 4.7 s, just short of the 5 s countdown, so the run must still be
                // open. The next half second takes it to 5.2 s and ends it.
                _host.Step(3.5f);
                Assert.False(c.isGameOver);
                _host.Step(0.5f);
                break;
        }

        Assert.True(c.isGameOver);
        Assert.False(c.SaveMePopup!.activeSelf);
        // The offer stopped time, so whichever way it closes has to start it again.
        Assert.Equal(1f, Time.timeScale);
        _host.Step(6f);
        Assert.True(c.gameOverCanvas!.gameObject.activeSelf);
        Assert.Equal(40, Money);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void Quitting_on_the_save_me_offer_keeps_the_run_s_coins_and_best_score()
    {
        var c = StartRun(AdViewer.Watch);
        SetScore(c, 40);
        KnockDown(c);
        Assert.True(c.SaveMeOffered);
        // The run is not over yet while the offer is open, so the shutdown itself has to store the
        // coins and the best score. That differs from leaving through the pause menu, which pays
        // nothing.
        _host.Shutdown();
        Assert.Equal(40, Money);
        Assert.Equal(40, SecurePrefs.GetInt(StoredKeys.HighScore, 0));
    }

    [Fact]
    public void A_watched_save_me_video_revives_the_runner_once_and_the_next_knock_down_ends_the_run()
    {
        var c = StartRun(AdViewer.Watch);
        SetScore(c, 40);
        KnockDown(c);
        Assert.True(c.SaveMeOffered);
        // Gives the popup time to take the focus, which the Submit tap depends on.
        _host.StepFrames(2);
        var accept = EventSystem.FindByPath("SaveMePopup/Box/AcceptButton")!.GetComponent<Button>()!;
        Assert.True(accept.hasFocus); // "Get up" has the focus, so Enter (gamepad A) takes the offer
        _input.Tap(_host, "Submit");
        _host.Step(8f); // the video, then a second before the reward

        Assert.False(c.isGameOver);
        Assert.False(c.SaveMePopup!.activeSelf);
        Assert.True(c.SaveMeUsed);
        Assert.True(c.playerObject!.gameObject.activeSelf);
        Assert.Equal(1, AdStats.Current.RewardsByType.GetValueOrDefault("SaveMe"));
        Assert.True(c.PauseButtonUI!.activeSelf);
        Assert.True(c.score > 40); // the run goes on

        // One hit is enough here because the revived player is already on foot; KnockDown would
        // strike twice.
        c.playerObject!.ChangeHealth(-100f);
        Assert.False(c.SaveMeOffered); // once a run
        Assert.True(c.isGameOver);
        // 1 s is short of the 1.2 s wait and 1.5 s is past it, so the two checks bracket the
        // moment the panel appears.
        _host.Step(1f);
        Assert.False(c.gameOverCanvas!.gameObject.activeSelf); // this end waits 1.2 s
        _host.Step(0.5f);
        Assert.True(c.gameOverCanvas!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(AdViewer.NoFill)]
    [InlineData(AdViewer.Close)] // a video that is skipped pays nothing, and the offer counts on
    public void Without_a_paid_video_the_offer_ends_as_a_plain_game_over(AdViewer viewer)
    {
        var c = StartRun(viewer);
        SetScore(c, 30);
        KnockDown(c);
        // Nothing was offered, so there is no popup to click and the case ends here.
        if (viewer == AdViewer.NoFill)
        {
            Assert.False(c.SaveMeOffered); // no video to play: no offer
            Assert.True(c.isGameOver);
            return;
        }

        Assert.True(c.SaveMeOffered);
        Assert.True(EventSystem.Click("SaveMePopup/Box/AcceptButton"));
        // Covers the skipped video. The offer must still be open and unused, since only a video
        // watched to its end spends it.
        _host.Step(3f);
        Assert.False(c.SaveMeUsed);
        Assert.True(c.SaveMeOffered);
        // The whole countdown is 5 s, so whatever was left of it has run out by now.
        _host.Step(5f);
        Assert.True(c.isGameOver);
        Assert.Equal(0, AdStats.Current.RewardsByType.GetValueOrDefault("SaveMe"));
    }

    [Fact]
    public void Back_to_the_menu_during_a_run_unloads_the_map_and_the_next_run_starts_fresh()
    {
        SecurePrefs.SetInt(StoredKeys.Money, 9);
        var c = StartRun(AdViewer.Watch);
        SetScore(c, 30);
        c.Pause(true);
        Assert.True(EventSystem.Click("PauseCanvas/MenuButton"));
        _host.Step(1f);

        Assert.Equal("StartMenu", SceneManager.GetActiveScene().name);
        // One scene left means that the map was unloaded and not merely hidden behind the menu.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal("idle", RunReportFields.State(c));
        Assert.False(c.gameStarted);
        Assert.Equal(0, c.score);
        Assert.Equal(1f, Time.timeScale);
        // playerObject must point back to the template, not to the clone of the abandoned run,
        // because the next StartGame clones what it finds there.
        Assert.True(c.playerObject!.gameObject.isTemplate);
        Assert.True(GameObject.Find("MenuCanvas"));
        Assert.Equal(9, Money); // a run left half-way pays nothing
        Assert.Equal(0, SecurePrefs.GetInt(StoredKeys.HighScore, 0));

        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(2f);
        Assert.Equal("running", RunReportFields.State(c));
        // After 2 s, a fresh clock at a point a second can show only 1 or 2; a score carried over
        // from the last run would be above 30.
        Assert.InRange(c.score, 1, 2);
        Assert.False(c.SaveMeUsed);
        KnockDown(c);
        Assert.True(c.SaveMeOffered); // the new run has its own offer
        Assert.Empty(_host.Exceptions);
    }

    [Theory]
    [InlineData("SaveMePopup/Box/AcceptButton")]
    [InlineData("SaveMePopup/Box/DeclineButton")]
    [InlineData("GameOverCanvas/ClaimPanel/ClaimButton")]
    [InlineData("GameOverCanvas/ClaimPanel/ClaimMultipliedButton")]
    [InlineData("GameOverCanvas/Base/DoubleCoinsButton")]
    [InlineData("GameOverCanvas/RetryButton")]
    [InlineData("GameOverCanvas/MenuButton")]
    public void Every_run_end_button_answers_a_click_by_its_path_and_the_keyboard_reaches_it(string path)
    {
        var c = StartRun(AdViewer.Watch);
        SetScore(c, 25);
        KnockDown(c);
        // The save-me buttons exist only while the offer is open. The other paths need it declined
        // first, and then 5 s for the result panel to come up.
        if (!path.StartsWith("SaveMePopup", StringComparison.Ordinal))
        {
            Assert.True(EventSystem.Click("SaveMePopup/Box/DeclineButton"));
            _host.Step(5f);
        }

        var target = EventSystem.FindByPath(path);
        Assert.NotNull(target);
        var button = target!.GetComponent<Button>()!;
        Assert.True(button.IsInteractable());
        // A button can answer clicks and still be skipped by the arrow keys; a navigation mode
        // other than None is what lets focus move to it.
        Assert.NotEqual(NavigationMode.None, button.navigation);
        Assert.True(EventSystem.Click(target));
        _host.Step(1f);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void The_arrow_keys_reach_every_button_of_the_result_panel_and_of_the_save_me_offer()
    {
        var keys = new Brakkon.Game.Tests.UI.TappedKeys();
        _host.AddInputSource(keys);
        string? Focused() => EventSystem.current.currentSelectedGameObject?.name;
        var visited = new HashSet<string>();
        void Walk(params Key[] path)
        {
            foreach (var k in path)
            {
                // One key at a time, with two frames for the focus to move, so that each stop on
                // the way is recorded. No focus at all is recorded as an empty name.
                keys.Pending.Add(k);
                _host.StepFrames(2);
                visited.Add(Focused() ?? "");
            }
        }

        var c = StartRun(AdViewer.Watch);
        SetScore(c, 25);
        KnockDown(c);
        _host.StepFrames(2);
        Assert.Equal("AcceptButton", Focused());
        Walk(Key.Right, Key.Left);
        Assert.Contains("DeclineButton", visited);
        Assert.Equal("AcceptButton", Focused());

        Assert.True(EventSystem.Click("SaveMePopup/Box/DeclineButton"));
        _host.Step(5f);
        Assert.Equal("RetryButton", Focused());
        // Drops the names seen on the offer. The starting focus on RetryButton is not recorded
        // either, so the walk has to come back to that button for it to count.
        visited.Clear();
        // Left and right cross the result's buttons to the claim panel beside it; up and down move within each.
        Walk(Key.Right, Key.Right, Key.Up, Key.Down, Key.Down, Key.Left, Key.Left, Key.Left, Key.Up, Key.Up, Key.Down);
        // The first argument is the set that must be contained in visited; other names on the way
        // are allowed.
        Assert.Superset(new HashSet<string> { "MenuButton", "DoubleCoinsButton", "ClaimButton", "ClaimMultipliedButton", "RetryButton" }, visited);
    }

    [Fact]
    public void The_autopilot_plays_run_after_run_claiming_each_one()
    {
        var c = StartRun(AdViewer.Watch, autopilot: true);
        var ends = 0;
        // Holds the money expected at the start of each run, beginning with none. Each end appends
        // the last total plus that run's score, so scores of 10, 20 and 30 give 0, 10, 30 and 60.
        var expected = new List<int> { 0 };
        for (var i = 0; i < 3; i++)
        {
            SetScore(c, 10 * (i + 1));
            KnockDown(c);
            // Reads the score after the knock-down, as the frame stepped inside KnockDown could
            // add a point to the one set above.
            expected.Add(expected[^1] + c.score);
            Assert.True(c.SaveMeOffered);
            // Nothing is pressed here: the autopilot has to answer the offer and leave the result
            // panel by itself within 40 steps of 1 s.
            for (var s = 0; s < 40 && (c.SaveMeOffered || c.isGameOver); s++)
            {
                _host.Step(1f);
            }

            ends++;
            Assert.False(c.isGameOver, $"run {i} still over; claim money {SecurePrefs.GetInt(StoredKeys.ClaimMoney, 0)}, money {SecurePrefs.GetInt(StoredKeys.Money, 0)}, selected {EventSystem.current.currentSelectedGameObject?.name}");
            _host.Step(1f);
            Assert.Equal("running", RunReportFields.State(c));
        }

        var tally = VtrGameController.RunTally.Current;
        Assert.Equal(ends, tally.runsEnded);
        // Four entries for three ended runs, because the run now in progress has started too. The
        // coins of a run must have been claimed before the next one starts, or its entry would be
        // too low.
        Assert.Equal(expected, tally.moneyAtRunStart);
        Assert.Empty(_host.Exceptions);
    }
}
