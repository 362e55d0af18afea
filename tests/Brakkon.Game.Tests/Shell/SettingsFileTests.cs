/*
 * Checks how SettingsFile reads and writes settings.json, and how GameSettings carries the values
 * into the running game. Each test case has its own temporary folder; it usually puts a file
 * there, loads it through a SettingsFile and compares the values and the Problems list. Record
 * collects log lines of warning level and above, so tests can also check what was reported. Write
 * failures are produced by FailingDisk, passed to SettingsFile in place of the normal disk. The
 * last two tests go through GameSettings.Open and look at the sound gains, canvas scale, display
 * request and input.
 */
using System.Text.Json.Nodes;
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Shell;

/// <summary>The player's settings.json: what is read, what is refused, what survives a rewrite and a failing disk.</summary>
[Collection("Statics")]
public sealed class SettingsFileTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });
    /// <summary>
    /// The fresh GUID gives each test case a folder of its own, so files from one case or an
    /// earlier run cannot be read by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = new();

    public SettingsFileTests()
    {
        Directory.CreateDirectory(_dir);
        Log.MessageLogged += Record;
    }

    public void Dispose()
    {
        // Log's event is static and would keep calling this instance after the test. Unsubscribing
        // first also keeps lines logged while the host shuts down out of the list.
        Log.MessageLogged -= Record;
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void Record(LogLevel level, string line)
    {
        // Relies on the levels being ordered by severity; anything below a warning is dropped.
        if (level >= LogLevel.Warning)
        {
            _warnings.Add(line);
        }
    }

    private string FilePath => Path.Combine(_dir, "settings.json");

    [Fact]
    public void Every_value_survives_a_write_and_a_read()
    {
        var s = new PlayerSettings
        {
            MusicVolume = 35, SoundVolume = 0, DisplayMode = DisplayMode.Borderless, WindowWidth = 1600, WindowHeight = 900,
            UiScale = 125, FrameCap = 0, VSync = true, ShowFps = true, ColourBlindCues = true, ReducedMotion = true,
        };
        // Fills nitrous's empty second slot, so the read must bring back two keys in their order,
        // Space and then N.
        s.Bindings.BindKey(GameAction.Nitrous, 1, Key.N);
        s.Bindings.BindPad(GameAction.Nitrous, GamepadButton.RightTrigger);
        // An emptied pad slot must come back as null. Reading it as not set would bring the
        // default button back.
        s.Bindings.Clear(BindingSlot.ForPad(GameAction.Mine));

        Assert.True(new SettingsFile(FilePath).Save(s));
        // A second SettingsFile does the reading, so nothing kept in memory by the first can hide
        // a value missing from the file.
        var file = new SettingsFile(FilePath);
        var back = file.Load();

        Assert.Empty(file.Problems);
        // Comparing the composed form of both covers the values not checked one by one below.
        Assert.Equal(file.Compose(s), file.Compose(back));
        Assert.Equal([Key.Space, Key.N], back.Bindings[GameAction.Nitrous].Keys);
        Assert.Equal(GamepadButton.RightTrigger, back.Bindings[GameAction.Nitrous].Pad);
        Assert.Null(back.Bindings[GameAction.Mine].Pad);
        Assert.Equal(0, back.FrameCap);
        // A cap of 0 means no limit and is written as a word, then read back as 0.
        Assert.Contains("\"frameCap\": \"unlimited\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_the_defaults_without_a_word()
    {
        var file = new SettingsFile(FilePath);
        var s = file.Load();
        Assert.Empty(file.Problems);
        Assert.Equal(new SettingsFile(null).Compose(new PlayerSettings()), file.Compose(s));
    }

    /// <summary>
    /// The rows cover numbers out of range, wrong JSON types, unknown names and a fraction where a
    /// whole number is needed. A frame cap of 45 is refused although it is a number, while 30, 60
    /// and 120 are accepted elsewhere in these tests.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        // key, bad JSON value, the part of the log line that names the fallback
        { "musicVolume", "140", "using 100" },
        { "soundVolume", "\"loud\"", "using 100" },
        { "soundVolume", "50.5", "using 100" },
        { "uiScale", "300", "using 100" },
        { "uiScale", "74", "using 100" },
        { "windowWidth", "-5", "using 1280" },
        { "displayMode", "\"huge\"", "using windowed" },
        { "displayMode", "2", "using windowed" },
        { "frameCap", "45", "using 60" },
        { "frameCap", "\"none\"", "using 60" },
        { "vsync", "\"yes\"", "using false" },
        { "reducedMotion", "1", "using false" },
        { "bindings", "[]", "using the default keys" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_falls_back_alone_with_one_line_naming_it(string key, string value, string fallback)
    {
        // Every other key carries a good non-default value, which must survive the bad one.
        var good = new Dictionary<string, string>
        {
            ["musicVolume"] = "20", ["soundVolume"] = "30", ["uiScale"] = "90", ["windowWidth"] = "960", ["windowHeight"] = "540",
            ["displayMode"] = "\"fullscreen\"", ["frameCap"] = "120", ["vsync"] = "true", ["showFps"] = "true",
            ["colourBlindCues"] = "true", ["reducedMotion"] = "true", ["bindings"] = "{\"mine\": {\"keys\": [\"K\"]}}",
        };
        // Swaps one good value for the bad one. Values are raw JSON text, so a string carries its
        // own quotes and the file can hold things that Save would not write.
        good[key] = value;
        File.WriteAllText(FilePath, "{" + string.Join(",", good.Select(kv => $"\"{kv.Key}\": {kv.Value}")) + "}");

        var file = new SettingsFile(FilePath);
        var s = file.Load();

        // Single fails on none and on more than one, so a bad value may neither pass silently nor
        // be reported twice.
        var line = Assert.Single(file.Problems);
        Assert.Contains($"\"{key}\"", line, StringComparison.Ordinal);
        Assert.Contains(fallback, line, StringComparison.Ordinal);
        Assert.Contains(FilePath, line, StringComparison.Ordinal);
        Assert.Contains(line, _warnings);
        // The expected value depends on which key is bad: 100, the default, when it is
        // musicVolume, otherwise the 20 from the file. The lines below follow the same pattern.
        Assert.Equal(key == "musicVolume" ? 100 : 20, s.MusicVolume);
        Assert.Equal(key == "soundVolume" ? 100 : 30, s.SoundVolume);
        Assert.Equal(key == "uiScale" ? 100 : 90, s.UiScale);
        Assert.Equal(key == "windowWidth" ? 1280 : 960, s.WindowWidth);
        Assert.Equal(540, s.WindowHeight);
        Assert.Equal(key == "displayMode" ? DisplayMode.Windowed : DisplayMode.Fullscreen, s.DisplayMode);
        Assert.Equal(key == "frameCap" ? 60 : 120, s.FrameCap);
        // The file says true and the fallback is false, so the flag is expected to be true in each
        // case but its own.
        Assert.Equal(key != "vsync", s.VSync);
        Assert.True(s.ShowFps);
        Assert.Equal(key != "reducedMotion", s.ReducedMotion);
        Assert.Equal(key == "bindings" ? [Key.M] : [Key.K], s.Bindings[GameAction.Mine].Keys);
    }

    /// <summary>
    /// The cases are an unknown key name, three keys for two slots, a digit as a key name, an
    /// unknown pad input, and a string where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"keys\": [\"Spaceship\"]}", "bindings.nitrous.keys")]
    [InlineData("{\"keys\": [\"A\", \"B\", \"C\"]}", "bindings.nitrous.keys")]
    [InlineData("{\"keys\": [\"7\"]}", "bindings.nitrous.keys")]
    [InlineData("{\"pad\": \"Trigger9\"}", "bindings.nitrous.pad")]
    [InlineData("\"Space\"", "bindings.nitrous")]
    public void A_bad_binding_keeps_the_action_default_and_the_other_actions(string nitrous, string named)
    {
        File.WriteAllText(FilePath, "{\"bindings\": {\"nitrous\": " + nitrous + ", \"mine\": {\"keys\": [\"K\"], \"pad\": \"LeftShoulder\"}}}");
        var file = new SettingsFile(FilePath);
        var s = file.Load();

        var line = Assert.Single(file.Problems);
        // The closing quote is left out on purpose of the match, so the line may name a longer
        // path that begins with this one.
        Assert.Contains($"\"{named}", line, StringComparison.Ordinal);
        Assert.Equal(ActionMap.Default(GameAction.Nitrous).Keys, s.Bindings[GameAction.Nitrous].Keys);
        Assert.Equal(GamepadButton.X, s.Bindings[GameAction.Nitrous].Pad);
        Assert.Equal([Key.K], s.Bindings[GameAction.Mine].Keys);
        Assert.Equal(GamepadButton.LeftShoulder, s.Bindings[GameAction.Mine].Pad);
    }

    [Fact]
    public void A_hand_edited_key_given_to_two_run_actions_stays_with_the_first()
    {
        File.WriteAllText(FilePath, """{"bindings": {"nitrous": {"keys": ["Q"]}, "mine": {"keys": ["Q", "M"]}, "back": {"keys": ["Q"]}}}""");
        var file = new SettingsFile(FilePath);
        var s = file.Load();

        Assert.Equal([Key.Q], s.Bindings[GameAction.Nitrous].Keys);
        // Mine loses the contested Q but not its whole entry: M stays and moves up to be its first
        // key.
        Assert.Equal([Key.M], s.Bindings[GameAction.Mine].Keys);
        Assert.Equal([Key.Q], s.Bindings[GameAction.Back].Keys); // menus' Back may share a run key
        Assert.Contains("Q is already nitrous's", Assert.Single(file.Problems), StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers text that is not JSON, valid JSON whose root is not an object, and an empty file;
    /// each must give one line and not one per setting.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void An_unreadable_file_gives_the_defaults_and_one_line(string text)
    {
        File.WriteAllText(FilePath, text);
        var file = new SettingsFile(FilePath);
        var s = file.Load();
        Assert.Single(file.Problems);
        Assert.Equal(100, s.MusicVolume);
    }

    [Fact]
    public void Keys_the_game_does_not_know_are_written_back_as_they_were()
    {
        // The comment and the trailing commas are not strict JSON, yet loading must accept them
        // without a problem. The unknown entries sit at three places: the top level, inside a
        // known action, and as an action of their own.
        File.WriteAllText(FilePath, """
            {
              // a player's note
              "musicVolume": 40,
              "futureOption": {"nested": [1, 2, 3]},
              "bindings": {"nitrous": {"keys": ["N"], "note": "mine"}, "jump": {"keys": ["J"]}},
            }
            """);
        var file = new SettingsFile(FilePath);
        var s = file.Load();
        s.SoundVolume = 10;
        Assert.True(file.Save(s));

        // Parse with its default options refuses comments and trailing commas, so this also shows
        // that the saved file is strict JSON.
        var written = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.Equal("[1,2,3]", written["futureOption"]!["nested"]!.ToJsonString());
        Assert.Equal("mine", written["bindings"]!["nitrous"]!["note"]!.GetValue<string>());
        Assert.Equal("J", written["bindings"]!["jump"]!["keys"]![0]!.GetValue<string>());
        Assert.Equal(40, written["musicVolume"]!.GetValue<int>());
        Assert.Equal(10, written["soundVolume"]!.GetValue<int>());
        Assert.Empty(file.Problems);
    }

    /// <summary>A disk that fails at one step of the write.</summary>
    private sealed class FailingDisk(bool failTemp) : SettingsDisk
    {
        /// <summary>
        /// With failTemp set, half the bytes reach the temporary file before the exception, so
        /// there is a broken file to clean up. Otherwise the write succeeds and the failure is left
        /// to Move.
        /// </summary>
        public override void WriteTemp(string path, byte[] contents)
        {
            if (failTemp)
            {
                File.WriteAllBytes(path, contents[..(contents.Length / 2)]); // half written, then the disk is full
                throw new IOException("No space left on device");
            }

            base.WriteTemp(path, contents);
        }

        /// <summary>
        /// Throws whatever failTemp is; it decides the outcome in the case where the temporary file
        /// was written in full.
        /// </summary>
        public override void Move(string source, string destination) =>
            throw new IOException("Read-only file system");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_write_leaves_the_old_file_whole_and_no_temporary_file(bool failTemp)
    {
        var old = new PlayerSettings { MusicVolume = 12 };
        Assert.True(new SettingsFile(FilePath).Save(old));
        var before = File.ReadAllText(FilePath);

        var file = new SettingsFile(FilePath, new FailingDisk(failTemp));
        var s = file.Load();
        s.MusicVolume = 99;
        // Save reports the failure through its result and a warning; an exception escaping here
        // would fail the test.
        Assert.False(file.Save(s));

        Assert.Equal(before, File.ReadAllText(FilePath));
        // Holds in both cases: neither the half-written temporary file nor the complete one that
        // could not be moved may stay behind.
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Contains(_warnings, l => l.Contains("could not be saved", StringComparison.Ordinal) && l.Contains("old file is kept", StringComparison.Ordinal));
        Assert.Equal(12, new SettingsFile(FilePath).Load().MusicVolume);
    }

    [Fact]
    public void A_fullscreen_toggle_on_the_window_is_kept_and_outlives_a_change_of_another_setting()
    {
        File.WriteAllText(FilePath, """{"displayMode": "windowed", "frameCap": 60}""");
        var settings = GameSettings.Open(FilePath);

        DisplayRequest.Current.ToggleFullscreen(windowIsFullscreen: false); // F11 on a window
        Assert.Equal(DisplayMode.Fullscreen, DisplayRequest.Current.mode);

        // Another setting changes and is applied: the window stays fullscreen, and the settings say so.
        settings.Values.FrameCap = 120;
        settings.Apply();
        // Apply sends all settings again, so the toggle must already have reached Values, or the
        // old windowed mode would be put back here.
        Assert.Equal(DisplayMode.Fullscreen, DisplayRequest.Current.mode);
        Assert.Equal(DisplayMode.Fullscreen, settings.Values.DisplayMode);
        Assert.Equal(120, DisplayRequest.Current.frameCap);

        // F11 again in fullscreen goes back to a window, and the file keeps the last choice at quit.
        DisplayRequest.Current.ToggleFullscreen(windowIsFullscreen: true);
        // Saves because both the toggles and the frame cap changed the settings since they were
        // opened; the fresh load below reads the result from disk.
        settings.SaveIfChanged();
        var saved = new SettingsFile(FilePath).Load();
        Assert.Equal(DisplayMode.Windowed, saved.DisplayMode);
        Assert.Equal(120, saved.FrameCap);
    }

    [Fact]
    public void Opened_settings_reach_the_mix_the_ui_scale_the_window_and_the_keys()
    {
        File.WriteAllText(FilePath, """{"musicVolume": 40, "soundVolume": 25, "uiScale": 150, "displayMode": "fullscreen", "frameCap": 30, "showFps": true, "bindings": {"pause": {"keys": ["P"]}}}""");
        GameSettings.Open(FilePath);

        // Percentages become factors by dividing by 100: 40 gives 0.4, 25 gives 0.25 and a UI
        // scale of 150 gives 1.5.
        Assert.Equal(0.4f, AudioListener.musicGain, 3);
        Assert.Equal(0.25f, AudioListener.soundGain, 3);
        Assert.Equal(1.5f, Canvas.uiScale, 3);
        Assert.Equal(DisplayMode.Fullscreen, DisplayRequest.Current.mode);
        Assert.Equal(30, DisplayRequest.Current.frameCap);
        Assert.True(DisplayRequest.Current.showFps);

        var keys = new Brakkon.Game.Tests.UI.TappedKeys();
        _host.AddInputSource(keys);
        keys.Pending.Add(Key.P);
        _host.StepFrames(1);
        Assert.True(Input.GetButtonDown(ActionMap.PauseButton));
        keys.Pending.Add(Key.Escape);
        _host.StepFrames(1);
        // The file gives pause the single key P, which replaces its default keys, so Escape no
        // longer pauses but still acts as Back in the menus.
        Assert.False(Input.GetButtonDown(ActionMap.PauseButton));
        Assert.True(Input.GetButtonDown(ActionMap.BackButton));

        // Nothing changed by the player: the file is not rewritten at quit.
        var stamp = File.GetLastWriteTimeUtc(FilePath);
        var text = File.ReadAllText(FilePath);
        GameSettings.Current.SaveIfChanged();
        Assert.Equal(text, File.ReadAllText(FilePath));
        // Equal text alone would not reveal a rewrite with the same content; the unchanged write
        // time does.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(FilePath));
    }
}
