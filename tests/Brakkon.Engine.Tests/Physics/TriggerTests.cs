/*
 * Checks which trigger messages are sent, to whom, in what order and at which step. Colliders
 * carry a logger that writes entries such as "zone:Enter:probe@9" (receiver, kind, other, frame)
 * into one journal shared by the test, so comparing that list also checks the order between the
 * two sides. A test builds a host, sets up overlapping or moving shapes, runs host.StepFrames and
 * compares the journal, often along with the pair counters on Build.World. Frames are counted from
 * 1 for the host of the test, so the numbers after @ follow from how many frames were stepped
 * before.
 */
namespace Brakkon.Engine.Tests.PhysicsSystem;

[Collection("Statics")]
public sealed class TriggerTests
{
    /// <summary>A kinematic sphere (r 0.5) moving +0.25 per step from x = -3.1 through a unit trigger box at the origin.</summary>
    private static (BoxCollider Zone, SphereCollider Probe, List<string> Journal) PassThrough()
    {
        var journal = new List<string>();
        var zone = Build.Box("zone", Vector3.zero, Vector3.one, trigger: true);
        Build.Logger(zone, journal);
        // The odd start keeps the probe off the exact touching distance of 1: it stands at -1.1
        // after step 8 and at -0.85 after step 9, then at 0.9 after step 16 and 1.15 after step
        // 17. Rounding can't shift the entry or the exit by a step.
        var probe = Build.Sphere("probe", new Vector3(-3.1f, 0f, 0f), 0.5f);
        Build.Body(probe, kinematic: true);
        Build.Logger(probe, journal);
        probe.gameObject.AddComponent<StepMover>().delta = new Vector3(0.25f, 0f, 0f);
        return (zone, probe, journal);
    }

    [Fact]
    public void A_body_passing_through_gets_enter_then_stay_each_step_then_exit_on_both_sides()
    {
        using var host = Build.Host();
        var (_, _, journal) = PassThrough();

        host.StepFrames(20);

        // x after step k is -3.1 + 0.25k: the volumes touch for |x| <= 1, i.e. steps 9 to 16.
        // The moving side found the pair, so it hears first.
        var expected = new List<string> { "probe:Enter:zone@9", "zone:Enter:probe@9" };
        for (var k = 10; k <= 16; k++)
        {
            expected.Add($"probe:Stay:zone@{k}");
            expected.Add($"zone:Stay:probe@{k}");
        }

        expected.Add("probe:Exit:zone@17");
        expected.Add("zone:Exit:probe@17");
        Assert.Equal(expected, journal);
        // The exit has to drop the pair, not just report it.
        Assert.Equal(0, Build.World.TriggerPairCount);
    }

    /// <summary>
    /// For the bodies, null means none, true kinematic and false dynamic. A message needs at least
    /// one trigger and at least one body of either sort; two bodies without a trigger, or two
    /// triggers without a body, stay silent.
    /// </summary>
    [Theory]
    // trigger A, body A, trigger B, body B, messages expected
    [InlineData(true, null, false, null, false)]
    [InlineData(true, null, true, null, false)]
    [InlineData(false, false, false, null, false)]
    [InlineData(false, true, false, true, false)]
    [InlineData(true, null, false, true, true)]
    [InlineData(false, null, true, true, true)]
    [InlineData(true, true, true, true, true)]
    [InlineData(true, null, false, false, true)]
    public void Pairs_message_only_with_a_trigger_and_a_body(bool triggerA, bool? kinematicA, bool triggerB, bool? kinematicB, bool expected)
    {
        using var host = Build.Host();
        var journal = new List<string>();
        var a = Build.Box("a", Vector3.zero, Vector3.one, triggerA);
        // The sphere reaches to x = 0.1 and the box to x = 0.5, so the volumes overlap from the
        // start and silence can't come from a gap.
        var b = Build.Sphere("b", new Vector3(0.6f, 0f, 0f), 0.5f, triggerB);
        if (kinematicA is { } ka)
        {
            Build.Body(a, ka);
        }

        if (kinematicB is { } kb)
        {
            Build.Body(b, kb);
        }

        Build.Logger(a, journal);
        Build.Logger(b, journal);

        host.StepFrames(3);

        if (expected)
        {
            // Three steps give one enter and two stays for each of the two sides. Only the kind is
            // compared, because which side hears first depends on which one has the body.
            Assert.Equal(new[] { "Enter", "Enter", "Stay", "Stay", "Stay", "Stay" }, journal.Select(Kind));
        }
        else
        {
            Assert.Empty(journal);
        }
    }

    [Fact]
    public void Static_colliders_alone_are_never_tested()
    {
        using var host = Build.Host();
        for (var i = 0; i < 10; i++)
        {
            // Boxes of width 1 set 0.5 apart overlap their neighbours, and every second one is a
            // trigger, so there would be pairs to find if static colliders were tested.
            Build.Box($"s{i}", new Vector3(i * 0.5f, 0f, 0f), Vector3.one, trigger: i % 2 == 0);
        }

        host.StepFrames(2);

        // Shows that the zero pairs below do not come from colliders that failed to register.
        Assert.Equal(10, Build.World.ColliderCount);
        Assert.Equal(0, Build.World.PairCount);
    }

