/*
 * Stores a color in four bytes and converts implicitly to and from the float Color. Results
 * computed in float, from interpolation or from a Color, pass through ToByte, which clamps and
 * rounds them. Equality is exact here, unlike the approximate == of Color.
 */
using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>RGBA color with byte channels (textures, vertex colors, html strings).</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// The byte differences are computed as int, so a falling channel works. Going from 10 to 20 at
    /// t = 0.25 gives 12.5, stored as 13; overshoot from t outside 0..1 is clamped by ToByte.
    /// </summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        ToByte(a.r + (b.r - a.r) * t), ToByte(a.g + (b.g - a.g) * t), ToByte(a.b + (b.b - a.b) * t), ToByte(a.a + (b.a - a.a) * t));

    /// <summary>Channels clamped to 0..1 and rounded to the nearest of 0..255.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Color32(Color c) =>
        new(ToByte(c.r * 255f), ToByte(c.g * 255f), ToByte(c.b * 255f), ToByte(c.a * 255f));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Color(Color32 c)
    {
        const float k = 1f / 255f;
        return new Color(c.r * k, c.g * k, c.b * k, c.a * k);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float value)
    {
        // Halves round up; NaN lands on 0.
        var v = value + 0.5f;
        // The range is checked before the cast because converting an out-of-range float to byte
        // has no defined result.
        return v >= 255f ? (byte)255 : v > 0f ? (byte)v : (byte)0;
    }

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);

    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    /// <summary>
    /// Each channel fills its own eight bits, so different colors have different hashes.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
