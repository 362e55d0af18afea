/*
 * Turns the argument list into one set of launch choices or one error text; exactly one of the two
 * is non-null. Parse walks the arguments from left to right, checks each value by itself and
 * replaces the options record with a copy that has the new value. Rules between options are tested
 * after the walk, so their order on the command line does not matter. The path checks only look at
 * the file system; creating the data folder is a separate step, CreateDataDir, which can fail even
 * after CheckDataDir found nothing wrong.
 */
using System.Globalization;
using Brakkon.Game;

namespace Brakkon;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null when no limit was asked for; 0 is a real value, accepted by Parse, so test for null
    /// rather than for zero.
    /// </summary>
    public double? Seconds { get; init; }
    /// <summary>
    /// Stays 0 when the option is absent, so an absent seed and an explicit 0 look the same here.
    /// </summary>
    public int Seed { get; init; }
    /// <summary>
    /// Parse stores the full path, so a later change of the current directory does not move the
    /// folder. Null when the option is absent.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Either a file name or a single "-". Parse checks only that it is not blank, so an unwritable
    /// path shows up when the report is written.
    /// </summary>
    public string? ReportPath { get; init; }
    public string? ScriptPath { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// After Parse this is "en", "ar" or null. A new language needs an arm in ForcedSystemLanguage
    /// as well as in Parse, or it is accepted there and forces nothing here.
    /// </summary>
    public string? Language { get; init; }

    /// <summary>The engine's name of the language <c>--lang</c> forces, or null when none is forced.</summary>
    public string? ForcedSystemLanguage => Language switch
    {
        "ar" => "Arabic",
        "en" => "English",
        _ => null,
    };
    /// <summary>The player's settings file <c>--settings</c> names instead of <c>settings.json</c> in the data folder.</summary>
    public string? SettingsPath { get; init; }

    /// <summary><c>--window</c> was given: its size wins over the settings file's for this run.</summary>
    public bool WindowGiven { get; init; }
    /// <summary>
    /// The default size holds when no window option is given. A user can type this very size, which
    /// is why WindowGiven is a separate flag and not a comparison with the defaults.
    /// </summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool ShowFps { get; init; }
    /// <summary>
    /// Kept in the letter case the user typed, since Parse matches names without regard to case;
    /// compare it the same way.
    /// </summary>
    public string? Scene { get; init; }
    public string? StartMode { get; init; }
    /// <summary>
    /// After Parse this is 2, 3, 4 or null. An endless start always has a value, because Parse
    /// fills in 4; a classic or seasonal start without a map leaves it null.
    /// </summary>
    public int? Map { get; init; }

    /// <summary>The designer mission <c>--start mission</c> launches (its number, 1 and up).</summary>
    public int? Mission { get; init; }
    public bool Autopilot { get; init; }
    public bool Invulnerable { get; init; }
    public bool MeasureCovers { get; init; }

    /// <summary>Headless frames are paced at real time, so network answers arrive as they would in play.</summary>
    public bool Realtime { get; init; }

    /// <summary>The <c>--ads</c> choice, when given: watch, close or nofill.</summary>
    public string? Ads { get; init; }
}

