using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The maps (2 beach, 3 night, 4 day), loaded over the main scene: a ground plane that follows the player with a
/// scrolling road-and-grass texture, a block of scenery that leapfrogs with the player so the world never ends, the
/// spawn points of the missions, and a ring of police cars around the start.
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
        foreach (var share in MapScenery.Build(look, follow))
        {
            yield return 0.05f + 0.7f * share;
        }

        PlaceSpawnPoints();
        yield return 0.78f;
        PopulateHazards(scene, look);
        yield return 0.95f;
        PlaceCopRing(12, 30f);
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
        var counts = new int[SpawnTags.Length];
        var next = 0;
        foreach (var (i, j) in LotsOutwards(SpawnPointsPerTag * SpawnTags.Length))
        {
            var kind = next++ % SpawnTags.Length;
            var go = GameObject.CreateChild(SpawnTags[kind] + " " + counts[kind]++, root.transform);
            go.tag = SpawnTags[kind];
            go.isStatic = true;
            go.transform.position = new Vector3(i * LotSize, 0f, j * LotSize);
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

    private static void PlaceCopRing(int count, float radius)
    {
        var cops = GameAssets.Current.Cops;
        for (var i = 0; i < count; i++)
        {
            var angle = (i + 0.5f) * 360f / count;
            var pos = Quaternion.Euler(0f, angle, 0f) * (Vector3.forward * (radius + (i % 3) * 4f));
            var facing = Quaternion.LookRotation(-pos);
            EngineObject.Instantiate(cops[i % cops.Length], pos, facing);
        }
    }
}

/// <summary>Which of the three level variants a map is.</summary>
public enum MapKind
{
    Day,
    Beach,
    Night,
}

/// <summary>How a map looks: ground colours, light, ambient, sky and haze.</summary>
public sealed record MapLook
{
    public MapKind Kind { get; init; }
    public Color Grass { get; init; }
    public Color GrassDark { get; init; }
    public Color Road { get; init; }
    public Color Kerb { get; init; }
    public Color Marks { get; init; }
    public Color Sun { get; init; } = new(1f, 0.97f, 0.9f);
    public float SunIntensity { get; init; } = 1.05f;
    public Color Ambient { get; init; } = new(0.46f, 0.50f, 0.58f);
    public Color Sky { get; init; } = Palette.Sky;

    /// <summary>Linear haze from <see cref="FogStart"/> to <see cref="FogEnd"/> world units from the camera; off when 0.</summary>
    public float FogEnd { get; init; }

    public float FogStart { get; init; }

    public static readonly MapLook DayLook = new()
    {
        Kind = MapKind.Day, Grass = Palette.Grass, GrassDark = Palette.GrassDark, Road = Palette.Asphalt, Kerb = Palette.Kerb,
        Marks = Palette.LaneMark,
    };

    public static readonly MapLook BeachLook = new()
    {
        Kind = MapKind.Beach,
        Grass = new Color(0.93f, 0.84f, 0.60f), GrassDark = new Color(0.88f, 0.78f, 0.54f), Road = new Color(0.42f, 0.40f, 0.40f),
        Kerb = new Color(0.98f, 0.96f, 0.90f), Marks = Color.white, Sun = new Color(1f, 0.95f, 0.82f), SunIntensity = 1.1f,
        Ambient = new Color(0.52f, 0.55f, 0.60f), Sky = new Color(0.50f, 0.82f, 0.96f),
    };

    public static readonly MapLook NightLook = new()
    {
        Kind = MapKind.Night,
        Grass = new Color(0.16f, 0.26f, 0.22f), GrassDark = new Color(0.13f, 0.22f, 0.19f), Road = new Color(0.17f, 0.18f, 0.22f),
        Kerb = new Color(0.45f, 0.46f, 0.50f), Marks = new Color(0.95f, 0.82f, 0.40f), Sun = new Color(0.55f, 0.62f, 0.95f),
        SunIntensity = 0.55f, Ambient = new Color(0.20f, 0.22f, 0.34f), Sky = new Color(0.05f, 0.07f, 0.15f),
        FogStart = 30f, FogEnd = 80f,
    };
}

/// <summary>Applies a map's light, sky and haze while the map is loaded and puts the menu's back when it unloads.</summary>
public sealed class MapLighting : Behaviour
{
    public MapLook look = MapLook.DayLook;

    [NonSerialized] private Color _sun;
    [NonSerialized] private float _intensity;
    [NonSerialized] private Color _ambient;
    [NonSerialized] private Color _sky;
    [NonSerialized] private bool _fog;
    [NonSerialized] private FogMode _fogMode;
    [NonSerialized] private Color _fogColor;
    [NonSerialized] private float _fogStart;
    [NonSerialized] private float _fogEnd;

    protected override void Awake()
    {
        var sun = Light.main;
        if (sun)
        {
            _sun = sun!.color;
            _intensity = sun.intensity;
            sun.color = look.Sun;
            sun.intensity = look.SunIntensity;
        }

        _ambient = RenderSettings.ambientLight;
        RenderSettings.ambientLight = look.Ambient;
        var cam = Camera.main;
        if (cam)
        {
            _sky = cam!.backgroundColor;
            cam.backgroundColor = look.Sky;
        }

        _fog = RenderSettings.fog;
        _fogMode = RenderSettings.fogMode;
        _fogColor = RenderSettings.fogColor;
        _fogStart = RenderSettings.fogStartDistance;
        _fogEnd = RenderSettings.fogEndDistance;
        if (look.FogEnd > 0f)
        {
            RenderSettings.fog = true;
            RenderSettings.fogMode = FogMode.Linear;
            RenderSettings.fogColor = look.Sky;
            RenderSettings.fogStartDistance = look.FogStart;
            RenderSettings.fogEndDistance = look.FogEnd;
        }
    }

    protected override void OnDestroy()
    {
        var sun = Light.main;
        if (sun)
        {
            sun!.color = _sun;
            sun.intensity = _intensity;
        }

        RenderSettings.ambientLight = _ambient;
        var cam = Camera.main;
        if (cam)
        {
            cam!.backgroundColor = _sky;
        }

        RenderSettings.fog = _fog;
        RenderSettings.fogMode = _fogMode;
        RenderSettings.fogColor = _fogColor;
        RenderSettings.fogStartDistance = _fogStart;
        RenderSettings.fogEndDistance = _fogEnd;
    }
}

/// <summary>
/// Leapfrogs the scenery along x the way <see cref="EndlessEnvironmentMover"/> does along z, so driving sideways
/// never leaves the scenery behind either.
/// </summary>
public sealed class EndlessSceneryAcross : Behaviour
{
    public Transform? target;
    public Transform? leftSegment;
    public Transform? rightSegment;
    public float width;

    protected override void Start()
    {
        if (leftSegment && rightSegment)
        {
            width = rightSegment!.position.x - leftSegment!.position.x;
        }
    }

    protected override void LateUpdate()
    {
        if (!target || !leftSegment || !rightSegment)
        {
            return;
        }

        var t = transform;
        var x = target!.position.x;
        for (var i = 0; i < EndlessEnvironmentMover.MaxStepsPerPass && x > rightSegment!.position.x; i++)
        {
            t.position += Vector3.right * width;
        }

        for (var i = 0; i < EndlessEnvironmentMover.MaxStepsPerPass && x < leftSegment!.position.x; i++)
        {
            t.position -= Vector3.right * width;
        }
    }
}

/// <summary>
/// The endless scenery of a map: lots of the road grid filled by design (a design per lot of a 3 × 3 period, the
/// start lot open), built once per map and laid out as a block of 6 × 6 lots that leapfrogs by one period along z
/// (<see cref="EndlessEnvironmentMover"/>) and along x. The block moves, so its renderers stay dynamic; each strip of
/// three lots is one lit mesh plus, where its designs need them, a glowing, a neon and a see-through mesh.
/// </summary>
internal static class MapScenery
{
    /// <summary>Builds the scenery a lot design, a strip or a row of the block at a time; yields the share done.</summary>
    public static IEnumerable<float> Build(MapLook look, Transform? follow)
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
                strips[Wrap(j)].Place(block.transform, new Vector3(i * MapScene.LotSize, 0f, j * MapScene.LotSize), lantern, i * 31 + j * 7);
            }

            yield return (float)++done / steps;
        }

        if (look.Kind == MapKind.Night)
        {
            AddSearchlight(follow);
            var lights = new GameObject("Headlights").AddComponent<NightHeadlights>();
            lights.beamMesh = Kit.BeamMesh();
            lights.beamMaterial = Kit.Clear("Headlight beams");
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
        Kit.Disc(m, Vector3.zero, 5f, Kit.OverlayY + 0.02f, new Color(0.85f, 0.9f, 1f, 0.2f), 20);
        var light = GameObject.CreateChild("Searchlight", root.transform);
        var r = light.AddComponent<MeshRenderer>();
        r.sharedMesh = m.Build("Searchlight");
        r.sharedMaterial = Kit.Clear("Searchlight");
        r.castShadows = false;
        var followObject = light.AddComponent<FollowObject>();
        followObject.target = follow;
        followObject.parent = root.transform;
    }
}

/// <summary>One lot's content, built once and placed wherever the design repeats.</summary>
internal sealed class LotDesign
{
    public readonly MapLook Look;
    public readonly SeededRandom Rng;
    public readonly MeshBuilder Lit = new();
    public readonly MeshBuilder Glow = new();
    public readonly MeshBuilder Neon = new();
    public readonly MeshBuilder Clear = new();

    /// <summary>Walls the giant form turns back at (centre and size, lot-local).</summary>
    public readonly List<(Vector3 Center, Vector3 Size)> Walls = new();

    /// <summary>Street lamps whose lantern swings (the lantern's pivot, lot-local).</summary>
    public readonly List<Vector3> Lanterns = new();

    /// <summary>Signs that turn to the camera: where the board hangs (lot-local) and its colour.</summary>
    public readonly List<(Vector3 At, Color Color)> Signs = new();

    private Mesh? _lit;
    private Mesh? _glow;
    private Mesh? _neon;
    private Mesh? _clear;
    private Material? _litMaterial;
    private Material? _glowMaterial;
    private Material? _neonMaterial;
    private Material? _clearMaterial;

    public LotDesign(MapLook look, int seed)
    {
        Look = look;
        Rng = new SeededRandom(seed);
    }

    public bool IsNight => Look.Kind == MapKind.Night;

    public float Range(float a, float b) => Rng.Range(a, b);

    public int Range(int a, int b) => Rng.Range(a, b);

    public T Pick<T>(T[] options) => options[Rng.Range(0, options.Length)];

