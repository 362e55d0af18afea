/*
 * Checks how buttons show the focus, how hovering, direction keys, Tab and Submit act on the
 * selected one, and how an expanding canvas is scaled. Tests place buttons around the canvas
 * centre, put input into the fixture's In object and call Step so that the event system handles
 * it. Results are read from EventSystem.current, the buttons' hasFocus and outline, and the names
 * that clicked buttons add to _clicked.
 */
namespace Brakkon.Engine.Tests.UI;

/// <summary>What shows which control has the focus, and the keys that move and press it.</summary>
[Collection("Statics")]
public sealed class FocusTests : UiFixture
{
    private readonly Dictionary<string, Button> _buttons = new();
    private readonly List<string> _clicked = new();

    private Button Add(string name, float x, float y, NavigationMode mode = NavigationMode.Automatic)
    {
        var (b, _) = CountingButton(name, Canvas.transform, new Vector2(x, y), new Vector2(80f, 40f));
        b.onClick.AddListener(() => _clicked.Add(name));
        b.navigation = mode;
        b.focusScale = 1.1f;
        b.focusOutline = Color.white;
        // Without a fade the outline reaches its final alpha in one Step, so tests can compare it
        // with exactly 0 or 1.
        b.focusFadeDuration = 0f;
        b.selectOnHover = true;
        _buttons[name] = b;
        return b;
    }

    private static string? Selected => EventSystem.current.currentSelectedGameObject?.name;

    private void Tap(Key key, bool shift = false)
    {
        In.Keys.Add(key);
        if (shift)
        {
            In.Keys.Add(Key.LeftShift);
        }

        Step();
        In.Keys.Clear();
        // The second step runs with the keys released. Without it the next Tap of the same key
        // would look like one long hold and not a new press.
        Step();
    }

    [Fact]
    public void The_selected_control_grows_and_gets_a_frame_and_gives_both_back_when_left()
    {
        var a = Add("A", -200f, 0f);
        var b = Add("B", 200f, 0f);
        Step();
        var plain = a.rectTransform!.GetWorldRect();
        a.Select();
        Step();
        Assert.True(a.hasFocus);
        // Focus scales the button by 1.1; the lower bound of 1.05 proves growth without depending
        // on rounding.
        Assert.True(a.rectTransform!.GetWorldRect().width > plain.width * 1.05f);
        Assert.Equal(1f, ((Image)a.targetGraphic!).outlineColor.a);
        Assert.Equal(0f, ((Image)b.targetGraphic!).outlineColor.a);

        b.Select();
        Step();
        UiAssert.Near(plain, a.rectTransform.GetWorldRect());
        Assert.Equal(0f, ((Image)a.targetGraphic!).outlineColor.a);
        Assert.Equal(1f, ((Image)b.targetGraphic!).outlineColor.a);
    }

    [Fact]
    public void Hovering_moves_the_selection_so_one_control_shows_the_focus()
    {
        Add("A", -200f, 0f);
        Add("B", 200f, 0f);
        Step();
        _buttons["A"].Select();
        // Button B is 200 to the right of the centre, which is at (640, 360) on the screen.
        MoveTo(640f + 200f, 360f);
        Assert.Equal("B", Selected);
        Assert.False(_buttons["A"].hasFocus);

        // Keys move it on while the pointer rests on B: B no longer shows the focus.
        In.Horizontal = -1f;
        Step();
        In.Horizontal = 0f;
        Step();
        // The pointer still rests on B but has not moved, so hovering does not take the selection
        // back from the keys.
        Assert.Equal("A", Selected);
        Assert.False(_buttons["B"].hasFocus);
        Assert.True(_buttons["A"].hasFocus);
    }

    [Fact]
    public void A_control_that_is_never_selected_shows_the_focus_while_hovered()
    {
        // NavigationMode.None keeps the button from being selected even though selectOnHover is
        // set, so hovering alone has to give it the focus, and leaving takes it away.
        var b = Add("MouseOnly", 0f, 0f, NavigationMode.None);
        Step();
        MoveTo(640f, 360f);
        Assert.Null(Selected);
        Assert.True(b.hasFocus);
        Assert.Equal(1f, ((Image)b.targetGraphic!).outlineColor.a);
        MoveTo(100f, 100f);
        Assert.False(b.hasFocus);
    }

