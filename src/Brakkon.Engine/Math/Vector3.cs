using System.Globalization;
using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>
/// 3D vector in the world frame: y up, z forward, x right (left-handed). <c>==</c> is approximate;
/// <see cref="Equals(Vector3)"/> is exact.
/// </summary>
public struct Vector3 : IEquatable<Vector3>
{
    /// <summary>Below this length a vector has no usable direction.</summary>
    internal const float NormalizeEpsilon = 1e-5f;

    public float x;
    public float y;
    public float z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public static Vector3 zero => default;
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new ArgumentOutOfRangeException(nameof(index), "Vector3 index must be 0, 1 or 2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), "Vector3 index must be 0, 1 or 2.");
            }
        }
    }

    public readonly float magnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Sqrt(x * x + y * y + z * z);
    }

    public readonly float sqrMagnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => x * x + y * y + z * z;
    }

    /// <summary>Unit-length copy, or zero when too short to have a direction.</summary>
    public readonly Vector3 normalized
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Normalize(this);
    }

    public void Normalize() => this = Normalize(this);

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Normalize(Vector3 value)
    {
        var mag = value.magnitude;
        return mag > NormalizeEpsilon ? value / mag : zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>The usual component formula; in this frame Cross(up, forward) == right and Cross(forward, up) == left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Interpolates direction along the arc and length linearly; t clamped to 0..1.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        var ma = a.magnitude;
        var mb = b.magnitude;
        if (ma <= NormalizeEpsilon || mb <= NormalizeEpsilon)
        {
            return LerpUnclamped(a, b, t);
        }

        var da = a / ma;
        var db = b / mb;
        var dot = Dot(da, db);
        if (dot > 1f - 1e-6f)
        {
            return LerpUnclamped(a, b, t);
        }

        var axis = dot < -1f + 1e-6f ? AnyPerpendicular(da) : Normalize(Cross(da, db));
        var angle = MathF.Acos(Mathf.Clamp(dot, -1f, 1f)) * t;
        return RotateAboutPerpendicularAxis(da, axis, angle) * (ma + (mb - ma) * t);
    }

    /// <summary>Moves towards target by at most maxDistanceDelta, never past it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sqr = d.sqrMagnitude;
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        return current + d * (maxDistanceDelta / MathF.Sqrt(sqr));
    }

    /// <summary>
    /// Turns current towards target by at most maxRadiansDelta and changes its length by at most maxMagnitudeDelta,
    /// never past target. Falls back to <see cref="MoveTowards"/> when either vector is zero.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        var mc = current.magnitude;
        var mt = target.magnitude;
        if (mc <= NormalizeEpsilon || mt <= NormalizeEpsilon)
        {
            return MoveTowards(current, target, maxMagnitudeDelta);
        }

        var dc = current / mc;
        var dt = target / mt;
        var dot = Dot(dc, dt);
        if (dot > 1f - 1e-6f)
        {
            return MoveTowards(current, target, maxMagnitudeDelta);
        }

        var axis = dot < -1f + 1e-6f ? AnyPerpendicular(dc) : Normalize(Cross(dc, dt));
        var angle = MathF.Acos(Mathf.Clamp(dot, -1f, 1f));
        var step = MathF.Min(maxRadiansDelta, angle);
        return RotateAboutPerpendicularAxis(dc, axis, step) * Mathf.MoveTowards(mc, mt, maxMagnitudeDelta);
    }

    /// <summary>
    /// Critically damped spring towards target (see <see cref="Mathf.SmoothDamp"/>); the distance travelled per second is
    /// capped by maxSpeed and it never overshoots.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        var change = current - target;
        var originalTo = target;
        change = ClampMagnitude(change, maxSpeed * smoothTime);
        target = current - change;

        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;

        // Passed the target this step: stop on it instead of springing back.
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            currentVelocity = zero;
        }

        return output;
    }

    /// <summary>The part of vector along onNormal (which need not be unit length); zero for a zero normal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        var sqr = Dot(onNormal, onNormal);
        return sqr < 1e-15f ? zero : onNormal * (Dot(vector, onNormal) / sqr);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>Mirrors inDirection off the plane with unit normal inNormal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) => inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to) =>
        MathF.Atan2(Cross(from, to).magnitude, Dot(from, to)) * Mathf.Rad2Deg;

    /// <summary>
    /// Angle in degrees, signed by the turn's sense about axis: positive for a clockwise turn seen from the tip of axis
    /// (forward to right about up gives +90, matching a positive yaw).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var cross = Cross(from, to);
        var angle = MathF.Atan2(cross.magnitude, Dot(from, to)) * Mathf.Rad2Deg;
        return Dot(axis, cross) < 0f ? -angle : angle;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        var sqr = vector.sqrMagnitude;
        if (sqr > maxLength * maxLength)
        {
            return vector * (maxLength / MathF.Sqrt(sqr));
        }

        return vector;
    }

    /// <summary>A unit vector perpendicular to the unit vector v.</summary>
    internal static Vector3 AnyPerpendicular(Vector3 v)
    {
        var c = Cross(right, v);
        if (c.sqrMagnitude < 1e-6f)
        {
            c = Cross(up, v);
        }

        return Normalize(c);
    }

    /// <summary>Rodrigues' rotation for an axis already perpendicular to v.</summary>
    private static Vector3 RotateAboutPerpendicularAxis(Vector3 v, Vector3 axis, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return v * c + Cross(axis, v) * s;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Approximate: true when the squared distance is below 1e-10.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-10f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator System.Numerics.Vector3(Vector3 v) => new(v.x, v.y, v.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector3(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string format) =>
        $"({x.ToString(format, CultureInfo.InvariantCulture)}, {y.ToString(format, CultureInfo.InvariantCulture)}, {z.ToString(format, CultureInfo.InvariantCulture)})";
}
