using Brakkon.Engine;

namespace Vantor;

/// <summary>The player's desktop settings: one value per key of <c>settings.json</c>, with its default.</summary>
public sealed class PlayerSettings
{
    public static readonly int[] FrameCaps = [30, 60, 120, 0];
    public static readonly (int Width, int Height)[] WindowSizes = [(960, 540), (1280, 720), (1600, 900), (1920, 1080)];
    public static readonly int[] UiScales = [75, 90, 100, 110, 125, 150];

    public const int MinUiScale = 75;
    public const int MaxUiScale = 150;

    /// <summary>0…100, applied to the music.</summary>
    public int MusicVolume { get; set; } = 100;

    /// <summary>0…100, applied to every other sound.</summary>
    public int SoundVolume { get; set; } = 100;

    public DisplayMode DisplayMode { get; set; } = DisplayMode.Windowed;
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;

    /// <summary>Percent, 75…150.</summary>
    public int UiScale { get; set; } = 100;

    /// <summary>Frames per second to aim for: 30, 60 or 120; 0 for unlimited.</summary>
    public int FrameCap { get; set; } = 60;
    public bool VSync { get; set; }
    public bool ShowFps { get; set; }

    /// <summary>Pickups carry a shape on a readable disc and cops a roof marker, so nothing depends on colour alone.</summary>
    public bool ColourBlindCues { get; set; }

    /// <summary>No camera shake and no screen flashes.</summary>
    public bool ReducedMotion { get; set; }

    public ActionMap Bindings { get; } = new();

    public PlayerSettings Clone()
    {
        var c = new PlayerSettings
        {
            MusicVolume = MusicVolume, SoundVolume = SoundVolume, DisplayMode = DisplayMode, WindowWidth = WindowWidth,
            WindowHeight = WindowHeight, UiScale = UiScale, FrameCap = FrameCap, VSync = VSync, ShowFps = ShowFps,
            ColourBlindCues = ColourBlindCues, ReducedMotion = ReducedMotion,
        };
        foreach (var a in ActionMap.All)
        {
            c.Bindings.Set(a, Bindings[a]);
        }

        return c;
    }

    /// <summary>Every value back to its default (bindings included).</summary>
    public void ResetToDefaults()
    {
        var d = new PlayerSettings();
        MusicVolume = d.MusicVolume;
        SoundVolume = d.SoundVolume;
        DisplayMode = d.DisplayMode;
        WindowWidth = d.WindowWidth;
        WindowHeight = d.WindowHeight;
        UiScale = d.UiScale;
        FrameCap = d.FrameCap;
        VSync = d.VSync;
        ShowFps = d.ShowFps;
        ColourBlindCues = d.ColourBlindCues;
        ReducedMotion = d.ReducedMotion;
        Bindings.ResetToDefaults();
    }
}
