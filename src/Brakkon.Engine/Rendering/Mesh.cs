namespace Brakkon.Engine;

public enum PrimitiveType
{
    Sphere,
    Capsule,
    Cylinder,
    Cube,
    Plane,
    Quad,
    Cone,
}

/// <summary>
/// Triangle geometry in local space. Front faces wind clockwise when seen from the front, so a triangle's outward
/// normal is Cross(b − a, c − a) (the world is left-handed); with a GL-style pipeline that means front faces are
/// clockwise in window coordinates. Normals, uv and colours are either empty or one per vertex.
/// <para>
/// The array properties hand out the stored arrays (no copy): after writing into one, assign it back (or call
/// <see cref="MarkModified"/>) so <see cref="version"/> rises and the drawer re-uploads. Setting
/// <see cref="vertices"/> recomputes <see cref="bounds"/>.
/// </para>
/// </summary>
public sealed class Mesh : EngineObject
{
    private static readonly object s_lock = new();
    private static readonly Mesh?[] s_primitives = new Mesh?[7];

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color32[] _colors32 = [];
    private int[] _triangles = [];
    private int _maxIndex = -1;
    private Bounds _bounds;
    [NonSerialized] private int _version;
    [NonSerialized] private bool _readOnly;

    public Mesh()
    {
        name = "Mesh";
    }

    /// <summary>A deep copy of <paramref name="source"/>'s geometry (editable even when the source is a shared primitive).</summary>
    public Mesh(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _uv = (Vector2[])source._uv.Clone();
        _colors32 = (Color32[])source._colors32.Clone();
        _triangles = (int[])source._triangles.Clone();
        _maxIndex = source._maxIndex;
        _bounds = source._bounds;
    }

    /// <summary>Rises on every change of the geometry.</summary>
    public int version => _version;

    /// <summary>True for the shared unit primitives, which refuse edits (copy them with <c>new Mesh(primitive)</c>).</summary>
    public bool isReadOnly => _readOnly;

    public int vertexCount => _vertices.Length;

    public int subMeshCount => 1;

    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            if (!CanEdit())
            {
                return;
            }

            _vertices = value ?? [];
            if (_maxIndex >= _vertices.Length)
            {
                Log.Error($"mesh {name}: {_vertices.Length} vertices are too few for its triangles; the triangles were cleared");
                _triangles = [];
                _maxIndex = -1;
            }

            RecalculateBoundsCore();
            _version++;
        }
    }

    public Vector3[] normals
    {
        get => _normals;
        set => SetChannel(ref _normals, value, nameof(normals));
    }

    public Vector2[] uv
    {
        get => _uv;
        set => SetChannel(ref _uv, value, nameof(uv));
    }

    /// <summary>Per-vertex colours multiplied with the material colour.</summary>
    public Color32[] colors32
    {
        get => _colors32;
        set => SetChannel(ref _colors32, value, nameof(colors32));
    }

    /// <summary>The vertex colours as floating colours (a converted copy; prefer <see cref="colors32"/>).</summary>
    public Color[] colors
    {
        get
        {
            var result = new Color[_colors32.Length];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = _colors32[i];
            }

            return result;
        }
        set
        {
            var converted = new Color32[value?.Length ?? 0];
            for (var i = 0; i < converted.Length; i++)
            {
                converted[i] = value![i];
            }

            colors32 = converted;
        }
    }

    /// <summary>Vertex indices, three per triangle; every index must name an existing vertex.</summary>
    public int[] triangles
    {
        get => _triangles;
        set
        {
            if (!CanEdit())
            {
                return;
            }

            value ??= [];
            if (value.Length % 3 != 0)
            {
                Log.Error($"mesh {name}: {value.Length} triangle indices are not a multiple of 3; ignored");
                return;
            }

            var max = -1;
            foreach (var i in value)
            {
                if (i < 0 || i >= _vertices.Length)
                {
                    Log.Error($"mesh {name}: triangle index {i} is outside its {_vertices.Length} vertices; ignored");
                    return;
                }

                max = Math.Max(max, i);
            }

            _triangles = value;
            _maxIndex = max;
            _version++;
        }
    }

    public void SetTriangles(int[] indices, int submesh) => triangles = indices;

    public int[] GetTriangles(int submesh) => (int[])_triangles.Clone();

    /// <summary>Local bounding box of the vertices (kept up to date by <see cref="vertices"/>).</summary>
    public Bounds bounds
    {
        get => _bounds;
        set
        {
            if (CanEdit())
            {
                _bounds = value;
                _version++;
            }
        }
    }

    /// <summary>Records that the arrays were edited in place.</summary>
    public void MarkModified()
    {
        if (CanEdit())
        {
            _version++;
        }
    }

    /// <summary>Accepted for game code written against mesh upload hints; the drawer uploads on version changes.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
    }

    public void Clear()
    {
        if (!CanEdit())
        {
            return;
        }

        _vertices = [];
        _normals = [];
        _uv = [];
        _colors32 = [];
        _triangles = [];
        _maxIndex = -1;
        _bounds = default;
        _version++;
    }

    public void RecalculateBounds()
    {
        if (CanEdit())
        {
            RecalculateBoundsCore();
            _version++;
        }
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        if (!CanEdit())
        {
            return;
        }

        var n = new Vector3[_vertices.Length];
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Unnormalized: its length is twice the triangle's area, which is the weight we want.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].normalized;
        }

        _normals = n;
        _version++;
    }

    private void RecalculateBoundsCore()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }

        var min = _vertices[0];
        var max = min;
        for (var i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }

        _bounds = default;
        _bounds.SetMinMax(min, max);
    }

    private void SetChannel<T>(ref T[] field, T[]? value, string channel)
    {
        if (!CanEdit())
        {
            return;
        }

        value ??= [];
        if (value.Length != 0 && value.Length != _vertices.Length)
        {
            Log.Error($"mesh {name}: {value.Length} {channel} for {_vertices.Length} vertices; ignored");
            return;
        }

        field = value;
        _version++;
    }

    private bool CanEdit()
    {
        if (_readOnly)
        {
            Log.Error($"mesh {name} is a shared primitive and cannot be edited; copy it with new Mesh(mesh)");
            return false;
        }

        return true;
    }

    // --- Shared primitives ---------------------------------------------------------------------------------

    /// <summary>
    /// The shared unit mesh of a primitive (built once, read-only), all centred on the origin: Cube 1×1×1; Sphere of
    /// diameter 1 (12 × 8 segments); Capsule of diameter 1 and height 2; Cylinder of diameter 1 and height 2 (16 sides);
    /// Cone of base diameter 1 and height 1, apex up (y from −0.5 to 0.5); Plane 10×10 in XZ facing up; Quad 1×1 in
    /// XY facing −z. Their arrays are shared by every user: read them, never write into them.
    /// </summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        var index = (int)type;
        if ((uint)index >= (uint)s_primitives.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(type));
        }

        lock (s_lock)
        {
            var mesh = s_primitives[index];
            if (mesh is null)
            {
                mesh = PrimitiveMeshes.Build(type);
                mesh._readOnly = true;
                s_primitives[index] = mesh;
            }

            return mesh;
        }
    }

    internal static Mesh FromArrays(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        var m = new Mesh { name = name };
        m.vertices = vertices;
        m.normals = normals;
        m.uv = uv;
        m.triangles = triangles;
        return m;
    }
}
