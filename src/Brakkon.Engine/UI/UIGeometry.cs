namespace Brakkon.Engine;

internal static class UIGeometry
{
    /// <summary>The overlap of two rects; empty (zero size) when they do not overlap.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.xMin, b.xMin);
        var yMin = MathF.Max(a.yMin, b.yMin);
        var xMax = MathF.Min(a.xMax, b.xMax);
        var yMax = MathF.Min(a.yMax, b.yMax);
        return xMax > xMin && yMax > yMin ? Rect.MinMaxRect(xMin, yMin, xMax, yMax) : new Rect(xMin, yMin, 0f, 0f);
    }

    public static bool IsEmpty(Rect r) => r.width <= 0f || r.height <= 0f;
}
