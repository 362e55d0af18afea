using System.Diagnostics;
using Brakkon.Desktop;

namespace Brakkon.Tests;

/// <summary>
/// The font lookup runs fontconfig as a child process. These stand-ins for a misbehaving fc-match are shell
/// one-liners (the lookup itself never uses a shell): one that hangs with its output open, one that floods its
/// error stream, one that floods its output.
/// </summary>
public sealed class FontLookupTests
{
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(300);

    [Fact]
    public void A_tool_that_hangs_with_its_output_open_is_killed_at_the_time_out()
    {
        var pidFile = Path.GetTempFileName();
        try
        {
            var result = ChildProcess.Run("sh", ["-c", $"echo $$ > {pidFile}; printf partial; exec sleep 60"], Short);

            Assert.Null(result);
            var pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(HasExited(pid));
        }
        finally
        {
            File.Delete(pidFile);
        }
    }

    [Fact]
    public void A_flooded_error_stream_is_drained_so_the_answer_still_arrives()
    {
        // 1 MB on stderr fills any pipe many times over before the answer is written.
        var result = ChildProcess.Run("sh", ["-c", "head -c 1000000 /dev/zero >&2; printf /usr/share/fonts/x.ttf"], TimeSpan.FromSeconds(20));

        Assert.NotNull(result);
        Assert.Equal(0, result.Value.ExitCode);
        Assert.Equal("/usr/share/fonts/x.ttf", result.Value.Output);
    }

    [Fact]
    public void Endless_output_is_cut_and_the_tool_killed()
    {
        Assert.Null(ChildProcess.Run("sh", ["-c", "exec cat /dev/zero"], Short));
    }

    [Fact]
    public void A_tool_that_is_not_there_is_no_answer() =>
        Assert.Null(ChildProcess.Run("brakkon-no-such-tool", [], Short));

    [Fact]
    public void Fontconfig_answers_with_a_file_or_nothing()
    {
        var path = FontLibrary.FindFontFile("DejaVu Sans:style=Book", "DejaVuSans");
        Assert.True(path is null || File.Exists(path));
    }

    private static bool HasExited(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.WaitForExit(5000);
        }
        catch (ArgumentException)
        {
            return true; // already gone
        }
    }
}
