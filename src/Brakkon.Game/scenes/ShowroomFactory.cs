using Brakkon.Engine;
using Brakkon.Game.Art;
using MissionSystemV2;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The showroom of the menu scene: the walker and its cop on a loop round the car stand, the camera's two poses, the
/// character picker (its own canvas over the menu) and the menu's CHARACTER button, all on the 1280×720 reference.
/// </summary>
public static class ShowroomFactory
{
    /// <summary>The virtual button that opens the picker from the menu (C, gamepad Y).</summary>
    public const string OpenButton = "Characters";

    /// <summary>Radii of the walk round the stand, across the screen and into it, in world units (the turntable's is 3).</summary>
    internal const float PathRadiusAcross = 4.4f;

    internal const float PathRadiusDeep = 3.8f;

    internal const int PathPointCount = 16;

    /// <summary>Walking speed (and the camera move's rate) in units per second.</summary>
    internal const float WalkSpeed = 2.4f;

    internal const float EntryStep = 124f;

    public static PlayerCharacterShowRoomAI Build(VtrShop shop, Camera camera, GameObject menu)
    {
        Input.BindButton(OpenButton, [Key.C], [GamepadButton.Y]);
        var roster = CharacterRoster.Current;
        var root = new GameObject("Showroom");
        var showroom = root.AddComponent<PlayerCharacterShowRoomAI>();
        showroom.speed = WalkSpeed;
        showroom.TurnSpeed = 420f;
        showroom.VtrShopObject = shop.gameObject;
        showroom.CameraShop = camera.gameObject;
        showroom.lockedString = TextTable.Get("showroom.locked", "Win mission * to unlock");

        // Counter-clockwise from the point nearest the camera, so the walk starts in view.
        var points = new GameObject[PathPointCount];
        for (var i = 0; i < points.Length; i++)
        {
            // An ellipse in the camera's frame: across is the screen's horizontal (1, 0, −1), deep its depth (1, 0, 1).
            var a = (-90f + 360f * i / points.Length) * Mathf.Deg2Rad;
            var across = MathF.Cos(a) * PathRadiusAcross / MathF.Sqrt(2f);
            var deep = MathF.Sin(a) * PathRadiusDeep / MathF.Sqrt(2f);
            points[i] = GameObject.CreateChild("PathPoint" + i, root.transform);
            points[i].transform.position = new Vector3(across + deep, 0f, deep - across);
        }

        showroom.PathPoints = points;
        BuildCameraPoses(showroom, camera.transform);

        var walker = GameObject.CreateChild("ShowroomWalker", root.transform);
        var models = new GameObject[roster.Count];
        for (var i = 0; i < models.Length; i++)
        {
            models[i] = GameObject.CreateChild("Character" + roster.Designs[i].Name, walker.transform);
            var details = models[i].AddComponent<CharacterSpecs>();
            details.characterNumber = i;
            details.CharacterSprite = roster.Thumbnails[i];
            models[i].AddComponent<LazyJogger>().characterNumber = i;
            models[i].SetActive(false);
        }

        showroom.CharactersObjects = models;
        showroom.PlayerCharacter = walker;
        var cop = GameObject.CreateChild("ShowroomCop", root.transform);
        roster.CopJogger(cop.transform);
        cop.SetActive(false);
        showroom.CopCharacter = cop;
        showroom.missionsSource = static () => MissionManager.Instance is { } missions && IsAlive(missions) ? missions.missions : [];

        var picker = BuildPicker(showroom, shop, menu);
        shop.CharacterSelection = picker.gameObject;
        BuildMenuButton(menu, shop, picker);
        return showroom;
    }

    private static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

    /// <summary>
    /// Both poses hang under the camera's parent: the car pose is the camera's own (the run's), the character pose
    /// a lower, closer look at the loop, which it shows left of the picker's panel.
    /// </summary>
    private static void BuildCameraPoses(PlayerCharacterShowRoomAI showroom, Transform camera)
    {
        var parent = camera.parent;
        var car = new GameObject("CarSelectionCamPos");
        car.transform.SetParent(parent, false);
        car.transform.localPosition = camera.localPosition;
        car.transform.localRotation = camera.localRotation;
        showroom.CarSelectionCamPos = car;

        const float pitch = 38f, distance = 15.5f, shiftRight = 2.9f;
        var yaw = Quaternion.Euler(0f, 45f, 0f);
        var forward = yaw * new Vector3(0f, -MathF.Sin(pitch * Mathf.Deg2Rad), MathF.Cos(pitch * Mathf.Deg2Rad));
        var aim = new Vector3(0f, 0.8f, 0f) + yaw * Vector3.right * shiftRight;
        var close = new GameObject("CamPos");
        close.transform.SetParent(parent, false);
        close.transform.localPosition = aim - forward * distance;
        close.transform.localRotation = Quaternion.LookRotation(forward);
        showroom.CamPos = close;
    }

