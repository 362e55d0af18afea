/*
 * Checks how Arabic text is turned into the characters to draw: letters take their joined forms,
 * and the line is stored in visual order, left to right. Most tests pass a logical string to
 * ArabicFixer.Fix and compare the result with known code points or a known range. The last one
 * wraps logical text first and shapes it afterwards, since wrapping shaped text would put the
 * first words on the last line. No host or scene is needed.
 */
using Brakkon.Game.Platform;
using Vantor;

namespace Brakkon.Game.Tests.Shell;

/// <summary>Shaping cases with their expected display code points, worked out by hand from the joining types.</summary>
public sealed class ArabicFixerTests
{
    /// <summary>
    /// The first letter read stands last in the expected array. Beh, yeh, teh (0628 064A 062A)
    /// become final teh FE96, medial yeh FEF4, initial beh FE91. Lam with alef merges into one code
    /// point, so such rows expect fewer entries than letters. Numbers and Latin words keep their
    /// inner order but move as a block to the left of the Arabic before them. A kept diacritic
    /// still follows its own letter in the output, as 0652 follows FEF4.
    /// </summary>
    public static TheoryData<string, string, bool, bool, int[]> Cases => new()
    {
        // name, logical text, keep diacritics, Eastern digits, expected code points left to right
        { "single letter beh", "\u0628", false, false, [0xFE8F] },
        { "dual-joining letters: initial, medial, final", "\u0628\u064A\u062A", false, false, [0xFE96, 0xFEF4, 0xFE91] },
        { "right-joining letters never join forwards", "\u062F\u0627\u0631", false, false, [0xFEAD, 0xFE8D, 0xFEA9] },
        { "alef ends a join, the next letter starts anew", "\u0643\u062A\u0627\u0628", false, false, [0xFE8F, 0xFE8E, 0xFE98, 0xFEDB] },
        { "hamza does not join", "\u0633\u0645\u0627\u0621", false, false, [0xFE80, 0xFE8E, 0xFEE4, 0xFEB3] },
        { "tatweel joins the letter before it", "\u0628\u0640", false, false, [0x0640, 0xFE91] },
        { "tatweel joins the letter after it", "\u0640\u0628", false, false, [0xFE90, 0x0640] },
        { "lam-alef at the start", "\u0644\u0627", false, false, [0xFEFB] },
        { "lam-alef in the middle is final, the next letter isolated", "\u0633\u0644\u0627\u0645", false, false, [0xFEE1, 0xFEFC, 0xFEB3] },
        { "lam with alef hamza above", "\u0644\u0623\u0646", false, false, [0xFEE5, 0xFEF7] },
        { "lam with alef madda after a joining letter", "\u0628\u0644\u0622", false, false, [0xFEF6, 0xFE91] },
        { "lam with alef hamza below", "\u0644\u0625", false, false, [0xFEF9] },
        { "diacritics dropped", "\u0628\u064E\u064A\u0652\u062A", false, false, [0xFE96, 0xFEF4, 0xFE91] },
        { "diacritics kept after their letters", "\u0628\u064E\u064A\u0652\u062A", true, false, [0xFE96, 0xFEF4, 0x0652, 0xFE91, 0x064E] },
        { "diacritics do not break a join", "\u0644\u064E\u0627", true, false, [0xFEFB, 0x064E] },
        { "Western digits keep their order", "\u0631\u0642\u0645 12", false, false, ['1', '2', ' ', 0xFEE2, 0xFED7, 0xFEAD] },
        { "Eastern digits keep their order", "\u0631\u0642\u0645 12", false, true, [0x0661, 0x0662, ' ', 0xFEE2, 0xFED7, 0xFEAD] },
        { "Eastern digits in the text become Western", "\u0663\u0664", false, false, ['3', '4'] },
        { "a grouped number stays whole", "\u0639\u062F\u062F 1,500", false, false, ['1', ',', '5', '0', '0', ' ', 0xFEA9, 0xFEAA, 0xFECB] },
        { "a Latin word keeps its order", "\u0644\u0639\u0628\u0629 Brakkon", false, false, ['B', 'r', 'a', 'k', 'k', 'o', 'n', ' ', 0xFE94, 0xFE92, 0xFECC, 0xFEDF] },
        { "two Latin words keep their order and space", "\u0641\u064A New York", false, false, ['N', 'e', 'w', ' ', 'Y', 'o', 'r', 'k', ' ', 0xFEF2, 0xFED3] },
        { "a number after a Latin word stays with it", "\u0628 Level 3", false, false, ['L', 'e', 'v', 'e', 'l', ' ', '3', ' ', 0xFE8F] },
        { "brackets are mirrored", "(\u0646\u0635)", false, false, ['(', 0xFEBA, 0xFEE7, ')'] },
        { "two lines keep their order", "\u0628\u064A\u062A\n\u062F\u0627\u0631", false, false, [0xFE96, 0xFEF4, 0xFE91, '\n', 0xFEAD, 0xFE8D, 0xFEA9] },
        { "English text is left as written", "Hi 5", false, false, ['H', 'i', ' ', '5'] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_and_orders(string name, string logical, bool tashkeel, bool hindu, int[] expected)
    {
        var shaped = ArabicFixer.Fix(logical, tashkeel, hindu);
        // The name serves only the failure message, which prints the code points in hex because
        // shaped text is hard to compare by eye.
        Assert.True(expected.SequenceEqual(shaped.Select(c => (int)c)),
            $"{name}: got {string.Join(' ', shaped.Select(c => ((int)c).ToString("X4")))}");
    }

    [Fact]
    public void Every_emitted_letter_is_a_presentation_form_the_font_set_holds()
    {
        // Every base letter alone and between two beh, so each of its forms is emitted once.
        for (var c = '\u0621'; c <= '\u064A'; c++)
        {
            // The range ends with tatweel, 0640, which comes out as itself and so lies outside the
            // forms checked below.
            if (c is >= '\u063B' and <= '\u0640')
            {
                continue;
            }

            // Alone, between two beh, after one and before one: the letter is tried with and
            // without a neighbour on each side. A letter that never joins forwards shows its final
            // form in the middle too.
            foreach (var word in new[] { c.ToString(), "\u0628" + c + "\u0628", "\u0628" + c, c + "\u0628" })
            {
                foreach (var ch in ArabicFixer.Fix(word))
                {
                    Assert.True(ch is >= '\uFE70' and <= '\uFEFC', $"U+{(int)c:X4} in '{word}' left U+{(int)ch:X4}");
                }
            }
        }
    }

    [Fact]
    public void Rich_text_tags_come_out_nested_around_their_text_with_brackets_swapped()
    {
        // beh (coloured) + teh: the coloured letter is on the right in visual order.
        var shaped = ArabicFixer.Fix("<color=red>\u0628</color>\u062A");
        // The tag does not break the join: beh is still initial (FE91) and teh final (FE96). The
        // opening tag stays before the closing one, and the words inside the tags are not
        // reversed.
        Assert.Equal("\uFE96>color=red<\uFE91>/color<", shaped);

        var bold = ArabicFixer.Fix("<b>\u0628\u064A\u062A</b>");
        Assert.Equal(">b<\uFE96\uFEF4\uFE91>/b<", bold);
    }

    /// <summary>
    /// A lone bracket, an unknown tag name and a colour tag without a value. Only the length is
    /// compared, so no character may be lost: the three of "&lt;x&gt;" give three back.
    /// </summary>
    [Theory]
    [InlineData("a < b")]
    [InlineData("<x>")]
    [InlineData("<color>")]
    public void Text_that_only_looks_like_markup_stays_text(string logical)
    {
        var shaped = ArabicFixer.Fix(logical);
        Assert.Equal(logical.Length, shaped.Length);
    }

    /// <summary>
    /// Null gives an empty string, not null, so callers can use the result directly.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    public void Nothing_shapes_to_nothing(string? logical, string expected) => Assert.Equal(expected, ArabicFixer.Fix(logical));

    /// <summary>
    /// Width is counted in shaped characters here. Two words of three letters and a space make
    /// exactly 7, which still fits; the next word would make 12, so its space becomes the line
    /// break. In the last row a word of eight letters exceeds 3 but is not split.
    /// </summary>
    [Theory]
    [InlineData("\u0628\u064A\u062A \u062F\u0627\u0631 \u0643\u062A\u0627\u0628", 7f, "\u0628\u064A\u062A \u062F\u0627\u0631\n\u0643\u062A\u0627\u0628")]
    [InlineData("\u0628\u064A\u062A \u062F\u0627\u0631", 100f, "\u0628\u064A\u062A \u062F\u0627\u0631")]
    [InlineData("\u0628\u064A\u062A\n\u062F\u0627\u0631", 100f, "\u0628\u064A\u062A\n\u062F\u0627\u0631")]
    [InlineData("\u0643\u062A\u0627\u0628\u0643\u062A\u0627\u0628 \u0628", 3f, "\u0643\u062A\u0627\u0628\u0643\u062A\u0627\u0628\n\u0628")] // a long word keeps a line of its own
    public void Wrapping_happens_in_reading_order_so_the_first_words_stay_on_the_first_line(string logical, float width, string expected)
    {
        // Each candidate line is shaped before it is measured, because lam with alef counts as one
        // character once merged.
        var wrapped = ExtensionArabicMethods.WrapLogical(logical, width, line => ArabicFixer.Fix(line).Length);
        Assert.Equal(expected, wrapped);

        // Shaped line by line, the first line still holds the first word (on its right end).
        var shapedFirst = ArabicFixer.Fix(wrapped).Split('\n')[0];
        // The end of the string is the right edge of the line. Ordinal compares the exact forms,
        // where a culture-aware match could treat different characters as equal.
        Assert.EndsWith(ArabicFixer.Fix(logical.Split(' ', '\n')[0]), shapedFirst, StringComparison.Ordinal);
    }
}
