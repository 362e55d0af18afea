using System.Collections;
using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game.Platform;
using KorvatTools;

namespace Vantor;

/// <summary>
/// The daily video and share gifts and the streak, timed against the time service's clock. At the start of the menu
/// the manager asks for the server time and works out every gift's timer from it and the claim times in the store;
/// afterwards each gift counts down by itself. While no server time is known the gifts show the no-internet state and
/// cannot be claimed; the manager asks again every <see cref="retrySeconds"/> and as soon as the network comes back.
/// </summary>
public class GiftManager : Behaviour
{
    /// <summary>One gift as the scene sets it up.</summary>
    [Serializable]
    public class GiftRecord
    {
        public string ID = "";
        public GameObject? GiftObject;
        public int Reward;
        public float WaitTime;

        /// <summary>Not used by the operations.</summary>
        public float CurrentRemainingTime;
    }

    /// <summary>The time service's endpoint path; the host is a setting.</summary>
    public const string timeServiceURL = NetworkSettings.TimeServicePath;

    /// <summary>The server time received at start, as local time.</summary>
    private DateTime InternetDateTime;

    public string moneyPrefsKey = StoredKeys.Money;
    public GiftRecord DailyVideoGiftRecord = new();
    public GiftRecord DailyShareGiftRecord = new();
    public List<GiftRecord> StreakGiftRecords = new();

    /// <summary>Clears the whole store on the first frame (a designer's reset).</summary>
    public bool DeleteData;

    public GameObject? LoadingGifts;
    public GameObject? NoInternetGifts;

    /// <summary>Real seconds between two questions while the server time is unknown.</summary>
    public float retrySeconds = 30f;

    [NonSerialized] private bool _serverTimeKnown;
    [NonSerialized] private bool _asking;
    [NonSerialized] private float _retryIn;
    [NonSerialized] private NetworkManager? _network;

    public static GiftManager? Instance => HostServices.Current.Find<GiftManager>();

    /// <summary>A server time has been received this start; until then nothing can be claimed.</summary>
    public bool ServerTimeKnown => _serverTimeKnown;

    /// <summary>A time question is under way.</summary>
    public bool Asking => _asking;

    /// <summary>The server time of this start (local), when known.</summary>
    public DateTime? ServerTime => _serverTimeKnown ? InternetDateTime : null;

    protected override void Awake()
    {
        var other = Instance;
        if (other is not null && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }

        HostServices.Current.Set(this);
    }

    protected override void Start()
    {
        SetActive(LoadingGifts, true);
        SetActive(NoInternetGifts, false);
        if (DeleteData)
        {
            SecurePrefs.DeleteAll();
        }

        _network = NetworkManager.Instance;
        _network.onNetworkStateChange += OnNetworkStateChange;
        GetServerTime(GetDateTimeResult);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(_network))
        {
            _network.onNetworkStateChange -= OnNetworkStateChange;
        }

