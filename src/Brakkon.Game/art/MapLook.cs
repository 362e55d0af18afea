using Brakkon.Engine;

namespace Brakkon.Game.Art;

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
