namespace Brakkon.Engine;

/// <summary>
/// Font metrics for text layout, in canvas units for a font size in canvas units. The desktop backend plugs in
/// its font's metrics through <see cref="Text.Measurer"/>; the default estimate keeps headless runs stable.
/// </summary>
public interface ITextMeasurer
{
    float Measure(ReadOnlySpan<char> text, int fontSize, bool bold);

    float LineHeight(int fontSize);
}

/// <summary>A deterministic estimate: 0.55 × size per character, 0.3 × size per space, bold 10% wider, lines 1.2 × size.</summary>
public sealed class DefaultTextMeasurer : ITextMeasurer
{
    public static readonly DefaultTextMeasurer Instance = new();

    public float Measure(ReadOnlySpan<char> text, int fontSize, bool bold)
    {
        var units = 0f;
        foreach (var c in text)
        {
            units += c == ' ' ? 0.3f : 0.55f;
        }

        var w = units * fontSize;
        return bold ? w * 1.1f : w;
    }

    public float LineHeight(int fontSize) => 1.2f * fontSize;
}

/// <summary>
/// One laid-out line: characters [start, start + length) of <see cref="Text.displayText"/>, drawn as the
/// segments [segmentStart, segmentStart + segmentCount) of <see cref="Text.segments"/>. Positions are in the
/// RectTransform's local rect space (canvas units from the pivot, y up); <see cref="y"/> is the line's top.
/// </summary>
public struct TextLine
{
    public int start;
    public int length;
    public int segmentStart;
    public int segmentCount;
    public float x;
    public float y;
    public float width;
    public float height;
}

/// <summary>
/// A placed stretch of one style: characters [start, start + length) of <see cref="Text.displayText"/>, drawn
/// with its left-top corner at (<see cref="x"/>, <see cref="y"/>) in local rect space (y up, so the glyphs
/// extend downwards by <see cref="height"/>), at font <see cref="size"/> in canvas units.
/// </summary>
public struct TextSegment
{
    public int start;
    public int length;
    public float x;
    public float y;
    public float width;
    public float height;
    public int size;
    public bool bold;
    public bool italic;
    public bool hasColor;
    public Color color;
}

/// <summary>Where a line breaks, before it is placed.</summary>
internal struct LineBreak
{
    public int Start;
    public int Length;
    public float Width;
    public float Height;
}

/// <summary>
/// Greedy word wrap over styled runs, then placement (alignment, truncation, right-to-left order). Runs on
/// the main thread when a text's content, size, rect or the measurer changed; it reuses its buffers.
/// </summary>
internal sealed class TextLayouter
{
    public static readonly TextLayouter Shared = new();

    private const float Epsilon = 0.01f;

    private string _plain = "";
    private List<TextRun> _runs = null!;
    private int _baseSize;
    private bool _baseBold;
    private bool _baseItalic;
    private ITextMeasurer _m = null!;
    private float _lineSpacing;
    private bool _wrap;
    private float _maxWidth;
    private List<LineBreak> _out = null!;

    public float MaxLineWidth;
    public float TotalHeight;
    public bool BrokeWord;

    private char[] _display = new char[64];
    private int[] _runOf = new int[64];

    public void Setup(string plain, List<TextRun> runs, int baseSize, FontStyle style, ITextMeasurer measurer, float lineSpacing)
    {
        _plain = plain;
        _runs = runs;
        _baseSize = Math.Max(1, baseSize);
        _baseBold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        _baseItalic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        _m = measurer;
        _lineSpacing = lineSpacing;
    }

    private int SizeOf(in TextRun r) => r.size > 0 ? r.size : _baseSize;

    private bool BoldOf(in TextRun r) => r.bold || _baseBold;

