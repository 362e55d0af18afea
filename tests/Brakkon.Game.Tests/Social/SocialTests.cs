/*
 * Checks the rating check, reminders, sharing, promotion links and social settings one behaviour
 * at a time, mostly on a component that Make adds to an empty object, with no scene loaded.
 * Results are read from the stored prefs, from the log messages OnLog gathers, and from a
 * clipboard delegate or RecordingStarter that notes what it is given, so no browser opens. Several
 * tests count log entries exactly, so an extra message from the tested code can fail them. The log
 * event is static, and Dispose has to detach from it.
 */
using System.Diagnostics;
using Brakkon.Engine;
using Brakkon.Game.Platform;
using Vantor;

namespace Brakkon.Game.Tests.Social;

/// <summary>The rating check, the reminders, the share text and the links, each on a bare host.</summary>
[Collection("Statics")]
public sealed class SocialTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 11 });
    private readonly List<(LogLevel Level, string Message)> _log = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-social").FullName;

    public SocialTests()
    {
        SecurePrefs.Configure(Gameplay.TestKeys.StoreKey, Gameplay.TestKeys.NameIv);
        // Subscribed last, so messages from creating the host and configuring the store are not
        // collected; the tests that expect one entry or none rely on that.
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // Detached before the host goes, so nothing logged while it shuts down reaches this
        // instance, and the static event does not keep it alive.
        Log.MessageLogged -= OnLog;
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void OnLog(LogLevel level, string message) => _log.Add((level, message));

    private int Prompts => _log.Count(l => l.Message == RateUsManager.PromptLog);

    /// <summary>
    /// The component is already added when this returns, so a field set by the test is seen only by
    /// code that runs later, not by anything done during AddComponent.
    /// </summary>
    private static T Make<T>()
        where T : Behaviour, new() => new GameObject(typeof(T).Name).AddComponent<T>();

    // --- The rating check ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(3, null, 2, false)] // a fresh store: the first check counts
    [InlineData(3, 2, 3, false)]
    [InlineData(3, 3, -1, true)] // the threshold-th check prompts, once
    [InlineData(3, 9, -1, true)] // a count past the threshold (a lowered setting) prompts at once
    [InlineData(3, -1, -1, false)] // never again
    [InlineData(1, null, -1, true)] // threshold 1: the first check prompts
    [InlineData(3, 0, 2, false)] // not a count this game writes: counting starts over
    [InlineData(3, -7, 2, false)]
    public void One_rating_check_counts_or_prompts(int threshold, int? stored, int after, bool prompted)
    {
        // Null leaves the key out of the store altogether. That differs from a stored 0, which is
        // a value the check reads and rejects.
        if (stored is { } s)
        {
            SecurePrefs.SetInt(StoredKeys.RateUs, s);
        }

        var rate = Make<RateUsManager>();
        rate.RateUsThresholdCount = threshold;
        rate.CheckRateUsValidation();
        // No row expects the fallback of 1000, so a check that stored nothing cannot pass for one
        // that did.
        Assert.Equal(after, SecurePrefs.GetInt(StoredKeys.RateUs, 1000));
        Assert.Equal(prompted ? 1 : 0, Prompts);
    }

    [Fact]
    public void With_threshold_three_the_third_check_prompts_and_later_checks_do_nothing()
    {
        var rate = Make<RateUsManager>();
        rate.RateUsThresholdCount = 3;
        var counts = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            rate.CheckRateUsValidation();
            counts.Add(SecurePrefs.GetInt(StoredKeys.RateUs, 1000));
        }

        // The fresh store counts from 1, so two checks write 2 and 3. The third finds the
        // threshold reached, prompts and writes -1, and the last three leave that value as it is.
        Assert.Equal([2, 3, -1, -1, -1, -1], counts);
        Assert.Equal(1, Prompts);
    }

    // --- Reminders -------------------------------------------------------------------------------------------

    private static PushNotificationManager Reminders()
    {
        // The texts name their language and position, so a body alone shows which list it came
        // from and in what order.
        var p = Make<PushNotificationManager>();
        p.EnglishRandomLocalPush = ["en 1", "en 2", "en 3"];
        p.ArabicRandomLocalPush = ["ar 1", "ar 2", "ar 3"];
        return p;
    }

    [Theory]
    [InlineData("ar", "ar")]
    [InlineData("en", "en")]
    [InlineData(null, "en")] // no choice made: English
    [InlineData("fr", "en")]
    public void The_random_reminders_speak_the_stored_language_days_ahead(string? chosen, string texts)
    {
        if (chosen is not null)
        {
            SecurePrefs.SetString(StoredKeys.LanguageIsoCode, chosen);
        }

        var p = Reminders();
        p.RandomLocalNotifications();
        // Only the delays are random: the texts are scheduled in list order, and the text at index
        // i goes with the range RandomDelays[i].
        Assert.Equal([texts + " 1", texts + " 2", texts + " 3"], p.Pending.Select(r => r.Body));
        for (var i = 0; i < 3; i++)
        {
            var (from, to) = PushNotificationManager.RandomDelays[i];
            Assert.InRange(p.Pending[i].Seconds, from, to);
        }

        Assert.Equal(3, _log.Count(l => l.Message.StartsWith("reminder (the desktop shows none): in ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_random_delays_reach_both_ends_of_their_ranges()
    {
        var p = Reminders();
        for (var i = 0; i < 400; i++)
        {
            // A new call adds to Pending without clearing it, so 400 calls leave 1200 entries in
            // groups of three, and an entry's index modulo 3 tells which range it was drawn from.
            p.RandomLocalNotifications();
        }

        for (var i = 0; i < 3; i++)
        {
            var (from, to) = PushNotificationManager.RandomDelays[i];
            var seen = p.Pending.Where((_, n) => n % 3 == i).Select(r => r.Seconds).ToList();
            Assert.All(seen, s => Assert.InRange(s, from, to));
            // The exact ends need not come up: for a range 10 s wide, the shortest and longest
            // delay must lie more than 9 s apart. The fixed seed is there to keep the draws the
            // same from run to run.
            Assert.True(seen.Max() - seen.Min() > (to - from) * 0.9f, $"reminder {i + 1} spans only {seen.Min()}..{seen.Max()}");
        }
    }

    [Fact]
    public void A_reminder_list_short_of_three_texts_schedules_nothing_and_says_why()
    {
        var p = Reminders();
        // Two texts would be enough for two reminders, but a short list is refused as a whole,
        // with nothing half scheduled.
        p.EnglishRandomLocalPush = ["only one", "and two"];
        p.RandomLocalNotifications();
        Assert.Empty(p.Pending);
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Message.Contains("3 texts are needed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero seconds is accepted, while negative, infinite and NaN times are refused, and so is a
    /// body of nothing but spaces.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "x", false)]
    [InlineData(-1f, "x", false)]
    [InlineData(float.PositiveInfinity, "x", false)]
    [InlineData(0f, "   ", false)]
    [InlineData(0f, "Claim your gift now!", true)]
    [InlineData(86400f, "two\nlines\r\n[ERROR] forged", true)]
    public void A_reminder_is_logged_on_one_line_and_only_for_a_time_to_come(float seconds, string body, bool kept)
    {
        var p = Reminders();
        p.ScheduleNotification(seconds, body);
        Assert.Equal(kept ? 1 : 0, p.Pending.Count);
        // Kept or refused, a reminder leaves exactly one log entry, and line breaks in its body
        // must not split that entry in two.
        var line = Assert.Single(_log).Message;
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        if (kept)
        {
            // Each break character becomes its own space, so "lines\r\n[ERROR]" turns into
            // "lines", two spaces and "[ERROR]".
            Assert.Equal(body.Replace('\r', ' ').Replace('\n', ' ').Trim(), p.Pending[0].Body);
            p.ClearLocalNotifications();
            Assert.Empty(p.Pending);
        }
    }

    [Fact]
    public void The_shipped_reminder_texts_exist_in_both_languages()
    {
        var english = SocialFactory.ReminderTexts(english: true);
        var arabic = SocialFactory.ReminderTexts(english: false);
        Assert.Equal(3, english.Length);
        // A text containing "social." would be a lookup key shown in place of its translation.
        Assert.All(english, t => Assert.DoesNotContain("social.", t, StringComparison.Ordinal));
        // One character from the Arabic Unicode block is enough, so digits, spaces and Latin names
        // may stand in the same text.
        Assert.All(arabic, t => Assert.Contains(t, c => c is >= '\u0600' and <= '\u06FF'));
        Assert.Equal(3, english.Distinct().Count());
    }

    // --- Sharing ---------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(false, "Check out this insane game!\n #Brakkon \nhttps://brakkon.game")]
    [InlineData(true, "جرب هذي اللعبة مرة حلوة\n #Qelmora #Dunefray \nhttps://brakkon.game")]
    public void A_share_hands_over_the_message_then_the_game_s_link(bool arabic, string expected)
    {
        var share = Make<NativeShareManager>();
        share.GameSmartLink = "https://brakkon.game";
        var copied = new List<string>();
        var made = new List<(string, bool)>();
        ShareSheet.Current.Made += (t, c) => made.Add((t, c));
        Assert.False(share.ShareNow(arabic)); // no clipboard: the share is made all the same
        SystemClipboard.Current.SetText = copied.Add;
        Assert.True(share.ShareNow(arabic));
        Assert.Equal([expected], copied);
        // The event is raised for both shares: the first, made before a clipboard was set, carries
        // false, and the second carries true. The clipboard list above holds only the second.
        Assert.Equal([(expected, false), (expected, true)], made);
    }

    [Fact]
    public void A_second_share_manager_removes_itself_and_the_first_stays_the_instance()
    {
        var first = Make<NativeShareManager>();
        var second = Make<NativeShareManager>();
        // The second manager is checked after a frame has passed, which gives its removal time to
        // take effect.
        _host.StepFrames(1);
        Assert.Same(first, NativeShareManager.Instance);
        Assert.False(EngineObject.IsAlive(second));
        EngineObject.Destroy(first.gameObject);
        _host.StepFrames(1);
        // Destroying the first also clears Instance, so no dead manager stays behind it.
        Assert.Null(NativeShareManager.Instance);
    }

    // --- Links -----------------------------------------------------------------------------------------------

    private sealed class RecordingStarter : IProcessStarter
    {
        /// <summary>
        /// Keeps each start request instead of running it, so a test can read the exact arguments.
        /// </summary>
        public readonly List<ProcessStartInfo> Started = new();

        public bool Start(ProcessStartInfo info)
        {
            Started.Add(info);
            // Reports success, so the caller carries on as it would after a real start.
            return true;
        }
    }

    /// <summary>
    /// Pairs each click method with the page the default settings give it. The names come from
    /// nameof, so renaming a method breaks the build and not the reflection lookup in the test.
    /// </summary>
    public static TheoryData<string, string?> PromoClicks => new()
    {
        { nameof(OpenLink.CrossPromoClick), "https://brakkon.game/android" },
        { nameof(OpenLink.CrossPromoPeloClick), "https://brakkon.game/more/pelo" },
        { nameof(OpenLink.CrossPromoWiskClick), "https://brakkon.game/more/wisk" },
        { nameof(OpenLink.CrossPromoRamuClick), "https://brakkon.game/more/ramu" },
    };

    [Theory]
    [MemberData(nameof(PromoClicks))]
    public void A_promotion_click_opens_its_store_page_and_marks_the_promotion_seen(string click, string? page)
    {
        var starter = new RecordingStarter();
        LinkOpener.Current.UseStarter(starter);
        var links = Make<OpenLink>();
        links.Configure(new SocialSettings());
        // Every iOS link is set to a page no row expects, so a click that picked the wrong
        // platform's link would fail the comparison below.
        links.iOSPeloLink = links.iOSWiskLink = links.iOSRamu = links.iOSAppStoreLink = "https://ios.example/never";
        typeof(OpenLink).GetMethod(click)!.Invoke(links, null);
        // Single also checks the form of the call: the address must be the one and only argument.
        Assert.Equal([page], starter.Started.Select(s => s.ArgumentList.Single()));
        Assert.Equal(StoredKeys.PromoDismissedValue, SecurePrefs.GetInt(StoredKeys.PromoDismissed, 0));
        Assert.Contains(_log, l => l.Message == "Link: " + page);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("javascript:alert(1)", true)]
    [InlineData("file:///etc/passwd", true)]
    [InlineData("--help", true)]
    [InlineData("https://x.example/a\nb", true)]
    public void A_promotion_link_that_is_empty_or_not_a_web_address_opens_nothing(string link, bool warned)
    {
        var starter = new RecordingStarter();
        LinkOpener.Current.UseStarter(starter);
        var links = Make<OpenLink>();
        // Set straight on the component, without Configure, so the click itself has to refuse the
        // link.
        links.AndroidPeloLink = link;
        links.CrossPromoPeloClick();
        Assert.Equal(warned, _log.Any(l => l.Level == LogLevel.Warning)); // an empty one is only logged
        // Asked after the warning check, so that check sees only what the click logged.
        Assert.False(links.OpenThisLink(link));
        Assert.Empty(starter.Started);
        Assert.All(_log, l => Assert.DoesNotContain('\n', l.Message));
    }

    /// <summary>
    /// A bad value costs one warning and falls back to its default, so two bad values give 2. A
    /// "social" that is not an object is passed over silently, while a broken or empty file gives
    /// one warning for the whole.
    /// </summary>
    [Theory]
    [InlineData("""{"social":{"rateUsAfterChecks":5,"peloAndroid":"https://p.example/pelo"}}""", 5, "https://p.example/pelo", 0)]
    [InlineData("""{"social":{"rateUsAfterChecks":0,"peloAndroid":"javascript:alert(1)"}}""", 3, null, 2)]
    [InlineData("""{"social":{"rateUsAfterChecks":"many","googlePlayLink":7}}""", 3, null, 2)]
    [InlineData("""{"social":[]}""", 3, null, 0)]
    [InlineData("""{"social":""", 3, null, 1)]
    [InlineData("", 3, null, 1)]
    public void The_social_settings_keep_only_sound_values_and_otherwise_their_defaults(string json, int threshold, string? pelo, int warnings)
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, json);
        var s = SocialSettings.Load(path);
        var d = new SocialSettings();
        Assert.Equal(threshold, s.RateUsAfterChecks);
        // A null in the data means the default link is expected.
        Assert.Equal(pelo ?? d.PeloAndroid, s.PeloAndroid);
        Assert.Equal(d.GooglePlayLink, s.GooglePlayLink);
        Assert.Equal(warnings, _log.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void The_shipped_settings_hold_a_web_address_for_every_link()
    {
        var s = SocialSettings.Load(Path.Combine(DataFolder.GameDataFolder, "settings.json"));
        foreach (var link in new[] { s.AppStoreLink, s.GooglePlayLink, s.PeloIos, s.PeloAndroid, s.WiskIos, s.WiskAndroid, s.RamuIos, s.RamuAndroid })
        {
            Assert.True(LinkOpener.TryAccept(link, out _), link);
        }

        // The links could pass on defaults alone, since Load swaps a bad value for its default. An
        // empty log shows that no such swap took place.
        Assert.Empty(_log);
    }
}
