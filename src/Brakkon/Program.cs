using System.Diagnostics;
using System.Runtime.InteropServices;
using Brakkon.Desktop;
using Brakkon.Desktop.Audio;
using Brakkon.Engine;
using Brakkon.Game;

namespace Brakkon;

public static class Program
{
    public static int Main(string[] args)
    {
        LibraryWarmUp.Start();
        var (options, error) = CommandLine.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"brakkon: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        InputScript? script = null;
        if (options.ScriptPath is not null)
        {
            (script, error) = InputScript.Load(options.ScriptPath);
            if (script is null)
            {
                Console.Error.WriteLine($"brakkon: {error}");
                return 2;
            }
        }

        // The folder is made before anything else touches it, so an unusable one is a line, not a stack trace.
        if (CommandLine.CreateDataDir(options.DataDir ?? DataFolder.Default, options.DataDir is not null) is { } folderError)
        {
            Console.Error.WriteLine($"brakkon: {folderError}");
            return options.DataDir is not null ? 2 : 1;
        }

        return Run(options, script);
    }

    private static int Run(LaunchOptions o, InputScript? script)
    {
        var stats = new RunStats { ProcessAge = ProcessAge.Now };
        DesktopRunner? window = null;
        var wall = Stopwatch.StartNew();
        GameHost? host = null;
        var exitCode = 0;
        Exception? fatal = null;
        PosixSignalRegistration[] signals = [];
        try
        {
            host = new GameHost(new HostOptions
            {
                Seed = o.Seed,
                DataFolder = o.DataDir ?? DataFolder.Default,
                SystemLanguage = o.ForcedSystemLanguage ?? DeviceLanguage.Detect(),
            });
            var h = host;
            signals = ListenForQuitSignals(h);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => h.Shutdown();

            Resources.LoadFromFolder(DataFolder.GameDataFolder);
            Vantor.SecurePrefs.LoadSettings();
            SoundBank.RegisterAll();
            if (o.Mission is { } number && GameSetup.MissionLaunchError(number) is { } badMission)
            {
                // Nothing ran: no report, one line.
                Console.Error.WriteLine($"brakkon: {badMission}");
                o = o with { ReportPath = null };
                return 2;
            }

            GameSetup.Register(host, new GameLaunch
            {
                StartMode = o.StartMode,
                Map = o.Map,
                Mission = o.Mission,
                Autopilot = o.Autopilot,
                Invulnerable = o.Invulnerable,
                MeasureCovers = o.MeasureCovers,
                Language = o.Language,
                Scene = o.Scene,
                Ads = AdViewerFor(o),
                SettingsPath = o.SettingsPath ?? Path.Combine(o.DataDir ?? DataFolder.Default, "settings.json"),
            });
            var player = Vantor.GameSettings.Current.Values;

            if (script is not null)
            {
                script.Headless = o.Headless;
                script.Clicker = UiClicks.Click;
                host.AddInputSource(script);
            }

            if (!o.Headless)
            {
                // The command line's window options win for this run; otherwise the player's settings say.
                window = DesktopRunner.TryOpen(host, new WindowOptions
                {
                    Width = o.WindowGiven ? o.WindowWidth : player.WindowWidth,
                    Height = o.WindowGiven ? o.WindowHeight : player.WindowHeight,
                    Fullscreen = o.Fullscreen || (!o.WindowGiven && player.DisplayMode == DisplayMode.Fullscreen),
                    Borderless = !o.WindowGiven && player.DisplayMode == DisplayMode.Borderless,
                    VSync = player.VSync,
                    ShowFps = o.ShowFps || player.ShowFps,
                    Seconds = o.Seconds,
                    ScreenshotPath = o.ScreenshotPath,
                }, out var reason);
                if (window is null)
                {
                    Log.Warning($"cannot open a window: {reason}; running headless");
                    if (script is not null)
                    {
                        script.Headless = true;
                    }
                }
            }

            if (window is null && o.Ads is null)
            {
                // Nobody can close an ad without a window.
                Brakkon.Game.Platform.AdService.Current.Viewer = Brakkon.Game.Platform.AdViewer.Watch;
            }

            if (window is not null)
            {
                if (script is not null)
                {
                    script.ScreenshotRequested = window.RequestScreenshot;
                }

                window.Run((ms, bytes) =>
                {
                    stats.AddFrame(ms, bytes, h.SceneWorkLastFrame);
                    stats.MarkStarted(GameSceneUp());
                });
            }
            else
            {
                RunHeadless(host, o, stats);
            }
        }
        catch (Exception ex)
        {
            fatal = ex;
            exitCode = 1;
            Console.Error.WriteLine($"brakkon: fatal: {ex}");
        }
        finally
        {
            host?.Shutdown();
            window?.Dispose();
            stats.WallSeconds = wall.Elapsed.TotalSeconds;
            if (o.ReportPath is not null)
            {
                var exceptions = new List<string>(host?.Exceptions ?? []);
                if (fatal is not null)
                {
                    exceptions.Add($"{fatal.GetType().Name}: {fatal.Message}");
                }

                Dictionary<string, object?>? fields = null;
                if (host is not null)
                {
                    fields = GameFieldsOrNone(GameSetup.ReportFields, exceptions);
                    if (window is not null)
                    {
                        fields["drawCallsPerFrame"] = Math.Round(window.Stats.DrawCallsPerFrame, 1);
                        fields["renderAllocatedBytesPerFrame"] = Math.Round(window.Stats.RenderAllocatedBytesPerFrame, 1);
                    }
                }

                var json = RunReport.Build(stats, host is null ? 0 : Time.timeAsDouble, exceptions, Log.ErrorCount, fields);
                try
                {
                    RunReport.Write(o.ReportPath, json);
                }
                catch (Exception ex)
                {
                    Console.Error.WriteLine($"brakkon: could not write the report to {o.ReportPath}: {ex.Message}");
                    exitCode = exitCode == 0 ? 1 : exitCode;
                }
            }

            host?.Dispose();
            foreach (var s in signals)
            {
                s.Dispose();
            }
        }

        return exitCode;
    }

