/*
 * Drives missions and endless runs with the analytics trackers listening, then compares the
 * progression events left in the analytics service. The constructor starts the service and both
 * trackers for each test; mission tests then call MissionTracker directly, while the endless test
 * plays a run through a VtrGameController. Sent turns the service's recent lines back into status
 * and name pairs, so every check sees all events since the test began, not only the latest.
 */
using System.Text.Json;
using Brakkon.Engine;
using Brakkon.Game.Platform;
using MissionSystemV2;
using Vantor;

namespace Brakkon.Game.Tests.Missions;

/// <summary>The progression events the analytics trackers send: their names, their status and their order.</summary>
[Collection("Statics")]
public sealed class AnalyticsTrackersTests : MissionFixture
{
    public AnalyticsTrackersTests()
    {
        AnalyticsService.Current.Initialize();
        MissionAnalyticsTracker.Initialize();
        EndlessAnalyticsTracker.Initialize();
    }

    /// <summary>
    /// Each recent line is one JSON object. Lines of other event kinds are dropped and order is
    /// kept, so the tests can compare whole sequences.
    /// </summary>
    private static List<(string Status, string Name)> Sent() =>
        AnalyticsService.Current.RecentLines
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "progression")
            .Select(e => (e.GetProperty("status").GetString()!, e.GetProperty("name").GetString()!))
            .ToList();

    /// <summary>
    /// The edges differ: 60 seconds already counts as 60S, but 600 is still 9M and only more than
    /// 600 gives 10M+. Between them whole minutes count, so 179 seconds is 2M, and negative times
    /// fall into 0S.
    /// </summary>
    [Theory]
    [InlineData(45f, "Endless_30S")]
    [InlineData(60f, "Endless_60S")]
    [InlineData(61f, "Endless_60S")]
    [InlineData(130f, "Endless_2M")]
    [InlineData(601f, "Endless_10M+")]
    [InlineData(600f, "Endless_9M")]
    [InlineData(0f, "Endless_0S")]
    [InlineData(9.9f, "Endless_0S")]
    [InlineData(-3f, "Endless_0S")]
    [InlineData(179f, "Endless_2M")]
    public void An_endless_run_is_reported_in_its_time_bucket(float seconds, string name)
    {
        Assert.Equal(name, EndlessAnalyticsTracker.CategoryName(seconds));
    }

    [Fact]
    public void An_endless_run_s_end_sends_its_length_once_as_a_completed_progression()
    {
        Host.Step(5f);
        var c = new GameObject("Controller").AddComponent<VtrGameController>();
        Host.StepFrames(1);
        c.StartGame();
        // The 65 seconds of play fall in the 60S bucket, which the table above also gives for 60
        // and 61.
        Host.Step(65f);
        c.RejectedSaveMe();
        Host.Step(1f);

        Assert.Equal([("Complete", "Endless_60S")], Sent());
        EndlessAnalyticsTracker.Stop();
        c.StartGame();
        c.RejectedSaveMe();
        Assert.Single(Sent()); // stopped trackers send nothing
    }

    [Fact]
    public void The_first_play_sends_nothing_and_each_later_start_is_a_rematch()
    {
        var m = MissionOf(2, Objective(MissionType.DestroyCops, 9), Objective(MissionType.Survive, 9));
        MissionTracker.Start(m);
        Assert.Empty(Sent());
        // The first start sets this flag silently, and the flag is what turns the next start into
        // a rematch.
        Assert.True(MissionSaveDataManager.SaveData.GetMissionData(m, 0).missionPlayed);
        MissionTracker.Finish();

        MissionTracker.Start(m);
        MissionTracker.Finish();
        MissionTracker.Start(m);
        // Three starts give two events. The targets of 9 are not approached, so no Complete event
        // mixes in.
        Assert.Equal([("Start", "Mission_2_Rematch"), ("Start", "Mission_2_Rematch")], Sent());
    }

    [Fact]
    public void New_star_levels_of_a_boss_mission_are_sent_once_each_in_order()
    {
        var boss = MissionOf(7, Objective(MissionType.DestroyCops, 1), Objective(MissionType.Survive, 1), Objective(MissionType.Gates, 1),
            Objective(MissionType.DestroyShops, 1), Objective(MissionType.DestoryCopTower, 9));
        var record = MissionSaveDataManager.SaveData.GetMissionData(boss, 0);
        // The record is seeded as played with one star earned and already sent, so the start
        // counts as a rematch and star 1 is not due again.
        record.missionPlayed = true;
        record.starsSentForMission = 1;
        record.starsEarned = 1;
        MissionTracker.Start(boss);
        // Three of the five objectives reach their target of 1, which makes three stars. Stars 2
        // and 3 are new, hence S2 and S3 without S1.
        MissionTracker.Add(MissionType.DestroyCops, 1);
        MissionTracker.Add(MissionType.Survive, 1);
        MissionTracker.Add(MissionType.Gates, 1);
        MissionTracker.Finish();

        Assert.Equal([("Start", "Mission_7_Boss_Rematch"), ("Complete", "Mission_7_Boss_S2"), ("Complete", "Mission_7_Boss_S3")], Sent());
        Assert.Equal(3, record.starsSentForMission);

        // A replay that does not beat the best sends nothing.
        MissionTracker.Start(boss);
        MissionTracker.Add(MissionType.DestroyCops, 1);
        MissionTracker.Finish();
        // The replay earns one star against a best of three, so only its Start joins the three
        // earlier events.
        Assert.Equal(4, Sent().Count);
        Assert.Equal(4, AnalyticsService.Current.ProgressionNames.Count);
    }

    [Fact]
    public void A_second_initializer_neither_doubles_the_events_nor_stops_them_when_the_first_goes()
    {
        var first = new GameObject("First").AddComponent<AnalyticsInitializer>();
        Host.StepFrames(1);
        var second = new GameObject("Second").AddComponent<AnalyticsInitializer>();
        Host.StepFrames(1);
        EngineObject.Destroy(first.gameObject);
        Host.StepFrames(1);

        var m = MissionOf(3, Objective(MissionType.Survive, 9));
        // Without this flag the start would be a silent first play and the test would have nothing
        // to count.
        MissionSaveDataManager.SaveData.GetMissionData(m, 0).missionPlayed = true;
        MissionTracker.Start(m);
        // One entry answers both questions: two would mean doubled listeners, none would mean that
        // destroying the first initializer had stopped them.
        Assert.Equal([("Start", "Mission_3_Rematch")], Sent());
        EngineObject.Destroy(second.gameObject);
        Host.StepFrames(1);
        MissionTracker.Finish();
        MissionTracker.Start(m);
        // With the last initializer destroyed the trackers are off, so this further rematch leaves
        // the count at one.
        Assert.Single(Sent());
    }
}
