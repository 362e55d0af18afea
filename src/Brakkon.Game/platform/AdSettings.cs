using System.Globalization;
using System.Text.Json;
using Brakkon.Engine;

namespace Brakkon.Game.Platform;

/// <summary>
/// The "ads" object of <c>data/settings.json</c>: the ad identifiers of the build and how the desktop's house ads
/// behave. Read robustly: a missing file or object gives the defaults, and each bad value logs one line and keeps
/// its default, so a typo never takes the game (or its saved progress) down.
/// </summary>
public sealed record AdSettings
{
    /// <summary>Off: every ad request fails to load, as when the network has no ad to give.</summary>
    public bool Enabled { get; init; } = true;

    public string AndroidAppId { get; init; } = "brakkon-house-app";
    public string AndroidInterstitialUnitId { get; init; } = "brakkon-house-interstitial";
    public string AndroidRewardedUnitId { get; init; } = "brakkon-house-rewarded";
    public string IosAppId { get; init; } = "brakkon-house-app-ios";
    public string IosInterstitialUnitId { get; init; } = "brakkon-house-interstitial-ios";
    public string IosRewardedUnitId { get; init; } = "brakkon-house-rewarded-ios";

    /// <summary>Every request registers <see cref="TestDeviceId"/> when set.</summary>
    public bool TestAds { get; init; }

    /// <summary>32 hexadecimal digits.</summary>
    public string TestDeviceId { get; init; } = "0D5A7E1F3C2B4A6980B1C2D3E4F5A6B7";

    /// <summary>Share of loads that get an ad, 0…1; the rest fail with "no fill".</summary>
    public float FillRate { get; init; } = 1f;

    /// <summary>Real seconds a load takes before it reports.</summary>
    public float LoadSeconds { get; init; } = 1.5f;

    /// <summary>Length of a rewarded video in seconds; the reward comes at its end.</summary>
    public float VideoSeconds { get; init; } = 5f;

    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public float InterstitialCloseSeconds { get; init; } = 2f;

    public const string SectionName = "ads";

    /// <summary>The settings in <paramref name="settingsPath"/>; defaults for anything missing or bad.</summary>
    public static AdSettings Load(string settingsPath)
    {
        var d = new AdSettings();
        JsonDocument doc;
        try
        {
            if (!File.Exists(settingsPath))
            {
                return d;
            }

            doc = JsonDocument.Parse(File.ReadAllText(settingsPath), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"ads settings: cannot read {Path.GetFileName(settingsPath)} ({e.Message}); using the defaults");
            return d;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty(SectionName, out var ads))
            {
                return d;
            }

            if (ads.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"ads settings: \"{SectionName}\" must be an object; using the defaults");
                return d;
            }

            return d with
            {
                Enabled = Bool(ads, "enabled", d.Enabled),
                AndroidAppId = Id(ads, "androidAppId", d.AndroidAppId),
                AndroidInterstitialUnitId = Id(ads, "androidInterstitialUnitId", d.AndroidInterstitialUnitId),
                AndroidRewardedUnitId = Id(ads, "androidRewardedUnitId", d.AndroidRewardedUnitId),
                IosAppId = Id(ads, "iosAppId", d.IosAppId),
                IosInterstitialUnitId = Id(ads, "iosInterstitialUnitId", d.IosInterstitialUnitId),
                IosRewardedUnitId = Id(ads, "iosRewardedUnitId", d.IosRewardedUnitId),
                TestAds = Bool(ads, "testAds", d.TestAds),
                TestDeviceId = DeviceId(ads, "testDeviceId", d.TestDeviceId),
                FillRate = Number(ads, "fillRate", d.FillRate, 0f, 1f),
                LoadSeconds = Number(ads, "loadSeconds", d.LoadSeconds, 0f, 60f),
                VideoSeconds = Number(ads, "videoSeconds", d.VideoSeconds, 0.5f, 120f),
                InterstitialCloseSeconds = Number(ads, "interstitialCloseSeconds", d.InterstitialCloseSeconds, 0f, 30f),
            };
        }
    }

    /// <summary>The settings of the game's own <c>data/settings.json</c>.</summary>
    public static AdSettings LoadGameSettings() => Load(Path.Combine(DataFolder.GameDataFolder, "settings.json"));

    private static bool Bool(JsonElement ads, string name, bool fallback)
    {
        if (!ads.TryGetProperty(name, out var v))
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

    private static float Number(JsonElement ads, string name, float fallback, float min, float max)
    {
        if (!ads.TryGetProperty(name, out var v))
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

    // Identifiers go into log lines and requests: printable ASCII without spaces, and short.
    private static string Id(JsonElement ads, string name, string fallback)
    {
        if (!ads.TryGetProperty(name, out var v))
        {
            return fallback;
        }

        var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (s is { Length: > 0 and <= 128 } && s.All(c => c is > ' ' and < (char)0x7F))
        {
            return s;
        }

        Bad(name, "an identifier of up to 128 printable characters", v, fallback);
        return fallback;
    }

    private static string DeviceId(JsonElement ads, string name, string fallback)
    {
        if (!ads.TryGetProperty(name, out var v))
        {
            return fallback;
        }

        var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (s is { Length: 32 } && s.All(char.IsAsciiHexDigit))
        {
            return s;
        }

        Bad(name, "32 hexadecimal digits", v, fallback);
        return fallback;
    }

    private static void Bad(string name, string wanted, JsonElement got, string used)
    {
        var shown = got.ValueKind == JsonValueKind.String ? "\"" + Clip(got.GetString() ?? "") + "\"" : Clip(got.GetRawText());
        Log.Warning($"ads settings: \"{name}\" must be {wanted}, got {shown}; using {used}");
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static string Str(float f) => f.ToString(CultureInfo.InvariantCulture);
}
