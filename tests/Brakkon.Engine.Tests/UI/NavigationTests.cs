/*
 * Drives keyboard-style navigation through the event system and checks which object ends up
 * selected or clicked. Add places 80 × 40 buttons by their offset from the canvas centre and files
 * them by name, so that tests can compare the name in Selected with a plain string. Nudge plays
 * one tap of the axes, while the hold test sets the axis itself and leaves it on. Except where the
 * starting point is the subject, a test selects a button before it moves.
 */
namespace Brakkon.Engine.Tests.UI;

[Collection("Statics")]
public sealed class NavigationTests : UiFixture
{
    private readonly Dictionary<string, Button> _buttons = new();
    private readonly List<string> _clicked = new();

    /// <summary>
    /// The click counter from CountingButton is dropped, because _clicked records names and so
    /// shows which button was clicked and in what order. Names must be unique within a test: a
    /// repeated one replaces the earlier button in the dictionary.
    /// </summary>
    private Button Add(string name, float x, float y, Transform? parent = null)
    {
        var (b, _) = CountingButton(name, parent ?? Canvas.transform, new Vector2(x, y), new Vector2(80f, 40f));
        b.onClick.AddListener(() => _clicked.Add(name));
        _buttons[name] = b;
        return b;
    }

    private static string? Selected => EventSystem.current.currentSelectedGameObject?.name;

    private void Nudge(float h, float v)
    {
        In.Horizontal = h;
        In.Vertical = v;
        Step();
        // The axis goes back to zero for a frame so that the next Nudge counts as a new tap and
        // not as the same direction still held.
        In.Horizontal = 0f;
        In.Vertical = 0f;
        Step();
    }

    [Fact]
    public void A_set_target_wins_over_the_nearest_and_a_hidden_one_falls_back_to_it()
    {
        Add("Tab", -300f, 200f);
        Add("Near", -300f, -150f);
        var row = Add("FarRow", 300f, 150f);
        Step();
        _buttons["Tab"].selectOnDown = row;
        EventSystem.current.SetSelectedGameObject(_buttons["Tab"].gameObject);

        Nudge(0f, -1f);
        Assert.Equal("FarRow", Selected);

        // FarRow is still set as selectOnDown but can no longer be used, so the search by position
        // takes over and finds Near, straight below Tab.
        row.gameObject.SetActive(false);
        EventSystem.current.SetSelectedGameObject(_buttons["Tab"].gameObject);
        Nudge(0f, -1f);
        Assert.Equal("Near", Selected);
    }

    [Fact]
    public void Arrows_move_to_the_nearest_selectable_in_that_direction()
    {
        // A plus of buttons around C, with far ones behind the near ones and a diagonal decoy.
        Add("C", 0f, 0f);
        Add("Right", 150f, 10f);
        Add("FarRight", 400f, 0f);
        Add("Up", 0f, 150f);
        Add("Down", -10f, -150f);
        Add("Left", -200f, 0f);
        // Diagonal is only 140 above C while Up is 150 above, so picking by vertical distance
        // alone would choose wrongly. The sideways offset has to count as well.
        Add("Diagonal", 150f, 140f);
        Step();
        EventSystem.current.SetSelectedGameObject(_buttons["C"].gameObject);

        Nudge(1f, 0f);
        Assert.Equal("Right", Selected);
        Nudge(1f, 0f);
        Assert.Equal("FarRight", Selected);
        Nudge(-1f, 0f);
        Assert.Equal("Right", Selected);
        Nudge(-1f, 0f);
        Assert.Equal("C", Selected);
        Nudge(0f, 1f);
        Assert.Equal("Up", Selected);
        Nudge(0f, -1f);
        Assert.Equal("C", Selected);
        Nudge(0f, -1f);
        Assert.Equal("Down", Selected);
        Nudge(0f, -1f);
        Assert.Equal("Down", Selected); // nothing further down
    }

    [Fact]
    public void Navigation_skips_what_cannot_be_used_and_stays_on_its_canvas()
    {
        // Off, Hidden and OtherCanvas all lie nearer to A than B does, and each is ruled out for a
        // different reason.
        Add("A", 0f, 0f);
        Add("Off", 100f, 0f).interactable = false;
        Add("Hidden", 150f, 0f).gameObject.SetActive(false);
        var other = UIFactory.CreateCanvas("Other", 1);
        Add("OtherCanvas", 180f, 0f, other.transform);
        Add("B", 300f, 0f);
        Step();
        EventSystem.current.SetSelectedGameObject(_buttons["A"].gameObject);
        Nudge(1f, 0f);
        Assert.Equal("B", Selected);
    }

    [Fact]
    public void Holding_a_direction_repeats_after_the_delay()
    {
        for (var i = 0; i < 6; i++)
        {
            Add("B" + i, -300f + i * 120f, 0f);
        }

        Step();
        EventSystem.current.SetSelectedGameObject(_buttons["B0"].gameObject);
        In.Horizontal = 1f;
        // Forty frames at 60 a second last 0.67 s. That covers the moves at 0, 0.5 and 0.6 s but
        // not the one at 0.7 s, hence three moves from B0 to B3.
        Step(40); // moves at once, after 0.5 s, then every 0.1 s
        Assert.Equal("B3", Selected);
    }

    [Fact]
    public void Submit_clicks_the_selected_button_only()
    {
        Add("A", 0f, 0f);
        Add("B", 200f, 0f);
        Step();
        HoldButtonFor("Submit");
        Assert.Empty(_clicked);

        EventSystem.current.SetSelectedGameObject(_buttons["B"].gameObject);
        // Submit is held for three frames yet gives one click, so holding it does not repeat as a
        // direction does.
        HoldButtonFor("Submit", 3);
        Assert.Equal(new[] { "B" }, _clicked);

        _buttons["B"].interactable = false;
        HoldButtonFor("Submit");
        Assert.Equal(new[] { "B" }, _clicked);
    }

    [Fact]
    public void With_nothing_selected_a_move_picks_the_first_selected_object()
    {
        Add("A", 0f, 0f);
        Add("B", 200f, 0f);
        Step();
        Nudge(1f, 0f);
        Assert.Null(Selected);
        EventSystem.current.firstSelectedGameObject = _buttons["A"].gameObject;
        // The first move only selects A; it does not also go on to B.
        Nudge(1f, 0f);
        Assert.Equal("A", Selected);
    }

    [Fact]
    public void Selection_calls_select_and_deselect_and_is_dropped_when_the_object_goes()
    {
        var a = Add("A", 0f, 0f);
        var b = Add("B", 200f, 0f);
        Step();
        a.Select();
        Assert.True(a.hasSelection);
        b.Select();
        Assert.False(a.hasSelection);
        Assert.True(b.hasSelection);
        b.gameObject.SetActive(false);
        Step();
        Assert.Null(Selected);
        EventSystem.current.sendNavigationEvents = false;
        a.Select();
        Nudge(1f, 0f);
        Assert.Equal("A", Selected);
    }
}
