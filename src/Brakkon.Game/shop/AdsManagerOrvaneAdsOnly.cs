/*
 * Keeps one instance per host in the host's services and passes show requests to the ad service by
 * placement id. Awake settles which instance holds the slot, and Start initialises the service
 * with the game id and test flag. Only the rewarded path passes a callback, so an interstitial's
 * outcome is not logged here.
 */
using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>
/// A gateway to the second ad service, with placement ids. It logs how its videos ended and grants nothing; no game
/// code calls it and no scene holds it.
/// </summary>
public class AdsManagerOrvaneAdsOnly : Behaviour
{
    private static AdsManagerOrvaneAdsOnly? _instance
    {
        get => HostServices.Current.Find<AdsManagerOrvaneAdsOnly>();
        set
        {
            // Assigning null changes nothing: the registered instance keeps its place.
            if (value is not null)
            {
                HostServices.Current.Set(value);
            }
        }
    }

    public string AndroidGameID = "";
    public bool TestMode;
    public string RewardedPlacementID = "";
    public string InterstitialPlacementID = "";

    public static AdsManagerOrvaneAdsOnly? Instance => _instance;

    protected override void Awake()
    {
        var other = _instance;
        // The instance already registered wins; a later one destroys its whole game object and
        // returns before it can take the slot.
        if (other is not null && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }

        _instance = this;
    }

    protected override void Start() => OrvaneAds.Initialize(AndroidGameID, TestMode);

    public void ShowInterstitial() => OrvaneAds.Show(InterstitialPlacementID);

    public void ShowRewarded() =>
        OrvaneAds.Show(RewardedPlacementID, new ShowOptions { resultCallback = HandleShowResult });

    private static void HandleShowResult(ShowResult result)
    {
        // The outcome only picks the log level.
        switch (result)
        {
            case ShowResult.Failed:
                Log.Error("Video failed to show");
                break;
            case ShowResult.Skipped:
                Log.Warning("Video was skipped - Do NOT reward the player");
                break;
            case ShowResult.Finished:
                Log.Info("Video completed - Offer a reward to the player");
                break;
        }
    }
}
