namespace Brakkon.Engine;

/// <summary>Facts about the running application and its folders, and the pause/focus/quit notifications.</summary>
public static class Application
{
    private static GameHost? Host => GameHost.Current;

    /// <summary>True on phone and tablet builds, where steering comes from touch halves.</summary>
    public static bool isMobilePlatform => Host?.Options.MobilePlatform ?? false;

    public static bool isPlaying => true;

    public static bool isFocused => Host?.IsFocused ?? true;

    /// <summary>The window is minimised; a pause with this false comes from something covering the game (an ad).</summary>
    public static bool isMinimised => Host?.IsMinimised ?? false;

    public static bool runInBackground { get; set; } = true;

    /// <summary>The frame rate the window loop aims for (−1: the platform default of 60).</summary>
    public static int targetFrameRate
    {
        get => World.Current.Clock.TargetFrameRate;
        set => World.Current.Clock.TargetFrameRate = value;
    }

    /// <summary>Folder of the preference store, the log and analytics.</summary>
    public static string persistentDataPath => Host?.Options.DataFolder ?? DataFolder.Default;

    /// <summary>Folder of the shipped designer data.</summary>
    public static string dataPath => DataFolder.GameDataFolder;

    /// <summary>The system language name ("English", "Arabic"); a command-line choice overrides it.</summary>
    public static string systemLanguage => Host?.Options.SystemLanguage ?? "English";

    public static ThreadPriority backgroundLoadingPriority { get; set; } = ThreadPriority.Normal;

    public static string version => "1.0.0";

    public static event Action<bool> focusChanged = delegate { };

    public static event Action quitting = delegate { };

    /// <summary>
    /// For game code that runs callbacks of its own and catches what they throw: the exception is logged and
    /// counted in the host's exceptions, exactly like one the engine caught around a component callback.
    /// </summary>
    public static void ReportException(Exception exception) => World.Current.ReportException(exception);

    /// <summary>Asks the host to quit after this frame.</summary>
    public static void Quit() => Host?.RequestQuit();

    internal static void RaiseFocusChanged(bool focused) => focusChanged(focused);

    internal static void RaiseQuitting() => quitting();

    internal static void ResetEvents()
    {
        focusChanged = delegate { };
        quitting = delegate { };
    }
}
