/*
 * Drives the gifts panel with a fake device clock and a fake time service, then checks three
 * things after each click or stepped frame: the stored keys, the shown state and the money. The
 * fixture configures the store, lets the test write to it, and only then opens the panel, because
 * the panel reads its gifts from the store when it starts. Restart builds a new panel over the
 * same store, which stands for the next start of the game. Settings, language, store and time
 * source are static, so the tests share one collection and don't run in parallel.
 */
using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game.Platform;
using Brakkon.Game.Tests.Ads;
using Brakkon.Game.Tests.Gameplay;
using KorvatTools;
using Vantor;

namespace Brakkon.Game.Tests.Shop;

/// <summary>
/// The gifts panel as the menu builds it, timed by a fake time service and a fake device clock: first start, streak
/// claims, the reset boundary, the daily countdown, and what happens while no server time is known.
/// </summary>
[Collection("Statics")]
public sealed class GiftTests
{
    /// <summary>
    /// Seconds one streak gift waits. The tests expect exactly this as the remaining time after a
    /// claim and count the reset boundary in multiples of it.
    /// </summary>
    private const double Day = 86400;

    private sealed class FakeClock : TimeProvider
    {
        /// <summary>
        /// Stands still unless a test moves it: stepping the host's frames advances the countdowns
        /// but not this clock.
        /// </summary>
        public DateTimeOffset Now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Owns the panel, its menu canvas and, unless the test passed one in, the host. The
    /// constructor leaves the panel open and ready to click.
    /// </summary>
    private sealed class GiftFixture : IDisposable
    {
        /// <summary>
        /// Both clocks begin here, so what has elapsed at a start depends only on the times a test
        /// puts into the store.
        /// </summary>
        public static readonly DateTime Start = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);

        public readonly GameHost Host;
        /// <summary>
        /// True when the constructor made the host, so that Dispose leaves a caller's host alone.
        /// </summary>
        private readonly bool _ownHost;
        public readonly FakeClock Device = new() { Now = Start };
        public DateTime ServerUtc = Start;

        /// <summary>What the time service answers; null: the server time <see cref="ServerUtc"/>.</summary>
        public NetworkManager.Result? Answer;

        /// <summary>
        /// Counts every question to the time service. Opening the panel already asks, so tests
        /// compare against a value read beforehand, not against zero.
        /// </summary>
        public int Asks;
        public GiftsPanel Panel = null!;
        private Canvas? _menu;

        /// <summary>
        /// The store callback writes what an earlier session would have left. It needs the
        /// configured SecurePrefs and must run before Open.
        /// </summary>
        public GiftFixture(Action? store = null, GameHost? host = null)
        {
            _ownHost = host is null;
            Host = host ?? new GameHost(new HostOptions { EchoLog = false, Seed = 4 });
            SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
            // Index 1 gives the Latin texts the tests compare, such as "1d 00h"; index 0 gives the
            // Arabic ones.
            LanguageManager.currentLanguageIndex = 1;
            // The real network is off, but the source set below still counts as one that may
            // answer.
            NetworkSettings.Current = NetworkSettings.Off;
            GameClock.Current.Provider = Device;
            // Reads Answer and ServerUtc at each call, so a test can change the service's reply in
            // the middle of a session.
            ServerTimeSource.Current.Ask = () =>
            {
                Asks++;
                return Task.FromResult(Answer ?? new NetworkManager.Result(true, ServerUtc.ToFileTimeUtc()));
            };
            store?.Invoke();
            Open();
        }

        /// <summary>
        /// The menu starts: a new panel and manager read the store against the server time. The answer comes within
        /// the first frame, after the gifts' own tick, so their countdowns still read as set up.
        /// </summary>
        public void Open()
        {
            _menu = HudFactory.Canvas("MenuCanvas", 5);
            Panel = GiftsFactory.Build(_menu.transform);
            Host.StepFrames(1);
            Panel.Open(null);
        }

        /// <summary>
        /// Keeps the store, the clocks and Answer. The frame between destroying and building lets
        /// the old objects go before new ones of the same names appear, because Click finds its
        /// button by path.
        /// </summary>
        public void Restart()
        {
            EngineObject.Destroy(Panel.gameObject);
            EngineObject.Destroy(_menu!.gameObject);
            Host.StepFrames(1);
            Open();
        }

        public GiftManager Manager => Panel.manager!;

