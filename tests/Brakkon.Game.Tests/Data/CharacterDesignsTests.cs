/*
 * Checks the character roster in two ways: the shipped data through Load, and small JSON texts
 * through Parse. A handler on the static log gathers error messages for each test, so a test can
 * require silence for good data and exactly one line for bad data. The shipped roster is also
 * compared with the mission catalog, because missions refer to characters by their index in the
 * list.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using MissionSystemV2;

namespace Brakkon.Game.Tests.Data;

/// <summary>Reading data/characters.json: the shipped roster fits the missions, and bad values get one message each.</summary>
[Collection("Statics")]
public sealed class CharacterDesignsTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });
    private readonly List<string> _errors = new();

    public CharacterDesignsTests()
    {
        Log.MessageLogged += OnLog;
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            _errors.Add(message);
        }
    }

    public void Dispose()
    {
        // The log event is static and would keep this instance alive and listening during later
        // tests, so the handler is a named method that can be taken off again.
        Log.MessageLogged -= OnLog;
        _host.Dispose();
    }

    [Fact]
    public void The_shipped_roster_has_six_looks_two_free_and_a_mission_for_every_other()
    {
        var designs = CharacterDesigns.Load();
        Assert.True(designs.Length >= 6);
        Assert.Empty(_errors);
        Assert.Equal(2, designs.Count(d => d.Free));
        Assert.True(designs[0].Free);
        // MeshName is made the same for all, so two looks that differ only in that name count as
        // one and fail the test.
        Assert.Equal(designs.Length, designs.Select(d => d.Outfit with { MeshName = "" }).Distinct().Count());
        // Colours alone are not enough: hat, cut and extras together must differ between any two
        // characters.
        Assert.Equal(designs.Length, designs.Select(d => (d.Outfit.HatStyle, d.Outfit.Cut, d.Outfit.Extras)).Distinct().Count());
        Assert.All(designs, d => Assert.True(Vantor.TextTable.TryGet(d.Text, out _), d.Name + " has no name in texts.json"));

        // Each mission's character exists, and each character that is not free has a mission that unlocks it.
        var missions = MissionCatalog.Load();
        // A negative index marks a mission that unlocks no character, so only zero and above are
        // checked against the roster.
        var unlocks = missions.Where(m => m.unlockCharacterByIndex >= 0).Select(m => m.unlockCharacterByIndex).ToList();
        Assert.All(unlocks, i => Assert.InRange(i, 0, designs.Length - 1));
        for (var i = 0; i < designs.Length; i++)
        {
            Assert.True(designs[i].Free || unlocks.Contains(i), $"character {i} is neither free nor won in a mission");
        }
    }

    [Theory]
    [InlineData("""{"characters":[{"name":"A","skin":"red"}]}""", "skin", 1)]
    [InlineData("""{"characters":[{"name":"A","hatStyle":"crown"}]}""", "hatStyle", 1)]
    [InlineData("""{"characters":[{"name":"A","cut":7}]}""", "cut", 1)]
    [InlineData("""{"characters":[{"name":"A","extras":["cape","tie"]}]}""", "extras", 1)]
    [InlineData("""{"characters":[{"name":"A","extras":"tie"}]}""", "extras", 1)]
    [InlineData("""{"characters":[{"name":"A","width":3}]}""", "width", 1)]
    [InlineData("""{"characters":[{"name":"A"},{"name":"A"}]}""", "repeats", 1)]
    [InlineData("""{"characters":[{"skin":"#FFFFFF"},{"name":"B"}]}""", "no name", 1)]
    [InlineData("""{"characters":[]}""", "no usable character", 1)]
    [InlineData("""{"characters":{"name":"A"}}""", "not a list", 1)]
    [InlineData("""{"characters":[{"name":"A"}""", "could not read", 1)]
    public void A_bad_value_logs_one_line_and_leaves_the_rest(string json, string mentions, int characters)
    {
        // One design remains in each row, by different routes: a bad field keeps its entry, a
        // repeated or nameless entry is dropped beside a good one, and an empty or unreadable list
        // still yields one design.
        var designs = CharacterDesigns.Parse(json);
        var error = Assert.Single(_errors);
        Assert.Contains("characters.json", error);
        Assert.Contains(mentions, error);
        Assert.Equal(characters, designs.Length);
        Assert.All(designs, d => Assert.InRange(d.Outfit.Width, 0.8f, 1.25f));
    }

    [Fact]
    public void Good_values_make_the_look()
    {
        var d = Assert.Single(CharacterDesigns.Parse(
            """{"characters":[{"name":"A","free":true,"shirt":"#102030","hatStyle":"beanie","cut":"mohawk","extras":["tie","glasses"],"longSleeves":true,"width":1.2}]}"""));
        Assert.Empty(_errors);
        Assert.True(d.Free);
        Assert.Equal(Headwear.Beanie, d.Outfit.HatStyle);
        Assert.Equal(HairCut.Mohawk, d.Outfit.Cut);
        Assert.Equal(OutfitExtras.Tie | OutfitExtras.Glasses, d.Outfit.Extras);
        Assert.True(d.Outfit.LongSleeves);
        Assert.Equal(1.2f, d.Outfit.Width);
        // Compared as bytes, so float rounding cannot matter; the text gives no alpha, and full
        // alpha is expected.
        Assert.Equal(new Color32(0x10, 0x20, 0x30, 0xFF), (Color32)d.Outfit.Shirt);
    }
}
