using Brakkon.Engine;
using MissionSystemV2;

namespace Vantor;

/// <summary>
/// Keeps a run populated: while <see cref="isSpawning"/> is on, each spawn group clones its templates in turn on a
/// ring around the object tagged <see cref="spawnAroundTag"/>, one every <see cref="SpawnGroup.spawnRate"/> seconds,
/// facing the centre. Group 0 holds the pickups, group 1 the police cars (their clones are tagged "Cop"). Nothing
/// is despawned here: clones leave by being picked up, wrecked or removing themselves.
/// </summary>
public class VtrSpawnAroundObject : Behaviour
{
    /// <summary>One group of templates with its own period and ring.</summary>
    [Serializable]
    public class SpawnGroup
    {
        /// <summary>Templates used in order; empty switches the group off, a null entry spawns nothing in its turn.</summary>
        public Transform?[] spawnObjects = Array.Empty<Transform?>();

        public float spawnRate = 5f;

        /// <summary>Seconds left until the next spawn; a group with 0 spawns on its first frame.</summary>
        public float spawnRateCount;

        public int spawnIndex;

        /// <summary>Nearest (x) and farthest (y) distance of a spawn from the centre.</summary>
        public Vector2 spawnObjectDistance = new(10f, 20f);
    }

    public const int PickupGroup = 0;
    public const int CopGroup = 1;

    public string spawnAroundTag = "Player";
    public Transform? spawnAroundObject;
    public bool isSpawning;
    public SpawnGroup[] spawnGroups = Array.Empty<SpawnGroup>();
    public List<Transform?> defaultItemPickups = new();

    /// <summary>The group being processed; <see cref="Spawn"/> reads it to tag police cars.</summary>
    public int index;

    [NonSerialized] private bool _wasSpawning;
    [NonSerialized] private readonly List<GameObject> _cops = new();

    /// <summary>Police cars this host's spawners have created (a filtered spawn does not count).</summary>
    public static int CopsSpawned => HostServices.Current.Get<CopCounts>().spawned;

    /// <summary>The most police cars alive at once in this host, sampled when spawning starts and after each police spawn.</summary>
    public static int CopsAliveMax => HostServices.Current.Get<CopCounts>().aliveMax;

    protected override void Awake()
    {
        defaultItemPickups = spawnGroups.Length > PickupGroup
            ? new List<Transform?>(spawnGroups[PickupGroup].spawnObjects)
            : new List<Transform?>();
        MissionTracker.OnMissionStart += MissionTracker_OnMissionStart;
    }

    protected override void OnDestroy() => MissionTracker.OnMissionStart -= MissionTracker_OnMissionStart;

    /// <summary>A designer mission begins: its pickup and police periods and its pickup list take over.</summary>
    private void MissionTracker_OnMissionStart(Mission mission) =>
        ApplyMissionOverride(mission.pickupSpawnInterval, mission.pickupsToOverride, MissionResources.Instance.pickups, mission.copsSpawnInterval);

    protected override void Update()
    {
        if (!spawnAroundObject && !string.IsNullOrEmpty(spawnAroundTag))
        {
            var centre = GameObject.FindWithTag(spawnAroundTag);
            if (IsAlive(centre))
            {
                spawnAroundObject = centre.transform;
            }
        }

        if (!isSpawning)
        {
            _wasSpawning = false;
            return;
        }

        if (!_wasSpawning)
        {
            _wasSpawning = true;
            SampleAliveCops();
        }

        var dt = Time.deltaTime;
        for (var i = 0; i < spawnGroups.Length; i++)
        {
            index = i;
            var group = spawnGroups[i];
            if (group is null || group.spawnObjects.Length == 0)
            {
                continue;
            }

            if (group.spawnRateCount > 0f)
            {
                group.spawnRateCount -= dt;
                continue;
            }

            Spawn(group.spawnObjects, group.spawnIndex, group.spawnObjectDistance);
            group.spawnIndex++;
            if (group.spawnIndex >= group.spawnObjects.Length)
            {
                group.spawnIndex = 0;
            }

            group.spawnRateCount = group.spawnRate;
        }
    }

