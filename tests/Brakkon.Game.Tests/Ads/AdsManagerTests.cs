/*
 * Runs the ads manager against simulated viewers and checks which rewards are paid, when they
 * arrive and what is loaded afterwards. A typical test builds an AdsFixture, whose constructor
 * steps time until both ads are loaded, shows an ad, steps the host until the presenter is done,
 * and then steps further to reach delayed payments. Tests of the time before loading pass
 * loadFirst: false and step the frames themselves. Results are read from the fixture's log, the
 * stored money and the static AdStats.Current, which is why the class belongs to the Statics
 * collection.
 */
using Brakkon.Engine;
using Brakkon.Game.Platform;
using Vantor;
using RewardType = Vantor.AdsManager.RewardType;

namespace Brakkon.Game.Tests.Ads;

/// <summary>The ads manager over the house-ad service: what each reward pays, and when, for every way a video ends.</summary>
[Collection("Statics")]
public sealed class AdsManagerTests
{
    /// <summary>
    /// Steps single frames so that it returns on the frame the ad closes, which lets callers
    /// measure delays from that moment. If nothing is showing it returns at once, as after a
    /// no-fill. The limit of 1200 frames, 20 s at 60 frames a second, turns an ad that stays open
    /// into a failed assertion instead of an endless loop.
    /// </summary>
    private static void StepWhileShowing(AdsFixture f)
    {
        for (var i = 0; i < 1200 && f.Service.Presenter.IsShowing; i++)
        {
            f.Host.StepFrames(1);
        }

        Assert.False(f.Service.Presenter.IsShowing);
    }

    /// <summary>Sets up what <paramref name="type"/> pays into and returns a reading of how often it was paid.</summary>
    private static (GameObject? Reference, Func<int> Paid) Target(AdsFixture f, RewardType type)
    {
        var c = f.Controller;
        switch (type)
        {
            case RewardType.StorePurchase:
                return (null, () => f.Shop.Store);
            case RewardType.SaveMe:
                // The popup starts active, and its closing counts as the payment. This reading
                // cannot exceed 1, so a double payment would show up in the AdStats counts
                // instead.
                var popup = new GameObject("SaveMePopup");
                c.SaveMePopup = popup;
                return (null, () => popup.activeSelf ? 0 : 1);
            case RewardType.DoubleCoins:
                // One payment takes the money from 30 to 150, and (150 - 30) / 120 reads as 1. The
                // division is between integers, so a payment smaller than the score would read as
                // 0.
                c.score = 120;
                SecurePrefs.SetInt(StoredKeys.Money, 30);
                return (null, () => (AdsFixture.Money - 30) / 120);
            case RewardType.ClaimMultiplied:
                // No reference is passed for this type, so the payment has to reach the receiver
                // without one; ClaimMoneyManager is put on the same object for that.
                var claim = new GameObject("Claim");
                claim.AddComponent<ClaimMoneyManager>();
                var claimReceiver = claim.AddComponent<Receiver>();
                return (null, () => claimReceiver.Claim);
            // Serves DailyGift, the one type here whose target travels with the request as a
            // reference. A new reward type would also land here until it gets its own case.
            default:
                var gift = new GameObject("DailyGift").AddComponent<Receiver>();
                return (gift.gameObject, () => gift.Gift);
        }
    }

