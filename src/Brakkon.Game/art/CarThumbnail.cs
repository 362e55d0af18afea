/*
 * Paints a small side view of a car into a pixel array, then uploads it as a point-filtered
 * sprite. Row 0 is the bottom. The style only picks a few measurements; the shapes are painted
 * back to front, each over the last, so the order of the steps decides what stays visible.
 */
using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>
/// The car list's picture of a car: its side view drawn in its body and trim colours, shaped by its style, so the
/// list tells the cars apart at a glance without rendering the models.
/// </summary>
public static class CarThumbnail
{
    public const int Width = 64;
    public const int Height = 32;

    public static Sprite Make(CarDesign design)
    {
        var body = DesignData.ParseColor(design.Body, Palette.Accent);
        var trim = DesignData.ParseColor(design.Trim, Color.white);
        var tex = new Texture2D(Width, Height) { filterMode = FilterMode.Point, name = design.Name + " Thumbnail" };
        var pixels = new Color32[Width * Height];
        // Rows and columns in pixels; the tops and roofTo are exclusive. The match is
        // case-sensitive, and an unknown style takes the last row.
        var (bodyTop, roofTop, roofFrom, roofTo, wheel) = design.Style switch
        {
            "truck" => (17, 27, 20, 46, 6),
            "sport" => (12, 18, 22, 40, 5),
            "van" => (14, 27, 12, 54, 5),
            "muscle" => (13, 19, 20, 40, 5),
            "buggy" => (13, 24, 24, 40, 7),
            _ => (14, 22, 18, 44, 5),
        };

        // Half-open and clipped to the picture: Fill(4, 6, 60, 17, c) paints columns 4 to 59, rows
        // 6 to 16.
        void Fill(int x0, int y0, int x1, int y1, Color c)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            {
                for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                {
                    pixels[y * Width + x] = c;
                }
            }
        }

        Fill(4, 6, 60, bodyTop, body);
        if (design.Style == "buggy")
        {
            Fill(roofFrom, bodyTop, roofFrom + 2, roofTop, trim);
            Fill(roofTo - 2, bodyTop, roofTo, roofTop, trim);
            Fill(roofFrom, roofTop - 2, roofTo, roofTop, trim);
        }
        else
        {
            Fill(roofFrom, bodyTop, roofTo, roofTop, body);
            // The inset leaves a body-coloured frame: a van's glass covers columns 14 to 51 and
            // rows 15 to 24.
            Fill(roofFrom + 2, bodyTop + 1, roofTo - 2, roofTop - 2, Palette.Glass);
        }

        Fill(4, bodyTop - 3, 60, bodyTop - 1, trim);
        foreach (var cx in new[] { 15, 49 })
        {
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var dx = x - cx;
                    var dy = y - 6;
                    // Wheels come last to cover the body; the loops' bounds cut off the row a
                    // buggy's radius of 7 reaches below 0.
                    if (dx * dx + dy * dy <= wheel * wheel)
                    {
                        pixels[y * Width + x] = dx * dx + dy * dy <= 4 ? trim : new Color(0.1f, 0.1f, 0.12f, 1f);
                    }
                }
            }
        }

        tex.SetPixels32(pixels);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0f, 0f, Width, Height), name: tex.name);
    }
}
