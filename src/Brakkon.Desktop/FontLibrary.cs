using System.Diagnostics;
using System.Text;
using Brakkon.Engine;
using Raylib_cs;

namespace Brakkon.Desktop;

/// <summary>
/// The UI's fonts: a system font with Latin and Arabic glyphs (found through fontconfig) rasterised regular and
/// bold, or raylib's built-in font when none is found. Latin atlases are made at start; the
/// Arabic ones the first time Arabic text is laid out, so a game played in English never rasterises them. A
/// glyph slot names one codepoint in one atlas set, the same in every size and face.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>
    /// Atlas pixel sizes; text picks the smallest at least as large as it is drawn, and scales it down. One size:
    /// its mipmaps draw smaller text as smoothly as atlases of their own did (the rasteriser has no hinting, so a
    /// glyph rasterised at a quarter size is much the same as the average of the large one's pixels), for about
    /// half the memory and a third of the rasterising.
    /// </summary>
    private static readonly int[] s_sizes = [96];

    private const int RlQuads = 7;

    /// <summary>One set of codepoints rasterised at every size, regular and bold; its slots start at <see cref="First"/>.</summary>
    private sealed class AtlasSet
    {
        public readonly Font[] Regular = new Font[s_sizes.Length];
        public readonly Font[] Bold = new Font[s_sizes.Length];
        public int First;
        public int Count;
    }

    private readonly AtlasSet _latin = new();
    private AtlasSet? _arabic;
    private bool _arabicTried;
    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly bool _ownsFonts;
    private readonly int _fallbackGlyph;

    public FontLibrary()
    {
        // fontconfig answers with its best match even for a family it lacks, so a substitute must be asked to
        // cover Arabic explicitly.
        var regularPath = FindFontFile("DejaVu Sans:style=Book", "DejaVuSans") ?? FindFontFile("sans-serif:lang=ar", null);
        var boldPath = FindFontFile("DejaVu Sans:style=Bold", "DejaVuSans-Bold") ?? regularPath;
        if (regularPath is not null)
        {
            LoadSet(_latin, regularPath, boldPath!, LatinCodepoints());
            if (_latin.Regular[0].GlyphCount > 0)
            {
                _ownsFonts = true;
                _regularPath = regularPath;
                _boldPath = boldPath;
                HasBoldFace = boldPath != regularPath;
                FontFile = regularPath;
                Log.Info($"fonts: {Path.GetFileName(regularPath)}{(HasBoldFace ? " and " + Path.GetFileName(boldPath) : "")} at {string.Join("/", s_sizes)} px");
            }
        }

        if (!_ownsFonts)
        {
            Log.Info("fonts: no system font with Arabic glyphs found through fontconfig; using raylib's built-in font (Latin only)");
            var def = Raylib.GetFontDefault();
            Array.Fill(_latin.Regular, def);
            Array.Fill(_latin.Bold, def);
            _arabicTried = true;
        }

        Index(_latin);
        _fallbackGlyph = _glyphIndex.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>The font file in use, or null for raylib's built-in font.</summary>
    public string? FontFile { get; }

    /// <summary>True when bold text has a face of its own; otherwise it is drawn twice, offset (faux bold).</summary>
    public bool HasBoldFace { get; }

    /// <summary>Whether the Arabic atlases have been made (they are on the first Arabic codepoint asked for).</summary>
    public bool ArabicLoaded => _arabic is not null;

    /// <summary>Whether the loaded font has a glyph for the codepoint.</summary>
    public bool HasGlyph(int codepoint) => Find(codepoint, out _);

    /// <summary>The glyph slot of a codepoint (the '?' glyph when the font lacks it).</summary>
    public int GlyphOf(int codepoint) => Find(codepoint, out var slot) ? slot : _fallbackGlyph;

    private bool Find(int codepoint, out int slot)
    {
        if (_glyphIndex.TryGetValue(codepoint, out slot))
        {
            return true;
        }

        if (!_arabicTried && IsArabic(codepoint))
        {
            LoadArabic();
            return _glyphIndex.TryGetValue(codepoint, out slot);
        }

        return false;
    }

    private void LoadArabic()
    {
        _arabicTried = true;
        var set = new AtlasSet { First = _latin.Count };
        LoadSet(set, _regularPath!, _boldPath!, ArabicCodepoints());
        if (set.Regular[0].GlyphCount == 0)
        {
            Log.Warning("fonts: the Arabic glyphs could not be rasterised; Arabic text shows '?'");
            return;
        }

        _arabic = set;
        Index(set);
    }

    private void Index(AtlasSet set)
    {
        var f = set.Regular[0];
        set.Count = f.GlyphCount;
        for (var i = 0; i < f.GlyphCount; i++)
        {
            _glyphIndex.TryAdd(f.Glyphs[i].Value, set.First + i);
        }
    }

    private static void LoadSet(AtlasSet set, string regularPath, string boldPath, int[] codepoints)
    {
        // Raylib warns about every glyph taller than the line (a few Arabic ones); those draw fine.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        LoadFace(set.Regular, regularPath, codepoints);
        if (boldPath == regularPath)
        {
            Array.Copy(set.Regular, set.Bold, s_sizes.Length);
        }
        else
        {
            LoadFace(set.Bold, boldPath, codepoints);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>One face at every size, from one read of its file.</summary>
    private static void LoadFace(Font[] fonts, string path, int[] codepoints)
    {
        var name = Encoding.UTF8.GetBytes(path + "\0");
        byte* file;
        var fileSize = 0;
        fixed (byte* p = name)
        {
            file = Raylib.LoadFileData((sbyte*)p, &fileSize);
        }

        try
        {
            fixed (int* cps = codepoints)
            {
                for (var i = 0; i < s_sizes.Length; i++)
                {
                    fonts[i] = file is null ? default : Load(file, fileSize, s_sizes[i], cps, codepoints.Length);
                }
            }
        }
        finally
        {
            if (file is not null)
            {
                Raylib.UnloadFileData(file);
            }
        }
    }

    /// <summary>The atlas set that holds a slot, and the slot's index inside it.</summary>
    private AtlasSet SetOf(ref int glyph)
    {
        if (_arabic is { } a && glyph >= a.First)
        {
            glyph -= a.First;
            return a;
        }

        return _latin;
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> with (the Latin one).</summary>
    public Font Pick(float pixelSize, bool bold) => Pick(_latin, pixelSize, bold);

    /// <summary>The atlas that draws glyph slot <paramref name="glyph"/> at <paramref name="pixelSize"/>.</summary>
    public Font PickFor(int glyph, float pixelSize, bool bold) => Pick(SetOf(ref glyph), pixelSize, bold);

    private static Font Pick(AtlasSet atlas, float pixelSize, bool bold)
    {
        var set = bold ? atlas.Bold : atlas.Regular;
        for (var i = 0; i < s_sizes.Length; i++)
        {
            if (s_sizes[i] >= pixelSize)
            {
                return set[i];
            }
        }

        return set[^1];
    }

    /// <summary>
    /// Horizontal advance of a glyph slot at <paramref name="size"/> (any unit: it scales linearly). Always read
    /// from the largest atlas, so layout and drawing agree whichever atlas draws the glyph.
    /// </summary>
    public float Advance(int glyph, float size, bool bold)
    {
        var atlas = SetOf(ref glyph);
        var f = bold ? atlas.Bold[^1] : atlas.Regular[^1];
        if ((uint)glyph >= (uint)f.GlyphCount)
        {
            return 0f;
        }

        var adv = f.Glyphs[glyph].AdvanceX;
        var scale = size / f.BaseSize;
        return (adv == 0 ? f.Recs[glyph].Width : adv) * scale;
    }

    /// <summary>Width of a codepoint sequence on one line.</summary>
    public float Measure(ReadOnlySpan<int> codepoints, float pixelSize, bool bold)
    {
        var w = 0f;
        foreach (var c in codepoints)
        {
            w += Advance(GlyphOf(c), pixelSize, bold);
        }

        return w;
    }

    /// <summary>
    /// Draws one glyph with its line box's top-left corner at (x, y) in raylib screen pixels (y down), slanted for
    /// italic, and twice with a small offset for bold when there is no bold face.
    /// </summary>
    public void DrawGlyph(int glyph, float x, float y, float pixelSize, bool bold, Raylib_cs.Color tint, bool italic = false)
    {
        var f = Pick(SetOf(ref glyph), pixelSize, bold);
        if ((uint)glyph >= (uint)f.GlyphCount)
        {
            return;
        }

        var rec = f.Recs[glyph];
        if (rec.Width <= 0 || rec.Height <= 0)
        {
            return;
        }

        var g = f.Glyphs[glyph];
        var scale = pixelSize / f.BaseSize;
        float pad = f.GlyphPadding;
        var tw = (float)f.Texture.Width;
        var th = (float)f.Texture.Height;
        var u0 = (rec.X - pad) / tw;
        var v0 = (rec.Y - pad) / th;
        var u1 = (rec.X + rec.Width + pad) / tw;
        var v1 = (rec.Y + rec.Height + pad) / th;
        var x0 = x + (g.OffsetX - pad) * scale;
        var y0 = y + (g.OffsetY - pad) * scale;
        var x1 = x0 + (rec.Width + 2 * pad) * scale;
        var y1 = y0 + (rec.Height + 2 * pad) * scale;

        // Slant about the baseline (about 0.8 of the line box down).
        var slant = italic ? 0.2f : 0f;
        var baseline = y + 0.8f * pixelSize;
        var topShift = slant * (baseline - y0);
        var bottomShift = slant * (baseline - y1);
        var passes = bold && !HasBoldFace ? 2 : 1;
        var dx = MathF.Max(1f, pixelSize / 24f);
        Rlgl.SetTexture(f.Texture.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var p = 0; p < passes; p++)
        {
            var o = p * dx;
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(x0 + topShift + o, y0);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(x0 + bottomShift + o, y1);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(x1 + bottomShift + o, y1);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(x1 + topShift + o, y0);
        }

        Rlgl.End();
    }

    public void Dispose()
    {
        if (!_ownsFonts)
        {
            return;
        }

        Unload(_latin);
        if (_arabic is not null)
        {
            Unload(_arabic);
        }
    }

    private static void Unload(AtlasSet set)
    {
        for (var i = 0; i < s_sizes.Length; i++)
        {
            if (set.Bold[i].Texture.Id != set.Regular[i].Texture.Id)
            {
                Raylib.UnloadFont(set.Bold[i]);
            }

            Raylib.UnloadFont(set.Regular[i]);
        }
    }

    /// <summary>Latin, Latin-1, common punctuation, Arabic and the Arabic presentation forms.</summary>
    internal static int[] Codepoints() => [.. LatinCodepoints(), .. ArabicCodepoints()];

    /// <summary>What every screen needs: Latin, Latin-1 and common punctuation and symbols.</summary>
    internal static int[] LatinCodepoints()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);
        AddRange(list, 0xA0, 0xFF);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713]);
        return list.ToArray();
    }

    /// <summary>Arabic and the Arabic presentation forms, made on first use.</summary>
    internal static int[] ArabicCodepoints()
    {
        var list = new List<int>();
        AddRange(list, 0x0600, 0x06FF);
        AddRange(list, 0xFE70, 0xFEFF);
        return list.ToArray();
    }

    internal static bool IsArabic(int codepoint) => codepoint is (>= 0x0600 and <= 0x06FF) or (>= 0xFE70 and <= 0xFEFF);

    private static void AddRange(List<int> list, int from, int to)
    {
        for (var c = from; c <= to; c++)
        {
            list.Add(c);
        }
    }

    /// <summary>
    /// Empty texels around each glyph in the atlas: wide enough that the mipmaps text is drawn with at a quarter
    /// of the atlas size and below do not blend a neighbour's edge in.
    /// </summary>
    private const int GlyphPadding = 8;

    /// <summary>Atlas width; the height is what the glyphs need.</summary>
    private const int AtlasWidth = 2048;

    /// <summary>
    /// Rasterises the codepoints at <paramref name="size"/> into an atlas uploaded with its mipmaps (they keep text
    /// drawn well below its atlas size smooth instead of shimmering). Empty (no glyphs) when the file cannot be read.
    /// </summary>
    private static Font Load(byte* file, int fileSize, int size, int* codepoints, int count)
    {
        var glyphs = Raylib.LoadFontData(file, fileSize, size, codepoints, count, FontType.Default);
        if (glyphs is null)
        {
            return default;
        }

        var sizes = new (int Width, int Height)[count];
        for (var i = 0; i < count; i++)
        {
            sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        }

        var places = new (int X, int Y)[count];
        var height = AtlasPacking.Pack(sizes, AtlasWidth, GlyphPadding, places);

        // Grey-alpha texels, white with the glyph's coverage as alpha, as raylib's own atlases are.
        var bytes = (long)AtlasWidth * height * 2;
        var chainSize = Rendering.MipChain.Size(AtlasWidth, height, 2);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var chain = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)chainSize);
        uint id;
        try
        {
            var atlas = new Span<ushort>(chain, (int)(bytes / 2));
            atlas.Fill(0x00FF);
            for (var i = 0; i < count; i++)
            {
                var image = glyphs[i].Image;
                var (x0, y0) = places[i];
                recs[i] = new Rectangle(x0, y0, image.Width, image.Height);
                var src = (byte*)image.Data;
                if (src is not null && image.Format == PixelFormat.UncompressedGrayscale)
                {
                    for (var y = 0; y < image.Height; y++)
                    {
                        var row = chain + (((long)(y0 + y) * AtlasWidth) + x0) * 2;
                        for (var x = 0; x < image.Width; x++)
                        {
                            row[x * 2 + 1] = src[y * image.Width + x];
                        }
                    }
                }

                // Drawing reads the atlas only; each glyph's own bitmap stays in memory otherwise. Emptied, the
                // font's unload frees nothing twice.
                Raylib.UnloadImage(image);
                glyphs[i].Image = default;
            }

            Rendering.MipChain.Fill(new Span<byte>(chain, (int)chainSize), AtlasWidth, height, 2);
            id = Rlgl.LoadTexture(chain, AtlasWidth, height, PixelFormat.UncompressedGrayAlpha, Rendering.MipChain.Levels(AtlasWidth, height));
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(chain);
        }

        var texture = new Raylib_cs.Texture2D
        {
            Id = id,
            Width = AtlasWidth,
            Height = height,
            Format = PixelFormat.UncompressedGrayAlpha,
            Mipmaps = Rendering.MipChain.Levels(AtlasWidth, height),
        };
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>How long fontconfig may take to answer (a cold cache can take a moment; a hung one cannot stall start-up).</summary>
    private static readonly TimeSpan s_lookupTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Asks fontconfig for a font file, with an argument list (no shell); null when it has none.</summary>
    internal static string? FindFontFile(string pattern, string? expectedFilePrefix)
    {
        if (ChildProcess.Run("fc-match", ["-f", "%{file}", pattern], s_lookupTimeout) is not { } result)
        {
            return null;
        }

        var output = result.Output.Trim();
        return result.ExitCode == 0 && output.Length > 0 && File.Exists(output)
            && (expectedFilePrefix is null || Path.GetFileName(output).StartsWith(expectedFilePrefix, StringComparison.OrdinalIgnoreCase))
            ? output
            : null;
    }
}

