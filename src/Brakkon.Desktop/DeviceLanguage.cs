using System.Runtime.InteropServices;

namespace Brakkon.Desktop;

/// <summary>
/// The language of the player's desktop, in the engine's naming ("English", "Arabic", …). On Linux and macOS it is
/// the messages locale: the first of LC_ALL, LC_MESSAGES and LANG that is set; on Windows the user's UI language,
/// read from the system because the invariant globalization of the build hides it from CultureInfo.
/// </summary>
public static partial class DeviceLanguage
{
    public static string Detect()
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                return FromWindowsLanguageId(GetUserDefaultUILanguage());
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return "English";
            }
        }

        return FromEnvironment(Environment.GetEnvironmentVariable);
    }

    /// <summary>The POSIX rule: LC_ALL overrides LC_MESSAGES, which overrides LANG; empty values do not count.</summary>
    public static string FromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var v = variable(name);
            if (!string.IsNullOrEmpty(v))
            {
                return FromLocale(v);
            }
        }

        return "English";
    }

    /// <summary>A locale name such as "ar_EG.UTF-8", "en-US" or "C" to a language name; unknown ones read "Unknown".</summary>
    public static string FromLocale(string locale)
    {
        var end = locale.IndexOfAny(['_', '-', '.', '@']);
        var code = (end < 0 ? locale : locale[..end]).ToLowerInvariant();
        return code switch
        {
            "c" or "posix" or "" => "English",
            "ar" => "Arabic",
            "en" => "English",
            "fr" => "French",
            "de" => "German",
            "es" => "Spanish",
            "tr" => "Turkish",
            _ => "Unknown",
        };
    }

    /// <summary>A Windows LANGID: its low ten bits are the primary language (0x01 Arabic, 0x09 English).</summary>
    public static string FromWindowsLanguageId(int langId) => (langId & 0x3FF) switch
    {
        0x01 => "Arabic",
        0x09 => "English",
        0x0C => "French",
        0x07 => "German",
        0x0A => "Spanish",
        0x1F => "Turkish",
        _ => "Unknown",
    };

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();
}
