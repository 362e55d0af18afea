using System.Text;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>The game's side of the Arabic shaper: shaping only while Arabic is current.</summary>
public static class ExtensionArabicMethods
{
    /// <summary>The display form of <paramref name="source"/>: shaped while Arabic (index 0) is current, else unchanged.</summary>
    public static string TryFixArabic(this string source) =>
        LanguageManager.currentLanguageIndex == 0 ? ArabicFixer.Fix(source, false, false) : source;

    /// <summary>
    /// Swaps every '&lt;' with '&gt;' while Arabic is current, so rich-text tags read correctly after shaping put
    /// them in visual order; unchanged otherwise. A "^r" already in the text becomes "&gt;".
    /// </summary>
    public static string TryFixColorFormatting(this string source)
    {
        if (LanguageManager.currentLanguageIndex != 0)
        {
            return source;
        }

        return source.Replace("<", "^r", StringComparison.Ordinal)
            .Replace(">", "<", StringComparison.Ordinal)
            .Replace("^r", ">", StringComparison.Ordinal);
    }

    /// <summary>
    /// Breaks logical text into lines no wider than <paramref name="maxWidth"/> as measured on the shaped line, so
    /// that shaping each line afterwards keeps the first line on top. Words are never split; a word wider than
    /// the line gets a line of its own. Existing line breaks are kept.
    /// </summary>
    public static string WrapLogical(string source, float maxWidth, Func<string, float> measureShaped)
    {
        if (string.IsNullOrEmpty(source) || !(maxWidth > 0f) || float.IsPositiveInfinity(maxWidth))
        {
            return source ?? "";
        }

        var sb = new StringBuilder(source.Length + 8);
        var paragraphs = source.Split('\n');
        for (var p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0)
            {
                sb.Append('\n');
            }

            var words = paragraphs[p].Split(' ');
            var line = new StringBuilder();
            foreach (var word in words)
            {
                if (line.Length == 0)
                {
                    line.Append(word);
                    continue;
                }

                var candidate = line + " " + word;
                if (measureShaped(candidate) <= maxWidth + 0.01f)
                {
                    line.Append(' ').Append(word);
                }
                else
                {
                    sb.Append(line).Append('\n');
                    line.Clear().Append(word);
                }
            }

            sb.Append(line);
        }

        return sb.ToString();
    }
}