    public void Seal(string name)
    {
        _lit = Lit.VertexCount > 0 ? Lit.Build(name) : null;
        _glow = Glow.VertexCount > 0 ? Glow.Build(name + " glow") : null;
        _neon = Neon.VertexCount > 0 ? Neon.Build(name + " neon") : null;
        _clear = Clear.VertexCount > 0 ? Clear.Build(name + " clear") : null;
        _litMaterial = new Material(Color.white) { name = name };
        _glowMaterial = new Material(new Color(0.35f, 0.35f, 0.35f)) { name = name + " glow", emissionColor = new Color(0.78f, 0.6f, 0.3f) };
        _neonMaterial = new Material(new Color(0.3f, 0.3f, 0.3f)) { name = name + " neon", emissionColor = new Color(0.85f, 0.3f, 0.7f) };
        _clearMaterial = Kit.Clear(name + " clear");
    }

    public Mesh? LitMesh => _lit;
    public Mesh? GlowMesh => _glow;
    public Mesh? NeonMesh => _neon;
    public Mesh? ClearMesh => _clear;
    public Material LitMaterial => _litMaterial!;
    public Material GlowMaterial => _glowMaterial!;
    public Material NeonMaterial => _neonMaterial!;
    public Material ClearMaterial => _clearMaterial!;

