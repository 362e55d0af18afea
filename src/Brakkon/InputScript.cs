using System.Globalization;
using System.Text;
using System.Text.Json;
using Brakkon.Engine;

namespace Brakkon;

/// <summary>
/// Timed input read from a JSON list of steps, fed to the host as an input source. Step times are real seconds
/// since start, read from the host's unscaled clock, so a script replays the same way headless (fixed frames) and
/// in the window (measured frames).
/// </summary>
public sealed class InputScript : IInputSource
{
    private const double Epsilon = 1e-6;
    private static readonly string[] s_kinds = ["press", "hold", "release", "steer", "key", "pad", "click", "screenshot"];

    private readonly Step[] _steps;

    private InputScript(Step[] steps) => _steps = steps;

    /// <summary>True on the headless path: screenshot steps are skipped with a log line.</summary>
    public bool Headless { get; set; }

    /// <summary>Takes a screenshot step's file name (the window sets it).</summary>
    public Action<string>? ScreenshotRequested { get; set; }

    /// <summary>Performs a click step on a UI object by its name path; returns false when no such object exists.</summary>
    public Func<string, bool>? Clicker { get; set; }

    public int StepCount => _steps.Length;

    /// <summary>Largest script file read; far beyond any hand-written or recorded script.</summary>
    public const int MaxFileBytes = 64 << 20;

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The end of step <paramref name="index"/>'s window (its own time for one-frame steps).</summary>
    internal double EndOf(int index) => _steps[index].End;

    /// <summary>Reads a script file; the error is one line fit for the console.</summary>
    public static (InputScript? Script, string? Error) Load(string path)
    {
        string json;
        try
        {
            json = ReadText(path);
        }
        catch (DecoderFallbackException)
        {
            return (null, $"--script {path}: the file is not UTF-8 text");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return (null, $"--script: cannot read '{path}': {FirstLine(e.Message)}");
        }
        catch (InvalidDataException e)
        {
            return (null, $"--script {path}: {e.Message}");
        }

        var (script, error) = Parse(json);
        return error is null ? (script, null) : (null, $"--script {path}: {error}");
    }

    /// <summary>The whole file as strict UTF-8, read in bounded chunks (a device such as /dev/zero never ends).</summary>
    private static string ReadText(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
        var buffer = new MemoryStream();
        var chunk = new byte[1 << 16];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > MaxFileBytes)
            {
                throw new InvalidDataException($"the file is larger than {MaxFileBytes >> 20} MB");
            }

