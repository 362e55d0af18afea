namespace Brakkon.Engine;

/// <summary>
/// The six planes of a view volume, normals pointing inwards, in the order left, right, bottom, top, near, far.
/// A value type so cameras can cache one and drawers can test thousands of boxes against it without allocating.
/// </summary>
public struct Frustum
{
    public Plane left;
    public Plane right;
    public Plane bottom;
    public Plane top;
    public Plane near;
    public Plane far;

    /// <summary>
    /// The planes of everything <paramref name="worldToClip"/> (projection × view) maps into the clip cube
    /// −w ≤ x, y, z ≤ w, the convention of <see cref="Matrix4x4.Perspective"/> and <see cref="Matrix4x4.Ortho"/>.
    /// </summary>
    public static Frustum FromMatrix(Matrix4x4 worldToClip)
    {
        var m = worldToClip;
        var r0 = new Vector4(m.m00, m.m01, m.m02, m.m03);
        var r1 = new Vector4(m.m10, m.m11, m.m12, m.m13);
        var r2 = new Vector4(m.m20, m.m21, m.m22, m.m23);
        var r3 = new Vector4(m.m30, m.m31, m.m32, m.m33);
        return new Frustum
        {
            left = ToPlane(r3 + r0),
            right = ToPlane(r3 - r0),
            bottom = ToPlane(r3 + r1),
            top = ToPlane(r3 - r1),
            near = ToPlane(r3 + r2),
            far = ToPlane(r3 - r2),
        };
    }

    private static Plane ToPlane(Vector4 v)
    {
        var n = new Vector3(v.x, v.y, v.z);
        var len = n.magnitude;
        return len > 0f ? new Plane { normal = n / len, distance = v.w / len } : new Plane { normal = Vector3.up, distance = v.w };
    }

    /// <summary>Plane by index in the order left, right, bottom, top, near, far.</summary>
    public readonly Plane this[int index] => index switch
    {
        0 => left,
        1 => right,
        2 => bottom,
        3 => top,
        4 => near,
        5 => far,
        _ => throw new ArgumentOutOfRangeException(nameof(index), "a frustum has planes 0..5"),
    };

    /// <summary>Writes the six planes into <paramref name="planes"/> (at least 6 long).</summary>
    public readonly void CopyTo(Span<Plane> planes)
    {
        planes[0] = left;
        planes[1] = right;
        planes[2] = bottom;
        planes[3] = top;
        planes[4] = near;
        planes[5] = far;
    }

    public readonly bool Contains(Vector3 point) =>
        left.GetDistanceToPoint(point) >= 0f && right.GetDistanceToPoint(point) >= 0f &&
        bottom.GetDistanceToPoint(point) >= 0f && top.GetDistanceToPoint(point) >= 0f &&
        near.GetDistanceToPoint(point) >= 0f && far.GetDistanceToPoint(point) >= 0f;

    /// <summary>
    /// False only when the box lies entirely outside one plane. Conservative: a box near a corner of the volume may
    /// pass while being just outside, which costs a draw but never hides something visible.
    /// </summary>
    public readonly bool Intersects(Bounds bounds) =>
        Inside(left, bounds) && Inside(right, bounds) && Inside(bottom, bounds) &&
        Inside(top, bounds) && Inside(near, bounds) && Inside(far, bounds);

    private static bool Inside(Plane p, Bounds b)
    {
        // Distance of the box corner farthest along the normal.
        var n = p.normal;
        var reach = MathF.Abs(n.x) * b.extents.x + MathF.Abs(n.y) * b.extents.y + MathF.Abs(n.z) * b.extents.z;
        return Vector3.Dot(n, b.center) + p.distance + reach >= 0f;
    }
}

/// <summary>Frustum helpers in the shape game code knows.</summary>
public static class GeometryUtility
{
    /// <summary>The camera's six frustum planes (left, right, bottom, top, near, far) in a new array.</summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        var planes = new Plane[6];
        camera.CalculateFrustumPlanes(planes);
        return planes;
    }

    public static Plane[] CalculateFrustumPlanes(Matrix4x4 worldToClip)
    {
        var planes = new Plane[6];
        Frustum.FromMatrix(worldToClip).CopyTo(planes);
        return planes;
    }

    /// <summary>True unless the box lies entirely on the negative side of one of the planes.</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        for (var i = 0; i < planes.Length; i++)
        {
            var n = planes[i].normal;
            var reach = MathF.Abs(n.x) * bounds.extents.x + MathF.Abs(n.y) * bounds.extents.y + MathF.Abs(n.z) * bounds.extents.z;
            if (Vector3.Dot(n, bounds.center) + planes[i].distance + reach < 0f)
            {
                return false;
            }
        }

        return true;
    }
}
