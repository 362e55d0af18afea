namespace Brakkon.Engine;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, KeypadEnter, Escape, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Home, End, PageUp, PageDown, Minus, Equals,
    Count,
}

public enum GamepadButton
{
    A,
    B,
    X,
    Y,
    Start,
    Back,
    LeftShoulder,
    RightShoulder,
    DpadLeft,
    DpadRight,
    DpadUp,
    DpadDown,

    /// <summary>The triggers, read as axes: held past half way.</summary>
    LeftTrigger,
    RightTrigger,

    /// <summary>The left stick pushed past half way, one value per direction (so an action can take a stick).</summary>
    LeftStickLeft,
    LeftStickRight,
    LeftStickUp,
    LeftStickDown,
    Count,
}

/// <summary>The kind of device that gave the last press: prompts show its keys or its buttons.</summary>
public enum InputDevice
{
    Keyboard,
    Gamepad,
}

/// <summary>What input sources report for one frame: raw keys, gamepad, pointer, and direct virtual presses.</summary>
public sealed class InputFrame
{
    internal readonly bool[] Keys = new bool[(int)Key.Count];
    internal readonly bool[] Pad = new bool[(int)GamepadButton.Count];
    internal readonly bool[] PointerButtons = new bool[3];
    internal readonly bool[] KeyPresses = new bool[(int)Key.Count];
    internal readonly bool[] PadPresses = new bool[(int)GamepadButton.Count];
    internal readonly bool[] PointerPresses = new bool[3];
    internal readonly System.Text.StringBuilder Chars = new();
    internal readonly Dictionary<string, bool> Buttons = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    internal readonly List<string> ButtonNames = new();
    internal readonly List<string> AxisNames = new();

    public float PadLeftX { get; set; }
    public float PadLeftY { get; set; }

    /// <summary>Trigger travel 0…1 (the strongest pad's).</summary>
    public float PadLeftTrigger { get; set; }
    public float PadRightTrigger { get; set; }
    public Vector2 PointerPosition { get; set; }
    public Vector2 Scroll { get; set; }

    /// <summary>Screen size in pixels; sources that know it (the window) set it.</summary>
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    public void SetKey(Key key, bool held)
    {
        Keys[(int)key] |= held;
        AnyKeyReported |= held;
    }

    public void SetPad(GamepadButton button, bool held) => Pad[(int)button] |= held;

    /// <summary>
    /// The key went down since the last frame, whether or not it is still held: a tap that went down and up
    /// between two polls still counts as one press (held for this frame, released the next).
    /// </summary>
    public void PressKey(Key key)
    {
        KeyPresses[(int)key] = true;
        AnyKeyReported = true;
    }

    /// <summary>Whether any source held or pressed a key this frame: until one does, the key tables stay all up.</summary>
    internal bool AnyKeyReported;

    /// <summary>The pad button went down since the last frame (see <see cref="PressKey"/>).</summary>
    public void PressPad(GamepadButton button) => PadPresses[(int)button] = true;

    /// <summary>The pointer button went down since the last frame (see <see cref="PressKey"/>).</summary>
    public void PressPointerButton(int index)
    {
        PointerReported = true;
        if ((uint)index < 3)
        {
            PointerPresses[index] = true;
        }
    }

