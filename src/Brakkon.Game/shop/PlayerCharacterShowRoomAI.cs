using System.Globalization;
using Brakkon.Engine;
using MissionSystemV2;

namespace Vantor;

/// <summary>
/// The showroom behind the menu: the player's character walks a closed path with a cop one second behind it, and the
/// same walker is the character picker: the menu camera moves to a close-up pose while the list is open, a tap on an
/// entry shows that character on the walker (a locked one with the mission that unlocks it), and closing the list
/// keeps the shown character if it is unlocked. The shown character's models go to the character manager for the
/// run's on-foot mode.
/// </summary>
public class PlayerCharacterShowRoomAI : Behaviour
{
    private static PlayerCharacterShowRoomAI? _instance;

    public GameObject[] PathPoints = Array.Empty<GameObject>();
    public GameObject? CamPos;
    public GameObject? CarSelectionCamPos;
    public float speed = 1f;
    private int PlayerCharacterCurrentIndex;
    private int CopCharacterCurrentIndex;
    public GameObject? PlayerCharacter;
    public GameObject? CopCharacter;
    public GameObject[] CharactersObjects = Array.Empty<GameObject>();
    private GameObject? CurrentSelectedCharacter;
    public GameObject? CameraShop;
    public float LerpSpeed = 1f;
    private float startTime;
    private float journeyLength;
    private bool StartLerpToCharacterSelection;
    private bool StartLerpToCarSelection;
    public float TurnSpeed = 10f;
    public GameObject? CharacterRecordTemplate;
    public const string CHARACTER_KEY_INDEX = StoredKeys.CharacterKeyIndex;
    public const string CHARACTER_UNLOCK_KEY = StoredKeys.CharacterUnlockedPrefix;
    public GameObject? VtrShopObject;
    public GameObject? selectCharacterButton;
    public Text? characterLockedText;
    public LocalizedString lockedString;
    public int currentCharacterIndex;

    /// <summary>The list entries, in character order.</summary>
    [NonSerialized] public readonly List<CharacterImageRecord> characterRecords = new();

    /// <summary>Shows the shown character's name (set by the picker's builder).</summary>
    [NonSerialized] public Action<int>? characterShown;

    /// <summary>Answers which designer mission unlocks a character; the missions of the mission manager by default.</summary>
    [NonSerialized] public Func<IReadOnlyList<Mission>>? missionsSource;

    public static PlayerCharacterShowRoomAI? Instance => _instance ? _instance : null;

    static PlayerCharacterShowRoomAI() => HostServices.ResetWithEachHost(static () => _instance = null);

    protected override void Awake()
    {
        if (_instance && !ReferenceEquals(_instance, this))
        {
            Destroy(gameObject);
        }
        else
        {
            _instance = this;
        }

        LanguageManager.LanguageChanged += OnLanguageChanged;
    }

