/*
 * Builds a host's pickup, obstacle and building templates and hands them out as one fixed set.
 * Current asks the host's services for the set and supplies Build as the way to make it. Build
 * first makes the effects, then the templates that take them as arguments, and gathers the results
 * in required properties. Pickup finds a template by its object name among those listed in
 * Pickups.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;

namespace Brakkon.Game;

/// <summary>
/// The pickup, obstacle, building and breakable templates of one host, built once and shared by the scene builders
/// and the spawner's designer data. A new host builds its own.
/// </summary>
public sealed class HazardAssets
{
    /// <summary>Score a coin adds.</summary>
    public const int CoinScore = 100;

    /// <summary>Health a repair kit gives back.</summary>
    public const float RepairHealth = 3f;

    /// <summary>Speed a nitrous boost adds.</summary>
    public const int NitrousSpeed = 8;

    /// <summary>
    /// Required and init-only: a set cannot be created with one of these left out, nor can a
    /// template be swapped later.
    /// </summary>
    public required GameObject Coin { get; init; }
    public required GameObject Repair { get; init; }
    public required GameObject Nitrous { get; init; }
    public required GameObject MinePickup { get; init; }
    public required GameObject GiantPickup { get; init; }

    public required GameObject RoadBarrier { get; init; }
    public required GameObject TrafficCone { get; init; }
    public required GameObject Rock { get; init; }
    public required GameObject Tree { get; init; }
    public required GameObject PineTree { get; init; }
    public required GameObject LampPost { get; init; }

    /// <summary>Smashable buildings, in <see cref="ObstacleFactory.BuildingKinds"/> order.</summary>
    public required GameObject[] Buildings { get; init; }

    public required GameObject Shop { get; init; }
    public required GameObject CopTower { get; init; }
    public required GameObject WaterTower { get; init; }
    public required GameObject Gate { get; init; }

    /// <summary>Every pickup template, for lookup by name.</summary>
    public required GameObject[] Pickups { get; init; }

    public static HazardAssets Current => HostServices.Current.Get(static () => Build());

    /// <summary>The pickup template called <paramref name="name"/>, or null.</summary>
    public GameObject? Pickup(string name)
    {
        // Compares exactly, including case, against the name each template object carries, so
        // renaming a template changes what finds it. If two shared a name, the earlier one in
        // Pickups would win.
        foreach (var p in Pickups)
        {
            if (string.Equals(p.name, name, StringComparison.Ordinal))
            {
                return p;
            }
        }

        return null;
    }

    private static HazardAssets Build()
    {
        var coin = PickupFactory.Coin(CoinScore, PickupFactory.Effect("CoinSparkle", PickupFactory.CoinGlow, "coin"));
        var repair = PickupFactory.Repair(RepairHealth, PickupFactory.Effect("RepairSparkle", PickupFactory.RepairGlow, "pickup"));
        var nitrous = PickupFactory.Nitrous(NitrousSpeed, PickupFactory.Effect("NitrousSparkle", PickupFactory.NitrousGlow, "pickup"));
        var mine = PickupFactory.MinePickup(PickupFactory.Effect("MineSparkle", PickupFactory.MineGlow, "pickup"));
        var giant = PickupFactory.GiantPickup(PickupFactory.Effect("GiantSparkle", PickupFactory.GiantGlow, "pickup"));

        // Each burst is made once and shared: this one by the barrier and the cone, the leaves by
        // both trees, the building dust by every smashable building. A change to one shows on all
        // its users.
        var dust = ObstacleFactory.Dust("ObstacleDust", 1f, LookData.Particles.Color("dustColors.obstacle"), "crash");
        var leaves = ObstacleFactory.Dust("LeafBurst", 1f, LookData.Particles.Color("dustColors.leaves"), "crash");
        var sparks = ObstacleFactory.Dust("PoleSparks", 0.7f, LookData.Particles.Color("dustColors.poleSparks"), "crash");
        var buildingDust = ObstacleFactory.Dust("BuildingDust", 1.6f, LookData.Particles.Color("dustColors.building"), "crash");
        // Sized and filled from BuildingKinds, so index i is the same kind in both arrays and a
        // new kind needs no change here.
        var buildings = new GameObject[ObstacleFactory.BuildingKinds.Length];
        for (var i = 0; i < buildings.Length; i++)
        {
            buildings[i] = ObstacleFactory.SmashBuilding(ObstacleFactory.BuildingKinds[i], buildingDust);
        }

        // Pickups repeats the five pickup objects set above it, not copies. The compiler demands
        // every required property but cannot check the array, so a new pickup must be added there
        // too or Pickup returns null for it.
        return new HazardAssets
        {
            Coin = coin,
            Repair = repair,
            Nitrous = nitrous,
            MinePickup = mine,
            GiantPickup = giant,
            Pickups = [coin, repair, nitrous, mine, giant],
            RoadBarrier = ObstacleFactory.RoadBarrier(dust),
            TrafficCone = ObstacleFactory.TrafficCone(ObstacleFactory.KnockedCone(), dust),
            Rock = ObstacleFactory.Rock(),
            Tree = ObstacleFactory.Tree(pine: false, leaves),
            PineTree = ObstacleFactory.Tree(pine: true, leaves),
            LampPost = ObstacleFactory.LampPost(sparks),
            Buildings = buildings,
            Shop = ObstacleFactory.Shop(),
            CopTower = ObstacleFactory.CopTower(),
            WaterTower = ObstacleFactory.WaterTower(),
            Gate = ObstacleFactory.Gate(),
        };
    }
}
