using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game;

/// <summary>How the command line asked the game to start.</summary>
public sealed record GameLaunch
{
    public string? StartMode { get; init; }
    public int? Map { get; init; }

    /// <summary>The number of the designer mission <c>--start mission</c> launches.</summary>
    public int? Mission { get; init; }
    public bool Autopilot { get; init; }
    /// <summary>The player's car and runner take no damage (for measuring long runs).</summary>
    public bool Invulnerable { get; init; }

    /// <summary>Measure how much scenery covers the player (the report's car-covered figures; costly).</summary>
    public bool MeasureCovers { get; init; }
    /// <summary>The language "--lang" forces for this process ("en" or "ar"), standing in for the stored choice.</summary>
    public string? Language { get; init; }
    public string? Scene { get; init; }

    /// <summary>The player's settings file (<c>settings.json</c> in the data folder, or <c>--settings FILE</c>); null keeps them in memory.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>
    /// What the simulated ad viewer does. The program passes <c>--ads</c> (watch by default); a launch that does not
    /// say gets no ads at all, so tests of other flows see no ad cover what they check.
    /// </summary>
    public Brakkon.Game.Platform.AdViewer Ads { get; init; } = Brakkon.Game.Platform.AdViewer.NoFill;
}

/// <summary>Registers the game's scenes with a host and opens the start-up scene.</summary>
public static class GameSetup
{
    public const string StartupSceneName = "Startup";

    /// <summary>The scenes <c>--scene</c> may open instead of the game.</summary>
    public static readonly string[] SceneNames = [ShowcaseScene.SceneName, BoxesScene.SceneName];

    public static GameLaunch Launch { get; private set; } = new();

    private static bool s_startTaken;

    public static void Register(GameHost host, GameLaunch launch)
    {
        Launch = launch;
        s_startTaken = false;
        LanguageManager.ForcedLanguage = launch.Language;
        LanguageManager.PresetIndex();
        GameSettings.Open(launch.SettingsPath);
        host.RegisterScene(0, StartupSceneName, BuildStartup);
        host.RegisterScene(MainScene.BuildIndex, MainScene.SceneName, MainScene.Build);
        host.RegisterScene(2, MapScene.Beach, MapScene.BuildBeach);
        host.RegisterScene(3, MapScene.Night, MapScene.BuildNight);
        host.RegisterScene(4, MapScene.Day, MapScene.BuildDay);
        if (launch.Autopilot)
        {
            host.AddInputSource(new Autopilot());
        }

        host.RegisterScene(ShowcaseScene.BuildIndex, ShowcaseScene.SceneName, ShowcaseScene.Build);
        host.RegisterScene(BoxesScene.BuildIndex, BoxesScene.SceneName, BoxesScene.Build);
        host.RegisterScene(MapPictureScene.BuildIndex, MapPictureScene.SceneName, MapPictureScene.Build);
        SceneManager.LoadScene(StartSceneIndex(launch.Scene));
    }

    private static void BuildStartup(Scene scene)
    {
        new GameObject("Preload").AddComponent<Vantor.PreloadScenes>();
        StoreNotices.Create();
        // Made at start so the mission progress is written on every pause, focus change and quit.
        _ = MissionSystemV2.MissionSaveDataManager.Instance;
        AdsSetup.BuildManager(Launch.Ads);
    }

    /// <summary>
    /// The map of the run the command line asked to start, given once: when the main scene is built again (the menu
    /// key at game over loads it) the player gets the menu, not another run.
    /// </summary>
    public static int? TakeStartMap()
    {
        if (s_startTaken || Launch.StartMode != "endless")
        {
            return null;
        }

        s_startTaken = true;
        return Launch.Map ?? MainScene.DefaultMap;
    }

    /// <summary>
    /// The designer mission the command line asked to start, given once like <see cref="TakeStartMap"/>.
    /// </summary>
    public static int? TakeStartMission()
    {
        if (s_startTaken || Launch.StartMode != "mission" || Launch.Mission is null)
        {
            return null;
        }

        s_startTaken = true;
        return Launch.Mission;
    }

    /// <summary>Whether the command line asked to open the missions map at start, given once like <see cref="TakeStartMap"/>.</summary>
    public static bool TakeStartMissionsMap()
    {
        if (s_startTaken || Launch.StartMode != "missionsmap")
        {
            return false;
        }

        s_startTaken = true;
        return true;
    }

    /// <summary>
    /// The classic or seasonal mission run the command line asked to start (and on which map), given once like
    /// <see cref="TakeStartMap"/>.
    /// </summary>
    public static (bool Seasonal, int Map)? TakeStartSingleGoal()
    {
        if (s_startTaken || Launch.StartMode is not ("classic" or "seasonal"))
        {
            return null;
        }

        s_startTaken = true;
        var seasonal = Launch.StartMode == "seasonal";
        return (seasonal, Launch.Map ?? (seasonal ? VtrShop.SeasonalMap : MainScene.DefaultMap));
    }

    /// <summary>Why mission <paramref name="number"/> cannot be launched, or null when it can.</summary>
    public static string? MissionLaunchError(int number)
    {
        var missions = MainScene.MissionsSource?.Invoke() ?? MissionSystemV2.MissionCatalog.Load();
        var mission = missions.Find(m => m is not null && m.missionNumber == number);
        if (mission is null)
        {
            return missions.Count == 0
                ? $"no mission {number}: this build has no designer missions"
                : $"no mission {number}: the missions are numbered 1 to {missions.Count}";
        }

        return mission.comingSoonOnly ? $"mission {number} is coming soon and cannot be played yet" : null;
    }

    /// <summary>The build index <c>--scene NAME</c> asks for (names match case-insensitively); scene 0 otherwise.</summary>
    public static int StartSceneIndex(string? name)
    {
        if (name is null)
        {
            return 0;
        }

        if (string.Equals(name, ShowcaseScene.SceneName, StringComparison.OrdinalIgnoreCase))
        {
            return ShowcaseScene.BuildIndex;
        }

        if (string.Equals(name, BoxesScene.SceneName, StringComparison.OrdinalIgnoreCase))
        {
            return BoxesScene.BuildIndex;
        }

        if (string.Equals(name, MapPictureScene.SceneName, StringComparison.OrdinalIgnoreCase))
        {
            return MapPictureScene.BuildIndex;
        }

        Log.Error($"no scene named '{name}' (try showcase, boxes or mappicture); starting the game");
        return 0;
    }

    /// <summary>Game fields of the run report, read once at exit.</summary>
    public static IReadOnlyDictionary<string, object?> ReportFields()
    {
        var fields = new Dictionary<string, object?>();
        RunReportFields.Fill(fields);
        if (ShowcaseScene.LabelText() is { } label)
        {
            fields["showcaseLabel"] = label;
        }

        return fields;
    }
}
