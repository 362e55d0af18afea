using Brakkon.Engine;

namespace Brakkon.Game;

/// <summary>How the command line asked the game to start.</summary>
public sealed record GameLaunch
{
    public string? StartMode { get; init; }
    public int? Map { get; init; }
    public bool Autopilot { get; init; }
    public string? Language { get; init; }
    public string? Scene { get; init; }
}

/// <summary>Registers the game's scenes with a host and opens the start-up scene.</summary>
public static class GameSetup
{
    public const string StartupSceneName = "Startup";

    public static GameLaunch Launch { get; private set; } = new();

    public static void Register(GameHost host, GameLaunch launch)
    {
        Launch = launch;
        host.RegisterScene(0, StartupSceneName, _ => { });
        SceneManager.LoadScene(0);
    }

    /// <summary>Game fields of the run report, read once at exit.</summary>
    public static IReadOnlyDictionary<string, object?> ReportFields() => new Dictionary<string, object?>();
}
