/*
 * Checks the CPU half of drawing without opening a window: meshes are unrolled by MeshCache.Build
 * into MeshData, then SceneRenderer.WriteMesh turns that data into world-space vertices. Other
 * tests go straight to the static helpers for cone culling, blob shadows, sprite coordinates and
 * overlay digits. The later classes take the same MeshData further, through a MeshCache instance
 * that keeps many meshes in one store and a CornerSharer that folds equal corners back into an
 * indexed form. Expected values are worked out in the tests or rebuilt independently, so Build is
 * the common ground that most of these checks rest on.
 */
using Brakkon.Desktop;
using Brakkon.Desktop.Rendering;
using Brakkon.Engine;

namespace Brakkon.Tests;

/// <summary>The drawer's CPU side: mesh unrolling, world-space batching, blob shadows and sprite coordinates.</summary>
public sealed class DesktopDrawingTests
{
    /// <summary>
    /// Corners run (0,0,0), (0,1,0), (1,0,0), so the cross product of the first two edges, (0,1,0)
    /// × (1,0,0), is (0,0,-1), which is Vector3.back. The explicit normals therefore agree with the
    /// computed face normal.
    /// </summary>
    private static Mesh Triangle(bool withNormals)
    {
        var m = new Mesh
        {
            vertices = [new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0)],
            uv = [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0)],
            triangles = [0, 1, 2],
        };
        if (withNormals)
        {
            m.normals = [Vector3.back, Vector3.back, Vector3.back];
        }

        return m;
    }

    /// <summary>
    /// Leaves the normals out so that Build has to derive them from the winding; swapping two
    /// indices in Triangle would flip the expected sign.
    /// </summary>
    [Fact]
    public void A_mesh_without_normals_gets_the_face_normal_of_its_clockwise_front()
    {
        var data = new MeshData();
        MeshCache.Build(Triangle(withNormals: false), data);
        Assert.Equal(3, data.Vertices.Length);

        // Clockwise seen from -z (x right, y up), so the front faces -z.
        foreach (var v in data.Vertices)
        {
            Assert.True((v.Normal - Vector3.back).magnitude < 1e-5f, $"normal {v.Normal}");
        }
    }

    [Fact]
    public void Batched_vertices_are_the_mesh_in_world_space_with_the_material_baked_in()
    {
        var data = new MeshData();
        MeshCache.Build(Mesh.Primitive(PrimitiveType.Cube), data);
        // Rotation, translation and unequal scales are combined so that a wrong multiplication
        // order or a dropped part shows up in the positions.
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 90, 0), new Vector3(3, 1, 0.5f));
        var mat = new Material(new Color(1f, 0.5f, 0f, 1f))
        {
            emissionColor = new Color(0f, 0.2f, 0f),
            mainTextureScale = new Vector2(2, 3),
            mainTextureOffset = new Vector2(0.25f, 0.5f),
        };
        // Deliberately too small for a cube. WriteMesh takes the array and the count by reference,
        // so it can put a larger array in place and leave the count at the number of vertices
        // written.
        var verts = new Vertex[4];
        var count = 0;
        SceneRenderer.WriteMesh(data, m, mat, ref verts, ref count);

        Assert.Equal(data.Vertices.Length, count);
        // Computed once from the whole matrix. MultiplyVector ignores the translation, and both
        // sides are normalized below because scale changes a normal's length.
        var normalMatrix = m.inverse.transpose;
        for (var i = 0; i < count; i++)
        {
            var local = data.Vertices[i];
            var v = verts[i];
            Assert.True((new Vector3(v.X, v.Y, v.Z) - m.MultiplyPoint3x4(local.Position)).magnitude < 1e-4f);

            // Under non-uniform scale a normal must follow the inverse transpose, not the matrix itself.
            var expected = normalMatrix.MultiplyVector(local.Normal).normalized;
            var got = new Vector3(v.NX, v.NY, v.NZ).normalized;
            Assert.True((got - expected).magnitude < 1e-4f, $"normal {got} expected {expected}");
            // Scale is applied before offset: a corner at uv (1, 1) ends at (1 * 2 + 0.25, 1 * 3 +
            // 0.5) = (2.25, 3.5).
            Assert.Equal(local.Uv.x * 2 + 0.25f, v.U, 5);
            Assert.Equal(local.Uv.y * 3 + 0.5f, v.V, 5);
            Assert.Equal(SceneRenderer.Pack(1f, 0.5f, 0f, 1f), v.Color);
            Assert.Equal(SceneRenderer.Pack(0f, 0.2f, 0f, 1f), v.Emission);
        }
    }

    /// <summary>
    /// Gives the three corners different colours, so a colour taken from the wrong corner or only
    /// from the material fails.
    /// </summary>
    [Fact]
    public void Vertex_colours_multiply_the_material_colour()
    {
        var mesh = Triangle(withNormals: true);
        mesh.colors32 = [new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(255, 255, 255, 128)];
        var data = new MeshData();
        MeshCache.Build(mesh, data);
        // White must be false here, because these colours change the result and cannot be skipped
        // in favour of the plain material colour.
        Assert.False(data.White);
        var verts = new Vertex[1];
        var count = 0;
        SceneRenderer.WriteMesh(data, Matrix4x4.identity, new Material(new Color(0.5f, 1f, 1f, 1f)), ref verts, ref count);
        // Channels multiply one by one: red (1, 0, 0) times (0.5, 1, 1) gives (0.5, 0, 0), green
        // stays (0, 1, 0), and white keeps the material colour while its alpha becomes 128 / 255,
        // about 0.502.
        Assert.Equal(SceneRenderer.Pack(0.5f, 0f, 0f, 1f), verts[0].Color);
        Assert.Equal(SceneRenderer.Pack(0f, 1f, 0f, 1f), verts[1].Color);
        Assert.Equal(SceneRenderer.Pack(0.5f, 1f, 1f, 128 / 255f), verts[2].Color);
    }

    /// <summary>
    /// Compares the coarse box test, InAnyCone, with the exact fade, AlphaAt. The check runs one
    /// way near the cone: a fading point must be kept, while a kept box that does not fade is
    /// allowed, since it costs work but leaves no visible error.
    /// </summary>
    [Fact]
    public void The_faded_pass_keeps_every_cover_that_can_fade_and_skips_what_is_far_from_every_cone()
    {
        var camera = new Vector3(-20f, 30f, -20f);
        // A fixed seed makes a failure repeatable, and the message below names the round and the
        // point.
        var random = new SeededRandom(17);
        for (var round = 0; round < 40; round++)
        {
            SeeThroughTarget[] targets =
            [
                new() { centre = new Vector3(random.Range(-15f, 15f), 0.8f, random.Range(-15f, 15f)), radius = random.Range(1f, 4f), strength = 1f },
            ];
            for (var i = 0; i < 200; i++)
            {
                // Points along and around the line of sight: wherever a cover would fade, its box must be kept.
                var along = random.Range(0f, 1.2f);
                var p = Vector3.Lerp(camera, targets[0].centre, along)
                    + new Vector3(random.Range(-5f, 5f), random.Range(-2f, 5f), random.Range(-5f, 5f));
                // Alpha this close to 1 counts as solid, so rounding at the rim of the cone does
                // not demand that a box be kept. The box tested is only 0.01 wide, which leaves it
                // almost no size to hide a cone that is too narrow.
                if (SeeThrough.AlphaAt(p, camera, targets) < 0.995f)
                {
                    Assert.True(SceneRenderer.InAnyCone(new Bounds(p, Vector3.one * 0.01f), targets, camera), $"round {round}: {p} fades but was skipped");
                }
            }

            // The camera looks roughly along +x and +z, so (60, 0, -60) steps sideways by about 85
            // units, far beyond the largest radius of 4.
            var far = targets[0].centre + new Vector3(60f, 0f, -60f);
            Assert.False(SceneRenderer.InAnyCone(new Bounds(far, Vector3.one), targets, camera));
        }

        // The box sits right on the target's centre, so only the zero strength can be what rules
        // it out.
        SeeThroughTarget[] off = [new() { centre = Vector3.zero, radius = 2f, strength = 0f }];
        Assert.False(SceneRenderer.InAnyCone(new Bounds(Vector3.zero, Vector3.one), off, camera));
    }

    [Theory]
    [InlineData(0f, 0.5f, 0.5f, 0.5f, true)] // a box standing on the ground
    [InlineData(0f, 0.01f, 20f, 20f, false)] // flat: the ground itself or a road
    [InlineData(0f, 1f, 40f, 1f, false)] // huge
    [InlineData(9f, 0.5f, 0.5f, 0.5f, false)] // too high above the ground
    [InlineData(-3f, 0.5f, 0.5f, 0.5f, false)] // below the ground
    public void Blob_shadows_fall_only_under_solid_things_near_the_ground(float bottom, float halfHeight, float halfX, float halfZ, bool casts)
    {
        // Lifting the centre by the half height puts the underside of the box exactly at bottom:
        // for 9 and 0.5 the centre is 9.5 and the lowest point 9. Bounds takes full sizes, hence
        // the doubling.
        var b = new Bounds(new Vector3(2f, bottom + halfHeight, 5f), new Vector3(halfX * 2, halfHeight * 2, halfZ * 2));
        Assert.Equal(casts, SceneRenderer.ShadowFootprint(b, Vector3.down, out var centre, out var rx, out var rz, out var alpha));
        if (casts)
        {
            // With the direction straight down the blob lies directly below the box, so x and z
            // carry over unchanged. The radii must exceed the half sizes, or the box would hide
            // its own shadow from above.
            Assert.Equal((2f, 5f), (centre.x, centre.z));
            Assert.True(rx > halfX && rz > halfZ);
            Assert.True(alpha > 0.3f);
        }
    }

    [Fact]
    public void Shadows_fade_with_height()
    {
        // Both boxes are one unit tall, so their undersides are at 0 and 4; height is the only
        // thing that differs between the two calls.
        var low = new Bounds(new Vector3(0, 0.5f, 0), Vector3.one);
        var high = new Bounds(new Vector3(0, 4.5f, 0), Vector3.one);
        SceneRenderer.ShadowFootprint(low, Vector3.down, out _, out _, out _, out var lowAlpha);
        SceneRenderer.ShadowFootprint(high, Vector3.down, out _, out _, out _, out var highAlpha);
        Assert.True(highAlpha < lowAlpha * 0.6f, $"{highAlpha} vs {lowAlpha}");
    }

    /// <summary>
    /// The sprite covers the top-left 16 of 64 pixels, a quarter of each side. Its top edge is v =
    /// 1, its bottom edge v = 1 - 16 / 64 = 0.75, and its right edge u = 16 / 64 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)] // top-left of the sprite: top row of the texture
    [InlineData(0f, 0f, 0f, 0.75f)] // bottom-left of a 16-pixel sprite at the texture's top
    [InlineData(1f, 0f, 0.25f, 0.75f)]
    public void Sprite_rects_count_from_the_top_while_texture_rows_start_at_the_bottom(float fx, float fy, float u, float v)
    {
        var tex = new Brakkon.Engine.Texture2D(64, 64);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 16, 16));
        UiRenderer.SpriteUv(sprite, tex, fx, fy, out var gotU, out var gotV);
        Assert.Equal(u, gotU, 5);
        Assert.Equal(v, gotV, 5);
    }

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(7L, "7")]
    [InlineData(1234L, "1234")]
    [InlineData(-120L, "-120")]
    public void The_overlay_writes_numbers_without_strings(long value, string expected)
    {
        // The buffer holds character codes as ints. Append starts at index 0 here, so its return
        // value serves directly as the number of codes to read back, the minus sign included.
        var buffer = new int[16];
        var n = FpsOverlay.Append(buffer, 0, value);
        Assert.Equal(expected, string.Concat(buffer.Take(n).Select(c => (char)c)));
    }
}

