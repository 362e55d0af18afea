using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>The plain menu: the title, the chosen car turning on a stand with its stats, and "Play".</summary>
public static class MenuFactory
{
    /// <summary>The menu camera keeps at least the horizontal view of a 16:9 window, so the stand fits narrow windows.</summary>
    internal const float WidestAspect = 16f / 9f;

    /// <summary>
    /// Laid out on a 1280×720 reference that the canvas always holds (it grows along the longer side): the title
    /// and wallet along the top, the car card on the left and the map panel on the right of the turntable, the
    /// car row and the hint along the bottom. Nothing is stretched, so more room only widens the gaps.
    /// </summary>
    public static GameObject Build(Transform shop, RunFlow flow)
    {
        var canvas = HudFactory.Canvas("MenuCanvas", 5);
        var title = HudFactory.Label("Title", canvas.transform, "BRAKKON", 92, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = Palette.Accent;
        HudFactory.Localize(title, "menu.title");
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -72f), new Vector2(560f, 120f));
        HudFactory.MarkPanel(title.rectTransform);
        var tagline = HudFactory.Label("Tagline", canvas.transform, "Outrun the police. Survive. Get paid.", 26, TextAnchor.MiddleCenter);
        HudFactory.Localize(tagline, "menu.tagline");
        HudFactory.Anchor(tagline.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -153f), new Vector2(620f, 36f));
        HudFactory.MarkPanel(tagline.rectTransform);

        var wallet = HudFactory.Panel("Wallet", canvas.transform, new Vector2(1f, 1f), new Vector2(-150f, -72f), new Vector2(260f, 112f));
        var money = HudFactory.Label("Money", wallet.transform, "$0", 30, TextAnchor.MiddleCenter);
        HudFactory.Anchor(money.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(240f, 48f));
        money.color = Palette.Accent;
        money.fontStyle = FontStyle.Bold;
        var best = HudFactory.Label("Best", wallet.transform, "Best {0}", 24, TextAnchor.MiddleCenter);
        var bestLabel = HudFactory.Localize(best, "menu.best", 0);
        HudFactory.Anchor(best.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(240f, 34f));

        var card = HudFactory.Panel("CarCard", canvas.transform, new Vector2(0f, 0.5f), new Vector2(210f, 40f), new Vector2(340f, 290f));
        var carName = HudFactory.Label("CarName", card.transform, "", 38, TextAnchor.MiddleCenter);
        carName.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(carName.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(320f, 50f));
        var bars = new Image[4];
        var labels = new[] { "Speed", "Handling", "Armour", "Ram" };
        var labelKeys = new[] { "menu.stat.speed", "menu.stat.handling", "menu.stat.armour", "menu.stat.ram" };
        for (var i = 0; i < 4; i++)
        {
            var l = HudFactory.Label(labels[i] + "Label", card.transform, labels[i], 22, TextAnchor.MiddleLeft);
            HudFactory.Localize(l, labelKeys[i]);
            HudFactory.Anchor(l.rectTransform, new Vector2(0.5f, 1f), new Vector2(-90f, -100f - i * 46f), new Vector2(130f, 30f));
            HudFactory.MirrorInArabic(l);
            var back = UIFactory.CreateImage(labels[i] + "Back", card.transform, Palette.CardBack);
            HudFactory.Anchor(back.rectTransform, new Vector2(0.5f, 1f), new Vector2(65f, -100f - i * 46f), new Vector2(170f, 16f));
            var fill = UIFactory.CreateImage(labels[i] + "Fill", back.transform, Palette.Accent);
            fill.rectTransform.Stretch();
            fill.type = Image.Type.Filled;
            fill.fillMethod = Image.FillMethod.Horizontal;
            HudFactory.MirrorInArabic(back);
            HudFactory.MirrorInArabic(fill, flipFill: true);
            bars[i] = fill;
        }

        // The arrows beside the stand are for the mouse; the keys browse with left and right wherever the focus is.
        var prev = HudFactory.MakeButton("PrevCar", canvas.transform, "<", new Vector2(0.5f, 0.5f), new Vector2(-215f, -30f), new Vector2(80f, 80f));
        var next = HudFactory.MakeButton("NextCar", canvas.transform, ">", new Vector2(0.5f, 0.5f), new Vector2(215f, -30f), new Vector2(80f, 80f));
        prev.navigation = NavigationMode.None;
        next.navigation = NavigationMode.None;
        var play = HudFactory.MakeButton("Play", canvas.transform, "PLAY", new Vector2(0.5f, 0f), new Vector2(0f, 138f), new Vector2(300f, 96f));
        ((Image)play.targetGraphic!).color = Palette.PlayButton;
        play.GetComponentInChildren<Text>()!.fontSize = 44;
        HudFactory.Localize(play, "menu.play");
        play.navigation = NavigationMode.Vertical;
        HudFactory.HintBar(canvas.transform, "←  →  choose a car      ↑  ↓  Tab  move      Enter  press      Esc  quit", new Vector2(0f, 46f), 760f, "menu.hint");
        var settingsButton = HudFactory.MakeButton("SettingsButton", canvas.transform, "Settings", new Vector2(0f, 1f), new Vector2(100f, -52f), new Vector2(168f, 60f));
        settingsButton.GetComponentInChildren<Text>()!.fontSize = 24;
        settingsButton.navigation = NavigationMode.None; // for the mouse, like the car arrows
        HudFactory.Localize(settingsButton, "menu.settings");
        GiftsFactory.Build(canvas.transform);

        var quit = BuildQuitPrompt(canvas.transform);

        var menu = canvas.gameObject.AddComponent<PlaceholderMenu>();
        menu.flow = flow;
        menu.carName = carName;
        menu.money = money;
        menu.best = best;
        menu.bestLabel = bestLabel;
        menu.carNameLabel = carName.gameObject.AddComponent<TextLocalized>();
        menu.settingsButton = settingsButton;
        menu.statBars = bars;
        menu.playButton = play;
        menu.quitPrompt = quit;
        var vtrShop = shop.GetComponent<VtrShop>();
        if (vtrShop is not null)
        {
            vtrShop.moneyText = money.transform;
            vtrShop.CarSelectionSpeedFill = bars[0];
            vtrShop.CarSelectionRotateSpeedFill = bars[1];
            vtrShop.CarSelectionHealthFill = bars[2];
            vtrShop.CarSelectionDamageFill = bars[3];
            vtrShop.itemIconPosition = new Vector3(0f, 0.06f, 0f);
            vtrShop.itemRotation = 150f;
            vtrShop.itemSpinSpeed = 40f;
            vtrShop.playEndless = menu.Play;
            vtrShop.inputBlocked = () => quit.IsOpen || quit.ClosedFrame == Time.frameCount || CharacterPicker.HoldsKeys || GiftsPanel.HoldsKeys;
            vtrShop.unlockEffect = PickupFactory.Effect("UnlockEffect", PickupFactory.CoinGlow, "coin").transform;
            ShopFactory.Build(canvas.GetComponent<RectTransform>()!, vtrShop, play, prev, next);
            play.onClick.AddListener(vtrShop.GoButton);
        }
        else
        {
            play.onClick.AddListener(menu.Play);
        }

        canvas.transform.SetParent(shop, false);
        return canvas.gameObject;
    }

    /// <summary>"Quit Brakkon?" over a dimmed menu: its own canvas layer, so navigation stays inside it.</summary>
    private static QuitPrompt BuildQuitPrompt(Transform menuCanvas)
    {
        var canvas = HudFactory.Canvas("QuitCanvas", 40);
        canvas.transform.SetParent(menuCanvas, false);
        HudFactory.Dim(canvas.transform);
        var box = HudFactory.Panel("Box", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(520f, 260f));
        var question = HudFactory.Label("Question", box.transform, "Quit Brakkon?", 44, TextAnchor.MiddleCenter);
        question.fontStyle = FontStyle.Bold;
        HudFactory.Localize(question, "quit.question");
        HudFactory.Anchor(question.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(480f, 70f));
        var yes = HudFactory.MakeButton("QuitButton", box.transform, "Quit", new Vector2(0.5f, 0f), new Vector2(-120f, 66f), new Vector2(200f, 70f));
        ((Image)yes.targetGraphic!).color = Palette.Danger;
        var no = HudFactory.MakeButton("StayButton", box.transform, "Stay", new Vector2(0.5f, 0f), new Vector2(120f, 66f), new Vector2(200f, 70f));
        yes.navigation = NavigationMode.Horizontal;
        no.navigation = NavigationMode.Horizontal;
        HudFactory.Localize(yes, "quit.yes");
        HudFactory.Localize(no, "quit.no");
        HudFactory.MarkPanel(question.rectTransform);
        HudFactory.MarkPanel(yes.rectTransform!);
        HudFactory.MarkPanel(no.rectTransform!);
        var prompt = canvas.gameObject.AddComponent<QuitPrompt>();
        prompt.yes = yes;
        prompt.no = no;
        yes.onClick.AddListener(prompt.Quit);
        no.onClick.AddListener(prompt.Close);
        canvas.gameObject.SetActive(false);
        return prompt;
    }
}

