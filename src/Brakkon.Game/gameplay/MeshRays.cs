using System.Runtime.CompilerServices;
using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Segment tests against the triangles of drawn meshes (scenery has no colliders for most of what it shows). Each
/// mesh gets a grid of its triangles over its local ground plane, built on first use and rebuilt when it changes.
/// Only faces turned towards the segment's start count, as only those are drawn.
/// </summary>
internal static class MeshRays
{
    private const float Cell = 4f;

    private static readonly ConditionalWeakTable<Mesh, Grid> s_grids = new();

    /// <summary>
    /// Calls <paramref name="hit"/> with the fraction (0 … 1) along <paramref name="from"/> → <paramref name="to"/>
    /// of every front face of <paramref name="r"/>'s mesh that the segment crosses.
    /// </summary>
    public static void Cross(MeshRenderer r, Vector3 from, Vector3 to, List<float> hits)
    {
        var mesh = r.sharedMesh;
        if (mesh is null || mesh.triangles.Length == 0)
        {
            return;
        }

        var toLocal = r.transform.worldToLocalMatrix;
        var a = toLocal.MultiplyPoint3x4(from);
        var b = toLocal.MultiplyPoint3x4(to);
        var grid = GridOf(mesh);
        grid.Cross(a, b, hits);
    }

    private static Grid GridOf(Mesh mesh)
    {
        if (s_grids.TryGetValue(mesh, out var g) && g.Version == mesh.version)
        {
            return g;
        }

        g = new Grid(mesh);
        s_grids.AddOrUpdate(mesh, g);
        return g;
    }

    private sealed class Grid
    {
        public readonly int Version;
        private readonly Vector3[] _v;
        private readonly Vector3[] _n;
        private readonly int[] _t;
        private readonly float _x0;
        private readonly float _z0;
        private readonly int _nx;
        private readonly int _nz;
        private readonly List<int>[] _cells;
        private readonly int[] _stamp;
        private int _mark;

        public Grid(Mesh mesh)
        {
            Version = mesh.version;
            _v = mesh.vertices;
            _n = mesh.normals;
            _t = mesh.triangles;
            var b = mesh.bounds;
            _x0 = b.min.x;
            _z0 = b.min.z;
            _nx = Math.Max(1, (int)MathF.Ceiling(b.size.x / Cell));
            _nz = Math.Max(1, (int)MathF.Ceiling(b.size.z / Cell));
            _cells = new List<int>[_nx * _nz];
            _stamp = new int[_t.Length / 3];
            for (var tri = 0; tri < _t.Length / 3; tri++)
            {
                var p0 = _v[_t[tri * 3]];
                var p1 = _v[_t[tri * 3 + 1]];
                var p2 = _v[_t[tri * 3 + 2]];
                var cx0 = CellX(MathF.Min(p0.x, MathF.Min(p1.x, p2.x)));
                var cx1 = CellX(MathF.Max(p0.x, MathF.Max(p1.x, p2.x)));
                var cz0 = CellZ(MathF.Min(p0.z, MathF.Min(p1.z, p2.z)));
                var cz1 = CellZ(MathF.Max(p0.z, MathF.Max(p1.z, p2.z)));
                for (var x = cx0; x <= cx1; x++)
                {
                    for (var z = cz0; z <= cz1; z++)
                    {
                        (_cells[x * _nz + z] ??= new List<int>()).Add(tri);
                    }
                }
            }
        }

        private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _x0) / Cell), 0, _nx - 1);

        private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _z0) / Cell), 0, _nz - 1);

        public void Cross(Vector3 a, Vector3 b, List<float> hits)
        {
            _mark++;
            var d = b - a;
            var flat = MathF.Sqrt(d.x * d.x + d.z * d.z);
            var steps = Math.Max(1, (int)MathF.Ceiling(flat / (Cell * 0.5f)));
            var lastCell = -1;
            for (var i = 0; i <= steps; i++)
            {
                var p = a + d * (i / (float)steps);
                // Cells beside the walked one too: a step of half a cell can cut a corner of its neighbour.
                var cx = CellX(p.x);
                var cz = CellZ(p.z);
                for (var x = Math.Max(0, cx - 1); x <= Math.Min(_nx - 1, cx + 1); x++)
                {
                    for (var z = Math.Max(0, cz - 1); z <= Math.Min(_nz - 1, cz + 1); z++)
                    {
                        var cell = x * _nz + z;
                        if (cell == lastCell)
                        {
                            continue;
                        }

                        TestCell(cell, a, d, hits);
                    }
                }

                lastCell = cx * _nz + cz;
            }
        }

        private void TestCell(int cell, Vector3 a, Vector3 d, List<float> hits)
        {
            var list = _cells[cell];
            if (list is null)
            {
                return;
            }

            foreach (var tri in list)
            {
                if (_stamp[tri] == _mark)
                {
                    continue;
                }

                _stamp[tri] = _mark;
                var i0 = _t[tri * 3];
                var i1 = _t[tri * 3 + 1];
                var i2 = _t[tri * 3 + 2];
                if (_n.Length == _v.Length && Vector3.Dot(_n[i0] + _n[i1] + _n[i2], d) >= 0f)
                {
                    continue; // a face turned away from the start is not drawn
                }

                if (Segment(a, d, _v[i0], _v[i1], _v[i2], out var t))
                {
                    hits.Add(t);
                }
            }
        }

        /// <summary>Möller–Trumbore, both windings; t is the fraction along <paramref name="d"/>.</summary>
        private static bool Segment(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, Vector3 p2, out float t)
        {
            t = 0f;
            var e1 = p1 - p0;
            var e2 = p2 - p0;
            var h = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, h);
            if (MathF.Abs(det) < 1e-9f)
            {
                return false;
            }

            var inv = 1f / det;
            var s = o - p0;
            var u = Vector3.Dot(s, h) * inv;
            if (u < 0f || u > 1f)
            {
                return false;
            }

            var q = Vector3.Cross(s, e1);
            var v = Vector3.Dot(d, q) * inv;
            if (v < 0f || u + v > 1f)
            {
                return false;
            }

            t = Vector3.Dot(e2, q) * inv;
            return t > 0f && t < 1f;
        }
    }
}