    [Theory]
    [InlineData(RewardType.StorePurchase, AdViewer.Watch, 1)]
    [InlineData(RewardType.StorePurchase, AdViewer.Close, 0)]
    [InlineData(RewardType.StorePurchase, AdViewer.NoFill, 0)]
    [InlineData(RewardType.SaveMe, AdViewer.Watch, 1)]
    [InlineData(RewardType.SaveMe, AdViewer.Close, 0)]
    [InlineData(RewardType.SaveMe, AdViewer.NoFill, 0)]
    [InlineData(RewardType.DoubleCoins, AdViewer.Watch, 1)]
    [InlineData(RewardType.DoubleCoins, AdViewer.Close, 0)]
    [InlineData(RewardType.DoubleCoins, AdViewer.NoFill, 0)]
    [InlineData(RewardType.ClaimMultiplied, AdViewer.Watch, 1)]
    [InlineData(RewardType.ClaimMultiplied, AdViewer.Close, 0)]
    [InlineData(RewardType.ClaimMultiplied, AdViewer.NoFill, 0)]
    [InlineData(RewardType.DailyGift, AdViewer.Watch, 1)]
    [InlineData(RewardType.DailyGift, AdViewer.Close, 0)]
    [InlineData(RewardType.DailyGift, AdViewer.NoFill, 0)]
    public void A_video_pays_its_reward_once_only_when_watched_to_the_end(RewardType type, AdViewer viewer, int paid)
    {
        using var f = new AdsFixture(viewer);
        var (reference, paidSoFar) = Target(f, type);

        f.Ads.ShowRewardedVideo(type, reference);
        // Read right after the request, because the ad is gone again once StepWhileShowing
        // returns.
        var shown = f.Service.Presenter.IsShowing;
        StepWhileShowing(f);
        f.Host.Step(2f); // past the delayed grants

        Assert.Equal(paid, paidSoFar());
        // The total is checked beside the count for this type, so a reward booked under a
        // different type would be noticed.
        Assert.Equal(paid, AdStats.Current.RewardsGranted);
        Assert.Equal(paid, AdStats.Current.RewardsByType.GetValueOrDefault(type.ToString()));
        Assert.Equal(viewer != AdViewer.NoFill, shown);
        Assert.Equal(viewer == AdViewer.NoFill, f.NoAdsPopup.activeSelf);
        // Closed early, the reward type waits for the next request; paid, the manager is at rest.
        Assert.Equal(paid == 1 ? RewardType.None : type, f.Ads.rewardType);
        // The event belongs to watching to the end; closing early or having no video must not
        // raise it.
        Assert.Equal(viewer == AdViewer.Watch ? 1 : 0, f.Count("HandleRewardBasedVideoRewarded event received for 1 coins"));

        // The next video is loaded again after every close.
        f.Host.Step(AdsFixture.LoadSeconds + 0.1f);
        Assert.Equal(viewer != AdViewer.NoFill, f.Ads.rewardBasedVideo!.IsLoaded());
    }

    [Fact]
    public void A_watched_save_me_restores_normal_speed_at_close_and_continues_the_run_one_second_later()
    {
        using var f = new AdsFixture(AdViewer.Watch);
        var popup = new GameObject("SaveMePopup");
        f.Controller.SaveMePopup = popup;
        Time.timeScale = 0f; // the popup holds the game still

        f.Controller.SaveMe();
        StepWhileShowing(f);

        Assert.Equal(1f, Time.timeScale);
        Assert.True(popup.activeSelf); // not yet
        // The steps add up from the close: the popup is still there at 0.9 s and gone by 1.1 s,
        // while SaveMeUsed is still false at 1.1 s and true by 1.7 s.
        f.Host.Step(0.9f);
        Assert.True(popup.activeSelf);
        f.Host.Step(0.2f);
        Assert.False(popup.activeSelf);
        Assert.False(f.Controller.SaveMeUsed);
        f.Host.Step(0.6f);
        Assert.True(f.Controller.SaveMeUsed);
    }

    [Fact]
    public void Double_coins_pays_the_run_again_and_shows_twice_the_coins()
    {
        using var f = new AdsFixture(AdViewer.Watch);
        f.Controller.score = 120;
        SecurePrefs.SetInt(StoredKeys.Money, 500);

        f.Controller.ShowRewardedToDoubleCoins();
        StepWhileShowing(f);

        // The score of 120 is added to the stored 500, while the panel shows twice the score, 240,
        // and not the balance. No time is stepped after the close, so this reward is paid without
        // the delay that store and save-me rewards have.
        Assert.Equal(620, AdsFixture.Money);
        Assert.Equal("240", f.CoinsText.text);
    }

    [Fact]
    public void A_store_video_is_counted_one_second_after_it_closes()
    {
        using var f = new AdsFixture(AdViewer.Watch);

        f.Ads.ShowRewardedVideo(RewardType.StorePurchase, null);
        StepWhileShowing(f);
        // Brackets the delay: unpaid 0.9 s after the close, paid by 1.1 s.
        f.Host.Step(0.9f);
        Assert.Equal(0, f.Shop.Store);
        f.Host.Step(0.2f);
        Assert.Equal(1, f.Shop.Store);
    }

