/*
 * Runs missions inside the booted game and checks the scene, panel, spawner, items and rewards
 * that follow from them. A test usually fills _missions, calls Boot to register the game and step
 * it once, and then either goes through MissionManager with Launch or calls MissionTracker.Start
 * directly when only the tracker's listeners matter. The asserts read static singletons such as
 * VtrGameController.instance, so tests that use them call Boot first. The static MissionsSource
 * set in the constructor is cleared again on disposal.
 */
using Brakkon.Engine;
using MissionSystemV2;
using Vantor;

namespace Brakkon.Game.Tests.Missions;

/// <summary>A designer mission's run in the whole game: launch, objectives panel, objective items, spawner, end and reward.</summary>
[Collection("Statics")]
public sealed class MissionFlowTests : MissionFixture, IDisposable
{
    /// <summary>
    /// MissionsSource hands out this same list whenever it is called, so tests add their missions
    /// before Boot.
    /// </summary>
    private readonly List<Mission> _missions = [];

    public MissionFlowTests()
    {
        MainScene.MissionsSource = () => _missions;
    }

    private void Boot()
    {
        // Installed before the host takes its first step; the pickup test later reads its expected
        // objects back from this instance.
        MissionResources.Instance = MainScene.BuildMissionResources();
        GameSetup.Register(Host, new GameLaunch());
        Host.Step(0.5f);
    }

    private void Launch(Mission m)
    {
        MissionManager.Instance!.StartMission(m);
        // The limit of 600 frames turns a launch that never starts into a failed assert with a
        // message instead of an endless loop.
        for (var i = 0; i < 600 && !VtrGameController.instance!.gameStarted; i++)
        {
            Host.StepFrames(1);
        }

        Assert.True(VtrGameController.instance!.gameStarted, "the mission's run never started");
    }

    /// <summary>
    /// Inactive objects are included so that the rows can be read whether or not the panel is
    /// showing.
    /// </summary>
    private static MissionObjectiveViewer[] Rows() =>
        EngineObject.FindObjectOfType<MissionObjectivesManager>(includeInactive: true)!.objectiveViewers;

    [Fact]
    public void A_launch_loads_the_map_opens_the_tracked_run_and_starts_a_run_that_scores_nothing_per_second()
    {
        var m = MissionOf(1, Objective(MissionType.DestroyCops, 50));
        m.sceneIndex = 3;
        _missions.Add(m);
        Boot();
        var starts = new List<int>();
        // The handler records the active scene at the moment the tracker starts, so [3] proves
        // both that the map was already loaded by then and that the start was raised once.
        MissionTracker.OnMissionStart += s => starts.Add(SceneManager.GetActiveScene().buildIndex);

        Launch(m);

        Assert.Equal([3], starts);
        Assert.Equal(3, MissionManager.currentLoadedSceneIndex);
        Assert.Same(m, MissionTracker.GetCurrentMission());
        Assert.Equal(0, VtrGameController.instance!.scorePerSecond);
        Assert.Empty(Host.Exceptions);
    }

    [Fact]
    public void The_panel_shows_one_row_per_objective_and_follows_progress_and_completion()
    {
        var m = MissionOf(1, Objective(MissionType.DestroyCops, 2, text: "Wreck *P*/*T* cops"),
            Objective(MissionType.Survive, 500, text: "Survive *P*/*T* s"), Objective(MissionType.Gates, 90, text: "Gates *P*/*T*"));
        _missions.Add(m);
        Boot();
        Launch(m);
        Host.Step(1f);

        var rows = Rows();
        // The panel has five rows; three objectives switch on the first three and leave the last
        // two off.
        Assert.Equal([true, true, true, false, false], rows.Select(r => r.gameObject.activeSelf));
        // activeSelf is only the row's own flag, while activeInHierarchy also needs its parents to
        // be active, so this line checks the panel itself.
        Assert.True(rows[0].gameObject.activeInHierarchy, "the panel is hidden during the run");
        Assert.StartsWith("Wreck 0/2", rows[0].description!.text);

        // No step follows before the asserts, so the row has to update inside the Add call. With
        // target 2, the first report gives 1/2 and no star, and the second gives 2/2 and lights
        // it.
        MissionTracker.Add(MissionType.DestroyCops, 1);
        Assert.Equal("Wreck 1/2 cops", rows[0].description!.text);
        Assert.False(rows[0].starOn!.activeSelf);

        MissionTracker.Add(MissionType.DestroyCops, 1);
        Assert.Equal("Wreck 2/2 cops", rows[0].description!.text);
        Assert.True(rows[0].starOn!.activeSelf);
        Assert.False(rows[0].starOff!.activeSelf);
        Assert.False(rows[1].starOn!.activeSelf);
        Assert.Empty(Host.Exceptions);
    }

