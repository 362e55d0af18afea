/*
 * Plays missions in a booted game and checks what follows the end of a run, along with the pitch,
 * duration and coin formulas behind the results screen. A typical test writes a mission, adds it
 * to the shared list, boots, plays to a fixed progress, gets caught, waits for the results and
 * then drives the claim panels by calls or key presses. The list must hold the mission before the
 * boot, and the controller and its UI can be used only after it. Time passes only when a test
 * steps the host, and the waits are bounded, so a stuck flow fails instead of hanging.
 */
using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game.Tests.UI;
using MissionSystemV2;
using Vantor;

namespace Brakkon.Game.Tests.Missions;

/// <summary>
/// A designer mission's end in the whole game: the slow-motion fade, the results screen's count-up and stars, the
/// claim steps and the way back to the menu or into the same mission again.
/// </summary>
[Collection("Statics")]
public sealed class MissionResultsTests : MissionFixture, IDisposable
{
    /// <summary>
    /// The constructor registers these names and the disposal unregisters them; one shared list
    /// keeps the two in step, so no clip is left behind in the static registry.
    /// </summary>
    private static readonly string[] SoundNames = ["click", "coin", "pickup", "whoosh"];

    private readonly List<Mission> _missions = [];
    private readonly TappedKeys _keys = new();

    public MissionResultsTests()
    {
        // The delegate hands out the list itself, not a copy, so missions added later, even after
        // the boot, are in what the next read returns.
        MainScene.MissionsSource = () => _missions;
        // Silent stand-ins for the synthesised sounds, so the screen's sources have clips to play.
        foreach (var name in SoundNames)
        {
            Resources.Register(name, AudioClip.CreateSilent(name, 0.05f));
        }

        Host.AddInputSource(_keys);
    }

    /// <summary>
    /// Implemented explicitly so that disposal through the interface clears the static mission
    /// source and clips first. The plain Dispose() call at the end binds to the inherited method,
    /// since an explicit implementation can't be reached by its simple name, so this does not
    /// recurse.
    /// </summary>
    void IDisposable.Dispose()
    {
        MainScene.MissionsSource = null;
        foreach (var name in SoundNames)
        {
            Resources.Unregister(name);
        }

        Dispose();
    }

    /// <summary>
    /// Read from the static instance on every use, so it follows whichever controller is current;
    /// it needs a booted game.
    /// </summary>
    private static VtrGameController Controller => VtrGameController.instance!;

    private static MissionsUIManager Ui => Controller.missionsUIManager!;

    private void Boot()
    {
        // The mission resources are put in place before the game is registered, and the half
        // second of stepping then lets the game start up before a test touches it.
        MissionResources.Instance = MainScene.BuildMissionResources();
        GameSetup.Register(Host, new GameLaunch());
        Host.Step(0.5f);
    }

    private void Launch(Mission m)
    {
        Controller.GetComponent<RunFlow>()!.StartMission(m.missionNumber);
        // Starting a mission takes a number of frames, so this steps until the run reports itself
        // started, at most 600 frames. The extra second afterwards gets the run properly under way
        // before the test interferes.
        for (var i = 0; i < 600 && !Controller.gameStarted; i++)
        {
            Host.StepFrames(1);
        }

        Assert.True(Controller.gameStarted, "the mission's run never started");
        Host.Step(1f);
    }

    /// <summary>Objectives written as "progress/target", "progress/&lt;=target" for an at-most objective.</summary>
    private static Mission Written(int number, string objectives)
    {
        var m = MissionOf(number);
        foreach (var o in objectives.Split(','))
        {
            // "5/5" becomes progress 5 with an at-least target of 5, and "0/<=3" becomes progress
            // 0 with an at-most target of 3. All the objectives share the type DestroyCops, so one
            // tracker report of that type reaches every row.
            var parts = o.Split('/');
            var atMost = parts[1].StartsWith("<=", StringComparison.Ordinal);
            var target = int.Parse(parts[1].TrimStart('<', '='), CultureInfo.InvariantCulture);
            var objective = Objective(MissionType.DestroyCops, target, atMost ? MissionOperator.SMALLER_EQUALS : MissionOperator.BIGGER_EQUALS, "*P*/*T*");
            objective.progress = int.Parse(parts[0], CultureInfo.InvariantCulture);
            m.missionObjectives.Add(objective);
        }

        return m;
    }

