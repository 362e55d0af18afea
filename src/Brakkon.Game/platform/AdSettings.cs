using System.Text.Json;
using Brakkon.Engine;
using KorvatTools;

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

            var v = new SettingsValues(ads, "ads settings");
            return d with
            {
                Enabled = v.Bool("enabled", d.Enabled),
                AndroidAppId = v.Text("androidAppId", d.AndroidAppId, IsId, IdWanted),
                AndroidInterstitialUnitId = v.Text("androidInterstitialUnitId", d.AndroidInterstitialUnitId, IsId, IdWanted),
                AndroidRewardedUnitId = v.Text("androidRewardedUnitId", d.AndroidRewardedUnitId, IsId, IdWanted),
                IosAppId = v.Text("iosAppId", d.IosAppId, IsId, IdWanted),
                IosInterstitialUnitId = v.Text("iosInterstitialUnitId", d.IosInterstitialUnitId, IsId, IdWanted),
                IosRewardedUnitId = v.Text("iosRewardedUnitId", d.IosRewardedUnitId, IsId, IdWanted),
                TestAds = v.Bool("testAds", d.TestAds),
                TestDeviceId = v.Text("testDeviceId", d.TestDeviceId, static s => s is { Length: 32 } && s.All(char.IsAsciiHexDigit), "32 hexadecimal digits"),
                FillRate = v.Number("fillRate", d.FillRate, 0f, 1f),
                LoadSeconds = v.Number("loadSeconds", d.LoadSeconds, 0f, 60f),
                VideoSeconds = v.Number("videoSeconds", d.VideoSeconds, 0.5f, 120f),
                InterstitialCloseSeconds = v.Number("interstitialCloseSeconds", d.InterstitialCloseSeconds, 0f, 30f),
            };
        }
    }

    /// <summary>The settings of the game's own <c>data/settings.json</c>.</summary>
    public static AdSettings LoadGameSettings() => Load(Path.Combine(DataFolder.GameDataFolder, "settings.json"));

    private const string IdWanted = "an identifier of up to 128 printable characters";

    private static bool IsId(string s) => s is { Length: > 0 and <= 128 } && s.All(c => c is > ' ' and < (char)0x7F);
}
