/*
 * Translates raylib's input state into the engine's terms, one poll at a time, writing everything
 * into the InputFrame the caller passes in. Two static tables pair raylib keys and pad buttons
 * with the engine's, and Poll walks them to record what is held. Presses come separately, from
 * raylib's queue for keys and from its edge tests for buttons, with GlfwMouseHook as a second
 * source for the mouse. The key table also serves ToRaylib, which searches it in the opposite
 * direction.
 */
using Brakkon.Engine;
using Raylib_cs;
using RlPad = Raylib_cs.GamepadButton;
using Vector2 = Brakkon.Engine.Vector2;

namespace Brakkon.Desktop;

/// <summary>The window's keyboard, mouse (the primary pointer) and gamepads as an engine input source.</summary>
public sealed class RaylibInput : IInputSource
{
    private const int MaxGamepads = 4;

    /// <summary>
    /// Must stay above s_byRaylib: static initialisers run in textual order, and the dictionary is
    /// built from this array.
    /// </summary>
    private static readonly (KeyboardKey Raylib, Key Ours)[] s_keys = BuildKeyTable();
    /// <summary>
    /// Keyed by int because GetKeyPressed returns a plain number. ToDictionary throws on a repeated
    /// key, so listing a raylib key twice would make the type fail to initialise.
    /// </summary>
    private static readonly Dictionary<int, Key> s_byRaylib = s_keys.ToDictionary(k => (int)k.Raylib, k => k.Ours);

    private static readonly (RlPad Raylib, Engine.GamepadButton Ours)[] s_pad =
    [
        (RlPad.RightFaceDown, Engine.GamepadButton.A),
        (RlPad.RightFaceRight, Engine.GamepadButton.B),
        (RlPad.RightFaceLeft, Engine.GamepadButton.X),
        (RlPad.RightFaceUp, Engine.GamepadButton.Y),
        (RlPad.MiddleRight, Engine.GamepadButton.Start),
        (RlPad.MiddleLeft, Engine.GamepadButton.Back),
        (RlPad.LeftTrigger1, Engine.GamepadButton.LeftShoulder),
        (RlPad.RightTrigger1, Engine.GamepadButton.RightShoulder),
        (RlPad.LeftFaceLeft, Engine.GamepadButton.DpadLeft),
        (RlPad.LeftFaceRight, Engine.GamepadButton.DpadRight),
        (RlPad.LeftFaceUp, Engine.GamepadButton.DpadUp),
        (RlPad.LeftFaceDown, Engine.GamepadButton.DpadDown),
    ];

    public void Poll(InputFrame frame)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        frame.ScreenWidth = width;
        frame.ScreenHeight = height;

        // Only held keys are written, as true; a released key is not set to false here.
        foreach (var (rl, ours) in s_keys)
        {
            if (Raylib.IsKeyDown(rl))
            {
                frame.SetKey(ours, true);
            }
        }

        // Held state alone misses a tap that went down and up between two polls: raylib queues every press.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            // A key missing from the table is dropped, but the loop goes on until the queue
            // returns 0, so later presses still get through.
            if (s_byRaylib.TryGetValue(k, out var ours))
            {
                frame.PressKey(ours);
            }
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            frame.AddChar(c);
        }

        // Raylib's mouse is top-left origin, y down; ours is bottom-left, y up.
        var m = Raylib.GetMousePosition();
        // In a window 720 high, a mouse y of 700 (near the bottom) becomes 20.
        frame.SetPointer(new Vector2(m.X, height - m.Y));
        ReadPointerButton(frame, 0, MouseButton.Left);
        ReadPointerButton(frame, 1, MouseButton.Right);
        ReadPointerButton(frame, 2, MouseButton.Middle);
        var wheel = Raylib.GetMouseWheelMoveV();
        // Adds to what the frame already holds, so polling twice into one frame sums the wheel
        // movement.
        frame.Scroll = new Vector2(frame.Scroll.x + wheel.X, frame.Scroll.y + wheel.Y);

        // All pads feed the same buttons and stick: a button counts as held if it is down on any
        // of them.
        for (var pad = 0; pad < MaxGamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }

            foreach (var (rl, ours) in s_pad)
            {
                if (Raylib.IsGamepadButtonDown(pad, rl))
                {
                    frame.SetPad(ours, true);
                }

                if (Raylib.IsGamepadButtonPressed(pad, rl))
                {
                    frame.PressPad(ours);
                }
            }

            // The strongest stick among the pads wins; raylib's stick y points down.
            var x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            var y = -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            // Each axis is compared by size on its own, so x and y may come from different pads.
            // With 0.3 on pad 0 and -0.8 on pad 1 the result is -0.8; a tie keeps the earlier
            // value.
            if (MathF.Abs(x) > MathF.Abs(frame.PadLeftX))
            {
                frame.PadLeftX = x;
            }

            if (MathF.Abs(y) > MathF.Abs(frame.PadLeftY))
            {
                frame.PadLeftY = y;
            }
        }
    }

    private static void ReadPointerButton(InputFrame frame, int index, MouseButton button)
    {
        frame.SetPointerButton(index, Raylib.IsMouseButtonDown(button));

        // Either source may see the press: the hook catches clicks inside one poll, raylib's edge the rest.
        var hooked = GlfwMouseHook.TakePress(index);
        // TakePress has already run by this point; called to the right of the || it would be
        // skipped whenever raylib saw the press. A click seen by both sources is still reported
        // once.
        if (hooked || Raylib.IsMouseButtonPressed(button))
        {
            frame.PressPointerButton(index);
        }
    }

    /// <summary>Raylib's key for one of ours (<see cref="KeyboardKey.Null"/> when it has none).</summary>
    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (rl, ours) in s_keys)
        {
            if (ours == key)
            {
                return rl;
            }
        }

        return KeyboardKey.Null;
    }

    private static (KeyboardKey, Key)[] BuildKeyTable()
    {
        var table = new List<(KeyboardKey, Key)>();
        // Adding i to the first member relies on both enums numbering their letters consecutively:
        // i = 2 pairs C with C. The digit and function key loops below need the same.
        for (var i = 0; i < 26; i++)
        {
            table.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            table.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            table.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        table.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.KeypadEnter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.LeftAlt, Key.LeftAlt),
            (KeyboardKey.RightAlt, Key.RightAlt), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Minus, Key.Minus),
            (KeyboardKey.Equal, Key.Equals),
        ]);
        return table.ToArray();
    }
}
