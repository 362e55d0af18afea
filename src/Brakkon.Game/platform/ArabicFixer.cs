using System.Text;
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Platform;

/// <summary>
/// Turns logical Arabic text into what a plain left-to-right glyph drawer must be given: letters replaced by their
/// isolated, initial, medial or final presentation forms (Arabic Presentation Forms-B), lam-alef pairs fused into
/// their ligatures, and each line put in visual order with a right-to-left base direction. Latin words and numbers
/// inside keep their reading order, brackets are mirrored, and rich-text tags (&lt;b&gt;, &lt;i&gt;, &lt;size=…&gt;,
/// &lt;color=…&gt;) stay properly nested around the text they cover; they come out with their angle brackets
/// swapped, which <see cref="ExtensionArabicMethods.TryFixColorFormatting"/> turns back. Lines separated by '\n'
/// are shaped one by one and keep their order, so wrap before shaping.
/// </summary>
public static class ArabicFixer
{
    private const char Tatweel = '\u0640';
    private const char Lam = '\u0644';

    // Joining behaviour of the base letters U+0621..U+064A and the first of their presentation forms.
    // Dual-joining letters have four forms in the order isolated, final, initial, medial; right-joining letters
    // (alef, dal, thal, reh, zain, waw, teh marbuta…) have isolated and final only; hamza never joins.
    private enum Joining : byte
    {
        None,
        Right,
        Dual,
    }

    private static readonly (Joining Kind, char Isolated)[] s_letters = BuildLetters();

    private static (Joining, char)[] BuildLetters()
    {
        var t = new (Joining, char)[0x064A - 0x0621 + 1];

        void R(int c, int iso) => t[c - 0x0621] = (Joining.Right, (char)iso);
        void D(int c, int iso) => t[c - 0x0621] = (Joining.Dual, (char)iso);

        t[0x0621 - 0x0621] = (Joining.None, '\uFE80'); // hamza
        R(0x0622, 0xFE81); // alef with madda
        R(0x0623, 0xFE83); // alef with hamza above
        R(0x0624, 0xFE85); // waw with hamza
        R(0x0625, 0xFE87); // alef with hamza below
        D(0x0626, 0xFE89); // yeh with hamza
        R(0x0627, 0xFE8D); // alef
        D(0x0628, 0xFE8F); // beh
        R(0x0629, 0xFE93); // teh marbuta
        D(0x062A, 0xFE95); // teh
        D(0x062B, 0xFE99); // theh
        D(0x062C, 0xFE9D); // jeem
        D(0x062D, 0xFEA1); // hah
        D(0x062E, 0xFEA5); // khah
        R(0x062F, 0xFEA9); // dal
        R(0x0630, 0xFEAB); // thal
        R(0x0631, 0xFEAD); // reh
        R(0x0632, 0xFEAF); // zain
        D(0x0633, 0xFEB1); // seen
        D(0x0634, 0xFEB5); // sheen
        D(0x0635, 0xFEB9); // sad
        D(0x0636, 0xFEBD); // dad
        D(0x0637, 0xFEC1); // tah
        D(0x0638, 0xFEC5); // zah
        D(0x0639, 0xFEC9); // ain
        D(0x063A, 0xFECD); // ghain
        D(0x0641, 0xFED1); // feh
        D(0x0642, 0xFED5); // qaf
        D(0x0643, 0xFED9); // kaf
        D(0x0644, 0xFEDD); // lam
        D(0x0645, 0xFEE1); // meem
        D(0x0646, 0xFEE5); // noon
        D(0x0647, 0xFEE9); // heh
        R(0x0648, 0xFEED); // waw

        // Alef maksura is dual-joining in Unicode, but Forms-B holds only its isolated and final shapes; it ends
        // words in Arabic, so it is shaped as right-joining.
        R(0x0649, 0xFEEF);
        D(0x064A, 0xFEF1); // yeh
        return t;
    }

