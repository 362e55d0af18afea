namespace Brakkon.Engine.Tests.UI;

/// <summary>The player's UI scale on canvases that keep a reference layout.</summary>
public sealed class UiScaleTests
{
    private static readonly Vector2 Reference = new(1280f, 720f);

    [Theory]
    // screen, UI scale, the canvas's minimum units (0: the reference), expected scale factor
    [InlineData(1280f, 720f, 1f, 0f, 0f, 1f)]
    [InlineData(1280f, 720f, 0.75f, 0f, 0f, 0.75f)] // smaller: always allowed, the layout spreads
    [InlineData(1280f, 720f, 1.5f, 0f, 0f, 1f)] // a full layout that needs its 1280x720 cannot grow
    [InlineData(1920f, 720f, 1.5f, 0f, 0f, 1f)] // a wide window has no more height either
    [InlineData(1280f, 720f, 1.5f, 1066.67f, 600f, 1.2f)] // a HUD that needs less grows as far as it fits
    [InlineData(1920f, 1080f, 1.25f, 960f, 540f, 1.875f)]
    [InlineData(960f, 540f, 1.5f, 960f, 540f, 1f)]
    public void A_scale_above_one_grows_a_canvas_only_while_it_still_holds_its_minimum(float w, float h, float ui, float minW, float minH, float expected) =>
        Assert.Equal(expected, Canvas.ComputeScaleFactor(new Vector2(w, h), Reference, ui, new Vector2(minW, minH)), 3);
}
