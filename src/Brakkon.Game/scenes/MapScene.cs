using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The maps (2 beach, 3 night, 4 day), loaded over the main scene: a ground plane that follows the player with a
/// scrolling road-and-grass texture, and a ring of police cars around the start.
/// </summary>
public static partial class MapScene
{
    public const string Day = "Day";
    public const string Beach = "Beach";
    public const string Night = "Night";

    /// <summary>The ground plane is 400 units across; its texture repeats every tile of the road grid.</summary>
    private const float GroundSize = 400f;

    public static void BuildDay(Scene scene) => Build(scene, MapLook.DayLook);

    public static void BuildBeach(Scene scene) => Build(scene, MapLook.BeachLook);

    public static void BuildNight(Scene scene) => Build(scene, MapLook.NightLook);

    private static void Build(Scene scene, MapLook look)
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

        var controller = VtrGameController.instance;
        if (controller)
        {
            controller!.groundObject = ground.transform;
            // Texture units per world unit: the pattern then stays put while the plane follows the player.
            controller.groundTextureSpeed = GroundTextureSpeed(tiles);
        }

        PopulateHazards(scene, look);
        PlaceCopRing(12, 30f);
    }

    /// <summary>Obstacles, smashable buildings and breakables of a map.</summary>
    static partial void PopulateHazards(Scene scene, MapLook look);

    /// <summary>The scroll factor for a plane of <paramref name="tiles"/> texture tiles across.</summary>
    public static float GroundTextureSpeed(float tiles) => tiles / GroundSize * PlaneUvSign;

    /// <summary>Our plane's texture coordinates run along +x and +z; the offset follows the player along them.</summary>
    public const float PlaneUvSign = 1f;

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

/// <summary>How a map looks: ground colours, light and ambient.</summary>
public sealed record MapLook
{
    public Color Grass { get; init; }
    public Color GrassDark { get; init; }
    public Color Road { get; init; }
    public Color Kerb { get; init; }
    public Color Marks { get; init; }
    public Color Sun { get; init; } = new(1f, 0.97f, 0.9f);
    public float SunIntensity { get; init; } = 1.05f;
    public Color Ambient { get; init; } = new(0.46f, 0.50f, 0.58f);
    public Color Sky { get; init; } = Palette.Sky;

    public static readonly MapLook DayLook = new()
    {
        Grass = Palette.Grass, GrassDark = Palette.GrassDark, Road = Palette.Asphalt, Kerb = Palette.Kerb, Marks = Palette.LaneMark,
    };

    public static readonly MapLook BeachLook = new()
    {
        Grass = new Color(0.93f, 0.84f, 0.60f), GrassDark = new Color(0.88f, 0.78f, 0.54f), Road = new Color(0.42f, 0.40f, 0.40f),
        Kerb = new Color(0.98f, 0.96f, 0.90f), Marks = Color.white, Sun = new Color(1f, 0.95f, 0.82f), SunIntensity = 1.1f,
        Ambient = new Color(0.52f, 0.55f, 0.60f), Sky = new Color(0.50f, 0.82f, 0.96f),
    };

    public static readonly MapLook NightLook = new()
    {
        Grass = new Color(0.16f, 0.26f, 0.22f), GrassDark = new Color(0.13f, 0.22f, 0.19f), Road = new Color(0.17f, 0.18f, 0.22f),
        Kerb = new Color(0.45f, 0.46f, 0.50f), Marks = new Color(0.95f, 0.82f, 0.40f), Sun = new Color(0.55f, 0.62f, 0.95f),
        SunIntensity = 0.55f, Ambient = new Color(0.20f, 0.22f, 0.34f), Sky = new Color(0.05f, 0.07f, 0.15f),
    };
}

/// <summary>Applies a map's light and sky while the map is loaded and puts the menu's back when it unloads.</summary>
public sealed class MapLighting : Behaviour
{
    public MapLook look = MapLook.DayLook;

    [NonSerialized] private Color _sun;
    [NonSerialized] private float _intensity;
    [NonSerialized] private Color _ambient;
    [NonSerialized] private Color _sky;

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
    }
}