        /// <summary>
        /// Takes the gift's number as in its id: 3 gives SG3, at index 2.
        /// </summary>
        public StreakGiftItem Streak(int n) => Panel.streakItems[n - 1];

        public DailyGiftItem Video => Panel.dailyItems[0];

        public DailyGiftItem Share => Panel.dailyItems[1];

        /// <summary>
        /// Returns false when the button takes no press, for example while it is not interactable.
        /// The name is the gift's object in the box, such as "SG3" or "VideoGift", not the stored
        /// id of a daily gift.
        /// </summary>
        public static bool Click(string gift) => EventSystem.Click("GiftsCanvas/Box/" + gift + "/Button");

        public void Dispose()
        {
            // A host passed in belongs to the fixture that made it, which disposes it.
            if (_ownHost)
            {
                Host.Dispose();
            }
        }
    }

    /// <summary>
    /// The fallback tells a key that was never written from one holding a value.
    /// </summary>
    private static string Stored(string key) => SecurePrefs.GetString(key, "<none>");

    private static int Money => SecurePrefs.GetInt(StoredKeys.Money, 0);

    /// <summary>A device time as the store keeps it.</summary>
    private static string TimeText(DateTime utc) => utc.ToLocalTime().ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>Stores a streak: the claimed ones, the running one (with its timer start), the rest locked.</summary>
    private static void StoreStreak(int claimedUpTo, DateTime runningSince)
    {
        // Marks the streak as begun, the value a first start writes itself, so the panel takes up
        // the states below.
        SecurePrefs.SetString(StoredKeys.StreakSetUp, StoredKeys.GiftRunning);
        for (var i = 1; i <= 7; i++)
        {
            // With claimedUpTo 2, SG1 and SG2 are claimed, SG3 is running and SG4 to SG7 are
            // locked. The argument must stay within 0 to 6 for one of the seven to be running.
            var id = "SG" + i.ToString(CultureInfo.InvariantCulture);
            SecurePrefs.SetString(StoredKeys.GiftState(id), i <= claimedUpTo ? StoredKeys.GiftClaimed : i == claimedUpTo + 1 ? StoredKeys.GiftRunning : StoredKeys.GiftLocked);
        }

        // Only the running gift gets a start time; a test that needs one for a claimed gift writes
        // it afterwards.
        SecurePrefs.SetString("SG" + (claimedUpTo + 1).ToString(CultureInfo.InvariantCulture), TimeText(runningSince));
    }

    [Fact]
    public void First_start_opens_the_first_streak_gift_and_both_daily_gifts()
    {
        using var f = new GiftFixture();
        Assert.True(f.Manager.ServerTimeKnown);
        Assert.Equal(StoredKeys.GiftRunning, Stored(StoredKeys.StreakSetUp));
        Assert.Equal(StreakGiftItem.State.Claimable, f.Streak(1).CurrentState);
        for (var i = 2; i <= 7; i++)
        {
            Assert.Equal(StreakGiftItem.State.Locked, f.Streak(i).CurrentState);
            Assert.True(f.Streak(i).Locked!.activeSelf);
            Assert.False(f.Streak(i).button!.interactable);
        }

        // The daily gifts come first in the list, then the streak gift, and the comparison depends
        // on that order.
        Assert.Equal(["DVG", "DSHR", "SG1"], f.Manager.ClaimableIds());
        Assert.False(f.Video.LockedFiller!.activeSelf);
        // The animators need one more frame before their state can be read.
        f.Host.StepFrames(1);
        Assert.True(f.Streak(1).GetComponent<Animator>()!.IsInState("Glow"));
        Assert.False(f.Streak(2).GetComponent<Animator>()!.IsInState("Glow"));
        Assert.False(f.Manager.NoInternetGifts!.activeSelf);
        Assert.False(f.Manager.LoadingGifts!.activeSelf);
    }

