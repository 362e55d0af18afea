namespace Brakkon.Engine;

/// <summary>
/// Painting into textures in pixel coordinates (origin bottom-left, y up), for the road, grass, window and label
/// textures the game makes at start. Shapes are clipped to the texture and overwrite what is below them. Nothing here
/// calls <see cref="Texture2D.Apply()"/>: paint everything, then apply once.
/// </summary>
public static class ProceduralTextures
{
    public static void Fill(Texture2D texture, Color32 color) => texture.GetPixelData().Fill(color);

    /// <summary>Fills the rectangle [x, x + w) × [y, y + h).</summary>
    public static void FillRect(Texture2D texture, int x, int y, int w, int h, Color32 color)
    {
        var x0 = Math.Max(0, x);
        var y0 = Math.Max(0, y);
        var x1 = Math.Min(texture.width, x + w);
        var y1 = Math.Min(texture.height, y + h);
        if (x0 >= x1 || y0 >= y1)
        {
            return;
        }

        var pixels = texture.GetPixelData();
        for (var row = y0; row < y1; row++)
        {
            pixels.Slice(row * texture.width + x0, x1 - x0).Fill(color);
        }
    }

    /// <summary>The outline of the rectangle [x, x + w) × [y, y + h), <paramref name="thickness"/> pixels wide, inside it.</summary>
    public static void DrawRect(Texture2D texture, int x, int y, int w, int h, Color32 color, int thickness = 1)
    {
        var t = Math.Max(1, Math.Min(thickness, Math.Min(w, h) / 2 + 1));
        FillRect(texture, x, y, w, t, color);
        FillRect(texture, x, y + h - t, w, t, color);
        FillRect(texture, x, y + t, t, h - 2 * t, color);
        FillRect(texture, x + w - t, y + t, t, h - 2 * t, color);
    }

    /// <summary>A line between pixel centres, <paramref name="thickness"/> pixels wide (square brush).</summary>
    public static void DrawLine(Texture2D texture, int x0, int y0, int x1, int y1, Color32 color, int thickness = 1)
    {
        var t = Math.Max(1, thickness);
        var half = (t - 1) / 2;
        var dx = Math.Abs(x1 - x0);
        var dy = -Math.Abs(y1 - y0);
        var sx = x0 < x1 ? 1 : -1;
        var sy = y0 < y1 ? 1 : -1;
        var err = dx + dy;
        while (true)
        {
            if (t == 1)
            {
                texture.SetPixel32(x0, y0, color);
            }
            else
            {
                FillRect(texture, x0 - half, y0 - half, t, t, color);
            }

            if (x0 == x1 && y0 == y1)
            {
                return;
            }

            var e2 = 2 * err;
            if (e2 >= dy)
            {
                err += dy;
                x0 += sx;
            }

            if (e2 <= dx)
            {
                err += dx;
                y0 += sy;
            }
        }
    }

    /// <summary>Every pixel whose centre lies within <paramref name="radius"/> of (cx, cy).</summary>
    public static void FillCircle(Texture2D texture, float cx, float cy, float radius, Color32 color) =>
        Ring(texture, cx, cy, -1f, radius, color);

    /// <summary>A ring of <paramref name="thickness"/> pixels inside the circle of <paramref name="radius"/>.</summary>
    public static void DrawCircle(Texture2D texture, float cx, float cy, float radius, Color32 color, float thickness = 1f) =>
        Ring(texture, cx, cy, radius - Math.Max(thickness, 0f), radius, color);

    private static void Ring(Texture2D texture, float cx, float cy, float inner, float outer, Color32 color)
    {
        if (outer <= 0f)
        {
            return;
        }

        var pixels = texture.GetPixelData();
        var x0 = Math.Max(0, (int)MathF.Floor(cx - outer));
        var x1 = Math.Min(texture.width - 1, (int)MathF.Ceiling(cx + outer));
        var y0 = Math.Max(0, (int)MathF.Floor(cy - outer));
        var y1 = Math.Min(texture.height - 1, (int)MathF.Ceiling(cy + outer));
        var outer2 = outer * outer;
        var inner2 = inner > 0f ? inner * inner : -1f;
        for (var y = y0; y <= y1; y++)
        {
            var py = y + 0.5f - cy;
            for (var x = x0; x <= x1; x++)
            {
                var px = x + 0.5f - cx;
                var d2 = px * px + py * py;
                if (d2 <= outer2 && d2 > inner2)
                {
                    pixels[y * texture.width + x] = color;
                }
            }
        }
    }

