/*
 * Exercises objectives, missions and resource lookups directly, without booting the game. Reports
 * enter an objective through AddProgress or SetProgress, which raise the change and completion
 * events, and a started Mission completes on the strength of its objectives' completions. The text
 * tests depend on static state, namely the language index and MissionsUIHook.Colors, which they
 * set before asking for text.
 */
using MissionSystemV2;
using Vantor;

namespace Brakkon.Game.Tests.Missions;

[Collection("Statics")]
public sealed class MissionObjectiveTests : MissionFixture
{
    /// <summary>
    /// In the second row adding 0 to a target of 0 still raises a change and completes. In the last
    /// row 5 is above the limit of 2, then 5 - 4 = 1 is within it, so completion comes with the
    /// second change.
    /// </summary>
    [Theory]
    [InlineData(MissionOperator.BIGGER_EQUALS, 3, new[] { 1, 1, 1 }, 3)]
    [InlineData(MissionOperator.BIGGER_EQUALS, 0, new[] { 0 }, 1)]
    [InlineData(MissionOperator.SMALLER_EQUALS, 2, new[] { 0 }, 1)]
    [InlineData(MissionOperator.SMALLER_EQUALS, 2, new[] { 5, -4 }, 2)]
    public void AddProgressCompletesOnceAndThenLatches(MissionOperator op, int target, int[] reports, int changesUntilComplete)
    {
        var o = Objective(MissionType.Survive, target, op);
        var changed = 0;
        var completed = 0;
        o.OnProgressChanged += _ => changed++;
        o.OnCompleted += _ => completed++;
        foreach (var r in reports)
        {
            o.AddProgress(r);
        }

        var atCompletion = o.progress;
        // Both calls must be ignored after completion: in the first row progress stays at 3
        // instead of going to 10 and then -50, and neither counter moves.
        o.AddProgress(7);
        o.SetProgress(-50);

        Assert.Equal(changesUntilComplete, changed);
        Assert.Equal(1, completed);
        Assert.Equal(atCompletion, o.progress);
        Assert.True(o.lastCompletedState);

        // ResetProgress is what opens the latch again, which SetProgress could not do.
        o.ResetProgress();
        Assert.False(o.lastCompletedState);
        Assert.Equal(0, o.progress);
    }

    [Fact]
    public void SettingTheSameValueRaisesNothingAndDoesNotComplete()
    {
        // 0 <= 5 already holds, so completion is held back only because the value does not change.
        // AddProgress(0) behaves differently, as the rows above show.
        var o = Objective(MissionType.Gates, 5, MissionOperator.SMALLER_EQUALS);
        var events = 0;
        o.OnProgressChanged += _ => events++;
        o.OnCompleted += _ => events++;
        o.SetProgress(0);
        Assert.Equal(0, events);
        Assert.False(o.lastCompletedState);
    }

    /// <summary>
    /// The full text drops the tildes but keeps the words between them, and it fills a marker
    /// wherever it occurs, as with the two *T* in the first row.
    /// </summary>
    [Theory]
    [InlineData("Destroy *T* cops (*P*/*T*)", 2, 8, "Destroy 8 cops (2/8)")]
    [InlineData("No markers~ here~", 1, 1, "No markers here")]
    [InlineData("Break gates~ in the night~ fast", 0, 3, "Break gates in the night fast")]
    public void FullTextFillsMarkersAndDropsTheDetailMarks(string template, int progress, int target, string expected)
    {
        LanguageManager.currentLanguageIndex = 1;
        var o = Objective(MissionType.Gates, target, text: template);
        o.progress = progress;
        Assert.Equal(expected, o.ToString());
    }

    [Fact]
    public void SimplifiedTextLeavesOutTheDetailSegments()
    {
        LanguageManager.currentLanguageIndex = 1;
        var o = Objective(MissionType.Gates, 3, text: "Break *T* gates~ in the night~ fast");
        // The part between the tildes, " in the night", goes together with its leading space, so
        // "gates" and " fast" join with a single space.
        Assert.Equal("Break 3 gates fast", o.ToStringSimplified());
        Assert.Equal("Break 3 gates in the night fast", o.ToString());
        // The template has no *P*, so the overriding progress of 2 leaves no trace in the text.
        Assert.Equal("Break 3 gates in the night fast", o.ToStringOverrideProgress(2));
    }

    [Fact]
    public void WithTheMissionsMenuUpTheNumbersAreColouredAndSized()
    {
        // Both calls below pass the same colours and size; whether the hook is set decides if tags
        // are written at all. Clearing it gives the plain "1/2".
        MissionsUIHook.Colors = (Brakkon.Engine.Color.red, Brakkon.Engine.Color.black);
        var text = MissionObjective.ToMissionObjectiveText("*P*/*T*", 1, 2, Brakkon.Engine.Color.red, Brakkon.Engine.Color.black, 40);
        Assert.Equal("<size=40><color=#FF0000>1</color></size>/<size=40><color=#000000>2</color></size>", text);
        MissionsUIHook.Colors = null;
        Assert.Equal("1/2", MissionObjective.ToMissionObjectiveText("*P*/*T*", 1, 2, Brakkon.Engine.Color.red, Brakkon.Engine.Color.black, 40));
    }

    [Fact]
    public void MissionCompletesExactlyWhenItsLastObjectiveDoes()
    {
        var a = Objective(MissionType.DestroyCops, 1);
        var b = Objective(MissionType.Survive, 2);
        var m = MissionOf(1, a, b);
        var completed = 0;
        m.OnMissionCompleted += _ => completed++;
        m.StartMission();
        m.StartMission(); // a replay must not double the mission's own subscription
        a.AddProgress(1);
        Assert.Equal(0, completed);
        b.AddProgress(2);
        Assert.Equal(1, completed);

        var empty = MissionOf(2);
        empty.missionObjectives.Clear();
        // Shares the counter with the first mission, so a total still at 1 shows that a mission
        // with no objectives does not complete on starting.
        empty.OnMissionCompleted += _ => completed++;
        empty.StartMission();
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ResourceLookupsTakeTheFirstEntryAndFallBack()
    {
        // Types and descriptions are matched by position, so Gates appearing twice must resolve to
        // index 0. Survive is not listed and falls back to an empty first text plus NoDescription,
        // and an item lookup with no items set gives null.
        var r = new MissionResources
        {
            missionTypes = [MissionType.Gates, MissionType.Gates],
            missionDesriptions = [new LocalizedString("أ", "first"), new LocalizedString("ب", "second")],
        };
        MissionResources.Instance = r;
        Assert.Equal("first", MissionResources.GetDescription(MissionType.Gates).texts[1]);
        var missing = MissionResources.GetDescription(MissionType.Survive);
        Assert.Equal(["", MissionResources.NoDescription], missing.texts);
        Assert.Null(MissionResources.GetItem(MissionType.Gates));
    }
}
