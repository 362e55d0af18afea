using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>
/// Reads shipped pictures into textures. PNG files of 8-bit RGB or RGBA, not interlaced (what image tools write by
/// default for photos and screenshots); anything else is refused with a log line and no texture.
/// </summary>
public static class ImageConversion
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Largest side accepted, so a damaged header cannot ask for gigabytes.</summary>
    public const int MaxSide = 4096;

    /// <summary>The picture in <paramref name="png"/> as a texture (rows bottom to top), or null when it cannot be read.</summary>
    // Pixel loops run once per picture, at start-up: compiled optimised at once rather than after many calls.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture2D? LoadPng(byte[] png, string name = "image")
    {
        var error = TryDecode(png, out var width, out var height, out var rgba);
        return ToTexture(error, width, height, rgba, name);
    }

    /// <summary>
    /// Several pictures, each decoded the first time its pixels are read (drawn, for a backend): their sizes are read
    /// from their headers now, so sprites can be cut from them at once. Null entries for missing files and for files
    /// that are not PNG pictures; a picture whose body turns out unreadable logs one error and stays transparent.
    /// </summary>
    public static Texture2D?[] LoadPngs(IReadOnlyList<byte[]?> pngs, IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(pngs);
        ArgumentNullException.ThrowIfNull(names);
        var result = new Texture2D?[pngs.Count];
        for (var i = 0; i < pngs.Count; i++)
        {
            if (pngs[i] is not { } bytes)
            {
                continue;
            }

            var name = names[i];
            if (!TryReadSize(bytes, out var width, out var height))
            {
                Log.Error($"{name}: not a picture the game can read (no PNG header)");
                continue;
            }

            var tex = Texture2D.CreateDeferred(width, height, pixels =>
            {
                var error = TryDecode(bytes, out var w, out var h, out var rgba);
                if (error is not null || w != width || h != height)
                {
                    Log.Error($"{name}: not a picture the game can read ({error ?? "its size changed"})");
                    return;
                }

                CopyRows(rgba, width, height, pixels);
            });
            tex.name = name;
            tex.wrapMode = TextureWrapMode.Clamp;
            result[i] = tex;
        }

        return result;
    }

    /// <summary>The size in a PNG's header (the first chunk, IHDR), without decoding anything.</summary>
    internal static bool TryReadSize(byte[] png, out int width, out int height)
    {
        width = height = 0;
        if (png.Length < 8 + 25 || !png.AsSpan(0, 8).SequenceEqual(Signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }

        width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        return width is > 0 and <= 16384 && height is > 0 and <= 16384;
    }

    private static void CopyRows(byte[] rgba, int width, int height, Span<Color32> pixels)
    {
        for (var y = 0; y < height; y++)
        {
            // File rows run top to bottom; texture rows bottom to top.
            var src = (height - 1 - y) * width * 4;
            for (var x = 0; x < width; x++)
            {
                var k = src + x * 4;
                pixels[y * width + x] = new Color32(rgba[k], rgba[k + 1], rgba[k + 2], rgba[k + 3]);
            }
        }
    }

    private static Texture2D? ToTexture(string? error, int width, int height, byte[] rgba, string name)
    {
        if (error is not null)
        {
            Log.Error($"{name}: not a picture the game can read ({error})");
            return null;
        }

        var tex = new Texture2D(width, height) { name = name, wrapMode = TextureWrapMode.Clamp };
        CopyRows(rgba, width, height, tex.GetPixelData());
        tex.Apply();
        return tex;
    }

    /// <summary>Decodes to RGBA rows top to bottom; returns why not, or null on success.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static string? TryDecode(byte[] png, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        if (png is null || png.Length < 8 + 25 || !png.AsSpan(0, 8).SequenceEqual(Signature))
        {
            return "no PNG signature";
        }

        var channels = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        var sawHeader = false;
        while (pos + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (length < 0 || pos + 12L + length > png.Length)
            {
                return "a chunk runs past the end";
            }

            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            pos += 12 + length;
            switch (type)
            {
                case "IHDR":
                    if (length < 13)
                    {
                        return "short header";
                    }

                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var depth = data[8];
                    var colour = data[9];
                    var interlace = data[12];
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                    {
                        return $"size {width}x{height}";
                    }

                    if (depth != 8 || (colour != 2 && colour != 6) || interlace != 0)
                    {
                        return $"bit depth {depth}, colour type {colour}, interlace {interlace} (8-bit RGB or RGBA, not interlaced, is read)";
                    }

                    channels = colour == 6 ? 4 : 3;
                    sawHeader = true;
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    pos = png.Length;
                    break;
            }
        }

        if (!sawHeader)
        {
            return "no header";
        }

        var stride = width * channels;
        var raw = new byte[(long)(stride + 1) * height];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var read = 0;
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    return "image data ends early";
                }

                read += n;
            }
        }
        catch (InvalidDataException e)
        {
            return "damaged image data: " + e.Message;
        }

        var rows = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = rows.AsSpan(y * stride, stride);
            var prev = y == 0 ? Span<byte>.Empty : rows.AsSpan((y - 1) * stride, stride);
            for (var i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0;
                int b = prev.IsEmpty ? 0 : prev[i];
                int c = i >= channels && !prev.IsEmpty ? prev[i - channels] : 0;
                var value = filter switch
                {
                    0 => line[i],
                    1 => line[i] + a,
                    2 => line[i] + b,
                    3 => line[i] + ((a + b) >> 1),
                    4 => line[i] + Paeth(a, b, c),
                    _ => -1,
                };
                if (value < 0)
                {
                    return $"unknown row filter {filter}";
                }

                cur[i] = (byte)value;
            }
        }

        rgba = new byte[width * height * 4];
        for (int p = 0, s = 0; p < rgba.Length; p += 4, s += channels)
        {
            rgba[p] = rows[s];
            rgba[p + 1] = rows[s + 1];
            rgba[p + 2] = rows[s + 2];
            rgba[p + 3] = channels == 4 ? rows[s + 3] : (byte)255;
        }

        return null;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
