/*
 * Checks how anchors, pivots, offsets and transforms turn into screen rectangles, with y running
 * up from the bottom-left corner. A layout test builds elements under the fixture's Canvas and
 * compares GetWorldRect with a rectangle worked out by hand. Expected values are in pixels, so
 * lengths given in canvas units are multiplied by Canvas.scaleFactor, which has to be read after
 * SetScreenSize. Tests that set no size count on a 1280 × 720 screen at scale 1, whose middle is
 * (640, 360). The last test steps a whole UI and measures allocation instead.
 */
namespace Brakkon.Engine.Tests.UI;

/// <summary>
/// xUnit does not run classes of one collection in parallel. These tests use process-wide state
/// such as Canvas.ActiveCanvases and EventSystem, which a class running at the same time would
/// disturb.
/// </summary>
[Collection("Statics")]
public sealed class LayoutTests : UiFixture
{
    /// <summary>
    /// The ratios are taken against 1280 × 720. At 2560 × 1080 they are 2 and 1.5, and a match of
    /// 0.5 gives sqrt(2 × 1.5) = 1.732, where a plain average would give 1.75. Match 0 takes the
    /// width ratio alone (1024 / 1280 = 0.8) and match 1 the height ratio (768 / 720 = 1.0667).
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    [InlineData(1024, 768, 0.5f, 0.923760f)] // sqrt(0.8 × 1.0667): the log-average of the two ratios
    [InlineData(2560, 1080, 0.5f, 1.732051f)]
    [InlineData(1024, 768, 0f, 0.8f)]
    [InlineData(1024, 768, 1f, 1.066667f)]
    public void Canvas_scale_is_the_log_average_of_the_width_and_height_ratios(int w, int h, float match, float expected)
    {
        Canvas.matchWidthOrHeight = match;
        Host.SetScreenSize(w, h);
        UiAssert.Near(expected, Canvas.scaleFactor, 1e-4f);
        // The canvas rect is the screen measured in canvas units: 1920 pixels at scale 1.5 are
        // 1280 units.
        var rect = Canvas.rectTransform.rect;
        UiAssert.Near(w / expected, rect.width, 0.01f);
        UiAssert.Near(h / expected, rect.height, 0.01f);
    }

