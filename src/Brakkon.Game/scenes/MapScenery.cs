using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The endless scenery of a map: lots of the road grid filled by design (a design per lot of a 3 × 3 period, the
/// start lot open), built once per map and laid out as a block of 6 × 6 lots that leapfrogs by one period along z
/// (<see cref="EndlessEnvironmentMover"/>) and along x. The block moves, so its renderers stay dynamic; each strip of
/// three lots is one lit mesh plus, where its designs need them, a glowing, a neon and a see-through mesh.
/// </summary>
internal static class MapScenery
{
    /// <summary>Builds the scenery a lot design, a strip or a row of the block at a time; yields the share done.</summary>
    /// <summary>The night's headlight beam, made once per map build and shared by the fitter and the police car templates.</summary>
    public static (Mesh Mesh, Material Material) Beams() => (Kit.BeamMesh(), Kit.Clear("Headlight beams"));

    public static IEnumerable<float> Build(MapLook look, Transform? follow, (Mesh Mesh, Material Material)? beams = null)
    {
        const int steps = MapScene.LotsPerPeriod * MapScene.LotsPerPeriod + MapScene.LotsPerPeriod + 2;
        var done = 0;
        var designs = new LotDesign[MapScene.LotsPerPeriod * MapScene.LotsPerPeriod];
        for (var a = 0; a < MapScene.LotsPerPeriod; a++)
        {
            for (var b = 0; b < MapScene.LotsPerPeriod; b++)
            {
                var d = new LotDesign(look, seed: 1009 * (a + 1) + 97 * (b + 1) + (int)look.Kind * 7919);
                var index = a * MapScene.LotsPerPeriod + b;
                switch (look.Kind)
                {
                    case MapKind.Beach:
                        BeachLots.Fill(d, index);
                        break;
                    default:
                        CityLots.Fill(d, index);
                        break;
                }

                d.Seal(look.Kind + " lot " + index);
                designs[index] = d;
                yield return (float)++done / steps;
            }
        }

        var across = new GameObject("Scenery");
        var from = MapScene.KeepFrom;
        var to = MapScene.KeepFrom + MapScene.SceneryPeriod;
        var left = Marker("SegmentLeft", across.transform, new Vector3(from, 0f, 0f));
        var right = Marker("SegmentRight", across.transform, new Vector3(to, 0f, 0f));
        var wrapX = across.AddComponent<EndlessSceneryAcross>();
        wrapX.target = follow;
        wrapX.leftSegment = left;
        wrapX.rightSegment = right;

        var block = GameObject.CreateChild("Block", across.transform);
        var start = Marker("SegmentStart", block.transform, new Vector3(0f, 0f, from));
        var end = Marker("SegmentEnd", block.transform, new Vector3(0f, 0f, to));
        var mover = block.AddComponent<EndlessEnvironmentMover>();
        mover.target = follow;
        mover.startSegment = start;
        mover.endSegment = end;

        // A strip is one period of lots along x, merged, so a row of the block costs a few renderers, not a dozen.
        var strips = new LotStrip[MapScene.LotsPerPeriod];
        for (var b = 0; b < MapScene.LotsPerPeriod; b++)
        {
            var row = new LotDesign[MapScene.LotsPerPeriod];
            for (var a = 0; a < MapScene.LotsPerPeriod; a++)
            {
                row[a] = designs[a * MapScene.LotsPerPeriod + b];
            }

            strips[b] = new LotStrip(row, look.Kind + " strip " + b);
            yield return (float)++done / steps;
        }

        var lantern = look.Kind == MapKind.Night ? Kit.LanternMesh() : null;
        for (var i = MapScene.FirstLot; i <= MapScene.LastLot; i += MapScene.LotsPerPeriod)
        {
            for (var j = MapScene.FirstLot; j <= MapScene.LastLot; j++)
            {
                PlaceStrip(strips[Wrap(j)], block.transform, new Vector3(i * MapScene.LotSize, 0f, j * MapScene.LotSize), lantern, i * 31 + j * 7);
            }

            yield return (float)++done / steps;
        }

        if (look.Kind == MapKind.Night)
        {
            AddSearchlight(follow);
            var lights = new GameObject("Headlights").AddComponent<NightHeadlights>();
            (lights.beamMesh, lights.beamMaterial) = beams ?? Beams();
        }
    }

    private static int Wrap(int i) => ((i % MapScene.LotsPerPeriod) + MapScene.LotsPerPeriod) % MapScene.LotsPerPeriod;

    private static Transform Marker(string name, Transform parent, Vector3 localPosition)
    {
        var t = GameObject.CreateChild(name, parent).transform;
        t.localPosition = localPosition;
        return t;
    }

    /// <summary>A helicopter's searchlight on the night map: a pale disc that follows the player while it sits in the map.</summary>
    private static void AddSearchlight(Transform? follow)
    {
        var root = new GameObject("NightSky");
        var m = new MeshBuilder();
        Kit.Disc(m, Vector3.zero, 5f, Kit.OverlayY + 0.02f, LookData.Scenery.Color("kit.searchlight"), 20);
        var light = GameObject.CreateChild("Searchlight", root.transform);
        var r = light.AddComponent<MeshRenderer>();
        r.sharedMesh = m.Build("Searchlight");
        r.sharedMaterial = Kit.Clear("Searchlight");
        r.castShadows = false;
        var followObject = light.AddComponent<FollowObject>();
        followObject.target = follow;
        followObject.parent = root.transform;
    }

    /// <summary>A strip's merged meshes, then each lot's walls, lanterns and signs.</summary>
    private static void PlaceStrip(LotStrip lots, Transform block, Vector3 localPosition, Mesh? lantern, int salt)
    {
        var strip = GameObject.CreateChild("Strip", block);
        strip.transform.localPosition = localPosition;
        var first = lots.Lots[0];
        Show(strip.transform, "Lit", lots.LitMesh, first.LitMaterial);
        Show(strip.transform, "Glow", lots.GlowMesh, first.GlowMaterial);
        Show(strip.transform, "Neon", lots.NeonMesh, first.NeonMaterial);
        Show(strip.transform, "Clear", lots.ClearMesh, first.ClearMaterial);
        for (var k = 0; k < lots.Lots.Count; k++)
        {
            PlaceExtras(lots.Lots[k], strip.transform, new Vector3(k * MapScene.LotSize, 0f, 0f), lantern, salt + k * 3);
        }
    }

    private static void Show(Transform strip, string name, Mesh? mesh, Material material)
    {
        if (mesh is null)
        {
            return;
        }

        var go = GameObject.CreateChild(name, strip);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMesh = mesh;
        r.sharedMaterial = material;
        r.castShadows = false;
    }

    /// <summary>A lot's walls, lanterns and signs (its meshes are placed with its strip).</summary>
    private static void PlaceExtras(LotDesign d, Transform strip, Vector3 localPosition, Mesh? lantern, int salt)
    {
        var lot = GameObject.CreateChild("Lot", strip);
        lot.transform.localPosition = localPosition;
        foreach (var (center, size) in d.Walls)
        {
            var wall = GameObject.CreateChild("Wall", lot.transform);
            wall.tag = "WallColliders";
            wall.transform.localPosition = center;
            wall.AddComponent<BoxCollider>().size = size;
        }

        if (lantern is not null)
        {
            var k = Math.Abs(salt);
            foreach (var at in d.Lanterns)
            {
                var pivot = GameObject.CreateChild("Lantern", lot.transform);
                pivot.transform.localPosition = at;
                var r = pivot.AddComponent<MeshRenderer>();
                r.sharedMesh = lantern;
                r.sharedMaterial = d.GlowMaterial;
                r.castShadows = false;
                var swing = pivot.AddComponent<LanternMove>();
                // Each lantern swings at its own pace from its own angle, so a street does not sway in step.
                swing.MoveSpeed = 16f + k % 5 * 2f;
                swing.MaxAngle = 9f;
                swing.MinAngle = -9f;
                swing.IsIncreasing = k % 2 == 0;
                swing.IsDecreaseing = !swing.IsIncreasing;
                pivot.transform.localEulerAngles = new Vector3(0f, 0f, k * 7 % 15 - 7f);
                k++;
            }
        }

        foreach (var (at, color) in d.Signs)
        {
            var sign = GameObject.CreateChild("Sign", lot.transform);
            sign.transform.localPosition = at;
            var r = sign.AddComponent<MeshRenderer>();
            r.sharedMesh = Kit.SignMesh(color);
            r.sharedMaterial = d.NeonMaterial;
            r.castShadows = false;
            sign.AddComponent<UIWorldCameraLook>();
        }
    }
}
