/*
 * Turns a JSON mission list into mission items for two mission families that differ only in their
 * type enum. Each public loader passes its file name and a built-in list to a shared generic load
 * step, which reads the text and hands it to the parser. The parser drops an entry with an
 * unusable ID or type and falls back to the built-in list when nothing is left, so callers get at
 * least one mission. No state is kept between calls, and each call builds a new list.
 */
using System.Globalization;
using System.Text.Json;
using Brakkon.Engine;
using Brakkon.Game.Art;

namespace Vantor;

/// <summary>
/// The classic missions of data/classic.json and the seasonal missions of data/seasonal.json, in order: a mission's
/// number is its place in the list. Each names its ID (the key of its stored flags: never change a shipped one), its
/// type, target, reward and the text key whose English and Arabic say the goal ("{0}" is the target). A bad value logs
/// one line and takes a stand-in; a missing or broken file gives a short built-in list.
/// </summary>
public static class SingleGoalCatalog
{
    public const string ClassicFile = "classic.json";
    public const string SeasonalFile = "seasonal.json";

    public const int MaxTarget = 100000;
    public const int MaxReward = 1000000;

    public static List<MissionsManager.MissionItem> LoadClassic() =>
        Load(ClassicFile, BuiltInClassic);

    public static List<RamadanMissionsManager.MissionItem> LoadSeasonal() =>
        Load(SeasonalFile, BuiltInSeasonal);

    /// <summary>The missions of a data text, checked as the file is; <paramref name="builtIn"/> when none is usable.</summary>
    public static List<SingleGoalMissions<TType>.MissionItem> Parse<TType>(string json, string file,
        Func<List<SingleGoalMissions<TType>.MissionItem>> builtIn) where TType : struct, Enum
    {
        var reader = new DesignReader(file);
        using var document = reader.Open(json, file, "using the built-in missions");
        if (document is null)
        {
            return builtIn();
        }

        if (!DesignReader.TryGet(document.RootElement, "missions", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            reader.BadEntry("missions", "is missing or not a list of missions; using the built-in missions");
            return builtIn();
        }

        var missions = new List<SingleGoalMissions<TType>.MissionItem>();
        // Ordinal comparison makes IDs that differ only in case two separate missions.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            // The label counts every entry, while Number below counts only the kept ones: if
            // missions[1] is left out, missions[2] becomes mission number 2.
            var label = $"missions[{index++}]";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                reader.BadEntry(label, $"is {DesignReader.Quote(entry)}, not a mission; left out (the missions after it move up)");
                continue;
            }

            var id = reader.Text(entry, label, "id", "", DesignReader.IsName, "is not an ID");
            // The ID is claimed before the type is checked, so an entry dropped for its type still
            // blocks a later entry with the same ID.
            if (id.Length == 0 || !ids.Add(id))
            {
                reader.BadEntry(label, id.Length == 0 ? "has no usable id; left out" : $"repeats the id \"{id}\"; left out");
                continue;
            }

            var typeName = reader.Text(entry, label, "type", "");
            // Enum.TryParse also accepts numeric text, so IsDefined rejects numbers without a
            // member and int.TryParse rejects those that have one; "0" is refused even where a
            // member has that value.
            if (!Enum.TryParse<TType>(typeName, ignoreCase: false, out var type) || !Enum.IsDefined(type) || int.TryParse(typeName, out _))
            {
                reader.BadEntry(label, $"type \"{typeName}\" is not one of {string.Join(", ", Enum.GetNames<TType>())}; left out");
                continue;
            }

            // Nothing from here on drops the entry; a problem with the target, text or reward
            // still leaves a mission in the list.
            var target = reader.Integer(entry, label, "target", 1, 1, MaxTarget);
            var key = reader.Text(entry, label, "text", "", DesignReader.IsName, "is not a text key");
            LocalizedString text;
            if (key.Length == 0)
            {
                reader.BadEntry(label, "has no text key; its goal shows as its type");
                // The type name stands in for the goal in both languages: CollectDates with a
                // target of 5 reads "CollectDates 5".
                text = new LocalizedString("", type + " {0}");
            }
            else
            {
                text = TextTable.Get(key, type + " {0}");
            }

            // The texts hold Arabic at index 0 and English at index 1; an empty Arabic text takes
            // the English one. The items hold plain values and no JSON elements, so they stay
            // usable after the document is disposed on return.
            missions.Add(new SingleGoalMissions<TType>.MissionItem
            {
                ID = id,
                Number = missions.Count + 1,
                Type = type,
                Target = target,
                Reward = reader.Integer(entry, label, "reward", 100, 0, MaxReward),
                MissionTextEnglish = Fill(text.texts[1], target),
                MissionTextArabic = Fill(text.texts[0].Length > 0 ? text.texts[0] : text.texts[1], target),
            });
        }

