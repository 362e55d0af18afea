using System.Text.Json;
using Brakkon.Engine;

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
}

internal sealed record CarList
{
    public CarDesign[]? Cars { get; init; }
    public CarDesign[]? Cops { get; init; }
}

/// <summary>Reads designer data from the shipped data folder; a missing or broken file logs one error and yields the built-in values.</summary>
public static class DesignData
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static CarDesign[] PlayerCars() => LoadCars("cars.json", list => list.Cars, BuiltInCars);

    public static CarDesign[] Cops() => LoadCars("cops.json", list => list.Cops, BuiltInCops);

    private static CarDesign[] LoadCars(string file, Func<CarList, CarDesign[]?> pick, CarDesign[] fallback)
    {
        var path = Path.Combine(DataFolder.GameDataFolder, file);
        try
        {
            var list = JsonSerializer.Deserialize<CarList>(File.ReadAllText(path), s_options);
            var cars = list is null ? null : pick(list);
            if (cars is { Length: > 0 })
            {
                return cars;
            }

            Log.Error($"{file} lists no cars; using the built-in ones");
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"could not read {path} ({ex.Message}); using the built-in cars");
        }

        return fallback;
    }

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
