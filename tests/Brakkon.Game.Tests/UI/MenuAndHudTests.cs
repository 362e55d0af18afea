/*
 * Plays the menu, pause, result and HUD screens by keyboard and checks where the focus lands and
 * what a run leaves on screen. Boot registers the game with a launch setting and returns its
 * controller. Tap then queues keys in a TappedKeys source, which the host polls as frames are
 * stepped, and Focused reads the selected object's name from the event system. EndRun damages the
 * player until the game is over, for tests that need a result panel. Stored values that a test
 * wants the game to start with are written before Boot.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.UI;

/// <summary>Keys a test taps, one frame each, as the window would report them.</summary>
public sealed class TappedKeys : IInputSource
{
    /// <summary>
    /// Keys waiting for the next Poll. Poll empties the list, so a key added once is pressed in one
    /// polled frame and not held.
    /// </summary>
    public readonly List<Key> Pending = new();

    public void Poll(InputFrame frame)
    {
        foreach (var k in Pending)
        {
            frame.PressKey(k);
        }

        Pending.Clear();
    }
}

/// <summary>The menus and result panels as a keyboard player meets them, and what the run HUD shows.</summary>
[Collection("Statics")]
public sealed class MenuAndHudTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 5 });
    private readonly TappedKeys _keys = new();

    public MenuAndHudTests()
    {
        // Done before a test body runs, because some tests write stored values ahead of Boot.
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        _host.AddInputSource(_keys);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Registers the game and lets half a second pass so that the controller exists. Values in
    /// SecurePrefs that should shape the start must be stored before this call.
    /// </summary>
    private VtrGameController Boot(GameLaunch launch)
    {
        GameSetup.Register(_host, launch);
        _host.Step(0.5f);
        return VtrGameController.instance!;
    }

    /// <summary>
    /// Sends the keys one after another, never together. Each gets two frames, so Tap(Key.Right,
    /// Key.Right) is two separate moves and the second starts from the focus the first one left.
    /// </summary>
    private void Tap(params Key[] keys)
    {
        foreach (var k in keys)
        {
            _keys.Pending.Add(k);
            _host.StepFrames(2);
        }
    }

    private static string? Focused => EventSystem.current.currentSelectedGameObject?.name;

    /// <summary>
    /// Takes 100 health at a time, with 1.5 seconds between blows, and stops as soon as the game is
    /// over. The limit of four blows turns a run that won't end into a failed assertion instead of
    /// an endless loop.
    /// </summary>
    private void EndRun(VtrGameController controller)
    {
        for (var i = 0; i < 4 && !controller.isGameOver; i++)
        {
            controller.playerObject!.ChangeHealth(-100f);
            _host.Step(1.5f);
        }

        _host.Step(1f);
        Assert.True(controller.isGameOver);
    }

    [Theory]
    [InlineData("ClassicMissionButton")]
    [InlineData("SeasonalMissionButton")]
    public void A_mission_card_is_reached_with_Tab_and_started_with_Enter_and_its_result_is_answered_with_the_keys(string card)
    {
        SecurePrefs.SetString(StoredKeys.LanguageIsoCode, "en");
        var controller = Boot(new GameLaunch());
        // Tabs until the card has the focus. A card that can't be reached fails the name check
        // after 30 tabs instead of looping for ever.
        for (var i = 0; i < 30 && Focused != card; i++)
        {
            Tap(Key.Tab);
        }

        Assert.Equal(card, Focused);
        Tap(Key.Enter);
        // The start is awaited frame by frame, for at most 900 frames, because the run doesn't
        // begin in the frame of the Enter.
        for (var i = 0; i < 900 && !controller.gameStarted; i++)
        {
            _host.StepFrames(1);
        }

        // The two cards start different mission modes, each with its own manager, so the flag to
        // look at depends on the card.
        Assert.True(card == "ClassicMissionButton" ? MissionsManager.InProgress : RamadanMissionsManager.InProgress);
        _host.Step(2f);
        // The completed result is called up directly, so the test doesn't have to play the mission
        // through.
        controller.DisplayMissionCompleted();
        _host.Step(1f);
        Assert.Equal("NextButton", Focused);
        Tap(Key.Right);
        Assert.Equal("MenuButton", Focused);
        Tap(Key.Enter);
        for (var i = 0; i < 900 && controller.gameStarted; i++)
        {
            _host.StepFrames(1);
        }

        _host.StepFrames(3);
        Assert.True(EventSystem.FindByPath("Shop/MenuCanvas/MissionCards/" + card)!.activeInHierarchy);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void Escape_in_the_menu_asks_before_quitting_and_the_answer_is_kept()
    {
        Boot(new GameLaunch());
        Assert.Equal("Play", Focused);
        Tap(Key.Escape);
        Assert.True(GameObject.Find("Shop/MenuCanvas/QuitCanvas"));
        Assert.Equal("StayButton", Focused); // the safe answer first
        Tap(Key.Escape);
        Assert.False(GameObject.Find("Shop/MenuCanvas/QuitCanvas"));
        Assert.Equal("Play", Focused);
        Assert.False(_host.QuitRequested);

        // Escape opens the prompt with "Stay" focused, so the Enter that follows closes it without
        // quitting.
        Tap(Key.Escape, Key.Enter);
        Assert.False(_host.QuitRequested); // Enter on "Stay"
        Assert.False(GameObject.Find("Shop/MenuCanvas/QuitCanvas"));

        // The shown car is noted before the prompt opens, because Left would change the car if the
        // key reached the menu underneath.
        var car = VtrGameController.instance!.shopMenu!.currentItem;
        Tap(Key.Escape, Key.Left);
        Assert.Equal("QuitButton", Focused);
        Assert.Equal(car, VtrGameController.instance!.shopMenu!.currentItem); // the prompt's keys leave the car alone
        Tap(Key.Enter);
        Assert.True(_host.QuitRequested);
    }

    [Fact]
    public void Keys_move_the_menu_focus_while_left_and_right_keep_choosing_the_car()
    {
        // Every car unlocked, so Play stays in place whichever car is shown.
        foreach (var design in Brakkon.Game.Art.DesignData.PlayerCars())
        {
            // The unlock is stored under the design's name plus the clone suffix, before Boot.
            SecurePrefs.SetInt(design.Name + StoredKeys.CloneSuffix, 1);
        }

        Boot(new GameLaunch());
        var shop = VtrGameController.instance!.shopMenu!;
        var car = shop.currentItem;
        Tap(Key.Right);
        Assert.Equal("Play", Focused);
        Assert.NotEqual(car, shop.currentItem);
        // The vertical order is a ring here: Up from Play gives Beach, Down from Beach gives
        // Night, and Down from Night gives Day.
        Tap(Key.Up);
        Assert.Equal("Beach", Focused);
        Tap(Key.Down);
        Assert.Equal("Night", Focused);
        car = shop.currentItem;
        Tap(Key.Left);
        Assert.Equal("Night", Focused); // a map button keeps the focus; the car changes
        Assert.NotEqual(car, shop.currentItem);
        Tap(Key.Down);
        Assert.Equal("Day", Focused);
        // Tab goes on through the other menu buttons and comes round to Play.
        var stops = new List<string?>();
        // Starts from "Day" and notes the focus after each Tab, so the stops between it and Play
        // are in the list. Eight tabs without reaching Play fail the check below.
        for (var i = 0; i < 8 && Focused != "Play"; i++)
        {
            Tap(Key.Tab);
            stops.Add(Focused);
        }

        Assert.Equal("Play", Focused);
        Assert.Contains("CharacterButton", stops);
        Tap(Key.Enter);
        _host.Step(1f);
        Assert.True(VtrGameController.instance!.gameStarted);
    }

    [Fact]
    public void G_opens_the_gifts_over_the_menu_and_escape_brings_the_menu_back()
    {
        Boot(new GameLaunch());
        var shop = VtrGameController.instance!.shopMenu!;
        var panel = EngineObject.FindObjectOfType<GiftsPanel>()!;
        Assert.False(panel.IsOpen);
        Tap(Key.G);
        Assert.True(panel.IsOpen);
        // Offline (the test runs have no network): nothing to claim, so Back has the focus.
        Assert.Equal("CloseButton", Focused);
        var car = shop.currentItem;
        Tap(Key.Left);
        Assert.Equal(car, shop.currentItem); // the panel's keys are not the menu's
        // One Escape closes one layer: the gifts go and the quit prompt stays shut. Only the
        // second Escape, pressed with the menu in front, opens the prompt.
        Tap(Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.Equal("Play", Focused);
        // Inactive objects are searched as well, so the prompt is found while it is closed.
        Assert.False(EngineObject.FindObjectOfType<QuitPrompt>(includeInactive: true)!.IsOpen);
        Tap(Key.Escape);
        Assert.True(EngineObject.FindObjectOfType<QuitPrompt>(includeInactive: true)!.IsOpen);
    }

    [Fact]
    public void Pause_then_menu_leaves_no_run_hud_behind()
    {
        var controller = Boot(new GameLaunch { StartMode = "endless", Map = 4 });
        _host.Step(2f);
        // Switched on by hand, so that finding it hidden after the return to the menu proves
        // something.
        controller.NOSButton!.SetActive(true);
        Assert.True(controller.HealthBar!.activeInHierarchy);
        Tap(Key.Escape);
        Assert.True(controller.isPaused);
        Assert.Equal("ResumeButton", Focused);
        Tap(Key.Down);
        Assert.Equal("MenuButton", Focused);
        Tap(Key.Enter);
        _host.Step(1.5f);
        Assert.Equal("StartMenu", SceneManager.GetActiveScene().name);
        Assert.True(GameObject.Find("Shop/MenuCanvas"));
        Assert.False(controller.HealthBar.activeInHierarchy);
        Assert.False(controller.NOSButton.activeInHierarchy);
        Assert.False(controller.gameCanvas!.gameObject.activeInHierarchy);
        Assert.False(controller.pauseCanvas!.gameObject.activeInHierarchy);
        Assert.Equal("Play", Focused);
    }

    [Fact]
    public void Enter_on_the_result_panel_presses_the_focused_button_only()
    {
        var controller = Boot(new GameLaunch { StartMode = "endless", Map = 4 });
        _host.Step(2f);
        EndRun(controller);
        Assert.Equal("RetryButton", Focused);
        Tap(Key.Right);
        Assert.Equal("MenuButton", Focused);
        // One Enter must act on one button. If the panel also took it as a restart, gameStarted
        // would be true after the wait.
        Tap(Key.Enter);
        _host.Step(1.5f);
        // To the menu, not a restart as well.
        Assert.False(controller.gameStarted);
        Assert.True(GameObject.Find("Shop/MenuCanvas"));
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void The_arrows_reach_both_claims_beside_the_result_and_a_claim_hands_the_focus_back_to_Retry()
    {
        var controller = Boot(new GameLaunch { StartMode = "endless", Map = 4 });
        _host.Step(2f);
        EndRun(controller);
        // Read before the claim, as the amount that must arrive. The money check expects the
        // balance to equal this score exactly, so nothing may have been stored as money earlier in
        // the test.
        var earned = controller.score;
        Assert.Equal("RetryButton", Focused);
        Tap(Key.Right, Key.Right);
        Assert.Equal("ClaimButton", Focused);
        // The two claims lie one above the other, so Up and Down switch between them once Right
        // has moved from Retry past Menu to the claim side.
        Tap(Key.Up);
        Assert.Equal("ClaimMultipliedButton", Focused);
        Tap(Key.Down);
        Assert.Equal("ClaimButton", Focused);
        Tap(Key.Enter);

        Assert.Equal(earned, SecurePrefs.GetInt(StoredKeys.Money, 0));
        Assert.Equal(0, SecurePrefs.GetInt(StoredKeys.ClaimMoney, 0));
        Assert.Equal("RetryButton", Focused);
        Assert.True(controller.isGameOver); // the Enter that claimed started nothing
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void Escape_on_the_result_panel_goes_back_to_the_menu()
    {
        var controller = Boot(new GameLaunch());
        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(2f);
        EndRun(controller);
        Tap(Key.Escape);
        _host.Step(1.5f);
        Assert.True(GameObject.Find("Shop/MenuCanvas"));
        Assert.Equal("idle", RunReportFields.State(VtrGameController.instance));
        Assert.False(VtrGameController.instance!.HealthBar!.activeInHierarchy);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void A_run_that_beats_the_best_shows_the_new_best_badge_and_one_that_does_not_shows_none()
    {
        // With a stored best of 0, a score above 0 is enough for the badge.
        SecurePrefs.SetInt(StoredKeys.HighScore, 0);
        var controller = Boot(new GameLaunch { StartMode = "endless", Map = 4 });
        _host.Step(3f);
        EndRun(controller);
        Assert.True(controller.score > 0);
        Assert.True(GameObject.Find("GameOverCanvas/Base/NewBest"));
        Assert.Equal(ScoreStrings.Get(controller.score), GameObject.Find("GameOverCanvas/Base/ScoreNumber")!.GetComponent<Text>()!.text);

        // The next run starts at once and ends below the best.
        SecurePrefs.SetInt(StoredKeys.HighScore, 100000);
        Assert.True(EventSystem.Click("GameOverCanvas/RetryButton"));
        _host.Step(1f);
        controller.HandleFirstFrame(); // re-reads the raised best
        _host.Step(1f);
        EndRun(controller);
        Assert.False(GameObject.Find("GameOverCanvas/Base/NewBest"));
    }

    [Fact]
    public void A_coin_pickup_floats_its_own_value_over_the_hud()
    {
        var controller = Boot(new GameLaunch { StartMode = "endless", Map = 4 });
        _host.Step(2f);
        var coin = EngineObject.Instantiate(HazardAssets.Current.Coin);
        coin.GetComponent<VtrItem>()!.functionParameter = 250f;
        // The coin is put on the player's own position, so it is picked up within the next steps
        // without driving to it.
        coin.transform.position = controller.playerObject!.transform.position;
        _host.Step(0.2f);
        var popup = GameObject.Find("GameCanvas/Popup");
        Assert.True(popup);
        Assert.Equal("+250", popup!.transform.Find("Text")!.GetComponent<Text>()!.text);
        _host.Step(1.5f);
        // The popup is only hidden, not destroyed: Find misses it now, yet the next coin brings
        // back the same object, which Assert.Same checks below.
        Assert.False(GameObject.Find("GameCanvas/Popup"));

        // The next one shows again on the same popup, with its own value.
        var next = EngineObject.Instantiate(HazardAssets.Current.Coin);
        next.GetComponent<VtrItem>()!.functionParameter = 100f;
        next.transform.position = controller.playerObject!.transform.position;
        _host.Step(0.2f);
        var again = GameObject.Find("GameCanvas/Popup");
        Assert.Same(popup, again);
        Assert.Equal("+100", again!.transform.Find("Text")!.GetComponent<Text>()!.text);
        // The shadow is a second text with its own string, so a reused popup must update both or
        // the old value would show behind the new one.
        Assert.Equal("+100", again.transform.Find("Shadow")!.GetComponent<Text>()!.text);
    }
}