    /// <summary>
    /// The scales are 1, 1.5 and about 0.924. The last screen has a different aspect ratio, so its
    /// canvas is not 1280 × 720 units and arithmetic that assumes so fails there.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_top_right_anchored_element_keeps_its_margins_in_canvas_units(int w, int h)
    {
        Host.SetScreenSize(w, h);
        var rt = UIFactory.CreateElement("Corner", Canvas.transform);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.one;
        rt.anchoredPosition = new Vector2(-10f, -20f);
        rt.sizeDelta = new Vector2(200f, 100f);
        var s = Canvas.scaleFactor;
        // The right edge is 10 units inside the screen, which puts the left edge 10 + 200 = 210
        // units in. The bottom is likewise 20 + 100 = 120 units below the top.
        UiAssert.Near(new Rect(w - 210f * s, h - 120f * s, 200f * s, 100f * s), rt.GetWorldRect());
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_stretched_panel_fills_the_screen_less_its_offsets(int w, int h)
    {
        Host.SetScreenSize(w, h);
        var rt = UIFactory.CreateElement("Panel", Canvas.transform);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = new Vector2(20f, 30f);
        rt.offsetMax = new Vector2(-40f, -50f);
        var s = Canvas.scaleFactor;
        // Offsets are signed distances from the anchored corners, so the width loses 20 + 40 units
        // and the height 30 + 50.
        UiAssert.Near(new Rect(20f * s, 30f * s, w - 60f * s, h - 80f * s), rt.GetWorldRect());
        UiAssert.Near(new Vector2(20f, 30f), rt.offsetMin);
        UiAssert.Near(new Vector2(-40f, -50f), rt.offsetMax);
    }

    /// <summary>
    /// The element keeps the centre anchor it is created with, so its pivot lands on (640, 360).
    /// Pivot (0, 0) makes that the bottom-left corner; pivot (1, 1) starts the rect at 640 - 100 =
    /// 540 and 360 - 50 = 310.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 640f, 360f)]
    [InlineData(0.5f, 0.5f, 590f, 335f)]
    [InlineData(1f, 1f, 540f, 310f)]
    public void The_pivot_is_the_point_placed_at_the_anchored_position(float px, float py, float x, float y)
    {
        var rt = UIFactory.CreateElement("E", Canvas.transform);
        rt.pivot = new Vector2(px, py);
        rt.sizeDelta = new Vector2(100f, 50f);
        UiAssert.Near(new Rect(x, y, 100f, 50f), rt.GetWorldRect());
        // The local rect is measured from the pivot: a centred pivot gives a corner at (-50, -25).
        UiAssert.Near(new Rect(-px * 100f, -py * 50f, 100f, 50f), rt.rect);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nested_rects_place_children_in_their_parent_rect(int w, int h)
    {
        Host.SetScreenSize(w, h);
        var panel = UIFactory.CreateElement("Panel", Canvas.transform);
        panel.anchorMin = new Vector2(0.5f, 0f);
        panel.anchorMax = new Vector2(1f, 1f);
        panel.offsetMin = new Vector2(10f, 10f);
        panel.offsetMax = new Vector2(-10f, -10f);
        var child = UIFactory.CreateElement("Child", panel.transform);
        child.anchorMin = child.anchorMax = new Vector2(0f, 1f);
        child.pivot = new Vector2(0f, 1f);
        child.anchoredPosition = new Vector2(5f, -5f);
        child.sizeDelta = new Vector2(50f, 20f);

        var s = Canvas.scaleFactor;
        var canvasW = w / s;
        var canvasH = h / s;
        // At 1280 × 720 the panel's left edge is 640 + 10 = 650 and its top 720 - 10 = 710, so the
        // child's rect is (655, 685, 50, 20).
        var panelLeft = canvasW * 0.5f + 10f;
        var expected = new Rect((panelLeft + 5f) * s, (canvasH - 10f - 5f - 20f) * s, 50f * s, 20f * s);
        UiAssert.Near(expected, child.GetWorldRect(), 0.02f);
    }

    /// <summary>
    /// The child's rect is read after each change, so a value kept from the step before would fail
    /// the next check. The child is only ever changed through its ancestors, the screen or its
    /// parent link.
    /// </summary>
    [Fact]
    public void Cached_rects_follow_changes_anywhere_up_the_chain()
    {
        var panel = UIFactory.CreateElement("Panel", Canvas.transform, Vector2.zero, new Vector2(400f, 200f));
        var child = UIFactory.CreateElement("Child", panel.transform);
        child.Stretch();
        UiAssert.Near(new Rect(440f, 260f, 400f, 200f), child.GetWorldRect());

        panel.sizeDelta = new Vector2(200f, 100f);
        UiAssert.Near(new Rect(540f, 310f, 200f, 100f), child.GetWorldRect());

        panel.transform.localPosition = new Vector3(100f, 0f, 0f);
        UiAssert.Near(new Rect(640f, 310f, 200f, 100f), child.GetWorldRect());

        Host.SetScreenSize(2560, 1440);
        // The scale is now 2. The panel's centre is at 740 units, so its left edge is (740 - 100)
        // × 2 = 1280 and its bottom (360 - 50) × 2 = 620.
        UiAssert.Near(new Rect(1280f, 620f, 400f, 200f), child.GetWorldRect());

        var other = UIFactory.CreateElement("Other", Canvas.transform, new Vector2(-300f, 0f), new Vector2(100f, 100f));
        // Passing false keeps the local layout values, so the child stretches over its new parent
        // instead of holding its place on screen.
        child.transform.SetParent(other.transform, false);
        UiAssert.Near(new Rect(2 * (640f - 350f), 2 * (360f - 50f), 200f, 200f), child.GetWorldRect());
    }

    [Fact]
    public void Transform_scale_and_rotation_turn_the_drawn_and_hit_rect_about_the_pivot()
    {
        var rt = UIFactory.CreateElement("E", Canvas.transform, Vector2.zero, new Vector2(200f, 100f));
        rt.localScale = new Vector3(2f, 2f, 1f);
        UiAssert.Near(new Rect(440f, 260f, 400f, 200f), rt.GetWorldRect());
        UiAssert.Near(2f, rt.screenScale);
        // The unscaled rect starts at (540, 310), so this point is inside only when the scale
        // counts.
        Assert.True(rt.ContainsScreenPoint(new Vector2(450f, 270f)));

        rt.localScale = Vector3.one;
        rt.transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
        UiAssert.Near(new Rect(590f, 260f, 100f, 200f), rt.GetWorldRect());
        UiAssert.Near(90f, rt.screenRotation, 0.01f);
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetScreenCorners(corners);
        UiAssert.Near(new Vector2(690f, 260f), corners[0]); // the local bottom-left turned a quarter counter-clockwise
        // These two points tell the turned rect from the unturned one: (640, 450) lies only in the
        // first and (730, 360) only in the second.
        Assert.True(rt.ContainsScreenPoint(new Vector2(640f, 450f)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(730f, 360f)));

        // A zero scale leaves the rect no width, so not even its own middle is hit.
        rt.localScale = new Vector3(0f, 1f, 1f);
        Assert.False(rt.ContainsScreenPoint(new Vector2(640f, 360f)));
    }

    [Fact]
    public void Screen_points_map_to_local_rect_space_and_back()
    {
        // An off-centre position, a rotation and an uneven scale together make the way back depend
        // on undoing the steps in the right order.
        var rt = UIFactory.CreateElement("E", Canvas.transform, new Vector2(100f, 50f), new Vector2(200f, 100f));
        rt.transform.localRotation = Quaternion.Euler(0f, 0f, 30f);
        rt.localScale = new Vector3(1.5f, 0.5f, 1f);
        var local = new Vector2(-37f, 12f);
        var screen = rt.LocalToScreenPoint(local);
        Assert.True(rt.ScreenPointToLocal(screen, out var back));
        UiAssert.Near(local, back, 1e-3f);
    }

    [Fact]
    public void Edge_and_size_helpers_set_anchors_and_offsets()
    {
        var panel = UIFactory.CreateElement("Panel", Canvas.transform, Vector2.zero, new Vector2(400f, 300f));
        var rt = UIFactory.CreateElement("E", panel.transform);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 10f, 50f);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 20f, 80f);
        // The panel spans 440 to 840 across and 210 to 510 up. Each call sets one axis, and the
        // second must leave the first one's result alone.
        UiAssert.Near(new Rect(440f + 20f, 510f - 10f - 50f, 80f, 50f), rt.GetWorldRect());

        var stretched = UIFactory.CreateElement("S", panel.transform);
        stretched.anchorMin = Vector2.zero;
        stretched.anchorMax = new Vector2(0.5f, 1f);
        // The anchors span half of the 400-unit panel, which is 200. sizeDelta is what gets added
        // to that span, so a width of 300 needs 100.
        stretched.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300f);
        UiAssert.Near(300f, stretched.rect.width);
        UiAssert.Near(100f, stretched.sizeDelta.x);
    }

    [Fact]
    public void An_element_with_a_canvas_is_a_root_and_draws_on_its_own_layer()
    {
        var panel = UIFactory.CreateElement("Panel", Canvas.transform, new Vector2(300f, 0f), new Vector2(100f, 100f));
        panel.gameObject.AddComponent<Image>();
        var nested = panel.gameObject.AddComponent<Canvas>();
        nested.sortingOrder = 3;
        // With its own canvas the panel fills the screen, whatever position and size it was given.
        UiAssert.Near(new Rect(0f, 0f, 1280f, 720f), panel.GetWorldRect());
        Assert.Empty(Canvas.BuildDrawList());
        Assert.Single(nested.BuildDrawList());
        // The active canvases are sorted by sortingOrder, so the nested one, at 3, comes last.
        Assert.Same(nested, Canvas.ActiveCanvases[^1]);
    }

    [Fact]
    public void Reading_rects_and_stepping_a_built_ui_allocates_nothing()
    {
        var panel = UIFactory.CreateImage("Panel", Canvas.transform);
        panel.rectTransform.sizeDelta = new Vector2(600f, 400f);
        for (var i = 0; i < 5; i++)
        {
            var b = UIFactory.CreateButton("B" + i, panel.transform, "Button " + i);
            b.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, i * 60f - 120f);
        }

        var label = UIFactory.CreateText("Label", panel.transform, "Some <b>rich</b> text that wraps", 20);
        // It ends with the button up (29 % 10 is 9), so a second run starts with a new press.
        // Enumerating the canvases and draw lists is measured too, so an enumerator that lands on
        // the heap would fail the test.
        void Frames()
        {
            for (var f = 0; f < 30; f++)
            {
                // Hover, press, release and drag over the buttons: every pointer path runs.
                In.Position = new Vector2(600f + f * 3, 250f + f * 4);
                In.Down = f % 10 < 5;
                Step();
                foreach (var c in Canvas.ActiveCanvases)
                {
                    foreach (var item in c.BuildDrawList())
                    {
                        _ = item.graphic.rectTransform.GetWorldRect();
                    }
                }

                _ = label.segments.Count;
                _ = EventSystem.IsPointerOverUI;
            }
        }

        // The first run is a warm-up: one-time costs such as growing buffers fall here, and only
        // the second run is measured.
        Frames();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
