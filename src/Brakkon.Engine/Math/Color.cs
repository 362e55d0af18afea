/*
 * Holds a color as four floats and converts it between sRGB and linear light, RGB and HSV, html
 * hex strings, Vector4 and Color32. Arithmetic, interpolation and the Vector4 casts leave channels
 * unclamped, so HDR values survive until a cast to Color32 clamps them. The html methods rely on
 * that cast: parsing packs the digits into a uint and builds a Color32 from it, and formatting
 * casts back to bytes first. Equality comes in two forms, an approximate one through Vector4 for
 * the operators and an exact one for Equals and hashing.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>RGBA color with float channels, nominally 0..1 (values above 1 are allowed for HDR). <c>==</c> is approximate.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Opaque color.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color yellow => new(1f, 1f, 0f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Indices follow the field order r, g, b, a; reading or writing any other index throws.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new ArgumentOutOfRangeException(nameof(index), "Color index must be 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), "Color index must be 0..3.");
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Alpha is left out. RGBToHSV uses this as the value component.
    /// </summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>This sRGB-encoded color converted to linear light (alpha unchanged).</summary>
    public readonly Color linear => new(SrgbToLinear(r), SrgbToLinear(g), SrgbToLinear(b), a);

    /// <summary>This linear color encoded as sRGB (alpha unchanged).</summary>
    public readonly Color gamma => new(LinearToSrgb(r), LinearToSrgb(g), LinearToSrgb(b), a);

    /// <summary>
    /// Only t is clamped, so HDR endpoints keep channels above 1.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: r going from 0.2 to 0.6 gives about 1.0 at t = 2. Alpha is
    /// blended like the other channels, with no premultiplying.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Color from hue, saturation and value, each 0..1 (hue wraps); opaque.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Without saturation the hue has no effect, so every channel equals v. Negative saturation
        // takes this path too.
        if (s <= 0f)
        {
            return new Color(v, v, v, 1f);
        }

        // Splits the hue circle into six sectors, with f as the position inside the current one.
        // Wrapping first makes hue 1 the same red as hue 0, and turns -0.25 into 0.75, which is
        // 4.5: sector 4, f = 0.5.
        h = Mathf.Repeat(h, 1f) * 6f;
        var sector = (int)h;
        var f = h - sector;
        // p is the lowest channel, q falls from v to p across a sector and t rises from p to v.
        // For h = 0.25, s = 1, v = 1 the sector is 1 and f is 0.5, so p = 0, q = 0.5 and the
        // result is (0.5, 1, 0).
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p, 1f),
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            _ => new Color(v, p, q, 1f),
        };
    }

    /// <summary>Hue, saturation and value of the color, each 0..1 (hue 0 for grays).</summary>
    public static void RGBToHSV(Color rgbColor, out float h, out float s, out float v)
    {
        var max = rgbColor.maxColorComponent;
        var min = MathF.Min(MathF.Min(rgbColor.r, rgbColor.g), rgbColor.b);
        var delta = max - min;
        // Not clamped, so an HDR color reports a value above 1, which HSVToRGB scales back in.
        v = max;
        // The test keeps black from dividing zero by zero.
        s = max > 0f ? delta / max : 0f;
        // Equal channels leave no hue to measure, and the divisions below need a nonzero delta.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }

        float sixths;
        // The largest channel picks the base, 0 for red, 2 for green, 4 for blue, and the other
        // two shift it by at most 1 either way. On a tie red is tested first: yellow (1, 1, 0)
        // gives 0 + 1, hue 1/6.
        if (max == rgbColor.r)
        {
            sixths = (rgbColor.g - rgbColor.b) / delta;
        }
        else if (max == rgbColor.g)
        {
            sixths = 2f + (rgbColor.b - rgbColor.r) / delta;
        }
        else
        {
            sixths = 4f + (rgbColor.r - rgbColor.g) / delta;
        }

        // Hues on the magenta side of red come out negative: (1, 0, 1) gives -1, which wraps from
        // -1/6 to 5/6.
        h = Mathf.Repeat(sixths / 6f, 1f);
    }

    public readonly void RGBToHSV(out float h, out float s, out float v) => RGBToHSV(this, out h, out s, out v);

    /// <summary>
    /// Parses "#RRGGBB", "#RRGGBBAA", "RRGGBB" or "RRGGBBAA" (hex, either case). On failure returns false and
    /// <paramref name="color"/> is <see cref="clear"/>.
    /// </summary>
    public static bool TryParseHtml(string? html, out Color color)
    {
        // Set up front so that each early return below leaves the color as clear, whose channels
        // are all zero.
        color = default;
        if (html is null)
        {
            return false;
        }

        var span = html.AsSpan();
        if (span.Length > 0 && span[0] == '#')
        {
            span = span[1..];
        }

        if (span.Length != 6 && span.Length != 8)
        {
            return false;
        }

        // Each digit shifts in four bits, so eight digits exactly fill the uint with red in the
        // top byte.
        uint value = 0;
        foreach (var ch in span)
        {
            var digit = HexValue(ch);
            if (digit < 0)
            {
                return false;
            }

            value = (value << 4) | (uint)digit;
        }

        // Six digits carry no alpha, so an opaque one is appended: FF8000 becomes 0xFF8000FF.
        if (span.Length == 6)
        {
            value = (value << 8) | 0xFFu;
        }

        // Each cast keeps the low eight bits of its shift; the Color32 then converts implicitly to
        // float channels.
        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>"RRGGBB", uppercase, no '#'.</summary>
    public readonly string ToHtmlRGB()
    {
        // The cast clamps and rounds, so an HDR channel of 2 prints as FF.
        Color32 c = this;
        return $"{c.r:X2}{c.g:X2}{c.b:X2}";
    }

    /// <summary>"RRGGBBAA", uppercase, no '#'.</summary>
    public readonly string ToHtmlRGBA()
    {
        Color32 c = this;
        return $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}";
    }

    /// <summary>
    /// Returns -1 for a character that is not a hex digit, which TryParseHtml takes as failure.
    /// </summary>
    private static int HexValue(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// The straight segment near zero also catches negative input, which would give NaN if raised
    /// to a fractional power.
    /// </summary>
    private static float SrgbToLinear(float c) =>
        c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static float LinearToSrgb(float c) =>
        c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

    /// <summary>
    /// Alpha is subtracted as well, so the difference of two opaque colors has alpha 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);

    /// <summary>Channelwise product (tinting).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color operator *(float f, Color a) => new(a.r * f, a.g * f, a.b * f, a.a * f);

    /// <summary>
    /// A zero divisor gives infinities or NaN instead of throwing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);

    /// <summary>Approximate, with the Vector4 tolerance.</summary>
    public static bool operator ==(Color a, Color b) => (Vector4)a == (Vector4)b;

    public static bool operator !=(Color a, Color b) => !(a == b);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);

    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Exact per channel and, unlike ==, true for NaN against NaN. GetHashCode pairs with this
    /// method: colors that are merely == can hash differently.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString("F2");

    /// <summary>
    /// The invariant culture keeps the decimal separator a point on every system.
    /// </summary>
    public readonly string ToString(string format) =>
        $"RGBA({r.ToString(format, CultureInfo.InvariantCulture)}, {g.ToString(format, CultureInfo.InvariantCulture)}, {b.ToString(format, CultureInfo.InvariantCulture)}, {a.ToString(format, CultureInfo.InvariantCulture)})";
}
