/*
 * Checks the path from a pointer position to hover, press, click, selection and drag, with input
 * fed in through the fixture. PointerTests works on one centred button and adds other controls
 * where needed. StillPointerTests counts hit tests to show when a resting pointer is tested again
 * and when the last result is kept. NoPointerTests builds its own host, because the fixture's
 * input does report a pointer. Input set on the fixture takes effect at the next Step, so state is
 * read after stepping.
 */
namespace Brakkon.Engine.Tests.UI;

[Collection("Statics")]
public sealed class PointerTests : UiFixture
{
    // A 200 × 80 button in the middle of a 1280 × 720 screen: (540, 320)–(740, 400).
    private readonly Button _button;
    /// <summary>
    /// Returns the number of clicks so far. xUnit builds a new instance for each test, so every
    /// test starts from zero.
    /// </summary>
    private readonly Func<int> _clicks;

    public PointerTests()
    {
        (_button, _clicks) = CountingButton("Play", Canvas.transform, Vector2.zero, new Vector2(200f, 80f));
        Step();
    }

    [Fact]
    public void Down_and_up_inside_clicks_once()
    {
        ClickAt(640f, 360f);
        Assert.Equal(1, _clicks());
        Step(3);
        Assert.Equal(1, _clicks());
    }

    [Fact]
    public void Pressing_on_the_label_child_clicks_the_button()
    {
        // The point is 5 units in from the button's bottom-left corner, well away from the middle.
        ClickAt(545f, 325f);
        Assert.Equal(1, _clicks());
    }

    /// <summary>
    /// (900, 360) is empty screen to the right of the button. The two cases cover a press that ends
    /// off the button and one that starts off it.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, 900f, 360f)]
    [InlineData(900f, 360f, 640f, 360f)]
    public void Down_and_up_on_different_objects_does_not_click(float downX, float downY, float upX, float upY)
    {
        MoveTo(downX, downY);
        Press(downX, downY);
        MoveTo(upX, upY);
        Release(upX, upY);
        Assert.Equal(0, _clicks());
    }

    [Fact]
    public void Leaving_and_coming_back_while_held_still_clicks()
    {
        // The button stays down while the pointer is away, so the press still belongs to the
        // button on return. The release is on the same object, though not at the same point.
        Press(640f, 360f);
        In.Position = new Vector2(900f, 360f);
        Step();
        In.Position = new Vector2(600f, 350f);
        Step();
        Release(600f, 350f);
        Assert.Equal(1, _clicks());
    }

