/*
 * Checks Color and Color32: HTML hex text, HSV, byte conversion, operators and formatting.
 * Conversions are mostly run in both directions, so an error in one half shows up against the
 * other. Comparisons through MathAssert rely on Color converting implicitly to Vector4, alpha
 * included.
 */
namespace Brakkon.Engine.Tests.Math;

public class ColorTests
{
    /// <summary>
    /// The leading # is optional and case is ignored. Six digits imply alpha FF, while eight keep
    /// their own, as in 11223344.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", "FF8000", "FF8000FF")]
    [InlineData("#11223344", "112233", "11223344")]
    [InlineData("aabbcc", "AABBCC", "AABBCCFF")]
    [InlineData("00000000", "000000", "00000000")]
    [InlineData("#fFfFfF", "FFFFFF", "FFFFFFFF")]
    public void Html_parse_and_format_round_trip(string html, string rgb, string rgba)
    {
        Assert.True(Color.TryParseHtml(html, out var c));
        Assert.Equal(rgb, c.ToHtmlRGB());
        Assert.Equal(rgba, c.ToHtmlRGBA());
        Assert.True(Color.TryParseHtml(rgba, out var again));
        Assert.True(c.Equals(again));
    }

    [Fact]
    public void Html_parse_gives_channel_values_over_255()
    {
        Assert.True(Color.TryParseHtml("#FF800040", out var c));
        Assert.Equal(1f, c.r);
        MathAssert.Near(128f / 255f, c.g, 1e-6f);
        Assert.Equal(0f, c.b);
        MathAssert.Near(64f / 255f, c.a, 1e-6f);
    }

    /// <summary>
    /// Only six or eight hex digits after at most one # are accepted; spaces and a 0x prefix are
    /// not skipped.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#123456789")]
    [InlineData("#GG0000")]
    [InlineData(" FF0000")]
    [InlineData("##FF0000")]
    [InlineData("0xFF0000")]
    public void Html_parse_rejects_bad_input(string? html)
    {
        Assert.False(Color.TryParseHtml(html, out var c));
        // A failed parse must still set the out value, to clear.
        Assert.True(c.Equals(Color.clear));
    }

    [Fact]
    public void Html_format_rounds_to_nearest_and_clamps()
    {
        // 0.5 * 255 = 127.5 rounds up to 128, which is hex 80.
        Assert.Equal("808080", new Color(0.5f, 0.5f, 0.5f).ToHtmlRGB());
        Assert.Equal("FF0000", new Color(1.7f, -0.2f, 0.001f).ToHtmlRGB());
        Assert.Equal("00000000", Color.clear.ToHtmlRGBA());
    }

    /// <summary>
    /// Hue is a fraction of a full turn. For 0.75, 0.5, 0.8 the lowest channel is 0.8 * (1 - 0.5) =
    /// 0.4, and red lies halfway up at 0.6. Grey has no hue, so its row uses 0, the value the way
    /// back returns.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 6f, 1f, 1f, 1f, 1f, 0f)]
    [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(0.5f, 1f, 1f, 0f, 1f, 1f)]
    [InlineData(2f / 3f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(0.75f, 0.5f, 0.8f, 0.6f, 0.4f, 0.8f)]
    [InlineData(0.9f, 1f, 1f, 1f, 0f, 0.6f)]
    [InlineData(0f, 0f, 0.3f, 0.3f, 0.3f, 0.3f)]
    public void HSV_converts_both_ways(float h, float s, float v, float r, float g, float b)
    {
        var c = Color.HSVToRGB(h, s, v);
        MathAssert.Near(new Vector4(r, g, b, 1f), c, 1e-5f);

        Color.RGBToHSV(c, out var h2, out var s2, out var v2);
        MathAssert.Near(h, h2, 1e-5f);
        MathAssert.Near(s, s2, 1e-5f);
        MathAssert.Near(v, v2, 1e-5f);

        // The instance form must agree exactly with the static one.
        c.RGBToHSV(out var h3, out _, out _);
        Assert.Equal(h2, h3);
    }

    [Fact]
    public void Color32_conversion_rounds_to_nearest_and_clamps()
    {
        Color32 c = new Color(127.4f / 255f, 127.6f / 255f, 2f, -1f);
        Assert.Equal(new Color32(127, 128, 255, 0), c);

        Color back = new Color32(255, 0, 51, 255);
        MathAssert.Near(new Vector4(1f, 0f, 0.2f, 1f), back, 1e-6f);
        // Bytes must survive the trip through float unchanged.
        Assert.Equal(new Color32(10, 20, 30, 40), (Color32)(Color)new Color32(10, 20, 30, 40));
    }

    [Fact]
    public void Operators_lerp_and_grayscale()
    {
        MathAssert.Near(new Vector4(0.5f, 0.25f, 0f, 1f), new Color(1f, 0.5f, 0f) * new Color(0.5f, 0.5f, 1f), 1e-6f);
        // Scaling by a number affects alpha too.
        MathAssert.Near(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), Color.white * 0.5f, 1e-6f);
        // Sums are not clamped: the two alphas of 1 add up to 2.
        MathAssert.Near(new Vector4(1f, 1f, 0f, 2f), Color.red + Color.green, 1e-6f);
        MathAssert.Near(new Vector4(0f, 1f, 0f, 0f), Color.yellow - Color.red, 1e-6f);
        MathAssert.Near(new Vector4(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.black, Color.white, 0.5f), 1e-6f);
        // Lerp clamps t, so 7 acts as 1.
        MathAssert.Near(new Vector4(1f, 1f, 1f, 1f), Color.Lerp(Color.black, Color.white, 7f), 1e-6f);
        MathAssert.Near(0.587f, Color.green.grayscale, 1e-6f);
        Assert.True(Color.gray == Color.grey);
        Assert.Equal("RGBA(1.00, 0.50, 0.00, 1.00)", new Color(1f, 0.5f, 0f).ToString());
    }
}
