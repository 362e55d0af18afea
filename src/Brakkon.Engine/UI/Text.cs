namespace Brakkon.Engine;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

/// <summary>
/// A text label with optional rich-text markup (see <see cref="supportRichText"/>). The markup is parsed into
/// <see cref="runs"/> over <see cref="plainText"/> only when <see cref="text"/> changes; the layout
/// (<see cref="lines"/> and <see cref="segments"/> over <see cref="displayText"/>) is redone only when the
/// content, a setting, the rect size or <see cref="Measurer"/> changes, and <see cref="version"/> rises then.
/// Sizes are canvas units; the drawer multiplies by <see cref="RectTransform.screenScale"/>.
/// </summary>
public class Text : Graphic
{
    private static ITextMeasurer s_measurer = DefaultTextMeasurer.Instance;
    private static int s_measurerVersion;
    private static readonly List<LineBreak> s_scratch = new();

    private string _text = "";
    private int _fontSize = 24;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private FontStyle _fontStyle = FontStyle.Normal;
    private bool _supportRichText = true;
    private float _lineSpacing = 1f;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _resizeTextForBestFit;
    private int _resizeTextMinSize = 10;
    private int _resizeTextMaxSize = 40;
    private bool _rightToLeft;

    [NonSerialized] private int _settings = 1;
    [NonSerialized] private string? _parsedSource;
    [NonSerialized] private bool _parsedRich;
    [NonSerialized] private string _plain = "";
    [NonSerialized] private string _display = "";
    [NonSerialized] private readonly List<TextRun> _runs = new();
    [NonSerialized] private readonly List<LineBreak> _breaks = new();
    [NonSerialized] private readonly List<TextLine> _lines = new();
    [NonSerialized] private readonly List<TextSegment> _segments = new();
    [NonSerialized] private readonly UIList<TextRun> _runsView;
    [NonSerialized] private readonly UIList<TextLine> _linesView;
    [NonSerialized] private readonly UIList<TextSegment> _segmentsView;
    [NonSerialized] private int _laidSettings;
    [NonSerialized] private float _laidWidth = float.NaN;
    [NonSerialized] private float _laidHeight = float.NaN;
    [NonSerialized] private int _laidMeasurer = -1;
    [NonSerialized] private int _resolvedSize;
    [NonSerialized] private int _prefWidthSettings;
    [NonSerialized] private int _prefWidthMeasurer = -1;
    [NonSerialized] private float _prefWidth;
    [NonSerialized] private int _prefHeightSettings;
    [NonSerialized] private int _prefHeightMeasurer = -1;
    [NonSerialized] private float _prefHeightWidth = float.NaN;
    [NonSerialized] private float _prefHeight;

    public Text()
    {
        _runsView = new UIList<TextRun>(_runs);
        _linesView = new UIList<TextLine>(_lines);
        _segmentsView = new UIList<TextSegment>(_segments);
    }

