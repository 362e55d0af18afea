namespace Brakkon.Engine;

/// <summary>
/// Game-wide random numbers. Every draw goes through <see cref="Source"/>, which the host replaces per run, so a run
/// replays exactly from its seed. Main thread only.
/// </summary>
public static class Random
{
    /// <summary>The generator behind every draw; seeded with 0 until the host or <see cref="InitState"/> says otherwise.</summary>
    internal static SeededRandom Source { get; set; } = new(0);

    /// <summary>Restarts the current source's sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => Source.Reseed(seed);

    /// <summary>Uniform in [minInclusive, maxExclusive); minInclusive when maxExclusive &lt;= minInclusive.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => Source.Range(min, max);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value => Source.Value;

    public static Vector3 insideUnitSphere => Source.InsideUnitSphere;

    public static Vector2 insideUnitCircle => Source.InsideUnitCircle;

    public static Vector3 onUnitSphere => Source.OnUnitSphere;

    public static Quaternion rotation => Source.RotationUniform;

    public static Quaternion rotationUniform => Source.RotationUniform;

    public static Color ColorHSV() => Source.ColorHSV();

    public static Color ColorHSV(float hueMin, float hueMax) => Source.ColorHSV(hueMin, hueMax);

    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax, float valueMin, float valueMax) =>
        Source.ColorHSV(hueMin, hueMax, saturationMin, saturationMax, valueMin, valueMax);
}
