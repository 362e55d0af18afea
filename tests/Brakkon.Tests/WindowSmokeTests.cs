/*
 * Starts the built game as a child process on a virtual display, clicks a button by script, and
 * checks the exit code, the report and the pixels of the screenshot. WindowFactAttribute asks
 * CanRun whether the machine has what this needs and otherwise skips with the reason it gives.
 * RunGame starts xvfb-run, which starts dotnet, which runs the game, and returns the exit code
 * with the combined output for use in failure messages.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Brakkon.Tests;

/// <summary>A fact that needs a virtual X display (xvfb-run) and the native raylib library; skipped without them.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Setting Skip makes xunit show the test as skipped with this reason, rather than as
        // passed or failed.
        if (!WindowSmokeTests.CanRun(out var reason))
        {
            Skip = reason;
        }
    }
}

/// <summary>Runs the built game in a real window under Xvfb and checks what it drew.</summary>
[Collection("Process")]
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// Width and Height size the virtual screen and are the expected screenshot size. The pixel
    /// regions in the test are fixed for 1280 by 720, so they must move if these change.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Checks the cheapest conditions first and stops at the first one missing. The reason is empty
    /// only when the result is true.
    /// </summary>
    internal static bool CanRun(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
        {
            reason = "the window smoke test runs on Linux under Xvfb";
            return false;
        }

        if (FindOnPath("xvfb-run") is null)
        {
            reason = "xvfb-run is not on PATH (install xvfb)";
            return false;
        }

        var native = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier.StartsWith("linux-arm64", StringComparison.Ordinal) ? "linux-arm64" : "linux-x64", "native", "libraylib.so");
        // The file is really loaded, because it can exist and still fail when a system library it
        // depends on is absent. The handle serves only this probe and is freed at once.
        if (!File.Exists(native) || !NativeLibrary.TryLoad(native, out var handle))
        {
            reason = $"the native raylib library does not load ({native})";
            return false;
        }

        NativeLibrary.Free(handle);
        return true;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            // An empty PATH entry is skipped, since combining it with the name would search the
            // working directory.
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    [WindowFact]
    public void The_showcase_draws_a_scene_and_a_scripted_click_changes_the_label()
    {
        var script = Path.Combine(_dir, "script.json");
        File.WriteAllText(script, """[ { "at": 1.0, "click": "ShowcaseCanvas/ClickMe" } ]""");
        var png = Path.Combine(_dir, "shot.png");
        var report = Path.Combine(_dir, "report.json");

        var (code, output) = RunGame(
            "--scene", "showcase", "--seconds", "3", "--script", script, "--screenshot", png, "--report", report,
            "--data-dir", Path.Combine(_dir, "data"));

        // The exit code comes first, with the game's output in the message, because a crashed run
        // may have left no report to parse.
        Assert.True(code == 0, $"exit code {code}\n{output}");
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            var r = doc.RootElement;
            Assert.Equal("Clicked!", r.GetProperty("showcaseLabel").GetString());
            Assert.Equal(0, r.GetProperty("exceptions").GetArrayLength());
            Assert.True(r.GetProperty("drawCallsPerFrame").GetDouble() > 0);
            Assert.True(r.TryGetProperty("renderAllocatedBytesPerFrame", out _));
        }

        Assert.True(File.Exists(png), $"no screenshot\n{output}");
        var image = PngImage.Read(png);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        // The 3D area holds the ground's texture and the bright primitives, not one clear colour.
        var colours = new HashSet<int>();
        int red = 0, blue = 0;
        // Every second pixel in both directions gives 210 rows of 540, or 113,400 samples, which
        // is plenty for large shapes.
        for (var y = 180; y < 600; y += 2)
        {
            for (var x = 100; x < 1180; x += 2)
            {
                var (r, g, b) = image[x, y];
                // Keeps the top five bits of each channel, so tiny shade differences count as one
                // colour; pure red (255, 0, 0) becomes 31 << 10 = 31744.
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
                // The limits are loose so that shaded faces still count: one channel must be
                // strong and the others weaker. Blue allows more green, up to 169.
                red += r > 170 && g < 90 && b < 90 ? 1 : 0;
                blue += b > 170 && r < 90 && g < 170 ? 1 : 0;
            }
        }

        Assert.True(colours.Count >= 40, $"only {colours.Count} distinct colours in the 3D area");
        Assert.True(red > 100, $"the red box is missing ({red} red samples)");
        Assert.True(blue > 100, $"the blue cylinder is missing ({blue} blue samples)");

        // After the click the label reads "Clicked!" in bright green (before, it is white).
        var green = 0;
        // Reads each pixel here, because the strokes of the text are thin. White has red at 255
        // and fails the limit of 140, so an unchanged label adds nothing.
        for (var y = 608; y < 680; y++)
        {
            for (var x = 300; x < 660; x++)
            {
                var (r, g, b) = image[x, y];
                green += g >= 235 && r <= 140 && b <= 170 ? 1 : 0;
            }
        }

        Assert.True(green > 40, $"the label is not drawn green ({green} green pixels)");
    }

    /// <summary>
    /// Runs the game under xvfb-run and waits up to s_timeout. On a timeout it kills the processes
    /// and fails the test, so a returned code always comes from a run that ended by itself.
    /// </summary>
    private static (int Code, string Output) RunGame(params string[] gameArgs)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }

        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The -a option picks a free display number, so another X server does not clash, and -s
        // passes the screen size and 24-bit depth to the server. ArgumentList keeps the string
        // with spaces as one argument.
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {Width}x{Height}x24", dotnet, Path.Combine(AppContext.BaseDirectory, "Brakkon.dll") })
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var a in gameArgs)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Both streams are read from the start; if nobody emptied them, a full pipe would block
        // the child and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(s_timeout))
        {
            // The direct child is xvfb-run, so the whole tree has to be killed or the game and the
            // X server could live on.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the game did not exit within {s_timeout.TotalSeconds} s\n{stderr.Result}");
        }

        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