    /// <summary>
    /// The display form of logical text. <paramref name="showTashkeel"/> keeps the diacritic marks (each stays
    /// after its letter); <paramref name="useHinduNumbers"/> writes digits as Eastern Arabic digits, otherwise as
    /// Western ones.
    /// </summary>
    public static string Fix(string? text, bool showTashkeel = false, bool useHinduNumbers = false)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        if (text.IndexOf('\n') < 0)
        {
            return FixLine(text, showTashkeel, useHinduNumbers);
        }

        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var cr = line.EndsWith('\r');
            var body = cr ? line[..^1] : line;
            lines[i] = FixLine(body, showTashkeel, useHinduNumbers) + (cr ? "\r" : "");
        }

        return string.Join('\n', lines);
    }

    /// <summary>True for the diacritics (tashkeel) and the other combining marks of the Arabic block.</summary>
    public static bool IsMark(char c) =>
        c is >= '\u0610' and <= '\u061A'
            or >= '\u064B' and <= '\u065F'
            or '\u0670'
            or >= '\u06D6' and <= '\u06DC'
            or >= '\u06DF' and <= '\u06E4'
            or '\u06E7' or '\u06E8'
            or >= '\u06EA' and <= '\u06ED';

    /// <summary>True for characters written right to left: Arabic letters and signs, their presentation forms, Hebrew.</summary>
    public static bool IsRightToLeft(char c) =>
        (c is >= '\u0590' and <= '\u08FF' && !IsMark(c) && !IsDigit(c) && c != '\u060C')
            || c is >= '\uFB1D' and <= '\uFDFF'
            || c is >= '\uFE70' and <= '\uFEFC';

    private static bool IsDigit(char c) => c is >= '0' and <= '9' or >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9';

    // --- One line -----------------------------------------------------------------------------------------------

    private enum Kind : byte
    {
        Rtl,
        Ltr,
        Number,
        NumberSeparator, // , . : / and the Arabic comma: part of a number when between digits
        NumberSign, // + -: part of a number when between digits
        NumberSuffix, // % # $ ° and the like: part of a number next to it
        Neutral,
        Mark,
    }

    private static Kind Classify(char c)
    {
        if (IsMark(c))
        {
            return Kind.Mark;
        }

        if (IsDigit(c) || c is '\u066B' or '\u066C')
        {
            return Kind.Number;
        }

        if (IsRightToLeft(c))
        {
            return Kind.Rtl;
        }

        if (c is ',' or '.' or ':' or '/' or '\u060C' or '\u00A0')
        {
            return Kind.NumberSeparator;
        }

        if (c is '+' or '-')
        {
            return Kind.NumberSign;
        }

        if (c is '%' or '#' or '$' or '\u00B0' or '\u066A' or '\u20AC' or '\u00A3')
        {
            return Kind.NumberSuffix;
        }

        return char.IsLetter(c) || (char.IsSurrogate(c)) ? Kind.Ltr : Kind.Neutral;
    }

    /// <summary>A character of the line without its markup, with the rich-text tags open around it.</summary>
    private struct Unit
    {
        public string Chars; // a base character and the marks that ride on it
        public int Tags; // index into the stack snapshots
        public int Level; // 1: right to left, 2: left to right
    }

    private static string FixLine(string line, bool showTashkeel, bool useHinduNumbers)
    {
        // 1. Split markup from text; every character remembers which tags are open around it.
        var snapshots = new List<Tag[]> { Array.Empty<Tag>() };
        var chars = new StringBuilder(line.Length);
        var tagOf = new List<int>(line.Length);
        var open = new List<Tag>();
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '<' && TryReadTag(line, i, out var tag, out var end))
            {
                if (!tag.Closing)
                {
                    open.Add(tag);
                    snapshots.Add(open.ToArray());
                    i = end;
                    continue;
                }

                var at = open.FindLastIndex(t => t.Name == tag.Name);
                if (at >= 0)
                {
                    open.RemoveRange(at, open.Count - at);
                    snapshots.Add(open.ToArray());
                    i = end;
                    continue;
                }
            }

            var c = line[i];
            if (!showTashkeel && IsMark(c))
            {
                continue;
            }

            chars.Append(c);
            tagOf.Add(snapshots.Count - 1);
        }

        // 2. Join letters in logical order.
        var text = Shape(chars.ToString(), tagOf, out var shapedTags);

        // 3. Digits in the asked style.
        var digits = new StringBuilder(text);
        for (var i = 0; i < digits.Length; i++)
        {
            var c = digits[i];
            if (useHinduNumbers && c is >= '0' and <= '9')
            {
                digits[i] = (char)('\u0660' + (c - '0'));
            }
            else if (!useHinduNumbers && c is >= '\u0660' and <= '\u0669')
            {
                digits[i] = (char)('0' + (c - '\u0660'));
            }
            else if (!useHinduNumbers && c is >= '\u06F0' and <= '\u06F9')
            {
                digits[i] = (char)('0' + (c - '\u06F0'));
            }
        }

        text = digits.ToString();

        // 4. Levels and visual order.
        var units = Reorder(text, shapedTags);

        // 5. Write the units out, with tags re-nested for the visual order.
        var sb = new StringBuilder(line.Length + 8);
        Tag[] current = [];
        foreach (var u in units)
        {
            var want = snapshots[u.Tags];
            var common = 0;
            while (common < current.Length && common < want.Length && ReferenceEquals(current[common], want[common]))
            {
                common++;
            }

            for (var k = current.Length - 1; k >= common; k--)
            {
                sb.Append(">/").Append(current[k].Name).Append('<');
            }

            for (var k = common; k < want.Length; k++)
            {
                sb.Append('>').Append(want[k].Inner).Append('<');
            }

            current = want;
            if (u.Level == 1 && u.Chars.Length == 1)
            {
                sb.Append(Bidi.Mirror(u.Chars[0]));
            }
            else
            {
                sb.Append(u.Chars);
            }
        }

        for (var k = current.Length - 1; k >= 0; k--)
        {
            sb.Append(">/").Append(current[k].Name).Append('<');
        }

        return sb.ToString();
    }


    // --- Joining ------------------------------------------------------------------------------------------------

    private static Joining JoiningOf(char c)
    {
        if (c == Tatweel)
        {
            return Joining.Dual; // join-causing: it links to both neighbours and keeps its own shape
        }

        return c is >= '\u0621' and <= '\u064A' && c is < '\u063B' or > '\u0640' ? s_letters[c - 0x0621].Kind : Joining.None;
    }

    private static bool HasForms(char c) => c is >= '\u0621' and <= '\u064A' && s_letters[c - 0x0621].Isolated != '\0';

    private static bool IsLamAlefPartner(char c) => c is '\u0622' or '\u0623' or '\u0625' or '\u0627';

    /// <summary>
    /// Replaces letters by their contextual forms. Marks are transparent: they neither join nor break a join,
    /// and a lam-alef ligature takes the marks of both letters after it.
    /// </summary>
    private static string Shape(string s, List<int> tagOf, out List<int> tagsOut)
    {
        var sb = new StringBuilder(s.Length);
        tagsOut = new List<int>(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            var kind = JoiningOf(c);
            if (c == Tatweel || !HasForms(c))
            {
                sb.Append(c);
                tagsOut.Add(tagOf[i]);
                continue;
            }

            if (kind == Joining.None)
            {
                sb.Append(s_letters[c - 0x0621].Isolated);
                tagsOut.Add(tagOf[i]);
                continue;
            }

            var prev = PreviousBase(s, i);
            var joinsBefore = prev >= 0 && JoiningOf(s[prev]) == Joining.Dual;
            var next = NextBase(s, i);

            if (c == Lam && next >= 0 && IsLamAlefPartner(s[next]))
            {
                var iso = s[next] switch
                {
                    '\u0622' => '\uFEF5',
                    '\u0623' => '\uFEF7',
                    '\u0625' => '\uFEF9',
                    _ => '\uFEFB',
                };
                sb.Append(joinsBefore ? (char)(iso + 1) : iso);
                tagsOut.Add(tagOf[i]);

                // Marks between the lam and the alef, then the alef's own marks, follow the ligature.
                for (var k = i + 1; k < next; k++)
                {
                    sb.Append(s[k]);
                    tagsOut.Add(tagOf[k]);
                }

                var after = next + 1;
                while (after < s.Length && IsMark(s[after]))
                {
                    sb.Append(s[after]);
                    tagsOut.Add(tagOf[after]);
                    after++;
                }

                i = after - 1;
                continue;
            }

            var joinsAfter = kind == Joining.Dual && next >= 0 && JoiningOf(s[next]) != Joining.None;
            var baseForm = s_letters[c - 0x0621].Isolated;
            var form = kind == Joining.Right
                ? (joinsBefore ? 1 : 0)
                : (joinsBefore, joinsAfter) switch
                {
                    (false, false) => 0,
                    (true, false) => 1,
                    (false, true) => 2,
                    _ => 3,
                };
            sb.Append((char)(baseForm + form));
            tagsOut.Add(tagOf[i]);
        }

        return sb.ToString();
    }

    private static int PreviousBase(string s, int i)
    {
        for (var k = i - 1; k >= 0; k--)
        {
            if (!IsMark(s[k]))
            {
                return k;
            }
        }

        return -1;
    }

    private static int NextBase(string s, int i)
    {
        for (var k = i + 1; k < s.Length; k++)
        {
            if (!IsMark(s[k]))
            {
                return k;
            }
        }

        return -1;
    }

    // --- Order --------------------------------------------------------------------------------------------------

    /// <summary>
    /// Resolves each character to right-to-left (1) or left-to-right (2) in a right-to-left line and returns the
    /// line's units in visual order. A number takes the direction of a Latin word right before it (so "Level 3"
    /// stays together); separators and signs between digits and suffixes next to digits belong to the number;
    /// other neutral characters go left to right only between two left-to-right stretches.
    /// </summary>
    private static List<Unit> Reorder(string s, List<int> tagOf)
    {
        var n = s.Length;
        var kinds = new Kind[n];
        for (var i = 0; i < n; i++)
        {
            kinds[i] = Classify(s[i]);
            if (kinds[i] == Kind.Mark)
            {
                kinds[i] = i > 0 ? kinds[i - 1] : Kind.Rtl;
            }
        }

        // Separators and signs between digits, and suffixes touching a number, become part of it.
        for (var i = 1; i + 1 < n; i++)
        {
            if (kinds[i] is Kind.NumberSeparator or Kind.NumberSign && kinds[i - 1] == Kind.Number && kinds[i + 1] == Kind.Number)
            {
                kinds[i] = Kind.Number;
            }
        }

        for (var i = 0; i < n; i++)
        {
            if (kinds[i] != Kind.NumberSuffix)
            {
                continue;
            }

            var j = i;
            while (j < n && kinds[j] == Kind.NumberSuffix)
            {
                j++;
            }

            var touches = (i > 0 && kinds[i - 1] == Kind.Number) || (j < n && kinds[j] == Kind.Number);
            for (var k = i; k < j; k++)
            {
                kinds[k] = touches ? Kind.Number : Kind.Neutral;
            }

            i = j - 1;
        }

        // Strong direction of each character (Number counts as left-to-right after a Latin word, else as
        // right-to-left for the neutrals around it, but is always laid out left to right itself).
        var level = new int[n];
        var strong = new Kind[n];
        var lastStrong = Kind.Rtl;
        for (var i = 0; i < n; i++)
        {
            switch (kinds[i])
            {
                case Kind.Rtl:
                    lastStrong = Kind.Rtl;
                    strong[i] = Kind.Rtl;
                    level[i] = 1;
                    break;
                case Kind.Ltr:
                    lastStrong = Kind.Ltr;
                    strong[i] = Kind.Ltr;
                    level[i] = 2;
                    break;
                case Kind.Number:
                    strong[i] = lastStrong == Kind.Ltr ? Kind.Ltr : Kind.Rtl;
                    level[i] = 2;
                    break;
                default:
                    strong[i] = Kind.Neutral;
                    break;
            }
        }

        for (var i = 0; i < n; i++)
        {
            if (strong[i] != Kind.Neutral)
            {
                continue;
            }

            var j = i;
            while (j < n && strong[j] == Kind.Neutral)
            {
                j++;
            }

            var before = i > 0 ? strong[i - 1] : Kind.Rtl;
            var after = j < n ? strong[j] : Kind.Rtl;
            var l = before == Kind.Ltr && after == Kind.Ltr ? 2 : 1;
            for (var k = i; k < j; k++)
            {
                level[k] = l;
            }

            i = j - 1;
        }

        // Units: a base character with the marks after it.
        var units = new List<Unit>(n);
        for (var i = 0; i < n; i++)
        {
            var j = i + 1;
            while (j < n && IsMark(s[j]))
            {
                j++;
            }

            units.Add(new Unit { Chars = s[i..j], Tags = tagOf[i], Level = level[i] });
            i = j - 1;
        }

        // Reverse the whole line, then put every left-to-right stretch back in reading order.
        units.Reverse();
        for (var i = 0; i < units.Count; i++)
        {
            if (units[i].Level < 2)
            {
                continue;
            }

            var j = i;
            while (j < units.Count && units[j].Level >= 2)
            {
                j++;
            }

            units.Reverse(i, j - i);
            i = j - 1;
        }

        return units;
    }

    // --- Rich-text tags -----------------------------------------------------------------------------------------

    private sealed class Tag
    {
        public required string Name;
        public required string Inner; // the tag without its angle brackets, as written
        public bool Closing;
    }

    private static bool TryReadTag(string s, int start, out Tag tag, out int end)
    {
        tag = null!;
        end = s.IndexOf('>', start + 1);
        if (end < 0)
        {
            return false;
        }

        var inner = s.Substring(start + 1, end - start - 1);
        if (inner.Contains('<', StringComparison.Ordinal))
        {
            return false;
        }

        var closing = inner.StartsWith('/');
        var body = closing ? inner[1..] : inner;
        var eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        if (name is not ("b" or "i" or "size" or "color") || (closing && eq >= 0) || (!closing && name is "size" or "color" && eq < 0))
        {
            return false;
        }

        tag = new Tag { Name = name, Inner = inner, Closing = closing };
        return true;
    }
}
