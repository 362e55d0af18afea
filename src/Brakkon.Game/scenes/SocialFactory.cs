using Brakkon.Engine;
using Brakkon.Game.Art;
using Brakkon.Game.Platform;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The game's doors to the outside in the main scene: the rating check on the run controller's rate-us holder, the
/// reminders, sharing with its "copied" toast, the leaderboard with the menu's "Best scores" button and panel, and
/// the links to the promoted titles.
/// </summary>
public static class SocialFactory
{
    public const string ButtonName = "BestScoresButton";
    public const string PanelCanvasName = "BestScoresCanvas";
    public const string ToastCanvasName = "ShareToast";
    public const int ToastSortingOrder = 65;

    /// <summary>Rows of the panel: every row the table keeps.</summary>
    public const int Rows = LocalLeaderboard.Kept;

    private const float RowHeight = 32f;

    public static void Build(MainSceneContext ctx, GameObject menu)
    {
        var settings = SocialSettings.Current;
        var social = new GameObject("Social");
        var rateUs = GameObject.CreateChild("RateUs", social.transform);
        rateUs.AddComponent<RateUsManager>().RateUsThresholdCount = settings.RateUsAfterChecks;
        ctx.Controller.RateUsHolder = rateUs;

        // The reminder and leaderboard doors outlive the scene; a reloaded scene's second ones remove themselves.
        var reminders = new GameObject("PushNotificationManager").AddComponent<PushNotificationManager>();
        reminders.EnglishRandomLocalPush = ReminderTexts(english: true);
        reminders.ArabicRandomLocalPush = ReminderTexts(english: false);
        var share = GameObject.CreateChild("NativeShareManager", social.transform).AddComponent<NativeShareManager>();
        share.GameSmartLink = ShopLinks.Current.GameLink;
        var leaderboard = new GameObject("GamecenterManager").AddComponent<GamecenterManager>();
        var links = GameObject.CreateChild("OpenLink", social.transform).AddComponent<OpenLink>();
        links.Configure(settings);

        // Opened now, so an older install's stored best score becomes the table's first row before any run ends.
        _ = LocalLeaderboard.Current;
        BuildToast();
        var canvas = menu.transform;
        // The panel is made on its first opening (BestScoresPanel.Current).
        ScreenMakers.Register(ctx.Scene, () => IsAlive(canvas) && IsAlive(links) ? BuildPanel(canvas, links) : null);
        var button = BuildButton(canvas);
        leaderboard.LeaderboardButton = button.gameObject;
        var placeholder = menu.GetComponent<PlaceholderMenu>();
        var shop = ctx.Shop;
        var before = shop.inputBlocked;
        shop.inputBlocked = () => before?.Invoke() == true || BestScoresPanel.HoldsKeys;
        var press = button.gameObject.AddComponent<BestScoresButton>();
        press.blocked = () => IsAlive(placeholder) && placeholder!.quitPrompt is { } quit
            && (quit.IsOpen || quit.ClosedFrame == Time.frameCount);
        button.onClick.AddListener(press.Press);
        Input.BindButton(BestScoresButton.InputName, [Key.L], [GamepadButton.LeftShoulder]);
    }

    private static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

    /// <summary>The three reminder texts of the text table in one language.</summary>
    internal static string[] ReminderTexts(bool english)
    {
        var texts = new string[3];
        for (var i = 0; i < texts.Length; i++)
        {
            var key = "social.reminder." + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var t = TextTable.Get(key, key).texts;
            texts[i] = english || t.Length == 0 || string.IsNullOrEmpty(t[0]) ? t[^1] : t[0];
        }

        return texts;
    }

    /// <summary>Top left, right of Settings; its key hint under the label.</summary>
    private static Button BuildButton(Transform canvas)
    {
        var button = HudFactory.MakeButton(ButtonName, canvas, "Best scores", new Vector2(0f, 1f), new Vector2(280f, -52f), new Vector2(152f, 60f));
        button.navigation = NavigationMode.None; // for the mouse, like Settings; the keys have L and Y
        var text = button.GetComponentInChildren<Text>()!;
        text.fontSize = 21;
        text.rectTransform.offsetMin = new Vector2(4f, 18f);
        text.rectTransform.offsetMax = new Vector2(-4f, -2f);
        HudFactory.Localize(text, "social.best.button");
        var hint = HudFactory.Label("Key", button.transform, "L", 15, TextAnchor.MiddleCenter);
        hint.color = Palette.KeyHint;
        HudFactory.Anchor(hint.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(140f, 20f));
        HudFactory.Localize(hint, "social.best.key");
        return button;
    }

    /// <summary>The panel on its own canvas layer over the menu, so the keys move only inside it.</summary>
    private static BestScoresPanel BuildPanel(Transform menuCanvas, OpenLink links)
    {
        var canvas = HudFactory.Canvas(PanelCanvasName, 40);
        canvas.transform.SetParent(menuCanvas, false);
        HudFactory.Dim(canvas.transform);
        var box = HudFactory.Panel("Box", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(660f, 600f));
        var title = HudFactory.Label("Title", box.transform, "Best scores", 38, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = Palette.Accent;
        HudFactory.Localize(title, "social.best.title");
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(600f, 56f));
        HudFactory.MarkPanel(title.rectTransform);

        var header = Row(box, "Header", -96f);
        Cells(header, 20, out var hPlace, out var hScore, out var hDate);
        HudFactory.Localize(hPlace, "social.best.rank");
        HudFactory.Localize(hScore, "social.best.score");
        HudFactory.Localize(hDate, "social.best.date");
        foreach (var t in new[] { hPlace, hScore, hDate })
        {
            t.color = Palette.HintText;
        }

        var panel = canvas.gameObject.AddComponent<BestScoresPanel>();
        panel.rows = new BestScoresPanel.RowTexts[Rows];
        for (var i = 0; i < Rows; i++)
        {
            var row = Row(box, "Row" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), -130f - i * RowHeight);
            Cells(row, 24, out var place, out var score, out var date);
            score.fontStyle = FontStyle.Bold;
            date.gameObject.AddComponent<TextLocalized>();
            panel.rows[i] = new BestScoresPanel.RowTexts { row = row.gameObject, place = place, score = score, date = date };
        }