    /// <summary>The lot's walls, lanterns and signs (its meshes are placed with its strip).</summary>
    public void PlaceExtras(Transform strip, Vector3 localPosition, Mesh? lantern, int salt)
    {
        var lot = GameObject.CreateChild("Lot", strip);
        lot.transform.localPosition = localPosition;
        foreach (var (center, size) in Walls)
        {
            var wall = GameObject.CreateChild("Wall", lot.transform);
            wall.tag = "WallColliders";
            wall.transform.localPosition = center;
            wall.AddComponent<BoxCollider>().size = size;
        }

        if (lantern is not null)
        {
            var k = Math.Abs(salt);
            foreach (var at in Lanterns)
            {
                var pivot = GameObject.CreateChild("Lantern", lot.transform);
                pivot.transform.localPosition = at;
                var r = pivot.AddComponent<MeshRenderer>();
                r.sharedMesh = lantern;
                r.sharedMaterial = _glowMaterial;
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

        foreach (var (at, color) in Signs)
        {
            var sign = GameObject.CreateChild("Sign", lot.transform);
            sign.transform.localPosition = at;
            var r = sign.AddComponent<MeshRenderer>();
            r.sharedMesh = Kit.SignMesh(color);
            r.sharedMaterial = _neonMaterial;
            r.castShadows = false;
            sign.AddComponent<UIWorldCameraLook>();
        }
    }
}

/// <summary>One period of lot designs side by side along x, merged into one mesh per material.</summary>
internal sealed class LotStrip
{
    private readonly LotDesign[] _lots;
    private readonly Mesh? _lit;
    private readonly Mesh? _glow;
    private readonly Mesh? _neon;
    private readonly Mesh? _clear;

    public LotStrip(LotDesign[] lots, string name)
    {
        _lots = lots;
        _lit = Merge(name, lots, d => d.LitMesh);
        _glow = Merge(name + " glow", lots, d => d.GlowMesh);
        _neon = Merge(name + " neon", lots, d => d.NeonMesh);
        _clear = Merge(name + " clear", lots, d => d.ClearMesh);
    }

    public void Place(Transform block, Vector3 localPosition, Mesh? lantern, int salt)
    {
        var strip = GameObject.CreateChild("Strip", block);
        strip.transform.localPosition = localPosition;
        var first = _lots[0];
        Show(strip.transform, "Lit", _lit, first.LitMaterial);
        Show(strip.transform, "Glow", _glow, first.GlowMaterial);
        Show(strip.transform, "Neon", _neon, first.NeonMaterial);
        Show(strip.transform, "Clear", _clear, first.ClearMaterial);
        for (var k = 0; k < _lots.Length; k++)
        {
            _lots[k].PlaceExtras(strip.transform, new Vector3(k * MapScene.LotSize, 0f, 0f), lantern, salt + k * 3);
        }
    }

    private static Mesh? Merge(string name, LotDesign[] lots, Func<LotDesign, Mesh?> layer)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (var k = 0; k < lots.Length; k++)
        {
            var mesh = layer(lots[k]);
            if (mesh is null)
            {
                continue;
            }

            var offset = new Vector3(k * MapScene.LotSize, 0f, 0f);
            var first = vertices.Count;
            foreach (var v in mesh.vertices)
            {
                vertices.Add(v + offset);
            }

            normals.AddRange(mesh.normals);
            colors.AddRange(mesh.colors);
            uv.AddRange(mesh.uv);
            foreach (var t in mesh.triangles)
            {
                triangles.Add(first + t);
            }
        }

        if (vertices.Count == 0)
        {
            return null;
        }

        var merged = new Mesh
        {
            name = name,
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            colors = colors.ToArray(),
            uv = uv.ToArray(),
            triangles = triangles.ToArray(),
        };
        merged.RecalculateBounds();
        return merged;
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
}

/// <summary>
/// On the night map every car drives with its headlights on: a pale beam is fitted under each car's body as the
/// car appears (looked for a few times a second, so new police cars light up soon after they spawn).
/// </summary>
public sealed class NightHeadlights : Behaviour
{
    public const string BeamName = "HeadlightBeam";

    public Mesh? beamMesh;
    public Material? beamMaterial;

    [NonSerialized] private readonly List<GameObject> _found = new();
    [NonSerialized] private float _next;

    protected override void Update()
    {
        if (Time.time < _next || beamMesh is null)
        {
            return;
        }

        _next = Time.time + 0.25f;
        Fit("Player");
        Fit("Cop");
    }

    private void Fit(string tag)
    {
        GameObject.FindGameObjectsWithTag(tag, _found);
        foreach (var go in _found)
        {
            var car = go.GetComponent<VtrCar>();
            // Only cars: runners and cops on foot carry the same component but no wheels.
            if (car is null || car.wheels.Length == 0)
            {
                continue;
            }

            var body = go.transform.Find("Base");
            if (body is null || body.Find(BeamName) is not null)
            {
                continue;
            }

            var beam = GameObject.CreateChild(BeamName, body);
            var r = beam.AddComponent<MeshRenderer>();
            r.sharedMesh = beamMesh;
            r.sharedMaterial = beamMaterial;
            r.castShadows = false;
        }

        _found.Clear();
    }
}

/// <summary>Low-poly pieces the lot designs are made of, written into merged meshes.</summary>
internal static class Kit
{
    /// <summary>
    /// The run camera looks down this way and never turns, so scenery faces turned away from it (backs, +x and +z
    /// sides, bottoms) are left out: half the vertices of a box never need transforming.
    /// </summary>
    public static readonly Vector3 ViewDirection = new Vector3(14f, -18.5f, 14.2f).normalized;

    public static bool Seen(Vector3 normal) => Vector3.Dot(normal, ViewDirection) < 0.08f;

    /// <summary>Height of see-through overlays on the ground (shadows, light pools, beams): above every paved slab.</summary>
    public const float OverlayY = 0.1f;

    /// <summary>A box as <see cref="MeshBuilder.Box"/> makes it, with only the faces the run camera can see.</summary>
    public static MeshBuilder VBox(this MeshBuilder m, Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.identity;
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            c[i] = center + r * new Vector3((i & 1) == 0 ? -h.x : h.x, (i & 2) == 0 ? -h.y : h.y, (i & 4) == 0 ? -h.z : h.z);
        }

        Face(m, c[4], c[6], c[7], c[5], r * Vector3.forward, color);
        Face(m, c[1], c[3], c[2], c[0], r * Vector3.back, color);
        Face(m, c[5], c[7], c[3], c[1], r * Vector3.right, color);
        Face(m, c[0], c[2], c[6], c[4], r * Vector3.left, color);
        Face(m, c[2], c[3], c[7], c[6], r * Vector3.up, color);
        Face(m, c[0], c[4], c[5], c[1], r * Vector3.down, color);
        return m;
    }

    private static void Face(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Color color)
    {
        if (Seen(n))
        {
            m.Quad(a, b, c, d, n, color);
        }
    }

    /// <summary>Where the sun's shadows fall on the ground per unit of height (the main scene's sun, 52° high).</summary>
    private static readonly Vector2 ShadowStep = new(-0.45f, 0.64f);

    public static Material Clear(string name) => new(new Color(1f, 1f, 1f, 0.999f)) { name = name, renderQueue = Material.TransparentQueue };

    /// <summary>A flat box lying on the ground, top at <paramref name="top"/>.</summary>
    public static void Slab(MeshBuilder m, float x0, float z0, float x1, float z1, float top, float thickness, Color c) =>
        m.VBox(new Vector3((x0 + x1) * 0.5f, top - thickness * 0.5f, (z0 + z1) * 0.5f), new Vector3(x1 - x0, thickness, z1 - z0), c);

    /// <summary>A box standing on the ground at (x, z).</summary>
    public static void Block(MeshBuilder m, float x, float z, float w, float h, float d, Color c, float y = 0f, float yaw = 0f) =>
        m.VBox(new Vector3(x, y + h * 0.5f, z), new Vector3(w, h, d), c, yaw == 0f ? null : Quaternion.Euler(0f, yaw, 0f));

    /// <summary>An upright prism of <paramref name="sides"/> sides from <paramref name="bottom"/> up.</summary>
    public static void Prism(MeshBuilder m, Vector3 bottom, float radius, float height, int sides, Color c, float topRadius = -1f)
    {
        var rt = topRadius < 0f ? radius : topRadius;
        var top = bottom + Vector3.up * height;
        for (var s = 0; s < sides; s++)
        {
            var a0 = s * MathF.PI * 2f / sides;
            var a1 = (s + 1) * MathF.PI * 2f / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var n = (d0 + d1).normalized;
            if (Seen(n))
            {
                m.Quad(bottom + d0 * radius, top + d0 * rt, top + d1 * rt, bottom + d1 * radius, n, c);
            }

            m.Quad(top, top + d1 * rt, top + d0 * rt, top, Vector3.up, c);
        }
    }

    /// <summary>A cone (or pyramid with few sides) on <paramref name="bottom"/>; <paramref name="colors"/> alternate by side.</summary>
    public static void Cone(MeshBuilder m, Vector3 bottom, float radius, float height, int sides, float turn, params Color[] colors)
    {
        var apex = bottom + Vector3.up * height;
        for (var s = 0; s < sides; s++)
        {
            var a0 = s * MathF.PI * 2f / sides + turn;
            var a1 = (s + 1) * MathF.PI * 2f / sides + turn;
            var p0 = bottom + new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius;
            var p1 = bottom + new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius;
            var n = Vector3.Cross(p1 - p0, apex - p0).normalized;
            if (n.y < 0f)
            {
                n = -n;
            }

            if (Seen(n))
            {
                m.Quad(p0, apex, p1, p1, n, colors[s % colors.Length]);
            }
        }
    }

    /// <summary>A flat polygon disc just above the ground.</summary>
    public static void Disc(MeshBuilder m, Vector3 center, float radius, float y, Color c, int sides = 12, float squash = 1f)
    {
        var mid = new Vector3(center.x, y, center.z);
        for (var s = 0; s < sides; s++)
        {
            var a0 = s * MathF.PI * 2f / sides;
            var a1 = (s + 1) * MathF.PI * 2f / sides;
            var p0 = mid + new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius * squash);
            var p1 = mid + new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius * squash);
            m.Quad(mid, p1, p0, mid, Vector3.up, c);
        }
    }

    /// <summary>A soft ground shadow of a box footprint of the given height, cast away from the sun.</summary>
    public static void Shadow(MeshBuilder clear, float x0, float z0, float x1, float z1, float height, float alpha)
    {
        var o = ShadowStep * height;
        Span<Vector2> pts = stackalloc Vector2[8];
        pts[0] = new Vector2(x0, z0);
        pts[1] = new Vector2(x1, z0);
        pts[2] = new Vector2(x1, z1);
        pts[3] = new Vector2(x0, z1);
        for (var i = 0; i < 4; i++)
        {
            pts[i + 4] = pts[i] + o;
        }

        Span<Vector2> hull = stackalloc Vector2[8];
        var n = Hull(pts, hull);
        var c = new Color(0.02f, 0.03f, 0.08f, alpha);
        var mid = Vector2.zero;
        for (var i = 0; i < n; i++)
        {
            mid += hull[i];
        }

        mid /= n;
        var y = OverlayY;
        for (var i = 0; i < n; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % n];
            clear.Quad(new Vector3(mid.x, y, mid.y), new Vector3(a.x, y, a.y), new Vector3(b.x, y, b.y), new Vector3(mid.x, y, mid.y), Vector3.up, c);
        }
    }

    /// <summary>A round shadow (trees, poles), cast away from the sun.</summary>
    public static void RoundShadow(MeshBuilder clear, float x, float z, float radius, float height, float alpha)
    {
        var o = ShadowStep * (height * 0.6f);
        Disc(clear, new Vector3(x + o.x, 0f, z + o.y), radius, OverlayY - 0.002f, new Color(0.02f, 0.03f, 0.08f, alpha), 10);
    }

    /// <summary>Convex hull (gift wrapping) of a few points, counter-clockwise seen from above.</summary>
    private static int Hull(ReadOnlySpan<Vector2> pts, Span<Vector2> hull)
    {
        var start = 0;
        for (var i = 1; i < pts.Length; i++)
        {
            if (pts[i].x < pts[start].x || (pts[i].x == pts[start].x && pts[i].y < pts[start].y))
            {
                start = i;
            }
        }

        var count = 0;
        var p = start;
        do
        {
            hull[count++] = pts[p];
            var q = (p + 1) % pts.Length;
            for (var r = 0; r < pts.Length; r++)
            {
                var cross = (pts[q].x - pts[p].x) * (pts[r].y - pts[p].y) - (pts[q].y - pts[p].y) * (pts[r].x - pts[p].x);
                if (cross < 0f)
                {
                    q = r;
                }
            }

            p = q;
        }
        while (p != start && count < hull.Length);

        return count;
    }

    /// <summary>A window pane on a wall facing −x or −z (the faces the camera sees), slightly proud of it.</summary>
    public static void Pane(MeshBuilder m, Vector3 center, float w, float h, bool facesMinusX, Color c)
    {
        var hw = w * 0.5f;
        var hh = h * 0.5f;
        if (facesMinusX)
        {
            m.Quad(center + new Vector3(0f, -hh, -hw), center + new Vector3(0f, hh, -hw), center + new Vector3(0f, hh, hw),
                center + new Vector3(0f, -hh, hw), Vector3.left, c);
        }
        else
        {
            m.Quad(center + new Vector3(-hw, -hh, 0f), center + new Vector3(-hw, hh, 0f), center + new Vector3(hw, hh, 0f),
                center + new Vector3(hw, -hh, 0f), Vector3.back, c);
        }
    }

    public static void Tree(LotDesign d, float x, float z, float scale = 1f)
    {
        var m = d.Lit;
        var trunk = new Color(0.45f, 0.31f, 0.2f);
        var leaf = d.IsNight ? new Color(0.16f, 0.34f, 0.2f) : d.Pick(new[] { new Color(0.3f, 0.6f, 0.27f), new Color(0.38f, 0.68f, 0.3f), new Color(0.26f, 0.52f, 0.3f) });
        var leafLight = Color.Lerp(leaf, Color.white, 0.12f);
        Block(m, x, z, 0.45f * scale, 1.8f * scale, 0.45f * scale, trunk);
        Prism(m, new Vector3(x, 1.4f * scale, z), 1.7f * scale, 1.6f * scale, 7, leaf, 1.3f * scale);
        Cone(m, new Vector3(x, 3.0f * scale, z), 1.3f * scale, 1.3f * scale, 7, 0.3f, leafLight);
        RoundShadow(d.Clear, x, z, 1.7f * scale, 3.5f * scale, d.IsNight ? 0.16f : 0.24f);
    }

    public static void Bench(MeshBuilder m, float x, float z, float yaw)
    {
        var wood = new Color(0.62f, 0.42f, 0.26f);
        var iron = new Color(0.2f, 0.2f, 0.22f);
        var r = Quaternion.Euler(0f, yaw, 0f);
        var at = new Vector3(x, 0f, z);
        m.VBox(at + r * new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.1f, 0.5f), wood, r);
        m.VBox(at + r * new Vector3(0f, 0.8f, -0.24f), new Vector3(1.8f, 0.4f, 0.08f), wood, r);
        m.VBox(at + r * new Vector3(-0.75f, 0.22f, 0f), new Vector3(0.08f, 0.45f, 0.45f), iron, r);
        m.VBox(at + r * new Vector3(0.75f, 0.22f, 0f), new Vector3(0.08f, 0.45f, 0.45f), iron, r);
    }

    /// <summary>A street lamp: pole and arm in the lit mesh, the head glowing at night (or the lantern pivot recorded).</summary>
    public static void StreetLamp(LotDesign d, float x, float z, float armYaw, bool swings = false)
    {
        var pole = d.IsNight ? new Color(0.22f, 0.24f, 0.28f) : new Color(0.3f, 0.33f, 0.38f);
        Prism(d.Lit, new Vector3(x, 0f, z), 0.12f, 5.2f, 6, pole, 0.09f);
        var r = Quaternion.Euler(0f, armYaw, 0f);
        var arm = new Vector3(x, 5.1f, z) + r * new Vector3(0.7f, 0f, 0f);
        d.Lit.VBox(arm, new Vector3(1.5f, 0.1f, 0.1f), pole, r);
        var tip = new Vector3(x, 5.05f, z) + r * new Vector3(1.35f, 0f, 0f);
        if (d.IsNight)
        {
            if (swings)
            {
                d.Lanterns.Add(tip);
            }
            else
            {
                // A still lantern: the same lamp, baked into the lot's glowing mesh.
                d.Lit.VBox(tip - new Vector3(0f, 0.15f, 0f), new Vector3(0.05f, 0.3f, 0.05f), new Color(0.2f, 0.2f, 0.2f));
                d.Lit.VBox(tip - new Vector3(0f, 0.36f, 0f), new Vector3(0.46f, 0.12f, 0.46f), new Color(0.25f, 0.25f, 0.25f));
                d.Glow.VBox(tip - new Vector3(0f, 0.62f, 0f), new Vector3(0.36f, 0.42f, 0.36f), new Color(1f, 0.95f, 0.75f));
            }

            var pool = new Vector3(tip.x, 0f, tip.z);
            Disc(d.Clear, pool, 3.6f, OverlayY + 0.01f, new Color(1f, 0.84f, 0.48f, 0.2f), 14);
        }
        else
        {
            d.Lit.VBox(tip - new Vector3(0f, 0.25f, 0f), new Vector3(0.45f, 0.4f, 0.45f), new Color(0.9f, 0.92f, 0.85f));
        }

        RoundShadow(d.Clear, x, z, 0.3f, 4f, d.IsNight ? 0.1f : 0.2f);
    }

    /// <summary>The swinging lantern: a short chain and a glowing lamp below the pivot.</summary>
    public static Mesh LanternMesh()
    {
        var m = new MeshBuilder();
        m.VBox(new Vector3(0f, -0.15f, 0f), new Vector3(0.05f, 0.3f, 0.05f), new Color(0.2f, 0.2f, 0.2f));
        m.VBox(new Vector3(0f, -0.36f, 0f), new Vector3(0.46f, 0.12f, 0.46f), new Color(0.25f, 0.25f, 0.25f));
        m.VBox(new Vector3(0f, -0.62f, 0f), new Vector3(0.36f, 0.42f, 0.36f), new Color(1f, 0.95f, 0.75f));
        m.VBox(new Vector3(0f, -0.86f, 0f), new Vector3(0.2f, 0.08f, 0.2f), new Color(0.25f, 0.25f, 0.25f));
        return m.Build("Lantern");
    }

    /// <summary>Two headlight beams on the road ahead of a car, brightest at the lamps.</summary>
    public static Mesh BeamMesh()
    {
        var m = new MeshBuilder();
        var near = new Color(1f, 0.95f, 0.75f, 0.2f);
        var y = OverlayY + 0.015f;
        foreach (var side in new[] { -0.6f, 0.6f })
        {
            m.Quad(new Vector3(side - 0.25f, y, 2.1f), new Vector3(side * 2.6f - 1.1f, y, 10f), new Vector3(side * 2.6f + 1.1f, y, 10f),
                new Vector3(side + 0.25f, y, 2.1f), Vector3.up, near);
        }

        m.VBox(new Vector3(-0.62f, 0.64f, 2.02f), new Vector3(0.44f, 0.18f, 0.04f), new Color(1f, 0.98f, 0.85f, 0.9f));
        m.VBox(new Vector3(0.62f, 0.64f, 2.02f), new Vector3(0.44f, 0.18f, 0.04f), new Color(1f, 0.98f, 0.85f, 0.9f));
        return m.Build("Headlight beams");
    }

    public static Mesh SignMesh(Color color)
    {
        var m = new MeshBuilder();
        m.VBox(Vector3.zero, new Vector3(3.2f, 1.1f, 0.12f), color);
        m.VBox(new Vector3(0f, 0f, 0.07f), new Vector3(2.6f, 0.55f, 0.02f), Color.white);
        return m.Build("Sign");
    }

    public static void TrafficLight(LotDesign d, float x, float z, float yaw)
    {
        var m = d.Lit;
        var dark = new Color(0.16f, 0.17f, 0.2f);
        Prism(m, new Vector3(x, 0f, z), 0.1f, 3.4f, 6, dark);
        var r = Quaternion.Euler(0f, yaw, 0f);
        var head = new Vector3(x, 3.1f, z);
        m.VBox(head, new Vector3(0.42f, 1.1f, 0.36f), dark, r);
        var face = r * new Vector3(0f, 0f, 0.19f);
        var lamps = new[] { new Color(0.95f, 0.2f, 0.15f), new Color(1f, 0.8f, 0.2f), new Color(0.3f, 0.95f, 0.4f) };
        for (var i = 0; i < 3; i++)
        {
            var lit = i == (d.Range(0, 3));
            var target = d.IsNight && lit ? d.Glow : m;
            var c = lit ? lamps[i] : Color.Lerp(lamps[i], Color.black, 0.65f);
            target.VBox(head + face + new Vector3(0f, 0.32f - i * 0.32f, 0f), new Vector3(0.22f, 0.22f, 0.04f), c, r);
        }
    }

    public static void Hydrant(MeshBuilder m, float x, float z)
    {
        var red = new Color(0.85f, 0.16f, 0.14f);
        Prism(m, new Vector3(x, 0f, z), 0.17f, 0.65f, 6, red);
        m.VBox(new Vector3(x, 0.42f, z), new Vector3(0.5f, 0.12f, 0.12f), red);
        Cone(m, new Vector3(x, 0.65f, z), 0.2f, 0.16f, 6, 0f, red);
    }

    public static void Bin(MeshBuilder m, float x, float z)
    {
        Prism(m, new Vector3(x, 0f, z), 0.28f, 0.8f, 7, new Color(0.22f, 0.5f, 0.3f));
        Prism(m, new Vector3(x, 0.8f, z), 0.31f, 0.06f, 7, new Color(0.16f, 0.36f, 0.22f));
    }

    public static void TrafficCone(MeshBuilder m, float x, float z)
    {
        var orange = new Color(1f, 0.45f, 0.1f);
        m.VBox(new Vector3(x, 0.03f, z), new Vector3(0.55f, 0.06f, 0.55f), orange);
        Cone(m, new Vector3(x, 0.06f, z), 0.24f, 0.75f, 7, 0f, orange);
        Prism(m, new Vector3(x, 0.36f, z), 0.15f, 0.12f, 7, Color.white, 0.12f);
    }

    /// <summary>A parked car; at night its headlights glow and throw two pale beams ahead.</summary>
    public static void ParkedCar(LotDesign d, float x, float z, float yaw, Color body)
    {
        var m = d.Lit;
        var r = Quaternion.Euler(0f, yaw, 0f);
        var at = new Vector3(x, 0f, z);
        m.VBox(at + r * new Vector3(0f, 0.55f, 0f), new Vector3(1.8f, 0.55f, 3.8f), body, r);
        m.VBox(at + r * new Vector3(0f, 1.05f, -0.25f), new Vector3(1.55f, 0.5f, 2f), Palette.Glass, r);
        m.VBox(at + r * new Vector3(0f, 1.32f, -0.25f), new Vector3(1.45f, 0.06f, 1.7f), body, r);
        for (var i = 0; i < 4; i++)
        {
            var wx = i % 2 == 0 ? -0.86f : 0.86f;
            var wz = i < 2 ? 1.2f : -1.2f;
            m.VBox(at + r * new Vector3(wx, 0.34f, wz), new Vector3(0.26f, 0.68f, 0.68f), Palette.Tyre, r);
        }

        var lights = d.IsNight ? d.Glow : m;
        lights.VBox(at + r * new Vector3(-0.55f, 0.62f, 1.91f), new Vector3(0.38f, 0.16f, 0.05f), Palette.Headlight, r);
        lights.VBox(at + r * new Vector3(0.55f, 0.62f, 1.91f), new Vector3(0.38f, 0.16f, 0.05f), Palette.Headlight, r);
        m.VBox(at + r * new Vector3(-0.6f, 0.62f, -1.91f), new Vector3(0.34f, 0.14f, 0.05f), Palette.Taillight, r);
        m.VBox(at + r * new Vector3(0.6f, 0.62f, -1.91f), new Vector3(0.34f, 0.14f, 0.05f), Palette.Taillight, r);
        if (d.IsNight)
        {
            var beam = new Color(1f, 0.95f, 0.75f, 0.14f);
            var y = OverlayY + 0.005f;
            var n0 = at + r * new Vector3(-0.95f, y, 1.95f);
            var n1 = at + r * new Vector3(0.95f, y, 1.95f);
            var f0 = at + r * new Vector3(-2.4f, y, 9f);
            var f1 = at + r * new Vector3(2.4f, y, 9f);
            d.Clear.Quad(n0, f0, f1, n1, Vector3.up, beam);
        }

        var h = 1.4f;
        var ext = r * new Vector3(0.9f, 0f, 1.9f);
        var ex = MathF.Abs(ext.x) + 0.2f;
        var ez = MathF.Abs(ext.z) + 0.2f;
        Shadow(d.Clear, x - ex, z - ez, x + ex, z + ez, h * 0.5f, d.IsNight ? 0.14f : 0.22f);
    }

    /// <summary>Scales a colour towards black at night, so buildings sit in the dark.</summary>
    public static Color Dim(LotDesign d, Color c) => d.IsNight ? Color.Lerp(c, new Color(0.08f, 0.09f, 0.16f), 0.45f) : c;
}