    /// <summary>Plays <paramref name="m"/> to the progress it was written with, then the runner is caught.</summary>
    private void PlayAndGetCaught(Mission m)
    {
        // The written progress is copied out before the launch and put back after it, so the run
        // ends with exactly these numbers whatever starting the mission does to its objectives.
        var progress = m.missionObjectives.Select(o => o.progress).ToList();
        Launch(m);
        for (var i = 0; i < progress.Count; i++)
        {
            m.missionObjectives[i].progress = progress[i];
        }

        Controller.score = 0; // no pickup's coins in the sums
        // Refusing the save-me is what ends the run, so the end flow starts here with the
        // objectives as just set; the results screen comes later, after the fade.
        Controller.RejectedSaveMe();
    }

    private void WaitForResults()
    {
        for (var i = 0; i < 300 && !Ui.ResultsShown; i++)
        {
            Host.StepFrames(1);
        }

        Assert.True(Ui.ResultsShown, "the results screen never showed");
    }

    private void StepUntil(Func<bool> done, int frames = 900)
    {
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The assert after the loop tells success from running out of frames.
        for (var i = 0; i < frames && !done(); i++)
        {
            Host.StepFrames(1);
        }

        Assert.True(done(), "gave up waiting");
    }

    private static int Shown(MissionObjectiveViewer row) =>
        int.Parse(row.description!.text.Split('/')[0], CultureInfo.InvariantCulture);

    /// <summary>
    /// Any departure from the inactive colour counts as lit, so a star is noticed on the first
    /// frame its colour starts to change.
    /// </summary>
    private static bool StarLit(int k) => Ui.stars[k].color != Ui.starInActiveColor;

    /// <summary>
    /// Stars and rows are numbered separately: for "2/5,60/60,1/1" the earned rows are 1 and 2, but
    /// the stars that light are 0 and 1. In "0/&lt;=0,4/4" the at-most row at zero is expected to
    /// light nothing, so star 0 belongs to row 1.
    /// </summary>
    public static TheoryData<string, int[]> CountUps => new()
    {
        // objectives, the rows whose star is earned (in the order the stars light up from the left)
        { "5/5,0/3,7/7", [0, 2] },
        { "0/<=0,4/4", [1] },
        { "2/5,60/60,1/1", [1, 2] },
        { "30/30", [0] },
        { "3/9,1/2", [] },
    };

