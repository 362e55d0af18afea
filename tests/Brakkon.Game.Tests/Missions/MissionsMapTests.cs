/*
 * Boots a whole game around a small hand-made mission list and plays its missions map through
 * simulated input, then checks the state of the scene objects and the save. A test mostly calls
 * Boot, which registers the game and writes progress into the live save, and then OpenMap, which
 * builds the map on its first call and steps the host until it is up. The fields of MapInput keep
 * their values until a test changes them, so a press lasts as long as the host is stepped before
 * the field is reset. Manager, camera, popup, slots and save are reached through statics, which is
 * why the class belongs to the Statics collection and cleans up in Dispose.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using KorvatTools;
using MissionSystemV2;
using Vantor;

namespace Brakkon.Game.Tests.Missions;

/// <summary>
/// The missions map in the real menu scene, played with a pointer, keys and the wheel: its stops, chapter locks,
/// the camera's drag and settle, taps, the stop it opens at after a run, pooled slots and the popup's rewards.
/// </summary>
[Collection("Statics")]
public sealed class MissionsMapTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 3 });
    private readonly MapInput _input = new();

    /// <summary>
    /// xUnit makes a new instance for every test case, so each theory row has its own host and
    /// input. The store keys are set here because mission progress is kept through SecurePrefs,
    /// which must be configured before a test touches the save.
    /// </summary>
    public MissionsMapTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        _host.AddInputSource(_input);
    }

    public void Dispose()
    {
        // The source is static and would hand this test's missions to the next game that starts,
        // so it is cleared here.
        MainScene.MissionsSource = null;
        _host.Dispose();
    }

    /// <summary>Six survival missions on the beach; mission 4 opens its chapter at <paramref name="threshold"/> stars.</summary>
    private static List<Mission> SixMissions(int threshold = 4)
    {
        var list = new List<Mission>();
        for (var n = 1; n <= 6; n++)
        {
            // Only mission 3 has scene index 3, which lets a test tell its environment from the
            // others. Only mission 4 carries a star threshold, so missions 4 to 6 form the second
            // chapter; a threshold of 0 asks for no stars.
            list.Add(new Mission
            {
                missionNumber = n,
                sceneIndex = n == 3 ? 3 : 2,
                starsToUnlockChapter = n == 4 ? threshold : 0,
                coinsReward = 100,
                missionObjectives = [new MissionObjective { missionType = MissionType.Survive, target = 10, description = new LocalizedString("Survive *T*", "Survive *T*") }],
            });
        }

        return list;
    }

    /// <summary>Boots the game with <paramref name="missions"/> and the given stars (mission number → stars) saved.</summary>
    private void Boot(List<Mission> missions, IReadOnlyDictionary<int, int>? stars = null, bool firstPlayed = true, int resume = 0)
    {
        // The source returns the same list at every call, so the mission objects a test holds are
        // the ones the game was given and can be compared by reference.
        MainScene.MissionsSource = () => missions;
        GameSetup.Register(_host, new GameLaunch());
        var save = MissionSaveDataManager.SaveData;
        // An unplayed mission 1 is what makes a new player: it brings up the tutorial and keeps
        // the camera controller off. Progress goes straight into the live save object, before
        // OpenMap builds the map from it.
        save.GetMissionData(missions[0], 0).missionPlayed = firstPlayed;
        foreach (var (number, count) in stars ?? new Dictionary<int, int>())
        {
            // Mission numbers start at 1 and the list at 0, so an entry [3] = 1 gives missions[2]
            // one star.
            save.GetMissionData(missions[number - 1], 0).starsEarned = count;
        }

        // The resume index counts from 0, unlike the star keys above: 2 stands for mission 3.
        save.lastMissionPlayedIndex = resume;
        _host.Step(0.5f);
    }

    private static MissionsUIManager Manager => MissionsUIManager.Instance!;

    private static MissionsMenuCameraController Camera => MissionsMenuCameraController.Instance!;

    /// <summary>
    /// Works only once the map has been opened, as the slot list is empty before that. Single
    /// throws when no slot or more than one carries the number, so every lookup also checks that
    /// the slot exists once.
    /// </summary>
    private static MissionSlotAttributes Slot(int number) => MissionSlotAttributes.slots.Single(s => s.mission!.missionNumber == number);

    /// <summary>
    /// Goes to the manager directly, without the menu button. The 1.2 seconds let the opening
    /// finish before a test reads positions or sends input; closing is given the same time.
    /// </summary>
    private void OpenMap()
    {
        Manager.OpenMissionsUI();
        _host.Step(1.2f);
    }

    /// <summary>
    /// The road runs along z. Read this afresh after every opening, because the road is moved to
    /// bring the stop to resume to the camera's start.
    /// </summary>
    private static float Z(int number) => Slot(number).transform.position.z;

    [Fact]
    public void A_new_player_starts_at_mission_one_where_only_mission_one_opens_and_the_tutorial_shows()
    {
        Boot(SixMissions(), firstPlayed: false);
        OpenMap();

        Assert.Same(Slot(1).transform, Camera.InitialStop);
        Assert.True(Slot(1).selectedMission!.activeSelf);
        Assert.False(Slot(2).selectedMission!.activeSelf);
        // The controller is off while mission 1 is unplayed; the drag test, which boots with
        // mission 1 played, expects it on.
        Assert.False(Camera.enabled);
        Assert.True(Manager.mission1Tutorial!.activeSelf);

        var popup = MissionPopupUI.Instance!;
        // Mission 1 has no star yet, so mission 2 must be refused. The same call for mission 1
        // then opens the popup, which shows that the refusal depends on the mission and not on the
        // popup's state.
        popup.ShowMission(Slot(2).mission!);
        Assert.False(popup.IsOpen);
        popup.ShowMission(Slot(1).mission!);
        Assert.True(popup.IsOpen);
        Assert.True(popup.goButton!.activeSelf);
        // The host collects exceptions in this list, so without this check an error inside a frame
        // could go unnoticed.
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void The_map_is_made_by_its_first_opening_and_its_click_paths_resolve_then()
    {
        Boot(SixMissions());
        // Neither the HUD nor a slot exists before the first opening, so click paths into the map
        // can resolve only after the menu button has been clicked.
        Assert.Null(GameObject.Find("MissionsMapHud"));
        Assert.Empty(MissionSlotAttributes.slots);

        Assert.True(EventSystem.Click("Shop/MenuCanvas/MissionsButton"));
        _host.Step(1.2f);

        Assert.Equal(6, MissionSlotAttributes.slots.Count);
        // The map is made at run time and must end up in the main scene, not in whichever other
        // scene happens to be loaded.
        Assert.Same(SceneManager.GetSceneByBuildIndex(MainScene.BuildIndex), GameObject.Find("MissionsMap")!.scene);
        // Click takes a path of object names and its result is asserted, so renaming an object on
        // the path fails here.
        Assert.True(EventSystem.Click("MissionsMapLabels/Slot1"));
        _host.Step(0.2f);
        Assert.True(MissionPopupUI.Instance!.IsOpen);
        Assert.True(EventSystem.Click("MissionPopupCanvas/Popup/Box/CloseButton"));
        _host.Step(0.2f);
        Assert.True(EventSystem.Click("MissionsMapHud/BackButton"));
        _host.Step(1.2f);
        Assert.False(Manager.MapShown);
        Assert.Empty(_host.Exceptions);
    }

    /// <summary>
    /// The first three columns add up against the threshold of 4: 1+1+1 = 3 and 1+0+0 = 1 keep the
    /// barrier, while 2+1+1 = 4 and 3+3+0 = 6 lift it. Mission 3's own star decides separately
    /// whether mission 4 can be played.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool, bool, bool, bool> ChapterCases => new()
    {
        // stars of missions 1, 2, 3 | barrier | mission 4 locked, smoke | mission 5 locked, smoke
        { 1, 1, 1, true, false, false, true, true },   // 3 stars of 4, mission 3 has one: 4 plays, 5 on is behind smoke
        { 1, 0, 0, true, true, true, true, true },     // 1 star and mission 3 unplayed: 4 smokes too
        { 2, 1, 1, false, false, false, true, false }, // threshold met: no barrier, 5 waits for 4's star
        { 3, 3, 0, false, true, false, true, false },  // met, but mission 3 has no star: 4 is locked the plain way
    };

    [Theory]
    [MemberData(nameof(ChapterCases))]
    public void Chapter_locks_follow_the_total_stars(int s1, int s2, int s3, bool barrier, bool locked4, bool smoke4, bool locked5, bool smoke5)
    {
        Boot(SixMissions(), new Dictionary<int, int> { [1] = s1, [2] = s2, [3] = s3 });
        OpenMap();

        var four = Slot(4);
        // A slot without a barrier and one whose barrier is inactive both count as no barrier,
        // because the pattern gives false for null.
        Assert.Equal(barrier, four.Barrier is { } b && b.gameObject.activeSelf);
        Assert.Equal(locked4, four.ShownLocked);
        Assert.Equal(smoke4, four.smoke!.activeSelf);
        Assert.Equal(locked5, Slot(5).ShownLocked);
        Assert.Equal(smoke5, Slot(5).smoke!.activeSelf);
        Assert.Equal(smoke5, Slot(6).smoke!.activeSelf);
        // What can be started must agree with the lock on show. Mission 5 cannot start in any row,
        // since no row gives mission 4 a star.
        Assert.Equal(!locked4, MissionPopupUI.CanStart(four.mission!));
        Assert.False(MissionPopupUI.CanStart(Slot(5).mission!));
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void Reaching_the_threshold_takes_the_barrier_and_smoke_away_on_the_next_refresh()
    {
        // Three stars are one short of the threshold, and mission 3 has one of them, so mission 4
        // can be played while the barrier still stands.
        Boot(SixMissions(), new Dictionary<int, int> { [1] = 1, [2] = 1, [3] = 1 });
        OpenMap();
        Assert.True(Slot(4).Barrier!.gameObject.activeSelf);
        Assert.True(Slot(5).smoke!.activeSelf);

        // This one star does two jobs: it brings the total to 4, which lifts barrier and smoke,
        // and it is the star on mission 4 that mission 5 waits for. RefreshAfterRun then brings
        // the slots in line with the save.
        MissionSaveDataManager.SaveData.GetMissionData(Slot(4).mission!, 0).starsEarned = 1;
        MissionsGeneratorManager.RefreshAfterRun();

        Assert.False(Slot(4).Barrier!.gameObject.activeSelf);
        Assert.False(Slot(5).smoke!.activeSelf);
        Assert.False(Slot(5).ShownLocked);
        Assert.True(MissionPopupUI.CanStart(Slot(5).mission!));
    }

    /// <summary>
    /// The expected index counts from 0, so 3 is mission 4. The last two rows pull beyond the ends
    /// of the road: three screen widths onwards must stop at index 5, and a pull backwards from the
    /// first stop must stay at 0.
    /// </summary>
    public static TheoryData<float, int> DragCases => new()
    {
        // pointer travel as a share of the screen width (leftwards moves on along the road) → stop settled on
        { -0.2f, 1 },
        { -0.5f, 2 },
        { -0.8f, 3 },
        { -3f, 5 },
        { 0.6f, 0 },
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void A_drag_settles_on_the_nearest_stop_and_never_leaves_the_road(float travel, int expectedIndex)
    {
        Boot(SixMissions(threshold: 0));
        OpenMap();
        Assert.True(Camera.enabled);
        var width = Screen.width;
        // The press starts near the edge that the drag moves away from. From 0.9 of the width, a
        // travel of -0.5 ends at 0.4, still on the screen, while -3 ends at -2.1, far outside it,
        // and the camera must hold to the road there too.
        var start = new Vector2(width * (travel < 0 ? 0.9f : 0.1f), Screen.height * 0.5f);
        _input.PointerAt = start;
        _input.Pointer = true;
        // One frame with the pointer down and still fixes the start of the drag; holding already
        // counts as dragging before the pointer has moved.
        _host.StepFrames(1);
        Assert.True(Camera.IsDragging);
        for (var i = 1; i <= 20; i++)
        {
            // The travel is spread over 20 frames, so -0.5 moves 2.5% of the width per frame. The
            // range is checked in every one of them, which catches a camera that overshoots during
            // the drag and is only pulled back on release.
            _input.PointerAt = start + new Vector2(travel * width * i / 20f, 0f);
            _host.StepFrames(1);
            Assert.InRange(Camera.posZ, Z(1) - 0.001f, Z(6) + 0.001f);
        }

        _input.Pointer = false;
        _host.Step(1.5f);

        var nearest = Camera.stops[expectedIndex];
        Assert.Equal(expectedIndex, Camera.HighlightedIndex);
        Assert.Equal(nearest.position.z, Camera.posZ, 2);
        Assert.True(nearest.GetComponent<MissionSlotAttributes>()!.stopAnimator!.Active);
        Assert.Equal(nearest.position.z, Camera.Holder!.position.z, 1);
        // Letting go at the end of a drag must not be taken for a tap on the stop beneath the
        // pointer.
        Assert.False(MissionPopupUI.Instance!.IsOpen);
    }

    /// <summary>
    /// 3.25 is halfway between the stops at 0 and 6.5. At 3.26 the second stop is 3.24 away and the
    /// first 3.26, so the choice changes. Positions beyond either end give the end stop.
    /// </summary>
    public static TheoryData<float[], float, int> NearestCases => new()
    {
        { [0f, 6.5f, 13f], 3.25f, 0 }, // a tie goes to the earlier stop
        { [0f, 6.5f, 13f], 3.26f, 1 },
        { [0f, 6.5f, 13f], -40f, 0 },
        { [0f, 6.5f, 13f], 40f, 2 },
        { [-13f, -6.5f, 0f, 6.5f], -6.4f, 1 },
    };

    [Theory]
    [MemberData(nameof(NearestCases))]
    public void The_nearest_stop_is_the_closest_along_the_road_and_the_earlier_on_a_tie(float[] zs, float z, int expected)
    {
        var stops = zs.Select(v => new GameObject("Stop").transform).ToList();
        for (var i = 0; i < zs.Length; i++)
        {
            // The x values switch between 0 and 4 to prove that only z counts. Measured in the
            // plane from x = 0, z = 3.26 would be 3.26 from the first stop but about 5.1 from the
            // second, and index 0 would wrongly win.
            stops[i].position = new Vector3(i % 2 * 4f, 0f, zs[i]);
        }

        Assert.Equal(expected, MissionsMenuCameraController.ClosestIndex(stops, z));
    }

    /// <summary>
    /// The limit between a tap and a hold lies somewhere between these two durations; the rows do
    /// not fix its exact value.
    /// </summary>
    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(0.3f, false)]
    public void A_short_press_on_a_stop_glides_there_and_opens_its_popup_and_a_long_one_does_not(float seconds, bool opens)
    {
        Boot(SixMissions(threshold: 0), new Dictionary<int, int> { [1] = 3, [2] = 2 });
        OpenMap();
        var three = Slot(3);
        var cam = Camera.cam!;
        // Aims half a unit above the stop's origin and turns that point into screen pixels. The
        // range check that follows fails early if the stop is off the screen, where a press would
        // prove nothing.
        var point = cam.WorldToScreenPoint(three.transform.position + new Vector3(0f, 0.5f, 0f));
        Assert.InRange(point.x, 0f, Screen.width);
        _input.PointerAt = new Vector2(point.x, point.y);
        _input.Pointer = true;
        _host.Step(seconds);
        _input.Pointer = false;
        _host.StepFrames(1);
        // Just after the release the tap may still be waiting for the glide or the popup may
        // already be open, so either one counts. After a long press neither may be true.
        Assert.Equal(opens, Camera.TapPending || MissionPopupUI.Instance!.IsOpen);
        _host.Step(1.5f);

        var popup = MissionPopupUI.Instance!;
        Assert.Equal(opens, popup.IsOpen);
        if (opens)
        {
            Assert.Same(three.mission, popup.mission);
            Assert.Equal(Z(3), Camera.posZ, 2);
        }
    }

    /// <summary>
    /// An ordinary index opens at the mission one number higher. AllPlayedIndex is a special value
    /// for which the map opens at the last mission.
    /// </summary>
    public static TheoryData<int, int> ReturnCases => new()
    {
        // saved resume index after a run → mission the map opens at
        { 2, 3 },
        { 0, 1 },
        { 5, 6 },
        { SaveData.AllPlayedIndex, 6 },
    };

    [Theory]
    [MemberData(nameof(ReturnCases))]
    public void After_a_run_the_map_opens_at_the_stop_of_the_saved_resume_index(int resume, int expected)
    {
        Boot(SixMissions(threshold: 0), new Dictionary<int, int> { [1] = 1, [2] = 1, [3] = 1, [4] = 1, [5] = 1 });
        // The map is opened and closed once so that it already exists when the run's result comes
        // in. The second opening must then follow the new index and not keep the first position.
        OpenMap();
        Manager.CloseMissionsUI();
        _host.Step(1.2f);

        MissionSaveDataManager.SaveData.lastMissionPlayedIndex = resume;
        MissionsGeneratorManager.RefreshAfterRun();
        OpenMap();

        var slot = Slot(expected);
        Assert.Same(slot.transform, Camera.InitialStop);
        // The road moved so the stop to resume stands where the camera starts.
        Assert.Equal(-MissionsGeneratorManager.Instance!.firstMissionSlotPosition.z, slot.transform.position.z, 3);
        Assert.Equal(slot.transform.position.z, Camera.posZ, 2);
        Assert.Equal(slot.transform.position.z, Camera.Holder!.position.z, 2);
        Assert.True(slot.stopAnimator!.Active);
        // Exactly one active stop means that the highlight from the first opening has been taken
        // off again.
        Assert.Equal(1, MissionSlotAttributes.slots.Count(s => s.stopAnimator!.Active));
        // Mission 3 has scene index 3 and gives environment 1; the other missions give 0. Only the
        // row that resumes at mission 3 would therefore notice an environment that never changes.
        Assert.Equal(slot.mission!.sceneIndex - 2, Camera.environmentChanger!.currentIndex);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void A_slot_handed_back_to_the_pool_leaves_the_road_and_comes_back_as_the_same_object_in_order()
    {
        Boot(SixMissions(threshold: 0));
        OpenMap();
        var generator = MissionsGeneratorManager.Instance!;
        var two = Slot(2);
        // Taken before the removal, so the comparison after Create shows that the slot is neither
        // missing from the list nor entered twice.
        var count = MissionSlotAttributes.slots.Count;

        PoolManager.Remove(two);
        Assert.DoesNotContain(Camera.stops, s => ReferenceEquals(s, two.transform));
        Assert.Equal(5, Camera.stops.Count);

        // The slot comes back at its old position, between missions 1 and 3, so it has to be put
        // into the stops by z at index 1. Adding it at the end would break the order that stepping
        // and snapping rely on.
        var again = PoolManager.Create<MissionSlotAttributes>(generator.missionSlotTemplate!.gameObject, two.transform.position, Quaternion.identity, generator.missionSlotsHolder);
        Assert.Same(two, again);
        Assert.Equal(count, MissionSlotAttributes.slots.Count);
        Assert.Equal(6, Camera.stops.Count);
        Assert.Equal(Camera.stops.OrderBy(s => s.position.z), Camera.stops);
        Assert.Same(two.transform, Camera.stops[1]);
    }

    [Fact]
    public void Arrows_and_the_wheel_step_a_stop_Enter_opens_it_and_Escape_closes_the_popup_then_the_map()
    {
        // The stars on missions 1 and 2 open the way to mission 3, which Enter has to open further
        // down.
        Boot(SixMissions(threshold: 0), new Dictionary<int, int> { [1] = 1, [2] = 1 });
        OpenMap();
        // The axis is held for a single frame and then let go, which must move exactly one stop,
        // from index 0 to 1. The wait gives the camera time to arrive before the next input.
        _input.Axis = 1f;
        _host.StepFrames(1);
        _input.Axis = 0f;
        _host.Step(0.6f);
        Assert.Equal(1, Camera.HighlightedIndex);

        // A negative wheel value moves onwards along the road, here from index 1 to 2.
        _input.Scroll = new Vector2(0f, -1f);
        _host.StepFrames(1);
        _input.Scroll = Vector2.zero;
        _host.Step(0.6f);
        Assert.Equal(2, Camera.HighlightedIndex);

        _input.Tap(_host, "Submit");
        _host.Step(0.5f);
        var popup = MissionPopupUI.Instance!;
        Assert.True(popup.IsOpen);
        Assert.Same(Slot(3).mission, popup.mission);

        // The first Cancel may close only the popup. MapShown is checked before the second one,
        // because a single press that closed both would otherwise pass.
        _input.Tap(_host, "Cancel");
        Assert.False(popup.IsOpen);
        Assert.True(Manager.MapShown);
        _input.Tap(_host, "Cancel");
        _host.Step(1.2f);
        Assert.False(Manager.MapShown);
        Assert.True(Manager.shopMenu!.activeSelf);
        Assert.False(Camera.gameObject.activeSelf);
        Assert.Empty(_host.Exceptions);
    }

    public static TheoryData<bool, string, bool, bool> RewardCases => new()
    {
        // rewarded already | coins text | car row | character row
        { false, "120 coins", true, true },
        { true, "60 coins", false, false },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void A_replay_of_a_rewarded_mission_shows_half_its_coins_and_no_unlocks(bool rewarded, string coins, bool car, bool character)
    {
        var missions = SixMissions(threshold: 0);
        // Both unlocks are set in both rows, so when their reward rows are hidden the cause can
        // only be that the mission was rewarded before.
        missions[0].unlockCarByName = "Drifter";
        missions[0].unlockCharacterByIndex = 1;
        missions[0].coinsReward = rewarded ? 121 : 120; // an odd reward halves downwards
        Boot(missions);
        MissionSaveDataManager.SaveData.GetMissionData(missions[0], 0).missionRewarded = rewarded;
        OpenMap();

        var popup = MissionPopupUI.Instance!;
        popup.ShowMission(missions[0]);
        // The popup's rewards are found by position: 0 is coins, 1 the car and 2 the character.
        // Changing their order in the popup breaks these checks.
        Assert.Equal(coins, popup.rewardTexts[0].text);
        Assert.Equal(car, popup.rewards[1].activeSelf);
        Assert.Equal(character, popup.rewards[2].activeSelf);
        Assert.Single(popup.stars, s => s.gameObject.activeSelf);
    }

    [Fact]
    public void Start_in_the_popup_leaves_the_map_and_launches_the_mission_on_its_map()
    {
        Boot(SixMissions(threshold: 0), firstPlayed: false);
        OpenMap();
        var popup = MissionPopupUI.Instance!;
        popup.ShowMission(Slot(1).mission!);
        EventSystem.Click(popup.goButton);
        // Four seconds cover leaving the map, loading the mission's scene and starting the game.
        _host.Step(4f);

        Assert.False(Manager.MapShown);
        Assert.False(Manager.mission1Tutorial!.activeSelf);
        Assert.Same(Slot(1).mission, MissionTracker.GetCurrentMission());
        // Boot saved mission 1 as unplayed, so this can be true only through the launch. The
        // active scene checked next is mission 1's scene index, 2.
        Assert.True(Slot(1).mission!.GetMissionData().missionPlayed);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        Assert.True(VtrGameController.instance!.gameStarted);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void The_tutorial_leads_a_new_player_to_mission_one_with_Enter_and_finishes_at_START()
    {
        Boot(SixMissions(), firstPlayed: false);
        var finished = 0;
        // The delegate is kept in a variable so that the finally block removes the very one that
        // was added. The event is static, and a leftover handler would stay attached after this
        // test.
        Action count = () => finished++;
        TutorialManager.OnTutorialFinished += count;
        try
        {
            OpenMap();
            var overlay = Manager.mission1Tutorial!.GetComponent<Mission1TutorialOverlay>()!;
            Assert.True(overlay.intro!.activeSelf);

            _input.Tap(_host, "Submit"); // NEXT
            Assert.False(overlay.intro.activeSelf);
            Assert.True(overlay.pickHint!.activeSelf);
            Assert.Same(Slot(1).transform, overlay.pointerFollow!.anchor);

            _input.Tap(_host, "Submit"); // the ring on mission 1
            var popup = MissionPopupUI.Instance!;
            Assert.True(popup.IsOpen);
            Assert.Same(Slot(1).mission, popup.mission);
            _host.Step(0.5f);
            Assert.True(overlay.startHint!.activeSelf);

            // Leaving the popup points at mission 1 again.
            _input.Tap(_host, "Cancel");
            Assert.False(popup.IsOpen);
            Assert.True(Manager.MapShown);
            Assert.True(overlay.pickHint.activeSelf);
            Assert.False(overlay.startHint.activeSelf);

            // Opens the popup a second time. The count must still be 0 after that, since going
            // back and forth does not finish the tutorial; only START does.
            _input.Tap(_host, "Submit");
            _host.Step(0.5f);
            Assert.Equal(0, finished);
            _input.Tap(_host, "Submit"); // START
            Assert.Equal(1, finished);
            Assert.False(Manager.mission1Tutorial.activeSelf);
            _host.Step(4f);
            Assert.Same(Slot(1).mission, MissionTracker.GetCurrentMission());
            // The first play is marked played by the analytics tracker, which reports it as no rematch.
            Assert.True(Slot(1).mission!.GetMissionData().missionPlayed);
            Assert.DoesNotContain("Mission_1_Rematch", Brakkon.Game.Platform.AnalyticsService.Current.ProgressionNames);
            Assert.Empty(_host.Exceptions);
        }
        finally
        {
            TutorialManager.OnTutorialFinished -= count;
        }
    }

    [Fact]
    public void A_click_on_mission_ones_stop_during_the_tutorial_moves_it_on_as_the_ring_would()
    {
        Boot(SixMissions(), firstPlayed: false);
        OpenMap();
        var overlay = Manager.mission1Tutorial!.GetComponent<Mission1TutorialOverlay>()!;
        _input.Tap(_host, "Submit"); // NEXT
        Assert.True(overlay.pickHint!.activeSelf);

        // Invoking the stop's own button goes past the ring, so the overlay has to move on because
        // the popup opened and not because its pointer was pressed.
        Slot(1).clickButton!.onClick.Invoke(); // the stop itself, not the ring
        _host.Step(0.5f);
        Assert.True(MissionPopupUI.Instance!.IsOpen);
        Assert.False(overlay.missionPointer!.gameObject.activeSelf); // the ring no longer sits over the popup
        Assert.False(overlay.pickHint.activeSelf);
        Assert.True(overlay.startHint!.activeSelf);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void The_command_lines_missions_map_start_opens_the_map_once_and_BACK_brings_the_menu()
    {
        var missions = SixMissions();
        MainScene.MissionsSource = () => missions;
        // Boot is not used here because it registers a default GameLaunch; the start mode alone
        // has to open the map, with no call to OpenMap.
        GameSetup.Register(_host, new GameLaunch { StartMode = "missionsmap" });
        _host.Step(1.5f);
        Assert.True(Manager.MapShown);
        Assert.False(Manager.shopMenu!.activeSelf);
        Assert.True(Camera.cam!.isActiveAndEnabled);

        // The run flow does not bring the menu back over the open map.
        _host.Step(1f);
        Assert.False(Manager.shopMenu.activeSelf);
        Assert.True(EventSystem.Click("MissionsMapHud/BackButton"));
        _host.Step(1.2f);
        Assert.False(Manager.MapShown);
        Assert.True(Manager.shopMenu.activeSelf);
        Assert.True(Manager.menuCamera!.isActiveAndEnabled);
        Assert.Empty(_host.Exceptions);
    }

    /// <summary>
    /// Copies its fields into the input frame at every poll, so whatever a test sets stays in force
    /// until the test changes it.
    /// </summary>
    private sealed class MapInput : IInputSource
    {
        public bool Pointer;
        public Vector2 PointerAt;
        public float Axis;
        public Vector2 Scroll;
        private readonly HashSet<string> _buttons = new();

        public void Poll(InputFrame frame)
        {
            frame.SetPointer(PointerAt);
            frame.SetPointerButton(0, Pointer);
            if (Axis != 0f)
            {
                frame.SetAxis("Horizontal", Axis);
            }

            frame.Scroll = Scroll;
            foreach (var b in _buttons)
            {
                frame.HoldButton(b);
            }
        }

        /// <summary>
        /// Holds the button for one frame and then runs one frame without it. The second frame
        /// matters: without the release, two taps in a row would look like one long press.
        /// </summary>
        public void Tap(GameHost host, string button)
        {
            _buttons.Add(button);
            host.StepFrames(1);
            _buttons.Remove(button);
            host.StepFrames(1);
        }
    }
}