/// <summary>
/// Lots of the day and night city: a paved start plaza, blocks of buildings round a courtyard, parks with hedges,
/// houses, shops, a parking lot. Lot-local coordinates; the grass of a lot spans ±15.5, roads lie beyond, and every
/// design keeps its centre open (mission targets appear there).
/// </summary>
internal static class CityLots
{
    private static readonly Color[] Walls =
    {
        new(0.93f, 0.86f, 0.74f), new(0.86f, 0.56f, 0.45f), new(0.62f, 0.75f, 0.86f), new(0.95f, 0.80f, 0.46f),
        new(0.78f, 0.82f, 0.86f), new(0.70f, 0.84f, 0.70f), new(0.92f, 0.70f, 0.72f),
    };

    private static readonly Color[] Roofs = { new(0.42f, 0.44f, 0.5f), new(0.55f, 0.32f, 0.26f), new(0.34f, 0.38f, 0.46f) };

    private static readonly Color[] CarPaints =
    {
        new(0.85f, 0.2f, 0.2f), new(0.2f, 0.45f, 0.85f), new(0.95f, 0.8f, 0.25f), new(0.9f, 0.9f, 0.92f), new(0.25f, 0.65f, 0.45f),
        new(0.2f, 0.2f, 0.24f),
    };

    private static readonly Color Paving = new(0.64f, 0.62f, 0.58f);
    private static readonly Color PavingDark = new(0.53f, 0.52f, 0.5f);

    public static void Fill(LotDesign d, int index)
    {
        switch (index)
        {
            case 0:
                Plaza(d);
                break;
            case 1:
            case 8:
                Block(d, tall: false);
                break;
            case 3:
                Block(d, tall: true);
                break;
            case 2:
                Park(d, pond: true);
                break;
            case 6:
                Park(d, pond: false);
                break;
            case 4:
                Houses(d);
                break;
            case 5:
                Shops(d);
                break;
            default:
                Parking(d);
                break;
        }

        Furniture(d, index);
    }

    /// <summary>The start lot: open paving, planted corners, benches and lamps round the edge.</summary>
    private static void Plaza(LotDesign d)
    {
        var pave = Kit.Dim(d, Paving);
        var dark = Kit.Dim(d, PavingDark);
        Kit.Slab(d.Lit, -15f, -15f, 15f, 15f, 0.009f, 0.06f, pave);
        for (var i = -2; i <= 2; i++)
        {
            Kit.Slab(d.Lit, i * 6f - 0.3f, -15f, i * 6f + 0.3f, 15f, 0.0115f, 0.06f, dark);
            Kit.Slab(d.Lit, -15f, i * 6f - 0.3f, 15f, i * 6f + 0.3f, 0.0115f, 0.06f, dark);
        }

        foreach (var (x, z) in new[] { (-11f, -11f), (11f, -11f), (-11f, 11f), (11f, 11f) })
        {
            Kit.Block(d.Lit, x, z, 4f, 0.55f, 4f, Kit.Dim(d, new Color(0.72f, 0.7f, 0.66f)));
            Kit.Slab(d.Lit, x - 1.7f, z - 1.7f, x + 1.7f, z + 1.7f, 0.58f, 0.05f, Kit.Dim(d, new Color(0.38f, 0.28f, 0.2f)));
            Kit.Tree(d, x, z, 1.05f);
        }

        Kit.Bench(d.Lit, 0f, 12.8f, 180f);
        Kit.Bench(d.Lit, 0f, -12.8f, 0f);
        Kit.Bench(d.Lit, 12.8f, 0f, -90f);
        Kit.Bench(d.Lit, -12.8f, 0f, 90f);
    }

    /// <summary>Four buildings on the corners of a courtyard (two tall towers and two low ones when tall).</summary>
    private static void Block(LotDesign d, bool tall)
    {
        Kit.Slab(d.Lit, -15f, -15f, 15f, 15f, 0.0065f, 0.05f, Kit.Dim(d, PavingDark));
        var spots = new[] { (-10.3f, -10.3f), (10.3f, -10.3f), (-10.3f, 10.3f), (10.3f, 10.3f) };
        for (var k = 0; k < 4; k++)
        {
            var (x, z) = spots[k];
            var towers = tall && (k == 0 || k == 3);
            var floors = towers ? d.Range(6, 9) : d.Range(2, 5);
            var w = d.Range(7.5f, 9.5f);
            var depth = d.Range(7.5f, 9.5f);
            Building(d, x, z, w, depth, floors, d.Pick(Walls), d.Pick(Roofs));
        }

        Kit.Tree(d, 0f, 10.5f, 0.8f);
        Kit.Tree(d, 10.5f, 0f, 0.8f);
        Kit.Bench(d.Lit, -5f, 0f, 90f);
    }

