using Brakkon.Engine;

namespace Brakkon.Game.Platform;

/// <summary>What the simulated viewer does with every ad (the command line's <c>--ads</c>).</summary>
public enum AdViewer
{
    /// <summary>Nobody simulated: a person closes the ads.</summary>
    Person,

    /// <summary>Watches each ad to its end, then closes it.</summary>
    Watch,

    /// <summary>Closes each ad as soon as it can: a rewarded video before its reward.</summary>
    Close,

    /// <summary>No ad ever loads: every request fails with "no fill".</summary>
    NoFill,
}

/// <summary>An ad request; carries the test device identifier when test ads are on.</summary>
public sealed class AdRequest
{
    internal AdRequest(string? testDeviceId) => TestDeviceId = testDeviceId;

    public string? TestDeviceId { get; }
}

/// <summary>Why a load failed, in the service's words ("no fill", "ads are switched off").</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public required string Message { get; init; }
}

/// <summary>What a rewarded video paid: a reward type text and an amount.</summary>
public sealed class RewardEventArgs : EventArgs
{
    public required string Type { get; init; }
    public required double Amount { get; init; }
}

/// <summary>A banner handle; the game shows no banner, so nothing ever makes one.</summary>
public sealed class BannerView
{
    private BannerView()
    {
    }
}

/// <summary>
/// The ad service of the desktop: house ads for the game's own cars and maps, one instance per host (a process has
/// one). It keeps the shape a mobile ad service has: initialise with a completion callback, one shared rewarded-video
/// channel, a fresh interstitial object per request, loads that report later (after <see cref="AdSettings.LoadSeconds"/>,
/// failing with "no fill" for the share <see cref="AdSettings.FillRate"/> leaves out), and full-screen ads that
/// pause the game while they are up. Every event is raised on the main thread, from the service's own frame tick or
/// from the ad panel's, never from inside the caller's request.
/// </summary>
public sealed class AdService : Behaviour
{
    public const string NoFillMessage = "no fill";
    public const string SwitchedOffMessage = "ads are switched off";
    public const string RewardTypeText = "coins";

    [NonSerialized] private readonly List<(double Due, Action Run)> _pending = new();
    [NonSerialized] private readonly List<(double Due, Action Run)> _due = new();
    [NonSerialized] private SeededRandom? _fill;
    [NonSerialized] private RewardBasedVideoAd? _rewarded;
    [NonSerialized] private HouseAdPresenter? _presenter;
    [NonSerialized] private bool _initialised;

    /// <summary>The running host's service, made on first use (surviving scene loads).</summary>
    public static AdService Current => HostServices.Current.Get(static () => Create());

    /// <summary>The running host's service if one was made.</summary>
    public static AdService? Existing => HostServices.Current.Find<AdService>();

    public AdSettings Settings { get; set; } = new();

    public AdViewer Viewer { get; set; } = AdViewer.Person;

    /// <summary>Whether the completion callback of <see cref="Initialize"/> has run.</summary>
    public bool IsInitialised => _initialised;

    /// <summary>The ad on screen now, if any.</summary>
    public HouseAdPresenter Presenter => _presenter ??= new HouseAdPresenter(this);

    private static AdService Create()
    {
        var go = new GameObject("AdService");
        DontDestroyOnLoad(go);
        var service = go.AddComponent<AdService>();
        service.Settings = AdSettings.LoadGameSettings();
        return service;
    }

    /// <summary>Starts the service; <paramref name="onReady"/> runs on a later frame, once it is ready.</summary>
    public void Initialize(Action onReady)
    {
        ArgumentNullException.ThrowIfNull(onReady);
        After(0.0, () =>
        {
            _initialised = true;
            onReady();
        });
    }

    /// <summary>The one shared rewarded-video channel (use it once the service is ready).</summary>
    public RewardBasedVideoAd RewardBasedVideo => _rewarded ??= new RewardBasedVideoAd(this);

    /// <summary>A fresh interstitial for <paramref name="adUnitId"/>; it loads only when asked.</summary>
    public InterstitialAd NewInterstitial(string adUnitId) => new(this, adUnitId);

    /// <summary>A request, registering <paramref name="testDeviceId"/> when given.</summary>
    public static AdRequest BuildRequest(string? testDeviceId = null) =>
        new(string.IsNullOrEmpty(testDeviceId) ? null : testDeviceId);

    /// <summary>Opens the service's own test screen: its settings and what the loads would do.</summary>
    public void OpenMediationTestScreen() => Presenter.ShowTestScreen();

