using Brakkon.Engine;
using Brakkon.Game.Art;

namespace Brakkon.Game;

public static partial class MapScene
{
    /// <summary>Hazards stand on the road grid out to this distance from the world origin.</summary>
    public const float HazardRadius = 130f;

    /// <summary>Nothing stands this close to the origin, where a run starts.</summary>
    public const float StartClearRadius = 12f;

    /// <summary>Half the width of a road's carriageway.</summary>
    internal const float RoadHalfWidth = 3.4f;

    public const string HazardsRootName = "Hazards";

    /// <summary>
    /// Puts obstacles on the roads between the lots and smashable buildings on the open plazas around the world
    /// origin, under one root object in <paramref name="scene"/>. The layout is the same on every call (a designed
    /// map, not a per-run shuffle); it keeps the start clear and stays off the lots' own scenery.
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

/// <summary>
/// Where a map's hazards stand. Lots are centred on multiples of <see cref="MapScene.LotSize"/> with roads between
/// them; the scenery fills the lots, so obstacles go on the carriageways and crossings, and the smashable
/// buildings on the open plazas that come back once every scenery period (the start lot, the first of them, stays
/// open).
/// </summary>
public static class HazardLayout
{
    public enum Style
    {
        Town,
        Beach,
        Night,
    }

    private const int LayoutSeed = 4417;

    /// <summary>Where, on a plaza, the smashable buildings stand (clear of its planted corners and benches).</summary>
    private static readonly Vector3[] PlazaSpots = [new(-5.5f, 0f, -5.5f), new(5.5f, 0f, -5.5f), new(-5.5f, 0f, 5.5f), new(5.5f, 0f, 5.5f)];

    public static Style StyleFor(MapLook look) =>
        look.Kind switch { MapKind.Beach => Style.Beach, MapKind.Night => Style.Night, _ => Style.Town };

    public static void Place(Transform root, HazardAssets a, Style style)
    {
        var rng = new SeededRandom(LayoutSeed + (int)style);
        var lot = MapScene.LotSize;
        var n = (int)MathF.Ceiling(MapScene.HazardRadius / lot);
        for (var i = -n; i <= n; i++)
        {
            for (var k = -n; k < n; k++)
            {
                var road = (k + 0.5f) * lot;
                // A stretch of the road running along z beside lot row i, and one running along x.
                Stretch(root, a, style, rng, new Vector3(road, 0f, i * lot), alongZ: true);
                Stretch(root, a, style, rng, new Vector3(i * lot, 0f, road), alongZ: false);
                if (i < n)
                {
                    Crossing(root, a, rng, new Vector3((i + 0.5f) * lot, 0f, road));
                }
            }
        }

        var period = MapScene.LotsPerPeriod;
        for (var i = -n; i <= n; i += 1)
        {
            for (var j = -n; j <= n; j += 1)
            {
                if (i % period != 0 || j % period != 0 || (i == 0 && j == 0))
                {
                    continue;
                }

                var centre = new Vector3(i * lot, 0f, j * lot);
                if (centre.magnitude > MapScene.HazardRadius)
                {
                    continue;
                }

                // The beach keeps to low buildings; the towns mix in a block of flats.
                var kinds = style == Style.Beach ? 2 : a.Buildings.Length;
                for (var s = 0; s < PlazaSpots.Length; s++)
                {
                    var building = a.Buildings[(s + i + j + 99) % kinds];
                    var yaw = Mathf.Atan2(PlazaSpots[s].x, PlazaSpots[s].z) * Mathf.Rad2Deg + 180f;
                    Put(root, building, centre + PlazaSpots[s], MathF.Round(yaw / 90f) * 90f);
                }
            }
        }
    }

    /// <summary>One stretch of road between two crossings: now and then a lane closed, cones, a fallen rock or road works.</summary>
    private static void Stretch(Transform root, HazardAssets a, Style style, SeededRandom rng, Vector3 middle, bool alongZ)
    {
        var roll = rng.Range(0, 10);
        var along = alongZ ? Vector3.forward : Vector3.right;
        var across = alongZ ? Vector3.right : Vector3.forward;
        var shift = rng.Range(-8f, 8f);
        var side = rng.Value < 0.5f ? -1f : 1f;
        var lane = MapScene.RoadHalfWidth * 0.5f;
        // A barrier's long side runs along its local x: across the road.
        var barrierYaw = alongZ ? 0f : 90f;
        if (style == Style.Beach && roll < 3)
        {
            roll = 4; // sandy roads: rocks rather than closed lanes
        }

        switch (roll)
        {
            case 0:
            case 1:
                Put(root, a.RoadBarrier, middle + along * shift + across * (side * lane), barrierYaw);
                break;
            case 2:
            case 3:
                for (var c = 0; c < 4; c++)
                {
                    Put(root, a.TrafficCone, middle + along * (shift - 3.3f + c * 2.2f), 0f);
                }

                break;
            case 4:
                Put(root, a.Rock, middle + along * shift + across * (side * (MapScene.RoadHalfWidth - 1.1f)), 0f);
                break;
            case 5:
                Put(root, a.RoadBarrier, middle + along * shift + across * (side * lane), barrierYaw);
                Put(root, a.TrafficCone, middle + along * (shift - 2.6f) + across * (side * lane), 0f);
                Put(root, a.TrafficCone, middle + along * (shift + 2.6f) + across * (side * lane), 0f);
                break;
            default:
                break;
        }
    }

    /// <summary>A crossing, now and then coned off in the middle.</summary>
    private static void Crossing(Transform root, HazardAssets a, SeededRandom rng, Vector3 centre)
    {
        if (rng.Range(0, 7) != 0)
        {
            return;
        }

        for (var c = 0; c < 4; c++)
        {
            Put(root, a.TrafficCone, centre + Quaternion.Euler(0f, c * 90f + 45f, 0f) * new Vector3(0f, 0f, 1.6f), 0f);
        }
    }

    private static void Put(Transform root, GameObject template, Vector3 localPosition, float yaw)
    {
        var r = localPosition.magnitude;
        if (r < MapScene.StartClearRadius || r > MapScene.HazardRadius)
        {
            return;
        }

        var go = EngineObject.Instantiate(template, root);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = Quaternion.Euler(0f, yaw, 0f);
    }
}
