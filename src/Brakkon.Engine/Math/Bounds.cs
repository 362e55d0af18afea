namespace Brakkon.Engine;

/// <summary>Axis-aligned box given by center and extents (half the size). Contains and Intersects include the faces.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public Vector3 min
    {
        readonly get => center - extents;
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    public readonly bool Contains(Vector3 point)
    {
        var d = point - center;
        return MathF.Abs(d.x) <= extents.x && MathF.Abs(d.y) <= extents.y && MathF.Abs(d.z) <= extents.z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var d = other.center - center;
        return MathF.Abs(d.x) <= extents.x + other.extents.x &&
               MathF.Abs(d.y) <= extents.y + other.extents.y &&
               MathF.Abs(d.z) <= extents.z + other.extents.z;
    }

    /// <summary>Grows the box to include the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds bounds) => SetMinMax(Vector3.Min(min, bounds.min), Vector3.Max(max, bounds.max));

    /// <summary>Grows the size by amount on every axis (half on each side).</summary>
    public void Expand(float amount)
    {
        var h = amount * 0.5f;
        extents += new Vector3(h, h, h);
    }

    public void Expand(Vector3 amount) => extents += amount * 0.5f;

    /// <summary>Nearest point of the box; the point itself when inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 point)
    {
        var lo = min;
        var hi = max;
        return new Vector3(Mathf.Clamp(point.x, lo.x, hi.x), Mathf.Clamp(point.y, lo.y, hi.y), Mathf.Clamp(point.z, lo.z, hi.z));
    }

    /// <summary>Squared distance from the box to the point; 0 inside.</summary>
    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>
    /// Slab test. <paramref name="distance"/> is how far along the ray it enters the box, 0 when the origin is inside.
    /// False when the ray misses or the box is entirely behind the origin.
    /// </summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        var o = ray.origin;
        var d = ray.direction;
        var lo = min;
        var hi = max;
        var tNear = 0f;
        var tFar = float.PositiveInfinity;
        if (Slab(o.x, d.x, lo.x, hi.x, ref tNear, ref tFar) &&
            Slab(o.y, d.y, lo.y, hi.y, ref tNear, ref tFar) &&
            Slab(o.z, d.z, lo.z, hi.z, ref tNear, ref tFar))
        {
            distance = tNear;
            return true;
        }

        distance = 0f;
        return false;
    }

    /// <summary>Narrows [tNear, tFar] to where the ray is between lo and hi on one axis; false once it is empty.</summary>
    private static bool Slab(float origin, float dir, float lo, float hi, ref float tNear, ref float tFar)
    {
        if (MathF.Abs(dir) < 1e-8f)
        {
            // Parallel to this slab: inside it for the whole ray, or never.
            return origin >= lo && origin <= hi;
        }

        var inv = 1f / dir;
        var t0 = (lo - origin) * inv;
        var t1 = (hi - origin) * inv;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        tNear = MathF.Max(tNear, t0);
        tFar = MathF.Min(tFar, t1);
        return tNear <= tFar;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;

    public static bool operator !=(Bounds a, Bounds b) => !(a == b);

    public readonly bool Equals(Bounds other) => center.Equals(other.center) && extents.Equals(other.extents);

    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
