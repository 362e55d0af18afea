using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Brakkon.Tests;

/// <summary>A running game stopped by a signal quits the normal way: the store and the report are written.</summary>
[Collection("Process")]
public sealed class QuitSignalTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Whether this process ignores <paramref name="signal"/> (the kernel's mask; Linux only).</summary>
    private static bool InheritedAsIgnored(int signal)
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status))
        {
            return false;
        }

        foreach (var line in File.ReadLines(status))
        {
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
            {
                var mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
                return (mask & (1UL << (signal - 1))) != 0;
            }
        }

        return false;
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    [InlineData(1)] // SIGHUP
    public async Task A_signal_ends_the_run_with_the_store_and_the_report_written(int signal)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        // A suite started as a background job of a script has Ctrl+C ignored, the game it starts inherits that, and
        // a program that finds a signal ignored keeps ignoring it: nothing to see here then.
        if (InheritedAsIgnored(signal))
        {
            return;
        }

        var data = Path.Combine(_dir, "data");
        var report = Path.Combine(_dir, "report.json");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No time limit: only the signal ends this run.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Brakkon.dll"), "--headless", "--start", "endless", "--map", "4", "--seed", "2", "--data-dir", data, "--report", report })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // Running once the run has stored something (the headless clock runs far ahead of real time).
            var store = Path.Combine(data, "prefs.json");
            var clock = Stopwatch.StartNew();
            while (!File.Exists(store) && !p.HasExited && clock.Elapsed < s_timeout)
            {
                Thread.Sleep(50);
            }

            // A loaded machine can stretch start-up: leave the game a moment to be well into its run.
            Thread.Sleep(500);

            Assert.False(p.HasExited, "the game stopped by itself");
            Assert.Equal(0, SendSignal(p.Id, signal));
            Assert.True(p.WaitForExit(s_timeout), "the game did not quit after the signal");
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }

        await p.WaitForExitAsync();
        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{output}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.True(r.GetProperty("frames").GetInt64() > 0);
        Assert.Equal(0, r.GetProperty("exceptions").GetArrayLength());

        // The store was flushed at quit: a fresh run reads the same coins (and credits those the claim screen held)
        // and the best score the report gave.
        var again = Path.Combine(_dir, "again.json");
        Assert.Equal(0, Program.Main(["--headless", "--seconds", "0.2", "--data-dir", data, "--report", again]));
        using var next = JsonDocument.Parse(File.ReadAllText(again));
        var kept = r.GetProperty("money").GetInt32() + r.GetProperty("unclaimedMoney").GetInt32();
        Assert.Equal(kept, next.RootElement.GetProperty("money").GetInt32());
        Assert.Equal(r.GetProperty("highScore").GetInt32(), next.RootElement.GetProperty("highScore").GetInt32());
    }
}
