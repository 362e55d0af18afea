/*
 * Checks how the game picks its language, renders localized and shaped Arabic text, and shows the
 * objects that belong to one language. A test stores or forces a choice first, then calls
 * MakeManager, whose single frame lets the manager apply it, and then reads the static index, the
 * store and the scene objects. Index 0 is Arabic and index 1 English throughout. The store, the
 * current index and the log event are static, so the classes share the "Statics" collection, which
 * keeps xunit from running them in parallel.
 */
using Brakkon.Engine;
using Brakkon.Game.Platform;
using Brakkon.Game.Tests.Persistence;
using Vantor;

namespace Brakkon.Game.Tests.Shell;

/// <summary>A host with an in-memory store and a language manager holding the Arabic and English records.</summary>
public abstract class LanguageFixture : IDisposable
{
    private readonly GameHost _host;

    /// <summary>
    /// The device language reaches the host only through its options, so a derived class chooses it
    /// in its base constructor call. No manager is made here, which leaves a test free to prepare
    /// the store first.
    /// </summary>
    protected LanguageFixture(string deviceLanguage = "English")
    {
        _host = new GameHost(new HostOptions { EchoLog = false, SystemLanguage = deviceLanguage });
        Log.MessageLogged += (level, message) => Logged.Add((level, message));
        SecurePrefs.Configure(PrefsFixture.Key, PrefsFixture.NameIv);
    }

    protected List<(LogLevel Level, string Message)> Logged { get; } = [];

    protected GameObject ArabicObject { get; } = new("ArabicOnly");

    protected GameObject EnglishObject { get; } = new("EnglishOnly");

    protected LanguageManager Manager { get; private set; } = null!;

    /// <summary>
    /// Called by the test rather than the constructor, because a stored or forced language must be
    /// in place before the manager's first frame. The object lists are filled before that frame
    /// too, so their active flags show which language was applied.
    /// </summary>
    protected void MakeManager()
    {
        var go = new GameObject("Languages");
        Manager = go.AddComponent<LanguageManager>();
        Manager.Languages = LanguageManager.DefaultLanguages();
        Manager.Languages[0].TextObjects = [ArabicObject];
        Manager.Languages[1].TextObjects = [EnglishObject];
        _host.StepFrames(1);
    }

    protected void Step() => _host.StepFrames(1);

    public void Dispose()
    {
        // The static store is unloaded while the host still exists, and the next test configures
        // it again.
        SecurePrefs.Unload();
        _host.Dispose();
        GC.SuppressFinalize(this);
    }
}

[Collection("Statics")]
public sealed class LanguageManagerTests : LanguageFixture
{
    [Fact]
    public void Before_the_manager_starts_texts_read_Arabic_and_fall_back_to_English()
    {
        Assert.Equal(0, LanguageManager.currentLanguageIndex);
        Assert.Equal(1, LanguageManager.defaultLanguageIndex);
    }

    [Fact]
    public void A_fresh_install_on_an_English_device_shows_English_and_stores_nothing()
    {
        MakeManager();
        Assert.Equal(1, LanguageManager.currentLanguageIndex);
        Assert.True(EnglishObject.activeSelf);
        Assert.False(ArabicObject.activeSelf);
        // English came from the device here. Storing it would turn it into a player's choice,
        // which beats the device on later starts.
        Assert.False(SecurePrefs.HasKey("LANGISOCODE"));
        Assert.Contains(Logged, l => l.Message == "Language System: en");
    }

    [Fact]
    public void Picking_Arabic_stores_it_sets_index_0_and_re_renders_every_text_shaped()
    {
        MakeManager();
        var go = new GameObject("Label");
        var text = go.AddComponent<Text>();
        var localized = go.AddComponent<TextLocalized>();
        localized.context = new LocalizedString("\u0628\u064A\u062A", "House");
        Step();
        Assert.Equal("House", text.text);

        var raised = 0;
        LanguageManager.LanguageChanged += () => raised++;
        Manager.PickLanguageButton("ar");

        Assert.Equal("ar", SecurePrefs.GetString("LANGISOCODE"));
        Assert.Equal(0, LanguageManager.currentLanguageIndex);
        // The source is beh, yeh, teh in reading order. The result is final teh, medial yeh,
        // initial beh: joined forms in reverse, for a renderer that draws left to right. No frame
        // is stepped after the pick, so the label must update within the call.
        Assert.Equal("\uFE96\uFEF4\uFE91", text.text);
        Assert.Equal(2, raised); // once when set, once when applied
        Assert.True(ArabicObject.activeSelf);
        Assert.False(EnglishObject.activeSelf);
    }

