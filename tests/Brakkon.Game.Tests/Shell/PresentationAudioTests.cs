/*
 * Checks that the music and sound toggles store and apply their volumes, that one music player
 * survives scene loads and fades between the menu and run themes, and that click sounds use the
 * right source. Small tests call Build; scene tests call GameSetup.Register, step some frames and
 * open the settings panel before pressing anything in it. Time moves only when a test steps the
 * host, so fades and clips can be examined at chosen moments. The store, the listener volume, the
 * time scale and the language index are static and shared with the other "Statics" tests.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Shell;

/// <summary>
/// The music and sound toggles, the click sounds and the one music player, first on a small fixture (the music
/// object, the effects source and the two toggles on a canvas), then in the real scenes.
/// </summary>
[Collection("Statics")]
public sealed class PresentationAudioTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so the random name gives each test its own store
    /// folder. Restart keeps the same folder, which is how values carry over to the next session.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-fx-" + Guid.NewGuid().ToString("N"));
    private GameHost _host;

    public PresentationAudioTests()
    {
        Directory.CreateDirectory(_dir);
        _host = Open();
    }

    public void Dispose()
    {
        // The folder is deleted last, once the store and the host that use it have been released.
        SecurePrefs.Unload();
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Used for the first start and for each restart. The store is configured again every time
    /// because Restart unloads it.
    /// </summary>
    private GameHost Open()
    {
        var host = new GameHost(new HostOptions { DataFolder = _dir, EchoLog = false, Seed = 3 });
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        return host;
    }

    /// <summary>Quits the game (the store is written) and starts it again on the same folder.</summary>
    private void Restart()
    {
        // Shutdown has to run while the store is still configured, since that is when the values
        // are written. Unloading first would leave the new session nothing to read.
        _host.Shutdown();
        SecurePrefs.Unload();
        _host.Dispose();
        _host = Open();
    }

    /// <summary>
    /// Level is the source on the music object, whose volume holds the level set by the music
    /// toggle. The sound itself comes from the two voices owned by Fade, so tests read Level for
    /// the setting and Front for what is heard.
    /// </summary>
    private sealed record Fixture(GameObject Music, AudioSource Level, MusicCrossfade Fade, AudioSource Effects, Button MusicButton, Button SoundButton);

    /// <summary>
    /// The language is set before the toggles are built so that their labels come up in it. A test
    /// that needs a stored volume must write it before calling this, because the closing frame lets
    /// the components start.
    /// </summary>
    private Fixture Build(int language = 1)
    {
        LanguageManager.currentLanguageIndex = language;
        var canvas = UIFactory.CreateCanvas("Canvas");
        var (music, sound) = AudioToggleFactory.Build(canvas.transform, Vector2.zero);
        var musicGo = PresentationFactory.BuildMusic([music.gameObject, sound.gameObject]);
        var effects = PresentationFactory.BuildSoundSource();
        _host.StepFrames(1);
        return new Fixture(musicGo, musicGo.GetComponent<AudioSource>()!, musicGo.GetComponent<MusicCrossfade>()!, effects, music, sound);
    }

    /// <summary>Where the settings screen holds the two toggles: their row on the sound page.</summary>
    private const string ToggleRow = "SettingsCanvas/Box/PageSound/AudioToggles";

    private static string Label(Button b) => b.transform.Find("Text")!.GetComponent<Text>()!.text;

    private static Color Face(Button b) => b.GetComponent<Image>()!.color;

    /// <summary>
    /// Finds the voice that holds the theme now wanted; during a fade the other voice may still
    /// hold the old one. Single throws if neither or both voices hold the clip, so each call also
    /// checks that the theme sits on exactly one voice.
    /// </summary>
    private static AudioSource Front(Fixture f) =>
        new[] { f.Fade.voiceA!, f.Fade.voiceB! }.Single(v => ReferenceEquals(v.clip, f.Fade.Playing));

    [Fact]
    public void A_fresh_music_button_shows_on_at_a_quarter_and_each_press_flips_and_stores_it()
    {
        var f = Build();
        var control = f.MusicButton.GetComponent<VtrAudioControl>()!;
        Assert.Equal("MUSIC:ON", Label(f.MusicButton));
        Assert.Equal(0.25f, f.Level.volume);
        // Three seconds are enough for the opening fade to finish, so the voice can be compared
        // with the full level of 0.25.
        _host.Step(3f);
        Assert.True(Front(f).isPlaying);
        Assert.Equal(0.25f, Front(f).effectiveVolume, 3);

        Assert.True(EventSystem.Click(f.MusicButton.gameObject));
        // The fallback of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0f, SecurePrefs.GetFloat(StoredKeys.MusicVolume, -1f));
        Assert.Equal("MUSIC:OFF", Label(f.MusicButton));
        Assert.Equal(control.offColor, Face(f.MusicButton));
        Assert.Equal(0f, f.Level.volume);
        _host.StepFrames(1);
        Assert.Equal(0f, Front(f).effectiveVolume); // silent at once, not faded out

        Assert.True(EventSystem.Click(f.MusicButton.gameObject));
        Assert.Equal(0.25f, SecurePrefs.GetFloat(StoredKeys.MusicVolume, -1f));
        Assert.Equal("MUSIC:ON", Label(f.MusicButton));
        Assert.Equal(control.onColor, Face(f.MusicButton));
        // One frame must bring the voice back to its full level. A toggle acts at once in both
        // directions; only a change of theme fades.
        _host.StepFrames(1);
        Assert.Equal(0.25f, Front(f).effectiveVolume, 3);
    }

    /// <summary>
    /// The press compares with exactly 1: stored 1 gives 0, while 0.999, 0.5 and 0 all give 1. A
    /// half-volume setting therefore goes up to full on the first press, not off.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, "SOUND:ON")]
    [InlineData(1f, 0f, "SOUND:OFF")]
    [InlineData(0f, 1f, "SOUND:ON")]
    [InlineData(0.999f, 1f, "SOUND:ON")]
    public void A_press_turns_sound_off_only_from_exactly_full_and_on_from_anything_else(float stored, float after, string text)
    {
        SecurePrefs.SetFloat(StoredKeys.SoundVolume, stored);
        var f = Build();
        Assert.True(EventSystem.Click(f.SoundButton.gameObject));
        Assert.Equal(after, SecurePrefs.GetFloat(StoredKeys.SoundVolume, -1f));
        // One press must reach three places: the store for the next session, the listener, and the
        // effects source.
        Assert.Equal(after, AudioListener.volume);
        Assert.Equal(after, f.Effects.volume);
        Assert.Equal(text, Label(f.SoundButton));
    }

    [Fact]
    public void In_arabic_the_toggles_read_arabic_and_still_know_which_they_are()
    {
        // The labels are Arabic here, so a toggle that recognised itself by its English words
        // would write the wrong key or none. Nothing is stored beforehand, so both toggles start
        // on and the first press turns each off.
        var f = Build(language: 0);
        Assert.Equal(Brakkon.Game.Platform.ArabicFixer.Fix("الموسيقى: تشغيل"), Label(f.MusicButton));
        Assert.True(EventSystem.Click(f.MusicButton.gameObject));
        Assert.True(EventSystem.Click(f.SoundButton.gameObject));
        Assert.Equal(Brakkon.Game.Platform.ArabicFixer.Fix("الموسيقى: إيقاف"), Label(f.MusicButton));
        Assert.Equal(Brakkon.Game.Platform.ArabicFixer.Fix("الصوت: إيقاف"), Label(f.SoundButton));
        Assert.Equal(0f, SecurePrefs.GetFloat(StoredKeys.MusicVolume, -1f));
        Assert.Equal(0f, SecurePrefs.GetFloat(StoredKeys.SoundVolume, -1f));
    }

    [Fact]
    public void Sound_off_silences_the_clicks_but_not_the_music()
    {
        var f = Build();
        _host.Step(3f);
        Assert.True(EventSystem.Click(f.SoundButton.gameObject));
        _host.StepFrames(1);
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(0f, f.Effects.effectiveVolume);
        // The listener is at 0, yet the music voice keeps 0.25, so the voices must not be scaled
        // by the listener volume.
        Assert.Equal(0.25f, Front(f).effectiveVolume, 3);
    }

    [Fact]
    public void The_toggles_survive_a_restart_before_the_settings_are_ever_opened()
    {
        GameSetup.Register(_host, new GameLaunch());
        _host.StepFrames(3);
        var settings = SettingsPanel.Current!;
        settings.Open(null);
        _host.StepFrames(1);
        // The click goes by object path, so the panel has to be open and have had a frame before
        // it.
        Assert.True(EventSystem.Click(ToggleRow + "/MusicButton"));
        Assert.True(EventSystem.Click(ToggleRow + "/SoundButton"));
        settings.Close();
        _host.StepFrames(2);

        Restart();
        GameSetup.Register(_host, new GameLaunch());
        _host.StepFrames(3);
        // The toggles sit on a closed panel, yet the last session's choice holds from the first frame.
        Assert.Equal(0f, VtrAudioControl.MusicSource()!.volume);
        Assert.Equal(0f, AudioListener.volume);
        // Fetched again because the earlier panel belonged to the host that Restart disposed of.
        var settingsAgain = SettingsPanel.Current!;
        settingsAgain.Open(null);
        _host.StepFrames(1);
        var music = GameObject.Find(ToggleRow + "/MusicButton")!.GetComponent<Button>()!;
        var sound = GameObject.Find(ToggleRow + "/SoundButton")!.GetComponent<Button>()!;
        Assert.Equal("MUSIC:OFF", Label(music));
        Assert.Equal("SOUND:OFF", Label(sound));
        Assert.Equal(music.GetComponent<VtrAudioControl>()!.offColor, Face(music));
        Assert.Equal(sound.GetComponent<VtrAudioControl>()!.offColor, Face(sound));
    }

    [Fact]
    public void After_the_menu_loads_again_an_off_toggle_still_shows_in_the_off_colour()
    {
        // Stored before the scenes are registered, so the first menu already starts with music
        // off. The reload then builds new toggles, which must take their colour from the store and
        // not from a press.
        SecurePrefs.SetFloat(StoredKeys.MusicVolume, 0f);
        LanguageManager.currentLanguageIndex = 1;
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(1f);
        SceneManager.LoadScene(MainScene.SceneName, LoadSceneMode.Single);
        _host.StepFrames(3);
        var settings = SettingsPanel.Current!;
        settings.Open(null);
        _host.StepFrames(1);
        // The single-mode load replaced the scene's objects, so the button has to be looked up
        // after it.
        var music = GameObject.Find(ToggleRow + "/MusicButton")!.GetComponent<Button>()!;
        Assert.Equal("MUSIC:OFF", Label(music));
        Assert.Equal(music.GetComponent<VtrAudioControl>()!.offColor, Face(music));
        Assert.Equal(0f, VtrAudioControl.MusicSource()!.volume);
    }

    [Fact]
    public void One_music_player_plays_across_menu_reloads_and_runs_and_the_new_toggles_reach_it()
    {
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(1f);
        // Taken after the first load and compared by reference from then on. A second player with
        // the same settings would pass a check by value but would play the theme twice.
        var survivor = VtrGlobalMusic.instance!;
        Assert.Single(EngineObject.FindObjectsOfType<VtrGlobalMusic>());

        for (var i = 0; i < 3; i++)
        {
            SceneManager.LoadScene(MainScene.SceneName, LoadSceneMode.Single);
            _host.StepFrames(3);
            Assert.Single(EngineObject.FindObjectsOfType<VtrGlobalMusic>());
            Assert.Same(survivor, VtrGlobalMusic.instance);
            // The tag is checked as well as the type, since a leftover tagged object could be
            // found in place of the surviving player.
            Assert.Single(GameObject.FindGameObjectsWithTag("Music"));
        }

        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(4f);
        Assert.Same(survivor, VtrGlobalMusic.instance);

        VtrGameController.instance!.BUTTON_BackToMainMenu();
        _host.Step(3f);
        Assert.Same(survivor, VtrGlobalMusic.instance);
        var settings = SettingsPanel.Current!;
        settings.Open(null);
        _host.StepFrames(1);
        // This toggle was built after the player, so the press proves that a new toggle finds the
        // surviving source.
        Assert.True(EventSystem.Click(ToggleRow + "/MusicButton"));
        Assert.Equal(0f, survivor.GetComponent<AudioSource>()!.volume);
    }

    [Fact]
    public void The_menu_theme_gives_way_to_the_run_theme_and_comes_back_in_the_menu()
    {
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(3f);
        var fade = VtrGlobalMusic.instance!.GetComponent<MusicCrossfade>()!;
        Assert.Same(fade.menuTheme, fade.Playing);

        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        // Five seconds cover both the scene load and the whole fade, after which the voice that
        // faded out has dropped its clip.
        _host.Step(5f);
        Assert.Same(fade.runTheme, fade.Playing);
        // Once the fade is over only the run theme is left playing, at the full music level.
        var playing = new[] { fade.voiceA!, fade.voiceB! }.Where(v => v.clip is not null).ToList();
        Assert.Single(playing);
        Assert.Equal(0.25f, playing[0].volume, 3);

        VtrGameController.instance!.BUTTON_BackToMainMenu();
        _host.Step(4f);
        Assert.Same(fade.menuTheme, fade.Playing);
    }

    [Fact]
    public void The_theme_not_yet_heard_is_played_silently_for_a_frame_in_the_menu_then_left()
    {
        var f = Build();
        _host.Step(1f);
        // The voice that is not playing the menu theme. Its playId is 0 until it is first played,
        // which makes the silent warm-up visible.
        var idle = Front(f) == f.Fade.voiceA ? f.Fade.voiceB! : f.Fade.voiceA!;
        Assert.Equal(0, idle.playId);
        _host.Step(3f);
        // The player renders a clip the first time it is played: the run theme must not wait for the run's first frame.
        Assert.Equal(1, idle.playId);
        Assert.Null(idle.clip);
        Assert.Same(f.Fade.menuTheme, f.Fade.Playing);
        Assert.Equal(0.25f, Front(f).volume, 3);
        // The warm-up must happen once only: after five more seconds the count is still 1.
        _host.Step(5f);
        Assert.Equal(1, idle.playId);
    }

    [Fact]
    public void A_retry_keeps_the_run_theme_through_the_reload_and_the_map_load()
    {
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(1f);
        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(5f);
        var fade = VtrGlobalMusic.instance!.GetComponent<MusicCrossfade>()!;
        Assert.Same(fade.runTheme, fade.Playing);
        var controller = VtrGameController.instance!;
        // A single hit need not end the run, so the player is hurt up to four times with a pause
        // between hits. If the run still goes on, the press on the retry button below fails the
        // test.
        for (var i = 0; i < 4 && !controller.isGameOver; i++)
        {
            controller.playerObject!.ChangeHealth(-100f);
            _host.Step(1.5f);
        }

        _host.Step(1f);
        Assert.True(EventSystem.Click("GameOverCanvas/RetryButton"));
        // Each frame is checked, since a brief switch to the menu theme during the reload would be
        // missed by looking only at the end. The sum is 0 both when no voice holds the menu theme
        // and when one holds it silently.
        for (var frame = 0; frame < 300; frame++)
        {
            _host.StepFrames(1);
            Assert.Same(fade.runTheme, fade.Playing);
            Assert.Equal(0f, new[] { fade.voiceA!, fade.voiceB! }.Where(v => ReferenceEquals(v.clip, fade.menuTheme)).Sum(v => v.volume));
        }

        // Read from the static instance again because the retry replaced the controller. It also
        // shows that the frames above reached the start of the new run.
        Assert.True(VtrGameController.instance!.gameStarted);
    }

    [Fact]
    public void A_theme_turned_back_mid_fade_comes_back_from_where_it_was_not_from_its_start()
    {
        var f = Build();
        _host.Step(3f);
        var menuVoice = Front(f);
        var position = menuVoice.time;
        Assert.True(position > 1f);
        var theme = f.Fade.menuTheme;
        // Replacing the wanted menu theme starts a fade to the other voice without loading a
        // scene. Half a second later the fade is still under way and the first voice still holds
        // its clip.
        f.Fade.menuTheme = AudioClip.CreateSilent("other", 4f);
        _host.Step(0.5f);
        Assert.NotSame(menuVoice, Front(f));
        f.Fade.menuTheme = theme;
        _host.StepFrames(2);
        Assert.Same(menuVoice, Front(f));
        // The voice has moved on from its old position, so it kept playing under the fade. A
        // restart would put its time back near 0.
        Assert.True(menuVoice.time > position);
    }

    /// <summary>
    /// The pitch is a factor between 0.9 and 1.1 times the time scale, so half speed gives 0.45 to
    /// 0.55. Zero is the exception and uses the plain factor, as a pitch of 0 would never reach the
    /// end of the clip.
    /// </summary>
    public static TheoryData<float, float, float> Pitches => new()
    {
        // time scale, lowest and highest pitch expected
        { 1f, 0.9f, 1.1f },
        { 0.5f, 0.45f, 0.55f },
        { 0f, 0.9f, 1.1f }, // a paused game's buttons still click, and the click ends
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void A_button_click_plays_once_on_the_effects_source_at_a_pitch_that_follows_game_speed(float timeScale, float low, float high)
    {
        var f = Build();
        var canvas = UIFactory.CreateCanvas("Other");
        var button = UIFactory.CreateButton("Go", canvas.transform, "Go");
        var clip = AudioClip.CreateSilent("tick", 0.2f);
        button.gameObject.AddComponent<VtrPlaySound>().sound = clip;
        _host.StepFrames(1);
        Time.timeScale = timeScale;
        // No frame is stepped between the presses, so the five one-shots pile up and can be
        // counted. Repeating also samples the varying pitch five times.
        for (var i = 0; i < 5; i++)
        {
            Assert.True(EventSystem.Click(button.gameObject));
            Assert.InRange(f.Effects.pitch, low, high);
        }

        Assert.Equal(5, f.Effects.oneShots.Length);
        Assert.All(f.Effects.oneShots.ToArray(), v => Assert.Same(clip, v.clip));
        // At the lowest pitch, 0.45, the 0.2 second clip lasts about 0.44 seconds, so half a
        // second ends every one-shot. This must hold at time scale 0 too.
        _host.Step(0.5f);
        Assert.Equal(0, f.Effects.oneShots.Length);
        // The time scale is static and would otherwise carry over into later tests.
        Time.timeScale = 1f;
    }

    [Fact]
    public void Without_a_tag_the_sound_plays_on_the_button_s_own_source()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var button = UIFactory.CreateButton("Go", canvas.transform, "Go");
        var own = button.gameObject.AddComponent<AudioSource>();
        // Keeps the source from playing by itself, so the one-shot counted below comes from the
        // press.
        own.playOnAwake = false;
        var sound = button.gameObject.AddComponent<VtrPlaySound>();
        sound.sound = AudioClip.CreateSilent("tick", 0.2f);
        sound.soundSourceTag = "";
        _host.StepFrames(1);
        Assert.True(EventSystem.Click(button.gameObject));
        Assert.Equal(1, own.oneShots.Length);
    }
    /// <summary>
    /// The 1024 by 768 case is 4:3, relatively narrower than the 16:9 sizes, and the languages
    /// differ in word length.
    /// </summary>
    public static TheoryData<int, int, int> LayoutCases => new()
    {
        // width, height, language (0 Arabic, 1 English)
        { 960, 540, 1 }, { 1280, 720, 1 }, { 1920, 1080, 1 }, { 960, 540, 0 }, { 1920, 1080, 0 }, { 1024, 768, 0 },
    };

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void The_settings_parts_keep_apart_inside_their_box_and_every_label_fits(int width, int height, int language)
    {
        // Size and language are set before the scenes are built, so the first layout already uses
        // them.
        _host.SetScreenSize(width, height);
        LanguageManager.currentLanguageIndex = language;
        GameSetup.Register(_host, new GameLaunch());
        _host.StepFrames(3);
        var settings = SettingsPanel.Current!;
        settings.Open(null);
        _host.StepFrames(1);
        // The first pass measures the labels as they start and then presses both toggles; the
        // second measures the changed words. Nothing is pressed after the second pass.
        foreach (var press in new[] { 0, 1 })
        {
            // The two toggles share their row and stay inside it.
            var box = GameObject.Find(ToggleRow)!.transform;
            var boxRect = box.GetComponent<RectTransform>()!.GetWorldRect();
            var parts = new List<(string Name, Rect Rect)>();
            foreach (Transform child in box)
            {
                if (child.gameObject.activeSelf && child.GetComponent<RectTransform>() is { } rt)
                {
                    parts.Add((child.name, rt.GetWorldRect()));
                }
            }

            Assert.Contains(parts, p => p.Name == "MusicButton");
            Assert.Contains(parts, p => p.Name == "SoundButton");
            foreach (var (name, r) in parts)
            {
                // Half a pixel of slack on each side absorbs rounding in the scaled layout.
                Assert.True(r.xMin >= boxRect.xMin - 0.5f && r.xMax <= boxRect.xMax + 0.5f && r.yMin >= boxRect.yMin - 0.5f && r.yMax <= boxRect.yMax + 0.5f,
                    $"{name} leaves its row at {width}x{height}");
            }

            var a = parts[0].Rect;
            var c = parts[1].Rect;
            // Two rectangles overlap only if they share more than half a pixel on both axes.
            // Buttons side by side share their height but have no common width, so they pass.
            var overlap = MathF.Min(a.xMax, c.xMax) - MathF.Max(a.xMin, c.xMin) > 0.5f && MathF.Min(a.yMax, c.yMax) - MathF.Max(a.yMin, c.yMin) > 0.5f;
            Assert.False(overlap, $"the toggles overlap at {width}x{height}");

            foreach (var name in new[] { "MusicButton", "SoundButton" })
            {
                var label = box.Find(name + "/Text")!.GetComponent<Text>()!;
                Assert.True(label.preferredWidth <= label.rectTransform.rect.width, $"'{label.text}' is wider than its button");
            }

            // Both off: the longer words must fit too.
            if (press == 0)
            {
                Assert.True(EventSystem.Click(ToggleRow + "/MusicButton"));
                Assert.True(EventSystem.Click(ToggleRow + "/SoundButton"));
                _host.StepFrames(1);
            }
        }
    }
    [Fact]
    public void The_keys_reach_both_toggles_from_back_and_press_them_while_left_and_right_keep_the_language()
    {
        var keys = new Brakkon.Game.Tests.UI.TappedKeys();
        _host.AddInputSource(keys);
        // Two frames for each tap let the key be read and acted on before the focus is checked.
        void Tap(Key k)
        {
            keys.Pending.Add(k);
            _host.StepFrames(2);
        }

        LanguageManager.currentLanguageIndex = 1;
        GameSetup.Register(_host, new GameLaunch());
        _host.StepFrames(3);
        var settings = SettingsPanel.Current!;
        settings.Open(null);
        // Half a second after opening, the focus must have settled on the back button, where the
        // walk begins.
        _host.Step(0.5f);
        string? Focused() => EventSystem.current.currentSelectedGameObject?.name;
        Assert.Equal("BackButton", Focused());
        Tap(Key.Up);
        Assert.Equal("NextLanguage", Focused());
        Tap(Key.Up);
        Assert.Equal("SoundButton", Focused());
        Tap(Key.Enter);
        Assert.Equal(0f, SecurePrefs.GetFloat(StoredKeys.SoundVolume, -1f));
        // In English the music toggle is the left-hand one; the key moves the focus, not the language.
        Tap(Key.Left);
        Assert.Equal("MusicButton", Focused());
        Tap(Key.Enter);
        Assert.Equal(0f, SecurePrefs.GetFloat(StoredKeys.MusicVolume, -1f));
        // Left and right change the language elsewhere on this page, so the unchanged index shows
        // that the toggle row used the key only to move the focus.
        Assert.Equal(1, LanguageManager.currentLanguageIndex);
        Tap(Key.Down);
        // The way up passed NextLanguage on the right; going down from the left-hand toggle lands
        // on PrevLanguage instead, so the focus keeps to its column.
        Assert.Equal("PrevLanguage", Focused());
        Tap(Key.Down);
        Assert.Equal("ResetButton", Focused()); // the left-hand column leads down to "Reset to defaults"
    }
}
