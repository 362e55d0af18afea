using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// A mission breakable (a shop, a cop tower, a water tower, a gate): the player driving or running into it swaps its
/// intact look for the broken one, reports mission progress of <see cref="missionType"/> and removes the object
/// nine seconds later. Cops break it too when <see cref="copAffected"/> is set.
/// </summary>
public class SwitchBreakables : Behaviour
{
    /// <summary>How the breakable reports: add <see cref="value"/> to its objectives, or set them to it.</summary>
    public enum EventType
    {
        Add = 0,
        Set = 1,
    }

    public const float RemoveAfterSeconds = 9f;

    public GameObject? BeforeSwitch;
    public GameObject? AfterSwitch;

    /// <summary>The objective kind it counts for (see <see cref="MissionReports"/> for the kinds).</summary>
    public int missionType = MissionReports.DestroyShops;

    public int value = 1;
    public EventType eventType;
    public bool copAffected;

    [NonSerialized] private bool _broken;

    /// <summary>True once the breakable has switched to its broken look.</summary>
    public bool IsBroken => _broken;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_broken || !other)
        {
            return;
        }

        var go = other.gameObject;
        var byPlayer = go.CompareTag("Player") || go.transform.root.CompareTag("Player");
        if (!byPlayer && !(copAffected && go.CompareTag("Cop")))
        {
            return;
        }

        // Several colliders can enter in one physics step; the breakable breaks and reports once.
        _broken = true;
        if (IsAlive(BeforeSwitch))
        {
            BeforeSwitch.SetActive(false);
        }

        if (IsAlive(AfterSwitch))
        {
            AfterSwitch.SetActive(true);
        }

        var box = GetComponent<BoxCollider>();
        if (IsAlive(box))
        {
            box.enabled = false;
        }

        var body = GetComponent<Rigidbody>();
        if (IsAlive(body))
        {
            body.isKinematic = true;
        }

        MissionsManager.BreakableBroken();
        Destroy(gameObject, RemoveAfterSeconds);
        // A mission's item generator refills the slot of a broken item.
        var item = GetComponent<MissionSystemV2.ObjectiveGeneratedItem>();
        if (IsAlive(item))
        {
            item.isDestroyed = true;
        }

        if (eventType == EventType.Set)
        {
            MissionReports.Set(missionType, value);
        }
        else
        {
            MissionReports.Add(missionType, value);
        }
    }
}

/// <summary>
/// Where gameplay reports designer-mission progress by objective kind: every report goes to the mission tracker
/// (which adds or sets the progress of every objective of that kind in the current mission) and to the listeners here.
/// </summary>
public static class MissionReports
{
    public const int DestroyCops = 0;
    public const int DestroyShops = 1;
    public const int DestoryCopTower = 2;
    public const int DestoryWaterTower = 3;
    public const int Survive = 4;
    public const int Gates = 5;

    /// <summary>Raised with (kind, value) for every progress added; listeners belong to the running host.</summary>
    public static event Action<int, int> ProgressAdded
    {
        add => Listeners.Current.added += value;
        remove
        {
            var l = Listeners.Current;
            l.added = l.added - value ?? delegate { };
        }
    }

    /// <summary>Raised with (kind, value) for every progress set; listeners belong to the running host.</summary>
    public static event Action<int, int> ProgressSet
    {
        add => Listeners.Current.set += value;
        remove
        {
            var l = Listeners.Current;
            l.set = l.set - value ?? delegate { };
        }
    }

    public static void Add(int missionType, int value)
    {
        Listeners.Current.added(missionType, value);
        MissionSystemV2.MissionTracker.Add((MissionSystemV2.MissionType)missionType, value);
    }

    public static void Set(int missionType, int value)
    {
        Listeners.Current.set(missionType, value);
        MissionSystemV2.MissionTracker.Set((MissionSystemV2.MissionType)missionType, value);
    }

    private sealed class Listeners
    {
        public Action<int, int> added = delegate { };
        public Action<int, int> set = delegate { };

        public static Listeners Current => HostServices.Current.Get<Listeners>();
    }
}
