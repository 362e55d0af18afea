/*
 * Checks materials, textures and meshes through their public members alone; no test here creates a
 * host or a scene object. Most tests build an asset, edit it and read back the values, and several
 * also watch its version number, which must grow when a change takes effect. Texture tests count
 * exact pixel colours through CountPixels, so painted shapes are checked by area as well as by
 * position. Mesh tests start from the shared primitives, which reject edits, or from new meshes,
 * where vertices have to be set before the triangles that index them.
 */
using Brakkon.Engine.Tests.Math;

namespace Brakkon.Engine.Tests.Rendering;

/// <summary>Materials, textures and meshes as plain assets. Edits refused by read-only meshes log, hence the collection.</summary>
[Collection("Statics")]
public sealed class AssetTests
{
    // --- Material -------------------------------------------------------------------------------------------

    [Fact]
    public void Named_colour_and_texture_properties_map_onto_the_drawn_ones()
    {
        var m = new Material();
        var tex = new Texture2D(2, 2);
        // A new material starts with black emission and a texture scale of one, so the values
        // written below differ from these defaults and cannot pass by accident.
        Assert.Equal(Color.black, m.emissionColor);
        Assert.Equal(Vector2.one, m.mainTextureScale);

        m.SetColor("_Color", Color.yellow);
        m.SetColor("_EmissionColor", Color.red);
        m.SetTexture("_MainTex", tex);
        m.SetTextureOffset("_MainTex", new Vector2(0.1f, 0.2f));
        m.SetTextureScale("_MainTex", new Vector2(4f, 4f));

        Assert.Equal(Color.yellow, m.color);
        Assert.Equal(Color.red, m.emissionColor);
        Assert.Same(tex, m.mainTexture);
        Assert.Equal(new Vector2(0.1f, 0.2f), m.mainTextureOffset);
        Assert.Equal(new Vector2(4f, 4f), m.GetTextureScale("_MainTex"));
    }

    /// <summary>
    /// Names are case-sensitive: "_Color" exists but "_color" does not. "_TintColor" is written
    /// before the check, which shows that storing a value does not make a property exist.
    /// </summary>
    [Theory]
    [InlineData("_Color", true)]
    [InlineData("_EmissionColor", true)]
    [InlineData("_MainTex", true)]
    [InlineData("_TintColor", false)]
    [InlineData("_color", false)]
    public void Only_the_drawn_properties_exist_in_the_shader(string property, bool exists)
    {
        var m = new Material();
        m.SetColor("_TintColor", Color.green);
        Assert.Equal(exists, m.HasProperty(property));
    }

    [Fact]
    public void Other_properties_are_kept_and_copied_with_the_material()
    {
        var m = new Material();
        m.SetColor("_TintColor", Color.green);
        m.SetFloat("_Glossiness", 0.3f);
        m.EnableKeyword("_EMISSION");

        var copy = new Material(m);
        // The copy must own its values. Writing 0.9 here has to leave 0.3 in the source, and the
        // keyword switched off in the copy further down has to stay on in the source.
        copy.SetFloat("_Glossiness", 0.9f);

        Assert.Equal(Color.green, copy.GetColor("_TintColor"));
        Assert.Equal(0.3f, m.GetFloat("_Glossiness"));
        Assert.Equal(0.9f, copy.GetFloat("_Glossiness"));
        Assert.True(copy.IsKeywordEnabled("_EMISSION"));
        copy.DisableKeyword("_EMISSION");
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        // A colour that was not set reads as clear and does not throw.
        Assert.Equal(Color.clear, m.GetColor("_Missing"));
    }

    [Fact]
    public void Every_change_raises_the_version()
    {
        var m = new Material();
        var seen = m.version;
        // Runs one edit and compares the version with the one left by the edit before it. Because
        // seen moves forward each time, every edit has to raise the version by itself; one early
        // jump cannot cover for a later edit that forgets to.
        void Changed(Action edit)
        {
            edit();
            Assert.True(m.version > seen);
            seen = m.version;
        }

        Changed(() => m.color = Color.red);
        Changed(() => m.SetColor("_EmissionColor", Color.white));
        Changed(() => m.mainTextureOffset = Vector2.one);
        Changed(() => m.SetTextureScale("_MainTex", Vector2.one * 2f));
        Changed(() => m.mainTexture = new Texture2D(1, 1));
        Changed(() => m.SetFloat("_X", 1f));
        Changed(() => m.renderQueue = 2500);
    }

