using System.Globalization;
using System.Text.Json;
using Brakkon.Engine;

namespace Brakkon.Game.Platform;

/// <summary>One row of the best-scores table: the score and when it was made (null for a score carried over from
/// before the table existed).</summary>
public readonly record struct BestScore(int Score, DateTime? At);

/// <summary>
/// The desktop's leaderboard: the ten best endless scores in <c>bestscores.json</c> of the player's data folder,
/// beside the preference store but never part of it. Every change replaces the file atomically (a temporary file
/// beside it, flushed, then renamed over it), so a killed game leaves the old table or the new one. A damaged file
/// is kept aside as <c>bestscores.json.damaged-yyyyMMdd-HHmmss</c>, logged, and replaced by what could still be read;
/// the store and its coins are never touched. A host without a data folder (tests) keeps the table in memory.
/// </summary>
public sealed class LocalLeaderboard
{
    public const string FileName = "bestscores.json";

    /// <summary>Rows kept; a score below all of them is not a best score.</summary>
    public const int Kept = 10;

    /// <summary>A larger file is not a table this game wrote, and is not read into memory.</summary>
    internal const int MaxFileBytes = 64 * 1024;

    private static readonly JsonWriterOptions s_writerOptions = new() { Indented = true };

    private static readonly JsonDocumentOptions s_readerOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly List<BestScore> _rows = new();
    private readonly string? _path;
    private string? _lastWriteError;

    /// <summary>Opens the table kept in <paramref name="folder"/> (null: in memory only), reading it once.</summary>
    /// <param name="carriedBest">The best score stored before the table existed; it becomes the first row of a new table.</param>
    public LocalLeaderboard(string? folder, int carriedBest = 0)
    {
        _path = folder is null ? null : Path.Combine(folder, FileName);
        if (_path is null)
        {
            return;
        }

        if (!File.Exists(_path))
        {
            if (carriedBest > 0)
            {
                _rows.Add(new BestScore(carriedBest, null));
                Write();
            }

            return;
        }

        Load();
    }

    /// <summary>This host's table, in the host's data folder; the first use carries the stored best score over.</summary>
    public static LocalLeaderboard Current => HostServices.Current.Get(static () =>
        new LocalLeaderboard(GameHost.Current?.Options.DataFolder, Vantor.SecurePrefs.GetInt(Vantor.StoredKeys.HighScore, 0)));

    /// <summary>The rows, best first; equal scores in the order they were made.</summary>
    public IReadOnlyList<BestScore> Rows => _rows;

    /// <summary>The file of the table, or null when it lives in memory.</summary>
    public string? FilePath => _path;

    /// <summary>The wall clock that dates the rows (tests set their own).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Where the last damaged file was kept aside, or null.</summary>
    public string? DamagedCopy { get; private set; }

    /// <summary>Enters a finished run's score, dated now; its place (0 = best), or −1 when it is not among the ten best.</summary>
    public int Post(int score) => Post(score, Clock.GetUtcNow().UtcDateTime);

    /// <summary>Enters a score made at <paramref name="at"/>; its place (0 = best), or −1 when it is not among the ten best.</summary>
    public int Post(int score, DateTime at)
    {
        if (score <= 0)
        {
            return -1; // a run that scored nothing is nobody's best
        }

        // After every equal score: the first to reach a score keeps the higher place.
        var place = 0;
        while (place < _rows.Count && _rows[place].Score >= score)
        {
            place++;
        }

        if (place >= Kept)
        {
            return -1;
        }

        _rows.Insert(place, new BestScore(score, at.ToUniversalTime()));
        if (_rows.Count > Kept)
        {
            _rows.RemoveRange(Kept, _rows.Count - Kept);
        }

        Write();
        return place;
    }

