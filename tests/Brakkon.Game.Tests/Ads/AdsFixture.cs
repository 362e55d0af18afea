using Brakkon.Engine;
using Brakkon.Game.Platform;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Ads;

/// <summary>
/// A run controller (with a no-ads popup, a shop object and a result panel), the ad service with short, known timings
/// and the ads manager, initialised and with both ads loaded unless asked otherwise.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public const float LoadSeconds = 0.5f;
    public const float VideoSeconds = 2f;
    public const float CloseSeconds = 1f;

    public readonly RunFixture Run;
    public readonly AdService Service;
    public readonly AdsManager Ads;
    public readonly GameObject NoAdsPopup;
    public readonly Receiver Shop;
    public readonly Text CoinsText;
    public readonly List<string> Logged = new();

    public AdsFixture(AdViewer viewer, bool loadFirst = true, AdSettings? settings = null)
    {
        Run = new RunFixture();
        Log.MessageLogged += (_, message) => Logged.Add(message);
        var c = Run.Controller;
        NoAdsPopup = new GameObject("NoAdsPopup");
        NoAdsPopup.SetActive(false);
        c.NoAdsPopup = NoAdsPopup;
        Shop = new GameObject("Shop").AddComponent<Receiver>();
        c.VtrShopObject = Shop.gameObject;
        var over = new GameObject("GameOverCanvas");
        var basePanel = GameObject.CreateChild("Base", over.transform);
        CoinsText = GameObject.CreateChild("ScoreNumber", basePanel.transform).AddComponent<Text>();
        c.gameOverCanvas = over.transform;

        Service = AdService.Current;
        Service.Settings = settings ?? new AdSettings
        {
            LoadSeconds = LoadSeconds,
            VideoSeconds = VideoSeconds,
            InterstitialCloseSeconds = CloseSeconds,
        };
        Ads = AdsSetup.BuildManager(viewer);
        if (loadFirst)
        {
            Host.Step(LoadSeconds + 0.1f);
        }
    }

    public GameHost Host => Run.Host;

    public VtrGameController Controller => Run.Controller;

    public int Count(string line) => Logged.Count(l => l == line);

    public static int Money => SecurePrefs.GetInt(StoredKeys.Money, 0);

    public void Dispose() => Run.Dispose();
}

/// <summary>Stands in for the screens whose reward operations the router calls by name.</summary>
public sealed class Receiver : Behaviour
{
    public int Store;
    public int Claim;
    public int Gift;

    public void WatchRewardedSuccess() => Store++;

    public void OnClaimVideoSuccess() => Claim++;

    public void ClaimVideoRewardSuccess() => Gift++;
}
