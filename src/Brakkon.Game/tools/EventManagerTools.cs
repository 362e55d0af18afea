using Brakkon.Engine;

namespace KorvatTools;

/// <summary>
/// Advances every started <see cref="EventEntryBase"/> once per frame tick and drops those that finish or fail.
/// Lives on the scene object "EventManagerTools", created on first use; entries survive scene loads.
/// </summary>
public sealed class EventManagerTools : Behaviour
{
    internal const string ObjectName = "EventManagerTools";

    private static int entriesCount;

    public static EventManagerTools? instance => HostServices.Current.Find<EventManagerTools>();

    /// <summary>Game time at the start of the manager's latest frame tick.</summary>
    public static float time { get; private set; }

    public static float timeScale { get; private set; }

    public static float deltaTime { get; private set; }

    public static float unscaledDeltaTime { get; private set; }

    /// <summary>The running entries, in start order.</summary>
    internal readonly List<EventEntryBase> deltaUpdateEntries = new();

    private static EventManagerTools Instance => HostServices.Current.Get(static () =>
    {
        var go = new GameObject(ObjectName);
        var manager = go.AddComponent<EventManagerTools>();
        entriesCount = 0;

        // Recorded at once, so an entry started before the first tick measures from now, not from 0.
        Record();
        DontDestroyOnLoad(go);
        return manager;
    });

    /// <summary>Initialises <paramref name="entry"/> and registers it; it is first advanced at the manager's next tick.</summary>
    public static void StartEvent(EventEntryBase entry)
    {
        var manager = Instance;
        entry.Initialize();
        entriesCount++;
        manager.deltaUpdateEntries.Add(entry);
    }

    protected override void Update()
    {
        Record();
        var list = deltaUpdateEntries;
        for (var i = entriesCount - 1; i >= 0; i--)
        {
            bool done;
            try
            {
                done = list[i].OperateAndCheck();
            }
            catch (Exception ex)
            {
                // A failing entry is dropped (so it fails once) and reported; the others go on.
                Application.ReportException(ex);
                done = true;
            }

            if (done)
            {
                list.RemoveAt(i);
                entriesCount--;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (HostServices.Current.Remove(this))
        {
            entriesCount = 0;
        }
    }

    private static void Record()
    {
        time = Time.time;
        timeScale = Time.timeScale;
        deltaTime = Time.deltaTime;
        unscaledDeltaTime = Time.unscaledDeltaTime;
    }
}
