/*
 * Checks mesh renderers and the RenderWorld that lists them for drawing. The material and mesh
 * tests turn on one rule: reading material or mesh gives the renderer its own copy, while
 * sharedMaterial and sharedMesh show what it currently uses. The bounds tests move, turn and scale
 * cubes and compare world boxes. The render world tests follow renderers between the static and
 * dynamic lists, where some changes show at once and others only after World.Sync or a frame step.
 */
using Brakkon.Engine.Tests.Math;

namespace Brakkon.Engine.Tests.Rendering;

[Collection("Statics")]
public sealed class RendererTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public RendererTests() => _host.SetScreenSize(1280, 720);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up on each use, so it follows whichever host is current.
    /// </summary>
    private static RenderWorld World => RenderWorld.Current;

    /// <summary>
    /// Made without parent or colour, so the cube sits at the origin and uses the shared default
    /// material.
    /// </summary>
    private static MeshRenderer Cube(string name = "cube") =>
        Primitives.Create(PrimitiveType.Cube, name).GetComponent<MeshRenderer>()!;

    // --- Materials ---------------------------------------------------------------------------------------

    [Fact]
    public void Changing_a_renderers_material_leaves_others_sharing_the_asset_unchanged()
    {
        var shared = new Material(Color.white) { name = "paint" };
        var a = Cube("a");
        var b = Cube("b");
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // The first read of material makes the copy and puts it in sharedMaterial too; the next
        // line's read gets that same copy, so both changes land on one instance.
        a.material.color = Color.red;
        a.material.SetTextureOffset(Material.MainTexName, new Vector2(0.25f, 0.5f));

        Assert.Equal(Color.white, shared.color);
        Assert.Equal(Vector2.zero, shared.mainTextureOffset);
        Assert.Same(shared, b.sharedMaterial);
        Assert.NotSame(shared, a.sharedMaterial);
        Assert.Same(a.material, a.sharedMaterial);
        Assert.Equal(Color.red, a.sharedMaterial!.color);
        Assert.Equal(new Vector2(0.25f, 0.5f), a.material.mainTextureOffset);
        Assert.Equal("paint (Instance)", a.material.name);
    }

    [Fact]
    public void Setting_the_shared_material_again_drops_the_renderers_own_copy()
    {
        var shared = new Material(Color.white);
        var r = Cube();
        r.sharedMaterial = shared;
        var own = r.material;

        // Assigning counts even when the asset is the same: the private copy is dropped, and the
        // next read of material makes a new one from the shared asset.
        r.sharedMaterial = shared;
        r.material.color = Color.blue;

        Assert.NotSame(own, r.material);
        Assert.Equal(Color.white, shared.color);
    }

    [Fact]
    public void A_clone_shares_the_templates_material_until_it_asks_for_its_own()
    {
        var template = GameObject.CreateTemplate("car");
        var body = Primitives.Create(PrimitiveType.Cube, "body", template.transform, Color.green).GetComponent<MeshRenderer>()!;

        var clone = EngineObject.Instantiate(template);
        var cloneBody = clone.GetComponentInChildren<MeshRenderer>()!;
        Assert.Same(body.sharedMaterial, cloneBody.sharedMaterial);
        Assert.Same(body.sharedMesh, cloneBody.sharedMesh);

        // This read splits the clone from the template, so the template's emission must stay
        // black.
        cloneBody.material.emissionColor = Color.white;

        Assert.Equal(Color.black, body.sharedMaterial!.emissionColor);
        Assert.Equal(Color.white, cloneBody.sharedMaterial!.GetColor(Material.EmissionColorName));
    }

    [Fact]
    public void Primitives_share_the_default_material_unless_given_a_colour_and_get_no_collider()
    {
        var plain1 = Cube("p1");
        var plain2 = Cube("p2");
        var parent = new GameObject("parent").transform;
        // A null name falls back to the primitive type's name, and the colour gives this one a
        // material other than the default.
        var red = Primitives.Create(PrimitiveType.Sphere, null, parent, Color.red);

        Assert.Same(World.defaultMaterial, plain1.sharedMaterial);
        Assert.Same(plain1.sharedMaterial, plain2.sharedMaterial);
        Assert.Equal(Color.white, plain1.sharedMaterial!.color);
        Assert.Equal(Color.red, red.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Assert.Same(parent, red.transform.parent);
        Assert.Equal("Sphere", red.name);
        Assert.Same(Mesh.Primitive(PrimitiveType.Sphere), red.GetComponent<MeshRenderer>()!.sharedMesh);
        Assert.Null(red.GetComponent<Collider>());
    }

    [Fact]
    public void The_renderers_own_mesh_is_an_editable_copy_of_the_shared_primitive()
    {
        var r = Cube();
        // Reading mesh swaps the shared primitive for an editable copy, so sharedMesh returns the
        // copy from here on.
        var mesh = r.mesh;

        Assert.NotSame(Mesh.Primitive(PrimitiveType.Cube), mesh);
        Assert.False(mesh.isReadOnly);
        Assert.Same(mesh, r.sharedMesh);
        Assert.Equal(Mesh.Primitive(PrimitiveType.Cube).vertexCount, mesh.vertexCount);
    }

    // --- Bounds --------------------------------------------------------------------------------------------

    public static TheoryData<Vector3, Vector3, Vector3, Vector3> BoundsCases => new()
    {
        // position, euler, scale → expected extents (centre = position for a centred mesh)
        { new Vector3(5f, 0f, 0f), Vector3.zero, Vector3.one, new Vector3(0.5f, 0.5f, 0.5f) },
        { new Vector3(5f, 0f, 0f), new Vector3(0f, 90f, 0f), new Vector3(2f, 1f, 1f), new Vector3(0.5f, 0.5f, 1f) },
        { Vector3.zero, new Vector3(0f, 45f, 0f), Vector3.one, new Vector3(0.70711f, 0.5f, 0.70711f) },
        { new Vector3(1f, 2f, 3f), new Vector3(90f, 0f, 0f), new Vector3(1f, 4f, 1f), new Vector3(0.5f, 0.5f, 2f) },
    };

    /// <summary>
    /// The world box is aligned to the axes, so turning the mesh changes its extents. Scale (2, 1,
    /// 1) gives half-sizes (1, 0.5, 0.5), and a 90° yaw moves the 1 from x to z. At 45° a unit cube
    /// reaches 0.5 · cos 45° + 0.5 · sin 45° = 0.70711 along both x and z.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void World_bounds_enclose_the_rotated_and_scaled_mesh(Vector3 position, Vector3 euler, Vector3 scale, Vector3 extents)
    {
        var r = Cube();
        r.transform.SetPositionAndRotation(position, Quaternion.Euler(euler));
        r.transform.localScale = scale;

        MathAssert.Near(position, r.bounds.center, 1e-4f);
        MathAssert.Near(extents, r.bounds.extents, 1e-4f);
    }

    /// <summary>
    /// Bounds are read after each change, so a cached box that misses one kind of change fails at
    /// that step.
    /// </summary>
    [Fact]
    public void Cached_bounds_follow_moves_of_the_object_and_its_parent_and_mesh_changes()
    {
        var parent = new GameObject("parent");
        var r = Primitives.Create(PrimitiveType.Cube, "child", parent.transform).GetComponent<MeshRenderer>()!;
        r.transform.localPosition = new Vector3(1f, 0f, 0f);
        MathAssert.Near(new Vector3(1f, 0f, 0f), r.bounds.center);

        r.transform.position = new Vector3(0f, 3f, 0f);
        MathAssert.Near(new Vector3(0f, 3f, 0f), r.bounds.center);

        // The child's local position is (0, 3, 0), so moving the parent gives (10, 3, 0). Doubling
        // the parent's scale then lifts the centre to y = 6 and grows the half-size from 0.5 to 1.
        parent.transform.position = new Vector3(10f, 0f, 0f);
        MathAssert.Near(new Vector3(10f, 3f, 0f), r.bounds.center);
        parent.transform.localScale = new Vector3(2f, 2f, 2f);
        MathAssert.Near(new Vector3(10f, 6f, 0f), r.bounds.center);
        MathAssert.Near(Vector3.one, r.bounds.extents);

        r.sharedMesh = Mesh.Primitive(PrimitiveType.Cylinder);
        MathAssert.Near(new Vector3(1f, 2f, 1f), r.bounds.extents);

        var own = r.mesh;
        // The new points span (0, 1, 4), half of which is (0, 0.5, 2); the parent's scale of 2
        // brings the extents back to (0, 1, 4). The edit goes to the renderer's own copy, not to
        // the shared cylinder.
        own.vertices = [Vector3.zero, new Vector3(0f, 0f, 4f), new Vector3(0f, 1f, 0f)];
        MathAssert.Near(new Vector3(0f, 1f, 4f), r.bounds.extents);
    }

    [Fact]
    public void A_renderer_is_visible_when_a_camera_drawing_its_layer_sees_it()
    {
        var r = Cube();
        r.transform.position = new Vector3(0f, 0f, 10f);
        Assert.False(r.isVisible);

        // The new camera stands at the origin facing +z, so the cube at z = 10 is in view without
        // any setup.
        var cam = new GameObject("cam").AddComponent<Camera>();
        Assert.True(r.isVisible);

        r.gameObject.layer = 4;
        // Clears bit 4 alone, the cube's layer. The later −1 sets all bits again, so the last
        // check fails visibility through the disabled renderer only.
        cam.cullingMask = ~(1 << 4);
        Assert.False(r.isVisible);
        cam.cullingMask = -1;
        r.enabled = false;
        Assert.False(r.isVisible);
    }

    // --- Render world ----------------------------------------------------------------------------------------

    [Fact]
    public void Live_renderers_are_listed_and_leave_when_disabled_deactivated_or_destroyed()
    {
        var a = Cube("a");
        var b = Cube("b");
        var c = Cube("c");
        Assert.Equal(3, World.dynamicRenderers.Length);

        a.enabled = false;
        b.gameObject.SetActive(false);
        EngineObject.Destroy(c.gameObject);
        // Disabling and deactivating take effect at once, but Destroy waits for the frame, so c is
        // still listed until the step below.
        Assert.Equal(1, World.dynamicRenderers.Length);
        _host.StepFrames(1);
        Assert.Equal(0, World.dynamicRenderers.Length);

        a.enabled = true;
        Assert.Same(a, World.dynamicRenderers[0]);
    }

    [Fact]
    public void Static_renderers_are_listed_apart_and_the_static_version_tracks_their_changes()
    {
        var scenery = new GameObject("scenery");
        var wall = GameObject.CreateChild("wall", scenery.transform);
        // Flagged before the renderer is added, so the wall enters the static list directly.
        wall.isStatic = true;
        wall.AddComponent<MeshRenderer>().sharedMesh = Mesh.Primitive(PrimitiveType.Cube);
        var car = Cube("car");
        Assert.Equal(1, World.staticRenderers.Length);
        Assert.Same(car, World.dynamicRenderers[0]);

        // Flagged after the renderer went live: the next sync moves it.
        var late = Cube("late");
        late.gameObject.isStatic = true;
        // Taken before Sync, because moving the late cube over is itself a change to the static
        // set.
        var v0 = World.staticVersion;
        World.Sync();
        Assert.Equal(2, World.staticRenderers.Length);
        Assert.True(World.staticVersion > v0);

        var v1 = World.staticVersion;
        // Moving and repainting a dynamic renderer must leave the static version alone, or
        // anything built from the static set would be rebuilt for each moving object.
        car.transform.position = new Vector3(5f, 0f, 0f);
        car.material.color = Color.red;
        World.Sync();
        Assert.Equal(v1, World.staticVersion);

        late.material.color = Color.blue;
        World.Sync();
        Assert.True(World.staticVersion > v1);

        var v2 = World.staticVersion;
        // Only the parent moves, yet the static wall moves with it, so the version must rise.
        scenery.transform.position = new Vector3(0f, 0f, 3f);
        World.Sync();
        Assert.True(World.staticVersion > v2);

        var v3 = World.staticVersion;
        // Leaving the static list raises the version immediately, without a Sync.
        late.enabled = false;
        Assert.True(World.staticVersion > v3);
        Assert.Equal(1, World.staticRenderers.Length);

        var v4 = World.staticVersion;
        // The flag is cleared while the renderer is disabled, so enabling it adds it to the
        // dynamic list and the static version has no reason to change.
        late.gameObject.isStatic = false;
        late.enabled = true;
        Assert.Equal(v4, World.staticVersion);
        Assert.Equal(2, World.dynamicRenderers.Length);
    }

    [Fact]
    public void Iterating_the_render_world_allocates_nothing()
    {
        for (var i = 0; i < 50; i++)
        {
            var r = Cube("c" + i);
            r.transform.position = new Vector3(i, 0f, 20f);
            // Even numbers become static, giving 25 renderers in each list.
            r.gameObject.isStatic = i % 2 == 0;
        }

        var cam = new GameObject("cam").AddComponent<Camera>();
        World.Sync();
        // An unmeasured first walk, so that one-time allocations do not count against the loop
        // below.
        var visible = Walk(cam);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
        {
            cam.transform.position = new Vector3(frame * 0.1f, 0f, 0f);
            visible += Walk(cam);
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(visible > 0);
    }

    /// <summary>
    /// Walks the lists as a drawing pass might and returns a count, which lets the caller check
    /// that something was really seen. It reads sharedMaterial because material would create a
    /// copy, and so allocate.
    /// </summary>
    private static int Walk(Camera cam)
    {
        var world = World;
        world.Sync();
        var n = 0;
        foreach (var r in world.staticRenderers)
        {
            n += cam.IsVisible(r.bounds) ? 1 : 0;
        }

        foreach (var r in world.dynamicRenderers)
        {
            n += cam.IsVisible(r.bounds) && r.sharedMaterial!.color.a > 0f ? 1 : 0;
        }

        foreach (var c in world.camerasByDepth)
        {
            n += c.DrawsLayer(0) ? 1 : 0;
        }

        return n;
    }
}
