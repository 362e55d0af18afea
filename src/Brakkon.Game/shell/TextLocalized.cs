using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>
/// A text component that shows <see cref="context"/> in the current language. While Arabic is current the text is
/// right-aligned where it was left-aligned, and a wrapping text is broken into lines before shaping so its first
/// line stays on top. The text is only written when it changed, so the renderer rebuilds nothing else.
/// </summary>
public class TextLocalized : LocalizedObject
{
    private Text? text;
    public LocalizedString context;

    /// <summary>Fills "{0}"-style holes of the text; set by the view that owns the numbers.</summary>
    [NonSerialized] public object?[]? formatArgs;

    [NonSerialized] private TextAnchor? _englishAlignment;

    /// <summary>Sets the text and the values of its holes, and shows it at once.</summary>
    public void Set(LocalizedString value, params object?[]? args)
    {
        context = value;
        formatArgs = args is { Length: > 0 } ? args : null;
        LanguageChanged();
    }

    /// <summary>Changes only the values of the holes and shows them at once.</summary>
    public void SetArgs(params object?[]? args)
    {
        formatArgs = args is { Length: > 0 } ? args : null;
        LanguageChanged();
    }

    public override void LanguageChanged()
    {
        text ??= GetComponent<Text>();
        if (text is null)
        {
            return;
        }

        _englishAlignment ??= text.alignment;
        var arabic = LanguageManager.currentLanguageIndex == 0;
        text.alignment = arabic ? Mirrored(_englishAlignment.Value) : _englishAlignment.Value;
        text.rightToLeft = false;

        var logical = formatArgs is null ? context.GetText() : FormatLogical();
        if (!arabic)
        {
            text.text = logical;
            return;
        }

        if (text.horizontalOverflow == HorizontalWrapMode.Wrap && !text.resizeTextForBestFit)
        {
            var width = text.rectTransform.rect.width;
            var size = text.fontSize;
            var bold = text.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
            logical = ExtensionArabicMethods.WrapLogical(logical, width,
                line => Text.Measurer.Measure(ArabicFixer.Fix(line), size, bold));
        }

        text.text = logical.TryFixArabic();
    }

    private string FormatLogical()
    {
        var template = context.GetText();
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, template, formatArgs!);
        }
        catch (FormatException)
        {
            return template;
        }
    }

    /// <summary>Left becomes right; centred and right stay as they are.</summary>
    public static TextAnchor Mirrored(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        _ => a,
    };
}