    /// <summary>Text typed since the last frame (what <see cref="Input.inputString"/> reports).</summary>
    public void AddChar(int codePoint)
    {
        if (codePoint is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
        {
            Chars.Append(char.ConvertFromUtf32(codePoint));
        }
    }

    /// <summary>Pointer position in pixels, origin at the bottom-left corner, y up.</summary>
    public void SetPointer(Vector2 position)
    {
        PointerPosition = position;
        PointerReported = true;
    }

    /// <summary>A source reported a pointer this frame (a window does; a headless run has none).</summary>
    internal bool PointerReported { get; private set; }

    public void SetPointerButton(int index, bool held)
    {
        PointerReported = true;
        if ((uint)index < 3)
        {
            PointerButtons[index] |= held;
        }
    }

    /// <summary>Holds a virtual button ("Submit", "Cancel") for this frame.</summary>
    public void HoldButton(string name)
    {
        if (!Buttons.ContainsKey(name))
        {
            ButtonNames.Add(name);
        }

        Buttons[name] = true;
        AnyButtonHeld = true;
    }

    /// <summary>Some virtual button is held this frame; without one the buttons need no look-up by name.</summary>
    internal bool AnyButtonHeld { get; private set; }

    /// <summary>Sets a virtual axis ("Horizontal") for this frame; it overrides what keys and sticks say.</summary>
    public void SetAxis(string name, float value)
    {
        if (!Axes.ContainsKey(name))
        {
            AxisNames.Add(name);
        }

        Axes[name] = Math.Clamp(value, -1f, 1f);
    }

    internal void Clear()
    {
        if (AnyKeyReported)
        {
            Array.Clear(Keys);
            Array.Clear(KeyPresses);
            AnyKeyReported = false;
        }

        Array.Clear(Pad);
        Array.Clear(PointerButtons);
        Array.Clear(PadPresses);
        Array.Clear(PointerPresses);
        PointerReported = false;
        Chars.Clear();
        if (AnyButtonHeld)
        {
            foreach (var n in ButtonNames)
            {
                Buttons[n] = false;
            }

            AnyButtonHeld = false;
        }

        foreach (var n in AxisNames)
        {
            Axes[n] = float.NaN;
        }

        PadLeftX = 0f;
        PadLeftY = 0f;
        PadLeftTrigger = 0f;
        PadRightTrigger = 0f;
        Scroll = default;
    }
}

/// <summary>Anything that feeds input: the window's keyboard, mouse and gamepads, a script, an autopilot.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>Maps raw input to virtual buttons and axes and tracks presses and releases from frame to frame.</summary>
internal sealed class InputState
{
    private sealed class ButtonDef
    {
        public Key[] Keys = Array.Empty<Key>();
        public GamepadButton[] Pad = Array.Empty<GamepadButton>();

        /// <summary>Virtual buttons whose holds by a source hold this one too.</summary>
        public string[] HeldWith = Array.Empty<string>();

        /// <summary>Keys and pad say nothing this frame (a rebinding capture has them).</summary>
        public bool Ignored;
        public bool Held;
        public bool Down;
        public bool Up;
    }

    private sealed class AxisDef
    {
        public Key[] Positive = Array.Empty<Key>();
        public Key[] Negative = Array.Empty<Key>();
        public GamepadButton[] PadPositive = Array.Empty<GamepadButton>();
        public GamepadButton[] PadNegative = Array.Empty<GamepadButton>();
        public bool StickX;
        public bool UseStick = true;
        public bool Ignored;
        public float Raw;
        public float Smoothed;
    }

    private const float StickDeadZone = 0.2f;
    private const float AxisButtonThreshold = 0.5f;
    private const float AxisSensitivity = 3f;
    private const float AxisGravity = 3f;

    public readonly InputFrame Frame = new();
    private readonly Dictionary<string, ButtonDef> _buttons = new(StringComparer.Ordinal);

    /// <summary>The last pass over the buttons found every one released with no edge.</summary>
    private bool _buttonsQuiet;
    private readonly Dictionary<string, AxisDef> _axes = new(StringComparer.Ordinal);
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];

    // Every entry of _keys, _prevKeys and _keyPressed is false.
    private bool _keysAtRest = true;
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _prevPointer = new bool[3];
    private readonly bool[] _pointer = new bool[3];
    private readonly bool[] _keyPressed = new bool[(int)Key.Count];
    private readonly bool[] _pointerPressed = new bool[3];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _prevPad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padPressed = new bool[(int)GamepadButton.Count];
    public readonly List<IInputSource> Sources = new();

    /// <summary>The device of the latest key or pad press (the keyboard until a pad is used).</summary>
    public InputDevice LastDevice;

    public Vector2 PointerPosition;

    /// <summary>Some source has reported a pointer since the host started; until one does there is none to hit-test.</summary>
    public bool PointerSeen;
    public Vector2 Scroll;
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public bool AnyKeyDown;
    public string InputString = "";

