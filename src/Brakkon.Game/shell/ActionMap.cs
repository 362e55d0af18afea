using Brakkon.Engine;

namespace Vantor;

/// <summary>What the player can do, each bound to keys and a pad input of their choice.</summary>
public enum GameAction
{
    SteerLeft,
    SteerRight,
    Nitrous,
    Mine,
    Pause,
    Confirm,
    Back,
}

/// <summary>One action's inputs: up to two keys and one pad button, stick direction or trigger.</summary>
public sealed class ActionBinding
{
    public const int MaxKeys = 2;

    public Key[] Keys { get; set; } = [];

    /// <summary>The pad input; null when the action has none.</summary>
    public GamepadButton? Pad { get; set; }

    public ActionBinding Clone() => new() { Keys = [.. Keys], Pad = Pad };

    public bool SameAs(ActionBinding other) => Keys.SequenceEqual(other.Keys) && Pad == other.Pad;
}

/// <summary>A binding slot of an action: one of its key slots or its pad slot.</summary>
public readonly record struct BindingSlot(GameAction Action, int KeySlot)
{
    public const int PadSlot = -1;

    public bool IsPad => KeySlot == PadSlot;

    public static BindingSlot ForPad(GameAction action) => new(action, PadSlot);
}

/// <summary>
/// The game's own action map: every action with its keys and pad input, pushed into the engine's virtual buttons
/// and axis, which the run, the menus and the UI navigation read ("Horizontal" for steering, "Nitro", "Mine",
/// "Pause", "Submit", "Cancel"). Scripted and autopilot input holds those virtual names and so works whatever
/// the player bound.
/// </summary>
public sealed class ActionMap
{
    /// <summary>Virtual button names the actions drive.</summary>
    public const string NitroButton = "Nitro";
    public const string MineButton = "Mine";
    public const string PauseButton = "Pause";
    public const string ConfirmButton = "Submit";
    public const string BackButton = "Cancel";
    public const string SteerAxis = "Horizontal";

    public static readonly GameAction[] All = Enum.GetValues<GameAction>();

    private readonly ActionBinding[] _bindings = new ActionBinding[All.Length];

    public ActionMap()
    {
        ResetToDefaults();
    }

    /// <summary>Rises with every change, so prompts know to re-read their glyphs.</summary>
    public int Version { get; private set; }

    public ActionBinding this[GameAction action] => _bindings[(int)action];

    public static ActionBinding Default(GameAction action) => action switch
    {
        GameAction.SteerLeft => new() { Keys = [Key.Left, Key.A], Pad = GamepadButton.DpadLeft },
        GameAction.SteerRight => new() { Keys = [Key.Right, Key.D], Pad = GamepadButton.DpadRight },
        GameAction.Nitrous => new() { Keys = [Key.Space], Pad = GamepadButton.X },
        GameAction.Mine => new() { Keys = [Key.M], Pad = GamepadButton.Y },
        GameAction.Pause => new() { Keys = [Key.Escape], Pad = GamepadButton.Start },
        GameAction.Confirm => new() { Keys = [Key.Enter, Key.KeypadEnter], Pad = GamepadButton.A },
        _ => new() { Keys = [Key.Escape], Pad = GamepadButton.B },
    };

    public void ResetToDefaults()
    {
        foreach (var a in All)
        {
            _bindings[(int)a] = Default(a);
        }

        Version++;
    }

    public void Set(GameAction action, ActionBinding binding)
    {
        var keys = binding.Keys.Where(k => k is not Key.None and not Key.Count).Distinct().Take(ActionBinding.MaxKeys).ToArray();
        _bindings[(int)action] = new ActionBinding { Keys = keys, Pad = binding.Pad };
        Version++;
    }

    /// <summary>
    /// The run's actions and the menus' actions are read at different moments, so an input may serve one of each
    /// (Escape pauses the run and goes back in a menu); inside a group every input has one action.
    /// </summary>
    public static bool InRun(GameAction a) => a is GameAction.SteerLeft or GameAction.SteerRight or GameAction.Nitrous or GameAction.Mine or GameAction.Pause;

    /// <summary>Whether two actions may not share an input.</summary>
    public static bool Clash(GameAction a, GameAction b) => a != b && InRun(a) == InRun(b);

    /// <summary>The action of the same group that already uses <paramref name="key"/>, if any.</summary>
    public GameAction? KeyOwner(Key key, GameAction forAction)
    {
        foreach (var a in All)
        {
            if (Clash(a, forAction) && Array.IndexOf(_bindings[(int)a].Keys, key) >= 0)
            {
                return a;
            }
        }

        return null;
    }

    public GameAction? PadOwner(GamepadButton pad, GameAction forAction)
    {
        foreach (var a in All)
        {
            if (Clash(a, forAction) && _bindings[(int)a].Pad == pad)
            {
                return a;
            }
        }

        return null;
    }

    /// <summary>
    /// What a rebinding did: the action whose input moved to make room, or none, and whether that action was left
    /// without an input in its place (the slot that took the input had been empty).
    /// </summary>
    public readonly record struct Outcome(GameAction? SwappedWith, bool LeftEmpty = false);