/// <summary>The mesh cache's shared store: copies stay right as it grows, as meshes change size and leave holes.</summary>
public sealed class MeshCacheStoreTests
{
    /// <summary>
    /// Builds a row of quads with four vertices and six indices each, so 600 quads unroll to 3,600
    /// vertices. The callers give each strip its own z, so a record that points into another mesh's
    /// room fails on position even when the lengths match.
    /// </summary>
    private static Mesh Strip(int quads, float z)
    {
        var vertices = new Vector3[quads * 4];
        var triangles = new int[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            vertices[q * 4] = new Vector3(q, 0, z);
            vertices[q * 4 + 1] = new Vector3(q, 1, z);
            vertices[q * 4 + 2] = new Vector3(q + 1, 1, z);
            vertices[q * 4 + 3] = new Vector3(q + 1, 0, z);
            // Two triangles per quad, corners 0-1-2 and 0-2-3, wound the same way so that both get
            // the same computed normal.
            int[] t = [q * 4, q * 4 + 1, q * 4 + 2, q * 4, q * 4 + 2, q * 4 + 3];
            t.CopyTo(triangles, q * 6);
        }

        return new Mesh { vertices = vertices, triangles = triangles };
    }

    /// <summary>
    /// Builds the mesh a second time into storage of its own, which the shared store cannot move or
    /// overwrite, and uses that as the truth. Lengths are compared first so the loop stays inside
    /// both.
    /// </summary>
    private static void AssertSameAsOwnCopy(Mesh mesh, MeshData cached)
    {
        var own = new MeshData();
        MeshCache.Build(mesh, own);
        Assert.Equal(own.Vertices.Length, cached.Vertices.Length);
        for (var i = 0; i < own.Vertices.Length; i++)
        {
            Assert.Equal(own.Vertices[i].Position, cached.Vertices[i].Position);
            Assert.Equal(own.Vertices[i].Normal, cached.Vertices[i].Normal);
        }
    }

