using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brakkon;

/// <summary>Frame statistics of a run and the JSON report written at exit.</summary>
public sealed class RunStats
{
    private long _allocatedAfterWarmup;
    private int _framesAfterWarmup;
    private double _frameMsTotal;

    public int Frames { get; private set; }
    public double FrameMsMax { get; private set; }

    /// <summary>The worst frame after the warm-up; <see cref="FrameMsMax"/> is nearly always the start-up frame.</summary>
    public double FrameMsMaxSteady { get; private set; }
    public double WallSeconds { get; set; }

    /// <summary>Frames before this count are warm-up (JIT, first allocations) and excluded from the allocation average.</summary>
    public int WarmupFrames { get; init; } = 60;

    /// <summary>Frames that advanced or completed a scene load or unload, and the worst of them.</summary>
    public int LoadFrames { get; private set; }

    public double LoadFrameMsMax { get; private set; }

    /// <summary>The times of the first <see cref="LoadFrameMsKept"/> load frames, in order.</summary>
    public List<double> LoadFrameMs { get; } = new();

    public const int LoadFrameMsKept = 400;

    public void AddFrame(double ms, long allocatedBytes, bool sceneWork)
    {
        if (sceneWork)
        {
            LoadFrames++;
            LoadFrameMsMax = Math.Max(LoadFrameMsMax, ms);
            if (LoadFrameMs.Count < LoadFrameMsKept)
            {
                LoadFrameMs.Add(Math.Round(ms, 2));
            }
        }

        AddFrame(ms, allocatedBytes);
    }

    /// <summary>
    /// Reads how long the process has run (null where the system does not say); <see cref="MarkStarted"/> asks it
    /// once, at the end of start-up, so start-up itself does not pay for finding out when the process began.
    /// </summary>
    public Func<TimeSpan?>? ProcessAge { get; init; }

    /// <summary>
    /// Milliseconds from the process start (runtime start-up included) to the end of the first frame that showed a
    /// scene of the game (the menu, or the map of a direct start), not just the start-up scene.
    /// </summary>
    public double? StartupMs { get; private set; }

    private bool _startupRead;

    /// <summary>Called after each frame with whether a scene of the game is up; the first such frame ends start-up.</summary>
    public void MarkStarted(bool gameSceneUp)
    {
        if (gameSceneUp && !_startupRead)
        {
            _startupRead = true;
            StartupMs = ProcessAge?.Invoke()?.TotalMilliseconds;
        }
    }

    public void AddFrame(double ms, long allocatedBytes)
    {
        Frames++;

        _frameMsTotal += ms;
        FrameMsMax = Math.Max(FrameMsMax, ms);
        if (Frames > WarmupFrames)
        {
            _framesAfterWarmup++;
            _allocatedAfterWarmup += allocatedBytes;
            FrameMsMaxSteady = Math.Max(FrameMsMaxSteady, ms);
        }
    }

    public double FrameMsAvg => Frames == 0 ? 0 : _frameMsTotal / Frames;

    public double AllocatedBytesPerFrame => _framesAfterWarmup == 0 ? 0 : (double)_allocatedAfterWarmup / _framesAfterWarmup;
}

public static class RunReport
{
    private static readonly JsonWriterOptions s_json = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Build(RunStats stats, double gameSeconds, IReadOnlyList<string> exceptions, int errors,
        IReadOnlyDictionary<string, object?>? gameFields)
    {
        var fields = new Dictionary<string, object?>
        {
            ["frames"] = stats.Frames,
            ["gameSeconds"] = Math.Round(gameSeconds, 3),
            ["wallSeconds"] = Math.Round(stats.WallSeconds, 3),
        };
        if (gameFields is not null)
        {
            foreach (var (k, v) in gameFields)
            {
                fields[k] = v;
            }
        }

        fields["exceptions"] = exceptions.ToArray();
        fields["errors"] = errors;
        fields["frameMsAvg"] = Math.Round(stats.FrameMsAvg, 4);
        fields["frameMsMax"] = Math.Round(stats.FrameMsMax, 4);
        fields["frameMsMaxSteady"] = Math.Round(stats.FrameMsMaxSteady, 4);
        fields["startupMs"] = stats.StartupMs is { } startup ? Math.Round(startup, 1) : null;
        fields["loadFrames"] = stats.LoadFrames;
        fields["loadFrameMsMax"] = Math.Round(stats.LoadFrameMsMax, 4);
        fields["loadFrameMs"] = stats.LoadFrameMs.ToArray();
        fields["allocatedBytesPerFrame"] = Math.Round(stats.AllocatedBytesPerFrame, 1);
        return ToJson(fields);
    }

    /// <summary>
    /// The report as indented JSON. Written by hand rather than by the reflection serializer, so a natively compiled
    /// build, which has none, writes the same text.
    /// </summary>
    internal static string ToJson(object? value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, s_json))
        {
            WriteValue(w, value);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case uint u: w.WriteNumberValue(u); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case float f: WriteFloat(w, f); break;
            case double d: WriteDouble(w, d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case System.Collections.IDictionary dict:
                w.WriteStartObject();
                foreach (System.Collections.DictionaryEntry entry in dict)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, entry.Value);
                }

                w.WriteEndObject();
                break;
            case System.Collections.IEnumerable items:
                w.WriteStartArray();
                foreach (var item in items)
                {
                    WriteValue(w, item);
                }

                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    // JSON has no NaN or infinity; the reflection serializer refused them, this writes null so a report is never lost.
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f))
        {
            w.WriteNumberValue(f);
        }
        else
        {
            w.WriteNullValue();
        }
    }

    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d))
        {
            w.WriteNumberValue(d);
        }
        else
        {
            w.WriteNullValue();
        }
    }

    /// <summary>Writes to a file (atomically) or, for "-", to standard output.</summary>
    public static void Write(string path, string json)
    {
        if (path == "-")
        {
            Console.Out.WriteLine(json);
            Console.Out.Flush();
            return;
        }

        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var tmp = full + ".tmp";
        File.WriteAllText(tmp, json + "\n");
        File.Move(tmp, full, overwrite: true);
    }
}
