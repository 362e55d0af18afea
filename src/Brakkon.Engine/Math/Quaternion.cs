using System.Globalization;
using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>
/// Unit quaternion rotation in the world frame (y up, z forward, x right, left-handed): a positive angle about an axis
/// turns clockwise when seen from the axis' tip, so positive yaw turns right and positive pitch tips the nose down.
/// Euler angles compose as yaw(y) * pitch(x) * roll(z): roll is applied first, yaw last.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    /// <summary>Dot products above this count as the same rotation.</summary>
    private const float SameRotationDot = 1f - 1e-6f;

    public float x;
    public float y;
    public float z;
    public float w;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new ArgumentOutOfRangeException(nameof(index), "Quaternion index must be 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), "Quaternion index must be 0..3.");
            }
        }
    }

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), such that <c>Euler(q.eulerAngles)</c> is q. Pitch comes back in
    /// [0, 90] or [270, 360); at straight up or down the roll folds into the yaw and is returned as 0.
    /// </summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEulerDegrees(this);
        set => this = Euler(value);
    }

    public readonly Quaternion normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>Rotation by <paramref name="angle"/> degrees about <paramref name="axis"/>; identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var mag = axis.magnitude;
        if (mag <= Vector3.NormalizeEpsilon)
        {
            return identity;
        }

        var (s, c) = MathF.SinCos(angle * (Mathf.Deg2Rad * 0.5f));
        var k = s / mag;
        return new Quaternion(axis.x * k, axis.y * k, axis.z * k, c);
    }

    /// <summary>yaw(y) * pitch(x) * roll(z), all in degrees.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        const float half = Mathf.Deg2Rad * 0.5f;
        // Turns about one axis are the common case; a zero angle needs no sine (sin ±0 is ±0, cos is 1, exactly).
        var (sx, cx) = x == 0f ? (x * half, 1f) : MathF.SinCos(x * half);
        var (sy, cy) = y == 0f ? (y * half, 1f) : MathF.SinCos(y * half);
        var (sz, cz) = z == 0f ? (z * half, 1f) : MathF.SinCos(z * half);
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>
    /// Rotation whose +z points along forward and whose +y is as close to up as possible. Identity for a zero forward;
    /// when up is parallel to forward, the shortest turn from +z onto forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        if (f.sqrMagnitude == 0f)
        {
            return identity;
        }

        var r = Vector3.Cross(up, f);
        var rs = r.sqrMagnitude;
        if (rs <= 1e-12f * up.sqrMagnitude)
        {
            return FromToRotation(Vector3.forward, f);
        }

        r /= MathF.Sqrt(rs);
        // Rebuild right from the new up so the basis stays orthonormal when up is nearly parallel to forward.
        var u = Vector3.Normalize(Vector3.Cross(f, r));
        return FromBasis(Vector3.Cross(u, f), u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Shortest rotation turning the direction fromDirection onto toDirection; identity when either is zero.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        var a = Vector3.Normalize(fromDirection);
        var b = Vector3.Normalize(toDirection);
        if (a.sqrMagnitude == 0f || b.sqrMagnitude == 0f)
        {
            return identity;
        }

        var d = Vector3.Dot(a, b);
        if (d >= SameRotationDot)
        {
            return identity;
        }

        if (d <= -SameRotationDot)
        {
            var axis = Vector3.AnyPerpendicular(a);
            return new Quaternion(axis.x, axis.y, axis.z, 0f);
        }

        var c = Vector3.Cross(a, b);
        var s = MathF.Sqrt((1f + d) * 2f);
        var inv = 1f / s;
        return Normalize(new Quaternion(c.x * inv, c.y * inv, c.z * inv, s * 0.5f));
    }

    /// <summary>The opposite rotation (conjugate over squared norm).</summary>
    public static Quaternion Inverse(Quaternion rotation)
    {
        var n = Dot(rotation, rotation);
        if (n <= 0f)
        {
            return identity;
        }

        var inv = 1f / n;
        return new Quaternion(-rotation.x * inv, -rotation.y * inv, -rotation.z * inv, rotation.w * inv);
    }

    /// <summary>Unit-length copy; identity when the input is (near) zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Normalize(Quaternion q)
    {
        var mag = MathF.Sqrt(Dot(q, q));
        if (mag < 1e-10f)
        {
            return identity;
        }

        var inv = 1f / mag;
        return new Quaternion(q.x * inv, q.y * inv, q.z * inv, q.w * inv);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Smallest angle in degrees (0..180) turning a into b. Accurate for tiny angles too.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Relative rotation conj(a) * b; the ratio of its vector part to w is independent of the inputs' norms.
        var rx = a.w * b.x - a.x * b.w - a.y * b.z + a.z * b.y;
        var ry = a.w * b.y + a.x * b.z - a.y * b.w - a.z * b.x;
        var rz = a.w * b.z - a.x * b.y + a.y * b.x - a.z * b.w;
        var rw = a.w * b.w + a.x * b.x + a.y * b.y + a.z * b.z;
        return 2f * MathF.Atan2(MathF.Sqrt(rx * rx + ry * ry + rz * rz), MathF.Abs(rw)) * Mathf.Rad2Deg;
    }

    /// <summary>Normalized linear blend along the shorter way; cheaper than Slerp, t clamped to 0..1.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var s = Dot(a, b) < 0f ? -t : t;
        var u = 1f - t;
        return Normalize(new Quaternion(a.x * u + b.x * s, a.y * u + b.y * s, a.z * u + b.z * s, a.w * u + b.w * s));
    }

    /// <summary>Constant-speed blend along the shorter arc; t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var dot = Dot(a, b);
        var sign = 1f;
        if (dot < 0f)
        {
            dot = -dot;
            sign = -1f;
        }

        float wa, wb;
        if (dot > 0.9995f)
        {
            // Nearly the same rotation: sin(theta) is too small to divide by, and a blend is indistinguishable.
            wa = 1f - t;
            wb = t;
        }
        else
        {
            var theta = MathF.Acos(dot);
            var invSin = 1f / MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) * invSin;
            wb = MathF.Sin(t * theta) * invSin;
        }

        wb *= sign;
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta degrees, never past to.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        if (angle == 0f || maxDegreesDelta >= angle)
        {
            return to;
        }

        return SlerpUnclamped(from, to, maxDegreesDelta / angle);
    }

    /// <summary>Angle in degrees (0..360) and unit axis of this rotation; axis is +x for the identity.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        var q = Normalize(this);
        var vecLen = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z);
        angle = 2f * MathF.Atan2(vecLen, q.w) * Mathf.Rad2Deg;
        if (vecLen < 1e-7f)
        {
            axis = Vector3.right;
            angle = 0f;
            return;
        }

        var inv = 1f / vecLen;
        axis = new Vector3(q.x * inv, q.y * inv, q.z * inv);
    }

    /// <summary>Composition: (a * b) applies b first, then a.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion operator *(Quaternion a, Quaternion b) =>
        new(
            a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
            a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
            a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
            a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates the vector (the quaternion is assumed unit length).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v + w*t + q.xyz × t with t = 2 q.xyz × v: the sandwich q v q* without building quaternions.
        var tx = 2f * (q.y * v.z - q.z * v.y);
        var ty = 2f * (q.z * v.x - q.x * v.z);
        var tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vector3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    /// <summary>Approximate: the same rotation within floating error (|dot| close to 1, so q and -q are equal).</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > SameRotationDot;

    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>Component copy; System.Numerics shares the component layout (x, y, z, w).</summary>
    public static implicit operator System.Numerics.Quaternion(Quaternion q) => new(q.x, q.y, q.z, q.w);

    public static implicit operator Quaternion(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Rotation from an orthonormal basis (the rotated +x, +y, +z axes).</summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        // Columns of the rotation matrix are r, u, f: m00 = r.x, m10 = r.y, m01 = u.x, ...
        float m00 = r.x, m10 = r.y, m20 = r.z;
        float m01 = u.x, m11 = u.y, m21 = u.z;
        float m02 = f.x, m12 = f.y, m22 = f.z;
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            var inv = 1f / s;
            q = new Quaternion((m21 - m12) * inv, (m02 - m20) * inv, (m10 - m01) * inv, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            var inv = 1f / s;
            q = new Quaternion(0.25f * s, (m01 + m10) * inv, (m02 + m20) * inv, (m21 - m12) * inv);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            var inv = 1f / s;
            q = new Quaternion((m01 + m10) * inv, 0.25f * s, (m12 + m21) * inv, (m02 - m20) * inv);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            var inv = 1f / s;
            q = new Quaternion((m02 + m20) * inv, (m12 + m21) * inv, 0.25f * s, (m10 - m01) * inv);
        }

        return Normalize(q);
    }

    private static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Normalize(q);
        // Rotation matrix entries needed for R = Ry * Rx * Rz:
        // R * forward = (cos p sin y, -sin p, cos p cos y); row 1 = (cos p sin r, cos p cos r, -sin p).
        float x = q.x, y = q.y, z = q.z, w = q.w;
        var m02 = 2f * (x * z + w * y);
        var m22 = 1f - 2f * (x * x + y * y);
        var m12 = 2f * (y * z - w * x);
        var m10 = 2f * (x * y + w * z);
        var m11 = 1f - 2f * (x * x + z * z);

        var cosPitch = MathF.Sqrt(m10 * m10 + m11 * m11);
        float pitch, yaw, roll;
        if (cosPitch > 1e-5f)
        {
            // atan2 rather than asin keeps precision near +-90.
            pitch = MathF.Atan2(-m12, cosPitch);
            yaw = MathF.Atan2(m02, m22);
            roll = MathF.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: only yaw - roll (or yaw + roll) is defined; put it all in yaw.
            var m00 = 1f - 2f * (y * y + z * z);
            var m20 = 2f * (x * z - w * y);
            pitch = m12 < 0f ? MathF.PI * 0.5f : -MathF.PI * 0.5f;
            yaw = MathF.Atan2(-m20, m00);
            roll = 0f;
        }

        return new Vector3(WrapDegrees(pitch * Mathf.Rad2Deg), WrapDegrees(yaw * Mathf.Rad2Deg), WrapDegrees(roll * Mathf.Rad2Deg));
    }

    private static float WrapDegrees(float degrees)
    {
        if (degrees < 0f)
        {
            degrees += 360f;
        }

        // A tiny negative plus 360 can round to exactly 360.
        return degrees >= 360f ? degrees - 360f : degrees;
    }

    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string format) =>
        $"({x.ToString(format, CultureInfo.InvariantCulture)}, {y.ToString(format, CultureInfo.InvariantCulture)}, {z.ToString(format, CultureInfo.InvariantCulture)}, {w.ToString(format, CultureInfo.InvariantCulture)})";
}
