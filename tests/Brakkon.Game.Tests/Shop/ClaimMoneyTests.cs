/*
 * Plays the money claim screen on a host stepped by hand and checks the stored balance, the parked
 * amount and the count of plain claims. SetupMoney parks an amount and shows the buttons; Claim
 * credits it at once and then flies coins for 1.35 s, while ClaimWatchVideo credits a multiple
 * only after a watched video. A parked amount that was never claimed is credited when the screen
 * is left or when another manager wakes. The store and the current language are static state, so
 * ClaimFixture sets them for each test before it builds the screen.
 */
using Brakkon.Engine;
using Brakkon.Game.Platform;
using Brakkon.Game.Tests.Ads;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Shop;

/// <summary>The money claim screen built as the game builds it: multipliers, amounts, the coin flight, the parked amount.</summary>
[Collection("Statics")]
public sealed class ClaimMoneyTests
{
    /// <summary>A claim panel on its own canvas, over a run controller and the ads manager.</summary>
    private sealed class ClaimFixture : IDisposable
    {
        /// <summary>
        /// Owns the host that everything else here runs on, so it is made first and disposing it
        /// ends the fixture.
        /// </summary>
        public readonly AdsFixture Ads;
        public readonly ClaimMoneyManager Manager;
        public readonly KeyTap Keys = new();
        public int Finished;

        public ClaimFixture(AdViewer viewer = AdViewer.Watch, int money = 0, int plainClaims = 0, int language = 1)
        {
            Ads = new AdsFixture(viewer);
            LanguageManager.currentLanguageIndex = language;
            Host.AddInputSource(Keys);
            // Stored before the manager is built, so that it wakes to this balance and this count
            // of plain claims.
            SecurePrefs.SetInt(StoredKeys.Money, money);
            SecurePrefs.SetInt(StoredKeys.MultipliedIgnoreCount, plainClaims);
            Manager = Build("ClaimCanvas");
            Manager.OnFinished.AddListener(() => Finished++);
            Host.StepFrames(1);
        }

        public GameHost Host => Ads.Host;

        /// <summary>
        /// Static and separate from the constructor, so a test can wake a second manager on the
        /// same host and store.
        /// </summary>
        public static ClaimMoneyManager Build(string name)
        {
            var canvas = HudFactory.Canvas(name, 25);
            return ClaimPanelFactory.Build(canvas.transform, "ClaimPanel", new Vector2(460f, 40f));
        }

        public static int Money => SecurePrefs.GetInt(StoredKeys.Money, 0);

        public static int Parked => SecurePrefs.GetInt(StoredKeys.ClaimMoney, 0);

        public string Label => Manager.multiplierText!.text;

        public string Cash => Manager.cashText!.text;

        public static bool Shown(GameObject? go) => go!.activeSelf;

        /// <summary>
        /// Presses the video button and steps frames until the ad has left the screen. The limit of
        /// 1200 frames turns an ad that never closes into a failed assertion instead of an endless
        /// loop; when no ad shows, the loop does not run at all. No time is stepped for the coin
        /// flight, so callers that need its end step the host themselves.
        /// </summary>
        public void WatchVideo(ClaimMoneyManager? who = null)
        {
            (who ?? Manager).ClaimWatchVideo();
            for (var i = 0; i < 1200 && Ads.Service.Presenter.IsShowing; i++)
            {
                Host.StepFrames(1);
            }

            Assert.False(Ads.Service.Presenter.IsShowing);
        }

        public void Dispose() => Ads.Dispose();
    }

    /// <summary>Presses one keyboard key for one frame when asked.</summary>
    private sealed class KeyTap : IInputSource
    {
        public Key? Next;

        public void Poll(InputFrame frame)
        {
            // Cleared as soon as it is used, so one request presses the key in one poll only.
            if (Next is { } key)
            {
                frame.PressKey(key);
                Next = null;
            }
        }
    }