    public static TheoryData<string> Blockers => new() { "component disabled", "not interactable", "group not interactable", "inactive" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_button_that_cannot_be_used_does_not_click(string blocker)
    {
        switch (blocker)
        {
            case "component disabled":
                _button.enabled = false;
                break;
            case "not interactable":
                _button.interactable = false;
                break;
            case "group not interactable":
                // The group sits on the canvas, an ancestor of the button, so this case shows that
                // the setting reaches down to children.
                Canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
                break;
            default:
                _button.gameObject.SetActive(false);
                break;
        }

        ClickAt(640f, 360f);
        Assert.Equal(0, _clicks());
        // A click sent from code goes by the same rules as the pointer: it is refused and returns
        // false.
        Assert.False(EventSystem.Click(_button.gameObject));
        Assert.Equal(0, _clicks());
    }

    [Fact]
    public void Pointer_over_ui_follows_raycast_targets_only()
    {
        var decoration = UIFactory.CreateImage("Decoration", Canvas.transform);
        decoration.rectTransform.anchoredPosition = new Vector2(-400f, 0f);
        decoration.raycastTarget = false;
        var blocker = UIFactory.CreateImage("Blocker", Canvas.transform);
        blocker.rectTransform.anchoredPosition = new Vector2(400f, 0f);

        MoveTo(640f, 360f);
        Assert.True(EventSystem.IsPointerOverUI);
        MoveTo(100f, 100f);
        Assert.False(EventSystem.IsPointerOverUI);
        // 240 is 640 - 400, the middle of the decoration, which is drawn there but is no raycast
        // target. The blocker's middle is at 640 + 400 = 1040.
        MoveTo(240f, 360f);
        Assert.False(EventSystem.IsPointerOverUI);
        MoveTo(1040f, 360f);
        Assert.True(EventSystem.IsPointerOverUI);
        Assert.Same(blocker, EventSystem.Raycast(new Vector2(1040f, 360f)));

        var group = blocker.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Step();
        Assert.False(EventSystem.IsPointerOverUI);
        group.blocksRaycasts = true;
        // Full transparency alone takes the graphic out of hit testing, even with blocksRaycasts
        // back on. An alpha of 0.2 is enough to be hit.
        group.alpha = 0f;
        Step();
        Assert.False(EventSystem.IsPointerOverUI);
        group.alpha = 0.2f;
        Step();
        Assert.True(EventSystem.IsPointerOverUI);
    }

    /// <summary>
    /// Plays the part of game code that reads the mouse in its own Update. On the frame of a
    /// release it notes whether the pointer is over the UI and how many clicks have already
    /// arrived.
    /// </summary>
    private sealed class WorldClickReader : Behaviour
    {
        public readonly List<(bool OverUi, int Clicks)> Seen = new();
        public Func<int> Clicks = () => 0;

        protected override void Update()
        {
            if (Input.GetMouseButtonUp(0))
            {
                Seen.Add((EventSystem.IsPointerOverUI, Clicks()));
            }
        }
    }

    [Fact]
    public void Game_updates_see_this_frames_ui_state()
    {
        var reader = new GameObject("World").AddComponent<WorldClickReader>();
        reader.Clicks = _clicks;
        Step();
        // Re-enabling puts the event system's own Update after the reader's: only the pre-update hook keeps it first.
        EventSystem.current.enabled = false;
        EventSystem.current.enabled = true;
        ClickAt(640f, 360f);
        ClickAt(100f, 100f);
        // The first entry holds 1 because the click had been delivered before the reader ran in
        // that same frame. The second release is over empty screen, so the count stays at 1.
        Assert.Equal(new[] { (true, 1), (false, 1) }, reader.Seen);
    }

    [Fact]
    public void The_top_most_canvas_takes_the_click()
    {
        var front = UIFactory.CreateCanvas("Front", sortingOrder: 5);
        var (_, frontClicks) = CountingButton("Cover", front.transform, Vector2.zero, new Vector2(400f, 400f));
        var back = UIFactory.CreateCanvas("Back", sortingOrder: -5);
        var (_, backClicks) = CountingButton("Under", back.transform, Vector2.zero, new Vector2(400f, 400f));
        // The list runs from back to front by sortingOrder, and the fixture's canvas falls between
        // -5 and 5. All three buttons cover the middle of the screen.
        Assert.Equal(new[] { back, Canvas, front }, Canvas.ActiveCanvases.ToArray());

        ClickAt(640f, 360f);
        Assert.Equal((1, 0, 0), (frontClicks(), _clicks(), backClicks()));

        // At -10 this canvas drops below Back's -5, so the order becomes Front, Back, Canvas and
        // the fixture's button is on top.
        front.sortingOrder = -10;
        ClickAt(640f, 360f);
        Assert.Equal((1, 1, 0), (frontClicks(), _clicks(), backClicks()));

        // With its canvas disabled the fixture's button is out of the running, and Back, at -5, is
        // above Front at -10.
        Canvas.enabled = false;
        ClickAt(640f, 360f);
        Assert.Equal((1, 1, 1), (frontClicks(), _clicks(), backClicks()));
    }

    [Fact]
    public void Later_siblings_are_on_top()
    {
        // Over spans 590 to 790 and the fixture's button 540 to 740. So x = 560 lies on the first
        // button alone, while x = 700 lies on both and goes to the later sibling.
        var (_, overClicks) = CountingButton("Over", Canvas.transform, new Vector2(50f, 0f), new Vector2(200f, 80f));
        ClickAt(560f, 360f);
        ClickAt(700f, 360f);
        Assert.Equal((1, 1), (_clicks(), overClicks()));
        _button.transform.SetAsLastSibling();
        ClickAt(700f, 360f);
        Assert.Equal((2, 1), (_clicks(), overClicks()));
    }

    [Fact]
    public void Colour_tint_follows_hover_press_and_disabled_without_touching_the_colour()
    {
        var image = (Image)_button.targetGraphic!;
        image.color = new Color(0.5f, 1f, 1f, 1f);
        var colors = _button.colors;
        MoveTo(100f, 100f);
        Assert.Equal(colors.normalColor, image.tint);
        MoveTo(640f, 360f);
        Assert.Equal(SelectionState.Highlighted, _button.currentSelectionState);
        Assert.Equal(colors.highlightedColor, image.tint);
        Press(640f, 360f);
        Assert.Equal(colors.pressedColor, image.tint);
        // The tint multiplies the image's own colour when drawn. Red was set to 0.5, so the
        // effective red is half of the pressed tint's red.
        UiAssert.Near(0.5f * colors.pressedColor.r, image.effectiveColor.r, 1e-4f);
        Release(640f, 360f);
        // The pointer is still over the button after the release, yet Selected takes precedence
        // over Highlighted.
        Assert.Equal(SelectionState.Selected, _button.currentSelectionState);
        _button.interactable = false;
        Step();
        Assert.Equal(colors.disabledColor, image.tint);
        Assert.Equal(new Color(0.5f, 1f, 1f, 1f), image.color);
    }

    [Fact]
    public void Tint_cross_fades_over_the_fade_duration()
    {
        var image = (Image)_button.targetGraphic!;
        // The with expression makes a changed copy of the colours, which has to be assigned back
        // to have an effect.
        _button.colors = _button.colors with { fadeDuration = 0.1f, highlightedColor = new Color(0f, 0f, 0f, 1f) };
        MoveTo(100f, 100f);
        MoveTo(640f, 360f);
        // One frame is about 0.017 s of a 0.1 s fade, so red is between its two ends here. Six
        // more frames cover the whole 0.1 s.
        Assert.True(image.tint.r is > 0f and < 1f);
        Step(6);
        Assert.Equal(0f, image.tint.r);
    }

    [Fact]
    public void Clicking_selects_and_clicking_elsewhere_deselects()
    {
        ClickAt(640f, 360f);
        Assert.Same(_button.gameObject, EventSystem.current.currentSelectedGameObject);
        ClickAt(100f, 100f);
        Assert.Null(EventSystem.current.currentSelectedGameObject);
    }

    [Fact]
    public void Toggles_flip_on_click_and_groups_keep_one_on()
    {
        var group = Canvas.gameObject.AddComponent<ToggleGroup>();
        Toggle MakeToggle(string name, float x)
        {
            var image = UIFactory.CreateImage(name, Canvas.transform);
            image.rectTransform.anchoredPosition = new Vector2(x, 200f);
            var t = image.gameObject.AddComponent<Toggle>();
            // Switched off before it joins the group and before a listener is added, so both
            // toggles start off and the change list starts empty.
            t.isOn = false;
            t.graphic = UIFactory.CreateImage("Check", image.transform);
            t.group = group;
            return t;
        }

        var a = MakeToggle("A", -100f);
        var b = MakeToggle("B", 100f);
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add($"a={v}"));
        b.onValueChanged.AddListener(v => changes.Add($"b={v}"));
        Step();
        // The toggles are centred at 640 ± 100 across and 360 + 200 up.
        ClickAt(540f, 560f);
        ClickAt(740f, 560f);
        // Turning B on switches A off first, so a listener on B already sees A off.
        Assert.Equal(new[] { "a=True", "a=False", "b=True" }, changes);
        Assert.Equal(0f, a.graphic!.StateAlpha);
        Assert.Equal(1f, b.graphic!.StateAlpha);
        // A click on the only toggle that is on changes nothing until allowSwitchOff is set.
        ClickAt(740f, 560f);
        Assert.True(b.isOn); // the group keeps its last toggle on
        group.allowSwitchOff = true;
        ClickAt(740f, 560f);
        Assert.False(b.isOn);
    }