    /// <summary>Glyph metrics for every text; setting it re-lays out all texts (null restores the default estimate).</summary>
    public static ITextMeasurer Measurer
    {
        get => s_measurer;
        set
        {
            s_measurer = value ?? DefaultTextMeasurer.Instance;
            s_measurerVersion++;
        }
    }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                Changed();
            }
        }
    }

    public int fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    /// <summary>Parse &lt;b&gt;, &lt;i&gt;, &lt;size&gt; and &lt;color&gt; tags (on by default); off shows tags as typed.</summary>
    public bool supportRichText
    {
        get => _supportRichText;
        set => Set(ref _supportRichText, value);
    }

    /// <summary>Multiplies the line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    /// <summary>Truncate drops the lines that do not fit the rect's height entirely.</summary>
    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    /// <summary>Picks the largest size in [min, max] at which the text fits the rect without breaking words.</summary>
    public bool resizeTextForBestFit
    {
        get => _resizeTextForBestFit;
        set => Set(ref _resizeTextForBestFit, value);
    }

    public int resizeTextMinSize
    {
        get => _resizeTextMinSize;
        set => Set(ref _resizeTextMinSize, Math.Max(1, value));
    }

    public int resizeTextMaxSize
    {
        get => _resizeTextMaxSize;
        set => Set(ref _resizeTextMaxSize, Math.Max(1, value));
    }

    /// <summary>
    /// Lays each line out right to left (Arabic): the first character sits at the line's right end. Latin words
    /// and numbers inside keep their reading order. Glyph shaping is the font's business.
    /// </summary>
    public bool rightToLeft
    {
        get => _rightToLeft;
        set => Set(ref _rightToLeft, value);
    }

    // One overload per field type instead of a generic setter: EqualityComparer<T>.Default makes (and the
    // runtime compiles) a comparer for each enum type on first use, a cost every menu's first frame paid.
    private void Set(ref int field, int value) => Set(field == value, ref field, value);

    private void Set(ref bool field, bool value) => Set(field == value, ref field, value);

    private void Set(ref float field, float value) => Set(field.Equals(value), ref field, value);

    private void Set(ref TextAnchor field, TextAnchor value) => Set(field == value, ref field, value);

    private void Set(ref FontStyle field, FontStyle value) => Set(field == value, ref field, value);

    private void Set(ref HorizontalWrapMode field, HorizontalWrapMode value) => Set(field == value, ref field, value);

    private void Set(ref VerticalWrapMode field, VerticalWrapMode value) => Set(field == value, ref field, value);

    private void Set<T>(bool same, ref T field, T value)
    {
        if (!same)
        {
            field = value;
            Changed();
        }
    }

    private void Changed()
    {
        _settings++;
        SetVerticesDirty();
    }

    // --- Parsed and laid-out content --------------------------------------------------------------------------

    /// <summary>The text without markup.</summary>
    public string plainText
    {
        get
        {
            EnsureParsed();
            return _plain;
        }
    }

    /// <summary>Styled runs covering <see cref="plainText"/> in order.</summary>
    public UIList<TextRun> runs
    {
        get
        {
            EnsureParsed();
            return _runsView;
        }
    }

    /// <summary>The characters lines and segments index: the plain text, each line in visual order when right to left.</summary>
    public string displayText
    {
        get
        {
            EnsureLayout();
            return _display;
        }
    }

    public UIList<TextLine> lines
    {
        get
        {
            EnsureLayout();
            return _linesView;
        }
    }

    public UIList<TextSegment> segments
    {
        get
        {
            EnsureLayout();
            return _segmentsView;
        }
    }

    /// <summary>The base font size in use: <see cref="fontSize"/>, or the best-fit size.</summary>
    public int resolvedFontSize
    {
        get
        {
            EnsureLayout();
            return _resolvedSize;
        }
    }

    public override int version
    {
        get
        {
            EnsureLayout();
            return base.version;
        }
    }

    /// <summary>The widest line without wrapping, at <see cref="fontSize"/>.</summary>
    public float preferredWidth
    {
        get
        {
            EnsureParsed();
            if (_prefWidthSettings != _settings || _prefWidthMeasurer != s_measurerVersion)
            {
                var lay = Setup(_fontSize);
                lay.BreakLines(false, float.PositiveInfinity, s_scratch);
                _prefWidth = lay.MaxLineWidth;
                _prefWidthSettings = _settings;
                _prefWidthMeasurer = s_measurerVersion;
            }

            return _prefWidth;
        }
    }

    /// <summary>The height of the text wrapped (per <see cref="horizontalOverflow"/>) to the current rect width, at <see cref="fontSize"/>.</summary>
    public float preferredHeight
    {
        get
        {
            EnsureParsed();
            var width = rectTransform.rect.width;
            if (_prefHeightSettings != _settings || _prefHeightMeasurer != s_measurerVersion || _prefHeightWidth != width)
            {
                var lay = Setup(_fontSize);
                lay.BreakLines(_horizontalOverflow == HorizontalWrapMode.Wrap, width, s_scratch);
                _prefHeight = lay.TotalHeight;
                _prefHeightSettings = _settings;
                _prefHeightMeasurer = s_measurerVersion;
                _prefHeightWidth = width;
            }

            return _prefHeight;
        }
    }

    /// <summary>The colour to draw a segment with: its markup colour or the text colour, tinted and faded like the graphic.</summary>
    public Color GetSegmentColor(in TextSegment segment, float groupAlpha) =>
        ComputeColor(segment.hasColor ? segment.color : color, groupAlpha);

    public Color GetSegmentColor(in TextSegment segment) => GetSegmentColor(segment, groupAlpha);

    private void EnsureParsed()
    {
        if (ReferenceEquals(_parsedSource, _text) && _parsedRich == _supportRichText)
        {
            return;
        }

        _plain = RichText.Parse(_text, _supportRichText, _runs);
        _parsedSource = _text;
        _parsedRich = _supportRichText;
    }

    private TextLayouter Setup(int size)
    {
        var lay = TextLayouter.Shared;
        lay.Setup(_plain, _runs, size, _fontStyle, s_measurer, _lineSpacing);
        return lay;
    }

    private void EnsureLayout()
    {
        EnsureParsed();
        var r = rectTransform.rect;
        if (_laidSettings == _settings && _laidWidth == r.width && _laidHeight == r.height && _laidMeasurer == s_measurerVersion)
        {
            return;
        }

        _laidSettings = _settings;
        _laidWidth = r.width;
        _laidHeight = r.height;
        _laidMeasurer = s_measurerVersion;
        var wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
        var size = _fontSize;
        TextLayouter lay;
        if (_resizeTextForBestFit)
        {
            var lo = Math.Min(_resizeTextMinSize, _resizeTextMaxSize);
            var hi = Math.Max(_resizeTextMinSize, _resizeTextMaxSize);
            size = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                lay = Setup(mid);
                lay.BreakLines(wrap, r.width, _breaks);
                if (!lay.BrokeWord && lay.TotalHeight <= r.height + 0.01f && lay.MaxLineWidth <= r.width + 0.01f)
                {
                    size = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }
        }

        lay = Setup(size);
        lay.BreakLines(wrap, r.width, _breaks);
        _display = lay.Place(_breaks, r, _alignment, _verticalOverflow == VerticalWrapMode.Truncate, _rightToLeft,
            _display, _lines, _segments);
        _resolvedSize = size;
        SetVerticesDirty();
    }
}
