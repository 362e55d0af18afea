using System.Globalization;
using System.Text;
using System.Text.Json;
using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>
/// Checks the values of one designer data file as they are read: each bad value logs one error naming the file,
/// the entry, the field and the value, and the caller's stand-in is used, so one typo never costs more than its
/// own value (or its own entry, when the entry cannot be identified).
/// </summary>
internal sealed class DesignReader
{
    /// <summary>Longest value quoted in a message.</summary>
    private const int QuoteLimit = 60;

    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public DesignReader(string file) => File = file;

    /// <summary>The file name messages start with.</summary>
    public string File { get; }

    /// <summary>
    /// Parses <paramref name="json"/>; on a syntax error, or a root that is not an object, logs one error and
    /// returns null (<paramref name="source"/> names where the text came from).
    /// </summary>
    public JsonDocument? Open(string json, string source, string consequence)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException ex)
        {
            Log.Error($"{File}: could not read {source} ({ex.Message}); {consequence}");
            return null;
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{File}: the file is not a JSON object but {Quote(document.RootElement)}; {consequence}");
            document.Dispose();
            return null;
        }

        return document;
    }

    /// <summary>The file's bytes as text; invalid UTF-8 becomes U+FFFD, which <see cref="Text"/> then refuses.</summary>
    public static string ReadText(string path) => System.IO.File.ReadAllText(path, Encoding.UTF8);

    /// <summary>The member named <paramref name="name"/> (any case; the last one when repeated).</summary>
    public static bool TryGet(JsonElement obj, string name, out JsonElement value)
    {
        value = default;
        var found = false;
        foreach (var p in obj.EnumerateObject())
        {
            if (string.Equals(NameOf(p), name, StringComparison.OrdinalIgnoreCase))
            {
                value = p.Value;
                found = true;
            }
        }

        return found;
    }

    /// <summary>A member's name, or null when it escapes half of a surrogate pair (it then matches nothing).</summary>
    private static string? NameOf(JsonProperty p)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Logs one bad value: <c>file: entry field value problem; stand-in</c>.</summary>
    public void Bad(string entry, string field, JsonElement value, string problem, string standIn) =>
        Log.Error($"{File}: {entry} {field} {Quote(value)} {problem}; {standIn}");

    /// <summary>Logs a problem with a whole entry or list.</summary>
    public void BadEntry(string entry, string problem) => Log.Error($"{File}: {entry} {problem}");

    /// <summary>
    /// The name of a list entry that must be an object with a usable "name" (<paramref name="kind"/>: "a car"); null,
    /// with the reason logged, when it is not, so the caller leaves the entry out.
    /// </summary>
    public string? EntryName(JsonElement entry, string label, string kind)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            BadEntry(label, $"is {Quote(entry)}, not {kind}; left out");
            return null;
        }

        if (!TryGet(entry, "name", out var nameValue) || !TryText(nameValue, out var name) || !IsName(name))
        {
            if (nameValue.ValueKind == JsonValueKind.Undefined)
            {
                BadEntry(label, "has no name; left out");
            }
            else
            {
                Bad(label, "name", nameValue, "is not a name (1 to 64 characters, no control characters)", "left out");
            }

            return null;
        }

        return name;
    }

    /// <summary>A number field within [min, max] (and above min when <paramref name="aboveMin"/>); absent gives the fallback silently.</summary>
    public float Number(JsonElement obj, string entry, string field, float fallback, float min, float max, bool aboveMin = false)
    {
        if (!TryGet(obj, field, out var v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && InRange(d, min, max, aboveMin))
        {
            return (float)d;
        }

        Bad(entry, field, v, $"is not a number {Interval(min, max, aboveMin)}", $"using {Format(fallback)}");
        return fallback;
    }

    /// <summary>A whole-number field within [min, max]; absent gives the fallback silently.</summary>
    public int Integer(JsonElement obj, string entry, string field, int fallback, int min, int max)
    {
        if (!TryGet(obj, field, out var v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i >= min && i <= max)
        {
            return i;
        }

        Bad(entry, field, v, $"is not a whole number from {min} to {max}", $"using {fallback}");
        return fallback;
    }

    /// <summary>A true/false field; absent gives the fallback silently.</summary>
    public bool Flag(JsonElement obj, string entry, string field, bool fallback)
    {
        if (!TryGet(obj, field, out var v))
        {
            return fallback;
        }

        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return v.GetBoolean();
        }

        Bad(entry, field, v, "is not true or false", $"using {(fallback ? "true" : "false")}");
        return fallback;
    }

    /// <summary>A text field that <paramref name="accept"/> admits; absent gives the fallback silently.</summary>
    public string Text(JsonElement obj, string entry, string field, string fallback, Func<string, bool>? accept = null,
        string problem = "is not a usable text")
    {
        if (!TryGet(obj, field, out var v))
        {
            return fallback;
        }

        if (TryText(v, out var s) && (accept is null || accept(s)))
        {
            return s;
        }

        Bad(entry, field, v, problem, $"using \"{fallback}\"");
        return fallback;
    }

    /// <summary>
    /// A JSON string that is valid text: an escaped unpaired surrogate throws when read, and U+FFFD marks bytes
    /// that were not UTF-8 in the file; neither is a value anyone wrote on purpose.
    /// </summary>
    public static bool TryText(JsonElement v, out string text)
    {
        text = "";
        if (v.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        try
        {
            text = v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            return false;
        }

        return !text.Contains('\uFFFD', StringComparison.Ordinal);
    }

    /// <summary>A name that identifies an entry: not blank, at most 64 characters, no control characters.</summary>
    public static bool IsName(string s)
    {
        if (string.IsNullOrWhiteSpace(s) || s.Length > 64)
        {
            return false;
        }

        foreach (var c in s)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The value as it stands in the file, shortened for a log line.</summary>
    public static string Quote(JsonElement v)
    {
        var raw = v.GetRawText();
        if (raw.Length <= QuoteLimit)
        {
            return raw;
        }

        var cut = char.IsHighSurrogate(raw[QuoteLimit - 1]) ? QuoteLimit - 1 : QuoteLimit;
        return raw[..cut] + "…";
    }

    public static string Format(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    private static bool InRange(double d, float min, float max, bool aboveMin) =>
        double.IsFinite(d) && (aboveMin ? d > min : d >= min) && d <= max;

    private static string Interval(float min, float max, bool aboveMin) =>
        $"{(aboveMin ? "above" : "from")} {Format(min)} {(aboveMin ? "up to" : "to")} {Format(max)}";
}
