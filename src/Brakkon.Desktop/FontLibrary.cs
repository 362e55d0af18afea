using System.Diagnostics;
using System.Text;
using Brakkon.Engine;
using Raylib_cs;

namespace Brakkon.Desktop;

/// <summary>
/// The UI's fonts: a system font with Latin and Arabic glyphs (found through fontconfig) rasterised at a few
/// sizes, regular and bold, or raylib's built-in font when none is found. Latin atlases are made at start; the
/// Arabic ones the first time Arabic text is laid out, so a game played in English never rasterises them. A
/// glyph slot names one codepoint in one atlas set, the same in every size and face.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Atlas pixel sizes; text picks the smallest at least as large as it is drawn, and scales it down.</summary>
    private static readonly int[] s_sizes = [24, 48, 96];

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
        fixed (int* cps = codepoints)
        {
            for (var i = 0; i < s_sizes.Length; i++)
            {
                set.Regular[i] = Load(regularPath, s_sizes[i], cps, codepoints.Length);
                set.Bold[i] = boldPath == regularPath ? set.Regular[i] : Load(boldPath, s_sizes[i], cps, codepoints.Length);
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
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

    private static Font Load(string path, int size, int* codepoints, int count)
    {
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = bytes)
        {
            var font = Raylib.LoadFontEx((sbyte*)p, size, codepoints, count);
            if (font.GlyphCount > 0)
            {
                // Mipmaps keep text drawn well below its atlas size smooth instead of shimmering.
                Raylib.GenTextureMipmaps(&font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);

                // Drawing reads the atlas only; each glyph's own bitmap stays in memory otherwise. Emptied, the
                // font's unload frees nothing twice.
                for (var i = 0; i < font.GlyphCount; i++)
                {
                    Raylib.UnloadImage(font.Glyphs[i].Image);
                    font.Glyphs[i].Image = default;
                }
            }

            return font;
        }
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
