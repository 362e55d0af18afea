using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Brakkon.Desktop;

/// <summary>
/// How long this process has been running, for the report's start-up figure. On Linux it is read from the kernel
/// (the process's start tick and the boot clock), which touches next to nothing; <see cref="Process"/> would load its
/// own assembly and the time-zone data first, a cost the measured start-up would carry.
/// </summary>
public static partial class ProcessAge
{
    /// <summary>Linux states a process's start in clock ticks of 1/100 s (USER_HZ, fixed by the kernel's interface).</summary>
    private const double LinuxTicksPerSecond = 100.0;

    private const int ClockBoottime = 7;

    /// <summary>The process's age now, or null where the system does not tell when it started.</summary>
    public static TimeSpan? Now()
    {
        if (OperatingSystem.IsLinux())
        {
            return FromKernel();
        }

        try
        {
            using var self = Process.GetCurrentProcess();
            return DateTime.UtcNow - self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static TimeSpan? FromKernel()
    {
        string stat;
        try
        {
            stat = File.ReadAllText("/proc/self/stat");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (StartTicks(stat) is not { } ticks || clock_gettime(ClockBoottime, out var now) != 0)
        {
            return null;
        }

        var seconds = now.Seconds + (now.Nanoseconds / 1e9) - (ticks / LinuxTicksPerSecond);
        return seconds >= 0 ? TimeSpan.FromSeconds(seconds) : null;
    }

    /// <summary>
    /// The start time (field 22) of a <c>/proc/PID/stat</c> line, or null when the line is not one. The command name
    /// (field 2, in parentheses) may itself hold spaces and parentheses, so fields are counted after its last ')'.
    /// </summary>
    internal static long? StartTicks(string stat)
    {
        var close = stat.LastIndexOf(')');
        if (close < 0)
        {
            return null;
        }

        // After the name: field 3 (the state) onwards, one space between fields.
        var rest = stat.AsSpan(close + 1).Trim();
        var field = 3;
        foreach (var range in rest.Split(' '))
        {
            if (field++ == 22)
            {
                return long.TryParse(rest[range], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) ? ticks : null;
            }
        }

        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out Timespec time);
}
