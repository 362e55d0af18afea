using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brakkon.Engine;

/// <summary>What opening a store found wrong with its file and how much of it came back.</summary>
public sealed record PreferenceRecovery
{
    /// <summary>Where the damaged file was kept aside, or null when it could not be.</summary>
    public string? DamagedCopy { get; init; }

    /// <summary>Entries of the damaged file that were read and kept.</summary>
    public int KeptEntries { get; init; }

    /// <summary>Entries or stretches of the damaged file that could not be read and were left out.</summary>
    public int DroppedEntries { get; init; }

    /// <summary>The backup that filled in what the damaged file lacked, or null when none was readable.</summary>
    public string? RestoredFrom { get; init; }

    /// <summary>Entries taken from <see cref="RestoredFrom"/>.</summary>
    public int RestoredEntries { get; init; }

    /// <summary>Nothing could be kept or restored: the store started empty.</summary>
    public bool StartedEmpty => KeptEntries == 0 && RestoredEntries == 0;
}

/// <summary>
/// Persistent string entries kept in one JSON object file. Changes are written in the background of the frame
/// loop: <see cref="Tick"/> writes once the store has been dirty for <see cref="WriteDelaySeconds"/>, and each
/// write replaces the file atomically, so a killed process never leaves a damaged file.
/// </summary>
/// <remarks>
/// Every time a good file is opened it is also copied into the first of <see cref="BackupCount"/> rotating
/// backups (<c>NAME.bak1</c> newest to <c>NAME.bak3</c>) unless that backup already holds the same bytes. A
/// damaged file (outside edits, a failing disk) is kept aside as <c>NAME.damaged-yyyyMMdd-HHmmss</c>; every
/// entry that can still be read is kept, the newest readable backup fills in the rest, and the result is
/// written back at once. A missing file is a fresh start and is never filled from the backups, so deleting the
/// file still resets the game.
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>How many rotating backups are kept beside the file.</summary>
    public const int BackupCount = 3;

    /// <summary>Least real time between two write attempts after a failed one.</summary>
    private const double RetryIntervalSeconds = 1.0;

    /// <summary>Problems named in the damage warning; the rest are only counted.</summary>
    private const int ProblemsLogged = 3;

    // Made per write, not as a static: the encoder's tables are built on first touch, and most starts write nothing.
    private static JsonWriterOptions WriterOptions() => new()
    {
        Indented = true,
        // Keeps names and text readable in the file; every character JSON requires escaping is still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonReaderOptions s_readerOptions = new()
    {
        // Tolerate hand edits.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly StoreFiles _files;
    private bool _dirty;
    private double _dirtySince = double.NaN;
    private double _lastTick = double.NaN;
    private double _retryAfter = double.NegativeInfinity;
    private string? _lastFailure;
    private int _writeErrors;
    private bool _failing;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading it once. Never throws for file problems.</summary>
    public PreferenceStore(string filePath)
        : this(filePath, StoreFiles.Disk)
    {
    }

    internal PreferenceStore(string filePath, StoreFiles files)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(files);
        _files = files;
        _path = Path.GetFullPath(filePath);
        Load();
    }

    private PreferenceStore()
    {
        _files = StoreFiles.Disk;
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

    /// <summary>What was wrong with the file when the store opened it; null when it was fine or absent.</summary>
    public PreferenceRecovery? Recovery { get; private set; }

    /// <summary>Failed attempts to write the file so far.</summary>
    public int WriteErrors => _writeErrors;

    /// <summary>The last attempt to write failed and its changes are still only in memory.</summary>
    public bool IsFailing => _failing && _dirty;

    /// <summary>Whether the file holds every change made so far (always true for an in-memory store).</summary>
    public bool IsSaved => !_dirty;

    /// <summary>The file this store persists to; null for an in-memory store.</summary>
    internal string? FilePath => _path;

    /// <summary>Whether there are changes not yet on disk.</summary>
    internal bool IsDirty => _dirty;

    /// <summary>The path of backup <paramref name="n"/> (1 is the newest) of the store kept in <paramref name="path"/>.</summary>
    public static string BackupPath(string path, int n) => path + ".bak" + n.ToString(CultureInfo.InvariantCulture);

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
            Write(atQuit: false);
        }
    }

    /// <summary>Writes now if there are unsaved changes (the host calls it on pause).</summary>
    public void Flush()
    {
        if (_dirty)
        {
            Write(atQuit: false);
        }
    }

    /// <summary>
    /// The host's last write before the process ends. A failure is always logged here, even one the background
    /// writes already reported, so the player's last changes are never lost silently.
    /// </summary>
    public void FlushAtQuit()
    {
        if (_dirty)
        {
            Write(atQuit: true);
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
        byte[]? bytes = null;
        StoreParse parsed;
        try
        {
            if (_files.IsFolder(path))
            {
                parsed = StoreParse.Unreadable("a folder stands where the file should be");
            }
            else if (!_files.Exists(path))
            {
                return;
            }
            else
            {
                bytes = _files.ReadAll(path);
                parsed = StoreParse.Read(bytes);
            }
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            parsed = StoreParse.Unreadable("unreadable: " + e.Message);
        }

        if (parsed.IsClean)
        {
            foreach (var (key, value) in parsed.Entries)
            {
                _entries[key] = value;
            }

            if (_entries.Count > 0)
            {
                KeepBackup(bytes!);
            }

            return;
        }

        Recover(path, bytes, parsed);
    }

    /// <summary>Keeps the damaged file aside, keeps what it still holds, fills in from the newest readable backup.</summary>
    private void Recover(string path, byte[]? bytes, StoreParse parsed)
    {
        foreach (var (key, value) in parsed.Entries)
        {
            _entries[key] = value;
        }

        var (backup, backupEntries) = NewestReadableBackup(path);
        var restored = 0;
        if (backupEntries is not null)
        {
            foreach (var (key, value) in backupEntries)
            {
                if (_entries.TryAdd(key, value))
                {
                    restored++;
                }
            }
        }

        // Something to write back: the original is copied aside first, so a kill at any point leaves either the
        // damaged file or the recovered one in place. Nothing to write back: the file is simply moved aside.
        string? aside = null;
        string? asideFailure = null;
        if (bytes is not null)
        {
            aside = _entries.Count > 0 ? CopyAside(path, bytes, out asideFailure) : MoveAside(path, out asideFailure);
        }
        else if (_files.Exists(path))
        {
            // A file that could not be read is renamed aside rather than written over.
            aside = MoveAside(path, out asideFailure);
        }

        var all = parsed.Problems.ToList();
        var problems = string.Join("; ", all.Take(ProblemsLogged).Select(OneLine));
        if (all.Count > ProblemsLogged)
        {
            problems += $"; {all.Count - ProblemsLogged} more";
        }

        var kept = aside is not null
            ? $"the original is kept as {aside}"
            : asideFailure is null ? "nothing could be kept aside" : $"it could not be kept aside ({OneLine(asideFailure)})";
        var from = backup is not null
            ? $"{restored} restored from {backup}"
            : "no readable backup";
        Log.Warning($"Preferences: {path} was damaged ({problems}); kept {parsed.Entries.Count} entries, {from}; {kept}");

        Recovery = new PreferenceRecovery
        {
            DamagedCopy = aside,
            KeptEntries = parsed.Entries.Count,
            DroppedEntries = parsed.Dropped.Count,
            RestoredFrom = backup,
            RestoredEntries = restored,
        };

        if (_entries.Count > 0)
        {
            _dirty = true;
            Write(atQuit: false);
        }
    }

    /// <summary>The newest backup that reads without a single problem, with its entries; nulls when there is none.</summary>
    private (string? Path, List<KeyValuePair<string, string>>? Entries) NewestReadableBackup(string path)
    {
        for (var n = 1; n <= BackupCount; n++)
        {
            var backup = BackupPath(path, n);
            try
            {
                if (!_files.Exists(backup))
                {
                    continue;
                }

                var parsed = StoreParse.Read(_files.ReadAll(backup));
                if (parsed.IsClean)
                {
                    return (backup, parsed.Entries);
                }

                Log.Warning($"Preferences: backup {backup} is damaged too ({OneLine(parsed.Problems.First())}); not used");
            }
            catch (Exception e) when (IsFileProblem(e))
            {
                Log.Warning($"Preferences: backup {backup} could not be read ({OneLine(e.Message)}); not used");
            }
        }

        return (null, null);
    }

    /// <summary>Rotates the backups and puts a good file's bytes first, unless the newest backup already holds them.</summary>
    private void KeepBackup(byte[] good)
    {
        var path = _path!;
        try
        {
            var newest = BackupPath(path, 1);
            if (_files.Exists(newest) && _files.ReadAll(newest).AsSpan().SequenceEqual(good))
            {
                return;
            }

            for (var n = BackupCount - 1; n >= 1; n--)
            {
                var from = BackupPath(path, n);
                if (_files.Exists(from))
                {
                    _files.Move(from, BackupPath(path, n + 1), overwrite: true);
                }
            }

            _files.Replace(newest, good);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            // The store itself is fine; only the safety net is missing this time.
            Log.Warning($"Preferences: could not update the backups of {path}: {OneLine(e.Message)}");
        }
    }

    /// <summary>The first free name <c>NAME.damaged-yyyyMMdd-HHmmss[-N]</c>.</summary>
    private string AsideName(string path)
    {
        var stem = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = stem;
        for (var counter = 1; _files.Exists(target) || _files.IsFolder(target); counter++)
        {
            target = stem + "-" + counter.ToString(CultureInfo.InvariantCulture);
        }

        return target;
    }

    /// <summary>Renames the damaged file aside; returns the new path or null.</summary>
    private string? MoveAside(string path, out string? failure)
    {
        try
        {
            var target = AsideName(path);
            _files.Move(path, target, overwrite: false);
            failure = null;
            return target;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            failure = e.Message;
            return null;
        }
    }

    /// <summary>Writes a copy of the damaged file's bytes aside; returns the new path or null.</summary>
    private string? CopyAside(string path, byte[] bytes, out string? failure)
    {
        try
        {
            var target = AsideName(path);
            _files.Replace(target, bytes);
            failure = null;
            return target;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            failure = e.Message;
            return null;
        }
    }

    private void Write(bool atQuit)
    {
        if (_path is null)
        {
            _dirty = false;
            return;
        }

        try
        {
            _files.Replace(_path, Serialize());
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            _writeErrors = _writeErrors == int.MaxValue ? int.MaxValue : _writeErrors + 1;
            _failing = true;
            // Retry from Tick later; one error line per distinct failure keeps a stuck disk from flooding the log,
            // but the last attempt at quit always says that the file is behind.
            _retryAfter = double.IsNaN(_lastTick) ? double.NegativeInfinity : _lastTick + RetryIntervalSeconds;
            if (atQuit)
            {
                _lastFailure = e.Message;
                Log.Error($"Preferences: could not write {_path} at quit: {OneLine(e.Message)}; the file keeps the last saved state and the changes since are lost");
            }
            else if (e.Message != _lastFailure)
            {
                _lastFailure = e.Message;
                Log.Error($"Preferences: could not write {_path}, will retry: {OneLine(e.Message)}");
            }

            return;
        }

        if (_failing)
        {
            Log.Info($"Preferences: {_path} written again after {_writeErrors} failed attempts");
        }

        _dirty = false;
        _failing = false;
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
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions()))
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

    internal static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    /// <summary>
    /// The entries of a store file and what was wrong with it. A file of the right shape is read entry by entry,
    /// and an entry whose name or value is not readable text is left out alone. When the shape itself is broken
    /// (truncated, a stray byte between entries), every line is read again on its own: the store writes one entry
    /// per line, so only the damaged lines are lost.
    /// </summary>
    internal sealed class StoreParse
    {
        public List<KeyValuePair<string, string>> Entries { get; } = [];

        /// <summary>Why the file as a whole is not a JSON object, or null when it is one.</summary>
        public string? ShapeProblem { get; private set; }

        /// <summary>One line per entry or line that was left out.</summary>
        public List<string> Dropped { get; } = [];

        public bool IsClean => ShapeProblem is null && Dropped.Count == 0;

        /// <summary>Every problem, the broken shape first.</summary>
        public IEnumerable<string> Problems => ShapeProblem is null ? Dropped : Dropped.Prepend(ShapeProblem);

        public static StoreParse Unreadable(string problem) => new() { ShapeProblem = problem };

        public static StoreParse Read(ReadOnlySpan<byte> data)
        {
            if (data.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                data = data[3..];
            }

            var result = new StoreParse();
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            var dropped = new List<string>();
            if (ReadObject(data, entries, dropped, out var shapeProblem))
            {
                result.Dropped.AddRange(dropped);
                result.Entries.AddRange(entries);
                return result;
            }

            // The shape is broken: keep what the whole read got before the break, then read every line on its
            // own (which also counts the entries dropped before the break once).
            result.ShapeProblem = shapeProblem;
            var lines = 0;
            var rest = data;
            while (rest.Length > 0)
            {
                var end = rest.IndexOfAny((byte)'\n', (byte)'\r');
                var line = end < 0 ? rest : rest[..end];
                rest = end < 0 ? [] : rest[(end + 1)..];
                lines++;
                ReadLine(line, entries, result.Dropped, lines);
            }

            result.Entries.AddRange(entries);
            return result;
        }

        /// <summary>One line as a list of entries: surrounding braces, whitespace and a trailing comma removed.</summary>
        private static void ReadLine(ReadOnlySpan<byte> line, Dictionary<string, string> into, List<string> problems, int number)
        {
            line = line.Trim(" \t"u8);
            if (line.StartsWith("{"u8))
            {
                line = line[1..].Trim(" \t"u8);
            }

            if (line.EndsWith("}"u8))
            {
                line = line[..^1].Trim(" \t"u8);
            }

            if (line.EndsWith(","u8))
            {
                line = line[..^1].Trim(" \t"u8);
            }

            if (line.IsEmpty || line.StartsWith("//"u8))
            {
                return;
            }

            var wrapped = new byte[line.Length + 2];
            wrapped[0] = (byte)'{';
            line.CopyTo(wrapped.AsSpan(1));
            wrapped[^1] = (byte)'}';
            var found = new Dictionary<string, string>(StringComparer.Ordinal);
            var entryProblems = new List<string>();
            if (!ReadObject(wrapped, found, entryProblems, out _))
            {
                problems.Add($"line {number} is not an entry");
                return;
            }

            problems.AddRange(entryProblems);
            foreach (var (key, value) in found)
            {
                into[key] = value;
            }
        }

        /// <summary>
        /// Reads a JSON object of strings into <paramref name="into"/>, skipping entries that are not readable text.
        /// Returns false with <paramref name="shapeProblem"/> when the data is not one well-formed JSON object;
        /// the entries read before the break stay in <paramref name="into"/>.
        /// </summary>
        private static bool ReadObject(ReadOnlySpan<byte> data, Dictionary<string, string> into, List<string> problems,
            out string? shapeProblem)
        {
            var reader = new Utf8JsonReader(data, s_readerOptions);
            try
            {
                if (!reader.Read())
                {
                    shapeProblem = "the file is empty";
                    return false;
                }

                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    shapeProblem = $"expected a JSON object, found {reader.TokenType}";
                    return false;
                }

                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = TryText(ref reader);
                    reader.Read();
                    var shown = name is null ? "an entry" : $"\"{Shorten(name)}\"";
                    if (reader.TokenType != JsonTokenType.String)
                    {
                        problems.Add($"value of {shown} is {Kind(reader.TokenType)}, expected a string");
                        reader.Skip();
                        continue;
                    }

                    var value = TryText(ref reader);
                    if (name is null)
                    {
                        problems.Add("an entry name is not valid text");
                    }
                    else if (value is null)
                    {
                        problems.Add($"value of {shown} is not valid text");
                    }
                    else
                    {
                        into[name] = value;
                    }
                }

                if (reader.TokenType != JsonTokenType.EndObject)
                {
                    shapeProblem = "not valid JSON: the object does not close";
                    return false;
                }

                // Anything but whitespace and comments after the object makes the reader throw.
                reader.Read();
            }
            catch (JsonException e)
            {
                shapeProblem = "not valid JSON: " + e.Message;
                return false;
            }

            shapeProblem = null;
            return true;
        }

        /// <summary>The token's text, or null when it holds invalid UTF-8 or an unpaired surrogate escape.</summary>
        private static string? TryText(ref Utf8JsonReader reader)
        {
            try
            {
                return reader.GetString();
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }

        private static string Kind(JsonTokenType token) => token switch
        {
            JsonTokenType.StartObject => "an object",
            JsonTokenType.StartArray => "a list",
            JsonTokenType.Number => "a number",
            JsonTokenType.True or JsonTokenType.False => "a boolean",
            JsonTokenType.Null => "null",
            _ => token.ToString(),
        };

        private static string Shorten(string name) => name.Length <= 40 ? name : name[..40] + "…";
    }
}

/// <summary>The file operations of <see cref="PreferenceStore"/>; tests replace them to make the disk fail.</summary>
internal class StoreFiles
{
    public static readonly StoreFiles Disk = new();

    public virtual bool Exists(string path) => File.Exists(path);

    public virtual bool IsFolder(string path) => Directory.Exists(path);

    public virtual byte[] ReadAll(string path) => File.ReadAllBytes(path);

    public virtual void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    /// <summary>Replaces the file atomically: a temporary file beside it, flushed to disk, then renamed over it.</summary>
    public virtual void Replace(string path, byte[] contents) => AtomicFile.Replace(path, contents);
}
