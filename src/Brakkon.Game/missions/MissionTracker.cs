using Brakkon.Engine;

namespace MissionSystemV2;

/// <summary>
/// The one record of the mission being played. Gameplay reports progress by type through <see cref="Add"/> and
/// <see cref="Set"/> without knowing the mission; the report that completes the last objective finishes the run
/// from inside that call. The run, the last mission and the listeners belong to the host.
/// </summary>
public sealed class MissionTracker
{
    /// <summary>The mission of this tracked run.</summary>
    public Mission mission;

    private MissionTracker(Mission mission) => this.mission = mission;

    private sealed class State
    {
        public MissionTracker? current;
        public Mission? lastMissionPlayed;
        public Action<Mission> start = static _ => { };
        public Action<Mission> finished = static _ => { };
    }

    private static State S => HostServices.Current.Get<State>();

    private static MissionTracker? Current
    {
        get => HostServices.Current.Find<State>()?.current;
        set => S.current = value;
    }

    /// <summary>The mission of the most recently finished tracked run; stays set after that run ends.</summary>
    public static Mission? LastMissionPlayed
    {
        get => HostServices.Current.Find<State>()?.lastMissionPlayed;
        private set => S.lastMissionPlayed = value;
    }

    /// <summary>Raised at the end of <see cref="Start"/>.</summary>
    public static event Action<Mission> OnMissionStart
    {
        add => S.start += value;
        remove => S.start = (S.start - value) ?? (static _ => { });
    }

    /// <summary>Raised by <see cref="Finish"/> while the tracked run is still current.</summary>
    public static event Action<Mission> OnMissionFinished
    {
        add => S.finished += value;
        remove => S.finished = (S.finished - value) ?? (static _ => { });
    }

    /// <summary>Begins a tracked run of <paramref name="mission"/>. An earlier run is not finished here: the launcher does that first.</summary>
    public static void Start(Mission mission)
    {
        if (mission is null)
        {
            Log.Error("MissionTracker: Start called without a mission; ignored");
            return;
        }

        var run = new MissionTracker(mission);
        Current = run;
        mission.StartMission();
        mission.OnMissionCompleted -= run.Mission_OnMissionCompleted;
        mission.OnMissionCompleted += run.Mission_OnMissionCompleted;
        MissionSaveDataManager.SaveData.lastMissionPlayedIndex = mission.missionNumber - 1;
        S.start(mission);
    }

    /// <summary>Ends the tracked run, if any: keeps the better star count, moves the resume index and saves.</summary>
    public static void Finish()
    {
        var run = Current;
        if (run?.mission is { } mission)
        {
            mission.OnMissionCompleted -= run.Mission_OnMissionCompleted;
            LastMissionPlayed = mission;
            var save = MissionSaveDataManager.SaveData;
            var record = save.GetMissionData(mission, 0);
            record.starsEarned = Math.Max(record.starsEarned, mission.CountCompletedObjectives());
            save.lastMissionPlayedIndex = save.FirstMissionWithoutStars();
            S.finished(mission);
        }

        Current = null;
        if (run is not null)
        {
            // A finished run is saved at once, so a crash before the next pause loses nothing.
            MissionSaveDataManager.Save();
        }
    }

    /// <summary>Adds <paramref name="value"/> to every objective of the current mission that counts <paramref name="missionType"/>.</summary>
    public static void Add(MissionType missionType, int value)
    {
        if (Current?.mission is not { } mission)
        {
            return;
        }

        // A copy: the report that completes the last objective finishes the run inside this loop.
        foreach (var objective in mission.missionObjectives.ToArray())
        {
            if (objective.missionType == missionType)
            {
                objective.AddProgress(value);
            }
        }
    }

    /// <summary>Sets the progress of every objective of the current mission that counts <paramref name="missionType"/>.</summary>
    public static void Set(MissionType missionType, int value)
    {
        if (Current?.mission is not { } mission)
        {
            return;
        }

        foreach (var objective in mission.missionObjectives.ToArray())
        {
            if (objective.missionType == missionType)
            {
                objective.SetProgress(value);
            }
        }
    }

    public static bool IsActive() => Current?.mission is not null;

    public static Mission? GetCurrentMission() => Current?.mission;

    private void Mission_OnMissionCompleted(Mission completed) => Finish();
}
