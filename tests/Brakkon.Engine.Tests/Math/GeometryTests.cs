/*
 * Checks Bounds, Plane, Ray and Rect with shapes small enough to work out by hand. The Bounds
 * tests share one read-only box; the others build their own shapes. Edge cases carry most of the
 * weight: touching, grazing, parallel, behind and inside. Bounds includes its faces, whereas Rect
 * excludes its maximum edges.
 */
namespace Brakkon.Engine.Tests.Math;

public class GeometryTests
{
    /// <summary>
    /// Built from centre and full size, not half extents.
    /// </summary>
    private static readonly Bounds s_box = new(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f)); // x 0..2, y 0..4, z 0..6

    [Theory]
    [InlineData(-5f, 1f, 1f, 1f, 0f, 0f, true, 5f)] // from the left along +x
    [InlineData(1f, 10f, 1f, 0f, -1f, 0f, true, 6f)] // from above
    [InlineData(1f, 1f, 1f, 0f, 0f, 1f, true, 0f)] // origin inside
    [InlineData(-5f, 1f, 1f, -1f, 0f, 0f, false, 0f)] // pointing away
    [InlineData(-5f, 5f, 1f, 1f, 0f, 0f, false, 0f)] // passes above
    [InlineData(-5f, 4f, 1f, 1f, 0f, 0f, true, 5f)] // grazes the top face
    [InlineData(-1f, -1f, -1f, 1f, 1f, 1f, true, 1.7320508f)] // diagonal into the min corner
    [InlineData(5f, 1f, 1f, 1f, 0f, 0f, false, 0f)] // box behind
    public void Bounds_IntersectRay(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float expected)
    {
        // The factor 3 shows that distance is in world units: Ray normalizes its direction,
        // otherwise the first row would give 5 / 3 instead of 5.
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz) * 3f);
        Assert.Equal(hits, s_box.IntersectRay(ray, out var distance));
        Assert.Equal(hits, s_box.IntersectRay(ray));
        if (hits)
        {
            MathAssert.Near(expected, distance, 1e-4f);
            // The reported distance must lead to a point on or in the box; an origin inside gives
            // distance 0.
            Assert.True(s_box.SqrDistance(ray.GetPoint(distance)) < 1e-6f);
        }
    }

    [Fact]
    public void Bounds_contains_closest_point_and_distance()
    {
        Assert.True(s_box.Contains(new Vector3(2f, 4f, 6f)));
        Assert.False(s_box.Contains(new Vector3(2.01f, 1f, 1f)));
        MathAssert.Near(new Vector3(2f, 1f, 0f), s_box.ClosestPoint(new Vector3(5f, 1f, -2f)));
        // The closest point is (2, 1, 0), so the offsets are 3 and 2 and the squared distance is 9
        // + 4 = 13.
        MathAssert.Near(13f, s_box.SqrDistance(new Vector3(5f, 1f, -2f)));
        Assert.Equal(0f, s_box.SqrDistance(new Vector3(1f, 1f, 1f)));
        MathAssert.Near(new Vector3(0f, 0f, 0f), s_box.min);
        MathAssert.Near(new Vector3(2f, 4f, 6f), s_box.max);
    }

    [Fact]
    public void Bounds_encapsulate_expand_and_intersect()
    {
        // An empty box still holds its centre, so the origin counts as a point when the box grows.
        var b = new Bounds(Vector3.zero, Vector3.zero);
        b.Encapsulate(new Vector3(2f, -1f, 0f));
        b.Encapsulate(new Bounds(new Vector3(-1f, 0f, 0f), new Vector3(2f, 2f, 2f)));
        MathAssert.Near(new Vector3(-2f, -1f, -1f), b.min);
        MathAssert.Near(new Vector3(2f, 1f, 1f), b.max);

        // Expand adds to the full size, so each side moves out by 1: (4, 2, 2) becomes (6, 4, 4).
        b.Expand(2f);
        MathAssert.Near(new Vector3(6f, 4f, 4f), b.size);

        Assert.True(s_box.Intersects(new Bounds(new Vector3(3f, 2f, 3f), new Vector3(2f, 1f, 1f)))); // touching x = 2
        // This box starts at x = 3.5 - 1 = 2.5, clear of the face at 2.
        Assert.False(s_box.Intersects(new Bounds(new Vector3(3.5f, 2f, 3f), new Vector3(2f, 1f, 1f))));
    }

    [Fact]
    public void Plane_raycast_hits_in_front_and_reports_behind_and_parallel()
    {
        var floor = new Plane(Vector3.up, new Vector3(0f, 1f, 0f));

        Assert.True(floor.Raycast(new Ray(new Vector3(3f, 5f, 0f), Vector3.down), out var enter));
        MathAssert.Near(4f, enter);

        // The slanted direction is normalized, so dropping 4 units at 45 degrees takes 4 * sqrt(2)
        // along the ray.
        Assert.True(floor.Raycast(new Ray(new Vector3(0f, 5f, 0f), new Vector3(1f, -1f, 0f)), out enter));
        MathAssert.Near(4f * MathF.Sqrt(2f), enter);

        // A plane behind the ray counts as a miss, yet enter still holds the signed distance of
        // -4. A parallel ray also misses, with enter at 0.
        Assert.False(floor.Raycast(new Ray(new Vector3(0f, 5f, 0f), Vector3.up), out enter));
        MathAssert.Near(-4f, enter);

        Assert.False(floor.Raycast(new Ray(new Vector3(0f, 5f, 0f), Vector3.right), out enter));
        Assert.Equal(0f, enter);
    }

    [Fact]
    public void Plane_distance_side_and_orientation()
    {
        // The normal is normalized on input. distance is minus the dot product of normal and
        // point, here -1, so a point at y = 3 lies 3 - 1 = 2 above.
        var p = new Plane(new Vector3(0f, 2f, 0f), new Vector3(0f, 1f, 0f));
        MathAssert.Near(Vector3.up, p.normal);
        MathAssert.Near(-1f, p.distance);
        MathAssert.Near(2f, p.GetDistanceToPoint(new Vector3(5f, 3f, 5f)));
        MathAssert.Near(-1f, p.GetDistanceToPoint(Vector3.zero));
        Assert.True(p.GetSide(new Vector3(0f, 1.5f, 0f)));
        Assert.False(p.GetSide(Vector3.zero));
        MathAssert.Near(new Vector3(4f, 1f, -2f), p.ClosestPointOnPlane(new Vector3(4f, 9f, -2f)));

        // Three points: normal is Cross(b - a, c - a) = Cross(forward, right) = up.
        var tri = new Plane(Vector3.zero, Vector3.forward, Vector3.right);
        MathAssert.Near(Vector3.up, tri.normal);
    }

    [Fact]
    public void Ray_normalizes_its_direction()
    {
        var ray = new Ray(Vector3.one, new Vector3(0f, 0f, 10f));
        MathAssert.Near(Vector3.forward, ray.direction);
        MathAssert.Near(new Vector3(1f, 1f, 4f), ray.GetPoint(3f));
        // Assigning the property normalizes as well, not just the constructor.
        ray.direction = new Vector3(-5f, 0f, 0f);
        MathAssert.Near(Vector3.left, ray.direction);
    }

    [Fact]
    public void Rect_contains_is_half_open_and_touching_rects_do_not_overlap()
    {
        // Position and size, so it covers x 1..5 and y 2..5.
        var r = new Rect(1f, 2f, 4f, 3f);
        Assert.True(r.Contains(new Vector2(1f, 2f)));
        Assert.False(r.Contains(new Vector2(5f, 3f)));
        Assert.True(r.Contains(new Vector2(4.99f, 4.99f)));
        Assert.True(r.Overlaps(new Rect(4f, 4f, 2f, 2f)));
        Assert.False(r.Overlaps(new Rect(5f, 2f, 2f, 2f)));
        Assert.Equal(new Vector2(3f, 3.5f), r.center);
        Assert.Equal(r, Rect.MinMaxRect(1f, 2f, 5f, 5f));

        // Moving xMin keeps the right edge in place and stretches the width from 4 to 5; setting
        // center below moves the rect without resizing it.
        r.xMin = 0f;
        Assert.Equal(5f, r.xMax);
        Assert.Equal(5f, r.width);
        r.center = Vector2.zero;
        Assert.Equal(new Vector2(-2.5f, -1.5f), r.min);
    }
}