    [Fact]
    public void The_last_objective_finishes_the_run_and_its_row_still_lights_its_star()
    {
        var m = MissionOf(1, Objective(MissionType.DestroyCops, 1, text: "*P*/*T*"), Objective(MissionType.Survive, 1000, text: "*P*/*T*"));
        m.unlockCharacterByIndex = 3;
        _missions.Add(m);
        Boot();
        Launch(m);
        var controller = VtrGameController.instance!;
        MissionTracker.Add(MissionType.DestroyCops, 1);
        Assert.False(controller.isGameOver);

        // The first objective is already met, so jumping this one to its target completes the
        // mission. No frame runs before the next asserts, so the finish, the star and the game
        // over must all happen within this call.
        MissionTracker.Set(MissionType.Survive, 1000);

        Assert.False(MissionTracker.IsActive());
        Assert.Same(m, MissionTracker.LastMissionPlayed);
        Assert.True(Rows()[1].starOn!.activeSelf);
        Assert.True(controller.isGameOver);
        // One star for each of the two completed objectives.
        Assert.Equal(2, m.GetMissionData().starsEarned);
        // The unlock waits for the results screen's last claim step.
        Assert.Equal(0, SecurePrefs.GetInt(MissionRewardsManager.CharacterKey(3), 0));
        Host.Step(2f);
        // After a mission the missions results screen is shown and the ordinary game over canvas
        // stays hidden.
        Assert.True(controller.missionsUIManager!.ResultsShown);
        Assert.False(controller.gameOverCanvas!.gameObject.activeSelf);
        Assert.Empty(Host.Exceptions);
    }

    [Fact]
    public void An_endless_run_after_a_mission_left_unfinished_scores_again_and_counts_nothing_for_it()
    {
        // The second objective is met without any report, since 0 <= 0, while the first stops at 2
        // of 3. That makes exactly one star when the run is closed.
        var m = MissionOf(1, Objective(MissionType.Survive, 3), Objective(MissionType.DestroyCops, 0, MissionOperator.SMALLER_EQUALS));
        _missions.Add(m);
        Boot();
        var controller = VtrGameController.instance!;
        // Read before the launch, because a mission run sets the rate to 0; the endless run has to
        // bring this value back.
        var perSecond = controller.scorePerSecond;
        Launch(m);
        MissionTracker.Add(MissionType.Survive, 2);

        // The test never calls Finish: these two calls must close the tracked run, and they also
        // put the objective's progress back from 2 to 0.
        controller.ResetValues();
        controller.shopMenu!.BeginEndlessMode();

        Assert.False(MissionTracker.IsActive());
        Assert.Equal(1, m.GetMissionData().starsEarned); // only the objective met at progress 0
        Assert.Equal(0, m.missionObjectives[0].progress);
        Assert.Equal(perSecond, controller.scorePerSecond);
        // Five seconds is longer than the Survive target of 3, which gives any leftover tracking
        // time to end the run.
        Host.Step(5f);
        Assert.False(controller.isGameOver);
    }

