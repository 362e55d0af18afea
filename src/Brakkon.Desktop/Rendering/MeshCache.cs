using Brakkon.Engine;

namespace Brakkon.Desktop.Rendering;

/// <summary>A mesh unrolled into whole triangles in local space, ready to be transformed into a batch.</summary>
internal sealed class MeshData
{
    private static int s_ids;

    /// <summary>Tells records apart in a sort key; a record keeps its number when it is reused for another mesh.</summary>
    public readonly int Id = Interlocked.Increment(ref s_ids);

    /// <summary>The array holding the vertices: the cache's shared store, or an array of their own.</summary>
    public LocalVertex[] Store = [];
    public int Start;
    public int Count;

    /// <summary>Room this mesh holds in the store (a rebuild with as many vertices or fewer stays in place).</summary>
    public int Capacity;
    public int Version = -1;

    /// <summary>Moves on every rebuild, whichever mesh the record holds, so a result worked out from it can tell it is stale.</summary>
    public int Builds;

    /// <summary>True when every vertex is white: the per-vertex colour multiply can be skipped.</summary>
    public bool White = true;

    public ReadOnlySpan<LocalVertex> Vertices => Store.AsSpan(Start, Count);

    /// <summary>The mesh on the GPU for drawing many copies in one call, made on first need (null until then).</summary>
    public InstancedMesh? Instanced;

    /// <summary>Whether <see cref="Instanced"/> was tried since the mesh last changed (a mesh too large for it stays null).</summary>
    public bool InstancedTried;

    /// <summary>Forgets the GPU copy, when the mesh changes or goes.</summary>
    public void ReleaseInstanced()
    {
        Instanced?.Dispose();
        Instanced = null;
        InstancedTried = false;
    }
}

/// <summary>
/// Merges the equal corners of a mesh's triangles into lists it reuses, so indexed drawing keeps nothing per mesh;
/// the last mesh's result is kept while it is unchanged (scenery repeats one mesh many times).
/// </summary>
internal sealed class CornerSharer
{
    // Sized for the game's meshes up front, so the first copies of a new kind met in play allocate nothing.
    private const int Room = 2048;

    public readonly List<LocalVertex> Vertices = new(Room);
    public readonly List<ushort> Indices = new(Room * 2);
    private readonly Dictionary<LocalVertex, ushort> _seen = new(Room);
    private MeshData? _last;
    private int _lastBuilds;
    private bool _lastShared;

    /// <summary>Room for uploading <see cref="Vertices"/>, grown as needed.</summary>
    public Vertex[] Scratch = new Vertex[Room];

    /// <summary>Fills <see cref="Vertices"/> and <see cref="Indices"/> from <paramref name="data"/>; false when it has more distinct corners than 16-bit indices reach.</summary>
    public bool Share(MeshData data)
    {
        if (ReferenceEquals(data, _last) && data.Builds == _lastBuilds)
        {
            return _lastShared;
        }

        _last = data;
        _lastBuilds = data.Builds;
        _lastShared = data.Count > 0 && InstancedMesh.Share(data.Vertices, Vertices, Indices, _seen);
        return _lastShared;
    }
}

internal struct LocalVertex : IEquatable<LocalVertex>
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 Uv;
    public Color32 Color;

    public readonly bool Equals(LocalVertex other) =>
        Position.Equals(other.Position) && Normal.Equals(other.Normal) && Uv.Equals(other.Uv) && Color.Equals(other.Color);

    public override readonly bool Equals(object? obj) => obj is LocalVertex v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(Position, Normal, Uv, Color);
}

/// <summary>
/// Unrolled copies of meshes, built on first use and rebuilt when a mesh's version moves. Meshes without normals
/// get flat face normals, which is also the low-poly look. The copies share one store that grows by doubling and
/// is compacted when destroyed meshes leave holes, and their records are reused, so a mesh first drawn in the
/// middle of play (a new kind of cop, the next stretch of road) allocates nothing.
/// </summary>
internal sealed class MeshCache
{
    private const int SpareRecords = 256;