    private static CharacterPicker BuildPicker(PlayerCharacterShowRoomAI showroom, VtrShop shop, GameObject menu)
    {
        var canvas = HudFactory.Canvas("CharacterCanvas", 8);
        var t = canvas.transform;
        var title = HudFactory.Label("Title", t, "CHARACTERS", 52, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = Palette.Accent;
        HudFactory.Localize(title, "showroom.title");
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(-220f, -60f), new Vector2(480f, 72f));
        HudFactory.MarkPanel(title.rectTransform);

        var panel = HudFactory.Panel("CharacterPanel", t, new Vector2(1f, 0.5f), new Vector2(-230f, 20f), new Vector2(420f, 560f));
        var name = HudFactory.Label("CharacterName", panel.transform, "", 34, TextAnchor.MiddleCenter);
        name.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(name.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(390f, 50f));
        var nameLabel = name.gameObject.AddComponent<TextLocalized>();

        var list = UIFactory.CreateElement("CharacterList", panel.transform);
        HudFactory.Anchor(list, new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(3f * EntryStep, 2f * EntryStep));
        showroom.CharacterRecordTemplate = BuildEntryTemplate(list);
        var layout = list.gameObject.AddComponent<CharacterListLayout>();
        layout.content = list;

        var locked = HudFactory.Label("LockedText", panel.transform, "", 24, TextAnchor.MiddleCenter);
        locked.color = Palette.Accent;
        locked.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(locked.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(390f, 64f));
        locked.gameObject.AddComponent<TextLocalized>();
        showroom.characterLockedText = locked;

        var select = HudFactory.MakeButton("SelectButton", panel.transform, "SELECT", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(240f, 72f));
        ((Image)select.targetGraphic!).color = Palette.PlayButton;
        select.navigation = NavigationMode.Vertical;
        HudFactory.Localize(select, "showroom.select");
        select.onClick.AddListener(shop.BackFromCharacterSelection);
        showroom.selectCharacterButton = select.gameObject;

        var back = HudFactory.MakeButton("BackButton", panel.transform, "BACK", new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(240f, 64f));
        back.navigation = NavigationMode.Vertical;
        back.GetComponentInChildren<Text>()!.fontSize = 26;
        HudFactory.Localize(back, "showroom.back");
        back.onClick.AddListener(shop.BackFromCharacterSelection);

        HudFactory.HintBar(t, "←  →  choose a character      Enter  select      Esc  back", new Vector2(0f, 46f), 760f, "showroom.hint");

        var picker = canvas.gameObject.AddComponent<CharacterPicker>();
        picker.showroom = showroom;
        picker.shop = shop;
        picker.select = select;
        picker.back = back;
        picker.menuGroup = menu.GetComponent<CanvasGroup>() ?? menu.AddComponent<CanvasGroup>();
        showroom.characterShown = index =>
        {
            if (EngineObject.IsAlive(nameLabel))
            {
                nameLabel.Set(CharacterRoster.Current.DisplayName(index));
            }
        };
        canvas.gameObject.SetActive(false);
        return picker;
    }