    private int RunAt(int pos)
    {
        int lo = 0, hi = _runs.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (_runs[mid].start <= pos)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    private float Measure(int a, int b)
    {
        var w = 0f;
        if (a >= b)
        {
            return w;
        }

        var ri = RunAt(a);
        while (a < b)
        {
            var r = _runs[ri];
            var end = Math.Min(b, r.start + r.length);
            w += _m.Measure(_plain.AsSpan(a, end - a), SizeOf(r), BoldOf(r));
            a = end;
            ri++;
        }

        return w;
    }

    private float LineHeightOf(int a, int b)
    {
        if (_runs.Count == 0)
        {
            return _m.LineHeight(_baseSize);
        }

        if (a >= b)
        {
            return _m.LineHeight(SizeOf(_runs[RunAt(Math.Min(a, _plain.Length - 1))]));
        }

        var h = 0f;
        var ri = RunAt(a);
        while (a < b)
        {
            var r = _runs[ri];
            h = MathF.Max(h, _m.LineHeight(SizeOf(r)));
            a = Math.Min(b, r.start + r.length);
            ri++;
        }

        return h;
    }

    // --- Breaking ---------------------------------------------------------------------------------------------

    /// <summary>Breaks the plain text into lines; fills MaxLineWidth, TotalHeight and BrokeWord.</summary>
    public void BreakLines(bool wrap, float maxWidth, List<LineBreak> output)
    {
        _wrap = wrap;
        _maxWidth = maxWidth;
        _out = output;
        output.Clear();
        MaxLineWidth = 0f;
        TotalHeight = 0f;
        BrokeWord = false;
        var n = _plain.Length;
        if (n == 0)
        {
            return;
        }

        var pos = 0;
        while (true)
        {
            var nl = _plain.IndexOf('\n', pos);
            BreakParagraph(pos, nl < 0 ? n : nl);
            if (nl < 0)
            {
                break;
            }

            pos = nl + 1;
        }
    }

    private int _lineStart;
    private int _contentEnd;
    private float _lineWidth;

    private void BreakParagraph(int s, int e)
    {
        _lineStart = s;
        _contentEnd = s;
        _lineWidth = 0f;
        var hasWord = false;
        var i = s;
        while (i < e)
        {
            var spaceStart = i;
            while (i < e && _plain[i] == ' ')
            {
                i++;
            }

            if (i >= e)
            {
                break; // trailing spaces are not content
            }

            var spaceWidth = Measure(spaceStart, i);
            var wordStart = i;
            while (i < e && _plain[i] != ' ')
            {
                i++;
            }

            var wordWidth = Measure(wordStart, i);
            var candidate = _lineWidth + spaceWidth + wordWidth;
            if (!_wrap || candidate <= _maxWidth + Epsilon)
            {
                _lineWidth = candidate;
                _contentEnd = i;
            }
            else if (!hasWord)
            {
                // The paragraph's first word (with its leading spaces) is wider than the line on its own.
                BreakLong(_lineStart, i);
            }
            else
            {
                Emit(_lineStart, _contentEnd, _lineWidth);
                _lineStart = wordStart;
                _lineWidth = 0f;
                if (wordWidth <= _maxWidth + Epsilon)
                {
                    _lineWidth = wordWidth;
                    _contentEnd = i;
                }
                else
                {
                    BreakLong(wordStart, i);
                }
            }

            hasWord = true;
        }

        Emit(_lineStart, _contentEnd, _lineWidth);
    }

    /// <summary>Breaks characters [a, b) across lines where no word boundary helps; the last part stays open.</summary>
    private void BreakLong(int a, int b)
    {
        BrokeWord = true;
        _lineStart = a;
        _lineWidth = 0f;
        for (var c = a; c < b; c++)
        {
            var cw = Measure(c, c + 1);
            if (c > _lineStart && _lineWidth + cw > _maxWidth + Epsilon)
            {
                Emit(_lineStart, c, _lineWidth);
                _lineStart = c;
                _lineWidth = 0f;
            }

            _lineWidth += cw;
        }

        _contentEnd = b;
    }

    private void Emit(int a, int b, float width)
    {
        var h = LineHeightOf(a, b) * _lineSpacing;
        _out.Add(new LineBreak { Start = a, Length = b - a, Width = width, Height = h });
        TotalHeight += h;
        MaxLineWidth = MathF.Max(MaxLineWidth, width);
    }

    // --- Placement --------------------------------------------------------------------------------------------

    /// <summary>
    /// Places the broken lines in <paramref name="rect"/> and returns the display text (the plain text itself,
    /// or for right-to-left, each line in visual order).
    /// </summary>
    public string Place(List<LineBreak> breaks, Rect rect, TextAnchor alignment, bool truncate, bool rightToLeft,
        string? previousDisplay, List<TextLine> lines, List<TextSegment> segments)
    {
        lines.Clear();
        segments.Clear();
        var kept = breaks.Count;
        var total = 0f;
        for (var k = 0; k < breaks.Count; k++)
        {
            if (truncate && total + breaks[k].Height > rect.height + Epsilon)
            {
                kept = k;
                break;
            }

            total += breaks[k].Height;
        }

        var n = _plain.Length;
        if (rightToLeft)
        {
            PrepareVisualOrder(breaks, kept);
        }

        var row = (int)alignment / 3;
        var col = (int)alignment % 3;
        var top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.y + total * 0.5f,
            _ => rect.yMin + total,
        };
        for (var k = 0; k < kept; k++)
        {
            var br = breaks[k];
            var segStart = segments.Count;
            var width = rightToLeft ? AddVisualSegments(br, segments) : AddLogicalSegments(br, segments);

            var x = col switch
            {
                0 => rect.xMin,
                1 => rect.center.x - width * 0.5f,
                _ => rect.xMax - width,
            };
            var cursor = x;
            for (var s = segStart; s < segments.Count; s++)
            {
                var seg = segments[s];
                seg.x = cursor;
                seg.y = top - (br.Height - seg.height);
                cursor += seg.width;
                segments[s] = seg;
            }

            lines.Add(new TextLine
            {
                start = br.Start,
                length = br.Length,
                segmentStart = segStart,
                segmentCount = segments.Count - segStart,
                x = x,
                y = top,
                width = width,
                height = br.Height,
            });
            top -= br.Height;
        }

        if (!rightToLeft)
        {
            return _plain;
        }

        var span = _display.AsSpan(0, n);
        return previousDisplay is not null && span.SequenceEqual(previousDisplay) ? previousDisplay : new string(span);
    }