    [Fact]
    public void Copies_stay_whole_when_the_store_grows_and_when_a_mesh_outgrows_its_room()
    {
        var cache = new MeshCache();

        // 40 strips of 600 quads: 144,000 vertices, more than the first store holds.
        var meshes = Enumerable.Range(0, 40).Select(i => Strip(600, i)).ToList();
        foreach (var m in meshes)
        {
            cache.Get(m);
        }

        // One mesh grows (its old room becomes a hole), one shrinks in place; more meshes force a compaction.
        var grown = Strip(900, 100);
        // Vertices go first when a mesh grows and triangles go first when it shrinks, so at no
        // point does an index refer to a vertex that is not there.
        meshes[3].vertices = grown.vertices;
        meshes[3].triangles = grown.triangles;
        var shrunk = Strip(10, 101);
        meshes[7].triangles = shrunk.triangles;
        meshes[7].vertices = shrunk.vertices;
        cache.Get(meshes[3]);
        cache.Get(meshes[7]);
        // Another 60 strips of 4,200 unrolled vertices add 252,000, well beyond what the store
        // held before.
        meshes.AddRange(Enumerable.Range(0, 60).Select(i => Strip(700, 200 + i)));

        foreach (var m in meshes)
        {
            // The record is compared straight after Get, so this pass cannot notice a later Get
            // that spoils it; the second pass over the same meshes covers that.
            AssertSameAsOwnCopy(m, cache.Get(m));
        }

        // Nothing moved under an earlier record.
        foreach (var m in meshes)
        {
            AssertSameAsOwnCopy(m, cache.Get(m));
        }
    }
}