/// <summary>Asks before the game quits from the menu; Escape or "Stay" goes back to the menu.</summary>
public sealed class QuitPrompt : Behaviour
{
    public Button? yes;
    public Button? no;
    public GameObject? returnFocusTo;

    [NonSerialized] private int _openedFrame = -1;

    public bool IsOpen => gameObject.activeSelf;

    /// <summary>The frame the prompt last closed on (that frame's Escape is spent).</summary>
    public int ClosedFrame { get; private set; } = -1;

    public void Open(GameObject? backTo)
    {
        returnFocusTo = backTo;
        gameObject.SetActive(true);
        _openedFrame = Time.frameCount;
        if (no)
        {
            // The safe answer has the focus, so Escape then Enter does not quit by accident.
            EventSystem.current.SetSelectedGameObject(no!.gameObject);
        }
    }

    public void Close()
    {
        ClosedFrame = Time.frameCount;
        gameObject.SetActive(false);
        if (returnFocusTo && returnFocusTo!.activeInHierarchy)
        {
            EventSystem.current.SetSelectedGameObject(returnFocusTo);
        }
    }

    public void Quit() => Application.Quit();

    protected override void Update()
    {
        // The press that opened the prompt does not also close it.
        if (Time.frameCount != _openedFrame && Input.GetButtonDown("Cancel"))
        {
            Close();
        }
    }
}