    [Fact]
    public void Slider_takes_its_value_from_where_the_pointer_presses_and_drags()
    {
        var track = UIFactory.CreateImage("Slider", Canvas.transform);
        track.rectTransform.anchoredPosition = new Vector2(0f, -200f);
        track.rectTransform.sizeDelta = new Vector2(400f, 20f);
        var slider = track.gameObject.AddComponent<Slider>();
        var fill = UIFactory.CreateElement("Fill", track.transform);
        slider.fillRect = fill;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        Step();
        // The value is the pointer's share of the track's width: (540 - 440) / 400 = 0.25. The
        // fill shows it by moving its right anchor to the same share.
        Press(540f, 160f); // a quarter of the way along (440..840)
        UiAssert.Near(0.25f, slider.value);
        UiAssert.Near(0.25f, fill.anchorMax.x);
        In.Position = new Vector2(800f, 160f);
        Step();
        Release(800f, 160f);
        UiAssert.Near(0.9f, slider.value);
        // Whole numbers round the current value of 0.9 to 1 at once, and that counts as a change.
        slider.wholeNumbers = true;
        Assert.Equal(1f, slider.value);
        slider.maxValue = 10f;
        Assert.Equal(1f, slider.value);
        // Raising the maximum to 10 leaves the value at 1 but shrinks its share of the range to
        // 0.1. No event is sent, as the value itself did not change, so the list ends after three
        // entries.
        UiAssert.Near(0.1f, fill.anchorMax.x);
        Assert.Equal(new[] { 0.25f, 0.9f, 1f }, values);
    }
}