    private static void Building(LotDesign d, float cx, float cz, float w, float depth, int floors, Color wall, Color roof)
    {
        const float floorHeight = 3f;
        var m = d.Lit;
        var h = floors * floorHeight + 0.6f;
        var wallColor = Kit.Dim(d, wall);
        var trim = Kit.Dim(d, Color.Lerp(wall, Color.white, 0.45f));
        Kit.Block(m, cx, cz, w + 0.4f, 0.6f, depth + 0.4f, Kit.Dim(d, Color.Lerp(wall, Color.black, 0.3f)));
        Kit.Block(m, cx, cz, w, h, depth, wallColor);
        Kit.Block(m, cx, cz, w + 0.25f, 0.35f, depth + 0.25f, Kit.Dim(d, roof), y: h);
        Kit.Block(m, cx, cz, w - 0.6f, 0.05f, depth - 0.6f, Kit.Dim(d, Color.Lerp(roof, Color.white, 0.15f)), y: h + 0.33f);
        if (d.Range(0, 2) == 0)
        {
            Kit.Block(m, cx + d.Range(-1.5f, 1.5f), cz + d.Range(-1.5f, 1.5f), 1.6f, 1f, 1.2f, Kit.Dim(d, new Color(0.75f, 0.77f, 0.8f)), y: h + 0.35f);
        }
        else
        {
            Kit.Prism(m, new Vector3(cx + 1.2f, h + 0.35f, cz + 1f), 0.8f, 1.4f, 8, Kit.Dim(d, new Color(0.55f, 0.42f, 0.3f)));
        }

        var glass = new Color(0.36f, 0.54f, 0.72f);
        var darkGlass = new Color(0.09f, 0.11f, 0.17f);
        var warm = new Color(1f, 0.86f, 0.55f);
        for (var f = 0; f < floors; f++)
        {
            var y = 1.9f + f * floorHeight;
            Kit.Slab(m, cx - w * 0.5f - 0.06f, cz - depth * 0.5f - 0.06f, cx + w * 0.5f + 0.06f, cz - depth * 0.5f, y + 1.2f, 0.12f, trim);
            var nx = Math.Max(1, (int)(w / 2.3f));
            for (var c = 0; c < nx; c++)
            {
                var x = cx - w * 0.5f + (c + 0.5f) * w / nx;
                if (f == 0 && c == nx / 2)
                {
                    Kit.Pane(m, new Vector3(x, 1.2f, cz - depth * 0.5f - 0.03f), 1.3f, 2.2f, facesMinusX: false, Kit.Dim(d, new Color(0.35f, 0.24f, 0.18f)));
                    continue;
                }

                Window(d, new Vector3(x, y, cz - depth * 0.5f - 0.03f), false, glass, darkGlass, warm);
            }

            var nz = Math.Max(1, (int)(depth / 2.3f));
            for (var c = 0; c < nz; c++)
            {
                var z = cz - depth * 0.5f + (c + 0.5f) * depth / nz;
                Window(d, new Vector3(cx - w * 0.5f - 0.03f, y, z), true, glass, darkGlass, warm);
            }
        }

        Kit.Shadow(d.Clear, cx - w * 0.5f, cz - depth * 0.5f, cx + w * 0.5f, cz + depth * 0.5f, h, d.IsNight ? 0.14f : 0.26f);
    }

    private static void Window(LotDesign d, Vector3 at, bool facesMinusX, Color glass, Color dark, Color warm)
    {
        if (!d.IsNight)
        {
            Kit.Pane(d.Lit, at, 1.1f, 1.4f, facesMinusX, glass);
            return;
        }

        if (d.Range(0, 100) < 55)
        {
            Kit.Pane(d.Glow, at, 1.1f, 1.4f, facesMinusX, warm);
        }
        else
        {
            Kit.Pane(d.Lit, at, 1.1f, 1.4f, facesMinusX, dark);
        }
    }

    /// <summary>A park: crossing paths, trees, benches, hedges the giant turns back at, and a pond or a playground.</summary>
    private static void Park(LotDesign d, bool pond)
    {
        var path = Kit.Dim(d, new Color(0.86f, 0.8f, 0.66f));
        Kit.Slab(d.Lit, -1.6f, -15f, 1.6f, 15f, 0.0065f, 0.05f, path);
        Kit.Slab(d.Lit, -15f, -1.6f, 15f, 1.6f, 0.0065f, 0.05f, path);
        Kit.Disc(d.Lit, Vector3.zero, 4.2f, 0.0077f, path, 14);
        var hedge = Kit.Dim(d, new Color(0.24f, 0.5f, 0.26f));
        foreach (var (c, s) in new[]
        {
            (new Vector3(9f, 0.55f, 15f), new Vector3(11f, 1.1f, 0.9f)), (new Vector3(-9f, 0.55f, 15f), new Vector3(11f, 1.1f, 0.9f)),
            (new Vector3(15f, 0.55f, 9f), new Vector3(0.9f, 1.1f, 11f)), (new Vector3(15f, 0.55f, -9f), new Vector3(0.9f, 1.1f, 11f)),
        })
        {
            d.Lit.VBox(c, s, hedge);
            d.Lit.VBox(c + new Vector3(0f, 0.6f, 0f), new Vector3(s.x - 0.3f, 0.12f, s.z - 0.3f), Color.Lerp(hedge, Color.white, 0.1f));
            d.Walls.Add((c, s));
        }

        if (pond)
        {
            var at = new Vector3(-8.5f, 0f, 8.5f);
            Kit.Disc(d.Lit, at, 5.2f, 0.0065f, Kit.Dim(d, new Color(0.62f, 0.6f, 0.55f)), 14);
            Kit.Disc(d.Lit, at, 4.6f, 0.0115f, Kit.Dim(d, new Color(0.25f, 0.55f, 0.78f)), 14);
            Kit.Disc(d.Lit, at + new Vector3(1.2f, 0f, -0.8f), 0.9f, 0.014f, Kit.Dim(d, new Color(0.35f, 0.65f, 0.35f)), 7);
            Kit.Tree(d, 8.5f, 8.5f, 1.1f);
        }
        else
        {
            Playground(d, new Vector3(-8.5f, 0f, 8.5f));
            Fountain(d, new Vector3(8.5f, 0f, 8.5f));
        }

        foreach (var (x, z, s) in new[] { (-8f, -6f, 1f), (-11.5f, -11f, 1.2f), (-5f, -11.5f, 0.9f), (7f, -7f, 1.1f), (11.5f, -11.5f, 0.95f), (11f, -4.5f, 0.85f) })
        {
            Kit.Tree(d, x, z, s);
        }

        Kit.Bench(d.Lit, -3.2f, 6f, 90f);
        Kit.Bench(d.Lit, 6f, -3.2f, 0f);
    }

    private static void Playground(LotDesign d, Vector3 at)
    {
        var m = d.Lit;
        Kit.Disc(m, at, 4.6f, 0.009f, Kit.Dim(d, new Color(0.9f, 0.55f, 0.35f)), 12);
        var red = Kit.Dim(d, new Color(0.9f, 0.25f, 0.2f));
        var blue = Kit.Dim(d, new Color(0.25f, 0.45f, 0.9f));
        var yellow = Kit.Dim(d, new Color(0.98f, 0.8f, 0.2f));
        m.VBox(at + new Vector3(-1.5f, 1f, 0f), new Vector3(1.4f, 0.12f, 1.4f), blue);
        foreach (var (x, z) in new[] { (-2.1f, -0.6f), (-0.9f, -0.6f), (-2.1f, 0.6f), (-0.9f, 0.6f) })
        {
            m.VBox(at + new Vector3(x, 0.55f, z), new Vector3(0.12f, 1.1f, 0.12f), red);
        }

        m.VBox(at + new Vector3(0.4f, 0.55f, 0f), new Vector3(2.9f, 0.1f, 0.9f), yellow, Quaternion.Euler(0f, 0f, -20f));
        m.VBox(at + new Vector3(1f, 1.2f, 2.6f), new Vector3(3.2f, 0.12f, 0.12f), red);
        m.VBox(at + new Vector3(-0.55f, 0.6f, 2.6f), new Vector3(0.12f, 1.2f, 0.12f), red);
        m.VBox(at + new Vector3(2.55f, 0.6f, 2.6f), new Vector3(0.12f, 1.2f, 0.12f), red);
        m.VBox(at + new Vector3(0.4f, 0.45f, 2.6f), new Vector3(0.6f, 0.08f, 0.35f), blue);
        m.VBox(at + new Vector3(1.6f, 0.45f, 2.6f), new Vector3(0.6f, 0.08f, 0.35f), yellow);
    }

    private static void Fountain(LotDesign d, Vector3 at)
    {
        var stone = Kit.Dim(d, new Color(0.78f, 0.76f, 0.72f));
        Kit.Prism(d.Lit, at, 2.6f, 0.55f, 10, stone);
        Kit.Disc(d.Lit, at, 2.25f, 0.58f, Kit.Dim(d, new Color(0.3f, 0.62f, 0.85f)), 10);
        Kit.Prism(d.Lit, at, 0.3f, 1.6f, 6, stone);
        Kit.Prism(d.Lit, at + Vector3.up * 1.6f, 0.9f, 0.2f, 8, stone, 1.1f);
        Kit.Disc(d.Lit, at, 0.95f, 1.81f, Kit.Dim(d, new Color(0.55f, 0.8f, 0.95f)), 8);
        Kit.RoundShadow(d.Clear, at.x, at.z, 2.5f, 1.2f, d.IsNight ? 0.12f : 0.2f);
    }