/// <summary>
/// The menu around the shop: the showroom stand, the wallet and best score, the car's name, the quit prompt and
/// Play (an endless run on the day map). The car on the stand, browsing and unlocking are the shop's.
/// </summary>
public sealed class PlaceholderMenu : Behaviour
{
    public RunFlow? flow;
    public Text? carName;
    public Text? money;
    public Text? best;
    public TextLocalized? bestLabel;
    public TextLocalized? carNameLabel;
    public Button? settingsButton;
    public Image[] statBars = Array.Empty<Image>();
    public Button? playButton;
    public QuitPrompt? quitPrompt;

    [NonSerialized] private GameObject? _stand;
    [NonSerialized] private Camera? _camera;
    [NonSerialized] private float _runFieldOfView;
    [NonSerialized] private int _shownItem = -1;
    [NonSerialized] private bool _shownUnlocked;

    private VtrShop? Shop => IsAlive(flow) && flow.shop ? flow.shop : null;

    protected override void OnEnable()
    {
        // A showroom floor and turntable, only while the menu shows (a map brings its own ground).
        _stand = new GameObject("MenuStand");
        var floor = Primitives.Create(PrimitiveType.Plane, "Floor", _stand.transform, Palette.StandFloor);
        floor.transform.localScale = new Vector3(30f, 1f, 30f);
        floor.GetComponent<MeshRenderer>()!.castShadows = false;
        var disc = Primitives.Create(PrimitiveType.Cylinder, "Turntable", _stand.transform, Palette.Turntable);
        disc.transform.localPosition = new Vector3(0f, 0.02f, 0f);
        disc.transform.localScale = new Vector3(6f, 0.02f, 6f);
        disc.GetComponent<MeshRenderer>()!.castShadows = false;
        _shownItem = -1;
        Refresh();
        FocusPlay();
        _camera = Camera.main;
        if (_camera)
        {
            _runFieldOfView = _camera!.fieldOfView;
            FitCamera();
        }
    }

    protected override void OnDisable()
    {
        if (_stand)
        {
            Destroy(_stand);
            _stand = null;
        }

        var shop = Shop;
        if (shop is not null)
        {
            shop.HideModel();
        }

        if (quitPrompt && quitPrompt!.IsOpen)
        {
            quitPrompt.Close();
        }

        if (_camera)
        {
            _camera!.fieldOfView = _runFieldOfView;
            _camera = null;
        }
    }

