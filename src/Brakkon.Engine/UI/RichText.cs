/*
 * Turns marked-up UI text into plain text plus a list of styled runs. Parse returns early when
 * there is no markup to read; otherwise FindTags collects the tags it can read in source order,
 * MatchTags marks those that pair up, and Build copies the source without the paired tags while a
 * stack of styles follows the nesting. The three steps hand results on through the static s_tags
 * list, so they only work in that order, and Parse must not be entered again before it returns.
 * TryParseColor touches no scratch state and can be called on its own.
 */
using System.Text;

namespace Brakkon.Engine;

/// <summary>
/// A stretch of plain text with one style. <see cref="size"/> 0 means the text's own font size; colour applies
/// only when <see cref="hasColor"/> (otherwise the graphic's colour).
/// </summary>
public struct TextRun
{
    /// <summary>
    /// Index into the string Parse returns, after markup and carriage returns are gone, so it does
    /// not fit the source text.
    /// </summary>
    public int start;
    public int length;
    public int size;
    public bool bold;
    public bool italic;
    public bool hasColor;
    public Color color;
}

/// <summary>
/// Rich-text markup: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;, &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; and
/// &lt;color=name&gt;, nested. Only tags that are well formed and closed in order count as markup; unknown,
/// malformed, unclosed and stray closing tags stay in the text literally, so a typo shows instead of
/// swallowing text.
/// </summary>
internal static class RichText
{
    private enum TagKind : byte
    {
        Bold,
        Italic,
        Size,
        Color,
    }

    private struct Tag
    {
        /// <summary>
        /// Start and End index the source string; End is one past the '&gt;', so for "a&lt;b&gt;c"
        /// they are 1 and 4.
        /// </summary>
        public int Start;
        public int End;
        public TagKind Kind;
        public bool Close;
        /// <summary>
        /// Set by MatchTags on both halves of a pair. A tag left false is copied to the output as
        /// ordinary text.
        /// </summary>
        public bool Matched;
        public int Size;
        public Color Color;
    }

    /// <summary>
    /// The formatting in force at one point of the text. The default value is the unstyled state
    /// Build starts from. Being a struct, it is copied when pushed, so later changes leave the
    /// saved outer style alone.
    /// </summary>
    private struct Style
    {
        public int Size;
        public bool Bold;
        public bool Italic;
        public bool HasColor;
        public Color Color;
    }

    /// <summary>
    /// Red sits in the top byte and alpha in the lowest, the layout FromRgba unpacks. TryParseColor
    /// scans from the start and takes the first match, so a repeated name would never be reached.
    /// </summary>
    private static readonly (string Name, uint Rgba)[] s_named =
    [
        ("aqua", 0x00ffffff), ("black", 0x000000ff), ("blue", 0x0000ffff), ("brown", 0xa52a2aff),
        ("cyan", 0x00ffffff), ("darkblue", 0x0000a0ff), ("fuchsia", 0xff00ffff), ("green", 0x008000ff),
        ("grey", 0x808080ff), ("gray", 0x808080ff), ("lightblue", 0xadd8e6ff), ("lime", 0x00ff00ff),
        ("magenta", 0xff00ffff), ("maroon", 0x800000ff), ("navy", 0x000080ff), ("olive", 0x808000ff),
        ("orange", 0xffa500ff), ("purple", 0x800080ff), ("red", 0xff0000ff), ("silver", 0xc0c0c0ff),
        ("teal", 0x008080ff), ("white", 0xffffffff), ("yellow", 0xffff00ff),
    ];

    // Parsing runs on the main thread only, when a text changes; the scratch buffers are reused.
    private static readonly List<Tag> s_tags = new();
    private static readonly List<int> s_open = new();
    private static readonly List<Style> s_styles = new();
    private static readonly StringBuilder s_sb = new();

    /// <summary>Fills <paramref name="runs"/> (cleared) and returns the plain text. Runs cover it without gaps.</summary>
    public static string Parse(string source, bool rich, List<TextRun> runs)
    {
        runs.Clear();
        var hasCr = source.Contains('\r');
        if (!rich || source.IndexOf('<') < 0)
        {
            // Without carriage returns the source string itself is returned, which spares a copy.
            // Empty text leaves the run list empty.
            var plain = hasCr ? source.Replace("\r", "") : source;
            if (plain.Length > 0)
            {
                runs.Add(new TextRun { start = 0, length = plain.Length });
            }

            return plain;
        }

        FindTags(source);
        MatchTags();
        return Build(source, runs);
    }