/// <summary>Parses the command line; a bad option yields a one-line error for the caller to print with the usage.</summary>
public static class CommandLine
{
    /// <summary>
    /// The figures are typed into this text, not built from the code: 86400 repeats MaxSeconds and
    /// 1280x720 repeats the defaults in LaunchOptions. Change both places together, and add a line
    /// here for each new case in Parse.
    /// </summary>
    public const string Usage = """
        usage: Brakkon [options]
          --headless               no window and no audio; a fixed 60 frames per game second
          --realtime               with --headless: pace the frames at real time (60 a second)
          --seconds N              quit after N seconds of frames (0 to 86400)
          --seed S                 seed every random source (integer)
          --data-dir DIR           folder of the preference store, logs and analytics
          --start endless --map K  skip the menu: an endless run on map K (2, 3 or 4)
          --start mission --mission N  skip the menu: designer mission N on its own map
          --start missionsmap      open the missions map over the menu at start
          --start classic|seasonal [--map K]  skip the menu: the active classic or seasonal mission
          --autopilot              a built-in driver steers the player
          --invulnerable           the player takes no damage (a measuring aid; the report says so)
          --measure-covers         measure how much scenery covers the player's car (the report's carCovered figures)
          --ads watch|close|nofill what the simulated ad viewer does (default watch)
          --script FILE            timed input from a JSON list of steps
          --report FILE|-          on exit, write a JSON report to FILE or standard output
          --screenshot FILE        with a window: save a PNG of the last frame before quitting
          --scene NAME             open a named scene instead of the game (showcase, boxes, mappicture)
          --lang en|ar             speak this language for this run (no choice is stored)
          --window WxH             window size (default 1280x720)
          --fullscreen             start fullscreen (F11 toggles)
          --fps                    show the frame-rate overlay
          --settings FILE          read and write the player's settings in FILE instead of settings.json in the data folder
        """;

    /// <summary>
    /// Why <paramref name="path"/> cannot be a settings file, or null: empty, a folder, a name part over 255 bytes,
    /// or under a file. A missing file is fine (the defaults are used and it is written on the first save).
    /// </summary>
    internal static string? SettingsFileProblem(string path)
    {
        // Tested before the path is resolved, because GetFullPath throws on an empty string or a
        // NUL character; this way both get the plain message.
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            return "--settings needs a file name";
        }

        string full;
        try
        {
            // Resolves a relative path against the current directory and removes "." and ".."
            // parts, so the checks below see the real chain of folders.
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--settings '{path}' is not a usable path: {e.Message}";
        }

        if (Directory.Exists(full))
        {
            return $"--settings '{path}' is a folder, not a file";
        }

        foreach (var part in full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            // The limit counts UTF-8 bytes, not characters: a name of 128 letters that take two
            // bytes each is 256 bytes and is refused.
            if (System.Text.Encoding.UTF8.GetByteCount(part) > MaxNameBytes)
            {
                return $"--settings '{path}' has a name part over {MaxNameBytes} bytes";
            }
        }

