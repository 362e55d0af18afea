using Brakkon.Engine;
using Vantor;

namespace MissionSystemV2;

/// <summary>
/// One stop of the missions map: its number badge and stars, its lock, the path line to the next stop, the smoke of
/// a locked chapter and the barrier in front of a chapter's first mission. Slots alternate left and right of the path.
/// </summary>
public class MissionSlotAttributes : Behaviour
{
    /// <summary>The lowest mission number that carries a barrier when no barrier stands.</summary>
    public const int NoChapterLock = 1000000;

    /// <summary>How far past its slot a barrier stands along the path (between it and the chapter behind).</summary>
    public const float BarrierOffset = 2.5f;

    static MissionSlotAttributes() => HostServices.ResetWithEachHost(static () =>
    {
        slots = new List<MissionSlotAttributes>();
        chapterLockActiveNumber = NoChapterLock;
    });

    /// <summary>Every live slot, in creation order.</summary>
    public static List<MissionSlotAttributes> slots = new();

    /// <summary>The lowest mission number carrying a barrier in the current pass; only falls during a pass.</summary>
    public static int chapterLockActiveNumber = NoChapterLock;

    [NonSerialized] public Mission? mission;
    public Transform? nextSpawn;
    public SlotHighlight? stopAnimator;

    /// <summary>The star marks, under one parent that hides them all.</summary>
    public MeshRenderer[] stars = Array.Empty<MeshRenderer>();

    /// <summary>Opens the popup; on the slot's badge, which follows the slot on screen.</summary>
    public Button? clickButton;
    public Text? missionNumber;
    public GameObject? lockGO;
    public GameObject? lineGO;
    public GameObject? smoke;
    public GameObject? selectedMission;

    /// <summary>The barrier template cloned in front of a chapter's first mission.</summary>
    public BarrierAttributes? barrierTemplate;

    public Color starActiveColor = new(1f, 0.92f, 0.016f, 1f);
    public Color starInActiveColor = Color.white;

    private BarrierAttributes? barrierAttributes;
    private bool lineIsSetup;
    [NonSerialized] private Material? _starOn;
    [NonSerialized] private Material? _starOff;

    /// <summary>This slot's barrier, once one was made.</summary>
    public BarrierAttributes? Barrier => barrierAttributes;

    /// <summary>The last set-up found this slot behind an unmet chapter threshold.</summary>
    public bool ChapterLocked { get; private set; }

    /// <summary>The mission shows its lock (the last <see cref="RefreshStars"/> found it closed).</summary>
    public bool ShownLocked => IsAlive(lockGO) && lockGO.activeSelf;

    protected override void Awake() => slots.Add(this);

    protected override void OnDestroy() => slots.Remove(this);

    protected override void OnEnable()
    {
        if (IsAlive(MissionsMenuCameraController.Instance))
        {
            MissionsMenuCameraController.Instance.AddStop(transform);
        }
    }

    protected override void OnDisable()
    {
        if (IsAlive(MissionsMenuCameraController.Instance))
        {
            MissionsMenuCameraController.Instance.RemoveStop(transform);
        }
    }

