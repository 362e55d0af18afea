using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>Low-poly pieces the lot designs are made of, written into merged meshes.</summary>
internal static partial class Kit
{
    /// <summary>A colour of the kit's pieces in data/scenery.json.</summary>
    private static Color C(string key) => LookData.Scenery.Color("kit." + key);

    private static Color[] Colors(string key) => LookData.Scenery.Colors("kit." + key);

    /// <summary>Height of see-through overlays on the ground (shadows, light pools, beams): above every paved slab.</summary>
    public const float OverlayY = 0.1f;

    /// <summary>Where the sun's shadows fall on the ground per unit of height (the main scene's sun, 52° high).</summary>
    private static readonly Vector2 ShadowStep = new(-0.45f, 0.64f);

    /// <summary>The see-through layer's material: white, so the vertex colours and their alpha show as built.</summary>
    public static Material Clear(string name) => new(new Color(1f, 1f, 1f, 0.999f)) { name = name, renderQueue = Material.TransparentQueue };

    /// <summary>A flat box lying on the ground, top at <paramref name="top"/>.</summary>
    public static void Slab(MeshBuilder m, float x0, float z0, float x1, float z1, float top, float thickness, Color c) =>
        m.VBox(new Vector3((x0 + x1) * 0.5f, top - thickness * 0.5f, (z0 + z1) * 0.5f), new Vector3(x1 - x0, thickness, z1 - z0), c);

    /// <summary>A box standing on the ground at (x, z).</summary>
    public static void Block(MeshBuilder m, float x, float z, float w, float h, float d, Color c, float y = 0f, float yaw = 0f) =>
        m.VBox(new Vector3(x, y + h * 0.5f, z), new Vector3(w, h, d), c, yaw == 0f ? null : Quaternion.Euler(0f, yaw, 0f));

    /// <summary>An upright prism of <paramref name="sides"/> sides from <paramref name="bottom"/> up.</summary>
    public static void Prism(MeshBuilder m, Vector3 bottom, float radius, float height, int sides, Color c, float topRadius = -1f)
    {
        var rt = topRadius < 0f ? radius : topRadius;
        var top = bottom + Vector3.up * height;
        for (var s = 0; s < sides; s++)
        {
            var a0 = s * MathF.PI * 2f / sides;
            var a1 = (s + 1) * MathF.PI * 2f / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var n = (d0 + d1).normalized;
            if (ViewCulling.Seen(n))
            {
                m.Quad(bottom + d0 * radius, top + d0 * rt, top + d1 * rt, bottom + d1 * radius, n, c);
            }

            m.Quad(top, top + d1 * rt, top + d0 * rt, top, Vector3.up, c);
        }
    }

    /// <summary>A cone (or pyramid with few sides) on <paramref name="bottom"/>; <paramref name="colors"/> alternate by side.</summary>
    public static void Cone(MeshBuilder m, Vector3 bottom, float radius, float height, int sides, float turn, params Color[] colors)
    {
        var apex = bottom + Vector3.up * height;
        for (var s = 0; s < sides; s++)
        {
            var a0 = s * MathF.PI * 2f / sides + turn;
            var a1 = (s + 1) * MathF.PI * 2f / sides + turn;
            var p0 = bottom + new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius;
            var p1 = bottom + new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius;
            var n = Vector3.Cross(p1 - p0, apex - p0).normalized;
            if (n.y < 0f)
            {
                n = -n;
            }

            if (ViewCulling.Seen(n))
            {
                m.Quad(p0, apex, p1, p1, n, colors[s % colors.Length]);
            }
        }
    }