    [Fact]
    public void Switching_back_and_forth_leaves_no_stale_text_and_mirrors_the_alignment()
    {
        MakeManager();
        var go = new GameObject("Label");
        var text = go.AddComponent<Text>();
        // Set before TextLocalized is added, so left is the alignment it starts from: mirrored to
        // right in Arabic and back to left in English. A second mirroring on the way back would
        // fail the last assertion.
        text.alignment = TextAnchor.MiddleLeft;
        go.AddComponent<TextLocalized>().context = new LocalizedString("\u0628", "B");
        Step();

        Manager.PickLanguageButton("ar");
        Assert.Equal(("\uFE8F", TextAnchor.MiddleRight), (text.text, text.alignment));
        Manager.PickLanguageButton("en");
        Assert.Equal(("B", TextAnchor.MiddleLeft), (text.text, text.alignment));
    }

    [Fact]
    public void A_text_with_no_Arabic_shows_the_English_one_while_Arabic_is_current()
    {
        MakeManager();
        Manager.PickLanguageButton("ar");
        // GetText returns the English fallback untouched, while ToString also passes it through
        // the Arabic fixer because the current language, not the text's origin, decides the
        // shaping.
        Assert.Equal("Go (5)", new LocalizedString("", "Go (5)").GetText());
        Assert.Equal(ArabicFixer.Fix("Go (5)"), new LocalizedString("", "Go (5)").ToString());
    }

    [Fact]
    public void The_first_time_chooser_hides_itself_after_a_pick()
    {
        MakeManager();
        var popup = new GameObject("LanguagePopup");
        Manager.LanguagePopup = popup;
        Manager.PickLanguageButtonWithoutPromo("ar");
        Assert.False(popup.activeSelf);
        Assert.Equal("ar", Manager.GetLanguageSelected());
    }

    [Fact]
    public void A_forced_language_stands_in_for_the_choice_without_storing_it_until_the_player_picks()
    {
        // The store and the device both say English, so index 0 can only come from the forced
        // language. The later pick must clear the forced value, or it would go on overriding the
        // player.
        SecurePrefs.SetString("LANGISOCODE", "en");
        LanguageManager.ForcedLanguage = "ar";
        MakeManager();
        Assert.Equal(0, LanguageManager.currentLanguageIndex);
        Assert.Equal("en", SecurePrefs.GetString("LANGISOCODE"));

        Manager.PickLanguageButton("en");
        Assert.Equal(1, LanguageManager.currentLanguageIndex);
        Assert.Null(LanguageManager.ForcedLanguage);
    }

