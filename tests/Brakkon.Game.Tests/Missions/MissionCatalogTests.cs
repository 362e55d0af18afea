/*
 * Checks how mission JSON turns into Mission objects, both for the shipped set that
 * MissionCatalog.Load returns and for hand-written strings given to Parse. The tests read two
 * results side by side: the missions that come back and the log lines that the MissionFixture
 * constructor began to capture before the test body ran. Shipped data has to load without a
 * warning, while bad data has to cost one error line and still give missions with objectives to
 * play.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using MissionSystemV2;
using Vantor;

namespace Brakkon.Game.Tests.Missions;

[Collection("Statics")]
public sealed class MissionCatalogTests : MissionFixture
{
    [Fact]
    public void TheShippedMissionsLoadCleanlyAndCoverTheGame()
    {
        var missions = MissionCatalog.Load();

        // xUnit builds a new instance for each test, so Logged holds only what was logged since
        // this test's fixture was set up.
        Assert.DoesNotContain(Logged, l => l.Level >= LogLevel.Warning);
        Assert.True(missions.Count >= 24);
        // Numbers must run 1, 2, 3 and so on in list order, so a gap, a repeat or a reordered
        // entry fails here.
        Assert.Equal(Enumerable.Range(1, missions.Count), missions.Select(m => m.missionNumber));
        Assert.All(missions, m => Assert.InRange(m.missionObjectives.Count, 1, 5));
        Assert.Contains(missions, m => m.IsBoss);
        // Distinct keeps first-seen order, hence the sort. All three scenes have to be used, and
        // no other index may appear.
        Assert.Equal([2, 3, 4], missions.Select(m => m.sceneIndex).Distinct().Order());
        var objectives = missions.SelectMany(m => m.missionObjectives).ToList();
        // The comparison is with the whole enum, so a new MissionType fails here until a shipped
        // mission uses it. The operator check below works the same way.
        Assert.Equal(Enum.GetValues<MissionType>().Order(), objectives.Select(o => o.missionType).Distinct().Order());
        Assert.Equal(Enum.GetValues<MissionOperator>().Order(), objectives.Select(o => o.missionOperator).Distinct().Order());
        Assert.Equal(2, missions.Count(m => m.starsToUnlockChapter > 0));

        var cars = DesignData.PlayerCars().Select(c => c.Name).ToHashSet();
        var unlockCars = missions.Where(m => m.unlockCarByName is not null).Select(m => m.unlockCarByName!).ToList();
        Assert.Equal(2, unlockCars.Distinct().Count());
        Assert.All(unlockCars, c => Assert.Contains(c, cars));

        // A negative index means the mission unlocks no character, so it is filtered out before
        // the name lookup.
        var characters = missions.Where(m => m.unlockCharacterByIndex >= 0).Select(m => m.unlockCharacterByIndex).ToList();
        Assert.Equal(4, characters.Distinct().Count());
        Assert.All(characters, i => Assert.True(TextTable.TryGet(MissionCatalog.CharacterNameKeyPrefix + i, out _)));

        // Every objective text exists in both languages and shows its numbers.
        Assert.All(objectives, o =>
        {
            Assert.Equal(2, o.description.texts.Length);
            Assert.All(o.description.texts, t => Assert.Contains("*T*", t, StringComparison.Ordinal));
            // The range is the Unicode Arabic block, so the Arabic text must sit at index 0; a
            // text with no Arabic letters there fails.
            Assert.Matches("[\u0600-\u06FF]", o.description.texts[0]);
        });
    }

    /// <summary>
    /// Each row spoils one value and leaves the other fields out, so the shared asserts also check
    /// the defaults. In the "Fly" row the first objective must come out as Gates with target 10,
    /// which shows that the unknown type's target of 5 was not carried over.
    /// </summary>
    [Theory]
    [InlineData("{\"missions\":[{\"sceneIndex\":9,\"missionObjectives\":[{\"missionType\":\"Gates\"}]}]}", "sceneIndex 9")]
    [InlineData("{\"missions\":[{\"missionObjectives\":[{\"missionType\":\"Fly\",\"target\":5},{\"missionType\":\"Gates\"}]}]}", "missionType \"Fly\"")]
    [InlineData("{\"missions\":[{\"missionObjectives\":[{\"missionType\":\"Gates\",\"missionOperator\":\"EQUALS\"}]}]}", "missionOperator \"EQUALS\"")]
    [InlineData("{\"missions\":[{\"unlockCarByName\":\"Hovercraft\",\"missionObjectives\":[{\"missionType\":\"Gates\"}]}]}", "\"Hovercraft\"")]
    [InlineData("{\"missions\":[{\"missionObjectives\":[{\"missionType\":\"Gates\",\"description\":\"mission.nothing\"}]}]}", "\"mission.nothing\"")]
    [InlineData("{\"missions\":[{\"missionObjectives\":[{\"missionType\":\"Gates\",\"target\":-4}]}]}", "target -4")]
    [InlineData("{\"missions\":[{\"coinsReward\":\"lots\",\"missionObjectives\":[{\"missionType\":\"Gates\"}]}]}", "coinsReward \"lots\"")]
    public void EachBadValueIsOneLineAndAPlayableStandIn(string json, string named)
    {
        // Only "Rookie" counts as a known car here, so the "Hovercraft" row does not depend on the
        // design data.
        var missions = MissionCatalog.Parse(json, carNames: ["Rookie"]);

        var line = Assert.Single(Logged, l => l.Level == LogLevel.Error);
        Assert.Contains(named, line.Message, StringComparison.Ordinal);
        var m = Assert.Single(missions);
        Assert.Equal(1, m.missionNumber);
        Assert.InRange(m.sceneIndex, 2, 4);
        Assert.Null(m.unlockCarByName);
        Assert.Equal(MissionType.Gates, m.missionObjectives[0].missionType);
        Assert.Equal(MissionOperator.BIGGER_EQUALS, m.missionObjectives[0].missionOperator);
        // An omitted target and the rejected -4 both end at 10, and so do an omitted coinsReward
        // and "lots".
        Assert.Equal(10, m.missionObjectives[0].target);
        Assert.Equal(10, m.coinsReward);
    }

    /// <summary>
    /// The three ways to fail are JSON that is cut short, a "missions" value that is not an array,
    /// and an array with nothing in it.
    /// </summary>
    [Theory]
    [InlineData("{\"missions\":[")]
    [InlineData("{\"missions\":{}}")]
    [InlineData("{\"missions\":[]}")]
    public void ABrokenFileGivesTheBuiltInMissions(string json)
    {
        var missions = MissionCatalog.Parse(json);
        Assert.Single(Logged, l => l.Level == LogLevel.Error);
        Assert.NotEmpty(missions);
        Assert.All(missions, m => Assert.NotEmpty(m.missionObjectives));
    }

    [Fact]
    public void AMissionWithoutObjectivesGetsOneThatCanFinish()
    {
        var m = Assert.Single(MissionCatalog.Parse("{\"missions\":[{\"missionObjectives\":[]}]}"));
        Assert.Single(Logged, l => l.Level == LogLevel.Error);
        Assert.Equal(MissionType.Survive, Assert.Single(m.missionObjectives).missionType);
    }

    [Fact]
    public void ASixthObjectiveIsLeftOut()
    {
        // Six valid objectives are one over the limit of five. The mission survives with the first
        // five slots filled, and the surplus costs a single error line.
        var six = string.Join(",", Enumerable.Repeat("{\"missionType\":\"Survive\"}", 6));
        var m = Assert.Single(MissionCatalog.Parse("{\"missions\":[{\"missionObjectives\":[" + six + "]}]}"));
        Assert.Equal(5, m.missionObjectives.Count);
        Assert.Single(Logged, l => l.Level == LogLevel.Error);
    }
}
