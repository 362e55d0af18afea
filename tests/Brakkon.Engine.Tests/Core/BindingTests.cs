/*
 * Tests how keys, pad and scripted holds become named buttons and axes. Each test gets a new host
 * with two input sources: FakeInput for devices, and Held for scripted buttons and analog pad
 * values. A test changes those sources, steps the host so that they are polled, and then reads the
 * static Input class. Presses are judged between frames, so releasing and pressing again needs a
 * step in between.
 */
namespace Brakkon.Engine.Tests.Core;

/// <summary>Replaceable bindings, pad axes read as buttons, the device used last, and a capture's silence.</summary>
[Collection("Statics")]
public sealed class BindingTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });
    private readonly FakeInput _in = new();
    private readonly Held _held = new();

    public BindingTests()
    {
        _host.AddInputSource(_in);
        _host.AddInputSource(_held);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A source that holds virtual buttons by name, like a script.</summary>
    private sealed class Held : IInputSource
    {
        public readonly HashSet<string> Buttons = new();
        public float LeftTrigger;
        public float StickY;

        public void Poll(InputFrame frame)
        {
            foreach (var b in Buttons)
            {
                frame.HoldButton(b);
            }

            // Written on every poll, zeros included, so a test changes the field once and the
            // value holds for all later frames.
            frame.PadLeftTrigger = LeftTrigger;
            frame.PadLeftY = StickY;
        }
    }

    [Fact]
    public void A_replaced_binding_drops_the_old_keys_and_takes_the_new()
    {
        Input.SetButtonBinding("Submit", [Key.F], [GamepadButton.Y]);
        // Enter drives Submit under the default binding, as the test of ignored devices relies on,
        // so silence here shows that the old keys were replaced and not added to.
        _in.Keys.Add(Key.Enter);
        _host.StepFrames(1);
        Assert.False(Input.GetButton("Submit"));
        _in.Keys.Clear();
        _in.Pad.Add(GamepadButton.Y);
        _host.StepFrames(1);
        Assert.True(Input.GetButtonDown("Submit"));
        _in.Pad.Clear();
        _in.Keys.Add(Key.F);
        _host.StepFrames(2);
        Assert.True(Input.GetButton("Submit"));
    }

    [Fact]
    public void A_replaced_axis_steers_from_its_new_keys_and_pad_and_can_leave_the_stick_out()
    {
        // The arguments run negative keys, positive keys, negative pad buttons, positive pad
        // buttons: L must give 1 and the left shoulder -1.
        Input.SetAxisBinding("Horizontal", [Key.J], [Key.L], [GamepadButton.LeftShoulder], [GamepadButton.RightShoulder], stick: false);
        _in.Keys.Add(Key.Left);
        _in.Stick = 1f;
        _host.StepFrames(1);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        _in.Keys.Clear();
        _in.Stick = 0f;
        _in.Keys.Add(Key.L);
        _host.StepFrames(1);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        _in.Keys.Clear();
        _in.Pad.Add(GamepadButton.LeftShoulder);
        _host.StepFrames(1);
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
    }

    [Theory]
    [InlineData(0.4f, 0f, false, false)]
    [InlineData(0.8f, 0f, true, false)]
    [InlineData(0f, -0.9f, false, true)]
    public void Triggers_and_stick_directions_count_as_pad_buttons_past_half_way(float trigger, float stickY, bool triggerDown, bool stickDown)
    {
        Input.SetButtonBinding("Nitro", [], [GamepadButton.LeftTrigger]);
        Input.SetButtonBinding("Mine", [], [GamepadButton.LeftStickDown]);
        _held.LeftTrigger = trigger;
        _held.StickY = stickY;
        _host.StepFrames(1);
        Assert.Equal(triggerDown, Input.GetButtonDown("Nitro"));
        Assert.Equal(stickDown, Input.GetButtonDown("Mine"));
        Assert.Equal(triggerDown, Input.GetPadButtonDown(GamepadButton.LeftTrigger));
        // An analog value that never becomes a press must not change the device either, so the 0.4
        // case stays at the starting value, Keyboard.
        Assert.Equal(triggerDown || stickDown ? InputDevice.Gamepad : InputDevice.Keyboard, Input.lastDevice);
    }

    [Fact]
    public void The_device_used_last_follows_the_latest_press()
    {
        Assert.Equal(InputDevice.Keyboard, Input.lastDevice);
        _in.Pad.Add(GamepadButton.A);
        _host.StepFrames(1);
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
        _host.StepFrames(1);
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice); // held, not pressed again: no change
        _in.Keys.Add(Key.Space);
        _host.StepFrames(1);
        Assert.Equal(InputDevice.Keyboard, Input.lastDevice);
    }

    [Fact]
    public void While_devices_are_ignored_keys_drive_nothing_but_scripted_holds_still_do()
    {
        Input.IgnoreDevices(true);
        _in.Keys.Add(Key.Enter);
        _in.Keys.Add(Key.Right);
        _held.Buttons.Add("Cancel");
        _host.StepFrames(1);
        Assert.False(Input.GetButton("Submit"));
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Assert.True(Input.GetKeyDown(Key.Enter)); // raw keys still read, for the capture
        Assert.True(Input.GetButtonDown("Cancel"));
        Input.IgnoreDevices(false);
        _host.StepFrames(1);
        // Enter was never released, so the button reads as held as soon as devices count again;
        // whether that is also a fresh press is checked in the next test.
        Assert.True(Input.GetButton("Submit"));
    }

    [Fact]
    public void A_key_held_through_the_end_of_a_silence_is_no_fresh_press()
    {
        Input.IgnoreDevices(true);
        _in.Keys.Add(Key.Escape);
        _host.StepFrames(1);
        Input.IgnoreDevices(false); // the capture took this Escape as its cancel
        // Several frames are checked, because a press reported one frame late would be just as
        // wrong as one reported at once.
        for (var i = 0; i < 3; i++)
        {
            _host.StepFrames(1);
            Assert.False(Input.GetButtonDown("Cancel"));
        }

        _in.Keys.Clear();
        // This frame lets the host see the key up; without it the next press would look like the
        // same unbroken hold.
        _host.StepFrames(1);
        _in.Keys.Add(Key.Escape);
        _host.StepFrames(1);
        Assert.True(Input.GetButtonDown("Cancel"));
    }

    [Fact]
    public void A_scripted_hold_of_one_button_can_hold_another_while_its_keys_do_not()
    {
        Input.SetButtonBinding("Pause", [Key.P], []);
        // The link runs from the second name to the first: a scripted hold of Cancel also holds
        // Pause, while Cancel's own key leaves Pause alone.
        Input.HoldButtonWith("Pause", "Cancel");
        _in.Keys.Add(Key.Escape); // Cancel's key
        _host.StepFrames(1);
        Assert.True(Input.GetButton("Cancel"));
        Assert.False(Input.GetButton("Pause"));
        _in.Keys.Clear();
        // Cancel has to be seen released first, so that the scripted hold which follows starts a
        // new press.
        _host.StepFrames(1);
        _held.Buttons.Add("Cancel");
        _host.StepFrames(1);
        Assert.True(Input.GetButtonDown("Pause"));
    }
}