    private readonly Dictionary<Mesh, MeshData> _meshes = new(1024, ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _dead = new();
    private readonly Stack<MeshData> _spare = new(SpareRecords * 2);
    private readonly List<MeshData> _live = new(1024);
    private LocalVertex[] _store = new LocalVertex[1 << 16];
    private int _used;
    private int _sweepCountdown;

    public MeshCache()
    {
        for (var i = 0; i < SpareRecords; i++)
        {
            _spare.Push(new MeshData());
        }
    }

    public MeshData Get(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var data))
        {
            data = _spare.Count > 0 ? _spare.Pop() : new MeshData();
            data.Version = -1;
            data.Start = 0;
            data.Count = 0;
            data.Capacity = 0;
            _meshes[mesh] = data;
        }

        if (data.Version != mesh.version)
        {
            var count = mesh.triangles.Length / 3 * 3;
            if (count > data.Capacity)
            {
                Place(data, count);
            }

            data.ReleaseInstanced();

            Build(mesh, data, data.Store.AsSpan(data.Start, count));
        }

        return data;
    }

    /// <summary>Gives <paramref name="data"/> room for <paramref name="count"/> vertices at the end of the store.</summary>
    private void Place(MeshData data, int count)
    {
        // Its old room is left as a hole for the next compaction.
        data.Capacity = 0;
        data.Count = 0;
        if (_used + count > _store.Length)
        {
            Compact(count);
        }

        data.Store = _store;
        data.Start = _used;
        data.Capacity = count;
        _used += count;
    }

    /// <summary>Moves the live copies together, into a larger store when they and <paramref name="extra"/> need it.</summary>
    private void Compact(int extra)
    {
        _live.Clear();
        var live = 0;
        foreach (var (_, d) in _meshes)
        {
            if (d.Capacity > 0)
            {
                _live.Add(d);
                live += d.Capacity;
            }
        }

        _live.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        var target = _store;
        if (live + extra > _store.Length)
        {
            target = new LocalVertex[Math.Max(_store.Length * 2, live + extra)];
        }

        var at = 0;
        foreach (var d in _live)
        {
            // Moving down within one array is safe: Array.Copy handles the overlap.
            Array.Copy(_store, d.Start, target, at, d.Capacity);
            d.Store = target;
            d.Start = at;
            at += d.Capacity;
        }

        _live.Clear();
        _store = target;
        _used = at;
    }

    /// <summary>Frees every GPU copy (the window is closing).</summary>
    public void ReleaseInstanced()
    {
        foreach (var (_, d) in _meshes)
        {
            d.ReleaseInstanced();
        }
    }

    /// <summary>Every few seconds forgets meshes whose objects were destroyed.</summary>
    public void Sweep()
    {
        if (--_sweepCountdown > 0)
        {
            return;
        }

        _sweepCountdown = 300;
        foreach (var (m, _) in _meshes)
        {
            if (!EngineObject.IsAlive(m))
            {
                _dead.Add(m);
            }
        }

        foreach (var m in _dead)
        {
            if (_meshes.Remove(m, out var data))
            {
                data.ReleaseInstanced();
                data.Capacity = 0;
                data.Start = 0;
                data.Count = 0;
                data.Store = [];
                _spare.Push(data);
            }
        }

        _dead.Clear();
    }

    /// <summary>Unrolls <paramref name="mesh"/> into an array of its own.</summary>
    internal static void Build(Mesh mesh, MeshData data)
    {
        var count = mesh.triangles.Length / 3 * 3;
        data.Store = new LocalVertex[count];
        data.Start = 0;
        data.Capacity = count;
        Build(mesh, data, data.Store);
    }

    private static void Build(Mesh mesh, MeshData data, Span<LocalVertex> result)
    {
        var positions = mesh.vertices;
        var normals = mesh.normals;
        var uv = mesh.uv;
        var colors = mesh.colors32;
        var tris = mesh.triangles;
        var hasNormals = normals.Length == positions.Length;
        var hasUv = uv.Length == positions.Length;
        var hasColors = colors.Length == positions.Length;
        var count = result.Length;
        var white = true;
        for (var i = 0; i < count; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]).normalized;
            for (var k = 0; k < 3; k++)
            {
                var v = tris[i + k];
                ref var o = ref result[i + k];
                o.Position = positions[v];
                o.Normal = hasNormals ? normals[v] : face;
                o.Uv = hasUv ? uv[v] : default;
                o.Color = hasColors ? colors[v] : new Color32(255, 255, 255, 255);
                white &= o.Color.r == 255 && o.Color.g == 255 && o.Color.b == 255 && o.Color.a == 255;
            }
        }

        data.Count = count;
        data.White = white;
        data.Version = mesh.version;
        data.Builds++;
    }
}