    public InputState()
    {
        _buttons["Submit"] = new ButtonDef { Keys = [Key.Enter, Key.KeypadEnter], Pad = [GamepadButton.A, GamepadButton.Start] };
        _buttons["Cancel"] = new ButtonDef { Keys = [Key.Escape], Pad = [GamepadButton.B, GamepadButton.Back] };
        _buttons["Jump"] = new ButtonDef { Keys = [Key.Space], Pad = [GamepadButton.X] };
        _buttons["Fire1"] = new ButtonDef { Keys = [Key.LeftControl], Pad = [GamepadButton.RightShoulder] };
        _axes["Horizontal"] = new AxisDef
        {
            Positive = [Key.Right, Key.D], Negative = [Key.Left, Key.A],
            PadPositive = [GamepadButton.DpadRight], PadNegative = [GamepadButton.DpadLeft], StickX = true,
        };
        _axes["Vertical"] = new AxisDef
        {
            Positive = [Key.Up, Key.W], Negative = [Key.Down, Key.S],
            PadPositive = [GamepadButton.DpadUp], PadNegative = [GamepadButton.DpadDown],
        };
    }

    /// <summary>Polls every source into a fresh frame and derives this frame's buttons, axes and edges.</summary>
    public void Update(float unscaledDt)
    {
        var f = Frame;
        f.Clear();
        f.ScreenWidth = ScreenWidth;
        f.ScreenHeight = ScreenHeight;
        f.PointerPosition = PointerPosition;
        for (var i = 0; i < Sources.Count; i++)
        {
            Sources[i].Poll(f);
        }

        ScreenWidth = Math.Max(1, f.ScreenWidth);
        ScreenHeight = Math.Max(1, f.ScreenHeight);
        PointerPosition = f.PointerPosition;
        PointerSeen |= f.PointerReported;
        Scroll = f.Scroll;

        InputString = f.Chars.Length == 0 ? "" : f.Chars.ToString();

        // A press reported by a source counts as held for this frame even when the key is already up again, so
        // a tap shorter than a frame still gives one down edge now and one up edge next frame.
        Array.Copy(_pointer, _prevPointer, 3);
        var anyKeyDown = false;
        var anyHeld = false;
        // With no key reported now and every table already all up, the walk over every key would change nothing
        // (a pad or script player, or a headless run, most frames).
        if (f.AnyKeyReported || !_keysAtRest)
        {
            var anyState = false;
            for (var i = 0; i < _keys.Length; i++)
            {
                var was = _keys[i];
                var pressed = f.KeyPresses[i];
                var held = f.Keys[i] || pressed;
                _prevKeys[i] = was;
                _keyPressed[i] = pressed;
                _keys[i] = held;
                anyKeyDown |= (held && !was) || pressed;
                anyHeld |= held;
                anyState |= was || held;
            }

            _keysAtRest = !anyState;
        }

        for (var i = 0; i < 3; i++)
        {
            _pointerPressed[i] = f.PointerPresses[i];
            _pointer[i] = f.PointerButtons[i] || f.PointerPresses[i];
        }

        // Stick directions and triggers count as pad buttons past half way, so they can be bound like buttons.
        f.Pad[(int)GamepadButton.LeftTrigger] |= f.PadLeftTrigger > AxisButtonThreshold;
        f.Pad[(int)GamepadButton.RightTrigger] |= f.PadRightTrigger > AxisButtonThreshold;
        f.Pad[(int)GamepadButton.LeftStickLeft] |= f.PadLeftX < -AxisButtonThreshold;
        f.Pad[(int)GamepadButton.LeftStickRight] |= f.PadLeftX > AxisButtonThreshold;
        f.Pad[(int)GamepadButton.LeftStickUp] |= f.PadLeftY > AxisButtonThreshold;
        f.Pad[(int)GamepadButton.LeftStickDown] |= f.PadLeftY < -AxisButtonThreshold;
        Array.Copy(_pad, _prevPad, _pad.Length);
        var padDown = false;
        for (var i = 0; i < _pad.Length; i++)
        {
            _pad[i] = f.Pad[i] || f.PadPresses[i];
            _padPressed[i] = f.PadPresses[i] || (_pad[i] && !_prevPad[i]);
            padDown |= _padPressed[i];
            anyHeld |= _pad[i];
        }

        AnyKeyDown = anyKeyDown;
        if (AnyKeyDown)
        {
            LastDevice = InputDevice.Keyboard;
        }
        else if (padDown)
        {
            LastDevice = InputDevice.Gamepad;
        }

        foreach (var name in f.ButtonNames)
        {
            if (!_buttons.ContainsKey(name))
            {
                _buttons[name] = new ButtonDef { Ignored = _ignoring };
            }
        }

        var scripted = f.AnyButtonHeld;
        if (anyHeld || scripted || !_buttonsQuiet)
        {
            UpdateButtons(f, scripted);
        }

        foreach (var (name, def) in _axes)
        {
            var raw = 0f;
            foreach (var k in def.Positive)
            {
                if (_keys[(int)k])
                {
                    raw += 1f;
                    break;
                }
            }

            foreach (var k in def.Negative)
            {
                if (_keys[(int)k])
                {
                    raw -= 1f;
                    break;
                }
            }

            if (AnyHeld(def.PadPositive))
            {
                raw += 1f;
            }

            if (AnyHeld(def.PadNegative))
            {
                raw -= 1f;
            }

            var stick = !def.UseStick ? 0f : def.StickX ? f.PadLeftX : f.PadLeftY;
            if (MathF.Abs(stick) > StickDeadZone)
            {
                raw += stick;
            }

            var analog = MathF.Abs(stick) > StickDeadZone;
            if (def.Ignored)
            {
                raw = 0f;
                analog = false;
            }
            if (f.Axes.TryGetValue(name, out var forced) && !float.IsNaN(forced))
            {
                raw = forced;
                analog = true;
            }

            raw = Math.Clamp(raw, -1f, 1f);
            def.Raw = raw;
            if (analog)
            {
                def.Smoothed = raw; // sticks and scripted values are already smooth
            }
            else if (raw == 0f)
            {
                def.Smoothed = Mathf.MoveTowards(def.Smoothed, 0f, AxisGravity * unscaledDt);
            }
            else
            {
                // Reversing snaps through zero so steering answers at once.
                if (MathF.Sign(raw) != MathF.Sign(def.Smoothed))
                {
                    def.Smoothed = 0f;
                }

                def.Smoothed = Mathf.MoveTowards(def.Smoothed, raw, AxisSensitivity * unscaledDt);
            }
        }
    }

