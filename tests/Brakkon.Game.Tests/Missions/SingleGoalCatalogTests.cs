/*
 * Checks the loader that turns JSON mission lists into numbered missions, for the classic and the
 * seasonal mission types. The shipped lists go through LoadClassic and LoadSeasonal and must load
 * without a warning. Hand-written texts go to Parse together with the name that starts the log
 * lines and a function that supplies the built-in list when no usable mission is found. Logged,
 * from the fixture, holds the lines that these tests count.
 */
using Brakkon.Engine;
using Vantor;
using Classic = Vantor.MissionsManager.MissionType;
using Seasonal = Vantor.RamadanMissionsManager.MissionType;

namespace Brakkon.Game.Tests.Missions;

/// <summary>The classic and seasonal mission lists of data/: the shipped ones, and what a bad entry costs.</summary>
[Collection("Statics")]
public sealed class SingleGoalCatalogTests : MissionFixture
{
    [Fact]
    public void The_shipped_lists_load_cleanly_use_every_type_and_say_their_goal_in_both_languages()
    {
        var classic = SingleGoalCatalog.LoadClassic();
        var seasonal = SingleGoalCatalog.LoadSeasonal();

        Assert.DoesNotContain(Logged, l => l.Level >= LogLevel.Warning);
        Assert.True(classic.Count >= 12);
        Assert.True(seasonal.Count >= 9);
        // Compares the set of types used with the whole enum, so a new enum value fails here until
        // a shipped mission uses it.
        Assert.Equal(Enum.GetValues<Classic>().Order(), classic.Select(m => m.Type).Distinct().Order());
        Assert.Equal(Enum.GetValues<Seasonal>().Order(), seasonal.Select(m => m.Type).Distinct().Order());
        Assert.Equal(Enumerable.Range(1, classic.Count), classic.Select(m => m.Number));
        // The two lists hold different mission types, so both are cut down to the same tuple
        // before they are joined.
        foreach (var (english, arabic, target, id) in classic.Select(m => (m.MissionTextEnglish, m.MissionTextArabic, m.Target, m.ID))
                     .Concat(seasonal.Select(m => (m.MissionTextEnglish, m.MissionTextArabic, m.Target, m.ID))))
        {
            var number = target.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Contains(number, english, StringComparison.Ordinal);
            // The target must appear in the Arabic text in the same digits 0 to 9 as in the
            // English one.
            Assert.Contains(number, arabic, StringComparison.Ordinal);
            Assert.NotEqual(english, arabic);
            Assert.False(string.IsNullOrWhiteSpace(id));
        }

        // Ids must be unique within a list; the two lists are not compared with each other.
        Assert.Equal(classic.Count, classic.Select(m => m.ID).Distinct().Count());
        Assert.Equal(seasonal.Count, seasonal.Select(m => m.ID).Distinct().Count());
    }

    /// <summary>
    /// A duplicate id keeps the first entry, a target of 0 becomes 1, and the type "4" is refused
    /// although Enum.TryParse would take a number as text.
    /// </summary>
    [Theory]
    [InlineData("""{ "missions": [ { "id": "A", "type": "Flying", "target": 3 }, { "id": "B", "type": "Gates", "target": 2 } ] }""", "B", 2, 2)]
    [InlineData("""{ "missions": [ { "id": "A", "type": "Gates", "target": 2 }, { "id": "A", "type": "Survive", "target": 9 } ] }""", "A", 2, 2)]
    [InlineData("""{ "missions": [ { "type": "Gates", "target": 2 }, { "id": "B", "type": "DestroyCops", "target": 0 } ] }""", "B", 1, 3)]
    [InlineData("""{ "missions": [ 7, { "id": "B", "type": "4", "target": 3 }, { "id": "C", "type": "KillCreatures", "target": 5, "reward": -1 } ] }""", "C", 5, 4)]
    public void A_bad_entry_logs_one_line_and_is_left_out_or_takes_a_stand_in(string json, string firstId, int firstTarget, int errors)
    {
        // The fallback is empty, so a mission in the result can only come from the JSON.
        var list = SingleGoalCatalog.Parse<Classic>(json, "classic.json", () => []);

        Assert.Equal(firstId, list[0].ID);
        // Numbers count the kept missions, so B becomes number 1 when A before it is dropped.
        Assert.Equal(1, list[0].Number);
        Assert.Equal(firstTarget, list[0].Target);
        Assert.True(errors == Logged.Count(l => l.Level == LogLevel.Error), string.Join(" | ", Logged.Select(l => l.Message)));
        Assert.All(Logged, l => Assert.StartsWith("classic.json:", l.Message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Broken JSON, a wrong type and a valid but empty list all lead to the fallback, with a single
    /// error.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "missions": 3 }""")]
    [InlineData("""{ "missions": [] }""")]
    public void A_file_without_a_usable_mission_gives_the_built_in_list(string json)
    {
        var list = SingleGoalCatalog.Parse<Seasonal>(json, "seasonal.json", () => [new() { ID = "built-in" }]);
        Assert.Equal("built-in", Assert.Single(list).ID);
        Assert.Single(Logged, l => l.Level == LogLevel.Error);
    }
}
