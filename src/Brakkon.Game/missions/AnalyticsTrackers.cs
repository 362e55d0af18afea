using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game.Platform;
using Vantor;

namespace MissionSystemV2;

/// <summary>
/// Reports designer missions to the analytics: a replay ("Mission_3_Rematch") when a mission starts that was played
/// before, and each star level the first time it is reached ("Mission_10_Boss_S2"). The records it keeps
/// (<see cref="MissionData.missionPlayed"/>, <see cref="MissionData.starsSentForMission"/>) are saved with the progress.
/// </summary>
public static class MissionAnalyticsTracker
{
    public static void Initialize()
    {
        // Subscribing twice would send every event twice: a second start first drops the first.
        Stop();
        MissionTracker.OnMissionStart += OnMissionStart;
        MissionTracker.OnMissionFinished += OnMissionFinished;
    }

    public static void Stop()
    {
        MissionTracker.OnMissionStart -= OnMissionStart;
        MissionTracker.OnMissionFinished -= OnMissionFinished;
    }

    /// <summary>"Mission_" + number, and "_Boss" for a boss mission (five objectives).</summary>
    public static string Prefix(Mission mission) =>
        string.Format(CultureInfo.InvariantCulture, "Mission_{0}{1}", mission.missionNumber, mission.IsBoss ? "_Boss" : "");

    private static void OnMissionStart(Mission mission)
    {
        var record = MissionSaveDataManager.SaveData.GetMissionData(mission, 0);
        if (record.missionPlayed)
        {
            AnalyticsService.Current.NewProgressionEvent(ProgressionStatus.Start, Prefix(mission) + "_Rematch");
        }

        record.missionPlayed = true;
    }

    /// <summary>Runs after the tracker has kept the run's stars: each new level is sent once, lowest first.</summary>
    private static void OnMissionFinished(Mission mission)
    {
        var record = MissionSaveDataManager.SaveData.GetMissionData(mission, 0);
        for (var k = record.starsSentForMission + 1; k <= record.starsEarned; k++)
        {
            AnalyticsService.Current.NewProgressionEvent(ProgressionStatus.Complete,
                Prefix(mission) + "_S" + k.ToString(CultureInfo.InvariantCulture));
        }

        record.starsSentForMission = Math.Max(record.starsSentForMission, record.starsEarned);
    }
}

/// <summary>Reports how long each endless run lasted, bucketed: Endless_0S, …, Endless_60S, Endless_2M … Endless_9M, Endless_10M+.</summary>
public static class EndlessAnalyticsTracker
{
    /// <summary>The bucket edges in seconds; a run above the last is "10M+".</summary>
    public static readonly int[] timeCategories = [0, 10, 30, 60, 120, 180, 240, 300, 360, 420, 480, 540, 600];

    /// <summary>Game time the current endless run started at (of the running host).</summary>
    public static float endlessStartTime
    {
        get => HostServices.Current.Get<StartTime>().value;
        set => HostServices.Current.Get<StartTime>().value = value;
    }

    public static void Initialize()
    {
        Stop();
        VtrGameController.EndlessStarted += OnEndlessStarted;
        VtrGameController.EndlessFinished += OnEndlessFinished;
    }

    public static void Stop()
    {
        VtrGameController.EndlessStarted -= OnEndlessStarted;
        VtrGameController.EndlessFinished -= OnEndlessFinished;
    }

    /// <summary>The event name of a run of <paramref name="seconds"/>.</summary>
    public static string CategoryName(float seconds)
    {
        var last = timeCategories[^1];
        if (seconds > last)
        {
            return "Endless_" + Label(last) + "+";
        }

        var entry = timeCategories[0];
        for (var i = 0; i < timeCategories.Length - 1; i++)
        {
            if (timeCategories[i] <= seconds)
            {
                entry = timeCategories[i];
            }
        }

        return "Endless_" + Label(entry);
    }

    /// <summary>Minutes ("2M") above a minute, seconds ("30S") up to it.</summary>
    public static string Label(float v) => v > 60f
        ? ((int)(v / 60f)).ToString(CultureInfo.InvariantCulture) + "M"
        : ((int)v).ToString(CultureInfo.InvariantCulture) + "S";

    private static void OnEndlessStarted() => endlessStartTime = Time.time;

    private static void OnEndlessFinished() =>
        AnalyticsService.Current.NewProgressionEvent(ProgressionStatus.Complete, CategoryName(Time.time - endlessStartTime));

    private sealed class StartTime
    {
        public float value;
    }
}

/// <summary>Starts both analytics trackers while it lives, and stops them when it goes.</summary>
public sealed class AnalyticsInitializer : Behaviour
{
    /// <summary>
    /// The initializer that started the trackers last: a reloaded menu scene makes its own before the old one goes,
    /// and the old one's end must not stop the trackers the new one started.
    /// </summary>
    private static AnalyticsInitializer? s_latest;

    protected override void Awake()
    {
        s_latest = this;
        MissionAnalyticsTracker.Initialize();
        EndlessAnalyticsTracker.Initialize();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_latest, this))
        {
            return;
        }

        s_latest = null;
        MissionAnalyticsTracker.Stop();
        EndlessAnalyticsTracker.Stop();
    }
}