    /// <summary>
    /// SG3 has run for 1.5 days: past its one-day wait, so claimable, and short of the two days
    /// after which the streak resets.
    /// </summary>
    [Fact]
    public void Claiming_the_third_gift_marks_it_and_starts_a_full_countdown_on_the_fourth()
    {
        using var f = new GiftFixture(() => StoreStreak(2, GiftFixture.Start.AddDays(-1.5)));
        Assert.Equal(StreakGiftItem.State.Claimable, f.Streak(3).CurrentState);
        f.Device.Now = GiftFixture.Start.AddMinutes(3); // the device's clock, not the server's, stamps the claim

        Assert.True(GiftFixture.Click("SG3"));

        Assert.Equal(StoredKeys.GiftClaimed, Stored("SG3STAT"));
        Assert.Equal(StoredKeys.GiftRunning, Stored("SG4STAT"));
        Assert.Equal(TimeText(GiftFixture.Start.AddMinutes(3)), Stored("SG4"));
        Assert.Equal(200, Money);
        Assert.Equal(StreakGiftItem.State.Claimed, f.Streak(3).CurrentState);
        Assert.Equal(StreakGiftItem.State.Waiting, f.Streak(4).CurrentState);
        // The device clock is three minutes ahead of the server, yet the next gift gets the whole
        // 86400 seconds: a claim starts the full wait and does not subtract one clock from the
        // other.
        Assert.Equal(Day, f.Streak(4).remainingTime);
        // Half a second leaves 86399.5, and the clock drops the fraction: 23:59:59.
        f.Host.Step(0.5f);
        Assert.Equal("23:59:59", f.Streak(4).TimerText!.text);
        Assert.False(GiftFixture.Click("SG3")); // claimed: the button takes no more presses
        Assert.Equal(200, Money);
    }

    /// <summary>
    /// SG7 has run 1.2 days and is claimable. Its claim wraps the streak round to SG1, which is
    /// stamped with the claim time and so has to wait instead of being open at once.
    /// </summary>
    [Fact]
    public void Claiming_the_last_gift_restarts_the_streak_with_the_first_waiting_a_full_day()
    {
        using var f = new GiftFixture(() => StoreStreak(6, GiftFixture.Start.AddDays(-1.2)));
        Assert.True(GiftFixture.Click("SG7"));

        Assert.Equal(1000, Money);
        Assert.Equal(StoredKeys.GiftRunning, Stored("SG1STAT"));
        Assert.Equal(TimeText(GiftFixture.Start), Stored("SG1"));
        Assert.Equal(StreakGiftItem.State.Waiting, f.Streak(1).CurrentState);
        Assert.Equal(Day, f.Streak(1).remainingTime);
        for (var i = 2; i <= 7; i++)
        {
            Assert.Equal(StoredKeys.GiftLocked, Stored("SG" + i.ToString(CultureInfo.InvariantCulture) + "STAT"));
            Assert.Equal(StreakGiftItem.State.Locked, f.Streak(i).CurrentState); // SG7 too: not shown as claimed
        }

        Assert.False(f.Streak(7).CheckMark!.activeSelf);
    }

    /// <summary>
    /// Seconds since the running gift's timer started. The limit itself is still allowed: 172800
    /// keeps the streak and 172801 resets it.
    /// </summary>
    public static TheoryData<string, double, bool> ResetBoundary => new()
    {
        { "one wait, just claimable", Day, false },
        { "exactly two waits", 2 * Day, false },
        { "two waits and a second", (2 * Day) + 1, true },
        { "a week", 7 * Day, true },
    };

    [Theory]
    [MemberData(nameof(ResetBoundary))]
    public void A_gift_left_more_than_two_waits_resets_the_streak_at_the_next_start(string name, double since, bool resets)
    {
        // Far more than one wait ago, so SG1 can be claimed as soon as its stored start is read
        // again after the reset.
        var sg1Claimed = GiftFixture.Start.AddDays(-30);
        using var f = new GiftFixture(() =>
        {
            StoreStreak(2, GiftFixture.Start.AddSeconds(-since));
            SecurePrefs.SetString("SG1", TimeText(sg1Claimed));
        });

        if (!resets)
        {
            // Compared inside Assert.True so that the case's name appears in the failure message.
            Assert.True(StoredKeys.GiftRunning == Stored("SG3STAT"), name);
            Assert.Equal(StreakGiftItem.State.Claimable, f.Streak(3).CurrentState);
            Assert.Equal(StoredKeys.GiftClaimed, Stored("SG1STAT"));
            return;
        }

        Assert.True(StoredKeys.GiftLocked == Stored("SG3STAT"), name);
        Assert.Equal(StoredKeys.GiftLocked, Stored("SG2STAT"));
        Assert.Equal(StoredKeys.GiftRunning, Stored("SG1STAT"));
        // In the session that does the reset, SG1 shows a full wait although its stored start is
        // untouched; only the next start reads that old time.
        Assert.Equal(StreakGiftItem.State.Waiting, f.Streak(1).CurrentState);
        Assert.Equal(Day, f.Streak(1).remainingTime);
        Assert.Equal(StreakGiftItem.State.Locked, f.Streak(2).CurrentState);
        // The first gift's stored start is the old one: at the following start it is claimable at once.
        Assert.Equal(TimeText(sg1Claimed), Stored("SG1"));
        f.Restart();
        Assert.Equal(StreakGiftItem.State.Claimable, f.Streak(1).CurrentState);
        Assert.Contains("SG1", f.Manager.ClaimableIds());
    }