    /// <summary>
    /// Held, down and up of every virtual button. Skipped while nothing is held and the last pass left every button
    /// at rest, since it would only write the same falses again.
    /// </summary>
    private void UpdateButtons(InputFrame f, bool scripted)
    {
        var quiet = true;
        foreach (var (name, def) in _buttons)
        {
            var held = scripted && f.Buttons.TryGetValue(name, out var v) && v;
            if (scripted)
            {
                foreach (var other in def.HeldWith)
                {
                    held |= f.Buttons.TryGetValue(other, out var o) && o;
                }
            }

            var scriptedHold = held;
            var pressed = false;
            foreach (var k in def.Keys)
            {
                held |= _keys[(int)k];
                pressed |= _keyPressed[(int)k];
            }

            foreach (var p in def.Pad)
            {
                held |= _pad[(int)p];
                pressed |= f.PadPresses[(int)p];
            }

            if (def.Ignored)
            {
                held = scriptedHold;
                pressed = false;
            }

            // A fresh press while the button was already held means it was released and pressed again in between.
            def.Down = (held && !def.Held) || (pressed && def.Held);
            def.Up = (!held && def.Held) || (pressed && def.Held);
            def.Held = held;
            quiet &= !held && !def.Down && !def.Up;
        }

        _buttonsQuiet = quiet;
    }

    private bool AnyHeld(GamepadButton[] pads)
    {
        foreach (var p in pads)
        {
            if (_pad[(int)p])
            {
                return true;
            }
        }

        return false;
    }

