/*
 * Reads the player's settings from a JSON file into a PlayerSettings and writes them back. Load
 * checks that the file exists and is not too large, then hands its text to Parse, which starts
 * from fresh defaults and lets Read overwrite them key by key. A refused value goes through Report
 * to both the log and Problems. Parse also keeps a copy of the whole object, and Save builds on
 * that copy through Compose, so entries this code does not know survive only if the same instance
 * loaded them before saving. File access goes mostly through SettingsDisk, whose members can be
 * overridden.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brakkon.Engine;

namespace Vantor;

/// <summary>The file operations of <see cref="SettingsFile"/>; tests replace them to make a disk fail.</summary>
public class SettingsDisk
{
    /// <summary>
    /// Holds no state, so one instance serves each SettingsFile that was given no disk of its own.
    /// </summary>
    public static readonly SettingsDisk Real = new();

    public virtual bool Exists(string path) => File.Exists(path);

    /// <summary>
    /// Failures reach the caller as exceptions. Load turns IOException, UnauthorizedAccessException
    /// and NotSupportedException into defaults, so a replacement should throw one of these to stand
    /// for a failing disk.
    /// </summary>
    public virtual string ReadAll(string path) => File.ReadAllText(path, Encoding.UTF8);

    public virtual void WriteTemp(string path, byte[] contents)
    {
        // FileMode.Create truncates a temporary file left by an earlier failed save. The stream
        // closes when the method returns, before Save moves the file.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(contents);
        // Pushes the bytes past the system's cache before the move, so that the new name does not
        // come to stand for contents still unwritten.
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Without overwrite, File.Move throws when the destination exists, and each save after the
    /// first would fail.
    /// </summary>
    public virtual void Move(string source, string destination) => File.Move(source, destination, overwrite: true);

    public virtual void Delete(string path) => File.Delete(path);
}

/// <summary>
/// The player's <c>settings.json</c>: plain JSON a player may edit. Reading keeps every good value and puts the
/// default in place of each bad one with one log line per key; keys it does not know are kept and written back;
/// writing goes to a temporary file that then replaces the old one, so a failed write leaves the old file whole.
/// </summary>
public sealed class SettingsFile
{
    /// <summary>Larger files are not settings; reading one is refused rather than parsed.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// Indented because players edit the result by hand; shared because serializer options are
    /// costly to build anew for each call.
    /// </summary>
    private static readonly JsonSerializerOptions s_write = new() { WriteIndented = true };
    /// <summary>
    /// The object from the last parse, or an empty one when nothing usable was read. Compose works
    /// on a clone, so saving does not change it.
    /// </summary>
    private JsonObject _kept = new();

    public SettingsFile(string? path, SettingsDisk? disk = null)
    {
        Path = path;
        Disk = disk ?? SettingsDisk.Real;
    }

    /// <summary>Null keeps the settings in memory (tests, a host without a data folder).</summary>
    public string? Path { get; }

    public SettingsDisk Disk { get; }

    /// <summary>One line per value that was refused at the last read.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>Reads the file into fresh settings; a missing file gives the defaults without a word.</summary>
    public PlayerSettings Load()
    {
        // Cleared here as well as in Parse, because the early returns below never get that far and
        // would leave the previous read's problems and kept keys in place.
        Problems.Clear();
        var s = new PlayerSettings();
        _kept = new JsonObject();
        if (Path is null || !Disk.Exists(Path))
        {
            return s;
        }

        string text;
        try
        {
            // The size comes from the real file system, not from Disk. A replaced disk may serve a
            // path that does not exist there, and asking for Length would then throw, so the limit
            // applies only when the file is found.
            var info = new FileInfo(Path);
            if (info.Exists && info.Length > MaxBytes)
            {
                Report($"the file is over {MaxBytes} bytes; using the defaults");
                return s;
            }

            text = Disk.ReadAll(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Report($"cannot be read ({e.Message}); using the defaults");
            return s;
        }

        return Parse(text);
    }

    /// <summary>Parses a settings text (what <see cref="Load"/> does after reading the file).</summary>
    public PlayerSettings Parse(string text)
    {
        // Starts afresh so that it can be called without Load, and so that repeated calls do not
        // pile up problems.
        Problems.Clear();
        var s = new PlayerSettings();
        _kept = new JsonObject();
        try
        {
            // Comments and trailing commas are accepted as a convenience for hand editing; skipped
            // comments are not part of the parsed object, so the next save drops them. A text of
            // just null parses to a null node and lands in the else branch, while an empty text
            // throws JsonException.
            if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is JsonObject obj)
            {
                // Bad values are kept in the copy too, but Compose overwrites those under the keys
                // it knows.
                _kept = (JsonObject)obj.DeepClone();
                Read(obj, s);
            }
            else
            {
                Report("is not a JSON object; using the defaults");
            }
        }
        catch (JsonException e)
        {
            Report($"is not JSON ({e.Message}); using the defaults");
        }

        return s;
    }

    /// <summary>
    /// Each fallback is the value already in the settings, that is, the default. An absent key and
    /// an explicit null both leave it alone without a report.
    /// </summary>
    private void Read(JsonObject obj, PlayerSettings s)
    {
        s.MusicVolume = Int(obj, "musicVolume", 0, 100, s.MusicVolume);
        s.SoundVolume = Int(obj, "soundVolume", 0, 100, s.SoundVolume);
        s.UiScale = Int(obj, "uiScale", PlayerSettings.MinUiScale, PlayerSettings.MaxUiScale, s.UiScale);
        s.WindowWidth = Int(obj, "windowWidth", 320, 16384, s.WindowWidth);
        s.WindowHeight = Int(obj, "windowHeight", 240, 16384, s.WindowHeight);
        s.VSync = Bool(obj, "vsync", s.VSync);
        s.ShowFps = Bool(obj, "showFps", s.ShowFps);
        s.ColourBlindCues = Bool(obj, "colourBlindCues", s.ColourBlindCues);
        s.ReducedMotion = Bool(obj, "reducedMotion", s.ReducedMotion);

        if (obj.TryGetPropertyValue("displayMode", out var mode) && mode is not null)
        {
            // The match is case-sensitive: "fullscreen" is taken, "Fullscreen" is reported and the
            // default stays.
            if (mode.GetValueKind() == JsonValueKind.String && ParseMode(mode.GetValue<string>()) is { } m)
            {
                s.DisplayMode = m;
            }
            else
            {
                Bad("displayMode", mode, "windowed, borderless or fullscreen", ModeName(s.DisplayMode));
            }
        }

        if (obj.TryGetPropertyValue("frameCap", out var cap) && cap is not null)
        {
            if (cap.GetValueKind() == JsonValueKind.String && cap.GetValue<string>() == "unlimited")
            {
                // Zero means no cap inside the program only. A literal 0 in the file is refused,
                // and Compose turns zero back into "unlimited".
                s.FrameCap = 0;
            }
            else if (cap.GetValueKind() == JsonValueKind.Number && cap.AsValue().TryGetValue<int>(out var n) && n is 30 or 60 or 120)
            {
                s.FrameCap = n;
            }
            else
            {
                Bad("frameCap", cap, "30, 60, 120 or \"unlimited\"", s.FrameCap.ToString(CultureInfo.InvariantCulture));
            }
        }

        if (obj.TryGetPropertyValue("bindings", out var b) && b is not null)
        {
            if (b is JsonObject bindings)
            {
                ReadBindings(bindings, s.Bindings);
            }
            else
            {
                Bad("bindings", b, "an object of actions", "the default keys");
            }
        }
    }

    /// <summary>
    /// Goes through the known actions rather than the file's entries, so unknown action names are
    /// ignored here and stay in the kept object. An action without an entry keeps the binding it
    /// has.
    /// </summary>
    private void ReadBindings(JsonObject bindings, ActionMap map)
    {
        foreach (var action in ActionMap.All)
        {
            var name = ActionName(action);
            if (!bindings.TryGetPropertyValue(name, out var node) || node is null)
            {
                continue;
            }

            if (node is not JsonObject entry)
            {
                Bad("bindings." + name, node, "an object with \"keys\" and \"pad\"", "the default");
                continue;
            }

            // Changes are made on a clone, so the map still shows the old binding during the
            // ownership checks and changes only at Set.
            var binding = map[action].Clone();
            if (entry.TryGetPropertyValue("keys", out var keysNode) && keysNode is not null)
            {
                // An empty list is a valid result, not a refusal: it leaves the action without
                // keys.
                if (ParseKeys(keysNode) is { } keys)
                {
                    binding.Keys = keys;
                }
                else
                {
                    Bad("bindings." + name + ".keys", keysNode, "a list of one or two key names", string.Join(", ", binding.Keys));
                }
            }

            if (entry.TryGetPropertyValue("pad", out var padNode))
            {
                // Here null has a meaning of its own: it unbinds the button, whereas a missing
                // "pad" keeps the current one.
                if (padNode is null)
                {
                    // Enum.TryParse also accepts numerals such as "3", hence the extra
                    // int.TryParse test; only a button's name counts.
                    binding.Pad = null;
                }
                else if (padNode.GetValueKind() == JsonValueKind.String && Enum.TryParse<GamepadButton>(padNode.GetValue<string>(), out var pad)
                    && pad != GamepadButton.Count && Enum.IsDefined(pad) && !int.TryParse(padNode.GetValue<string>(), out _))
                {
                    binding.Pad = pad;
                }
                else
                {
                    Bad("bindings." + name + ".pad", padNode, "a pad button name or null", binding.Pad?.ToString() ?? "null");
                }
            }

            // An input another action of the same group already holds is dropped here, not shared.
            var keep = new List<Key>();
            foreach (var k in binding.Keys)
            {
                if (map.KeyOwner(k, action) is { } owner && owner != action)
                {
                    Report($"\"bindings.{name}.keys\": {k} is already {ActionName(owner)}'s; left out");
                }
                else
                {
                    keep.Add(k);
                }
            }

            binding.Keys = [.. keep];
            if (binding.Pad is { } p && map.PadOwner(p, action) is { } padOwner && padOwner != action)
            {
                Report($"\"bindings.{name}.pad\": {p} is already {ActionName(padOwner)}'s; left out");
                binding.Pad = null;
            }

            // Stored before the next action is read, so the ownership checks for later actions see
            // what this one took.
            map.Set(action, binding);
        }
    }

    /// <summary>
    /// All or nothing: a single bad item gives null, and the caller then keeps the binding's
    /// current keys. The length is checked before repeats are dropped, so a list over MaxKeys is
    /// refused even if its repeats would bring it within the limit.
    /// </summary>
    private static Key[]? ParseKeys(JsonNode node)
    {
        if (node is not JsonArray list || list.Count > ActionBinding.MaxKeys)
        {
            return null;
        }

        var keys = new List<Key>();
        foreach (var item in list)
        {
            if (item is null || item.GetValueKind() != JsonValueKind.String)
            {
                return null;
            }

            var text = item.GetValue<string>();
            if (int.TryParse(text, out _) || !Enum.TryParse<Key>(text, out var key) || key is Key.None or Key.Count || !Enum.IsDefined(key))
            {
                return null;
            }

            if (!keys.Contains(key))
            {
                keys.Add(key);
            }
        }

        return [.. keys];
    }

    /// <summary>
    /// Read as a double so that 80.0 or 1e2 passes as a whole number, while 50.5 fails the Floor
    /// test. The range is checked before the cast, so the cast cannot overflow as long as the
    /// limits are ints.
    /// </summary>
    private int Int(JsonObject obj, string key, int min, int max, int fallback)
    {
        if (!obj.TryGetPropertyValue(key, out var node) || node is null)
        {
            return fallback;
        }

        if (node.GetValueKind() == JsonValueKind.Number && node.AsValue().TryGetValue<double>(out var d)
            && d == Math.Floor(d) && d >= min && d <= max)
        {
            return (int)d;
        }

        Bad(key, node, $"a whole number from {min} to {max}", fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>
    /// Only the JSON literals count; the string "true" or the number 1 is reported and the fallback
    /// used.
    /// </summary>
    private bool Bool(JsonObject obj, string key, bool fallback)
    {
        if (!obj.TryGetPropertyValue(key, out var node) || node is null)
        {
            return fallback;
        }

        if (node.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
        {
            return node.GetValue<bool>();
        }

        Bad(key, node, "true or false", fallback ? "true" : "false");
        return fallback;
    }

    private void Bad(string key, JsonNode? value, string wanted, string used)
    {
        // Compact JSON escapes line breaks inside strings, so the report stays on one line; the
        // cut at 40 characters keeps a large object or list from filling it.
        var shown = value?.ToJsonString() ?? "null";
        if (shown.Length > 40)
        {
            shown = shown[..40] + "…";
        }

        Report($"\"{key}\" is {shown}, not {wanted}; using {used}");
    }

    private void Report(string message)
    {
        var line = $"settings {Path ?? "(memory)"}: {message}";
        Problems.Add(line);
        Log.Warning(line);
    }

    /// <summary>The file's text for <paramref name="s"/>, with the keys it does not know kept as they were.</summary>
    public string Compose(PlayerSettings s)
    {
        // A clone, so that composing twice starts from the same kept keys. The assignments below
        // replace known keys and leave the others.
        var o = (JsonObject)_kept.DeepClone();
        o["_about"] = "Brakkon's settings: edit with the game closed; the README's \"Settings file\" lists every key.";
        o["musicVolume"] = s.MusicVolume;
        o["soundVolume"] = s.SoundVolume;
        o["displayMode"] = ModeName(s.DisplayMode);
        o["windowWidth"] = s.WindowWidth;
        o["windowHeight"] = s.WindowHeight;
        o["uiScale"] = s.UiScale;
        o["frameCap"] = s.FrameCap == 0 ? JsonValue.Create("unlimited") : JsonValue.Create(s.FrameCap);
        o["vsync"] = s.VSync;
        o["showFps"] = s.ShowFps;
        o["colourBlindCues"] = s.ColourBlindCues;
        o["reducedMotion"] = s.ReducedMotion;
        // An existing object is reused so that unknown actions, and unknown keys within an entry,
        // are written back. Anything of another kind gives way to a new object.
        var bindings = o["bindings"] as JsonObject ?? new JsonObject();
        o["bindings"] = bindings;
        foreach (var action in ActionMap.All)
        {
            var b = s.Bindings[action];
            var entry = bindings[ActionName(action)] as JsonObject ?? new JsonObject();
            bindings[ActionName(action)] = entry;
            entry["keys"] = new JsonArray(b.Keys.Select(k => (JsonNode?)JsonValue.Create(k.ToString())).ToArray());
            // An unbound button is written as an explicit null; leaving the key out would bring
            // the default back at the next read.
            entry["pad"] = b.Pad is { } p ? JsonValue.Create(p.ToString()) : null;
        }

        return o.ToJsonString(s_write);
    }

    /// <summary>
    /// Writes <paramref name="s"/>: a temporary file beside the settings, flushed, then moved over them. False
    /// (with one logged line) when the disk refused; the old file is then untouched.
    /// </summary>
    public bool Save(PlayerSettings s)
    {
        if (Path is null)
        {
            // Nothing to write counts as success, so a host without a file sees no save error.
            return true;
        }

        // In the same folder as the target, so the move stays on one volume and is a rename rather
        // than a copy.
        var tmp = Path + ".tmp";
        try
        {
            // The full path is needed because a bare "settings.json" has an empty directory name.
            // System.IO is spelled out because the Path property hides the class.
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // Compose finishes before the disk is touched, and GetBytes adds no byte order mark.
            Disk.WriteTemp(tmp, Encoding.UTF8.GetBytes(Compose(s) + "\n"));
            Disk.Move(tmp, Path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"settings {Path}: could not be saved ({e.Message}); the old file is kept");
            try
            {
                // Runs wherever the save failed, even if no temporary file was made; File.Delete
                // accepts a missing file.
                Disk.Delete(tmp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                // A leftover temporary file is never read and the next save replaces it.
            }

            return false;
        }
    }

    /// <summary>
    /// These names are the keys under "bindings" in players' files. Renaming one would leave the
    /// saved entry behind as an unknown key and bring back the default. A new action needs its own
    /// arm, or it would share "back".
    /// </summary>
    public static string ActionName(GameAction a) => a switch
    {
        GameAction.SteerLeft => "steerLeft",
        GameAction.SteerRight => "steerRight",
        GameAction.Nitrous => "nitrous",
        GameAction.Mine => "mine",
        GameAction.Pause => "pause",
        GameAction.Confirm => "confirm",
        _ => "back",
    };

    /// <summary>
    /// Must agree with ParseMode, or a saved mode would be refused at the next read.
    /// </summary>
    public static string ModeName(DisplayMode m) => m switch
    {
        DisplayMode.Borderless => "borderless",
        DisplayMode.Fullscreen => "fullscreen",
        _ => "windowed",
    };

    /// <summary>
    /// Null marks an unknown name, which Read reports, instead of quietly choosing a mode.
    /// </summary>
    private static DisplayMode? ParseMode(string text) => text switch
    {
        "windowed" => DisplayMode.Windowed,
        "borderless" => DisplayMode.Borderless,
        "fullscreen" => DisplayMode.Fullscreen,
        _ => null,
    };
}