    /// <summary>Small houses with pitched roofs, gardens and garden walls.</summary>
    private static void Houses(LotDesign d)
    {
        var spots = new[] { (-10f, -10f), (10f, -10f), (-10f, 10f), (10f, 10f) };
        foreach (var (x, z) in spots)
        {
            var w = d.Range(6.5f, 8f);
            var depth = d.Range(6f, 7.5f);
            var wall = Kit.Dim(d, d.Pick(Walls));
            var roof = Kit.Dim(d, d.Pick(new[] { new Color(0.72f, 0.3f, 0.24f), new Color(0.35f, 0.38f, 0.48f), new Color(0.5f, 0.33f, 0.25f) }));
            const float h = 3.4f;
            Kit.Block(d.Lit, x, z, w, h, depth, wall);
            Gable(d.Lit, x, z, w + 0.6f, depth + 0.6f, h, 2.2f, roof);
            Kit.Block(d.Lit, x + w * 0.25f, z + depth * 0.2f, 0.7f, 1.4f, 0.7f, Kit.Dim(d, new Color(0.6f, 0.35f, 0.28f)), y: h + 0.8f);
            Kit.Pane(d.Lit, new Vector3(x, 1.1f, z - depth * 0.5f - 0.03f), 1.1f, 2.1f, false, Kit.Dim(d, new Color(0.42f, 0.27f, 0.18f)));
            Window(d, new Vector3(x - w * 0.3f, 1.8f, z - depth * 0.5f - 0.03f), false, new Color(0.45f, 0.62f, 0.78f), new Color(0.09f, 0.11f, 0.17f), new Color(1f, 0.86f, 0.55f));
            Window(d, new Vector3(x + w * 0.3f, 1.8f, z - depth * 0.5f - 0.03f), false, new Color(0.45f, 0.62f, 0.78f), new Color(0.09f, 0.11f, 0.17f), new Color(1f, 0.86f, 0.55f));
            Window(d, new Vector3(x - w * 0.5f - 0.03f, 1.8f, z), true, new Color(0.45f, 0.62f, 0.78f), new Color(0.09f, 0.11f, 0.17f), new Color(1f, 0.86f, 0.55f));
            Kit.Shadow(d.Clear, x - w * 0.5f, z - depth * 0.5f, x + w * 0.5f, z + depth * 0.5f, h + 1.5f, d.IsNight ? 0.14f : 0.24f);
            Kit.Tree(d, x, z + (z < 0 ? 5.4f : -5.4f), 0.75f);
        }

        var fence = Kit.Dim(d, new Color(0.95f, 0.95f, 0.92f));
        foreach (var (c, s) in new[]
        {
            (new Vector3(-15f, 0.45f, -9f), new Vector3(0.25f, 0.9f, 12f)), (new Vector3(-9f, 0.45f, -15f), new Vector3(12f, 0.9f, 0.25f)),
            (new Vector3(15f, 0.45f, 9f), new Vector3(0.25f, 0.9f, 12f)),
        })
        {
            d.Lit.VBox(c, s, fence);
            d.Walls.Add((c, s));
        }
    }

    /// <summary>A gable roof on a box footprint: two slopes along x, triangular ends.</summary>
    private static void Gable(MeshBuilder m, float cx, float cz, float w, float depth, float baseY, float height, Color c)
    {
        var hw = w * 0.5f;
        var hd = depth * 0.5f;
        var a = new Vector3(cx - hw, baseY, cz - hd);
        var b = new Vector3(cx + hw, baseY, cz - hd);
        var e = new Vector3(cx - hw, baseY, cz + hd);
        var f = new Vector3(cx + hw, baseY, cz + hd);
        var r0 = new Vector3(cx - hw, baseY + height, cz);
        var r1 = new Vector3(cx + hw, baseY + height, cz);
        m.Quad(a, r0, r1, b, new Vector3(0f, hd, -height).normalized, c);
        m.Quad(e, f, r1, r0, new Vector3(0f, hd, height).normalized, c);
        var gable = Color.Lerp(c, Color.white, 0.2f);
        m.Quad(a, e, r0, r0, Vector3.left, gable);
        m.Quad(b, r1, f, f, Vector3.right, gable);
    }

    /// <summary>A row of shops along the lot's −z side with striped awnings; neon signs at night.</summary>
    private static void Shops(LotDesign d)
    {
        Kit.Slab(d.Lit, -15f, -15f, 15f, -4f, 0.009f, 0.06f, Kit.Dim(d, Paving));
        var stripes = new[] { new Color(0.9f, 0.25f, 0.25f), new Color(0.2f, 0.55f, 0.85f), new Color(0.25f, 0.7f, 0.4f) };
        for (var k = 0; k < 3; k++)
        {
            var x = -10f + k * 10f;
            var w = 8.6f;
            const float depth = 7f;
            var z = 9.5f;
            var wall = Kit.Dim(d, d.Pick(Walls));
            Kit.Block(d.Lit, x, z, w, 4.4f, depth, wall);
            Kit.Block(d.Lit, x, z, w + 0.3f, 0.4f, depth + 0.3f, Kit.Dim(d, Roofs[k % Roofs.Length]), y: 4.4f);
            var front = z - depth * 0.5f;
            Kit.Pane(d.IsNight ? d.Glow : d.Lit, new Vector3(x, 1.5f, front - 0.03f), w - 2f, 2f, false,
                d.IsNight ? new Color(1f, 0.9f, 0.7f) : new Color(0.5f, 0.68f, 0.82f));
            var stripe = Kit.Dim(d, stripes[k]);
            for (var s = 0; s < 6; s++)
            {
                var sx = x - w * 0.5f + (s + 0.5f) * w / 6f;
                var c = s % 2 == 0 ? stripe : Kit.Dim(d, Color.white);
                d.Lit.VBox(new Vector3(sx, 3.05f, front - 0.8f), new Vector3(w / 6f, 0.1f, 1.7f), c, Quaternion.Euler(-18f, 0f, 0f));
            }

            var board = d.IsNight ? d.Neon : d.Lit;
            board.VBox(new Vector3(x, 3.9f, front - 0.08f), new Vector3(w - 3f, 0.7f, 0.12f), d.IsNight ? stripes[k] : Color.Lerp(stripes[k], Color.white, 0.3f));
            Kit.Shadow(d.Clear, x - w * 0.5f, z - depth * 0.5f, x + w * 0.5f, z + depth * 0.5f, 4.6f, d.IsNight ? 0.14f : 0.24f);
        }

        if (d.IsNight)
        {
            d.Signs.Add((new Vector3(-13f, 6.8f, -1f), new Color(0.95f, 0.3f, 0.7f)));
        }

        Kit.ParkedCar(d, -7f, -10f, 90f, d.Pick(CarPaints));
        Kit.ParkedCar(d, 8f, -10.5f, 90f, d.Pick(CarPaints));
        Kit.Bin(d.Lit, 0f, -5f);
    }

    /// <summary>A parking lot: marked bays, parked cars and concrete barriers (walls the giant turns back at).</summary>
    private static void Parking(LotDesign d)
    {
        var asphalt = Kit.Dim(d, new Color(0.36f, 0.37f, 0.4f));
        Kit.Slab(d.Lit, -15f, -15f, 15f, 15f, 0.0065f, 0.05f, asphalt);
        var line = Kit.Dim(d, new Color(0.92f, 0.92f, 0.88f));
        for (var k = 0; k < 7; k++)
        {
            var x = -12f + k * 4f;
            Kit.Slab(d.Lit, x - 0.07f, 7f, x + 0.07f, 13.5f, 0.0103f, 0.02f, line);
            Kit.Slab(d.Lit, x - 0.07f, -13.5f, x + 0.07f, -7f, 0.0103f, 0.02f, line);
        }

        for (var k = 0; k < 6; k++)
        {
            var x = -10f + k * 4f;
            if (d.Range(0, 100) < 70)
            {
                Kit.ParkedCar(d, x, 10.3f, 180f + d.Range(-4f, 4f), d.Pick(CarPaints));
            }

            if (d.Range(0, 100) < 60)
            {
                Kit.ParkedCar(d, x, -10.3f, d.Range(-4f, 4f), d.Pick(CarPaints));
            }
        }

        var concrete = Kit.Dim(d, new Color(0.8f, 0.78f, 0.74f));
        foreach (var (c, s) in new[] { (new Vector3(-15f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 9f)), (new Vector3(15f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 9f)) })
        {
            d.Lit.VBox(c, s, concrete);
            d.Lit.VBox(c + new Vector3(0f, 0.2f, 0f), new Vector3(s.x + 0.02f, 0.18f, s.z + 0.02f), Kit.Dim(d, new Color(0.95f, 0.75f, 0.2f)));
            d.Walls.Add((c, s));
        }

        Kit.TrafficCone(d.Lit, -13f, 4f);
        Kit.TrafficCone(d.Lit, -12f, 4.5f);
        Kit.TrafficCone(d.Lit, 12.5f, -4f);
    }

    /// <summary>Street furniture along the lot's visible edges: a lamp, a traffic light at the crossing, a hydrant.</summary>
    private static void Furniture(LotDesign d, int index)
    {
        Kit.TrafficLight(d, -14.8f, -14.8f, 45f);
        // Swinging lanterns cost a little every frame: the plaza and the shops have them, other lamps hang still.
        var swings = index is 0 or 5;
        if (index % 2 == 0)
        {
            Kit.StreetLamp(d, -14.6f, 5f, 180f, swings);
        }
        else
        {
            Kit.StreetLamp(d, 5f, -14.6f, 90f, swings);
        }

        if (d.IsNight && index is 0 or 7)
        {
            Kit.StreetLamp(d, 14.6f, -5f, 0f, swings);
        }

        if (index != 7)
        {
            Kit.Hydrant(d.Lit, -14.7f, -6f + index);
        }

        if (index is 1 or 3 or 8)
        {
            Kit.Bin(d.Lit, -3f - index * 0.5f, -14.6f);
            BusStop(d, -14.3f, -9f + index * 0.3f);
        }
    }

    private static void BusStop(LotDesign d, float x, float z)
    {
        var frame = Kit.Dim(d, new Color(0.3f, 0.34f, 0.4f));
        var m = d.Lit;
        m.VBox(new Vector3(x, 2.5f, z), new Vector3(1.6f, 0.12f, 3.6f), frame);
        m.VBox(new Vector3(x + 0.7f, 1.25f, z), new Vector3(0.1f, 2.5f, 3.4f), Kit.Dim(d, new Color(0.55f, 0.72f, 0.82f)));
        m.VBox(new Vector3(x + 0.75f, 1.25f, z - 1.75f), new Vector3(0.12f, 2.5f, 0.12f), frame);
        m.VBox(new Vector3(x + 0.75f, 1.25f, z + 1.75f), new Vector3(0.12f, 2.5f, 0.12f), frame);
        m.VBox(new Vector3(x + 0.35f, 0.5f, z), new Vector3(0.5f, 0.1f, 2.6f), Kit.Dim(d, new Color(0.62f, 0.42f, 0.26f)));
        (d.IsNight ? d.Glow : m).VBox(new Vector3(x + 0.45f, 1.6f, z + 1.2f), new Vector3(0.06f, 1.2f, 0.8f), new Color(0.95f, 0.85f, 0.4f));
    }
}

/// <summary>
/// Lots of the beach: open sand with towels and umbrellas round the start, lagoons with surf and a sea wall, palm
/// groves, beach huts, a volleyball court, a pier and a snack bar.
/// </summary>
internal static class BeachLots
{
    private static readonly Color Water = new(0.14f, 0.62f, 0.80f);
    private static readonly Color Shallow = new(0.42f, 0.82f, 0.86f);
    private static readonly Color Foam = new(0.96f, 0.98f, 1f);
    private static readonly Color WetSand = new(0.84f, 0.74f, 0.52f);
    private static readonly Color Wood = new(0.62f, 0.42f, 0.25f);
    private static readonly Color Straw = new(0.9f, 0.76f, 0.42f);
    private static readonly Color Rock = new(0.55f, 0.53f, 0.5f);

