using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brakkon.Engine;

/// <summary>
/// Persistent string entries kept in one JSON object file. Changes are written in the background of the frame
/// loop: <see cref="Tick"/> writes once the store has been dirty for <see cref="WriteDelaySeconds"/>, and each
/// write replaces the file atomically, so a killed process never leaves a damaged file.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Least real time between two write attempts after a failed one.</summary>
    private const double RetryIntervalSeconds = 1.0;

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = true,
        // Keeps names and text readable in the file; every character JSON requires escaping is still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions s_readerOptions = new()
    {
        // Tolerate hand edits.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);
    private readonly string? _path;
    private bool _dirty;
    private double _dirtySince = double.NaN;
    private double _lastTick = double.NaN;
    private double _retryAfter = double.NegativeInfinity;
    private string? _lastFailure;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading it once. Never throws for file problems.</summary>
    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        _path = Path.GetFullPath(filePath);
        Load();
    }

    private PreferenceStore()
    {
    }

    /// <summary>A store that lives only in memory and never touches disk.</summary>
    public static PreferenceStore InMemory() => new();

    /// <summary>Seconds a change may wait before <see cref="Tick"/> writes it.</summary>
    public double WriteDelaySeconds { get; set; } = 0.5;

    public int Count => _entries.Count;

    /// <summary>A sorted copy of the keys.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            var keys = new string[_entries.Count];
            _entries.Keys.CopyTo(keys, 0);
            Array.Sort(keys, StringComparer.Ordinal);
            return keys;
        }
    }

    /// <summary>The file this store persists to; null for an in-memory store.</summary>
    internal string? FilePath => _path;

    /// <summary>Whether there are changes not yet on disk.</summary>
    internal bool IsDirty => _dirty;

    public string GetString(string key, string defaultValue = "")
    {
        if (key is null)
        {
            Log.Error("Preferences: GetString called with a null key");
            return defaultValue ?? "";
        }

        return _entries.TryGetValue(key, out var value) ? value : defaultValue ?? "";
    }

    public void SetString(string key, string value)
    {
        if (key is null)
        {
            Log.Error("Preferences: SetString called with a null key; ignored");
            return;
        }

        value ??= "";
        if (_entries.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        _entries[key] = value;
        MarkDirty();
    }

    public bool HasKey(string key)
    {
        if (key is null)
        {
            Log.Error("Preferences: HasKey called with a null key");
            return false;
        }

        return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (key is null)
        {
            Log.Error("Preferences: DeleteKey called with a null key; ignored");
            return;
        }

        if (_entries.Remove(key))
        {
            MarkDirty();
        }
    }

    public void DeleteAll()
    {
        if (_entries.Count > 0)
        {
            _entries.Clear();
            MarkDirty();
        }
    }

    /// <summary>
    /// Called every frame with the real (unscaled) clock; writes once the store has been dirty for
    /// <see cref="WriteDelaySeconds"/>. After a failed write it tries again at most once a second.
    /// </summary>
    public void Tick(double realTimeSeconds)
    {
        _lastTick = realTimeSeconds;
        if (!_dirty)
        {
            return;
        }

        // A change made before the first tick, or a clock that restarted, starts the wait now.
        if (double.IsNaN(_dirtySince) || realTimeSeconds < _dirtySince)
        {
            _dirtySince = realTimeSeconds;
        }

        // The failure's tick lies ahead of a restarted clock; its wait no longer means anything.
        if (realTimeSeconds < _retryAfter - RetryIntervalSeconds)
        {
            _retryAfter = double.NegativeInfinity;
        }

        if (realTimeSeconds - _dirtySince >= WriteDelaySeconds && realTimeSeconds >= _retryAfter)
        {
            Write();
        }
    }

    /// <summary>Writes now if there are unsaved changes (the host calls it at quit and on pause).</summary>
    public void Flush()
    {
        if (_dirty)
        {
            Write();
        }
    }

    /// <summary>Same as <see cref="Flush"/>.</summary>
    public void Save() => Flush();

    private void MarkDirty()
    {
        if (!_dirty)
        {
            _dirty = true;
            _dirtySince = _lastTick;
        }
    }

    private void Load()
    {
        var path = _path!;
        if (!File.Exists(path))
        {
            return;
        }

        string problem;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (TryParse(bytes, out problem))
            {
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "unreadable: " + e.Message;
        }

        _entries.Clear();
        var aside = MoveAside(path, out var moveFailure);
        Log.Warning(aside is not null
            ? $"Preferences: {path} was damaged ({OneLine(problem)}); moved it to {aside} and started with empty preferences"
            : $"Preferences: {path} was damaged ({OneLine(problem)}) and could not be moved aside ({OneLine(moveFailure!)}); started with empty preferences");
    }

    /// <summary>Reads a JSON object of strings into the entries; on any other shape says why.</summary>
    private bool TryParse(byte[] data, out string problem)
    {
        var bytes = data.AsMemory();
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        try
        {
            using var document = JsonDocument.Parse(bytes, s_readerOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"expected a JSON object, found {root.ValueKind}";
                return false;
            }

            foreach (var property in root.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    problem = $"value of \"{property.Name}\" is {property.Value.ValueKind}, expected a string";
                    _entries.Clear();
                    return false;
                }

                _entries[property.Name] = property.Value.GetString()!;
            }
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            _entries.Clear();
            return false;
        }

        problem = "";
        return true;
    }

    /// <summary>Renames the damaged file to <c>NAME.damaged-yyyyMMdd-HHmmss[-N]</c>; returns the new path or null.</summary>
    private static string? MoveAside(string path, out string? failure)
    {
        var stem = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = stem;
        for (var counter = 1; File.Exists(target) || Directory.Exists(target); counter++)
        {
            target = stem + "-" + counter.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(path, target, overwrite: false);
            failure = null;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }

    private void Write()
    {
        if (_path is null)
        {
            _dirty = false;
            return;
        }

        var tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }

            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            // Retry from Tick later; one error line per distinct failure keeps a stuck disk from flooding the log.
            _retryAfter = double.IsNaN(_lastTick) ? double.NegativeInfinity : _lastTick + RetryIntervalSeconds;
            if (e.Message != _lastFailure)
            {
                _lastFailure = e.Message;
                Log.Error($"Preferences: could not write {_path}, will retry: {OneLine(e.Message)}");
            }

            return;
        }

        _dirty = false;
        _dirtySince = double.NaN;
        _retryAfter = double.NegativeInfinity;
        _lastFailure = null;
    }

    private byte[] Serialize()
    {
        var keys = new string[_entries.Count];
        _entries.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            foreach (var key in keys)
            {
                writer.WriteString(key, _entries[key]);
            }

            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover .tmp is harmless: it is never read and the next write replaces it.
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