    /// <summary>
    /// Sprinkles single pixels of <paramref name="color"/> over about <paramref name="density"/> (0…1) of the texture,
    /// from its own seed so painting never shifts the game's random sequence.
    /// </summary>
    public static void Speckle(Texture2D texture, Color32 color, float density, int seed)
    {
        var rng = new SeededRandom(seed);
        var pixels = texture.GetPixelData();
        density = Mathf.Clamp01(density);
        for (var i = 0; i < pixels.Length; i++)
        {
            if (rng.Value < density)
            {
                pixels[i] = color;
            }
        }
    }

    /// <summary>Multiplies every pixel's colour by a factor in [1 − amount, 1], from its own seed (grass and asphalt grain).</summary>
    public static void Grain(Texture2D texture, float amount, int seed)
    {
        var rng = new SeededRandom(seed);
        var pixels = texture.GetPixelData();
        amount = Mathf.Clamp01(amount);
        for (var i = 0; i < pixels.Length; i++)
        {
            var k = 1f - amount * rng.Value;
            var p = pixels[i];
            pixels[i] = new Color32((byte)(p.r * k), (byte)(p.g * k), (byte)(p.b * k), p.a);
        }
    }

    // --- Block letters ---------------------------------------------------------------------------------------

    /// <summary>Width in pixels of <paramref name="text"/> in the built-in 5×7 block letters at <paramref name="scale"/>.</summary>
    public static int MeasureText(string text, int scale = 1)
    {
        scale = Math.Max(1, scale);
        return text.Length == 0 ? 0 : (text.Length * (BlockFont.GlyphWidth + 1) - 1) * scale;
    }

    /// <summary>
    /// Writes <paramref name="text"/> in 5×7 block letters (A–Z, 0–9 and common punctuation; lower case draws as upper
    /// case, other characters as blanks) with its bottom-left corner at (x, y), each font pixel
    /// <paramref name="scale"/> texture pixels square. For labels on signs and vehicles; UI text is drawn elsewhere.
    /// </summary>
    public static void DrawText(Texture2D texture, int x, int y, string text, Color32 color, int scale = 1)
    {
        scale = Math.Max(1, scale);
        for (var i = 0; i < text.Length; i++)
        {
            var rows = BlockFont.Rows(text[i]);
            for (var row = 0; row < BlockFont.GlyphHeight; row++)
            {
                var bits = rows[row];
                // Row 0 of a glyph is its top line; texture y grows upwards.
                var py = y + (BlockFont.GlyphHeight - 1 - row) * scale;
                for (var col = 0; col < BlockFont.GlyphWidth; col++)
                {
                    if ((bits & (1 << (BlockFont.GlyphWidth - 1 - col))) != 0)
                    {
                        FillRect(texture, x + col * scale, py, scale, scale, color);
                    }
                }
            }

            x += (BlockFont.GlyphWidth + 1) * scale;
        }
    }

    private static class BlockFont
    {
        public const int GlyphWidth = 5;
        public const int GlyphHeight = 7;

        private static readonly byte[] s_rows = Build();

        public static ReadOnlySpan<byte> Rows(char c)
        {
            if (c >= 'a' && c <= 'z')
            {
                c = (char)(c - 'a' + 'A');
            }

            var index = c < 128 ? c : ' ';
            return s_rows.AsSpan(index * GlyphHeight, GlyphHeight);
        }