    private static readonly Color[] Bright =
    {
        new(0.95f, 0.25f, 0.25f), new(0.2f, 0.55f, 0.95f), new(0.98f, 0.8f, 0.2f), new(0.2f, 0.75f, 0.55f), new(0.95f, 0.5f, 0.75f),
    };

    public static void Fill(LotDesign d, int index)
    {
        switch (index)
        {
            case 0:
                Sands(d);
                break;
            case 1:
                Lagoon(d, new Vector3(-7f, 0f, 7f), 7.2f, pier: false);
                break;
            case 5:
                Lagoon(d, new Vector3(7.5f, 0f, -7.5f), 6.6f, pier: true);
                break;
            case 2:
            case 6:
                Huts(d, index == 6);
                break;
            case 3:
            case 7:
                Grove(d, index == 7);
                break;
            case 4:
                Volleyball(d);
                break;
            default:
                SnackBar(d);
                break;
        }

        // Palms line the roads of every lot.
        Palm(d, -14f, -9f + index % 3 * 2f, 1f);
        Palm(d, 9f - index % 2 * 3f, -14.2f, 0.9f);
    }

    /// <summary>The start lot: open sand, towels and umbrellas round the edge, a lifeguard tower.</summary>
    private static void Sands(LotDesign d)
    {
        Umbrella(d, -10f, -6f, Bright[0]);
        Umbrella(d, 6f, -11f, Bright[1]);
        Umbrella(d, -11f, 9f, Bright[2]);
        Towel(d, -8.2f, -7.5f, 20f, Bright[3]);
        Towel(d, 7.8f, -9.4f, -15f, Bright[4]);
        Towel(d, -9.2f, 10.8f, 5f, Bright[1]);
        LifeguardTower(d, 10.5f, 10.5f);
        Surfboard(d, 12f, 4f, 10f, Bright[4]);
        Surfboard(d, 12.6f, 5.2f, -8f, Bright[2]);
    }

    private static void Lagoon(LotDesign d, Vector3 at, float radius, bool pier)
    {
        Kit.Disc(d.Lit, at, radius + 1.6f, 0.004f, WetSand, 16);
        Kit.Disc(d.Lit, at, radius + 0.5f, 0.0065f, Foam, 16);
        Kit.Disc(d.Lit, at, radius, 0.009f, Shallow, 16);
        Kit.Disc(d.Lit, at, radius * 0.72f, 0.0115f, Water, 16);
        Kit.Disc(d.Lit, at + new Vector3(radius * 0.2f, 0f, -radius * 0.15f), radius * 0.4f, 0.0127f, Color.Lerp(Water, new Color(0.05f, 0.3f, 0.55f), 0.4f), 12);
        // A sea wall on the far side: the giant wades no further.
        var wallAt = at + new Vector3(0f, 0.55f, radius + 1.9f);
        if (Math.Abs(wallAt.z) < 15.5f)
        {
            var size = new Vector3(radius * 1.6f, 1.1f, 1f);
            d.Lit.VBox(wallAt, size, Rock);
            d.Lit.VBox(wallAt + new Vector3(0f, 0.6f, 0f), new Vector3(size.x + 0.2f, 0.15f, 1.2f), Color.Lerp(Rock, Color.white, 0.25f));
            d.Walls.Add((wallAt, size));
        }
        else
        {
            var side = at + new Vector3(at.x < 0 ? -(radius + 1.9f) : radius + 1.9f, 0.55f, 0f);
            var size = new Vector3(1f, 1.1f, radius * 1.6f);
            d.Lit.VBox(side, size, Rock);
            d.Walls.Add((side, size));
        }

        for (var k = 0; k < 5; k++)
        {
            var a = k * 1.3f + 0.4f;
            var p = at + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (radius + 1.2f);
            d.Lit.VBox(p + new Vector3(0f, 0.25f, 0f), new Vector3(d.Range(0.6f, 1.2f), d.Range(0.4f, 0.8f), d.Range(0.6f, 1.1f)), Rock,
                Quaternion.Euler(d.Range(-10f, 10f), d.Range(0f, 90f), d.Range(-10f, 10f)));
        }

        if (pier)
        {
            var plank = new Color(0.7f, 0.5f, 0.32f);
            for (var k = 0; k < 8; k++)
            {
                var z = at.z + radius * 0.9f - k * 1.1f;
                d.Lit.VBox(new Vector3(at.x - radius * 0.25f, 0.45f, z), new Vector3(2f, 0.12f, 0.95f), plank);
            }

            Kit.Block(d.Lit, at.x - radius * 0.25f - 1f, at.z + radius * 0.9f - 7.7f, 0.2f, 0.6f, 0.2f, Wood);
            Boat(d, at + new Vector3(radius * 0.25f, 0f, -radius * 0.2f));
        }

        Palm(d, at.x + radius * 0.9f, at.z + radius * 0.8f, 1.1f);
        Palm(d, at.x - radius * 0.6f, at.z - radius * 1.05f, 0.95f);
    }

    private static void Boat(LotDesign d, Vector3 at)
    {
        var hull = new Color(0.95f, 0.95f, 0.92f);
        d.Lit.VBox(at + new Vector3(0f, 0.35f, 0f), new Vector3(1.4f, 0.5f, 3.4f), hull);
        d.Lit.VBox(at + new Vector3(0f, 0.62f, 0f), new Vector3(1.5f, 0.1f, 3.5f), new Color(0.2f, 0.45f, 0.8f));
        d.Lit.VBox(at + new Vector3(0f, 0.75f, 0.6f), new Vector3(0.9f, 0.35f, 0.9f), new Color(0.85f, 0.3f, 0.25f));
    }

    private static void Huts(LotDesign d, bool withUmbrellas)
    {
        var spots = withUmbrellas ? new[] { (-10f, 10f), (10f, -10f) } : new[] { (-10f, -10f), (10f, -10f), (-10f, 10f) };
        foreach (var (x, z) in spots)
        {
            Hut(d, x, z, d.Range(0f, 2f) > 1f ? 8f : -6f);
        }

        var fire = new Vector3(8f, 0f, 8f);
        for (var k = 0; k < 6; k++)
        {
            var a = k * MathF.PI / 3f;
            d.Lit.VBox(fire + new Vector3(MathF.Cos(a) * 0.9f, 0.15f, MathF.Sin(a) * 0.9f), new Vector3(0.45f, 0.3f, 0.45f), Rock);
        }

        d.Lit.VBox(fire + new Vector3(0f, 0.2f, 0f), new Vector3(1.1f, 0.14f, 0.18f), Wood, Quaternion.Euler(0f, 30f, 0f));
        d.Lit.VBox(fire + new Vector3(0f, 0.22f, 0f), new Vector3(1.1f, 0.14f, 0.18f), Wood, Quaternion.Euler(0f, -40f, 0f));
        Kit.Disc(d.Lit, fire, 0.5f, 0.3f, new Color(1f, 0.55f, 0.15f), 6);
        var fence = new Color(0.7f, 0.52f, 0.34f);
        var c = new Vector3(0f, 0.5f, 14.8f);
        var s = new Vector3(20f, 1f, 0.25f);
        for (var k = 0; k < 11; k++)
        {
            d.Lit.VBox(new Vector3(-10f + k * 2f, 0.55f, 14.8f), new Vector3(0.18f, 1.1f, 0.18f), fence);
        }

        d.Lit.VBox(c + new Vector3(0f, 0.25f, 0f), new Vector3(s.x, 0.12f, 0.1f), fence);
        d.Lit.VBox(c - new Vector3(0f, 0.15f, 0f), new Vector3(s.x, 0.12f, 0.1f), fence);
        d.Walls.Add((c, s));
        if (withUmbrellas)
        {
            Umbrella(d, -9f, -9f, Bright[1]);
            Umbrella(d, 9.5f, 9.5f, Bright[4]);
            Towel(d, -7f, -10.5f, 10f, Bright[2]);
        }

        Palm(d, 12.5f, 1.5f, 1f);
    }

    /// <summary>A hut on short stilts: plank walls, a dark doorway, a straw pyramid roof.</summary>
    private static void Hut(LotDesign d, float x, float z, float yaw)
    {
        var r = Quaternion.Euler(0f, yaw, 0f);
        var at = new Vector3(x, 0f, z);
        var m = d.Lit;
        for (var k = 0; k < 4; k++)
        {
            var sx = k % 2 == 0 ? -2f : 2f;
            var sz = k < 2 ? -2f : 2f;
            m.VBox(at + r * new Vector3(sx, 0.35f, sz), new Vector3(0.25f, 0.7f, 0.25f), Wood, r);
        }

        m.VBox(at + r * new Vector3(0f, 0.75f, 0f), new Vector3(4.6f, 0.15f, 4.6f), Wood, r);
        m.VBox(at + r * new Vector3(0f, 2f, 0f), new Vector3(4f, 2.4f, 4f), new Color(0.78f, 0.6f, 0.4f), r);
        m.VBox(at + r * new Vector3(0f, 1.7f, -2.02f), new Vector3(1.1f, 1.8f, 0.05f), new Color(0.3f, 0.2f, 0.14f), r);
        m.VBox(at + r * new Vector3(-1.2f, 2.3f, -2.02f), new Vector3(0.8f, 0.7f, 0.05f), new Color(0.35f, 0.55f, 0.6f), r);
        Kit.Cone(m, at + Vector3.up * 3.1f, 3.6f, 2.2f, 4, (45f + yaw) * MathF.PI / 180f, Straw, Color.Lerp(Straw, Color.white, 0.15f));
        m.VBox(at + r * new Vector3(0f, 0.4f, -2.9f), new Vector3(1.6f, 0.12f, 1.2f), Wood, r);
        Kit.Shadow(d.Clear, x - 2.4f, z - 2.4f, x + 2.4f, z + 2.4f, 4.5f, 0.22f);
    }

    private static void Grove(LotDesign d, bool loungers)
    {
        foreach (var (x, z, s) in new[] { (-9f, -8f, 1.1f), (-11.5f, 4f, 0.95f), (-6f, 11f, 1.2f), (8f, 9f, 1f), (11f, -6f, 1.15f), (6f, -11f, 0.9f), (-11f, 12f, 0.85f) })
        {
            Palm(d, x, z, s);
        }

        foreach (var (x, z) in new[] { (-6f, -12f), (12f, 12f), (-13f, -2f) })
        {
            d.Lit.VBox(new Vector3(x, 0.35f, z), new Vector3(d.Range(1f, 1.8f), d.Range(0.6f, 1f), d.Range(0.9f, 1.5f)), Rock,
                Quaternion.Euler(0f, d.Range(0f, 90f), d.Range(-8f, 8f)));
        }

        if (loungers)
        {
            Lounger(d, 7f, 3f, 10f, Bright[0]);
            Lounger(d, 9f, 3.4f, 10f, Bright[1]);
            Umbrella(d, 8f, 6f, Bright[2]);
        }
        else
        {
            d.Lit.VBox(new Vector3(9f, 0.35f, 2f), new Vector3(1f, 0.5f, 4.5f), new Color(0.85f, 0.45f, 0.2f), Quaternion.Euler(0f, 20f, 0f));
            d.Lit.VBox(new Vector3(9f, 0.62f, 2f), new Vector3(0.7f, 0.06f, 4f), new Color(0.55f, 0.3f, 0.15f), Quaternion.Euler(0f, 20f, 0f));
        }
    }

