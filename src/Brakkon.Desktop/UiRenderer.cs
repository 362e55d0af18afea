using Brakkon.Desktop.Rendering;
using Brakkon.Engine;
using Raylib_cs;
using Color = Brakkon.Engine.Color;
using Vector2 = Brakkon.Engine.Vector2;
using Image = Brakkon.Engine.Image;

namespace Brakkon.Desktop;

/// <summary>
/// Draws the UI model over the 3D view: every active canvas back to front, its draw list in order. Images are
/// quads (plain, sliced, filled linearly or radially) through raylib's batch; text is drawn glyph by glyph from the
/// layout the model computed with our font metrics (<see cref="FontMetrics"/>). Clip rects become scissors.
/// Each text's glyph slots are cached and rebuilt only when its version moves, so steady frames allocate nothing.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const int RlQuads = 7;

    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures;
    private readonly FontMetrics _metrics;
    private const int SpareGlyphCaches = 128;

    private readonly Dictionary<Text, GlyphCache> _glyphs = new(1024, ReferenceEqualityComparer.Instance);

    // Texts that show up in play (score pops, labels of a panel opened for the first time) take a cache made at
    // start, and caches of destroyed texts come back here, so drawing them allocates nothing.
    private readonly Stack<GlyphCache> _spareGlyphs = new(SpareGlyphCaches * 2);
    private readonly List<Text> _dead = new();
    private readonly Vector2[] _fan = new Vector2[7];
    private int _sweepCountdown;

    // Per frame: the draw-call estimate (raylib flushes its batch on texture and scissor changes).
    private uint _lastTexture;
    private int _calls;
    private bool _scissor;
    private Rect _scissorRect;
    private float _screenHeight;

    public UiRenderer(FontLibrary fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
        _metrics = new FontMetrics(fonts);
        for (var i = 0; i < SpareGlyphCaches; i++)
        {
            _spareGlyphs.Push(new GlyphCache());
        }
    }

    /// <summary>Lays out every text with the real font's metrics from now on.</summary>
    public void InstallMeasurer() => Text.Measurer = _metrics;

    /// <summary>Draws every canvas; returns an estimate of the draw calls made.</summary>
    public int Draw()
    {
        _calls = 0;
        _lastTexture = uint.MaxValue;
        _scissor = false;
        _screenHeight = Raylib.GetScreenHeight();
        Rlgl.DisableBackfaceCulling();
        foreach (var canvas in Canvas.ActiveCanvases)
        {
            foreach (var item in canvas.BuildDrawList())
            {
                SetClip(item.clipped, item.clipRect);
                switch (item.graphic)
                {
                    case Text text:
                        DrawText(text, item.color);
                        break;
                    case Image image:
                        DrawImage(image, item.color);
                        if (image.outlineColor.a > 0f && image.outlineWidth > 0f)
                        {
                            DrawOutline(image, item.groupAlpha);
                        }

                        break;
                }
            }
        }

        SetClip(false, default);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        SweepGlyphs();
        return _calls;
    }

    // --- Clipping --------------------------------------------------------------------------------------------

    private void SetClip(bool clipped, Rect rect)
    {
        if (clipped == _scissor && (!clipped || rect == _scissorRect))
        {
            return;
        }

        if (_scissor)
        {
            Raylib.EndScissorMode();
        }

        _scissor = clipped;
        _scissorRect = rect;
        if (clipped)
        {
            // Ours is bottom-left origin; raylib's scissor takes the top-left corner.
            var x = (int)MathF.Floor(rect.x);
            var top = (int)MathF.Floor(_screenHeight - rect.yMax);
            Raylib.BeginScissorMode(x, top, (int)MathF.Ceiling(rect.width), (int)MathF.Ceiling(rect.height));
        }

        _calls++;
        _lastTexture = uint.MaxValue;
    }

    private void UseTexture(uint id)
    {
        if (id != _lastTexture)
        {
            _lastTexture = id;
            _calls++;
        }

        Rlgl.SetTexture(id);
    }

    // --- Images ----------------------------------------------------------------------------------------------

    private void DrawImage(Image image, Color color)
    {
        var rt = image.rectTransform;
        var sprite = image.sprite;
        var tex = sprite?.texture as Engine.Texture2D;
        var id = tex is null ? Rlgl.GetTextureIdDefault() : _textures.Get(tex);
        var c = ToRaylib(color);
        if (image.type == Image.Type.Filled && image.fillMethod == Image.FillMethod.Radial360)
        {
            var n = image.GetRadialFill(_fan);
            if (n < 3)
            {
                return;
            }

            var r = image.GetDrawRect();
            UseTexture(id);
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (var i = 1; i < n - 1; i++)
            {
                // Each fan triangle as a quad with its last corner doubled: staying in raylib's quad mode keeps
                // the texture (a mode switch resets the batch to the default texture).
                FanVertex(rt, r, sprite, tex, _fan[0]);
                FanVertex(rt, r, sprite, tex, _fan[i]);
                FanVertex(rt, r, sprite, tex, _fan[i + 1]);
                FanVertex(rt, r, sprite, tex, _fan[i + 1]);
            }

            Rlgl.End();
            return;
        }

        if (image.type == Image.Type.Sliced && sprite is not null && tex is not null && sprite.border != default)
        {
            DrawSliced(image, rt, sprite, tex, id, c);
            return;
        }

        image.GetFillRect(out var local, out var fraction);
        if (local.width == 0f || local.height == 0f)
        {
            return;
        }

        UseTexture(id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Quad(rt, local, sprite, tex, fraction);
        Rlgl.End();
    }

    /// <summary>A focus frame: four bars just outside the image's rect, in its own (scaled) space.</summary>
    private void DrawOutline(Image image, float groupAlpha)
    {
        var rt = image.rectTransform;
        var r = rt.rect;
        var w = image.outlineWidth;
        var color = image.outlineColor;
        var c = ToRaylib(new Color(color.r, color.g, color.b, color.a * groupAlpha));
        UseTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var whole = new Rect(0f, 0f, 1f, 1f);
        Quad(rt, Rect.MinMaxRect(r.xMin - w, r.yMax, r.xMax + w, r.yMax + w), null, null, whole);
        Quad(rt, Rect.MinMaxRect(r.xMin - w, r.yMin - w, r.xMax + w, r.yMin), null, null, whole);
        Quad(rt, Rect.MinMaxRect(r.xMin - w, r.yMin, r.xMin, r.yMax), null, null, whole);
        Quad(rt, Rect.MinMaxRect(r.xMax, r.yMin, r.xMax + w, r.yMax), null, null, whole);
        Rlgl.End();
    }

    /// <summary>Nine slices: the border (sprite pixels = canvas units) keeps its size, the middle stretches.</summary>
    private void DrawSliced(Image image, RectTransform rt, Sprite sprite, Engine.Texture2D tex, uint id, Raylib_cs.Color c)
    {
        var r = image.GetDrawRect();
        var sr = sprite.textureRect;
        var b = sprite.border; // left, bottom, right, top
        var left = Math.Min(b.x, r.width * 0.5f);
        var right = Math.Min(b.z, r.width * 0.5f);
        var bottom = Math.Min(b.y, r.height * 0.5f);
        var top = Math.Min(b.w, r.height * 0.5f);
        Span<float> xs = [r.xMin, r.xMin + left, r.xMax - right, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bottom, r.yMax - top, r.yMax];
        Span<float> fx = [0f, sr.width > 0 ? b.x / sr.width : 0f, sr.width > 0 ? 1f - b.z / sr.width : 1f, 1f];
        Span<float> fy = [0f, sr.height > 0 ? b.y / sr.height : 0f, sr.height > 0 ? 1f - b.w / sr.height : 1f, 1f];
        UseTexture(id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j])
                {
                    continue;
                }

                var local = Rect.MinMaxRect(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                var frac = Rect.MinMaxRect(fx[i], fy[j], fx[i + 1], fy[j + 1]);
                Quad(rt, local, sprite, tex, frac);
            }
        }

        Rlgl.End();
    }

    /// <summary>One quad of the local rect space with the matching part (0..1, y up) of the sprite.</summary>
    private void Quad(RectTransform rt, Rect local, Sprite? sprite, Engine.Texture2D? tex, Rect fraction)
    {
        // Counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right (raylib's own order).
        Corner(rt, local.xMin, local.yMax, sprite, tex, fraction.xMin, fraction.yMax);
        Corner(rt, local.xMin, local.yMin, sprite, tex, fraction.xMin, fraction.yMin);
        Corner(rt, local.xMax, local.yMin, sprite, tex, fraction.xMax, fraction.yMin);
        Corner(rt, local.xMax, local.yMax, sprite, tex, fraction.xMax, fraction.yMax);
    }

    private void FanVertex(RectTransform rt, Rect r, Sprite? sprite, Engine.Texture2D? tex, Vector2 p) =>
        Corner(rt, r.x + p.x * r.width, r.y + p.y * r.height, sprite, tex, p.x, p.y);

    private void Corner(RectTransform rt, float lx, float ly, Sprite? sprite, Engine.Texture2D? tex, float fx, float fy)
    {
        SpriteUv(sprite, tex, fx, fy, out var u, out var v);
        Rlgl.TexCoord2f(u, v);
        var s = rt.LocalToScreenPoint(new Vector2(lx, ly));
        Rlgl.Vertex2f(s.x, _screenHeight - s.y);
    }

    /// <summary>
    /// Texture coordinates of a point of the sprite (fx, fy in 0..1, y up). Sprite rects count from the image's top;
    /// our textures store their bottom row first, which GL reads as t = 0.
    /// </summary>
    internal static void SpriteUv(Sprite? sprite, Engine.Texture2D? tex, float fx, float fy, out float u, out float v)
    {
        if (sprite is null || tex is null)
        {
            u = fx;
            v = fy;
            return;
        }

        var r = sprite.textureRect;
        var px = r.x + fx * r.width;
        var fromTop = r.y + (1f - fy) * r.height;
        u = px / tex.width;
        v = 1f - fromTop / tex.height;
    }

    // --- Text ------------------------------------------------------------------------------------------------

    private void DrawText(Text text, Color color)
    {
        var segments = text.segments;
        if (segments.Count == 0)
        {
            return;
        }

        var cache = Glyphs(text);
        var rt = text.rectTransform;
        var scale = rt.screenScale;
        var baseColor = ToRaylib(color);
        var groupAlpha = -1f;
        foreach (var seg in segments)
        {
            var c = baseColor;
            if (seg.hasColor)
            {
                if (groupAlpha < 0f)
                {
                    groupAlpha = text.groupAlpha;
                }

                c = ToRaylib(text.GetSegmentColor(seg, groupAlpha));
            }

            var px = seg.size * scale;
            if (px < 1f)
            {
                continue;
            }

            // The glyph box (one font size tall) sits in the middle of the line box.
            var boxTop = seg.y - (_metrics.LineHeight(seg.size) - seg.size) * 0.5f;
            var origin = rt.LocalToScreenPoint(new Vector2(seg.x, boxTop));
            var x = origin.x;
            var y = MathF.Round(_screenHeight - origin.y);
            var end = Math.Min(seg.start + seg.length, cache.Source!.Length);
            for (var i = seg.start; i < end; i++)
            {
                var g = cache.Glyphs[i];
                if (g < 0)
                {
                    continue;
                }

                if (!cache.Blank[i])
                {
                    UseFontTexture(g, px, seg.bold);
                    _fonts.DrawGlyph(g, MathF.Round(x), y, px, seg.bold, c, seg.italic);
                }

                x += _fonts.Advance(g, seg.size, seg.bold) * scale;
            }
        }
    }

    private void UseFontTexture(int glyph, float px, bool bold)
    {
        var id = _fonts.PickFor(glyph, px, bold).Texture.Id;
        if (id != _lastTexture)
        {
            _lastTexture = id;
            _calls++;
        }
    }

    private GlyphCache Glyphs(Text text)
    {
        if (!_glyphs.TryGetValue(text, out var cache))
        {
            cache = _spareGlyphs.Count > 0 ? _spareGlyphs.Pop() : new GlyphCache();
            _glyphs[text] = cache;
        }

        var version = text.version;
        var display = text.displayText;
        if (cache.Version == version && ReferenceEquals(cache.Source, display))
        {
            return cache;
        }

        cache.Version = version;
        cache.Source = display;
        if (cache.Glyphs.Length < display.Length)
        {
            // Grown in steps so a counter that gains a digit now and then does not allocate each time.
            var capacity = Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)display.Length));
            cache.Glyphs = new int[capacity];
            cache.Blank = new bool[capacity];
        }

        for (var i = 0; i < display.Length; i++)
        {
            var ch = display[i];
            if (char.IsLowSurrogate(ch) && i > 0 && char.IsHighSurrogate(display[i - 1]))
            {
                cache.Glyphs[i] = -1;
                continue;
            }

            var cp = char.IsHighSurrogate(ch) && i + 1 < display.Length && char.IsLowSurrogate(display[i + 1])
                ? char.ConvertToUtf32(ch, display[i + 1])
                : ch;
            cache.Glyphs[i] = _fonts.GlyphOf(cp);
            cache.Blank[i] = cp == ' ' || cp == '\u00A0' || cp < 32;
        }

        return cache;
    }

    private void SweepGlyphs()
    {
        if (--_sweepCountdown > 0)
        {
            return;
        }

        _sweepCountdown = 600;
        foreach (var (t, _) in _glyphs)
        {
            if (!EngineObject.IsAlive(t))
            {
                _dead.Add(t);
            }
        }

        foreach (var t in _dead)
        {
            if (_glyphs.Remove(t, out var cache))
            {
                cache.Version = int.MinValue;
                cache.Source = null;
                _spareGlyphs.Push(cache);
            }
        }

        _dead.Clear();
    }

    private static Raylib_cs.Color ToRaylib(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    private static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        if (ReferenceEquals(Text.Measurer, _metrics))
        {
            Text.Measurer = null!;
        }
    }

    private sealed class GlyphCache
    {
        public int Version = int.MinValue;
        public string? Source;
        public int[] Glyphs = new int[16];
        public bool[] Blank = new bool[16];
    }
}

/// <summary>The loaded font's advances as the UI model's text measurer (canvas units for a size in canvas units).</summary>
public sealed class FontMetrics : ITextMeasurer
{
    /// <summary>Lines are this many font sizes apart.</summary>
    public const float LineHeightFactor = 1.2f;

    private readonly FontLibrary _fonts;

    public FontMetrics(FontLibrary fonts) => _fonts = fonts;

    public float Measure(ReadOnlySpan<char> text, int fontSize, bool bold)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            w += _fonts.Advance(_fonts.GlyphOf(cp), fontSize, bold);
        }

        return w;
    }

    public float LineHeight(int fontSize) => LineHeightFactor * fontSize;
}
