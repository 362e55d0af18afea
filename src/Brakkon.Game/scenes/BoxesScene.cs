/*
 * Fills a scene with a fixed load of boxes so drawing cost can be measured. Build sets up light,
 * an orthographic camera and the ground, then a static grid of buildings, and last the moving
 * cubes, whose transforms it hands to one BoxMovers component. From then on BoxMovers places those
 * cubes anew in each Update, from the clock and their index alone. Nothing is random, so the
 * layout is the same on each run.
 */
using Brakkon.Engine;

namespace Brakkon.Game;

/// <summary>
/// A drawing benchmark: 2,000 lit boxes over a ground plane, half of them static scenery (a city block grid),
/// half moving every frame. Opened with <c>--scene boxes</c>.
/// </summary>
public static class BoxesScene
{
    public const int BuildIndex = 11;
    public const string SceneName = "Boxes";
    public const int StaticBoxes = 1000;
    public const int MovingBoxes = 1000;

    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.48f, 0.50f, 0.58f);
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 26f;
        cam.farClipPlane = 300f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.56f, 0.80f, 0.96f);
        camGo.transform.rotation = Quaternion.Euler(35f, 45f, 0f);
        // Backing off along its own forward axis keeps the world origin in the middle of the view.
        // With an orthographic camera the 120 units do not change the size of anything; they only
        // have to stay within the far plane of 300.
        camGo.transform.position = -camGo.transform.forward * 120f;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 0.8f;
        sun.transform.rotation = Quaternion.Euler(55f, -35f, 0f);

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground", color: new Color(0.42f, 0.74f, 0.36f));
        ground.transform.localScale = new Vector3(10f, 1f, 10f);
        ground.isStatic = true;
        ground.GetComponent<MeshRenderer>()!.castShadows = false;

        var palette = new[]
        {
            new Color(0.95f, 0.30f, 0.26f), new Color(0.22f, 0.56f, 0.98f), new Color(1f, 0.80f, 0.20f),
            new Color(0.60f, 0.34f, 0.94f), new Color(0.20f, 0.80f, 0.62f), new Color(0.96f, 0.56f, 0.20f),
        };
        // One material per colour, shared by the boxes of that colour, so 2,000 boxes use six
        // materials.
        var materials = new Material[palette.Length];
        for (var i = 0; i < palette.Length; i++)
        {
            materials[i] = new Material(palette[i]) { name = "Box" + i };
        }

        // Static: a 40 × 25 grid of buildings of varied height.
        for (var i = 0; i < StaticBoxes; i++)
        {
            var gx = i % 40;
            var gz = i / 40;
            // Spreads heights without a random source: the remainder runs from 0 to 12, giving 0.6
            // to 3.24. Box 1 gives 7919 % 13 = 2, so 1.04.
            var h = 0.6f + (i * 7919 % 13) * 0.22f;
            var box = Primitives.Create(PrimitiveType.Cube, "Building");
            // Half the height as y stands each building on the ground at y = 0.
            box.transform.position = new Vector3(-39f + gx * 2f, h * 0.5f, -2f + gz * 1.6f);
            box.transform.localScale = new Vector3(1.4f, h, 1.1f);
            box.GetComponent<MeshRenderer>()!.sharedMaterial = materials[i % materials.Length];
            box.isStatic = true;
        }

        var movers = new GameObject("Movers").AddComponent<BoxMovers>();
        movers.Boxes = new Transform[MovingBoxes];
        for (var i = 0; i < MovingBoxes; i++)
        {
            var box = Primitives.Create(PrimitiveType.Cube, "Mover");
            box.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
            // 5 and 6 share no factor, so the step still reaches all six colours, in the order 0,
            // 5, 4, 3, 2, 1.
            box.GetComponent<MeshRenderer>()!.sharedMaterial = materials[(i * 5) % materials.Length];
            movers.Boxes[i] = box.transform;
        }
    }
}

/// <summary>Moves the benchmark's boxes along rings in front of the city block, each at its own phase.</summary>
public sealed class BoxMovers : Behaviour
{
    /// <summary>
    /// Update reads every slot, so the array must hold no null once the scene runs; while empty,
    /// Update does nothing.
    /// </summary>
    public Transform[] Boxes = [];

    protected override void Update()
    {
        var t = Time.time;
        for (var i = 0; i < Boxes.Length; i++)
        {
            var ring = i % 10;
            // In radians; outer rings turn faster, from 0.4 to 0.85 a second.
            var phase = i * 0.618f + t * (0.4f + ring * 0.05f);
            var radius = 4f + ring * 2.2f;
            var (s, c) = MathF.SinCos(phase);
            var b = Boxes[i];
            b.SetPositionAndRotation(
                new Vector3(c * radius, 0.4f + 0.6f * MathF.Abs(MathF.Sin(phase * 3f)), -24f + s * radius * 0.7f),
                Quaternion.Euler(0f, phase * 57.3f, 0f));
        }
    }
}