    /// <summary>
    /// The stored claim time is 3600 seconds before the server time, so 86400 - 3600 = 82800
    /// seconds remain, which reads 23:00:00.
    /// </summary>
    [Fact]
    public void A_daily_gift_claimed_an_hour_ago_counts_down_from_23_hours()
    {
        using var f = new GiftFixture(() => SecurePrefs.SetString("DVG", TimeText(GiftFixture.Start.AddHours(-1))));
        Assert.True(f.Video.isLocked);
        Assert.True(f.Video.LockedFiller!.activeSelf);
        Assert.Equal("23:00:00", f.Video.TimerText!.text);
        Assert.False(f.Video.button!.interactable);
        Assert.DoesNotContain("DVG", f.Manager.ClaimableIds());
        // 82799.5 seconds remain, shown without the fraction.
        f.Host.Step(0.5f);
        Assert.Equal("22:59:59", f.Video.TimerText.text);
        Assert.False(GiftFixture.Click("VideoGift"));
    }

    /// <summary>
    /// Both gifts started 86398 seconds ago and have two seconds left. Three seconds of frames take
    /// them past zero, and they must open in the running session, without a restart.
    /// </summary>
    [Fact]
    public void A_countdown_that_crosses_zero_makes_the_gift_claimable_and_glow()
    {
        using var f = new GiftFixture(() =>
        {
            StoreStreak(1, GiftFixture.Start.AddSeconds(-(Day - 2)));
            SecurePrefs.SetString("DVG", TimeText(GiftFixture.Start.AddSeconds(-(Day - 2))));
        });
        Assert.Equal(StreakGiftItem.State.Waiting, f.Streak(2).CurrentState);
        Assert.Equal("00:00:02", f.Streak(2).TimerText!.text);
        f.Host.Step(3f);
        Assert.Equal(StreakGiftItem.State.Claimable, f.Streak(2).CurrentState);
        Assert.True(f.Streak(2).GetComponent<Animator>()!.IsInState("Glow"));
        Assert.False(f.Video.isLocked);
        Assert.True(f.Video.GetComponent<Animator>()!.IsInState("Glow"));
        Assert.Equal(["DVG", "DSHR", "SG2"], f.Manager.ClaimableIds());
    }

    /// <summary>
    /// The hour-old claim leaves 82800 seconds. Ten pass while the panel is inactive and half a
    /// second after it is shown again, so 82789.5 remain: 22:59:49. A countdown that stopped with
    /// the panel would read 22:59:59.
    /// </summary>
    [Fact]
    public void A_closed_panel_still_counts_the_time_down()
    {
        using var f = new GiftFixture(() => SecurePrefs.SetString("DVG", TimeText(GiftFixture.Start.AddHours(-1))));
        f.Panel.gameObject.SetActive(false);
        f.Host.Step(10f);
        f.Panel.gameObject.SetActive(true);
        f.Host.Step(0.5f);
        Assert.Equal("22:59:49", f.Video.TimerText!.text);
    }