    [Fact]
    public void Entry_arrives_in_the_physics_step_before_the_frame_tick_of_the_same_frame()
    {
        using var host = Build.Host();
        var journal = new List<string>();
        var zone = Build.Box("zone", Vector3.zero, Vector3.one, trigger: true);
        Build.Logger(zone, journal);
        var car = Build.Box("car", new Vector3(10f, 0f, 0f), Vector3.one);
        Build.Body(car, kinematic: true);
        var teleporter = car.gameObject.AddComponent<FrameJournal>();
        teleporter.journal = journal;
        // The move happens in the frame tick of frame 3, after that frame's physics step, so the
        // zone can first hear of it in the step of frame 4, ahead of "Update@4".
        teleporter.teleportAtFrame = 3;

        host.StepFrames(5);

        Assert.Equal(new[] { "Update@1", "Update@2", "Update@3", "zone:Enter:car@4", "Update@4", "zone:Stay:car@5", "Update@5" }, journal);
    }

    /// <summary>
    /// Ways for the probe to go away. The two that end in AtFrameEnd use the deferred Destroy; the
    /// others act before the next step.
    /// </summary>
    public enum Removal
    {
        DisableCollider,
        DeactivateObject,
        DestroyObjectNow,
        DestroyObjectAtFrameEnd,
        DestroyColliderAtFrameEnd,
    }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObjectNow)]
    [InlineData(Removal.DestroyObjectAtFrameEnd)]
    [InlineData(Removal.DestroyColliderAtFrameEnd)]
    public void A_collider_that_stops_being_live_leaves_its_pairs_without_exit(Removal how)
    {
        using var host = Build.Host();
        var journal = new List<string>();
        var zone = Build.Box("zone", Vector3.zero, Vector3.one, trigger: true);
        Build.Logger(zone, journal);
        var probe = Build.Sphere("probe", Vector3.zero, 0.5f);
        Build.Body(probe, kinematic: true);
        Build.Logger(probe, journal);
        host.StepFrames(2);
        Assert.Equal(1, Build.World.TriggerPairCount);
        // Drops the messages of frames 1 and 2, so what remains was sent after the removal.
        journal.Clear();

        switch (how)
        {
            case Removal.DisableCollider:
                probe.enabled = false;
                break;
            case Removal.DeactivateObject:
                probe.gameObject.SetActive(false);
                break;
            case Removal.DestroyObjectNow:
                EngineObject.DestroyImmediate(probe.gameObject);
                break;
            case Removal.DestroyObjectAtFrameEnd:
                EngineObject.Destroy(probe.gameObject);
                break;
            case Removal.DestroyColliderAtFrameEnd:
                EngineObject.Destroy(probe);
                break;
        }

        host.StepFrames(3);

        // A deferred destruction takes effect after the next frame's physics step, which still sees the pair.
        var deferred = how is Removal.DestroyObjectAtFrameEnd or Removal.DestroyColliderAtFrameEnd;
        Assert.Equal(deferred ? new[] { "probe:Stay:zone@3", "zone:Stay:probe@3" } : Array.Empty<string>(), journal);
        // The pair has to be forgotten although no exit was sent, or it would linger and turn a
        // later entry into a stay.
        Assert.Equal(0, Build.World.TriggerPairCount);
        // Frames 1 to 5 have run by now, so the new entry carries frame 6. The journal is still
        // empty in this case, which lets the whole list be compared.
        if (how == Removal.DisableCollider)
        {
            // Coming back is a new entry.
            probe.enabled = true;
            host.StepFrames(1);
            Assert.Equal(new[] { "probe:Enter:zone@6", "zone:Enter:probe@6" }, journal);
        }
    }

    [Fact]
    public void A_callback_destroying_the_other_object_stops_that_pair_and_the_step_goes_on()
    {
        using var host = Build.Host();
        var journal = new List<string>();
        // Spans x from -2 to 2 and so covers both "first" at -1 and "second" at 1, while those two
        // spheres stay clear of each other.
        var zone = Build.Box("zone", Vector3.zero, new Vector3(4f, 1f, 1f), trigger: true);
        Build.Logger(zone, journal);
        var first = Build.Sphere("first", new Vector3(-1f, 0f, 0f), 0.5f);
        Build.Body(first, kinematic: true);
        // Destroys the zone in the middle of the step, while its pair with "first" is still being
        // reported and the one with "second" is still to come.
        Build.Logger(first, journal).onEnter = other => EngineObject.DestroyImmediate(other.gameObject);
        var second = Build.Sphere("second", new Vector3(1f, 0f, 0f), 0.5f);
        Build.Body(second, kinematic: true);
        Build.Logger(second, journal);
        // A separate pair far away, which shows that the rest of the step still runs after the
        // zone is gone.
        var zone2 = Build.Box("zone2", new Vector3(20f, 0f, 0f), Vector3.one, trigger: true);
        Build.Logger(zone2, journal);
        var third = Build.Sphere("third", new Vector3(20f, 0f, 0f), 0.5f);
        Build.Body(third, kinematic: true);
        Build.Logger(third, journal);

        host.StepFrames(2);

        // The zone is gone before it hears of "first", and "second" never pairs with it; other pairs go on.
        Assert.Equal(new[]
        {
            "first:Enter:zone@1", "third:Enter:zone2@1", "zone2:Enter:third@1",
            "third:Stay:zone2@2", "zone2:Stay:third@2",
        }, journal);
        Assert.Empty(host.Exceptions);
        // A destroyed object converts to false, which proves that the callback did its work.
        Assert.False(zone);
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_the_other_side_still_hears()
    {
        using var host = Build.Host();
        var journal = new List<string>();
        var zone = Build.Box("zone", Vector3.zero, Vector3.one, trigger: true);
        Build.Logger(zone, journal);
        var probe = Build.Sphere("probe", Vector3.zero, 0.5f);
        Build.Body(probe, kinematic: true);
        Build.Logger(probe, journal).throwOnEnter = true;

        host.StepFrames(1);

        // The probe writes its entry before it throws, so both lines are present. The exception is
        // collected by the host and does not escape from StepFrames or cut off the zone.
        Assert.Equal(new[] { "probe:Enter:zone@1", "zone:Enter:probe@1" }, journal);
        Assert.Single(host.Exceptions);
    }

    [Fact]
    public void A_child_collider_messages_its_own_object_and_the_body_object()
    {
        using var host = Build.Host();
        var journal = new List<string>();
        var zone = Build.Box("zone", Vector3.zero, Vector3.one, trigger: true);
        var car = new GameObject("car");
        car.transform.position = new Vector3(0f, 0f, 0.8f);
        var body = car.AddComponent<Rigidbody>();
        body.isKinematic = true;
        // Set up by hand because the car object has a body but no collider to hand to
        // Build.Logger.
        var carLog = car.AddComponent<TriggerLog>();
        carLog.label = "car";
        carLog.journal = journal;
        var bumper = GameObject.CreateChild("bumper", car.transform);
        // Puts the bumper at world z = 0.8 - 0.5 = 0.3, with its centre inside the zone, which
        // reaches to 0.5.
        bumper.transform.localPosition = new Vector3(0f, 0f, -0.5f);
        var bumperBox = bumper.AddComponent<BoxCollider>();
        Build.Logger(bumperBox, journal);
        Build.Logger(zone, journal);

        host.StepFrames(1);

        Assert.Same(body, bumperBox.attachedRigidbody);
        // The moving side hears twice, first the collider's object and then the body's. The zone
        // hears once and is told of the bumper, not the car.
        Assert.Equal(new[] { "bumper:Enter:zone@1", "car:Enter:zone@1", "zone:Enter:bumper@1" }, journal);
    }

    [Fact]
    public void A_sleeping_body_keeps_its_trigger_pair_silently_and_exits_once_moved_out()
    {
        using var host = Build.Host();
        var journal = new List<string>();
        var zone = Build.Box("zone", new Vector3(0f, 0.5f, 0f), new Vector3(3f, 3f, 3f), trigger: true);
        Build.Logger(zone, journal);
        var crate = Build.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.one);
        var rb = Build.Body(crate, kinematic: false, gravity: true);

        host.StepFrames(60);
        Assert.True(rb.IsSleeping());
        journal.Clear();
        host.StepFrames(5);
        // The overlap still exists during frames 61 to 65, but a sleeping body sends no stay
        // messages.
        Assert.Empty(journal);

        // Setting the position must bring the kept pair back under test, so that the next step,
        // frame 66, reports the exit.
        rb.position = new Vector3(10f, 0.5f, 0f);
        host.StepFrames(1);
        Assert.Equal(new[] { "zone:Exit:crate@66" }, journal);
    }

    /// <summary>
    /// Takes the middle part, so "zone:Enter:car@4" gives "Enter". An entry without a colon, such
    /// as "Update@1", would throw an index error.
    /// </summary>
    private static string Kind(string entry) => entry.Split(':')[1];
}

/// <summary>Logs each frame tick; at one frame it teleports its object onto the origin.</summary>
public sealed class FrameJournal : Behaviour
{
    public List<string> journal = new();
    /// <summary>
    /// With -1 it never teleports, as no frame has that number.
    /// </summary>
    public int teleportAtFrame = -1;

    protected override void Update()
    {
        // Written before the teleport, so the entry of the teleporting frame comes ahead of
        // anything the move causes.
        journal.Add($"Update@{Time.frameCount}");
        if (Time.frameCount == teleportAtFrame)
        {
            transform.position = Vector3.zero;
        }
    }
}