    /// <summary>
    /// Keeps the bracketed stretches TryReadTag accepts, in ascending order and without overlap,
    /// which Build relies on when it copies the text between them.
    /// </summary>
    private static void FindTags(string s)
    {
        s_tags.Clear();
        var i = 0;
        while (i < s.Length)
        {
            var lt = s.IndexOf('<', i);
            if (lt < 0)
            {
                break;
            }

            var gt = s.IndexOf('>', lt + 1);
            if (gt < 0)
            {
                // No '>' remains in the rest of the source, so nothing further can be a complete
                // tag.
                break;
            }

            var nextLt = s.IndexOf('<', lt + 1, gt - lt - 1);
            if (nextLt >= 0)
            {
                // "<<b>": the first '<' is text; try again from the inner one.
                i = nextLt;
                continue;
            }

            if (TryReadTag(s.AsSpan(lt + 1, gt - lt - 1), out var tag))
            {
                tag.Start = lt;
                tag.End = gt + 1;
                s_tags.Add(tag);
            }

            // A rejected stretch is passed over too; it holds no other '<', so no tag is missed.
            i = gt + 1;
        }
    }

    /// <summary>
    /// Reads the text between the angle brackets. Names ignore case but spaces are not trimmed, so
    /// "B" is accepted and "b " is not. A closing tag must be the bare name: "/size" passes,
    /// "/size=20" fails.
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        if (body.Length > 0 && body[0] == '/')
        {
            tag.Close = true;
            var name = body[1..];
            if (Is(name, "b"))
            {
                tag.Kind = TagKind.Bold;
            }
            else if (Is(name, "i"))
            {
                tag.Kind = TagKind.Italic;
            }
            else if (Is(name, "size"))
            {
                tag.Kind = TagKind.Size;
            }
            else if (Is(name, "color"))
            {
                tag.Kind = TagKind.Color;
            }
            else
            {
                return false;
            }

            return true;
        }

        if (Is(body, "b"))
        {
            tag.Kind = TagKind.Bold;
            return true;
        }

        if (Is(body, "i"))
        {
            tag.Kind = TagKind.Italic;
            return true;
        }

        var eq = body.IndexOf('=');
        if (eq < 0)
        {
            return false;
        }

