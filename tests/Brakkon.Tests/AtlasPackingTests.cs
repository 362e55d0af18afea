/*
 * Runs AtlasPacking.Pack on fixed glyph sizes and checks the positions it writes into a
 * caller-supplied array, plus the height it returns. One test proves the geometry pair by pair,
 * whatever layout is chosen; the other limits how much height a layout may waste.
 */
using Brakkon.Desktop;

namespace Brakkon.Tests;

/// <summary>Glyph placement in the font atlas: no overlaps, padding kept, inside the width, a height that halves.</summary>
public sealed class AtlasPackingTests
{
    /// <summary>
    /// Each row is widths, heights and atlas width. In the second, two glyphs fit side by side
    /// (4+60+8+60+4 = 136 of 160) but a third does not, so a new row is forced.
    /// </summary>
    public static TheoryData<int[], int[], int> Cases => new()
    {
        { [10, 40, 30, 5], [20, 50, 50, 8], 64 },
        { [60, 60, 60], [96, 96, 96], 160 },
        { [1], [1], 16 },
        { Enumerable.Range(1, 200).Select(i => i % 37 + 3).ToArray(), Enumerable.Range(1, 200).Select(i => i % 23 + 5).ToArray(), 256 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Glyphs_lie_inside_the_atlas_apart_by_twice_the_padding(int[] widths, int[] heights, int width)
    {
        const int pad = 4;
        var sizes = widths.Zip(heights, (w, h) => (w, h)).ToArray();
        var places = new (int X, int Y)[sizes.Length];
        var height = AtlasPacking.Pack(sizes, width, pad, places);

        Assert.Equal(0, height % 16);
        for (var i = 0; i < sizes.Length; i++)
        {
            var (x, y) = places[i];
            Assert.InRange(x, pad, width - pad - sizes[i].w);
            Assert.InRange(y, pad, height - pad - sizes[i].h);
            // Comparing only with earlier glyphs still covers each pair once. A pair passes when a
            // gap of 2 * pad, here 8, separates it on at least one axis.
            for (var j = 0; j < i; j++)
            {
                var apart = x >= places[j].X + sizes[j].w + 2 * pad || places[j].X >= x + sizes[i].w + 2 * pad
                    || y >= places[j].Y + sizes[j].h + 2 * pad || places[j].Y >= y + sizes[i].h + 2 * pad;
                Assert.True(apart, $"glyphs {j} and {i} overlap or touch");
            }
        }
    }

    [Fact]
    public void Shelves_of_the_tallest_first_keep_the_atlas_low()
    {
        // Two tall glyphs and many short ones: sorted, the short ones share shelves instead of each opening a tall one.
        var sizes = new (int, int)[] { (10, 10), (10, 90), (10, 10), (10, 10), (10, 90), (10, 10) };
        var places = new (int X, int Y)[sizes.Length];
        var height = AtlasPacking.Pack(sizes, 64, 1, places);
        Assert.Equal(places[1].Y, places[4].Y);
        // With padding 1, a 90-high shelf takes 92 and a 10-high one 12; the sum, 104, rounds up
        // to 112 as the next multiple of 16.
        Assert.True(height <= 112, $"height {height}");
    }
}
