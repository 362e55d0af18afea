using System.Globalization;
using System.Text;
using System.Text.Json;
using Brakkon.Engine;

namespace Brakkon.Game.Platform;

/// <summary>Where a progression stands, as the analytics log records it.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>
/// The game's analytics: one JSON object per line appended to <c>analytics.jsonl</c> in the data folder. Nothing
/// is sent anywhere. A host without a data folder (tests) keeps the lines in memory only. Writing never throws into
/// the game: a failure is logged once as a warning and later events are still kept in memory.
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Lines kept in memory (newest last), so a run's events can be read back without the file.</summary>
    public const int KeptLines = 256;

    private readonly List<string> _recent = new();
    private readonly string? _path;
    private bool _warned;

    private AnalyticsService(string? folder)
    {
        _path = folder is null ? null : Path.Combine(folder, FileName);
    }

    /// <summary>This host's service; events before <see cref="Initialize"/> are dropped, as a service not yet started would.</summary>
    public static AnalyticsService Current =>
        HostServices.Current.Get(static () => new AnalyticsService(GameHost.Current?.Options.DataFolder));

    public bool IsInitialized { get; private set; }

    /// <summary>The file written, or null when the host keeps no data folder.</summary>
    public string? FilePath => _path;

    public IReadOnlyList<string> RecentLines => _recent;

    /// <summary>The names of the progression events sent since the service started, in order (the first <see cref="KeptNames"/>).</summary>
    public IReadOnlyList<string> ProgressionNames => _names;

    public const int KeptNames = 1000;

    private readonly List<string> _names = new();

    /// <summary>Starts the service (the start-up scene does this once); a second call does nothing.</summary>
    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        Write("session_start", null);
    }

    /// <summary>A progression event: a run or mission named <paramref name="name"/> started, completed or failed.</summary>
    public void NewProgressionEvent(ProgressionStatus status, string name, int? score = null)
    {
        if (!IsInitialized)
        {
            return;
        }

        if (_names.Count < KeptNames)
        {
            _names.Add(name ?? "");
        }

        Write("progression", w =>
        {
            w.WriteString("status", status.ToString());
            w.WriteString("name", name ?? "");
            if (score is { } s)
            {
                w.WriteNumber("score", s);
            }
        });
    }

    /// <summary>A named design event with an optional value.</summary>
    public void NewDesignEvent(string name, float? value = null)
    {
        if (!IsInitialized)
        {
            return;
        }

        Write("design", w =>
        {
            w.WriteString("name", name ?? "");
            if (value is { } v && float.IsFinite(v))
            {
                w.WriteNumber("value", v);
            }
        });
    }

    private void Write(string kind, Action<Utf8JsonWriter>? body)
    {
        string line;
        using (var buffer = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("event", kind);
                w.WriteNumber("t", Math.Round(Time.realtimeSinceStartupAsDouble, 3));
                w.WriteNumber("frame", Time.frameCount);
                body?.Invoke(w);
                w.WriteEndObject();
            }

            line = Encoding.UTF8.GetString(buffer.ToArray());
        }

        _recent.Add(line);
        if (_recent.Count > KeptLines)
        {
            _recent.RemoveAt(0);
        }

        Append(line);
    }

    /// <summary>One write of the whole line to a file opened for appending: lines never interleave or tear.</summary>
    private void Append(string line)
    {
        if (_path is null)
        {
            return;
        }

        try
        {
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            using var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            file.Write(bytes, 0, bytes.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"analytics: cannot append to {_path}: {e.Message}; events are kept in memory only"));
            }
        }
    }
}
