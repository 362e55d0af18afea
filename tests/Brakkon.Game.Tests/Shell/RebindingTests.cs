/*
 * Checks rebinding from the bare ActionMap up to what the player sees: conflicts and captures, the
 * controls page, the settings screen by keyboard, and the hint texts. Each class owns a GameHost
 * and feeds it through input sources that the host polls as it steps, so a queued press counts
 * only after a frame has run. The first class works on a fresh ActionMap or on settings opened
 * without a path, while the other three register the whole game and click their way in by scene
 * path. Bindings live in the static GameSettings.Current, which is why all four classes share the
 * "Statics" collection.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Shell;

/// <summary>Rebinding: conflicts resolved by swapping, the capture's Escape, and the run reading the new keys.</summary>
[Collection("Statics")]
public sealed class RebindingTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 3 });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_key_another_run_action_holds_swaps_with_the_slot_it_replaces()
    {
        var map = new ActionMap();
        var outcome = map.BindKey(GameAction.Nitrous, 0, Key.M); // M was the mine's

        // LeftEmpty is false because the replaced slot held Space, which could be handed over in
        // exchange for M.
        Assert.Equal(new ActionMap.Outcome(GameAction.Mine, LeftEmpty: false), outcome);
        Assert.Equal([Key.M], map[GameAction.Nitrous].Keys);
        Assert.Equal([Key.Space], map[GameAction.Mine].Keys); // the mine takes nitrous's old key
    }

    [Fact]
    public void A_key_taken_into_an_empty_slot_leaves_the_other_action_without_it()
    {
        var map = new ActionMap();
        // With no key in slot 1 there is nothing to give back, so steer left shrinks from Left and
        // A to Left alone.
        var outcome = map.BindKey(GameAction.Nitrous, 1, Key.A); // steering left's second key, into nitrous's empty slot

        Assert.Equal(new ActionMap.Outcome(GameAction.SteerLeft, LeftEmpty: true), outcome);
        Assert.Equal([Key.Space, Key.A], map[GameAction.Nitrous].Keys);
        Assert.Equal([Key.Left], map[GameAction.SteerLeft].Keys);
    }

    [Fact]
    public void A_key_from_the_same_actions_other_slot_trades_places()
    {
        var map = new ActionMap();
        // Steer left starts as Left, A. Putting A in slot 0 moves Left to slot 1, and SwappedWith
        // stays null since no other action lost a key.
        var outcome = map.BindKey(GameAction.SteerLeft, 0, Key.A);

        Assert.Null(outcome.SwappedWith);
        Assert.Equal([Key.A, Key.Left], map[GameAction.SteerLeft].Keys);
    }

    [Fact]
    public void Run_and_menu_actions_may_share_an_input_but_never_two_of_one_group()
    {
        var map = new ActionMap();
        Assert.Null(map.BindKey(GameAction.Confirm, 1, Key.Space).SwappedWith); // Space: nitrous in a run, confirm in a menu
        Assert.Equal([Key.Space], map[GameAction.Nitrous].Keys);
        // Confirm and Back are both menu actions, so here Enter does clash, unlike Space above,
        // which is shared across the two groups.
        Assert.Equal(GameAction.Confirm, map.BindKey(GameAction.Back, 0, Key.Enter).SwappedWith);
        Assert.Equal([Key.Escape, Key.Space], map[GameAction.Confirm].Keys); // confirm takes back's old Escape

        foreach (var a in ActionMap.All)
        {
            // Walks the clashing pairs after both rebinds. Clash has to be false for an action
            // with itself, or its own keys would count as shared.
            foreach (var b in ActionMap.All.Where(b => ActionMap.Clash(a, b)))
            {
                Assert.Empty(map[a].Keys.Intersect(map[b].Keys));
                // Two actions without a pad input are both null and would compare equal, so null
                // is let through before the comparison.
                Assert.True(map[a].Pad is null || map[a].Pad != map[b].Pad, $"{a} and {b} share a pad input");
            }
        }
    }

    /// <summary>
    /// Nitrous starts on pad X, so X is what a former owner receives. A null owner means that no
    /// run action held the input and no swap is reported.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.Y, GameAction.Mine, GamepadButton.X)]
    [InlineData(GamepadButton.Start, GameAction.Pause, GamepadButton.X)]
    [InlineData(GamepadButton.RightTrigger, null, null)]
    [InlineData(GamepadButton.A, null, null)] // the menus' confirm: another group
    public void A_pad_input_swaps_with_the_run_action_that_had_it(GamepadButton pad, GameAction? owner, GamepadButton? ownerGets)
    {
        var map = new ActionMap();
        var outcome = map.BindPad(GameAction.Nitrous, pad);

        Assert.Equal(owner, outcome.SwappedWith);
        Assert.Equal(pad, map[GameAction.Nitrous].Pad);
        if (owner is { } o)
        {
            Assert.Equal(ownerGets, map[o].Pad);
        }
    }

    [Fact]
    public void The_run_fires_nitrous_from_the_new_key_and_pad_button_and_no_longer_from_the_old()
    {
        // No path is given, so the test starts from the default bindings, Space and pad X for
        // nitrous.
        GameSettings.Open(null);
        var map = GameSettings.Current.Bindings;
        map.BindKey(GameAction.Nitrous, 0, Key.N);
        map.BindPad(GameAction.Nitrous, GamepadButton.RightShoulder);
        // Comes after both changes and before the first press, so that the nitro button is read
        // under the new bindings.
        GameSettings.Current.Apply();
        var pad = new PadTaps();
        _host.AddInputSource(pad);

        pad.Keys.Add(Key.Space);
        _host.StepFrames(1);
        Assert.False(Input.GetButtonDown(ActionMap.NitroButton));
        pad.Keys.Add(Key.N);
        _host.StepFrames(1);
        Assert.True(Input.GetButtonDown(ActionMap.NitroButton));
        // A frame with nothing queued lets the N press pass, so it cannot be mistaken for a
        // reaction to the old pad button.
        _host.StepFrames(1);
        pad.Pads.Add(GamepadButton.X);
        _host.StepFrames(1);
        Assert.False(Input.GetButtonDown(ActionMap.NitroButton));
        pad.Pads.Add(GamepadButton.RightShoulder);
        _host.StepFrames(1);
        Assert.True(Input.GetButtonDown(ActionMap.NitroButton));
        // The last press came from the pad, so the glyph for the last device is the pad's, while
        // the keyboard glyph can still be asked for by name.
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
        Assert.Equal("RB", map.Glyph(GameAction.Nitrous, Input.lastDevice));
        Assert.Equal("N", map.Glyph(GameAction.Nitrous, InputDevice.Keyboard));
    }

    [Fact]
    public void Escape_cancels_a_capture_and_changes_nothing_while_menus_heard_no_key()
    {
        GameSettings.Open(null);
        var keys = new PadTaps();
        _host.AddInputSource(keys);
        var capture = new GameObject("Capture").AddComponent<BindingCapture>();
        (BindingSlot Slot, bool Bound)? ended = null;
        // Stays null until the capture ends, so the later comparison also proves that the callback
        // ran.
        capture.finished = (slot, bound, _) => ended = (slot, bound);
        // A clone, because a change made in place to the live binding would otherwise alter both
        // sides of the comparison.
        var before = GameSettings.Current.Bindings[GameAction.Nitrous].Clone();

        capture.Begin(new BindingSlot(GameAction.Nitrous, 0));
        // One frame passes between Begin and the key, so the capture is already listening when
        // Escape arrives.
        _host.StepFrames(1);
        keys.Keys.Add(Key.Escape);
        _host.StepFrames(1);
        Assert.False(Input.GetButtonDown(ActionMap.BackButton)); // the menus did not go back on the capture's Escape

        Assert.Equal((new BindingSlot(GameAction.Nitrous, 0), false), ended);
        Assert.Null(capture.Listening);
        Assert.True(before.SameAs(GameSettings.Current.Bindings[GameAction.Nitrous]));
        keys.Keys.Add(Key.Escape);
        _host.StepFrames(1);
        Assert.True(Input.GetButtonDown(ActionMap.BackButton)); // and keys work again after it
    }

    [Fact]
    public void A_capture_binds_the_next_key_swapping_and_a_pad_slot_ignores_keys()
    {
        GameSettings.Open(null);
        var input = new PadTaps();
        _host.AddInputSource(input);
        var capture = new GameObject("Capture").AddComponent<BindingCapture>();
        ActionMap.Outcome? outcome = null;
        capture.finished = (_, _, o) => outcome = o;

        capture.Begin(new BindingSlot(GameAction.Nitrous, 0));
        _host.StepFrames(1);
        input.Keys.Add(Key.M);
        _host.StepFrames(1);
        // M belonged to the mine, so a capture resolves conflicts the same way as a direct BindKey
        // call.
        Assert.Equal(GameAction.Mine, outcome!.Value.SwappedWith);
        Assert.Equal([Key.M], GameSettings.Current.Bindings[GameAction.Nitrous].Keys);

        outcome = null;
        capture.Begin(BindingSlot.ForPad(GameAction.Nitrous));
        _host.StepFrames(1);
        input.Keys.Add(Key.K);
        _host.StepFrames(1);
        // K has been pressed, but the slot is for the pad, so the capture must neither bind it nor
        // end.
        Assert.NotNull(capture.Listening);
        // PadTaps delivers this one as an axis value, so the test also covers capturing a trigger
        // and not just a plain button.
        input.Pads.Add(GamepadButton.LeftTrigger);
        _host.StepFrames(1);
        Assert.Null(capture.Listening);
        Assert.Equal(GamepadButton.LeftTrigger, GameSettings.Current.Bindings[GameAction.Nitrous].Pad);
    }

    /// <summary>Presses each queued key or pad button once.</summary>
    private sealed class PadTaps : IInputSource
    {
        public readonly List<Key> Keys = new();
        public readonly List<GamepadButton> Pads = new();

        /// <summary>
        /// Hands over what the test has queued since the last poll. Keys and pad buttons queued
        /// together arrive in the same frame.
        /// </summary>
        public void Poll(InputFrame frame)
        {
            foreach (var k in Keys)
            {
                frame.PressKey(k);
            }

            foreach (var p in Pads)
            {
                if (p == GamepadButton.LeftTrigger)
                {
                    frame.PadLeftTrigger = 1f; // an axis, read as a button past half way
                }
                else
                {
                    frame.PressPad(p);
                }
            }

            // Emptying both queues makes each press last a single poll; otherwise it would be
            // repeated in the following frames as if still held.
            Keys.Clear();
            Pads.Clear();
        }
    }
}

/// <summary>The settings screen's controls page as a player meets it.</summary>
[Collection("Statics")]
public sealed class ControlsPageTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 3 });
    private readonly HeldKeys _keys = new();

    /// <summary>
    /// Brings both tests to the open controls page. Each click is asserted, so a path that no
    /// longer works fails here and not in a confusing later check.
    /// </summary>
    public ControlsPageTests()
    {
        SecurePrefs.Configure(Brakkon.Game.Tests.Gameplay.TestKeys.StoreKey, Brakkon.Game.Tests.Gameplay.TestKeys.NameIv);
        _host.AddInputSource(_keys);
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(0.5f);
        Assert.True(EventSystem.Click("Shop/MenuCanvas/SettingsButton"));
        _host.StepFrames(2);
        Assert.True(EventSystem.Click("SettingsCanvas/Box/TabControls"));
        _host.StepFrames(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reports a key as down at each poll until the test takes it out of Held, like a finger
    /// resting on a real keyboard.
    /// </summary>
    private sealed class HeldKeys : IInputSource
    {
        public readonly HashSet<Key> Held = new();

        public void Poll(InputFrame frame)
        {
            foreach (var k in Held)
            {
                frame.SetKey(k, true);
            }
        }
    }

    /// <summary>
    /// The two frames after the release let the game see the key go up, so a second Hold of the
    /// same key counts as a new press.
    /// </summary>
    private void Hold(Key key, int frames)
    {
        _keys.Held.Add(key);
        _host.StepFrames(frames);
        _keys.Held.Remove(key);
        _host.StepFrames(2);
    }

    [Fact]
    public void Escape_held_to_cancel_a_capture_leaves_the_settings_open_and_a_second_escape_closes_them()
    {
        Assert.True(EventSystem.Click("SettingsCanvas/Box/PageControls/MineKey1"));
        _host.StepFrames(1);
        var panel = EngineObject.FindObjectOfType<SettingsPanel>()!;
        Assert.NotNull(panel.capture!.Listening);

        // Escape stays down for six frames, longer than the capture needs to end. The remaining
        // frames must not be read as Back and close the panel.
        Hold(Key.Escape, 6);
        Assert.Null(panel.capture.Listening);
        Assert.True(panel.IsOpen);
        Assert.Equal([Key.M], GameSettings.Current.Bindings[GameAction.Mine].Keys);

        // No capture is listening now, so a fresh Escape has its usual meaning.
        Hold(Key.Escape, 2);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void A_key_held_into_a_cell_is_bound_once_and_the_screen_says_what_moved()
    {
        // Nitrous has no second key by default, so the mine can get nothing in exchange for M and
        // ends up empty.
        Assert.True(EventSystem.Click("SettingsCanvas/Box/PageControls/NitrousKey2"));
        _host.StepFrames(1);
        // Held for five frames to show that the key is bound once and that its later frames do
        // nothing further on the screen.
        Hold(Key.M, 5);

        var panel = EngineObject.FindObjectOfType<SettingsPanel>()!;
        Assert.True(panel.IsOpen);
        Assert.Equal([Key.Space, Key.M], GameSettings.Current.Bindings[GameAction.Nitrous].Keys);
        Assert.Empty(GameSettings.Current.Bindings[GameAction.Mine].Keys);
        Assert.Equal("Nitrous took it from Mine, which has nothing in its place now.", panel.message!.text);
        Assert.Equal("M", GameObject.Find("SettingsCanvas/Box/PageControls/NitrousKey2")!.GetComponentInChildren<Text>()!.text);
        // The dash is how a cell shows an empty slot; the cell of the action that lost its key
        // must be redrawn too, not just the one clicked.
        Assert.Equal("—", GameObject.Find("SettingsCanvas/Box/PageControls/MineKey1")!.GetComponentInChildren<Text>()!.text);
    }
}

/// <summary>The settings screen from the keyboard alone.</summary>
[Collection("Statics")]
public sealed class SettingsKeyboardTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 3 });
    private readonly Brakkon.Game.Tests.UI.TappedKeys _keys = new();

    public SettingsKeyboardTests()
    {
        SecurePrefs.Configure(Brakkon.Game.Tests.Gameplay.TestKeys.StoreKey, Brakkon.Game.Tests.Gameplay.TestKeys.NameIv);
        _host.AddInputSource(_keys);
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(0.5f);
        Assert.True(EventSystem.Click("Shop/MenuCanvas/SettingsButton"));
        _host.StepFrames(2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Delivers the key in one frame, then lets half a second pass so that consecutive taps stay
    /// separate and the screen has settled before a check.
    /// </summary>
    private void Tap(Key key)
    {
        _keys.Pending.Add(key);
        _host.StepFrames(1);
        _host.Step(0.5f);
    }

    /// <summary>
    /// Falls back to a readable word when nothing is selected, so a failed comparison tells what
    /// happened instead of throwing.
    /// </summary>
    private static string Selected => EventSystem.current.currentSelectedGameObject?.name ?? "(none)";

    [Fact]
    public void From_the_tabs_down_reaches_each_row_and_left_and_right_change_it()
    {
        Assert.True(EventSystem.Click("SettingsCanvas/Box/TabSound"));
        _host.StepFrames(1);
        Tap(Key.Down);
        Assert.Equal("MusicVolume", Selected);
        Tap(Key.Left);
        Tap(Key.Left);
        // Each tap moves the slider by 10, so two from 100 give 80. The gain of 0.8 is checked
        // next, since a change must be heard without leaving the page.
        Assert.Equal(80, GameSettings.Current.Values.MusicVolume);
        Assert.Equal(0.8f, AudioListener.musicGain, 3);
        Tap(Key.Down);
        Assert.Equal("SoundVolume", Selected);
        Tap(Key.Left);
        Assert.Equal(90, GameSettings.Current.Values.SoundVolume);

        Assert.True(EventSystem.Click("SettingsCanvas/Box/TabDisplay"));
        _host.StepFrames(1);
        Tap(Key.Down);
        Assert.Equal("DisplayMode", Selected);
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Equal("UiScale", Selected);
        Tap(Key.Right);
        Assert.Equal(110, GameSettings.Current.Values.UiScale);
        // From 110, two steps of 10 down pass the default of 100 and end at 90, which the canvas
        // takes as a scale of 0.9.
        Tap(Key.Left);
        Tap(Key.Left);
        Assert.Equal(90, GameSettings.Current.Values.UiScale);
        Assert.Equal(0.9f, Canvas.uiScale, 3);
    }

    [Fact]
    public void Right_along_the_tabs_shows_each_page_and_up_and_down_walk_its_rows_to_back_and_return()
    {
        Assert.True(EventSystem.Click("SettingsCanvas/Box/TabSound"));
        _host.StepFrames(1);
        // Moving along the tabs changes the page by itself: two steps from Sound reach Controls,
        // page 2, without Enter.
        Tap(Key.Right);
        Tap(Key.Right);
        var panel = EngineObject.FindObjectOfType<SettingsPanel>()!;
        Assert.Equal("TabControls", Selected);
        Assert.Equal(2, panel.Page);
        Tap(Key.Down);
        Assert.Equal("SteerLeftKey1", Selected);
        Tap(Key.Right);
        Tap(Key.Right);
        Assert.Equal("SteerLeftPad", Selected);
        // Seven steps lead from the first row's pad cell down past the last row to the buttons
        // under the table.
        for (var i = 0; i < 7; i++)
        {
            Tap(Key.Down);
        }

        Assert.Equal("BackButton", Selected); // from the pad column, the right-hand button
        Tap(Key.Up);
        Assert.Equal("BackPad", Selected);
        Tap(Key.Enter);
        // Enter opened the capture, but a pad slot ignores keys, so it is still listening after
        // the half second that Tap waits.
        Assert.Equal(BindingSlot.ForPad(GameAction.Back), panel.capture!.Listening);
        // Removes the word before comparing, so a cell reading either "…" or "press…" is accepted.
        Assert.Equal("…", GameObject.Find("SettingsCanvas/Box/PageControls/BackPad")!.GetComponentInChildren<Text>()!.text.Replace("press", "", StringComparison.Ordinal));
    }
}

/// <summary>The hints and prompts show what is bound, from the device used last.</summary>
[Collection("Statics")]
public sealed class BindingPromptTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 3 });
    private readonly PadOnce _pad = new();

    public BindingPromptTests()
    {
        SecurePrefs.Configure(Brakkon.Game.Tests.Gameplay.TestKeys.StoreKey, Brakkon.Game.Tests.Gameplay.TestKeys.NameIv);
        _host.AddInputSource(_pad);
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(0.5f);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Holds at most one button and clears it once polled, so setting Next gives a press of a
    /// single frame.
    /// </summary>
    private sealed class PadOnce : IInputSource
    {
        public GamepadButton? Next;

        public void Poll(InputFrame frame)
        {
            if (Next is { } p)
            {
                frame.PressPad(p);
                Next = null;
            }
        }
    }

    /// <summary>
    /// Reads the first Text on the object or beneath it. A path that matches nothing ends the test
    /// with a null reference.
    /// </summary>
    private static string Text(string path) => GameObject.Find(path)!.GetComponentInChildren<Text>()!.text;

    [Fact]
    public void A_rebound_key_shows_in_the_menu_and_run_hints_and_a_pad_press_turns_them_to_pad_buttons()
    {
        // Checked before any change, so the later J is known to have replaced Enter.
        Assert.Contains("Enter  press", Text("Shop/MenuCanvas/HintBar/Hint"), StringComparison.Ordinal);
        GameSettings.Current.Bindings.BindKey(GameAction.Confirm, 0, Key.J);
        GameSettings.Current.Bindings.BindKey(GameAction.Nitrous, 0, Key.N);
        GameSettings.Current.Apply();
        // The hints are read one frame after Apply, which gives them a chance to rewrite their
        // text.
        _host.StepFrames(1);
        Assert.Contains("J  press", Text("Shop/MenuCanvas/HintBar/Hint"), StringComparison.Ordinal);

        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(3f);
        Assert.Contains("N  nitro", Text("GameCanvas/HintBar/Hint"), StringComparison.Ordinal);
        var controller = VtrGameController.instance!;
        // Switched on by hand, so the label can be read without playing until nitrous is on offer.
        controller.NOSButton!.SetActive(true);
        _host.StepFrames(1);
        Assert.Equal("N", controller.NOSButton.transform.Find("Key")!.GetComponent<Text>()!.text);

        _pad.Next = GamepadButton.DpadUp; // any pad press: the prompts follow the pad
        _host.StepFrames(2);
        // Just the key was rebound, so the pad prompt still names nitrous's default button, X.
        Assert.Contains("Pad X  nitro", Text("GameCanvas/HintBar/Hint"), StringComparison.Ordinal);
        Assert.Contains("Start  pause", Text("GameCanvas/HintBar/Hint"), StringComparison.Ordinal);
        Assert.Equal("Pad X", controller.NOSButton.transform.Find("Key")!.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void F1_or_the_pads_select_opens_the_settings_from_the_menu(bool pad)
    {
        var keys = new Brakkon.Game.Tests.UI.TappedKeys();
        _host.AddInputSource(keys);
        if (pad)
        {
            _pad.Next = GamepadButton.Back;
        }
        else
        {
            keys.Pending.Add(Key.F1);
        }

        _host.StepFrames(2);
        var panel = EngineObject.FindObjectOfType<SettingsPanel>()!;
        Assert.True(panel.IsOpen);
        // Both cases close with the pad, so settings opened from the keyboard must answer to it as
        // well.
        _pad.Next = GamepadButton.B;
        _host.StepFrames(2);
        Assert.False(panel.IsOpen); // the pad's back closes it again, and the menu asked nothing
        // The press that closes the settings must not also reach the menu below, where it would
        // raise the quit prompt. Inactive objects are searched because a closed prompt may be
        // hidden.
        Assert.False(EngineObject.FindObjectOfType<QuitPrompt>(includeInactive: true)!.IsOpen);
    }
}