    [Theory]
    [MemberData(nameof(CountUps))]
    public void Rows_count_up_in_order_and_stars_fill_from_the_left_as_their_rows_complete(string objectives, int[] starred)
    {
        var m = Written(1, objectives);
        _missions.Add(m);
        Boot();
        var finals = m.missionObjectives.Select(o => o.progress).ToArray();
        PlayAndGetCaught(m);
        WaitForResults();

        var rows = Ui.missionResultsObjectiveViewers;
        var n = finals.Length;
        // The haptics counter is a running total, so its value before the count-up is kept and
        // subtracted at the end.
        var pulses = Brakkon.Game.Platform.Haptics.Current.Requested;
        // The screen has a fixed set of rows and stars; those beyond the mission's objective count
        // must be hidden.
        Assert.Equal(Enumerable.Range(0, rows.Length).Select(i => i < n), rows.Select(r => r.gameObject.activeSelf));
        Assert.Equal(Enumerable.Range(0, Ui.stars.Length).Select(i => i < n), Ui.stars.Select(s => s.gameObject.activeSelf));
        Assert.All(rows.Take(n), r => Assert.Equal(0, Shown(r)));

        // Watch frame by frame: when each row first and last changes, and when each star lights.
        var first = new int?[n];
        var last = new int?[n];
        var lit = new int?[n];
        var previous = rows.Take(n).Select(Shown).ToArray();
        var ticking = new bool[n];
        // Ends when the count-up object is gone or the continue button appears, with 900 frames as
        // the limit; the assert after the loop rejects the case where the button never came.
        for (var frame = 0; frame < 900 && Ui.CountUp is not null; frame++)
        {
            Host.StepFrames(1);
            for (var i = 0; i < n; i++)
            {
                var value = Shown(rows[i]);
                // Comparing magnitudes lets a negative progress count away from zero as well; what
                // fails is a move back towards zero.
                Assert.True(Math.Abs(value) >= Math.Abs(previous[i]), $"row {i} counted back from {previous[i]} to {value}");
                if (value != previous[i])
                {
                    // The first change is recorded once and the last is overwritten at each
                    // change, which gives the span of frames the row was moving in. The tick is
                    // sampled on changing frames, and hearing it on one of them is enough.
                    first[i] ??= frame;
                    last[i] = frame;
                    ticking[i] |= Ui.timerClickSound!.isPlaying;
                }

                previous[i] = value;
                if (lit[i] is null && StarLit(i))
                {
                    lit[i] = frame;
                }
            }

            if (Ui.missionObjectivesTapToContinueButton!.activeSelf)
            {
                break;
            }
        }

        Assert.True(Ui.missionObjectivesTapToContinueButton!.activeSelf, "the count-up never ended");
        Assert.Equal(finals, rows.Take(n).Select(Shown).ToArray());
        Assert.False(Ui.timerClickSound!.isPlaying);
        // A row whose final value is 0 never changes, so it has no first or last frame and no
        // tick; it is left out of the order checks.
        var counted = Enumerable.Range(0, n).Where(i => finals[i] != 0).ToList();
        Assert.All(counted, i => Assert.True(ticking[i], $"row {i} counted without its tick"));
        for (var k = 1; k < counted.Count; k++)
        {
            // The frames are nullable, and comparing with null gives false, so a row that should
            // have counted but never moved fails here too.
            Assert.True(last[counted[k - 1]] < first[counted[k]], $"row {counted[k]} began before row {counted[k - 1]} had finished");
        }

        // Stars: exactly the first ones, lit in turn, each after its row had counted up.
        Assert.Equal(Enumerable.Range(0, n).Select(k => k < starred.Length), Enumerable.Range(0, n).Select(StarLit));
        for (var k = 0; k < starred.Length; k++)
        {
            // Star k is matched to the k-th earned row, not to row k: with earned rows 1 and 2,
            // star 0 is compared with row 1. Lighting in the same frame as the row's last change
            // is allowed.
            Assert.True(lit[k] >= last[starred[k]], $"star {k} lit before row {starred[k]} had counted up");
            if (k > 0)
            {
                Assert.True(lit[k] > lit[k - 1], $"star {k} lit before star {k - 1}");
            }
        }

        // The marker on a row stays with its own row, unlike the large stars, which fill from the
        // left. The success particle plays once, and only when every row earned its star.
        Assert.Equal(Enumerable.Range(0, n).Select(starred.Contains), rows.Take(n).Select(r => r.starOn!.activeSelf));
        Assert.Equal(starred.Length == n ? 1 : 0, Ui.missionSuccessParticle!.Played);
        // Each star: the row's own buzz and the star's (heavy, or the success one for the last).
        Assert.Equal(2 * starred.Length, Brakkon.Game.Platform.Haptics.Current.Requested - pulses);
        // The source keeps the pitch of the last star played, so the last earned row decides it:
        // rows 0 and 2 of three leave StarPitch(2, 3), which is 3.
        if (starred.Length > 0)
        {
            Assert.Equal(MissionsUIManager.StarPitch(starred[^1], n), Ui.starCollectSound!.pitch, 3);
        }

        // The rows' punches run in real time, not at the slowed run's pace.
        Host.Step(0.4f);
        // A scale of exactly one means the punch has finished; 0.4 real seconds would be just 0.04
        // seconds of the slowed run.
        Assert.All(rows.Take(n), r => Assert.Equal(Vector3.one, r.transform.localScale));
        Assert.Empty(Host.Exceptions);
    }

    /// <summary>
    /// The cases fit 2.5 + 0.5 * row / (rows - 1), so the last of several rows reaches 3. A single
    /// row stays at 2.5, where that division would be by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2.5f)]
    [InlineData(0, 3, 2.5f)]
    [InlineData(1, 3, 2.75f)]
    [InlineData(2, 3, 3f)]
    public void The_star_sound_rises_through_the_rows(int row, int rows, float pitch) =>
        Assert.Equal(pitch, MissionsUIManager.StarPitch(row, rows), 3);

    /// <summary>
    /// The cases fit 0.75 + 0.25 * (current / target / rows + row / (rows - 1)), with the row term
    /// zero for a single row. For row 1 of 3 at 5 of 10 that is 0.5 / 3 + 0.5 = 0.6667, giving
    /// 0.9167.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0f, 0.75f)]
    [InlineData(0, 1, 10f, 1f)]
    [InlineData(0, 2, 10f, 0.875f)]
    [InlineData(1, 2, 0f, 1f)]
    [InlineData(1, 3, 5f, 0.9167f)]
    public void The_tick_rises_with_the_count_and_the_row(int row, int rows, float current, float pitch) =>
        Assert.Equal(pitch, MissionsUIManager.TickPitch(row, rows, current, 10), 3);