        var key = body[..eq];
        var value = Unquote(body[(eq + 1)..]);
        if (Is(key, "size"))
        {
            // NumberStyles.None refuses signs, spaces and decimal points, and a number too large
            // for an int makes TryParse return false. The lower limit keeps out 0, which would
            // mean the text's own size.
            if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var size) ||
                size <= 0 || size > 1000)
            {
                return false;
            }

            tag.Kind = TagKind.Size;
            tag.Size = size;
            return true;
        }

        if (Is(key, "color") && TryParseColor(value, out var color))
        {
            tag.Kind = TagKind.Color;
            tag.Color = color;
            return true;
        }

        return false;
    }

    private static bool Is(ReadOnlySpan<char> span, string name) => span.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Strips one pair of matching quotes, so size="20" and size='20' read like size=20. A lone or
    /// mixed quote is kept, and the value then fails to parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
        {
            return v[1..^1];
        }

        return v;
    }

    /// <summary>#RRGGBB, #RRGGBBAA or a colour name (case-insensitive).</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8)
            {
                return false;
            }

            uint value = 0;
            foreach (var ch in hex)
            {
                var d = HexDigit(ch);
                if (d < 0)
                {
                    return false;
                }

                // Each digit shifts the earlier ones up four bits; eight digits fill the 32 bits
                // exactly, so none is lost.
                value = (value << 4) | (uint)d;
            }

            if (hex.Length == 6)
            {
                // Six digits carry no alpha, so full opacity is appended: #ff8000 becomes
                // 0xff8000ff.
                value = (value << 8) | 0xffu;
            }

            color = FromRgba(value);
            return true;
        }

        foreach (var (name, rgba) in s_named)
        {
            if (v.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = FromRgba(rgba);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Scales each byte to 0..1, so 0xffa500ff gives red 1, green about 0.647, blue 0 and alpha 1.
    /// </summary>
    private static Color FromRgba(uint v) =>
        new((v >> 24) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Pairs opening and closing tags like nesting brackets. A closing tag matches the nearest open tag of its
    /// kind; open tags it skips over were never closed in order and stay literal.
    /// </summary>
    private static void MatchTags()
    {
        s_open.Clear();
        for (var t = 0; t < s_tags.Count; t++)
        {
            var tag = s_tags[t];
            if (!tag.Close)
            {
                s_open.Add(t);
                continue;
            }

            // In "<b><i>x</b>" the search from the top passes over the i and stops at the b. If no
            // tag of the kind is open, the loop runs out and the closing tag stays unmatched.
            for (var k = s_open.Count - 1; k >= 0; k--)
            {
                var o = s_open[k];
                if (s_tags[o].Kind != tag.Kind)
                {
                    continue;
                }

                // The list hands out struct copies, so the changed tag has to be written back.
                var open = s_tags[o];
                open.Matched = true;
                s_tags[o] = open;
                tag.Matched = true;
                s_tags[t] = tag;
                // Drops the matched tag and those opened after it. A later "</i>" then cannot pair
                // across the closed b, so matched pairs nest strictly and Build's style stack
                // never runs empty.
                s_open.RemoveRange(k, s_open.Count - k);
                break;
            }
        }
    }

    /// <summary>
    /// Here pos counts in the source and runStart in the output; they drift apart as tags are
    /// dropped. "a&lt;b&gt;c&lt;/b&gt;" gives "ac" with a plain run at 0 and a bold run at 1, each
    /// of length 1.
    /// </summary>
    private static string Build(string s, List<TextRun> runs)
    {
        var sb = s_sb.Clear();
        s_styles.Clear();
        var style = default(Style);
        var runStart = 0;
        var pos = 0;
        // The extra pass at t == Count has no tag; it copies the text after the last matched one.
        for (var t = 0; t <= s_tags.Count; t++)
        {
            var tagStart = t < s_tags.Count ? s_tags[t].Start : s.Length;
            if (t < s_tags.Count && !s_tags[t].Matched)
            {
                // pos stays where it is, so the next AppendPlain copies the literal tag along with
                // the text around it.
                continue;
            }

            AppendPlain(sb, s, pos, tagStart);
            if (t == s_tags.Count)
            {
                break;
            }

            var tag = s_tags[t];
            pos = tag.End;
            // Closes the run under the old style before the tag changes it. Adjacent tags with no
            // text between them add nothing.
            if (sb.Length > runStart)
            {
                AddRun(runs, runStart, sb.Length - runStart, style);
                runStart = sb.Length;
            }

            if (tag.Close)
            {
                // Returns to the style saved by the matching opening tag, so leaving an inner size
                // brings back the outer size rather than 0.
                style = s_styles[^1];
                s_styles.RemoveAt(s_styles.Count - 1);
                continue;
            }

            s_styles.Add(style);
            switch (tag.Kind)
            {
                case TagKind.Bold:
                    style.Bold = true;
                    break;
                case TagKind.Italic:
                    style.Italic = true;
                    break;
                case TagKind.Size:
                    style.Size = tag.Size;
                    break;
                default:
                    style.HasColor = true;
                    style.Color = tag.Color;
                    break;
            }
        }

        if (sb.Length > runStart)
        {
            AddRun(runs, runStart, sb.Length - runStart, style);
        }

        return sb.ToString();
    }

    /// <summary>
    /// Carriage returns are dropped while copying, so sb.Length, from which runs are measured,
    /// already agrees with the returned string.
    /// </summary>
    private static void AppendPlain(StringBuilder sb, string s, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            if (s[i] != '\r')
            {
                sb.Append(s[i]);
            }
        }
    }

    private static void AddRun(List<TextRun> runs, int start, int length, in Style style)
    {
        if (runs.Count > 0)
        {
            // Empty or redundant tag pairs leave no seam between runs of the same style.
            var last = runs[^1];
            // "a<b></b>c" first adds a run of length 1, then meets c in the same plain style and
            // stretches that run to 2.
            if (last.start + last.length == start && last.size == style.Size && last.bold == style.Bold &&
                last.italic == style.Italic && last.hasColor == style.HasColor && last.color.Equals(style.Color))
            {
                last.length += length;
                runs[^1] = last;
                return;
            }
        }

        runs.Add(new TextRun
        {
            start = start,
            length = length,
            size = style.Size,
            bold = style.Bold,
            italic = style.Italic,
            hasColor = style.HasColor,
            color = style.Color,
        });
    }
}