    [Fact]
    public void A_daily_gift_whose_item_went_away_during_the_video_grants_nothing()
    {
        using var f = new AdsFixture(AdViewer.Watch);
        var gift = new GameObject("DailyGift").AddComponent<Receiver>();

        f.Ads.ShowRewardedVideo(RewardType.DailyGift, gift.gameObject);
        f.Host.Step(0.5f);
        // Half a second into a video of 2 s, so the target disappears after the request was
        // accepted but before the reward is due. The counter can still be read below because the
        // C# object outlives the engine object.
        EngineObject.Destroy(gift.gameObject);
        StepWhileShowing(f);
        f.Host.Step(1f);

        Assert.Equal(0, gift.Gift);
        Assert.Equal(0, AdStats.Current.RewardsGranted);
        Assert.Equal(RewardType.None, f.Ads.rewardType); // the watched video still went back to rest
    }

    [Fact]
    public void Asking_for_a_video_with_none_loaded_shows_the_popup_and_pays_nothing_when_one_loads_later()
    {
        using var f = new AdsFixture(AdViewer.Watch, loadFirst: false);
        f.Host.StepFrames(2); // the service is ready; the first video is still loading

        f.Controller.ShowRewardedToDoubleCoins();
        Assert.True(f.NoAdsPopup.activeSelf);
        // Long enough for the 0.5 s load and a whole 2 s video, so a request that was remembered
        // and started late would have paid by now.
        f.Host.Step(3f);

        Assert.True(f.Ads.rewardBasedVideo!.IsLoaded());
        Assert.False(f.Service.Presenter.IsShowing);
        Assert.Equal(0, AdsFixture.Money);
        Assert.Equal(0, AdStats.Current.RewardedShown);
    }

    [Fact]
    public void Before_the_service_is_ready_an_interstitial_does_nothing_and_a_video_shows_the_popup_without_a_load()
    {
        // No frame has run yet, so the manager holds no ad objects and both calls must cope with
        // null.
        using var f = new AdsFixture(AdViewer.Watch, loadFirst: false);

        f.Ads.ShowInterstitial();
        f.Ads.ShowRewardedVideo(RewardType.DoubleCoins, null);

        Assert.Null(f.Ads.interstitialAd);
        Assert.Null(f.Ads.rewardBasedVideo);
        Assert.True(f.NoAdsPopup.activeSelf);
        f.Host.StepFrames(2);
        // The early calls must not have started a second initialisation.
        Assert.Equal(1, f.Count("Mobile Ads Action Initialized"));
    }

    [Fact]
    public void Two_interstitial_calls_with_none_loaded_make_two_requests_and_only_the_last_one_loads()
    {
        using var f = new AdsFixture(AdViewer.Watch, loadFirst: false);
        f.Host.StepFrames(2);
        // This request was made by the manager itself when the service became ready, and it is
        // still loading.
        var first = f.Ads.interstitialAd!;

        f.Ads.ShowInterstitial();
        var second = f.Ads.interstitialAd!;
        f.Ads.ShowInterstitial();
        var third = f.Ads.interstitialAd!;
        // All three requests were made at least LoadSeconds ago by the end of this step, so a
        // replaced one would have had time to load too.
        f.Host.Step(AdsFixture.LoadSeconds + 0.1f);

        Assert.NotSame(first, second);
        Assert.NotSame(second, third);
        Assert.False(second.IsLoaded());
        Assert.True(third.IsLoaded());
        // A count of 1 also covers the first request, which is not checked directly: replaced ads
        // report no load.
        Assert.Equal(1, f.Count("HandleAdLoaded event received"));
        Assert.Equal(0, AdStats.Current.InterstitialsShown); // nothing shows from a request alone

        f.Ads.ShowInterstitial();
        Assert.True(f.Service.Presenter.IsShowing);
        Assert.Equal(1, AdStats.Current.InterstitialsShown);
    }

