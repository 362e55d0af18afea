/*
 * Collects one lot's geometry in four mesh builders, one per material, beside lot-local lists of
 * walls, lanterns and signs. Content goes into the builders first, with random choices drawn from
 * the seeded generator. Seal then turns the builders into meshes and creates the materials, and
 * the properties at the end hand out what it stored. LotStrip reads those meshes to merge several
 * designs.
 */
using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>One lot's content, built once and placed wherever the design repeats.</summary>
internal sealed class LotDesign
{
    public readonly MapLook Look;
    /// <summary>
    /// Range and Pick share this generator, so adding or reordering a draw shifts the later ones
    /// for the same seed.
    /// </summary>
    public readonly SeededRandom Rng;
    public readonly MeshBuilder Lit = new();
    public readonly MeshBuilder Glow = new();
    public readonly MeshBuilder Neon = new();
    public readonly MeshBuilder Clear = new();

    /// <summary>Walls the giant form turns back at (centre and size, lot-local).</summary>
    public readonly List<(Vector3 Center, Vector3 Size)> Walls = new();

    /// <summary>Street lamps whose lantern swings (the lantern's pivot, lot-local).</summary>
    public readonly List<Vector3> Lanterns = new();

    /// <summary>Signs that turn to the camera: where the board hangs (lot-local) and its colour.</summary>
    public readonly List<(Vector3 At, Color Color)> Signs = new();

    private Mesh? _lit;
    private Mesh? _glow;
    private Mesh? _neon;
    private Mesh? _clear;
    private Material? _litMaterial;
    private Material? _glowMaterial;
    private Material? _neonMaterial;
    private Material? _clearMaterial;

    public LotDesign(MapLook look, int seed)
    {
        Look = look;
        Rng = new SeededRandom(seed);
    }

    public bool IsNight => Look.Kind == MapKind.Night;

    public float Range(float a, float b) => Rng.Range(a, b);

    public int Range(int a, int b) => Rng.Range(a, b);

    /// <summary>
    /// Needs at least one option, since an empty array has no index to return.
    /// </summary>
    public T Pick<T>(T[] options) => options[Rng.Range(0, options.Length)];

    /// <summary>
    /// Build copies the vertices gathered so far, so geometry added after this call is missing from
    /// the meshes until Seal runs again.
    /// </summary>
    public void Seal(string name)
    {
        // An empty builder leaves null instead of an empty mesh, and LotStrip.Merge skips such
        // layers.
        _lit = Lit.VertexCount > 0 ? Lit.Build(name) : null;
        _glow = Glow.VertexCount > 0 ? Glow.Build(name + " glow") : null;
        _neon = Neon.VertexCount > 0 ? Neon.Build(name + " neon") : null;
        _clear = Clear.VertexCount > 0 ? Clear.Build(name + " clear") : null;
        _litMaterial = new Material(Color.white) { name = name };
        _glowMaterial = new Material(LookData.Scenery.Color("kit.glowMaterial")) { name = name + " glow", emissionColor = LookData.Scenery.Color("kit.glowEmission") };
        _neonMaterial = new Material(LookData.Scenery.Color("kit.neonMaterial")) { name = name + " neon", emissionColor = LookData.Scenery.Color("kit.neonEmission") };
        _clearMaterial = Kit.Clear(name + " clear");
    }

    public Mesh? LitMesh => _lit;
    public Mesh? GlowMesh => _glow;
    public Mesh? NeonMesh => _neon;
    public Mesh? ClearMesh => _clear;
    /// <summary>
    /// The "!" only quiets the compiler: before Seal these four return null.
    /// </summary>
    public Material LitMaterial => _litMaterial!;
    public Material GlowMaterial => _glowMaterial!;
    public Material NeonMaterial => _neonMaterial!;
    public Material ClearMaterial => _clearMaterial!;
}
