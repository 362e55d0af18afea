using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The menu's motion, colour and sound: the music player and the effects source, entrances and colour-cycling
/// titles on the screens, a click on every button, and the loading spinner.
/// </summary>
public static class PresentationFactory
{
    public const string MusicObjectName = "GlobalMusic";
    public const string SoundObjectName = "Sound";

    /// <summary>
    /// Everything at once, for the menu scene's builder. The settings screen is made on its first opening and
    /// dressed then (<see cref="DressSettings"/>), so the music starts with no toggles of its own to check: it
    /// takes the stored levels itself, and the toggles read them when they wake.
    /// </summary>
    public static void Build(Transform shop, GameObject menu, Hud hud)
    {
        BuildMusic([]);
        BuildSoundSource();
        DressMenu(menu, shop);
        DressTitle(hud.PauseCanvas.transform.Find("Title"));
        AddSpinner(hud.LoadingCanvas.transform);
        AddButtonSounds(shop);
        AddButtonSounds(hud.PauseCanvas.transform);
        AddButtonSounds(hud.GameOverCanvas.transform);
    }

    /// <summary>The settings screen's title, its focus on show and its button sounds.</summary>
    public static void DressSettings(SettingsPanel settings)
    {
        DressTitle(settings.transform.Find("Box/Title"));
        settings.transform.Find("Box")?.gameObject.AddComponent<VtrSelectButton>().selectedButton = settings.back ? settings.back!.gameObject : null;
        AddButtonSounds(settings.transform);
    }

    /// <summary>
    /// The music object (tagged "Music"): its source holds the music level the toggle sets, two looping voices under
    /// it play and crossfade the menu and run themes, and <see cref="VtrGlobalMusic"/> keeps one across scene loads.
    /// </summary>
    public static GameObject BuildMusic(GameObject[] toggles)
    {
        var go = new GameObject(MusicObjectName) { tag = "Music" };
        var level = go.AddComponent<AudioSource>();
        level.playOnAwake = false;
        level.ignoreListenerVolume = true;
        level.volume = VtrAudioControl.MusicOnVolume;
        var fade = go.AddComponent<MusicCrossfade>();
        fade.menuTheme = MusicSynth.MenuTheme();
        fade.runTheme = MusicSynth.RunTheme();
        fade.voiceA = Voice(go.transform, "ThemeA");
        fade.voiceB = Voice(go.transform, "ThemeB");
        var global = go.AddComponent<VtrGlobalMusic>();
        global.MusicAndSound = toggles;
        return go;
    }

    private static AudioSource Voice(Transform parent, string name)
    {
        var source = GameObject.CreateChild(name, parent).AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = true;
        source.ignoreListenerVolume = true;
        source.volume = 0f;
        source.priority = 0;
        return source;
    }

    /// <summary>The effects source (tagged "Sound") that button clicks play on.</summary>
    public static AudioSource BuildSoundSource()
    {
        var go = new GameObject(SoundObjectName) { tag = "Sound" };
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        return source;
    }

    /// <summary>A click on every button under <paramref name="root"/>, hidden ones and list templates included.</summary>
    public static void AddButtonSounds(Transform root)
    {
        var click = Resources.Load<AudioClip>("click");
        foreach (var button in root.GetComponentsInChildren<Button>(true))
        {
            if (button.GetComponent<VtrPlaySound>() is null)
            {
                button.gameObject.AddComponent<VtrPlaySound>().sound = click;
            }
        }
    }

    /// <summary>
    /// The menu's entrance each time it shows: the title cycles its colours, the car card slides in from the left and
    /// the wallet from the right, the buttons pop up one by one, the tagline and key hints fade in, and the car list
    /// bounces back to its start.
    /// </summary>
    public static void DressMenu(GameObject menu, Transform shop)
    {
        var t = menu.transform;
        DressTitle(t.Find("Title"));
        SlideIn(t.Find("CarCard"), -460f);
        SlideIn(t.Find("Wallet"), 320f);
        foreach (var name in new[] { "Play", "PrevCar", "NextCar", "SettingsButton" })
        {
            PopIn(t.Find(name));
        }

        foreach (var map in new[] { "LevelCanvas/Levels/Beach", "LevelCanvas/Levels/Night", "LevelCanvas/Levels/Day" })
        {
            PopIn(shop.Find(map));
        }

        FadeIn(t.Find("Tagline"), 0.25f, 0.5f);
        FadeIn(t.Find("HintBar"), 0.6f, 0.6f);
        FadeIn(t.Find("PrivacyButton"), 0.5f, 0.4f);
        var content = t.Find("CarList/Viewport/Content");
        if (content is not null)
        {
            // Back at its start with a push past it: the elastic list bounces and settles, which tells it scrolls.
            content.gameObject.AddComponent<PushScrollOnEnable>().push = new Vector2(700f, 0f);
        }
    }

    /// <summary>Walks a title's colour through the designer's list, slowly.</summary>
    public static void DressTitle(Transform? title)
    {
        if (title is null || title.GetComponent<Graphic>() is null)
        {
            return;
        }

        var colors = title.gameObject.AddComponent<VtrAnimateColors>();
        colors.colorList = LookData.Palette.Colors("fx.titleCycle");
        colors.changeTime = 1.6f;
        colors.changeSpeed = 2.2f;
    }