    /// <summary>
    /// The cases fit 0.04 seconds per point, held between 0.25 and 0.75: 10 points take 0.4
    /// seconds, 25 would take 1 and are cut to 0.75, and a negative progress gets the lower bound.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25f)]
    [InlineData(10, 0.4f)]
    [InlineData(25, 0.75f)]
    [InlineData(500, 0.75f)]
    [InlineData(-3, 0.25f)]
    public void A_row_counts_up_for_a_quarter_to_three_quarters_of_a_second(int progress, float seconds) =>
        Assert.Equal(seconds, MissionsUIManager.CountUpSeconds(progress), 3);

    [Fact]
    public void The_run_behind_the_screen_goes_on_at_a_tenth_of_its_speed_until_the_next_run()
    {
        var m = Written(1, "1/1");
        // Written set the progress to 1; clearing it leaves the objective open, so that the
        // tracker report below is what completes the mission.
        m.missionObjectives[0].progress = 0;
        m.unlockCharacterByIndex = 2;
        _missions.Add(m);
        Boot();
        Launch(m);
        MissionTracker.Add(MissionType.DestroyCops, 1); // the last objective: the run finishes
        Assert.True(Controller.isGameOver);

        // The fade runs in real time, from full speed down to a tenth, the physics step with it.
        Host.Step(0.3f);
        // Sampled partway through the fade, so the scale must have left 1 without having reached
        // 0.1; the range is wide because the exact value depends on the frame.
        Assert.InRange(Time.timeScale, 0.15f, 0.9f);
        WaitForResults();
        Assert.Equal(VtrGameController.MissionSlowMotionScale, Time.timeScale, 3);
        Assert.Equal(0.002f, Time.fixedDeltaTime, 4);
        // Tweens run ten times faster while the game runs at a tenth, and 10 * 0.1 = 1 keeps the
        // screen's animations at real speed. The physics step shrinks likewise, from 0.02 to
        // 0.002.
        Assert.Equal(10f, Tweens.timeScale, 3);
        Assert.False(Controller.gameCanvas!.gameObject.activeSelf);
        Assert.False(Controller.HealthBar!.activeSelf);

        Host.Step(8f);
        Assert.Equal(0.1f, Time.timeScale, 3);

        // Retry: the same mission again, at full speed with tweens at their own pace.
        var retry = Ui.missionsV2ResultsUI!.GetComponentInChildren<VtrLoadLevel>(true)!;
        retry.V2_RestartMission();
        // Both flags are needed: the old run still counts as started while its results are shown,
        // so gameStarted alone would be true before the retry had begun.
        StepUntil(() => Controller.gameStarted && !Controller.isGameOver);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, Time.fixedDeltaTime, 4);
        Assert.Equal(1f, Tweens.timeScale);
        Assert.False(Ui.ResultsShown);
        Assert.Same(m, MissionTracker.GetCurrentMission());
        // Leaving by the retry kept the unlock the first run earned.
        Assert.Equal(1, SecurePrefs.GetInt(MissionRewardsManager.CharacterKey(2), 0));
        Assert.Empty(Host.Exceptions);
    }

    /// <summary>
    /// A null car and a character of -1 mean there is no such unlock. One completed objective out
    /// of two is enough for an unlock, while no completed objective, or a reward already granted,
    /// leaves no step to show.
    /// </summary>
    public static TheoryData<string?, int, string, bool, string[]> ClaimSteps => new()
    {
        // car, character, objectives, already rewarded, the steps shown after the coins
        { "Bolt", 2, "1/1", false, ["CarPanel", "CharacterPanel"] },
        { "Bolt", -1, "1/1", false, ["CarPanel"] },
        { null, 2, "1/1,0/4", false, ["CharacterPanel"] },
        { null, -1, "1/1", false, [] },
        { "Bolt", 2, "0/1,0/4", false, [] },
        { "Bolt", 2, "1/1", true, [] },
    };

    [Theory]
    [MemberData(nameof(ClaimSteps))]
    public void Claim_steps_that_do_not_apply_are_skipped(string? car, int character, string objectives, bool rewarded, string[] steps)
    {
        var m = Written(1, objectives);
        m.unlockCarByName = car;
        m.unlockCharacterByIndex = character;
        _missions.Add(m);
        Boot();
        // Set before the run ends, because the end flow uses this flag to decide whether the
        // unlocks are still owed.
        m.GetMissionData().missionRewarded = rewarded;
        PlayAndGetCaught(m);
        WaitForResults();
        Ui.ContinueToClaim();

        var claim = Controller.missionsV2ClaimMoneyManager!;
        claim.Claim();
        var seen = new List<string>();
        foreach (var step in steps)
        {
            // The panels are expected one after the other, car before character; the second
            // appears only after the first has been dismissed by its Finished call.
            var panel = step == "CarPanel" ? Ui.claimCarPanel! : Ui.claimCharacterPanel!;
            StepUntil(() => panel.activeSelf);
            seen.Add(step);
            Assert.False(claim.gameObject.activeSelf);
            if (step == "CarPanel")
            {
                // The icon must be the very sprite held by the shop item of that name, which ties
                // the unlock's name to the shop's data.
                Assert.Same(Resources.Load<ShopItemsHolder>(ShopItemsHolder.ResourceName)!.FindCar(car!)!.CarSprite, Ui.carIcon!.sprite);
                Ui.FinishedClaimCar();
            }
            else
            {
                Ui.FinishedClaimCharacter();
            }
        }

        // Back at the menu means two things here: the run is no longer started and the scene
        // controller has finished its change.
        StepUntil(() => !Controller.gameStarted && !SceneController.Instance!.IsBusy);
        Assert.Equal(steps, seen);
        Assert.False(Ui.ResultsShown);
        Assert.Equal(1f, Time.timeScale);
        // Comparing the two halves as text is enough for these cases, which have no at-most
        // targets and no progress beyond the target: "1/1,0/4" counts as completed through its
        // first objective.
        var completed = objectives.Split(',').Any(o => o.Split('/')[0] == o.Split('/')[1]);
        Assert.Equal(rewarded || completed, m.GetMissionData().missionRewarded);
        Assert.Empty(Host.Exceptions);
    }

    /// <summary>
    /// With a reward of 75, a first win pays 120 + 75 = 195 and a replay pays 120 + 37 = 157, since
    /// half of 75 is rounded down. A loss pays the score alone, and a sum beyond the int range
    /// stays at int.MaxValue instead of wrapping.
    /// </summary>
    public static TheoryData<int, bool, bool, int> Coins => new()
    {
        // score, won, reward granted before, coins
        { 120, true, false, 195 },
        { 120, true, true, 157 },
        { 120, false, false, 120 },
        { 0, false, true, 0 },
        { int.MaxValue, true, false, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Coins))]
    public void The_coins_are_the_score_and_the_reward_or_half_of_it_on_a_replay(int score, bool won, bool rewardedBefore, int coins)
    {
        var m = Written(1, won ? "1/1" : "0/1");
        m.coinsReward = 75;
        m.GetMissionData().missionRewarded = rewardedBefore;
        Assert.Equal(coins, MissionsUIManager.CoinsFor(score, won, m));
    }

    [Fact]
    public void A_lost_run_with_no_coins_goes_straight_back_to_the_menu_through_the_claim()
    {
        var m = Written(1, "0/1");
        m.unlockCarByName = "Bolt";
        _missions.Add(m);
        Boot();
        var money = SecurePrefs.GetInt(StoredKeys.Money, 0);
        PlayAndGetCaught(m);
        WaitForResults();
        Assert.Equal(TextTable.Get(MissionsUIManager.TitleFailedKey, "").GetText(), Ui.resultTitle!.text);
        Ui.ContinueToClaim();
        var claim = Controller.missionsV2ClaimMoneyManager!;
        Assert.False(claim.claimMultipliedButton!.activeSelf); // nothing to multiply

        claim.Claim();

        // Checked without stepping a frame: with no coins and no unlock to show, Claim must run
        // through to its last step within the call.
        Assert.Contains((LogLevel.Info, "Finished claim character"), Logged);
        StepUntil(() => !Controller.gameStarted && !SceneController.Instance!.IsBusy);
        Assert.Equal(money, SecurePrefs.GetInt(StoredKeys.Money, 0));
        Assert.Equal(0, SecurePrefs.GetInt(MissionRewardsManager.CarKey("Bolt"), 0));
    }

    [Fact]
    public void The_unlock_and_the_full_reward_are_paid_once_across_replays()
    {
        var m = Written(1, "1/1");
        m.unlockCharacterByIndex = 3;
        m.coinsReward = 80;
        _missions.Add(m);
        Boot();
        var parked = new List<int>();
        // The same mission object and save are used for all three rounds, so what the first round
        // stored decides what the later ones pay.
        for (var replay = 0; replay < 3; replay++)
        {
            PlayAndGetCaught(m);
            WaitForResults();
            // The coins wait under ClaimMoney until they are claimed, so the amount has to be read
            // before Claim is called.
            parked.Add(SecurePrefs.GetInt(StoredKeys.ClaimMoney, 0));
            Ui.ContinueToClaim();
            Controller.missionsV2ClaimMoneyManager!.Claim();
            if (replay == 0)
            {
                // The character panel appears in the first round only. Equipping closes it and
                // stores index 3 as the chosen character, which the later rounds must leave alone.
                StepUntil(() => Ui.claimCharacterPanel!.activeSelf);
                Ui.EquipUnlockedCharacter();
            }

            StepUntil(() => !Controller.gameStarted && !SceneController.Instance!.IsBusy);
            Assert.Equal(1, SecurePrefs.GetInt(MissionRewardsManager.CharacterKey(3), 0));
            SecurePrefs.SetInt(MissionRewardsManager.CharacterKey(3), 1);
        }

        // The score is zeroed in every round, so these sums are the reward alone: 80 in full, then
        // half of it twice.
        Assert.Equal([80, 40, 40], parked);
        Assert.Single(Logged, l => l.Message == "UNLOCKED CHARACTER: 3");
        Assert.Equal(3, SecurePrefs.GetInt(StoredKeys.CharacterKeyIndex, -1));
        Assert.Empty(Host.Exceptions);
    }

    [Fact]
    public void A_second_end_flow_during_the_fade_ends_at_once()
    {
        var m = Written(1, "1/1");
        _missions.Add(m);
        Boot();
        PlayAndGetCaught(m);
        // During the fade: another mission end and an endless game over change nothing.
        Controller.GameOverMissionsV2(true, m);
        Controller.StartCoroutine(Controller.GameOver(0f));
        Controller.RejectedSaveMe();
        WaitForResults();
        Host.Step(1f);
        // This line is logged when the rewards are prepared, so a single entry shows that the
        // extra end calls did not prepare them again.
        Assert.Single(Logged, l => l.Message == "Setup claim rewards");
        Assert.False(Controller.gameOverCanvas!.gameObject.activeSelf);
        Assert.Equal(0.1f, Time.timeScale, 3);
        Assert.Empty(Host.Exceptions);
    }

    [Fact]
    public void A_mission_that_finishes_after_another_end_flow_began_shows_nothing()
    {
        var m = Written(1, "0/1");
        _missions.Add(m);
        Boot();
        Launch(m);
        Controller.isGameOver = true; // an end flow already under way

        // Completes the objective, so the tracker still closes the mission; with the game-over
        // flag already set, though, neither the results screen nor the slow motion may follow.
        MissionTracker.Add(MissionType.DestroyCops, 1);

        Assert.False(MissionTracker.IsActive());
        Host.Step(1.5f);
        Assert.False(Ui.ResultsShown);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Missing_panels_and_sounds_skip_their_steps()
    {
        var m = Written(1, "1/1,2/2");
        m.unlockCarByName = "Bolt";
        m.unlockCharacterByIndex = 1;
        _missions.Add(m);
        Boot();
        // Cleared after the boot, which is what fills these fields. The arrays are emptied while
        // the single references are set to null, so both kinds of absence are covered.
        Ui.stars = [];
        Ui.missionResultsObjectiveViewers = [];
        Ui.timerClickSound = Ui.starCollectSound = Ui.missionSuccessSound = Ui.missionCheerSound = null;
        Ui.missionSuccessParticle = null;
        Ui.missionObjectivesTapToContinueButton = null;
        Ui.claimCoinsPanel = Ui.claimCarPanel = Ui.claimCharacterPanel = null;
        Ui.claimStage = null;
        Controller.pauseCanvas = null;
        var money = SecurePrefs.GetInt(StoredKeys.Money, 0);

        PlayAndGetCaught(m);
        // Nothing is pressed here: with no continue button and no claim panels, the flow has to
        // reach the menu by itself.
        StepUntil(() => !Controller.gameStarted && !SceneController.Instance!.IsBusy);

        // No claim screen: the coins are credited as they are, and the unlock still comes.
        Assert.Equal(money + m.coinsReward, SecurePrefs.GetInt(StoredKeys.Money, 0));
        Assert.Equal(1, SecurePrefs.GetInt(MissionRewardsManager.CarKey("Bolt"), 0));
        Assert.Equal(1, SecurePrefs.GetInt(MissionRewardsManager.CharacterKey(1), 0));
        Assert.Empty(Host.Exceptions);

        // Without a results screen at all the run still ends in slow motion.
        Controller.missionsUIManager = null;
        // Added after the boot and still launchable, because the mission source returns the live
        // list. With the UI manager gone, the rest of the test looks at the controller alone.
        var again = Written(2, "1/1");
        _missions.Add(again);
        PlayAndGetCaught(again);
        Host.Step(2f);
        Assert.True(Controller.isGameOver);
        Assert.Equal(0.1f, Time.timeScale, 3);
        Assert.Empty(Host.Exceptions);
    }

    public static TheoryData<float, bool> Skips => new()
    {
        // real seconds after the screen opens, skipped
        { 0.3f, false },
        { 1f, true },
    };

    [Theory]
    [MemberData(nameof(Skips))]
    public void A_key_skips_the_count_up_but_not_in_its_first_moments(float after, bool skipped)
    {
        // Long count-ups: three rows of up to three quarters of a second after the one-second lead-in.
        var m = Written(1, "40/40,3/9,50/50");
        _missions.Add(m);
        Boot();
        PlayAndGetCaught(m);
        WaitForResults();
        Host.Step(after);
        // The count-up must still be running when the key arrives, or the skip would have nothing
        // to act on.
        Assert.NotNull(Ui.CountUp);

        _keys.Pending.Add(Key.Space);
        Host.StepFrames(2);

        Assert.Equal(skipped, Ui.CountUp is null);
        Assert.Equal(skipped, Ui.missionObjectivesTapToContinueButton!.activeSelf);
        // Skipping goes straight to the final state: 40/40 and 50/50 earn stars and 3/9 does not,
        // which makes two. A key that comes too early changes nothing, and no star is out yet.
        Assert.Equal(skipped ? 2 : 0, Ui.StarsShown);
        if (skipped)
        {
            Assert.Equal([40, 3, 50], Ui.missionResultsObjectiveViewers.Take(3).Select(Shown));
        }
    }

    [Fact]
    public void Enter_walks_the_screen_to_the_menu_without_restarting_the_run()
    {
        var m = Written(1, "1/1");
        m.unlockCarByName = "Bolt";
        _missions.Add(m);
        Boot();
        // The shop's array is fetched at the menu, before the run; its order matters, because the
        // equipped car is stored as an index into it.
        var cars = EngineObject.FindObjectOfType<VtrShop>()!.items;
        PlayAndGetCaught(m);
        WaitForResults();
        Host.Step(1f);

        // Skip, continue, claim, equip: each Enter presses what has the focus; the run is never restarted.
        for (var i = 0; i < 12 && Controller.gameStarted; i++)
        {
            _keys.Pending.Add(Key.Enter);
            Host.Step(0.6f);
            // A restarted run would be started with the game-over flag cleared, which is the one
            // combination this rejects on every press.
            Assert.True(!Controller.gameStarted || Controller.isGameOver, "Enter restarted the run");
        }

        StepUntil(() => !Controller.gameStarted && !SceneController.Instance!.IsBusy);
        Assert.Equal(Array.FindIndex(cars, c => c.itemIcon!.name == "Bolt"), SecurePrefs.GetInt(StoredKeys.CurrentCar, -1));
        Assert.Equal(1, SecurePrefs.GetInt(MissionRewardsManager.CarKey("Bolt"), 0));
        Assert.False(Ui.ResultsShown);
        Assert.Empty(Host.Exceptions);
    }

    [Theory]
    [InlineData(Key.Up, "ClaimMultipliedButton")]
    [InlineData(Key.Tab, "RetryButton")]
    [InlineData(Key.Left, "RetryButton")]
    public void The_keys_reach_the_claim_screens_other_buttons(Key key, string reached)
    {
        var m = Written(1, "1/1");
        _missions.Add(m);
        Boot();
        PlayAndGetCaught(m);
        WaitForResults();
        // Keys are ignored in the screen's first moments, so a second has to pass before the first
        // Enter can skip the count-up.
        Host.Step(1f);
        _keys.Pending.Add(Key.Enter); // skips the count-up
        Host.StepFrames(3);
        // Focus must land on the expected button after each step, as the key under test moves it
        // from wherever it stands.
        Assert.Equal("ContinueButton", EventSystem.current.currentSelectedGameObject?.name);
        _keys.Pending.Add(Key.Enter);
        Host.StepFrames(3);
        Assert.Equal("ClaimButton", EventSystem.current.currentSelectedGameObject?.name);

        _keys.Pending.Add(key);
        Host.StepFrames(3);

        Assert.Equal(reached, EventSystem.current.currentSelectedGameObject?.name);
    }

    [Fact]
    public void Equipping_a_car_no_shop_car_matches_stores_minus_one()
    {
        var m = Written(1, "1/1");
        m.unlockCarByName = "Nonesuch";
        _missions.Add(m);
        Boot();
        PlayAndGetCaught(m);
        WaitForResults();
        Ui.EquipUnlockedCar();
        // The default of 0 differs from the expected -1, so the check fails if nothing was stored
        // at all.
        Assert.Equal(-1, SecurePrefs.GetInt(StoredKeys.CurrentCar, 0));
    }

    [Fact]
    public void Caught_after_a_save_me_in_a_mission_still_ends_on_the_results_screen()
    {
        var m = Written(1, "1/1,0/5");
        _missions.Add(m);
        Boot();
        Launch(m);
        m.missionObjectives[0].progress = 1;
        // The runner's death once the save-me was used sends the run controller "GameOver".
        Controller.gameObject.SendMessage("GameOver", 1.2f);
        WaitForResults();
        // The "GameOver" message also serves endless runs; in a mission it must lead to the
        // results screen and leave the endless game-over canvas hidden.
        Assert.False(Controller.gameOverCanvas!.gameObject.activeSelf);
        Assert.Equal(1, m.GetMissionData().starsEarned);
    }

    [Fact]
    public void Leaving_the_screen_by_a_retry_or_by_quitting_keeps_the_unlock_it_earned()
    {
        var m = Written(1, "1/1");
        m.unlockCharacterByIndex = 2;
        _missions.Add(m);
        Boot();
        PlayAndGetCaught(m);
        WaitForResults();

        // Shut down while the results are showing and before anything was claimed, so the unlock
        // and the rewarded flag must already be stored or be stored by the shutdown.
        Host.Shutdown();

        Assert.Equal(1, SecurePrefs.GetInt(MissionRewardsManager.CharacterKey(2), 0));
        Assert.True(m.GetMissionData().missionRewarded);
    }

    [Fact]
    public void Closing_the_game_during_the_fade_still_pays_the_mission_and_its_unlock()
    {
        var m = Written(1, "1/1");
        m.coinsReward = 70;
        m.unlockCarByName = "Bolt";
        _missions.Add(m);
        Boot();
        var money = SecurePrefs.GetInt(StoredKeys.Money, 0);
        PlayAndGetCaught(m);
        // Early enough for the fade to be still running, so the results screen has not yet had a
        // chance to handle the rewards.
        Host.Step(0.2f);
        Assert.False(Ui.ResultsShown);

        Host.Shutdown();

        // No claim took place, so the 70 coins must go straight into the money total; the score
        // was zeroed and adds nothing.
        Assert.Equal(money + 70, SecurePrefs.GetInt(StoredKeys.Money, 0));
        Assert.Equal(1, SecurePrefs.GetInt(MissionRewardsManager.CarKey("Bolt"), 0));
    }

    [Fact]
    public void Leaving_a_mission_for_the_menu_earns_nothing()
    {
        var m = Written(1, "0/3,0/<=0");
        m.missionObjectives[0].missionType = MissionType.DestroyCops;
        _missions.Add(m);
        Boot();
        Launch(m);
        // Both objectives have this type, so the report reaches both; the first then stands at 2
        // of 3 and is still open, which keeps the mission running.
        MissionTracker.Add(MissionType.DestroyCops, 2);
        m.missionObjectives[1].progress = 1; // would fail the at-most objective if it were still counted

        Controller.BUTTON_BackToMainMenu();

        Assert.False(MissionTracker.IsActive());
        // Reset before the finish counted: only the at-most objective, met at progress 0, has its star.
        Assert.Equal(1, m.GetMissionData().starsEarned);
        Assert.Equal(0, m.missionObjectives[0].progress);
        Host.Step(2f);
        Assert.False(Ui.ResultsShown);
    }
}
