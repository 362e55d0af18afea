using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>Float math helpers for game code; angles are in degrees unless the name says radians.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The smallest positive float (a denormal), not a tolerance.</summary>
    public const float Epsilon = float.Epsilon;

    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(float f) => MathF.Sin(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Cos(float f) => MathF.Cos(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Tan(float f) => MathF.Tan(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Asin(float f) => MathF.Asin(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Acos(float f) => MathF.Acos(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Atan(float f) => MathF.Atan(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sqrt(float f) => MathF.Sqrt(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Abs(float f) => MathF.Abs(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Abs(int value) => value < 0 ? -value : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Min(float a, float b) => a < b ? a : b;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Min(int a, int b) => a < b ? a : b;

    /// <summary>Smallest of the values, 0 for none. Span params: no array is allocated at the call site.</summary>
    public static float Min(params ReadOnlySpan<float> values)
    {
        if (values.Length == 0)
        {
            return 0f;
        }

        var m = values[0];
        for (var i = 1; i < values.Length; i++)
        {
            if (values[i] < m)
            {
                m = values[i];
            }
        }

        return m;
    }

    public static int Min(params ReadOnlySpan<int> values)
    {
        if (values.Length == 0)
        {
            return 0;
        }

        var m = values[0];
        for (var i = 1; i < values.Length; i++)
        {
            if (values[i] < m)
            {
                m = values[i];
            }
        }

        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Max(float a, float b) => a > b ? a : b;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Max(int a, int b) => a > b ? a : b;

    /// <summary>Largest of the values, 0 for none.</summary>
    public static float Max(params ReadOnlySpan<float> values)
    {
        if (values.Length == 0)
        {
            return 0f;
        }

        var m = values[0];
        for (var i = 1; i < values.Length; i++)
        {
            if (values[i] > m)
            {
                m = values[i];
            }
        }

        return m;
    }

    public static int Max(params ReadOnlySpan<int> values)
    {
        if (values.Length == 0)
        {
            return 0;
        }

        var m = values[0];
        for (var i = 1; i < values.Length; i++)
        {
            if (values[i] > m)
            {
                m = values[i];
            }
        }

        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pow(float f, float p) => MathF.Pow(f, p);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Exp(float power) => MathF.Exp(power);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Log(float f) => MathF.Log(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Log(float f, float p) => MathF.Log(f, p);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Log10(float f) => MathF.Log10(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Floor(float f) => MathF.Floor(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Ceil(float f) => MathF.Ceiling(f);

    /// <summary>Rounds to nearest, halves to even (2.5 gives 2), as <see cref="MathF.Round(float)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Round(float f) => MathF.Round(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int FloorToInt(float f) => (int)MathF.Floor(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int RoundToInt(float f) => (int)MathF.Round(f);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between a and b as 0..1 (clamped); 0 when a == b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Lerp between angles along the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Moves towards target by at most maxDelta, never past it; a negative maxDelta moves away.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        var d = target - current;
        if (MathF.Abs(d) <= maxDelta)
        {
            return target;
        }

        return current + (d >= 0f ? maxDelta : -maxDelta);
    }

    /// <summary>MoveTowards for angles, going the shorter way round.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        var delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta)
        {
            return target;
        }

        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Shortest signed difference target - current, in [-180, 180].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float DeltaAngle(float current, float target)
    {
        var delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>Wraps t into [0, length) (a value that rounds onto length wraps to 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Repeat(float t, float length)
    {
        var r = t - MathF.Floor(t / length) * length;
        // Rounding can land exactly on length or a hair below 0; both are 0 modulo length.
        return r >= length || r < 0f ? 0f : r;
    }

    /// <summary>Goes 0 → length → 0 as t grows, period 2 * length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Hermite ease between from and to, t clamped to 0..1.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>
    /// Critically damped spring towards target reaching it in about <paramref name="smoothTime"/> seconds, speed capped by
    /// <paramref name="maxSpeed"/>; it never overshoots. <paramref name="currentVelocity"/> is state kept by the caller.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Padé-style approximation of exp(-x), accurate enough for frame steps and cheaper than Exp.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;

        var maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;

        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;

        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            currentVelocity = 0f;
        }

        return output;
    }

    /// <summary>SmoothDamp for angles in degrees, going the shorter way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, deltaTime);
    }

    /// <summary>True when a and b differ by no more than a relative 1e-6 (or a few denormals near zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>
    /// Deterministic 2D gradient noise, about 0.5 on integer coordinates, smooth in between, always in [0, 1].
    /// Same inputs give the same value on every run and machine (no tables, no global state).
    /// </summary>
    public static float PerlinNoise(float x, float y)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var ix = (int)fx;
        var iy = (int)fy;
        var dx = x - fx;
        var dy = y - fy;

        var n00 = Gradient(ix, iy, dx, dy);
        var n10 = Gradient(ix + 1, iy, dx - 1f, dy);
        var n01 = Gradient(ix, iy + 1, dx, dy - 1f);
        var n11 = Gradient(ix + 1, iy + 1, dx - 1f, dy - 1f);

        var u = Fade(dx);
        var v = Fade(dy);
        var nx0 = n00 + (n10 - n00) * u;
        var nx1 = n01 + (n11 - n01) * u;
        var n = nx0 + (nx1 - nx0) * v;

        // With unit gradients the 2D extreme is sqrt(0.5); scale that onto [-1, 1] then onto [0, 1].
        return Clamp01(n * 0.70710678f + 0.5f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Gradient(int ix, int iy, float dx, float dy)
    {
        var h = (uint)ix * 0x8DA6B343u ^ (uint)iy * 0xD8163841u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        // Eight unit directions 45 degrees apart.
        const float d = 0.70710678f;
        return (h & 7u) switch
        {
            0u => dx,
            1u => -dx,
            2u => dy,
            3u => -dy,
            4u => (dx + dy) * d,
            5u => (dx - dy) * d,
            6u => (-dx + dy) * d,
            _ => (-dx - dy) * d,
        };
    }

    /// <summary>The power of two nearest to value (the larger one on a tie); 0 for values below 1.</summary>
    public static int ClosestPowerOfTwo(int value)
    {
        if (value <= 0)
        {
            return 0;
        }

        var next = NextPowerOfTwo(value);
        var prev = next >> 1;
        if (prev == 0)
        {
            return next;
        }

        return next - value <= value - prev ? next : prev;
    }

    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;

    /// <summary>The smallest power of two &gt;= value; 0 for values below 1. Valid up to 2^30.</summary>
    public static int NextPowerOfTwo(int value) => value <= 0 ? 0 : (int)BitOperations.RoundUpToPowerOf2((uint)value);
}
