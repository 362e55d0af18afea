namespace Brakkon.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>
/// An RGBA image the game paints in code. Pixel (x, y) is at index y × width + x with row 0 at the bottom, matching
/// texture coordinates (0, 0) at the bottom-left; uploading the rows in order to a GL-style texture needs no flip.
/// Edits take effect for the drawer on <see cref="Apply"/>, which raises <see cref="version"/>.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private static readonly object s_lock = new();
    private static Texture2D? s_white;
    private static Texture2D? s_black;

    private readonly int _width;
    private readonly int _height;
    private Color32[] _pixels;
    [NonSerialized] private Action<Span<Color32>>? _fill;
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;
    [NonSerialized] private int _version;

    /// <summary>A texture of the given size, every pixel transparent black.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width}x{height}");
        }

        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        name = "Texture2D";
    }

    // Cloning constructs through here, then copies the fields.
    private Texture2D() : this(1, 1)
    {
    }

    /// <summary>
    /// A texture whose pixels are made by <paramref name="fill"/> the first time anything reads or writes them: its
    /// size is known at once, its pixels cost nothing until it is drawn or read.
    /// </summary>
    public static Texture2D CreateDeferred(int width, int height, Action<Span<Color32>> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        return new Texture2D(width, height) { _fill = fill };
    }

    private Color32[] Pixels
    {
        get
        {
            if (_fill is { } fill)
            {
                _fill = null;
                fill(_pixels);
                _version++;
            }

            return _pixels;
        }
    }

    public int width => _width;

    public int height => _height;

    /// <summary>Rises on <see cref="Apply"/> and on filter or wrap changes: the backend re-uploads when it differs.</summary>
    public int version
    {
        get
        {
            // A deferred texture is made when the backend first asks whether it changed, so it uploads once.
            _ = Pixels;
            return _version;
        }
    }

    public FilterMode filterMode
    {
        get => _filterMode;
        set
        {
            _filterMode = value;
            _version++;
        }
    }

    public TextureWrapMode wrapMode
    {
        get => _wrapMode;
        set
        {
            _wrapMode = value;
            _version++;
        }
    }

    /// <summary>The pixels in place (rows bottom to top), for painting and uploading without copies; call Apply after writing.</summary>
    public Span<Color32> GetPixelData() => Pixels;

    /// <summary>Marks the pixels as changed so the drawer uploads them again.</summary>
    public void Apply() => _version++;

    /// <summary>Same as <see cref="Apply()"/>; mip maps and readability do not apply to this model.</summary>
    public void Apply(bool updateMipmaps, bool makeNoLongerReadable = false) => _version++;

    /// <summary>The pixel at (x, y); outside the texture, wrapped or clamped by <see cref="wrapMode"/>.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public Color32 GetPixel32(int x, int y) => Pixels[Index(x, y)];

    /// <summary>Sets a pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color);

    public void SetPixel32(int x, int y, Color32 color)
    {
        if ((uint)x < (uint)_width && (uint)y < (uint)_height)
        {
            Pixels[y * _width + x] = color;
        }
    }

    /// <summary>Bilinear sample at texture coordinates (u, v), wrapping or clamping by <see cref="wrapMode"/>.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = u * _width - 0.5f;
        var fy = v * _height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        Color a = GetPixel32(x0, y0);
        Color b = GetPixel32(x0 + 1, y0);
        Color c = GetPixel32(x0, y0 + 1);
        Color d = GetPixel32(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(a, b, tx), Color.LerpUnclamped(c, d, tx), ty);
    }

    /// <summary>A copy of every pixel (rows bottom to top).</summary>
    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    public Color[] GetPixels()
    {
        var result = new Color[Pixels.Length];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = Pixels[i];
        }

        return result;
    }

    /// <summary>Replaces every pixel; <paramref name="colors"/> must hold width × height entries.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        CheckLength(colors.Length);
        colors.CopyTo(Pixels);
    }

    public void SetPixels32(Color32[] colors) => SetPixels32(colors.AsSpan());

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        CheckLength(colors.Length);
        for (var i = 0; i < colors.Length; i++)
        {
            Pixels[i] = colors[i];
        }
    }

    public void SetPixels(Color[] colors) => SetPixels(colors.AsSpan());

    private void CheckLength(int length)
    {
        if (length != Pixels.Length)
        {
            throw new ArgumentException($"expected {Pixels.Length} pixels for {_width}x{_height}, got {length}");
        }
    }

    private int Index(int x, int y)
    {
        if (_wrapMode == TextureWrapMode.Repeat)
        {
            x %= _width;
            y %= _height;
            if (x < 0)
            {
                x += _width;
            }

            if (y < 0)
            {
                y += _height;
            }
        }
        else
        {
            x = Math.Clamp(x, 0, _width - 1);
            y = Math.Clamp(y, 0, _height - 1);
        }

        return y * _width + x;
    }

    // --- Factories ---------------------------------------------------------------------------------------------

    /// <summary>A shared 4×4 white texture; treat it as read-only.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            lock (s_lock)
            {
                return s_white ??= Solid("White", Color.white);
            }
        }
    }

    /// <summary>A shared 4×4 opaque black texture; treat it as read-only.</summary>
    public static Texture2D blackTexture
    {
        get
        {
            lock (s_lock)
            {
                return s_black ??= Solid("Black", Color.black);
            }
        }
    }

    private static Texture2D Solid(string name, Color32 color)
    {
        var t = new Texture2D(4, 4) { name = name };
        t.Pixels.AsSpan().Fill(color);
        t.Apply();
        return t;
    }

    /// <summary>A checkerboard of <paramref name="cellSize"/>-pixel squares, <paramref name="a"/> at the bottom-left.</summary>
    public static Texture2D Checker(int width, int height, int cellSize, Color a, Color b)
    {
        cellSize = Math.Max(1, cellSize);
        var t = new Texture2D(width, height) { name = "Checker" };
        Color32 ca = a;
        Color32 cb = b;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                t.Pixels[y * width + x] = ((x / cellSize) + (y / cellSize)) % 2 == 0 ? ca : cb;
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>
    /// A linear blend from <paramref name="from"/> to <paramref name="to"/>: bottom to top when
    /// <paramref name="vertical"/>, else left to right. The first and last rows (or columns) hold the end colours.
    /// </summary>
    public static Texture2D Gradient(int width, int height, Color from, Color to, bool vertical = true)
    {
        var t = new Texture2D(width, height) { name = "Gradient" };
        var steps = (vertical ? height : width) - 1;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = vertical ? y : x;
                t.Pixels[y * width + x] = Color.Lerp(from, to, steps > 0 ? (float)i / steps : 0f);
            }
        }

        t.Apply();
        return t;
    }
}
