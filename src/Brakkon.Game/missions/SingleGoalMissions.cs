using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>
/// What the classic and the seasonal missions share: a designer list of single-goal missions of which exactly one is
/// active; a run of the mode counts toward it, places its targets on the map's tagged spawn points, and the count
/// reaching the target completes it, pays its reward at once and activates the next one (a random one once the list
/// has been played through). The flags live in the store; the live count only in memory, for as long as the menu
/// scene stays loaded.
/// </summary>
public abstract class SingleGoalMissions<TType> : Behaviour where TType : struct, Enum
{
    /// <summary>One mission of the list; <see cref="ProgressCounter"/> is never stored.</summary>
    [Serializable]
    public sealed class MissionItem
    {
        public string ID = "";
        public int Number;
        public string MissionTextEnglish = "";
        public string MissionTextArabic = "";
        public TType Type;
        public int Reward;
        public int Target;
        public int ProgressCounter;
        public bool IsActive;
        public bool IsCompleted;
        public bool IsClaimed;
    }

    /// <summary>Targets the first placement of a run puts on the map (at most one per spawn point).</summary>
    public const int InitialPlacement = 21;

    public List<MissionItem> Missions = new();

    /// <summary>The active mission; an empty item until the progress is loaded, never none.</summary>
    public MissionItem CurrentActiveMissionItem = new();

    public List<GameObject> CurrentMissionSpawnPoints = new();
    public Text? MissionNumberText;
    public Text? MissionDescEnglish;
    public Text? MissionDescArabic;
    public Text? RewardText;
    public GameObject? PlayModeSelection;

    /// <summary>The template placed for the active mission.</summary>
    protected GameObject? TargetObject;

    /// <summary>The spawn point used last; the next extra target goes to the one after it.</summary>
    protected int CurrentIndex = InitialPlacement;

    /// <summary>What stands on each spawn point since the run's placement, so two targets never share a point.</summary>
    [NonSerialized] private readonly List<GameObject?> _placed = new();

    /// <summary>The mission completed last, kept for the result panel: by then the next one is already active.</summary>
    [NonSerialized] private MissionItem? _lastCompleted;

    protected abstract string ActivePrefix { get; }
    protected abstract string CompletedPrefix { get; }
    protected abstract string ClaimedPrefix { get; }
    protected abstract string RandomKey { get; }
    protected abstract string RandomIndexKey { get; }

    /// <summary>Whether a run of this mode is on (set by the shop's mode starts).</summary>
    protected abstract bool RunOfThisMode { get; }

    /// <summary>The spawn-point tag and template of a type; a null tag means the type places nothing.</summary>
    protected abstract (string? Tag, GameObject? Template) SpawnOf(TType type);

    /// <summary>Whether a counted step places one more target.</summary>
    protected abstract bool PlacesOneMore(TType type);

    /// <summary>Refreshes the run's progress text on the run controller.</summary>
    protected abstract void RefreshProgressText(VtrGameController controller);

    /// <summary>The mission of the result panel: the one completed last, else the active one.</summary>
    public MissionItem ShownResultMission => _lastCompleted ?? CurrentActiveMissionItem;

    /// <summary>The number the menu shows for the active mission (its own, or the running count of random ones).</summary>
    public int CurrentNumber { get; private set; }

    /// <summary>Missions this manager completed since the menu scene loaded.</summary>
    public int CompletedInSession { get; private set; }

    /// <summary>True once the list has been played through and missions are drawn at random.</summary>
    public bool IsRandom => SecurePrefs.GetInt(RandomKey, 0) == 1;

    /// <summary>Raised whenever the active mission or its panel texts change, for the menu's views.</summary>
    [NonSerialized] public Action? ActiveMissionChanged;

    /// <summary>Loads the stored flags and activates the stored, first or a random mission.</summary>
    protected void LoadProgress()
    {
        if (IsRandom)
        {
            PickRandomMission();
            return;
        }

        var found = false;
        foreach (var mission in Missions)
        {
            if (SecurePrefs.GetInt(ActivePrefix + mission.ID, 0) == 1)
            {
                mission.IsActive = true;
                SetActiveMission(mission.ID, false);
                found = true;
            }
            else
            {
                mission.IsActive = false;
            }

            mission.IsCompleted = SecurePrefs.GetInt(CompletedPrefix + mission.ID, 0) == 1;
            mission.IsClaimed = SecurePrefs.GetInt(ClaimedPrefix + mission.ID, 0) == 1;
        }

        if (!found && Missions.Count > 0)
        {
            SetActiveMission(Missions[0].ID, false);
        }
    }

