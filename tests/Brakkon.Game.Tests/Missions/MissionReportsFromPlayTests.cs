/*
 * Runs a two-objective mission through gameplay calls instead of direct tracker calls, and checks
 * that two scored seconds and one wrecked police car complete it with both stars.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using MissionSystemV2;
using Vantor;

namespace Brakkon.Game.Tests.Missions;

[Collection("Statics")]
public sealed class MissionReportsFromPlayTests
{
    [Fact]
    public void ScoredSecondsAndAWreckedPoliceCarCountOnceEach()
    {
        using var run = new RunFixture();
        var mission = new Mission
        {
            missionNumber = 1,
            missionObjectives =
            [
                new() { missionType = MissionType.Survive, target = 2 },
                new() { missionType = MissionType.DestroyCops, target = 1 },
            ],
        };
        MissionTracker.Start(mission);

        run.Controller.ScorePerSecond();
        run.Controller.ScorePerSecond();
        Assert.Equal(2, mission.missionObjectives[0].progress);

        var cop = EngineObject.Instantiate(RunFixture.MakeCarTemplate("CopCar", isCop: true, health: 1f)).GetComponent<VtrCar>()!;
        // A hit of 5 against 1 health wrecks the car and, since the survival target is already
        // met, finishes the mission; the second hit must leave the progress at 1.
        cop.ChangeHealth(-5f);
        cop.ChangeHealth(-5f);

        Assert.Equal(1, mission.missionObjectives[1].progress);
        Assert.False(MissionTracker.IsActive());
        Assert.Equal(2, mission.GetMissionData().starsEarned);
    }
}
