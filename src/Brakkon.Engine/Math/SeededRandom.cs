namespace Brakkon.Engine;

/// <summary>
/// Small deterministic generator (xoshiro128**, seeded through SplitMix32). The same seed yields the same sequence on
/// every machine and run. Not thread-safe: give each thread its own instance.
/// </summary>
public sealed class SeededRandom
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    public SeededRandom(int seed)
    {
        Reseed(seed);
    }

    /// <summary>Restarts the sequence as if newly built with <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        var sm = (uint)seed;
        _s0 = SplitMix32(ref sm);
        _s1 = SplitMix32(ref sm);
        _s2 = SplitMix32(ref sm);
        _s3 = SplitMix32(ref sm);
    }

    /// <summary>Next raw 32-bit value.</summary>
    public uint Next()
    {
        var result = RotateLeft(_s1 * 5u, 7) * 9u;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform in [minInclusive, maxExclusive); minInclusive when maxExclusive &lt;= minInclusive.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (uint)((long)maxExclusive - minInclusive);
        // Lemire's multiply-shift with rejection: unbiased, one draw almost always.
        var m = (ulong)Next() * span;
        var low = (uint)m;
        if (low < span)
        {
            var threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)Next() * span;
                low = (uint)m;
            }
        }

        return (int)((long)minInclusive + (long)(m >> 32));
    }

    /// <summary>Uniform in [min, max], both ends reachable; with max &lt; min it falls in [max, min].</summary>
    public float Range(float min, float max)
    {
        var t = Value;
        var v = min + (max - min) * t;
        // Rounding in the blend must not step outside the requested interval.
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>Uniform in [0, 1], both ends included (24-bit resolution).</summary>
    public float Value => (Next() >> 8) / 16777215f;

    /// <summary>Uniform point in the unit ball.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Value * 2f - 1f, Value * 2f - 1f, Value * 2f - 1f);
                if (p.sqrMagnitude <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>Uniform point in the unit disc.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Value * 2f - 1f, Value * 2f - 1f);
                if (p.sqrMagnitude <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>Uniform unit vector.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            var z = Value * 2f - 1f;
            var (s, c) = MathF.SinCos(Value * (2f * MathF.PI));
            var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * c, r * s, z);
        }
    }

    /// <summary>Uniformly distributed rotation (Shoemake's method).</summary>
    public Quaternion RotationUniform
    {
        get
        {
            var u1 = Value;
            var (s2, c2) = MathF.SinCos(Value * (2f * MathF.PI));
            var (s3, c3) = MathF.SinCos(Value * (2f * MathF.PI));
            var a = MathF.Sqrt(1f - u1);
            var b = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(a * s2, a * c2, b * s3, b * c3));
        }
    }

    /// <summary>Opaque color with hue, saturation and value each uniform in 0..1.</summary>
    public Color ColorHSV() => ColorHSV(0f, 1f, 0f, 1f, 0f, 1f, 1f, 1f);

    public Color ColorHSV(float hueMin, float hueMax) => ColorHSV(hueMin, hueMax, 0f, 1f, 0f, 1f, 1f, 1f);

    public Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax, float valueMin, float valueMax) =>
        ColorHSV(hueMin, hueMax, saturationMin, saturationMax, valueMin, valueMax, 1f, 1f);

    public Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax, float valueMin, float valueMax, float alphaMin, float alphaMax)
    {
        // Draw order is fixed (h, s, v, a) so sequences stay reproducible.
        var h = Range(hueMin, hueMax);
        var s = Range(saturationMin, saturationMax);
        var v = Range(valueMin, valueMax);
        var a = Range(alphaMin, alphaMax);
        var c = Color.HSVToRGB(h, s, v);
        c.a = a;
        return c;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static uint SplitMix32(ref uint state)
    {
        var z = state += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }
}
