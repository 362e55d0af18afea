/*
 * Checks the static Log: its event, its counters, its optional file and its console echo.
 * LogCapture collects what the event delivers, TempFolder holds the log files, and CaptureConsole
 * diverts standard error while an action runs. Log's state is shared by the whole process, so the
 * class sits in the "Statics" collection with the other users of statics. Tests that read the file
 * back mostly detach it first, since File.ReadAllLines does not share the file with an open
 * writer.
 */
using System.Text.RegularExpressions;

namespace Brakkon.Engine.Tests.Services;

[Collection("Statics")]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// Matches the time written before a line, such as 12:34:56.789, so that tests can check or
    /// strip it without knowing the clock.
    /// </summary>
    private const string Stamp = @"\d{2}:\d{2}:\d{2}\.\d{3}";

    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Event_receives_each_message_with_its_level_and_counters_count_warnings_and_errors()
    {
        Log.Info("starting");
        Log.Warning("low fuel");
        Log.Error("crash");
        Log.Error("crash again");
        Log.Exception(new InvalidOperationException("boom"));

        Assert.Equal(
            [
                (LogLevel.Info, "starting"),
                (LogLevel.Warning, "low fuel"),
                (LogLevel.Error, "crash"),
                (LogLevel.Error, "crash again"),
                (LogLevel.Error, "System.InvalidOperationException: boom"),
            ],
            _log.Lines);
        Assert.Equal(1, Log.WarningCount);
        // Two Error calls plus the exception, which is logged at error level as its type and
        // message.
        Assert.Equal(3, Log.ErrorCount);
    }

    [Fact]
    public void Reset_clears_counters_and_handlers_and_detaches_the_file()
    {
        Log.AttachFile(_dir.Path);
        Log.Warning("w");
        Log.Error("e");

        Log.Reset();
        Log.Info("after reset");

        Assert.Equal(0, Log.WarningCount);
        Assert.Equal(0, Log.ErrorCount);
        // Reset also removed the capture's handler, so it keeps the two earlier lines and misses
        // "after reset".
        Assert.Equal(2, _log.Lines.Count);
        Assert.Null(Log.FilePath);
        Assert.DoesNotContain("after reset", File.ReadAllText(_dir["brakkon.log"]));
    }

    [Fact]
    public void The_file_gets_one_line_per_message_and_exception_stacks_only_there()
    {
        Log.AttachFile(_dir.Path);
        Log.EchoToConsole = true;
        // The same three calls feed both outputs: the console must show three lines, while the
        // file goes on after its third line with the stack and the inner exception.
        var console = CaptureConsole(() =>
        {
            Log.Info("hello");
            Log.Warning("careful");
            Log.Exception(Thrown());
        });
        Log.DetachFile();

        var lines = File.ReadAllLines(_dir["brakkon.log"]);
        Assert.Matches($"^{Stamp} INFO hello$", lines[0]);
        Assert.Matches($"^{Stamp} WARN careful$", lines[1]);
        Assert.Matches($"^{Stamp} ERROR System.ArgumentException: outer$", lines[2]);
        // The first three lines are the messages themselves; the stack, which names the throwing
        // method, comes after them.
        Assert.Contains(lines.Skip(3), l => l.Contains(nameof(Thrown), StringComparison.Ordinal));
        Assert.Contains(lines.Skip(3), l => l.Contains("caused by System.FormatException: inner", StringComparison.Ordinal));

        var consoleLines = console.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, consoleLines.Length);
        Assert.Matches($"^{Stamp} ERROR System.ArgumentException: outer$", consoleLines[2]);
    }

    [Fact]
    public void Attaching_keeps_the_previous_run_as_log_1()
    {
        Log.AttachFile(_dir.Path);
        Log.Info("first run");
        Log.DetachFile();

        // Attaching again moves the existing file to brakkon.log.1 and starts an empty one, so the
        // two runs never mix.
        Log.AttachFile(_dir.Path);
        Log.Info("second run");
        Log.DetachFile();

        Assert.EndsWith("INFO first run", File.ReadAllText(_dir["brakkon.log.1"]).TrimEnd());
        var current = File.ReadAllText(_dir["brakkon.log"]);
        Assert.Contains("second run", current);
        Assert.DoesNotContain("first run", current);
    }

    [Fact]
    public void The_file_is_readable_while_attached()
    {
        Log.AttachFile(_dir.Path);
        Log.Info("flushed");
        // Log still has the file open for writing, so the reader must allow write sharing. Finding
        // the text also shows that each message is flushed without waiting for a detach.
        using var reader = new StreamReader(new FileStream(_dir["brakkon.log"], FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Contains("INFO flushed", reader.ReadToEnd());
    }

    [Theory]
    [InlineData(true, LogLevel.Info, "INFO a|WARN b|ERROR c")]
    [InlineData(true, LogLevel.Warning, "WARN b|ERROR c")]
    [InlineData(true, LogLevel.Error, "ERROR c")]
    [InlineData(false, LogLevel.Info, "")]
    public void Console_echo_follows_the_switch_and_minimum_level(bool echo, LogLevel minimum, string expected)
    {
        // The level is static and would leak into later tests, so it is saved here and restored in
        // the finally block.
        var saved = Log.MinimumConsoleLevel;
        Log.EchoToConsole = echo;
        Log.MinimumConsoleLevel = minimum;
        try
        {
            var output = CaptureConsole(() =>
            {
                Log.Info("a");
                Log.Warning("b");
                Log.Error("c");
            });
            // Removing the time stamps leaves text that can be compared exactly, such as "WARN
            // b|ERROR c".
            var shown = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)
                .Select(l => Regex.Replace(l, $"^{Stamp} ", ""));
            Assert.Equal(expected, string.Join("|", shown));
            // The switch and the level filter the console only; the event still receives all three
            // messages.
            Assert.Equal(3, _log.Lines.Count);
        }
        finally
        {
            Log.MinimumConsoleLevel = saved;
        }
    }

    [Fact]
    public void Concurrent_logging_loses_no_count_or_line()
    {
        Log.AttachFile(_dir.Path);
        const int threads = 4, each = 500;
        // Four threads write 500 warnings each, so the counter, the event and the file must all
        // reach 2000. The number t is a parameter of the lambda, so each thread keeps its own.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < each; i++)
            {
                Log.Warning($"t{t} {i}");
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Log.DetachFile();

        Assert.Equal(threads * each, Log.WarningCount);
        Assert.Equal(threads * each, _log.Lines.Count);
        var lines = File.ReadAllLines(_dir["brakkon.log"]);
        Assert.Equal(threads * each, lines.Length);
        // The pattern covers the whole line, so two messages mixed into one line would fail even
        // if the line count were right.
        Assert.All(lines, l => Assert.Matches($"^{Stamp} WARN t\\d \\d+$", l));
    }

    [Fact]
    public void Info_allocates_nothing_without_console_echo_or_file()
    {
        // Removes the capture's handler, whose growing list would otherwise allocate during the
        // measurement.
        Log.Reset();
        Log.EchoToConsole = false;
        const string message = "frame message";
        // One call before measuring takes the first-use costs out of the count.
        Log.Info(message);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            Log.Info(message);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Really throws both exceptions, because one that is only constructed has no stack trace to
    /// log. The inner one gives the file its "caused by" line.
    /// </summary>
    private static ArgumentException Thrown()
    {
        try
        {
            try
            {
                throw new FormatException("inner");
            }
            catch (FormatException e)
            {
                throw new ArgumentException("outer", e);
            }
        }
        catch (ArgumentException e)
        {
            return e;
        }
    }

    /// <summary>
    /// Returns what the action wrote to standard error. The old writer is put back even if the
    /// action throws, so a failing test does not silence later ones.
    /// </summary>
    private static string CaptureConsole(Action action)
    {
        var saved = Console.Error;
        var writer = new StringWriter();
        Console.SetError(writer);
        try
        {
            action();
        }
        finally
        {
            Console.SetError(saved);
        }

        return writer.ToString();
    }
}