    protected override void OnDestroy()
    {
        LanguageManager.LanguageChanged -= OnLanguageChanged;
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    [NonSerialized] private bool _started;

    /// <summary>Re-renders the locked message in the new language (once the list is up: a language chosen at start comes first).</summary>
    private void OnLanguageChanged()
    {
        if (_started)
        {
            ChangeCharacterByIndex(currentCharacterIndex);
        }
    }

    protected override void Start()
    {
        // Character 0 is always available, and so is a character chosen before unlocks were stored.
        if (SecurePrefs.GetInt(UnlockKey(0), 0) == 0)
        {
            SecurePrefs.SetInt(UnlockKey(0), 1);
            var chosen = SecurePrefs.GetInt(CHARACTER_KEY_INDEX, 0);
            if (chosen >= 0 && chosen < CharactersObjects.Length)
            {
                SecurePrefs.SetInt(UnlockKey(chosen), 1);
            }
        }

        UnlockFreeCharacters();
        BuildCharacterList();
        _started = true;
        CurrentSelectedCharacter = CharactersObjects.Length > 0 ? CharactersObjects[0] : null;
        // The stored choice, unless it names a character the player does not have (then character 0).
        ChangeCharacterByIndex(-1);
        RestartWalk();
    }

    /// <summary>Characters the designer made free are unlocked in the store, where the missions screens look.</summary>
    private void UnlockFreeCharacters()
    {
        var roster = Brakkon.Game.Art.CharacterRoster.Current;
        for (var i = 0; i < CharactersObjects.Length; i++)
        {
            var details = IsAlive(CharactersObjects[i]) ? CharactersObjects[i].GetComponent<CharacterSpecs>() : null;
            var free = IsAlive(details) && roster.Has(details.characterNumber) && roster.Designs[details.characterNumber].Free;
            if (free && !IsUnlocked(i))
            {
                SecurePrefs.SetInt(UnlockKey(i), 1);
            }
        }
    }

    private void BuildCharacterList()
    {
        if (!IsAlive(CharacterRecordTemplate) || characterRecords.Count > 0)
        {
            return;
        }

        var parent = CharacterRecordTemplate.transform.parent;
        for (var i = 0; i < CharactersObjects.Length; i++)
        {
            var entry = Instantiate(CharacterRecordTemplate, parent, false);
            entry.name = "Character" + i.ToString(CultureInfo.InvariantCulture);
            var record = entry.GetComponent<CharacterImageRecord>();
            if (IsAlive(record))
            {
                var details = IsAlive(CharactersObjects[i]) ? CharactersObjects[i].GetComponent<CharacterSpecs>() : null;
                record.PlayerCharacterShowRoomAIScript = this;
                record.SetCharacterImageAndIndex(IsAlive(details) ? details.CharacterSprite : null, i);
                characterRecords.Add(record);
            }

            entry.SetActive(true);
        }
    }

    /// <summary>The walker starts again from the first path point; the cop follows a second later (not on a replay at once).</summary>
    public void RestartWalk()
    {
        CancelInvoke(nameof(DedlayedCopChase));
        PlayerCharacterCurrentIndex = 0;
        CopCharacterCurrentIndex = 0;
        if (IsAlive(CopCharacter))
        {
            CopCharacter.SetActive(false);
        }

        if (IsAlive(PlayerCharacter))
        {
            PlayerCharacter.SetActive(true);
            if (PathPoints.Length > 0 && IsAlive(PathPoints[0]))
            {
                PlayerCharacter.transform.position = PathPoints[0].transform.position;
            }
        }

        var shop = IsAlive(VtrShopObject) ? VtrShopObject.GetComponent<VtrShop>() : null;
        var replaying = (IsAlive(shop) && shop.RestartedToReplay) || SecurePrefs.GetInt(StoredKeys.ReplayAtOnce, 0) != 0;
        if (!replaying)
        {
            Invoke(nameof(DedlayedCopChase), 1f);
        }
    }

    public void DedlayedCopChase()
    {
        if (!IsAlive(CopCharacter))
        {
            return;
        }

        if (PathPoints.Length > 0 && IsAlive(PathPoints[0]))
        {
            CopCharacter.transform.position = PathPoints[0].transform.position;
        }

        CopCharacter.SetActive(IsAlive(PlayerCharacter) && PlayerCharacter.activeSelf);
    }

    public static string UnlockKey(int index) => StoredKeys.CharacterUnlocked(index);

    public static bool IsUnlocked(int index) => SecurePrefs.GetInt(UnlockKey(index), 0) == 1;

    /// <summary>The stored choice, or character 0 when the stored one is locked or not in the list.</summary>
    public int SelectedIndex()
    {
        var stored = SecurePrefs.GetInt(CHARACTER_KEY_INDEX, 0);
        if (stored >= 0 && stored < CharactersObjects.Length && IsUnlocked(stored))
        {
            return stored;
        }

        if (stored != 0)
        {
            Log.Info("Stored character " + stored.ToString(CultureInfo.InvariantCulture) + " is locked or unknown; showing character 0");
        }

        return 0;
    }

    /// <summary>The number of the first designer mission that unlocks character <paramref name="index"/>, or 0.</summary>
    public int UnlockingMission(int index)
    {
        var missions = missionsSource?.Invoke()
            ?? (IsAlive(MissionManager.Instance) ? MissionManager.Instance.missions : null);
        if (missions is null)
        {
            return 0;
        }

        foreach (var mission in missions)
        {
            if (mission is not null && mission.unlockCharacterByIndex == index)
            {
                return mission.missionNumber;
            }
        }

        return 0;
    }

    /// <summary>Shows character <paramref name="_index"/> on the walker (−1: the stored selected character, or 0 when that one is locked).</summary>
    public void ChangeCharacterByIndex(int _index)
    {
        if (CharactersObjects.Length == 0)
        {
            return;
        }

        var index = _index == -1 ? SelectedIndex() : _index;
        if (index < 0 || index >= CharactersObjects.Length)
        {
            Log.Error("No character number " + index.ToString(CultureInfo.InvariantCulture) + "; showing character 0");
            index = 0;
        }

        var unlocked = IsUnlocked(index);
        currentCharacterIndex = index;
        if (IsAlive(characterLockedText))
        {
            characterLockedText.gameObject.SetActive(!unlocked);
        }

        if (IsAlive(selectCharacterButton))
        {
            selectCharacterButton.SetActive(unlocked);
        }

        if (!unlocked)
        {
            var mission = UnlockingMission(index);
            if (mission == 0)
            {
                Log.Error("No designer mission unlocks character " + index.ToString(CultureInfo.InvariantCulture));
            }
            else if (IsAlive(characterLockedText))
            {
                var localizer = characterLockedText.GetComponent<TextLocalized>();
                var number = mission.ToString(CultureInfo.InvariantCulture);
                var texts = lockedString.texts ?? Array.Empty<string>();
                var filled = new LocalizedString(texts.Select(t => (t ?? "").Replace("*", number, StringComparison.Ordinal)).ToArray());
                if (IsAlive(localizer))
                {
                    localizer.Set(filled);
                }
                else
                {
                    characterLockedText.text = filled.ToString();
                }
            }
        }

        if (IsAlive(CurrentSelectedCharacter))
        {
            CurrentSelectedCharacter.SetActive(false);
        }

        CurrentSelectedCharacter = CharactersObjects[index];
        var details = IsAlive(CurrentSelectedCharacter) ? CurrentSelectedCharacter.GetComponent<CharacterSpecs>() : null;
        if (IsAlive(CurrentSelectedCharacter))
        {
            CurrentSelectedCharacter.SetActive(true);
        }

        var manager = CharacterSwitcherManager.Instance;
        if (IsAlive(details) && IsAlive(manager))
        {
            details.Prepare();
            manager.SetCurrentCharacter(details.CharacterIdle, details.CharacterRunning, details.CharacterRagdoll);
        }

        RefreshRecords();
        characterShown?.Invoke(index);
    }

    /// <summary>Shows the next (<paramref name="step"/> 1) or previous (−1) character, wrapping round.</summary>
    public void Browse(int step)
    {
        var n = CharactersObjects.Length;
        if (n > 0)
        {
            ChangeCharacterByIndex(((currentCharacterIndex + step) % n + n) % n);
        }
    }

    private void RefreshRecords()
    {
        for (var i = 0; i < characterRecords.Count; i++)
        {
            var record = characterRecords[i];
            if (IsAlive(record))
            {
                var unlocked = IsUnlocked(record.CharacterIndex);
                record.Show(unlocked, record.CharacterIndex == currentCharacterIndex, unlocked ? 0 : UnlockingMission(record.CharacterIndex));
            }
        }
    }

    public void LerpToCharacterSelection() => StartCameraMove(CamPos, toCharacters: true);

    public void LerpToCarSelection() => StartCameraMove(CarSelectionCamPos, toCharacters: false);

    private void StartCameraMove(GameObject? target, bool toCharacters)
    {
        startTime = Time.time;
        journeyLength = IsAlive(CameraShop) && IsAlive(target)
            ? Vector3.Distance(CameraShop.transform.position, target.transform.position)
            : 0f;
        StartLerpToCharacterSelection = toCharacters;
        StartLerpToCarSelection = !toCharacters;
    }

    /// <summary>Ends any camera move with the camera at the car pose (a run takes the camera from there).</summary>
    public void StopCameraAtCarPose()
    {
        StartLerpToCharacterSelection = false;
        StartLerpToCarSelection = false;
        if (IsAlive(CameraShop) && IsAlive(CarSelectionCamPos))
        {
            CameraShop.transform.SetPositionAndRotation(CarSelectionCamPos.transform.position, CarSelectionCamPos.transform.rotation);
        }
    }

    /// <summary>Whether the camera is moving to or resting at the character pose.</summary>
    public bool AtCharacterPose => StartLerpToCharacterSelection;

    public void CloseCharacterSelection()
    {
        if (SecurePrefs.GetInt(UnlockKey(currentCharacterIndex), 0) != 0)
        {
            SecurePrefs.SetInt(CHARACTER_KEY_INDEX, currentCharacterIndex);
        }
        else
        {
            ChangeCharacterByIndex(-1);
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        Walk(PlayerCharacter, ref PlayerCharacterCurrentIndex, dt);
        Walk(CopCharacter, ref CopCharacterCurrentIndex, dt);
        MoveCamera();
    }

    private void Walk(GameObject? figure, ref int target, float dt)
    {
        if (!IsAlive(figure) || !figure.activeSelf || PathPoints.Length == 0)
        {
            return;
        }

        target = Math.Clamp(target, 0, PathPoints.Length - 1);
        var point = PathPoints[target];
        if (!IsAlive(point))
        {
            return;
        }

        var t = figure.transform;
        var goal = point.transform.position;
        t.position = Vector3.MoveTowards(t.position, goal, speed * dt);
        var d = goal - t.position;
        d.y = 0f;
        if (d != Vector3.zero)
        {
            t.rotation = Quaternion.RotateTowards(t.rotation, Quaternion.LookRotation(d), TurnSpeed * dt);
        }

        if (Vector3.Distance(t.position, goal) < 0.001f)
        {
            target = (target + 1) % PathPoints.Length;
        }
    }

    private void MoveCamera()
    {
        var target = StartLerpToCharacterSelection ? CamPos : StartLerpToCarSelection ? CarSelectionCamPos : null;
        if (!IsAlive(target) || !IsAlive(CameraShop))
        {
            return;
        }

        var f = journeyLength <= 0f ? 1f : Mathf.Clamp01((Time.time - startTime) * speed / journeyLength);
        var cam = CameraShop.transform;
        var goal = target.transform;
        cam.SetPositionAndRotation(Vector3.Lerp(cam.position, goal.position, f), Quaternion.Lerp(cam.rotation, goal.rotation, f));
        if (StartLerpToCarSelection && f >= 1f)
        {
            // Back at the car pose: the camera is the run's again (it follows the car from here).
            StartLerpToCarSelection = false;
        }
    }
}