    /// <summary>Decides a load started now and reports it after the load time: loaded, or failed with a message.</summary>
    internal void Load(Action loaded, Action<string> failed)
    {
        var fill = _fill ??= new SeededRandom(unchecked((GameHost.Current?.Options.Seed ?? 0) * 31 + 7));
        string? failure = !Settings.Enabled ? SwitchedOffMessage
            : Viewer == AdViewer.NoFill ? NoFillMessage
            : fill.Value >= Settings.FillRate && Settings.FillRate < 1f ? NoFillMessage
            : null;
        After(Settings.LoadSeconds, failure is null ? loaded : () => failed(failure));
    }

    /// <summary>Runs <paramref name="run"/> on the first service tick at least <paramref name="seconds"/> of real time from now.</summary>
    internal void After(double seconds, Action run) => _pending.Add((Time.unscaledTimeAsDouble + seconds, run));

    protected override void Update()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var now = Time.unscaledTimeAsDouble + 1e-9;
        _due.Clear();
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due <= now)
            {
                _due.Add(_pending[i]);
                _pending.RemoveAt(i--);
            }
        }

        foreach (var (_, run) in _due)
        {
            run();
        }

        _due.Clear();
    }

    protected override void OnDestroy() => _presenter?.Dispose();
}

/// <summary>One interstitial: load it once, show it once; a new request makes a new one.</summary>
public sealed class InterstitialAd
{
    private readonly AdService _service;
    private int _load;
    private bool _loaded;
    private bool _destroyed;

    internal InterstitialAd(AdService service, string adUnitId)
    {
        _service = service;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public bool IsLoaded() => _loaded && !_destroyed;

    /// <summary>Loads; raises loaded or failed to load later. A second load replaces one still under way.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_destroyed)
        {
            return;
        }

        var load = ++_load;
        _service.Load(
            () =>
            {
                if (!_destroyed && load == _load)
                {
                    _loaded = true;
                    OnAdLoaded?.Invoke(this, EventArgs.Empty);
                }
            },
            message =>
            {
                if (!_destroyed && load == _load)
                {
                    OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs { Message = message });
                }
            });
    }

    /// <summary>Shows the loaded ad full screen (opening, then closed or leaving the application); nothing when not loaded.</summary>
    public void Show()
    {
        if (!IsLoaded() || _service.Presenter.IsShowing)
        {
            return;
        }

        _loaded = false;
        _service.Presenter.ShowInterstitial(
            () => OnAdOpening?.Invoke(this, EventArgs.Empty),
            left => (left ? OnAdLeavingApplication : OnAdClosed)?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>Drops the ad: a load under way reports nothing.</summary>
    public void Destroy()
    {
        _destroyed = true;
        _loaded = false;
    }
}

/// <summary>The one rewarded-video channel: load, show, and the reward when the viewer watched to the end.</summary>
public sealed class RewardBasedVideoAd
{
    private readonly AdService _service;
    private bool _loading;
    private bool _loaded;

    internal RewardBasedVideoAd(AdService service) => _service = service;

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdStarted;

    public event EventHandler<RewardEventArgs>? OnAdRewarded;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public bool IsLoaded() => _loaded;

    /// <summary>Loads a video; raises loaded or failed to load later. Nothing new while one is loading or loaded.</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_loading || _loaded)
        {
            return;
        }

        _loading = true;
        _service.Load(
            () =>
            {
                _loading = false;
                _loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            },
            message =>
            {
                _loading = false;
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs { Message = message });
            });
    }

    /// <summary>Shows the loaded video: opening, started, rewarded at its end, then closed or leaving the application.</summary>
    public void Show()
    {
        if (!_loaded || _service.Presenter.IsShowing)
        {
            return;
        }

        _loaded = false;
        _service.Presenter.ShowRewarded(
            () =>
            {
                OnAdOpening?.Invoke(this, EventArgs.Empty);
                OnAdStarted?.Invoke(this, EventArgs.Empty);
            },
            () => OnAdRewarded?.Invoke(this, new RewardEventArgs { Type = AdService.RewardTypeText, Amount = 1.0 }),
            left => (left ? OnAdLeavingApplication : OnAdClosed)?.Invoke(this, EventArgs.Empty));
    }
}

/// <summary>What the ads showed and paid in this host, for the run report.</summary>
public sealed class AdStats
{
    public static AdStats Current => HostServices.Current.Get<AdStats>();

    public int InterstitialsShown { get; set; }
    public int RewardedShown { get; set; }
    public int RewardsGranted { get; set; }

    /// <summary>Grants by reward type name.</summary>
    public SortedDictionary<string, int> RewardsByType { get; } = new(StringComparer.Ordinal);

    public void CountGrant(string rewardType)
    {
        RewardsGranted++;
        RewardsByType[rewardType] = RewardsByType.GetValueOrDefault(rewardType) + 1;
    }
}
