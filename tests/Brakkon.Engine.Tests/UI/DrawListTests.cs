/*
 * Checks what a canvas hands over for drawing: which graphics are listed and in what order, with
 * what alpha and clip rectangle, and which part of an image is shown when it is filled or keeps
 * its aspect. The list tests build a small tree under the fixture's Canvas and read
 * Canvas.BuildDrawList; the image tests ask the Image for its geometry directly. World positions
 * count from the canvas centre at (640, 360).
 */
namespace Brakkon.Engine.Tests.UI;

[Collection("Statics")]
public sealed class DrawListTests : UiFixture
{
    /// <summary>
    /// Builds a new list on each call, so the names reflect changes made just before. The first
    /// name is drawn first and lies at the bottom.
    /// </summary>
    private string[] Drawn()
    {
        var names = new List<string>();
        foreach (var item in Canvas.BuildDrawList())
        {
            names.Add(item.graphic.name);
        }

        return names.ToArray();
    }

    [Fact]
    public void Graphics_draw_depth_first_with_later_siblings_on_top()
    {
        var a = UIFactory.CreateImage("A", Canvas.transform);
        UIFactory.CreateImage("A1", a.transform);
        UIFactory.CreateText("A2", a.transform, "x");
        var b = UIFactory.CreateImage("B", Canvas.transform);
        UIFactory.CreateImage("B1", b.transform);
        Assert.Equal(new[] { "A", "A1", "A2", "B", "B1" }, Drawn());

        b.transform.SetAsFirstSibling();
        a.transform.GetChild(1).gameObject.SetActive(false);
        b.enabled = false;
        // B now comes before A. Disabling the B graphic hides only itself, so its child B1 stays,
        // while deactivating the A2 object removes it.
        Assert.Equal(new[] { "B1", "A", "A1" }, Drawn());
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        var panel = UIFactory.CreateImage("Panel", Canvas.transform, new Color(1f, 1f, 1f, 0.8f));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UIFactory.CreateImage("Inner", panel.transform);
        var innerGroup = inner.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        var items = Canvas.BuildDrawList();
        // Panel shows its own colour times its group: 0.8 * 0.5 = 0.4. Inner gets 0.5 * 0.5 = 0.25
        // from the two groups; the 0.8 belongs to Panel's colour and is not passed down.
        UiAssert.Near(0.4f, items[0].color.a);
        UiAssert.Near(0.25f, items[1].color.a);
        UiAssert.Near(0.25f, items[1].groupAlpha);
        UiAssert.Near(0.25f, inner.effectiveColor.a);

        innerGroup.ignoreParentGroups = true;
        UiAssert.Near(0.5f, Canvas.BuildDrawList()[1].color.a);
        // A graphic whose group alpha is 0 is left out of the list instead of being listed as
        // transparent.
        innerGroup.alpha = 0f;
        Assert.Equal(new[] { "Panel" }, Drawn());
    }

    [Fact]
    public void Masks_clip_their_subtree_and_nested_masks_intersect()
    {
        var outer = UIFactory.CreateImage("Outer", Canvas.transform);
        outer.rectTransform.sizeDelta = new Vector2(200f, 200f);
        outer.gameObject.AddComponent<RectMask2D>();
        var inner = UIFactory.CreateElement("Inner", outer.transform, new Vector2(100f, 0f), new Vector2(200f, 50f));
        inner.gameObject.AddComponent<RectMask2D>();
        UIFactory.CreateImage("Leaf", inner.transform);
        var outside = UIFactory.CreateImage("Gone", outer.transform);
        outside.rectTransform.anchoredPosition = new Vector2(500f, 0f);
        outside.gameObject.AddComponent<RectMask2D>();

        var items = Canvas.BuildDrawList();
        // Inner is missing because it has no graphic, only a mask. Gone lies 500 to the right,
        // wholly outside Outer's clip area, so it is dropped.
        Assert.Equal(new[] { "Outer", "Leaf" }, Drawn());
        UiAssert.Near(new Rect(540f, 260f, 200f, 200f), items[0].clipRect);
        // Inner spans x 640 to 840 and y 335 to 385, but Outer ends at x = 740, so 100 of its 200
        // units remain.
        UiAssert.Near(new Rect(640f, 335f, 100f, 50f), items[1].clipRect);
    }