        var empty = HudFactory.Label("Empty", box.transform, "No best scores yet. Finish a run to set one.", 24, TextAnchor.MiddleCenter);
        HudFactory.Localize(empty, "social.best.empty");
        HudFactory.Anchor(empty.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -270f), new Vector2(600f, 60f));
        HudFactory.MarkPanel(empty.rectTransform);
        panel.emptyLine = empty.gameObject;

        // The promoted titles: each button opens its store page through the http/https-only opener.
        var more = HudFactory.Label("MoreGames", box.transform, "More games", 22, TextAnchor.MiddleRight);
        HudFactory.Localize(more, "social.more");
        HudFactory.Anchor(more.rectTransform, new Vector2(0.5f, 0f), new Vector2(-190f, 118f), new Vector2(200f, 44f));
        HudFactory.MirrorInArabic(more, flipAlignment: true);
        HudFactory.MarkPanel(more.rectTransform);
        var titles = new (string Name, string Key, float X, Action Click)[]
        {
            ("Pelo", "social.more.pelo", -10f, links.CrossPromoPeloClick),
            ("Wisk", "social.more.wisk", 110f, links.CrossPromoWiskClick),
            ("Ramu", "social.more.ramu", 230f, links.CrossPromoRamuClick),
        };
        foreach (var (name, key, x, click) in titles)
        {
            var b = HudFactory.MakeButton(name + "Button", box.transform, name, new Vector2(0.5f, 0f), new Vector2(x, 118f), new Vector2(110f, 44f));
            ((Image)b.targetGraphic!).color = Palette.ShareButton;
            b.GetComponentInChildren<Text>()!.fontSize = 20;
            HudFactory.Localize(b, key);
            HudFactory.MirrorInArabic(b);
            HudFactory.MarkPanel(b.GetComponent<RectTransform>()!);
            b.onClick.AddListener(click);
        }

        var close = HudFactory.MakeButton("CloseButton", box.transform, "Close", new Vector2(0.5f, 0f), new Vector2(0f, 46f), new Vector2(200f, 56f));
        close.GetComponentInChildren<Text>()!.fontSize = 26;
        HudFactory.Localize(close, "social.close");
        HudFactory.MarkPanel(close.GetComponent<RectTransform>()!);
        close.onClick.AddListener(panel.Close);
        panel.closeButton = close;
        canvas.gameObject.SetActive(false);
        return panel;
    }

    private static RectTransform Row(RectTransform box, string name, float y)
    {
        var row = UIFactory.CreateElement(name, box.transform);
        HudFactory.Anchor(row, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(600f, RowHeight - 2f));
        HudFactory.MarkPanel(row);
        return row;
    }

    /// <summary>Place, score and date across a row; in Arabic the row reads from the right.</summary>
    private static void Cells(RectTransform row, int size, out Text place, out Text score, out Text date)
    {
        place = Cell(row, "Place", size, TextAnchor.MiddleLeft, -250f, 80f);
        // Centred in their columns, so a column and its heading line up whichever way the row reads.
        score = Cell(row, "Score", size, TextAnchor.MiddleCenter, -20f, 220f);
        date = Cell(row, "Date", size, TextAnchor.MiddleCenter, 190f, 200f);
    }

    private static Text Cell(RectTransform row, string name, int size, TextAnchor alignment, float x, float width)
    {
        var t = HudFactory.Label(name, row.transform, "", size, alignment);
        HudFactory.Anchor(t.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(width, RowHeight - 2f));
        HudFactory.MirrorInArabic(t, flipAlignment: true);
        return t;
    }

    /// <summary>The note after every share, on a canvas above the menus, in the middle like the shop's notes.</summary>
    private static ShareToast BuildToast()
    {
        var canvas = HudFactory.Canvas(ToastCanvasName, ToastSortingOrder);
        var box = HudFactory.Panel("Toast", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(560f, 64f));
        var tint = Palette.ShareButton;
        var image = box.GetComponent<Image>()!;
        image.color = new Color(tint.r * 0.5f, tint.g * 0.5f, tint.b * 0.5f, 0.95f);
        image.raycastTarget = false;
        var group = box.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        var label = HudFactory.Label("Text", box.transform, "Share message copied to the clipboard", 24, TextAnchor.MiddleCenter);
        label.fontStyle = FontStyle.Bold;
        label.rectTransform.Stretch();
        label.rectTransform.offsetMin = new Vector2(12f, 0f);
        label.rectTransform.offsetMax = new Vector2(-12f, 0f);
        box.gameObject.SetActive(false);
        var toast = canvas.gameObject.AddComponent<ShareToast>();
        toast.box = box.gameObject;
        toast.label = label;
        toast.group = group;
        return toast;
    }
}
