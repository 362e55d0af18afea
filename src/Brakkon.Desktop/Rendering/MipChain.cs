using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brakkon.Desktop.Rendering;

/// <summary>
/// Texture uploads with their mipmaps made here: each level a 2×2 box average of the one above, down to 1×1, in one
/// native block uploaded at once. Software GL would make them with a blit whose shader it compiles the first time,
/// and that compiler's memory stays with the process for good (about 15 MiB).
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>Levels of a full chain for a <paramref name="width"/> × <paramref name="height"/> texture.</summary>
    public static int Levels(int width, int height)
    {
        var levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }

        return levels;
    }

    /// <summary>Bytes of every level of the chain together.</summary>
    public static long Size(int width, int height, int bytesPerPixel)
    {
        var total = 0L;
        var levels = Levels(width, height);
        for (var level = 0; level < levels; level++)
        {
            total += (long)width * height * bytesPerPixel;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }

        return total;
    }

    /// <summary>
    /// Fills the levels below the first in <paramref name="chain"/>, which holds level 0 at its start and room for
    /// <see cref="Size"/> bytes. A level of odd size drops its last row or column, as GL's level sizes do.
    /// </summary>
    public static void Fill(Span<byte> chain, int width, int height, int bytesPerPixel)
    {
        var src = 0;
        while (width > 1 || height > 1)
        {
            var w = Math.Max(1, width / 2);
            var h = Math.Max(1, height / 2);
            var dst = src + width * height * bytesPerPixel;
            var stepX = width > 1 ? bytesPerPixel : 0;
            var stepY = height > 1 ? width * bytesPerPixel : 0;
            for (var y = 0; y < h; y++)
            {
                var row = src + (height > 1 ? 2 * y : y) * width * bytesPerPixel;
                var o = dst + y * w * bytesPerPixel;
                for (var x = 0; x < w; x++)
                {
                    var p = row + (width > 1 ? 2 * x : x) * bytesPerPixel;
                    for (var c = 0; c < bytesPerPixel; c++)
                    {
                        chain[o++] = (byte)((chain[p + c] + chain[p + stepX + c] + chain[p + stepY + c] + chain[p + stepX + stepY + c] + 2) >> 2);
                    }
                }
            }

            src = dst;
            width = w;
            height = h;
        }
    }

    /// <summary>Uploads <paramref name="pixels"/> (level 0) with a full chain of mipmaps; returns the GL id.</summary>
    public static uint Upload(void* pixels, int width, int height, PixelFormat format)
    {
        var bpp = format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedGrayAlpha => 2,
            _ => throw new ArgumentOutOfRangeException(nameof(format), format, "mipmaps are made for 8-bit RGBA and grey-alpha textures"),
        };
        var size = Size(width, height, bpp);
        var block = NativeMemory.Alloc((nuint)size);
        try
        {
            var chain = new Span<byte>(block, checked((int)size));
            new ReadOnlySpan<byte>(pixels, width * height * bpp).CopyTo(chain);
            Fill(chain, width, height, bpp);
            return Rlgl.LoadTexture(block, width, height, format, Levels(width, height));
        }
        finally
        {
            NativeMemory.Free(block);
        }
    }
}
