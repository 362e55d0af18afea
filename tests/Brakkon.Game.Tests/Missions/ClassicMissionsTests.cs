/*
 * Boots the whole game on a temporary data folder and plays its single-goal missions, classic and
 * seasonal, from the menu to their result panels. A test may replace the mission lists first, then
 * calls Boot, StartRun and the static mission triggers, and reads the outcome from the managers,
 * the HUD texts and SecurePrefs. The host, the prefs, the mission sources and the manager
 * instances are shared static or per-test state, so Boot must come before any manager or
 * controller is read, and Dispose clears the static sources and prefs again. Restart swaps the
 * host but keeps the folder, which is how stored progress is checked.
 */
using Brakkon.Engine;
using Vantor;
using Classic = Vantor.MissionsManager.MissionType;
using Seasonal = Vantor.RamadanMissionsManager.MissionType;

namespace Brakkon.Game.Tests.Missions;

/// <summary>
/// The classic and seasonal missions in the whole game: choosing, numbering, storing and paying the active mission,
/// placing its targets, the run's mission HUD, and the completed and failed ends of its runs.
/// </summary>
[Collection("Statics")]
public sealed class ClassicMissionsTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test its own store, while all restarts within one test share
    /// it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brakkon-classic-" + Guid.NewGuid().ToString("N"));
    private GameHost _host;

    /// <summary>
    /// Copied each time the game asks for its missions. A test that needs other missions must
    /// assign this field before Boot. The rewards add up to 450.
    /// </summary>
    private List<MissionsManager.MissionItem> _classic =
    [
        Item<Classic>("A", 1, Classic.DestroyCops, 5, 100),
        Item<Classic>("B", 2, Classic.DestroyShops, 3, 150),
        Item<Classic>("C", 3, Classic.KillCreatures, 4, 200),
    ];

    private List<RamadanMissionsManager.MissionItem> _seasonal =
    [
        Item<Seasonal>("R1", 1, Seasonal.CollectDates, 5, 70),
        Item<Seasonal>("R2", 2, Seasonal.CollectFawanees, 6, 90),
    ];

    public ClassicMissionsTests()
    {
        _host = NewHost();
        // The lambda reads the field when it is called, not here, so a list assigned later in the
        // test still takes effect.
        MainScene.ClassicMissionsSource = () => _classic.Select(Copy).ToList();
        MainScene.SeasonalMissionsSource = () => _seasonal.Select(Copy).ToList();
    }

    /// <summary>
    /// The sources are static and would leak into later tests if left set. The prefs are unloaded
    /// before the host goes, and a folder that is still in use is left behind rather than failing
    /// the test.
    /// </summary>
    public void Dispose()
    {
        MainScene.ClassicMissionsSource = null;
        MainScene.SeasonalMissionsSource = null;
        SecurePrefs.Unload();
        _host.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private int _starts;

    /// <summary>
    /// Also configures the static prefs, so the previous store must be unloaded before this runs
    /// again, as Restart does. The seeds run 3, 4, 5 and so on.
    /// </summary>
    private GameHost NewHost()
    {
        // Each start seeds its own draws, as separate launches of the game would.
        var host = new GameHost(new HostOptions { EchoLog = false, DataFolder = _folder, Seed = 3 + _starts++ });
        SecurePrefs.Configure(Persistence.PrefsFixture.Key, Persistence.PrefsFixture.NameIv);
        return host;
    }

    /// <summary>
    /// The English text is built from the ID, so mission A shows "A goal"; the menu card test
    /// relies on that.
    /// </summary>
    private static SingleGoalMissions<T>.MissionItem Item<T>(string id, int number, T type, int target, int reward) where T : struct, Enum =>
        new() { ID = id, Number = number, Type = type, Target = target, Reward = reward, MissionTextEnglish = id + " goal", MissionTextArabic = "هدف" };

    /// <summary>
    /// Gives every start fresh items. Handing out the listed objects themselves would let progress
    /// counted in one start show up in the next.
    /// </summary>
    private static SingleGoalMissions<T>.MissionItem Copy<T>(SingleGoalMissions<T>.MissionItem m) where T : struct, Enum => new()
    {
        ID = m.ID, Number = m.Number, Type = m.Type, Target = m.Target, Reward = m.Reward,
        MissionTextEnglish = m.MissionTextEnglish, MissionTextArabic = m.MissionTextArabic,
    };

    private void Boot()
    {
        GameSetup.Register(_host, new GameLaunch { Language = "en" });
        _host.Step(0.5f);
    }

    /// <summary>The host restarted on the same data folder: the store is written and read back.</summary>
    private void Restart()
    {
        // Shutdown runs while the prefs are still loaded, and the new host is made only after the
        // old one is disposed. The static manager and controller properties below look up the
        // instance on every use, so they follow the restarted game.
        _host.Shutdown();
        SecurePrefs.Unload();
        _host.Dispose();
        _host = NewHost();
        Boot();
    }

    private static MissionsManager ClassicManager => MissionsManager.Instance!;

    private static RamadanMissionsManager SeasonalManager => RamadanMissionsManager.Instance!;

    private static VtrGameController Controller => VtrGameController.instance!;

    private static string ScoreText => Controller.scoreText!.GetComponent<Text>()!.text;

    private static int Money => SecurePrefs.GetInt(StoredKeys.Money, 0);

    /// <summary>
    /// Starts the run through the shop menu as a player would, then waits for the transition. On
    /// return the run is going and its start delay has passed.
    /// </summary>
    private void StartRun(bool seasonal)
    {
        if (seasonal)
        {
            Controller.shopMenu!.BeginRamadanMissionsMode();
        }
        else
        {
            Controller.shopMenu!.BeginMissionsMode();
        }

        // The game-over test keeps the ended state of an earlier run from passing as a new start.
        // The limit of 900 frames makes a run that does not begin fail at the assertion instead of
        // hanging.
        for (var i = 0; i < 900 && !(Controller.gameStarted && !Controller.isGameOver); i++)
        {
            _host.StepFrames(1);
        }

        Assert.True(Controller.gameStarted, "the mission run never started");
        _host.Step(1.5f); // past the start delay
    }

    private void BackToMenu()
    {
        Controller.BUTTON_BackToMainMenu();
        // The run must have ended and the scene change must be over; starting the next run earlier
        // would meet a busy SceneController. Reaching the limit is not reported here, so it would
        // show only in what the test does next.
        for (var i = 0; i < 900 && (Controller.gameStarted || SceneController.Instance!.IsBusy); i++)
        {
            _host.StepFrames(1);
        }

        _host.StepFrames(2);
    }

    /// <summary>(number shown, ID) of the active mission of either manager.</summary>
    private static (string Number, string Id) Active(bool seasonal) => seasonal
        ? (SeasonalManager.MissionNumberText!.text, SeasonalManager.CurrentActiveMissionItem.ID)
        : (ClassicManager.MissionNumberText!.text, ClassicManager.CurrentActiveMissionItem.ID);

    /// <summary>
    /// Completes the active mission by its ID without any progress being made. The manager then
    /// activates the next one, so repeated calls walk through the list.
    /// </summary>
    private static void CompleteActive(bool seasonal)
    {
        if (seasonal)
        {
            SeasonalManager.MissionCompletedTrigger(SeasonalManager.CurrentActiveMissionItem.ID);
        }
        else
        {
            ClassicManager.MissionCompletedTrigger(ClassicManager.CurrentActiveMissionItem.ID);
        }
    }

    [Theory]
    [InlineData(false, "M_IsActiveA")]
    [InlineData(true, "RM_IsActiveR1")]
    public void A_fresh_install_activates_the_first_mission_and_shows_its_number(bool seasonal, string storedFlag)
    {
        Boot();

        Assert.Equal(("1", seasonal ? "R1" : "A"), Active(seasonal));
        // The active mission is stored as a flag under a prefix plus its ID, M_IsActive for
        // classic and RM_IsActive for seasonal.
        Assert.Equal(1, SecurePrefs.GetInt(storedFlag, 0));
        var card = EventSystem.FindByPath(seasonal ? "Shop/MenuCanvas/MissionCards/SeasonalMissionButton" : "Shop/MenuCanvas/MissionCards/ClassicMissionButton")!;
        Assert.True(card.activeInHierarchy);
        Assert.Equal(seasonal ? "R1 goal" : "A goal", card.transform.Find("GoalEnglish")!.GetComponent<Text>()!.text);
        Assert.Equal(seasonal ? "70" : "100", card.transform.Find("Reward")!.GetComponent<Text>()!.text);
        Assert.Empty(_host.Exceptions);
    }

    [Theory]
    [InlineData(false, "M_Random", "M_RandomIndex")]
    [InlineData(true, "RM_Random", "RM_RandomIndex")]
    public void Completing_the_last_mission_numbers_the_random_ones_on_from_the_list_length(bool seasonal, string randomKey, string indexKey)
    {
        Boot();
        var count = seasonal ? _seasonal.Count : _classic.Count;
        var money = Money;
        // With the three classic missions the numbers shown are 1, 2, 3 here and then 4, 5, 6 for
        // random ones, although a random mission reuses an item of the list. The stored index ends
        // at 6.
        for (var i = 0; i < count; i++)
        {
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Active(seasonal).Number);
            CompleteActive(seasonal);
        }

        Assert.Equal(1, SecurePrefs.GetInt(randomKey, 0));
        Assert.Equal((count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Active(seasonal).Number);
        CompleteActive(seasonal);
        Assert.Equal((count + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), Active(seasonal).Number);
        CompleteActive(seasonal);
        Assert.Equal((count + 3).ToString(System.Globalization.CultureInfo.InvariantCulture), Active(seasonal).Number);
        Assert.Equal(count + 3, SecurePrefs.GetInt(indexKey, 0));
        // Every completion paid its reward at once.
        Assert.True(Money > money + (seasonal ? 70 + 90 : 100 + 150 + 200));
    }

    [Fact]
    public void The_flags_survive_a_restart_and_random_mode_picks_again_at_every_start()
    {
        Boot();
        CompleteActive(seasonal: false);
        CompleteActive(seasonal: true);
        // Mission A pays 100 and R1 pays 70. The same sum after the restart shows that loading
        // completed missions does not pay them again.
        Assert.Equal(170, Money);

        Restart();
        Assert.Equal(("2", "B"), Active(seasonal: false));
        Assert.Equal(("2", "R2"), Active(seasonal: true));
        Assert.True(ClassicManager.IsMissionCompleted("A") && ClassicManager.IsMissionClaimed("A"));
        Assert.False(ClassicManager.IsMissionActive("A"));
        Assert.False(ClassicManager.IsMissionCompleted("B"));
        Assert.True(SeasonalManager.IsMissionClaimed("R1"));
        Assert.Equal(170, Money);

        // Through the list: random from now on, and a start draws afresh (the stored active flag is not read).
        CompleteActive(seasonal: false);
        // The second of two completions, B and then C, uses up the list and switches the classic
        // manager to random mode.
        CompleteActive(seasonal: false);
        var drawn = new HashSet<string>();
        // Nothing is completed between the restarts, so the number stays 4, one past the list,
        // while each start's own seed lets the drawn mission differ.
        for (var i = 0; i < 6; i++)
        {
            Restart();
            Assert.Equal("4", Active(seasonal: false).Number);
            drawn.Add(Active(seasonal: false).Id);
        }

        Assert.True(drawn.Count > 1, "a random mission is drawn at every start");
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void Progress_carries_over_a_failed_run_and_a_replay_that_reloads_the_menu_starts_it_again()
    {
        Boot();
        StartRun(seasonal: false);
        Assert.Equal("0/5", ScoreText);
        MissionsManager.CopDestroyed();
        MissionsManager.CopDestroyed();
        Assert.Equal("2/5", ScoreText);
        // Turning down the offer to continue ends the run with the mission unfinished, so the
        // failed panel must appear, with time slowed to the result scale.
        Controller.RejectedSaveMe();
        _host.Step(1f);
        Assert.True(Controller.MissionFailedCanvas!.gameObject.activeSelf);
        Assert.Equal(VtrGameController.MissionResultTimeScale, Time.timeScale);

        BackToMenu();
        StartRun(seasonal: false);
        // Going back to the menu keeps the manager and its item, so the two cops of the failed run
        // still count.
        Assert.Equal(2, ClassicManager.CurrentActiveMissionItem.ProgressCounter);
        Assert.Equal("2/5", ScoreText); // shown as it stands, not from 0

        Controller.DisplayMissionFailed();
        _host.Step(1f);
        // Unlike the way back to the menu, this reloads the scene. The missions are then copied
        // from the source again, and the new item starts at 0.
        Controller.shopMenu!.RestartLevelAndReplay();
        _host.StepFrames(3);
        // The instance may be null during the reload. The property pattern treats that as not
        // started, where Controller.gameStarted would throw.
        for (var i = 0; i < 900 && !(VtrGameController.instance is { gameStarted: true, isGameOver: false }); i++)
        {
            _host.StepFrames(1);
        }

        Assert.True(MissionsManager.InProgress, "the replay begins the classic mode again");
        Assert.Equal(0, ClassicManager.CurrentActiveMissionItem.ProgressCounter);
        Assert.Equal("0/5", ScoreText);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void An_unknown_ID_is_neither_active_completed_nor_claimed_and_is_never_activated()
    {
        Boot();
        // The two managers are reached through one wrapper, so the same three questions are put to
        // both.
        foreach (var m in new SingleGoalMissionsProbe[] { new(ClassicManager), new(SeasonalManager) })
        {
            Assert.False(m.Active("nope"));
            Assert.False(m.Completed("nope"));
            Assert.False(m.Claimed("nope"));
        }

        ClassicManager.SetActiveMission("nope", false);
        ClassicManager.MissionCompletedTrigger("nope");
        // Neither the activation nor the completion of an unknown ID may move the active mission
        // or pay anything.
        Assert.Equal(("1", "A"), Active(seasonal: false));
        Assert.True(ClassicManager.IsMissionActive("A"));
        Assert.Equal(0, Money);
    }

    /// <summary>
    /// The managers have separate types, so their query methods are held as delegates, which lets
    /// one loop treat them alike.
    /// </summary>
    private sealed class SingleGoalMissionsProbe
    {
        private readonly Func<string, bool> _active, _completed, _claimed;

        public SingleGoalMissionsProbe(MissionsManager m) => (_active, _completed, _claimed) = (m.IsMissionActive, m.IsMissionCompleted, m.IsMissionClaimed);

        public SingleGoalMissionsProbe(RamadanMissionsManager m) => (_active, _completed, _claimed) = (m.IsMissionActive, m.IsMissionCompleted, m.IsMissionClaimed);

        public bool Active(string id) => _active(id);

        public bool Completed(string id) => _completed(id);

        public bool Claimed(string id) => _claimed(id);
    }

    public static TheoryData<Classic> ClassicTypes => new()
    {
        Classic.DestroyCops, Classic.DestroyShops, Classic.DestoryCopTower, Classic.DestoryWaterTower, Classic.Survive, Classic.Gates,
    };

    [Theory]
    [MemberData(nameof(ClassicTypes))]
    public void A_classic_run_shows_the_icon_of_its_kind_and_a_creature_mission_keeps_the_holder_as_it_was(Classic type)
    {
        // K is the kind under test and is active first; S is the creature mission that is switched
        // to afterwards.
        _classic = [Item<Classic>("K", 1, type, 9, 100), Item<Classic>("S", 2, Classic.KillCreatures, 4, 100)];
        Boot();
        StartRun(seasonal: false);
        var c = Controller;
        // The default arm stands for Gates, the one listed kind without an arm of its own.
        var expected = type switch
        {
            Classic.DestroyCops => c.NoCopsImage,
            Classic.DestroyShops => c.NoShopsImage,
            Classic.DestoryCopTower => c.CopTowerImage,
            Classic.DestoryWaterTower => c.WaterTowerImage,
            Classic.Survive => c.SurviveImage,
            _ => c.GateImage,
        };
        Assert.NotNull(expected);
        Assert.Same(expected, c.MissionIconHolder!.sprite);
        Assert.True(c.MissionIconHolder.enabled);
        // A survive mission counts the running score, so after the start delay its exact value is
        // not fixed. Only the target part and a value other than 0 are checked; the other kinds
        // still show 0/9.
        if (type == Classic.Survive)
        {
            _host.Step(2f);
            Assert.EndsWith("/9", ScoreText); // the score against the target, the clock running
            Assert.NotEqual("0/9", ScoreText);
        }
        else
        {
            Assert.Equal("0/9", ScoreText);
        }

        BackToMenu();
        ClassicManager.SetActiveMission("S", false);
        StartRun(seasonal: false);
        // The sprite is still the one of the run before: starting a creature mission neither
        // replaces nor hides it.
        Assert.Same(expected, c.MissionIconHolder.sprite);
        Assert.True(c.MissionIconHolder.enabled);
        Assert.Equal("0/4", ScoreText);
        Assert.Empty(_host.Exceptions);
    }

    [Theory]
    [InlineData(Seasonal.CollectDates)]
    [InlineData(Seasonal.CollectGatayef)]
    [InlineData(Seasonal.CollectFawanees)]
    public void A_seasonal_run_shows_its_collectible_places_them_on_the_shop_lots_and_a_coin_keeps_the_count_shown(Seasonal type)
    {
        _seasonal = [Item<Seasonal>("Q", 1, type, 5, 80)];
        Boot();
        StartRun(seasonal: true);
        var c = Controller;
        // The default arm stands for CollectFawanees here and in the name below.
        Assert.Same(type switch { Seasonal.CollectDates => c.DatesImage, Seasonal.CollectGatayef => c.GatayefImage, _ => c.FawaneesImage },
            c.MissionIconHolder!.sprite);
        Assert.Equal("0/5", ScoreText);
        var name = type switch { Seasonal.CollectDates => "DatesObject", Seasonal.CollectGatayef => "GatayefObject", _ => "FawaneesObject" };
        // Compared by prefix because a clone's name carries a suffix after the template's.
        var placed = EngineObject.FindObjectsOfType<SwitchBreakables>().Where(b => b.name.StartsWith(name, StringComparison.Ordinal)).ToList();
        Assert.Equal(SingleGoalMissions<Seasonal>.InitialPlacement, placed.Count);
        var shopLots = GameObject.FindGameObjectsWithTag("MiniShops").Select(g => g.transform.position).ToList();
        Assert.All(placed, p => Assert.Contains(p.transform.position, shopLots));

        c.ChangeScore(100); // a coin of the run
        // The HUD text is shared with the score, so a coin could overwrite the mission count if
        // score changes were written during a mission.
        Assert.Equal("0/5", ScoreText);
        SeasonalManager.IncrementMissionProgress();
        Assert.Equal("1/5", ScoreText);
        // Each step of progress places one more collectible. None was broken here, so the total
        // rises by one.
        Assert.Equal(SingleGoalMissions<Seasonal>.InitialPlacement + 1, EngineObject.FindObjectsOfType<SwitchBreakables>().Count(b => b.name.StartsWith(name, StringComparison.Ordinal)));
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void Breaking_the_targets_completes_the_mission_pays_it_at_once_and_shows_the_reward_just_paid()
    {
        _classic = [Item<Classic>("B", 1, Classic.DestroyShops, 2, 100), Item<Classic>("N", 2, Classic.Gates, 3, 150)];
        Boot();
        StartRun(seasonal: false);
        // Two shops complete the mission; the second mission has a different reward, so the panel
        // can show which one was paid.
        var shops = EngineObject.FindObjectsOfType<SwitchBreakables>().Where(b => b.name.StartsWith("ShopObject", StringComparison.Ordinal)).ToList();
        Assert.Equal(SingleGoalMissions<Classic>.InitialPlacement, shops.Count);
        var player = Controller.playerObject!.GetComponentInChildren<Collider>()!;
        foreach (var shop in shops.Take(2))
        {
            Touch(shop, player);
        }

        // No frame has been stepped since the second touch, so the payment cannot depend on the
        // result panel, which opens later.
        Assert.Equal(100, Money); // paid at the moment of completion
        Assert.Equal(("2", "N"), Active(seasonal: false));
        Assert.False(Controller.GameOverCanvasMissions!.gameObject.activeSelf);
        _host.Step(1f);
        Assert.True(Controller.GameOverCanvasMissions.gameObject.activeSelf);
        // By now N with its reward of 150 is active. Reading the active mission for the panel
        // would show 150 instead of the 100 just paid.
        Assert.Equal("100", Controller.RewardNumberText!.text);
        Assert.Equal(VtrGameController.MissionResultTimeScale, Time.timeScale);
        Assert.Empty(_host.Exceptions);
    }

    /// <summary>
    /// Calls the private trigger handler directly, so a target breaks at once without moving the
    /// player or stepping the physics.
    /// </summary>
    private static void Touch(SwitchBreakables target, Collider player) =>
        typeof(SwitchBreakables).GetMethod("OnTriggerEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(target, [player]);

    [Fact]
    public void A_mission_completed_while_another_end_flow_runs_shows_nothing_more()
    {
        Boot();
        StartRun(seasonal: false);
        // The failed flow begins first. Completing the mission after that must not open the
        // completed panel over it, even once the panel's delay has passed.
        Controller.DisplayMissionFailed();
        ClassicManager.MissionCompletedTrigger("A");
        _host.Step(1.5f);
        Assert.True(Controller.MissionFailedCanvas!.gameObject.activeSelf);
        Assert.False(Controller.GameOverCanvasMissions!.gameObject.activeSelf);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void Whatever_breaks_after_the_run_ended_counts_nothing()
    {
        Boot();
        StartRun(seasonal: false);
        MissionsManager.CopDestroyed();
        Controller.RejectedSaveMe();
        MissionsManager.CopDestroyed();
        MissionsManager.BreakableBroken();
        // Only the cop destroyed during the run counts. The active mission is A, which counts
        // cops, so the later cop would have made it 2.
        Assert.Equal(1, ClassicManager.CurrentActiveMissionItem.ProgressCounter);
    }

    [Fact]
    public void A_score_mission_completes_once_and_its_clock_ticking_behind_the_result_completes_no_other()
    {
        // The later targets are lower than the first, so a clock that kept feeding the active
        // mission would complete S2 at once.
        _classic = [Item<Classic>("S1", 1, Classic.Survive, 3, 100), Item<Classic>("S2", 2, Classic.Survive, 2, 100), Item<Classic>("S3", 3, Classic.Survive, 1, 100)];
        Boot();
        StartRun(seasonal: false);
        _host.Step(4f);
        Assert.True(ClassicManager.IsMissionCompleted("S1"));
        _host.Step(1f);
        // The result panel slows time. Full speed is forced so that three real seconds of clock
        // pass, more than the target of S2.
        Time.timeScale = 1f; // the clock ticks on behind the panel
        _host.Step(3f);
        Assert.False(ClassicManager.IsMissionCompleted("S2"));
        // Exactly one reward: S1 was not paid twice and S2 was not paid at all.
        Assert.Equal(100, Money);
    }

    [Fact]
    public void A_creature_mission_places_sheep_on_the_creature_spots_and_a_run_after_a_failed_one_places_as_many()
    {
        // A target of 40 keeps the mission open through the five steps of progress below.
        _classic = [Item<Classic>("C", 1, Classic.KillCreatures, 40, 100)];
        Boot();
        StartRun(seasonal: false);
        // Counts only unbroken sheep, by name prefix. It is called again after the second start,
        // so it searches the scene afresh each time.
        int Standing() => EngineObject.FindObjectsOfType<SwitchBreakables>().Count(b => b.name.StartsWith("SheepObject", StringComparison.Ordinal) && !b.IsBroken);
        Assert.Equal(SingleGoalMissions<Classic>.InitialPlacement, Standing());
        var spots = GameObject.FindGameObjectsWithTag("Creatures").Select(g => g.transform.position).ToList();
        // Checks every breakable and not just the sheep, so a leftover target of another kind off
        // the creature spots would fail here.
        Assert.All(EngineObject.FindObjectsOfType<SwitchBreakables>(), s => Assert.Contains(s.transform.position, spots));
        for (var i = 0; i < 5; i++)
        {
            ClassicManager.IncrementMissionProgress();
        }

        var positions = EngineObject.FindObjectsOfType<SwitchBreakables>().Select(s => s.transform.position).ToList();
        Assert.Equal(positions.Count, positions.Distinct().Count()); // never two on one spot

        Controller.RejectedSaveMe();
        _host.Step(1f);
        BackToMenu();
        StartRun(seasonal: false);
        // Sheep left from the failed run would push this above the initial number, so the new run
        // must begin from a cleared field.
        Assert.Equal(SingleGoalMissions<Classic>.InitialPlacement, Standing());
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void The_legacy_best_scores_are_folded_in_once_so_a_newer_best_survives_the_next_return_to_the_menu()
    {
        // Written before Boot so that the first migration finds them. The constructor has already
        // configured the prefs, which makes this possible.
        SecurePrefs.SetInt(StoredKeys.LegacyDayHighScore, 120);
        SecurePrefs.SetInt(StoredKeys.LegacyRainNightHighScore, 300);
        Boot();
        // The higher of 120 and 300 becomes the best score.
        Assert.Equal(300, SecurePrefs.GetInt(StoredKeys.HighScore, 0));
        Assert.False(SecurePrefs.HasKey(StoredKeys.LegacyDayHighScore) || SecurePrefs.HasKey(StoredKeys.LegacyRainNightHighScore)
            || SecurePrefs.HasKey(StoredKeys.LegacyRarorHighScore));

        SecurePrefs.SetInt(StoredKeys.HighScore, 500); // a run beat it
        // With the legacy keys removed the second pass finds nothing to fold in. Had the 300 still
        // been applied, it could have replaced the 500.
        Controller.HandleFirstFrame(); // the controller's migration runs again at every return to the menu
        Assert.Equal(500, SecurePrefs.GetInt(StoredKeys.HighScore, 0));
    }
}
