/*
 * Flattens the current state of play into a string-keyed dictionary for a run report. Fill is the
 * main entry: it reads the live controller, static counters, stored preferences and service
 * singletons, then passes the same dictionary to FillAds, FillMission, GiftsFactory.FillReport and
 * FillSingleGoalMissions, which add their own keys. Nothing is cached here, so every call takes a
 * fresh snapshot. A missing controller gives "idle", zeros or false. A few keys are written only
 * under a condition, so a reader has to accept their absence.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game;

/// <summary>The run controller's state as the run report names it.</summary>
public static class RunReportFields
{
    /// <summary>
    /// The order of the tests is the priority of the states. A started run with isGameOver false,
    /// startDelay 1.5 and isPaused true reports "startDelay"; once isGameOver is set, that wins
    /// over the delay and the pause.
    /// </summary>
    public static string State(VtrGameController? c)
    {
        if (!c || !c!.gameStarted)
        {
            return "idle";
        }

        if (c.isGameOver)
        {
            return "gameOver";
        }

        if (c.startDelay > 0f)
        {
            return "startDelay";
        }

        return c.isPaused ? "paused" : "running";
    }

    /// <summary>
    /// Keys are set through the indexer, so filling the same dictionary twice overwrites instead of
    /// throwing. The conditional keys (invulnerable and the car cover figures) are not removed by a
    /// later call that skips them.
    /// </summary>
    public static void Fill(Dictionary<string, object?> fields)
    {
        var c = VtrGameController.instance;
        fields["state"] = State(c);
        fields["score"] = EngineObject.IsAlive(c) ? c.score : 0;
        // Takes the larger of the controller's figure and the stored one: 1200 in the controller
        // and 900 in the store gives 1200, and without a controller the stored figure stands
        // alone.
        fields["highScore"] = Math.Max(EngineObject.IsAlive(c) ? c.highScore : 0, SecurePrefs.GetInt(StoredKeys.HighScore, 0));
        fields["money"] = SecurePrefs.GetInt(StoredKeys.Money, 0);
        fields["moneyClaimed"] = ClaimMoneyManager.LastClaimed;
        fields["unclaimedMoney"] = ClaimMoneyManager.Unclaimed;
        fields["copsDestroyed"] = VtrCar.CopsDestroyed;
        // Counted once and used twice, so both cop figures below describe the same moment.
        var alive = CountAliveCops();
        fields["copsAlive"] = alive;
        fields["copsSpawned"] = VtrSpawnAroundObject.CopsSpawned;
        // The recorded peak can be behind the count just taken: a peak of 4 with 5 alive reports
        // 5, which keeps copsAliveMax from falling below copsAlive.
        fields["copsAliveMax"] = Math.Max(VtrSpawnAroundObject.CopsAliveMax, alive);
        fields["onFoot"] = EngineObject.IsAlive(c) && c.IsPlayerOnFoot;
        fields["gameOver"] = EngineObject.IsAlive(c) && c.isGameOver;
        // Cars of the shop's catalogue the store holds as unlocked (the designer's lock where nothing is stored).
        fields["carsUnlocked"] = EngineObject.IsAlive(c) && EngineObject.IsAlive(c.shopMenu) ? c.shopMenu.UnlockedCount : 0;
        var tally = VtrGameController.RunTally.Current;
        fields["runsEnded"] = tally.runsEnded;
        fields["moneyAtRunStart"] = tally.moneyAtRunStart.ToArray();
        FillAds(fields);
        FillMission(fields);
        GiftsFactory.FillReport(fields);
        FillSingleGoalMissions(fields);
        fields["analyticsEvents"] = Platform.AnalyticsService.Current.ProgressionNames.ToArray();
        if (GameSetup.Launch.Invulnerable)
        {
            fields["invulnerable"] = true;
        }
        fields["storeWriteErrors"] = Preferences.WriteErrors;
        // A write the encrypted store refused never reached the file either.
        fields["storeSaved"] = Preferences.IsSaved && !SecurePrefs.WritesRefused;
        var covers = EngineObject.IsAlive(c) ? c.GetComponent<SeeThroughCovers>() : null;
        // Without a sampled frame the cover keys are left out, so a reader can tell "not measured"
        // from a measured zero.
        if (EngineObject.IsAlive(covers) && covers.sampledFrames > 0)
        {
            fields["carCoveredSamples"] = covers.sampledFrames;
            fields["carCoveredHalfFrames"] = covers.coveredHalfFrames;
            fields["carCoveredOver10Frames"] = covers.coveredOver10Frames;
            // A share of 0.1234 is reported as 12.3 percent.
            fields["carCoveredMaxPct"] = MathF.Round(covers.coveredMaxShare * 100f, 1);
            fields["carHiddenOver10Frames"] = covers.hiddenOver10Frames;
            fields["carHiddenMaxPct"] = MathF.Round(covers.hiddenMaxShare * 100f, 1);
        }
    }

    /// <summary>What the ads showed and paid; every reward type is listed, granted or not.</summary>
    private static void FillAds(Dictionary<string, object?> fields)
    {
        var ads = Platform.AdStats.Current;
        fields["adsInterstitialsShown"] = ads.InterstitialsShown;
        fields["adsRewardedShown"] = ads.RewardedShown;
        fields["adsRewardsGranted"] = ads.RewardsGranted;
        // Ordinal sorting fixes the order of the reward names whatever the culture or the enum's
        // declaration order, so two reports compare line by line.
        var byType = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var type in Enum.GetValues<AdsManager.RewardType>())
        {
            if (type != AdsManager.RewardType.None)
            {
                // A type with no entry in RewardsByType gets the default count of 0.
                byType[type.ToString()] = ads.RewardsByType.GetValueOrDefault(type.ToString());
            }
        }

        fields["adsRewardsByType"] = byType;
    }

    /// <summary>The active classic and seasonal missions: ID, number shown, type, progress and target.</summary>
    private static void FillSingleGoalMissions(Dictionary<string, object?> fields)
    {
        fields["classicMission"] = MissionsManager.Instance is { } c ? SingleGoal(c, c.IsMissionInProgress) : null;
        fields["seasonalMission"] = RamadanMissionsManager.Instance is { } s ? SingleGoal(s, s.IsRamadanMissionInProgress) : null;
    }

    /// <summary>
    /// Generic because the two managers use different enums for the mission type. The caller passes
    /// inProgress since each manager exposes that flag under its own property name.
    /// </summary>
    private static Dictionary<string, object?> SingleGoal<TType>(SingleGoalMissions<TType> m, bool inProgress) where TType : struct, Enum
    {
        var item = m.CurrentActiveMissionItem;
        return new Dictionary<string, object?>
        {
            ["id"] = item.ID,
            ["number"] = m.CurrentNumber,
            ["type"] = item.Type.ToString(),
            ["progress"] = item.ProgressCounter,
            ["target"] = item.Target,
            ["inProgress"] = inProgress,
            ["completedInSession"] = m.CompletedInSession,
        };
    }

    /// <summary>
    /// Tagged objects without a VtrCar, and cars whose health has reached zero, are not counted, so
    /// a wreck still in the scene does not raise the figure.
    /// </summary>
    private static int CountAliveCops()
    {
        var n = 0;
        foreach (var go in GameObject.FindGameObjectsWithTag("Cop"))
        {
            var car = go.GetComponent<VtrCar>();
            if (car is not null && car.health > 0f)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// The designer mission being played, or the last one played: its number, each objective's progress and target,
    /// and the stars its saved record holds. Null and empty without a mission.
    /// </summary>
    public static void FillMission(Dictionary<string, object?> fields)
    {
        // The mission in play comes first; the last one played is the fallback, so a report filled
        // after the mission ends still describes it.
        var mission = MissionSystemV2.MissionTracker.GetCurrentMission() ?? MissionSystemV2.MissionTracker.LastMissionPlayed;
        fields["mission"] = mission?.missionNumber;
        var objectives = new List<Dictionary<string, object?>>();
        foreach (var o in mission?.missionObjectives ?? [])
        {
            // Null slots are skipped, so an entry's position in the report can differ from its
            // index in missionObjectives.
            if (o is null)
            {
                continue;
            }

            objectives.Add(new Dictionary<string, object?>
            {
                ["type"] = o.missionType.ToString(),
                ["progress"] = o.progress,
                ["target"] = o.target,
                ["completed"] = o.lastCompletedState,
            });
        }

        fields["missionObjectives"] = objectives;
        fields["missionStars"] = mission is null ? 0 : mission.GetMissionData().starsEarned;
    }
}
