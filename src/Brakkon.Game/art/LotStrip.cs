/*
 * Joins the matching layers of several lot designs into at most four meshes, shifting each lot
 * along x by its place in the array. The constructor runs Merge once per layer, with a delegate
 * choosing which mesh to take from each design. Designs must be sealed first, because an unsealed
 * one has null meshes and would be left out silently.
 */
using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>One period of lot designs side by side along x, merged into one mesh per material.</summary>
internal sealed class LotStrip
{
    private readonly LotDesign[] _lots;
    private readonly Mesh? _lit;
    private readonly Mesh? _glow;
    private readonly Mesh? _neon;
    private readonly Mesh? _clear;

    public LotStrip(LotDesign[] lots, string name)
    {
        // Keeps the caller's array itself, so replacing an element later changes Lots but not the
        // merged meshes.
        _lots = lots;
        _lit = Merge(name, lots, d => d.LitMesh);
        _glow = Merge(name + " glow", lots, d => d.GlowMesh);
        _neon = Merge(name + " neon", lots, d => d.NeonMesh);
        _clear = Merge(name + " clear", lots, d => d.ClearMesh);
    }

    public IReadOnlyList<LotDesign> Lots => _lots;
    public Mesh? LitMesh => _lit;
    public Mesh? GlowMesh => _glow;
    public Mesh? NeonMesh => _neon;
    public Mesh? ClearMesh => _clear;

    private static Mesh? Merge(string name, LotDesign[] lots, Func<LotDesign, Mesh?> layer)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (var k = 0; k < lots.Length; k++)
        {
            var mesh = layer(lots[k]);
            if (mesh is null)
            {
                // Skipping leaves the lot's slot empty: k still advances, so later lots keep their
                // positions.
                continue;
            }

            var offset = new Vector3(k * MapScene.LotSize, 0f, 0f);
            // Triangle indices count from their own mesh's start, so they are raised by the
            // vertices already merged: after a lot with 8 vertices, index 2 becomes 10.
            var first = vertices.Count;
            foreach (var v in mesh.vertices)
            {
                vertices.Add(v + offset);
            }

            // Moving a lot does not turn it, so normals are copied unchanged.
            normals.AddRange(mesh.normals);
            colors.AddRange(mesh.colors);
            uv.AddRange(mesh.uv);
            foreach (var t in mesh.triangles)
            {
                triangles.Add(first + t);
            }
        }

        if (vertices.Count == 0)
        {
            return null;
        }

        var merged = new Mesh
        {
            name = name,
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            colors = colors.ToArray(),
            uv = uv.ToArray(),
            triangles = triangles.ToArray(),
        };
        merged.RecalculateBounds();
        return merged;
    }
}