    private static void Volleyball(LotDesign d)
    {
        var line = Color.white;
        var x0 = -12f;
        var x1 = 12f;
        var z0 = 5.5f;
        var z1 = 14f;
        Kit.Slab(d.Lit, x0, z0, x1, z0 + 0.2f, 0.0065f, 0.03f, line);
        Kit.Slab(d.Lit, x0, z1 - 0.2f, x1, z1, 0.0065f, 0.03f, line);
        Kit.Slab(d.Lit, x0, z0, x0 + 0.2f, z1, 0.0065f, 0.03f, line);
        Kit.Slab(d.Lit, x1 - 0.2f, z0, x1, z1, 0.0065f, 0.03f, line);
        var post = new Color(0.3f, 0.3f, 0.34f);
        Kit.Prism(d.Lit, new Vector3(0f, 0f, z0 - 0.5f), 0.09f, 2.5f, 6, post);
        Kit.Prism(d.Lit, new Vector3(0f, 0f, z1 + 0.5f), 0.09f, 2.5f, 6, post);
        d.Lit.VBox(new Vector3(0f, 2.05f, (z0 + z1) * 0.5f), new Vector3(0.04f, 0.8f, z1 - z0 + 1f), new Color(0.95f, 0.95f, 0.95f));
        d.Lit.VBox(new Vector3(0f, 2.45f, (z0 + z1) * 0.5f), new Vector3(0.08f, 0.08f, z1 - z0 + 1f), new Color(0.15f, 0.2f, 0.6f));
        Kit.Prism(d.Lit, new Vector3(-4f, 0f, 9f), 0.3f, 0.55f, 8, new Color(1f, 0.9f, 0.3f), 0.3f);
        Umbrella(d, 10f, -9f, Bright[3]);
        Towel(d, 8.5f, -11f, 0f, Bright[0]);
        var bleacher = new Color(0.3f, 0.55f, 0.85f);
        for (var k = 0; k < 3; k++)
        {
            d.Lit.VBox(new Vector3(-13.5f + k * 0.6f, 0.25f + k * 0.45f, -8f), new Vector3(0.6f, 0.5f + k * 0.9f, 7f), k % 2 == 0 ? bleacher : Color.white);
        }
    }

    private static void SnackBar(LotDesign d)
    {
        var m = d.Lit;
        var plank = new Color(0.72f, 0.54f, 0.34f);
        Kit.Slab(m, -15f, 6f, 15f, 14f, 0.25f, 0.25f, plank);
        for (var k = 0; k < 15; k++)
        {
            Kit.Slab(m, -15f + k * 2f + 1.9f, 6f, -15f + k * 2f + 2f, 14f, 0.26f, 0.02f, Color.Lerp(plank, Color.black, 0.3f));
        }

        Kit.Block(m, -8f, 10f, 6f, 3f, 4f, new Color(0.95f, 0.92f, 0.85f), y: 0.25f);
        m.VBox(new Vector3(-8f, 2.2f, 7.9f), new Vector3(5f, 1.1f, 0.05f), new Color(0.3f, 0.2f, 0.15f));
        m.VBox(new Vector3(-8f, 1.45f, 7.7f), new Vector3(6.2f, 0.15f, 0.6f), Wood);
        for (var s = 0; s < 6; s++)
        {
            m.VBox(new Vector3(-10.5f + s, 3.3f, 7.3f), new Vector3(1f, 0.1f, 1.6f), s % 2 == 0 ? new Color(0.95f, 0.3f, 0.3f) : Color.white,
                Quaternion.Euler(-15f, 0f, 0f));
        }

        m.VBox(new Vector3(-8f, 3.9f, 7.95f), new Vector3(3.5f, 0.7f, 0.1f), new Color(0.2f, 0.6f, 0.9f));
        Kit.Shadow(d.Clear, -11f, 8f, -5f, 12f, 3.5f, 0.22f);
        foreach (var (x, c) in new[] { (2f, Bright[0]), (6f, Bright[2]), (10f, Bright[3]) })
        {
            Kit.Prism(m, new Vector3(x, 0.25f, 10.5f), 0.6f, 0.75f, 8, Color.white, 0.6f);
            Umbrella(d, x, 10.5f, c, 0.25f);
        }

        Palm(d, -12f, -8f, 1.1f);
        Palm(d, 8f, -9f, 0.95f);
        Lounger(d, -6f, -10f, 0f, Bright[4]);
    }

    private static void LifeguardTower(LotDesign d, float x, float z)
    {
        var m = d.Lit;
        var white = new Color(0.96f, 0.96f, 0.94f);
        foreach (var (sx, sz) in new[] { (-1.2f, -1.2f), (1.2f, -1.2f), (-1.2f, 1.2f), (1.2f, 1.2f) })
        {
            m.VBox(new Vector3(x + sx, 1.5f, z + sz), new Vector3(0.2f, 3f, 0.2f), white);
        }

        m.VBox(new Vector3(x, 3.1f, z), new Vector3(3f, 0.2f, 3f), white);
        m.VBox(new Vector3(x, 4f, z), new Vector3(2.6f, 1.6f, 2.6f), new Color(0.95f, 0.3f, 0.25f));
        m.VBox(new Vector3(x, 4.3f, z - 1.31f), new Vector3(1.8f, 0.7f, 0.04f), new Color(0.35f, 0.55f, 0.7f));
        m.VBox(new Vector3(x, 4.95f, z), new Vector3(3.2f, 0.25f, 3.2f), white);
        m.VBox(new Vector3(x, 1.5f, z - 2.2f), new Vector3(0.9f, 0.1f, 3.6f), white, Quaternion.Euler(-55f, 0f, 0f));
        Kit.Shadow(d.Clear, x - 1.5f, z - 1.5f, x + 1.5f, z + 1.5f, 5f, 0.2f);
    }

    /// <summary>A palm: a curving trunk of tilted segments and a crown of drooping leaves.</summary>
    public static void Palm(LotDesign d, float x, float z, float scale)
    {
        var m = d.Lit;
        var trunk = new Color(0.58f, 0.44f, 0.3f);
        var ring = new Color(0.5f, 0.37f, 0.25f);
        var lean = d.Range(-14f, 14f);
        var dir = Quaternion.Euler(0f, d.Range(0f, 360f), 0f);
        var p = new Vector3(x, 0f, z);
        for (var k = 0; k < 6; k++)
        {
            var tilt = dir * Quaternion.Euler(lean * k / 5f, 0f, 0f);
            var seg = tilt * new Vector3(0f, 0.9f * scale, 0f);
            m.VBox(p + seg * 0.5f, new Vector3(0.42f, 0.95f, 0.42f) * scale, k % 2 == 0 ? trunk : ring, tilt);
            p += seg;
        }

        var leaf = new Color(0.24f, 0.62f, 0.3f);
        var leafDark = new Color(0.18f, 0.5f, 0.26f);
        for (var k = 0; k < 7; k++)
        {
            var yaw = k * 360f / 7f + d.Range(-10f, 10f);
            var r = Quaternion.Euler(0f, yaw, 0f) * Quaternion.Euler(18f + k % 2 * 10f, 0f, 0f);
            m.VBox(p + r * new Vector3(0f, 0f, 1.3f * scale), new Vector3(0.8f, 0.1f, 2.8f) * scale, k % 2 == 0 ? leaf : leafDark, r);
        }

        for (var k = 0; k < 3; k++)
        {
            var a = k * 2.1f;
            m.VBox(p + new Vector3(MathF.Cos(a) * 0.25f, -0.3f, MathF.Sin(a) * 0.25f) * scale, Vector3.one * (0.28f * scale), new Color(0.45f, 0.3f, 0.15f));
        }

        Kit.RoundShadow(d.Clear, x, z, 2.2f * scale, 5f * scale, 0.2f);
    }

    private static void Umbrella(LotDesign d, float x, float z, Color c, float baseY = 0f)
    {
        Kit.Prism(d.Lit, new Vector3(x, baseY, z), 0.06f, 2.4f, 5, Color.white);
        Kit.Cone(d.Lit, new Vector3(x, baseY + 2.2f, z), 1.9f, 0.7f, 8, 0f, c, Color.white);
        Kit.RoundShadow(d.Clear, x, z, 1.9f, 2.4f, 0.2f);
    }

    private static void Towel(LotDesign d, float x, float z, float yaw, Color c)
    {
        var r = Quaternion.Euler(0f, yaw, 0f);
        d.Lit.VBox(new Vector3(x, 0.05f, z), new Vector3(1.1f, 0.04f, 2.1f), c, r);
        d.Lit.VBox(new Vector3(x, 0.06f, z) + r * new Vector3(0f, 0f, 0.6f), new Vector3(1.12f, 0.04f, 0.25f), Color.white, r);
    }

    private static void Lounger(LotDesign d, float x, float z, float yaw, Color c)
    {
        var r = Quaternion.Euler(0f, yaw, 0f);
        var at = new Vector3(x, 0f, z);
        d.Lit.VBox(at + r * new Vector3(0f, 0.35f, -0.3f), new Vector3(0.8f, 0.1f, 1.6f), c, r);
        d.Lit.VBox(at + r * new Vector3(0f, 0.65f, 0.8f), new Vector3(0.8f, 0.1f, 0.9f), c, r * Quaternion.Euler(-40f, 0f, 0f));
        d.Lit.VBox(at + r * new Vector3(0f, 0.17f, 0f), new Vector3(0.7f, 0.34f, 0.1f), Color.white, r);
    }

    private static void Surfboard(LotDesign d, float x, float z, float tilt, Color c)
    {
        var r = Quaternion.Euler(0f, 0f, tilt);
        d.Lit.VBox(new Vector3(x, 1.1f, z), new Vector3(0.55f, 2.2f, 0.1f), c, r);
        d.Lit.VBox(new Vector3(x, 1.1f, z - 0.06f), new Vector3(0.1f, 2.1f, 0.02f), Color.white, r);
    }
}
