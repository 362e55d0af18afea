namespace Brakkon.Engine;

/// <summary>
/// The system clipboard of one host. A windowed backend fills <see cref="SetText"/>; without one (headless runs,
/// tests) nothing is copied and <see cref="Copy"/> says so.
/// </summary>
public sealed class SystemClipboard
{
    /// <summary>Puts a text on the system clipboard; null where the host has none.</summary>
    public Action<string>? SetText { get; set; }

    public static SystemClipboard Current => HostServices.Current.Get<SystemClipboard>();

    /// <summary>Copies <paramref name="text"/>; false when the host has no clipboard.</summary>
    public bool Copy(string text)
    {
        if (SetText is not { } set)
        {
            return false;
        }

        set(text);
        return true;
    }
}
