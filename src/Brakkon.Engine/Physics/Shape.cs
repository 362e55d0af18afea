using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>
/// A collision volume in world space: a sphere (centre, radius) or an oriented box (centre, three unit axes,
/// half extents along them). Colliders cache one per pose; queries build one for their probe volume.
/// </summary>
internal struct Shape
{
    public bool IsSphere;
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;
    public float Radius;

    public static Shape Sphere(Vector3 center, float radius) => new()
    {
        IsSphere = true,
        Center = center,
        Radius = MathF.Abs(radius),
    };

    /// <summary>A box turned by a unit quaternion; its axes are the columns of the rotation matrix.</summary>
    public static Shape Box(Vector3 center, Quaternion q, Vector3 half)
    {
        float x2 = q.x + q.x, y2 = q.y + q.y, z2 = q.z + q.z;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Shape
        {
            Center = center,
            AxisX = new Vector3(1f - yy - zz, xy + wz, xz - wy),
            AxisY = new Vector3(xy - wz, 1f - xx - zz, yz + wx),
            AxisZ = new Vector3(xz + wy, yz - wx, 1f - xx - yy),
            Half = new Vector3(MathF.Abs(half.x), MathF.Abs(half.y), MathF.Abs(half.z)),
        };
    }

    /// <summary>The world-axis box around the volume (exact for both kinds).</summary>
    public readonly Bounds Bounds
    {
        get
        {
            if (IsSphere)
            {
                return new Bounds { center = Center, extents = new Vector3(Radius, Radius, Radius) };
            }

            var e = new Vector3(
                MathF.Abs(AxisX.x) * Half.x + MathF.Abs(AxisY.x) * Half.y + MathF.Abs(AxisZ.x) * Half.z,
                MathF.Abs(AxisX.y) * Half.x + MathF.Abs(AxisY.y) * Half.y + MathF.Abs(AxisZ.y) * Half.z,
                MathF.Abs(AxisX.z) * Half.x + MathF.Abs(AxisY.z) * Half.y + MathF.Abs(AxisZ.z) * Half.z);
            return new Bounds { center = Center, extents = e };
        }
    }

    /// <summary>The nearest point of the volume; the point itself when inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (IsSphere)
        {
            var d = p - Center;
            var sq = d.sqrMagnitude;
            return sq <= Radius * Radius ? p : Center + d * (Radius / MathF.Sqrt(sq));
        }

        var r = p - Center;
        var x = Math.Clamp(Vector3.Dot(r, AxisX), -Half.x, Half.x);
        var y = Math.Clamp(Vector3.Dot(r, AxisY), -Half.y, Half.y);
        var z = Math.Clamp(Vector3.Dot(r, AxisZ), -Half.z, Half.z);
        return Center + AxisX * x + AxisY * y + AxisZ * z;
    }
}

/// <summary>Exact tests between shapes and rays. Touching counts as overlapping.</summary>
internal static class Narrow
{
    /// <summary>Edge-edge axes must beat the best face axis by this factor to be chosen as a push direction.</summary>
    private const float EdgeAxisPreference = 0.95f;

    /// <summary>True when the volumes overlap; the same answer as <see cref="Penetration"/>, without the push.</summary>
    public static bool Overlap(in Shape a, in Shape b) =>
        a.IsSphere || b.IsSphere ? Penetration(a, b, out _, out _) : BoxesOverlap(a, b);

