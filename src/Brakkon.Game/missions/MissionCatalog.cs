/*
 * Turns the designers' JSON mission list into playable Mission objects. Load reads the text and
 * hands it to Parse, which has Read build a mission from each object entry, and Read in turn calls
 * ReadObjective for each objective. Damage is contained at the smallest level: a bad field gets a
 * fallback, a bad objective or entry is dropped, and BuiltIn replaces the whole list when the
 * text, the array or all its entries are unusable. Parsed and built-in objectives both come from
 * MakeObjective, so they share one wording rule. The class holds no state between calls, which
 * matters because missions carry the live progress of a run.
 */
using System.Globalization;
using System.Text.Json;
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace MissionSystemV2;

/// <summary>
/// The designer missions of data/missions.json, in menu order: a mission's number is its place in the list, so a
/// designer adds one by appending an entry (and, for new wording, a text to data/texts.json). Every bad value is
/// logged on one line and replaced by a safe stand-in; a missing or broken file gives the built-in missions.
/// </summary>
public static class MissionCatalog
{
    public const string FileName = "missions.json";

    /// <summary>Map scenes a mission can be played on (2 beach, 3 night, 4 day).</summary>
    public const int FirstMapScene = 2;
    public const int LastMapScene = 4;

    /// <summary>Most objectives a mission can hold (a boss mission has this many).</summary>
    public const int MaxObjectives = Mission.BossObjectiveCount;

    /// <summary>Highest character index a mission may unlock.</summary>
    public const int MaxCharacterIndex = 99;

    /// <summary>Text key of a character's name: this prefix and the character's index.</summary>
    public const string CharacterNameKeyPrefix = "character.";

    /// <summary>The shipped missions, fresh objects on every call (each host plays its own).</summary>
    public static List<Mission> Load()
    {
        var path = Path.Combine(DataFolder.GameDataFolder, FileName);
        string json;
        try
        {
            // A missing file or folder raises a kind of IOException, so it takes the same path as
            // an unreadable one. Malformed JSON is not caught here; Parse deals with it through a
            // null document.
            json = DesignReader.ReadText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"{FileName}: could not read {path} ({ex.Message}); using the built-in missions");
            return BuiltIn();
        }

