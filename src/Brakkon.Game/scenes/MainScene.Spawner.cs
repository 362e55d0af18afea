using System.Text.Json;
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game;

public static partial class MainScene
{
    public const string SpawnDataFile = "spawn.json";

    static partial void WireSpawner(MainSceneContext ctx)
    {
        var spawner = ctx.Controller.GetComponent<VtrSpawnAroundObject>();
        if (!EngineObject.IsAlive(spawner))
        {
            return;
        }

        var hazards = HazardAssets.Current;
        var cops = GameAssets.Current.Cops;
        spawner.spawnGroups = SpawnDesign.BuildGroups(SpawnDesign.Load(), name => hazards.Pickup(name), name => FindByName(cops, name));
    }

    private static GameObject? FindByName(GameObject[] templates, string name)
    {
        foreach (var t in templates)
        {
            if (string.Equals(t.name, name, StringComparison.Ordinal))
            {
                return t;
            }
        }

        return null;
    }
}

/// <summary>One spawn group as the designer writes it in data/spawn.json.</summary>
public sealed record SpawnGroupDesign
{
    public string Name { get; init; } = "";
    public float SpawnRate { get; init; } = 5f;
    public float FirstSpawnAfter { get; init; }
    public float[] Distance { get; init; } = [10f, 20f];
    public string[] Templates { get; init; } = [];
}

/// <summary>The spawner's designer data: its groups in order (0 pickups, 1 police cars).</summary>
public sealed record SpawnDesign
{
    public SpawnGroupDesign[] Groups { get; init; } = [];

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads data/spawn.json; a missing or broken file logs one error and spawns nothing.</summary>
    public static SpawnDesign Load()
    {
        var path = Path.Combine(DataFolder.GameDataFolder, MainScene.SpawnDataFile);
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"could not read {path} ({ex.Message}); nothing will spawn");
            return new SpawnDesign();
        }
    }

    public static SpawnDesign Parse(string json) => JsonSerializer.Deserialize<SpawnDesign>(json, s_options) ?? new SpawnDesign();

    /// <summary>
    /// The spawner's groups: templates looked up by name in <paramref name="group0"/> (group 0) or
    /// <paramref name="otherGroups"/> (every later group). An unknown name is logged and left out, so the rest of
    /// the cycle keeps its rhythm.
    /// </summary>
    public static VtrSpawnAroundObject.SpawnGroup[] BuildGroups(SpawnDesign design, Func<string, GameObject?> group0,
        Func<string, GameObject?> otherGroups)
    {
        var groups = new VtrSpawnAroundObject.SpawnGroup[design.Groups.Length];
        for (var i = 0; i < groups.Length; i++)
        {
            var entry = design.Groups[i];
            var lookup = i == VtrSpawnAroundObject.PickupGroup ? group0 : otherGroups;
            var templates = new List<Transform?>(entry.Templates.Length);
            foreach (var name in entry.Templates)
            {
                var t = lookup(name);
                if (EngineObject.IsAlive(t))
                {
                    templates.Add(t.transform);
                }
                else
                {
                    Log.Error($"{MainScene.SpawnDataFile}: group {i} ({entry.Name}) names no template '{name}'; left out");
                }
            }

            var near = entry.Distance.Length > 0 ? entry.Distance[0] : 10f;
            var far = entry.Distance.Length > 1 ? entry.Distance[1] : near;
            groups[i] = new VtrSpawnAroundObject.SpawnGroup
            {
                spawnObjects = templates.ToArray(),
                spawnRate = entry.SpawnRate,
                spawnRateCount = entry.FirstSpawnAfter,
                spawnObjectDistance = new Vector2(near, far),
            };
        }

        return groups;
    }
}
