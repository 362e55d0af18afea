/*
 * Drives a vertical ScrollRect through simulated pointer and wheel input and checks where its
 * content ends up. The constructor builds the view, viewport, content and one clickable item, then
 * steps a frame. Tests move the pointer frame by frame and read anchoredPosition.y, which grows as
 * the list scrolls towards its end. With 1000 units of content in a 300 unit view, the scroll
 * range is 0 to 700, and normalized position runs the other way, from 1 at the top to 0 at the
 * bottom.
 */
namespace Brakkon.Engine.Tests.UI;

[Collection("Statics")]
public sealed class ScrollRectTests : UiFixture
{
    // A 300 × 300 view in the middle of the screen, (490, 210)–(790, 510), over a 1000 tall list anchored at its top.
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    private readonly Button _item;
    private readonly Func<int> _itemClicks;

    public ScrollRectTests()
    {
        var view = UIFactory.CreateImage("Scroll View", Canvas.transform);
        view.rectTransform.sizeDelta = new Vector2(300f, 300f);
        _scroll = view.gameObject.AddComponent<ScrollRect>();
        _scroll.horizontal = false;
        var viewport = UIFactory.CreateElement("Viewport", view.transform);
        viewport.Stretch();
        _content = UIFactory.CreateElement("Content", viewport.transform);
        // Anchors and pivot lie on the viewport's top edge, so y = 0 means scrolled to the top.
        // The x anchors span the full width, which makes a sizeDelta.x of 0 equal to the
        // viewport's width.
        _content.anchorMin = new Vector2(0f, 1f);
        _content.anchorMax = Vector2.one;
        _content.pivot = new Vector2(0.5f, 1f);
        _content.sizeDelta = new Vector2(0f, 1000f);
        _scroll.viewport = viewport;
        _scroll.content = _content;
        // The first item fills the top 100 units of the list: (490, 410)–(790, 510) before scrolling.
        (_item, _itemClicks) = CountingButton("Item", _content.transform, Vector2.zero, new Vector2(300f, 100f));
        var rt = _item.GetComponent<RectTransform>()!;
        // CountingButton places its button relative to the parent's centre; re-anchoring to the
        // top edge puts the item at the start of the list.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        Step();
    }

    /// <summary>Presses at (x, y0), moves up in equal steps to y1, and releases there.</summary>
    private void Drag(float x, float y0, float y1, int steps = 5)
    {
        // With y1 below y0 the same loop drags downwards. A drag from 300 to 400 in 5 steps visits
        // 320, 340, 360, 380 and 400, one frame each, so the step count also sets the pointer's
        // speed.
        Press(x, y0);
        for (var i = 1; i <= steps; i++)
        {
            In.Position = new Vector2(x, y0 + (y1 - y0) * i / steps);
            Step();
        }

        Release(x, y1);
    }

    [Fact]
    public void Dragging_moves_the_content_and_does_not_click_the_item_under_the_pointer()
    {
        // The drag is written out instead of calling Drag because the position and isDragging must
        // be read before the release.
        Press(640f, 460f);
        for (var i = 1; i <= 5; i++)
        {
            In.Position = new Vector2(640f, 460f + 20f * i);
            Step();
        }

        // The drag starts at the first step past the 10 px threshold (+20), so it follows the remaining 80.
        UiAssert.Near(80f, _content.anchoredPosition.y);
        Assert.True(_scroll.isDragging);
        Release(640f, 560f);
        Assert.Equal(0, _itemClicks());
        Assert.False(_scroll.isDragging);
        Assert.False(_item.isPointerDown);
    }

    [Fact]
    public void A_small_wobble_under_the_threshold_still_clicks()
    {
        Press(640f, 460f);
        // A move of (5, 5) is about 7.07 px long, which stays under the 10 px threshold.
        In.Position = new Vector2(645f, 465f);
        Step();
        Release(645f, 465f);
        Assert.Equal(1, _itemClicks());
        Assert.Equal(0f, _content.anchoredPosition.y);
    }