    /// <summary>Pops a control up from nothing each time its screen shows.</summary>
    public static void PopIn(Transform? target)
    {
        if (target is not null)
        {
            target.gameObject.AddComponent<ScaleUpAnimation>();
        }
    }

    /// <summary>Fades a block in after <paramref name="delay"/> each time its screen shows.</summary>
    public static void FadeIn(Transform? target, float delay, float seconds)
    {
        if (target is null)
        {
            return;
        }

        if (target.GetComponent<CanvasGroup>() is null)
        {
            target.gameObject.AddComponent<CanvasGroup>();
        }

        var fade = target.gameObject.AddComponent<FadeCanvasGroup>();
        fade.delay = delay;
        fade.fadeDuration = seconds;
    }

    /// <summary>
    /// Slides a block in sideways from <paramref name="fromX"/> canvas units away to where it belongs, easing out,
    /// in real time each time its screen shows.
    /// </summary>
    public static void SlideIn(Transform? target, float fromX)
    {
        if (target is null)
        {
            return;
        }

        var clip = new AnimationClip("Entrance") { wrapMode = WrapMode.Once };
        clip.SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.LinearThrough(
            (0f, fromX), (0.12f, fromX * 0.45f), (0.22f, fromX * 0.14f), (0.3f, -fromX * 0.03f), (0.38f, 0f)));
        var animation = target.gameObject.AddComponent<Animation>();
        animation.playAutomatically = false;
        animation.AddClip(clip, clip.name);
        animation.clip = clip;
        target.gameObject.AddComponent<VtrAnimateUI>().introAnimation = clip;
    }

    /// <summary>A small turning diamond beside the loading bar, turning in real time while a map loads.</summary>
    public static void AddSpinner(Transform loading)
    {
        var bar = loading.Find("BarBack");
        if (bar is null)
        {
            return;
        }

        var spinner = UIFactory.CreateImage("Spinner", loading, LookData.Palette.Color("fx.spinner"));
        var barRect = bar.GetComponent<RectTransform>()!;
        HudFactory.Anchor(spinner.rectTransform, barRect.anchorMin, barRect.anchoredPosition + new Vector2(-barRect.sizeDelta.x / 2f - 34f, 0f), new Vector2(22f, 22f));
        spinner.raycastTarget = false;
        spinner.gameObject.AddComponent<Rotator>().speed = 240f;
    }
}

/// <summary>The MUSIC and SOUND buttons, one above the other; their text, colour and stored state are their own.</summary>
public static class AudioToggleFactory
{
    public const float Width = 300f;
    public const float Height = 52f;
    public const float Gap = 8f;

    /// <summary>
    /// The two toggles centred on <paramref name="position"/> (the music one on top) inside <paramref name="parent"/>,
    /// anchored at its centre. Up and down move between them; left and right stay free for the screen.
    /// </summary>
    public static (Button Music, Button Sound) Build(Transform parent, Vector2 position)
    {
        var offset = (Height + Gap) / 2f;
        var music = Toggle(parent, "MusicButton", "MUSIC", "fx.music.on", position + new Vector2(0f, offset));
        var sound = Toggle(parent, "SoundButton", "SOUND", "fx.sound.on", position - new Vector2(0f, offset));
        return (music, sound);
    }

    /// <summary>
    /// The two toggles side by side (music first, from the reading side) filling a row of <paramref name="size"/>
    /// whose centre is the centre of <paramref name="row"/>; left and right move between them.
    /// </summary>
    public static (Button Music, Button Sound) BuildRow(Transform row, Vector2 size)
    {
        var half = new Vector2((size.x - Gap) / 2f, size.y);
        var offset = new Vector2((half.x + Gap) / 2f, 0f);
        var music = Toggle(row, "MusicButton", "MUSIC", "fx.music.on", -offset, half);
        var sound = Toggle(row, "SoundButton", "SOUND", "fx.sound.on", offset, half);
        foreach (var toggle in new[] { music, sound })
        {
            toggle.navigation = NavigationMode.Automatic;
            toggle.gameObject.AddComponent<RightToLeftMirror>(); // in Arabic the music toggle comes first, on the right
        }

        return (music, sound);
    }

    private static Button Toggle(Transform parent, string name, string label, string key, Vector2 position, Vector2? size = null)
    {
        var button = HudFactory.MakeButton(name, parent, label, new Vector2(0.5f, 0.5f), position, size ?? new Vector2(Width, Height));
        button.navigation = NavigationMode.Vertical;
        var text = button.GetComponentInChildren<Text>()!;
        text.fontSize = 26;
        HudFactory.Localize(text, key);
        var control = button.gameObject.AddComponent<VtrAudioControl>();
        control.onColor = LookData.Palette.Color("fx.toggleOn");
        control.offColor = LookData.Palette.Color("fx.toggleOff");
        ((Image)button.targetGraphic!).color = control.onColor;
        button.onClick.AddListener(control.Toggle);
        return button;
    }
}