    /// <summary>
    /// Separating axes as in <see cref="BoxBox"/>, but only the verdict: edge axes stay unnormalised (a positive
    /// scale keeps the sign of the overlap), so no square roots. A centre within the other box's inscribed sphere
    /// settles it at once: the usual case of a query made with a collider's own volume.
    /// </summary>
    private static bool BoxesOverlap(in Shape a, in Shape b)
    {
        var d = b.Center - a.Center;
        var inner = MathF.Max(MathF.Min(a.Half.x, MathF.Min(a.Half.y, a.Half.z)), MathF.Min(b.Half.x, MathF.Min(b.Half.y, b.Half.z)));
        if (d.sqrMagnitude <= inner * inner)
        {
            return true;
        }

        var t = b.Center - a.Center;
        if (Separates(a, b, a.AxisX, t) || Separates(a, b, a.AxisY, t) || Separates(a, b, a.AxisZ, t) ||
            Separates(a, b, b.AxisX, t) || Separates(a, b, b.AxisY, t) || Separates(a, b, b.AxisZ, t))
        {
            return false;
        }

        for (var i = 0; i < 3; i++)
        {
            var ea = i == 0 ? a.AxisX : i == 1 ? a.AxisY : a.AxisZ;
            for (var j = 0; j < 3; j++)
            {
                var eb = j == 0 ? b.AxisX : j == 1 ? b.AxisY : b.AxisZ;
                var axis = Vector3.Cross(ea, eb);
                if (axis.sqrMagnitude < 1e-10f)
                {
                    // Parallel edges: the face axes already cover this direction.
                    continue;
                }

                if (Separates(a, b, axis, t))
                {
                    return false;
                }
            }
        }

        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Separates(in Shape a, in Shape b, Vector3 axis, Vector3 t) =>
        Project(a, axis) + Project(b, axis) - MathF.Abs(Vector3.Dot(t, axis)) < 0f;

    /// <summary>
    /// True when the volumes overlap; then <paramref name="normal"/> is the unit direction that moves
    /// <paramref name="a"/> out of <paramref name="b"/> along the least penetration, by <paramref name="depth"/>.
    /// </summary>
    public static bool Penetration(in Shape a, in Shape b, out Vector3 normal, out float depth)
    {
        if (a.IsSphere)
        {
            return b.IsSphere
                ? SphereSphere(a.Center, a.Radius, b.Center, b.Radius, out normal, out depth)
                : SphereBox(a.Center, a.Radius, b, out normal, out depth);
        }

        if (b.IsSphere)
        {
            var hit = SphereBox(b.Center, b.Radius, a, out normal, out depth);
            normal = -normal;
            return hit;
        }

        return BoxBox(a, b, out normal, out depth);
    }

    private static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 normal, out float depth)
    {
        var d = ca - cb;
        var sq = d.sqrMagnitude;
        var r = ra + rb;
        if (sq > r * r)
        {
            normal = default;
            depth = 0f;
            return false;
        }

        var dist = MathF.Sqrt(sq);
        normal = dist > 1e-6f ? d / dist : Vector3.up;
        depth = r - dist;
        return true;
    }

    /// <summary>Sphere against box; the normal points from the box towards the sphere.</summary>
    private static bool SphereBox(Vector3 c, float r, in Shape box, out Vector3 normal, out float depth)
    {
        // Work in the box's frame: the offsets past each face are exact there, whatever the world position.
        var rel = c - box.Center;
        var lx = Vector3.Dot(rel, box.AxisX);
        var ly = Vector3.Dot(rel, box.AxisY);
        var lz = Vector3.Dot(rel, box.AxisZ);
        var h = box.Half;
        var dx = lx - Math.Clamp(lx, -h.x, h.x);
        var dy = ly - Math.Clamp(ly, -h.y, h.y);
        var dz = lz - Math.Clamp(lz, -h.z, h.z);
        var sq = dx * dx + dy * dy + dz * dz;
        if (sq > r * r)
        {
            normal = default;
            depth = 0f;
            return false;
        }

        if (sq > 0f)
        {
            var dist = MathF.Sqrt(sq);
            normal = (box.AxisX * dx + box.AxisY * dy + box.AxisZ * dz) / dist;
            depth = r - dist;
            return true;
        }

        // The centre is inside the box: leave through the nearest face.
        var px = h.x - MathF.Abs(lx);
        var py = h.y - MathF.Abs(ly);
        var pz = h.z - MathF.Abs(lz);
        if (px <= py && px <= pz)
        {
            normal = box.AxisX * (lx < 0f ? -1f : 1f);
            depth = r + px;
        }
        else if (py <= pz)
        {
            normal = box.AxisY * (ly < 0f ? -1f : 1f);
            depth = r + py;
        }
        else
        {
            normal = box.AxisZ * (lz < 0f ? -1f : 1f);
            depth = r + pz;
        }

        return true;
    }

