using Brakkon.Engine;
using Brakkon.Game.Platform;
using Vantor;

namespace Brakkon.Game;

/// <summary>Puts the ads manager into the start-up scene, configured from the ad settings.</summary>
public static class AdsSetup
{
    /// <summary>Builds the manager (it then survives every scene load) with <paramref name="viewer"/> watching the ads.</summary>
    public static AdsManager BuildManager(AdViewer viewer)
    {
        var service = AdService.Current;
        service.Viewer = viewer;
        var s = service.Settings;
        var go = new GameObject("AdsManager");
        go.SetActive(false); // designer fields first, then creation runs, as a scene build would
        var manager = go.AddComponent<AdsManager>();
        manager.iOSAppID = s.IosAppId;
        manager.iOSIntersitialAdUnitID = s.IosInterstitialUnitId;
        manager.iOSRewardedAdUnitID = s.IosRewardedUnitId;
        manager.AndroidAppID = s.AndroidAppId;
        manager.AndroidIntersitialAdUnitID = s.AndroidInterstitialUnitId;
        manager.AndroidRewardedAdUnitID = s.AndroidRewardedUnitId;
        manager.EnableTestAds = s.TestAds;
        go.SetActive(true);
        return manager;
    }
}