    /// <summary>
    /// Seconds and their text in the Latin form. Parts of the smallest unit shown are dropped:
    /// 86399.5 reads 23:59:59, and two days, five hours and thirty seconds read 2d 05h.
    /// </summary>
    public static TheoryData<double, string> Countdowns => new()
    {
        { 3600, "01:00:00" },
        { 82800, "23:00:00" },
        { 86399.5, "23:59:59" },
        { 86400.5, "1d 00h" },
        { 90000, "1d 01h" },
        { (2 * Day) + (5 * 3600) + 30, "2d 05h" },
        { 30 * Day, "30d 00h" },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void A_wait_over_a_day_shows_days_and_hours_and_a_shorter_one_the_clock(double seconds, string shown)
    {
        using var f = new GiftFixture();
        Assert.Equal(shown, GiftTimer.Format(seconds));
        // The format follows the static language index at the moment of the call. The next fixture
        // sets it back to 1.
        LanguageManager.currentLanguageIndex = 0;
        var arabic = GiftTimer.Format(seconds);
        Assert.Equal(seconds > Day, arabic != shown); // the days read in Arabic; the clock is the same
    }

    [Fact]
    public void A_streak_wait_of_three_days_shows_its_days_on_the_gift()
    {
        using var f = new GiftFixture(() => StoreStreak(1, GiftFixture.Start.AddHours(-1)));
        // The panel's own streak waits last one day, so the test calls Setup directly with a
        // three-day wait. One hour of it has passed, which leaves 255600 seconds, or 71 hours: 2d
        // 23h.
        f.Streak(2).Setup(3 * 86400f, 150, (3 * Day) - 3600);
        Assert.Equal("2d 23h", f.Streak(2).TimerText!.text);
        f.Host.Step(0.5f);
        Assert.Equal("2d 22h", f.Streak(2).TimerText!.text); // the hour under way is not rounded up, as on the clock
    }

    /// <summary>
    /// Three replies that must all count as no server time: a failed call, a successful one with
    /// zero, and a file time beyond what DateTime can represent.
    /// </summary>
    public static TheoryData<string, bool, long> NoTime => new()
    {
        { "a network error", false, 0 },
        { "an answer without the time", true, 0 },
        { "a time out of the calendar", true, long.MaxValue },
    };

    [Theory]
    [MemberData(nameof(NoTime))]
    public void Without_a_server_time_the_gifts_show_no_internet_and_nothing_can_be_claimed(string name, bool success, long fileTime)
    {
        // The fixture first opens with a good answer, so the store already holds a set-up streak.
        // The bad answer takes effect at the restart.
        using var f = new GiftFixture(() => SecurePrefs.SetString("DVG", TimeText(GiftFixture.Start.AddHours(-1))));
        f.Answer = new NetworkManager.Result(success, fileTime);
        f.Restart();

        Assert.False(f.Manager.ServerTimeKnown, name);
        Assert.True(f.Manager.NoInternetGifts!.activeSelf);
        Assert.False(f.Manager.LoadingGifts!.activeSelf);
        Assert.Empty(f.Manager.ClaimableIds());
        // Nothing is set up against a made-up clock: no claimable first day, no centuries on the claimed gift.
        Assert.NotEqual(StreakGiftItem.State.Claimable, f.Streak(1).CurrentState);
        Assert.False(f.Video.button!.interactable);
        Assert.False(GiftFixture.Click("ShareGift"));

        // Pressed anyway (a stale click, a video that ends): nothing is paid and no claim time is written.
        var before = Stored("DVG");
        // Calling the handlers directly goes round the disabled buttons, so the handlers
        // themselves have to refuse.
        f.Video.ClaimVideoRewardSuccess();
        f.Streak(1).ClaimRewardButtonPressed();
        f.Share.GetRewardButtonPressed();
        // Longer than the five seconds a share gift takes to pay, so a late payment would show up
        // here.
        f.Host.Step(6f);
        Assert.Equal(0, Money);
        Assert.Equal(before, Stored("DVG"));
        Assert.Equal("<none>", Stored("DSHR"));
        Assert.NotEqual(StoredKeys.GiftClaimed, Stored("SG1STAT"));
    }

    /// <summary>
    /// Needs only a host, no panel. The source installed here fails when asked, and still counts as
    /// one that may answer: having a source decides, not its result.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)] // the time service with the network off never answers: not asked again
    [InlineData(false, true, true)]
    [InlineData(true, false, true)] // a source of its own answers whatever the network setting says
    [InlineData(true, true, true)]
    public void The_time_source_is_asked_again_only_where_it_may_answer(bool ownSource, bool networkOn, bool mayAnswer)
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        NetworkSettings.Current = networkOn ? new NetworkSettings() : NetworkSettings.Off;
        if (ownSource)
        {
            ServerTimeSource.Current.Ask = () => Task.FromResult(new NetworkManager.Result(false, 0));
        }

        Assert.Equal(mayAnswer, ServerTimeSource.Current.MayAnswer);
    }

