using System.Collections;
using System.Net.NetworkInformation;
using Brakkon.Engine;

namespace KorvatTools;

/// <summary>
/// Whether the game really reaches the internet, the round-trip time to a public host and the time of a public
/// time service. A background thread fetches the beginning of the check page every 2 s and hands its verdict to the
/// main thread through one atomically exchanged value; the frame tick publishes each change once, as
/// <see cref="onNetworkStateChange"/>. Nothing here waits on the main thread: the ping and the time request are
/// awaited by routines that look at their tasks once a frame. Lives for the host (survives scene loads).
/// </summary>
public sealed class NetworkManager : Behaviour
{
    /// <summary>The outcome of a time request: <c>currentFileTime</c> is UTC in 100-ns ticks since 1601.</summary>
    public readonly record struct Result(bool success, long currentFileTime);

    // The background result as one value: empty, false or true.
    private const int Unknown = 0;
    private const int Offline = 1;
    private const int Online = 2;

    /// <summary>Last measured round-trip time in milliseconds; −1 when the last echo got no reply.</summary>
    public int ping;

    /// <summary>The published state (main thread); empty until the first background result.</summary>
    public bool? isInternetConnected;

    public event Action<int> onPingChange = delegate { };

    public event Action<bool> onNetworkStateChange = delegate { };

    /// <summary>The background thread's latest result, written only by it (see <see cref="Unknown"/>).</summary>
    private int internetConnected;

    [NonSerialized] private Poller? _poller;
    [NonSerialized] private Clients? _clients;
    [NonSerialized] private NetworkSettings? _settings;

    /// <summary>This host's manager, made on first use on a scene object named "Network Manager".</summary>
    public static NetworkManager Instance
    {
        get
        {
            var found = HostServices.Current.Find<NetworkManager>();
            if (found is not null)
            {
                return found;
            }

            var manager = new GameObject("Network Manager").AddComponent<NetworkManager>();
            HostServices.Current.Set(manager);
            return manager;
        }
    }

    /// <summary>The manager if one exists in this host (a report must not make one).</summary>
    public static NetworkManager? Existing => HostServices.Current.Find<NetworkManager>();

    public NetworkSettings Settings => _settings ??= NetworkSettings.Current;

    public int Ping
    {
        get => ping;
        set
        {
            if (value != ping)
            {
                onPingChange(ping);
            }

            ping = value;
        }
    }

    /// <summary>The published state; false until one has been published (see <see cref="isInternetConnected"/>).</summary>
    public bool IsInternetConnected
    {
        get => isInternetConnected ?? false;
        set
        {
            onNetworkStateChange(value);
            isInternetConnected = value;
        }
    }

    /// <summary>The background thread's latest verdict, as the main thread would read it.</summary>
    public bool? LatestCheck => Decode(Volatile.Read(ref internetConnected));

    protected override void Awake()
    {
        var other = HostServices.Current.Find<NetworkManager>();
        if (other is not null && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }

        HostServices.Current.Set(this);
        transform.SetParent(null, false);
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        var settings = Settings;
        _clients = HostServices.Current.Get(() => new Clients(settings));
        _poller = HostServices.Current.Get(() => new Poller(settings));
        _poller.Begin(this);
        if (!OperatingSystem.IsWindows() && settings.Enabled)
        {
            StartCoroutine(GetPing());
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(HostServices.Current.Find<NetworkManager>(), this))
        {
            HostServices.Current.Remove(this);
            _poller?.Dispose();
        }
    }

    protected override void Update()
    {
        var latest = Volatile.Read(ref internetConnected);
        if (latest == Offline && isInternetConnected != false)
        {
            IsInternetConnected = false;
        }
        else if (latest == Online && isInternetConnected != true)
        {
            IsInternetConnected = true;
        }
    }

    /// <summary>The first 80 characters of the page, or the empty text (blocking: the background thread's call).</summary>
    public string GetHtmlFromUri(string address)
    {
        var clients = _clients ?? HostServices.Current.Get(() => new Clients(Settings));
        return WebProbe.GetHtmlFromUriAsync(clients.Http, address).GetAwaiter().GetResult();
    }

