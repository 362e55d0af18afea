/*
 * Checks the mission tracker and the save data behind it without booting the game: when a run
 * finishes, which stars are kept, where play resumes and which missions are open. Tests start a
 * mission, feed it reports by type and then look at the mission, the tracker or the save. The
 * tracker and the save manager are static, so a started mission stays current until its last
 * objective completes or Finish is called.
 */
using Brakkon.Engine;
using MissionSystemV2;
using Vantor;

namespace Brakkon.Game.Tests.Missions;

[Collection("Statics")]
public sealed class MissionTrackerTests : MissionFixture
{
    [Fact]
    public void TheReportThatCompletesTheLastObjectiveFinishesTheRunInsideTheCall()
    {
        var m = MissionOf(1, Objective(MissionType.DestroyCops, 2), Objective(MissionType.Survive, 1));
        var seen = new List<(bool Active, Mission? Current)>();
        // The handler reads the tracker while the event is being raised, so it records whether the
        // mission is still active and current at that moment; the tracker is cleared only
        // afterwards.
        MissionTracker.OnMissionFinished += f => seen.Add((MissionTracker.IsActive(), MissionTracker.GetCurrentMission()));
        MissionTracker.Start(m);
        MissionTracker.Add(MissionType.Survive, 1);
        MissionTracker.Add(MissionType.DestroyCops, 1);
        Assert.Empty(seen);

        MissionTracker.Add(MissionType.DestroyCops, 1);

        Assert.Equal([(true, m)], seen);
        Assert.False(MissionTracker.IsActive());
        Assert.Same(m, MissionTracker.LastMissionPlayed);
        Assert.Equal(2, MissionSaveDataManager.SaveData.GetStarsEarnedInMission(m));

        // After the finish, reports reach nothing.
        MissionTracker.Add(MissionType.DestroyCops, 5);
        Assert.Equal(2, m.missionObjectives[0].progress);
    }

    [Fact]
    public void GameplayReportsReachTheTrackerByKind()
    {
        var m = MissionOf(1, Objective(MissionType.Gates, 3), Objective(MissionType.Gates, 9), Objective(MissionType.Survive, 9));
        MissionTracker.Start(m);
        // Add raises every objective of the type, so both Gates rows show 2, while Set gives the
        // Survive row the value itself.
        MissionReports.Add(MissionReports.Gates, 2);
        MissionReports.Set(MissionReports.Survive, 4);
        Assert.Equal([2, 2, 4], m.missionObjectives.Select(o => o.progress));
        // Neither target is near, so the run is ended by hand and no mission stays active in the
        // static tracker.
        MissionTracker.Finish();
    }

    [Fact]
    public void AReplayWithFewerObjectivesKeepsTheHigherStars()
    {
        var m = MissionOf(2, Objective(MissionType.DestroyCops, 1), Objective(MissionType.Survive, 1));
        MissionTracker.Start(m);
        MissionTracker.Add(MissionType.DestroyCops, 1);
        MissionTracker.Add(MissionType.Survive, 1);
        // The first run stored two stars. This one reports just the survival second, and its
        // finish must not lower the stored count.
        MissionTracker.Start(m);
        MissionTracker.Add(MissionType.Survive, 1);
        MissionTracker.Finish();
        Assert.Equal(2, m.GetMissionData().starsEarned);
    }

    [Fact]
    public void LeavingForTheMenuResetsBeforeTheFinishSoOnlyObjectivesCompleteAtZeroEarnStars()
    {
        var m = MissionOf(1, Objective(MissionType.DestroyCops, 3), Objective(MissionType.Gates, 0, MissionOperator.SMALLER_EQUALS));
        MissionTracker.Start(m);
        MissionTracker.Add(MissionType.DestroyCops, 2);
        foreach (var o in MissionTracker.GetCurrentMission()!.missionObjectives)
        {
            // Resetting before Finish decides the stars: 0 of 3 fails the at-least objective,
            // while 0 still meets the at-most target of 0, which leaves one star.
            o.ResetProgress();
        }

        MissionTracker.Finish();
        Assert.Equal(1, m.GetMissionData().starsEarned);
        Assert.Equal(0, m.missionObjectives[0].progress);
    }

