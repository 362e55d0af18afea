/*
 * Supplies the two-float value type for planar math: lengths, interpolation, clamping, angles and
 * componentwise arithmetic. The normalized property and the in-place Normalize both route through
 * the static Normalize, so they share its cutoff for short vectors. Static helpers return a result
 * and leave their arguments alone, while Set, the indexer's setter, Normalize() and the
 * one-argument Scale change the instance they are called on. Hashing pairs with the exact Equals,
 * not with the tolerant ==. Implicit conversions let values pass to and from Vector3 and
 * System.Numerics.Vector2.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>2D vector (x right, y up). <c>==</c> is approximate; <see cref="Equals(Vector2)"/> is exact.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 zero => default;
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new ArgumentOutOfRangeException(nameof(index), "Vector2 index must be 0 or 1."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), "Vector2 index must be 0 or 1.");
            }
        }
    }

    public readonly float magnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Sqrt(x * x + y * y);
    }

    /// <summary>
    /// Skips the square root, so compare it with a squared limit, as MoveTowards and ClampMagnitude
    /// do.
    /// </summary>
    public readonly float sqrMagnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => x * x + y * y;
    }

    /// <summary>Unit-length copy, or zero when too short to have a direction.</summary>
    public readonly Vector2 normalized => Normalize(this);

    /// <summary>
    /// Overwrites this instance; a vector too short to have a direction becomes zero.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public static Vector2 Normalize(Vector2 value)
    {
        var mag = value.magnitude;
        // The cutoff avoids dividing by zero or blowing up rounding noise. For example, (3, 4) has
        // length 5 and gives (0.6, 0.8), while (0.000001, 0) gives zero.
        return mag > 1e-5f ? value / mag : zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    /// <summary>
    /// Clamping t keeps the result between a and b: t = 1.5 acts as 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Values of t outside 0..1 extrapolate along the line: from (0, 0) to (10, 0), t = 1.5 gives
    /// (15, 0).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    /// <summary>Moves towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sqr = d.sqrMagnitude;
        // The zero test keeps the division below from becoming 0 / 0. The sign test is needed
        // because squaring hides a negative step, which would otherwise count as reaching the
        // target.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        // Scales the offset to the step length: from (0, 0) to (3, 4) with step 2, the factor is 2
        // / 5 = 0.4 and the result (1.2, 1.6). A negative step moves away from the target.
        return current + d * (maxDistanceDelta / MathF.Sqrt(sqr));
    }

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        var sqr = vector.sqrMagnitude;
        // Comparing squares leaves the root to vectors that need shortening, and passing the test
        // means sqr is above zero, so the division is defined. With maxLength 5, (6, 8) has sqr
        // 100 > 25 and is scaled by 0.5 to (3, 4).
        if (sqr > maxLength * maxLength)
        {
            return vector * (maxLength / MathF.Sqrt(sqr));
        }

        return vector;
    }

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to) =>
        MathF.Atan2(MathF.Abs(from.x * to.y - from.y * to.x), Dot(from, to)) * Mathf.Rad2Deg;

    /// <summary>Angle in degrees, positive counter-clockwise (from +x towards +y).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to) =>
        MathF.Atan2(from.x * to.y - from.y * to.x, Dot(from, to)) * Mathf.Rad2Deg;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    /// <summary>The vector turned 90 degrees counter-clockwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    /// <summary>
    /// Needs a unit-length inNormal, since the dot product is not divided by its squared length.
    /// For example, (1, -1) off normal (0, 1) has dot -1 and becomes (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) => inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);

    /// <summary>Componentwise product.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>Componentwise quotient.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);

    /// <summary>
    /// Float division does not throw: a zero d gives infinite or NaN components.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Approximate: true when the squared distance is below 1e-10.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 1e-10f;

    /// <summary>
    /// Negates the tolerant ==, so tiny differences do not count, but a NaN component makes this
    /// true.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// Drops z and keeps y, so a ground-plane position in x and z loses its depth.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    public static implicit operator System.Numerics.Vector2(Vector2 v) => new(v.x, v.y);

    public static implicit operator Vector2(System.Numerics.Vector2 v) => new(v.X, v.Y);

    /// <summary>
    /// Uses float.Equals, under which NaN equals NaN, unlike the == operator.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);

    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    /// <summary>
    /// Hashes the components that Equals compares; two vectors that are merely == may hash
    /// differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString("F2");

    /// <summary>
    /// The invariant culture keeps the decimal point the same under every locale: (1.5, 2) with
    /// "F2" gives "(1.50, 2.00)".
    /// </summary>
    public readonly string ToString(string format) =>
        $"({x.ToString(format, CultureInfo.InvariantCulture)}, {y.ToString(format, CultureInfo.InvariantCulture)})";
}