    private float AddLogicalSegments(in LineBreak br, List<TextSegment> segments)
    {
        var a = br.Start;
        var b = br.Start + br.Length;
        var width = 0f;
        if (a >= b)
        {
            return width;
        }

        var ri = RunAt(a);
        while (a < b)
        {
            var r = _runs[ri];
            var end = Math.Min(b, r.start + r.length);
            var seg = MakeSegment(r, a, end - a, _plain.AsSpan(a, end - a));
            segments.Add(seg);
            width += seg.width;
            a = end;
            ri++;
        }

        return width;
    }

    private TextSegment MakeSegment(in TextRun r, int start, int length, ReadOnlySpan<char> chars)
    {
        var size = SizeOf(r);
        var bold = BoldOf(r);
        return new TextSegment
        {
            start = start,
            length = length,
            width = _m.Measure(chars, size, bold),
            height = _m.LineHeight(size),
            size = size,
            bold = bold,
            italic = r.italic || _baseItalic,
            hasColor = r.hasColor,
            color = r.color,
        };
    }

    // --- Right to left ----------------------------------------------------------------------------------------

    private void PrepareVisualOrder(List<LineBreak> breaks, int kept)
    {
        var n = _plain.Length;
        if (_display.Length < n)
        {
            _display = new char[Math.Max(n, _display.Length * 2)];
            _runOf = new int[_display.Length];
        }

        _plain.AsSpan().CopyTo(_display);
        for (var k = 0; k < kept; k++)
        {
            Reorder(breaks[k].Start, breaks[k].Start + breaks[k].Length);
        }
    }

    /// <summary>
    /// Writes [a, b) into the display buffer in visual order: reversed, except that left-to-right stretches
    /// (Latin words, numbers, and the spaces and punctuation between them) keep their reading order; brackets
    /// outside those stretches are mirrored so they still open and close the right way.
    /// </summary>
    private void Reorder(int a, int b)
    {
        var w = b;
        var i = a;
        var ri = _runs.Count > 0 ? RunAt(a) : 0;
        while (i < b)
        {
            if (IsStrongLtr(_plain[i]))
            {
                var end = i + 1;
                for (var j = i + 1; j < b && !IsStrongRtl(_plain[j]); j++)
                {
                    if (IsStrongLtr(_plain[j]))
                    {
                        end = j + 1;
                    }
                }

                var len = end - i;
                w -= len;
                for (var c = 0; c < len; c++)
                {
                    _display[w + c] = _plain[i + c];
                    _runOf[w + c] = RunIndexAt(i + c, ref ri);
                }

                i = end;
                continue;
            }

            w--;
            _display[w] = Bidi.Mirror(_plain[i]);
            _runOf[w] = RunIndexAt(i, ref ri);
            i++;
        }
    }

    private int RunIndexAt(int pos, ref int cursor)
    {
        while (cursor + 1 < _runs.Count && _runs[cursor + 1].start <= pos)
        {
            cursor++;
        }

        return cursor;
    }

    private float AddVisualSegments(in LineBreak br, List<TextSegment> segments)
    {
        var width = 0f;
        var a = br.Start;
        var b = br.Start + br.Length;
        while (a < b)
        {
            var ri = _runOf[a];
            var end = a + 1;
            while (end < b && _runOf[end] == ri)
            {
                end++;
            }

            var seg = MakeSegment(_runs[ri], a, end - a, _display.AsSpan(a, end - a));
            segments.Add(seg);
            width += seg.width;
            a = end;
        }

        return width;
    }

    private static bool IsStrongRtl(char c) =>
        (c >= '\u0590' && c <= '\u08FF' && !IsArabicDigit(c)) || (c >= '\uFB1D' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF');

    private static bool IsArabicDigit(char c) => (c >= '\u0660' && c <= '\u0669') || (c >= '\u06F0' && c <= '\u06F9');

    private static bool IsStrongLtr(char c) => IsArabicDigit(c) || (char.IsLetterOrDigit(c) && !IsStrongRtl(c));
}