    /// <summary>One list entry: a framed picture, and under a locked one the mission that unlocks it.</summary>
    private static GameObject BuildEntryTemplate(RectTransform list)
    {
        var entry = HudFactory.MakeButton("CharacterRecord", list.transform, "", new Vector2(0f, 1f), new Vector2(EntryStep / 2f, -EntryStep / 2f), new Vector2(EntryStep - 12f, EntryStep - 12f));
        entry.navigation = NavigationMode.None; // left and right browse the list wherever the focus is
        entry.focusScale = 1f;
        var frame = UIFactory.CreateImage("Shown", entry.transform, Palette.Accent);
        frame.rectTransform.Stretch();
        frame.rectTransform.offsetMin = new Vector2(-4f, -4f);
        frame.rectTransform.offsetMax = new Vector2(4f, 4f);
        frame.raycastTarget = false;
        frame.transform.SetSiblingIndex(0);
        var face = UIFactory.CreateImage("Face", entry.transform, Palette.Button);
        face.rectTransform.Stretch();
        face.raycastTarget = false;
        face.transform.SetSiblingIndex(1);
        var picture = UIFactory.CreateImage("Picture", entry.transform, Color.white);
        HudFactory.Anchor(picture.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 6f), new Vector2(70f, 84f));
        picture.raycastTarget = false;
        var mission = HudFactory.Label("Mission", entry.transform, "Mission {0}", 16, TextAnchor.MiddleCenter);
        mission.fontStyle = FontStyle.Bold;
        mission.color = Palette.Accent;
        HudFactory.Anchor(mission.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(EntryStep - 14f, 22f));
        var missionLabel = HudFactory.Localize(mission, "showroom.mission", "?");
        var record = entry.gameObject.AddComponent<CharacterImageRecord>();
        record.CharacterImage = picture;
        record.missionLabel = missionLabel;
        record.selectedFrame = frame.gameObject;
        entry.gameObject.SetActive(false);
        return entry.gameObject;
    }

    /// <summary>The menu's CHARACTER button, left of Play, and the hook that keeps the walk in step with the menu.</summary>
    private static void BuildMenuButton(GameObject menu, VtrShop shop, CharacterPicker picker)
    {
        var button = HudFactory.MakeButton("CharacterButton", menu.transform, "CHARACTER", new Vector2(0.5f, 0f), new Vector2(-300f, 138f), new Vector2(220f, 80f));
        button.GetComponentInChildren<Text>()!.fontSize = 26;
        button.navigation = NavigationMode.Vertical;
        HudFactory.Localize(button, "showroom.open");
        button.onClick.AddListener(shop.CharacterSelectionButtonPressed);
        var placeholder = menu.GetComponent<PlaceholderMenu>();
        // Back at the stand Play has the focus again, so Enter drives off with the chosen character.
        picker.returnFocusTo = placeholder?.playButton is { } play && EngineObject.IsAlive(play) ? play.gameObject : button.gameObject;

        // A locked car's offers take Play's row; CHARACTER gives them the room and comes back with Play.
        var follow = menu.AddComponent<ShowWithPlay>();
        follow.button = button.gameObject;
        follow.play = placeholder?.playButton?.gameObject;

        var hook = GameObject.CreateChild("ShowroomMenuHook", menu.transform).AddComponent<ShowroomMenuHook>();
        hook.picker = picker;
        hook.button = button;
        hook.quitPrompt = placeholder?.quitPrompt;
    }
}

/// <summary>A showroom character's jogging figure, built the first time the character is shown.</summary>
public sealed class LazyJogger : Behaviour
{
    public int characterNumber;

    [NonSerialized] private bool _built;

    protected override void OnEnable()
    {
        if (_built)
        {
            return;
        }

        _built = true;
        var roster = CharacterRoster.Current;
        if (roster.Has(characterNumber))
        {
            roster.Jogger(characterNumber, transform);
        }
    }
}

/// <summary>Places the character list's entries in rows of three once the showroom has made them.</summary>
public sealed class CharacterListLayout : Behaviour
{
    public RectTransform? content;

    [NonSerialized] private int _placed;

    protected override void LateUpdate()
    {
        if (!IsAlive(content) || _placed > 0)
        {
            return;
        }

        foreach (Transform child in content.transform)
        {
            var rt = child.GetComponent<RectTransform>();
            if (child.gameObject.activeSelf && rt is not null)
            {
                var column = _placed % 3;
                var row = _placed / 3;
                rt.anchoredPosition = new Vector2(ShowroomFactory.EntryStep * (column + 0.5f), -ShowroomFactory.EntryStep * (row + 0.5f));
                _placed++;
            }
        }
    }
}

/// <summary>
/// The character picker over the menu: while it is open the menu's own panels are hidden (the stand and the walk
/// stay), left and right browse the characters, Escape or Back closes it, and the focus stays on its buttons.
/// </summary>
public sealed class CharacterPicker : Behaviour
{
    public PlayerCharacterShowRoomAI? showroom;
    public VtrShop? shop;
    public Button? select;
    public Button? back;
    public CanvasGroup? menuGroup;
    public GameObject? returnFocusTo;