    public void SetActiveMission(string missionID, bool isRandom)
    {
        // Looked up first: an unknown ID must not leave the list without an active mission.
        var chosen = Find(missionID);
        if (chosen is null)
        {
            Log.Error($"{GetType().Name}: no mission with ID '{missionID}'; the active mission stays");
            return;
        }

        foreach (var mission in Missions)
        {
            mission.IsActive = false;
            SecurePrefs.SetInt(ActivePrefix + mission.ID, 0);
        }

        chosen.IsActive = true;
        SecurePrefs.SetInt(ActivePrefix + chosen.ID, 1);
        CurrentActiveMissionItem = chosen;
        CurrentNumber = isRandom ? SecurePrefs.GetInt(RandomIndexKey, Missions.Count + 1) : chosen.Number;
        SetText(MissionNumberText, CurrentNumber.ToString(CultureInfo.InvariantCulture));
        SetText(MissionDescEnglish, chosen.MissionTextEnglish);
        SetText(RewardText, chosen.Reward.ToString(CultureInfo.InvariantCulture));
        SetText(MissionDescArabic, ArabicFixer.Fix(chosen.MissionTextArabic));
        ActiveMissionChanged?.Invoke();
    }

    /// <summary>Random mode for good: every pick is uniform over the list and may repeat the last mission.</summary>
    private void PickRandomMission()
    {
        SecurePrefs.SetInt(RandomKey, 1);
        if (!SecurePrefs.HasKey(RandomIndexKey))
        {
            SecurePrefs.SetInt(RandomIndexKey, Missions.Count + 1);
        }

        if (Missions.Count == 0)
        {
            return;
        }

        SetActiveMission(Missions[Random.Range(0, Missions.Count)].ID, true);
    }

    /// <summary>Finds the active mission's spawn points on the loaded map and places its first targets.</summary>
    public void IdentifyMissionSpawnPoints()
    {
        _lastCompleted = null;
        CurrentMissionSpawnPoints.Clear();
        _placed.Clear();
        var (tag, template) = SpawnOf(CurrentActiveMissionItem.Type);
        if (tag is null)
        {
            return;
        }

        TargetObject = template;
        GameObject.FindGameObjectsWithTag(tag, CurrentMissionSpawnPoints);
        // Placed each run from the first point: a cursor left by an earlier run must not shrink this run's targets.
        var count = Math.Min(InitialPlacement, CurrentMissionSpawnPoints.Count);
        for (var i = 0; i < CurrentMissionSpawnPoints.Count; i++)
        {
            _placed.Add(i < count ? Place(i) : null);
        }

        CurrentIndex = count;
    }

    /// <summary>One counted step toward the active mission: a destroyed cop, a broken target, a collected item.</summary>
    public void IncrementMissionProgress()
    {
        var controller = VtrGameController.instance;
        // Whatever breaks after the run has ended (the scene runs on behind the result) counts for nothing.
        if (!IsAlive(controller) || !controller.gameStarted || controller.isGameOver || !RunOfThisMode)
        {
            return;
        }

        var mission = CurrentActiveMissionItem;
        mission.ProgressCounter++;
        RefreshProgressText(controller);
        if (mission.ProgressCounter < mission.Target)
        {
            PlaceOneMore();
            return;
        }

        mission.ProgressCounter = mission.Target;
        RefreshProgressText(controller);
        MissionCompletedTrigger(mission.ID);
        Log.Info("Mission Completed !!");
    }

    public void MissionCompletedTrigger(string missionID)
    {
        var mission = Find(missionID);
        if (mission is null)
        {
            return;
        }

        mission.IsCompleted = true;
        SecurePrefs.SetInt(CompletedPrefix + mission.ID, 1);
        _lastCompleted = mission;
        CompletedInSession++;
        var controller = VtrGameController.instance;
        if (IsAlive(controller))
        {
            controller.DisplayMissionCompleted();
        }

        Claim(mission);
    }

    /// <summary>Pays the reward at once, then moves on to the next mission of the list or a random one.</summary>
    private void Claim(MissionItem mission)
    {
        var balance = StoredCounter.Add(StoredKeys.Money, Math.Max(0, mission.Reward));
        var random = IsRandom;
        if (random)
        {
            StoredCounter.Add(RandomIndexKey, 1, Missions.Count + 1);
        }

        mission.IsClaimed = true;
        SecurePrefs.SetInt(ClaimedPrefix + mission.ID, 1);
        var controller = VtrGameController.instance;
        if (IsAlive(controller) && IsAlive(controller.shopMenu))
        {
            controller.shopMenu.moneyLeft = balance;
            controller.shopMenu.SetBalanceText();
        }

        var index = Missions.IndexOf(mission);
        if (!random && index >= 0 && index + 1 < Missions.Count)
        {
            SetActiveMission(Missions[index + 1].ID, false);
        }
        else
        {
            PickRandomMission();
        }
    }

