using System.Text.Json;
using Brakkon.Engine;

namespace Brakkon.Game.Platform;

/// <summary>
/// Sharing the game. The desktop has no share sheet, so a share puts the text on the clipboard (the window's
/// <see cref="SystemClipboard"/>); a host without one, such as a headless run, takes the share as made all the same.
/// </summary>
public sealed class ShareSheet
{
    /// <summary>The English share message; the game's link follows it.</summary>
    public const string EnglishMessage = "Check out this insane game!\n #Brakkon \n";

    /// <summary>The texts shared so far in this host, newest last (the report and the tests read them).</summary>
    public List<string> Shared { get; } = new();

    public static ShareSheet Current => HostServices.Current.Get<ShareSheet>();

    /// <summary>After every share: the text and whether it reached the clipboard (the player's "copied" toast follows it).</summary>
    public event Action<string, bool> Made = delegate { };

    /// <summary>Shares <paramref name="text"/> (a share counts even without a clipboard); true when it reached the clipboard.</summary>
    public bool Share(string text)
    {
        Shared.Add(text);
        var copied = SystemClipboard.Current.Copy(text);
        Made(text, copied);
        return copied;
    }

    /// <summary>The game's share message and link.</summary>
    public bool ShareGame() => Share(EnglishMessage + ShopLinks.Current.GameLink);
}

/// <summary>
/// The "shop" object of <c>data/settings.json</c>: the privacy-policy page and the game's own link that shares carry.
/// Only http and https addresses are kept; a bad one logs a line and keeps its default.
/// </summary>
public sealed record ShopLinks
{
    public string PrivacyPolicy { get; init; } = "https://brakkon.game/privacy";

    public string GameLink { get; init; } = "https://brakkon.game";

    public static ShopLinks Current => HostServices.Current.Get(static () => Load(Path.Combine(DataFolder.GameDataFolder, "settings.json")));

    public static ShopLinks Load(string settingsPath)
    {
        var d = new ShopLinks();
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
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("shop", out var shop)
                || shop.ValueKind != JsonValueKind.Object)
            {
                return d;
            }

            return d with
            {
                PrivacyPolicy = Address(shop, "privacyPolicy", d.PrivacyPolicy),
                GameLink = Address(shop, "gameLink", d.GameLink),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"shop settings: cannot read {Path.GetFileName(settingsPath)} ({e.Message}); using the defaults");
            return d;
        }
    }

    private static string Address(JsonElement shop, string name, string fallback) =>
        LinkOpener.AddressSetting(shop, name, fallback, "shop settings");
}