    [Fact]
    public void Released_content_coasts_and_its_velocity_decays()
    {
        Drag(640f, 300f, 400f);
        var v0 = _scroll.velocity.y;
        var y0 = _content.anchoredPosition.y;
        Assert.True(v0 > 100f, $"velocity {v0}");
        Step(30);
        var v1 = _scroll.velocity.y;
        Assert.InRange(v1, 1f, v0 * 0.5f);
        Assert.True(_content.anchoredPosition.y > y0);
        // The velocity must reach exactly zero, not just fade towards it; otherwise the content
        // would keep creeping and the comparison of rest positions below would fail.
        Step(600);
        Assert.Equal(0f, _scroll.velocity.y);
        var rest = _content.anchoredPosition.y;
        Step(10);
        Assert.Equal(rest, _content.anchoredPosition.y);
    }

    [Fact]
    public void Clamped_content_stops_at_both_edges()
    {
        _scroll.movementType = ScrollRect.MovementType.Clamped;
        // Dragging down at the top edge pulls against the limit, so the content must not leave 0.
        Drag(640f, 400f, 250f);
        Step(60);
        Assert.Equal(0f, _content.anchoredPosition.y);
        Assert.Equal(1f, _scroll.verticalNormalizedPosition);

        // Without inertia each drag adds a fixed amount. Three drags reach 672, and the fourth
        // would make 896, past the 700 limit.
        _scroll.inertia = false;
        for (var i = 0; i < 4; i++)
        {
            Drag(640f, 220f, 500f); // 224 each after the threshold step: the fourth would pass the bottom edge
        }

        Step(60);
        UiAssert.Near(700f, _content.anchoredPosition.y);
        UiAssert.Near(0f, _scroll.verticalNormalizedPosition);
    }

    [Fact]
    public void Elastic_content_stretches_less_than_the_pull_and_springs_back()
    {
        // Ten steps of 15 px: the first crosses the threshold, which leaves a pull of 135. Elastic
        // resistance must keep the stretch visibly smaller than that, hence the bound of -120.
        Drag(640f, 400f, 250f, steps: 10);
        var y = _content.anchoredPosition.y;
        Assert.InRange(y, -120f, -1f);
        Step(90);
        UiAssert.Near(0f, _content.anchoredPosition.y, 0.5f);
    }

    [Fact]
    public void The_wheel_scrolls_and_normalized_position_moves_the_content()
    {
        var changes = new List<Vector2>();
        _scroll.onValueChanged.AddListener(changes.Add);
        MoveTo(640f, 300f);
        // Two units of wheel down move the content by 60, so one unit is worth 30.
        In.Scroll = new Vector2(0f, -2f);
        Step();
        // The input source reports its scroll value again in each frame until it is cleared, so
        // leaving it set would scroll twice.
        In.Scroll = Vector2.zero;
        Step();
        UiAssert.Near(60f, _content.anchoredPosition.y);
        Assert.NotEmpty(changes);

        _scroll.verticalNormalizedPosition = 0f;
        UiAssert.Near(700f, _content.anchoredPosition.y);
        _scroll.verticalNormalizedPosition = 0.5f;
        UiAssert.Near(350f, _content.anchoredPosition.y);
        UiAssert.Near(0.5f, _scroll.verticalNormalizedPosition);
    }

    [Fact]
    public void The_viewport_clips_drawing_and_pointer_hits()
    {
        _content.anchoredPosition = new Vector2(0f, 50f); // the item now straddles the view's top edge: 460..560
        var item = _item.GetComponent<Image>()!;
        UiDrawItem(item, out var drawn);
        Assert.True(drawn.clipped);
        UiAssert.Near(new Rect(490f, 210f, 300f, 300f), drawn.clipRect);

        // The view's top edge is at 510. The item covers both 540 and 480, but just the second
        // point lies inside the viewport.
        Assert.Null(EventSystem.Raycast(new Vector2(640f, 540f))); // the item's part above the view
        Assert.Same(item, EventSystem.Raycast(new Vector2(640f, 480f)));
    }

    /// <summary>
    /// Looks the graphic up by reference in a freshly built draw list. Throwing when it is absent
    /// means a return always comes with a filled item.
    /// </summary>
    private void UiDrawItem(Graphic g, out UIDrawItem found)
    {
        foreach (var item in Canvas.BuildDrawList())
        {
            if (ReferenceEquals(item.graphic, g))
            {
                found = item;
                return;
            }
        }

        throw new InvalidOperationException($"{g.name} is not drawn");
    }
}
