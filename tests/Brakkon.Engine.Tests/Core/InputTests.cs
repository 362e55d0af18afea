/*
 * Checks how raw device state becomes the virtual buttons, axes and pointer values read through
 * the static Input class. A test changes the fields of FakeInput, steps the host so that it polls
 * its sources, and then reads Input; a change has no effect until the next step. Buttons report a
 * press and a release for one frame each, so the number of frames stepped between checks matters.
 * xUnit builds a new InputTests for every case, which gives each one its own host and an input
 * source with nothing held.
 */
namespace Brakkon.Engine.Tests.Core;

/// <summary>An input source a test drives directly.</summary>
public sealed class FakeInput : IInputSource
{
    public readonly HashSet<Key> Keys = new();
    public readonly HashSet<GamepadButton> Pad = new();
    public float Stick;
    public bool Pointer;
    public Vector2 PointerAt;

    /// <summary>
    /// Keys and pad buttons are only ever set to true here. Taking one out of its set therefore
    /// counts as a release only because the frame does not carry held keys over from the previous
    /// poll.
    /// </summary>
    public void Poll(InputFrame frame)
    {
        foreach (var k in Keys)
        {
            frame.SetKey(k, true);
        }

        foreach (var b in Pad)
        {
            frame.SetPad(b, true);
        }

        frame.PadLeftX = Stick;
        frame.SetPointer(PointerAt);
        frame.SetPointerButton(0, Pointer);
    }
}

[Collection("Statics")]
public sealed class InputTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });
    private readonly FakeInput _in = new();

    public InputTests() => _host.AddInputSource(_in);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(Key.Enter, "Submit")]
    [InlineData(Key.KeypadEnter, "Submit")]
    [InlineData(Key.Escape, "Cancel")]
    public void Keys_drive_virtual_buttons_with_one_frame_edges(Key key, string button)
    {
        _in.Keys.Add(key);
        _host.StepFrames(1);
        Assert.True(Input.GetButtonDown(button));
        Assert.True(Input.GetButton(button));
        // The key is still in the set, so this poll reports it again: the button stays held but
        // its press edge is over.
        _host.StepFrames(1);
        Assert.False(Input.GetButtonDown(button));
        Assert.True(Input.GetButton(button));
        _in.Keys.Clear();
        _host.StepFrames(1);
        Assert.True(Input.GetButtonUp(button));
        Assert.False(Input.GetButton(button));
    }

    /// <summary>
    /// Buttons are not worked out again while nothing is held and all are at rest; the release edge of a short press
    /// must still last exactly one frame, and a later press must still be seen, by key, pad or a scripted hold.
    /// </summary>
    [Theory]
    [InlineData("key")]
    [InlineData("pad")]
    [InlineData("script")]
    public void After_a_release_the_buttons_rest_until_the_next_press(string by)
    {
        var scripted = new ScriptedHold();
        _host.AddInputSource(scripted);
        // With on false, "key" and "pad" fail their when clauses and reach default, which clears
        // both sets. "script" has no such clause, so its one case handles press and release.
        void Press(bool on)
        {
            switch (by)
            {
                case "key" when on:
                    _in.Keys.Add(Key.Escape);
                    break;
                case "pad" when on:
                    _in.Pad.Add(GamepadButton.B);
                    break;
                case "script":
                    scripted.Holding = on;
                    break;
                default:
                    _in.Keys.Clear();
                    _in.Pad.Clear();
                    break;
            }
        }

        var seen = new List<string>();
        // Covers rest, a press of one frame, three frames without input, a press of two frames,
        // and rest again. The second press comes after two idle frames, when the buttons are
        // already at rest.
        foreach (var on in new[] { false, true, false, false, false, true, true, false, false })
        {
            Press(on);
            _host.StepFrames(1);
            // Encodes held, down and up in fixed positions: "HD-" is the first frame of a press,
            // "H--" a later one and "--U" the release.
            seen.Add($"{(Input.GetButton("Cancel") ? "H" : "-")}{(Input.GetButtonDown("Cancel") ? "D" : "-")}{(Input.GetButtonUp("Cancel") ? "U" : "-")}");
        }

        Assert.Equal(new[] { "---", "HD-", "--U", "---", "---", "HD-", "H--", "--U", "---" }, seen);
    }

    private sealed class ScriptedHold : IInputSource
    {
        public bool Holding;

        /// <summary>
        /// Writes nothing when not holding, so the release has to follow from the missing hold.
        /// </summary>
        public void Poll(InputFrame frame)
        {
            if (Holding)
            {
                frame.HoldButton("Cancel");
            }
        }
    }

    [Theory]
    [InlineData(GamepadButton.A, "Submit")]
    [InlineData(GamepadButton.Start, "Submit")]
    [InlineData(GamepadButton.B, "Cancel")]
    [InlineData(GamepadButton.Back, "Cancel")]
    public void Gamepad_buttons_drive_virtual_buttons(GamepadButton pad, string button)
    {
        _in.Pad.Add(pad);
        _host.StepFrames(1);
        Assert.True(Input.GetButtonDown(button));
    }

    [Fact]
    public void Horizontal_eases_in_from_keys_snaps_on_reversal_and_follows_sticks_directly()
    {
        _in.Keys.Add(Key.Right);
        _host.StepFrames(1);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        Assert.InRange(Input.GetAxis("Horizontal"), 0.01f, 0.2f);
        // One long frame of a full second gives the eased value time to reach its end at 1.
        _host.Step(1f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));

        _in.Keys.Clear();
        _in.Keys.Add(Key.A);
        _host.StepFrames(1);
        // Easing on from 1 would leave the value positive after a single short frame. A small
        // negative value shows that the reversal dropped the old value to zero first.
        Assert.InRange(Input.GetAxis("Horizontal"), -0.2f, -0.01f);

        _in.Keys.Clear();
        _in.Stick = 0.1f; // inside the dead zone
        _host.Step(1f);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        _in.Stick = -0.6f;
        _host.StepFrames(1);
        // The stick reaches its value within one frame, without easing, and outside the dead zone
        // it is not rescaled: -0.6 reads as -0.6.
        Assert.Equal(-0.6f, Input.GetAxis("Horizontal"), 3);
        // The stick is centred first so that the value 1 can come only from the d-pad.
        _in.Stick = 0f;
        _in.Pad.Add(GamepadButton.DpadRight);
        _host.StepFrames(1);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Pointer_state_and_screen_size()
    {
        _host.SetScreenSize(800, 600);
        _in.PointerAt = new Vector2(500, 100);
        _in.Pointer = true;
        _host.StepFrames(1);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(500f, Input.mousePosition.x);
        Assert.Equal(800, Screen.width);
        Assert.Equal(600, Screen.height);
        _in.Pointer = false;
        // Poll reports the pointer button as up this time, which turns the press of the previous
        // frame into a release edge.
        _host.StepFrames(1);
        Assert.True(Input.GetMouseButtonUp(0));
    }
}
