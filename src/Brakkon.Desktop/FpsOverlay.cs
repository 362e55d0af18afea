/*
 * Keeps the work time and a timestamp of recent frames in two parallel ring buffers and turns them
 * into one line of text on screen. AddFrame fills the rings once per frame; Draw averages over
 * what they hold, builds the line in a fixed buffer, then measures and draws it glyph by glyph
 * through the font library. The frame rate comes from the timestamps, so it includes waiting
 * between frames, while the millisecond figure averages only the work times passed in.
 */
using Raylib_cs;

namespace Brakkon.Desktop;

/// <summary>
/// The --fps corner: frames per second, frame work time, draw calls and managed bytes the drawing allocated.
/// The line is composed into a reused codepoint buffer from numbers, so showing it allocates nothing.
/// </summary>
internal sealed class FpsOverlay
{
    private const float TextSize = 18f;
    private const int Window = 30;

    private readonly FontLibrary _fonts;
    private readonly int[] _line = new int[128];
    private readonly double[] _ms = new double[Window];
    private readonly long[] _stamps = new long[Window];
    private int _next;
    private int _filled;

    public FpsOverlay(FontLibrary fonts) => _fonts = fonts;

    /// <summary>Records one frame's work time (milliseconds, without the wait for the next frame).</summary>
    public void AddFrame(double workMs)
    {
        _ms[_next] = workMs;
        _stamps[_next] = System.Diagnostics.Stopwatch.GetTimestamp();
        _next = (_next + 1) % Window;
        _filled = Math.Min(_filled + 1, Window);
    }

    public double FramesPerSecond
    {
        get
        {
            if (_filled < 2)
            {
                return 0;
            }

            var newest = _stamps[(_next - 1 + Window) % Window];
            // Until the ring wraps, slot 0 is the oldest; once full, it is the slot about to be
            // overwritten. With 30 filled and _next at 5, the newest is slot 4 and the oldest slot
            // 5.
            var oldest = _stamps[_filled < Window ? 0 : _next];
            var seconds = (newest - oldest) / (double)System.Diagnostics.Stopwatch.Frequency;
            // N timestamps enclose N - 1 intervals: 30 stamps spanning 0.5 s give 29 / 0.5 = 58.
            // Equal stamps give 0 instead of a division by zero.
            return seconds > 0 ? (_filled - 1) / seconds : 0;
        }
    }

    public double AverageMs
    {
        get
        {
            var sum = 0.0;
            for (var i = 0; i < _filled; i++)
            {
                sum += _ms[i];
            }

            return _filled == 0 ? 0 : sum / _filled;
        }
    }

    /// <summary>Draws the overlay; returns the draw calls it adds (one batch of glyphs).</summary>
    public int Draw(int drawCalls, long allocatedBytes)
    {
        var n = 0;
        n = Append(_line, n, (long)Math.Round(FramesPerSecond));
        n = Append(_line, n, " fps  ");
        n = AppendFixed1(_line, n, AverageMs);
        n = Append(_line, n, " ms  ");
        n = Append(_line, n, drawCalls);
        n = Append(_line, n, " draws  ");
        n = Append(_line, n, allocatedBytes);
        n = Append(_line, n, " B/frame");

        var width = _fonts.Measure(_line.AsSpan(0, n), TextSize, false);
        Raylib.DrawRectangle(6, 6, (int)width + 16, (int)TextSize + 10, new Raylib_cs.Color(0, 0, 0, 150));
        // The box is 16 wider and 10 taller than the text, so starting 8 right of and 5 below its
        // corner at (6, 6) centres the line.
        var x = 14f;
        for (var i = 0; i < n; i++)
        {
            var g = _fonts.GlyphOf(_line[i]);
            _fonts.DrawGlyph(g, x, 11f, TextSize, false, new Raylib_cs.Color(255, 255, 255, 255));
            x += _fonts.Advance(g, TextSize, false);
        }

        return 1;
    }

    /// <summary>
    /// Returns the new end of the text; characters that no longer fit are dropped.
    /// </summary>
    private static int Append(int[] buffer, int n, string text)
    {
        foreach (var c in text)
        {
            if (n < buffer.Length)
            {
                buffer[n++] = c;
            }
        }

        return n;
    }

    /// <summary>
    /// Digits come out lowest first and are then reversed in place, leaving any minus sign in
    /// front: 305 is stored as 5, 0, 3 and turned round. The do loop runs once even for zero, so it
    /// prints "0".
    /// </summary>
    internal static int Append(int[] buffer, int n, long value)
    {
        if (value < 0)
        {
            if (n < buffer.Length)
            {
                buffer[n++] = '-';
            }

            value = -value;
        }

        var start = n;
        do
        {
            if (n < buffer.Length)
            {
                buffer[n++] = '0' + (int)(value % 10);
            }

            value /= 10;
        }
        while (value > 0);

        Array.Reverse(buffer, start, n - start);
        return n;
    }

    /// <summary>
    /// Rounds to whole tenths first so that a carry reaches the integer part: 16.96 becomes 170 and
    /// prints "17.0".
    /// </summary>
    private static int AppendFixed1(int[] buffer, int n, double value)
    {
        var tenths = (long)Math.Round(value * 10);
        n = Append(buffer, n, tenths / 10);
        if (n < buffer.Length)
        {
            buffer[n++] = '.';
        }

        return Append(buffer, n, Math.Abs(tenths % 10));
    }
}