    [Fact]
    public void An_unknown_stored_choice_gives_index_minus_1_and_English_unshaped_text()
    {
        // No language record has the code "fr", so the lookup ends at -1. Text and font lookups
        // must accept that index and fall back instead of using it on an array.
        SecurePrefs.SetString("LANGISOCODE", "fr");
        MakeManager();
        Assert.Equal(-1, LanguageManager.currentLanguageIndex);
        Assert.Equal("B", new LocalizedString("\u0628", "B").ToString());
        Assert.Equal(Manager.defaultFont, LanguageManager.GetFont());
    }

    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "\u0628" }, "")] // no English entry to fall back to
    [InlineData(new[] { "", "" }, "")]
    public void Missing_texts_read_empty(string[] texts, string expected)
    {
        MakeManager(); // English current
        Assert.Equal(expected, new LocalizedString(texts).GetText());
        // A default value skips the constructors, so GetText must cope with texts that were never
        // set.
        Assert.Equal("", default(LocalizedString).GetText());
    }

    [Fact]
    public void Clone_copies_the_texts()
    {
        var a = new LocalizedString("x", "y");
        var b = a.Clone();
        // Writing through the copy would also change the first value if Clone shared its array.
        b.texts[1] = "z";
        Assert.Equal("y", a.texts[1]);
    }

    /// <summary>
    /// With index 0 each angle bracket turns into its opposite and "^r" becomes "&gt;". With index
    /// 1 the tag passes through unchanged. The index is set directly, as the method needs no
    /// manager.
    /// </summary>
    [Theory]
    [InlineData(0, "<color=red>x</color>", ">color=red<x>/color<")]
    [InlineData(1, "<color=red>x</color>", "<color=red>x</color>")]
    [InlineData(0, "a^rb", "a>b")]
    public void Colour_tags_are_swapped_only_while_Arabic_is_current(int index, string source, string expected)
    {
        LanguageManager.currentLanguageIndex = index;
        Assert.Equal(expected, source.TryFixColorFormatting());
    }

    [Fact]
    public void A_shaped_colour_tag_reads_correctly_after_the_swap()
    {
        LanguageManager.currentLanguageIndex = 0;
        // Shaping must come first: it reverses the text and leaves the brackets mirrored, and the
        // swap then makes valid tags again. The letters join across the closing tag, giving
        // initial beh inside the colour and final teh outside it.
        var display = "<color=red>\u0628</color>\u062A".TryFixArabic().TryFixColorFormatting();
        Assert.Equal("\uFE96<color=red>\uFE91</color>", display);
    }

    [Fact]
    public void The_ready_go_variant_of_the_chosen_language_shows()
    {
        SecurePrefs.SetString("LANGISOCODE", "ar");
        MakeManager();
        var en = new GameObject("en");
        var ar = new GameObject("ar");
        // This array runs English then Arabic, the reverse of the manager's order. Using the
        // manager's index 0 directly would show the wrong variant.
        new GameObject("ReadyGo").AddComponent<ReadyGoEffectInit>().Languages = [en, ar];
        Step();
        Assert.Equal((false, true), (en.activeSelf, ar.activeSelf));
        Assert.Contains(Logged, l => l.Message == "CurrentLanguageFromReadyGo: ar");
    }

    [Fact]
    public void Switching_right_on_the_last_flag_wraps_to_the_first_and_picks_it()
    {
        MakeManager();
        var go = new GameObject("Carousel");
        var carousel = go.AddComponent<SettingsLanguages>();
        // The flags follow the manager's language order, so one index serves both the carousel and
        // the current language.
        carousel.Flags = [Sprite.Create(null, new Rect(0, 0, 1, 1), name: "ar"), Sprite.Create(null, new Rect(0, 0, 1, 1), name: "en")];
        carousel.CurrentSelectedImage = new GameObject("Flag").AddComponent<Image>();
        Step();
        Assert.Equal(1, carousel.currentIndex); // English is current

        // From index 1 of two flags, a step right wraps to 0 and applies and stores Arabic at
        // once. The step left from 0 wraps the other way, to 1.
        carousel.SwitchRight();
        Assert.Equal(0, carousel.currentIndex);
        Assert.Equal(0, LanguageManager.currentLanguageIndex);
        Assert.Equal("ar", SecurePrefs.GetString("LANGISOCODE"));
        Assert.Same(carousel.Flags[0], carousel.CurrentSelectedImage.sprite);

        carousel.SwitchLeft();
        Assert.Equal(1, carousel.currentIndex);
        Assert.Equal(1, LanguageManager.currentLanguageIndex);
    }
}

[Collection("Statics")]
public sealed class DeviceLanguageManagerTests : LanguageFixture
{
    public DeviceLanguageManagerTests()
        : base("Arabic")
    {
    }

    [Fact]
    public void With_no_choice_an_Arabic_device_speaks_Arabic_without_storing_anything()
    {
        MakeManager();
        Assert.Equal(0, LanguageManager.currentLanguageIndex);
        Assert.True(ArabicObject.activeSelf);
        Assert.False(EnglishObject.activeSelf);
        Assert.False(SecurePrefs.HasKey("LANGISOCODE"));
    }

    [Fact]
    public void A_stored_choice_wins_over_the_device()
    {
        // The stored value contradicts the Arabic device, so index 1 can only come from the store.
        SecurePrefs.SetString("LANGISOCODE", "en");
        MakeManager();
        Assert.Equal(1, LanguageManager.currentLanguageIndex);
    }
}

[Collection("Statics")]
public sealed class ReadyGoVariantTests : LanguageFixture
{
    [Theory]
    [InlineData("ar", "ar")]
    [InlineData("en", "en")]
    [InlineData(null, "en")] // nothing chosen yet: the stored choice reads "en"
    public void A_cloned_ready_go_shows_only_the_chosen_language(string? chosen, string shown)
    {
        if (chosen is not null)
        {
            SecurePrefs.SetString("LANGISOCODE", chosen);
        }

        MakeManager();
        var clone = EngineObject.Instantiate(HudFactory.ReadyGoTemplate());
        Step();
        // Filtering on activeInHierarchy also drops a text hidden through a parent. Each variant's
        // text object is named after its language code, so one name must remain, and the effect's
        // label must point at that same object.
        var active = clone.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy).Select(t => t.gameObject.name).ToArray();
        Assert.Equal([shown], active);
        Assert.Equal(shown, clone.GetComponent<ReadyGoEffect>()!.label!.gameObject.name);
    }
}
