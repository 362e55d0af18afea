/*
 * Switches the language in the registered game scenes and checks that no visible text is left in
 * the wrong one. One test walks from the menu through settings, run, pause and result, calling
 * AssertAll on the screens it reaches. The other compares each text before and after a switch, to
 * show that unchanged ones are not laid out again. Both rely on the saved language and the text
 * table, and on stepping the host so that clicks and keys take effect.
 */
using Brakkon.Engine;
using Brakkon.Game.Platform;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Shell;

/// <summary>The real scenes switched between English and Arabic as a player would, from the settings.</summary>
[Collection("Statics")]
public sealed class LanguageFlowTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 5 });
    private readonly Brakkon.Game.Tests.UI.TappedKeys _keys = new();

    public LanguageFlowTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        _host.AddInputSource(_keys);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Counts only enabled texts on an enabled canvas, so hidden screens are not checked until they
    /// are opened.
    /// </summary>
    private static List<Text> VisibleTexts() =>
        EngineObject.FindObjectsOfType<Text>().Where(t => t.isActiveAndEnabled && t.canvas is { isActiveAndEnabled: true }).ToList();

    /// <summary>English texts of the table that differ from their Arabic, i.e. would be stale in Arabic.</summary>
    private static HashSet<string> EnglishOnly()
    {
        var table = TextTable.Current;
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in table.Keys)
        {
            var s = table.Lookup(key, "");
            // Index 0 holds the Arabic and 1 the English. Equal pairs are skipped because they
            // cannot be stale. Texts with a brace are skipped because the screen shows them with
            // values filled in, so they would not match the table.
            if (s.texts[0] != s.texts[1] && !s.texts[1].Contains('{', StringComparison.Ordinal))
            {
                set.Add(s.texts[1]);
            }
        }

        return set;
    }

    /// <summary>
    /// This is the range of joined letter forms that shaping puts out, so one such character marks
    /// a text as Arabic.
    /// </summary>
    private static bool HasPresentationForms(string s) => s.Any(c => c is >= '\uFE70' and <= '\uFEFC');

    private static void AssertAll(string screen, bool arabic)
    {
        var english = EnglishOnly();
        foreach (var t in VisibleTexts())
        {
            Assert.False(arabic && english.Contains(t.text), $"{screen}: '{t.name}' still reads '{t.text}' in Arabic");
            // A label directly under ArabicButton may read Arabic in either language.
            Assert.False(!arabic && HasPresentationForms(t.text) && t.transform.parent?.name != "ArabicButton",
                $"{screen}: '{t.name}' still reads Arabic in English");
        }
    }

    [Fact]
    public void Switching_from_the_settings_re_renders_every_screen_at_once_in_a_run_and_back()
    {
        GameSetup.Register(_host, new GameLaunch());
        _host.StepFrames(3);
        // The same Text object is read again after the switch, so it must be rewritten in place.
        var menuPlay = GameObject.Find("Shop/MenuCanvas/Play")!.GetComponentInChildren<Text>()!;
        Assert.Equal("PLAY", menuPlay.text);
        Assert.False(SecurePrefs.HasKey("LANGISOCODE")); // nothing chosen yet

        // The language is chosen in the settings screen, opened from the menu.
        Assert.True(EventSystem.Click("Shop/MenuCanvas/SettingsButton"));
        _host.StepFrames(2);
        Assert.True(EventSystem.Click("SettingsCanvas/Box/PageSound/NextLanguage")); // English → Arabic
        Assert.Equal("ar", SecurePrefs.GetString("LANGISOCODE"));
        Tap(Key.Escape);
        Assert.False(GameObject.Find("SettingsCanvas"));
        // The screen holds shaped text, so the expected word goes through the same shaping.
        Assert.Equal(ArabicFixer.Fix("العب"), menuPlay.text);
        AssertAll("menu", arabic: true);

        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(3f);
        AssertAll("run", arabic: true);
        var controller = VtrGameController.instance!;
        controller.Pause(true);
        _host.StepFrames(2);
        AssertAll("pause", arabic: true);

        Assert.True(EventSystem.Click("PauseCanvas/SettingsButton"));
        _host.StepFrames(2);
        var carousel = EngineObject.FindObjectOfType<SettingsLanguages>()!;
        carousel.SwitchRight(); // Arabic → English
        Assert.Equal("en", SecurePrefs.GetString("LANGISOCODE"));
        // No frame is stepped after the switch, so the texts must change within the call itself.
        AssertAll("settings over pause", arabic: false);
        // This label belongs to the pause screen behind the settings and must follow without being
        // reopened.
        Assert.Equal("Resume", GameObject.Find("PauseCanvas/ResumeButton")!.GetComponentInChildren<Text>()!.text);

        carousel.SwitchLeft(); // and back
        Assert.Equal(ArabicFixer.Fix("متابعة"), GameObject.Find("PauseCanvas/ResumeButton")!.GetComponentInChildren<Text>()!.text);
        Tap(Key.Escape);
        Assert.True(controller.isPaused); // Escape closed the settings only
        Tap(Key.Escape);
        Assert.False(controller.isPaused);

        // Losing the car can put the player on foot instead of ending the run, so it may take
        // several hits. The limit of four keeps a run that never ends from hanging the test.
        for (var i = 0; i < 4 && !controller.isGameOver; i++)
        {
            // Read anew in each round, as the player object can be replaced between hits.
            controller.playerObject!.ChangeHealth(-100f);
            _host.Step(1.5f);
        }

        _host.Step(1f);
        Assert.True(controller.isGameOver);
        AssertAll("result", arabic: true);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void A_switch_rewrites_only_the_texts_whose_words_change()
    {
        GameSetup.Register(_host, new GameLaunch());
        _host.StepFrames(3);
        // Keeps each Text with copies of its old values. The version is compared later to tell
        // whether the text was laid out again.
        var before = VisibleTexts().Select(t => (Text: t, t.text, t.alignment, t.version)).ToList();
        LanguageManager.Instance!.PickLanguageButton("ar");
        _host.StepFrames(1);

        var changed = 0;
        foreach (var (t, text, alignment, version) in before)
        {
            if (!t.isActiveAndEnabled)
            {
                continue; // hidden by the switch (a text kept for the other language only)
            }

            // A change of alignment alone also counts as a change, even when the words stay the
            // same.
            if (t.text == text && t.alignment == alignment)
            {
                Assert.True(version == t.version, $"'{t.name}' ('{text}') was laid out again though nothing about it changed");
            }
            else
            {
                changed++;
                Assert.NotEqual(version, t.version);
            }
        }

        // Guards against a switch that did nothing, which the loop alone would let pass.
        Assert.True(changed > 10);
        // "0$" keeps its words in both languages, so at least one such text must have kept its
        // version.
        Assert.Contains(before, b => b.text == "0$" && b.Text.version == b.version);
    }

    private void Tap(Key key)
    {
        // Queues the key and runs two frames, so the game has handled it before the caller's next
        // check.
        _keys.Pending.Add(key);
        _host.StepFrames(2);
    }
}
