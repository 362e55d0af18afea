using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>
/// The game's only door to the ad service. Keeps one interstitial and the rewarded-video channel loaded, shows an
/// interstitial at every run end and restart (no frequency cap), and shows rewarded videos on request; when a video
/// was watched to its reward and then closed, it calls the operation that grants the reward it was asked for.
/// Survives scene loads. Its single instance lives in the host's services, so each host starts without one.
/// </summary>
public class AdsManager : Behaviour, IInterstitialAds
{
    /// <summary>What a rewarded video pays; the values are part of the game's data.</summary>
    public enum RewardType
    {
        StorePurchase = 0,
        SaveMe = 1,
        DoubleCoins = 2,
        ClaimMultiplied = 3,
        DailyGift = 4,
        None = 5,
    }

    // Named operations of screens that receive a reward; a screen that is not in the scene has none, and its grant
    // is skipped.
    internal const string StoreRewardOperation = "WatchRewardedSuccess";
    internal const string ClaimRewardOperation = "OnClaimVideoSuccess";
    internal const string GiftRewardOperation = "ClaimVideoRewardSuccess";

    /// <summary>The single instance, held per host.</summary>
    private static AdsManager? _instance
    {
        get => HostServices.Current.Find<AdsManager>();
        set
        {
            if (value is null)
            {
                var current = HostServices.Current.Find<AdsManager>();
                if (current is not null)
                {
                    HostServices.Current.Remove(current);
                }
            }
            else
            {
                HostServices.Current.Set(value);
            }
        }
    }

    public string iOSAppID = "";
    public string iOSIntersitialAdUnitID = "";
    public string iOSRewardedAdUnitID = "";

    /// <summary>Kept with the settings; the service is not handed it.</summary>
    public string AndroidAppID = "";

    public string AndroidIntersitialAdUnitID = "";
    public string AndroidRewardedAdUnitID = "";

    /// <summary>Every request registers the test device identifier of the settings.</summary>
    public bool EnableTestAds;

    /// <summary>Not used: the game shows no banner.</summary>
    public BannerView? bannerView;

    /// <summary>Set once the service has initialised.</summary>
    public RewardBasedVideoAd? rewardBasedVideo;

    /// <summary>The current interstitial; every request replaces it.</summary>
    public InterstitialAd? interstitialAd;

    /// <summary>Reward of the rewarded video being shown.</summary>
    public RewardType rewardType = RewardType.None;

    /// <summary>Reference object of the rewarded video being shown (a daily gift's own object).</summary>
    public GameObject? ReferencedObject;

    /// <summary>Show the interstitial as soon as it has loaded.</summary>
    private bool OnInitInterstitial;

    /// <summary>The current rewarded video reached its reward.</summary>
    private bool WatchedVideo;

    public static AdsManager? Instance => _instance;

