/*
 * Exercises the static Resources registry: exact lookup by name and type, listing by folder,
 * replacement and removal, and filling it from files on disk. The registry is shared state, so it
 * is reset both before and after each test, and the class runs in the "Statics" collection. The
 * disk tests write files into a TempFolder, load them through LoadFromFolder and use LogCapture to
 * check that nothing was logged.
 */
using System.Text;

namespace Brakkon.Engine.Tests.Services;

[Collection("Statics")]
public sealed class ResourcesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    public ResourcesTests() => Resources.Reset();

    public void Dispose()
    {
        Resources.Reset();
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Load_finds_by_exact_name_and_type()
    {
        var asset = new TextAsset("cars/van", [1, 2]);
        Resources.Register("cars/van", asset);

        Assert.Same(asset, Resources.Load<TextAsset>("cars/van"));
        // The type only has to be assignable: object finds the TextAsset, while string gives null
        // although the name exists.
        Assert.Same(asset, Resources.Load<object>("cars/van"));
        Assert.Null(Resources.Load<string>("cars/van"));
        Assert.Null(Resources.Load<TextAsset>("Cars/Van"));
        Assert.Null(Resources.Load<TextAsset>("van"));
        Assert.Null(Resources.Load<TextAsset>(null!));
    }

    [Fact]
    public void Registering_a_name_again_replaces_the_asset_and_unregister_removes_it()
    {
        Resources.Register("tune", "old");
        Resources.Register("tune", "new");
        Assert.Equal("new", Resources.Load<string>("tune"));
        // Shows that the second Register replaced the first entry; a registry that merely shadowed
        // it would list "old" as well.
        Assert.Equal(["new"], Resources.LoadAll<string>(""));

        Assert.True(Resources.Unregister("tune"));
        Assert.False(Resources.Unregister("tune"));
        Assert.Null(Resources.Load<string>("tune"));
    }

    [Theory]
    [InlineData("", "c|a|b|z|top")]
    [InlineData("cars", "c|a|b")]
    [InlineData("cars/", "c|a|b")]
    [InlineData("cars/sport", "b")]
    [InlineData("car", "")]
    [InlineData("top", "")]
    public void LoadAll_returns_assets_of_the_type_under_the_folder_in_registration_order(string folder, string expected)
    {
        // Folders match by whole path segments, so "cars" takes in cars/sport/b but not carsx/z,
        // and "car" finds nothing. "top" is an asset's own name, not a folder, and also gives
        // nothing. The int is left out because strings are asked for.
        Resources.Register("cars/c", "c");
        Resources.Register("cars/a", "a");
        Resources.Register("cars/sport/b", "b");
        Resources.Register("cars/number", 42);
        Resources.Register("carsx/z", "z");
        Resources.Register("top", "top");

        Assert.Equal(expected, string.Join("|", Resources.LoadAll<string>(folder)));
    }

    [Fact]
    public void LoadFromFolder_names_files_by_relative_path_without_extension()
    {
        Write("resources/encryptprefs.bytes", [0x00, 0xFF]);
        // Only the last extension is cut from a name; the dot in the folder city.v2 has to
        // survive.
        Write("resources/levels/city.v2/block.json", Encoding.UTF8.GetBytes("{\"x\":1}"));
        // The leading EF BB BF is a UTF-8 byte order mark, which must not show up in the asset's
        // text.
        Write("resources/text/intro.txt", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("Stopp, Polizei! 🚓")]);
        Write("resources/.gitkeep", []);
        Write("elsewhere.txt", [1]);

        // Three of the five files count: .gitkeep has nothing left once its extension is cut, and
        // elsewhere.txt lies outside the resources folder.
        Assert.Equal(3, Resources.LoadFromFolder(_dir.Path));

        var key = Resources.Load<TextAsset>("encryptprefs");
        Assert.NotNull(key);
        Assert.Equal("encryptprefs", key.name);
        Assert.Equal(new byte[] { 0x00, 0xFF }, key.bytes);
        Assert.Equal("{\"x\":1}", Resources.Load<TextAsset>("levels/city.v2/block")!.text);
        Assert.Equal("Stopp, Polizei! 🚓", Resources.Load<TextAsset>("text/intro")!.text);
        Assert.Equal(3, Resources.LoadAll<TextAsset>("").Length);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void LoadFromFolder_of_a_missing_folder_registers_nothing_quietly()
    {
        // First a folder that does not exist, then one that exists but has no resources folder
        // inside; both give 0 without logging.
        Assert.Equal(0, Resources.LoadFromFolder(_dir["no-such-data"]));
        Assert.Equal(0, Resources.LoadFromFolder(_dir.Path));
        Assert.Empty(Resources.LoadAll<object>(""));
        Assert.Empty(_log.Lines);
    }

    private void Write(string relative, byte[] contents)
    {
        var path = _dir[relative];
        // WriteAllBytes does not create missing folders, so the parent has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, contents);
    }
}