    [Fact]
    public void The_objectives_panel_and_the_endless_listeners_follow_whether_the_run_is_a_tracked_mission()
    {
        var m = MissionOf(1, Objective(MissionType.Survive, 30));
        _missions.Add(m);
        Boot();
        var controller = VtrGameController.instance!;
        var endlessStarts = 0;
        // Held in a variable so that the finally block can remove the same delegate from the
        // static event, even when an assert throws.
        Action count = () => endlessStarts++;
        VtrGameController.EndlessStarted += count;
        try
        {
            Launch(m);
            Host.Step(1f);
            Assert.True(controller.missionsV2ObjectivesPanel!.activeInHierarchy);
            Assert.Equal(0, endlessStarts); // a designer mission is no endless run

            controller.ResetValues();
            controller.shopMenu!.BeginEndlessMode();
            Host.Step(1f);
            Assert.False(controller.missionsV2ObjectivesPanel.activeInHierarchy); // no leftover rows over an endless run
            Assert.Equal(1, endlessStarts);
        }
        finally
        {
            VtrGameController.EndlessStarted -= count;
        }
    }

    [Fact]
    public void A_second_start_without_a_finish_leaves_the_panel_alone()
    {
        var first = MissionOf(1, Objective(MissionType.DestroyCops, 5, text: "*P*"));
        var second = MissionOf(2, Objective(MissionType.DestroyCops, 5, text: "*P*"), Objective(MissionType.Survive, 5, text: "*P*"));
        _missions.Add(first);
        Boot();
        Launch(first);
        // Goes straight to the tracker while the first mission is still open. Had the panel
        // rebuilt itself, two rows would be active, because the second mission has two objectives.
        MissionTracker.Start(second);
        Assert.Equal([true, false, false, false, false], Rows().Select(r => r.gameObject.activeSelf));
        Assert.Same(first.missionObjectives[0], Rows()[0].currentObjective);
    }

    [Fact]
    public void Launching_another_mission_finishes_the_open_tracked_run_first()
    {
        var third = MissionOf(3, Objective(MissionType.DestroyCops, 5));
        var fourth = MissionOf(4, Objective(MissionType.DestroyCops, 5));
        _missions.AddRange([third, fourth]);
        Boot();
        // Opened before the handlers are attached, so its own start is not recorded and the list
        // begins with its finish.
        MissionTracker.Start(third);
        var order = new List<string>();
        MissionTracker.OnMissionFinished += f => order.Add("finish " + f.missionNumber);
        MissionTracker.OnMissionStart += s => order.Add("start " + s.missionNumber);

        Launch(fourth);

        Assert.Equal(["finish 3", "start 4"], order);
    }

    [Fact]
    public void The_mission_sets_the_spawner_periods_and_its_own_pickups()
    {
        var m = MissionOf(1, Objective(MissionType.DestroyCops, 5));
        m.copsSpawnInterval = 7f;
        m.pickupSpawnInterval = 3f;
        // These are indices into MissionResources.pickups, and their order is kept: [2, 0] must
        // give resources[2] and then resources[0].
        m.pickupsToOverride = [2, 0];
        _missions.Add(m);
        Boot();
        var spawner = VtrGameController.instance!.GetComponent<VtrSpawnAroundObject>()!;

        // There is no Launch here, so the spawner has to take its settings from the tracker's
        // start alone.
        MissionTracker.Start(m);

        var pickups = spawner.spawnGroups[VtrSpawnAroundObject.PickupGroup];
        var resources = MissionResources.Instance.pickups;
        Assert.Equal([resources[2], resources[0]], pickups.spawnObjects);
        // The running count must take the new period along with the rate, rather than keep a value
        // from the old one.
        Assert.Equal((3f, 3f), (pickups.spawnRate, pickups.spawnRateCount));
        Assert.Equal(7f, spawner.spawnGroups[VtrSpawnAroundObject.CopGroup].spawnRate);
        MissionTracker.Finish();
    }

