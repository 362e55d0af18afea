/*
 * Drives the menu's motion components through a GameHost and checks where they leave scale,
 * position, colour, alpha, scroll velocity and selection. Most tests hang a small fixture from the
 * canvas made in the constructor, step the host by frames or seconds, and use Reshow to see
 * whether a second showing restarts cleanly. The last two tests register the real game with
 * GameSetup and find its objects by path. Time scale, the event system and stored preferences are
 * static, so the class sits in the "Statics" collection, whose tests xUnit does not run in
 * parallel with each other.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Shell;

/// <summary>The menu's motion components on small UI fixtures, and the real menu's entrance.</summary>
[Collection("Statics")]
public sealed class PresentationMotionTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the canvas is
    /// built. xUnit makes a new instance for each test case, so no two cases share a host.
    /// </summary>
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 9 });
    private readonly Canvas _canvas;

    public PresentationMotionTests()
    {
        // Set before any test body runs, because the last test writes a stored balance before it
        // registers the game.
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        _canvas = UIFactory.CreateCanvas("Canvas");
    }

    public void Dispose() => _host.Dispose();

    private GameObject Element(string name)
    {
        var rt = UIFactory.CreateElement(name, _canvas.transform);
        return rt.gameObject;
    }

    /// <summary>
    /// Hides and shows in one go with no frame between, so whatever is asserted straight afterwards
    /// must come from the component's disable and enable handling, not from a later update.
    /// </summary>
    private static void Reshow(GameObject go)
    {
        go.SetActive(false);
        go.SetActive(true);
    }

    /// <summary>
    /// The four moments cut the first pop at different points. Whatever scale it has reached by
    /// then must not be taken for the size it should settle at.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    [InlineData(0.38f)]
    [InlineData(0.44f)]
    public void A_pop_shown_again_mid_way_settles_at_its_own_size(float reshowAfter)
    {
        var go = Element("Badge");
        // Set before the component is added and different from one, so a pop that ends at a fixed
        // scale of one instead of the element's own would fail.
        go.transform.localScale = new Vector3(2f, 2f, 2f);
        var pop = go.AddComponent<ScaleUpAnimation>();
        _host.StepFrames(1);
        Assert.Equal(2f, pop.Scale);

        _host.Step(reshowAfter);
        Reshow(go);
        // No frame has run since Reshow, so the restart itself must put the scale at zero.
        // Otherwise the badge could show at its half-grown size first.
        Assert.Equal(Vector3.zero, go.transform.localScale);
        // Exactly one tween may act on the transform: one left from the first showing would pull
        // the scale against the new one.
        Assert.Equal(1, CountTweens(go.transform));
        _host.Step(0.6f);
        Assert.Equal(new Vector3(2f, 2f, 2f), go.transform.localScale);
        Assert.Equal(2f, pop.Scale);
    }

    /// <summary>
    /// An idle transform gives 0 without being touched; otherwise TweensOf pauses and resumes its
    /// tweens to learn their number.
    /// </summary>
    private static int CountTweens(Transform t) => Tweens.IsTweening(t) ? TweensOf(t) : 0;

    private static int TweensOf(Transform t)
    {
        // Complete on a copy would change the state; count by killing nothing: a pause returns how many matched.
        var n = Tweens.Pause(t);
        // Without this the pop would stay paused by the count, and the 0.6 s step after it could
        // not bring the scale to its end.
        Tweens.Play(t);
        return n;
    }

    [Fact]
    public void A_pop_on_a_paused_screen_still_plays()
    {
        var go = Element("Badge");
        go.AddComponent<ScaleUpAnimation>();
        // Stopped before the first step, so the whole pop has to run on unscaled time.
        Time.timeScale = 0f;
        _host.Step(0.6f);
        Assert.Equal(Vector3.one, go.transform.localScale);
    }

    /// <summary>
    /// The looping row goes round twice, which shows that the wrap from 2 to 0 happens again and
    /// not just once.
    /// </summary>
    public static TheoryData<bool, int[]> ColourWalks => new()
    {
        // looping, the colour indices seen in order after the first frame (repeats dropped); the first frame
        // shows colour 0 and already moves on toward 1
        { false, [1, 2] },
        { true, [1, 2, 0, 1, 2, 0] },
    };

    [Theory]
    [MemberData(nameof(ColourWalks))]
    public void Colours_walk_the_list_and_without_looping_stay_on_the_last(bool looping, int[] expected)
    {
        var image = UIFactory.CreateImage("Title", _canvas.transform, Color.white);
        var colors = image.gameObject.AddComponent<VtrAnimateColors>();
        colors.colorList = [Color.red, Color.green, Color.blue];
        colors.changeTime = 0.25f;
        colors.changeSpeed = 30f;
        colors.isLooping = looping;
        var seen = new List<int>();
        // A hundred frames is the upper limit. The looping case uses them all and may record more
        // than it needs; the other leaves as soon as both expected indices are seen.
        for (var i = 0; i < 100; i++)
        {
            _host.StepFrames(1);
            // Adds an index only when it differs from the last one recorded, so frames reading 1,
            // 1, 1, 2, 2 are kept as 1, 2.
            if (seen.Count == 0 || seen[^1] != colors.colorIndex)
            {
                seen.Add(colors.colorIndex);
            }

            if (seen.Count == expected.Length && !looping)
            {
                // Two more seconds give a walk that wrongly wraps time to leave the last colour;
                // the index check after the loop would then fail.
                _host.Step(2f);
                break;
            }
        }

        // Extra looping entries are cut off here, while a walk that saw too few still fails
        // because the lists differ in length.
        Assert.Equal(expected, seen.Take(expected.Length));
        if (!looping)
        {
            Assert.Equal(2, colors.colorIndex);
            Assert.Equal(0f, image.color.r, 4);
            Assert.Equal(0f, image.color.g, 4);
            Assert.Equal(1f, image.color.b, 4);
        }
    }

    [Fact]
    public void Paused_colours_hold_the_first()
    {
        var image = UIFactory.CreateImage("Title", _canvas.transform, Color.white);
        var colors = image.gameObject.AddComponent<VtrAnimateColors>();
        colors.colorList = [Color.red, Color.green];
        colors.changeTime = 0.1f;
        // Paused before the first frame, yet the white image must turn red: the first colour is
        // painted even while the walk stands still.
        colors.Pause(true);
        _host.Step(1f);
        Assert.Equal(Color.red, image.color);
        colors.Pause(false);
        _host.Step(1f);
        Assert.NotEqual(Color.red, image.color);
    }

    [Fact]
    public void A_fading_button_takes_presses_only_after_its_delay_even_when_shown_again_mid_wait()
    {
        var button = UIFactory.CreateButton("Retry", _canvas.transform, "Retry");
        var group = button.gameObject.AddComponent<CanvasGroup>();
        var fade = button.gameObject.AddComponent<FadeCanvasGroup>();
        fade.delay = 1f;
        fade.fadeDuration = 0.5f;
        var presses = 0;
        button.onClick.AddListener(() => presses++);
        _host.StepFrames(1);
        Assert.Equal(0f, group.alpha);
        Assert.False(EventSystem.Click(button.gameObject));

        _host.Step(0.6f);
        Reshow(button.gameObject);
        // The first showing's wait would end here; the second's has 0.6 s to go.
        _host.Step(0.6f);
        Assert.False(EventSystem.Click(button.gameObject));
        Assert.Equal(0f, group.alpha);

        // By the end of this step 1.6 s have passed since the second showing, beyond the 1 s delay
        // plus the 0.5 s fade, so alpha must be full.
        _host.Step(1f);
        Assert.True(EventSystem.Click(button.gameObject));
        // One press in total shows that the two refused clicks did not reach the listener either.
        Assert.Equal(1, presses);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void A_list_shown_again_starts_from_its_start_with_a_push()
    {
        var view = UIFactory.CreateElement("List", _canvas.transform);
        view.sizeDelta = new Vector2(200f, 50f);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = UIFactory.CreateElement("Content", view.transform);
        content.sizeDelta = new Vector2(800f, 50f);
        scroll.content = content;
        scroll.viewport = view;
        var push = content.gameObject.AddComponent<PushScrollOnEnable>();
        push.push = new Vector2(300f, 0f);
        _host.StepFrames(2);
        var start = content.anchoredPosition;

        // Stands in for a player who has scrolled away and stopped. Position and velocity both
        // differ from what the next showing must restore.
        content.anchoredPosition = start + new Vector2(-250f, 0f);
        scroll.velocity = Vector2.zero;
        Reshow(view.gameObject);
        Assert.Equal(start, content.anchoredPosition);
        Assert.Equal(new Vector2(300f, 0f), scroll.velocity);
    }

    [Fact]
    public void A_scroll_view_gets_its_velocity_each_time_it_shows()
    {
        var view = UIFactory.CreateElement("List", _canvas.transform);
        view.sizeDelta = new Vector2(50f, 200f);
        // Kept hidden while it is built, because the velocity is assigned after the component is
        // added. Showing it afterwards makes the first enable see the final value.
        view.gameObject.SetActive(false);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = UIFactory.CreateElement("Content", view.transform);
        content.sizeDelta = new Vector2(50f, 800f);
        scroll.content = content;
        view.gameObject.AddComponent<AddVelocityToScrollRectOnEnable>().velocity = new Vector2(0f, -400f);
        view.gameObject.SetActive(true);
        Assert.Equal(new Vector2(0f, -400f), scroll.velocity);
        // Clears the velocity, so the second check passes only if showing the view sets it anew.
        scroll.StopMovement();
        Reshow(view.gameObject);
        Assert.Equal(new Vector2(0f, -400f), scroll.velocity);
    }

    [Fact]
    public void A_rotator_keeps_turning_while_the_game_is_paused()
    {
        var go = Element("Spinner");
        go.AddComponent<Rotator>().speed = 180f;
        Time.timeScale = 0f;
        _host.Step(0.5f);
        // 180 degrees a second for 0.5 s is 90 degrees; the tolerance of half a degree allows for
        // rounding over the frames.
        Assert.Equal(90f, go.transform.localEulerAngles.z, 0.5f);
    }

    [Fact]
    public void An_entrance_plays_in_real_time_while_paused_and_ends_exactly_in_place()
    {
        var go = Element("Card");
        PresentationFactory.SlideIn(go.transform, -400f);
        Time.timeScale = 0f;
        _host.StepFrames(2);
        var early = go.transform.localPosition.x;
        // After two frames the card must still be well to the left, which proves the slide began
        // at its offset and did not jump to the end.
        Assert.InRange(early, -400f, -100f);
        _host.Step(0.6f);
        // Compared without a tolerance: the entrance has to finish on the resting position itself,
        // not close to it.
        Assert.Equal(0f, go.transform.localPosition.x);

        Time.timeScale = 1f;
        Reshow(go);
        _host.StepFrames(1);
        Assert.True(go.transform.localPosition.x < -100f);
        _host.Step(0.6f);
        Assert.Equal(0f, go.transform.localPosition.x);
    }

    [Fact]
    public void Showing_selects_the_chosen_button()
    {
        var panel = Element("Panel");
        panel.SetActive(false);
        var back = UIFactory.CreateButton("Back", panel.transform, "Back");
        var other = UIFactory.CreateButton("Other", _canvas.transform, "Other");
        panel.AddComponent<VtrSelectButton>().selectedButton = back.gameObject;
        panel.SetActive(true);
        Assert.Same(back.gameObject, EventSystem.current.currentSelectedGameObject);
        // Moves the selection elsewhere, so the second showing has something to take back.
        EventSystem.current.SetSelectedGameObject(other.gameObject);
        Reshow(panel);
        Assert.Same(back.gameObject, EventSystem.current.currentSelectedGameObject);
    }

    [Fact]
    public void The_menu_s_entrance_is_over_within_half_a_second_and_leaves_everything_in_place()
    {
        GameSetup.Register(_host, new GameLaunch());
        _host.StepFrames(3);
        var card = GameObject.Find("Shop/MenuCanvas/CarCard")!.transform;
        var play = GameObject.Find("Shop/MenuCanvas/Play")!.transform;
        // Catches the card in mid-slide. Without this the final position check would also pass for
        // a menu with no entrance at all.
        Assert.NotEqual(0f, card.localPosition.x);
        _host.Step(0.5f);
        Assert.Equal(Vector3.zero, card.localPosition);
        Assert.Equal(Vector3.one, play.localScale);
        foreach (var sound in EngineObject.FindObjectsOfType<VtrPlaySound>(includeInactive: true))
        {
            Assert.NotNull(sound.GetComponent<Button>());
        }

        // The loop above passes when it finds no sounds, so this makes sure that at least the play
        // button has one.
        Assert.NotNull(GameObject.Find("Shop/MenuCanvas/Play")!.GetComponent<VtrPlaySound>());
        Assert.NotNull(GameObject.Find("Shop/MenuCanvas/Title")!.GetComponent<VtrAnimateColors>());
    }
    [Fact]
    public void Back_from_a_run_the_car_list_bounces_in_from_its_start_and_ends_showing_the_played_car()
    {
        SecurePrefs.SetInt(StoredKeys.Money, 10_000_000);
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(1f);
        var shop = EngineObject.FindObjectOfType<VtrShop>()!;
        var viewport = GameObject.Find("Shop/MenuCanvas/CarList/Viewport")!.GetComponent<RectTransform>()!;
        var content = viewport.transform.Find("Content")!;
        var last = shop.items.Length - 1;
        // The last car's entry is at the far end of the list, so a list that comes in from its
        // start has to travel to show it.
        shop.ChangeItem(last, true);
        _host.StepFrames(2);
        Assert.True(EventSystem.Click("Shop/MenuCanvas/PurchaseOptions/BuyButton"));
        _host.Step(0.5f);
        bool Shown()
        {
            // Compares world edges and accepts the entry only when its whole width lies inside the
            // viewport, give or take half a unit. It reads the content's last child, which stands
            // for the last item.
            var view = viewport.GetWorldRect();
            var entry = content.GetChild(content.childCount - 1).GetComponent<RectTransform>()!.GetWorldRect();
            return entry.xMin >= view.xMin - 0.5f && entry.xMax <= view.xMax + 0.5f;
        }

        Assert.True(Shown());
        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(4f);
        VtrGameController.instance!.BUTTON_BackToMainMenu();
        _host.Step(3f);
        Assert.Equal(last, shop.currentItem);
        Assert.True(Shown());
    }
}