    /// <summary>
    /// Each RunFrame is one frame of one second. After 29 there is no new question, the two around
    /// the 30-second mark bring exactly one, and the next 30 bring the second.
    /// </summary>
    [Fact]
    public void Without_a_server_time_the_manager_asks_again_every_30_seconds_and_then_sets_the_gifts_up()
    {
        using var f = new GiftFixture();
        f.Answer = new NetworkManager.Result(false, 0);
        f.Restart();
        var asked = f.Asks;
        for (var i = 0; i < 29; i++)
        {
            f.Host.RunFrame(1f);
        }

        Assert.Equal(asked, f.Asks);
        f.Host.RunFrame(1f);
        f.Host.RunFrame(1f);
        Assert.Equal(asked + 1, f.Asks);
        for (var i = 0; i < 30; i++)
        {
            f.Host.RunFrame(1f);
        }

        Assert.Equal(asked + 2, f.Asks);

        f.Answer = null; // the service answers again
        // One frame more than the interval, so the question is asked and its answer taken in.
        for (var i = 0; i < 31; i++)
        {
            f.Host.RunFrame(1f);
        }

        Assert.True(f.Manager.ServerTimeKnown);
        Assert.False(f.Manager.NoInternetGifts!.activeSelf);
        Assert.Equal(["DVG", "DSHR", "SG1"], f.Manager.ClaimableIds());
        var settled = f.Asks;
        // Three retry intervals long, so a manager that kept on asking would be noticed.
        for (var i = 0; i < 90; i++)
        {
            f.Host.RunFrame(1f);
        }

        Assert.Equal(settled, f.Asks); // known: no more questions
    }

    /// <summary>
    /// Only three frames pass after the network is reported back, so the new question comes from
    /// that report and not from the 30-second retry.
    /// </summary>
    [Fact]
    public void The_network_coming_back_asks_for_the_time_at_once()
    {
        using var f = new GiftFixture();
        f.Answer = new NetworkManager.Result(false, 0);
        f.Restart();
        var asked = f.Asks;
        f.Answer = null;
        NetworkManager.Instance.SetLatestCheck(true);
        f.Host.StepFrames(3);
        Assert.Equal(asked + 1, f.Asks);
        Assert.True(f.Manager.ServerTimeKnown);
    }

    [Fact]
    public void The_share_gift_shares_once_and_pays_five_seconds_later()
    {
        using var f = new GiftFixture();
        Assert.True(GiftFixture.Click("ShareGift"));
        Assert.False(GiftFixture.Click("ShareGift")); // a second press while the first is being paid does nothing
        Assert.Single(ShareSheet.Current.Shared);
        f.Host.Step(4.5f);
        Assert.Equal(0, Money);
        // 5.5 seconds after the click in all, past the five-second delay.
        f.Host.Step(1f);
        Assert.Equal(150, Money);
        Assert.True(f.Share.isLocked);
        // The device clock has not moved while the frames ran, so the claim is stamped with Start.
        Assert.Equal(TimeText(GiftFixture.Start), Stored("DSHR"));
        Assert.Equal(["DVG", "SG1"], f.Manager.ClaimableIds());
    }

    [Theory]
    [InlineData(AdViewer.Watch, 300)]
    [InlineData(AdViewer.Close, 0)]
    [InlineData(AdViewer.NoFill, 0)]
    public void The_video_gift_pays_only_after_a_watched_video(AdViewer viewer, int paid)
    {
        // Declared before the gift fixture and so disposed after it; it owns the host they share.
        using var ads = new AdsFixture(viewer);
        using var f = new GiftFixture(host: ads.Host);
        Assert.True(GiftFixture.Click("VideoGift"));
        // The frame limit keeps an ad that never closes from hanging the test; the checks below
        // would then fail instead.
        for (var i = 0; i < 1200 && ads.Service.Presenter.IsShowing; i++)
        {
            ads.Host.StepFrames(1);
        }

        ads.Host.Step(0.5f);
        Assert.Equal(paid, Money);
        Assert.Equal(paid > 0, f.Video.isLocked);
        Assert.Equal(paid > 0 ? 1 : 0, AdStats.Current.RewardsGranted);
        Assert.Equal(viewer == AdViewer.NoFill, ads.NoAdsPopup.activeSelf);
        Assert.Equal(paid > 0 ? TimeText(GiftFixture.Start) : "<none>", Stored("DVG"));
        Assert.Equal(paid > 0, !f.Manager.ClaimableIds().Contains("DVG"));
    }
}