    [Fact]
    public void One_placement_per_item_type_and_a_broken_item_is_replaced_on_the_next_spawn_point()
    {
        // Two objectives share DestroyShops, yet the type must be placed once, giving itemsCount
        // items and not double. Survive places none.
        var m = MissionOf(1, Objective(MissionType.DestroyShops, 3), Objective(MissionType.DestroyShops, 6), Objective(MissionType.Survive, 900));
        _missions.Add(m);
        Boot();
        Launch(m);
        Host.Step(1f);

        var generator = EngineObject.FindObjectOfType<MissionItemsGenerator>()!;
        Assert.Equal([MissionType.DestroyShops], generator.GeneratedTypes);
        var items = EngineObject.FindObjectsOfType<ObjectiveGeneratedItem>();
        Assert.Equal(generator.itemsCount, items.Length);
        var spawns = generator.shopSpawns.Select(t => t.position).ToList();
        // IndexOf gives -1 for an item that stands on no spawn point, and the distinct count shows
        // that no two items share one.
        var used = items.Select(i => spawns.IndexOf(i.transform.position)).ToList();
        Assert.DoesNotContain(-1, used);
        Assert.Equal(generator.itemsCount, used.Distinct().Count());

        // The points are used in turn: the replacement takes the point after the last one used.
        var last = used.Select(u => (u - used.Min() + spawns.Count) % spawns.Count).Max();
        // With 5 points and 1, 2, 3 in use, the lowest is 1 and the largest offset is 2, so the
        // next is (1 + 2 + 1) % 5 = 4. With 2, 3, 4 in use the sum is 5 and wraps to point 0.
        var expected = spawns[(used.Min() + last + 1) % spawns.Count];
        items[0].isDestroyed = true;
        Host.Step(0.6f);
        // Broken items are filtered out, so the count covers only those still standing plus the
        // replacement.
        var now = EngineObject.FindObjectsOfType<ObjectiveGeneratedItem>().Where(i => !i.isDestroyed).ToList();
        Assert.Equal(generator.itemsCount, now.Count);
        Assert.Contains(now, i => i.transform.position == expected);
    }

    [Fact]
    public void Restart_without_a_mission_played_logs_and_changes_nothing()
    {
        Boot();
        MissionManager.Instance!.RestartMission();
        Assert.Contains((LogLevel.Error, "Trying to restart a mission with no previous mission played!"), Logged);
        // Not busy means that the refused restart did not begin a scene load.
        Assert.False(SceneController.Instance!.IsBusy);
    }

    /// <summary>
    /// A null car and a character of -1 mean no unlock. The third row still counts as rewarded
    /// although nothing is stored, and the last has an unlock but no star, so its first Grant is
    /// refused.
    /// </summary>
    public static TheoryData<string?, int, bool, string?> Rewards => new()
    {
        // car, character, completes an objective, the stored unlock expected
        { "Bolt", -1, true, "Bolt(Clone)" },
        { null, 2, true, "CharacterUnlocked2" },
        { null, -1, true, null },
        { "Bolt", -1, false, null },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void The_unlock_reward_is_granted_once_and_only_with_a_star(string? car, int character, bool star, string? key)
    {
        var m = MissionOf(1, Objective(MissionType.DestroyCops, 1), Objective(MissionType.Survive, 10));
        m.unlockCarByName = car;
        m.unlockCharacterByIndex = character;
        MissionTracker.Start(m);
        if (star)
        {
            MissionTracker.Add(MissionType.DestroyCops, 1);
        }

        MissionTracker.Finish();
        Assert.Equal(star, MissionRewardsManager.Grant(MissionTracker.LastMissionPlayed));
        Assert.Equal(star, m.GetMissionData().missionRewarded);
        if (key is not null)
        {
            Assert.Equal(1, SecurePrefs.GetInt(key, 0));
            // Cleared by hand, so that a second write by the replay's Grant would show up as 1
            // below.
            SecurePrefs.SetInt(key, 0);
        }

        // A better replay grants nothing more.
        MissionTracker.Start(m);
        MissionTracker.Add(MissionType.DestroyCops, 1);
        MissionTracker.Add(MissionType.Survive, 10);
        // The replay completes both objectives. It is refused if the first run was already
        // rewarded, and granted if that run had no star, hence the negation.
        Assert.Equal(!star, MissionRewardsManager.Grant(MissionTracker.LastMissionPlayed));
        if (key is not null)
        {
            Assert.Equal(0, SecurePrefs.GetInt(key, 0));
        }
    }

    /// <summary>
    /// Naming IDisposable again on the class makes calls through the interface land here. The plain
    /// Dispose() call binds to the fixture's public method, so it runs the base teardown and does
    /// not recurse.
    /// </summary>
    void IDisposable.Dispose()
    {
        MainScene.MissionsSource = null;
        Dispose();
    }
}
