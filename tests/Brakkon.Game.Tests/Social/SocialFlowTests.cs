/*
 * Steps a seeded GameHost through the menu and run scenes and checks the score table, the rating
 * counter, the best-scores panel and the share toast. The constructor gives each test its own host
 * and data folder; the test then registers a scene, directly or through StartRun, and alternates
 * presses or clicks with stepped frames, since input and panels only move on when the host steps.
 * Results are read back through statics such as LocalLeaderboard.Current and SecurePrefs, which is
 * why the class belongs to the Statics collection and Dispose releases them.
 */
using Brakkon.Engine;
using Brakkon.Game.Platform;
using Brakkon.Game.Tests.Gameplay;
using Brakkon.Game.Tests.UI;
using Vantor;

namespace Brakkon.Game.Tests.Social;

/// <summary>
/// The leaderboard and the rating check at their moments in the real scenes, the menu's best-scores panel as a
/// player meets it, and the toast after a share. The host keeps a data folder, so the table is a real file.
/// </summary>
[Collection("Statics")]
public sealed class SocialFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row of a theory also starts with its
    /// own folder and an empty table.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-socialflow").FullName;
    private readonly GameHost _host;
    private readonly FakeInput _input = new();
    private readonly TappedKeys _keys = new();

    public SocialFlowTests()
    {
        _host = new GameHost(new HostOptions { EchoLog = false, Seed = 5, DataFolder = _dir });
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        _host.AddInputSource(_input);
        _host.AddInputSource(_keys);
    }

    public void Dispose()
    {
        // The folder is deleted last, once the store is unloaded and the host disposed, so that
        // neither can still be working with files in it.
        SecurePrefs.Unload();
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The scores keep the table's own order and are not sorted here, so comparing against this
    /// also checks the ranking.
    /// </summary>
    private static int[] Table() => LocalLeaderboard.Current.Rows.Select(r => r.Score).ToArray();

    /// <summary>
    /// A store without a count reads as 1, the value from which the first check counts up to 2.
    /// </summary>
    private static int RateCount => SecurePrefs.GetInt(StoredKeys.RateUs, 1);

    private static string? Focused => EventSystem.current.currentSelectedGameObject?.name;

    /// <summary>
    /// Three frames bring the scene up and two seconds let the run get going before the controller
    /// is fetched. If the scene failed to come up, the null shows in the caller, at its first use
    /// of the controller.
    /// </summary>
    private VtrGameController StartRun()
    {
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = 4, Ads = AdViewer.NoFill });
        _host.StepFrames(3);
        _host.Step(2f);
        return VtrGameController.instance!;
    }

    /// <summary>
    /// ChangeScore takes a difference, not a total: at 15 points, a target of 140 adds 125. Callers
    /// still read c.score afterwards and compare with that. The two hits are a frame apart, and the
    /// assertion stops the test here if they did not end the run.
    /// </summary>
    private void KnockDown(VtrGameController c, int score)
    {
        c.ChangeScore(score - c.score);
        c.playerObject!.ChangeHealth(-100f);
        _host.StepFrames(1);
        c.playerObject!.ChangeHealth(-100f);
        Assert.True(c.isGameOver);
    }

    /// <summary>
    /// The frames between keys make them separate presses in the given order; queued together they
    /// would all reach the same frame.
    /// </summary>
    private void Tap(params Key[] keys)
    {
        foreach (var k in keys)
        {
            _keys.Pending.Add(k);
            _host.StepFrames(2);
        }
    }

    [Fact]
    public void The_best_scores_panel_is_made_by_its_first_opening_and_its_click_paths_resolve_then()
    {
        // Posted before the scene is registered, so the panel can only show this row if bringing
        // up the menu leaves the table alone.
        LocalLeaderboard.Current.Post(300, new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc));
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(0.5f);
        Assert.Null(GameObject.Find("Shop/MenuCanvas/BestScoresCanvas"));
        Assert.False(BestScoresPanel.HoldsKeys); // asking whether it holds the keys does not make it

        Assert.True(EventSystem.Click("Shop/MenuCanvas/BestScoresButton"));
        _host.StepFrames(2);
        var panel = BestScoresPanel.Current!;
        Assert.True(panel.IsOpen);
        Assert.Equal("300", panel.rows[0].score!.text);
        Assert.Equal("CloseButton", Focused);

        // This path runs through BestScoresCanvas, which could not be found before the first
        // opening, so the click also proves that the panel was put under the menu canvas.
        Assert.True(EventSystem.Click("Shop/MenuCanvas/BestScoresCanvas/Box/CloseButton"));
        _host.StepFrames(2);
        Assert.False(panel.IsOpen);
        Assert.Same(panel, BestScoresPanel.Current); // made once
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void A_run_end_enters_its_score_with_the_result_panel_and_counts_one_rating_check()
    {
        var c = StartRun();
        KnockDown(c, 140);
        var score = c.score;
        // At 0.3 s after the knock-down the result panel is still to come, and at 2.3 s it is up.
        // If the panel's delay moves outside that window, these two steps have to move with it.
        _host.Step(0.3f);
        Assert.Empty(Table()); // the post comes with the result panel, not with the knock-down
        Assert.Equal(1, RateCount);

        _host.Step(2f);
        Assert.True(c.gameOverCanvas!.gameObject.activeSelf);
        Assert.Equal([score], Table());
        // One check takes the counter from its starting 1 to 2; a second check in the same run
        // would show as 3.
        Assert.Equal(2, RateCount);
        Assert.True(File.Exists(Path.Combine(_dir, LocalLeaderboard.FileName)));
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.json")));

        _host.Step(3f);
        Assert.Equal([score], Table()); // one post a run
        Assert.Empty(_host.Exceptions);
    }

    [Theory]
    [InlineData("Submit")] // a new run at once
    [InlineData("Cancel")] // back to the menu
    public void A_run_left_before_its_result_panel_still_enters_its_score_once(string press)
    {
        var c = StartRun();
        KnockDown(c, 90);
        var score = c.score;
        // The test above still finds no row at 0.3 s, so a press at 0.1 s comes before the result
        // panel and leaving the run has to enter the score itself.
        _host.Step(0.1f);
        _input.Tap(_host, press);
        _host.Step(3f);
        Assert.Equal([score], Table());
        Assert.NotNull(LocalLeaderboard.Current.Rows[0].At); // entered by the run, not carried over from the best score
        Assert.Equal(score, SecurePrefs.GetInt(StoredKeys.HighScore, 0)); // the table agrees with the best score
        Assert.Empty(_host.Exceptions);
    }

    /// <summary>
    /// The counter goes from 1 to 2, then 3, and the third run end prompts and stores
    /// RateUsNeverAsk. The fourth run is there to show that no second prompt follows.
    /// </summary>
    [Fact]
    public void Three_run_ends_prompt_for_a_rating_once_and_the_table_keeps_them_best_first()
    {
        var prompts = 0;
        void Count(LogLevel level, string message) => prompts += message == RateUsManager.PromptLog ? 1 : 0;
        Log.MessageLogged += Count;
        try
        {
            var c = StartRun();
            var scores = new List<int>();
            foreach (var target in new[] { 60, 200, 120, 80 })
            {
                KnockDown(c, target);
                scores.Add(c.score);
                _host.Step(2f);
                _input.Tap(_host, "Submit");
                _host.Step(4f);
                // Submit has started a new run, so the next pass needs the controller that is the
                // instance now, not the one of the finished run.
                c = VtrGameController.instance!;
            }

            // Runs aimed at 60, 200, 120 and 80 must read back as 200, 120, 80, 60, so the order
            // of posting must not show.
            Assert.Equal(scores.OrderDescending(), Table());
            Assert.Equal(1, prompts);
            Assert.Equal(StoredKeys.RateUsNeverAsk, RateCount);
        }
        finally
        {
            // The event is static: without this, a failed assertion would leave the handler
            // counting during later tests.
            Log.MessageLogged -= Count;
        }
    }

    [Fact]
    public void The_best_score_stored_before_the_table_is_its_first_row_from_the_start()
    {
        // Has to be stored before the menu comes up, because that is when the table takes it over.
        // Only the number was stored, so the row has no date, hence the null in the expected
        // BestScore.
        SecurePrefs.SetInt(StoredKeys.HighScore, 450);
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(0.5f);
        SecurePrefs.SetInt(StoredKeys.HighScore, 999); // read once, when the menu first comes up
        Assert.Equal([new BestScore(450, null)], LocalLeaderboard.Current.Rows);
        GamecenterManager.Instance!.ShowLeaderboard();
        _host.StepFrames(1);
        var row = BestScoresPanel.Current!.rows[0];
        Assert.Equal("450", row.score!.text);
        // A row without a date shows this text in the date's place.
        Assert.Equal(TextTable.Get("social.best.earlier", "").ToString(), row.date!.text);
    }

    [Fact]
    public void Best_scores_opens_from_the_menu_by_key_or_click_and_Escape_closes_it_without_the_quit_prompt()
    {
        LocalLeaderboard.Current.Post(300, new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc));
        LocalLeaderboard.Current.Post(120, new DateTime(2026, 12, 2, 10, 0, 0, DateTimeKind.Utc));
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(0.5f);
        var shop = VtrGameController.instance!.shopMenu!;
        Assert.Equal("Play", Focused);

        Tap(Key.L);
        var panel = BestScoresPanel.Current!;
        Assert.True(panel.IsOpen);
        Assert.Equal("CloseButton", Focused);
        // Rows with no score stay in the array but are inactive, so the filter leaves just the two
        // posted ones.
        Assert.Equal(["1", "2"], panel.rows.Where(r => r.row!.activeSelf).Select(r => r.place!.text));
        Assert.Equal(["300", "120"], panel.rows.Where(r => r.row!.activeSelf).Select(r => r.score!.text));
        Assert.False(panel.emptyLine!.activeSelf);

        var car = shop.currentItem;
        Tap(Key.Right, Key.Left, Key.Up);
        Assert.Equal(car, shop.currentItem); // the panel's keys are not the shop's
        Assert.True(panel.IsOpen);

        Tap(Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.False(GameObject.Find("Shop/MenuCanvas/QuitCanvas")); // that Escape was the panel's
        Assert.Equal("Play", Focused);

        Assert.True(EventSystem.Click("Shop/MenuCanvas/" + SocialFactory.ButtonName));
        _host.StepFrames(2);
        Assert.True(panel.IsOpen);
        Tap(Key.Enter); // Close has the focus
        Assert.False(panel.IsOpen);

        Tap(Key.Escape);
        Assert.True(GameObject.Find("Shop/MenuCanvas/QuitCanvas")); // the menu's Escape again
        Tap(Key.L);
        Assert.False(panel.IsOpen); // not over the quit prompt
        Assert.Empty(_host.Exceptions);
    }

    /// <summary>
    /// Hands the queued buttons to a single poll and then forgets them, so one Add is one press.
    /// </summary>
    private sealed class PadPresses : IInputSource
    {
        public readonly List<GamepadButton> Pending = new();

        public void Poll(InputFrame frame)
        {
            foreach (var b in Pending)
            {
                frame.PressPad(b);
            }

            Pending.Clear();
        }
    }

    [Fact]
    public void After_the_menu_scene_reloads_one_leaderboard_and_one_reminder_door_remain_and_the_pad_opens_the_new_panel()
    {
        var pad = new PadPresses();
        _host.AddInputSource(pad);
        var c = StartRun();
        // These references are taken before the reload and compared after it, to tell the managers
        // that live through a scene change from the one that is replaced.
        var leaderboard = GamecenterManager.Instance;
        var reminders = PushNotificationManager.Instance;
        var share = NativeShareManager.Instance;
        KnockDown(c, 70);
        var score = c.score;
        _host.Step(2f);
        _input.Tap(_host, "Cancel"); // the result's Escape reloads the menu scene
        _host.Step(2f);
        Assert.True(GameObject.Find("Shop/MenuCanvas"));

        // Single shows that the reloaded scene left no second manager behind, and Same below shows
        // that the survivor is the first one, with whatever state it held.
        Assert.Single(EngineObject.FindObjectsOfType<GamecenterManager>());
        Assert.Single(EngineObject.FindObjectsOfType<PushNotificationManager>());
        Assert.Same(leaderboard, GamecenterManager.Instance);
        Assert.Same(reminders, PushNotificationManager.Instance);
        Assert.True(EngineObject.IsAlive(NativeShareManager.Instance));
        Assert.NotSame(share, NativeShareManager.Instance); // the scene's own share door came with the scene

        pad.Pending.Add(GamepadButton.LeftShoulder);
        _host.StepFrames(2);
        var panel = BestScoresPanel.Current!;
        Assert.True(panel.IsOpen);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.rows[0].score!.text);
        pad.Pending.Add(GamepadButton.B);
        _host.StepFrames(2);
        Assert.False(panel.IsOpen);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void An_empty_table_says_so_and_the_panel_follows_a_new_score()
    {
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(0.5f);
        // Reading Current makes the panel if there is none yet, unlike HoldsKeys, so the reference
        // can be taken before the first opening.
        var panel = BestScoresPanel.Current!;
        GamecenterManager.Instance!.ShowLeaderboard();
        _host.StepFrames(1);
        Assert.True(panel.emptyLine!.activeSelf);
        Assert.All(panel.rows, r => Assert.False(r.row!.activeSelf));
        panel.Close();

        // The score is posted while the panel is closed, and the same panel must show it when
        // opened again, so its rows cannot be filled just once.
        GamecenterManager.Instance!.PostScoreOnLeaderboard(77);
        GamecenterManager.Instance!.ShowLeaderboard();
        _host.StepFrames(1);
        Assert.False(panel.emptyLine.activeSelf);
        Assert.Equal("77", panel.rows[0].score!.text);
    }

    [Theory]
    [InlineData(true, "social.copied")]
    [InlineData(false, "social.noClipboard")]
    public void A_share_from_the_shop_shows_the_toast_which_goes_by_itself(bool clipboard, string key)
    {
        var copied = new List<string>();
        if (clipboard)
        {
            // With no delegate set there is no clipboard, which is what the false case needs; with
            // one, the copied text lands in the list.
            SystemClipboard.Current.SetText = copied.Add;
        }

        GameSetup.Register(_host, new GameLaunch());
        _host.Step(0.5f);
        var shop = VtrGameController.instance!.shopMenu!;
        var toast = EngineObject.FindObjectOfType<ShareToast>()!;
        Assert.False(toast.Showing);
        Assert.True(EventSystem.Click("Shop/MenuCanvas/ShareGiftButton"));
        _host.StepFrames(2);

        Assert.True(toast.Showing);
        Assert.Equal(TextTable.Get(key, "").ToString(), toast.label!.text);
        Assert.False(shop.SharedPopup!.activeSelf); // one note, not two
        Assert.Equal(clipboard ? [ShareSheet.EnglishMessage + ShopLinks.Current.GameLink] : [], copied);
        // The times come from the toast itself, so the wait follows its settings; the extra 0.2 s
        // takes the clock past the end of the fade.
        _host.Step(toast.showSeconds + toast.fadeSeconds + 0.2f);
        Assert.False(toast.Showing);
        Assert.Empty(_host.Exceptions);
    }
}
