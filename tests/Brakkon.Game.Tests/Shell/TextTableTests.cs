/*
 * Feeds good, broken and randomly damaged JSON to the text table and checks the two strings each
 * lookup gives: Arabic at index 0, English at index 1. A lookup takes the built-in English as its
 * second argument, which stands in when the table has no usable entry. The constructor starts
 * collecting error messages before a test parses anything, so the tests can count what both
 * parsing and lookups report.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Shell;

[Collection("Statics")]
public sealed class TextTableTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });
    /// <summary>
    /// xUnit makes a new instance for each test case, so the count starts from zero in every row of
    /// a theory.
    /// </summary>
    private readonly List<string> _errors = [];

    public TextTableTests() => Log.MessageLogged += (level, message) =>
    {
        if (level == LogLevel.Error)
        {
            _errors.Add(message);
        }
    };

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_good_entry_gives_both_languages_in_index_order()
    {
        var t = TextTable.Parse("""{ "menu.play": { "en": "PLAY", "ar": "العب" } }""");
        Assert.Equal(["العب", "PLAY"], t.Lookup("menu.play", "x").texts);
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData("""{ "k": "PLAY" }""")]
    [InlineData("""{ "k": { "ar": "العب" } }""")]
    [InlineData("""{ "k": { "en": 5, "ar": "العب" } }""")]
    [InlineData("""{ "k": { "en": "PLAY", "ar": 5 } }""")]
    [InlineData("""{ "k": { "en": "PLAY", "fr": "JOUER" } }""")]
    [InlineData("""{ "k": { "en": "PLAY" } }""")]
    [InlineData("""{ "k": { "en": "PLAY", "ar": "\ud800" } }""")]
    [InlineData("""{ "k": { "en": "PLAY", "ar": "�" } }""")]
    public void A_bad_entry_logs_one_line_and_shows_English(string json)
    {
        var t = TextTable.Parse(json);
        var s = t.Lookup("k", "PLAY");
        Assert.Single(_errors);
        Assert.Contains("'k'", _errors[0], StringComparison.Ordinal);
        // The Arabic is blank even in the row that supplies a valid one without English: a bad
        // entry is dropped as a whole, and the lookup's own argument gives the English.
        Assert.Equal("", s.texts[0]);
        Assert.Equal("PLAY", s.texts[1]);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_broken_file_logs_one_error_and_every_text_is_the_built_in_English(string json)
    {
        var t = TextTable.Parse(json);
        Assert.Equal(["", "Play"], t.Lookup("menu.play", "Play").texts);
        Assert.Single(_errors);
    }

    [Fact]
    public void A_key_the_table_lacks_is_reported_once()
    {
        // The table itself parses without error, so the single error comes from the two lookups:
        // the first reports the key, the second stays silent.
        var t = TextTable.Parse("""{ "a": { "en": "A", "ar": "ا" } }""");
        t.Lookup("missing", "M");
        t.Lookup("missing", "M");
        Assert.Single(_errors);
    }

    [Fact]
    public void The_shipped_table_is_complete_in_both_languages()
    {
        var t = TextTable.Load(Path.Combine(DataFolder.GameDataFolder, TextTable.FileName));
        Assert.Empty(_errors);
        Assert.True(t.Has("language.en") && t.Has("language.ar"));
        foreach (var key in t.Keys)
        {
            var s = t.Lookup(key, "?");
            Assert.False(string.IsNullOrWhiteSpace(s.texts[0]), key);
            Assert.False(string.IsNullOrWhiteSpace(s.texts[1]), key);
        }
    }

    [Fact]
    public void Damaged_tables_load_without_throwing_and_every_text_still_has_English()
    {
        var original = File.ReadAllText(Path.Combine(DataFolder.GameDataFolder, TextTable.FileName));
        string[] tokens = ["null", ",", ":", "\"", "{", "}", "[", "]", "\\", "\\ud800", "5", "\"fr\"", "//", "\uFFFD"];
        // The seed fixes every edit of a round, so the seed in a failure message is enough to
        // replay it.
        for (var seed = 0; seed < 400; seed++)
        {
            var rng = new System.Random(seed);
            var chars = original.ToCharArray().ToList();
            // The upper bound is exclusive: each round makes one to three edits.
            for (var k = rng.Next(1, 4); k > 0; k--)
            {
                var at = rng.Next(chars.Count);
                switch (rng.Next(3))
                {
                    case 0:
                        // The length is cut at the end of the text: 20 characters drawn with 5
                        // left removes 5.
                        chars.RemoveRange(at, Math.Min(rng.Next(1, 30), chars.Count - at));
                        break;
                    case 1:
                        chars.InsertRange(at, tokens[rng.Next(tokens.Length)]);
                        break;
                    default:
                        chars[at] = (char)rng.Next(0x20, 0x7F);
                        break;
                }
            }

            var table = TextTable.Parse(new string(chars.ToArray()));
            // The appended key keeps the loop from passing unrun when the damage leaves an empty
            // table.
            foreach (var key in table.Keys.Append("menu.play"))
            {
                var s = table.Lookup(key, "built-in");
                Assert.Equal(2, s.texts.Length);
                Assert.False(string.IsNullOrEmpty(s.texts[1]), $"seed {seed}: '{key}' lost its English");
            }
        }
    }
}
