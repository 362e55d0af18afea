using System.Globalization;

namespace Vantor;

/// <summary>
/// One text per language index (index 0 Arabic, 1 English); read in the current language, falling back to the
/// default language when the current one has no text.
/// </summary>
[Serializable]
public struct LocalizedString
{
    public string[] texts;

    public LocalizedString(params string[] texts) => this.texts = texts;

    /// <summary>The text in the current language (logical order, not shaped).</summary>
    public readonly string GetText()
    {
        if (texts is not { Length: > 0 })
        {
            return "";
        }

        var i = LanguageManager.currentLanguageIndex;
        if (i >= 0 && i < texts.Length && !string.IsNullOrEmpty(texts[i]))
        {
            return texts[i];
        }

        var d = LanguageManager.defaultLanguageIndex;
        return d >= 0 && d < texts.Length ? texts[d] ?? "" : "";
    }

    /// <summary>The display form: the current text, shaped while Arabic is current.</summary>
    public override readonly string ToString() => GetText().TryFixArabic();

    /// <summary>The current text with its "{0}"-style holes filled (invariant culture), then shaped like <see cref="ToString"/>.</summary>
    public readonly string Format(params object?[] args)
    {
        var template = GetText();
        string filled;
        try
        {
            filled = string.Format(CultureInfo.InvariantCulture, template, args);
        }
        catch (FormatException)
        {
            // A translator's broken hole shows the template rather than costing the frame.
            filled = template;
        }

        return filled.TryFixArabic();
    }

    public readonly LocalizedString Clone() => new() { texts = texts is null ? [] : (string[])texts.Clone() };
}
