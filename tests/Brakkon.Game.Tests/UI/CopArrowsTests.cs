using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.UI;

/// <summary>Where the off-screen cop arrows go: on the edge towards the cop, larger when nearer, none otherwise.</summary>
public sealed class CopArrowsTests
{
    private static readonly Vector2 Screen = new(1280f, 720f);
    private const float Margin = 40f;

    private static CopArrows.Placement? Place(float vx, float vy, float depth = 10f, float distance = 30f) =>
        CopArrows.Place(new Vector3(vx, vy, depth), Screen, distance, 60f, Margin, 64f, 28f);

    [Theory]
    // viewport x, y → expected position and the angle the arrow points at
    [InlineData(1.5f, 0.5f, 1240f, 360f, 0f)] // right edge
    [InlineData(-0.5f, 0.5f, 40f, 360f, 180f)] // left edge
    [InlineData(0.5f, 1.8f, 640f, 680f, 90f)] // top edge
    [InlineData(0.5f, -2f, 640f, 40f, -90f)] // bottom edge
    [InlineData(3f, 3f, 1208.9f, 680f, 29.36f)] // up and right: leaves through the top, not the corner
    public void An_arrow_sits_on_the_edge_where_the_line_to_the_cop_leaves_the_screen(float vx, float vy, float x, float y, float angle)
    {
        var p = Place(vx, vy)!.Value;
        Assert.Equal(x, p.Position.x, 1);
        Assert.Equal(y, p.Position.y, 1);
        Assert.Equal(angle, p.AngleDegrees, 1);
    }

    [Fact]
    public void A_cop_behind_the_camera_points_the_other_way()
    {
        // Behind the camera the projection flips: a point that projects to the upper right is really lower left.
        var p = Place(0.9f, 0.8f, depth: -5f)!.Value;
        Assert.True(p.Position.x < 640f && p.Position.y < 360f);
        Assert.True(p.Position.x <= Margin + 0.01f || p.Position.y <= Margin + 0.01f);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.99f, 0.02f)]
    public void A_cop_in_view_gets_no_arrow(float vx, float vy) => Assert.Null(Place(vx, vy));

    [Theory]
    [InlineData(60.01f)]
    [InlineData(500f)]
    [InlineData(float.NaN)]
    public void A_cop_beyond_sixty_units_gets_no_arrow(float distance) => Assert.Null(Place(2f, 0.5f, distance: distance));

    [Fact]
    public void Arrows_grow_as_the_cop_nears()
    {
        var sizes = new[] { 60f, 45f, 30f, 15f, 0f }.Select(d => Place(2f, 0.5f, distance: d)!.Value.Size).ToArray();
        Assert.Equal(28f, sizes[0], 3);
        Assert.Equal(64f, sizes[^1], 3);
        for (var i = 1; i < sizes.Length; i++)
        {
            Assert.True(sizes[i] > sizes[i - 1]);
        }
    }
}

/// <summary>The arrows in a real run: one for a chasing cop out of view and near, none once it is far or in view.</summary>
[Collection("Statics")]
public sealed class CopArrowsFlowTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 5 });

    public CopArrowsFlowTests() => SecurePrefs.Configure(Brakkon.Game.Tests.Gameplay.TestKeys.StoreKey, Brakkon.Game.Tests.Gameplay.TestKeys.NameIv);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_cop_out_of_view_within_sixty_units_gets_one_arrow_at_the_edge()
    {
        GameSetup.Register(_host, new GameLaunch { Invulnerable = true });
        _host.Step(0.5f);
        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        GameObject? cop = null;
        for (var i = 0; i < 40 && cop is null; i++)
        {
            _host.Step(0.5f);
            cop = GameObject.FindGameObjectsWithTag("Cop").FirstOrDefault(c => c.GetComponent<VtrCar>() is { health: > 0f });
        }

        Assert.NotNull(cop);
        var arrows = EngineObject.FindObjectOfType<CopArrows>()!;
        var player = VtrCar.targetPlayer!;
        foreach (var other in GameObject.FindGameObjectsWithTag("Cop").Where(c => c != cop))
        {
            other.SetActive(false);
        }

        void PutCop(Vector3 offset)
        {
            cop!.transform.position = player.position + offset;
            _host.StepFrames(1);
            cop.transform.position = player.position + offset;
            _host.StepFrames(1);
        }

        PutCop(new Vector3(-45f, 0f, -20f)); // off to the side, out of view
        Assert.Equal(1, arrows.Shown);
        var arrow = arrows.layer!.transform.Find("CopArrow0")!.GetComponent<RectTransform>()!;
        Assert.True(arrow.gameObject.activeSelf);

        PutCop(new Vector3(0f, 0f, 3f)); // in view
        Assert.Equal(0, arrows.Shown);
        Assert.False(arrow.gameObject.activeSelf);

        PutCop(new Vector3(-90f, 0f, -40f)); // out of view but far
        Assert.Equal(0, arrows.Shown);
        Assert.Empty(_host.Exceptions);
    }
}