    [Fact]
    public void Linear_fills_show_the_filled_part_from_their_origin()
    {
        var image = UIFactory.CreateImage("Bar", Canvas.transform);
        image.rectTransform.sizeDelta = new Vector2(200f, 20f);
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        // The setter limits the amount to the range 0 to 1, so 1.5 reads back as 1.
        image.fillAmount = 1.5f;
        Assert.Equal(1f, image.fillAmount);
        image.fillAmount = 0.25f;
        image.GetFillRect(out var local, out var fraction);
        // The rect runs from -100 to 100 around its centre, and a quarter of 200 is 50 from the
        // left edge. The second rect gives the same part as fractions of the whole image.
        UiAssert.Near(new Rect(-100f, -10f, 50f, 20f), local);
        UiAssert.Near(new Rect(0f, 0f, 0.25f, 1f), fraction);

        image.fillOrigin = (int)Image.OriginHorizontal.Right;
        image.GetFillRect(out local, out fraction);
        UiAssert.Near(new Rect(50f, -10f, 50f, 20f), local);
        UiAssert.Near(new Rect(0.75f, 0f, 0.25f, 1f), fraction);

        image.fillMethod = Image.FillMethod.Vertical;
        // The origin is a plain integer that is read according to the fill method, so it is set
        // again after the method changes. A quarter of 20 is 5, from y = 5 up to 10.
        image.fillOrigin = (int)Image.OriginVertical.Top;
        image.GetFillRect(out local, out _);
        UiAssert.Near(new Rect(-100f, 5f, 200f, 5f), local);
    }

    /// <summary>
    /// Expected points are x, y pairs in a unit square: the centre, the start on the border, each
    /// corner passed, then the end. A clockwise quarter from the top gives (0.5, 0.5), (0.5, 1),
    /// (1, 1), (1, 0.5). An amount of 0 gives no points, and a full turn repeats its start as its
    /// end.
    /// </summary>
    public static TheoryData<float, int, bool, float[]> RadialCases => new()
    {
        { 0f, (int)Image.Origin360.Top, true, [] },
        { 0.25f, (int)Image.Origin360.Top, true, [0.5f, 0.5f, 0.5f, 1f, 1f, 1f, 1f, 0.5f] },
        { 0.25f, (int)Image.Origin360.Top, false, [0.5f, 0.5f, 0.5f, 1f, 0f, 1f, 0f, 0.5f] },
        { 0.5f, (int)Image.Origin360.Bottom, true, [0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 1f, 0.5f, 1f] },
        { 1f, (int)Image.Origin360.Right, false, [0.5f, 0.5f, 1f, 0.5f, 1f, 1f, 0f, 1f, 0f, 0f, 1f, 0f, 1f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void Radial_fills_are_a_fan_from_the_centre_along_the_border(float amount, int origin, bool clockwise, float[] expected)
    {
        var image = UIFactory.CreateImage("Dial", Canvas.transform);
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Radial360;
        image.fillAmount = amount;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        // Seven is the longest fan: the centre, the start, four corners and the end.
        Span<Vector2> points = stackalloc Vector2[7];
        var n = image.GetRadialFill(points);
        Assert.Equal(expected.Length / 2, n);
        for (var i = 0; i < n; i++)
        {
            UiAssert.Near(new Vector2(expected[2 * i], expected[2 * i + 1]), points[i], 1e-4f);
        }
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rect_about_the_pivot()
    {
        var image = UIFactory.CreateImage("Icon", Canvas.transform);
        image.sprite = Sprite.Create(null, new Rect(0f, 0f, 200f, 100f));
        image.preserveAspect = true;
        // A 200 by 100 sprite in a 100 by 100 rect is halved to 100 by 50 and centred on the
        // pivot. With the pivot at the lower left corner it starts at (0, 0) instead.
        UiAssert.Near(new Rect(-50f, -25f, 100f, 50f), image.GetDrawRect());
        image.rectTransform.pivot = new Vector2(0f, 0f);
        UiAssert.Near(new Rect(0f, 0f, 100f, 50f), image.GetDrawRect());
        image.SetNativeSize();
        Assert.Equal(new Vector2(200f, 100f), image.rectTransform.sizeDelta);
    }
}