    /// <summary>
    /// The rows sit on the edges of the steps: up to 0 gives 2, 1 to 2 give 3, 3 to 5 give 4, and 6
    /// or more give 5. A negative count is treated like 0.
    /// </summary>
    [Theory]
    [InlineData(-3, 2)]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(5, 4)]
    [InlineData(6, 5)]
    [InlineData(int.MaxValue, 5)]
    public void The_multiplier_follows_the_plain_claims_in_a_row(int plainClaims, int expected) =>
        Assert.Equal(expected, ClaimMoneyManager.MultiplierFor(plainClaims));

    [Fact]
    public void Plain_claims_raise_the_label_from_X2_to_X5_and_a_multiplied_claim_brings_back_X2()
    {
        using var f = new ClaimFixture();
        var seen = new List<string>();
        for (var i = 0; i < 7; i++)
        {
            f.Manager.SetupMoney(10);
            seen.Add(f.Label);
            f.Manager.Claim();
            // Two seconds outlast the 1.35 s flight, so the next SetupMoney meets a finished
            // claim. The label is read before each claim, with counts 0 to 6 behind it.
            f.Host.Step(2f);
        }

        Assert.Equal(new[] { "X2", "X3", "X3", "X4", "X4", "X4", "X5" }, seen);
        f.Manager.SetupMoney(10);
        Assert.Equal("X5", f.Label);
        f.WatchVideo();
        // Checked before any further time is stepped: the multiplied amount is in the store once
        // the video has closed, not after the coins land.
        Assert.Equal(70 + 50, ClaimFixture.Money); // seven plain claims of 10, then 10 × 5
        f.Host.Step(2f);
        f.Manager.SetupMoney(10);
        Assert.Equal("X2", f.Label);
    }

    /// <summary>
    /// The coin count is the amount divided by three, rounded down and capped: 2 gives 0 coins, and
    /// 900 would give 300 but stops at 200.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(900, 200)]
    public void A_plain_claim_credits_the_amount_with_a_coin_per_three_up_to_200(int amount, int coins)
    {
        using var f = new ClaimFixture(money: 1000);
        f.Manager.SetupMoney(amount);
        Assert.Equal(amount > 0, ClaimFixture.Shown(f.Manager.claimMultipliedButton));
        Assert.True(ClaimFixture.Shown(f.Manager.claimButton));
        Assert.Equal(amount, ClaimFixture.Parked);
        // While the amount is only parked, the balance on screen and in the store stays the old
        // one.
        Assert.Equal("1000", f.Cash);

        f.Manager.Claim();
        // The store is credited inside Claim, before any coin moves, whereas the text reaches the
        // new balance only by the end of the flight.
        Assert.Equal(1000 + amount, ClaimFixture.Money);
        Assert.Equal(0, ClaimFixture.Parked);
        Assert.Equal(1, SecurePrefs.GetInt(StoredKeys.MultipliedIgnoreCount, 0)); // raised even for nothing
        Assert.Equal(amount, ClaimMoneyManager.LastClaimed);
        Assert.Equal(coins, f.Manager.CoinsInFlight);
        Assert.False(ClaimFixture.Shown(f.Manager.claimButton) || ClaimFixture.Shown(f.Manager.claimMultipliedButton) || ClaimFixture.Shown(f.Manager.claimedButton));

        if (amount == 0)
        {
            Assert.Equal(1, f.Finished); // nothing to fly: finished at once
            Assert.False(f.Manager.IsClaiming);
            return;
        }

        // The finish comes 0.3 + 0.5 + 0.3 + 0.25 = 1.35 s after the claim.
        f.Host.Step(1.3f);
        // The steps to 1.3 s and 1.4 s bracket the finish at 1.35 s. The amount 2 takes this path
        // too: it has no coins to fly but waits just as long, and only 0 finishes at once.
        Assert.Equal(0, f.Finished);
        f.Host.Step(0.1f);
        Assert.Equal(1, f.Finished);
        Assert.Equal((1000 + amount).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Cash);
        Assert.Equal(0, f.Manager.CoinsInFlight);
        Assert.False(f.Manager.IsClaiming);
    }

    [Fact]
    public void A_key_during_the_flight_lands_every_coin_at_once_with_its_count_up_and_pulse()
    {
        using var f = new ClaimFixture(money: 50);
        f.Manager.SetupMoney(900);
        f.Manager.Claim();
        f.Host.StepFrames(3);
        // Read after the flight has begun, so the difference below counts only the pulses asked
        // for by the forced landing, one for each of the 200 coins.
        var before = Haptics.Current.Requested;
        Assert.Equal(200, f.Manager.CoinsInFlight);

        f.Keys.Next = Key.Q;
        f.Host.StepFrames(1);

        Assert.Equal(0, f.Manager.CoinsInFlight);
        Assert.Equal("950", f.Cash);
        Assert.Equal(200, Haptics.Current.Requested - before);
        Assert.False(Haptics.Current.CanVibrate); // the desktop has nothing to vibrate: the pulses do nothing
        // The landed icons get two frames to leave the scene before the search for leftover
        // clones.
        f.Host.StepFrames(2);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Image>(), i => i.name.StartsWith("CashIcon(Clone)", StringComparison.Ordinal));
        Assert.Empty(f.Host.Exceptions);
    }

    [Theory]
    [InlineData(1)] // English
    [InlineData(0)] // Arabic
    public void Every_text_of_the_claim_screen_fits_its_box_so_none_is_dropped(int language)
    {
        // The widest numbers there are: a saturated balance and a saturated run.
        using var f = new ClaimFixture(money: int.MaxValue, language: language);
        f.Manager.SetupMoney(int.MaxValue);
        // Switched on by hand so that its text is measured together with those of the other two
        // buttons.
        f.Manager.claimedButton!.SetActive(true);
        f.Host.StepFrames(1);
        var texts = f.Manager.GetComponentsInChildren<Text>();
        // Proves that the search found texts at all; with an empty list the loop below would pass
        // without measuring anything.
        Assert.Contains(texts, t => t.name == "Multiplier");
        foreach (var t in texts)
        {
            var box = t.rectTransform.rect;
            Assert.True(t.preferredHeight <= box.height + 0.5f, $"{t.name} \"{t.text}\" needs {t.preferredHeight} of {box.height} in height");
            Assert.True(t.preferredWidth <= box.width + 0.5f, $"{t.name} \"{t.text}\" needs {t.preferredWidth} of {box.width} in width");
        }
    }

    [Fact]
    public void A_second_press_during_a_claim_pays_nothing_more()
    {
        using var f = new ClaimFixture();
        f.Manager.SetupMoney(90);
        f.Manager.Claim();
        f.Manager.Claim();
        f.Manager.ClaimWatchVideo();
        f.Host.Step(2f);
        Assert.Equal(90, ClaimFixture.Money);
        // A count of 2 would mean the second plain press was taken, and 0 would mean the video
        // press had reset it as a multiplied claim does.
        Assert.Equal(1, SecurePrefs.GetInt(StoredKeys.MultipliedIgnoreCount, 0));
    }

    /// <summary>
    /// One earlier plain claim makes the multiplier 3, so a watched video pays 100 × 3 = 300. A
    /// closed or unavailable video pays nothing and leaves the amount parked, both buttons shown
    /// and the count at 1.
    /// </summary>
    [Theory]
    [InlineData(AdViewer.Watch, 300, true)]
    [InlineData(AdViewer.Close, 0, false)]
    [InlineData(AdViewer.NoFill, 0, false)]
    public void A_multiplied_claim_pays_only_a_watched_video_and_otherwise_keeps_the_screen(AdViewer viewer, int paid, bool claimed)
    {
        using var f = new ClaimFixture(viewer, plainClaims: 1);
        f.Manager.SetupMoney(100);
        f.WatchVideo();
        f.Host.Step(2f);

        Assert.Equal(paid, ClaimFixture.Money);
        Assert.Equal(claimed ? 0 : 100, ClaimFixture.Parked);
        Assert.Equal(claimed, ClaimFixture.Shown(f.Manager.claimedButton));
        Assert.Equal(!claimed, ClaimFixture.Shown(f.Manager.claimMultipliedButton) && ClaimFixture.Shown(f.Manager.claimButton));
        Assert.Equal(claimed ? 0 : 1, SecurePrefs.GetInt(StoredKeys.MultipliedIgnoreCount, 0));
        Assert.False(f.Manager.IsClaiming); // free again for the plain claim

        if (!claimed)
        {
            // The amount is still claimable after the failed video, and the plain claim pays it
            // unmultiplied.
            f.Manager.Claim();
            Assert.Equal(100, ClaimFixture.Money);
        }
    }

    [Fact]
    public void The_video_pays_the_screen_that_asked_for_it_once_even_when_the_other_was_created_last()
    {
        using var f = new ClaimFixture(money: 5);
        var missions = ClaimFixture.Build("MissionsCanvas");
        f.Host.StepFrames(1);
        // Instance follows the manager built last, so a reward routed through it would reach the
        // wrong screen. The payment must go to the one that asked: 5 + 100 × 2 = 205.
        Assert.Same(missions, ClaimMoneyManager.Instance);

        f.Manager.SetupMoney(100);
        f.WatchVideo();
        f.Host.Step(2f);

        Assert.Equal(5 + 200, ClaimFixture.Money);
        Assert.True(ClaimFixture.Shown(f.Manager.claimedButton));
        Assert.False(ClaimFixture.Shown(missions.claimedButton));
        Assert.Equal(1, AdStats.Current.RewardsByType.GetValueOrDefault("ClaimMultiplied"));
    }

    [Fact]
    public void An_amount_parked_by_a_game_killed_on_the_claim_screen_is_credited_once_by_the_next_start()
    {
        using var f = new ClaimFixture(money: 40);
        f.Manager.SetupMoney(120);
        Assert.Equal(120, ClaimFixture.Parked);
        Assert.Equal(40, ClaimFixture.Money); // nothing is credited before the claim

        // What the killed game left in the store is what the next start finds: its claim managers wake.
        ClaimFixture.Build("NextStart");
        // Two managers wake on the same store: the first to find the 120 credits and clears it,
        // leaving 0 for the other, so the balance is 160 and not 280.
        ClaimFixture.Build("NextStartMissions");
        f.Host.StepFrames(1);

        Assert.Equal(160, ClaimFixture.Money);
        Assert.Equal(0, ClaimFixture.Parked);
        Assert.Equal(0, SecurePrefs.GetInt(StoredKeys.MultipliedIgnoreCount, 0)); // not a claim the player made
    }

    [Fact]
    public void Leaving_the_screen_unclaimed_pays_the_parked_amount_once()
    {
        using var f = new ClaimFixture(money: 10);
        f.Manager.SetupMoney(70);
        // The panel's parent is the canvas, so the panel goes off screen with it without being
        // switched off itself.
        var canvas = f.Manager.transform.parent!.gameObject;
        canvas.SetActive(false);
        f.Host.StepFrames(1);
        // Shown and hidden again with nothing newly parked: a second payment would make the
        // balance 150 instead of 80.
        canvas.SetActive(true);
        canvas.SetActive(false);
        f.Host.StepFrames(1);

        Assert.Equal(80, ClaimFixture.Money);
        Assert.Equal(0, ClaimFixture.Parked);
    }

    [Theory]
    [InlineData(-500, 1000, 1000)] // a damaged store's negative amount is worth nothing, never a charge
    [InlineData(900, int.MaxValue - 100, int.MaxValue)]
    public void Credits_saturate_and_a_negative_parked_amount_charges_nothing(int parked, int money, int expected)
    {
        using var f = new ClaimFixture(money: money);
        // Written after the fixture's own manager has woken, so the manager built next is the one
        // that finds it.
        SecurePrefs.SetInt(StoredKeys.ClaimMoney, parked);
        ClaimFixture.Build("NextStart");
        f.Host.StepFrames(1);
        Assert.Equal(expected, ClaimFixture.Money);
        Assert.Equal(0, ClaimFixture.Parked);
    }

    /// <summary>
    /// Nine plain claims give the multiplier 5, and 1073741823 × 5 is far beyond an int. Wrapped to
    /// 32 bits it would be 1073741819, a believable balance, so the test asks for exactly
    /// int.MaxValue.
    /// </summary>
    [Fact]
    public void A_multiplied_claim_of_a_huge_amount_saturates_the_balance()
    {
        using var f = new ClaimFixture(money: 10, plainClaims: 9);
        f.Manager.SetupMoney(int.MaxValue / 2);
        f.WatchVideo();
        Assert.Equal(int.MaxValue, ClaimFixture.Money);
    }

    /// <summary>
    /// Zero counts as a gain: it gets a plus sign and green.
    /// </summary>
    [Theory]
    [InlineData(100, "+100", true)]
    [InlineData(0, "+0", true)]
    [InlineData(-500, "-500", false)]
    public void A_balance_change_floats_its_signed_amount_in_green_or_red_then_goes(int change, string text, bool gain)
    {
        using var run = new RunFixture();
        var trigger = ClaimPanelFactory.BuildMoneyChange();
        run.Host.StepFrames(1);
        Assert.Same(trigger, MoneyChangeTrigger.Instance);

        MoneyChangeTrigger.Instance!.TriggerMoneyChange(change);
        var shown = trigger.MoneyChangeObject!;
        var label = shown.GetComponent<MoneyChangeAnimationManager>()!.ValueChangeText!;
        Assert.True(shown.activeSelf);
        Assert.Equal(text, label.text);
        var c = label.color;
        Assert.Equal(gain ? (0f, 1f) : (1f, 0f), (c.r, c.g));
        run.Host.Step(2f);
        Assert.False(shown.activeSelf);

        // A second trigger is not another instance.
        var second = ClaimPanelFactory.BuildMoneyChange();
        run.Host.StepFrames(2);
        // The engine object converts to false once it is destroyed, so this checks that the
        // duplicate has removed itself within the two frames.
        Assert.False(second);
        Assert.Same(trigger, MoneyChangeTrigger.Instance);
    }

    [Fact]
    public void The_money_and_best_score_texts_show_the_stored_values_when_they_come_on_screen()
    {
        using var run = new RunFixture();
        LanguageManager.currentLanguageIndex = 1; // English
        SecurePrefs.SetInt(StoredKeys.Money, 1234);
        run.Controller.highScore = 77;
        var money = new GameObject("Money");
        // Both objects stay inactive while they are put together, so the template is set before
        // the component first comes on screen and fills it. Each asterisk in the template is
        // replaced by the best score.
        money.SetActive(false);
        var moneyText = money.AddComponent<Text>();
        money.AddComponent<SetMoneyText>();
        var best = new GameObject("Best");
        best.SetActive(false);
        var bestText = best.AddComponent<Text>();
        best.AddComponent<SetHighscoreText>().context = new LocalizedString("", "Best: * (beat *!)");
        money.SetActive(true);
        best.SetActive(true);
        run.Host.StepFrames(1);

        Assert.Equal("1234", moneyText.text);
        Assert.Equal("Best: 77 (beat 77!)", bestText.text);
    }
}
