/*
 * Checks Matrix4x4 construction, inversion, decomposition, projections and exchange with
 * System.Numerics. Many tests share one position, rotation and scale, and compare the matrix with
 * the same transform done by vector and quaternion math. Points are column vectors multiplied on
 * the right, so in a product the rightmost matrix acts first. Views look along +z, and clip depth
 * runs from -1 at near to 1 at far.
 */
namespace Brakkon.Engine.Tests.Math;

public class Matrix4x4Tests
{
    private static readonly Vector3 s_pos = new(3f, -1f, 7f);
    private static readonly Quaternion s_rot = Quaternion.Euler(20f, 135f, -40f);
    /// <summary>
    /// Unequal factors make a wrong order of scaling and rotation visible.
    /// </summary>
    private static readonly Vector3 s_scale = new(2f, 0.5f, 3f);

    public static TheoryData<Vector3> Points => new()
    {
        Vector3.zero,
        new Vector3(1f, 0f, 0f),
        new Vector3(-2f, 4f, 0.5f),
        new Vector3(10f, -3f, 8f),
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void TRS_scales_then_rotates_then_translates(Vector3 v)
    {
        var m = Matrix4x4.TRS(s_pos, s_rot, s_scale);
        // Computed without a matrix, so it checks TRS independently.
        var expected = s_pos + s_rot * Vector3.Scale(s_scale, v);
        MathAssert.Near(expected, m.MultiplyPoint(v));
        MathAssert.Near(expected, m.MultiplyPoint3x4(v));
        // A direction ignores the translation, hence no s_pos.
        MathAssert.Near(s_rot * Vector3.Scale(s_scale, v), m.MultiplyVector(v));
    }

    [Fact]
    public void TRS_equals_translate_times_rotate_times_scale()
    {
        var composed = Matrix4x4.Translate(s_pos) * Matrix4x4.Rotate(s_rot) * Matrix4x4.Scale(s_scale);
        MathAssert.Near(composed, Matrix4x4.TRS(s_pos, s_rot, s_scale));
        // Translation sits in the last column and the last row stays (0, 0, 0, 1), which is what
        // lets MultiplyPoint3x4 skip the divide by w.
        MathAssert.Near(new Vector4(s_pos.x, s_pos.y, s_pos.z, 1f), composed.GetColumn(3));
        MathAssert.Near(new Vector4(0f, 0f, 0f, 1f), composed.GetRow(3));
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void Inverse_undoes_the_transform(Vector3 v)
    {
        var m = Matrix4x4.TRS(s_pos, s_rot, s_scale);
        var inv = m.inverse;
        MathAssert.Near(v, inv.MultiplyPoint3x4(m.MultiplyPoint3x4(v)), 1e-3f);
        MathAssert.Near(Matrix4x4.identity, m * inv);
        MathAssert.Near(Matrix4x4.identity, inv * m);
        // The determinant of TRS is the product of the scales, 3, so the inverse has 1 / 3.
        MathAssert.Near(1f / (2f * 0.5f * 3f), inv.determinant, 1e-4f);
    }

    [Fact]
    public void Inverse_of_a_projection_and_of_a_singular_matrix()
    {
        var p = Matrix4x4.Perspective(60f, 1.5f, 0.3f, 100f);
        MathAssert.Near(Matrix4x4.identity, p * p.inverse, 1e-3f);
        // Flattening y makes the determinant 0; the inverse is then the zero matrix, not NaN or an
        // exception.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1f, 0f, 1f)).inverse);
    }

    [Fact]
    public void Rotation_and_lossyScale_recover_the_TRS_parts()
    {
        var m = Matrix4x4.TRS(s_pos, s_rot, s_scale);
        MathAssert.SameRotation(s_rot, m.rotation, 0.01f);
        MathAssert.Near(s_scale, m.lossyScale);
        MathAssert.Near(s_pos, m.GetPosition());

        // With a mirrored matrix the sign could belong to a different axis together with another
        // rotation, so the parts are recombined and compared as a whole.
        var mirrored = Matrix4x4.TRS(s_pos, s_rot, new Vector3(-2f, 1f, 1f));
        MathAssert.Near(mirrored, Matrix4x4.TRS(mirrored.GetPosition(), mirrored.rotation, mirrored.lossyScale));
    }

    [Fact]
    public void Transpose_swaps_rows_and_columns()
    {
        var m = Matrix4x4.TRS(s_pos, s_rot, s_scale);
        var t = m.transpose;
        for (var i = 0; i < 4; i++)
        {
            // Transposing only moves elements, so no tolerance is allowed.
            MathAssert.Near(m.GetRow(i), t.GetColumn(i), 0f);
        }

        Assert.Equal(m[1, 3], t[3, 1]);
        // The flat index is row + column * 4, so [1, 3] is element 13, the y translation.
        Assert.Equal(m[1, 3], m[1 + 3 * 4]);
        Assert.Equal(s_pos.y, m.m13);
    }

    [Fact]
    public void Perspective_maps_the_frustum_onto_the_clip_cube()
    {
        const float fov = 90f, aspect = 2f, near = 1f, far = 101f;
        var p = Matrix4x4.Perspective(fov, aspect, near, far);

        // MultiplyPoint divides by w, so the near plane lands on depth -1.
        MathAssert.Near(new Vector3(0f, 0f, -1f), p.MultiplyPoint(new Vector3(0f, 0f, near)));
        MathAssert.Near(new Vector3(0f, 0f, 1f), p.MultiplyPoint(new Vector3(0f, 0f, far)), 1e-3f);

        // tan(45°) = 1, so at distance 10 the top edge is y = 10 and the right edge x = 20.
        var corner = p.MultiplyPoint(new Vector3(20f, 10f, 10f));
        MathAssert.Near(1f, corner.x);
        MathAssert.Near(1f, corner.y);
        Assert.InRange(corner.z, -1f, 1f);

        // Depth grows with distance, and points behind the camera get negative w.
        Assert.True(p.MultiplyPoint(new Vector3(0f, 0f, 5f)).z < p.MultiplyPoint(new Vector3(0f, 0f, 50f)).z);
        // Multiplying a Vector4 skips that divide and leaves w readable.
        Assert.True((p * new Vector4(0f, 0f, -5f, 1f)).w < 0f);
    }

    [Fact]
    public void Ortho_maps_the_box_onto_the_clip_cube()
    {
        // Arguments are left, right, bottom, top, near, far. The centre of the box, ((-4 + 6) / 2,
        // (-1 + 3) / 2, (0.5 + 20.5) / 2) = (1, 1, 10.5), must land on the origin.
        var o = Matrix4x4.Ortho(-4f, 6f, -1f, 3f, 0.5f, 20.5f);
        MathAssert.Near(new Vector3(-1f, -1f, -1f), o.MultiplyPoint(new Vector3(-4f, -1f, 0.5f)));
        MathAssert.Near(new Vector3(1f, 1f, 1f), o.MultiplyPoint(new Vector3(6f, 3f, 20.5f)));
        MathAssert.Near(new Vector3(0f, 0f, 0f), o.MultiplyPoint(new Vector3(1f, 1f, 10.5f)));
    }

    [Fact]
    public void LookAt_places_an_object_facing_the_target_and_its_inverse_is_a_view()
    {
        var from = new Vector3(0f, 10f, -10f);
        var to = new Vector3(0f, 0f, 0f);
        var m = Matrix4x4.LookAt(from, to, Vector3.up);
        var distance = Vector3.Distance(from, to);
        // Local forward points at the target, so going the full distance along it arrives there.
        MathAssert.Near(to, m.MultiplyPoint3x4(Vector3.forward * distance));

        var view = m.inverse;
        // Inverted, the matrix takes world points into view space, where the target lies straight
        // ahead on +z.
        MathAssert.Near(new Vector3(0f, 0f, distance), view.MultiplyPoint3x4(to));
        // Something above the target appears above the centre of the view.
        Assert.True(view.MultiplyPoint3x4(new Vector3(0f, 1f, 0f)).y > 0f);
        Assert.True(view.MultiplyPoint3x4(new Vector3(1f, 0f, 0f)).x > 0f);
    }

    [Fact]
    public void Numerics_matrix_transforms_points_the_same_way()
    {
        var m = Matrix4x4.TRS(s_pos, s_rot, s_scale);
        var p = new Vector3(1f, 2f, 3f);
        // System.Numerics treats points as row vectors, so ToNumerics has to supply a layout that
        // gives the same point under that convention.
        Vector3 viaNumerics = System.Numerics.Vector3.Transform(p, m.ToNumerics());
        MathAssert.Near(m.MultiplyPoint3x4(p), viaNumerics);
        // The round trip has to be exact, as Equals gets no tolerance here.
        Assert.True(m.Equals(Matrix4x4.FromNumerics(m.ToNumerics())));
    }
}
