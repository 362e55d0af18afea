using System.Text.Json;
using Brakkon.Engine;
using Brakkon.Game.Art;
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
    /// <summary>Shortest period a group may have: anything faster floods the run.</summary>
    public const float MinSpawnRate = 0.1f;

    /// <summary>Farthest ring any group may use; the ground is endless, the view and the chase are not.</summary>
    public const float MaxDistance = 1000f;

    private const float MaxSeconds = 3600f;

    public SpawnGroupDesign[] Groups { get; init; } = [];

    /// <summary>Reads data/spawn.json; a missing or broken file logs one error and spawns nothing.</summary>
    public static SpawnDesign Load()
    {
        var path = Path.Combine(DataFolder.GameDataFolder, MainScene.SpawnDataFile);
        string json;
        try
        {
            json = DesignReader.ReadText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"{MainScene.SpawnDataFile}: could not read {path} ({ex.Message}); nothing will spawn");
            return new SpawnDesign();
        }

        return Parse(json, path);
    }

    /// <summary>
    /// The groups of <paramref name="json"/>, each value checked: a bad one is logged and replaced by the default
    /// of <see cref="SpawnGroupDesign"/>; a group that is not an object stays in its place, switched off, so later
    /// groups keep their index.
    /// </summary>
    public static SpawnDesign Parse(string json, string source = MainScene.SpawnDataFile)
    {
        var r = new DesignReader(MainScene.SpawnDataFile);
        using var document = r.Open(json, source, "nothing will spawn");
        if (document is null)
        {
            return new SpawnDesign();
        }

        if (!DesignReader.TryGet(document.RootElement, "groups", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            r.BadEntry("groups", list.ValueKind == JsonValueKind.Undefined
                ? "is missing; nothing will spawn"
                : $"is {DesignReader.Quote(list)}, not a list of groups; nothing will spawn");
            return new SpawnDesign();
        }

        var groups = new List<SpawnGroupDesign>();
        foreach (var entry in list.EnumerateArray())
        {
            groups.Add(ReadGroup(r, entry, $"groups[{groups.Count}]"));
        }

        return new SpawnDesign { Groups = groups.ToArray() };
    }

    private static SpawnGroupDesign ReadGroup(DesignReader r, JsonElement entry, string label)
    {
        var d = new SpawnGroupDesign();
        if (entry.ValueKind != JsonValueKind.Object)
        {
            r.BadEntry(label, $"is {DesignReader.Quote(entry)}, not a group; it spawns nothing");
            return d;
        }

        var name = r.Text(entry, label, "name", d.Name);
        var at = name.Length > 0 ? $"{label} \"{name}\"" : label;
        return new SpawnGroupDesign
        {
            Name = name,
            SpawnRate = r.Number(entry, at, "spawnRate", d.SpawnRate, MinSpawnRate, MaxSeconds),
            FirstSpawnAfter = r.Number(entry, at, "firstSpawnAfter", d.FirstSpawnAfter, 0f, MaxSeconds),
            Distance = ReadDistance(r, entry, at, d.Distance),
            Templates = ReadTemplates(r, entry, at),
        };
    }

    /// <summary>[near, far] or [both]: 0 &lt;= near &lt;= far &lt;= <see cref="MaxDistance"/>.</summary>
    private static float[] ReadDistance(DesignReader r, JsonElement entry, string at, float[] fallback)
    {
        if (!DesignReader.TryGet(entry, "distance", out var v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 1 or 2)
        {
            var near = v[0];
            var far = v[v.GetArrayLength() - 1];
            if (IsDistance(near, out var n) && IsDistance(far, out var f) && n <= f)
            {
                return [n, f];
            }
        }

        r.Bad(at, "distance", v, $"is not [near, far] with 0 <= near <= far <= {DesignReader.Format(MaxDistance)}",
            $"using [{DesignReader.Format(fallback[0])}, {DesignReader.Format(fallback[1])}]");
        return fallback;
    }

    private static bool IsDistance(JsonElement v, out float distance)
    {
        distance = 0f;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !(d >= 0 && d <= MaxDistance))
        {
            return false;
        }

        distance = (float)d;
        return true;
    }

    /// <summary>The template names; anything else in the list is logged and left out.</summary>
    private static string[] ReadTemplates(DesignReader r, JsonElement entry, string at)
    {
        if (!DesignReader.TryGet(entry, "templates", out var v))
        {
            return [];
        }

        if (v.ValueKind != JsonValueKind.Array)
        {
            r.Bad(at, "templates", v, "is not a list of template names", "the group spawns nothing");
            return [];
        }

        var names = new List<string>(v.GetArrayLength());
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (DesignReader.TryText(item, out var name) && DesignReader.IsName(name))
            {
                names.Add(name);
            }
            else
            {
                r.Bad(at, $"templates[{i}]", item, "is not a template name", "left out");
            }

            i++;
        }

        return names.ToArray();
    }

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