        // Each glyph: its character, then seven rows of five cells, top row first ('#' lit).
        private const string Glyphs =
            "A .###. #...# #...# ##### #...# #...# #...#" +
            "|B ####. #...# #...# ####. #...# #...# ####." +
            "|C .###. #...# #.... #.... #.... #...# .###." +
            "|D ####. #...# #...# #...# #...# #...# ####." +
            "|E ##### #.... #.... ####. #.... #.... #####" +
            "|F ##### #.... #.... ####. #.... #.... #...." +
            "|G .###. #...# #.... #.### #...# #...# .####" +
            "|H #...# #...# #...# ##### #...# #...# #...#" +
            "|I .###. ..#.. ..#.. ..#.. ..#.. ..#.. .###." +
            "|J ..### ...#. ...#. ...#. ...#. #..#. .##.." +
            "|K #...# #..#. #.#.. ##... #.#.. #..#. #...#" +
            "|L #.... #.... #.... #.... #.... #.... #####" +
            "|M #...# ##.## #.#.# #.#.# #...# #...# #...#" +
            "|N #...# #...# ##..# #.#.# #..## #...# #...#" +
            "|O .###. #...# #...# #...# #...# #...# .###." +
            "|P ####. #...# #...# ####. #.... #.... #...." +
            "|Q .###. #...# #...# #...# #.#.# #..#. .##.#" +
            "|R ####. #...# #...# ####. #.#.. #..#. #...#" +
            "|S .#### #.... #.... .###. ....# ....# ####." +
            "|T ##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#.." +
            "|U #...# #...# #...# #...# #...# #...# .###." +
            "|V #...# #...# #...# #...# #...# .#.#. ..#.." +
            "|W #...# #...# #...# #.#.# #.#.# #.#.# .#.#." +
            "|X #...# #...# .#.#. ..#.. .#.#. #...# #...#" +
            "|Y #...# #...# .#.#. ..#.. ..#.. ..#.. ..#.." +
            "|Z ##### ....# ...#. ..#.. .#... #.... #####" +
            "|0 .###. #...# #..## #.#.# ##..# #...# .###." +
            "|1 ..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###." +
            "|2 .###. #...# ....# ...#. ..#.. .#... #####" +
            "|3 ####. ....# ....# .###. ....# ....# ####." +
            "|4 ...#. ..##. .#.#. #..#. ##### ...#. ...#." +
            "|5 ##### #.... ####. ....# ....# #...# .###." +
            "|6 .###. #.... #.... ####. #...# #...# .###." +
            "|7 ##### ....# ...#. ..#.. .#... .#... .#..." +
            "|8 .###. #...# #...# .###. #...# #...# .###." +
            "|9 .###. #...# #...# .#### ....# ....# .###." +
            "|. ..... ..... ..... ..... ..... .##.. .##.." +
            "|, ..... ..... ..... ..... .##.. ..#.. .#..." +
            "|: ..... .##.. .##.. ..... .##.. .##.. ....." +
            "|! ..#.. ..#.. ..#.. ..#.. ..#.. ..... ..#.." +
            "|? .###. #...# ....# ...#. ..#.. ..... ..#.." +
            "|- ..... ..... ..... ##### ..... ..... ....." +
            "|+ ..... ..#.. ..#.. ##### ..#.. ..#.. ....." +
            "|/ ....# ....# ...#. ..#.. .#... #.... #...." +
            "|$ ..#.. .#### #.#.. .###. ..#.# ####. ..#.." +
            "|% ##..# ##..# ...#. ..#.. .#... #..## #..##" +
            "|' ..#.. ..#.. .#... ..... ..... ..... ....." +
            "|( ...#. ..#.. .#... .#... .#... ..#.. ...#." +
            "|) .#... ..#.. ...#. ...#. ...#. ..#.. .#..." +
            "|# .#.#. .#.#. ##### .#.#. ##### .#.#. .#.#." +
            "|= ..... ..... ##### ..... ##### ..... ....." +
            "|* ..... ..#.. #.#.# .###. #.#.# ..#.. .....";

        private static byte[] Build()
        {
            var rows = new byte[128 * GlyphHeight];
            foreach (var glyph in Glyphs.Split('|'))
            {
                var c = glyph[0];
                var cells = glyph[2..].Split(' ');
                for (var r = 0; r < GlyphHeight; r++)
                {
                    var bits = 0;
                    for (var col = 0; col < GlyphWidth; col++)
                    {
                        bits = (bits << 1) | (cells[r][col] == '#' ? 1 : 0);
                    }

                    rows[c * GlyphHeight + r] = (byte)bits;
                }
            }

            return rows;
        }
    }
}
