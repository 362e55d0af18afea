/*
 * Builds small PNG files in memory and checks what ImageConversion makes of them. Encode filters
 * the rows of s_rows, compresses them and wraps them in chunks through Chunk, with Paeth supplying
 * the hardest predictor. The tests then compare decoded pixels with s_rows, or damage the bytes
 * and count the error log lines. LoadPng decodes at once, while LoadPngs reads the size first and
 * leaves the pixels until something asks for them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Brakkon.Engine.Tests.Rendering;

[Collection("Statics")]
public sealed class ImageConversionTests
{
    /// <summary>A 3-pixel-wide picture, one row per filter type (none, sub, up, average, Paeth), top row first.</summary>
    private static readonly byte[][] s_rows =
    [
        [10, 20, 30, 200, 100, 50, 0, 255, 128],
        [1, 2, 3, 250, 251, 252, 7, 8, 9],
        [90, 80, 70, 60, 50, 40, 30, 20, 10],
        [255, 0, 255, 0, 255, 0, 128, 128, 128],
        [5, 250, 5, 250, 5, 250, 5, 250, 5],
    ];

    /// <summary>
    /// Filters row y with filter type y, so the row order in s_rows decides which filter each row
    /// exercises. The arguments change only the header; the body stays 8-bit RGB, which is enough
    /// for pictures that must be refused.
    /// </summary>
    private static byte[] Encode(int colourType, int depth = 8)
    {
        const int channels = 3;
        var stride = 3 * channels;
        var raw = new MemoryStream();
        byte[]? prev = null;
        for (var y = 0; y < s_rows.Length; y++)
        {
            var row = s_rows[y];
            raw.WriteByte((byte)y);
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are the same channel one pixel left (a), one row up (b) and
                // up-left (c). Outside the picture they count as 0, and they come from unfiltered
                // rows, as the decoder will see them.
                int a = i >= channels ? row[i - channels] : 0;
                int b = prev?[i] ?? 0;
                int c = i >= channels && prev is not null ? prev[i - channels] : 0;
                var predicted = y switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    _ => Paeth(a, b, c),
                };
                // The cast keeps the low eight bits, so differences wrap. In row 1 the seventh
                // byte is 7 and its left neighbour 250: 7 − 250 = −243, stored as 13, and the
                // decoder's 13 + 250 wraps back to 7.
                raw.WriteByte((byte)(row[i] - predicted));
            }

            prev = row;
        }

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width, height, depth and colour type fill the first ten bytes; the last three stay 0,
        // which means standard compression, standard filtering and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, 3);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), s_rows.Length);
        header[8] = (byte)depth;
        header[9] = (byte)colourType;
        Chunk(png, "IHDR", header);
        var z = new MemoryStream();
        // The compressor writes its final block and checksum when disposed, so z may be read only
        // after this block.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
        {
            zs.Write(raw.ToArray());
        }

        // Split the data over two chunks, as encoders may.
        var data = z.ToArray();
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes big-endian length, type, data and checksum. The length covers the data alone.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the reader does not check CRCs
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b − c, with ties going to a, then b. For a = 5, b = 0, c
    /// = 255 the estimate is −250, the distances are 255, 250 and 505, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    [Fact]
    public void Every_row_filter_decodes_to_the_original_pixels_with_the_top_row_at_the_top()
    {
        var tex = ImageConversion.LoadPng(Encode(2), "test")!;
        Assert.Equal(3, tex.width);
        Assert.Equal(5, tex.height);
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                var row = s_rows[y];
                // Texture rows run bottom to top: file row y is texture row 4 − y.
                Assert.Equal(new Color32(row[x * 3], row[x * 3 + 1], row[x * 3 + 2], 255), tex.GetPixel32(x, 4 - y));
            }
        }
    }

    [Theory]
    [InlineData(3, 8)]
    [InlineData(2, 16)]
    [InlineData(0, 8)]
    public void Pictures_it_does_not_read_are_refused_with_a_log_line_and_no_texture(int colourType, int depth)
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        Assert.Null(ImageConversion.LoadPng(Encode(colourType, depth), "odd"));
        Assert.Null(ImageConversion.LoadPng([1, 2, 3], "short"));
        // Thirty bytes reach past the 12-byte IEND chunk into the second IDAT, so the header is
        // intact but the pixel data is incomplete.
        var truncated = Encode(2);
        Assert.Null(ImageConversion.LoadPng(truncated[..(truncated.Length - 30)], "cut"));
        Assert.Equal(3, Log.ErrorCount);
    }

    [Fact]
    public void Pictures_decoded_together_come_back_in_order_with_gaps_for_missing_and_unreadable_ones()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        var good = Encode(2);
        var textures = ImageConversion.LoadPngs([good, null, [1, 2, 3], good], ["a", "b", "c", "d"]);
        Assert.Equal(4, textures.Length);
        Assert.Equal("a", textures[0]!.name);
        Assert.Null(textures[1]);
        Assert.Null(textures[2]);
        Assert.Equal("d", textures[3]!.name);
        Assert.Equal(ImageConversion.LoadPng(good)!.GetPixel32(1, 2), textures[3]!.GetPixel32(1, 2));
        // Only the three-byte entry is logged; a null entry is a silent gap.
        Assert.Equal(1, Log.ErrorCount);
    }

    [Fact]
    public void Pictures_loaded_together_decode_only_when_first_read_and_a_bad_body_logs_then()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        var good = Encode(2);
        var cut = good[..(good.Length - 30)];
        var textures = ImageConversion.LoadPngs([good, cut], ["whole", "cut"]);
        Assert.Equal((3, 5), (textures[0]!.width, textures[0]!.height));
        Assert.Equal((3, 5), (textures[1]!.width, textures[1]!.height));
        Assert.Equal(0, Log.ErrorCount); // nothing decoded yet

        // Texture row 0 is the last file row, so a correct value here needs all five filters
        // undone in turn.
        Assert.Equal(ImageConversion.LoadPng(good)!.GetPixel32(2, 0), textures[0]!.GetPixel32(2, 0));
        Assert.Equal(default, textures[1]!.GetPixel32(2, 0)); // unreadable: left transparent, once logged
        // A further read after the failed decode must not log a second error.
        _ = textures[1]!.version;
        Assert.Equal(1, Log.ErrorCount);
    }
}
