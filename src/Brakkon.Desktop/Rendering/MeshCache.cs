using Brakkon.Engine;

namespace Brakkon.Desktop.Rendering;

/// <summary>A mesh unrolled into whole triangles in local space, ready to be transformed into a batch.</summary>
internal sealed class MeshData
{
    public LocalVertex[] Vertices = [];
    public int Version = -1;

    /// <summary>True when every vertex is white: the per-vertex colour multiply can be skipped.</summary>
    public bool White = true;
}

internal struct LocalVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 Uv;
    public Color32 Color;
}

/// <summary>
/// Unrolled copies of meshes, built on first use and rebuilt when a mesh's version moves. Meshes without normals
/// get flat face normals, which is also the low-poly look.
/// </summary>
internal sealed class MeshCache
{
    private readonly Dictionary<Mesh, MeshData> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _dead = new();
    private int _sweepCountdown;

    public MeshData Get(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var data))
        {
            data = new MeshData();
            _meshes[mesh] = data;
        }

        if (data.Version != mesh.version)
        {
            Build(mesh, data);
        }

        return data;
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
            _meshes.Remove(m);
        }

        _dead.Clear();
    }

    internal static void Build(Mesh mesh, MeshData data)
    {
        var positions = mesh.vertices;
        var normals = mesh.normals;
        var uv = mesh.uv;
        var colors = mesh.colors32;
        var tris = mesh.triangles;
        var hasNormals = normals.Length == positions.Length;
        var hasUv = uv.Length == positions.Length;
        var hasColors = colors.Length == positions.Length;
        var count = tris.Length / 3 * 3;
        var result = new LocalVertex[count];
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

        data.Vertices = result;
        data.White = white;
        data.Version = mesh.version;
    }
}
