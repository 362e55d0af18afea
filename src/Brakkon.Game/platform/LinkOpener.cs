using System.ComponentModel;
using System.Diagnostics;
using Brakkon.Engine;

namespace Brakkon.Game.Platform;

/// <summary>Starts a process; the link opener's only contact with the operating system, replaced in tests.</summary>
public interface IProcessStarter
{
    /// <summary>Starts <paramref name="info"/>; false when it could not be started.</summary>
    bool Start(ProcessStartInfo info);
}

/// <summary>
/// Opens web links in the system browser. Only absolute http and https addresses are accepted; the system's opener
/// (xdg-open, open, or explorer on Windows) gets the address as its single argument, never through a shell, so no
/// text of the address can become a command or an option. Anything else is refused with a warning.
/// </summary>
public sealed class LinkOpener
{
    private IProcessStarter _starter = new SystemProcessStarter();

    public static LinkOpener Current => HostServices.Current.Get<LinkOpener>();

    /// <summary>Replaces the process starter (tests record instead of opening a browser).</summary>
    public void UseStarter(IProcessStarter starter) => _starter = starter;

    /// <summary>Opens <paramref name="address"/>; false when it was refused or the opener could not start.</summary>
    public bool Open(string? address)
    {
        if (!TryAccept(address, out var uri))
        {
            Log.Warning($"link refused (only absolute http and https addresses open): \"{Printable(address)}\"");
            return false;
        }

        var info = new ProcessStartInfo(OpenerProgram())
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        if (_starter.Start(info))
        {
            return true;
        }

        Log.Warning($"could not start {info.FileName} to open {uri.AbsoluteUri}");
        return false;
    }

    /// <summary>
    /// An address setting of a settings file's section: missing keeps the fallback silently, one that
    /// <see cref="TryAccept"/> refuses logs one line under <paramref name="settingsName"/> and keeps it too.
    /// </summary>
    public static string AddressSetting(System.Text.Json.JsonElement section, string name, string fallback, string settingsName)
    {
        if (!section.TryGetProperty(name, out var v))
        {
            return fallback;
        }

        if (v.ValueKind == System.Text.Json.JsonValueKind.String && TryAccept(v.GetString(), out _))
        {
            return v.GetString()!;
        }

        Log.Warning($"{settingsName}: \"{name}\" is not an http or https address; using {fallback}");
        return fallback;
    }

    /// <summary>An absolute http or https address with a host and no spaces or control characters.</summary>
    public static bool TryAccept(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(address) || address.Length > 2048)
        {
            return false;
        }

        foreach (var c in address)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return false;
            }
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>The system's opener for the running platform.</summary>
    public static string OpenerProgram()
    {
        if (OperatingSystem.IsWindows())
        {
            return "explorer.exe";
        }

        return OperatingSystem.IsMacOS() ? "open" : "xdg-open";
    }

    private static string Printable(string? s)
    {
        if (s is null)
        {
            return "";
        }

        var shown = s.Length > 120 ? s[..120] + "…" : s;
        return string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c));
    }

    private sealed class SystemProcessStarter : IProcessStarter
    {
        public bool Start(ProcessStartInfo info)
        {
            try
            {
                using var process = Process.Start(info);
                return process is not null;
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
            {
                Log.Warning($"link opener: {e.Message}");
                return false;
            }
        }
    }
}
