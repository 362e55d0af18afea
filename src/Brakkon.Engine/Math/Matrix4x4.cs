using System.Globalization;
using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>
/// 4x4 float matrix for column vectors: p' = M * p, so (A * B) applies B first. Fields are named mRowColumn and laid
/// out column by column (m00, m10, m20, m30, m01, ...), which is also the flat order the index indexer uses.
/// Projections map camera space in the world convention (camera looks along +z, y up) to clip space with
/// depth from -1 (near) to +1 (far).
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    // Column 0
    public float m00;
    public float m10;
    public float m20;
    public float m30;

    // Column 1
    public float m01;
    public float m11;
    public float m21;
    public float m31;

    // Column 2
    public float m02;
    public float m12;
    public float m22;
    public float m32;

    // Column 3
    public float m03;
    public float m13;
    public float m23;
    public float m33;

    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>Element at (row, column).</summary>
    public float this[int row, int column]
    {
        readonly get => this[CheckedIndex(row, column)];
        set => this[CheckedIndex(row, column)] = value;
    }

    /// <summary>Element by flat column-major index: row + column * 4.</summary>
    public float this[int index]
    {
        readonly get
        {
            if ((uint)index >= 16u)
            {
                throw new ArgumentOutOfRangeException(nameof(index), "Matrix4x4 index must be 0..15.");
            }

            return Unsafe.Add(ref Unsafe.AsRef(in m00), index);
        }
        set
        {
            if ((uint)index >= 16u)
            {
                throw new ArgumentOutOfRangeException(nameof(index), "Matrix4x4 index must be 0..15.");
            }

            Unsafe.Add(ref m00, index) = value;
        }
    }

    private static int CheckedIndex(int row, int column)
    {
        if ((uint)row >= 4u || (uint)column >= 4u)
        {
            throw new ArgumentOutOfRangeException((uint)row >= 4u ? nameof(row) : nameof(column), "Matrix4x4 row and column must be 0..3.");
        }

        return row + column * 4;
    }

    public readonly bool isIdentity => this == identity;

    public readonly Matrix4x4 transpose => new()
    {
        m00 = m00, m01 = m10, m02 = m20, m03 = m30,
        m10 = m01, m11 = m11, m12 = m21, m13 = m31,
        m20 = m02, m21 = m12, m22 = m22, m23 = m32,
        m30 = m03, m31 = m13, m32 = m23, m33 = m33,
    };

    public readonly float determinant
    {
        get
        {
            var s0 = m00 * m11 - m10 * m01;
            var s1 = m00 * m12 - m10 * m02;
            var s2 = m00 * m13 - m10 * m03;
            var s3 = m01 * m12 - m11 * m02;
            var s4 = m01 * m13 - m11 * m03;
            var s5 = m02 * m13 - m12 * m03;
            var c5 = m22 * m33 - m32 * m23;
            var c4 = m21 * m33 - m31 * m23;
            var c3 = m21 * m32 - m31 * m22;
            var c2 = m20 * m33 - m30 * m23;
            var c1 = m20 * m32 - m30 * m22;
            var c0 = m20 * m31 - m30 * m21;
            return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        }
    }

    /// <summary>The inverse, or <see cref="zero"/> when the matrix is singular.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            // Expansion by 2x2 minors of the top two and bottom two rows.
            var s0 = m00 * m11 - m10 * m01;
            var s1 = m00 * m12 - m10 * m02;
            var s2 = m00 * m13 - m10 * m03;
            var s3 = m01 * m12 - m11 * m02;
            var s4 = m01 * m13 - m11 * m03;
            var s5 = m02 * m13 - m12 * m03;
            var c5 = m22 * m33 - m32 * m23;
            var c4 = m21 * m33 - m31 * m23;
            var c3 = m21 * m32 - m31 * m22;
            var c2 = m20 * m33 - m30 * m23;
            var c1 = m20 * m32 - m30 * m22;
            var c0 = m20 * m31 - m30 * m21;
            var det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
            if (det == 0f || !float.IsFinite(det))
            {
                return zero;
            }

            var k = 1f / det;
            return new Matrix4x4
            {
                m00 = (m11 * c5 - m12 * c4 + m13 * c3) * k,
                m01 = (-m01 * c5 + m02 * c4 - m03 * c3) * k,
                m02 = (m31 * s5 - m32 * s4 + m33 * s3) * k,
                m03 = (-m21 * s5 + m22 * s4 - m23 * s3) * k,
                m10 = (-m10 * c5 + m12 * c2 - m13 * c1) * k,
                m11 = (m00 * c5 - m02 * c2 + m03 * c1) * k,
                m12 = (-m30 * s5 + m32 * s2 - m33 * s1) * k,
                m13 = (m20 * s5 - m22 * s2 + m23 * s1) * k,
                m20 = (m10 * c4 - m11 * c2 + m13 * c0) * k,
                m21 = (-m00 * c4 + m01 * c2 - m03 * c0) * k,
                m22 = (m30 * s4 - m31 * s2 + m33 * s0) * k,
                m23 = (-m20 * s4 + m21 * s2 - m23 * s0) * k,
                m30 = (-m10 * c3 + m11 * c1 - m12 * c0) * k,
                m31 = (m00 * c3 - m01 * c1 + m02 * c0) * k,
                m32 = (-m30 * s3 + m31 * s1 - m32 * s0) * k,
                m33 = (m20 * s3 - m21 * s1 + m22 * s0) * k,
            };
        }
    }

    /// <summary>
    /// Rotation part of a TRS matrix (scale divided out of the columns; a mirror is attributed to x, matching
    /// <see cref="lossyScale"/>). Meaningless for shears and projections.
    /// </summary>
    public readonly Quaternion rotation
    {
        get
        {
            var c0 = Vector3.Normalize(new Vector3(m00, m10, m20));
            var c1 = Vector3.Normalize(new Vector3(m01, m11, m21));
            var c2 = Vector3.Normalize(new Vector3(m02, m12, m22));
            if (c0.sqrMagnitude == 0f || c1.sqrMagnitude == 0f || c2.sqrMagnitude == 0f)
            {
                return Quaternion.identity;
            }

            if (Vector3.Dot(Vector3.Cross(c0, c1), c2) < 0f)
            {
                c0 = -c0;
            }

            return Quaternion.FromBasis(c0, c1, c2);
        }
    }

    /// <summary>Per-axis scale of a TRS matrix (column lengths; x negative for a mirrored matrix).</summary>
    public readonly Vector3 lossyScale
    {
        get
        {
            var sx = new Vector3(m00, m10, m20).magnitude;
            var sy = new Vector3(m01, m11, m21).magnitude;
            var sz = new Vector3(m02, m12, m22).magnitude;
            var det3 = m00 * (m11 * m22 - m21 * m12) - m01 * (m10 * m22 - m20 * m12) + m02 * (m10 * m21 - m20 * m11);
            return new Vector3(det3 < 0f ? -sx : sx, sy, sz);
        }
    }

    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new ArgumentOutOfRangeException(nameof(index), "Matrix4x4 column must be 0..3."),
    };

    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        3 => new Vector4(m30, m31, m32, m33),
        _ => throw new ArgumentOutOfRangeException(nameof(index), "Matrix4x4 row must be 0..3."),
    };

    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>Transforms a point with the perspective divide by the resulting w.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        var px = m00 * point.x + m01 * point.y + m02 * point.z + m03;
        var py = m10 * point.x + m11 * point.y + m12 * point.z + m13;
        var pz = m20 * point.x + m21 * point.y + m22 * point.z + m23;
        var pw = m30 * point.x + m31 * point.y + m32 * point.z + m33;
        var inv = 1f / pw;
        return new Vector3(px * inv, py * inv, pz * inv);
    }

    /// <summary>Transforms a point by an affine matrix (the bottom row is ignored); the fast path for TRS matrices.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        m00 * point.x + m01 * point.y + m02 * point.z + m03,
        m10 * point.x + m11 * point.y + m12 * point.z + m13,
        m20 * point.x + m21 * point.y + m22 * point.z + m23);

    /// <summary>Transforms a direction: rotation and scale only, no translation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        m00 * vector.x + m01 * vector.y + m02 * vector.z,
        m10 * vector.x + m11 * vector.y + m12 * vector.z,
        m20 * vector.x + m21 * vector.y + m22 * vector.z);

    /// <summary>Translate * Rotate * Scale: scales, then rotates, then moves by pos.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        float x2 = q.x + q.x, y2 = q.y + q.y, z2 = q.z + q.z;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Matrix4x4
        {
            m00 = (1f - (yy + zz)) * s.x, m01 = (xy - wz) * s.y, m02 = (xz + wy) * s.z, m03 = pos.x,
            m10 = (xy + wz) * s.x, m11 = (1f - (xx + zz)) * s.y, m12 = (yz - wx) * s.z, m13 = pos.y,
            m20 = (xz - wy) * s.x, m21 = (yz + wx) * s.y, m22 = (1f - (xx + yy)) * s.z, m23 = pos.z,
            m33 = 1f,
        };
    }

    public static Matrix4x4 Translate(Vector3 vector) => TRS(vector, Quaternion.identity, Vector3.one);

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    public static Matrix4x4 Scale(Vector3 vector) => new() { m00 = vector.x, m11 = vector.y, m22 = vector.z, m33 = 1f };

    /// <summary>
    /// Perspective projection with a vertical field of view in degrees. Camera-space +z (forward) maps to clip w, so
    /// points at near get depth -1 and at far +1 after the divide.
    /// </summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        var f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        var invRange = 1f / (zFar - zNear);
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (zFar + zNear) * invRange,
            m23 = -2f * zFar * zNear * invRange,
            m32 = 1f,
        };
    }

    /// <summary>Orthographic projection of the camera-space box onto [-1, 1]^3 (near → depth -1, far → +1).</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        var rl = 1f / (right - left);
        var tb = 1f / (top - bottom);
        var fn = 1f / (zFar - zNear);
        return new Matrix4x4
        {
            m00 = 2f * rl, m03 = -(right + left) * rl,
            m11 = 2f * tb, m13 = -(top + bottom) * tb,
            m22 = 2f * fn, m23 = -(zFar + zNear) * fn,
            m33 = 1f,
        };
    }

    /// <summary>
    /// Placement of an object at <paramref name="from"/> facing <paramref name="to"/> (local +z towards it, +y near up),
    /// i.e. its local-to-world matrix. The inverse is the view matrix of a camera placed that way.
    /// </summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up) =>
        TRS(from, Quaternion.LookRotation(to - from, up), Vector3.one);

    /// <summary>
    /// The same transform in System.Numerics' row-vector convention (the transpose), so that
    /// <c>System.Numerics.Vector3.Transform(p, m.ToNumerics()) == m.MultiplyPoint3x4(p)</c>.
    /// </summary>
    public readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        m00, m10, m20, m30,
        m01, m11, m21, m31,
        m02, m12, m22, m32,
        m03, m13, m23, m33);

    /// <summary>Inverse of <see cref="ToNumerics"/>.</summary>
    public static Matrix4x4 FromNumerics(System.Numerics.Matrix4x4 m) => new()
    {
        m00 = m.M11, m10 = m.M12, m20 = m.M13, m30 = m.M14,
        m01 = m.M21, m11 = m.M22, m21 = m.M23, m31 = m.M24,
        m02 = m.M31, m12 = m.M32, m22 = m.M33, m32 = m.M34,
        m03 = m.M41, m13 = m.M42, m23 = m.M43, m33 = m.M44,
    };

    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,

        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,

        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,

        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Approximate: every column equal under the Vector4 tolerance.</summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) =>
        a.GetColumn(0) == b.GetColumn(0) && a.GetColumn(1) == b.GetColumn(1) &&
        a.GetColumn(2) == b.GetColumn(2) && a.GetColumn(3) == b.GetColumn(3);

    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !(a == b);

    public readonly bool Equals(Matrix4x4 other)
    {
        for (var i = 0; i < 16; i++)
        {
            if (!this[i].Equals(other[i]))
            {
                return false;
            }
        }

        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    public override readonly int GetHashCode() =>
        HashCode.Combine(GetColumn(0).GetHashCode(), GetColumn(1).GetHashCode(), GetColumn(2).GetHashCode(), GetColumn(3).GetHashCode());

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string format)
    {
        var ci = CultureInfo.InvariantCulture;
        return
            $"{m00.ToString(format, ci)}\t{m01.ToString(format, ci)}\t{m02.ToString(format, ci)}\t{m03.ToString(format, ci)}\n" +
            $"{m10.ToString(format, ci)}\t{m11.ToString(format, ci)}\t{m12.ToString(format, ci)}\t{m13.ToString(format, ci)}\n" +
            $"{m20.ToString(format, ci)}\t{m21.ToString(format, ci)}\t{m22.ToString(format, ci)}\t{m23.ToString(format, ci)}\n" +
            $"{m30.ToString(format, ci)}\t{m31.ToString(format, ci)}\t{m32.ToString(format, ci)}\t{m33.ToString(format, ci)}\n";
    }
}