    /// <summary>
    /// The index counts from zero, so 3 stands for mission 4. When mission 4 has a star as well,
    /// the expected index is AllPlayedIndex; mission 5 is not looked up in the save by this test.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, SaveData.AllPlayedIndex)]
    public void FinishingPointsTheResumeIndexAtTheFirstMissionWithoutStars(bool fourHasStars, int expected)
    {
        var save = MissionSaveDataManager.SaveData;
        var missions = Enumerable.Range(1, 5).Select(n => MissionOf(n, Objective(MissionType.Survive, 1))).ToArray();
        save.GetMissionData(missions[0], 0).starsEarned = 1;
        save.GetMissionData(missions[1], 0).starsEarned = 1;
        save.GetMissionData(missions[3], 0).starsEarned = fourHasStars ? 1 : 0;

        MissionTracker.Start(missions[2]);
        Assert.Equal(2, save.lastMissionPlayedIndex);
        MissionTracker.Add(MissionType.Survive, 1);

        Assert.Equal(expected, save.lastMissionPlayedIndex);
        // The slot is held within the list of five, so AllPlayedIndex resolves to the last slot,
        // 4.
        Assert.Equal(Math.Min(expected, 4), save.LastPlayedSlot(5));
    }

    /// <summary>
    /// The index is held between 0 and count - 1: a count of 24 gives at most 23, a negative index
    /// gives 0, and an empty list gives 0 instead of -1.
    /// </summary>
    [Theory]
    [InlineData(SaveData.AllPlayedIndex, 24, 23)]
    [InlineData(3, 24, 3)]
    [InlineData(-1, 24, 0)]
    [InlineData(40, 0, 0)]
    public void TheResumeSlotStaysInsideTheMissionList(int index, int count, int slot) =>
        Assert.Equal(slot, new SaveData { lastMissionPlayedIndex = index }.LastPlayedSlot(count));

    [Fact]
    public void FinishWithoutARunChangesNothing()
    {
        var raised = 0;
        MissionTracker.OnMissionFinished += _ => raised++;
        MissionTracker.Finish();
        Assert.Equal(0, raised);
        // An idle Finish must not create a save record either, in addition to raising no event.
        Assert.Empty(MissionSaveDataManager.SaveData.missionsData);
        Assert.Null(MissionTracker.LastMissionPlayed);
    }

    [Theory]
    [InlineData(1, 0, false, true)]
    [InlineData(2, 0, false, false)]
    [InlineData(2, 1, false, true)]
    [InlineData(5, 0, true, true)]
    public void AMissionOpensOnceItsPredecessorHasAStar(int number, int predecessorStars, bool purchased, bool unlocked)
    {
        var save = new SaveData();
        var m = MissionOf(number);
        // The second argument is an offset from the mission's number, so -1 selects the record
        // whose stars open this mission and 0 its own, which holds the purchase.
        save.GetMissionData(m, -1).starsEarned = predecessorStars;
        save.GetMissionData(m, 0).isPurchased = purchased;
        Assert.Equal(unlocked, save.IsMissionUnlocked(m));
    }

    [Fact]
    public void LookingUpAPredecessorCreatesItsRecordOneLower()
    {
        var save = new SaveData();
        var record = save.GetMissionData(MissionOf(4), -1);
        Assert.Equal(3, record.missionNumber);
        Assert.Same(record, save.GetMissionData(MissionOf(3), 0));

        // Mission 1's predecessor is mission 1 itself.
        var first = save.GetMissionData(MissionOf(1), 0);
        Assert.Same(first, save.GetMissionData(MissionOf(1), -1));
        // The two records are for missions 3 and 1; looking up the predecessor of mission 4 does
        // not create one for mission 4 itself.
        Assert.Equal(2, save.missionsData.Count);
    }

    [Fact]
    public void AFinishedRunIsStoredAtOnce()
    {
        var m = MissionOf(1, Objective(MissionType.Survive, 1));
        MissionTracker.Start(m);
        MissionTracker.Add(MissionType.Survive, 1);
        // Parsed from the stored text, not read from the save in memory, so it shows that
        // finishing wrote the data without a separate save call.
        var stored = SaveData.FromJson(SecurePrefs.GetString(StoredKeys.SaveData));
        Assert.Equal(1, stored!.missionsData.Single().starsEarned);
    }
}
