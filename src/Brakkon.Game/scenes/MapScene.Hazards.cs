using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game;

public static partial class MapScene
{
    /// <summary>Hazards fill the road grid's blocks out to this distance from the world origin.</summary>
    public const float HazardRadius = 100f;

    /// <summary>Nothing stands this close to the origin, where a run starts.</summary>
    public const float StartClearRadius = 12f;

    /// <summary>The ground's road grid: one road each way per tile, along the middle of the tile.</summary>
    public const float BlockSize = Art.GroundTexture.TileWorldSize;

    /// <summary>Half the width of a road with its kerbs.</summary>
    internal const float RoadHalfWidth = 4.2f;

    public const string HazardsRootName = "Hazards";

    /// <summary>Tags of the spawn points where missions place their breakables.</summary>
    public static readonly string[] BreakableSpawnTags = ["MiniShops", "CopTower", "WaterTower", "Gates"];

    /// <summary>
    /// Puts obstacles, smashable buildings and the breakables' spawn points on the road grid around the world origin,
    /// under one root object in <paramref name="scene"/>. The layout is the same on every call (a designed map, not a
    /// per-run shuffle), and it keeps the start clear.
    /// </summary>
    static partial void PopulateHazards(Scene scene, MapLook look)
    {
        var root = new GameObject(HazardsRootName);
        if (scene.IsValid() && scene.isLoaded && !ReferenceEquals(root.scene, scene))
        {
            SceneManager.MoveGameObjectToScene(root, scene);
        }

        HazardLayout.Place(root.transform, HazardAssets.Current, HazardLayout.StyleFor(look));
    }
}

/// <summary>Where a map's hazards stand: grass blocks between the roads get buildings, parks or rocks; roads get furniture.</summary>
public static class HazardLayout
{
    public enum Style
    {
        Town,
        Beach,
        Night,
    }

    private const int LayoutSeed = 4417;

    public static Style StyleFor(MapLook look) =>
        ReferenceEquals(look, MapLook.BeachLook) ? Style.Beach : ReferenceEquals(look, MapLook.NightLook) ? Style.Night : Style.Town;

    public static void Place(Transform root, HazardAssets a, Style style)
    {
        var rng = new SeededRandom(LayoutSeed + (int)style);
        var block = MapScene.BlockSize;
        var n = (int)MathF.Ceiling(MapScene.HazardRadius / block);
        var spawnIndex = 0;
        for (var bx = -n; bx < n; bx++)
        {
            for (var bz = -n; bz < n; bz++)
            {
                // The roads cross at the origin: grass blocks sit between them, centred half a block off.
                var centre = new Vector3((bx + 0.5f) * block, 0f, (bz + 0.5f) * block);
                if (centre.magnitude > MapScene.HazardRadius)
                {
                    continue;
                }

                if (bx is 0 or -1 && bz is 0 or -1)
                {
                    StartBlock(root, a, centre);
                }
                else
                {
                    Block(root, a, style, centre, rng, ref spawnIndex);
                }

                RoadFurniture(root, a, style, centre, rng);
            }
        }
    }

    /// <summary>The four blocks round the starting crossing: a few trees and a rock at their far corners, nothing near the start.</summary>
    private static void StartBlock(Transform root, HazardAssets a, Vector3 c)
    {
        var outward = new Vector3(MathF.Sign(c.x), 0f, MathF.Sign(c.z));
        Put(root, a.PineTree, c + Vector3.Scale(outward, new Vector3(10f, 0f, 10f)), 0f);
        Put(root, a.Tree, c + Vector3.Scale(outward, new Vector3(-6f, 0f, 11f)), 0f);
        Put(root, c.x > 0f ? a.Rock : a.Tree, c + Vector3.Scale(outward, new Vector3(11f, 0f, -5f)), 0f);
    }

