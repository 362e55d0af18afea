/*
 * Generates the vertex and index data of the built-in shapes. Build picks a generator with fixed
 * segment counts; each generator fills a fresh Builder with vertices and then joins them by index,
 * so a vertex has to be added before a triangle can name it. Sphere and capsule share RingStack
 * and differ only in their ring lists, while cylinder and cone close their ends with Cap. Builder
 * settles the winding from the normals and passes the arrays to Mesh.FromArrays.
 */
namespace Brakkon.Engine;

/// <summary>Builds the low-poly unit primitives (see <see cref="Mesh.Primitive"/>).</summary>
internal static class PrimitiveMeshes
{
    /// <summary>
    /// Besides being the radius or half-width of the shapes, this is the texture radius in Cap and
    /// the vertical part of the normal in Cone, so changing it affects more than size.
    /// </summary>
    private const float R = 0.5f;

    /// <summary>
    /// Makes a new mesh on each call. Mesh.Primitive does the caching and sets the read-only flag
    /// only afterwards, because FromArrays still has to assign the channels.
    /// </summary>
    public static Mesh Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => RingStack("Sphere", SphereRings(8), 12),
        PrimitiveType.Capsule => RingStack("Capsule", CapsuleRings(4), 12),
        PrimitiveType.Cylinder => Cylinder(16),
        PrimitiveType.Cone => Cone(16),
        PrimitiveType.Plane => Plane(10),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    private static Mesh Cube()
    {
        var b = new Builder();
        // Each up must be perpendicular to its normal, or the cross product below would not give a
        // unit side axis. The faces share no corners (24 vertices), which keeps the normals flat
        // and gives each face the full texture.
        Span<(Vector3 Normal, Vector3 Up)> faces =
        [
            (Vector3.right, Vector3.up), (Vector3.left, Vector3.up),
            (Vector3.forward, Vector3.up), (Vector3.back, Vector3.up),
            (Vector3.up, Vector3.forward), (Vector3.down, Vector3.back),
        ];
        foreach (var (n, up) in faces)
        {
            // Seen from outside (looking along −n), right = Cross(up, −n).
            var right = Vector3.Cross(up, -n);
            var c = n * R;
            // For the back face, right is +x, so the corners run (−0.5, −0.5, −0.5), (0.5, −0.5,
            // −0.5), (0.5, 0.5, −0.5), (−0.5, 0.5, −0.5).
            var v0 = b.Vertex(c - right * R - up * R, n, new Vector2(0f, 0f));
            var v1 = b.Vertex(c + right * R - up * R, n, new Vector2(1f, 0f));
            var v2 = b.Vertex(c + right * R + up * R, n, new Vector2(1f, 1f));
            var v3 = b.Vertex(c - right * R + up * R, n, new Vector2(0f, 1f));
            b.Quad(v0, v1, v2, v3);
        }

        return b.Build("Cube");
    }

    private static Mesh Quad()
    {
        var b = new Builder();
        var n = Vector3.back;
        var v0 = b.Vertex(new Vector3(-R, -R, 0f), n, new Vector2(0f, 0f));
        var v1 = b.Vertex(new Vector3(R, -R, 0f), n, new Vector2(1f, 0f));
        var v2 = b.Vertex(new Vector3(R, R, 0f), n, new Vector2(1f, 1f));
        var v3 = b.Vertex(new Vector3(-R, R, 0f), n, new Vector2(0f, 1f));
        b.Quad(v0, v1, v2, v3);
        return b.Build("Quad");
    }

