namespace Brakkon.Engine;

/// <summary>How the window covers the screen.</summary>
public enum DisplayMode
{
    Windowed,

    /// <summary>A window without decorations the size of the monitor.</summary>
    Borderless,

    /// <summary>Exclusive fullscreen.</summary>
    Fullscreen,
}

/// <summary>
/// What the game asks of the window: mode, windowed size, frame cap, vsync and the frame-rate overlay. The game
/// sets it; a windowed backend applies it whenever <see cref="version"/> moves (a headless host ignores it).
/// </summary>
public sealed class DisplayRequest
{
    public static DisplayRequest Current => HostServices.Current.Get<DisplayRequest>();

    public DisplayMode mode { get; private set; }
    public int width { get; private set; } = 1280;
    public int height { get; private set; } = 720;

    /// <summary>Frames per second to aim for; 0 for no cap.</summary>
    public int frameCap { get; private set; } = 60;
    public bool vsync { get; private set; }
    public bool showFps { get; private set; }

    /// <summary>Rises with every change; the backend compares it.</summary>
    public int version { get; private set; }

    /// <summary>A backend that can change the window sets this, so the game knows its choices take effect.</summary>
    public bool applied { get; set; }

    /// <summary>Rises with every fullscreen toggle the player made on the window itself (F11), which the game's settings follow.</summary>
    public int playerToggles { get; private set; }

    /// <summary>
    /// The player's own toggle on the window: from fullscreen (<paramref name="windowIsFullscreen"/>, as the window is
    /// now, whatever was asked) to windowed, from anything else to fullscreen. The window follows it like any change.
    /// </summary>
    public void ToggleFullscreen(bool windowIsFullscreen)
    {
        mode = windowIsFullscreen ? DisplayMode.Windowed : DisplayMode.Fullscreen;
        playerToggles++;
        version++;
    }

    public void Set(DisplayMode displayMode, int windowWidth, int windowHeight, int cap, bool vSync, bool fps)
    {
        if (displayMode == mode && windowWidth == width && windowHeight == height && cap == frameCap && vSync == vsync && fps == showFps)
        {
            return;
        }

        mode = displayMode;
        width = Math.Max(320, windowWidth);
        height = Math.Max(240, windowHeight);
        frameCap = Math.Max(0, cap);
        vsync = vSync;
        showFps = fps;
        version++;
    }
}
