using Brakkon.Engine;
using KorvatTools;
using MissionSystemV2;

namespace Vantor;

/// <summary>
/// The end of a designer mission's run: the game fades into slow motion over real time, then the missions results
/// screen opens over the run, which goes on at a tenth of its speed until the next run starts.
/// </summary>
public partial class VtrGameController
{
    /// <summary>The missions results screen a designer mission ends on.</summary>
    public MissionsUIManager? missionsUIManager;

    /// <summary>Real seconds of the fade into slow motion.</summary>
    public const float MissionSlowMotionSeconds = 0.6f;

    /// <summary>The game's speed behind the results screen.</summary>
    public const float MissionSlowMotionScale = 0.1f;

    /// <summary>The physics step at normal speed; it shrinks with the time scale so slow motion stays smooth.</summary>
    private const float NormalFixedStep = 0.02f;

    /// <summary>A designer mission's end is fading or its results screen is up: the keys belong to that screen.</summary>
    [NonSerialized] private bool _missionEndUnderWay;

    public bool MissionEndUnderWay => _missionEndUnderWay;

    /// <summary>The tracked designer mission finished: slow motion, then its results screen. The first end flow wins.</summary>
    public void GameOverMissionsV2(bool winState, Mission mission)
    {
        if (isGameOver)
        {
            return;
        }

        var spawner = GetComponent<VtrSpawnAroundObject>();
        if (IsAlive(spawner))
        {
            spawner.isSpawning = false;
        }

        isGameOver = true;
        _missionEndUnderWay = true;
        _missionEndWon = winState;
        _missionEndUnshown = mission;
        var end = ++_runEnds;
        SequenceBuilder.Sequence()
            .Timer(MissionSlowMotionSeconds, t =>
            {
                if (end != _runEnds || !_missionEndUnderWay)
                {
                    return; // the player left or restarted meanwhile; the next run has its own speed
                }

                var scale = 1f - (1f - MissionSlowMotionScale) * t;
                Time.timeScale = scale;
                Time.fixedDeltaTime = NormalFixedStep * scale;
            }, SequenceBuilder.TimerIterationMode.DeltaUnscaled)
            .Append(() =>
            {
                if (end != _runEnds || !_missionEndUnderWay)
                {
                    return;
                }

                _missionEndUnshown = null; // the results screen pays from here on
                Hide(pauseCanvas);
                Hide(gameCanvas);
                HideObject(HealthBar); // the results screen covers the run; the next run shows it again
                if (IsAlive(missionsUIManager) && mission is not null)
                {
                    missionsUIManager.ShowResultsUI(winState, mission);
                }

                PlayGameOverSound();
                ShowRunEndInterstitial();
                CheckRateUsValidation();
            })
            .Run();
    }

    /// <summary>The mission whose end is fading and whose results screen has not opened yet; whether it was won.</summary>
    [NonSerialized] private Mission? _missionEndUnshown;
    [NonSerialized] private bool _missionEndWon;

    /// <summary>
    /// The game closes during the fade, before the results screen could park the coins: they are credited as they
    /// are, with the unlock the mission earned, so the run loses nothing.
    /// </summary>
    private void PayMissionEndNotShown()
    {
        if (_missionEndUnshown is not { } mission)
        {
            return;
        }

        _missionEndUnshown = null;
        StoredCounter.Add(moneyPrefsKey, Math.Max(0, MissionsUIManager.CoinsFor(score, _missionEndWon, mission)));
        MissionRewardsManager.Grant(mission);
    }

    /// <summary>A new run: the last mission's slow motion and its screen's tween speed are over.</summary>
    private void ClearMissionEnd()
    {
        _missionEndUnshown = null;
        _missionEndUnderWay = false;
        Tweens.timeScale = 1f;
    }

    /// <summary>
    /// The runner died in a designer mission: the tracked run finishes, and its result (whatever stars it earned)
    /// comes through the mission's own end. False outside a designer mission.
    /// </summary>
    private static bool EndDesignerMissionOnDeath()
    {
        if (!MissionTracker.IsActive() || MissionTracker.GetCurrentMission() is null)
        {
            return false;
        }

        MissionTracker.Finish();
        return true;
    }

    /// <summary>Leaving a designer mission for the menu earns nothing: its objectives start over before the finish counts them.</summary>
    private static void FinishMissionLeftForMenu()
    {
        if (!MissionTracker.IsActive() || MissionTracker.GetCurrentMission() is not { } mission)
        {
            return;
        }

        foreach (var objective in mission.missionObjectives)
        {
            objective?.ResetProgress();
        }

        MissionTracker.Finish();
    }
}