    /// <summary>
    /// A watching viewer stays one second beyond the close button and closes at 2 s, an impatient
    /// one at 1 s. The test looks at 0.1 s before and 0.05 s after that moment, for example at 1.9
    /// s and 2.05 s.
    /// </summary>
    [Theory]
    [InlineData(AdViewer.Watch, AdsFixture.CloseSeconds + 1f)]
    [InlineData(AdViewer.Close, AdsFixture.CloseSeconds)]
    public void An_interstitial_closes_no_sooner_than_its_close_button_and_the_next_one_loads(AdViewer viewer, float closesAt)
    {
        using var f = new AdsFixture(viewer);

        f.Ads.ShowInterstitial();
        f.Host.Step(closesAt - 0.1f);
        Assert.True(f.Service.Presenter.IsShowing);
        f.Host.Step(0.15f);
        Assert.False(f.Service.Presenter.IsShowing);

        // Compares order as well as number: one opening, then one closing.
        Assert.Equal(
            ["HandleAdOpened event received", "HandleAdClosed event received"],
            f.Logged.Where(l => l is "HandleAdOpened event received" or "HandleAdClosed event received"));
        // The replacement ad already exists at the close but still needs its loading time.
        Assert.False(f.Ads.interstitialAd!.IsLoaded());
        f.Host.Step(AdsFixture.LoadSeconds + 0.1f);
        Assert.True(f.Ads.interstitialAd!.IsLoaded());
    }

    [Fact]
    public void A_person_closes_an_interstitial_only_once_its_button_is_up_and_following_it_leaves_the_application()
    {
        using var f = new AdsFixture(AdViewer.Person);
        var presenter = f.Service.Presenter;

        f.Ads.ShowInterstitial();
        // At 0.8 s the button is not up yet, so the press that follows has no effect.
        f.Host.Step(AdsFixture.CloseSeconds - 0.2f);
        presenter.PressClose();
        Assert.True(presenter.IsShowing);
        f.Host.Step(10f);
        Assert.True(presenter.IsShowing); // nobody simulated: it waits
        presenter.PressClose();
        Assert.False(presenter.IsShowing);

        f.Host.Step(AdsFixture.LoadSeconds + 0.1f);
        f.Ads.ShowInterstitial();
        // Following the ad does not wait for the close button; it works right after the ad opens.
        presenter.PressLearnMore();
        Assert.False(presenter.IsShowing);
        Assert.Equal(1, f.Count("HandleAdLeftApplication event received"));
        // This one close belongs to the first ad; following the second has logged leaving the
        // application, not another close.
        Assert.Equal(1, f.Count("HandleAdClosed event received"));
    }

    [Fact]
    public void Enter_does_nothing_to_an_interstitial_until_its_close_button_is_up_and_then_closes_it()
    {
        using var f = new AdsFixture(AdViewer.Person);
        var presenter = f.Service.Presenter;

        f.Ads.ShowInterstitial();
        f.Host.Step(0.3f);
        f.Run.Input.Tap(f.Host, "Submit");
        f.Host.Step(AdsFixture.CloseSeconds);
        Assert.True(presenter.IsShowing);
        // Submit must not count as following the ad either while the button is missing.
        Assert.Equal(0, f.Count("HandleAdLeftApplication event received"));

        f.Run.Input.Tap(f.Host, "Submit");
        Assert.False(presenter.IsShowing);
        Assert.Equal(1, f.Count("HandleAdClosed event received"));
    }

    [Fact]
    public void Switched_off_ads_fail_every_load_with_the_service_message()
    {
        // The fixture steps 0.6 s, beyond this load time of 0.2 s, so the first loads have already
        // failed when the test asks for ads. No time passes after the two calls, which keeps each
        // failure count at 1.
        using var f = new AdsFixture(AdViewer.Watch, settings: new AdSettings { Enabled = false, LoadSeconds = 0.2f });

        f.Ads.ShowInterstitial();
        f.Ads.ShowRewardedVideo(RewardType.DoubleCoins, null);

        Assert.False(f.Service.Presenter.IsShowing);
        Assert.True(f.NoAdsPopup.activeSelf);
        Assert.Equal(1, f.Count("HandleRewardBasedVideoFailedToLoad event received with message: ads are switched off"));
        Assert.Equal(1, f.Count("HandleFailedToReceiveAd event received with message: ads are switched off"));
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_the_first_stays_the_instance()
    {
        using var f = new AdsFixture(AdViewer.Watch);

        var second = AdsSetup.BuildManager(AdViewer.Watch);
        // Gives the second manager a frame in which its destruction can take effect.
        f.Host.StepFrames(1);

        Assert.Same(f.Ads, AdsManager.Instance);
        // Uses == so that the engine's own comparison can report a destroyed component as null;
        // Assert.Null would look at the C# reference alone.
        Assert.True(second == null);
    }
}
