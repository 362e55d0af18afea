/*
 * Checks that presses shorter than a frame still give exactly one down edge and one up edge.
 * TapInput is the source: tests fill its fields, and the host polls it as frames are stepped. Held
 * keys are reported at each poll until removed, while taps and typed text are handed over once and
 * then cleared. The tests then read the outcome through Input, the UI selection or button clicks,
 * usually one frame at a time because an edge lasts only one frame.
 */
namespace Brakkon.Engine.Tests.Core;

/// <summary>A source that reports presses the backend saw go down and up again before the frame polled it.</summary>
public sealed class TapInput : IInputSource
{
    public readonly List<Key> KeyTaps = new();
    public readonly List<GamepadButton> PadTaps = new();
    /// <summary>
    /// Unlike the taps, entries stay until a test removes them, and removing one is how a test
    /// releases the key.
    /// </summary>
    public readonly HashSet<Key> Held = new();
    public bool PointerTap;
    public Vector2 PointerAt;
    public string Typed = "";

    public void Poll(InputFrame frame)
    {
        // Held keys go in before taps, so a key in both is reported as down and then as pressed
        // anew, which gives a second down edge without a release.
        foreach (var k in Held)
        {
            frame.SetKey(k, true);
        }

        foreach (var k in KeyTaps)
        {
            frame.PressKey(k);
        }

        foreach (var b in PadTaps)
        {
            frame.PressPad(b);
        }

        frame.SetPointer(PointerAt);
        if (PointerTap)
        {
            frame.PressPointerButton(0);
        }

        // Goes by runes, so a character outside the basic plane is passed as one code point and
        // not as two surrogate halves.
        foreach (var r in Typed.EnumerateRunes())
        {
            frame.AddChar(r.Value);
        }

        // Emptied after reporting; otherwise a single tap would be pressed again at the next poll.
        KeyTaps.Clear();
        PadTaps.Clear();
        PointerTap = false;
        Typed = "";
    }
}