    /// <summary>
    /// Clones <c>spawnArray[spawnIndex]</c> at a random yaw and a random distance within <paramref name="spawnGap"/>
    /// from the centre, turned to face it. Pickups the run cannot use right now are removed at once (repair on foot,
    /// giant in the car, nitrous and mines in giant form); such a spawn still uses up its turn.
    /// </summary>
    public void Spawn(Transform?[] spawnArray, int spawnIndex, Vector2 spawnGap)
    {
        if ((uint)spawnIndex >= (uint)spawnArray.Length)
        {
            return; // a list made shorter mid-cycle: the caller's wrap starts it over
        }

        var template = spawnArray[spawnIndex];
        if (!IsAlive(template))
        {
            return;
        }

        var isCop = index == CopGroup;
        if (!isCop)
        {
            SpawnPickup(template, spawnGap);
            return;
        }

        // Taken back once wrecked: nothing keeps a police car beyond the frame but through a KeptRef.
        var clone = InstantiateRecycled(template.gameObject, template.position, template.rotation);
        clone.tag = "Cop";
        var t = clone.transform;
        var centre = spawnAroundObject;
        if (IsAlive(centre))
        {
            t.position = centre.position;
        }

        t.rotation = Quaternion.Euler(0f, Random.Range(0, 360), 0f);
        t.Translate(0f, 0f, Random.Range(spawnGap.x, spawnGap.y), Space.Self);
        var e = t.eulerAngles;
        e.y += 180f;
        t.eulerAngles = e;
        if (IsAlive(centre))
        {
            var p = t.position;
            p.y += centre.position.y;
            t.position = p;
        }

        if (Filtered(template.name))
        {
            Destroy(clone);
            return;
        }

        HostServices.Current.Get<CopCounts>().spawned++;
        SampleAliveCops();
    }

    /// <summary>
    /// A pickup goes where <see cref="Spawn"/> puts a cop, but is played like an effect: once taken or gone, its
    /// objects wait for a later pickup of the same kind. Nothing keeps a pickup beyond the moment but through a
    /// <see cref="KeptRef{T}"/>. One the run cannot use is not made at all; it still uses up its turn and its draws.
    /// </summary>
    private void SpawnPickup(Transform template, Vector2 spawnGap)
    {
        var centre = spawnAroundObject;
        var position = IsAlive(centre) ? centre.position : template.localPosition;
        var rotation = Quaternion.Euler(0f, Random.Range(0, 360), 0f).normalized;
        position += rotation * new Vector3(0f, 0f, Random.Range(spawnGap.x, spawnGap.y));
        var e = rotation.eulerAngles;
        e.y += 180f;
        rotation = Quaternion.Euler(e).normalized;
        if (IsAlive(centre))
        {
            position.y += centre.position.y;
        }

        if (!Filtered(template.name))
        {
            PlayEffect(template, position, rotation);
        }
    }

    private static bool Filtered(string name)
    {
        var c = VtrGameController.instance;
        var onFoot = IsAlive(c) && c.IsPlayerOnFoot;
        var giant = IsAlive(c) && c.GiantActive;
        return (onFoot && name.Contains("Repair", StringComparison.Ordinal))
            || (!onFoot && name.Contains("Giant", StringComparison.Ordinal))
            || (giant && (name.Contains("NOS", StringComparison.Ordinal) || name.Contains("Mine", StringComparison.Ordinal)));
    }

    /// <summary>
    /// What a designer mission's start does to the spawner: the pickup and police periods (and their counts, so the
    /// first of each appears one interval in) and, when <paramref name="pickupsToOverride"/> is not empty, exactly
    /// those entries of <paramref name="missionPickups"/> in that order. Ids outside that list are data errors: they
    /// are logged and left out.
    /// </summary>
    public void ApplyMissionOverride(float pickupSpawnInterval, IReadOnlyList<int> pickupsToOverride,
        IReadOnlyList<Transform?> missionPickups, float copsSpawnInterval)
    {
        if (spawnGroups.Length > PickupGroup && spawnGroups[PickupGroup] is { } pickups)
        {
            pickups.spawnRate = pickups.spawnRateCount = pickupSpawnInterval;
            if (pickupsToOverride.Count > 0)
            {
                var chosen = new List<Transform?>(pickupsToOverride.Count);
                foreach (var id in pickupsToOverride)
                {
                    if (id >= 0 && id < missionPickups.Count)
                    {
                        chosen.Add(missionPickups[id]);
                    }
                    else
                    {
                        Log.Error($"mission pickup id {id} is not in the pickups list ({missionPickups.Count} entries); skipped");
                    }
                }

                pickups.spawnObjects = chosen.ToArray();
                pickups.spawnIndex = 0;
            }
        }

        if (spawnGroups.Length > CopGroup && spawnGroups[CopGroup] is { } cops)
        {
            cops.spawnRate = cops.spawnRateCount = copsSpawnInterval;
        }
    }

    /// <summary>Puts the default pickups back (undoing a mission's list); periods and counts keep their last values.</summary>
    public void ResetValues()
    {
        if (spawnGroups.Length <= PickupGroup || spawnGroups[PickupGroup] is not { } pickups)
        {
            return;
        }

        pickups.spawnObjects = defaultItemPickups.ToArray();
        pickups.spawnIndex = 0;
    }

    private void SampleAliveCops()
    {
        GameObject.FindGameObjectsWithTag("Cop", _cops);
        var alive = 0;
        foreach (var go in _cops)
        {
            var car = go.GetComponent<VtrCar>();
            if (car is not null && car.health > 0f)
            {
                alive++;
            }
        }

        _cops.Clear();
        var counts = HostServices.Current.Get<CopCounts>();
        counts.aliveMax = Math.Max(counts.aliveMax, alive);
    }

    private sealed class CopCounts
    {
        public int spawned;
        public int aliveMax;
    }
}