    /// <summary>Play has the focus, or the first offer while the shown car is locked.</summary>
    private void FocusPlay()
    {
        var shop = Shop;
        var target = IsAlive(playButton) && playButton.gameObject.activeInHierarchy ? playButton.gameObject
            : shop is not null && IsAlive(shop.buttonSelectItem) && shop.buttonSelectItem.gameObject.activeInHierarchy ? shop.buttonSelectItem.gameObject
            : null;
        if (target is not null)
        {
            EventSystem.current.SetSelectedGameObject(target);
        }
    }

    /// <summary>Widens the view on windows narrower than 16:9 so the stand keeps its share of the width.</summary>
    private void FitCamera()
    {
        var aspect = (float)Screen.width / Math.Max(1, Screen.height);
        var fov = _runFieldOfView;
        if (aspect < MenuFactory.WidestAspect)
        {
            var halfTan = MathF.Tan(_runFieldOfView * 0.5f * Mathf.Deg2Rad) * MenuFactory.WidestAspect / aspect;
            fov = 2f * MathF.Atan(halfTan) * Mathf.Rad2Deg;
        }

        _camera!.fieldOfView = fov;
    }

    protected override void Update()
    {
        if (_camera)
        {
            FitCamera();
        }

        var shop = Shop;
        if (shop is not null && shop.isActiveAndEnabled && shop.GetCurrentCarIcon() is null)
        {
            // Back from a run with the shop left active: the selected car returns to the stand.
            shop.currentItem = SecurePrefs.GetInt(VtrShop.currentPrefsKey, shop.currentItem);
            shop.moneyLeft = SecurePrefs.GetInt(shop.moneyPrefsKey, shop.moneyLeft);
            shop.SetBalanceText();
            shop.ChangeItem(0, false);
        }

        if (shop is not null && (shop.currentItem != _shownItem || shop.CurrentIsUnlocked != _shownUnlocked))
        {
            Refresh();
        }

        if (CharacterPicker.HoldsKeys)
        {
            return; // the character picker over the menu has the focus and the keys
        }

        // The focused control may have gone with the car's lock (Play for the offers, or back).
        var selected = EventSystem.current.currentSelectedGameObject;
        if (selected is null || !selected.activeInHierarchy)
        {
            FocusPlay();
        }

        if (quitPrompt && (quitPrompt!.IsOpen || quitPrompt.ClosedFrame == Time.frameCount))
        {
            return;
        }

        if (SettingsPanel.HoldsKeys || BestScoresPanel.HoldsKeys || GiftsPanel.HoldsKeys)
        {
            return;
        }

        if (Input.GetButtonDown("Cancel") && quitPrompt)
        {
            var es = EventSystem.current;
            quitPrompt!.Open(es.currentSelectedGameObject ?? (IsAlive(playButton) ? playButton.gameObject : null));
        }
    }

    /// <summary>Shows the next (<paramref name="step"/> 1) or previous (−1) car.</summary>
    public void Browse(int step)
    {
        var shop = Shop;
        if (shop is not null)
        {
            shop.ChangeItem(step, false);
            Refresh();
        }
    }

    /// <summary>An endless run on the day map, with the shown car once it is unlocked.</summary>
    public void Play()
    {
        if (IsAlive(flow) && (Shop is not { } shop || shop.CurrentIsUnlocked))
        {
            flow.StartEndless(MainScene.DefaultMap);
        }
    }

    private void Refresh()
    {
        var shop = Shop;
        if (IsAlive(money))
        {
            money.text = SecurePrefs.GetInt(StoredKeys.Money, 0).ToString(CultureInfo.InvariantCulture) + (shop?.moneySign ?? "$");
        }

        var bestScore = SecurePrefs.GetInt(StoredKeys.HighScore, 0).ToString(CultureInfo.InvariantCulture);
        if (IsAlive(bestLabel))
        {
            bestLabel.SetArgs(bestScore);
        }
        else if (IsAlive(best))
        {
            best.text = "Best " + bestScore;
        }

        if (shop?.CurrentShopItem is not { } item)
        {
            return;
        }

        _shownItem = shop.currentItem;
        _shownUnlocked = shop.CurrentIsUnlocked;
        var name = IsAlive(item.itemIcon) ? item.itemIcon.name : "";
        if (IsAlive(carNameLabel))
        {
            // Car names are designer data; the text table may give one its Arabic name.
            carNameLabel.Set(TextTable.TryGet("car." + name, out var localized) ? localized : new LocalizedString("", name));
        }
        else if (IsAlive(carName))
        {
            carName.text = name;
        }
    }
}