    /// <summary>Asks the time service and calls <paramref name="callback"/> once with the outcome, a frame or more later.</summary>
    public void GetServerTime(Action<Result> callback) => Instance.StartCoroutine(Instance.ServerTimeRoutine(callback));

    private IEnumerator ServerTimeRoutine(Action<Result> callback)
    {
        var settings = Settings;
        if (!settings.Enabled)
        {
            yield return null;
            callback(new Result(false, 0));
            yield break;
        }

        var clients = HostServices.Current.Get(() => new Clients(settings));
        var task = Task.Run(() => WebProbe.GetServerTimeAsync(clients.Http, settings.TimeServiceUri));
        yield return new WaitUntil(() => task.IsCompleted);
        callback(task.IsCompletedSuccessfully ? task.Result : new Result(false, 0));
    }

    private IEnumerator GetPing()
    {
        var host = Settings.PingHost;
        var timeoutMs = (int)(Settings.TimeoutSeconds * 1000f);
        while (true)
        {
            // The echo is sent from the pool: its set-up (and a name lookup) never holds up a frame.
            var task = Task.Run(() => Echo(host, timeoutMs));
            yield return new WaitUntil(() => task.IsCompleted);
            Ping = task.IsCompletedSuccessfully ? task.Result : -1;
            yield return new WaitForSeconds(1f);
        }
    }

    private static async Task<int> Echo(string host, int timeoutMs)
    {
        try
        {
            using var echo = new System.Net.NetworkInformation.Ping();
            var reply = await echo.SendPingAsync(host, timeoutMs).ConfigureAwait(false);
            return reply.Status == IPStatus.Success ? (int)reply.RoundtripTime : -1;
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or ArgumentException or System.Net.Sockets.SocketException)
        {
            return -1;
        }
    }

    private static bool? Decode(int v) => v switch
    {
        Online => true,
        Offline => false,
        _ => null,
    };

    /// <summary>The background thread's write: its whole verdict in one exchange.</summary>
    internal void SetLatestCheck(bool connected) => Interlocked.Exchange(ref internetConnected, connected ? Online : Offline);

    /// <summary>The host's HTTP client for the time request, disposed with the host.</summary>
    private sealed class Clients(NetworkSettings settings) : IDisposable
    {
        private readonly Lazy<HttpClient> _http = new(() => WebProbe.NewClient(TimeSpan.FromSeconds(settings.TimeoutSeconds)));

        public HttpClient Http => _http.Value;

        public void Dispose()
        {
            if (_http.IsValueCreated)
            {
                _http.Value.Dispose();
            }
        }
    }

    /// <summary>
    /// The connectivity thread: fetch, judge, sleep 2 s, again. A background thread, so it ends with the process;
    /// it also stops when its host goes (tests make many hosts in one process).
    /// </summary>
    private sealed class Poller(NetworkSettings settings) : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private Thread? _thread;

        public void Begin(NetworkManager target)
        {
            if (_thread is not null)
            {
                return;
            }

            var stop = _stop.Token;
            _thread = new Thread(() => Run(target, stop)) { IsBackground = true, Name = "Connectivity check" };
            _thread.Start();
        }

        private void Run(NetworkManager target, CancellationToken stop)
        {
            if (!settings.Enabled)
            {
                // No network at all: offline, and nothing will change that.
                target.SetLatestCheck(false);
                return;
            }

            using var client = WebProbe.NewClient(TimeSpan.FromSeconds(settings.TimeoutSeconds));
            while (!stop.IsCancellationRequested)
            {
                var html = WebProbe.GetHtmlFromUriAsync(client, settings.CheckPageUrl, stop).GetAwaiter().GetResult();
                if (stop.IsCancellationRequested)
                {
                    return;
                }

                target.SetLatestCheck(html.Length > 0 && html.Contains(settings.CheckMarker, StringComparison.Ordinal));
                stop.WaitHandle.WaitOne(2000);
            }
        }

        // Only cancelled, never disposed: the thread may still be waiting on its handle.
        public void Dispose() => _stop.Cancel();
    }
}
