namespace Brakkon.Engine;

/// <summary>The host's clocks. Game time is scaled by <see cref="TimeScale"/>; unscaled time is real frame time.</summary>
internal sealed class Clock
{
    public double Time;
    public double UnscaledTime;
    public double FixedTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float FixedDeltaTime = 0.02f;
    public float TimeScale = 1f;
    public float MaximumDeltaTime = 1f / 3f;
    public int FrameCount;
    public bool InFixedStep;
    public int TargetFrameRate = -1;
}

/// <summary>Time as game code reads it, for the running host.</summary>
public static class Time
{
    private static Clock C => World.Current.Clock;

    /// <summary>Seconds of scaled game time at the start of this frame (or of this physics step inside one).</summary>
    public static float time => (float)(C.InFixedStep ? C.FixedTime : C.Time);

    public static double timeAsDouble => C.InFixedStep ? C.FixedTime : C.Time;

    public static float unscaledTime => (float)C.UnscaledTime;

    public static double unscaledTimeAsDouble => C.UnscaledTime;

    /// <summary>Real seconds since the host started, advanced by frames so headless runs stay exact.</summary>
    public static float realtimeSinceStartup => (float)C.UnscaledTime;

    public static double realtimeSinceStartupAsDouble => C.UnscaledTime;

    /// <summary>The scaled frame delta; inside a physics step, the step length.</summary>
    public static float deltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;

    public static float unscaledDeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.UnscaledDeltaTime;

    public static float fixedTime => (float)C.FixedTime;

    /// <summary>Length of one physics step in scaled seconds (default 0.02).</summary>
    public static float fixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = Math.Clamp(value, 0.0001f, 1f);
    }

    /// <summary>The physics step measured in real time: the step length divided by the time scale.</summary>
    public static float fixedUnscaledDeltaTime => C.TimeScale > 0f ? C.FixedDeltaTime / C.TimeScale : C.FixedDeltaTime;

    /// <summary>Speed of game time: 1 normal, 0 paused. Negative values are treated as 0.</summary>
    public static float timeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value < 0f || float.IsNaN(value) ? 0f : Math.Min(value, 100f);
    }

    /// <summary>The longest scaled frame delta; slower frames are slowed down rather than skipped.</summary>
    public static float maximumDeltaTime
    {
        get => C.MaximumDeltaTime;
        set => C.MaximumDeltaTime = Math.Max(value, 0.001f);
    }

    public static int frameCount => C.FrameCount;

    public static bool inFixedTimeStep => C.InFixedStep;
}
