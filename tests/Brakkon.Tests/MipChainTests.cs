using Brakkon.Desktop.Rendering;

namespace Brakkon.Tests;

/// <summary>The mipmaps made on the CPU: full chains, box averages, odd sizes as GL sizes its levels.</summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(64, 64, 7)]
    [InlineData(2048, 1024, 12)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 8, 4)]
    public void A_chain_runs_down_to_one_pixel(int width, int height, int levels) =>
        Assert.Equal(levels, MipChain.Levels(width, height));

    [Fact]
    public void Each_level_averages_two_by_two_pixels_of_the_one_above_per_channel()
    {
        // 4×2 grey-alpha: level 1 is 2×1, level 2 is 1×1.
        byte[] level0 =
        [
            0, 255, 10, 255, 100, 0, 101, 0,
            20, 255, 30, 255, 102, 0, 103, 1,
        ];
        var chain = new byte[MipChain.Size(4, 2, 2)];
        Assert.Equal(16 + 4 + 2, chain.Length);
        level0.CopyTo(chain, 0);
        MipChain.Fill(chain, 4, 2, 2);

        // (0+10+20+30)/4 = 15, alpha 255; (100+101+102+103)/4 = 101.5 rounds to 102, alpha (0+0+0+1)/4 rounds to 0.
        Assert.Equal(new byte[] { 15, 255, 102, 0 }, chain[16..20]);
        Assert.Equal(new byte[] { 59, 128 }, chain[20..22]);
        Assert.Equal(level0, chain[..16]);
    }

    [Fact]
    public void An_odd_size_drops_its_last_column_and_a_single_row_averages_along_itself()
    {
        // 3×1 RGBA: level 1 is 1×1 from the first two pixels; the third is dropped.
        byte[] level0 = [10, 20, 30, 40, 30, 40, 50, 60, 255, 255, 255, 255];
        var chain = new byte[MipChain.Size(3, 1, 4)];
        Assert.Equal(12 + 4, chain.Length);
        level0.CopyTo(chain, 0);
        MipChain.Fill(chain, 3, 1, 4);
        Assert.Equal(new byte[] { 20, 30, 40, 50 }, chain[12..16]);
    }
}
