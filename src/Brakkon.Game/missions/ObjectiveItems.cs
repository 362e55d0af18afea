/*
 * Starts one endless placement routine per objective type when a mission starts, each keeping its
 * own slots filled with clones of that type's template. The tracker's start event leads through
 * the request step to the routine, which polls for items that are gone or flagged as destroyed.
 * The record of requested types is never cleared, so a later mission starts routines only for
 * types not asked for before.
 */
using System.Collections;
using Brakkon.Engine;

namespace MissionSystemV2;

/// <summary>Marks an objective item; the breakable behaviour sets <see cref="isDestroyed"/> when the player breaks it.</summary>
public class ObjectiveGeneratedItem : Behaviour
{
    public bool isDestroyed;
}

/// <summary>
/// Keeps a mission map stocked with the items its objectives need (shops, cop towers, water towers, gates):
/// <see cref="itemsCount"/> of each type at a time, on the type's spawn points in turn; a broken item is replaced at
/// the next check, on the next point.
/// </summary>
public class MissionItemsGenerator : Behaviour
{
    public const float CheckEverySeconds = 0.5f;

    public int itemsCount = 10;
    public List<Transform> shopSpawns = new();
    public List<Transform> copTowerSpawns = new();
    public List<Transform> waterTowerSpawns = new();
    public List<Transform> gateSpawns = new();
    private readonly List<MissionType> generatedMissionTypes = new();

    /// <summary>The types whose placement routine runs on this map.</summary>
    public IReadOnlyList<MissionType> GeneratedTypes => generatedMissionTypes;

    private bool _subscribed;

    protected override void Start()
    {
        // Subscribing alone would miss a mission that is already running, so that one is handled
        // directly below; if it is announced again, the type record in RequestItems stops a second
        // routine.
        MissionTracker.OnMissionStart += MissionTracker_OnMissionStart;
        _subscribed = true;
        if (MissionTracker.IsActive() && MissionTracker.GetCurrentMission() is { } mission)
        {
            MissionTracker_OnMissionStart(mission);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            // The event is static, so without this it would go on calling the component after its
            // destruction.
            MissionTracker.OnMissionStart -= MissionTracker_OnMissionStart;
        }
    }

    private void MissionTracker_OnMissionStart(Mission mission)
    {
        for (var i = mission.missionObjectives.Count - 1; i >= 0; i--)
        {
            if (mission.missionObjectives[i] is { } objective)
            {
                RequestItems(objective.missionType);
            }
        }
    }

    private void RequestItems(MissionType type)
    {
        if (type is MissionType.DestroyCops or MissionType.Survive || generatedMissionTypes.Contains(type))
        {
            return;
        }

        // Recorded before the template lookup, so a type without a template logs one error and is
        // not tried again by this component.
        generatedMissionTypes.Add(type);
        var template = MissionResources.GetItem(type);
        if (!IsAlive(template))
        {
            Log.Error("no objective item for " + type + " in the mission resources");
            return;
        }

        StartCoroutine(Place(template, SpawnsOf(type)));
    }

    public List<Transform> SpawnsOf(MissionType type) => type switch
    {
        MissionType.DestroyShops => shopSpawns,
        MissionType.DestoryCopTower => copTowerSpawns,
        MissionType.DestoryWaterTower => waterTowerSpawns,
        MissionType.Gates => gateSpawns,
        _ => new List<Transform>(),
    };

    private IEnumerator Place(GameObject template, List<Transform> spawns)
    {
        if (spawns.Count == 0)
        {
            Log.Error("this map has no spawn points for " + template.name);
            yield break;
        }

        var placed = new List<ObjectiveGeneratedItem?>();
        // The start is random, then points are taken in order: with 4 points and a start of 2 the
        // order is 2, 3, 0, 1, 2. Points must not be removed while the routine runs, because next
        // was wrapped against the earlier count.
        var next = Random.Range(0, spawns.Count);
        while (true)
        {
            for (var slot = 0; slot < itemsCount; slot++)
            {
                // The first pass fills the list; later passes only replace, unless itemsCount was
                // raised, which adds slots.
                if (slot >= placed.Count)
                {
                    placed.Add(NewItem(template, spawns, ref next));
                }
                else if (!IsAlive(placed[slot]) || placed[slot]!.isDestroyed)
                {
                    placed[slot] = NewItem(template, spawns, ref next);
                }
            }

            yield return new WaitForSeconds(CheckEverySeconds);
        }
    }

    private static ObjectiveGeneratedItem NewItem(GameObject template, List<Transform> spawns, ref int next)
    {
        var point = spawns[next];
        next = (next + 1) % spawns.Count;
        var clone = Instantiate(template);
        clone.transform.SetPositionAndRotation(point.position, point.rotation);
        // Activated after it is placed, so a clone of an inactive template becomes active at its
        // spawn point.
        clone.SetActive(true);
        return clone.GetComponent<ObjectiveGeneratedItem>() ?? clone.AddComponent<ObjectiveGeneratedItem>();
    }
}
