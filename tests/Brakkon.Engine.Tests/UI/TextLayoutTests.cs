/*
 * Checks how Text breaks its content into lines and segments, sizes it, aligns it and decides when
 * to lay it out again. Label creates a size 20 text with a chosen rect, and LineTexts cuts the
 * lines back out of displayText for comparison. Reading lines, segments or version brings the
 * layout up to date, so no test steps a frame. Coordinates are relative to the pivot at the rect's
 * centre with y pointing up, and a line's y is its top. Expected numbers follow from the
 * measurer's widths given below.
 */
namespace Brakkon.Engine.Tests.UI;

/// <summary>With the default measurer at size 20: a character is 11 wide, a space 6, a line 24 tall.</summary>
[Collection("Statics")]
public sealed class TextLayoutTests : UiFixture
{
    private Text Label(string s, float width = 100f, float height = 100f, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var t = UIFactory.CreateText("T", Canvas.transform, s, 20);
        t.rectTransform.sizeDelta = new Vector2(width, height);
        t.alignment = alignment;
        return t;
    }

    private static string[] LineTexts(Text t)
    {
        var result = new string[t.lines.Count];
        for (var i = 0; i < result.Length; i++)
        {
            // Line offsets index displayText, which can differ from the assigned text once markup
            // is removed or a right-to-left line is reordered.
            result[i] = t.displayText.Substring(t.lines[i].start, t.lines[i].length);
        }

        return result;
    }

    /// <summary>
    /// "hello world" is 10 × 11 + 6 = 116 wide, so it breaks at 100 and fits at 120. "a b c" takes
    /// 45 of 50, and the next word would need 62. A word wider than the rect is cut by characters:
    /// nine take 99 of 100. Trailing spaces are dropped, leading ones kept, a final newline opens
    /// an empty line, and empty text has no lines.
    /// </summary>
    [Theory]
    [InlineData("hello world", 100f, new[] { "hello", "world" })]
    [InlineData("hello world", 120f, new[] { "hello world" })]
    [InlineData("a b c d e f", 50f, new[] { "a b c", "d e f" })]
    [InlineData("one\ntwo", 500f, new[] { "one", "two" })]
    [InlineData("end\n", 500f, new[] { "end", "" })]
    [InlineData("  lead", 500f, new[] { "  lead" })]
    [InlineData("trail   ", 500f, new[] { "trail" })]
    [InlineData("abcdefghijklmnop", 100f, new[] { "abcdefghi", "jklmnop" })]
    [InlineData("hi abcdefghijklmnop", 100f, new[] { "hi", "abcdefghi", "jklmnop" })]
    [InlineData("", 100f, new string[0])]
    public void Words_wrap_greedily_into_the_rect_width(string s, float width, string[] expected)
    {
        var t = Label(s, width, 500f);
        Assert.Equal(expected, LineTexts(t));
    }

    [Fact]
    public void Overflow_keeps_one_line_per_paragraph()
    {
        var t = Label("hello world again", 50f);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(new[] { "hello world again" }, LineTexts(t));
        // Fifteen letters and two spaces make 177, far past the 50 wide rect.
        UiAssert.Near(15 * 11f + 2 * 6f, t.lines[0].width);
    }

    /// <summary>
    /// The rect spans -50 to 50 both ways, and the two lines form a block 48 tall. Centring a 55
    /// wide line starts it at -27.5, and right alignment at 50 - 55 = -5. The block's top is 50 for
    /// upper, 24 for middle and -50 + 48 = -2 for lower.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50f, 50f)]
    [InlineData(TextAnchor.UpperCenter, -27.5f, 50f)]
    [InlineData(TextAnchor.UpperRight, -5f, 50f)]
    [InlineData(TextAnchor.MiddleLeft, -50f, 24f)]
    [InlineData(TextAnchor.MiddleCenter, -27.5f, 24f)]
    [InlineData(TextAnchor.LowerRight, -5f, -2f)]
    public void Alignment_places_lines_inside_the_rect(TextAnchor alignment, float firstX, float firstTop)
    {
        // Two lines of 55 wide ("hello", "world") in a 100 × 100 rect centred on its pivot.
        var t = Label("hello world", 100f, 100f, alignment);
        Assert.Equal(2, t.lines.Count);
        UiAssert.Near(firstX, t.lines[0].x);
        UiAssert.Near(firstTop, t.lines[0].y);
        UiAssert.Near(firstTop - 24f, t.lines[1].y);
        UiAssert.Near(24f, t.lines[0].height);
        // A line refers to its pieces by index into the text's shared segment list.
        var seg = t.segments[t.lines[0].segmentStart];
        UiAssert.Near(firstX, seg.x);
        UiAssert.Near(firstTop, seg.y);
    }