        if (ReferenceEquals(Instance, this))
        {
            HostServices.Current.Remove(this);
        }
    }

    protected override void Update()
    {
        if (_serverTimeKnown || _asking)
        {
            return;
        }

        _retryIn -= Time.unscaledDeltaTime;
        if (_retryIn <= 0f)
        {
            if (!ServerTimeSource.Current.MayAnswer)
            {
                // Looked at again a period later, so a network switched on in the meantime is still asked.
                _retryIn = retrySeconds;
                return;
            }

            GetServerTime(GetDateTimeResult);
        }
    }

    private void OnNetworkStateChange(bool connected)
    {
        if (connected && !_serverTimeKnown && !_asking && IsAlive(this))
        {
            GetServerTime(GetDateTimeResult);
        }
    }

    /// <summary>Asks the time service with a request of its own and calls <paramref name="callback"/> with the outcome.</summary>
    public void GetServerTime(Action<NetworkManager.Result> callback)
    {
        _asking = true;
        StartCoroutine(ServerTimeRoutine(callback));
    }

    private IEnumerator ServerTimeRoutine(Action<NetworkManager.Result> callback)
    {
        var task = ServerTimeSource.Current.Ask();
        yield return new WaitUntil(() => task.IsCompleted);
        var result = task.IsCompletedSuccessfully ? task.Result : new NetworkManager.Result(false, 0);
        if (!result.success)
        {
            Log.Info("Network Error");
            SetActive(NoInternetGifts, true);
        }

        SetActive(LoadingGifts, false);
        callback(result);
    }

    /// <summary>Takes the server time and sets every gift up against it; without a usable time, the no-internet state.</summary>
    public void GetDateTimeResult(NetworkManager.Result result)
    {
        _asking = false;
        var local = result.success && result.currentFileTime > 0
            ? WebProbe.LocalTimeOf(result.currentFileTime, GameClock.Current.Provider.LocalTimeZone)
            : null;
        if (local is not { } now)
        {
            // No server time: nothing is worked out against a made-up clock, nothing can be claimed, and we ask again.
            _serverTimeKnown = false;
            _retryIn = retrySeconds;
            SetActive(NoInternetGifts, true);
            RefreshClaimable();
            return;
        }

        InternetDateTime = now;
        _serverTimeKnown = true;
        SetActive(NoInternetGifts, false);
        SetUpDaily(DailyVideoGiftRecord);
        SetUpDaily(DailyShareGiftRecord);
        UnloadStreakGiftsData();
        RefreshClaimable();
    }

    private void SetUpDaily(GiftRecord record)
    {
        var item = DailyItem(record);
        if (IsAlive(item))
        {
            item.Setup(record.WaitTime, record.Reward, GetRemainingTime(record));
        }
    }

    /// <summary>Sets the streak up from the store: claimed, locked, or waiting with its remaining time.</summary>
    public void UnloadStreakGiftsData()
    {
        if (!SecurePrefs.HasKey(StoredKeys.StreakSetUp) && StreakGiftRecords.Count > 0)
        {
            SecurePrefs.SetString(StoredKeys.StreakSetUp, StoredKeys.GiftRunning);
            var first = StreakGiftRecords[0];
            var item = StreakItem(first);
            if (IsAlive(item))
            {
                item.Setup(first.WaitTime, first.Reward, 0);
            }
        }

        foreach (var record in StreakGiftRecords.ToArray())
        {
            var item = StreakItem(record);
            var state = SecurePrefs.GetString(StoredKeys.GiftState(record.ID), StoredKeys.GiftStateDefault);
            if (state == StoredKeys.GiftClaimed)
            {
                if (IsAlive(item))
                {
                    item.MakeThisClaimed();
                }
            }
            else if (state == StoredKeys.GiftLocked)
            {
                if (IsAlive(item))
                {
                    item.MakeThisLocked();
                }
            }
            else
            {
                var remaining = GetRemainingTime(record);
                if (IsAlive(item))
                {
                    item.Setup(record.WaitTime, record.Reward, remaining >= 0 ? remaining : 0);
                }
            }

            if (IsAlive(item))
            {
                item.UpdateRewardText(record.Reward);
            }
        }
    }

    /// <summary>
    /// Seconds until the gift can be claimed (zero or less: it can be now), measured on the server clock from the
    /// stored claim or timer start. A streak gift after the first left more than two wait times resets the streak: −1.
    /// </summary>
    public double GetRemainingTime(GiftRecord record)
    {
        var claimed = StoredTime(record.ID);
        var elapsed = (InternetDateTime - claimed).TotalSeconds;
        if (record.ID.Contains(StoredKeys.StreakGiftIdPrefix, StringComparison.Ordinal) && record.ID != StoredKeys.FirstStreakGiftId
            && elapsed - record.WaitTime > record.WaitTime)
        {
            ResetStreakGifts();
            return -1;
        }

        return record.WaitTime - elapsed;
    }

    /// <summary>The stored claim or timer-start time of a gift; the calendar's first day when none (or none readable) is stored.</summary>
    public static DateTime StoredTime(string id)
    {
        var text = SecurePrefs.GetString(id, "");
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var binary))
        {
            return DateTime.MinValue;
        }

        try
        {
            return DateTime.FromBinary(binary);
        }
        catch (ArgumentException)
        {
            return DateTime.MinValue;
        }
    }

    /// <summary>Back to the first gift: it waits a full wait time, the others are locked.</summary>
    public void ResetStreakGifts()
    {
        foreach (var record in StreakGiftRecords)
        {
            var item = StreakItem(record);
            if (record.ID == StoredKeys.FirstStreakGiftId)
            {
                SecurePrefs.SetString(StoredKeys.GiftState(record.ID), StoredKeys.GiftRunning);
                if (IsAlive(item))
                {
                    item.Setup(record.WaitTime, record.Reward, record.WaitTime);
                    item.MakeThisIsWaitingTime();
                }
            }
            else
            {
                SecurePrefs.SetString(StoredKeys.GiftState(record.ID), StoredKeys.GiftLocked);
                if (IsAlive(item))
                {
                    item.MakeThisLocked();
                }
            }
        }
    }

    /// <summary>The gift after <paramref name="_id"/>; after the last, the streak resets and the first comes.</summary>
    public GiftRecord? GetNextStreakGift(string _id)
    {
        var index = StreakGiftRecords.FindIndex(r => r.ID == _id);
        if (index < 0)
        {
            return null;
        }

        if (index == StreakGiftRecords.Count - 1)
        {
            ResetStreakGifts();
            return StreakGiftRecords[0];
        }

        return StreakGiftRecords[index + 1];
    }

    /// <summary>Marks <paramref name="_id"/> claimed and starts the next gift's timer now.</summary>
    public void StreakRewardClaimed(string _id)
    {
        var now = GameClock.Current.LocalNow;
        SecurePrefs.SetString(StoredKeys.GiftState(_id), StoredKeys.GiftClaimed);
        var next = GetNextStreakGift(_id);
        if (next is null)
        {
            return;
        }

        SecurePrefs.SetString(StoredKeys.GiftState(next.ID), StoredKeys.GiftRunning);
        SecurePrefs.SetString(next.ID, now.ToBinary().ToString(CultureInfo.InvariantCulture));
        var item = StreakItem(next);
        if (IsAlive(item))
        {
            item.MakeThisIsWaitingTime();
            item.Setup(next.WaitTime, next.Reward, next.WaitTime);
        }

        RefreshClaimable();
    }

    /// <summary>Stores the claim time of a daily gift.</summary>
    public void RewardClaimed(string _id)
    {
        Log.Info(_id);
        SecurePrefs.SetString(_id, GameClock.Current.LocalNow.ToBinary().ToString(CultureInfo.InvariantCulture));
        RefreshClaimable();
    }

    /// <summary>The IDs of the gifts that can be claimed now (none while the server time is unknown).</summary>
    public List<string> ClaimableIds()
    {
        var ids = new List<string>();
        if (!_serverTimeKnown)
        {
            return ids;
        }

        foreach (var record in new[] { DailyVideoGiftRecord, DailyShareGiftRecord })
        {
            var item = DailyItem(record);
            if (IsAlive(item) && item.CanClaim)
            {
                ids.Add(record.ID);
            }
        }

        foreach (var record in StreakGiftRecords)
        {
            var item = StreakItem(record);
            if (IsAlive(item) && item.CanClaim)
            {
                ids.Add(record.ID);
            }
        }

        return ids;
    }

    /// <summary>Whether any gift can be claimed now (the menu's gift button glows then).</summary>
    public bool AnyClaimable
    {
        get
        {
            if (!_serverTimeKnown)
            {
                return false;
            }

            var video = DailyItem(DailyVideoGiftRecord);
            var share = DailyItem(DailyShareGiftRecord);
            if ((IsAlive(video) && video.CanClaim) || (IsAlive(share) && share.CanClaim))
            {
                return true;
            }

            foreach (var record in StreakGiftRecords)
            {
                var item = StreakItem(record);
                if (IsAlive(item) && item.CanClaim)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Every gift button takes presses exactly when its gift can be claimed.</summary>
    public void RefreshClaimable()
    {
        foreach (var record in new[] { DailyVideoGiftRecord, DailyShareGiftRecord })
        {
            var item = DailyItem(record);
            if (IsAlive(item))
            {
                item.RefreshButton();
            }
        }

        foreach (var record in StreakGiftRecords)
        {
            var item = StreakItem(record);
            if (IsAlive(item))
            {
                item.RefreshButton();
            }
        }
    }

    private static DailyGiftItem? DailyItem(GiftRecord r) => IsAlive(r.GiftObject) ? r.GiftObject.GetComponent<DailyGiftItem>() : null;

    private static StreakGiftItem? StreakItem(GiftRecord r) => IsAlive(r.GiftObject) ? r.GiftObject.GetComponent<StreakGiftItem>() : null;

    private static void SetActive(GameObject? go, bool on)
    {
        if (IsAlive(go))
        {
            go.SetActive(on);
        }
    }
}

/// <summary>Where the gifts ask for the server time: the time service of the settings, or a clock a test puts in.</summary>
public sealed class ServerTimeSource
{
    private static readonly Func<Task<NetworkManager.Result>> s_timeService = AskTimeService;

    public Func<Task<NetworkManager.Result>> Ask { get; set; } = s_timeService;

    /// <summary>
    /// Whether asking can bring an answer: the time service with the network switched off never answers, so the
    /// manager does not keep asking it (each ask starts a routine and a task for nothing).
    /// </summary>
    public bool MayAnswer => !ReferenceEquals(Ask, s_timeService) || NetworkSettings.Current.Enabled;

    public static ServerTimeSource Current => HostServices.Current.Get<ServerTimeSource>();

    private static Task<NetworkManager.Result> AskTimeService()
    {
        var settings = NetworkSettings.Current;
        if (!settings.Enabled)
        {
            return Task.FromResult(new NetworkManager.Result(false, 0));
        }

        var client = HostServices.Current.Get(() => new TimeClient(settings));
        // Started on the pool: even the first request's setup stays off the main thread.
        return Task.Run(() => WebProbe.GetServerTimeAsync(client.Http, settings.TimeServiceUri));
    }

    private sealed class TimeClient(NetworkSettings settings) : IDisposable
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
}

/// <summary>
/// Reminders of the gifts, through the reminder service (<see cref="PushNotificationManager"/>); without one in the
/// scene, a reminder only goes to the log.
/// </summary>
public static class GiftReminders
{
    public static void Schedule(float seconds, string body)
    {
        var reminders = PushNotificationManager.Instance;
        if (EngineObject.IsAlive(reminders))
        {
            reminders.ScheduleNotification(seconds, body);
            return;
        }

        Log.Info("gift reminder in " + seconds.ToString("0", CultureInfo.InvariantCulture) + " s: " + body);
    }
}
