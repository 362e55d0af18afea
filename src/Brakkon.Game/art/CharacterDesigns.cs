/*
 * Turns the designer's character list into an array that always holds at least one character. Load
 * reads the text and hands it to Parse, which walks the entries in file order and has Read build
 * each one. One DesignReader per parse carries the checks and the reporting, while the static
 * tables map the file's words to enum values. Trouble with the whole list ends in the built-in
 * character; trouble with one entry or value costs only that entry or value.
 */
using System.Text.Json;
using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Brakkon.Game.Art;

/// <summary>One character of the showroom as the designer writes it in data/characters.json.</summary>
public sealed record CharacterDesign
{
    /// <summary>
    /// BuiltIn sets neither the name nor the text key, so these two defaults are the built-in
    /// character's identity.
    /// </summary>
    public string Name { get; init; } = "Blaze";

    /// <summary>The key of its name in the text table; empty (or a key the table lacks) shows <see cref="Name"/>.</summary>
    public string Text { get; init; } = "showroom.character.0";

    /// <summary>Unlocked from the first start.</summary>
    public bool Free { get; init; }

    public required Outfit Outfit { get; init; }
}

/// <summary>
/// Reads data/characters.json. A missing or unreadable file, or one without a usable character, logs one error and
/// yields the built-in character (the classic runner); a bad value logs one line and takes the built-in value, and an
/// entry without a usable name (or repeating one) is left out, so the numbers after it move up: the log says so.
/// </summary>
public static class CharacterDesigns
{
    public const string File = "characters.json";

    public static CharacterDesign[] Load()
    {
        var path = Path.Combine(DataFolder.GameDataFolder, File);
        string json;
        try
        {
            // Only failures to reach or read the file are caught here; malformed content is left
            // to Parse, and other exceptions pass through.
            json = DesignReader.ReadText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"{File}: could not read {path} ({ex.Message}); using the built-in character");
            return [BuiltIn()];
        }