    public bool PadState(GamepadButton button, int which)
    {
        var i = (int)button;
        if ((uint)i >= (uint)_pad.Length)
        {
            return false;
        }

        return which switch
        {
            0 => _pad[i],
            1 => _padPressed[i],
            _ => !_pad[i] && _prevPad[i],
        };
    }

    public bool Button(string name, int which)
    {
        if (!_buttons.TryGetValue(name, out var d))
        {
            return false;
        }

        return which switch
        {
            0 => d.Held,
            1 => d.Down,
            _ => d.Up,
        };
    }

    public bool HasButton(string name) => _buttons.ContainsKey(name);

    /// <summary>Marks this frame's press of a virtual button as taken: later readers this frame see no down edge.</summary>
    public void UseDown(string name)
    {
        if (_buttons.TryGetValue(name, out var d))
        {
            d.Down = false;
        }
    }

    public float Axis(string name, bool raw)
    {
        if (!_axes.TryGetValue(name, out var d))
        {
            return 0f;
        }

        return raw ? d.Raw : d.Smoothed;
    }

    public bool KeyState(Key key, int which)
    {
        var i = (int)key;
        return which switch
        {
            0 => _keys[i],
            1 => (_keys[i] && !_prevKeys[i]) || (_keyPressed[i] && _prevKeys[i]),
            _ => (!_keys[i] && _prevKeys[i]) || (_keyPressed[i] && _prevKeys[i]),
        };
    }

    public bool PointerState(int button, int which)
    {
        if ((uint)button >= 3)
        {
            return false;
        }

        return which switch
        {
            0 => _pointer[button],
            1 => (_pointer[button] && !_prevPointer[button]) || (_pointerPressed[button] && _prevPointer[button]),
            _ => (!_pointer[button] && _prevPointer[button]) || (_pointerPressed[button] && _prevPointer[button]),
        };
    }

    /// <summary>Replaces the keys and pad buttons of a virtual button (a source's holds still count).</summary>
    public void SetBinding(string name, Key[] keys, GamepadButton[] pad)
    {
        if (!_buttons.TryGetValue(name, out var d))
        {
            d = new ButtonDef();
            _buttons[name] = d;
        }

        d.Keys = [.. keys];
        d.Pad = [.. pad];
    }

    /// <summary>
    /// Replaces the keys and pad buttons of an axis's two directions; <paramref name="stick"/> says whether the
    /// left stick also drives it as an analog value.
    /// </summary>
    public void SetAxisBinding(string name, Key[] negative, Key[] positive, GamepadButton[] padNegative, GamepadButton[] padPositive, bool stick)
    {
        if (!_axes.TryGetValue(name, out var d))
        {
            d = new AxisDef();
            _axes[name] = d;
        }

        d.Negative = [.. negative];
        d.Positive = [.. positive];
        d.PadNegative = [.. padNegative];
        d.PadPositive = [.. padPositive];
        d.UseStick = stick;
    }

    /// <summary>A source's hold of <paramref name="other"/> holds <paramref name="name"/> as well (its keys do not).</summary>
    public void HoldWith(string name, string other)
    {
        if (!_buttons.TryGetValue(name, out var d))
        {
            d = new ButtonDef();
            _buttons[name] = d;
        }

        if (Array.IndexOf(d.HeldWith, other) < 0)
        {
            d.HeldWith = [.. d.HeldWith, other];
        }
    }

    /// <summary>While set, keys and pads drive no virtual button or axis (sources' holds still do).</summary>
    public void IgnoreDevices(bool ignore)
    {
        foreach (var d in _buttons.Values)
        {
            d.Ignored = ignore;
            if (!ignore)
            {
                // A key still held from the silence (the one a capture took, its Escape) is not a fresh press.
                foreach (var k in d.Keys)
                {
                    d.Held |= _keys[(int)k];
                }

                foreach (var p in d.Pad)
                {
                    d.Held |= _pad[(int)p];
                }
            }
        }

        foreach (var d in _axes.Values)
        {
            d.Ignored = ignore;
        }

        _ignoring = ignore;
    }

