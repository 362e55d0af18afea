using Brakkon.Engine;

namespace Brakkon.Game.Platform;

/// <summary>How a video of the second ad service ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>Options of one show: the result callback.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? resultCallback { get; init; }
}

/// <summary>
/// The second ad service, with placement ids in place of ad units and no loading step. On the desktop it shows the
/// same house ads as <see cref="AdService"/>: a placement without a callback as an interstitial, one with a callback
/// as a rewarded video whose result is finished when watched to the end, skipped when closed before it, and failed
/// when the service is not initialised, ads are off or nothing fills.
/// </summary>
public static class OrvaneAds
{
    private sealed class State
    {
        public string GameId = "";
        public bool TestMode;
        public bool Initialised;
    }

    private static State Current => HostServices.Current.Get<State>();

    public static bool isInitialized => Current.Initialised;

    public static bool testMode => Current.TestMode;

    public static string gameId => Current.GameId;

    public static void Initialize(string gameId, bool testMode)
    {
        var s = Current;
        s.GameId = gameId ?? "";
        s.TestMode = testMode;
        s.Initialised = true;
    }

    /// <summary>Shows an ad of <paramref name="placementId"/>; nothing when it cannot.</summary>
    public static void Show(string placementId)
    {
        if (CanShow(out var service))
        {
            service.Presenter.ShowInterstitial(static () => { }, static _ => { });
        }
    }

    /// <summary>Shows a video of <paramref name="placementId"/> and reports how it ended.</summary>
    public static void Show(string placementId, ShowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var report = options.resultCallback ?? (static _ => { });
        if (!CanShow(out var service))
        {
            report(ShowResult.Failed);
            return;
        }

        var watched = false;
        service.Presenter.ShowRewarded(
            static () => { },
            () => watched = true,
            _ => report(watched ? ShowResult.Finished : ShowResult.Skipped));
    }

    private static bool CanShow(out AdService service)
    {
        service = AdService.Current;
        return Current.Initialised && service.Settings.Enabled && service.Viewer != AdViewer.NoFill
            && !service.Presenter.IsShowing;
    }
}