    [Fact]
    public void Styled_runs_become_segments_side_by_side()
    {
        var t = Label("ab<b>cd</b><size=40>E</size>", 500f);
        Assert.Single(t.lines);
        Assert.Equal(3, t.segments.Count);
        var plain = t.segments[0];
        var bold = t.segments[1];
        var big = t.segments[2];
        UiAssert.Near(22f, plain.width);
        Assert.True(bold.bold);
        // Bold widens a character by a tenth: 2 × 11 × 1.1 = 24.2.
        UiAssert.Near(24.2f, bold.width);
        UiAssert.Near(plain.x + 22f, bold.x);
        UiAssert.Near(bold.x + 24.2f, big.x);
        Assert.Equal(40, big.size);
        // The tallest run sets the line height; size 40 is twice size 20, so 24 becomes 48.
        UiAssert.Near(48f, t.lines[0].height);
        // Smaller runs sit at the bottom of the taller line.
        UiAssert.Near(t.lines[0].y - 24f, plain.y);
        UiAssert.Near(t.lines[0].y, big.y);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_the_height()
    {
        // Two lines take 48 of the 50 units; a third would need 72.
        var t = Label("one\ntwo\nthree", 200f, 50f);
        Assert.Equal(new[] { "one", "two" }, LineTexts(t));
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, t.lines.Count);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_without_breaking_words()
    {
        // "hello world" is 5.8 × size wide: one line fits up to 17 in 100; two lines would need size ≤ 12.
        var t = Label("hello world", 100f, 30f);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 40;
        // Size 17 gives 98.6 and size 18 would give 104.4. Two lines at size 12 are 28.8 tall, so
        // the single line allows the larger size.
        Assert.Equal(17, t.resolvedFontSize);
        Assert.Single(t.lines);
        t.rectTransform.sizeDelta = new Vector2(100f, 500f);
        // Size 36 makes each word 99 wide and 37 would make it 101.75. The maximum of 40 is not
        // reached because it would break the words.
        Assert.Equal(36, t.resolvedFontSize); // "hello" and "world" on two lines: 2.75 × size ≤ 100
    }

    [Fact]
    public void Preferred_sizes_measure_unwrapped_width_and_wrapped_height()
    {
        // The rect is just 10 tall, yet the preferred height still counts three lines, 3 × 24 =
        // 72. At a width of 200 the first paragraph no longer wraps, which leaves two lines.
        var t = Label("hello world\nhi", 100f, 10f);
        UiAssert.Near(116f, t.preferredWidth);
        UiAssert.Near(72f, t.preferredHeight);
        t.rectTransform.sizeDelta = new Vector2(200f, 10f);
        UiAssert.Near(48f, t.preferredHeight);
    }

    [Fact]
    public void Right_to_left_lines_reverse_but_keep_latin_and_numbers_in_reading_order()
    {
        const string alef = "\u0627", beh = "\u0628", teh = "\u062A";
        var t = Label(alef + beh + teh, 500f, 100f, TextAnchor.UpperRight);
        t.rightToLeft = true;
        Assert.Equal(teh + beh + alef, t.displayText);
        t.text = alef + " 12 Go " + beh;
        Assert.Equal(beh + " 12 Go " + alef, t.displayText);
        // Reversal alone would leave the brackets facing outwards, so each is also mirrored.
        t.text = alef + "(" + beh + ")";
        Assert.Equal("(" + beh + ")" + alef, t.displayText);

        t.text = alef + "<b>" + beh + "</b>";
        // Segments are listed from left to right as displayed. The bold letter comes second in the
        // source but first here, and its start indexes the reordered displayText.
        Assert.Equal(2, t.segments.Count);
        Assert.True(t.segments[0].bold);
        Assert.Equal(beh, t.displayText.Substring(t.segments[0].start, t.segments[0].length));
        Assert.True(t.segments[0].x < t.segments[1].x);
        UiAssert.Near(250f, t.segments[1].x + t.segments[1].width);
    }

    /// <summary>
    /// Counts a flat 10 per character, spaces included, and ignores size and weight, so "hello
    /// world" measures 110 instead of 116.
    /// </summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        public float Measure(ReadOnlySpan<char> text, int fontSize, bool bold) => text.Length * 10f;

        public float LineHeight(int fontSize) => 10f;
    }

    [Fact]
    public void Layout_and_version_change_only_when_content_rect_or_measurer_change()
    {
        var t = Label("hello world", 100f);
        var v = t.version;
        Assert.Equal(v, t.version);
        // A tint moves no glyph, but the version must still rise, so a reader comparing versions
        // notices the new colour.
        t.color = Color.red;
        Assert.True(t.version > v);
        v = t.version;

        t.rectTransform.sizeDelta = new Vector2(300f, 100f);
        Assert.True(t.version > v);
        Assert.Single(t.lines);
        v = t.version;
        t.transform.localScale = new Vector3(2f, 2f, 1f); // scale does not change the rect, so no new layout
        Assert.Equal(v, t.version);

        try
        {
            Text.Measurer = new FixedMeasurer();
            Assert.True(t.version > v);
            UiAssert.Near(110f, t.lines[0].width);
        }
        finally
        {
            // The measurer is static and outlives this label; clearing it in finally keeps the
            // fixed widths out of later tests even when an assertion fails.
            Text.Measurer = null!;
        }
    }

    [Fact]
    public void Markup_colours_resolve_with_tint_and_group_alpha()
    {
        var group = Canvas.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        // The markup colour replaces the text's blue tint instead of being multiplied by it, or
        // its red would come out as 0. The group's alpha still applies to both segments: 128 / 255
        // × 0.5 is about 0.251.
        var t = Label("a<color=#ff000080>b</color>", 500f);
        t.color = new Color(0f, 0f, 1f, 1f);
        var plain = t.segments[0];
        var red = t.segments[1];
        UiAssert.Near(0.5f, t.GetSegmentColor(plain).a);
        UiAssert.Near(1f, t.GetSegmentColor(plain).b);
        var c = t.GetSegmentColor(red);
        UiAssert.Near(1f, c.r);
        UiAssert.Near(0.5f * 128f / 255f, c.a);
    }
}
