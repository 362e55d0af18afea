using Brakkon.Engine;

namespace Brakkon.Game.Platform;

/// <summary>What the scene flows need from the ads manager: an interstitial, when one is ready.</summary>
public interface IInterstitialAds
{
    void ShowInterstitial();
}

/// <summary>
/// The scene flows' door to interstitial ads. The ads manager registers itself here when it wakes; until one is
/// registered (or after it is destroyed) a request shows nothing and the flow goes on, as "no ad" would.
/// </summary>
public static class AdsRouting
{
    private sealed class Slot
    {
        public IInterstitialAds? Ads;
    }

    public static void Register(IInterstitialAds ads) => HostServices.Current.Get<Slot>().Ads = ads;

    public static void Unregister(IInterstitialAds ads)
    {
        var slot = HostServices.Current.Get<Slot>();
        if (ReferenceEquals(slot.Ads, ads))
        {
            slot.Ads = null;
        }
    }

    /// <summary>Asks the registered ads manager for an interstitial; true when one was asked (not that it showed).</summary>
    public static bool ShowInterstitial()
    {
        var ads = HostServices.Current.Get<Slot>().Ads;
        if (ads is null || (ads is EngineObject o && !EngineObject.IsAlive(o)))
        {
            return false;
        }

        ads.ShowInterstitial();
        return true;
    }
}
