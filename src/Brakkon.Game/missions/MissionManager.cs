using Brakkon.Engine;
using Brakkon.Game;
using Vantor;

namespace MissionSystemV2;

/// <summary>
/// Launches designer missions: loads the mission's map, opens its tracked run and hands over to the shop's
/// mission-mode start. Lives in the menu scene for the whole process.
/// </summary>
public class MissionManager : Behaviour
{
    public static MissionManager? Instance;

    /// <summary>Every mission in menu order; the last mission's number equals the list's length.</summary>
    public List<Mission> missions = new();

    /// <summary>The map of the mission launched last.</summary>
    public static int currentLoadedSceneIndex;

    protected override void Awake()
    {
        if (IsAlive(Instance) && Instance != this)
        {
            Destroy(gameObject);
            return;
        }

        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The mission numbered <paramref name="number"/>, or null when there is none.</summary>
    public Mission? Find(int number) => missions.Find(m => m is not null && m.missionNumber == number);

    public void StartMission(Mission mission)
    {
        currentLoadedSceneIndex = mission.sceneIndex;
        var scenes = SceneController.Instance;
        if (!IsAlive(scenes))
        {
            return;
        }

        scenes.LoadMap(mission.sceneIndex, () =>
        {
            // A leftover tracked run (the player left without a finish) ends before the new one opens.
            MissionTracker.Finish();
            MissionTracker.Start(mission);
            var controller = VtrGameController.instance;
            if (IsAlive(controller) && IsAlive(controller.shopMenu))
            {
                controller.shopMenu.BeginMissionsV2Mode();
            }
        });
    }

    public void RestartMission()
    {
        var last = MissionTracker.LastMissionPlayed;
        if (last is null)
        {
            Log.Error("Trying to restart a mission with no previous mission played!");
            return;
        }

        StartMission(last);
    }
}

/// <summary>Grants a mission's one-time unlock (a car or a character) once it has earned a star.</summary>
public class MissionRewardsManager : Behaviour
{
    public static MissionRewardsManager? Instance;

    /// <summary>The stored key of a character's unlock: "CharacterUnlocked" and the character's index.</summary>
    public static string CharacterKey(int index) => "CharacterUnlocked" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The shop's stored unlock of a car: its model's name as a clone.</summary>
    public static string CarKey(string carName) => carName + "(Clone)";

    protected override void Awake() => Instance = this;

    public void MarkLastMissionRewarded() => Grant(MissionTracker.LastMissionPlayed);

    /// <summary>Grants <paramref name="mission"/>'s unlock once; true when it was granted now.</summary>
    public static bool Grant(Mission? mission)
    {
        if (mission is null)
        {
            return false;
        }

        var record = mission.GetMissionData();
        if (record.missionRewarded)
        {
            return false;
        }

        var earned = false;
        foreach (var objective in mission.missionObjectives)
        {
            earned |= objective is not null && objective.IsCompleted();
        }

        if (!earned)
        {
            return false;
        }

        record.missionRewarded = true;
        if (!string.IsNullOrEmpty(mission.unlockCarByName))
        {
            Log.Info("UNLOCKED CAR: " + mission.unlockCarByName + "(Clone)");
            SecurePrefs.SetInt(CarKey(mission.unlockCarByName), 1);
        }

        if (mission.unlockCharacterByIndex >= 0)
        {
            Log.Info("UNLOCKED CHARACTER: " + mission.unlockCharacterByIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            SecurePrefs.SetInt(CharacterKey(mission.unlockCharacterByIndex), 1);
        }

        return true;
    }
}
