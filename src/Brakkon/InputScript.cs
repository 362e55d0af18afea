using System.Globalization;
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
    private static readonly string[] s_kinds = ["press", "hold", "release", "steer", "key", "click", "screenshot"];

    private readonly Step[] _steps;

    private InputScript(Step[] steps) => _steps = steps;

    /// <summary>True on the headless path: screenshot steps are skipped with a log line.</summary>
    public bool Headless { get; set; }

    /// <summary>Takes a screenshot step's file name (the window sets it).</summary>
    public Action<string>? ScreenshotRequested { get; set; }

    /// <summary>Performs a click step on a UI object by its name path; returns false when no such object exists.</summary>
    public Func<string, bool>? Clicker { get; set; }

    public int StepCount => _steps.Length;

    /// <summary>Reads a script file; the error is one line fit for the console.</summary>
    public static (InputScript? Script, string? Error) Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"--script: cannot read '{path}': {e.Message}");
        }

        var (script, error) = Parse(json);
        return error is null ? (script, null) : (null, $"--script {path}: {error}");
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
                var (step, error) = ParseStep(e);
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
                    if (p.Value.ValueKind != JsonValueKind.Number || p.Value.GetDouble() is var a && (a < 0 || !double.IsFinite(a)))
                    {
                        return (null, "\"at\" needs a number of seconds of 0 or more");
                    }

                    at = p.Value.GetDouble();
                    break;
                case "for":
                    if (p.Value.ValueKind != JsonValueKind.Number || p.Value.GetDouble() is var d && (d < 0 || !double.IsFinite(d)))
                    {
                        return (null, "\"for\" needs a number of seconds of 0 or more");
                    }

                    duration = p.Value.GetDouble();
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
            if (value.ValueKind != JsonValueKind.Number || value.GetDouble() is var v && (v < -1 || v > 1))
            {
                return (null, "\"steer\" needs a number from -1 to 1");
            }

            step.Kind = StepKind.Steer;
            step.Value = (float)value.GetDouble();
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

    /// <summary>A hold without "for" lasts until a release of the same button; a steer without "for" until the next steer.</summary>
    private static void ResolveOpenEnds(List<Step> steps)
    {
        foreach (var s in steps)
        {
            if (s.Duration is { } d)
            {
                s.End = s.At + d;
                continue;
            }

            s.End = s.Kind switch
            {
                StepKind.Hold => NextAt(steps, s, StepKind.Release, s.Name),
                StepKind.Steer => NextAt(steps, s, StepKind.Steer, null),
                _ => s.At, // one frame
            };
        }
    }

    private static double NextAt(List<Step> steps, Step from, StepKind kind, string? name)
    {
        var end = double.PositiveInfinity;
        foreach (var s in steps)
        {
            if (!ReferenceEquals(s, from) && s.Kind == kind && s.At >= from.At && s.At < end && (name is null || s.Name == name))
            {
                end = s.At;
            }
        }

        return end;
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
        public bool Fired;
    }
}