            buffer.Write(chunk, 0, n);
        }

        var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        if (bytes.StartsWith(s_strictUtf8.Preamble))
        {
            bytes = bytes[s_strictUtf8.Preamble.Length..];
        }

        return s_strictUtf8.GetString(bytes);
    }

    public static (InputScript? Script, string? Error) Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            return (null, $"malformed JSON: {FirstLine(e.Message)}");
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                return (null, "expected a JSON list of steps");
            }

            var steps = new List<Step>();
            var index = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                Step? step;
                string? error;
                try
                {
                    (step, error) = ParseStep(e);
                }
                catch (InvalidOperationException)
                {
                    // Reading a name or string that escapes half of a surrogate pair.
                    (step, error) = (null, "a name or text is not valid Unicode (an unpaired surrogate)");
                }

                if (step is null)
                {
                    return (null, $"step {index}: {error}");
                }

                steps.Add(step);
                index++;
            }

            ResolveOpenEnds(steps);
            return (new InputScript(steps.ToArray()), null);
        }
    }

    private static (Step? Step, string? Error) ParseStep(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            return (null, "a step must be an object");
        }

        double? at = null;
        double? duration = null;
        string? kind = null;
        JsonElement value = default;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "at":
                    if (!TryNumber(p.Value, out var a) || a < 0)
                    {
                        return (null, "\"at\" needs a number of seconds of 0 or more");
                    }

                    at = a;
                    break;
                case "for":
                    if (!TryNumber(p.Value, out var d) || d < 0)
                    {
                        return (null, "\"for\" needs a number of seconds of 0 or more");
                    }

                    duration = d;
                    break;
                default:
                    if (Array.IndexOf(s_kinds, p.Name) < 0)
                    {
                        return (null, $"unknown step kind '{p.Name}'");
                    }

                    if (kind is not null)
                    {
                        return (null, $"a step has one action, got '{kind}' and '{p.Name}'");
                    }

                    kind = p.Name;
                    value = p.Value;
                    break;
            }
        }

        if (kind is null)
        {
            return (null, "no action (press, hold, release, steer, key, click or screenshot)");
        }

        if (at is null)
        {
            return (null, $"'{kind}' needs \"at\"");
        }

        var step = new Step { At = at.Value, Duration = duration };
        if (kind == "steer")
        {
            if (!TryNumber(value, out var v) || v < -1 || v > 1)
            {
                return (null, "\"steer\" needs a number from -1 to 1");
            }

            step.Kind = StepKind.Steer;
            step.Value = (float)v;
            return (step, null);
        }

        if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
        {
            return (null, $"\"{kind}\" needs a non-empty string");
        }

        step.Name = value.GetString()!;
        switch (kind)
        {
            case "press":
                step.Kind = StepKind.Press;
                break;
            case "hold":
                step.Kind = StepKind.Hold;
                break;
            case "release":
                step.Kind = StepKind.Release;
                break;
            case "click":
                step.Kind = StepKind.Click;
                break;
            case "screenshot":
                step.Kind = StepKind.Screenshot;
                break;
            case "pad":
                if (!Enum.TryParse<GamepadButton>(step.Name, ignoreCase: false, out var pad) || pad == GamepadButton.Count
                    || int.TryParse(step.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    return (null, $"unknown pad button '{step.Name}'");
                }

                step.Kind = StepKind.Pad;
                step.Pad = pad;
                break;
            default:
                if (!Enum.TryParse<Key>(step.Name, ignoreCase: true, out var key) || key is Key.None or Key.Count
                    || int.TryParse(step.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    return (null, $"unknown key '{step.Name}'");
                }

                step.Kind = StepKind.Key;
                step.Key = key;
                break;
        }

        return (step, null);
    }

    /// <summary>A finite JSON number (one too large for a double is not).</summary>
    private static bool TryNumber(JsonElement e, out double value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value) && double.IsFinite(value);
    }

    /// <summary>
    /// A hold without "for" lasts until the earliest release of the same button at or after it; a steer without
    /// "for" until the earliest other steer at or after it. File order does not matter. Each kind's times are
    /// sorted once (a scan when they already are), so this costs n log n at worst, not a scan per step.
    /// </summary>
    private static void ResolveOpenEnds(List<Step> steps)
    {
        var steers = new List<double>();
        var releases = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        foreach (var s in steps)
        {
            if (s.Kind == StepKind.Steer)
            {
                steers.Add(s.At);
            }
            else if (s.Kind == StepKind.Release)
            {
                if (!releases.TryGetValue(s.Name, out var list))
                {
                    releases[s.Name] = list = new List<double>();
                }

                list.Add(s.At);
            }
        }

        SortIfNeeded(steers);
        foreach (var list in releases.Values)
        {
            SortIfNeeded(list);
        }

        foreach (var s in steps)
        {
            if (s.Duration is { } d)
            {
                s.End = s.At + d;
                continue;
            }

            s.End = s.Kind switch
            {
                StepKind.Hold => releases.TryGetValue(s.Name, out var list) ? FirstAtOrAfter(list, s.At, 0) : double.PositiveInfinity,
                StepKind.Steer => FirstAtOrAfter(steers, s.At, 1),
                _ => s.At, // one frame
            };
        }
    }

    private static void SortIfNeeded(List<double> times)
    {
        for (var i = 1; i < times.Count; i++)
        {
            if (times[i] < times[i - 1])
            {
                times.Sort();
                return;
            }
        }
    }

    /// <summary>
    /// The earliest of the sorted <paramref name="times"/> at or after <paramref name="at"/>, passing over
    /// <paramref name="skip"/> occurrences of <paramref name="at"/> itself (the step's own entry).
    /// </summary>
    private static double FirstAtOrAfter(List<double> times, double at, int skip)
    {
        // Lower bound: the first entry not below at.
        int lo = 0, hi = times.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (times[mid] < at)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        var i = lo + skip;
        return i < times.Count ? times[i] : double.PositiveInfinity;
    }

    public void Poll(InputFrame frame)
    {
        var now = Time.unscaledTimeAsDouble + Epsilon;
        for (var i = 0; i < _steps.Length; i++)
        {
            var s = _steps[i];
            if (now < s.At)
            {
                continue;
            }

            // A step acts on the first frame at or after its time, and then for as long as its window lasts.
            var active = !s.Fired || now < s.End;
            var first = !s.Fired;
            s.Fired = true;
            if (!active)
            {
                continue;
            }

            switch (s.Kind)
            {
                case StepKind.Press:
                case StepKind.Hold:
                    frame.HoldButton(s.Name);
                    break;
                case StepKind.Steer:
                    frame.SetAxis("Horizontal", s.Value);
                    break;
                case StepKind.Key:
                    frame.SetKey(s.Key, true);
                    break;
                case StepKind.Pad:
                    frame.SetPad(s.Pad, true);
                    break;
                case StepKind.Click when first:
                    Click(s.Name);
                    break;
                case StepKind.Screenshot when first:
                    if (Headless || ScreenshotRequested is null)
                    {
                        Log.Info($"script: screenshot '{s.Name}' skipped (no window)");
                    }
                    else
                    {
                        ScreenshotRequested(s.Name);
                    }

                    break;
            }
        }
    }

    private void Click(string path)
    {
        try
        {
            if (Clicker is null || !Clicker(path))
            {
                Log.Error($"script: no UI object at '{path}' to click");
            }
        }
        catch (Exception e)
        {
            Log.Error($"script: clicking '{path}' failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private static string FirstLine(string s)
    {
        var nl = s.IndexOfAny(['\r', '\n']);
        return nl < 0 ? s : s[..nl];
    }

    private enum StepKind
    {
        Press,
        Hold,
        Release,
        Steer,
        Key,
        Pad,
        Click,
        Screenshot,
    }

    private sealed class Step
    {
        public double At;
        public double? Duration;
        public double End;
        public StepKind Kind;
        public string Name = "";
        public float Value;
        public Key Key;
        public GamepadButton Pad;
        public bool Fired;
    }
}