    /// <summary>
    /// The game's report fields; when reading them throws, none, with the exception listed, so the report is
    /// written whatever state the game was left in.
    /// </summary>
    internal static Dictionary<string, object?> GameFieldsOrNone(Func<IReadOnlyDictionary<string, object?>> read, List<string> exceptions)
    {
        try
        {
            return new Dictionary<string, object?>(read());
        }
        catch (Exception ex)
        {
            Log.Error($"the run report's game fields could not be read: {ex.GetType().Name}: {ex.Message.ReplaceLineEndings(" ")}");
            exceptions.Add($"{ex.GetType().Name}: {ex.Message}");
            return new Dictionary<string, object?>();
        }
    }

    /// <summary>
    /// Ctrl+C, a terminal hang-up and a plain kill end the game the way its own quit does: the loop stops at the
    /// end of the frame, the store is written and the report produced. A second signal while that is under way
    /// is not held back, so a stuck game can still be stopped.
    /// </summary>
    private static PosixSignalRegistration[] ListenForQuitSignals(GameHost host)
    {
        var asked = 0;
        void OnSignal(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref asked) == 1)
            {
                context.Cancel = true;
                host.RequestQuit();
            }
        }

        var list = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                list.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform knows every signal (Windows has no hang-up of its own here).
            }
        }

        return list.ToArray();
    }

    /// <summary>
    /// The simulated ad viewer: as <c>--ads</c> says, else watch for runs nobody plays by hand (headless, the
    /// autopilot, a script); in a window a person closes the ads.
    /// </summary>
    internal static Brakkon.Game.Platform.AdViewer AdViewerFor(LaunchOptions o) => o.Ads switch
    {
        "watch" => Brakkon.Game.Platform.AdViewer.Watch,
        "close" => Brakkon.Game.Platform.AdViewer.Close,
        "nofill" => Brakkon.Game.Platform.AdViewer.NoFill,
        _ when o.Headless || o.Autopilot || o.ScriptPath is not null => Brakkon.Game.Platform.AdViewer.Watch,
        _ => Brakkon.Game.Platform.AdViewer.Person,
    };

    /// <summary>Whether a scene past the start-up scene (build index 0) is the active one.</summary>
    private static bool GameSceneUp() => SceneManager.GetActiveScene().buildIndex != 0;

    private static void RunHeadless(GameHost host, LaunchOptions o, RunStats stats)
    {
        const int frameRate = 60;
        var dt = 1f / frameRate;
        long maxFrames = o.Seconds is { } s ? (long)Math.Round(s * frameRate) : long.MaxValue;
        var start = Stopwatch.GetTimestamp();
        for (long f = 0; f < maxFrames && !host.QuitRequested; f++)
        {
            var alloc = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.RunFrame(dt);
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            stats.AddFrame(ms, GC.GetAllocatedBytesForCurrentThread() - alloc, host.SceneWorkLastFrame);
            stats.MarkStarted(GameSceneUp());
            if (o.Realtime)
            {
                // Frame f+1 is due at (f+1)/60 s of real time; a slow frame is not made up by skipping.
                var due = TimeSpan.FromSeconds((f + 1) / (double)frameRate) - Stopwatch.GetElapsedTime(start);
                if (due > TimeSpan.Zero)
                {
                    Thread.Sleep(due);
                }
            }
        }
    }
}