    /// <summary>
    /// A queue of -1 means "derive it from alpha": alpha 1 gives 2000 and alpha 0.5 gives 3000. An
    /// explicit queue wins over alpha in both directions, so alpha 0.5 at 2000 is opaque and alpha
    /// 1 at 3100 is transparent.
    /// </summary>
    [Theory]
    [InlineData(1f, -1, 2000, false)]
    [InlineData(0.5f, -1, 3000, true)]
    [InlineData(0.5f, 2000, 2000, false)]
    [InlineData(1f, 3100, 3100, true)]
    public void Transparency_follows_alpha_unless_the_queue_is_set(float alpha, int queue, int expectedQueue, bool transparent)
    {
        var m = new Material(new Color(1f, 1f, 1f, alpha)) { renderQueue = queue };
        Assert.Equal(expectedQueue, m.renderQueue);
        Assert.Equal(transparent, m.isTransparent);
    }

    // --- Texture ---------------------------------------------------------------------------------------------

    [Fact]
    public void A_checker_alternates_cells_from_the_bottom_left()
    {
        // Cells are 2 pixels wide, and a pixel is white when x / 2 + y / 2 is even in whole
        // numbers. Pixel (2, 0) gives 1 + 0, so black; pixel (2, 2) gives 1 + 1, so white again.
        var t = Texture2D.Checker(8, 4, 2, Color.white, Color.black);

        Assert.Equal((Color32)Color.white, t.GetPixel32(0, 0));
        Assert.Equal((Color32)Color.white, t.GetPixel32(1, 1));
        Assert.Equal((Color32)Color.black, t.GetPixel32(2, 0));
        Assert.Equal((Color32)Color.black, t.GetPixel32(0, 2));
        Assert.Equal((Color32)Color.white, t.GetPixel32(2, 2));
        Assert.True(t.version > 0);
    }

    [Theory]
    [InlineData(true, 0, 0, 0f)]
    [InlineData(true, 2, 4, 1f)]
    [InlineData(true, 0, 2, 0.5f)]
    [InlineData(false, 2, 0, 1f)]
    [InlineData(false, 1, 4, 0.5f)]
    public void A_gradient_runs_from_the_first_to_the_last_row_or_column(bool vertical, int x, int y, float t)
    {
        // The texture is 3 wide and 5 high, so a vertical gradient has the value y / 4 and a
        // horizontal one x / 2. Row 2 and column 1 both give 0.5, which 8 bits cannot hold
        // exactly; hence the tolerance of one step in 255.
        var tex = Texture2D.Gradient(3, 5, Color.black, Color.white, vertical);
        MathAssert.Near(t, tex.GetPixel(x, y).r, 1f / 255f);
    }

    [Theory]
    [InlineData(TextureWrapMode.Repeat, 5, -1, 1, 3)]
    [InlineData(TextureWrapMode.Clamp, 5, -1, 3, 0)]
    [InlineData(TextureWrapMode.Repeat, -4, 8, 0, 0)]
    public void Reads_outside_the_texture_wrap_or_clamp(TextureWrapMode mode, int x, int y, int ex, int ey)
    {
        var t = new Texture2D(4, 4) { wrapMode = mode };
        for (var i = 0; i < 16; i++)
        {
            // Red holds the pixel's own index, y * 4 + x, so a read reveals which pixel it came
            // from.
            t.SetPixel32(i % 4, i / 4, new Color32((byte)i, 0, 0, 255));
        }

        // Reading (5, -1) with Repeat lands on (1, 3), index 13; with Clamp it lands on (3, 0),
        // index 3. Negative coordinates need care in Repeat, since -1 % 4 is -1 in C# and not 3.
        Assert.Equal(ey * 4 + ex, t.GetPixel32(x, y).r);
    }