    public MissionItem GetActiveMission() => CurrentActiveMissionItem;

    public bool IsMissionActive(string missionID) => Find(missionID)?.IsActive ?? false;

    public bool IsMissionCompleted(string missionID) => Find(missionID)?.IsCompleted ?? false;

    public bool IsMissionClaimed(string missionID) => Find(missionID)?.IsClaimed ?? false;

    private MissionItem? Find(string? missionID)
    {
        foreach (var mission in Missions)
        {
            if (string.Equals(mission.ID, missionID, StringComparison.Ordinal))
            {
                return mission;
            }
        }

        return null;
    }

    /// <summary>The next free spawn point after the last one used (wrapping) gets a target.</summary>
    private void PlaceOneMore()
    {
        if (!PlacesOneMore(CurrentActiveMissionItem.Type) || CurrentMissionSpawnPoints.Count == 0)
        {
            return;
        }

        var n = CurrentMissionSpawnPoints.Count;
        for (var step = 0; step < n; step++)
        {
            CurrentIndex = CurrentIndex + 1 >= n ? 0 : CurrentIndex + 1;
            if (CurrentIndex < _placed.Count && Standing(_placed[CurrentIndex]))
            {
                continue;
            }

            var placed = Place(CurrentIndex);
            if (CurrentIndex < _placed.Count)
            {
                _placed[CurrentIndex] = placed;
            }

            return;
        }
    }

    /// <summary>A target still standing: not gone and not yet broken or taken.</summary>
    private static bool Standing(GameObject? target)
    {
        if (!IsAlive(target))
        {
            return false;
        }

        var breakable = target.GetComponent<SwitchBreakables>();
        return !IsAlive(breakable) || !breakable.IsBroken;
    }

    private GameObject? Place(int index)
    {
        var point = CurrentMissionSpawnPoints[index];
        if (!IsAlive(TargetObject) || !IsAlive(point))
        {
            return null;
        }

        var clone = Instantiate(TargetObject, point.transform.position, Quaternion.identity);
        clone.SetActive(true);
        return clone;
    }

    private static void SetText(Text? text, string value)
    {
        if (IsAlive(text))
        {
            text.text = value;
        }
    }
}

/// <summary>The classic missions: destroy cops, shops, towers or gates, survive, knock creatures over.</summary>
public class MissionsManager : SingleGoalMissions<MissionsManager.MissionType>
{
    public enum MissionType
    {
        DestroyCops = 0,
        DestroyShops = 1,
        DestoryCopTower = 2,
        DestoryWaterTower = 3,
        Survive = 4,
        Gates = 5,
        KillCreatures = 6,
    }

    private static MissionsManager? s_instance;

    public static MissionsManager? Instance => IsAlive(s_instance) ? s_instance : null;

    public Text? HighestScoreNumberText;
    public bool IsMissionInProgress;
    public GameObject? WaterTowerObject;
    public GameObject? CopTowerObject;
    public GameObject? GateObject;
    public GameObject? ShopObject;

    /// <summary>The creature knocked over by the creature missions.</summary>
    public GameObject? CreatureObject;

    private readonly string ISACTIVEKEYPREFIX = StoredKeys.MissionIsActivePrefix;
    private readonly string ISCOMPLETEDKEYPREFIX = StoredKeys.MissionIsCompletedPrefix;
    private readonly string ISCLAIMEDKEYPREFIX = StoredKeys.MissionIsClaimedPrefix;

    protected override string ActivePrefix => ISACTIVEKEYPREFIX;
    protected override string CompletedPrefix => ISCOMPLETEDKEYPREFIX;
    protected override string ClaimedPrefix => ISCLAIMEDKEYPREFIX;
    protected override string RandomKey => StoredKeys.MissionsRandom;
    protected override string RandomIndexKey => StoredKeys.MissionsRandomIndex;
    protected override bool RunOfThisMode => IsMissionInProgress;

    /// <summary>True while a classic mission run is on.</summary>
    public static bool InProgress => Instance is { IsMissionInProgress: true };