    private static Mesh Plane(int cells)
    {
        var b = new Builder();
        const float half = 5f;
        var step = 2f * half / cells;
        // Vertices go in row by row with x fastest; the index arithmetic below relies on that
        // order. Ten cells need 11 × 11 = 121 vertices.
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                b.Vertex(new Vector3(-half + x * step, 0f, -half + z * step), Vector3.up, new Vector2((float)x / cells, (float)z / cells));
            }
        }

        var row = cells + 1;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                // With 10 cells, x = 2 and z = 1 give i = 13, and the quad 13, 14, 25, 24.
                var i = z * row + x;
                b.Quad(i, i + 1, i + row + 1, i + row);
            }
        }

        return b.Build("Plane");
    }

    private static Mesh Cylinder(int sides)
    {
        var b = new Builder();
        const float halfHeight = 1f;
        // Runs one step past the last side: the closing column repeats the first position with u =
        // 1, so the texture does not run backwards across the last side.
        for (var j = 0; j <= sides; j++)
        {
            var dir = Around(j, sides);
            var u = (float)j / sides;
            b.Vertex(dir * R + Vector3.down * halfHeight, dir, new Vector2(u, 0f));
            b.Vertex(dir * R + Vector3.up * halfHeight, dir, new Vector2(u, 1f));
        }

        for (var j = 0; j < sides; j++)
        {
            // Each column added its bottom vertex (even index) and then its top one (odd), so i, i
            // + 1, i + 3, i + 2 walks around the edge of the side.
            var i = j * 2;
            b.Quad(i, i + 1, i + 3, i + 2);
        }

        // The caps add their own rim vertices, since the side's rim normals point outwards and
        // sharing them would round off the edge.
        Cap(b, sides, halfHeight, Vector3.up);
        Cap(b, sides, -halfHeight, Vector3.down);
        return b.Build("Cylinder");
    }

    private static Mesh Cone(int sides)
    {
        var b = new Builder();
        const float halfHeight = 0.5f;
        var apex = Vector3.up * halfHeight;
        for (var j = 0; j < sides; j++)
        {
            // Slant normal: radial part height, vertical part radius (height 1, radius 0.5).
            var d0 = Around(j, sides);
            var d1 = Around(j + 1, sides);
            var dm = Around(j + 0.5f, sides);
            // The slant runs 0.5 outwards while dropping 1, and (1, 0.5) is perpendicular to it:
            // 0.5 × 1 − 1 × 0.5 = 0.
            var n0 = (d0 * 1f + Vector3.up * R).normalized;
            var n1 = (d1 * 1f + Vector3.up * R).normalized;
            var nm = (dm * 1f + Vector3.up * R).normalized;
            // The apex is added once per side with the normal of that side's middle, as no single
            // normal would suit all sides. Rim normals agree between neighbouring sides, so the
            // shading stays smooth around the cone.
            var a = b.Vertex(apex, nm, new Vector2((j + 0.5f) / sides, 1f));
            var p0 = b.Vertex(d0 * R + Vector3.down * halfHeight, n0, new Vector2((float)j / sides, 0f));
            var p1 = b.Vertex(d1 * R + Vector3.down * halfHeight, n1, new Vector2((float)(j + 1) / sides, 0f));
            b.Tri(a, p0, p1);
        }

        Cap(b, sides, -halfHeight, Vector3.down);
        return b.Build("Cone");
    }

    /// <summary>A flat disc of radius 0.5 at height y facing n, with planar texture coordinates.</summary>
    private static void Cap(Builder b, int sides, float y, Vector3 n)
    {
        var centre = b.Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        var first = -1;
        for (var j = 0; j < sides; j++)
        {
            var d = Around(j, sides);
            var v = b.Vertex(d * R + new Vector3(0f, y, 0f), n, new Vector2(0.5f + d.x * R, 0.5f + d.z * R));
            if (first < 0)
            {
                first = v;
            }
        }

        for (var j = 0; j < sides; j++)
        {
            // The modulo closes the disc: with 16 sides, the last triangle joins rim vertices 15
            // and 0. No repeated seam vertex is needed because the texture coordinates are planar.
            b.Tri(centre, first + j, first + (j + 1) % sides);
        }
    }

    /// <summary>Rings of a unit-diameter sphere from the top pole (θ = 0) to the bottom one (θ = π).</summary>
    private static (float Theta, float CentreY)[] SphereRings(int segments)
    {
        var rings = new (float, float)[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            rings[i] = (MathF.PI * i / segments, 0f);
        }

        return rings;
    }

    /// <summary>A top hemisphere around y = 0.5 and a bottom one around y = −0.5; the band between is the cylinder.</summary>
    private static (float Theta, float CentreY)[] CapsuleRings(int perHemisphere)
    {
        // Both hemispheres include their equator ring. For 4 per hemisphere that makes 10 rings,
        // where 4 and 5 both have θ = π/2 but lie at y = 0.5 and y = −0.5.
        var rings = new (float, float)[2 * (perHemisphere + 1)];
        for (var k = 0; k <= perHemisphere; k++)
        {
            rings[k] = (MathF.PI * 0.5f * k / perHemisphere, 0.5f);
            rings[perHemisphere + 1 + k] = (MathF.PI * 0.5f * (1f + (float)k / perHemisphere), -0.5f);
        }

        return rings;
    }

    /// <summary>
    /// Latitude rings of radius 0.5 swept around y with smooth normals. The first and last rings are poles, closed
    /// with one triangle per segment (their pole vertex is repeated per segment for its texture coordinate).
    /// </summary>
    private static Mesh RingStack(string name, (float Theta, float CentreY)[] rings, int segments)
    {
        var b = new Builder();
        // Takes the vertical extent from the end rings, which must therefore be the poles. A
        // capsule gives −1 and height 2, so v runs from 0 at the bottom to 1 at the top.
        var totalMin = rings[^1].CentreY - R;
        var totalHeight = rings[0].CentreY + R - totalMin;
        var ringStart = new int[rings.Length];
        for (var i = 0; i < rings.Length; i++)
        {
            var (theta, cy) = rings[i];
            var (s, c) = MathF.SinCos(theta);
            var pole = i == 0 || i == rings.Length - 1;
            // Ring sizes differ, so the starts are recorded: with 12 segments, poles hold 12
            // vertices and other rings 13, giving starts 0, 12, 25 and so on.
            ringStart[i] = b.Count;
            var count = pole ? segments : segments + 1;
            for (var j = 0; j < count; j++)
            {
                // Pole vertices sit at half steps, which centres their u over the triangle they
                // close.
                var along = pole ? j + 0.5f : j;
                var d = Around(along, segments);
                var n = pole ? new Vector3(0f, c, 0f) : new Vector3(d.x * s, c, d.z * s);
                var p = new Vector3(d.x * s * R, cy + c * R, d.z * s * R);
                b.Vertex(p, n, new Vector2(along / segments, (p.y - totalMin) / totalHeight));
            }
        }

        for (var i = 0; i < rings.Length - 1; i++)
        {
            var a = ringStart[i];
            var n = ringStart[i + 1];
            for (var j = 0; j < segments; j++)
            {
                // Pole rings lack the extra seam vertex, so a quad here would read past their end
                // on the last segment.
                if (i == 0)
                {
                    b.Tri(a + j, n + j, n + j + 1);
                }
                else if (i + 1 == rings.Length - 1)
                {
                    b.Tri(a + j, a + j + 1, n + j);
                }
                else
                {
                    b.Quad(a + j, a + j + 1, n + j + 1, n + j);
                }
            }
        }

        return b.Build(name);
    }

    /// <summary>Unit direction in XZ at step <paramref name="j"/> of <paramref name="n"/>, starting at +z and turning right.</summary>
    private static Vector3 Around(float j, int n)
    {
        // A fractional j is allowed and gives directions between steps. For n = 4, j = 1 points
        // along +x.
        var (s, c) = MathF.SinCos(2f * MathF.PI * j / n);
        return new Vector3(s, 0f, c);
    }

    /// <summary>Collects vertices and orients each triangle so its winding agrees with its vertices' normals.</summary>
    private sealed class Builder
    {
        /// <summary>
        /// The first three lists grow together, one entry per vertex.
        /// </summary>
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Count => _v.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            // Corners (0,0,0), (1,0,0), (1,0,1) with upward normals give a face of (0,−1,0) and a
            // negative dot product, so b and c are swapped and the triangle faces up. Callers can
            // thus pass corners in either order, but the normals must point outwards.
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0f)
            {
                (b, c) = (c, b);
            }

            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        /// <summary>Two triangles of the quad a-b-c-d given in order around its edge (either direction).</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        /// <summary>
        /// FromArrays assigns the vertices first, as the other channels and the indices are checked
        /// against their count.
        /// </summary>
        public Mesh Build(string name) => Mesh.FromArrays(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _t.ToArray());
    }
}
