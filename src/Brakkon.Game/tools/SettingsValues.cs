using System.Globalization;
using System.Text.Json;
using Brakkon.Engine;

namespace KorvatTools;

/// <summary>
/// The values of one object of a settings file: a missing key keeps its fallback, a bad one logs one line (the
/// settings' name, the key, what it must be, what it was, clipped) and keeps its fallback.
/// </summary>
public readonly struct SettingsValues(JsonElement section, string settingsName)
{
    public bool Bool(string name, bool fallback)
    {
        if (!section.TryGetProperty(name, out var v))
        {
            return fallback;
        }

        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return v.GetBoolean();
        }

        Bad(name, "true or false", v, fallback ? "true" : "false");
        return fallback;
    }

    public float Number(string name, float fallback, float min, float max)
    {
        if (!section.TryGetProperty(name, out var v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var n) && n >= min && n <= max)
        {
            return (float)n;
        }

        Bad(name, $"a number from {Str(min)} to {Str(max)}", v, Str(fallback));
        return fallback;
    }

    /// <summary>A text that passes <paramref name="ok"/>; <paramref name="wanted"/> says what it must be.</summary>
    public string Text(string name, string fallback, Func<string, bool> ok, string wanted)
    {
        if (!section.TryGetProperty(name, out var v))
        {
            return fallback;
        }

        var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (s is not null && ok(s))
        {
            return s;
        }

        Bad(name, wanted, v, fallback);
        return fallback;
    }

    private void Bad(string name, string wanted, JsonElement got, string used)
    {
        var shown = got.ValueKind == JsonValueKind.String ? "\"" + Clip(got.GetString() ?? "") + "\"" : Clip(got.GetRawText());
        Log.Warning($"{settingsName}: \"{name}\" must be {wanted}, got {shown}; using {used}");
    }

    /// <summary>A value as a log line shows it: at most 40 characters.</summary>
    public static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static string Str(float f) => f.ToString(CultureInfo.InvariantCulture);
}
