using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The maps (2 beach, 3 night, 4 day), loaded over the main scene: a ground plane that follows the player with a
/// scrolling road-and-grass texture, a block of scenery that leapfrogs with the player so the world never ends, and the
/// spawn points of the missions. A run opens without police: the main scene's spawner brings them as its data says.
/// </summary>
public static partial class MapScene
{
    public const string Day = "Day";
    public const string Beach = "Beach";
    public const string Night = "Night";

    /// <summary>The ground plane is 400 units across; its texture repeats every tile of the road grid.</summary>
    private const float GroundSize = 400f;

    /// <summary>One lot of the road grid: a block of land between roads, centred on multiples of this size.</summary>
    public const float LotSize = GroundTexture.TileWorldSize;

    /// <summary>The scenery repeats every this many lots along x and z; the block leapfrogs by one period.</summary>
    public const int LotsPerPeriod = 3;

    public const float SceneryPeriod = LotSize * LotsPerPeriod;

    /// <summary>
    /// Lots of the block along each axis. The camera looks towards +x and +z, so the block reaches farther ahead of the
    /// player than behind: the player is kept between <see cref="KeepFrom"/> and <see cref="KeepFrom"/> + one period.
    /// </summary>
    public const int FirstLot = -LotsPerPeriod;

    public const int LastLot = LotsPerPeriod - 1;

    public const float KeepFrom = -100f;

    /// <summary>Mission spawn points of each kind on a map (the classic missions place up to 21 at once).</summary>
    public const int SpawnPointsPerTag = 24;

    public static readonly string[] SpawnTags = { "MiniShops", "CopTower", "WaterTower", "Gates", "Creatures" };

    public static IEnumerable<float> BuildDay(Scene scene) => Build(scene, MapLook.DayLook);

    public static IEnumerable<float> BuildBeach(Scene scene) => Build(scene, MapLook.BeachLook);

    public static IEnumerable<float> BuildNight(Scene scene) => Build(scene, MapLook.NightLook);

    /// <summary>Builds a map in steps of a few milliseconds each, so a background load moves its bar every frame.</summary>
    private static IEnumerable<float> Build(Scene scene, MapLook look)
    {
        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.transform.localScale = new Vector3(GroundSize / 10f, 1f, GroundSize / 10f);
        var renderer = ground.GetComponent<MeshRenderer>()!;
        renderer.castShadows = false;
        var texture = GroundTexture.Paint(look.Grass, look.GrassDark, look.Road, look.Kerb, look.Marks);
        var material = new Material(Color.white) { name = "Ground", mainTexture = texture };
        var tiles = GroundSize / GroundTexture.TileWorldSize;
        material.mainTextureScale = new Vector2(tiles, tiles);
        renderer.sharedMaterial = material;
        ground.AddComponent<MapLighting>().look = look;
        yield return 0.05f;

        var controller = VtrGameController.instance;
        if (controller)
        {
            controller!.groundObject = ground.transform;
            // Texture units per world unit: the pattern then stays put while the plane follows the player.
            controller.groundTextureSpeed = GroundTextureSpeed(tiles);
        }

        // The camera holder sits on whoever the player is (the car, then the runner), so the scenery follows it.
        var follow = controller ? controller!.cameraHolder : null;
        var spawner = controller ? controller!.GetComponent<VtrSpawnAroundObject>() : null;
        // At night the police cars drive with beams: fitted on their templates before any is made ahead.
        (Mesh Mesh, Material Material)? beams = null;
        if (look.Kind == MapKind.Night)
        {
            beams = MapScenery.Beams();
            NightHeadlights.FitTemplates(spawner, beams.Value.Mesh, beams.Value.Material);
        }

        // What the run spawns is made ahead a kind at a time, beside the scenery's steps.
        using var prewarm = SpawnPrewarm.Steps(spawner).GetEnumerator();
        foreach (var share in MapScenery.Build(look, follow, beams))
        {
            prewarm.MoveNext();
            yield return 0.05f + 0.85f * share;
        }

        PlaceSpawnPoints();
        yield return 0.92f;
        PopulateHazards(scene, look);
        while (prewarm.MoveNext())
        {
        }
    }

    /// <summary>Obstacles, smashable buildings and breakables of a map.</summary>
    static partial void PopulateHazards(Scene scene, MapLook look);

    /// <summary>The scroll factor for a plane of <paramref name="tiles"/> texture tiles across.</summary>
    public static float GroundTextureSpeed(float tiles) => tiles / GroundSize * PlaneUvSign;

    /// <summary>Our plane's texture coordinates run along +x and +z; the offset follows the player along them.</summary>
    public const float PlaneUvSign = 1f;

    /// <summary>
    /// Where mission targets go: lot centres around the start (every lot keeps its centre open), the kinds taking
    /// turns outwards so each kind is spread over the whole area. Empty, static markers.
    /// </summary>
    private static void PlaceSpawnPoints()
    {
        var root = new GameObject("SpawnPoints") { isStatic = true };
        var items = root.AddComponent<MissionSystemV2.MissionItemsGenerator>();
        var lists = new[] { items.shopSpawns, items.copTowerSpawns, items.waterTowerSpawns, items.gateSpawns };
        var counts = new int[SpawnTags.Length];
        var next = 0;
        foreach (var (i, j) in LotsOutwards(SpawnPointsPerTag * SpawnTags.Length))
        {
            var kind = next++ % SpawnTags.Length;
            var go = GameObject.CreateChild(SpawnTags[kind] + " " + counts[kind]++, root.transform);
            go.tag = SpawnTags[kind];
            go.isStatic = true;
            go.transform.position = new Vector3(i * LotSize, 0f, j * LotSize);
            if (kind < lists.Length)
            {
                lists[kind].Add(go.transform); // the kinds in the order of SpawnTags: shops, cop towers, water towers, gates
            }
        }
    }

    /// <summary>Lots in rings around the start lot (which is left out), nearest ring first.</summary>
    internal static IEnumerable<(int I, int J)> LotsOutwards(int count)
    {
        var given = 0;
        for (var ring = 1; given < count; ring++)
        {
            for (var i = -ring; i <= ring && given < count; i++)
            {
                for (var j = -ring; j <= ring && given < count; j++)
                {
                    if (Math.Max(Math.Abs(i), Math.Abs(j)) == ring)
                    {
                        given++;
                        yield return (i, j);
                    }
                }
            }
        }
    }
}