    private bool _ignoring;

    /// <summary>Binds extra keys or pad buttons to a virtual button.</summary>
    public void Bind(string name, Key[] keys, GamepadButton[] pad)
    {
        if (!_buttons.TryGetValue(name, out var d))
        {
            d = new ButtonDef();
            _buttons[name] = d;
        }

        d.Keys = [.. d.Keys, .. keys];
        d.Pad = [.. d.Pad, .. pad];
    }
}

/// <summary>Input as game code reads it: virtual buttons and axes, keys, and the primary pointer.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;

    public static bool GetButton(string name) => S.Button(name, 0);

    public static bool GetButtonDown(string name) => S.Button(name, 1);

    public static bool GetButtonUp(string name) => S.Button(name, 2);

    /// <summary>A smoothed axis value in −1…1 (keys ease in and out; sticks are direct).</summary>
    public static float GetAxis(string name) => S.Axis(name, false);

    public static float GetAxisRaw(string name) => S.Axis(name, true);

    public static bool GetKey(Key key) => S.KeyState(key, 0);

    public static bool GetKeyDown(Key key) => S.KeyState(key, 1);

    public static bool GetKeyUp(Key key) => S.KeyState(key, 2);

    public static bool anyKeyDown => S.AnyKeyDown;

    /// <summary>Text typed since the last frame.</summary>
    public static string inputString => S.InputString;

    /// <summary>Pointer position in pixels, origin bottom-left, y up.</summary>
    public static Vector3 mousePosition => new(S.PointerPosition.x, S.PointerPosition.y, 0f);

    public static Vector2 mouseScrollDelta => S.Scroll;

    public static bool GetMouseButton(int button) => S.PointerState(button, 0);

    public static bool GetMouseButtonDown(int button) => S.PointerState(button, 1);

    public static bool GetMouseButtonUp(int button) => S.PointerState(button, 2);

    public static int touchCount => S.PointerState(0, 0) ? 1 : 0;

    /// <summary>Adds keys or gamepad buttons to a virtual button (creating it).</summary>
    public static void BindButton(string name, Key[] keys, GamepadButton[] pad) => S.Bind(name, keys, pad);

    /// <summary>Replaces the keys and gamepad buttons of a virtual button (creating it).</summary>
    public static void SetButtonBinding(string name, Key[] keys, GamepadButton[] pad) => S.SetBinding(name, keys, pad);

    /// <summary>Replaces the keys and gamepad buttons of an axis's negative and positive directions.</summary>
    public static void SetAxisBinding(string name, Key[] negative, Key[] positive, GamepadButton[] padNegative, GamepadButton[] padPositive, bool stick) =>
        S.SetAxisBinding(name, negative, positive, padNegative, padPositive, stick);

    /// <summary>
    /// A source's (script's, autopilot's) hold of the virtual button <paramref name="other"/> also holds
    /// <paramref name="name"/>; the keys and pad buttons of <paramref name="other"/> do not.
    /// </summary>
    public static void HoldButtonWith(string name, string other) => S.HoldWith(name, other);

    /// <summary>
    /// While true, keys and gamepads drive no virtual button or axis, so a "press a key" capture reads raw presses
    /// without the menus acting on them; scripted holds still count.
    /// </summary>
    public static void IgnoreDevices(bool ignore) => S.IgnoreDevices(ignore);

    public static bool GetPadButton(GamepadButton button) => S.PadState(button, 0);

    /// <summary>The pad button (or stick direction, or trigger) went down this frame.</summary>
    public static bool GetPadButtonDown(GamepadButton button) => S.PadState(button, 1);

    /// <summary>The device of the latest press, for prompts.</summary>
    public static InputDevice lastDevice => S.LastDevice;
}

/// <summary>The window's size in pixels (a fixed 1280×720 when headless unless a source says otherwise).</summary>
public static class Screen
{
    public static int width => World.Current.Input.ScreenWidth;

    public static int height => World.Current.Input.ScreenHeight;

    public static float dpi => 96f;
}