/// <summary>A still pointer over a still screen keeps its last hit test; anything that could change it tests again.</summary>
[Collection("Statics")]
public sealed class StillPointerTests : UiFixture
{
    private readonly CountingImage _target;

    /// <summary>
    /// Leaves the pointer resting in the middle of the target with its enter event already
    /// delivered, which is the state these tests start from.
    /// </summary>
    public StillPointerTests()
    {
        _target = UIFactory.CreateElement("Target", Canvas.transform).gameObject.AddComponent<CountingImage>();
        _target.rectTransform.sizeDelta = new Vector2(200f, 80f);
        MoveTo(640f, 360f);
        Step();
    }

    private sealed class CountingImage : Image, IPointerEnterHandler, IPointerExitHandler
    {
        public int Tests;
        public int Entered;
        public int Exited;

        /// <summary>
        /// Counts before handing over to the base test, so the number shows how often the event
        /// system really tested this image, hit or miss.
        /// </summary>
        public override bool Raycast(Vector2 screenPoint)
        {
            Tests++;
            return base.Raycast(screenPoint);
        }

        public void OnPointerEnter(PointerEventData eventData) => Entered++;

        public void OnPointerExit(PointerEventData eventData) => Exited++;
    }

    /// <summary>
    /// Takes the difference, so hit tests made during setup are left out.
    /// </summary>
    private int TestsOver(int frames)
    {
        var before = _target.Tests;
        Step(frames);
        return _target.Tests - before;
    }

    [Fact]
    public void A_still_pointer_is_tested_about_four_times_a_second_not_every_frame()
    {
        var tests = TestsOver(60);

        // Sixty frames are one second. The range leaves room for where in its interval the retest
        // timer stands when counting starts.
        Assert.InRange(tests, 3, 5);
        Assert.True(EventSystem.IsPointerOverUI);
        // Repeated tests that find the same object send no further enter or exit events.
        Assert.Equal((1, 0), (_target.Entered, _target.Exited));
    }

    [Theory]
    [InlineData("move")]
    [InlineData("press")]
    [InlineData("scroll")]
    public void Moving_pressing_or_scrolling_tests_in_that_frame(string what)
    {
        Step(2);
        switch (what)
        {
            case "move":
                In.Position = new Vector2(641f, 360f);
                break;
            case "press":
                In.Down = true;
                break;
            default:
                In.Scroll = new Vector2(0f, 1f);
                break;
        }

        // A single frame is stepped, so the test must come in the very frame of the input and not
        // at the next timed retest.
        Assert.Equal(1, TestsOver(1));
    }

