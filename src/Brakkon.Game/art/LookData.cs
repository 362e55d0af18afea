using System.Globalization;
using System.Text.Json;
using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>
/// One designer look file of data/: colours (html, <c>#RRGGBB</c> or <c>#RRGGBBAA</c>), numbers and lists of
/// colours, grouped in objects, so <c>{ "city": { "paving": "#A39E94" } }</c> holds the entry <c>city.paving</c>.
/// The built-in values are the shipped file compiled into the game: an entry missing or broken in data/ logs one
/// line naming the file, the key and the value and falls back to its built-in value alone.
/// </summary>
public sealed class LookTable
{
    private readonly Dictionary<string, LookEntry> _entries;

    internal LookTable(string file, Dictionary<string, LookEntry> entries)
    {
        File = file;
        _entries = entries;
    }

    public string File { get; }

    // The collection itself, not an interface: enumerating it then needs no code compiled at run time.
    public Dictionary<string, LookEntry>.KeyCollection Keys => _entries.Keys;

    internal LookEntry EntryOf(string key) => _entries[key];

    public Color Color(string key) => Get(key, LookKind.Color).Color;

    public Color[] Colors(string key) => Get(key, LookKind.Colors).Colors!;

    public float Number(string key) => Get(key, LookKind.Number).Number;

    public int WholeNumber(string key) => (int)MathF.Round(Number(key));

    /// <summary>The entries directly under <paramref name="group"/>, by their own names (for presets applied field by field).</summary>
    public IEnumerable<(string Name, LookEntry Entry)> Group(string group) => GroupEntries(group);

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Name, LookEntry Entry)[]> _groups =
        new(StringComparer.Ordinal);

    /// <summary>
    /// <see cref="Group"/> as an array, gathered once per group: every car applies its presets as it starts, and a
    /// table does not change once read.
    /// </summary>
    internal (string Name, LookEntry Entry)[] GroupEntries(string group) =>
        _groups.TryGetValue(group, out var known) ? known : _groups.GetOrAdd(group, static (g, entries) =>
        {
            var prefix = g + ".";
            var found = new List<(string, LookEntry)>();
            foreach (var (key, entry) in entries)
            {
                if (key.StartsWith(prefix, StringComparison.Ordinal) && key.IndexOf('.', prefix.Length) < 0)
                {
                    found.Add((key[prefix.Length..], entry));
                }
            }

            return found.ToArray();
        }, _entries);

    private LookEntry Get(string key, LookKind kind)
    {
        // The keys come from code and the built-in file is compiled from the shipped one, so a miss is a build fault.
        if (!_entries.TryGetValue(key, out var entry) || entry.Kind != kind)
        {
            throw new KeyNotFoundException($"{File} has no {kind.ToString().ToLowerInvariant()} named '{key}'");
        }

        return entry;
    }
}

public enum LookKind
{
    Color,
    Number,
    Colors,
}

/// <summary>One value of a look file.</summary>
public readonly record struct LookEntry(LookKind Kind, Color Color, float Number, Color[]? Colors)
{
    public string Show() => Kind switch
    {
        LookKind.Color => LookData.Html(Color),
        LookKind.Number => Number.ToString(CultureInfo.InvariantCulture),
        _ => "[" + string.Join(", ", Colors!.Select(LookData.Html)) + "]",
    };
}

/// <summary>
/// Reads the look files of the shipped data folder once and keeps them; a missing or unreadable file logs one error
/// and yields the built-in values.
/// </summary>
public static class LookData
{
    public const string PaletteFile = "palette.json";
    public const string MapsFile = "maps.json";
    public const string SceneryFile = "scenery.json";
    public const string PropsFile = "props.json";
    public const string OutfitsFile = "outfits.json";
    public const string ParticlesFile = "particles.json";

    public static readonly string[] Files = [PaletteFile, MapsFile, SceneryFile, PropsFile, OutfitsFile, ParticlesFile];

    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, LookTable> s_loaded = new();
    private static readonly Dictionary<string, LookTable> s_builtIn = new();
    private static string? s_folder;

    public static LookTable Palette => Get(PaletteFile);
    public static LookTable Maps => Get(MapsFile);
    public static LookTable Scenery => Get(SceneryFile);
    public static LookTable Props => Get(PropsFile);
    public static LookTable Outfits => Get(OutfitsFile);
    public static LookTable Particles => Get(ParticlesFile);

    /// <summary>A look file as the game uses it: read from the data folder on first use, then kept.</summary>
    public static LookTable Get(string file)
    {
        lock (s_gate)
        {
            if (!s_loaded.TryGetValue(file, out var table))
            {
                table = Load(s_folder ?? DataFolder.GameDataFolder, file);
                s_loaded[file] = table;
            }

            return table;
        }
    }

    /// <summary>Reads the look files from <paramref name="folder"/> until the result is disposed (tests, tools).</summary>
    public static IDisposable UseFolder(string folder)
    {
        lock (s_gate)
        {
            var previous = s_folder;
            s_folder = folder;
            s_loaded.Clear();
            return new Restore(previous);
        }
    }