    private static CharacterPicker? s_open;
    private static int s_closedFrame = -1;

    [NonSerialized] private int _openedFrame = -1;
    [NonSerialized] private bool _axisHeld;
    [NonSerialized] private bool _focusPending;

    static CharacterPicker() => HostServices.ResetWithEachHost(static () =>
    {
        s_open = null;
        s_closedFrame = -1;
    });

    /// <summary>True while the picker is open or closed this frame: its keys are not the menu's.</summary>
    public static bool HoldsKeys => (s_open && s_open!.isActiveAndEnabled) || s_closedFrame == Time.frameCount;

    public bool IsOpen => gameObject.activeSelf;

    protected override void OnEnable()
    {
        s_open = this;
        _openedFrame = Time.frameCount;
        _axisHeld = Input.GetAxisRaw("Horizontal") != 0f;
        SetMenuShown(false);
        if (IsAlive(showroom))
        {
            showroom.ChangeCharacterByIndex(-1);
        }

        // The buttons wake after the canvas: the focus goes to them on the first frame.
        _focusPending = true;
        Focus();
    }

    protected override void OnDisable()
    {
        s_closedFrame = Time.frameCount;
        if (ReferenceEquals(s_open, this))
        {
            s_open = null;
        }

        SetMenuShown(true);
        if (IsAlive(returnFocusTo) && returnFocusTo.activeInHierarchy)
        {
            EventSystem.current.SetSelectedGameObject(returnFocusTo);
        }
    }

    private void SetMenuShown(bool shown)
    {
        if (IsAlive(menuGroup))
        {
            menuGroup.alpha = shown ? 1f : 0f;
            menuGroup.interactable = shown;
            menuGroup.blocksRaycasts = shown;
        }
    }

    private void Focus()
    {
        var target = IsAlive(select) && select.gameObject.activeInHierarchy ? select : back;
        if (IsAlive(target))
        {
            EventSystem.current.SetSelectedGameObject(target.gameObject);
        }
    }

    /// <summary>Closes the picker the way its Back button does.</summary>
    public void Close()
    {
        if (IsAlive(shop))
        {
            shop.BackFromCharacterSelection();
        }
        else
        {
            gameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (Time.frameCount != _openedFrame && Input.GetButtonDown("Cancel"))
        {
            Close();
            return;
        }

        var axis = Input.GetAxisRaw("Horizontal");
        if (axis == 0f)
        {
            _axisHeld = false;
        }
        else if (!_axisHeld && IsAlive(showroom))
        {
            _axisHeld = true;
            showroom.Browse(axis > 0f ? 1 : -1);
        }

        var selected = EventSystem.current.currentSelectedGameObject;
        if (_focusPending || selected is null || !selected.activeInHierarchy || !selected.transform.IsChildOf(transform))
        {
            _focusPending = false;
            Focus();
        }
    }
}

/// <summary>
/// Keeps the showroom in step with the menu: the walk starts again when the menu comes back from a run, the picker
/// closes and the camera returns to the car pose when the menu goes, and C (gamepad Y) opens the picker.
/// </summary>
public sealed class ShowroomMenuHook : Behaviour
{
    public CharacterPicker? picker;
    public Button? button;
    public QuitPrompt? quitPrompt;

    protected override void OnEnable()
    {
        var showroom = PlayerCharacterShowRoomAI.Instance;
        if (IsAlive(showroom) && IsAlive(showroom.PlayerCharacter) && !showroom.PlayerCharacter.activeSelf)
        {
            showroom.RestartWalk();
        }
    }

    protected override void OnDisable()
    {
        if (IsAlive(picker) && picker.IsOpen)
        {
            picker.Close();
        }

        var showroom = PlayerCharacterShowRoomAI.Instance;
        if (IsAlive(showroom))
        {
            showroom.StopCameraAtCarPose();
        }
    }

    protected override void Update()
    {
        if (!Input.GetButtonDown(ShowroomFactory.OpenButton) || !IsAlive(picker) || CharacterPicker.HoldsKeys || SettingsPanel.HoldsKeys)
        {
            return;
        }

        if ((IsAlive(quitPrompt) && (quitPrompt.IsOpen || quitPrompt.ClosedFrame == Time.frameCount)) || !IsAlive(button) || !button.gameObject.activeInHierarchy)
        {
            return;
        }

        button.onClick.Invoke();
    }
}
