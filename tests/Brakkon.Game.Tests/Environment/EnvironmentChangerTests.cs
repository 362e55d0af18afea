/*
 * Drives the scenery changer through its first show, a repeated show, a full swap and an
 * interrupted one. The constructor builds a changer with three sceneries and a pivot under a
 * separate rig, and the tests call Show, step time and compare parents, positions and active
 * flags. A swap borrows the sceneries and the pivot from their parents, so much of the checking is
 * that each returns to its place.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Environment;

/// <summary>The missions map's scenery swap: a punch of the pivot, the old scenery off, the new one on.</summary>
[Collection("Statics")]
public sealed class EnvironmentChangerTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });
    private readonly EndlessEnvironmentChanger _changer;
    private readonly Transform _scaler;
    private readonly Transform _pivotParent;
    private readonly Transform[] _envs = new Transform[3];

    public EnvironmentChangerTests()
    {
        var root = new GameObject("Changer");
        // Kept inactive until its fields are set, so that the component does not start up without
        // its pivot and sceneries.
        root.SetActive(false);
        // The changer and the rig stand in different places, so a transform put back under the
        // wrong parent, or at a world position, shows up in the checks.
        root.transform.position = new Vector3(0f, 0f, 100f);
        _changer = root.AddComponent<EndlessEnvironmentChanger>();
        _pivotParent = new GameObject("Camera Rig").transform;
        _pivotParent.position = new Vector3(5f, 0f, 0f);
        _scaler = GameObject.CreateChild("Scaler", _pivotParent).transform;
        _scaler.localPosition = new Vector3(0f, 2f, 3f);
        for (var i = 0; i < 3; i++)
        {
            _envs[i] = GameObject.CreateChild("Env" + i, root.transform).transform;
            _envs[i].localPosition = new Vector3(i * 10f, 0f, 0f);
            _envs[i].gameObject.SetActive(false);
        }

        _changer.scaler = _scaler;
        _changer.environments = _envs;
        root.SetActive(true);
        _host.StepFrames(1);
    }

    public void Dispose() => _host.Dispose();

    private bool[] Shown() => _envs.Select(e => e.gameObject.activeSelf).ToArray();

    [Fact]
    public void The_first_show_only_turns_that_scenery_on()
    {
        // Before the first show the index is -1, meaning no scenery is on yet, so there is nothing
        // to swap out.
        Assert.Equal(-1, _changer.currentIndex);
        _changer.Show(1);
        Assert.Equal(1, _changer.currentIndex);
        Assert.Equal(new[] { false, true, false }, Shown());
        Assert.False(_changer.isAnimating);
        Assert.Null(_changer.sequence);
    }

    [Fact]
    public void Showing_the_scenery_already_shown_does_nothing()
    {
        _changer.Show(2);
        _changer.Show(2);
        Assert.False(_changer.isAnimating);
        Assert.Null(_changer.sequence);
        Assert.Equal(new[] { false, false, true }, Shown());
    }

    [Fact]
    public void A_swap_punches_the_pivot_then_puts_everything_back_where_it_was()
    {
        _changer.Show(0);
        _changer.Show(2);
        Assert.True(_changer.isAnimating);
        // During the punch both the old and the new scenery hang from the pivot, so scaling it
        // moves them together. The pivot itself is taken out of its rig for that time.
        Assert.Same(_scaler, _envs[0].parent);
        Assert.Same(_scaler, _envs[2].parent);
        Assert.Null(_scaler.parent);
        _host.StepFrames(2);
        // The old scenery is already off after two frames, well before the animation is over.
        Assert.Equal(new[] { false, false, true }, Shown());

        _host.Step(0.4f);
        Assert.False(_changer.isAnimating);
        Assert.Null(_changer.sequence);
        Assert.Same(_pivotParent, _scaler.parent);
        Assert.Equal(new Vector3(0f, 2f, 3f), _scaler.localPosition);
        Assert.Equal(Vector3.one, _scaler.localScale);
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(_changer.transform, _envs[i].parent);
            // The scenery offsets are 0, 10 and 20 along x, so a mix-up between them would be
            // seen.
            Assert.Equal(new Vector3(i * 10f, 0f, 0f), _envs[i].localPosition);
        }
    }

    [Fact]
    public void A_show_during_a_running_swap_finishes_that_swap_first()
    {
        _changer.Show(0);
        _changer.Show(1);
        _host.StepFrames(1);
        var first = _changer.sequence;
        Assert.NotNull(first);

        _changer.Show(2);
        // The kept sequence may be complete or already inactive; either proves that it no longer
        // runs beside the new one.
        Assert.True(first!.IsComplete() || !first.IsActive());
        Assert.Equal(2, _changer.currentIndex);
        _host.Step(0.4f);
        Assert.Equal(new[] { false, false, true }, Shown());
        Assert.Same(_pivotParent, _scaler.parent);
        Assert.All(_envs, e => Assert.Same(_changer.transform, e.parent));
        Assert.False(_changer.isAnimating);
    }

    [Fact]
    public void Sceneries_under_the_changer_are_held_at_their_place_every_late_tick()
    {
        _changer.Show(0);
        // Scenery 1 belongs at x 10. It is pushed to 99 while hidden, and a single frame must
        // bring it back.
        _envs[1].localPosition = new Vector3(99f, 9f, 9f);
        _host.StepFrames(1);
        Assert.Equal(new Vector3(10f, 0f, 0f), _envs[1].localPosition);
    }

    [Fact]
    public void Sceneries_already_in_place_are_left_untouched_so_merged_scenery_is_not_rebuilt()
    {
        _changer.Show(0);
        _host.StepFrames(1);
        foreach (var e in _envs)
        {
            // Clearing the flag first means that any later write to the transform sets it again.
            // Together with the test above, this requires the changer to write a position only
            // when it is off.
            e.hasChanged = false;
        }

        _host.StepFrames(3);
        Assert.All(_envs, e => Assert.False(e.hasChanged));
    }
}