    /// <summary>A flat polygon disc just above the ground.</summary>
    public static void Disc(MeshBuilder m, Vector3 center, float radius, float y, Color c, int sides = 12, float squash = 1f)
    {
        var mid = new Vector3(center.x, y, center.z);
        for (var s = 0; s < sides; s++)
        {
            var a0 = s * MathF.PI * 2f / sides;
            var a1 = (s + 1) * MathF.PI * 2f / sides;
            var p0 = mid + new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius * squash);
            var p1 = mid + new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius * squash);
            m.Quad(mid, p1, p0, mid, Vector3.up, c);
        }
    }

    /// <summary>A soft ground shadow of a box footprint of the given height, cast away from the sun.</summary>
    public static void Shadow(MeshBuilder clear, float x0, float z0, float x1, float z1, float height, float alpha)
    {
        var o = ShadowStep * height;
        Span<Vector2> pts = stackalloc Vector2[8];
        pts[0] = new Vector2(x0, z0);
        pts[1] = new Vector2(x1, z0);
        pts[2] = new Vector2(x1, z1);
        pts[3] = new Vector2(x0, z1);
        for (var i = 0; i < 4; i++)
        {
            pts[i + 4] = pts[i] + o;
        }

        Span<Vector2> hull = stackalloc Vector2[8];
        var n = Hull(pts, hull);
        var c = Shade(alpha);
        var mid = Vector2.zero;
        for (var i = 0; i < n; i++)
        {
            mid += hull[i];
        }

        mid /= n;
        var y = OverlayY;
        for (var i = 0; i < n; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % n];
            clear.Quad(new Vector3(mid.x, y, mid.y), new Vector3(a.x, y, a.y), new Vector3(b.x, y, b.y), new Vector3(mid.x, y, mid.y), Vector3.up, c);
        }
    }

    /// <summary>A round shadow (trees, poles), cast away from the sun.</summary>
    public static void RoundShadow(MeshBuilder clear, float x, float z, float radius, float height, float alpha)
    {
        var o = ShadowStep * (height * 0.6f);
        Disc(clear, new Vector3(x + o.x, 0f, z + o.y), radius, OverlayY - 0.002f, Shade(alpha), 10);
    }

    /// <summary>The tint of ground shadows at <paramref name="alpha"/>.</summary>
    private static Color Shade(float alpha)
    {
        var c = C("shadow");
        return new Color(c.r, c.g, c.b, alpha);
    }

    /// <summary>Convex hull (gift wrapping) of a few points, counter-clockwise seen from above.</summary>
    private static int Hull(ReadOnlySpan<Vector2> pts, Span<Vector2> hull)
    {
        var start = 0;
        for (var i = 1; i < pts.Length; i++)
        {
            if (pts[i].x < pts[start].x || (pts[i].x == pts[start].x && pts[i].y < pts[start].y))
            {
                start = i;
            }
        }

        var count = 0;
        var p = start;
        do
        {
            hull[count++] = pts[p];
            var q = (p + 1) % pts.Length;
            for (var r = 0; r < pts.Length; r++)
            {
                var cross = (pts[q].x - pts[p].x) * (pts[r].y - pts[p].y) - (pts[q].y - pts[p].y) * (pts[r].x - pts[p].x);
                if (cross < 0f)
                {
                    q = r;
                }
            }

            p = q;
        }
        while (p != start && count < hull.Length);

        return count;
    }

    /// <summary>A window pane on a wall facing −x or −z (the faces the camera sees), slightly proud of it.</summary>
    public static void Pane(MeshBuilder m, Vector3 center, float w, float h, bool facesMinusX, Color c)
    {
        var hw = w * 0.5f;
        var hh = h * 0.5f;
        if (facesMinusX)
        {
            m.Quad(center + new Vector3(0f, -hh, -hw), center + new Vector3(0f, hh, -hw), center + new Vector3(0f, hh, hw),
                center + new Vector3(0f, -hh, hw), Vector3.left, c);
        }
        else
        {
            m.Quad(center + new Vector3(-hw, -hh, 0f), center + new Vector3(-hw, hh, 0f), center + new Vector3(hw, hh, 0f),
                center + new Vector3(hw, -hh, 0f), Vector3.back, c);
        }
    }
}
