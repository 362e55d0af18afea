using System.Globalization;
using System.Text;

namespace Brakkon.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log: one plain-text line per message (<c>HH:mm:ss.fff LEVEL message</c>) to stderr and, when
/// attached, to <c>brakkon.log</c> in the data folder. Safe to call from any thread.
/// </summary>
public static class Log
{
    private const string FileName = "brakkon.log";

    private static readonly Lock s_lock = new();
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Lines are composed here under the lock so each target gets one write per line.
    private static char[] s_line = new char[256];
    private static StreamWriter? s_file;
    private static string? s_filePath;
    private static int s_errorCount;
    private static int s_warningCount;

    /// <summary>Raised after each message is written, on the logging thread, outside the log's lock.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    public static int ErrorCount => Volatile.Read(ref s_errorCount);

    public static int WarningCount => Volatile.Read(ref s_warningCount);

    /// <summary>Whether lines go to stderr (the file, when attached, gets every line regardless).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Lines below this level are kept off stderr.</summary>
    public static LogLevel MinimumConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>The attached log file, or null.</summary>
    internal static string? FilePath
    {
        get
        {
            lock (s_lock)
            {
                return s_filePath;
            }
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Logs an error line <c>Type: message</c>; the stack trace follows on its own lines in the file only.</summary>
    public static void Exception(System.Exception exception)
    {
        if (exception is null)
        {
            Write(LogLevel.Error, "Log.Exception called with null", null);
            return;
        }

        Write(LogLevel.Error, Describe(exception), StackDetail(exception));
    }

    /// <summary>Clears counters and handlers and detaches the file; a new host starts from a clean log.</summary>
    internal static void Reset()
    {
        MessageLogged = null;
        lock (s_lock)
        {
            s_errorCount = 0;
            s_warningCount = 0;
            CloseFile();
        }
    }

    /// <summary>
    /// Appends every line to <c>brakkon.log</c> in <paramref name="folder"/> from now on. The log of the previous
    /// run is kept as <c>brakkon.log.1</c>. Failure to open leaves the log on stderr only, with a warning.
    /// </summary>
    internal static void AttachFile(string folder)
    {
        string? failure = null;
        lock (s_lock)
        {
            var path = Path.GetFullPath(Path.Combine(folder, FileName));
            if (s_file is not null && s_filePath == path)
            {
                return;
            }

            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (File.Exists(path))
                {
                    File.Move(path, path + ".1", overwrite: true);
                }

                var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                s_file = new StreamWriter(stream, s_utf8) { AutoFlush = true };
                s_filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                failure = $"Log: could not open {path}: {e.Message}";
            }
        }

        if (failure is not null)
        {
            Warning(failure);
        }
    }

    internal static void DetachFile()
    {
        lock (s_lock)
        {
            CloseFile();
        }
    }

    private static void Write(LogLevel level, string? message, string? fileDetail)
    {
        message ??= "";
        string? fileFailure = null;
        lock (s_lock)
        {
            if (level == LogLevel.Error)
            {
                s_errorCount++;
            }
            else if (level == LogLevel.Warning)
            {
                s_warningCount++;
            }

            var toConsole = EchoToConsole && level >= MinimumConsoleLevel;
            if (toConsole || s_file is not null)
            {
                var line = ComposeLine(level, message);
                if (toConsole)
                {
#pragma warning disable RS0030 // the log is the one engine path to the console
                    Console.Error.Write(line);
#pragma warning restore RS0030
                }

                if (s_file is not null)
                {
                    try
                    {
                        s_file.Write(line);
                        if (fileDetail is not null)
                        {
                            s_file.Write(fileDetail);
                        }
                    }
                    catch (Exception e) when (e is IOException or ObjectDisposedException)
                    {
                        fileFailure = $"Log: writing {s_filePath} failed, continuing without the file: {e.Message}";
                        CloseFile();
                    }
                }
            }
        }

        MessageLogged?.Invoke(level, message);
        if (fileFailure is not null)
        {
            Write(LogLevel.Error, fileFailure, null);
        }
    }

    /// <summary>Formats the line into the shared buffer; call under the lock.</summary>
    private static ReadOnlySpan<char> ComposeLine(LogLevel level, string message)
    {
        var label = level switch
        {
            LogLevel.Warning => "WARN",
            LogLevel.Error => "ERROR",
            _ => "INFO",
        };
        var newLine = Environment.NewLine;
        var length = 12 + 1 + label.Length + 1 + message.Length + newLine.Length;
        if (s_line.Length < length)
        {
            s_line = new char[Math.Max(length, s_line.Length * 2)];
        }

        var span = s_line.AsSpan();
        DateTime.Now.TryFormat(span, out var n, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
        span[n++] = ' ';
        label.CopyTo(span[n..]);
        n += label.Length;
        span[n++] = ' ';
        message.CopyTo(span[n..]);
        n += message.Length;
        newLine.CopyTo(span[n..]);
        n += newLine.Length;
        return span[..n];
    }

    private static void CloseFile()
    {
        var file = s_file;
        s_file = null;
        s_filePath = null;
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // The last flush failed; nothing more can be done with the file.
        }
    }

    private static string Describe(System.Exception e) => $"{e.GetType().FullName}: {e.Message}";

    /// <summary>Stack lines of the exception and its causes, each ending in a newline.</summary>
    private static string? StackDetail(System.Exception exception)
    {
        var sb = new StringBuilder();
        var newLine = Environment.NewLine;
        for (var e = exception; e is not null; e = e.InnerException)
        {
            if (e != exception)
            {
                sb.Append("  caused by ").Append(Describe(e)).Append(newLine);
            }

            if (e.StackTrace is { } stack)
            {
                sb.Append(stack);
                if (!stack.EndsWith('\n'))
                {
                    sb.Append(newLine);
                }
            }
        }

        return sb.Length == 0 ? null : sb.ToString();
    }
}
