using Brakkon.Engine;
using KorvatTools;
using Vantor;

namespace MissionSystemV2;

/// <summary>
/// Builds the missions map on its first frame: one pooled slot per mission, each at the previous slot's next
/// spawn point, chapter locks by the total stars, then the camera set at the mission to resume. After a run the
/// back-to-menu flow refreshes every slot through <see cref="RefreshAfterRun"/>.
/// </summary>
public class MissionsGeneratorManager : Behaviour
{
    static MissionsGeneratorManager() => HostServices.ResetWithEachHost(static () => Instance = null);

    public static MissionsGeneratorManager? Instance;

    public MissionSlotAttributes? missionSlotTemplate;
    public Transform? missionSlotsHolder;
    public MissionsMenuCameraController? cameraController;
    public Vector3 firstMissionSlotPosition;
    public BarrierAttributes? barrierCanvas;

    /// <summary>Called with each slot the pool hands out, before its set-up (the scene gives it its badge).</summary>
    [NonSerialized] public Action<MissionSlotAttributes>? slotMade;

    /// <summary>Called after every set-up of a slot (the scene labels a barrier it made).</summary>
    [NonSerialized] public Action<MissionSlotAttributes>? slotSetUp;

    /// <summary>The missions shown; the launcher's list unless set.</summary>
    [NonSerialized] public List<Mission>? missionsOverride;

    private MissionSlotAttributes? lastMissionSlot;
    private bool chapterLock;

    /// <summary>The map has been built.</summary>
    public bool Built { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Start() => Build();

    /// <summary>The missions in menu order.</summary>
    public List<Mission> Missions =>
        missionsOverride ?? (IsAlive(MissionManager.Instance) ? MissionManager.Instance.missions : new List<Mission>());

    /// <summary>Makes every slot, places the holder so the resume slot stands where the camera starts, and hides it.</summary>
    public void Build()
    {
        if (Built || !IsAlive(missionSlotTemplate))
        {
            return;
        }

        Built = true;
        var save = MissionSaveDataManager.SaveData;
        var list = Missions;
        var resume = save.LastPlayedSlot(list.Count);
        MissionSlotAttributes.chapterLockActiveNumber = MissionSlotAttributes.NoChapterLock;
        chapterLock = false;
        lastMissionSlot = null;
        Transform? initialStop = null;
        for (var i = 0; i < list.Count; i++)
        {
            var mission = list[i];
            if (mission is null)
            {
                continue;
            }

            var position = IsAlive(lastMissionSlot) && IsAlive(lastMissionSlot.nextSpawn) ? lastMissionSlot.nextSpawn.position : firstMissionSlotPosition;
            var slot = PoolManager.Create<MissionSlotAttributes>(missionSlotTemplate.gameObject, position, Quaternion.identity, missionSlotsHolder);
            if (slot is null)
            {
                continue;
            }

            slot.barrierTemplate = barrierCanvas;
            slotMade?.Invoke(slot);
            lastMissionSlot = slot;
            SetupMissionSlot(slot, mission);
            if (i == resume)
            {
                initialStop = slot.transform;
            }
        }

        initialStop ??= IsAlive(lastMissionSlot) ? lastMissionSlot.transform : null;
        if (initialStop is null)
        {
            return;
        }

        if (IsAlive(missionSlotsHolder))
        {
            missionSlotsHolder.position -= new Vector3(0f, 0f, initialStop.position.z + firstMissionSlotPosition.z);
        }

        if (IsAlive(cameraController))
        {
            cameraController.firstMissionSlotPosition = firstMissionSlotPosition;
            cameraController.Init(initialStop);
        }

        if (IsAlive(missionSlotsHolder))
        {
            missionSlotsHolder.gameObject.SetActive(false);
        }
    }

    /// <summary>A slot behind an unmet chapter threshold locks every slot after it in the same pass.</summary>
    public void SetupMissionSlot(MissionSlotAttributes slot, Mission mission)
    {
        var total = MissionSaveDataManager.SaveData.GetTotalStarsEarned();
        chapterLock = chapterLock || (mission.starsToUnlockChapter > 0 && total < mission.starsToUnlockChapter);
        slot.SetupMission(mission, chapterLock, mission.missionNumber == Missions.Count);
        slotSetUp?.Invoke(slot);
    }

    /// <summary>Sets every slot up again with the stars as they are now (barriers fall once their threshold is met).</summary>
    public void RefreshBarriersAndSmoke()
    {
        chapterLock = false;
        var slots = MissionSlotAttributes.slots;
        var list = Missions;
        for (var i = 0; i < list.Count && i < slots.Count; i++)
        {
            if (IsAlive(slots[i]) && list[i] is { } mission)
            {
                SetupMissionSlot(slots[i], mission);
            }
        }
    }

    /// <summary>
    /// Brings the map up to date after a run: stars, locks, barriers and smoke, then the stop to open at (the saved
    /// resume index). Call once the run's map has unloaded.
    /// </summary>
    public static void RefreshAfterRun()
    {
        var generator = Instance;
        if (!IsAlive(generator) || !generator.Built)
        {
            return;
        }

        MissionSlotAttributes.chapterLockActiveNumber = MissionSlotAttributes.NoChapterLock;
        foreach (var slot in MissionSlotAttributes.slots)
        {
            if (IsAlive(slot))
            {
                slot.RefreshStars();
            }
        }

        generator.RefreshBarriersAndSmoke();
        if (IsAlive(generator.cameraController))
        {
            generator.cameraController.ResetInitialStop(MissionSaveDataManager.SaveData.lastMissionPlayedIndex);
        }
    }
}