/// <summary>Places glyph images in an atlas of a fixed width: shelves of the tallest first, left to right.</summary>
internal static class AtlasPacking
{
    /// <summary>
    /// Writes each image's top-left corner to <paramref name="places"/> (each keeps <paramref name="padding"/>
    /// empty texels on every side) and returns the atlas height, a multiple of 16 so the first mipmap levels
    /// halve evenly. The atlas must be wider than the widest image with its padding.
    /// </summary>
    public static int Pack(ReadOnlySpan<(int Width, int Height)> sizes, int width, int padding, Span<(int X, int Y)> places)
    {
        var heights = new int[sizes.Length];
        var order = new int[sizes.Length];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
            heights[i] = sizes[i].Height;
        }

        // Tallest first (ties in codepoint order), so each shelf holds glyphs of much the same height.
        Array.Sort(order, (a, b) => heights[a] != heights[b] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));
        int x = padding, y = padding, shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (x + w + padding > width && x > padding)
            {
                x = padding;
                y += shelf + 2 * padding;
                shelf = 0;
            }

            places[i] = (x, y);
            x += w + 2 * padding;
            shelf = Math.Max(shelf, h);
        }

        var used = y + shelf + padding;
        return Math.Max(16, (used + 15) / 16 * 16);
    }
}

