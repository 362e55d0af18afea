using System.Diagnostics;
using System.Text;
using Brakkon.Engine;

namespace Brakkon.Desktop;

/// <summary>Runs a helper tool of the desktop (fontconfig) with a real time-out.</summary>
internal static class ChildProcess
{
    /// <summary>More output than any helper's answer: a tool writing past this gets no answer and is killed.</summary>
    private const int MaxToolOutput = 64 * 1024;

    /// <summary>
    /// Runs a tool directly (never through a shell) and returns its exit code and standard output, or null when it
    /// cannot start, writes more than <see cref="MaxToolOutput"/> characters of output or outlives
    /// <paramref name="timeout"/> (then it is killed). Both streams are read while it runs, so a full error pipe
    /// cannot stall it, and the time-out counts from the start whatever the tool writes.
    /// </summary>
    public static (int ExitCode, string Output)? Run(string file, IReadOnlyList<string> args, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        Process? p;
        try
        {
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }

        if (p is null)
        {
            return null;
        }

        using (p)
        {
            var clock = Stopwatch.StartNew();
            p.StandardInput.Close();
            var output = ReadBounded(p.StandardOutput);
            var errors = ReadBounded(p.StandardError);
            var finished = false;
            try
            {
                finished = Task.WaitAll([output, errors], timeout) && !output.Result.Overflow
                    && p.WaitForExit(Remaining(timeout, clock));
            }
            catch (AggregateException)
            {
                // A read failed: treat it as no answer.
            }

            if (!finished)
            {
                Kill(p);
                return null;
            }

            if (p.ExitCode != 0 && errors.Result.Text.Length > 0)
            {
                Log.Info($"{file} exited with {p.ExitCode}: {FirstLine(errors.Result.Text)}");
            }

            return (p.ExitCode, output.Result.Text);
        }
    }

    /// <summary>
    /// Reads a stream to its end, keeping the first <see cref="MaxToolOutput"/> characters and dropping the rest
    /// (still read, so the tool never blocks on a full pipe).
    /// </summary>
    private static async Task<(string Text, bool Overflow)> ReadBounded(StreamReader reader)
    {
        var kept = new StringBuilder();
        var overflow = false;
        var buffer = new char[4096];
        int n;
        while ((n = await reader.ReadAsync(buffer.AsMemory()).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + n > MaxToolOutput)
            {
                overflow = true;
                continue;
            }

            kept.Append(buffer, 0, n);
        }

        return (kept.ToString(), overflow);
    }

    private static TimeSpan Remaining(TimeSpan timeout, Stopwatch clock)
    {
        var left = timeout - clock.Elapsed;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    private static void Kill(Process p)
    {
        try
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(1000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    private static string FirstLine(string s)
    {
        var nl = s.IndexOfAny(['\r', '\n']);
        var line = nl < 0 ? s : s[..nl];
        return line.Length <= 200 ? line : line[..200];
    }
}
