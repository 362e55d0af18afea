namespace Brakkon.Engine;

/// <summary>Where the game keeps the player's files and where it finds its shipped data.</summary>
public static class DataFolder
{
    private const string SolutionFile = "Brakkon.sln";
    private const string DataFolderName = "data";

    /// <summary>
    /// The player's data folder for the game (preferences, log): <c>$XDG_DATA_HOME/brakkon</c> or
    /// <c>~/.local/share/brakkon</c> on Linux, <c>%APPDATA%/Brakkon</c> on Windows,
    /// <c>~/Library/Application Support/Brakkon</c> on macOS. Not created here.
    /// </summary>
    public static string Default
    {
        get
        {
            if (OperatingSystem.IsWindows())
            {
                return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Brakkon");
            }

            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }

            if (OperatingSystem.IsMacOS())
            {
                return Path.Combine(home, "Library", "Application Support", "Brakkon");
            }

            return ForLinux(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
        }
    }

    /// <summary>
    /// The shipped designer data: <c>data</c> beside the executable when present; otherwise the <c>data</c> folder
    /// next to <c>Brakkon.sln</c> in the current directory or above it (tests and <c>dotnet run</c> from the repo).
    /// Falls back to the path beside the executable, which then does not exist.
    /// </summary>
    public static string GameDataFolder => FindGameData(AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    internal static string ForLinux(string? xdgDataHome, string home)
    {
        // The XDG rules say a relative value is invalid and must be ignored.
        return !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? Path.Combine(xdgDataHome, "brakkon")
            : Path.Combine(home, ".local", "share", "brakkon");
    }

    internal static string FindGameData(string baseDirectory, string currentDirectory)
    {
        var beside = Path.GetFullPath(Path.Combine(baseDirectory, DataFolderName));
        if (Directory.Exists(beside))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(Path.GetFullPath(currentDirectory)); dir is not null; dir = dir.Parent)
        {
            var data = Path.Combine(dir.FullName, DataFolderName);
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile)) && Directory.Exists(data))
            {
                return data;
            }
        }

        return beside;
    }
}
