using Brakkon.Engine;

namespace KorvatTools;

/// <summary>
/// Interpolation along an array with one parameter in index space: 0 is the first value, n − 1 the last; t is
/// clamped to that range. An empty array gives the default value, a single value gives itself.
/// </summary>
public static class LerpTools
{
    private const float EndMargin = 0.000001f;

    public static Color ColorLerpArray(Color[] colors, float t) =>
        Segment(colors.Length, t, out var i, out var f) ? Color.LerpUnclamped(colors[i], colors[i + 1], f) : Single(colors);

    public static Vector3 Vector3LerpArray(Vector3[] vectors, float t) =>
        Segment(vectors.Length, t, out var i, out var f) ? Vector3.LerpUnclamped(vectors[i], vectors[i + 1], f) : Single(vectors);

    public static Vector2 Vector2LerpArray(Vector2[] vectors, float t) =>
        Segment(vectors.Length, t, out var i, out var f) ? Vector2.LerpUnclamped(vectors[i], vectors[i + 1], f) : Single(vectors);

    /// <summary>Normalised linear blend between neighbouring rotations.</summary>
    public static Quaternion RotationLerpArray(Quaternion[] rotations, float t) =>
        Segment(rotations.Length, t, out var i, out var f) ? Quaternion.LerpUnclamped(rotations[i], rotations[i + 1], f) : Single(rotations);

    /// <summary>The float form (it shares the name of the 2-vector form).</summary>
    public static float Vector2LerpArray(float[] values, float t) =>
        Segment(values.Length, t, out var i, out var f) ? values[i] + (values[i + 1] - values[i]) * f : Single(values);

    /// <summary>Finds the segment [i, i + 1] and the fraction f for t; false when there is no segment (n &lt; 2).</summary>
    private static bool Segment(int n, float t, out int i, out float f)
    {
        i = 0;
        f = 0f;
        if (n < 2)
        {
            return false;
        }

        // The margin keeps t off the last index; for long arrays it vanishes in float precision, so i is capped too.
        t = Mathf.Clamp(float.IsNaN(t) ? 0f : t, 0f, n - 1 - EndMargin);
        i = Math.Min((int)t, n - 2);
        f = Math.Min(t - i, 1f);
        return true;
    }

    private static T Single<T>(T[] values) where T : struct => values.Length == 1 ? values[0] : default;
}
