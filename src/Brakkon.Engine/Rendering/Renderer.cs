namespace Brakkon.Engine;

/// <summary>
/// Something the drawer draws. Live renderers (enabled, on an object active in the hierarchy) are listed in the
/// host's <see cref="RenderWorld"/>, as static scenery when the owner is <see cref="GameObject.isStatic"/>.
/// <para>
/// Materials follow the mainstream rule: <see cref="sharedMaterial"/> is the asset other renderers may use too;
/// the first read of <see cref="material"/> replaces it with a copy owned by this renderer, so per-object changes
/// (colour, emission, texture offset) never leak into other objects. Drawers read <see cref="sharedMaterial"/>,
/// which is always the material in use.
/// </para>
/// </summary>
public abstract class Renderer : Component, ISlotted
{
    private Material? _material;
    [NonSerialized] private bool _ownsMaterial;
    [NonSerialized] private Material[]? _materialsArray;

    [NonSerialized] private int _slot = -1;
    [NonSerialized] internal bool InStaticList;
    [NonSerialized] private RenderWorld? _world;

    [NonSerialized] private bool _boundsValid;
    [NonSerialized] private uint _boundsPose;
    [NonSerialized] private Mesh? _boundsMesh;
    [NonSerialized] private int _boundsMeshVersion;
    [NonSerialized] private Bounds _bounds;

    [NonSerialized] private uint _keyPose;
    [NonSerialized] private Mesh? _keyMesh;
    [NonSerialized] private int _keyMeshVersion;
    [NonSerialized] private Material? _keyMaterial;
    [NonSerialized] private int _keyMaterialVersion;
    [NonSerialized] private int _keyShadows;

    /// <summary>The drawer puts a blob shadow under renderers that cast shadows.</summary>
    public bool castShadows = true;

    public bool receiveShadows = true;

    /// <summary>
    /// Scenery that turns see-through where it stands between the camera and a <see cref="SeeThrough"/> target (a
    /// building in front of the player's car, say). Off for the things that must stay readable themselves.
    /// </summary>
    public bool fadeWhenCovering;

    /// <summary>Rises whenever a renderer starts or stops being live (drawn), so a caller can skip rescanning.</summary>
    public static int liveSetVersion => RenderWorld.Current.membershipVersion;

    /// <summary>Rises whenever the static scenery changes (a renderer joins or leaves it, or one of them changes).</summary>
    public static int staticSetVersion => RenderWorld.Current.staticVersion;

    /// <summary>Fills <paramref name="results"/> with every live renderer, static scenery first; allocates nothing once the list has grown.</summary>
    public static void GetLive(List<Renderer> results) => GetLive(results, includeStatic: true);

    /// <summary>As <see cref="GetLive(List{Renderer})"/>; without <paramref name="includeStatic"/> only the renderers that are not static scenery.</summary>
    public static void GetLive(List<Renderer> results, bool includeStatic)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var rw = RenderWorld.Current;
        if (includeStatic)
        {
            foreach (var r in rw.staticRenderers)
            {
                results.Add(r);
            }
        }