/// <summary>
/// What a run spawns and what those spawns leave behind (sparks, explosions, cops on foot, jumping cops, ragdolls),
/// made ahead while a map loads, so the first of each in a run takes a waiting clone instead of cloning mid-play.
/// </summary>
public static class SpawnPrewarm
{
    /// <summary>Police cars of one design alive at once in a long run, and so their cops on foot.</summary>
    public const int CopsAhead = 4;

    /// <summary>Pickups and effects of one kind in play at once.</summary>
    public const int OthersAhead = 2;

    /// <summary>Off-screen cop arrows and score popups shown at once.</summary>
    public const int ArrowsAhead = 8;

    public const int PopupsAhead = 4;

    [ThreadStatic] private static HashSet<GameObject>? s_walkedSet;

    private static HashSet<GameObject> s_walked => s_walkedSet ??= new HashSet<GameObject>(ReferenceEqualityComparer.Instance);

    /// <summary>All of it at once.</summary>
    public static void Run(VtrSpawnAroundObject? spawner)
    {
        foreach (var _ in Steps(spawner))
        {
        }
    }

    /// <summary>
    /// The same in steps of one spawn kind each (with all it leaves behind), so a map build can spread them over its
    /// own steps and no load frame carries them all.
    /// </summary>
    public static IEnumerable<bool> Steps(VtrSpawnAroundObject? spawner)
    {
        if (!EngineObject.IsAlive(spawner))
        {
            yield break;
        }

        s_walked.Clear();
        for (var g = 0; g < spawner.spawnGroups.Length; g++)
        {
            var group = spawner.spawnGroups[g];
            foreach (var t in group?.spawnObjects ?? [])
            {
                if (EngineObject.IsAlive(t) && !s_walked.Contains(t.gameObject))
                {
                    Warm(t.gameObject, g == VtrSpawnAroundObject.CopGroup ? CopsAhead : Alive(group!, t));
                    yield return true;
                }
            }
        }

        var hazards = HostServices.Current.Find<HazardAssets>();
        if (hazards is not null)
        {
            foreach (var obstacle in new[] { hazards.RoadBarrier, hazards.TrafficCone, hazards.Rock, hazards.Tree, hazards.PineTree, hazards.LampPost })
            {
                WarmLeftBehind(obstacle, OthersAhead);
            }

            yield return true;
        }

        var controller = VtrGameController.instance;
        if (EngineObject.IsAlive(controller))
        {
            Warm(controller.GiantGrowEffect, 1);
            controller.PrepareDelayedCalls();
            Warm(CharacterSwitcherManager.Instance?.CurrentPlayerRunning, 1);
        }

        // The HUD's arrows and popups, and the one smoke burst every skidding car puffs into.
        EngineObject.FindObjectOfType<CopArrows>(includeInactive: true)?.Prepare(ArrowsAhead);
        EngineObject.FindObjectOfType<PickupPopups>(includeInactive: true)?.Prepare(PopupsAhead);
        SkidSmoke.Shared();
        s_walked.Clear();
        yield return true;

        // Last, with every spawn made ahead: their kinds of component are among those asked about.
        EngineObject.PrepareTypeChecks();
        yield return true;
    }

    /// <summary>
    /// How many of a pickup that removes itself can be in play at once: its lifetime over the time between two of
    /// its spawns (a template may take several turns of the group), and one more.
    /// </summary>
    internal static int Alive(VtrSpawnAroundObject.SpawnGroup group, Transform template)
    {
        var turns = 0;
        foreach (var t in group.spawnObjects)
        {
            if (ReferenceEquals(t, template))
            {
                turns++;
            }
        }

        var lifetime = template.GetComponent<VtrRemoveAfterTime>()?.removeAfterTime ?? 0f;
        var every = group.spawnRate * group.spawnObjects.Length / Math.Max(1, turns);
        var alive = every > 0f && lifetime > 0f ? (int)MathF.Ceiling(lifetime / every) + 1 : OthersAhead;
        return Math.Clamp(alive, OthersAhead, EffectsMaxAhead);
    }