    /// <summary>Separating axes: three face normals of each box and the nine edge-edge cross products.</summary>
    private static bool BoxBox(in Shape a, in Shape b, out Vector3 normal, out float depth)
    {
        var t = b.Center - a.Center;
        var best = float.MaxValue;
        var bestAxis = Vector3.up;
        normal = default;
        depth = 0f;
        if (!FaceAxis(a, b, a.AxisX, t, ref best, ref bestAxis) ||
            !FaceAxis(a, b, a.AxisY, t, ref best, ref bestAxis) ||
            !FaceAxis(a, b, a.AxisZ, t, ref best, ref bestAxis) ||
            !FaceAxis(a, b, b.AxisX, t, ref best, ref bestAxis) ||
            !FaceAxis(a, b, b.AxisY, t, ref best, ref bestAxis) ||
            !FaceAxis(a, b, b.AxisZ, t, ref best, ref bestAxis))
        {
            return false;
        }

        var faceBest = best;
        for (var i = 0; i < 3; i++)
        {
            var ea = i == 0 ? a.AxisX : i == 1 ? a.AxisY : a.AxisZ;
            for (var j = 0; j < 3; j++)
            {
                var eb = j == 0 ? b.AxisX : j == 1 ? b.AxisY : b.AxisZ;
                var axis = Vector3.Cross(ea, eb);
                var len = axis.magnitude;
                if (len < 1e-5f)
                {
                    // Parallel edges: the face axes already cover this direction.
                    continue;
                }

                axis /= len;
                var overlap = Project(a, axis) + Project(b, axis) - MathF.Abs(Vector3.Dot(t, axis));
                if (overlap < 0f)
                {
                    return false;
                }

                if (overlap < best && overlap < faceBest * EdgeAxisPreference)
                {
                    best = overlap;
                    bestAxis = axis;
                }
            }
        }

        normal = Vector3.Dot(t, bestAxis) > 0f ? -bestAxis : bestAxis;
        depth = best;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool FaceAxis(in Shape a, in Shape b, Vector3 axis, Vector3 t, ref float best, ref Vector3 bestAxis)
    {
        var overlap = Project(a, axis) + Project(b, axis) - MathF.Abs(Vector3.Dot(t, axis));
        if (overlap < 0f)
        {
            return false;
        }

        if (overlap < best)
        {
            best = overlap;
            bestAxis = axis;
        }

        return true;
    }

    /// <summary>Half the length of the box's shadow on a unit axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Project(in Shape box, Vector3 axis) =>
        box.Half.x * MathF.Abs(Vector3.Dot(box.AxisX, axis)) +
        box.Half.y * MathF.Abs(Vector3.Dot(box.AxisY, axis)) +
        box.Half.z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    /// <summary>
    /// Ray (unit direction) against the volume's surface from outside. A ray starting inside the volume does not
    /// hit it, the way mainstream engines behave.
    /// </summary>
    public static bool Raycast(in Shape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        return s.IsSphere
            ? RaySphere(s, origin, dir, maxDistance, out distance, out normal)
            : RayBox(s, origin, dir, maxDistance, out distance, out normal);
    }

    private static bool RaySphere(in Shape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - s.Center;
        var c = m.sqrMagnitude - s.Radius * s.Radius;
        if (c <= 0f)
        {
            return false;
        }

        var b = Vector3.Dot(m, dir);
        if (b > 0f)
        {
            return false;
        }

        var disc = b * b - c;
        if (disc < 0f)
        {
            return false;
        }

        var t = -b - MathF.Sqrt(disc);
        if (t > maxDistance)
        {
            return false;
        }

        distance = MathF.Max(t, 0f);
        normal = s.Radius > 0f ? (origin + dir * distance - s.Center) / s.Radius : -dir;
        return true;
    }

    /// <summary>Slab test in the box's own frame.</summary>
    private static bool RayBox(in Shape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var rel = origin - s.Center;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var face = Vector3.zero;
        for (var i = 0; i < 3; i++)
        {
            var axis = i == 0 ? s.AxisX : i == 1 ? s.AxisY : s.AxisZ;
            var h = i == 0 ? s.Half.x : i == 1 ? s.Half.y : s.Half.z;
            var o = Vector3.Dot(rel, axis);
            var v = Vector3.Dot(dir, axis);
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < -h || o > h)
                {
                    return false;
                }

                continue;
            }

            var inv = 1f / v;
            var t0 = (-h - o) * inv;
            var t1 = (h - o) * inv;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            if (t0 > tNear)
            {
                tNear = t0;
                face = v > 0f ? -axis : axis;
            }

            if (t1 < tFar)
            {
                tFar = t1;
            }

            if (tNear > tFar)
            {
                return false;
            }
        }

        if (tNear < 0f || tNear > maxDistance)
        {
            return false;
        }

        distance = tNear;
        normal = face;
        return true;
    }
}