        return Parse(json, path);
    }

    public static CharacterDesign[] Parse(string json, string source = File)
    {
        var reader = new DesignReader(File);
        // The elements read below belong to this document and are invalid once it is disposed, so
        // no JsonElement may be kept in a CharacterDesign.
        using var document = reader.Open(json, source, "using the built-in character");
        if (document is null)
        {
            return [BuiltIn()];
        }

        // Covers both an absent key and a value of the wrong kind; an element still Undefined is
        // reported as missing, anything else is quoted in the message.
        if (!DesignReader.TryGet(document.RootElement, "characters", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            reader.BadEntry("characters", list.ValueKind == JsonValueKind.Undefined
                ? "is missing; using the built-in character"
                : $"is {DesignReader.Quote(list)}, not a list of characters; using the built-in character");
            return [BuiltIn()];
        }

        // One built-in character serves the whole loop, as the source of default values and as the
        // result if nothing usable is found.
        var fallback = BuiltIn();
        var result = new List<CharacterDesign>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            // Counts every entry, including those left out, so the label gives the place in the
            // file and not in the result. If characters[1] is dropped, characters[2] is still
            // logged under that label but lands at index 1.
            var label = $"characters[{i++}]";
            if (Read(reader, entry, label, fallback) is not { } design)
            {
                continue;
            }

            // The first holder of a name wins. The comparison is ordinal, so "Max" and "max" are
            // two characters. A repeat has been read in full by now, so its bad values may have
            // been reported as well.
            if (!names.Add(design.Name))
            {
                reader.BadEntry($"{label} \"{design.Name}\"", "name repeats an earlier character; left out (the characters after it move up a number)");
                continue;
            }

            result.Add(design);
        }

        // Reached by an empty list as well as by one whose entries were all left out.
        if (result.Count == 0)
        {
            reader.BadEntry("characters", "lists no usable character; using the built-in character");
            return [fallback];
        }

        return result.ToArray();
    }

    /// <summary>
    /// Returns null only when the entry has no usable name. From d come just the colours, the hat
    /// style and the cut; extras, sleeves and size have defaults of their own, so a character
    /// without "extras" does not inherit the runner's shirt print.
    /// </summary>
    private static CharacterDesign? Read(DesignReader r, JsonElement entry, string label, CharacterDesign d)
    {
        if (r.EntryName(entry, label, "a character") is not { } name)
        {
            return null;
        }

        var at = $"{label} \"{name}\"";
        var o = d.Outfit;
        // The fallback goes in twice: as HTML text, because Text deals in strings, and as a Color
        // for ParseColor, which turns the chosen text into the result.
        Color Colour(string field, Color fallback) =>
            DesignData.ParseColor(r.Text(entry, at, field, LookData.Html(fallback), IsColor, "is not a colour #RRGGBB"), fallback);
        // IsCop is not set, so a character from the file is never built as a cop. The file's "hat"
        // colour fills Band. MeshName ends in a space because the part's name is appended to it,
        // as in "Player Ann Body"; it also counts in the outfit's equality, so two characters
        // dressed alike still get separate meshes.
        return new CharacterDesign
        {
            Name = name,
            Text = r.Text(entry, at, "text", "", DesignReader.IsName, "is not a text key"),
            Free = r.Flag(entry, at, "free", false),
            Outfit = new Outfit
            {
                Skin = Colour("skin", o.Skin),
                Hair = Colour("hair", o.Hair),
                Shirt = Colour("shirt", o.Shirt),
                Trousers = Colour("trousers", o.Trousers),
                Shoes = Colour("shoes", o.Shoes),
                Band = Colour("hat", o.Band),
                Accent = Colour("accent", o.Accent),
                HatStyle = Choice(r, entry, at, "hatStyle", o.HatStyle, s_hats, s_hatNames),
                Cut = Choice(r, entry, at, "cut", o.Cut, s_cuts, s_cutNames),
                Extras = Extras(r, entry, at),
                LongSleeves = r.Flag(entry, at, "longSleeves", false),
                Width = r.Number(entry, at, "width", 1f, 0.8f, 1.25f),
                Height = r.Number(entry, at, "height", 1f, 0.8f, 1.25f),
                MeshName = name + " ",
            },
        };
    }

    /// <summary>
    /// The keys are the words the file may use, in any letter case. A new Headwear value needs an
    /// entry here before a designer can choose it.
    /// </summary>
    private static readonly Dictionary<string, Headwear> s_hats = new(StringComparer.OrdinalIgnoreCase)
    {
        ["none"] = Headwear.None, ["band"] = Headwear.Band, ["cap"] = Headwear.Cap, ["hat"] = Headwear.Hat,
        ["fedora"] = Headwear.Fedora, ["beanie"] = Headwear.Beanie, ["helmet"] = Headwear.Helmet,
    };

    /// <summary>
    /// The file's words differ from the enum names here: "short" means Cropped and "long" means
    /// Flowing.
    /// </summary>
    private static readonly Dictionary<string, HairCut> s_cuts = new(StringComparer.OrdinalIgnoreCase)
    {
        ["short"] = HairCut.Cropped, ["long"] = HairCut.Flowing, ["mohawk"] = HairCut.Mohawk, ["bald"] = HairCut.Bald,
    };

    private static readonly Dictionary<string, OutfitExtras> s_extras = new(StringComparer.OrdinalIgnoreCase)
    {
        ["print"] = OutfitExtras.Print, ["backpack"] = OutfitExtras.Backpack, ["glasses"] = OutfitExtras.Glasses,
        ["scarf"] = OutfitExtras.Scarf, ["tie"] = OutfitExtras.Tie,
    };

    // The names a message lists, spelled once: joining a table's keys at every read compiled enumerators at run time.
    private static readonly string s_hatNames = Spelled(s_hats);
    /// <summary>
    /// Static fields are initialised in textual order, so both joined strings must stay below their
    /// tables; placed above, Spelled would receive null and the type would fail to initialise.
    /// </summary>
    private static readonly string s_cutNames = Spelled(s_cuts);

    private static string Spelled<T>(Dictionary<string, T> names)
    {
        var all = new List<string>(names.Count);
        foreach (var name in names.Keys)
        {
            all.Add(name);
        }

        return string.Join(", ", all);
    }

    /// <summary>
    /// The table is used twice: its keys validate the text, then a lookup turns the accepted word
    /// into its value. Text that is not a key ends as the fallback.
    /// </summary>
    private static T Choice<T>(DesignReader r, JsonElement entry, string at, string field, T fallback, Dictionary<string, T> names, string spelled)
    {
        var text = r.Text(entry, at, field, "", s => names.ContainsKey(s), "is not one of " + spelled);
        return names.TryGetValue(text, out var value) ? value : fallback;
    }

    /// <summary>
    /// An absent list is normal and gives None without a message; a value that is not a list is
    /// reported and also gives None.
    /// </summary>
    private static OutfitExtras Extras(DesignReader r, JsonElement entry, string at)
    {
        if (!DesignReader.TryGet(entry, "extras", out var list))
        {
            return OutfitExtras.None;
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            r.Bad(at, "extras", list, "is not a list", "using none");
            return OutfitExtras.None;
        }

        var extras = OutfitExtras.None;
        foreach (var item in list.EnumerateArray())
        {
            // Flags add up, so "scarf" and "tie" give 8 | 16 = 24, and a repeated word changes
            // nothing. An item that is not text or not in the table is reported and skipped, while
            // the others still count.
            if (DesignReader.TryText(item, out var s) && s_extras.TryGetValue(s, out var one))
            {
                extras |= one;
            }
            else
            {
                r.Bad(at, "extras", item, "is not one of " + Spelled(s_extras), "left out");
            }
        }

        return extras;
    }

    /// <summary>
    /// Gives only the verdict; the parsed colour is dropped and ParseColor reads the text again.
    /// </summary>
    private static bool IsColor(string s) => Color.TryParseHtml(s, out _);

    /// <summary>The classic runner of data/outfits.json.</summary>
    private static CharacterDesign BuiltIn() => new()
    {
        Outfit = CharacterFactory.PlayerOutfit with { MeshName = "Blaze " },
        Free = true,
    };
}