    protected override void Awake()
    {
        var other = _instance;
        if (other is not null && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }

        _instance = this;
        // The scene flows (retry, restart) ask for interstitials through the platform's routing.
        AdsRouting.Register(this);
    }

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        AdService.Current.Initialize(OnAdsInitialized);
    }

    protected override void OnDestroy()
    {
        AdsRouting.Unregister(this);
        if (ReferenceEquals(HostServices.Current.Find<AdsManager>(), this))
        {
            _instance = null;
        }
    }

    private void OnAdsInitialized()
    {
        if (!IsAlive(this))
        {
            return;
        }

        Log.Info("Mobile Ads Action Initialized");
        var video = AdService.Current.RewardBasedVideo;
        rewardBasedVideo = video;
        video.OnAdLoaded += HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening += HandleRewardBasedVideoOpened;
        video.OnAdStarted += HandleRewardBasedVideoStarted;
        video.OnAdRewarded += HandleRewardBasedVideoRewarded;
        video.OnAdClosed += HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        RequestInterstitial(false);
        RequestRewardBasedVideo();
    }

    // --- Interstitial ----------------------------------------------------------------------------------------

    /// <summary>Shows the loaded interstitial, or asks for a new one (nothing is shown this time).</summary>
    public void ShowInterstitial()
    {
        if (interstitialAd is null)
        {
            return; // the service has not initialised yet
        }

        if (interstitialAd.IsLoaded())
        {
            interstitialAd.Show();
        }
        else
        {
            RequestInterstitial(false);
        }
    }

    /// <summary>Creates and loads a new interstitial; <paramref name="_onInit"/>: show it as soon as it loads.</summary>
    public void RequestInterstitial(bool _onInit)
    {
        // The one dropped here never reports: its load would only log and could show a stale ad.
        interstitialAd?.Destroy();
        var ad = AdService.Current.NewInterstitial(AndroidIntersitialAdUnitID);
        interstitialAd = ad;
        ad.OnAdLoaded += InterstitialHandleOnAdLoaded;
        ad.OnAdFailedToLoad += InterstitialHandleOnAdFailedToLoad;
        ad.OnAdOpening += InterstitialHandleOnAdOpened;
        ad.OnAdClosed += InterstitialHandleOnAdClosed;
        ad.OnAdLeavingApplication += InterstitialHandleOnAdLeftApplication;
        OnInitInterstitial = _onInit;
        ad.LoadAd(BuildRequest());
    }

    public void InterstitialHandleOnAdLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleAdLoaded event received");
        if (OnInitInterstitial)
        {
            OnInitInterstitial = false;
            ShowInterstitial();
        }
    }

    public void InterstitialHandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleFailedToReceiveAd event received with message: " + args?.Message);

    public void InterstitialHandleOnAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void InterstitialHandleOnAdClosed(object? sender, EventArgs args)
    {
        RequestInterstitial(false);
        Log.Info("HandleAdClosed event received");
    }

    public void InterstitialHandleOnAdLeftApplication(object? sender, EventArgs args)
    {
        RequestInterstitial(false);
        Log.Info("HandleAdLeftApplication event received");
    }

    // --- Rewarded video --------------------------------------------------------------------------------------

    /// <summary>
    /// Shows a rewarded video that pays <paramref name="_rt"/>. With none loaded, the run controller's no-ads popup
    /// shows and a new load starts; no reward follows and the caller is not told.
    /// </summary>
    public void ShowRewardedVideo(RewardType _rt, GameObject? _referenceObject)
    {
        rewardType = _rt;
        ReferencedObject = _referenceObject;
        if (rewardBasedVideo is not null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            return;
        }

        var controller = VtrGameController.instance;
        if (IsAlive(controller) && IsAlive(controller.NoAdsPopup))
        {
            controller.NoAdsPopup.SetActive(true);
        }

        // Before the service is ready there is no channel to load on.
        if (rewardBasedVideo is not null)
        {
            RequestRewardBasedVideo();
        }
    }

    private void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(BuildRequest(), AndroidRewardedAdUnitID);

    private AdRequest BuildRequest() =>
        AdService.BuildRequest(EnableTestAds ? AdService.Current.Settings.TestDeviceId : null);

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args?.Message);

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoRewarded(object? sender, RewardEventArgs args)
    {
        WatchedVideo = true;
        var amount = args?.Amount ?? 0.0;
        Log.Info("HandleRewardBasedVideoRewarded event received for "
            + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + args?.Type);
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        RequestRewardBasedVideo();
        Log.Info("HandleRewardBasedVideoClosed event received");
        if (!WatchedVideo)
        {
            return; // closed before the reward: nothing, and the reward type waits for the next request
        }

        var controller = VtrGameController.instance;
        switch (rewardType)
        {
            case RewardType.StorePurchase:
                Invoke(nameof(DelayedStoreReward), 1f);
                break;
            case RewardType.SaveMe:
                // Restored first, so the one-second delay runs at normal speed.
                Time.timeScale = 1f;
                Invoke(nameof(DelayedSaveMeReward), 1f);
                break;
            case RewardType.DoubleCoins:
                if (IsAlive(controller))
                {
                    controller.RewardedDoubleCoinsSuccess();
                    Counted(RewardType.DoubleCoins);
                }

                break;
            case RewardType.ClaimMultiplied:
                if (IsAlive(ClaimMoneyManager.Instance)
                    && ClaimMoneyManager.Instance.gameObject.SendMessage(ClaimRewardOperation, SendMessageOptions.DontRequireReceiver))
                {
                    Counted(RewardType.ClaimMultiplied);
                }

                break;
            case RewardType.DailyGift:
                // The gift item may have gone while the video played: then nothing is granted.
                if (IsAlive(ReferencedObject)
                    && ReferencedObject.SendMessage(GiftRewardOperation, SendMessageOptions.DontRequireReceiver))
                {
                    Counted(RewardType.DailyGift);
                }

                break;
        }

        WatchedVideo = false;
        rewardType = RewardType.None;
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args)
    {
        RequestRewardBasedVideo();
        Log.Info("HandleRewardBasedVideoLeftApplication event received");
    }

    /// <summary>One second after a watched store video: the shop counts it toward the shown car.</summary>
    public void DelayedStoreReward()
    {
        var controller = VtrGameController.instance;
        var shop = IsAlive(controller) ? controller.VtrShopObject : null;
        if (IsAlive(shop) && shop.SendMessage(StoreRewardOperation, SendMessageOptions.DontRequireReceiver))
        {
            Counted(RewardType.StorePurchase);
        }
    }

    /// <summary>One second after a watched save-me video: the run goes on.</summary>
    public void DelayedSaveMeReward()
    {
        var controller = VtrGameController.instance;
        if (IsAlive(controller))
        {
            controller.SaveMeSuccess();
            Counted(RewardType.SaveMe);
        }
    }

    private static void Counted(RewardType type) => AdStats.Current.CountGrant(type.ToString());
}
