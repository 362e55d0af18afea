using Brakkon.Engine;

namespace MissionSystemV2;

/// <summary>
/// One designer mission: the map it plays on, its objectives, rewards and the spawn tuning of its run. The live
/// progress of a run is held on the objectives of this object.
/// </summary>
[Serializable]
public sealed class Mission
{
    private Action<Mission> _onMissionCompleted = static _ => { };

    /// <summary>Raised when every objective is complete; a mission without objectives never raises it.</summary>
    public event Action<Mission> OnMissionCompleted
    {
        add => _onMissionCompleted += value;
        remove => _onMissionCompleted = (_onMissionCompleted - value) ?? (static _ => { });
    }

    public List<MissionObjective> missionObjectives = [new(), new(), new()];
    public int missionNumber;
    public int sceneIndex = 2;
    public int starsToUnlockChapter;
    public int coinsReward = 10;
    public string? unlockCarByName;
    public int unlockCharacterByIndex = -1;
    public float copsSpawnInterval = 2f;
    public float pickupSpawnInterval = 4f;
    public bool comingSoonOnly;
    public List<int> pickupsToOverride = [];

    /// <summary>Objective count of a boss mission (only the analytics names tell it apart).</summary>
    public const int BossObjectiveCount = 5;

    public bool IsBoss => missionObjectives.Count == BossObjectiveCount;

    /// <summary>The saved record of this mission, created when missing.</summary>
    public MissionData GetMissionData() => MissionSaveDataManager.SaveData.GetMissionData(this, 0);

    /// <summary>Prepares this mission for a run: every objective starts over and reports its completion here.</summary>
    public void StartMission()
    {
        foreach (var objective in missionObjectives)
        {
            // Unsubscribing first keeps one subscription however many runs this mission object has played.
            objective.OnCompleted -= MissionObjective_OnCompleted;
            objective.OnCompleted += MissionObjective_OnCompleted;
            objective.lastCompletedState = false;
            objective.progress = 0;
        }
    }

    /// <summary>The number of objectives that pass the completion test now (refreshing each one's latch).</summary>
    public int CountCompletedObjectives()
    {
        var count = 0;
        foreach (var objective in missionObjectives)
        {
            if (objective.IsCompleted())
            {
                count++;
            }
        }

        return count;
    }

    private void MissionObjective_OnCompleted(MissionObjective objective) => CheckCompleted();

    private void CheckCompleted()
    {
        if (missionObjectives.Count > 0 && CountCompletedObjectives() == missionObjectives.Count)
        {
            _onMissionCompleted(this);
        }
    }
}

/// <summary>The saved progress of one mission number. Field order is the stored JSON's member order.</summary>
[Serializable]
public sealed class MissionData
{
    public int starsSentForMission;
    public bool missionPlayed;
    public bool missionRewarded;
    public int missionNumber;
    public bool isPurchased;
    public int starsEarned;
}
