using System.Text.Json;
using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Brakkon.Game.Art;

/// <summary>One car as the designer tunes it in data/cars.json or data/cops.json.</summary>
public sealed record CarDesign
{
    public string Name { get; init; } = "Car";
    public float Speed { get; init; } = 10f;
    public float RotateSpeed { get; init; } = 200f;
    public float Health { get; init; } = 10f;
    public int Damage { get; init; } = 1;
    public float HurtDelay { get; init; } = 2f;
    public int Price { get; init; }
    public int LockState { get; init; } = 1;
    public string Body { get; init; } = "#E8473C";
    public string Trim { get; init; } = "#F4F1EA";
    public string Style { get; init; } = "hatch";

    /// <summary>Rewarded videos to watch before the car unlocks (its video offer); 0 for a car without one.</summary>
    public int RewardedVideos { get; init; }

    /// <summary>The car unlocks by sharing the game.</summary>
    public bool PurchaseWithShare { get; init; }

    /// <summary>The promotion link whose opening unlocks the car (http or https); empty for none.</summary>
    public string PurchaseLink { get; init; } = "";

    /// <summary>Headline of the link offer, English and Arabic (reading order).</summary>
    public string HeadlineEn { get; init; } = "";

    public string HeadlineAr { get; init; } = "";
}

/// <summary>
/// Reads designer data from the shipped data folder. A missing or unreadable file, or one without a usable car,
/// logs one error and yields the built-in cars; within a file every bad value is logged and replaced by the
/// built-in car's value, and an entry without a usable name (or repeating one) is left out.
/// </summary>
public static class DesignData
{
    public const string CarsFile = "cars.json";
    public const string CopsFile = "cops.json";

    /// <summary>Top speed, in world units per second, any design may ask for.</summary>
    private const float MaxSpeed = 100f;

    public static CarDesign[] PlayerCars() => Load(CarsFile, player: true);

    public static CarDesign[] Cops() => Load(CopsFile, player: false);

    /// <summary>The player cars of a cars.json text, checked as <see cref="PlayerCars"/> checks the file.</summary>
    public static CarDesign[] ParsePlayerCars(string json) => Parse(json, CarsFile, CarsFile, player: true);

    /// <summary>The police cars of a cops.json text, checked as <see cref="Cops"/> checks the file.</summary>
    public static CarDesign[] ParseCops(string json) => Parse(json, CopsFile, CopsFile, player: false);

    private static CarDesign[] Load(string file, bool player)
    {
        var path = Path.Combine(DataFolder.GameDataFolder, file);
        string json;
        try
        {
            json = DesignReader.ReadText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"{file}: could not read {path} ({ex.Message}); using the built-in {Noun(player)}");
            return Fallback(player);
        }

        return Parse(json, file, path, player);
    }

    private static CarDesign[] Parse(string json, string file, string source, bool player)
    {
        var reader = new DesignReader(file);
        var listName = player ? "cars" : "cops";
        var builtIn = Fallback(player);
        using var document = reader.Open(json, source, $"using the built-in {Noun(player)}");
        if (document is null)
        {
            return builtIn;
        }

        if (!DesignReader.TryGet(document.RootElement, listName, out var list) || list.ValueKind != JsonValueKind.Array)
        {
            reader.BadEntry(listName, list.ValueKind == JsonValueKind.Undefined
                ? $"is missing; using the built-in {Noun(player)}"
                : $"is {DesignReader.Quote(list)}, not a list of cars; using the built-in {Noun(player)}");
            return builtIn;
        }

        var cars = new List<CarDesign>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var label = $"{listName}[{i++}]";
            if (Read(reader, entry, label, builtIn[0], player) is not { } car)
            {
                continue;
            }

            if (!names.Add(car.Name))
            {
                reader.BadEntry($"{label} \"{car.Name}\"", "name repeats an earlier car (a car's name is its saved identity); left out");
                continue;
            }

            cars.Add(car);
        }

        if (cars.Count == 0)
        {
            reader.BadEntry(listName, $"lists no usable car; using the built-in {Noun(player)}");
            return builtIn;
        }

        if (player && !cars.Exists(c => c.LockState == 1))
        {
            reader.BadEntry($"{listName}[0] \"{cars[0].Name}\"", "is unlocked: no car is, and a new player needs one to drive");
            cars[0] = cars[0] with { LockState = 1 };
        }

        return cars.ToArray();
    }

    /// <summary>One car; null (logged) when the entry is not an object or has no usable name.</summary>
    private static CarDesign? Read(DesignReader r, JsonElement entry, string label, CarDesign d, bool player)
    {
        if (r.EntryName(entry, label, "a car") is not { } name)
        {
            return null;
        }

        var at = $"{label} \"{name}\"";
        return new CarDesign
        {
            Name = name,
            Speed = r.Number(entry, at, "speed", d.Speed, 0f, MaxSpeed, aboveMin: true),
            RotateSpeed = r.Number(entry, at, "rotateSpeed", d.RotateSpeed, 0f, 3600f, aboveMin: true),
            Health = r.Number(entry, at, "health", d.Health, 0f, 1e6f, aboveMin: true),
            Damage = r.Integer(entry, at, "damage", d.Damage, 0, 1_000_000),
            HurtDelay = r.Number(entry, at, "hurtDelay", d.HurtDelay, 0f, 60f),
            // A car of the shop: a bad price makes it free rather than unbuyable, a bad lock state keeps it locked.
            Price = player ? r.Integer(entry, at, "price", 0, 0, int.MaxValue) : d.Price,
            LockState = player ? r.Integer(entry, at, "lockState", 0, 0, 1) : d.LockState,
            Body = r.Text(entry, at, "body", d.Body, IsColor, "is not a colour #RRGGBB"),
            Trim = r.Text(entry, at, "trim", d.Trim, IsColor, "is not a colour #RRGGBB"),
            Style = r.Text(entry, at, "style", d.Style, DesignReader.IsName),
            RewardedVideos = player ? r.Integer(entry, at, "rewardedVideos", 0, 0, 1000) : 0,
            PurchaseWithShare = player && r.Flag(entry, at, "purchaseWithShare", false),
            // Only a web address opens; anything else leaves the car without a link offer.
            PurchaseLink = player ? r.Text(entry, at, "purchaseLink", "", static s => s.Length == 0 || LinkOpener.TryAccept(s, out _), "is not an http or https address") : "",
            HeadlineEn = player ? r.Text(entry, at, "headlineEn", "", IsHeadline) : "",
            HeadlineAr = player ? r.Text(entry, at, "headlineAr", "", IsHeadline) : "",
        };
    }

    private static bool IsHeadline(string s) => s.Length <= 80 && !s.Any(char.IsControl);

    private static bool IsColor(string s) => Color.TryParseHtml(s, out _);

    private static string Noun(bool player) => player ? "car" : "police car";

    private static CarDesign[] Fallback(bool player) => player ? BuiltInCars : BuiltInCops;

    public static Color ParseColor(string html, Color fallback) => Color.TryParseHtml(html, out var c) ? c : fallback;

    private static readonly CarDesign[] BuiltInCars =
    [
        new() { Name = "Rookie" },
    ];

    private static readonly CarDesign[] BuiltInCops =
    [
        new() { Name = "PoliceCruiser", Speed = 9.5f, Health = 3f, Body = "#F4F6FA", Trim = "#1F2A44", Style = "sedan" },
    ];
}
