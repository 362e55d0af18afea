/*
 * Checks how the desktop build picks a language name and which characters its font set covers.
 * DeviceLanguage is fed made-up environment values or Windows language ids, so the results do not
 * depend on the machine's own settings. The glyph test instead reads FontLibrary.Codepoints
 * directly.
 */
using Brakkon.Desktop;

namespace Brakkon.Tests;

public sealed class DeviceLanguageTests
{
    [Theory]
    [InlineData("ar_EG.UTF-8", "en_US.UTF-8", "en_US.UTF-8", "Arabic")] // LC_ALL wins
    [InlineData(null, "ar_SA.UTF-8", "en_GB.UTF-8", "Arabic")] // then LC_MESSAGES
    [InlineData("", "", "ar", "Arabic")] // empty values do not count
    [InlineData(null, null, "en_US.UTF-8", "English")]
    [InlineData(null, null, "C", "English")]
    [InlineData(null, null, "fr_FR@euro", "French")]
    [InlineData(null, null, "xx_YY", "Unknown")]
    [InlineData(null, null, null, "English")]
    public void The_messages_locale_decides_in_POSIX_order(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        // A null entry acts as an unset variable: the lookup returns null for it.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, DeviceLanguage.FromEnvironment(n => env.GetValueOrDefault(n)));
    }

    /// <summary>
    /// The low ten bits hold the primary language: 0x0401 and 0x0C01 both reduce to 0x01.
    /// </summary>
    [Theory]
    [InlineData(0x0401, "Arabic")] // Arabic (Saudi Arabia)
    [InlineData(0x0C01, "Arabic")] // Arabic (Egypt)
    [InlineData(0x0409, "English")]
    [InlineData(0x0809, "English")]
    [InlineData(0x0411, "Unknown")] // Japanese
    public void A_Windows_UI_language_id_is_read_by_its_primary_language(int langId, string expected) =>
        Assert.Equal(expected, DeviceLanguage.FromWindowsLanguageId(langId));
}

public sealed class ArabicGlyphSetTests
{
    [Fact]
    public void The_rasterised_set_holds_every_character_the_shaper_emits()
    {
        // Gaps are collected, not asserted singly, so one failure lists them together.
        var set = new HashSet<int>(FontLibrary.Codepoints());
        var missing = new List<string>();
        for (var c = 0xFE70; c <= 0xFEFC; c++)
        {
            // U+FE75 is unassigned in Unicode, so no glyph is expected.
            if (c != 0xFE75 && !set.Contains(c))
            {
                missing.Add($"U+{c:X4}");
            }
        }

        foreach (var c in "\u0640\u064B\u064C\u064D\u064E\u064F\u0650\u0651\u0652\u0660\u0669()[]{}%0123456789")
        {
            if (!set.Contains(c))
            {
                missing.Add($"U+{(int)c:X4}");
            }
        }

        Assert.Empty(missing);
    }
}
