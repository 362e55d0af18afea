/*
 * Builds the settings screen's objects and wires them to the live settings. Build makes the
 * canvas, the SettingsPanel and a tab with a page for each section; the page builders then add
 * rows, mostly through VolumeRow, Stepper and Toggle. The panel holds the shared state: rows lists
 * the selectable controls by page, while refreshers and sliderSync hold closures that redraw a
 * control from the current setting. Tabs and pages have to exist before the page builders run,
 * because rows are filed under their page's index. Values are read through delegates at the time
 * of use, not copied into the controls.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using Brakkon.Game.Platform;
using Vantor;

namespace Brakkon.Game;

/// <summary>The settings screen: sound and language, display, controls and accessibility, behind four tabs.</summary>
public static class SettingsFactory
{
    /// <summary>
    /// Offsets from the top centre of a page, which fills the box. Row 0 sits at -180 and row 5 at
    /// -470; a row 6 would land at -528, on top of the message line, which is 516 below the top of
    /// the 640-high box.
    /// </summary>
    private const float RowTop = -180f;
    private const float RowStep = 58f;
    private const float LabelX = -270f;
    private const float ControlX = 250f;
    private static readonly Vector2 ControlSize = new(400f, 50f);

    /// <summary>
    /// The screen over whatever is showing (the menu or the paused run), on its own canvas layer so navigation
    /// stays inside it. Laid out on the 1280×720 reference: title, tabs, the page's rows (label left, control
    /// right), a message line, and "Reset to defaults" beside "Back".
    /// </summary>
    public static SettingsPanel Build()
    {
        var canvas = HudFactory.Canvas("SettingsCanvas", 45);
        HudFactory.Dim(canvas.transform);
        var box = HudFactory.Panel("Box", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1180f, 640f));
        var boxImage = box.GetComponent<Image>()!;
        boxImage.color = new Color(boxImage.color.r, boxImage.color.g, boxImage.color.b, 0.97f); // the screen behind would crowd the rows
        var title = HudFactory.Label("Title", box.transform, "SETTINGS", 44, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(560f, 56f));
        HudFactory.Localize(title, "settings.title");

        var panel = canvas.gameObject.AddComponent<SettingsPanel>();
        // Added to the canvas object beside the panel. The cells of the controls page look it up
        // through the panel on each refresh to see which slot is listening.
        panel.capture = canvas.gameObject.AddComponent<BindingCapture>();
        // The order here is the page index. The builder calls below use pages[0] to pages[3], and
        // the sound and controls pages also write to rows[0] and rows[2] directly, so moving an
        // entry means changing those numbers too.
        var tabKeys = new[] { ("TabSound", "settings.tab.sound", "Sound & language"), ("TabDisplay", "settings.tab.display", "Display"),
            ("TabControls", "settings.tab.controls", "Controls"), ("TabAccess", "settings.tab.access", "Accessibility") };
        panel.tabs = new Button[tabKeys.Length];
        panel.pages = new GameObject[tabKeys.Length];
        panel.rows = new List<Selectable[]>[tabKeys.Length];
        for (var i = 0; i < tabKeys.Length; i++)
        {
            var (name, key, english) = tabKeys[i];
            // Centres fall at -405, -135, 135 and 405, symmetric about the middle, with 14 units
            // between the 256-wide tabs. A fifth tab needs a new start and step.
            var tab = HudFactory.MakeButton(name, box.transform, english, new Vector2(0.5f, 1f), new Vector2(-405f + i * 270f, -108f), new Vector2(256f, 52f));
            tab.GetComponentInChildren<Text>()!.fontSize = 22;
            tab.navigation = NavigationMode.Automatic;
            HudFactory.Localize(tab, key);
            HudFactory.MirrorInArabic(tab);
            // Turns "TabSound" into "PageSound", so a page's object name follows from its tab's.
            var page = UIFactory.CreateElement(name.Replace("Tab", "Page", StringComparison.Ordinal), box.transform);
            page.Stretch();
            panel.tabs[i] = tab;
            panel.pages[i] = page.gameObject;
            panel.rows[i] = new List<Selectable[]>();
            // A for loop has one variable shared by all closures. Without this copy each tab would
            // ask for page 4, the value left after the loop, instead of its own.
            var index = i;
            tab.onClick.AddListener(() => panel.ShowPage(index, focusTab: true));
        }

        BuildSoundPage(panel, panel.pages[0].transform);
        BuildDisplayPage(panel, panel.pages[1].transform);
        BuildControlsPage(panel, panel.pages[2].transform);
        BuildAccessPage(panel, panel.pages[3].transform);

        var message = HudFactory.Label("Message", box.transform, "", 20, TextAnchor.MiddleCenter);
        message.color = Palette.HintText;
        HudFactory.Anchor(message.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 124f), new Vector2(1120f, 34f));
        panel.message = message;
        var reset = HudFactory.MakeButton("ResetButton", box.transform, "Reset to defaults", new Vector2(0.5f, 0f), new Vector2(-190f, 56f), new Vector2(320f, 60f));
        reset.GetComponentInChildren<Text>()!.fontSize = 24;
        reset.navigation = NavigationMode.Automatic;
        HudFactory.Localize(reset, "settings.reset");
        var back = HudFactory.MakeButton("BackButton", box.transform, "Back", new Vector2(0.5f, 0f), new Vector2(190f, 56f), new Vector2(320f, 60f));
        back.navigation = NavigationMode.Automatic;
        HudFactory.Localize(back, "settings.back");
        HudFactory.MirrorInArabic(reset);
        HudFactory.MirrorInArabic(back);
        panel.back = back;
        panel.reset = reset;
        reset.onClick.AddListener(panel.ResetToDefaults);
        back.onClick.AddListener(panel.Close);
        // Hidden only after everything is wired; the caller gets the panel inactive and the canvas
        // has to be activated to show it.
        canvas.gameObject.SetActive(false);
        return panel;
    }

    private static void BuildSoundPage(SettingsPanel panel, Transform page)
    {
        // A delegate, not a stored reference: each read and write goes to the Values object
        // current at that moment. A captured object would go stale if Values were replaced while
        // the screen lives on.
        var settings = () => GameSettings.Current.Values;
        VolumeRow(panel, page, "MusicVolume", "settings.music", "Music volume", 0, () => settings().MusicVolume, v => settings().MusicVolume = v);
        VolumeRow(panel, page, "SoundVolume", "settings.sound", "Sound volume", 1, () => settings().SoundVolume, v => settings().SoundVolume = v);

        // The music and sound switches are placed in this row's container.
        RowLabel(page, "AudioTogglesLabel", "settings.toggles", "Music / Sound", 2);
        var toggles = UIFactory.CreateElement("AudioToggles", page);
        HudFactory.Anchor(toggles, new Vector2(0.5f, 1f), new Vector2(ControlX, RowY(2)), ControlSize);
        toggles.gameObject.AddComponent<RightToLeftMirror>();
        var (music, sound) = AudioToggleFactory.BuildRow(toggles.transform, ControlSize);
        // Both switches form one row entry, side by side, like the two language arrows further
        // down.
        panel.rows[0].Add([music, sound]);

        RowLabel(page, "LanguageLabel", "settings.language", "Language", 3);
        var y = RowY(3);
        // The arrows sit 165 to either side of ControlX, at 85 and 415, with the flag at 165 and
        // the name at 290 between them. The four are placed separately, so a change of width has
        // to move each one.
        var prev = HudFactory.MakeButton("PrevLanguage", page, "<", new Vector2(0.5f, 1f), new Vector2(ControlX - 165f, y), new Vector2(56f, 50f));
        var next = HudFactory.MakeButton("NextLanguage", page, ">", new Vector2(0.5f, 1f), new Vector2(ControlX + 165f, y), new Vector2(56f, 50f));
        prev.navigation = NavigationMode.Vertical; // left and right switch the language while the row has the focus
        next.navigation = NavigationMode.Vertical;
        var flag = UIFactory.CreateImage("Flag", page, Color.white);
        HudFactory.Anchor(flag.rectTransform, new Vector2(0.5f, 1f), new Vector2(ControlX - 85f, y), new Vector2(66f, 44f));
        flag.raycastTarget = false;
        var name = HudFactory.Label("LanguageName", page, "English", 28, TextAnchor.MiddleCenter);
        name.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(name.rectTransform, new Vector2(0.5f, 1f), new Vector2(ControlX + 40f, y), new Vector2(180f, 50f));
        // Added switched off, since the name the label starts with is English and needs no Arabic
        // shaping.
        var shaped = name.gameObject.AddComponent<ArabicText>();
        shaped.enabled = false;
        foreach (var part in new Component[] { prev, next, flag, name })
        {
            HudFactory.MirrorInArabic(part); // the whole row reads from the right, like its label
        }

        var carousel = page.gameObject.AddComponent<SettingsLanguages>();
        carousel.Flags = [EnglishFlag(), ArabicFlag()];
        carousel.CurrentSelectedImage = flag;
        carousel.CurrentSelectedText = name;
        panel.languages = carousel;
        panel.languageRow.Add(prev.gameObject);
        panel.languageRow.Add(next.gameObject);
        prev.onClick.AddListener(carousel.SwitchLeft);
        next.onClick.AddListener(carousel.SwitchRight);
        panel.rows[0].Add([prev, next]);
    }

    private static void BuildDisplayPage(SettingsPanel panel, Transform page)
    {
        var v = () => GameSettings.Current.Values;
        Stepper(panel, page, "DisplayMode", "settings.displayMode", "Display mode", 0, step =>
        {
            // C#'s remainder keeps the sign of its left side, so 3 is added first: mode 0 with
            // step -1 gives 2, and mode 2 with step 1 gives 0. The two 3s are the number of modes,
            // whose values must run from 0 without gaps.
            v().DisplayMode = (DisplayMode)(((int)v().DisplayMode + step + 3) % 3);
        }, () => Word("settings.mode." + SettingsFile.ModeName(v().DisplayMode), SettingsFile.ModeName(v().DisplayMode)));
        Stepper(panel, page, "WindowSize", "settings.windowSize", "Window size", 1, step =>
        {
            var sizes = PlayerSettings.WindowSizes;
            var i = Array.FindIndex(sizes, s => s.Width == v().WindowWidth && s.Height == v().WindowHeight);
            // A stored size that is not in the list gives -1 and goes to the second entry,
            // whichever way the player steps. Otherwise the index wraps: with four sizes, index 3
            // and step 1 gives 0. The list therefore needs at least two entries.
            i = i < 0 ? 1 : (i + step + sizes.Length) % sizes.Length;
            v().WindowWidth = sizes[i].Width;
            v().WindowHeight = sizes[i].Height;
        }, () => $"{v().WindowWidth} × {v().WindowHeight}");
        Stepper(panel, page, "UiScale", "settings.uiScale", "UI scale", 2, step =>
        {
            v().UiScale = Next(PlayerSettings.UiScales, v().UiScale, step);
        }, () => $"{v().UiScale} %");
        Stepper(panel, page, "FrameCap", "settings.frameCap", "Frame cap", 3, step =>
        {
            // A cap of 0 is shown as the word for unlimited; other caps are shown as plain
            // numbers.
            v().FrameCap = Next(PlayerSettings.FrameCaps, v().FrameCap, step);
        }, () => v().FrameCap == 0 ? Word("settings.unlimited", "Unlimited") : v().FrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Toggle(panel, page, "VSync", "settings.vsync", "VSync", 4, () => v().VSync, b => v().VSync = b);
        Toggle(panel, page, "ShowFps", "settings.showFps", "Frame-rate overlay", 5, () => v().ShowFps, b => v().ShowFps = b);
    }

    private static void BuildAccessPage(SettingsPanel panel, Transform page)
    {
        var v = () => GameSettings.Current.Values;
        Toggle(panel, page, "ColourBlindCues", "settings.colourBlind", "Colour-blind cues", 0, () => v().ColourBlindCues, b => v().ColourBlindCues = b);
        Toggle(panel, page, "ReducedMotion", "settings.reducedMotion", "Reduced motion", 1, () => v().ReducedMotion, b => v().ReducedMotion = b);
        var about = HudFactory.Label("AccessAbout", page, "", 20, TextAnchor.UpperCenter);
        about.color = Palette.HintText;
        about.horizontalOverflow = HorizontalWrapMode.Wrap;
        // RowY(2) is -296, so the text is placed at -336, just under the two toggles. A third
        // toggle in row 2 would collide with it unless this moves down.
        HudFactory.Anchor(about.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, RowY(2) - 40f), new Vector2(1000f, 110f));
        HudFactory.Localize(about, "settings.accessAbout");
    }

    /// <summary>A grid of action × (key, second key, pad): each cell listens for its new input when pressed.</summary>
    private static void BuildControlsPage(SettingsPanel panel, Transform page)
    {
        // The grid has its own, tighter spacing than RowY: the headings are at -170, the first
        // action at -210 and the eighth at -490. Further actions grow down toward the message line
        // at -516.
        const float top = -170f;
        const float step = 40f;
        // The last number is the column's centre. It has to agree with the cells' 30 + col * 220,
        // which gives 30, 250 and 470.
        var heads = new[] { ("HeadKey", "settings.head.key", "Key", 30f), ("HeadKey2", "settings.head.key2", "Second key", 250f), ("HeadPad", "settings.head.pad", "Gamepad", 470f) };
        foreach (var (name, key, english, x) in heads)
        {
            var h = HudFactory.Label(name, page, english, 20, TextAnchor.MiddleCenter);
            h.color = Palette.Accent;
            HudFactory.Anchor(h.rectTransform, new Vector2(0.5f, 1f), new Vector2(x, top), new Vector2(210f, 30f));
            HudFactory.Localize(h, key);
            HudFactory.MirrorInArabic(h);
        }

        // One row for each entry of ActionMap.All, in that order. An added action gets its row
        // here without further code, but also needs its "settings.action." text.
        for (var row = 0; row < ActionMap.All.Length; row++)
        {
            var cells = new Selectable[3];
            // Added while still empty; the loop below fills this same array, so the panel ends up
            // with all three cells.
            panel.rows[2].Add(cells);
            var action = ActionMap.All[row];
            var y = top - 40f - row * step;
            var label = HudFactory.Label("Action" + action, page, action.ToString(), 22, TextAnchor.MiddleLeft);
            HudFactory.Anchor(label.rectTransform, new Vector2(0.5f, 1f), new Vector2(-350f, y), new Vector2(300f, 36f));
            HudFactory.Localize(label, "settings.action." + SettingsFile.ActionName(action));
            HudFactory.MirrorInArabic(label);
            for (var col = 0; col < 3; col++)
            {
                // Columns 0 and 1 are the action's key slots 0 and 1, and column 2 is the pad.
                // Declared inside the loop, so the closures below each keep their own slot.
                var slot = col < 2 ? new BindingSlot(action, col) : BindingSlot.ForPad(action);
                var cell = HudFactory.MakeButton(action + (col == 2 ? "Pad" : "Key" + (col + 1)), page, "", new Vector2(0.5f, 1f),
                    new Vector2(30f + col * 220f, y), new Vector2(206f, 36f));
                var text = cell.GetComponentInChildren<Text>()!;
                text.fontSize = 20;
                cell.navigation = NavigationMode.Automatic;
                cell.focusScale = 1.04f;
                cells[col] = cell;
                cell.onClick.AddListener(() => panel.Listen(slot));
                HudFactory.MirrorInArabic(cell);
                // The cell is made with an empty text and gets its caption only here, so the
                // refreshers must run before the page can be read, and again whenever listening
                // starts or stops or a binding changes.
                panel.refreshers.Add(() =>
                {
                    var listening = panel.capture is { } c && c.Listening == slot;
                    text.text = listening ? Word("settings.press", "…") : SlotText(slot);
                });
            }
        }
    }

    private static string SlotText(BindingSlot slot)
    {
        // Looked up on each call, so the text follows a binding that was changed or reset.
        var b = GameSettings.Current.Bindings[slot.Action];
        if (slot.IsPad)
        {
            return b.Pad is { } p ? ActionMap.PadName(p) : "—";
        }

        // An action may have fewer keys than the grid has key columns: with one key bound, slot 0
        // shows its name and slot 1 shows a dash.
        return slot.KeySlot < b.Keys.Length ? ActionMap.KeyName(b.Keys[slot.KeySlot]) : "—";
    }

    /// <summary>
    /// Rows count downward from 0: row 3 is -180 - 3 * 58 = -354.
    /// </summary>
    private static float RowY(int row) => RowTop - row * RowStep;

    private static void RowLabel(Transform page, string name, string key, string english, int row)
    {
        var label = HudFactory.Label(name, page, english, 26, TextAnchor.MiddleLeft);
        HudFactory.Anchor(label.rectTransform, new Vector2(0.5f, 1f), new Vector2(LabelX, RowY(row)), new Vector2(460f, 50f));
        HudFactory.Localize(label, key);
        HudFactory.MirrorInArabic(label);
    }

    /// <summary>
    /// The setting is a whole number from 0 to 100 reached through get and set, while the slider
    /// works in floats. The name serves the track's object, with "Label" and "Value" added for the
    /// texts on either side.
    /// </summary>
    private static void VolumeRow(SettingsPanel panel, Transform page, string name, string key, string english, int row, Func<int> get, Action<int> set)
    {
        RowLabel(page, name + "Label", key, english, row);
        // The track carries the Slider and is the part that takes the pointer; the fill and the
        // handle have raycastTarget off so they do not intercept it.
        var track = UIFactory.CreateImage(name, page, Palette.CardBack);
        HudFactory.Anchor(track.rectTransform, new Vector2(0.5f, 1f), new Vector2(ControlX - 40f, RowY(row)), new Vector2(300f, 22f));
        var fill = UIFactory.CreateImage("Fill", track.transform, Palette.Accent);
        fill.rectTransform.Stretch();
        fill.raycastTarget = false;
        var handleArea = UIFactory.CreateElement("HandleArea", track.transform);
        handleArea.Stretch();
        var handle = UIFactory.CreateImage("Handle", handleArea.transform, Color.white);
        // Both anchors lie on one point, which makes sizeDelta the handle's actual size, 24 by 40,
        // instead of an addition to a stretched area.
        handle.rectTransform.anchorMin = new Vector2(0f, 0.5f);
        handle.rectTransform.anchorMax = new Vector2(0f, 0.5f);
        handle.rectTransform.sizeDelta = new Vector2(24f, 40f);
        handle.raycastTarget = false;
        var slider = track.gameObject.AddComponent<Slider>();
        slider.targetGraphic = handle;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.minValue = 0f;
        slider.maxValue = 100f;
        slider.navigation = NavigationMode.Vertical; // left and right move the value
        slider.focusOutline = Palette.Focus;
        slider.focusOutlineWidth = 3f;
        slider.selectOnHover = true;
        HudFactory.MirrorInArabic(track);
        track.gameObject.AddComponent<SliderReadingDirection>().slider = slider;
        var value = HudFactory.Label(name + "Value", page, "100", 24, TextAnchor.MiddleRight);
        HudFactory.Anchor(value.rectTransform, new Vector2(0.5f, 1f), new Vector2(ControlX + 160f, RowY(row)), new Vector2(80f, 50f));
        HudFactory.MirrorInArabic(value, flipAlignment: true);
        // Set silently and before the listener is added, so building the screen does not store or
        // apply anything. The number beside the slider is written only by the listener and by
        // sliderSync.
        slider.SetValueWithoutNotify(get());
        slider.onValueChanged.AddListener(f =>
        {
            set((int)MathF.Round(f));
            // Read back through get instead of using f, so the label shows what was stored: a
            // slider at 42.6 shows 43.
            value.text = get().ToString(System.Globalization.CultureInfo.InvariantCulture);
            GameSettings.Current.Apply(); // heard at once
        });
        // The page's place in panel.pages selects the list. A page that is not registered there
        // gives -1, and the indexing throws.
        panel.rows[Array.IndexOf(panel.pages, page.gameObject)].Add([slider]);
        // Brings slider and number back in line after the setting changed elsewhere, such as by a
        // reset. The silent setter keeps this from running the listener, which would store and
        // apply the value again.
        panel.sliderSync.Add(() =>
        {
            slider.SetValueWithoutNotify(get());
            value.text = get().ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
    }

    /// <summary>
    /// A row with a single button that shows the value between arrows. step receives the direction
    /// and changes the setting; show returns the text for the current setting. Neither keeps a
    /// value of its own, so the setting remains the only source.
    /// </summary>
    private static void Stepper(SettingsPanel panel, Transform page, string name, string key, string english, int row, Action<int> step, Func<string> show)
    {
        RowLabel(page, name + "Label", key, english, row);
        var image = UIFactory.CreateImage(name, page);
        var button = image.gameObject.AddComponent<StepperButton>();
        button.targetGraphic = image;
        var text = UIFactory.CreateText("Text", image.transform, "", 24);
        text.rectTransform.Stretch();
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        text.color = Color.white;
        text.fontStyle = FontStyle.Bold;
        image.color = Palette.Button;
        HudFactory.Anchor(image.rectTransform, new Vector2(0.5f, 1f), new Vector2(ControlX, RowY(row)), ControlSize);
        button.focusScale = 1.05f;
        button.focusOutline = Palette.Focus;
        button.focusOutlineWidth = 4f;
        button.selectOnHover = true;
        button.navigation = NavigationMode.Vertical;
        HudFactory.MirrorInArabic(button);
        // The setting changes before the panel is told, so whatever Changed redraws or applies
        // sees the new value.
        button.onStep = s =>
        {
            step(s);
            panel.Changed();
        };
        // The arrows are part of the text, not separate buttons. The text is empty until the
        // refreshers run.
        panel.refreshers.Add(() => text.text = "<   " + show() + "   >");
        panel.rows[Array.IndexOf(panel.pages, page.gameObject)].Add([button]);
    }

    /// <summary>
    /// A stepper with two states: the direction is ignored because a step either way flips the
    /// value.
    /// </summary>
    private static void Toggle(SettingsPanel panel, Transform page, string name, string key, string english, int row, Func<bool> get, Action<bool> set) =>
        Stepper(panel, page, name, key, english, row, _ => set(!get()), () => get() ? Word("settings.on", "On") : Word("settings.off", "Off"));

    /// <summary>
    /// Moves through the list and wraps at both ends. With 100, 125 and 150, going up from 150
    /// gives (2 + 1 + 3) % 3 = 0, so 100, and going down from 100 gives 150. A value missing from
    /// the list goes to the first entry, unlike the window size, which goes to the second.
    /// </summary>
    private static int Next(int[] values, int current, int step)
    {
        var i = Array.IndexOf(values, current);
        return values[i < 0 ? 0 : (i + step + values.Length) % values.Length];
    }

    /// <summary>A word of the text table in the current language, shaped for display.</summary>
    private static string Word(string key, string english) => TextTable.Get(key, english).ToString();

    /// <summary>
    /// A small Union flag: blue field, white and red saltires, white and red cross. Flag colours are the flags' own,
    /// not a look to retune, so they stay here.
    /// </summary>
    internal static Sprite EnglishFlag()
    {
        const int w = 60, h = 40;
        var t = new Texture2D(w, h) { name = "en", wrapMode = TextureWrapMode.Clamp };
        var blue = new Color(0.0f, 0.14f, 0.49f);
        var red = new Color(0.78f, 0.06f, 0.18f);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Samples the pixel's centre and moves the origin to the middle of the flag, so u
                // and v run from just above -0.5 to just below 0.5 and the tests below can use
                // absolute values.
                var u = (x + 0.5f) / w - 0.5f;
                var v = (y + 0.5f) / h - 0.5f;
                // The tests below run from the bottom layer to the top, each overwriting the
                // colour before it. Changing their order would put the saltires over the cross or
                // hide the red under the white.
                var c = blue;
                // Distance to each diagonal, in field heights.
                var d1 = MathF.Abs(u * h - v * w) / MathF.Sqrt(w * w + h * h);
                var d2 = MathF.Abs(u * h + v * w) / MathF.Sqrt(w * w + h * h);
                if (MathF.Min(d1, d2) < 0.1f)
                {
                    c = Color.white;
                }

                if (MathF.Min(d1, d2) < 0.035f)
                {
                    c = red;
                }

                // Measured in pixels from the centre lines. Far from the horizontal bar, the pixel
                // at x = 25 is 4.5 away and stays white, while the one at x = 28 is 1.5 away and
                // turns red in the next test.
                if (MathF.Abs(u) * w < 6.5f || MathF.Abs(v) * h < 6.5f)
                {
                    c = Color.white;
                }

                if (MathF.Abs(u) * w < 3.5f || MathF.Abs(v) * h < 3.5f)
                {
                    c = red;
                }

                t.SetPixel(x, y, c);
            }
        }

        t.Apply();
        return Sprite.Create(t, new Rect(0f, 0f, w, h), name: "en");
    }

    /// <summary>A green field with a white crescent and star.</summary>
    internal static Sprite ArabicFlag()
    {
        const int w = 60, h = 40;
        var t = new Texture2D(w, h) { name = "ar", wrapMode = TextureWrapMode.Clamp };
        var green = new Color(0.0f, 0.45f, 0.25f);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                // The crescent is a disc of radius 12 with a disc of radius 10 cut out 4 pixels
                // further right. That leaves it about 6 pixels thick on the left, thinning to
                // nothing on the right, where it opens.
                var outer = Dist(px, py, 27f, 20f) < 12f;
                var inner = Dist(px, py, 31f, 20f) < 10f;
                // At this size the star is a plain dot of radius 3.2 in the crescent's opening.
                var star = Dist(px, py, 38f, 20f) < 3.2f;
                // The dot lies almost wholly in the cut-out disc, so it is added with "or" after
                // the subtraction. The centre (18.5, 20.5) is 8.5 from the outer middle and 12.5
                // from the inner, so white; (31.5, 20.5) is inside both and outside the dot, so
                // green.
                t.SetPixel(x, y, (outer && !inner) || star ? Color.white : green);
            }
        }

        t.Apply();
        return Sprite.Create(t, new Rect(0f, 0f, w, h), name: "ar");
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
}
