/*
 * Provides a mutable four-float value type with its arithmetic, interpolation and conversions to
 * neighbouring vector types. Lengths, distances and steps all build on the squared sum of the
 * components, and normalising or projecting returns the zero vector when the divisor is too small
 * to use. The static functions and operators return new values, while the index setter and the
 * instance methods Set and Normalize change the instance they are called on. Two notions of
 * equality live side by side: the operators tolerate small differences, whereas Equals and the
 * hash code work on exact component values.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>4D vector (homogeneous points, matrix rows and columns). <c>==</c> is approximate.</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x;
    public float y;
    public float z;
    public float w;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Leaves w at 0, so the result acts as a direction; a homogeneous point needs the
    /// four-argument form with w = 1.
    /// </summary>
    public Vector4(float x, float y, float z)
        : this(x, y, z, 0f)
    {
    }

    public static Vector4 zero => default;
    public static Vector4 one => new(1f, 1f, 1f, 1f);
    public static Vector4 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector4 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new ArgumentOutOfRangeException(nameof(index), "Vector4 index must be 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), "Vector4 index must be 0..3.");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z + w * w);

    /// <summary>
    /// Skips the square root, so compare it with a squared limit: 25, not 5, for a length of 5.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y + z * z + w * w;

    public readonly Vector4 normalized => Normalize(this);

    /// <summary>
    /// Overwrites the whole struct, so calling it on a copy leaves the source untouched.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    public static Vector4 Normalize(Vector4 value)
    {
        var mag = value.magnitude;
        // A length of 1e-5 or less gives zero instead of a huge or undefined quotient; a NaN
        // length fails the comparison and gives zero too.
        return mag > 1e-5f ? value / mag : zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static float Distance(Vector4 a, Vector4 b) => (a - b).magnitude;

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 2 to 4 with t = 1.5 gives 5.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sqr = d.sqrMagnitude;
        // Equal points return here, which keeps the division below from dividing by zero. The sign
        // test matters because squaring loses it: a step of -10 over a distance of 5 would
        // otherwise pass as 25 <= 100 and snap to the target.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        // Scales the offset to the step length: from the origin towards (3, 0, 4, 0) with step 1,
        // the factor is 1/5 and the result (0.6, 0, 0.8, 0). A negative step moves away from the
        // target.
        return current + d * (maxDistanceDelta / MathF.Sqrt(sqr));
    }

    public static Vector4 Project(Vector4 a, Vector4 b)
    {
        var sqr = Dot(b, b);
        // Dividing by b's squared length means b need not be normalised: (2, 3, 0, 0) onto (4, 0,
        // 0, 0) gives 8/16 = 0.5, hence (2, 0, 0, 0).
        return sqr < 1e-15f ? zero : b * (Dot(a, b) / sqr);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);

    public static Vector4 Min(Vector4 a, Vector4 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));

    public static Vector4 Max(Vector4 a, Vector4 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 operator *(float d, Vector4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);

    /// <summary>
    /// A zero divisor throws nothing; float division yields infinities or NaN.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>Approximate: true when the squared distance is below 1e-10.</summary>
    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).sqrMagnitude < 1e-10f;

    /// <summary>
    /// True whenever a component is NaN, and also for positiveInfinity against itself, since
    /// infinity minus infinity is NaN.
    /// </summary>
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    /// <summary>A direction: w = 0.</summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);

    /// <summary>
    /// Drops w without dividing by it: (2, 4, 6, 2) becomes (2, 4, 6), not (1, 2, 3).
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);

    public static implicit operator System.Numerics.Vector4(Vector4 v) => new(v.x, v.y, v.z, v.w);

    public static implicit operator Vector4(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Exact per component, and float.Equals counts NaN as equal to NaN, so hashed collections can
    /// find such keys again.
    /// </summary>
    public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);

    /// <summary>
    /// Agrees with Equals, not with ==: two vectors that == accepts may hash differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F2");

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, so it can't be confused with the
    /// separating commas.
    /// </summary>
    public readonly string ToString(string format) =>
        $"({x.ToString(format, CultureInfo.InvariantCulture)}, {y.ToString(format, CultureInfo.InvariantCulture)}, {z.ToString(format, CultureInfo.InvariantCulture)}, {w.ToString(format, CultureInfo.InvariantCulture)})";
}
