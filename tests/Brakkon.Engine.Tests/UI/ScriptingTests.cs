/*
 * Exercises the ways a script drives the UI without a pointer: finding objects by path, clicking
 * them from code, cloning a button and managing its listeners. The constructor builds
 * Canvas/Panel/PlayButton with a counting listener and steps one frame, and xUnit makes a new
 * instance per test, so click counts start at zero. Tests then change that small tree and compare
 * what EventSystem returns with the known objects.
 */
namespace Brakkon.Engine.Tests.UI;

[Collection("Statics")]
public sealed class ScriptingTests : UiFixture
{
    private readonly RectTransform _panel;
    private readonly Button _play;
    private readonly Func<int> _playClicks;

    public ScriptingTests()
    {
        _panel = UIFactory.CreateElement("Panel", Canvas.transform);
        (_play, _playClicks) = CountingButton("PlayButton", _panel.transform, Vector2.zero, new Vector2(100f, 40f));
        Step();
    }

    /// <summary>
    /// Leading and trailing slashes are ignored, and an empty or unmatched path gives null instead
    /// of throwing. The match must be active in the hierarchy: switching off the panel hides the
    /// button below it too.
    /// </summary>
    [Fact]
    public void Paths_address_active_objects_from_a_root()
    {
        Assert.Same(_play.gameObject, EventSystem.FindByPath("Canvas/Panel/PlayButton"));
        Assert.Same(_play.gameObject, EventSystem.FindByPath("/Canvas/Panel/PlayButton/"));
        Assert.Same(_panel.gameObject, EventSystem.FindByPath("Canvas/Panel"));
        Assert.Same(_play.transform.GetChild(0).gameObject, EventSystem.FindByPath("Canvas/Panel/PlayButton/Text"));
        Assert.Null(EventSystem.FindByPath("Canvas/Panel/Missing"));
        Assert.Null(EventSystem.FindByPath("Elsewhere/Panel"));
        Assert.Null(EventSystem.FindByPath(""));
        Assert.Same(_play.gameObject, EventSystem.FindByPath("Panel/PlayButton")); // a non-root start still resolves

        _panel.gameObject.SetActive(false);
        Assert.Null(EventSystem.FindByPath("Canvas/Panel/PlayButton"));
    }

    [Fact]
    public void Paths_skip_an_inactive_namesake_for_an_active_one()
    {
        var shadow = UIFactory.CreateElement("Panel", Canvas.transform);
        // Placed first, the inactive panel is the one a plain first-match walk would enter, and
        // its own PlayButton would then be returned.
        shadow.transform.SetAsFirstSibling();
        UIFactory.CreateElement("PlayButton", shadow.transform);
        shadow.gameObject.SetActive(false);
        Assert.Same(_play.gameObject, EventSystem.FindByPath("Canvas/Panel/PlayButton"));

        var popup = UIFactory.CreateCanvas("Canvas", 10);
        var popupPanel = UIFactory.CreateElement("Panel", popup.transform);
        var popupButton = UIFactory.CreateButton("PlayButton", popupPanel.transform);
        Assert.Same(popupButton.gameObject, EventSystem.FindByPath("Canvas/Panel/PlayButton")); // top-most canvas first
    }

    [Fact]
    public void Programmatic_clicks_go_to_the_click_handler_and_respect_interactable()
    {
        Assert.True(EventSystem.Click(_play.gameObject));
        // The label has no click handler, so the click climbs to the button above it and counts as
        // the second one.
        Assert.True(EventSystem.Click("Canvas/Panel/PlayButton/Text"));
        Assert.Equal(2, _playClicks());
        Assert.False(EventSystem.Click(_panel.gameObject));
        // The cast picks the GameObject overload; a bare null would fit the string overload as
        // well.
        Assert.False(EventSystem.Click((GameObject?)null));

        _play.interactable = false;
        Assert.False(EventSystem.Click(_play.gameObject));
        _play.interactable = true;
        // The button is interactable again at this point, so the refusal below can come only from
        // the disabled canvas.
        Canvas.enabled = false;
        Assert.False(EventSystem.Click(_play.gameObject));
        Assert.Equal(2, _playClicks());
    }

    [Fact]
    public void A_cloned_button_keeps_its_layout_but_not_its_listeners()
    {
        var rt = _play.GetComponent<RectTransform>()!;
        rt.anchoredPosition = new Vector2(200f, 100f);
        var clone = EngineObject.Instantiate(_play, _panel.transform);
        Step();
        Assert.Equal(0, clone.onClick.listenerCount);
        // The one listener is the counter that CountingButton added in the constructor.
        Assert.Equal(1, _play.onClick.listenerCount);
        Assert.NotSame(_play.onClick, clone.onClick);
        UiAssert.Near(rt.GetWorldRect(), clone.GetComponent<RectTransform>()!.GetWorldRect());
        // The reference to the graphic must be redirected to the clone's own Image, or its state
        // colours would tint the source button.
        Assert.Same(clone.GetComponent<Image>(), clone.targetGraphic);

        var clicks = 0;
        clone.onClick.AddListener(() => clicks++);
        // The shared position is (200, 100) from the screen centre (640, 360), which gives (840,
        // 460).
        ClickAt(840f, 460f); // the clone is the later sibling, so it is on top
        Assert.Equal((1, 0), (clicks, _playClicks()));
    }

    [Fact]
    public void Listeners_run_in_order_survive_a_throwing_one_and_can_be_removed()
    {
        var log = new List<string>();
        Action second = () => log.Add("second");
        _play.onClick.AddListener(() => log.Add("first"));
        _play.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        _play.onClick.AddListener(second);
        // Removes a listener while the event is being invoked. The first call logs "first" and
        // "second" before this runs; the next logs just "first". The throwing listener runs in
        // both calls, which accounts for the two exceptions recorded by the host.
        _play.onClick.AddListener(() => _play.onClick.RemoveListener(second));
        _play.onClick.Invoke();
        _play.onClick.Invoke();
        Assert.Equal(new[] { "first", "second", "first" }, log);
        Assert.Equal(2, Host.Exceptions.Count);
        _play.onClick.RemoveAllListeners();
        Assert.Equal(0, _play.onClick.listenerCount);
    }
}