    [Fact]
    public void Hiding_the_graphic_under_a_still_pointer_hands_the_hover_on_at_once()
    {
        var back = UIFactory.CreateElement("Back", Canvas.transform).gameObject.AddComponent<CountingImage>();
        // As the first sibling the larger image lies beneath the target, which therefore keeps the
        // hover until it is hidden.
        back.transform.SetAsFirstSibling();
        back.rectTransform.sizeDelta = new Vector2(600f, 400f);
        Step(20);
        Assert.Equal(0, back.Entered);

        _target.gameObject.SetActive(false);
        Step();

        // Only one frame has passed since the target was hidden, so the hover did not wait for the
        // timed retest.
        Assert.Equal(1, back.Entered);
    }

    [Fact]
    public void Whether_the_pointer_is_over_the_ui_is_exact_in_every_frame()
    {
        var group = _target.gameObject.AddComponent<CanvasGroup>();
        Step(2);
        // Nothing moves or disappears here; only a group setting changes. The answer must still be
        // right one frame later.
        group.blocksRaycasts = false;
        Step();

        Assert.False(EventSystem.IsPointerOverUI);
    }

    [Fact]
    public void A_button_that_appears_under_a_still_pointer_is_hovered_soon_and_clicks_at_once()
    {
        _target.gameObject.SetActive(false);
        Step();
        var (button, clicks) = CountingButton("Late", Canvas.transform, Vector2.zero, new Vector2(100f, 40f));
        var entered = 0;
        button.gameObject.AddComponent<EnterHook>().Entered = () => entered++;
        // Turns the retest interval from seconds into frames at 60 a second, rounded up, with one
        // frame to spare. An interval of 0.25 s would give 16.
        Step((int)System.Math.Ceiling(EventSystem.StillPointerRetest * 60) + 1);
        Assert.Equal(1, entered);

        var (other, otherClicks) = CountingButton("Later", Canvas.transform, Vector2.zero, new Vector2(100f, 40f));
        // No frame is stepped between creating the second button and pressing. The press must run
        // its own hit test, or the click would go to the first button, which was the last one
        // found.
        Press(640f, 360f);
        Release(640f, 360f);

        Assert.Equal((0, 1), (clicks(), otherClicks()));
        Assert.NotNull(other);
    }

    private sealed class EnterHook : Behaviour, IPointerEnterHandler
    {
        /// <summary>
        /// Starts as an action that does nothing, so an enter event that comes before a test sets
        /// its own is harmless.
        /// </summary>
        public Action Entered = () => { };

        public void OnPointerEnter(PointerEventData eventData) => Entered();
    }
}

/// <summary>A host whose sources report no pointer, as a headless run's do.</summary>
[Collection("Statics")]
public sealed class NoPointerTests : IDisposable
{
    /// <summary>
    /// Built directly, with no input source set, so that no pointer is reported at all.
    /// </summary>
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    /// <summary>
    /// xUnit calls this after the test, which ends the host before the next test in the collection
    /// sets up its own.
    /// </summary>
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_a_pointer_nothing_is_under_it_and_nothing_is_hovered()
    {
        _host.SetScreenSize(1280, 720);
        var canvas = UIFactory.CreateCanvas();
        // A full-screen target covers (0, 0), where a pointer nobody reported would otherwise sit.
        var cover = UIFactory.CreateImage("Cover", canvas.transform);
        cover.rectTransform.anchorMin = Vector2.zero;
        cover.rectTransform.anchorMax = Vector2.one;
        cover.rectTransform.sizeDelta = Vector2.zero;
        var entered = 0;
        cover.gameObject.AddComponent<EnterCounter>().Entered = () => entered++;
        _host.StepFrames(3);
        Assert.False(EventSystem.IsPointerOverUI);
        Assert.Equal(0, entered);
        // The cover can be hit at (0, 0) when asked directly, so the two results above come from
        // the missing pointer and not from a target that cannot be hit.
        Assert.Same(cover, EventSystem.Raycast(Vector2.zero));
    }

    private sealed class EnterCounter : Behaviour, IPointerEnterHandler
    {
        public Action Entered = () => { };

        public void OnPointerEnter(PointerEventData eventData) => Entered();
    }
}
