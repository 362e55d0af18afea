using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// Glue between the menu, the maps and the run controller: starts an endless run on a map, restarts it, and
/// starts one at once when the command line asked for it.
/// </summary>
public sealed class RunFlow : Behaviour
{
    public VtrGameController? controller;
    public VtrShop? shop;
    public GameObject? menu;

    /// <summary>When set, the run on this map starts on the first frame (the command line's --start endless).</summary>
    public int startMapOnFirstFrame;

    /// <summary>When set, this designer mission starts on the first frame (the command line's --start mission).</summary>
    public int startMissionOnFirstFrame;

    /// <summary>When set, the missions map opens on the first frame (the command line's --start missionsmap).</summary>
    public MissionSystemV2.MissionsUIManager? openMissionsMapOnFirstFrame;

    /// <summary>The retry button's loader, which runs the restart.</summary>
    public VtrLoadLevel? retry;

    protected override void Start()
    {
        if (startMapOnFirstFrame >= 2)
        {
            StartEndless(startMapOnFirstFrame);
            startMapOnFirstFrame = 0;
        }

        if (startMissionOnFirstFrame >= 1)
        {
            StartMission(startMissionOnFirstFrame);
            startMissionOnFirstFrame = 0;
        }

        if (IsAlive(openMissionsMapOnFirstFrame))
        {
            openMissionsMapOnFirstFrame.OpenMissionsUI();
            openMissionsMapOnFirstFrame = null;
        }
    }

    protected override void Update()
    {
        // Back from a run (the map unloaded, the controller idle again): the menu returns.
        if (menu && !menu!.activeSelf && controller && !controller!.gameStarted && startMapOnFirstFrame < 2 && startMissionOnFirstFrame < 1
            && SceneController.Instance && !SceneController.Instance!.IsBusy && !MissionSystemV2.MissionsUIManager.HoldsMenu)
        {
            RunHud.Hide(controller);
            menu.SetActive(true);
        }
    }

    /// <summary>Loads <paramref name="map"/> over the main scene and begins an endless run on it.</summary>
    public void StartEndless(int map) => StartOnMap(map, static shop => shop.BeginEndlessMode());

    /// <summary>Loads <paramref name="map"/> over the main scene, then lets <paramref name="begin"/> start the shop's mode.</summary>
    public void StartOnMap(int map, Action<VtrShop> begin)
    {
        if (IsAlive(menu))
        {
            menu.SetActive(false);
        }

        var scenes = SceneController.Instance;
        if (!IsAlive(scenes) || scenes.IsBusy)
        {
            return;
        }

        scenes.LoadMap(map, () =>
        {
            if (IsAlive(shop))
            {
                begin(shop);
            }
        });
    }

    /// <summary>Loads designer mission <paramref name="number"/>'s map and begins its run.</summary>
    public void StartMission(int number)
    {
        var missions = MissionSystemV2.MissionManager.Instance;
        var mission = IsAlive(missions) ? missions.Find(number) : null;
        if (mission is null || mission.comingSoonOnly)
        {
            Log.Error($"no playable mission {number}");
            return;
        }

        if (IsAlive(menu))
        {
            menu.SetActive(false);
        }

        missions!.StartMission(mission);
    }

    /// <summary>
    /// The result panel's retry (its button or Enter at game over): an interstitial, half a real second at 1 % speed,
    /// then the map unloads, loads again behind the panel and a fresh endless run begins.
    /// </summary>
    public void RestartEndless()
    {
        var scenes = SceneController.Instance;
        var map = SceneManager.GetActiveScene().buildIndex;
        if (!IsAlive(retry) || !IsAlive(scenes) || scenes.IsBusy || map < 2)
        {
            return;
        }

        retry.V2_RestartEndless();
    }
}