    [Fact]
    public void Writes_need_apply_to_raise_the_version_and_ignore_pixels_outside()
    {
        var t = new Texture2D(4, 4);
        var v = t.version;
        t.SetPixel(1, 2, Color.red);
        // Lies outside the 4 by 4 texture and must be dropped. If writes wrapped to (1, 1) or
        // clamped to (3, 3) as reads may do, the count of red pixels below would be 2.
        t.SetPixel(9, 9, Color.red);
        Assert.Equal(v, t.version);
        t.Apply();
        Assert.True(t.version > v);
        Assert.Equal((Color32)Color.red, t.GetPixel32(1, 2));
        Assert.Equal(1, CountPixels(t, Color.red));
        // A whole-texture write needs one colour for each of the 16 pixels; a wrong length throws,
        // unlike a single pixel out of range.
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[3]));
    }

    [Fact]
    public void Bilinear_sampling_blends_neighbouring_pixels()
    {
        var t = new Texture2D(2, 1) { wrapMode = TextureWrapMode.Clamp };
        t.SetPixel(0, 0, Color.black);
        t.SetPixel(1, 0, Color.white);

        // Pixel centres sit at u 0.25 and 0.75. At u 0.5 the sample is halfway between them, so
        // black and white mix to 0.5; at 0.25 it is exactly on the black pixel and takes nothing
        // from its neighbour.
        MathAssert.Near(0.5f, t.GetPixelBilinear(0.5f, 0.5f).r, 1e-5f);
        MathAssert.Near(0f, t.GetPixelBilinear(0.25f, 0.5f).r, 1e-5f);
    }

    [Fact]
    public void Painted_shapes_are_clipped_to_the_texture()
    {
        var t = new Texture2D(16, 16);
        // The rectangle spans -2 to 1 on both axes, which leaves the 2 by 2 corner from 0 to 1
        // inside the texture.
        ProceduralTextures.FillRect(t, -2, -2, 4, 4, Color.red);
        Assert.Equal(4, CountPixels(t, Color.red));

        ProceduralTextures.Fill(t, Color.clear);
        // Only the outline is drawn: two rows of 5, plus the 2 pixels left in each side column
        // between them, 14 in all. The corners must not be counted twice.
        ProceduralTextures.DrawRect(t, 2, 2, 5, 4, Color.green);
        Assert.Equal(2 * 5 + 2 * 2, CountPixels(t, Color.green));

        ProceduralTextures.Fill(t, Color.clear);
        // Both end points belong to the line, so the diagonal covers 16 pixels and not 15.
        ProceduralTextures.DrawLine(t, 0, 0, 15, 15, Color.blue);
        Assert.Equal(16, CountPixels(t, Color.blue));
        Assert.Equal((Color32)Color.blue, t.GetPixel32(7, 7));

        ProceduralTextures.Fill(t, Color.clear);
        ProceduralTextures.FillCircle(t, 8f, 8f, 3f, Color.white);
        var disc = CountPixels(t, Color.white);
        // With r = 3 the area is about 28.3; the range leaves room for how edge pixels are
        // rounded.
        Assert.InRange(disc, 24, 32); // about π r²
        Assert.Equal((Color32)Color.white, t.GetPixel32(8, 8));
        Assert.NotEqual((Color32)Color.white, t.GetPixel32(8, 12));
    }

    [Fact]
    public void Block_letters_draw_upright_with_their_bottom_row_at_y()
    {
        var t = new Texture2D(16, 8);
        ProceduralTextures.DrawText(t, 0, 0, "L", Color.white);

        // "L": a full left column and a full bottom row.
        for (var y = 0; y < 7; y++)
        {
            Assert.Equal((Color32)Color.white, t.GetPixel32(0, y));
        }

        for (var x = 0; x < 5; x++)
        {
            Assert.Equal((Color32)Color.white, t.GetPixel32(x, 0));
        }

        Assert.NotEqual((Color32)Color.white, t.GetPixel32(4, 6));
        // A letter is 5 wide and 7 high. The column of 7 and the row of 5 share the corner pixel,
        // so 7 + 5 - 1 = 11 pixels are lit.
        Assert.Equal(11, CountPixels(t, Color.white));
        // Three letters of 5 with a gap of 1 between neighbours make 17, with no gap after the
        // last. Scale 2 doubles the gaps too, and lower case measures the same as upper case.
        Assert.Equal(17, ProceduralTextures.MeasureText("AB1"));
        Assert.Equal(34, ProceduralTextures.MeasureText("ab1", 2));
    }

    /// <summary>
    /// Counts exact matches on all four channels, so a blended or slightly different pixel is not
    /// counted.
    /// </summary>
    private static int CountPixels(Texture2D t, Color32 c)
    {
        var n = 0;
        foreach (var p in t.GetPixelData())
        {
            n += p == c ? 1 : 0;
        }

        return n;
    }

    // --- Mesh ---------------------------------------------------------------------------------------------------

    public static TheoryData<PrimitiveType, Vector3, bool> PrimitiveShapes => new()
    {
        { PrimitiveType.Cube, new Vector3(1f, 1f, 1f), true },
        { PrimitiveType.Sphere, new Vector3(1f, 1f, 1f), true },
        { PrimitiveType.Capsule, new Vector3(1f, 2f, 1f), true },
        { PrimitiveType.Cylinder, new Vector3(1f, 2f, 1f), true },
        { PrimitiveType.Cone, new Vector3(1f, 1f, 1f), true },
        { PrimitiveType.Plane, new Vector3(10f, 0f, 10f), false },
        { PrimitiveType.Quad, new Vector3(1f, 1f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(PrimitiveShapes))]
    public void Primitives_have_their_unit_size_and_outward_clockwise_faces(PrimitiveType type, Vector3 size, bool closed)
    {
        var mesh = Mesh.Primitive(type);
        var v = mesh.vertices;
        var n = mesh.normals;
        var tris = mesh.triangles;

        // Primitives are centred on the origin, which the inward-facing check below depends on.
        MathAssert.Near(Vector3.zero, mesh.bounds.center, 1e-5f);
        MathAssert.Near(size, mesh.bounds.size, 1e-5f);
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.uv.Length);
        Assert.True(tris.Length > 0 && tris.Length % 3 == 0);

        for (var i = 0; i < tris.Length; i += 3)
        {
            var a = v[tris[i]];
            // The cross product points out of the side from which the corners run clockwise, and
            // its length is twice the triangle's area. A length near zero means that corners
            // coincide or lie in one line.
            var face = Vector3.Cross(v[tris[i + 1]] - a, v[tris[i + 2]] - a);
            Assert.True(face.magnitude > 1e-6f, $"degenerate triangle {i / 3}");
            var normals = n[tris[i]] + n[tris[i + 1]] + n[tris[i + 2]];
            Assert.True(Vector3.Dot(face, normals) > 0f, $"triangle {i / 3} winds against its normals");
            if (closed)
            {
                // In a convex shape around the origin, an outward face points the same way as its
                // own centroid. Plane and Quad contain the origin in their surface, so this
                // product would be 0 for them; that is why they are marked as not closed.
                var centroid = (a + v[tris[i + 1]] + v[tris[i + 2]]) / 3f;
                Assert.True(Vector3.Dot(face, centroid) > 0f, $"triangle {i / 3} faces inwards");
            }
        }

        foreach (var normal in n)
        {
            MathAssert.Near(1f, normal.magnitude, 1e-4f);
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -1f)]
    public void Flat_primitives_face_their_documented_way(PrimitiveType type, float x, float y, float z)
    {
        var mesh = Mesh.Primitive(type);
        var v = mesh.vertices;
        var t = mesh.triangles;
        // The first triangle is enough to tell the facing. Swapping two of its corners would flip
        // the sign, so the plane would face down, or the quad would face +z.
        var face = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]).normalized;
        MathAssert.Near(new Vector3(x, y, z), face, 1e-5f);
    }

    [Fact]
    public void Shared_primitives_refuse_edits_and_copies_accept_them()
    {
        var cube = Mesh.Primitive(PrimitiveType.Cube);
        var count = cube.vertexCount;
        // The shared mesh ignores the assignment and does not throw, so the unchanged vertex count
        // is the evidence. Other callers receive this same instance, as the Assert.Same below
        // shows.
        cube.vertices = [Vector3.zero];
        Assert.Equal(count, cube.vertexCount);
        Assert.Same(cube, Mesh.Primitive(PrimitiveType.Cube));

        var copy = new Mesh(cube);
        var version = copy.version;
        // Keeps the vertex count, so the copied triangles still fit. The bounds must follow the
        // new positions from 1 to 2 with no separate recalculation call.
        copy.vertices = Array.ConvertAll(copy.vertices, p => p * 2f);
        Assert.True(copy.version > version);
        MathAssert.Near(new Vector3(2f, 2f, 2f), copy.bounds.size);
        Assert.Equal(count, cube.vertexCount);
    }

    [Fact]
    public void Recalculated_normals_follow_the_winding()
    {
        var m = new Mesh
        {
            vertices = [new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 1f), new Vector3(1f, 0f, 0f)],
        };
        // Set after the vertices because indices are checked against them. For the first triangle
        // the edges (0, 0, 1) and (1, 0, 1) have the cross product (0, 1, 0), which is up.
        m.triangles = [0, 1, 2, 0, 2, 3];

        m.RecalculateNormals();

        foreach (var normal in m.normals)
        {
            MathAssert.Near(Vector3.up, normal);
        }
    }

    [Fact]
    public void Invalid_geometry_is_refused()
    {
        var m = new Mesh { vertices = [Vector3.zero, Vector3.one, Vector3.up] };
        m.triangles = [0, 1, 2];

        // With 3 vertices the highest valid index is 2. The whole assignment is refused and the
        // earlier triangles stay.
        m.triangles = [0, 1, 3];
        Assert.Equal(new[] { 0, 1, 2 }, m.triangles);
        // Two indices do not make a triangle, so the length must be a multiple of 3.
        m.triangles = [0, 1];
        Assert.Equal(3, m.triangles.Length);
        // One normal for three vertices is refused, leaving the normals empty.
        m.normals = [Vector3.up];
        Assert.Empty(m.normals);

        // Shrinking to one vertex would leave indices 1 and 2 pointing at nothing, so the
        // triangles are dropped along with the old vertices.
        m.vertices = [Vector3.zero];
        Assert.Empty(m.triangles);
    }
}
