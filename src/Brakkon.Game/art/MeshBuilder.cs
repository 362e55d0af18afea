using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>
/// Builds one low-poly mesh from boxes and wedges with flat vertex colours, so a car body or a building is a
/// single renderer: one draw, and one material whose emission flashes the whole body.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _triangles = new();

    public int VertexCount => _vertices.Count;

    /// <summary>An axis-aligned box (before <paramref name="rotation"/>) centred at <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null) => AddBox(center, size, color, rotation, culled: false);

    /// <summary>
    /// A box as <see cref="Box"/> makes it with only the faces the run camera can see (<see cref="ViewCulling"/>),
    /// for scenery that never turns.
    /// </summary>
    public MeshBuilder VBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null) => AddBox(center, size, color, rotation, culled: true);

    private MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation, bool culled)
    {
        var r = rotation ?? Quaternion.identity;
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.x : h.x, (i & 2) == 0 ? -h.y : h.y, (i & 4) == 0 ? -h.z : h.z);
            c[i] = center + r * local;
        }

        // Faces as corner indices, counter-clockwise seen from outside in a left-handed frame is clockwise; the
        // winding below is what the renderer treats as front-facing for outward normals.
        Face(c[4], c[6], c[7], c[5], r * Vector3.forward, color, culled); // +z
        Face(c[1], c[3], c[2], c[0], r * Vector3.back, color, culled);    // -z
        Face(c[5], c[7], c[3], c[1], r * Vector3.right, color, culled);   // +x
        Face(c[0], c[2], c[6], c[4], r * Vector3.left, color, culled);    // -x
        Face(c[2], c[3], c[7], c[6], r * Vector3.up, color, culled);      // +y
        Face(c[0], c[4], c[5], c[1], r * Vector3.down, color, culled);    // -y
        return this;
    }

    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color, bool culled)
    {
        if (!culled || ViewCulling.Seen(normal))
        {
            Quad(a, b, c, d, normal, color);
        }
    }

    /// <summary>A box whose top is narrower at the back and front (a car cabin): top inset by <paramref name="inset"/>.</summary>
    public MeshBuilder Cabin(Vector3 center, Vector3 size, float insetFront, float insetBack, Color color)
    {
        var h = size * 0.5f;
        var b0 = center + new Vector3(-h.x, -h.y, -h.z);
        var b1 = center + new Vector3(h.x, -h.y, -h.z);
        var b2 = center + new Vector3(h.x, -h.y, h.z);
        var b3 = center + new Vector3(-h.x, -h.y, h.z);
        var t0 = center + new Vector3(-h.x * 0.92f, h.y, -h.z + insetBack);
        var t1 = center + new Vector3(h.x * 0.92f, h.y, -h.z + insetBack);
        var t2 = center + new Vector3(h.x * 0.92f, h.y, h.z - insetFront);
        var t3 = center + new Vector3(-h.x * 0.92f, h.y, h.z - insetFront);
        QuadAuto(t0, t3, t2, t1, color); // top
        QuadAuto(b3, b2, t2, t3, color); // front (windscreen)
        QuadAuto(b1, b0, t0, t1, color); // back
        QuadAuto(b2, b1, t1, t2, color); // right
        QuadAuto(b0, b3, t3, t0, color); // left
        return this;
    }

    private void QuadAuto(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = Vector3.Cross(b - a, d - a).normalized;
        Quad(a, b, c, d, n, color);
    }

    /// <summary>A quad a-b-c-d with one flat normal; its winding is fixed up to face along the normal.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        var i = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _vertices.Add(d);
        var col = color;
        for (var k = 0; k < 4; k++)
        {
            _normals.Add(normal);
            _colors.Add(col);
        }

        _uv.Add(new Vector2(0, 0));
        _uv.Add(new Vector2(0, 1));
        _uv.Add(new Vector2(1, 1));
        _uv.Add(new Vector2(1, 0));
        // Pick the winding whose geometric normal agrees with the wanted one.
        var geometric = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(geometric, normal) >= 0f)
        {
            _triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        else
        {
            _triangles.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
        }

        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh
        {
            name = name,
            vertices = _vertices.ToArray(),
            normals = _normals.ToArray(),
            colors = _colors.ToArray(),
            uv = _uv.ToArray(),
            triangles = _triangles.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
