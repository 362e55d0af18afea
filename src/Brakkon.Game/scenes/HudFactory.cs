/*
 * Builds the run's screens in code and animates two of their pieces. HudFactory.Build creates the
 * game, health, pause, game-over and loading canvases in turn, and returns the references other
 * code needs in one Hud. The small helpers below it create an element, place it by its centre, and
 * mark direct children of a canvas as ScreenPanel blocks. ReadyGoTemplate builds a separate object
 * with one label per language, which ReadyGoEffect plays once and then destroys. ArmedButtonPop
 * sits on the power-up buttons and restarts each time one is switched on. Child order matters
 * throughout, since later siblings draw over earlier ones.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using Brakkon.Game.Platform;
using Vantor;

namespace Brakkon.Game;

/// <summary>References to the run HUD objects the builders hand to the run controller and the menu.</summary>
public sealed class Hud
{
    public required Canvas GameCanvas { get; init; }
    /// <summary>
    /// Carries the punch Animation itself, so a change of text and the clip that goes with it are
    /// both reached through this label.
    /// </summary>
    public required Text ScoreText { get; init; }
    public required Button PauseButton { get; init; }
    public required Canvas HealthCanvas { get; init; }
    /// <summary>
    /// The bar element, not its canvas: the punch Animation sits here, and the fill, icon and
    /// number are its children.
    /// </summary>
    public required RectTransform HealthBar { get; init; }
    public required Canvas PauseCanvas { get; init; }
    public required Button ResumeButton { get; init; }
    public required Button PauseMenuButton { get; init; }

    /// <summary>Opens the settings (the language) over the paused run.</summary>
    public required Button PauseSettingsButton { get; init; }
    /// <summary>
    /// Switching this canvas on restarts FocusOnShow and ResultMoment, which sit on the same
    /// object, so the focus and the badge are set up afresh for each result.
    /// </summary>
    public required Canvas GameOverCanvas { get; init; }
    public required Button RetryButton { get; init; }
    public required Button GameOverMenuButton { get; init; }
    /// <summary>
    /// Handed over switched off; the code that loads a map has to show it.
    /// </summary>
    public required Canvas LoadingCanvas { get; init; }
    /// <summary>
    /// Progress goes into fillAmount, from 0 (empty) to 1 (full); the rect itself keeps its size.
    /// </summary>
    public required Image LoadingBar { get; init; }
    public required Text LoadingText { get; init; }

    /// <summary>Fires a stored nitrous; hidden until a nitrous pickup arms it.</summary>
    public required Button NOSButton { get; init; }

    /// <summary>Lays a stored mine; hidden until a mine pickup arms it.</summary>
    public required Button MineButton { get; init; }
}

/// <summary>Builds the run HUD canvases in code (reference resolution 1280×720).</summary>
public static class HudFactory
{
    /// <summary>
    /// Each call makes a complete new set of canvases. The sorting orders decide what covers what:
    /// game 10, health 11, pause 20, game over 25, the "Ready?" effect 30 and loading 50, so the
    /// loading cover hides the rest. Of the canvases, this method switches off the loading one
    /// alone; showing and hiding the others is left to the caller.
    /// </summary>
    public static Hud Build()
    {
        var game = Canvas("GameCanvas", 10);
        // Positions are the element's centre measured from its anchor: 76 high at -52 from the top
        // edge spans 14 to 90 units below it. The pause button shares that span, and the health
        // bar shares the centre line.
        var scorePanel = Panel("ScorePanel", game.transform, new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(240f, 76f));
        var score = Label("Score", scorePanel.transform, "0", 46, TextAnchor.MiddleCenter);
        score.fontStyle = FontStyle.Bold;
        score.rectTransform.Stretch();
        AddPunch(score.gameObject);
        var pause = MakeButton("PauseButton", game.transform, "II", new Vector2(1f, 1f), new Vector2(-58f, -52f), new Vector2(76f, 76f));
        pause.navigation = NavigationMode.None;
        // Sits tight under the power-up buttons. The strip covers 16 to 52 units above the bottom
        // edge and the buttons 54 to 166. At 1280 wide the strip reaches x 960 while the mine
        // button starts at 930, so the 2 units of height are what keeps the blocks from
        // overlapping.
        HintBar(game.transform, "←  →  steer      Space  nitro      M  mine      Esc  pause", new Vector2(0f, 34f), 640f, "hud.hint");
        // The two buttons are 150 wide with centres 170 apart, which leaves a 20 unit gap. Both
        // come back switched off.
        var nos = PowerUpButton("NOSButton", game.transform, "NITRO", "SPACE", new Vector2(-105f, 110f), Palette.NitroButton, "hud.nitro");
        var mine = PowerUpButton("MineButton", game.transform, "MINE", "M", new Vector2(-275f, 110f), Palette.MineButton, "hud.mine");
        // Must sit on the canvas object itself: PickupPopups reads the Canvas beside it for the
        // scale factor and parents its popups to this transform. The reference is kept for
        // ResultMoment below.
        var popups = game.gameObject.AddComponent<PickupPopups>();

        // The bar has a canvas of its own, so hiding the game canvas leaves it showing;
        // RunHud.Hide switches the bar off separately.
        var healthCanvas = Canvas("HealthCanvas", 11);
        var bar = UIFactory.CreateElement("HealthBar", healthCanvas.transform);
        Anchor(bar, new Vector2(0f, 1f), new Vector2(218f, -52f), new Vector2(356f, 48f));
        // Marked by hand, because the bar is a bare element and does not come from Panel or
        // MakeButton, which mark their own. The pause title below needs the same.
        MarkPanel(bar);
        var back = UIFactory.CreateImage("Back", bar.transform, Palette.PanelBack);
        back.rectTransform.Stretch();
        HealthIcon(bar);
        var full = UIFactory.CreateImage("Full", bar.transform, Palette.Health);
        full.rectTransform.Stretch();
        // The left inset clears the icon, which ends 46 units in. In a 356×48 bar this leaves a
        // fill of 293×34. Offsets count from the stretched corners, so they have to follow
        // Stretch().
        full.rectTransform.offsetMin = new Vector2(56f, 7f);
        full.rectTransform.offsetMax = new Vector2(-7f, -7f);
        full.type = Image.Type.Filled;
        full.fillMethod = Image.FillMethod.Horizontal;
        full.fillAmount = 1f;
        full.raycastTarget = false;
        var hpText = Label("Text", bar.transform, "10", 22, TextAnchor.MiddleCenter);
        hpText.fontStyle = FontStyle.Bold;
        hpText.rectTransform.Stretch();
        // The same left inset as the fill, so the number is centred on the coloured part and not
        // on the whole bar.
        hpText.rectTransform.offsetMin = new Vector2(56f, 0f);
        // A lower peak than the score's, since the bar is wide and near the edge. Its left side
        // goes from 40 units to about 19 at 1.12; at the default 1.35 it would go some 22 units
        // off the screen.
        AddPunch(bar.gameObject, 1.12f);

        var pauseCanvas = Canvas("PauseCanvas", 20);
        // Comes first on the canvas so that the title and buttons, added later, draw over it.
        Dim(pauseCanvas.transform);
        var pauseTitle = Label("Title", pauseCanvas.transform, "PAUSED", 72, TextAnchor.MiddleCenter);
        Localize(pauseTitle, "pause.title");
        pauseTitle.fontStyle = FontStyle.Bold;
        Anchor(pauseTitle.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 130f), new Vector2(420f, 100f));
        MarkPanel(pauseTitle.rectTransform);
        var resume = MakeButton("ResumeButton", pauseCanvas.transform, "Resume", new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(300f, 70f));
        var pauseMenu = MakeButton("MenuButton", pauseCanvas.transform, "Menu", new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(300f, 70f));
        var pauseSettings = MakeButton("SettingsButton", pauseCanvas.transform, "Settings", new Vector2(0.5f, 0.5f), new Vector2(0f, -190f), new Vector2(300f, 70f));
        Localize(resume, "pause.resume");
        Localize(pauseMenu, "pause.menu");
        Localize(pauseSettings, "pause.settings");
        var pauseHint = HintBar(pauseCanvas.transform, "↑  ↓  move      Enter  press      Esc  resume", new Vector2(0f, 46f), 560f, "pause.hint");
        pauseHint.name = "Hint";
        // Setting the button after adding the component is early enough: FocusOnShow merely notes
        // in OnEnable that focus is due and reads this field in Update.
        pauseCanvas.gameObject.AddComponent<FocusOnShow>().first = resume;

        var over = Canvas("GameOverCanvas", 25);
        Dim(over.transform);
        // Spans 295 to -205 around the screen's centre. The buttons under it start at -215, so a
        // taller panel would run into them; they are children of the canvas and count as blocks of
        // their own.
        var basePanel = Panel("Base", over.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 45f), new Vector2(540f, 500f));
        var busted = Label("Title", basePanel.transform, "BUSTED!", 64, TextAnchor.MiddleCenter);
        busted.fontStyle = FontStyle.Bold;
        busted.color = Palette.Danger;
        Localize(busted, "result.title");
        Anchor(busted.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(500f, 80f));
        var badge = NewBestBadge(basePanel);
        var stats = UIFactory.CreateElement("Stats Panel", basePanel.transform);
        Anchor(stats, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(460f, 120f));
        Row(stats, "ScoreLabel", "Score", "ScoreNumber", 30f, "result.score");
        Row(stats, "HighScoreLabel", "Best", "HighScoreNumber", -30f, "result.best");
        var coinsLabel = Label("CoinsLabel", basePanel.transform, "Coins earned", 26, TextAnchor.MiddleLeft);
        Localize(coinsLabel, "result.coins");
        Anchor(coinsLabel.rectTransform, new Vector2(0.5f, 0f), new Vector2(-60f, 186f), new Vector2(340f, 40f));
        MirrorInArabic(coinsLabel);
        // Shares its object name with the score figure under "Stats Panel", so a lookup by name
        // has to go by path to tell the two apart.
        var coins = Label("ScoreNumber", basePanel.transform, "0", 30, TextAnchor.MiddleRight);
        coins.color = Palette.Accent;
        coins.fontStyle = FontStyle.Bold;
        Anchor(coins.rectTransform, new Vector2(0.5f, 0f), new Vector2(130f, 186f), new Vector2(200f, 40f));
        MirrorInArabic(coins, flipAlignment: true);
        var retry = MakeButton("RetryButton", over.transform, "Retry", new Vector2(0.5f, 0.5f), new Vector2(-120f, -250f), new Vector2(220f, 70f));
        var overMenu = MakeButton("MenuButton", over.transform, "Menu", new Vector2(0.5f, 0.5f), new Vector2(120f, -250f), new Vector2(220f, 70f));
        Localize(retry, "result.retry");
        Localize(overMenu, "result.menu");
        // Both buttons are mirrored together so that they trade places (-120 and 120); mirroring
        // one alone would put it on top of the other.
        MirrorInArabic(retry);
        MirrorInArabic(overMenu);
        over.gameObject.AddComponent<FocusOnShow>().first = retry;
        // Lives on the canvas and not on the badge, because it has to keep running while the badge
        // is switched off. It compares the final best with the value PickupPopups kept from during
        // the run.
        var moment = over.gameObject.AddComponent<ResultMoment>();
        moment.badge = badge;
        moment.coins = coins;
        moment.run = popups;

        var loading = Canvas("LoadingCanvas", 50);
        var cover = UIFactory.CreateImage("Background", loading.transform, Palette.LoadingBack);
        cover.rectTransform.Stretch();
        var loadingTitle = Label("Title", loading.transform, "Loading…", 40, TextAnchor.MiddleCenter);
        Localize(loadingTitle, "loading.title");
        Anchor(loadingTitle.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(600f, 60f));
        var barBack = UIFactory.CreateImage("BarBack", loading.transform, Palette.BarBack);
        Anchor(barBack.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(520f, 26f));
        var loadingBar = UIFactory.CreateImage("Bar", barBack.transform, Palette.Accent);
        loadingBar.rectTransform.Stretch();
        loadingBar.type = Image.Type.Filled;
        loadingBar.fillMethod = Image.FillMethod.Horizontal;
        loadingBar.fillAmount = 0f;
        // The fill direction has to turn as well, as a change of place alone would leave the bar
        // growing from the left.
        MirrorInArabic(loadingBar, flipFill: true);
        var percent = Label("Percent", loading.transform, "0%", 26, TextAnchor.MiddleCenter);
        Anchor(percent.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(300f, 40f));
        loading.gameObject.SetActive(false);

        return new Hud
        {
            GameCanvas = game,
            ScoreText = score,
            PauseButton = pause,
            HealthCanvas = healthCanvas,
            HealthBar = bar,
            PauseCanvas = pauseCanvas,
            ResumeButton = resume,
            PauseMenuButton = pauseMenu,
            PauseSettingsButton = pauseSettings,
            GameOverCanvas = over,
            RetryButton = retry,
            GameOverMenuButton = overMenu,
            LoadingCanvas = loading,
            LoadingBar = loadingBar,
            LoadingText = percent,
            NOSButton = nos,
            MineButton = mine,
        };
    }

    /// <summary>A canvas that always holds the 1280×720 reference rect and grows along the longer side.</summary>
    internal static Canvas Canvas(string name, int sortingOrder)
    {
        var canvas = UIFactory.CreateCanvas(name, sortingOrder);
        // The scale follows the tighter side: at 1920×1200 it is the smaller of 1.5 and 1.67, so
        // the canvas measures 1280×800 units and elements anchored to the edges move apart.
        canvas.scaleMode = CanvasScaleMode.Expand;
        return canvas;
    }

    /// <summary>Marks a top-level block of a screen: blocks of one screen never overlap and stay on screen.</summary>
    internal static void MarkPanel(RectTransform rt)
    {
        // Keeps an element to one marker when it is passed in twice, for instance after Panel has
        // already marked it.
        if (rt.gameObject.GetComponent<ScreenPanel>() is null)
        {
            rt.gameObject.AddComponent<ScreenPanel>();
        }
    }

    /// <summary>A line of key hints on a dark strip, so it reads over any ground.</summary>
    internal static RectTransform HintBar(Transform parent, string text, Vector2 position, float width, string? key = null)
    {
        var strip = Panel("HintBar", parent, new Vector2(0.5f, 0f), position, new Vector2(width, 36f));
        // Lets the mouse through to whatever lies behind the strip. The Image is sure to be there
        // because Panel builds its element from one.
        strip.GetComponent<Image>()!.raycastTarget = false;
        var hint = Label("Hint", strip.transform, text, 19, TextAnchor.MiddleCenter);
        hint.rectTransform.Stretch();
        hint.color = Palette.HintText;
        // Without a key the text stays as given and does not follow the language.
        if (key is not null)
        {
            Localize(hint, key);
        }

        return strip;
    }

    /// <summary>The health bar's badge: a white kit with a red cross, the same sign the repair pickup carries.</summary>
    private static void HealthIcon(RectTransform bar)
    {
        // Spans 8 to 46 units from the bar's left edge. The cross is two bars, 26×9 and 9×26, on
        // the same centre; a change in the icon's size or place has to be matched by the left
        // inset of the fill and the number in Build.
        var icon = UIFactory.CreateImage("Icon", bar.transform, Palette.KitWhite);
        Anchor(icon.rectTransform, new Vector2(0f, 0.5f), new Vector2(27f, 0f), new Vector2(38f, 38f));
        icon.raycastTarget = false;
        var across = UIFactory.CreateImage("CrossH", icon.transform, Palette.KitRed);
        Anchor(across.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(26f, 9f));
        across.raycastTarget = false;
        var down = UIFactory.CreateImage("CrossV", icon.transform, Palette.KitRed);
        Anchor(down.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(9f, 26f));
        down.raycastTarget = false;
    }

    /// <summary>"NEW BEST!" under the result title; shown by <see cref="ResultMoment"/> when the run beat the best.</summary>
    private static GameObject NewBestBadge(RectTransform basePanel)
    {
        var badge = UIFactory.CreateImage("NewBest", basePanel.transform, Palette.Accent);
        // Fits between its neighbours with little to spare: the title ends 98 units below the
        // panel's top, the badge takes 102 to 142, and the stats begin at 150.
        Anchor(badge.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -122f), new Vector2(250f, 40f));
        badge.raycastTarget = false;
        var text = Label("Text", badge.transform, "NEW BEST!", 28, TextAnchor.MiddleCenter);
        text.fontStyle = FontStyle.Bold;
        text.color = Palette.BadgeText;
        text.rectTransform.Stretch();
        Localize(text, "result.newbest");
        // Stays off until ResultMoment finds a new best, so a result without one never shows it.
        badge.gameObject.SetActive(false);
        return badge.gameObject;
    }

    /// <summary>
    /// The "Ready? GO!" effect: its own canvas, cloned at the start of each run, with one variant per language
    /// (children named after the language records); <see cref="ReadyGoEffectInit"/> shows the chosen one.
    /// </summary>
    public static GameObject ReadyGoTemplate()
    {
        var root = GameObject.CreateTemplate("ReadyGo");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 30;
        canvas.scaleMode = CanvasScaleMode.Expand;
        var ready = TextTable.Get("hud.ready", "Ready?");
        var go = TextTable.Get("hud.go", "GO!");
        var init = root.AddComponent<ReadyGoEffectInit>();
        var effect = root.AddComponent<ReadyGoEffect>();
        var languages = LanguageManager.DefaultLanguages();
        // Both arrays and init.Languages run in step with the language records: index i means the
        // same language in each.
        effect.labels = new Text[languages.Length];
        effect.goTexts = new string[languages.Length];
        for (var i = 0; i < languages.Length; i++)
        {
            // Relies on the record order: the first is taken as Arabic and gets texts[0], or the
            // English texts[1] if that is empty. Every other record gets texts[1], so a further
            // language would show English words until a case for it is added here.
            var arabic = i == 0;
            var readyText = arabic ? ArabicFixer.Fix(ready.texts[0].Length > 0 ? ready.texts[0] : ready.texts[1]) : ready.texts[1];
            var text = UIFactory.CreateText(languages[i].Name, root.transform, readyText, 110);
            text.alignment = TextAnchor.MiddleCenter;
            text.fontStyle = FontStyle.Bold;
            text.color = Palette.Accent;
            text.raycastTarget = false;
            Anchor(text.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(900f, 180f));
            init.Languages.Add(text.gameObject);
            effect.labels[i] = text;
            effect.goTexts[i] = arabic ? ArabicFixer.Fix(go.texts[0].Length > 0 ? go.texts[0] : go.texts[1]) : go.texts[1];
        }

        // Needs at least one language record, as ^1 throws on an empty array, and counts on
        // English being the last.
        effect.label = effect.labels[^1]; // English until the chosen variant is known
        return root;
    }

    /// <summary>
    /// Marks the panel as a screen block only if the parent itself carries the Canvas. A panel
    /// nested in another one stays unmarked, since it would count as overlapping its own container.
    /// </summary>
    internal static RectTransform Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = UIFactory.CreateImage(name, parent, Palette.PanelBack);
        Anchor(image.rectTransform, anchor, position, size);
        if (parent.GetComponent<Canvas>() is not null)
        {
            MarkPanel(image.rectTransform);
        }

        return image.rectTransform;
    }

    /// <summary>Makes a label follow the language with the text table's <paramref name="key"/>; its text is the built-in English.</summary>
    internal static TextLocalized Localize(Text text, string key, params object?[]? args) => TextTable.Localize(text, key, args);

    /// <summary>Mirrors an element's place in its row while Arabic is current (see <see cref="RightToLeftMirror"/>).</summary>
    internal static void MirrorInArabic(Component c, bool flipAlignment = false, bool flipFill = false)
    {
        // Adds a component on each call, with no check like the one in MarkPanel, so call it once
        // per element.
        var m = c.gameObject.AddComponent<RightToLeftMirror>();
        m.flipAlignment = flipAlignment;
        m.flipFill = flipFill; // applied on its first frame, once the builder has placed the element
    }

    /// <summary>Makes a button's label follow the language.</summary>
    internal static TextLocalized Localize(Button button, string key) => TextTable.Localize(button.GetComponentInChildren<Text>()!, key);

    /// <summary>
    /// Leaves the label unplaced: the caller follows with Anchor or Stretch, and may then override
    /// the colour. Raycasts are off so that a label lying over a button does not take its clicks.
    /// </summary>
    internal static Text Label(string name, Transform parent, string text, int size, TextAnchor alignment)
    {
        var label = UIFactory.CreateText(name, parent, text, size);
        label.alignment = alignment;
        label.color = Palette.HudText;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>
    /// Counts on UIFactory.CreateButton giving an Image as the target graphic and a Text among the
    /// children; the cast and the later Localize call depend on both. The placed rect is the
    /// image's, and it is marked as a screen block when the parent is a canvas.
    /// </summary>
    internal static Button MakeButton(string name, Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = UIFactory.CreateButton(name, parent, label);
        var image = (Image)button.targetGraphic!;
        image.color = Palette.Button;
        Anchor(image.rectTransform, anchor, position, size);
        var text = button.GetComponentInChildren<Text>()!;
        text.fontSize = 30;
        text.fontStyle = FontStyle.Bold;
        text.color = Color.white;
        button.focusScale = 1.08f;
        button.focusOutline = Palette.Focus;
        button.focusOutlineWidth = 4f;
        button.selectOnHover = true;
        if (parent.GetComponent<Canvas>() is not null)
        {
            MarkPanel(image.rectTransform);
        }

        return button;
    }

    /// <summary>A power-up button in the lower right: a coloured face with a pale rim, its name and its key.</summary>
    private static Button PowerUpButton(string name, Transform parent, string label, string key, Vector2 position, Color face, string textKey)
    {
        var button = MakeButton(name, parent, label, new Vector2(1f, 0f), position, new Vector2(150f, 112f));
        var image = (Image)button.targetGraphic!;
        // The button's own image becomes the rim, and the face is laid over it inset by 5 units a
        // side, 140×102 within 150×112.
        image.color = Palette.ButtonRim;
        var inner = UIFactory.CreateImage("Face", image.transform, face);
        inner.rectTransform.Stretch();
        inner.rectTransform.offsetMin = new Vector2(5f, 5f);
        inner.rectTransform.offsetMax = new Vector2(-5f, -5f);
        inner.raycastTarget = false;
        // The label was made before the face, so without this the face would cover it.
        inner.transform.SetAsFirstSibling();
        var text = button.GetComponentInChildren<Text>()!;
        text.fontSize = 32;
        // Raises the bottom of the label's area to make room for the key hint, which is centred 24
        // units above the button's lower edge.
        text.rectTransform.offsetMin = new Vector2(0f, 26f);
        var hint = Label("Key", image.transform, key, 17, TextAnchor.MiddleCenter);
        hint.color = Palette.KeyHint;
        Localize(text, textKey);
        // The hint has an entry of its own in the text table, such as "hud.nitro.key" beside
        // "hud.nitro".
        Localize(hint, textKey + ".key");
        Anchor(hint.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(140f, 26f));
        button.navigation = NavigationMode.None; // fired by their own keys; the mouse still shows the focus
        button.gameObject.AddComponent<ArmedButtonPop>();
        // Arming the button means switching it on, which runs ArmedButtonPop.OnEnable and starts
        // the pop from the beginning.
        button.gameObject.SetActive(false);
        return button;
    }

    /// <summary>
    /// With both anchors on one point, sizeDelta is the real size, and the centred pivot makes the
    /// position that of the element's centre. Calling this on a stretched element undoes the
    /// stretch.
    /// </summary>
    internal static void Anchor(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }

    internal static void Dim(Transform canvas)
    {
        var dim = UIFactory.CreateImage("Dim", canvas, Palette.Dim);
        dim.rectTransform.Stretch();
    }

    /// <summary>
    /// The two halves span -230 to 10 and -10 to 230, filling the 460 wide stats panel; the texts
    /// align outward, so the small overlap does not show. Hud holds no reference to the number, so
    /// whatever fills it has to find it in the hierarchy, and the object names matter.
    /// </summary>
    private static void Row(RectTransform parent, string labelName, string label, string numberName, float y, string key)
    {
        var l = Label(labelName, parent.transform, label, 30, TextAnchor.MiddleLeft);
        Localize(l, key);
        Anchor(l.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-110f, y), new Vector2(240f, 50f));
        MirrorInArabic(l);
        var n = Label(numberName, parent.transform, "0", 38, TextAnchor.MiddleRight);
        n.fontStyle = FontStyle.Bold;
        Anchor(n.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(110f, y), new Vector2(240f, 50f));
        MirrorInArabic(n, flipAlignment: true);
    }

    /// <summary>A short scale punch clip played on every change (the score and health animations).</summary>
    private static void AddPunch(GameObject go, float peak = 1.35f)
    {
        var clip = new AnimationClip("Punch") { wrapMode = WrapMode.Once };
        // Starts and ends at 1, so a finished punch leaves the element at its normal size. One
        // curve drives x, y and z alike.
        var curve = AnimationCurve.SmoothThrough((0f, 1f), (0.08f, peak), (0.25f, 1f));
        clip.SetCurves("", AnimatedProperty.LocalScaleX, curve, curve, curve);
        var anim = go.AddComponent<Animation>();
        // Keeps the element from punching merely because the HUD appears; the clip runs when code
        // plays it.
        anim.playAutomatically = false;
        anim.AddClip(clip, clip.name);
        anim.clip = clip;
    }
}

/// <summary>"Ready?" then "GO!" with a punch, gone once the run's start delay is over.</summary>
public sealed class ReadyGoEffect : Behaviour
{
    /// <summary>
    /// The fallback variant set by the template, until Start replaces it with the active one. If it
    /// is null, the effect removes itself.
    /// </summary>
    public Text? label;

    /// <summary>The label of each language variant and its "GO!"; the variant left active plays.</summary>
    public Text[] labels = Array.Empty<Text>();
    /// <summary>
    /// Matches labels by index; if it is shorter, the missing entries play the plain "GO!".
    /// </summary>
    public string[] goTexts = Array.Empty<string>();
    /// <summary>
    /// Seconds from the start until "GO!", including the 0.25 seconds of growing in. Keep it at
    /// 0.25 or more: below that the wait turns negative, and Math.Clamp in Start throws because its
    /// minimum exceeds its maximum.
    /// </summary>
    public float readyFor = 0.55f;

    /// <summary>
    /// Takes the first active variant as the chosen language, so ReadyGoEffectInit must have
    /// switched the others off before this runs.
    /// </summary>
    protected override void Start()
    {
        var goText = "GO!";
        for (var i = 0; i < labels.Length; i++)
        {
            if (labels[i] && labels[i].gameObject.activeSelf)
            {
                label = labels[i];
                goText = i < goTexts.Length ? goTexts[i] : goText;
                break;
            }
        }

        if (label && !label!.gameObject.activeSelf)
        {
            label.gameObject.SetActive(true); // no variant for the chosen language: the English one plays
        }

        if (label is null)
        {
            Destroy(gameObject);
            return;
        }

        // "GO!" comes no later than the moment the player may steer (a run after a reset waits only half a second).
        var run = VtrGameController.instance;
        if (run && run!.InStartDelay)
        {
            // A start delay of 0.5 brings "GO!" forward to 0.5 seconds; a delay of 2 leaves it at
            // 0.55; a delay of 0.1 gives 0.25, the time the label needs to grow in.
            readyFor = Math.Clamp(run.startDelay, 0.25f, readyFor);
        }

        var t = label.transform;
        t.localScale = Vector3.one * 0.4f;
        // The steps run one after another: grow for 0.25 seconds, wait out the rest of readyFor,
        // swap the text, punch for 0.3, fade for 0.3, then destroy the object. It is therefore
        // gone 0.6 seconds after "GO!", or 1.15 seconds in with the default timing.
        Tweens.Sequence()
            .Append(t.DOScale(1f, 0.25f).SetEase(Ease.OutBack))
            .AppendInterval(readyFor - 0.25f)
            .AppendCallback(() =>
            {
                label.text = goText;
                label.color = Palette.Go;
            })
            .Append(t.DOPunchScale(new Vector3(0.45f, 0.45f, 0f), 0.3f, 6))
            .Append(label.DOFade(0f, 0.3f))
            .AppendCallback(() => Destroy(gameObject))
            .SetTarget(gameObject);
    }
}

/// <summary>A power-up button pops in when it is armed and then breathes gently while it waits.</summary>
public sealed class ArmedButtonPop : Behaviour
{
    /// <summary>
    /// Seconds since the button was last switched on, in unscaled time, so the motion goes on when
    /// the time scale is zero.
    /// </summary>
    [NonSerialized] private float _age;

    protected override void OnEnable()
    {
        _age = 0f;
        // Equals what Update gives at age zero (1 - 0.4 + 0), so the first frame shows no jump in
        // size.
        transform.localScale = Vector3.one * 0.6f;
    }

    protected override void Update()
    {
        _age += Time.unscaledDeltaTime;
        // A fading swing: the cosine turns negative after about 0.1 seconds, which carries the
        // scale past 1, to roughly 1.13 near 0.2 seconds. After a second it has all but died out,
        // and the sine alone moves the scale between 0.965 and 1.035, about every 1.4 seconds.
        var pop = 0.4f * MathF.Exp(-7f * _age) * MathF.Cos(16f * _age);
        var breathe = 0.035f * MathF.Sin(4.5f * _age);
        var s = 1f - pop + breathe;
        transform.localScale = new Vector3(s, s, 1f);
    }
}
