using System.Globalization;
using System.Text;
using Brakkon.Engine;
using EngineColor = Brakkon.Engine.Color;
using EngineRandom = Brakkon.Engine.Random;

namespace KorvatTools;

/// <summary>One-line conveniences: partial updates, distances, weighted random choice, number and rich-text formats.</summary>
public static class ExtensionMethods
{
    internal const string WeightCountError = "Make sure weights match up with elements count";
    internal const string NoListElementError = "No element have been chosen in weighted random picking";
    internal const string NoArrayElementError = "No element has been chosen in weighted random picking";

    /// <summary>The vector with each given component replaced.</summary>
    public static Vector3 Set(this Vector3 v, float? x = null, float? y = null, float? z = null) =>
        new(x ?? v.x, y ?? v.y, z ?? v.z);

    /// <summary>The vector with x and y replaced when given; <paramref name="z"/> is accepted and ignored.</summary>
    public static Vector2 Set(this Vector2 v, float? x = null, float? y = null, float? z = null) =>
        new(x ?? v.x, y ?? v.y);

    public static EngineColor Set(this EngineColor c, float? r = null, float? g = null, float? b = null, float? a = null) =>
        new(r ?? c.r, g ?? c.g, b ?? c.b, a ?? c.a);

    /// <summary>target − source, not normalised.</summary>
    public static Vector3 DirectionTo(this Vector3 source, Vector3 target) => target - source;

    public static float DistanceTo(this Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public static float DistanceTo(this Vector3 a, Transform b) => Vector3.Distance(a, b.position);

    public static float DistanceTo(this Transform a, Vector3 b) => Vector3.Distance(a.position, b);

    public static float DistanceTo(this Transform a, Transform b) => Vector3.Distance(a.position, b.position);

    /// <summary>Exchanges the elements at <paramref name="a"/> and <paramref name="b"/>; returns the same list.</summary>
    public static List<T> Swap<T>(this List<T> list, int a, int b)
    {
        (list[a], list[b]) = (list[b], list[a]);
        return list;
    }

    /// <summary>
    /// Picks element i with probability weight i / total weight; elements with a weight of 0 or less are never picked.
    /// None (with an error logged) when no weight is positive.
    /// </summary>
    public static T? GetWeightedRandom<T>(this List<T> list, List<double> weights) =>
        Pick(list, weights, list.Count, weights.Count, NoListElementError);

    /// <inheritdoc cref="GetWeightedRandom{T}(List{T}, List{double})"/>
    public static T? GetWeightedRandom<T>(this T[] array, double[] weights) =>
        Pick(array, weights, array.Length, weights.Length, NoArrayElementError);

    /// <summary>The number with thousands grouped by the current culture's separator and no decimals.</summary>
    public static string ConvertToCurrency(this int value) => value.ToString("#,##0", CultureInfo.CurrentCulture);

    /// <summary>A new builder holding <paramref name="text"/> followed by <paramref name="value"/>'s text.</summary>
    public static StringBuilder Append(this string text, object? value) => new StringBuilder(text).Append(value);

    public static string Bold(this string text) =>
        text.Contains("<b>", StringComparison.Ordinal) ? text : "<b>" + text + "</b>";

    public static string Italic(this string text) =>
        text.Contains("<i>", StringComparison.Ordinal) ? text : "<i>" + text + "</i>";

    public static string Size(this string text, int size) =>
        text.Contains("<size", StringComparison.Ordinal)
            ? text
            : "<size=" + size.ToString(CultureInfo.InvariantCulture) + ">" + text + "</size>";

    /// <summary>Wraps in a colour tag #RRGGBB (alpha not written); channels outside 0..1 are clamped.</summary>
    public static string Color(this string text, EngineColor colour) =>
        text.Contains("<color", StringComparison.Ordinal)
            ? text
            : "<color=#" + Hex(colour.r) + Hex(colour.g) + Hex(colour.b) + ">" + text + "</color>";

    // Clamped so that HDR or negative channels still give a valid two-digit code.
    private static string Hex(float channel) =>
        Math.Clamp((int)(channel * 255f), 0, 255).ToString("X2", CultureInfo.InvariantCulture);

    internal static T? Pick<T>(IList<T> elements, IList<double> weights, int count, int weightCount, string noneMessage) =>
        Pick(elements, weights, count, weightCount, noneMessage, EngineRandom.value);

    internal static T? Pick<T>(IList<T> elements, IList<double> weights, int count, int weightCount, string noneMessage, double r)
    {
        if (weightCount != count)
        {
            Log.Error(WeightCountError);
        }

        var total = 0.0;
        for (var i = 0; i < weightCount; i++)
        {
            total += weights[i];
        }

        var target = total * r;
        var cumulative = 0.0;
        var usable = Math.Min(count, weightCount);
        for (var i = 0; i < usable; i++)
        {
            var w = weights[i];
            cumulative += w;

            // r = 1 lands on the end of the last positive weight; it belongs to that element, not to none.
            if (target < cumulative || (w > 0 && cumulative >= total))
            {
                return elements[i];
            }
        }

        Log.Error(noneMessage);
        return default;
    }
}
