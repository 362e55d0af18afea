/*
 * Steps a GameHost by hand and counts callbacks to pin down when code that runs before drawing is
 * called. Two routes are covered: delegates given to DrawHooks.BeforeEachDraw, and components held
 * in a DrawnEach list. Both need host.Render to be set, since a frame without it draws nothing.
 * The hooks live no longer than their host, so each test opens its own and disposes it.
 */
namespace Brakkon.Engine.Tests.Rendering;

[Collection("Statics")]
public sealed class DrawHooksTests
{
    /// <summary>Counts its late ticks, so a hook can tell whether the frame's ticks ran before it.</summary>
    private sealed class LateCounter : Behaviour
    {
        public int Lates;

        protected override void LateUpdate() => Lates++;
    }

    [Fact]
    public void Hooks_run_once_per_drawn_frame_after_its_ticks_and_a_failing_one_stops_no_other()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        var counter = new GameObject("counter").AddComponent<LateCounter>();
        var seen = new List<string>();
        // Registered first on purpose: if its exception escaped, the second hook and the draw
        // would be missing from seen.
        DrawHooks.BeforeEachDraw(() => throw new InvalidOperationException("broken hook"));
        DrawHooks.BeforeEachDraw(() => seen.Add($"hook after {counter.Lates}"));
        host.Render = () => seen.Add("draw");

        host.StepFrames(2);

        // The number is the LateUpdate count when the hook ran, so "hook after 1" proves that the
        // first frame's ticks were already over.
        Assert.Equal(new[] { "hook after 1", "draw", "hook after 2", "draw" }, seen);
        Assert.Equal(2, host.Exceptions.Count(e => e.Contains("broken hook", StringComparison.Ordinal)));
    }

    private sealed class Cover : IScreenCover
    {
        public void CoverUpdate(float unscaledDeltaTime)
        {
        }
    }

    [Fact]
    public void A_frame_under_a_cover_is_drawn_without_them()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        var (hooks, draws) = (0, 0);
        DrawHooks.BeforeEachDraw(() => hooks++);
        host.Render = () => draws++;
        var cover = new Cover();

        host.StepFrames(1);
        host.Cover(cover);
        host.StepFrames(2);
        host.Uncover(cover);
        host.StepFrames(1);

        // Four frames are drawn, but the two stepped under the cover skip the hook: 1 + 0 + 1 = 2.
        Assert.Equal((2, 4), (hooks, draws));
    }

    [Fact]
    public void A_host_that_never_draws_never_runs_them_and_a_new_host_starts_without_them()
    {
        var runs = 0;
        using (var host = new GameHost(new HostOptions { EchoLog = false }))
        {
            DrawHooks.BeforeEachDraw(() => runs++);
            host.StepFrames(3);
            Assert.Equal(0, runs);
        }

        using var next = new GameHost(new HostOptions { EchoLog = false });
        next.Render = () => { };
        next.StepFrames(2);
        Assert.Equal(0, runs);
    }

    private sealed class Shown : Behaviour, IDrawnEach
    {
        public int Draws;

        public int DrawSlot { get; set; }

        public void BeforeDraw() => Draws++;
    }

    [Fact]
    public void A_drawn_list_calls_each_member_once_a_drawn_frame_until_it_leaves_or_is_destroyed()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        host.Render = () => { };
        var list = HostServices.Current.Get<DrawnEach<Shown>>();
        var (a, b, c) = (new GameObject("a").AddComponent<Shown>(), new GameObject("b").AddComponent<Shown>(), new GameObject("c").AddComponent<Shown>());
        list.Add(a);
        list.Add(b);
        list.Add(c);
        list.Add(a); // already listed: stays once

        host.StepFrames(1);
        list.Remove(a); // the first leaves: the last takes its place
        EngineObject.Destroy(b.gameObject);
        host.StepFrames(2);
        list.Remove(a); // twice: nothing more

        // All three are called in the first frame; a and b then leave before the next draw, so
        // only c gains the two later calls.
        Assert.Equal((1, 1, 3), (a.Draws, b.Draws, c.Draws));
        Assert.Equal(1, list.Count);
        list.Remove(c);
        // Leaving the list puts the slot back to 0, the value of a component that was never added.
        Assert.Equal((0, 0), (list.Count, c.DrawSlot));
    }
}
