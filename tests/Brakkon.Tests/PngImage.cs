/*
 * Turns a PNG file into plain pixel bytes that tests can look up by position. Read is the only way
 * to get an instance: it walks the file's chunks, takes the size and format from IHDR, collects
 * the IDAT data and decompresses it. Unfilter then rebuilds the rows from top to bottom, with
 * Paeth as one of its predictors, and the indexer reads from the finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brakkon.Tests;

/// <summary>Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    /// <summary>
    /// Rows from the top down, without filter bytes or padding, _channels bytes to a pixel.
    /// </summary>
    private readonly byte[] _pixels;
    private readonly int _channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y), y counted from the top row.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // In an RGB image 10 wide, pixel (2, 1) starts at (10 + 2) × 3 = 36. Alpha is stored
            // but not returned.
            var i = (y * Width + x) * _channels;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        var file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!file.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var at = 8;
        while (at + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                var depth = data[8];
                var colorType = data[9];
                // Colour type 2 is RGB and 6 is RGBA. Unfilter works in whole bytes and plain row
                // order, so other depths and interlacing are refused.
                if (depth != 8 || data[12] != 0 || colorType is not (2 or 6))
                {
                    throw new InvalidDataException($"unsupported PNG (depth {depth}, colour type {colorType}, interlace {data[12]})");
                }

                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are pieces of one zlib stream and must be joined before
                // decompression.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }

            // The length counts the data alone; the other 12 bytes are the length, type and
            // checksum fields, 4 each.
            at += 12 + length;
        }

        // Without the rewind, decompression would start at the end of the stream and find nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new PngImage(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        var stride = width * bpp;
        var output = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each raw row is one byte longer than stride, as its filter number comes first. With
            // a stride of 9, row 2 starts at 20.
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = output.AsSpan(y * stride, stride);
            // Prediction uses rebuilt bytes, so the row above comes from output and rows must go
            // in order. The first row has zeros above it.
            var prev = y > 0 ? output.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // The same channel of the pixel to the left (a), above (b) and above left (c),
                // with 0 beyond the left edge.
                int a = i >= bpp ? dst[i - bpp] : 0;
                int b = prev[i];
                int c = i >= bpp ? prev[i - bpp] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                };
                // The sum wraps at 256, as PNG requires: 200 + 100 gives 44.
                dst[i] = (byte)(src[i] + predictor);
            }
        }

        return output;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 15 the estimate is 15, so c wins.
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