        // Climbs from the parent to the root, where GetDirectoryName returns null and ends the
        // loop. Folders that do not exist are passed over, so for /a/b/c.json with a plain file at
        // /a the walk tries /a/b, then finds /a and reports it.
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir))
            {
                return $"--settings '{path}' lies under a file ('{dir}')";
            }
        }

        return null;
    }

    /// <summary>Longest run <c>--seconds</c> accepts: a day; a larger value is refused rather than running for ever.</summary>
    public const int MaxSeconds = 86400;

    /// <summary>Longest file name most file systems take, in UTF-8 bytes.</summary>
    private const int MaxNameBytes = 255;

    /// <summary>
    /// Why <paramref name="dir"/> cannot be the data folder, or null: a name part over 255 bytes, or a file (or
    /// device) where the folder or one of its parents should be. Nothing is created here; creating it can still
    /// fail (see <see cref="CreateDataDir"/>).
    /// </summary>
    public static string? CheckDataDir(string dir)
    {
        string full;
        try
        {
            full = Path.GetFullPath(dir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--data-dir '{Shorten(dir)}' is not a usable path ({FirstLine(e.Message)})";
        }

        // Splitting leaves empty pieces, for example before a leading separator; they count as 0
        // bytes and pass.
        foreach (var part in full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            if (System.Text.Encoding.UTF8.GetByteCount(part) > MaxNameBytes)
            {
                return $"--data-dir '{Shorten(dir)}' has a name longer than {MaxNameBytes} bytes";
            }
        }

        // Starts at the folder itself, unlike the settings check, because the target must not be a
        // file either. Names that do not exist yet are skipped on the way up.
        for (var p = full; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p))
            {
                // An existing folder can only have folders above it, so nothing higher needs a
                // look.
                break;
            }

            if (File.Exists(p))
            {
                // The first wording is for the target itself, the second for a parent. With a file
                // at /a/b, asking for /a/b gives the first and /a/b/c the second.
                return p == full
                    ? $"--data-dir '{Shorten(dir)}' exists and is not a folder"
                    : $"--data-dir '{Shorten(dir)}' lies under '{Shorten(p)}', which is not a folder";
            }
        }

        return null;
    }

    /// <summary>Creates the data folder; the error is one line for the console, or null.</summary>
    public static string? CreateDataDir(string dir, bool fromOption)
    {
        try
        {
            // Makes missing parents too and does nothing when the folder is already there, so
            // calling it on every start is fine.
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A default folder was not typed by the user, so the message then does not mention an
            // option.
            var what = fromOption ? $"--data-dir '{Shorten(dir)}'" : $"the data folder '{Shorten(dir)}'";
            return $"{what}: cannot create the folder ({FirstLine(e.Message)})";
        }
    }

    /// <summary>
    /// Keeps the start and the end of a long path, the parts that identify it: 100 characters
    /// become 40 + 1 + 30 = 71.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 80 ? s : s[..40] + "…" + s[^30..];

    /// <summary>
    /// System messages may span several lines, while the errors built here have to fit on one.
    /// </summary>
    private static string FirstLine(string s)
    {
        var nl = s.IndexOfAny(['\r', '\n']);
        return nl < 0 ? s : s[..nl];
    }

    /// <summary>
    /// Stops at the first bad argument. When an option is repeated the last value wins, but every
    /// occurrence must be valid: "--map 2 --map 3" gives 3, "--map 9 --map 3" is an error.
    /// </summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                // The next argument counts as missing when it begins with two dashes, so
                // "--seconds --fps" reports a missing number instead of swallowing the second
                // option. A single dash is let through, which makes "-" for the report and "-5"
                // for the seed work.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1] != "-"))
                {
                    return null;
                }

                // Moves the loop's own index, so the value is not read again as an option. Call
                // this once per case: a second call would take another argument.
                return args[++i];
            }

            switch (arg)
            {
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--autopilot":
                    o = o with { Autopilot = true };
                    break;
                case "--invulnerable":
                    o = o with { Invulnerable = true };
                    break;
                case "--measure-covers":
                    o = o with { MeasureCovers = true };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--fps":
                    o = o with { ShowFps = true };
                    break;
                case "--realtime":
                    o = o with { Realtime = true };
                    break;
                case "--seconds":
                {
                    var v = Value();
                    // The range is written as a negated "inside" test so that NaN, which TryParse
                    // accepts and which fails every comparison, is refused too. The invariant
                    // culture keeps "1.5" valid on any system locale.
                    if (v is null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0 && s <= MaxSeconds))
                    {
                        return (null, $"--seconds needs a number of seconds from 0 to {MaxSeconds} (a day), got '{v}'");
                    }

                    o = o with { Seconds = s };
                    break;
                }

                case "--seed":
                {
                    var v = Value();
                    // A leading sign is allowed here; a number outside the 32-bit range fails to
                    // parse and gives the same error.
                    if (v is null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    {
                        return (null, $"--seed needs an integer, got '{v}'");
                    }

                    o = o with { Seed = seed };
                    break;
                }

                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        return (null, "--data-dir needs a folder");
                    }

                    if (CheckDataDir(v) is { } problem)
                    {
                        return (null, problem);
                    }

                    o = o with { DataDir = Path.GetFullPath(v) };
                    break;
                }

                case "--report":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        return (null, "--report needs a file name or -");
                    }

                    o = o with { ReportPath = v };
                    break;
                }

                case "--script":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        return (null, "--script needs a file");
                    }

                    // Checked now so that a mistyped name ends the launch with a message; the
                    // content is not read here.
                    if (!File.Exists(v))
                    {
                        return (null, $"--script: no such file '{v}'");
                    }

                    o = o with { ScriptPath = v };
                    break;
                }

                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        return (null, "--screenshot needs a file name");
                    }

                    o = o with { ScreenshotPath = v };
                    break;
                }

                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        return (null, "--scene needs a scene name");
                    }

                    if (!Array.Exists(GameSetup.SceneNames, n => string.Equals(n, v, StringComparison.OrdinalIgnoreCase)))
                    {
                        return (null, $"--scene needs {string.Join(" or ", GameSetup.SceneNames).ToLowerInvariant()}, got '{v}'");
                    }

                    o = o with { Scene = v };
                    break;
                }

                case "--lang":
                {
                    var v = Value();
                    if (v is not ("en" or "ar"))
                    {
                        return (null, $"--lang needs en or ar, got '{v}'");
                    }

                    o = o with { Language = v };
                    break;
                }

                case "--settings":
                {
                    var v = Value();
                    if (v is null)
                    {
                        return (null, "--settings needs a file");
                    }

                    if (SettingsFileProblem(v) is { } problem)
                    {
                        return (null, problem);
                    }

                    // Stored as typed, not as the full path that was checked, so a relative name
                    // still depends on the current directory when the file is opened.
                    o = o with { SettingsPath = v };
                    break;
                }

                case "--window":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    // A missing value makes parts null and "1280x720x2" makes three pieces;
                    // neither matches the two-item pattern. NumberStyles.None takes digits only,
                    // so signs and spaces fail. Width must be 320 to 16384 and height 240 to
                    // 16384.
                    if (parts is not { Length: 2 }
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 320 || h < 240 || w > 16384 || h > 16384)
                    {
                        return (null, $"--window needs WIDTHxHEIGHT of at least 320x240, got '{v}'");
                    }

                    o = o with { WindowWidth = w, WindowHeight = h, WindowGiven = true };
                    break;
                }

                case "--start":
                {
                    var v = Value();
                    if (v is not ("endless" or "mission" or "missionsmap" or "classic" or "seasonal"))
                    {
                        return (null, $"--start needs endless, mission, missionsmap, classic or seasonal, got '{v}'");
                    }

                    o = o with { StartMode = v };
                    break;
                }

                case "--ads":
                {
                    var v = Value();
                    if (v is not ("watch" or "close" or "nofill"))
                    {
                        return (null, $"--ads needs watch, close or nofill, got '{v}'");
                    }

                    o = o with { Ads = v };
                    break;
                }

                case "--map":
                {
                    var v = Value();
                    // Digits only, then the range; the range test runs last because map holds a
                    // parsed number only after TryParse succeeds.
                    if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var map) || map is < 2 or > 4)
                    {
                        return (null, $"--map needs 2, 3 or 4, got '{v}'");
                    }

                    o = o with { Map = map };
                    break;
                }

                case "--mission":
                {
                    var v = Value();
                    if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var mission) || mission < 1)
                    {
                        return (null, $"--mission needs a mission number of 1 or more, got '{v}'");
                    }

                    o = o with { Mission = mission };
                    break;
                }

                default:
                    return (null, $"unknown option '{arg}'");
            }
        }

        if (o.StartMode == "mission" && o.Mission is null)
        {
            return (null, "--start mission needs --mission N");
        }

        if (o.Mission is not null && o.StartMode != "mission")
        {
            return (null, "--mission needs --start mission");
        }

        // The "or" belongs to the pattern, so this reads as (mission or missionsmap) and a map
        // given. Classic and seasonal starts are left out on purpose of the usage text, which lets
        // them take a map.
        if (o.StartMode is "mission" or "missionsmap" && o.Map is not null)
        {
            return (null, "--map goes with --start endless; a mission names its own map");
        }

        // The map picture scene shows the map --map names.
        if (o.Map is not null && o.StartMode is null && !string.Equals(o.Scene, "mappicture", StringComparison.OrdinalIgnoreCase))
        {
            return (null, "--map needs --start endless");
        }

        // Only the endless start gets a default map, so code that receives the options need not
        // handle a missing one in that mode.
        if (o.StartMode == "endless" && o.Map is null)
        {
            o = o with { Map = 4 };
        }

        // Of the window options only this one is refused together with headless; the size,
        // fullscreen and frame-rate options are accepted beside it.
        if (o.ScreenshotPath is not null && o.Headless)
        {
            return (null, "--screenshot needs a window; drop --headless");
        }

        return (o, null);
    }
}