[Collection("Statics")]
public sealed class TapInputTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });
    private readonly TapInput _in = new();

    public TapInputTests()
    {
        _host.AddInputSource(_in);
        _host.SetScreenSize(1280, 720);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Down edges of a virtual button over the next few frames.</summary>
    private (int Downs, int Ups) CountEdges(string button, int frames)
    {
        var downs = 0;
        var ups = 0;
        for (var i = 0; i < frames; i++)
        {
            _host.StepFrames(1);
            // Reads once after each frame, so a count of 1 over several frames means the edge
            // showed in exactly one of them.
            downs += Input.GetButtonDown(button) ? 1 : 0;
            ups += Input.GetButtonUp(button) ? 1 : 0;
        }

        return (downs, ups);
    }

    [Theory]
    [InlineData(Key.Enter, "Submit")]
    [InlineData(Key.Escape, "Cancel")]
    [InlineData(Key.Space, "Jump")]
    public void A_key_tap_inside_one_frame_is_one_press_and_one_release(Key key, string button)
    {
        _in.KeyTaps.Add(key);
        _host.StepFrames(1);
        Assert.True(Input.GetKeyDown(key));
        Assert.True(Input.GetKey(key));
        Assert.True(Input.GetButtonDown(button));
        Assert.True(Input.anyKeyDown);
        // The release is put off to the next frame, so code that looks once a frame can see the
        // key held.
        _host.StepFrames(1);
        Assert.True(Input.GetKeyUp(key));
        Assert.True(Input.GetButtonUp(button));
        Assert.False(Input.GetKey(key));
        // Three more frames without an edge rule out a repeated press or a late second release.
        Assert.Equal((0, 0), CountEdges(button, 3));
    }

    [Theory]
    [InlineData(GamepadButton.A, "Submit")]
    [InlineData(GamepadButton.B, "Cancel")]
    public void A_pad_tap_inside_one_frame_is_one_press(GamepadButton pad, string button)
    {
        _in.PadTaps.Add(pad);
        Assert.Equal((1, 1), CountEdges(button, 4));
    }

    [Fact]
    public void Releasing_and_pressing_again_inside_one_frame_is_a_second_press()
    {
        _in.Held.Add(Key.Enter);
        // Down in the first frame, merely held in the second, so no release is counted yet.
        Assert.Equal((1, 0), CountEdges("Submit", 2));
        _in.KeyTaps.Add(Key.Enter); // still held at the poll, but it went up and down in between
        _host.StepFrames(1);
        Assert.True(Input.GetButtonDown("Submit"));
        Assert.True(Input.GetKeyDown(Key.Enter));
        Assert.True(Input.GetButton("Submit"));
    }

    [Fact]
    public void An_arrow_tap_moves_the_ui_selection_once()
    {
        var canvas = UIFactory.CreateCanvas();
        var upper = UIFactory.CreateButton("Upper", canvas.transform, "Upper");
        // The buttons sit 200 units apart on one vertical line, leaving Lower as the only button
        // below Upper.
        upper.rectTransform!.anchoredPosition = new Vector2(0f, 100f);
        var lower = UIFactory.CreateButton("Lower", canvas.transform, "Lower");
        lower.rectTransform!.anchoredPosition = new Vector2(0f, -100f);
        _host.StepFrames(1);
        upper.Select();
        _in.KeyTaps.Add(Key.Down);
        _host.StepFrames(3);
        Assert.Same(lower.gameObject, EventSystem.current.currentSelectedGameObject);
    }

    [Fact]
    public void A_click_that_went_down_and_up_inside_one_frame_clicks_once()
    {
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateButton("Target", canvas.transform, "Target");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The centre of the 1280 by 720 screen set in the constructor, where the button lies by
        // default.
        _in.PointerAt = new Vector2(640f, 360f);
        _host.StepFrames(2);
        for (var i = 0; i < 5; i++)
        {
            _in.PointerTap = true;
            // Two frames per tap, one for the press and one for the release, so the five taps
            // cannot merge into fewer clicks.
            _host.StepFrames(2);
        }

        Assert.Equal(5, clicks);
    }

    [Fact]
    public void Typed_text_lasts_one_frame()
    {
        // The accented letter shows that text beyond ASCII gets through.
        _in.Typed = "hé";
        _host.StepFrames(1);
        Assert.Equal("hé", Input.inputString);
        _host.StepFrames(1);
        Assert.Equal("", Input.inputString);
    }

    /// <summary>Keys are not walked while none is reported and all rest; edges after a long rest must be as ever.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_long_rest_a_key_still_gives_one_down_and_one_up_edge(bool tap)
    {
        // Thirty frames with nothing reported bring the keys to rest before the press.
        _host.StepFrames(30);
        if (tap)
        {
            _in.KeyTaps.Add(Key.Space);
        }
        else
        {
            _in.Held.Add(Key.Space);
        }

        _host.StepFrames(1);
        // Captured at once because the next step replaces the edges. The order is down, held, up
        // and any key down.
        var down = (Input.GetKeyDown(Key.Space), Input.GetKey(Key.Space), Input.GetKeyUp(Key.Space), Input.anyKeyDown);
        // Needed for the held case, where it is the release. The tap list was already emptied by
        // the poll.
        _in.KeyTaps.Clear();
        _in.Held.Clear();
        _host.StepFrames(1);
        var up = (Input.GetKeyDown(Key.Space), Input.GetKey(Key.Space), Input.GetKeyUp(Key.Space));
        _host.StepFrames(1);
        var rest = (Input.GetKeyDown(Key.Space), Input.GetKey(Key.Space), Input.GetKeyUp(Key.Space));

        Assert.Equal((true, true, false, true), down);
        Assert.Equal((false, false, true), up);
        Assert.Equal((false, false, false), rest);
    }
}
