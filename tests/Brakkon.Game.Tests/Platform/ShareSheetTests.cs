/*
 * Tests sharing the game's link and loading the shop addresses from a settings file. Sharing is
 * checked with and without a clipboard callback on the running host; loading writes JSON to a
 * temporary file and compares the result with a default ShopLinks.
 */
using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Brakkon.Game.Tests.Platform;

[Collection("Statics")]
public sealed class ShareSheetTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });
    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-share").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_share_lands_on_the_clipboard_where_there_is_one_and_counts_without_one()
    {
        // No clipboard is connected yet, so the call reports false, but the share is still
        // recorded: that is why Shared holds 2 at the end.
        Assert.False(ShareSheet.Current.ShareGame());
        var copied = new List<string>();
        SystemClipboard.Current.SetText = copied.Add;
        Assert.True(ShareSheet.Current.ShareGame());
        Assert.Equal([ShareSheet.EnglishMessage + ShopLinks.Current.GameLink], copied);
        Assert.Equal(2, ShareSheet.Current.Shared.Count);
    }

    /// <summary>
    /// Null stands for the default. Non-web schemes, a number in place of text, an array in place
    /// of the object, cut-off JSON and an empty file must fall back without throwing.
    /// </summary>
    [Theory]
    [InlineData("""{"shop":{"privacyPolicy":"https://x.example/p","gameLink":"http://x.example"}}""", "https://x.example/p", "http://x.example")]
    [InlineData("""{"shop":{"privacyPolicy":"file:///etc/passwd","gameLink":"javascript:alert(1)"}}""", null, null)]
    [InlineData("""{"shop":{"privacyPolicy":7}}""", null, null)]
    [InlineData("""{"shop":[]}""", null, null)]
    [InlineData("""{"shop":""", null, null)]
    [InlineData("", null, null)]
    public void The_shop_addresses_keep_only_web_addresses_and_otherwise_their_defaults(string json, string? privacy, string? game)
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, json);
        var links = ShopLinks.Load(path);
        var defaults = new ShopLinks();
        Assert.Equal(privacy ?? defaults.PrivacyPolicy, links.PrivacyPolicy);
        Assert.Equal(game ?? defaults.GameLink, links.GameLink);
    }
}