    /// <summary>Shows <paramref name="mission"/> on this slot; a chapter-locked slot may raise a barrier or smoke.</summary>
    public void SetupMission(Mission mission, bool chapterLock, bool isLast)
    {
        this.mission = mission;
        ChapterLocked = chapterLock;
        var save = MissionSaveDataManager.SaveData;
        SetActive(selectedMission, mission.missionNumber == save.lastMissionPlayedIndex + 1);
        // The records of this mission and its predecessor exist from here on.
        save.IsMissionUnlocked(mission);
        save.GetStarsEarnedInMission(mission);
        SetupLine(isLast);

        var barrierWanted = chapterLock && mission.starsToUnlockChapter > 0;
        if (barrierWanted)
        {
            chapterLockActiveNumber = Math.Min(chapterLockActiveNumber, mission.missionNumber);
            if (!IsAlive(barrierAttributes) && IsAlive(barrierTemplate))
            {
                barrierAttributes = Instantiate(barrierTemplate, transform.position + new Vector3(0f, 0f, BarrierOffset), Quaternion.identity, transform);
                barrierAttributes.name = "Barrier";
            }

            if (IsAlive(barrierAttributes))
            {
                barrierAttributes.transform.localScale = Vector3.one;
                if (barrierAttributes.totalStarsTarget is TotalStarsTarget target)
                {
                    target.targetStars = mission.starsToUnlockChapter;
                }
            }
        }

        if (IsAlive(barrierAttributes))
        {
            barrierAttributes.gameObject.SetActive(barrierWanted);
        }

        SetActive(smoke, chapterLock && (mission.starsToUnlockChapter <= 0 || save.GetMissionData(mission, -1).starsEarned <= 0));

        if (mission.comingSoonOnly)
        {
            SetActive(StarsParent, false);
            if (IsAlive(missionNumber))
            {
                missionNumber.text = "";
            }

            if (IsAlive(clickButton))
            {
                clickButton.interactable = false;
                clickButton.onClick.RemoveAllListeners();
            }

            return;
        }

        RefreshStars();
        if (IsAlive(missionNumber))
        {
            missionNumber.text = mission.missionNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (IsAlive(clickButton))
        {
            clickButton.interactable = true;
            clickButton.onClick.RemoveAllListeners();
            var shown = mission;
            clickButton.onClick.AddListener(() =>
            {
                if (IsAlive(MissionPopupUI.Instance))
                {
                    MissionPopupUI.Instance.ShowMission(shown);
                }
            });
        }
    }

    /// <summary>The mission can be played from this slot: open by the unlock rule and not behind a barrier.</summary>
    public static bool IsOpen(Mission mission) =>
        (mission.missionNumber < chapterLockActiveNumber || mission.starsToUnlockChapter > 0)
        && MissionSaveDataManager.SaveData.IsMissionUnlocked(mission);

    /// <summary>The lock, the current marker and the stars as the saved progress has them now.</summary>
    public void RefreshStars()
    {
        if (mission is not { } m)
        {
            return;
        }

        var save = MissionSaveDataManager.SaveData;
        var unlocked = IsOpen(m);
        SetActive(lockGO, !unlocked);
        SetActive(selectedMission, m.missionNumber == save.lastMissionPlayedIndex + 1);
        SetActive(StarsParent, unlocked && !m.comingSoonOnly);
        if (!unlocked)
        {
            return;
        }

        var earned = save.GetStarsEarnedInMission(m);
        for (var i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            if (!IsAlive(star))
            {
                continue;
            }

            // Up to three objectives always show three stars; a boss mission shows one per objective.
            var shown = i < 3 || m.missionObjectives.Count > 3;
            star.gameObject.SetActive(shown);
            if (shown)
            {
                star.sharedMaterial = i < earned ? StarOn : StarOff;
            }
        }
    }

    /// <summary>Star marks this slot shows lit.</summary>
    public int LitStars()
    {
        var n = 0;
        foreach (var s in stars)
        {
            n += IsAlive(s) && s.gameObject.activeInHierarchy && ReferenceEquals(s.sharedMaterial, _starOn) ? 1 : 0;
        }

        return n;
    }

    private Material StarOn => _starOn ??= new Material(starActiveColor) { name = "StarOn" };

    private Material StarOff => _starOff ??= new Material(starInActiveColor) { name = "StarOff" };

    private GameObject? StarsParent => stars.Length > 0 && IsAlive(stars[0]) && stars[0].transform.parent is { } p ? p.gameObject : null;

    /// <summary>Odd missions lead the line one way, even ones the other, so the path zigzags.</summary>
    private void SetupLine(bool isLast)
    {
        if (lineIsSetup || mission is not { } m)
        {
            return;
        }

        lineIsSetup = true;
        var even = m.missionNumber % 2 == 0;
        if (IsAlive(lineGO))
        {
            lineGO.SetActive(!isLast);
            if (even)
            {
                // Mirrored across the path by turning, not by a negative scale: the drawer culls by winding.
                var t = lineGO.transform;
                var yaw = t.localEulerAngles.y;
                t.localRotation = Quaternion.Euler(0f, -yaw, 0f);
                var p = t.localPosition;
                t.localPosition = new Vector3(-p.x, p.y, p.z);
            }
        }

        if (even && IsAlive(nextSpawn))
        {
            var p = nextSpawn.localPosition;
            nextSpawn.localPosition = new Vector3(-p.x, p.y, p.z);
        }
    }

    private static void SetActive(GameObject? go, bool value)
    {
        if (IsAlive(go) && go.activeSelf != value)
        {
            go.SetActive(value);
        }
    }
}

/// <summary>The highlight of the stop nearest the missions camera: the slot's pad rises and glows while "Active".</summary>
public class SlotHighlight : Behaviour
{
    public const string ActiveParameter = "Active";

    public Transform? pad;
    public GameObject? glow;
    public float lift = 0.35f;

    public bool Active { get; private set; }

    [NonSerialized] private float _t;

    public void SetBool(string name, bool value)
    {
        if (name == ActiveParameter)
        {
            Active = value;
        }
    }

    protected override void Update()
    {
        _t = Mathf.MoveTowards(_t, Active ? 1f : 0f, Time.unscaledDeltaTime * 5f);
        if (IsAlive(pad))
        {
            var bob = Active ? MathF.Sin(Time.unscaledTime * 4f) * 0.06f : 0f;
            pad.localPosition = new Vector3(0f, _t * lift + bob, 0f);
            var s = 1f + 0.18f * _t;
            pad.localScale = new Vector3(s, 1f, s);
        }

        if (IsAlive(glow) && glow.activeSelf != Active)
        {
            glow.SetActive(Active);
        }
    }
}
