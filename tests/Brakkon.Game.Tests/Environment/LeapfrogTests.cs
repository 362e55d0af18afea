/*
 * Moves a target about and checks where the scenery block that follows it ends up, for the z-axis
 * mover and for its counterpart along x. Block builds the mover with its two segments and runs one
 * frame with the target at the origin; a test then moves the target, steps the host and compares
 * positions. The expected positions are whole multiples of the segment length, and one frame makes
 * at most 50 such moves.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Environment;

/// <summary>The scenery block leapfrogs by its own length, at most 50 steps per pass.</summary>
[Collection("Statics")]
public sealed class LeapfrogTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    private (EndlessEnvironmentMover Mover, Transform Target) Block(float length)
    {
        var target = new GameObject("Player").transform;
        var go = new GameObject("Scenery");
        // Kept inactive until the segments and the target are set, so the component first runs
        // with everything in place.
        go.SetActive(false);
        var mover = go.AddComponent<EndlessEnvironmentMover>();
        mover.startSegment = GameObject.CreateChild("Start", go.transform).transform;
        mover.endSegment = GameObject.CreateChild("End", go.transform).transform;
        mover.endSegment.localPosition = new Vector3(0f, 0f, length);
        mover.target = target;
        go.SetActive(true);
        // One frame with the target still at the origin; the length and startZ that the first
        // theory checks are read after it.
        _host.StepFrames(1);
        return (mover, target);
    }

    [Theory]
    [InlineData(100f, 350f, 300f)]   // 250 past the end: three steps forward in one tick
    [InlineData(100f, 100f, 0f)]     // exactly on the end segment: stays
    [InlineData(100f, 100.01f, 100f)]
    [InlineData(100f, -250f, -300f)] // 250 before the start: three steps back
    [InlineData(100f, 0f, 0f)]
    [InlineData(100f, 40f, 0f)]
    [InlineData(30f, 95f, 90f)]
    public void One_late_tick_moves_the_block_by_whole_lengths_until_the_target_is_inside(float length, float targetZ, float movedZ)
    {
        var (mover, target) = Block(length);
        Assert.Equal(length, mover.length);
        Assert.Equal(0f, mover.startZ);
        // The x of 7 must leave no trace in the result. With length 30 and z 95, three steps bring
        // the block to 90, and 95 lies between 90 and 120, so it stops there.
        target.position = new Vector3(7f, 0f, targetZ);
        _host.StepFrames(1);
        Assert.Equal(new Vector3(0f, 0f, movedZ), mover.transform.position);
    }

    [Theory]
    [InlineData(80, new[] { 50, 80 })]
    [InlineData(-120, new[] { -50, -100, -120 })]
    [InlineData(49, new[] { 49 })]
    public void A_teleport_farther_than_50_lengths_is_caught_up_over_several_frames(int lengths, int[] stepsAfterEachFrame)
    {
        var (mover, target) = Block(10f);
        // The extra 5 puts the target in the middle of a length, away from any edge. For 80
        // lengths it stands at 805: 50 steps reach 500 and 30 more reach 800. For -120 it stands
        // at -1195, so the block goes back 50, 50 and 20 steps to -1200.
        target.position = new Vector3(0f, 0f, lengths * 10f + 5f);
        foreach (var steps in stepsAfterEachFrame)
        {
            _host.StepFrames(1);
            Assert.Equal(steps * 10f, mover.transform.position.z, 3);
        }

        // One more frame shows that the block has settled and does not swing back.
        _host.StepFrames(1);
        Assert.Equal(stepsAfterEachFrame[^1] * 10f, mover.transform.position.z, 3);
    }

    [Fact]
    public void Segments_of_zero_length_cannot_loop_forever()
    {
        // With both segments on one spot a step gains no ground, so the target at 500 could never
        // come inside.
        var (mover, target) = Block(0f);
        target.position = new Vector3(0f, 0f, 500f);
        _host.StepFrames(3);
        Assert.Equal(Vector3.zero, mover.transform.position);
    }

    [Fact]
    public void Only_z_is_followed_and_the_block_moves_along_its_own_forward_axis()
    {
        var (mover, target) = Block(50f);
        target.position = new Vector3(900f, 40f, 60f);
        _host.StepFrames(1);
        Assert.Equal(new Vector3(0f, 0f, 50f), mover.transform.position);
    }

    [Fact]
    public void Without_a_target_or_a_segment_the_block_stays()
    {
        var (mover, target) = Block(50f);
        target.position = new Vector3(0f, 0f, 400f);
        mover.target = null;
        // The first frame runs without a target, the next two with the target back but the end
        // segment destroyed. The target is far beyond the end at 50, so any step would show.
        EngineObject.Destroy(mover.endSegment!.gameObject);
        _host.StepFrames(1);
        mover.target = target;
        _host.StepFrames(2);
        Assert.Equal(Vector3.zero, mover.transform.position);
    }

    [Theory]
    [InlineData(350f, 300f)]
    [InlineData(-250f, -300f)]
    [InlineData(60f, 0f)]
    public void The_maps_sideways_follower_leapfrogs_along_x_the_same_way(float targetX, float movedX)
    {
        var target = new GameObject("Player").transform;
        var go = new GameObject("Across");
        go.SetActive(false);
        var across = go.AddComponent<Brakkon.Game.EndlessSceneryAcross>();
        across.leftSegment = GameObject.CreateChild("Left", go.transform).transform;
        across.rightSegment = GameObject.CreateChild("Right", go.transform).transform;
        across.rightSegment.localPosition = new Vector3(100f, 0f, 0f);
        across.target = target;
        go.SetActive(true);
        _host.StepFrames(1);
        // The z of 33 must not reach the result. An x of -250 needs three steps back, since the
        // block at -300 spans -300 to -200; an x of 60 is already inside.
        target.position = new Vector3(targetX, 0f, 33f);
        _host.StepFrames(1);
        Assert.Equal(new Vector3(movedX, 0f, 0f), go.transform.position);
    }
}