    /// <summary>
    /// Ragdolls lie a while after their cop is gone, and one blast of the giant or a mine throws every cop on foot
    /// near it at once: twice the cops' count wait.
    /// </summary>
    private static int RagdollsAhead(int cops) => cops * 2;

    /// <summary>No kind gets more waiting clones than this, whatever its data says.</summary>
    public const int EffectsMaxAhead = 12;

    private static void WarmGlows(MeshRenderer? lamp, string glow)
    {
        if (lamp?.sharedMaterial is { } material)
        {
            GlowCopies.Of(material, Color.black);
            GlowCopies.Of(material, LookData.Props.Color(glow));
        }
    }

    private static void Warm(GameObject? template, int count)
    {
        if (!EngineObject.IsAlive(template))
        {
            return;
        }

        // A template met again (two cops share their sparks) is topped up but not walked again.
        EngineObject.PrewarmRecycled(template, count);
        if (s_walked.Add(template))
        {
            WarmLeftBehind(template, count);
        }
    }

    /// <summary>The templates a spawn's behaviours clone or play when hit, wrecked, taken or turned into a cop on foot.</summary>
    private static void WarmLeftBehind(GameObject? template, int count)
    {
        if (!EngineObject.IsAlive(template))
        {
            return;
        }

        // Sounds are made the first time they are needed: a blast's bang would be made mid-play.
        foreach (var source in template.GetComponentsInChildren<AudioSource>(true))
        {
            _ = source.clip?.length;
        }

        foreach (var c in template.GetComponentsInChildren<Behaviour>(true))
        {
            switch (c)
            {
                case VtrCar car:
                    // Cops are wrecked and hit in bunches: more of their sparks and blasts play at once.
                    Warm(car.hitEffect?.gameObject, CopsAhead);
                    Warm(car.deathEffect?.gameObject, CopsAhead);
                    template.PrepareMessage(nameof(VtrCar.Die));
                    // The hurt flash blinks the body between two glows.
                    if (car.GetComponentInChildren<MeshRenderer>()?.sharedMaterial is { } paint)
                    {
                        GlowCopies.Of(paint, Color.black);
                        GlowCopies.Of(paint, car.hurtFlashColor);
                    }

                    break;
                case SirenLights lights:
                    WarmGlows(lights.red, "cars.sirenRedGlow");
                    WarmGlows(lights.blue, "cars.sirenBlueGlow");
                    break;
                case VtrItem item:
                    Warm(item.pickupEffect?.gameObject, OthersAhead);
                    if (!string.IsNullOrEmpty(item.touchFunction) && GameObject.FindWithTag(item.functionTarget) is { } target)
                    {
                        target.PrepareMessage(item.touchFunction);
                    }

                    break;
                case VtrObstacle obstacle:
                    Warm(obstacle.hitEffect?.gameObject, OthersAhead);
                    template.PrepareMessage(nameof(VtrObstacle.ResetColor));
                    break;
                case ObstacleHitReaction hit:
                    Warm(hit.knockEffect, OthersAhead);
                    break;
                case CopsOnFoot onFoot:
                    Warm(onFoot.CopsCharacter, count);
                    break;
                case OnFootAttack attack:
                    Warm(attack.JumpingCop, count);
                    break;
                case DestroySelf self:
                    Warm(self.CopsRagdoll, RagdollsAhead(count));
                    break;
                case ExplosionDetection blast:
                    Warm(blast.CopRagdoll, RagdollsAhead(count));
                    break;
                case OnFootTriggerAttack hit:
                    Warm(hit.CopRagdoll, RagdollsAhead(count));
                    break;
                case GiantFootSteps steps:
                    _ = steps.audioClip?.length;
                    template.PrepareMessage(nameof(GiantFootSteps.Step));
                    break;
                case ColliderReturn:
                    template.PrepareMessage(ColliderReturn.ReturnCall);
                    break;
                case CopJumpFinish:
                    template.PrepareMessage(CopJumpFinish.FinishCall);
                    break;
            }
        }
    }
}