    private static void Block(Transform root, HazardAssets a, Style style, Vector3 c, SeededRandom rng, ref int spawnIndex)
    {
        // Corners take buildings, edge middles trees or rocks; one slot per block may hold a mission spawn point.
        Span<Vector3> corners = [new(-10.5f, 0f, -10.5f), new(10.5f, 0f, -10.5f), new(-10.5f, 0f, 10.5f), new(10.5f, 0f, 10.5f)];
        Span<Vector3> edges = [new(0f, 0f, -12f), new(0f, 0f, 12f), new(-12f, 0f, 0f), new(12f, 0f, 0f)];
        var kind = rng.Range(0, 10);
        var park = style == Style.Beach ? kind < 6 : kind < 3;
        for (var i = 0; i < corners.Length; i++)
        {
            var p = c + corners[i] + Jitter(rng, 1.2f);
            var yaw = (rng.Range(0, 4) * 90f) + (i < 2 ? 180f : 0f);
            if (park)
            {
                if (rng.Value < 0.75f)
                {
                    Put(root, rng.Value < 0.5f ? a.Tree : a.PineTree, p, 0f);
                }
            }
            else if (rng.Value < 0.8f)
            {
                Put(root, a.Buildings[rng.Range(0, a.Buildings.Length)], p, yaw);
            }
        }

        for (var i = 0; i < edges.Length; i++)
        {
            var p = c + edges[i] + Jitter(rng, 1.5f);
            var roll = rng.Value;
            if (roll < 0.35f)
            {
                Put(root, style == Style.Beach || roll < 0.12f ? a.Rock : a.PineTree, p, 0f);
            }
            else if (roll < 0.55f)
            {
                Put(root, a.Tree, p, 0f);
            }
        }

        // The block's middle: a spawn point for a mission breakable, in turn over the four kinds.
        var tag = MapScene.BreakableSpawnTags[spawnIndex % MapScene.BreakableSpawnTags.Length];
        spawnIndex++;
        var point = new GameObject(tag + "Spawn") { tag = tag };
        point.transform.SetParent(root, false);
        point.transform.localPosition = c + Jitter(rng, 2f);
        point.transform.localRotation = Quaternion.Euler(0f, rng.Range(0, 4) * 90f, 0f);
    }

    /// <summary>Lamp posts along the kerbs east and north of a block, and now and then a barrier or cones on the road.</summary>
    private static void RoadFurniture(Transform root, HazardAssets a, Style style, Vector3 c, SeededRandom rng)
    {
        var half = MapScene.BlockSize * 0.5f;
        var lamps = style == Style.Night ? 2 : 1;
        for (var k = 0; k < lamps; k++)
        {
            var along = lamps == 1 ? -8f : (k == 0 ? -9f : 9f);
            // West kerb of the road east of the block: the arm reaches out over the road (+x).
            Put(root, a.LampPost, c + new Vector3(half - MapScene.RoadHalfWidth - 0.4f, 0f, along), 0f);
            // South kerb of the road north of the block: the arm points +z.
            Put(root, a.LampPost, c + new Vector3(along + 4f, 0f, half - MapScene.RoadHalfWidth - 0.4f), -90f);
        }


        var crossing = c + new Vector3(half, 0f, half);
        switch (rng.Range(0, 5))
        {
            case 0:
                // A barrier closing one lane before the crossing.
                Put(root, a.RoadBarrier, crossing + new Vector3(-1.7f, 0f, -8f), 0f);
                break;
            case 1:
                // Cones in a row along the lane mark.
                for (var i = 0; i < 4; i++)
                {
                    Put(root, a.TrafficCone, crossing + new Vector3(8f + i * 2.2f, 0f, 1.6f), 0f);
                }

                break;
            case 2:
                // Road works: a barrier with cones each side.
                Put(root, a.RoadBarrier, crossing + new Vector3(0f, 0f, 10f), 90f);
                Put(root, a.TrafficCone, crossing + new Vector3(0f, 0f, 7.5f), 0f);
                Put(root, a.TrafficCone, crossing + new Vector3(0f, 0f, 12.5f), 0f);
                break;
            default:
                break;
        }
    }

    private static Vector3 Jitter(SeededRandom rng, float amount) => new(rng.Range(-amount, amount), 0f, rng.Range(-amount, amount));

    private static void Put(Transform root, GameObject template, Vector3 localPosition, float yaw)
    {
        if (localPosition.magnitude < MapScene.StartClearRadius)
        {
            return;
        }

        var go = EngineObject.Instantiate(template, root);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = Quaternion.Euler(0f, yaw, 0f);
    }
}
