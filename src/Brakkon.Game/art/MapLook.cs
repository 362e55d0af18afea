using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>Which of the three level variants a map is.</summary>
public enum MapKind
{
    Day,
    Beach,
    Night,
}

/// <summary>How a map looks: ground colours, light, ambient, sky and haze (data/maps.json).</summary>
public sealed record MapLook
{
    public MapKind Kind { get; init; }
    public Color Grass { get; init; }
    public Color GrassDark { get; init; }
    public Color Road { get; init; }
    public Color Kerb { get; init; }
    public Color Marks { get; init; }
    public Color Sun { get; init; }
    public float SunIntensity { get; init; }
    public Color Ambient { get; init; }
    public Color Sky { get; init; }

    /// <summary>Linear haze from <see cref="FogStart"/> to <see cref="FogEnd"/> world units from the camera; off when 0.</summary>
    public float FogEnd { get; init; }

    public float FogStart { get; init; }

    public static MapLook DayLook => For(MapKind.Day);

    public static MapLook BeachLook => For(MapKind.Beach);

    public static MapLook NightLook => For(MapKind.Night);

    private static LookTable? s_table;
    private static MapLook[] s_looks = [];

    /// <summary>The look of <paramref name="kind"/>, read again only when the look data is.</summary>
    public static MapLook For(MapKind kind)
    {
        var table = LookData.Maps;
        if (!ReferenceEquals(table, s_table))
        {
            s_looks = [Read(table, MapKind.Day), Read(table, MapKind.Beach), Read(table, MapKind.Night)];
            s_table = table;
        }

        return s_looks[(int)kind];
    }

    public static MapLook Read(LookTable t, MapKind kind)
    {
        var k = kind.ToString().ToLowerInvariant() + ".";
        return new MapLook
        {
            Kind = kind,
            Grass = t.Color(k + "grass"),
            GrassDark = t.Color(k + "grassDark"),
            Road = t.Color(k + "road"),
            Kerb = t.Color(k + "kerb"),
            Marks = t.Color(k + "marks"),
            Sun = t.Color(k + "sun"),
            SunIntensity = t.Number(k + "sunIntensity"),
            Ambient = t.Color(k + "ambient"),
            Sky = t.Color(k + "sky"),
            FogStart = t.Number(k + "fogStart"),
            FogEnd = t.Number(k + "fogEnd"),
        };
    }
}