    private sealed class Restore(string? previous) : IDisposable
    {
        public void Dispose()
        {
            lock (s_gate)
            {
                s_folder = previous;
                s_loaded.Clear();
            }
        }
    }

    /// <summary>The values compiled into the game for <paramref name="file"/>.</summary>
    public static LookTable BuiltIn(string file)
    {
        lock (s_gate)
        {
            if (!s_builtIn.TryGetValue(file, out var table))
            {
                using var stream = typeof(LookData).Assembly.GetManifestResourceStream("looks." + file)
                    ?? throw new InvalidOperationException($"the game carries no built-in {file}");
                using var doc = JsonDocument.Parse(stream, s_options);
                var entries = new Dictionary<string, LookEntry>(StringComparer.Ordinal);
                var problems = new List<string>();
                Flatten(doc.RootElement, "", (key, value) =>
                {
                    if (Read(value) is { } entry)
                    {
                        entries[key] = entry;
                    }
                    else
                    {
                        problems.Add(key);
                    }
                });
                if (problems.Count > 0)
                {
                    throw new InvalidOperationException($"the built-in {file} has bad entries: {string.Join(", ", problems)}");
                }

                table = new LookTable(file, entries);
                s_builtIn[file] = table;
            }

            return table;
        }
    }

    /// <summary>
    /// Reads <paramref name="file"/> from <paramref name="folder"/> entry by entry against the built-in values: a
    /// missing, mistyped or unreadable entry logs one line and keeps its built-in value, an entry the game does not
    /// know logs one line and is left out, the good ones are used.
    /// </summary>
    public static LookTable Load(string folder, string file)
    {
        var builtIn = BuiltIn(file);
        var path = Path.Combine(folder, file);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(System.IO.File.ReadAllText(path), s_options);
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"could not read {path} ({ex.Message}); using the built-in looks");
            return builtIn;
        }

        using (doc)
        {
            var given = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            Flatten(doc.RootElement, "", (key, value) => given[key] = value.Clone());
            var entries = new Dictionary<string, LookEntry>(StringComparer.Ordinal);
            foreach (var key in builtIn.Keys)
            {
                var fallback = builtIn.EntryOf(key);
                if (!given.TryGetValue(key, out var value))
                {
                    Log.Error($"{file}: '{key}' is missing; using the built-in {fallback.Show()}");
                    entries[key] = fallback;
                    continue;
                }

                var entry = Read(value);
                if (entry is null || entry.Value.Kind != fallback.Kind)
                {
                    Log.Error($"{file}: '{key}' = {value.GetRawText()} is not {Expected(fallback.Kind)}; using the built-in {fallback.Show()}");
                    entries[key] = fallback;
                    continue;
                }

                entries[key] = entry.Value;
            }

            foreach (var key in given.Keys)
            {
                if (!entries.ContainsKey(key))
                {
                    Log.Error($"{file}: '{key}' is not a look the game knows; left out");
                }
            }

            return new LookTable(file, entries);
        }
    }

    /// <summary>"#RRGGBB", or "#RRGGBBAA" when the colour is not opaque.</summary>
    public static string Html(Color c) => "#" + (((Color32)c).a == 255 ? c.ToHtmlRGB() : c.ToHtmlRGBA());

    private static string Expected(LookKind kind) => kind switch
    {
        LookKind.Color => "a colour (#RRGGBB or #RRGGBBAA)",
        LookKind.Number => "a number",
        _ => "a list of colours",
    };

    /// <summary>Walks nested objects; keys starting with '_' are notes for the designer.</summary>
    private static void Flatten(JsonElement e, string prefix, Action<string, JsonElement> visit)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            visit(prefix, e);
            return;
        }

        foreach (var p in e.EnumerateObject())
        {
            if (p.Name.StartsWith('_'))
            {
                continue;
            }

            var key = prefix.Length == 0 ? p.Name : prefix + "." + p.Name;
            if (p.Value.ValueKind == JsonValueKind.Object)
            {
                Flatten(p.Value, key, visit);
            }
            else
            {
                visit(key, p.Value);
            }
        }
    }

    private static LookEntry? Read(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return Color.TryParseHtml(value.GetString(), out var c) && value.GetString()!.StartsWith('#')
                    ? new LookEntry(LookKind.Color, c, 0f, null)
                    : null;
            case JsonValueKind.Number:
                return value.TryGetSingle(out var n) && float.IsFinite(n) ? new LookEntry(LookKind.Number, default, n, null) : null;
            case JsonValueKind.Array:
                var list = new List<Color>();
                foreach (var item in value.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String || !item.GetString()!.StartsWith('#') || !Color.TryParseHtml(item.GetString(), out var ic))
                    {
                        return null;
                    }

                    list.Add(ic);
                }

                return list.Count > 0 ? new LookEntry(LookKind.Colors, default, 0f, list.ToArray()) : null;
            default:
                return null;
        }
    }
}