    protected override void Awake()
    {
        if (IsAlive(s_instance) && !ReferenceEquals(s_instance, this))
        {
            Destroy(gameObject);
            return;
        }

        s_instance = this;
    }

    protected override void Start()
    {
        // This manager deletes the legacy scores, so the run controller's migration stops replacing newer bests.
        var best = LegacyHighScore.Migrate(deleteLegacyKeys: true);
        if (IsAlive(HighestScoreNumberText))
        {
            HighestScoreNumberText.text = best.ToString(CultureInfo.InvariantCulture);
        }

        LoadProgress();
    }

    protected override (string? Tag, GameObject? Template) SpawnOf(MissionType type) => type switch
    {
        MissionType.DestroyShops => ("MiniShops", ShopObject),
        MissionType.DestoryCopTower => ("CopTower", CopTowerObject),
        MissionType.DestoryWaterTower => ("WaterTower", WaterTowerObject),
        MissionType.Gates => ("Gates", GateObject),
        MissionType.KillCreatures => ("Creatures", CreatureObject),
        _ => (null, null),
    };

    protected override bool PlacesOneMore(MissionType type) => type is not (MissionType.DestroyCops or MissionType.Survive);

    protected override void RefreshProgressText(VtrGameController controller) => controller.UpdateMissionProgressText();

    /// <summary>A wrecked cop counts while the classic mission in progress is to destroy cops.</summary>
    public static void CopDestroyed()
    {
        if (Instance is { IsMissionInProgress: true } m && m.CurrentActiveMissionItem.Type == MissionType.DestroyCops)
        {
            m.IncrementMissionProgress();
        }
    }

    /// <summary>A broken breakable counts for the classic mission in progress, else for the seasonal one.</summary>
    public static void BreakableBroken()
    {
        if (Instance is { IsMissionInProgress: true } m)
        {
            m.IncrementMissionProgress();
        }
        else if (RamadanMissionsManager.Instance is { IsRamadanMissionInProgress: true } r)
        {
            r.IncrementMissionProgress();
        }
    }
}

/// <summary>The seasonal missions: collect dates, gatayef or lanterns (fawanees) on the map's shop lots.</summary>
public class RamadanMissionsManager : SingleGoalMissions<RamadanMissionsManager.MissionType>
{
    public enum MissionType
    {
        CollectDates = 0,
        CollectGatayef = 1,
        CollectFawanees = 2,
    }

    private static RamadanMissionsManager? s_instance;

    public static RamadanMissionsManager? Instance => IsAlive(s_instance) ? s_instance : null;

    public bool IsRamadanMissionInProgress;
    public GameObject? DatesObject;
    public GameObject? GatayefObject;
    public GameObject? FawaneesObject;

    private readonly string ISACTIVEKEYPREFIX = StoredKeys.SeasonalMissionIsActivePrefix;
    private readonly string ISCOMPLETEDKEYPREFIX = StoredKeys.SeasonalMissionIsCompletedPrefix;
    private readonly string ISCLAIMEDKEYPREFIX = StoredKeys.SeasonalMissionIsClaimedPrefix;

    protected override string ActivePrefix => ISACTIVEKEYPREFIX;
    protected override string CompletedPrefix => ISCOMPLETEDKEYPREFIX;
    protected override string ClaimedPrefix => ISCLAIMEDKEYPREFIX;
    protected override string RandomKey => StoredKeys.SeasonalMissionsRandom;
    protected override string RandomIndexKey => StoredKeys.SeasonalMissionsRandomIndex;
    protected override bool RunOfThisMode => IsRamadanMissionInProgress;

    /// <summary>True while a seasonal mission run is on.</summary>
    public static bool InProgress => Instance is { IsRamadanMissionInProgress: true };

    protected override void Awake()
    {
        if (IsAlive(s_instance) && !ReferenceEquals(s_instance, this))
        {
            Destroy(gameObject);
            return;
        }

        s_instance = this;
    }

    protected override void Start() => LoadProgress();

    protected override (string? Tag, GameObject? Template) SpawnOf(MissionType type) => type switch
    {
        MissionType.CollectDates => ("MiniShops", DatesObject),
        MissionType.CollectGatayef => ("MiniShops", GatayefObject),
        MissionType.CollectFawanees => ("MiniShops", FawaneesObject),
        _ => (null, null),
    };

    protected override bool PlacesOneMore(MissionType type) => true;

    protected override void RefreshProgressText(VtrGameController controller) => controller.UpdateRamadanMissionProgressText();
}
