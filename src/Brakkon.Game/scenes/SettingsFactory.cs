using Brakkon.Engine;
using Brakkon.Game.Art;
using Brakkon.Game.Platform;
using Vantor;

namespace Brakkon.Game;

/// <summary>The settings panel (the language carousel) and the first-start language chooser.</summary>
public static class SettingsFactory
{
    /// <summary>
    /// "Settings" over whatever is showing (the menu or the paused run): the language flag between two arrows,
    /// the language's own name, the music and sound toggles, and "Back". Its own canvas layer, so navigation stays inside it.
    /// </summary>
    public static SettingsPanel Build()
    {
        var canvas = HudFactory.Canvas("SettingsCanvas", 45);
        HudFactory.Dim(canvas.transform);
        var box = HudFactory.Panel("Box", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(600f, 540f));
        var title = HudFactory.Label("Title", box.transform, "SETTINGS", 48, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(560f, 64f));
        HudFactory.Localize(title, "settings.title");
        var heading = HudFactory.Label("LanguageLabel", box.transform, "Language", 26, TextAnchor.MiddleCenter);
        heading.color = Palette.Accent;
        HudFactory.Anchor(heading.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -112f), new Vector2(400f, 40f));
        HudFactory.Localize(heading, "settings.language");

        var prev = HudFactory.MakeButton("PrevLanguage", box.transform, "<", new Vector2(0.5f, 0.5f), new Vector2(-230f, 20f), new Vector2(70f, 70f));
        var next = HudFactory.MakeButton("NextLanguage", box.transform, ">", new Vector2(0.5f, 0.5f), new Vector2(230f, 20f), new Vector2(70f, 70f));
        prev.navigation = NavigationMode.None; // left and right switch wherever the focus is
        next.navigation = NavigationMode.None;
        var flag = UIFactory.CreateImage("Flag", box.transform, Color.white);
        HudFactory.Anchor(flag.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-110f, 20f), new Vector2(96f, 64f));
        flag.raycastTarget = false;
        var name = HudFactory.Label("LanguageName", box.transform, "English", 34, TextAnchor.MiddleCenter);
        name.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(name.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(60f, 20f), new Vector2(220f, 64f));
        var shaped = name.gameObject.AddComponent<ArabicText>();
        shaped.enabled = false;

        AudioToggleFactory.Build(box.transform, new Vector2(0f, -96f));
        var back = HudFactory.MakeButton("BackButton", box.transform, "Back", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(240f, 70f));
        back.navigation = NavigationMode.Vertical;
        HudFactory.Localize(back, "settings.back");
        HudFactory.HintBar(canvas.transform, "←  →  language      Enter  press      Esc  back", new Vector2(0f, 46f), 560f, "settings.hint");

        var carousel = box.gameObject.AddComponent<SettingsLanguages>();
        carousel.Flags = [EnglishFlag(), ArabicFlag()];
        carousel.CurrentSelectedImage = flag;
        carousel.CurrentSelectedText = name;

        var panel = canvas.gameObject.AddComponent<SettingsPanel>();
        panel.languages = carousel;
        panel.back = back;
        prev.onClick.AddListener(carousel.SwitchLeft);
        next.onClick.AddListener(carousel.SwitchRight);
        back.onClick.AddListener(panel.Close);
        canvas.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The first-start chooser: two buttons, each in its own language, in the menu's lower left corner. It waits
    /// beside the menu rather than over it, so the menu stays usable; picking a language stores it and hides it.
    /// </summary>
    public static GameObject BuildLanguagePopup(Transform menuCanvas)
    {
        var popup = HudFactory.Panel("LanguagePopup", menuCanvas, new Vector2(0f, 0f), new Vector2(176f, 170f), new Vector2(312f, 140f));
        var title = HudFactory.Label("Title", popup.transform, "Choose your language", 22, TextAnchor.MiddleCenter);
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(292f, 34f));
        HudFactory.Localize(title, "language.choose");
        var en = HudFactory.MakeButton("EnglishButton", popup.transform, TextTable.NativeName("en"), new Vector2(0.5f, 0f), new Vector2(-74f, 44f), new Vector2(136f, 56f));
        var ar = HudFactory.MakeButton("ArabicButton", popup.transform, ArabicFixer.Fix(TextTable.NativeName("ar")), new Vector2(0.5f, 0f), new Vector2(74f, 44f), new Vector2(136f, 56f));
        foreach (var b in new[] { en, ar })
        {
            b.navigation = NavigationMode.None;
            b.GetComponentInChildren<Text>()!.fontSize = 24;
        }

        en.onClick.AddListener(() => LanguageManager.Instance?.PickLanguageButtonWithoutPromo("en"));
        ar.onClick.AddListener(() => LanguageManager.Instance?.PickLanguageButtonWithoutPromo("ar"));
        popup.gameObject.SetActive(false);
        return popup.gameObject;
    }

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
                var u = (x + 0.5f) / w - 0.5f;
                var v = (y + 0.5f) / h - 0.5f;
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
                var outer = Dist(px, py, 27f, 20f) < 12f;
                var inner = Dist(px, py, 31f, 20f) < 10f;
                var star = Dist(px, py, 38f, 20f) < 3.2f;
                t.SetPixel(x, y, (outer && !inner) || star ? Color.white : green);
            }
        }

        t.Apply();
        return Sprite.Create(t, new Rect(0f, 0f, w, h), name: "ar");
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
}
