using Brakkon.Engine;
using Brakkon.Game;
using MissionSystemV2;

namespace Vantor;

/// <summary>The classic and seasonal mission modes of the shop's mode launcher.</summary>
public partial class VtrShop
{
    /// <summary>The map seasonal missions play on when none is named: the night, for the lanterns.</summary>
    public const int SeasonalMap = 3;

    /// <summary>Starts a run of the active classic mission with the selected car.</summary>
    public void BeginMissionsMode()
    {
        SecurePrefs.SetInt(StoredKeys.ReplayAtOnce, 0);
        RestartedToReplay = false;
        Log.Info("Missions Mode Selected");
        if (LoadMapFirst(LastChosenMap, static shop => shop.BeginMissionsMode()))
        {
            return;
        }

        SetMissionModes(classic: true, seasonal: false);
        if (items.Length > 0 && CarOf(items[Math.Clamp(currentItem, 0, items.Length - 1)]) is { } car)
        {
            Log.Info("Selected car: " + car.name);
        }

        BeginRun();
    }

    /// <summary>Starts a run of the active seasonal mission with the selected car.</summary>
    public void BeginRamadanMissionsMode()
    {
        Log.Info("Ramadan Missions Mode Selected");
        if (LoadMapFirst(SeasonalMap, static shop => shop.BeginRamadanMissionsMode()))
        {
            return;
        }

        SetMissionModes(classic: false, seasonal: true);
        BeginRun();
    }

    /// <summary>The map endless runs and classic missions play on: the one last chosen, else the menu's default.</summary>
    private static int LastChosenMap
    {
        get
        {
            var map = SecurePrefs.GetInt(StoredKeys.LevelSwitcherScene, MainScene.DefaultMap);
            return map is >= 2 and <= 4 ? map : MainScene.DefaultMap;
        }
    }

    /// <summary>
    /// A mode started from the menu (or after a reload) needs its map: the run flow loads it and begins the mode
    /// again. True when the start was handed over. Otherwise the run is set up to start here: the controller is
    /// found, a mission left open ends, and the score clock pays again after a designer mission.
    /// </summary>
    private bool LoadMapFirst(int map, Action<VtrShop> begin)
    {
        gameController ??= VtrGameController.instance;
        if (!IsAlive(gameController))
        {
            return true;
        }

        if (SceneManager.GetActiveScene().buildIndex < 2 && gameController.GetComponent<RunFlow>() is { } flow && IsAlive(flow))
        {
            flow.StartOnMap(map, begin);
            return true;
        }

        // A designer mission left without its finish ends as leaving does, so its objectives do not count this run.
        if (MissionTracker.GetCurrentMission() is { } left)
        {
            foreach (var objective in left.missionObjectives)
            {
                objective?.ResetProgress();
            }

            MissionTracker.Finish();
        }

        if (_endlessScorePerSecond is { } perSecond)
        {
            gameController.scorePerSecond = perSecond;
            _endlessScorePerSecond = null;
        }

        return false;
    }

    /// <summary>Which single-goal mission mode the next run is; every mode's start sets both.</summary>
    private static void SetMissionModes(bool classic, bool seasonal)
    {
        if (MissionsManager.Instance is { } missions)
        {
            missions.IsMissionInProgress = classic;
        }

        if (RamadanMissionsManager.Instance is { } ramadan)
        {
            ramadan.IsRamadanMissionInProgress = seasonal;
        }
    }
}
