/*
 * Checks how the look files are read, what happens to bad entries and whether a changed colour
 * shows up in built objects. Each test has its own copies of the shipped files in _dir, and Edit
 * changes them on disk before LookData.Load reads them or LookData.UseFolder puts the folder in
 * use. Logged errors gather in _errors, so a test can demand exactly one or none. The colour
 * helpers turn what was built into Color32 arrays that can be searched for a retuned value.
 */
using System.Text.Json.Nodes;
using Brakkon.Engine;
using Brakkon.Game.Art;

namespace Brakkon.Game.Tests.Environment;

/// <summary>The designer's look files: read entry by entry, a retune reaches what is built, a bad entry costs only itself.</summary>
[Collection("Statics")]
public sealed class LookDataTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-looks-").FullName;
    private readonly List<string> _errors = new();
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 2 });

    /// <summary>
    /// Works on copies, so Edit leaves the shipped data as it is for other tests. Listening starts
    /// last, so errors logged while the host was being made are not counted.
    /// </summary>
    public LookDataTests()
    {
        foreach (var file in LookData.Files)
        {
            File.Copy(Path.Combine(DataFolder.GameDataFolder, file), Path.Combine(_dir, file));
        }

        Log.MessageLogged += Listen;
    }

    public void Dispose()
    {
        // The event belongs to Log and outlives this instance; a handler left on it would go on
        // collecting messages from later tests.
        Log.MessageLogged -= Listen;
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Keeps errors only, so messages of other levels cannot upset the counts that the tests make.
    /// </summary>
    private void Listen(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            _errors.Add(message);
        }
    }

    /// <summary>Sets (or with null removes) a dotted entry of one of the fixture's look files.</summary>
    private void Edit(string file, string key, string? json)
    {
        var path = Path.Combine(_dir, file);
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var parts = key.Split('.');
        var group = root;
        // Walks down to the object that holds the last part: "obstacles" for
        // "obstacles.coneOrange", the root itself for "glass". A missing group throws, while an
        // unknown last part is simply added.
        foreach (var part in parts[..^1])
        {
            group = group[part]!.AsObject();
        }

        if (json is null)
        {
            group.Remove(parts[^1]);
        }
        else
        {
            // The text is parsed as JSON, so a string needs quotes of its own: "\"#123456\"" sets
            // a string, "7" a number.
            group[parts[^1]] = JsonNode.Parse(json);
        }

        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// Takes in inactive children too, and converts to bytes so that colours compare exactly with a
    /// Color32.
    /// </summary>
    private static Color32[] MeshColors(GameObject go) =>
        go.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.sharedMesh!.colors).Select(c => (Color32)c).ToArray();

    [Fact]
    public void The_shipped_look_files_load_clean_and_hold_the_built_in_values()
    {
        foreach (var file in LookData.Files)
        {
            var shipped = LookData.Load(DataFolder.GameDataFolder, file);
            var builtIn = LookData.BuiltIn(file);
            Assert.NotEmpty(builtIn.Keys);
            // Sorted on both sides, so the order of entries may differ, but an entry missing from
            // either side fails.
            Assert.Equal(builtIn.Keys.Order(), shipped.Keys.Order());
            Assert.All(builtIn.Keys, k => Assert.Equal(builtIn.EntryOf(k).Show(), shipped.EntryOf(k).Show()));
        }

        Assert.Empty(_errors);
    }

    /// <summary>
    /// Each row names a file, a colour entry in it and a function that builds something painted
    /// with it. It has to be a function and not a finished array, because the test calls it once
    /// before the edit and once after.
    /// </summary>
    public static TheoryData<string, string, Func<Color32[]>> Retunes => new()
    {
        { LookData.SceneryFile, "kit.hydrant", () => MeshColorsOf(m => Kit.Hydrant(m, 0f, 0f)) },
        { LookData.PaletteFile, "glass", () => LotColors(d => Kit.ParkedCar(d, 0f, 0f, 0f, Color.white)) },
        { LookData.PropsFile, "obstacles.coneOrange", () => MeshColors(ObstacleFactory.KnockedCone()) },
        { LookData.OutfitsFile, "runner.shirt", () => MeshColors(CharacterFactory.Ragdoll("Runner", CharacterFactory.PlayerOutfit)) },
        { LookData.ParticlesFile, "hitSparks.startColor", () => [EffectFactory.HitSparks().GetComponent<ParticleBurst>()!.startColor] },
        { LookData.MapsFile, "night.sky", () => [MapLook.NightLook.Sky] },
    };

    /// <summary>
    /// Starts from an empty builder, so the colours come from the given build step alone.
    /// </summary>
    private static Color32[] MeshColorsOf(Action<MeshBuilder> build)
    {
        var m = new MeshBuilder();
        build(m);
        return m.Build("Probe").colors.Select(c => (Color32)c).ToArray();
    }

    /// <summary>
    /// Look and seed are the same on each call, so two builds can differ only through the data in
    /// use. Only the Lit mesh is read; a colour that lands elsewhere in the lot would not be found.
    /// </summary>
    private static Color32[] LotColors(Action<LotDesign> build)
    {
        var d = new LotDesign(MapLook.DayLook, seed: 1);
        build(d);
        return d.Lit.Build("Lot").colors.Select(c => (Color32)c).ToArray();
    }

    [Theory]
    [MemberData(nameof(Retunes))]
    public void A_retuned_colour_in_a_data_file_reaches_what_is_built(string file, string key, Func<Color32[]> built)
    {
        var retuned = new Color32(0x12, 0x34, 0x56, 0xFF);
        // The colour must be absent before the edit, or finding it afterwards would prove nothing.
        // This scope ends before the file changes, and a new one is opened to pick up the edit.
        using (LookData.UseFolder(_dir))
        {
            Assert.DoesNotContain(retuned, built());
        }

        Edit(file, key, "\"#123456\"");
        using (LookData.UseFolder(_dir))
        {
            Assert.Contains(retuned, built());
        }

        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData("city.paving", "\"purple\"", "\"purple\"")]
    [InlineData("city.paving", "\"A39E94\"", "A39E94")] // a colour needs its '#'
    [InlineData("city.paving", "\"#12345\"", "#12345")]
    [InlineData("city.paving", "7", "7")]
    [InlineData("city.walls", "[\"#EDDBBD\", \"#zzzzzz\"]", "#zzzzzz")]
    [InlineData("city.walls", "[]", "[]")]
    [InlineData("city.paving", null, "missing")]
    public void A_broken_or_missing_entry_logs_one_line_and_falls_back_alone(string key, string? json, string shown)
    {
        Edit(LookData.SceneryFile, key, json);
        Edit(LookData.SceneryFile, "kit.hydrant", "\"#123456\"");
        var table = LookData.Load(_dir, LookData.SceneryFile);

        // One broken entry gives one line, which must hold the file, the key and the offending
        // text. For the list of walls that is the bad element "#zzzzzz"; a null json removes the
        // entry, and the line must say "missing".
        var line = Assert.Single(_errors);
        Assert.Contains(LookData.SceneryFile, line, StringComparison.Ordinal);
        Assert.Contains(key, line, StringComparison.Ordinal);
        Assert.Contains(shown, line, StringComparison.Ordinal);
        var builtIn = LookData.BuiltIn(LookData.SceneryFile);
        // The entry falls back as a whole: a walls list with one good colour and one bad one
        // becomes the built-in list, not a shorter one.
        Assert.Equal(builtIn.EntryOf(key).Show(), table.EntryOf(key).Show());
        // The good entries of the same file are kept.
        Assert.Equal(new Color32(0x12, 0x34, 0x56, 0xFF), (Color32)table.Color("kit.hydrant"));
    }

    [Theory]
    [InlineData(LookData.ParticlesFile, "hitSparks.count", "\"many\"")]
    [InlineData(LookData.MapsFile, "night.fogEnd", "\"far\"")]
    [InlineData(LookData.MapsFile, "day.sky", "[\"#FFFFFF\"]")]
    public void A_number_or_colour_of_the_wrong_kind_keeps_its_built_in_value(string file, string key, string json)
    {
        // The JSON stays well formed and only the kind of value is wrong, so the file still parses
        // and just this entry is refused.
        Edit(file, key, json);
        var table = LookData.Load(_dir, file);
        Assert.Contains(key, Assert.Single(_errors), StringComparison.Ordinal);
        Assert.Equal(LookData.BuiltIn(file).EntryOf(key).Show(), table.EntryOf(key).Show());
    }

    [Fact]
    public void An_entry_the_game_does_not_know_is_logged_and_left_out()
    {
        // Without a dot the key lands at the top level of the palette, beside known entries such
        // as "accent".
        Edit(LookData.PaletteFile, "acent", "\"#FF0000\"");
        var table = LookData.Load(_dir, LookData.PaletteFile);
        Assert.Contains("'acent'", Assert.Single(_errors), StringComparison.Ordinal);
        Assert.DoesNotContain("acent", table.Keys);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"glass\": ")]
    public void A_missing_or_unreadable_file_logs_one_error_and_yields_the_built_in_values(string? content)
    {
        var path = Path.Combine(_dir, LookData.PaletteFile);
        // A null content stands for no file at all; the other row is JSON cut off after a key,
        // which cannot be parsed.
        if (content is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, content);
        }

        using (LookData.UseFolder(_dir))
        {
            Assert.Equal((Color32)LookData.BuiltIn(LookData.PaletteFile).Color("accent"), (Color32)Palette.Accent);
        }

        // One error for the whole file, not one for each entry that had to fall back.
        Assert.Contains(LookData.PaletteFile, Assert.Single(_errors), StringComparison.Ordinal);
    }
}