        // Reached with an empty array as well as with one whose entries were all left out.
        if (missions.Count == 0)
        {
            reader.BadEntry("missions", "lists no usable mission; using the built-in missions");
            return builtIn();
        }

        return missions;
    }

    /// <summary>
    /// TType is inferred from the return type of the builtIn method, so the loaders need not name
    /// it.
    /// </summary>
    private static List<SingleGoalMissions<TType>.MissionItem> Load<TType>(string file, Func<List<SingleGoalMissions<TType>.MissionItem>> builtIn)
        where TType : struct, Enum
    {
        var path = Path.Combine(DataFolder.GameDataFolder, file);
        string json;
        // A missing file or folder raises a kind of IOException and so ends in the built-in list.
        // Only the read is guarded here; Parse deals with broken JSON itself.
        try
        {
            json = DesignReader.ReadText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"{file}: could not read {path} ({ex.Message}); using the built-in missions");
            return builtIn();
        }

        return Parse(json, file, builtIn);
    }

    /// <summary>
    /// Puts the target into "{0}": "Smash {0} shops" with 3 gives "Smash 3 shops". A malformed
    /// template, such as one with a lone brace or "{1}", is returned as it stands, so one bad text
    /// cannot stop the whole list from loading.
    /// </summary>
    private static string Fill(string template, int target)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, template, target);
        }
        catch (FormatException)
        {
            return template;
        }
    }

    /// <summary>
    /// Numbers are written by hand here and must match each mission's place in the list, which
    /// Parse works out for itself.
    /// </summary>
    private static List<MissionsManager.MissionItem> BuiltInClassic() =>
    [
        BuiltIn<MissionsManager.MissionType>("C1", 1, MissionsManager.MissionType.DestroyShops, 3, 100, "Smash {0} shops"),
        BuiltIn<MissionsManager.MissionType>("C2", 2, MissionsManager.MissionType.DestroyCops, 3, 150, "Wreck {0} police cars"),
        BuiltIn<MissionsManager.MissionType>("C3", 3, MissionsManager.MissionType.Survive, 300, 200, "Score {0} points"),
    ];

    private static List<RamadanMissionsManager.MissionItem> BuiltInSeasonal() =>
    [
        BuiltIn<RamadanMissionsManager.MissionType>("R1", 1, RamadanMissionsManager.MissionType.CollectDates, 5, 100, "Collect {0} dates"),
        BuiltIn<RamadanMissionsManager.MissionType>("R2", 2, RamadanMissionsManager.MissionType.CollectGatayef, 5, 150, "Collect {0} gatayef"),
        BuiltIn<RamadanMissionsManager.MissionType>("R3", 3, RamadanMissionsManager.MissionType.CollectFawanees, 5, 200, "Collect {0} lanterns"),
    ];

    /// <summary>
    /// The English goal fills both language fields, as the built-in missions do not use the text
    /// table.
    /// </summary>
    private static SingleGoalMissions<TType>.MissionItem BuiltIn<TType>(string id, int number, TType type, int target, int reward, string english)
        where TType : struct, Enum => new()
        {
            ID = id,
            Number = number,
            Type = type,
            Target = target,
            Reward = reward,
            MissionTextEnglish = Fill(english, target),
            MissionTextArabic = Fill(english, target),
        };
}
