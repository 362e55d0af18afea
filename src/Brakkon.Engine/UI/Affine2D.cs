namespace Brakkon.Engine;

/// <summary>A 2D affine map p' = M p + t, used to carry UI rects from local canvas units to screen pixels.</summary>
internal readonly struct Affine2D
{
    public readonly float M00;
    public readonly float M01;
    public readonly float M10;
    public readonly float M11;
    public readonly float Tx;
    public readonly float Ty;

    public Affine2D(float m00, float m01, float m10, float m11, float tx, float ty)
    {
        M00 = m00;
        M01 = m01;
        M10 = m10;
        M11 = m11;
        Tx = tx;
        Ty = ty;
    }

    public static Affine2D Identity => new(1f, 0f, 0f, 1f, 0f, 0f);

    public float Determinant => M00 * M11 - M01 * M10;

    public Vector2 Apply(Vector2 p) => new(M00 * p.x + M01 * p.y + Tx, M10 * p.x + M11 * p.y + Ty);

    public Vector2 ApplyVector(Vector2 v) => new(M00 * v.x + M01 * v.y, M10 * v.x + M11 * v.y);

    /// <summary>a * b applies b first.</summary>
    public static Affine2D operator *(in Affine2D a, in Affine2D b) => new(
        a.M00 * b.M00 + a.M01 * b.M10,
        a.M00 * b.M01 + a.M01 * b.M11,
        a.M10 * b.M00 + a.M11 * b.M10,
        a.M10 * b.M01 + a.M11 * b.M11,
        a.M00 * b.Tx + a.M01 * b.Ty + a.Tx,
        a.M10 * b.Tx + a.M11 * b.Ty + a.Ty);

    /// <summary>Maps a point back; false when the map is degenerate (an element scaled to nothing or seen edge-on).</summary>
    public bool TryInverseApply(Vector2 p, out Vector2 local)
    {
        var det = Determinant;
        if (MathF.Abs(det) < 1e-9f)
        {
            local = default;
            return false;
        }

        var x = p.x - Tx;
        var y = p.y - Ty;
        local = new Vector2((M11 * x - M01 * y) / det, (-M10 * x + M00 * y) / det);
        return true;
    }
}
