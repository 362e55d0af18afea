using System.Text.Json;
using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Every text the player reads, in both languages, from data/texts.json: an object whose members are text keys,
/// each an object with the record names "en" and "ar". A translator edits that one file. A missing or broken
/// file logs one error and the game speaks the built-in English; a bad entry logs one line and shows English.
/// </summary>
public sealed class TextTable
{
    public const string FileName = "texts.json";

    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly Lock s_lock = new();
    private static TextTable? s_current;

    private readonly Dictionary<string, (string? Ar, string? En)> _texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private TextTable()
    {
    }

    /// <summary>Number of usable entries.</summary>
    public int Count => _texts.Count;

    /// <summary>The shipped table, read on first use.</summary>
    public static TextTable Current
    {
        get
        {
            lock (s_lock)
            {
                return s_current ??= Load(Path.Combine(DataFolder.GameDataFolder, FileName));
            }
        }
    }

    /// <summary>Replaces the shipped table (tests, or a table reloaded after editing).</summary>
    public static void Use(TextTable table)
    {
        lock (s_lock)
        {
            s_current = table;
        }
    }

    /// <summary>The text <paramref name="key"/> of the shipped table; <paramref name="english"/> when the table lacks it.</summary>
    public static LocalizedString Get(string key, string english) => Current.Lookup(key, english);

    /// <summary>
    /// Makes <paramref name="text"/> follow the language with the table's text <paramref name="key"/>; its current
    /// text is the built-in English. The text is rendered at once, in the current language.
    /// </summary>
    public static TextLocalized Localize(Text text, string key, params object?[]? args)
    {
        var localized = text.gameObject.GetComponent<TextLocalized>() ?? text.gameObject.AddComponent<TextLocalized>();
        localized.Set(Get(key, text.text), args);
        return localized;
    }

    /// <summary>The text <paramref name="key"/> when the table has it (no report when it has not).</summary>
    public static bool TryGet(string key, out LocalizedString text)
    {
        var t = Current;
        if (t._texts.TryGetValue(key, out var e))
        {
            text = new LocalizedString(e.Ar ?? "", e.En ?? key);
            return true;
        }

        text = default;
        return false;
    }

    /// <summary>A language's own name ("English", "العربية") for the language chooser; the code itself when unknown.</summary>
    public static string NativeName(string code) => Current.Lookup("language." + code, code).GetText();

    public static TextTable Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path, System.Text.Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not read {path} ({ex.Message}); every text is in English");
            return new TextTable();
        }

        return Parse(json, Path.GetFileName(path));
    }

    public static TextTable Parse(string json, string source = FileName)
    {
        var table = new TextTable();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException ex)
        {
            Log.Error($"{source} is not valid JSON ({ex.Message.ReplaceLineEndings(" ")}); every text is in English");
            return table;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{source} must hold an object of texts; every text is in English");
                return table;
            }

            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (!TryName(entry, out var key))
                {
                    Log.Error($"{source}: a text key is not valid text; that entry is left out");
                    continue;
                }

                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    Log.Error($"{source}: text '{key}' must be an object with \"en\" and \"ar\"; it shows in English");
                    continue;
                }

                string? en = null, ar = null;
                string? problem = null;
                foreach (var lang in entry.Value.EnumerateObject())
                {
                    if (!TryName(lang, out var langName))
                    {
                        problem ??= "a language name is not valid text";
                        continue;
                    }

                    if (lang.Value.ValueKind != JsonValueKind.String)
                    {
                        problem ??= $"\"{langName}\" is not a string";
                        continue;
                    }

                    string? value;
                    try
                    {
                        value = lang.Value.GetString();
                    }
                    catch (InvalidOperationException)
                    {
                        value = null; // an escaped lone surrogate
                    }

                    if (!IsCleanText(value))
                    {
                        problem ??= $"\"{langName}\" is not valid text";
                        continue;
                    }

                    switch (langName)
                    {
                        case "en":
                            en = value;
                            break;
                        case "ar":
                            ar = value;
                            break;
                        default:
                            problem ??= $"unknown language \"{langName}\"";
                            break;
                    }
                }

                if (string.IsNullOrEmpty(en))
                {
                    problem ??= "no \"en\" text";
                    en = null;
                }

                if (ar is null && problem is null)
                {
                    problem = "no \"ar\" text";
                }

                if (problem is not null)
                {
                    Log.Error($"{source}: text '{key}': {problem}; it shows in English");
                    ar = null; // a half-broken entry is not trusted in Arabic either
                }

                table._texts[key] = (ar, en);
            }
        }

        return table;
    }

    /// <summary>
    /// The texts of <paramref name="key"/> in index order (Arabic, English). The Arabic entry is empty when the
    /// table has none, so the English shows; English is <paramref name="english"/> when the table has none.
    /// </summary>
    public LocalizedString Lookup(string key, string english)
    {
        if (_texts.TryGetValue(key, out var t))
        {
            return new LocalizedString(t.Ar ?? "", t.En ?? english);
        }

        if (_texts.Count > 0)
        {
            lock (_reported)
            {
                if (_reported.Add(key))
                {
                    Log.Error($"{FileName} has no text '{key}'; it shows in English");
                }
            }
        }

        return new LocalizedString("", english);
    }

    /// <summary>A member's name, unless it holds an escaped lone surrogate (which cannot become a string).</summary>
    private static bool TryName(JsonProperty p, out string name)
    {
        try
        {
            name = p.Name;
            return IsCleanText(name);
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    /// <summary>Text a file decoded badly (U+FFFD) or that holds a lone surrogate is refused.</summary>
    private static bool IsCleanText(string? s)
    {
        if (s is null)
        {
            return false;
        }

        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '\uFFFD' || c == '\0')
            {
                return false;
            }

            if (char.IsHighSurrogate(c) && (i + 1 >= s.Length || !char.IsLowSurrogate(s[++i])))
            {
                return false;
            }

            if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the table holds <paramref name="key"/>.</summary>
    public bool Has(string key) => _texts.ContainsKey(key);

    /// <summary>Every key in the table.</summary>
    public IEnumerable<string> Keys => _texts.Keys;
}