/// <summary>The shared-corner form indexed chunks and instanced meshes are drawn from.</summary>
public sealed class SharedCornerTests
{

    /// <summary><paramref name="count"/> triangles that share no corner.</summary>
    private static Mesh Apart(int count)
    {
        // Triangles step along x and z together. With a constant z, triangle 0's last corner
        // (1,0,0) would equal triangle 1's first, and the corners would be shared after all.
        var vertices = new Vector3[count * 3];
        var triangles = new int[count * 3];
        for (var i = 0; i < count; i++)
        {
            vertices[i * 3] = new Vector3(i, 0, i);
            vertices[i * 3 + 1] = new Vector3(i, 1, i);
            vertices[i * 3 + 2] = new Vector3(i + 1, 0, i);
            triangles[i * 3] = i * 3;
            triangles[i * 3 + 1] = i * 3 + 1;
            triangles[i * 3 + 2] = i * 3 + 2;
        }

        return new Mesh { vertices = vertices, triangles = triangles };
    }

    /// <summary>
    /// Distinct corners expected: 6 faces of 4 for the cube, an 11 by 11 grid with one common
    /// normal for the plane, and 10 triangles of 3 for the last.
    /// </summary>
    public static TheoryData<string, int> Meshes => new()
    {
        // A cube's corners are shared within each face, never across faces (their normals differ).
        { "cube", 24 },
        { "plane", 121 },
        { "apart", 30 },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Equal_corners_are_kept_once_and_every_triangle_is_rebuilt_from_them(string name, int distinct)
    {
        var mesh = name switch
        {
            "cube" => Mesh.Primitive(PrimitiveType.Cube),
            "plane" => Mesh.Primitive(PrimitiveType.Plane),
            _ => Apart(10),
        };
        var data = new MeshData();
        MeshCache.Build(mesh, data);
        var sharer = new CornerSharer();

        Assert.True(sharer.Share(data));
        Assert.Equal(distinct, sharer.Vertices.Count);
        // There is one index per unrolled vertex, and following it must lead back to an equal
        // vertex. Together with the distinct count, this shows that nothing was merged that
        // differs.
        Assert.Equal(data.Vertices.Length, sharer.Indices.Count);
        for (var i = 0; i < data.Vertices.Length; i++)
        {
            Assert.Equal(data.Vertices[i], sharer.Vertices[sharer.Indices[i]]);
        }
    }

    [Theory]
    [InlineData(21_845, true)] // 65,535 corners
    [InlineData(21_846, false)] // 65,538: past what 16-bit indices reach
    public void A_mesh_with_more_corners_than_16_bit_indices_reach_has_no_shared_form(int triangles, bool shared)
    {
        var data = new MeshData();
        MeshCache.Build(Apart(triangles), data);

        // A false result is the signal that no indexed form exists, so a caller has to check it
        // before reading the lists.
        Assert.Equal(shared, new CornerSharer().Share(data));
    }

    [Fact]
    public void The_records_the_GPU_reads_are_as_long_as_their_attribute_strides_say()
    {
        // The attribute pointers step by these strides; a field added without them would skew every record.
        Assert.Equal(Vertex.Stride, System.Runtime.InteropServices.Marshal.SizeOf<Vertex>());
        Assert.Equal(Instance.Stride, System.Runtime.InteropServices.Marshal.SizeOf<Instance>());
    }

    [Fact]
    public void A_changed_mesh_is_shared_afresh_and_a_repeated_one_keeps_its_result()
    {
        // One cache and one sharer serve the whole test, because what is checked is the result
        // kept between calls.
        var cache = new MeshCache();
        var sharer = new CornerSharer();
        var mesh = Apart(2);
        Assert.True(sharer.Share(cache.Get(mesh)));
        Assert.Equal(6, sharer.Vertices.Count);

        // The same mesh again (the next copy in the scenery) reads the kept lists.
        Assert.True(sharer.Share(cache.Get(mesh)));
        Assert.Equal(6, sharer.Vertices.Count);

        var bigger = Apart(5);
        // Changes the same Mesh object in place, so its identity alone must not be enough to reuse
        // the kept lists.
        mesh.vertices = bigger.vertices;
        mesh.triangles = bigger.triangles;

        Assert.True(sharer.Share(cache.Get(mesh)));
        Assert.Equal(15, sharer.Vertices.Count);
        // Index 14 is the last corner of triangle 4, at (4 + 1, 0, 4). The old result had only 6
        // entries, so this can only come from the new shape.
        Assert.Equal(new Vector3(5, 0, 4), sharer.Vertices[sharer.Indices[14]].Position);
    }
}
