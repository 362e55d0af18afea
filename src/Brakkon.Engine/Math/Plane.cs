using System.Globalization;

namespace Brakkon.Engine;

/// <summary>Plane of points p with Dot(normal, p) + distance == 0; normal is unit length, positive side in front of it.</summary>
public struct Plane : IEquatable<Plane>
{
    public Vector3 normal;
    public float distance;

    /// <summary>Plane through <paramref name="inPoint"/> facing <paramref name="inNormal"/>.</summary>
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        normal = inNormal.normalized;
        distance = d;
    }

    /// <summary>Plane through three points; the normal is Cross(b - a, c - a), normalized.</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        normal = Vector3.Cross(b - a, c - a).normalized;
        distance = -Vector3.Dot(normal, a);
    }

    public readonly Plane flipped => new() { normal = -normal, distance = -distance };

    public void Flip()
    {
        normal = -normal;
        distance = -distance;
    }

    /// <summary>Signed distance: positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    /// <summary>True on the positive side (strictly in front of the plane).</summary>
    public readonly bool GetSide(Vector3 point) => Vector3.Dot(normal, point) + distance > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - normal * GetDistanceToPoint(point);

    /// <summary>
    /// Distance along the ray to the plane. False when the ray is parallel (enter = 0) or the plane is behind the
    /// origin (enter is then the negative distance, useful for lines).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        var along = Vector3.Dot(ray.direction, normal);
        var offset = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(along) < 1e-7f)
        {
            enter = 0f;
            return false;
        }

        enter = offset / along;
        return enter > 0f;
    }

    public static bool operator ==(Plane a, Plane b) => a.normal == b.normal && MathF.Abs(a.distance - b.distance) < 1e-5f;

    public static bool operator !=(Plane a, Plane b) => !(a == b);

    public readonly bool Equals(Plane other) => normal.Equals(other.normal) && distance.Equals(other.distance);

    public override readonly bool Equals(object? obj) => obj is Plane other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(normal, distance);

    public override readonly string ToString() =>
        $"(normal:{normal}, distance:{distance.ToString("F2", CultureInfo.InvariantCulture)})";
}
