using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Environment;

/// <summary>In the real scenes: which renderers may fade, the targets handed to the drawer, and the coverage figures.</summary>
[Collection("Statics")]
public sealed class SeeThroughCoversTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 8 });
    private readonly VtrGameController _controller;
    private readonly SeeThroughCovers _covers;

    public SeeThroughCoversTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = 4, MeasureCovers = true });
        _host.Step(1.5f);
        _controller = VtrGameController.instance!;
        _covers = _controller.GetComponent<SeeThroughCovers>()!;
    }

    public void Dispose() => _host.Dispose();

    private VtrCar Player => _controller.playerObject!;

    [Fact]
    public void Scenery_may_fade_but_cars_cops_pickups_and_the_ground_never_do()
    {
        _host.Step(1f);
        var renderers = EngineObject.FindObjectsOfType<MeshRenderer>();
        Assert.Contains(renderers, r => r.fadeWhenCovering && r.gameObject.name == "Lit");
        Assert.All(Player.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.fadeWhenCovering));
        foreach (var cop in GameObject.FindGameObjectsWithTag("Cop"))
        {
            Assert.All(cop.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.fadeWhenCovering));
        }

        foreach (var item in EngineObject.FindObjectsOfType<VtrItem>())
        {
            Assert.All(item.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.fadeWhenCovering));
        }

        Assert.False(_controller.groundObject!.GetComponent<MeshRenderer>()!.fadeWhenCovering);
    }

    [Fact]
    public void The_player_and_the_cops_near_it_are_targets_the_player_first()
    {
        _host.Step(1f);
        var targets = SeeThrough.targets;
        Assert.InRange(targets.Length, 2, SeeThrough.MaxTargets);
        Assert.Equal(1f, targets[0].strength, 3);
        Assert.True(Vector3.Distance(targets[0].centre, Player.transform.position) < 2f);
        Assert.InRange(targets[0].radius, 2.5f, 6f);

        // After the run, the fades go out smoothly rather than all at once.
        _controller.BUTTON_BackToMainMenu();
        _host.StepFrames(3);
        Assert.All(SeeThrough.targets.ToArray(), t => Assert.True(t.strength < 1f));
        _host.Step(1f);
        Assert.Equal(0, SeeThrough.targets.Length);
    }

    [Fact]
    public void The_runner_takes_over_the_cars_fade_without_a_gap()
    {
        _host.Step(1f);
        Player.ChangeHealth(-100f);
        _host.StepFrames(2);
        Assert.True(_controller.IsPlayerOnFoot);
        var first = SeeThrough.targets[0];
        Assert.True(Vector3.Distance(first.centre, Player.transform.position) < 2f);
        Assert.True(first.strength > 0.9f, $"strength {first.strength}");
    }

    /// <summary>
    /// Scans after the first look through the static scenery again only when it changed; scenery added later, static
    /// or not, and while cops and effects keep coming and going, must still become a cover.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Scenery_added_during_a_run_becomes_a_cover(bool isStatic)
    {
        _host.Step(2f);
        // Made under a switched-off holder, so the renderer goes live already static (or not).
        var holder = new GameObject("LateScenery");
        holder.SetActive(false);
        var block = Primitives.Create(PrimitiveType.Cube, "LateBlock", holder.transform);
        block.isStatic = isStatic;
        holder.transform.position = Player.transform.position + new Vector3(30f, 0f, 30f);
        var late = block.GetComponent<MeshRenderer>()!;
        holder.SetActive(true);
        _host.Step(1.2f);

        Assert.True(late.fadeWhenCovering);
    }

    /// <summary>A block of scenery stood on the line from the camera to the car, or behind the car.</summary>
    private void Block(bool inFront)
    {
        var eye = Camera.main!.transform.position;
        var car = Player.transform.position + Vector3.up * 0.7f;
        var block = Primitives.Create(PrimitiveType.Cube, "Block");
        block.transform.position = inFront ? Vector3.Lerp(car, eye, 0.3f) : car + (car - eye).normalized * 6f;
        block.transform.localScale = new Vector3(7f, 7f, 7f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_block_in_front_of_the_car_covers_it_yet_leaves_it_in_view(bool inFront)
    {
        _controller.GetComponent<VtrSpawnAroundObject>()!.isSpawning = false;
        Player.speed = 0f;
        _host.Step(0.5f);

        // The map's own scenery may stand near the start; what a block adds is measured against it.
        _covers.ResetFigures();
        _host.Step(1.6f);
        var baseline = _covers.coveredMaxShare;
        Block(inFront);
        _host.Step(0.6f);
        _covers.ResetFigures();
        _host.Step(1.6f);

        Assert.InRange(_covers.sampledFrames, 2, 5);
        if (inFront)
        {
            Assert.True(_covers.coveredMaxShare > 0.9f, $"covered {_covers.coveredMaxShare}");
            Assert.Equal(_covers.sampledFrames, _covers.coveredHalfFrames);
        }
        else
        {
            Assert.True(_covers.coveredMaxShare < baseline + 0.05f, $"covered {_covers.coveredMaxShare}, {baseline} without the block");
        }

        Assert.Equal(0, _covers.hiddenOver10Frames);
        Assert.True(_covers.hiddenMaxShare <= 0.1f, $"hidden {_covers.hiddenMaxShare}");
    }
}