        return Parse(json, path, CarNames());
    }

    /// <summary>The missions of a missions.json text, checked as <see cref="Load"/> checks the file.</summary>
    public static List<Mission> Parse(string json, string source = FileName, IReadOnlyCollection<string>? carNames = null)
    {
        var reader = new DesignReader(FileName);
        // JsonElement values are views into this document and stop working once it is disposed, so
        // each entry must be fully read before Parse returns. The missions themselves keep numbers
        // and strings, not elements.
        using var document = reader.Open(json, source, "using the built-in missions");
        if (document is null)
        {
            return BuiltIn();
        }

        if (!DesignReader.TryGet(document.RootElement, "missions", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            // Undefined is the kind of a default JsonElement, which tells an absent "missions"
            // from one that is present but not an array.
            reader.BadEntry("missions", list.ValueKind == JsonValueKind.Undefined
                ? "is missing; using the built-in missions"
                : $"is {DesignReader.Quote(list)}, not a list of missions; using the built-in missions");
            return BuiltIn();
        }

        var missions = new List<Mission>();
        foreach (var entry in list.EnumerateArray())
        {
            // Numbers count the missions kept so far, not array positions, so they stay
            // consecutive when an entry is dropped. In [A, 5, B], the 5 is left out and B becomes
            // mission 2, labelled missions[1].
            var number = missions.Count + 1;
            var label = $"missions[{number - 1}] (mission {number})";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                reader.BadEntry(label, $"is {DesignReader.Quote(entry)}, not a mission; left out (the missions after it move up)");
                continue;
            }

            missions.Add(Read(reader, entry, label, number, carNames));
        }

        // Reached for an empty array or one without a single object. An object entry with bad
        // fields still counts, since Read returns a mission for it.
        if (missions.Count == 0)
        {
            reader.BadEntry("missions", "lists no usable mission; using the built-in missions");
            return BuiltIn();
        }

        return missions;
    }

    /// <summary>The shown name of character <paramref name="index"/> (its looks come with the showroom).</summary>
    public static LocalizedString CharacterName(int index) =>
        TextTable.Get(CharacterNameKeyPrefix + index.ToString(CultureInfo.InvariantCulture),
            "Character " + index.ToString(CultureInfo.InvariantCulture));

    /// <summary>The generic text key of each type, used for an objective without a text of its own.</summary>
    public static string DefaultTextKey(MissionType type, MissionOperator op) =>
        "mission.objective." + type switch
        {
            MissionType.DestroyCops => "destroyCops",
            MissionType.DestroyShops => "destroyShops",
            MissionType.DestoryCopTower => "copTowers",
            MissionType.DestoryWaterTower => "waterTowers",
            MissionType.Survive => "survive",
            _ => "gates",
        } + (op == MissionOperator.SMALLER_EQUALS ? ".atMost" : "");

    /// <summary>The built-in English of each generic objective text, used while the text table lacks one.</summary>
    public static string DefaultEnglish(MissionType type, MissionOperator op)
    {
        // A type without its own arm is worded as gates. DefaultTextKey has the same catch-all, so
        // a new mission type needs an arm in both switches.
        var what = type switch
        {
            MissionType.DestroyCops => "police cars",
            MissionType.DestroyShops => "shops",
            MissionType.DestoryCopTower => "cop towers",
            MissionType.DestoryWaterTower => "water towers",
            MissionType.Survive => "seconds",
            _ => "gates",
        };
        return type == MissionType.Survive && op == MissionOperator.BIGGER_EQUALS
            ? "Survive *T* seconds~ (*P*/*T*)~"
            : (op == MissionOperator.SMALLER_EQUALS ? "No more than *T* " : "Destroy *T* ") + what + "~ (*P*/*T*)~";
    }

    private static Mission Read(DesignReader r, JsonElement entry, string label, int number, IReadOnlyCollection<string>? carNames)
    {
        // The fallbacks repeat Mission's own field initialisers, so a field left out here and a
        // built-in mission get the same values; change both together. The objective list must be
        // emptied explicitly: Mission starts with three default objectives, which would take up
        // places under the limit and keep the check for an empty list from firing.
        var m = new Mission
        {
            missionNumber = number,
            sceneIndex = r.Integer(entry, label, "sceneIndex", FirstMapScene, FirstMapScene, LastMapScene),
            starsToUnlockChapter = r.Integer(entry, label, "starsToUnlockChapter", 0, 0, 10000),
            coinsReward = r.Integer(entry, label, "coinsReward", 10, 0, 1000000),
            unlockCharacterByIndex = r.Integer(entry, label, "unlockCharacterByIndex", -1, -1, MaxCharacterIndex),
            copsSpawnInterval = r.Number(entry, label, "copsSpawnInterval", 2f, 0.2f, 60f),
            pickupSpawnInterval = r.Number(entry, label, "pickupSpawnInterval", 4f, 0.2f, 60f),
            comingSoonOnly = r.Flag(entry, label, "comingSoonOnly", false),
            missionObjectives = [],
        };

        var car = r.Text(entry, label, "unlockCarByName", "", DesignReader.IsName, "is not a car name");
        // The check is skipped when the caller gives no car names, so Parse then accepts a
        // well-formed name without knowing whether the car exists.
        if (car.Length > 0 && carNames is not null && !carNames.Contains(car))
        {
            r.BadEntry(label, $"unlockCarByName \"{car}\" is not a car of cars.json; no car is unlocked");
            car = "";
        }

        m.unlockCarByName = car.Length > 0 ? car : null;

        // Without this field the list stays empty, and VtrSpawnAroundObject.ApplyMissionOverride
        // then leaves the current pickups in place.
        if (DesignReader.TryGet(entry, "pickupsToOverride", out var picks))
        {
            if (picks.ValueKind != JsonValueKind.Array)
            {
                r.Bad(label, "pickupsToOverride", picks, "is not a list of pickup numbers", "using the usual pickups");
            }
            else
            {
                foreach (var p in picks.EnumerateArray())
                {
                    // The kind is tested first because TryGetInt32 throws on anything but a
                    // number; it returns false for 1.5. Order and duplicates are kept. The limit
                    // of 999 does not prove that a pickup exists: ApplyMissionOverride checks each
                    // id against the real list when the mission starts.
                    if (p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var i) && i >= 0 && i < 1000)
                    {
                        m.pickupsToOverride.Add(i);
                    }
                    else
                    {
                        r.Bad(label, "pickupsToOverride", p, "is not a pickup number from 0 to 999", "left out");
                    }
                }
            }
        }

        if (DesignReader.TryGet(entry, "missionObjectives", out var objectives) && objectives.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var o in objectives.EnumerateArray())
            {
                // The index advances for every element, including dropped ones, so the label gives
                // the true position in the array.
                var at = $"{label} missionObjectives[{i++}]";
                // Only accepted objectives count towards the limit. With six elements of which the
                // second is invalid, the other five are all kept.
                if (m.missionObjectives.Count == MaxObjectives)
                {
                    r.BadEntry(at, $"is one objective more than the {MaxObjectives} a mission can hold; left out");
                    continue;
                }

                if (ReadObjective(r, o, at) is { } objective)
                {
                    m.missionObjectives.Add(objective);
                }
            }
        }
        else if (DesignReader.TryGet(entry, "missionObjectives", out var bad))
        {
            r.Bad(label, "missionObjectives", bad, "is not a list of objectives", "using one objective: survive 60 seconds");
        }

        // A value that is not an array was already reported above, so this logs only an absent
        // field or an array that yielded nothing. The fallback objective is added in all three
        // cases.
        if (m.missionObjectives.Count == 0)
        {
            // A mission without objectives could never finish: give it one that can.
            if (!DesignReader.TryGet(entry, "missionObjectives", out var given) || given.ValueKind == JsonValueKind.Array)
            {
                r.BadEntry(label, "has no usable objective; using one objective: survive 60 seconds");
            }

            m.missionObjectives.Add(MakeObjective(MissionType.Survive, MissionOperator.BIGGER_EQUALS, 60, null));
        }

        return m;
    }

    private static MissionObjective? ReadObjective(DesignReader r, JsonElement o, string at)
    {
        if (o.ValueKind != JsonValueKind.Object)
        {
            r.BadEntry(at, $"is {DesignReader.Quote(o)}, not an objective; left out");
            return null;
        }

        // Enum.TryParse also accepts digits, so a text such as "0" could pass as a defined value;
        // the int.TryParse test rejects it and makes designers write the name. Case must match
        // too.
        if (!DesignReader.TryGet(o, "missionType", out var typeValue) || !DesignReader.TryText(typeValue, out var typeName)
            || !Enum.TryParse<MissionType>(typeName, ignoreCase: false, out var type) || !Enum.IsDefined(type)
            || int.TryParse(typeName, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            r.BadEntry(at, $"missionType {(typeValue.ValueKind == JsonValueKind.Undefined ? "is missing" : DesignReader.Quote(typeValue) + " is not one of " + string.Join(", ", Enum.GetNames<MissionType>()))}; left out");
            return null;
        }

        // An absent operator silently means BIGGER_EQUALS, while an unusable one is logged and
        // keeps that value. Neither costs the mission its objective, unlike a bad missionType.
        var op = MissionOperator.BIGGER_EQUALS;
        if (DesignReader.TryGet(o, "missionOperator", out var opValue))
        {
            if (DesignReader.TryText(opValue, out var opName) && Enum.TryParse<MissionOperator>(opName, ignoreCase: false, out var parsed)
                && Enum.IsDefined(parsed) && !int.TryParse(opName, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                op = parsed;
            }
            else
            {
                r.Bad(at, "missionOperator", opValue, "is not BIGGER_EQUALS or SMALLER_EQUALS", "using BIGGER_EQUALS");
            }
        }

        var target = r.Integer(o, at, "target", 10, 0, 100000);
        var key = r.Text(o, at, "description", "", static s => s.Length is > 0 and <= 80 && !s.Any(char.IsWhiteSpace), "is not a text key");
        // The key is looked up now so that a misspelt one is logged and replaced by the generic
        // text for the type and operator.
        if (key.Length > 0 && !TextTable.TryGet(key, out _))
        {
            r.BadEntry(at, $"description \"{key}\" is not a text of texts.json; using the usual text of {type}");
            key = "";
        }

        return MakeObjective(type, op, target, key.Length > 0 ? key : null);
    }

    /// <summary>
    /// A null key selects the generic text key. The English passed along is the generic one even
    /// when the objective has its own key.
    /// </summary>
    private static MissionObjective MakeObjective(MissionType type, MissionOperator op, int target, string? key) => new()
    {
        missionType = type,
        missionOperator = op,
        target = target,
        description = TextTable.Get(key ?? DefaultTextKey(type, op), DefaultEnglish(type, op)),
    };

    /// <summary>
    /// Names match by exact case, so "Taxi" and "taxi" are different cars.
    /// </summary>
    private static HashSet<string> CarNames() => DesignData.PlayerCars().Select(c => c.Name).ToHashSet(StringComparer.Ordinal);

    /// <summary>The stand-in set of a broken file: one survival mission on each map, so the mode still plays.</summary>
    private static List<Mission> BuiltIn() =>
    [
        Stand(1, 2, MakeObjective(MissionType.Survive, MissionOperator.BIGGER_EQUALS, 30, null)),
        Stand(2, 3, MakeObjective(MissionType.DestroyCops, MissionOperator.BIGGER_EQUALS, 3, null)),
        Stand(3, 4, MakeObjective(MissionType.Survive, MissionOperator.BIGGER_EQUALS, 60, null)),
    ];

    /// <summary>
    /// Fields not set here keep Mission's initialisers, such as 10 coins and no unlocks. The number
    /// is given by hand and must equal the mission's place in the BuiltIn list.
    /// </summary>
    private static Mission Stand(int number, int scene, MissionObjective objective) =>
        new() { missionNumber = number, sceneIndex = scene, missionObjectives = [objective] };
}