    /// <summary>
    /// Puts <paramref name="key"/> into a key slot of <paramref name="action"/>. When another action of the same
    /// group holds it, the two swap: that action gets the key this slot had (or loses it when the slot was empty),
    /// so no input ever does two things at once and nothing is silently lost.
    /// </summary>
    public Outcome BindKey(GameAction action, int slot, Key key)
    {
        slot = Math.Clamp(slot, 0, ActionBinding.MaxKeys - 1);
        var mine = _bindings[(int)action].Keys.ToList();
        var previous = slot < mine.Count ? mine[slot] : Key.None;
        if (previous == key)
        {
            return new Outcome(null);
        }

        var owner = KeyOwner(key, action);
        var leftEmpty = false;
        if (owner is { } other)
        {
            var theirs = _bindings[(int)other].Keys.ToList();
            var at = theirs.IndexOf(key);
            if (previous != Key.None && !theirs.Contains(previous))
            {
                theirs[at] = previous;
            }
            else
            {
                theirs.RemoveAt(at);
                leftEmpty = true;
            }

            _bindings[(int)other] = new ActionBinding { Keys = [.. theirs], Pad = _bindings[(int)other].Pad };
        }

        // The key may already sit in this action's other slot: then the two slots trade places.
        var existing = mine.IndexOf(key);
        if (existing >= 0)
        {
            mine[existing] = previous;
        }

        if (slot < mine.Count)
        {
            mine[slot] = key;
        }
        else
        {
            mine.Add(key);
        }

        _bindings[(int)action] = new ActionBinding { Keys = mine.Where(k => k != Key.None).ToArray(), Pad = _bindings[(int)action].Pad };
        Version++;
        return new Outcome(owner, leftEmpty);
    }

    /// <summary>Puts <paramref name="pad"/> on <paramref name="action"/>, swapping with the action of its group that had it.</summary>
    public Outcome BindPad(GameAction action, GamepadButton pad)
    {
        var previous = _bindings[(int)action].Pad;
        if (previous == pad)
        {
            return new Outcome(null);
        }

        var owner = PadOwner(pad, action);
        if (owner is { } other)
        {
            _bindings[(int)other] = new ActionBinding { Keys = _bindings[(int)other].Keys, Pad = previous };
        }

        _bindings[(int)action] = new ActionBinding { Keys = _bindings[(int)action].Keys, Pad = pad };
        Version++;
        return new Outcome(owner, owner is not null && previous is null);
    }

    /// <summary>Empties one slot (an action may keep no key or no pad input).</summary>
    public void Clear(BindingSlot slot)
    {
        var b = _bindings[(int)slot.Action];
        if (slot.IsPad)
        {
            _bindings[(int)slot.Action] = new ActionBinding { Keys = b.Keys, Pad = null };
        }
        else if (slot.KeySlot < b.Keys.Length)
        {
            _bindings[(int)slot.Action] = new ActionBinding { Keys = b.Keys.Where((_, i) => i != slot.KeySlot).ToArray(), Pad = b.Pad };
        }

        Version++;
    }

    /// <summary>Hands the bindings to the engine's virtual buttons and the steering axis.</summary>
    public void Apply()
    {
        Input.SetButtonBinding(NitroButton, this[GameAction.Nitrous].Keys, Pads(GameAction.Nitrous));
        Input.SetButtonBinding(MineButton, this[GameAction.Mine].Keys, Pads(GameAction.Mine));
        Input.SetButtonBinding(PauseButton, this[GameAction.Pause].Keys, Pads(GameAction.Pause));

        // Scripts and the autopilot say "Cancel" for Escape, which pauses a run by default.
        Input.HoldButtonWith(PauseButton, BackButton);
        Input.SetButtonBinding(ConfirmButton, this[GameAction.Confirm].Keys, Pads(GameAction.Confirm));
        Input.SetButtonBinding(BackButton, this[GameAction.Back].Keys, Pads(GameAction.Back));

        // The left stick always steers as an analog value unless a stick direction was bound to something else.
        var stickFree = !All.Any(a => a is not GameAction.SteerLeft and not GameAction.SteerRight
            && this[a].Pad is GamepadButton.LeftStickLeft or GamepadButton.LeftStickRight);
        Input.SetAxisBinding(SteerAxis, this[GameAction.SteerLeft].Keys, this[GameAction.SteerRight].Keys,
            Pads(GameAction.SteerLeft), Pads(GameAction.SteerRight), stickFree);
    }

    private GamepadButton[] Pads(GameAction a) => this[a].Pad is { } p ? [p] : [];

    /// <summary>The text a prompt shows for an action: its first key, or its pad input when the pad was used last.</summary>
    public string Glyph(GameAction action, InputDevice device)
    {
        var b = this[action];
        if (device == InputDevice.Gamepad && b.Pad is { } pad)
        {
            return PadName(pad);
        }

        return b.Keys.Length > 0 ? KeyName(b.Keys[0]) : b.Pad is { } p ? PadName(p) : "—";
    }

    /// <summary>Short names a player reads on a key cap.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.KeypadEnter => "Num Enter",
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Backspace => "Backspace",
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Minus => "-",
        Key.Equals => "=",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>Pad glyphs in the common face-button letters.</summary>
    public static string PadName(GamepadButton pad) => pad switch
    {
        GamepadButton.A => "Pad A",
        GamepadButton.B => "Pad B",
        GamepadButton.X => "Pad X",
        GamepadButton.Y => "Pad Y",
        GamepadButton.Start => "Start",
        GamepadButton.Back => "Select",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.DpadLeft => "D-pad ←",
        GamepadButton.DpadRight => "D-pad →",
        GamepadButton.DpadUp => "D-pad ↑",
        GamepadButton.DpadDown => "D-pad ↓",
        GamepadButton.LeftStickLeft => "Stick ←",
        GamepadButton.LeftStickRight => "Stick →",
        GamepadButton.LeftStickUp => "Stick ↑",
        GamepadButton.LeftStickDown => "Stick ↓",
        _ => pad.ToString(),
    };
}
