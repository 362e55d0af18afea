using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// The player's settings of this host: read once from <c>settings.json</c>, applied to the audio mix, the UI scale,
/// the window and the action map, and written back when the settings screen closes and at quit.
/// </summary>
public sealed class GameSettings
{
    private bool _dirty;
    private int _windowToggles;

    private GameSettings(SettingsFile file)
    {
        File = file;
        Values = file.Load();
    }

    /// <summary>This host's settings; in memory with the defaults until <see cref="Open"/> names a file.</summary>
    public static GameSettings Current => HostServices.Current.Get(static () => new GameSettings(new SettingsFile(null)));

    /// <summary>Reads the settings at <paramref name="path"/> (null: in memory) for this host and applies them.</summary>
    public static GameSettings Open(string? path, SettingsDisk? disk = null)
    {
        var s = new GameSettings(new SettingsFile(path, disk));
        HostServices.Current.Set(s);
        Application.quitting += s.SaveIfChanged;
        s.Apply();
        s._dirty = false; // written only once the player changes something
        return s;
    }

    public SettingsFile File { get; }

    public PlayerSettings Values { get; }

    public ActionMap Bindings => Values.Bindings;

    /// <summary>Rises with every applied change, so views that follow a setting know to look again.</summary>
    public int Version { get; private set; }

    public static bool ReducedMotion => HostServices.Current.Find<GameSettings>()?.Values.ReducedMotion ?? false;

    public static bool ColourBlindCues => HostServices.Current.Find<GameSettings>()?.Values.ColourBlindCues ?? false;

    /// <summary>Applies every value now; call after changing <see cref="Values"/>.</summary>
    public void Apply()
    {
        FollowWindow();
        AudioListener.musicGain = Values.MusicVolume / 100f;
        AudioListener.soundGain = Values.SoundVolume / 100f;
        Canvas.uiScale = Values.UiScale / 100f;
        DisplayRequest.Current.Set(Values.DisplayMode, Values.WindowWidth, Values.WindowHeight, Values.FrameCap, Values.VSync, Values.ShowFps);
        Bindings.Apply();
        Version++;
        _dirty = true;
    }

    /// <summary>Everything back to its default, applied at once.</summary>
    public void ResetToDefaults()
    {
        Values.ResetToDefaults();
        Apply();
    }

    public bool Save()
    {
        _dirty = false;
        return File.Save(Values);
    }

    /// <summary>
    /// Takes over a fullscreen toggle the player made on the window (F11) since the last look, so the settings screen
    /// shows it, the file keeps it and a later change of another setting does not undo it.
    /// </summary>
    public void FollowWindow()
    {
        var window = DisplayRequest.Current;
        if (window.playerToggles == _windowToggles)
        {
            return;
        }

        _windowToggles = window.playerToggles;
        Values.DisplayMode = window.mode;
        _dirty = true;
        Version++;
    }

    public void SaveIfChanged()
    {
        FollowWindow();
        if (_dirty)
        {
            Save();
        }
    }
}