    private void Load()
    {
        var path = _path!;
        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                KeepAside(null, $"is {length} bytes, more than a table of ten scores can be");
                return;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"best scores: cannot read {path} ({OneLine(e.Message)}); the table starts empty this time");
            return;
        }

        var problem = Parse(bytes, _rows);
        Resort();
        if (_rows.Count > Kept)
        {
            _rows.RemoveRange(Kept, _rows.Count - Kept);
        }

        if (problem is not null)
        {
            KeepAside(bytes, problem);
        }
    }

    /// <summary>Best first; equal scores stay in time order, undated ones (carried over) first.</summary>
    private void Resort()
    {
        var ordered = _rows
            .Select((row, i) => (row, i))
            .OrderByDescending(static x => x.row.Score)
            .ThenBy(static x => x.row.At ?? DateTime.MinValue)
            .ThenBy(static x => x.i)
            .Select(static x => x.row)
            .ToList();
        _rows.Clear();
        _rows.AddRange(ordered);
    }

    /// <summary>Reads the rows it can into <paramref name="into"/>; what was wrong, or null for a sound file.</summary>
    internal static string? Parse(byte[] bytes, List<BestScore> into)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, s_readerOptions);
        }
        catch (JsonException e)
        {
            return "is not valid JSON (" + OneLine(e.Message) + ")";
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("scores", out var scores)
                || scores.ValueKind != JsonValueKind.Array)
            {
                return "does not hold a list of scores";
            }

            var bad = 0;
            foreach (var entry in scores.EnumerateArray())
            {
                if (TryRow(entry, out var row))
                {
                    into.Add(row);
                }
                else
                {
                    bad++;
                }
            }

            return bad == 0 ? null : $"has {bad} unreadable {(bad == 1 ? "row" : "rows")}";
        }
    }

    private static bool TryRow(JsonElement entry, out BestScore row)
    {
        row = default;
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("score", out var s)
            || s.ValueKind != JsonValueKind.Number
            || !s.TryGetInt32(out var score)
            || score <= 0)
        {
            return false;
        }

        DateTime? at = null;
        if (entry.TryGetProperty("at", out var a) && a.ValueKind != JsonValueKind.Null)
        {
            if (a.ValueKind != JsonValueKind.String
                || !DateTime.TryParse(a.GetString(), CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
            {
                return false;
            }

            at = DateTime.SpecifyKind(when, DateTimeKind.Utc);
        }

        row = new BestScore(score, at);
        return true;
    }

    /// <summary>Keeps the damaged file's bytes aside, logs one warning, and writes the rows that were read.</summary>
    private void KeepAside(byte[]? bytes, string problem)
    {
        var path = _path!;
        var stem = path + ".damaged-" + Clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = stem;
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        string kept;
        try
        {
            if (bytes is null)
            {
                File.Move(path, aside);
            }
            else
            {
                AtomicFile.Replace(aside, bytes);
            }

            DamagedCopy = aside;
            kept = "the old file is kept as " + aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = "it could not be kept aside (" + OneLine(e.Message) + ")";
        }

        Log.Warning($"best scores: {path} {problem}; kept {_rows.Count} {(_rows.Count == 1 ? "score" : "scores")}, {kept}");
        Write();
    }

    private void Write()
    {
        if (_path is null)
        {
            return;
        }

        try
        {
            AtomicFile.Replace(_path, Serialize());
            _lastWriteError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The table stays right in memory; one line per distinct failure keeps a stuck disk from flooding the log.
            if (e.Message != _lastWriteError)
            {
                _lastWriteError = e.Message;
                Log.Error($"best scores: could not write {_path}: {OneLine(e.Message)}");
            }
        }
    }

    internal byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            w.WriteStartObject();
            w.WriteStartArray("scores");
            foreach (var row in _rows)
            {
                w.WriteStartObject();
                w.WriteNumber("score", row.Score);
                if (row.At is { } at)
                {
                    w.WriteString("at", at.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
                }
                else
                {
                    w.WriteNull("at");
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
