/*
 * Checks ProcessAge in two ways: StartTicks gets hand-made stat lines, good and malformed, and Now
 * is compared with the runtime's own start time for this test process. The parsing tests run on
 * every system, while the comparison returns early anywhere but Linux.
 */
using System.Diagnostics;
using Brakkon.Desktop;

namespace Brakkon.Tests;

public sealed class ProcessAgeTests
{
    /// <summary>
    /// The state letter S is field 3, so the {0} slot is field 22; each head supplies fields 1 and
    /// 2.
    /// </summary>
    private const string Tail = " S 1 4242 4242 0 -1 4194560 1051 0 0 0 3 1 0 0 20 0 9 0 {0} 276672512 9001 18446744073709551615";

    [Theory]
    [InlineData("4242 (Brakkon)", 1234567L)]
    [InlineData("4242 (my game) (2))", 987L)] // spaces and parentheses in the command name
    [InlineData("4242 ()", 0L)]
    public void The_start_tick_is_field_22_counted_after_the_command_name(string head, long ticks) =>
        Assert.Equal(ticks, ProcessAge.StartTicks(head + Tail.Replace("{0}", ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)));

    [Theory]
    [InlineData("")]
    [InlineData("4242 Brakkon S 1 2 3")] // no command name in parentheses
    [InlineData("4242 (Brakkon) S 1 4242 4242 0 -1")] // cut short
    [InlineData("4242 (Brakkon) S 1 4242 4242 0 -1 4194560 1051 0 0 0 3 1 0 0 20 0 9 0 -5 276672512")] // not a count
    public void A_line_that_is_not_a_stat_line_gives_no_start(string stat) =>
        Assert.Null(ProcessAge.StartTicks(stat));

    [Fact]
    public void The_age_read_from_the_kernel_agrees_with_the_process_start_time()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var self = Process.GetCurrentProcess();
        // Taken just before ProcessAge.Now, so the 50 ms tolerance also has to cover the time
        // between the two readings.
        var theirs = DateTime.UtcNow - self.StartTime.ToUniversalTime();
        var ours = ProcessAge.Now();
        Assert.NotNull(ours);
        // Both come from the same 1/100 s start tick; only the reading moments differ.
        Assert.InRange((ours.Value - theirs).TotalMilliseconds, -50, 50);
    }
}
