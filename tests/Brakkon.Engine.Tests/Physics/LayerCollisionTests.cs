/*
 * Checks that an ignored pair of layers suppresses both the solid push and the trigger messages.
 * One test runs the four mixes of ignored or not and trigger or solid, then moves one box to
 * another layer and expects the boxes to meet in all four. Layers and the ignore rule are set
 * before the first step, so no step sees the boxes under other settings.
 */
namespace Brakkon.Engine.Tests.PhysicsSystem;

/// <summary>Layers set to ignore each other neither push nor raise trigger messages; other layers are untouched.</summary>
[Collection("Statics")]
public sealed class LayerCollisionTests
{
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    public void Ignored_layers_pass_through_each_other(bool ignore, bool trigger, bool expectMeeting)
    {
        using var host = Build.Host();
        var journal = new List<string>();
        var a = Build.Box("a", Vector3.zero, new Vector3(2f, 2f, 2f), trigger);
        // a spans x -1 to 1 and b spans 0 to 2, so they overlap by 1 along x and by 2 along y and
        // z. The shortest way out for a is 1 towards -x, as b is kinematic and holds its place.
        var b = Build.Box("b", new Vector3(1f, 0f, 0f), new Vector3(2f, 2f, 2f));
        Build.Body(a, kinematic: false);
        Build.Body(b, kinematic: true);
        Build.Logger(a, journal);
        a.gameObject.layer = 8;
        b.gameObject.layer = 9;
        Physics.IgnoreLayerCollision(8, 9, ignore);
        // Set as (8, 9) and read as (9, 8): the rule must not depend on the order of the two
        // layers.
        Assert.Equal(ignore, Physics.GetIgnoreLayerCollision(9, 8));

        host.StepFrames(2);
        var pushed = a.transform.position.x < -0.5f;
        var met = trigger ? journal.Count > 0 : pushed;
        Assert.Equal(expectMeeting, met);
        if (trigger)
        {
            Assert.False(pushed);
        }

        // Other layers still meet: the rule is per pair of layers.
        b.gameObject.layer = 0;
        // The first half may have pushed a clear of b and filled the journal, so both are put back
        // before the second meeting is judged.
        a.transform.position = Vector3.zero;
        journal.Clear();
        host.StepFrames(2);
        Assert.True(trigger ? journal.Count > 0 : a.transform.position.x < -0.5f);
    }
}