        foreach (var r in rw.dynamicRenderers)
        {
            results.Add(r);
        }
    }

    int ISlotted.Slot
    {
        get => _slot;
        set => _slot = value;
    }

    public bool enabled
    {
        get => EnabledFlag;
        set => EnabledFlag = value;
    }

    /// <summary>The material in use, possibly shared with other renderers. Setting it drops this renderer's own copy.</summary>
    public Material? sharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one (named "… (Instance)") and uses the copy
    /// from then on. A renderer without a material gets a fresh default one. Setting it makes that material this
    /// renderer's own, with no copy.
    /// </summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial || _material is null)
            {
                var copy = _material is null ? new Material() : new Material(_material);
                copy.name = (_material?.name ?? "Default-Material") + " (Instance)";
                _material = copy;
                _ownsMaterial = true;
            }

            return _material;
        }
        set
        {
            _material = value;
            _ownsMaterial = value is not null;
        }
    }

    /// <summary>The one material as an array (reused; the engine draws one material per renderer).</summary>
    public Material[] materials
    {
        get
        {
            var m = material;
            _materialsArray ??= new Material[1];
            _materialsArray[0] = m;
            return _materialsArray;
        }
        set => material = value is { Length: > 0 } ? value[0] : null!;
    }

    public Material[] sharedMaterials
    {
        get => _material is null ? [] : [_material];
        set => sharedMaterial = value is { Length: > 0 } ? value[0] : null;
    }

    /// <summary>World-space bounding box, recomputed only after the pose or the geometry changed.</summary>
    public Bounds bounds
    {
        get
        {
            var t = transform;
            var pose = t.PoseVersion;
            var mesh = BoundsMesh;
            var meshVersion = mesh?.version ?? 0;
            if (_boundsValid && pose == _boundsPose && ReferenceEquals(mesh, _boundsMesh) && meshVersion == _boundsMeshVersion)
            {
                return _bounds;
            }

            _bounds = mesh is null ? new Bounds(t.position, Vector3.zero) : TransformBounds(mesh.bounds, t.localToWorldMatrix);
            _boundsPose = pose;
            _boundsMesh = mesh;
            _boundsMeshVersion = meshVersion;
            _boundsValid = true;
            return _bounds;
        }
    }

    /// <summary>Bounds in the owner's local space.</summary>
    public Bounds localBounds => BoundsMesh?.bounds ?? default;

    /// <summary>Whether a live camera that draws this renderer's layer has its bounds in view.</summary>
    public bool isVisible
    {
        get
        {
            if (!Live)
            {
                return false;
            }

            var layer = gameObject.layer;
            var cams = RenderWorld.Current.cameras;
            for (var i = 0; i < cams.Length; i++)
            {
                if (cams[i].DrawsLayer(layer) && cams[i].IsVisible(bounds))
                {
                    return true;
                }
            }

            return false;
        }
    }

    public Matrix4x4 localToWorldMatrix => transform.localToWorldMatrix;

    /// <summary>The geometry the bounds come from.</summary>
    private protected abstract Mesh? BoundsMesh { get; }

    /// <summary>The box around <paramref name="local"/> after the affine <paramref name="m"/> (exact for boxes).</summary>
    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds { center = c, extents = ext };
    }

    /// <summary>Stores what a merged static chunk bakes in; true when it differs from what was stored.</summary>
    internal bool RefreshStaticKey()
    {
        var pose = transform.PoseVersion;
        var mesh = BoundsMesh;
        var meshVersion = mesh?.version ?? 0;
        var mat = _material;
        var matVersion = mat?.version ?? 0;
        var shadows = (castShadows ? 1 : 0) | (receiveShadows ? 2 : 0) | (fadeWhenCovering ? 4 : 0);
        if (pose == _keyPose && ReferenceEquals(mesh, _keyMesh) && meshVersion == _keyMeshVersion &&
            ReferenceEquals(mat, _keyMaterial) && matVersion == _keyMaterialVersion && shadows == _keyShadows)
        {
            return false;
        }

        // Reading the bounds brings the world pose up to date, so any later move raises the pose version again.
        _ = bounds;
        _keyPose = pose;
        _keyMesh = mesh;
        _keyMeshVersion = meshVersion;
        _keyMaterial = mat;
        _keyMaterialVersion = matVersion;
        _keyShadows = shadows;
        return true;
    }

    internal override bool ResetsForReuse => true;

    // The material copied from the template is shared again; a material made for this renderer is dropped.
    internal override void ResetForReuse()
    {
        _ownsMaterial = false;
        _materialsArray = null;
        _boundsValid = false;
        _boundsMesh = null;
        _keyMesh = null;
        _keyMaterial = null;
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            _world = RenderWorld.Current;
            _world.SetRenderer(this, true);
        }
        else if (_world is not null)
        {
            _world.SetRenderer(this, false);
            _world = null;
        }
    }
}

/// <summary>Draws a mesh with one material. The mesh sits on the renderer itself (no separate filter component).</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? _mesh;
    [NonSerialized] private bool _ownsMesh;

    /// <summary>The mesh in use, possibly shared (the unit primitives are). Drawers read this one.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>
    /// This renderer's own, editable mesh: the first read copies the shared one (an empty mesh when there is none)
    /// and uses the copy from then on. Setting it makes that mesh this renderer's own, with no copy.
    /// </summary>
    public Mesh mesh
    {
        get
        {
            if (!_ownsMesh || _mesh is null)
            {
                var copy = _mesh is null ? new Mesh() : new Mesh(_mesh);
                copy.name = (_mesh?.name ?? "Mesh") + " Instance";
                _mesh = copy;
                _ownsMesh = true;
            }

            return _mesh;
        }
        set
        {
            _mesh = value;
            _ownsMesh = value is not null;
        }
    }

    private protected override Mesh? BoundsMesh => _mesh;

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        _ownsMesh = false;
    }
}
