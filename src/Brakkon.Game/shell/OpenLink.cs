using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>
/// Opens links in the system browser, among them the store pages of the game and of the promoted titles Pelo, Wisk
/// and Ramu. Every address goes through the <see cref="LinkOpener"/>, which opens only http and https; the desktop
/// uses the Android store pages.
/// </summary>
public class OpenLink : Behaviour
{
    public string iOSAppStoreLink = "";
    public string GooglePlayStoreLink = "";
    public string iOSPeloLink = "";
    public string AndroidPeloLink = "";
    public string iOSWiskLink = "";
    public string AndroidWiskLink = "";
    public string iOSRamu = "";
    public string AndroidRamu = "";

    /// <summary>Kept with the designer's settings; nothing reads it.</summary>
    public bool IsCrossPromo;

    /// <summary>The links of the settings.</summary>
    public void Configure(SocialSettings s)
    {
        iOSAppStoreLink = s.AppStoreLink;
        GooglePlayStoreLink = s.GooglePlayLink;
        iOSPeloLink = s.PeloIos;
        AndroidPeloLink = s.PeloAndroid;
        iOSWiskLink = s.WiskIos;
        AndroidWiskLink = s.WiskAndroid;
        iOSRamu = s.RamuIos;
        AndroidRamu = s.RamuAndroid;
    }

    /// <summary>Opens <paramref name="Link"/>; false when it is not an http or https address or could not open.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "a button reaches it on the component")]
    public bool OpenThisLink(string Link) => LinkOpener.Current.Open(Link);

    /// <summary>Called when the language is set; the promotion needs nothing then.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the language manager reaches it on the component")]
    public void CheckPromo()
    {
    }

    public void CrossPromoClick() => Promo(GooglePlayStoreLink);

    public void CrossPromoPeloClick() => Promo(AndroidPeloLink);

    public void CrossPromoWiskClick() => Promo(AndroidWiskLink);

    public void CrossPromoRamuClick() => Promo(AndroidRamu);

    private static void Promo(string link)
    {
        SecurePrefs.SetInt(StoredKeys.PromoDismissed, StoredKeys.PromoDismissedValue);
        // The address is designer data: logged on one line, and only an http or https one is handed on.
        Log.Info("Link: " + new string(link.Select(static c => char.IsControl(c) ? '?' : c).ToArray()));
        if (string.IsNullOrEmpty(link))
        {
            return;
        }

        LinkOpener.Current.Open(link);
    }
}
