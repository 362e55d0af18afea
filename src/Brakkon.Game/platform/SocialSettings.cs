using System.Text.Json;
using Brakkon.Engine;

namespace Brakkon.Game.Platform;

/// <summary>
/// The "social" object of <c>data/settings.json</c>: after how many run ends the rating prompt comes, and the store
/// pages of the game and of the three promoted titles. Only http and https addresses are kept; a bad one logs a
/// line and keeps its default, so a link button never hands anything else to the system's opener.
/// </summary>
public sealed record SocialSettings
{
    public const string SectionName = "social";

    /// <summary>Checks up to and including the one that prompts; at least 1.</summary>
    public int RateUsAfterChecks { get; init; } = 3;

    public string AppStoreLink { get; init; } = "https://brakkon.game/ios";

    public string GooglePlayLink { get; init; } = "https://brakkon.game/android";

    public string PeloIos { get; init; } = "https://brakkon.game/more/pelo/ios";

    public string PeloAndroid { get; init; } = "https://brakkon.game/more/pelo";

    public string WiskIos { get; init; } = "https://brakkon.game/more/wisk/ios";

    public string WiskAndroid { get; init; } = "https://brakkon.game/more/wisk";

    public string RamuIos { get; init; } = "https://brakkon.game/more/ramu/ios";

    public string RamuAndroid { get; init; } = "https://brakkon.game/more/ramu";

    public static SocialSettings Current =>
        HostServices.Current.Get(static () => Load(Path.Combine(DataFolder.GameDataFolder, "settings.json")));

    public static SocialSettings Load(string settingsPath)
    {
        var d = new SocialSettings();
        try
        {
            if (!File.Exists(settingsPath))
            {
                return d;
            }

            using var doc = JsonDocument.Parse(File.ReadAllText(settingsPath), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty(SectionName, out var s)
                || s.ValueKind != JsonValueKind.Object)
            {
                return d;
            }

            return d with
            {
                RateUsAfterChecks = Count(s, "rateUsAfterChecks", d.RateUsAfterChecks),
                AppStoreLink = Address(s, "appStoreLink", d.AppStoreLink),
                GooglePlayLink = Address(s, "googlePlayLink", d.GooglePlayLink),
                PeloIos = Address(s, "peloIos", d.PeloIos),
                PeloAndroid = Address(s, "peloAndroid", d.PeloAndroid),
                WiskIos = Address(s, "wiskIos", d.WiskIos),
                WiskAndroid = Address(s, "wiskAndroid", d.WiskAndroid),
                RamuIos = Address(s, "ramuIos", d.RamuIos),
                RamuAndroid = Address(s, "ramuAndroid", d.RamuAndroid),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"social settings: cannot read {Path.GetFileName(settingsPath)} ({e.Message.ReplaceLineEndings(" ")}); using the defaults");
            return d;
        }
    }

    private static int Count(JsonElement s, string name, int fallback)
    {
        if (!s.TryGetProperty(name, out var v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n is >= 1 and <= 1000)
        {
            return n;
        }

        Log.Warning($"social settings: \"{name}\" must be a whole number from 1 to 1000; using {fallback}");
        return fallback;
    }

    private static string Address(JsonElement s, string name, string fallback) =>
        LinkOpener.AddressSetting(s, name, fallback, "social settings");
}