    [Fact]
    public void Tab_steps_through_the_controls_in_reading_order_and_shift_tab_steps_back()
    {
        // Added out of order on purpose of the check: only sorting by row from the top, then left
        // to right, gives the expected sequence. Hidden is inactive and must be skipped.
        Add("BottomRight", 200f, -100f);
        Add("TopLeft", -200f, 100f);
        Add("TopRight", 200f, 100f);
        Add("BottomLeft", -200f, -100f);
        Add("Hidden", 0f, 0f).gameObject.SetActive(false);
        Step();

        var seen = new List<string?>();
        for (var i = 0; i < 5; i++)
        {
            Tap(Key.Tab);
            seen.Add(Selected);
        }

        // The fifth Tab wraps from the last control to the first, and Shift+Tab from the first
        // wraps back to the last.
        Assert.Equal(["TopLeft", "TopRight", "BottomLeft", "BottomRight", "TopLeft"], seen);
        Tap(Key.Tab, shift: true);
        Assert.Equal("BottomRight", Selected);
    }

    [Theory]
    [InlineData(NavigationMode.Vertical, 1f, 0f, "C")]
    [InlineData(NavigationMode.Vertical, 0f, 1f, "Up")]
    [InlineData(NavigationMode.Horizontal, 0f, 1f, "C")]
    [InlineData(NavigationMode.Horizontal, 1f, 0f, "Right")]
    [InlineData(NavigationMode.Automatic, 1f, 0f, "Right")]
    public void A_one_axis_control_keeps_the_selection_on_the_other_axis(NavigationMode mode, float h, float v, string expected)
    {
        // Only C gets the mode under test. A push along an axis it does not use must leave C
        // selected, although a neighbour lies in that direction.
        Add("C", 0f, 0f, mode);
        Add("Right", 150f, 0f);
        Add("Up", 0f, 150f);
        Step();
        _buttons["C"].Select();
        In.Horizontal = h;
        In.Vertical = v;
        Step();
        In.Horizontal = 0f;
        In.Vertical = 0f;
        Step();
        Assert.Equal(expected, Selected);
    }

    private sealed class SubmitReader : Behaviour
    {
        public int Presses;

        /// <summary>
        /// Counts the presses that game code gets to see through Input, one for each frame in which
        /// Submit goes down.
        /// </summary>
        protected override void Update() => Presses += Input.GetButtonDown("Submit") ? 1 : 0;
    }

    [Fact]
    public void A_submit_the_selected_button_takes_is_not_seen_again_by_game_code()
    {
        var reader = new GameObject("Reader").AddComponent<SubmitReader>();
        Add("A", 0f, 0f);
        Step();
        HoldButtonFor("Submit");
        Assert.Equal(1, reader.Presses); // nothing selected: the game reads it
        _buttons["A"].Select();
        HoldButtonFor("Submit");
        Assert.Equal(["A"], _clicked);
        // The count stays at 1: the selected button used up the second press, so it did not also
        // reach the game.
        Assert.Equal(1, reader.Presses);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 2560 by 1080 that is min(2,
    /// 1.5) = 1.5, which leaves a canvas about 1707 wide and 720 high, so the reference rect still
    /// fits.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(700, 700, 700f / 1280f)]
    [InlineData(1280, 400, 400f / 720f)]
    [InlineData(2560, 1080, 1.5f)]
    [InlineData(2560, 1440, 2f)]
    public void An_expanding_canvas_always_holds_the_whole_reference_rect(int w, int h, float scale)
    {
        Canvas.scaleMode = CanvasScaleMode.Expand;
        Host.SetScreenSize(w, h);
        Step();
        UiAssert.Near(scale, Canvas.scaleFactor, 1e-4f);
        var size = Canvas.rectTransform.rect.size;
        Assert.True(size.x >= 1280f - 0.01f && size.y >= 720f - 0.01f, $"{size}");
    }
}
