/*
 * Checks how a Text component turns markup into plain text plus a list of styled runs, and when it
 * parses again. The tests build a label on the fixture's canvas, then read plainText and runs
 * straight after creation or a property change. No frame is stepped in between, so the parse must
 * be ready on the first read. Describe flattens the run list into one string, which lets a theory
 * row state the whole expected result as a single argument.
 */
using System.Globalization;

namespace Brakkon.Engine.Tests.UI;

[Collection("Statics")]
public sealed class RichTextTests : UiFixture
{
    /// <summary>Runs as "start+length" plus " b", " i", " sN" and " #RRGGBBAA" for their styles, joined by '|'.</summary>
    private static string Describe(UIList<TextRun> runs)
    {
        var parts = new List<string>();
        foreach (var r in runs)
        {
            var s = $"{r.start}+{r.length}";
            if (r.bold)
            {
                s += " b";
            }

            if (r.italic)
            {
                s += " i";
            }

            // A size of 0 marks a run that sets no size of its own, so it adds nothing to the
            // description.
            if (r.size > 0)
            {
                s += " s" + r.size.ToString(CultureInfo.InvariantCulture);
            }

            if (r.hasColor)
            {
                // Alpha is part of the output, so a six-digit source colour such as ff0000 is
                // expected back as FF0000FF.
                s += " #" + r.color.ToHtmlRGBA();
            }

            parts.Add(s);
        }

        return string.Join("|", parts);
    }

    /// <summary>
    /// Run offsets count characters of the plain text, not of the source. An empty bold pair
    /// between two letters splits nothing, hence one run 0+2. Where bold and italic cross, the bold
    /// pair wins and both italic tags stay as literal text: four bold characters, then four plain
    /// ones.
    /// </summary>
    [Theory]
    [InlineData("", "", "")]
    [InlineData("plain", "plain", "0+5")]
    [InlineData("a <b>bold</b> c", "a bold c", "0+2|2+4 b|6+2")]
    [InlineData("<b>x<i>y</i></b>z", "xyz", "0+1 b|1+1 b i|2+1")]
    [InlineData("<i><b>both</b></i>", "both", "0+4 b i")]
    [InlineData("<size=30>big</size> small", "big small", "0+3 s30|3+6")]
    [InlineData("<size=10><size=40>x</size>y</size>", "xy", "0+1 s40|1+1 s10")]
    [InlineData("<color=#ff0000>r</color>", "r", "0+1 #FF0000FF")]
    [InlineData("<color=#00ff0080>g</color>", "g", "0+1 #00FF0080")]
    [InlineData("<color=red>r</color><color=\"navy\">n</color>", "rn", "0+1 #FF0000FF|1+1 #000080FF")]
    [InlineData("<color=orange><b>o</b></color>", "o", "0+1 b #FFA500FF")]
    [InlineData("a<b></b>b", "ab", "0+2")]
    [InlineData("<u>under</u>", "<u>under</u>", "0+12")]
    [InlineData("<b>unclosed", "<b>unclosed", "0+11")]
    [InlineData("stray</b>", "stray</b>", "0+9")]
    [InlineData("<b><i>x</b></i>", "<i>x</i>", "0+4 b|4+4")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>", "0+18")]
    [InlineData("<size=0>x</size>", "<size=0>x</size>", "0+16")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>", "0+23")]
    [InlineData("<color=notacolour>x</color>", "<color=notacolour>x</color>", "0+27")]
    [InlineData("a < b > c", "a < b > c", "0+9")]
    [InlineData("<<b>x</b>", "<x", "0+1|1+1 b")]
    [InlineData("1 < 2", "1 < 2", "0+5")]
    [InlineData("line\r\nnext", "line\nnext", "0+9")]
    public void Markup_parses_into_plain_text_and_runs(string source, string plain, string runs)
    {
        var text = UIFactory.CreateText("T", Canvas.transform, source);
        Assert.Equal(plain, text.plainText);
        Assert.Equal(runs, Describe(text.runs));
    }

    [Fact]
    public void Without_rich_text_tags_are_shown_as_typed()
    {
        var text = UIFactory.CreateText("T", Canvas.transform, "<b>x</b>");
        text.supportRichText = false;
        Assert.Equal("<b>x</b>", text.plainText);
        Assert.Equal("0+8", Describe(text.runs));
        text.supportRichText = true;
        Assert.Equal("x", text.plainText);
    }

    [Fact]
    public void Markup_is_parsed_again_only_when_the_text_changes()
    {
        var text = UIFactory.CreateText("T", Canvas.transform, "<b>a</b>");
        var first = text.plainText;
        Assert.Same(first, text.plainText);
        // Assigning an equal string must not drop the cached parse, which the reference check
        // below proves.
        text.text = "<b>a</b>";
        Assert.Same(first, text.plainText);
        text.text = "<i>a</i>";
        // Both sources strip to "a", so comparing contents could not show a new parse; a different
        // string instance does.
        Assert.NotSame(first, text.plainText);
        Assert.True(text.runs[0].italic);
    }
}
