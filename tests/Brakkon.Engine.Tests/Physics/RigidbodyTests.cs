/*
 * Checks how a Rigidbody moves, collides, sleeps and owns its colliders. A test builds a host
 * first, places shapes through Build.Box or Build.Sphere, gives some of them a body through
 * Build.Body, and then lets host.StepFrames run the physics before it reads the body or the
 * counters on Build.World. One frame carries one physics step of 0.02, and the expected numbers
 * are worked out from that. The ground is a plane at y = 0, so tests with bodies centred at that
 * height switch it off through the static Physics.groundEnabled once the host exists.
 */
namespace Brakkon.Engine.Tests.PhysicsSystem;

/// <summary>
/// xUnit runs the tests of one collection one after another. That is needed here because
/// Build.World and Physics are reached through static members, so a test running in parallel could
/// change the state between two steps.
/// </summary>
[Collection("Statics")]
public sealed class RigidbodyTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// Compares the length of the difference, not each component, so small errors on several axes
    /// add up. A NaN component makes the comparison false and fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected:F5}, got {actual:F5}");

    public enum Drop
    {
        Box,
        SpinningBox,
        Sphere,
    }

    [Theory]
    [InlineData(Drop.Box)]
    [InlineData(Drop.SpinningBox)]
    [InlineData(Drop.Sphere)]
    public void A_falling_body_bounces_settles_on_the_ground_and_sleeps_at_no_cost(Drop what)
    {
        using var host = Build.Host();
        Collider shape = what == Drop.Sphere
            ? Build.Sphere("debris", new Vector3(0f, 5f, 0f), 0.5f)
            : Build.Box("debris", new Vector3(0f, 5f, 0f), Vector3.one);
        var rb = Build.Body(shape, kinematic: false, gravity: true);
        if (what == Drop.SpinningBox)
        {
            rb.angularVelocity = new Vector3(3f, 1f, 2f);
        }

        // A thin diagonal beam whose bounds cover the landing spot but whose volume stays clear of it.
        Build.Box("beam", new Vector3(1.6f, 0.5f, 1.6f), new Vector3(4f, 0.2f, 0.2f), rotation: Quaternion.Euler(0f, 45f, 0f));
        // Starts at infinity so that the first step's value replaces it whatever the height.
        var lowest = float.PositiveInfinity;
        var bounced = false;
        var falling = true;
        // Keeps the highest pair count of the whole run. The beam's bounds reach down to about x =
        // 0.115 and z = 0.115, inside the crate's half width of 0.5, so the pair is counted
        // although the volumes never touch. The ground adds no pair, hence the expected 1.
        var pairTests = 0;
        // The cap of 300 steps is 6 seconds; a body still awake by then fails the sleep check
        // below instead of looping forever.
        for (var i = 0; i < 300 && !rb.IsSleeping(); i++)
        {
            host.StepFrames(1);
            pairTests = System.Math.Max(pairTests, Build.World.PairCount);
            lowest = MathF.Min(lowest, shape.bounds.min.y);
            // Latches to false on the first step with upward speed and can't become true again. It
            // is updated before the bounce check so that the rebound step itself can count as the
            // bounce.
            falling &= rb.velocity.y <= 0f;
            bounced |= !falling && rb.velocity.y > 0.5f;
        }

        Assert.True(rb.IsSleeping());
        Assert.Equal(1, pairTests);
        Assert.True(bounced);
        // The lowest point is sampled after every step, so sinking into the ground must be
        // corrected within the step that caused it, not some steps later.
        Assert.True(lowest >= -Tol, $"went {lowest} below the ground");
        Assert.Equal(0f, shape.bounds.min.y, 0.01f);
        // Exact equality: falling asleep has to clear the remaining velocity, not just leave it
        // small.
        Assert.Equal(Vector3.zero, rb.velocity);
        var rest = rb.position;
        host.StepFrames(30);
        Assert.Equal(rest, rb.position);
        // A sleeping body must not be tested even against the beam, whose bounds still overlap its
        // own.
        Assert.Equal(0, Build.World.PairCount);
    }

    /// <summary>
    /// With a push of 4, a mass of 2 and a step of 0.02, Force gives 4 / 2 * 0.02 = 0.04,
    /// Acceleration ignores the mass and gives 4 * 0.02 = 0.08, Impulse ignores the step and gives
    /// 4 / 2 = 2, and VelocityChange ignores both and gives 4.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.04f)]
    [InlineData(ForceMode.Acceleration, 0.08f)]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void Force_modes_change_the_velocity_once_by_the_right_amount(ForceMode mode, float speed)
    {
        using var host = Build.Host();
        var ball = Build.Sphere("ball", new Vector3(0f, 5f, 0f), 0.5f);
        var rb = Build.Body(ball, kinematic: false);
        rb.mass = 2f;

        rb.AddForce(new Vector3(4f, 0f, 0f), mode);
        host.StepFrames(1);

        Assert.Equal(speed, rb.velocity.x, Tol);
        // The position moves by the new velocity, not the old zero one, so velocity has to be
        // integrated before position.
        Assert.Equal(speed * 0.02f, rb.position.x, Tol);
        // A second step without a new call shows that the accumulated force was used up by the
        // first.
        host.StepFrames(1);
        Assert.Equal(speed, rb.velocity.x, Tol);
    }

    [Fact]
    public void Drag_and_gravity_follow_the_step_formula()
    {
        using var host = Build.Host();
        var ball = Build.Sphere("ball", new Vector3(0f, 50f, 0f), 0.5f);
        var rb = Build.Body(ball, kinematic: false, gravity: true);
        rb.drag = 1f;
        rb.velocity = new Vector3(10f, 0f, 0f);

        host.StepFrames(1);

        // Drag 1 over one step divides the velocity by 1.02. Gravity is added before the damping,
        // so y ends at -0.1962 / 1.02, about -0.1924, and x at about 9.8039.
        var damping = 1f / (1f + 0.02f);
        Assert.Equal(10f * damping, rb.velocity.x, Tol);
        Assert.Equal(-9.81f * 0.02f * damping, rb.velocity.y, Tol);
    }

    [Fact]
    public void An_explosion_pushes_away_with_linear_falloff_to_its_radius()
    {
        using var host = Build.Host();
        Physics.groundEnabled = false;
        var bodies = new[] { 1.5f, 3.5f, 7f }.Select(x => Build.Body(Build.Sphere($"at{x}", new Vector3(x, 0f, 0f), 0.5f), kinematic: false)).ToArray();
        var lifted = Build.Body(Build.Sphere("lifted", new Vector3(0f, 0f, 2.5f), 0.5f), kinematic: false);

        // No step runs between these calls and the asserts, so an explosion in VelocityChange mode
        // has to show in the velocity at once.
        foreach (var rb in bodies)
        {
            rb.AddExplosionForce(10f, Vector3.zero, 5f, 0f, ForceMode.VelocityChange);
        }

        lifted.AddExplosionForce(10f, Vector3.zero, 5f, 1f, ForceMode.VelocityChange);

        // Distances to the nearest surface point are 1, 3 and 6.5: falloffs 0.8, 0.4 and nothing.
        Near(new Vector3(8f, 0f, 0f), bodies[0].velocity);
        Near(new Vector3(4f, 0f, 0f), bodies[1].velocity);
        Assert.Equal(Vector3.zero, bodies[2].velocity);
        // The surface of this sphere is 2 away, so the falloff is 1 - 2 / 5 = 0.6 and the speed 6.
        // The upwards modifier of 1 tilts the push towards +y but must not change its size.
        Assert.Equal(6f, lifted.velocity.magnitude, Tol);
        Assert.True(lifted.velocity.y > 2f && lifted.velocity.z > 4f, $"{lifted.velocity}");
    }

    [Fact]
    public void A_body_driving_into_a_static_wall_stops_at_its_face()
    {
        using var host = Build.Host();
        Physics.groundEnabled = false;
        var wall = Build.Box("wall", new Vector3(5f, 0f, 0f), new Vector3(1f, 4f, 20f));
        var crate = Build.Box("crate", Vector3.zero, Vector3.one);
        var rb = Build.Body(crate, kinematic: false);
        rb.velocity = new Vector3(8f, 0f, 0.5f);

        // The crate covers 0.16 per step and needs about 25 steps to close the gap of 4, so 60
        // steps include the impact and a stretch of sliding. Tracking the maximum catches an
        // overshoot that a later step would hide.
        var furthest = float.NegativeInfinity;
        for (var i = 0; i < 60; i++)
        {
            host.StepFrames(1);
            furthest = MathF.Max(furthest, crate.bounds.max.x);
        }

        Assert.True(furthest <= wall.bounds.min.x + Tol, $"reached {furthest}");
        // The wall's face is at x = 4.5 and the crate's half width is 0.5, so it comes to rest
        // with its centre at 4.
        Assert.Equal(4f, rb.position.x, 1e-3f);
        Assert.Equal(0f, rb.velocity.x, Tol);
        Assert.True(rb.velocity.z < 0.5f, "friction slows the slide along the wall");
    }

    /// <summary>
    /// The crate reaches x = 4.8, which is 0.3 past the wall's face at 4.5. Leaving upwards would
    /// take 2.3 and leaving along z 9.5, so it is moved back by 0.3 to x = 4, and y and z must stay
    /// as they were, all in one step.
    /// </summary>
    [Fact]
    public void An_overlapping_body_leaves_along_the_axis_of_least_penetration()
    {
        using var host = Build.Host();
        Physics.groundEnabled = false;
        Build.Box("wall", new Vector3(5f, 0f, 0f), new Vector3(1f, 4f, 20f));
        var crate = Build.Box("crate", new Vector3(4.3f, 0.2f, 1f), Vector3.one);
        var rb = Build.Body(crate, kinematic: false);

        host.StepFrames(1);

        Near(new Vector3(4f, 0.2f, 1f), rb.position);
    }

    /// <summary>
    /// Unit boxes 0.6 apart overlap by 0.4. Equal masses move 0.2 each; with masses 1 and 3 the
    /// inverse masses are 1 and 1/3, so the light box takes three quarters, 0.3, and the heavy one
    /// 0.1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.2f, 0.2f)]
    [InlineData(1f, 3f, 0.3f, 0.1f)]
    public void Dynamic_bodies_share_the_push_by_inverse_mass(float massA, float massB, float moveA, float moveB)
    {
        using var host = Build.Host();
        Physics.groundEnabled = false;
        var a = Build.Body(Build.Box("a", Vector3.zero, Vector3.one), kinematic: false);
        var b = Build.Body(Build.Box("b", new Vector3(0.6f, 0f, 0f), Vector3.one), kinematic: false);
        a.mass = massA;
        b.mass = massB;

        host.StepFrames(1);

        Assert.Equal(-moveA, a.position.x, Tol);
        Assert.Equal(0.6f + moveB, b.position.x, Tol);
    }

    [Fact]
    public void Kinematic_bodies_never_integrate_but_push_dynamic_ones()
    {
        using var host = Build.Host();
        Physics.groundEnabled = false;
        var pusher = Build.Box("pusher", Vector3.zero, Vector3.one);
        var kin = Build.Body(pusher, kinematic: true, gravity: true);
        // Velocity, gravity and force are all set, and none of them may move a kinematic body.
        kin.velocity = new Vector3(0f, 3f, 0f);
        kin.AddForce(new Vector3(0f, 100f, 0f));
        host.StepFrames(20);
        Assert.Equal(Vector3.zero, kin.position);

        var crate = Build.Box("crate", new Vector3(1.5f, 0f, 0f), Vector3.one);
        var rb = Build.Body(crate, kinematic: false);
        // Moving 0.1 per step is a speed of 5. The gap to the crate is 0.5, so contact comes after
        // about 5 of the 20 steps, and the rest pushes.
        pusher.gameObject.AddComponent<StepMover>().delta = new Vector3(0.1f, 0f, 0f);
        host.StepFrames(20);

        Near(new Vector3(2f, 0f, 0f), kin.position);
        // Allows an overlap of one mover step, 0.1, plus a small margin.
        Assert.True(crate.bounds.min.x >= pusher.bounds.max.x - 0.11f, "the crate is kept ahead of the pusher");
        Assert.True(rb.velocity.x > 4f, $"the crate took the pusher's speed: {rb.velocity}");
    }

    /// <summary>
    /// The table's top is at y = 2, so the crate rests with its centre at 2.5, and at 0.5 once it
    /// lies on the ground.
    /// </summary>
    [Fact]
    public void A_sleeping_body_wakes_on_force_and_when_its_support_goes()
    {
        using var host = Build.Host();
        var table = Build.Box("table", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        var crate = Build.Box("crate", new Vector3(0f, 2.5f, 0f), Vector3.one);
        var rb = Build.Body(crate, kinematic: false, gravity: true);
        host.StepFrames(60);
        Assert.True(rb.IsSleeping());
        Assert.Equal(2.5f, rb.position.y, 0.01f);

        // A zero force must not wake the body, while the impulse below wakes it at once, before
        // any step.
        rb.AddForce(Vector3.zero);
        Assert.True(rb.IsSleeping());
        rb.AddForce(new Vector3(0f, 0f, 1f), ForceMode.Impulse);
        Assert.False(rb.IsSleeping());
        host.StepFrames(60);
        Assert.True(rb.IsSleeping());

        // Nothing touches the crate itself here, so losing the contact alone has to wake it. The
        // drop of 2 takes about 32 steps, which leaves the rest of the 60 for settling.
        EngineObject.Destroy(table.gameObject);
        host.StepFrames(60);
        Assert.Equal(0.5f, rb.position.y, 0.01f);
    }

    [Fact]
    public void Constraints_freeze_world_axes()
    {
        using var host = Build.Host();
        Physics.groundEnabled = false;
        var rb = Build.Body(Build.Box("crate", Vector3.zero, Vector3.one), kinematic: false);
        rb.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;

        rb.AddForce(new Vector3(5f, 0f, 5f), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(1f, 2f, 3f), ForceMode.VelocityChange);
        host.StepFrames(10);

        // The frozen axis is compared exactly, as no velocity may leak into it. The free z axis
        // covers 5 * 0.02 * 10 = 1.
        Assert.Equal(0f, rb.position.x);
        Assert.Equal(1f, rb.position.z, Tol);
        Assert.Equal(Quaternion.identity, rb.rotation);
    }

    [Fact]
    public void Torque_turns_a_body_about_the_given_world_axis()
    {
        using var host = Build.Host();
        Physics.groundEnabled = false;
        var rb = Build.Body(Build.Box("crate", Vector3.zero, Vector3.one), kinematic: false);
        // Damping is taken out so that 1 radian per second over 50 steps of 0.02 turns the crate
        // by exactly 1 radian, about 57.3 degrees.
        rb.angularDrag = 0f;

        rb.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
        host.StepFrames(50);

        Assert.True(Quaternion.Angle(Quaternion.AngleAxis(Mathf.Rad2Deg, Vector3.up), rb.rotation) < 0.01f, $"{rb.rotation.eulerAngles}");
    }

    [Fact]
    public void MovePosition_moves_a_kinematic_body_at_the_next_step()
    {
        using var host = Build.Host();
        var rb = Build.Body(Build.Box("lift", Vector3.zero, Vector3.one), kinematic: true);

        rb.MovePosition(new Vector3(0f, 2f, 0f));
        // The target is only stored by the call; the position changes when the step runs.
        Assert.Equal(Vector3.zero, rb.position);
        host.StepFrames(1);

        Assert.Equal(new Vector3(0f, 2f, 0f), rb.position);
    }

    [Fact]
    public void Adding_and_removing_a_body_moves_its_colliders_between_static_and_moving()
    {
        using var host = Build.Host();
        var zone = Build.Box("zone", Vector3.zero, Vector3.one, trigger: true);
        var other = Build.Box("other", new Vector3(0.5f, 0f, 0f), Vector3.one);
        host.StepFrames(1);
        Assert.Null(other.attachedRigidbody);
        // The two colliders overlap by 0.5, but without a body both count as static and are not
        // paired.
        Assert.Equal(0, Build.World.PairCount);

        var rb = Build.Body(other, kinematic: true);
        host.StepFrames(1);
        Assert.Same(rb, other.attachedRigidbody);
        Assert.Equal(1, Build.World.TriggerPairCount);

        EngineObject.DestroyImmediate(rb);
        host.StepFrames(1);
        Assert.Null(other.attachedRigidbody);
        Assert.Equal(0, Build.World.PairCount);
        Assert.Equal(0, Build.World.TriggerPairCount);
        // Destroying the body must leave its collider registered, now as a static one.
        Assert.Equal(2, Build.World.ColliderCount);
        _ = zone;
    }

    [Fact]
    public void Re_parenting_a_collider_moves_it_to_the_new_owner_body()
    {
        using var host = Build.Host();
        var car = Build.Box("car", new Vector3(20f, 0f, 0f), Vector3.one);
        var carBody = Build.Body(car, kinematic: true);
        var door = Build.Box("door", new Vector3(20f, 0f, 1f), new Vector3(1f, 1f, 0.2f));
        host.StepFrames(1);
        Assert.Null(door.attachedRigidbody);

        door.transform.SetParent(car.transform);
        host.StepFrames(1);
        Assert.Same(carBody, door.attachedRigidbody);

        door.transform.SetParent(null);
        // The value is thrown away. Reading the bounds between the re-parenting and the step must
        // not stop the step from noticing that the owner changed.
        _ = door.bounds;
        host.StepFrames(1);
        Assert.Null(door.attachedRigidbody);
    }

    /// <summary>Moving the collider's parent (not the collider) under a body, and out again, changes its owner too.</summary>
    [Fact]
    public void Re_parenting_an_ancestor_moves_a_collider_to_the_new_owner_body()
    {
        using var host = Build.Host();
        var car = Build.Box("car", new Vector3(20f, 0f, 0f), Vector3.one);
        var carBody = Build.Body(car, kinematic: true);
        var hinge = new GameObject("hinge");
        hinge.transform.position = new Vector3(20f, 0f, 1f);
        var door = Build.Box("door", new Vector3(20f, 0f, 1f), new Vector3(1f, 1f, 0.2f));
        door.transform.SetParent(hinge.transform);
        host.StepFrames(2);
        Assert.Null(door.attachedRigidbody);

        // The door's own parent stays the hinge, so the new owner can only be found by a change
        // further up the hierarchy being noticed.
        hinge.transform.SetParent(car.transform);
        host.StepFrames(1);
        Assert.Same(carBody, door.attachedRigidbody);

        hinge.transform.SetParent(null);
        host.StepFrames(1);
        Assert.Null(door.attachedRigidbody);
    }

    [Fact]
    public void Clones_of_a_template_copy_the_designer_values_and_only_clones_register()
    {
        using var host = Build.Host();
        var template = GameObject.CreateTemplate("crate");
        var box = template.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 3f, 4f);
        box.center = new Vector3(0f, 1.5f, 0f);
        box.isTrigger = true;
        var rb = template.AddComponent<Rigidbody>();
        rb.mass = 7f;
        rb.isKinematic = true;
        // Components on a template must stay out of the world, otherwise the counts of 1 below
        // would be 2.
        Assert.Equal(0, Build.World.ColliderCount);

        var clone = EngineObject.Instantiate(template, new Vector3(10f, 0f, 0f), Quaternion.identity);

        var cloneBox = clone.GetComponent<BoxCollider>()!;
        var cloneBody = clone.GetComponent<Rigidbody>()!;
        Assert.Equal(1, Build.World.ColliderCount);
        Assert.Equal(1, Build.World.BodyCount);
        Assert.True(cloneBox.isTrigger);
        Assert.Equal(new Vector3(2f, 3f, 4f), cloneBox.size);
        Assert.Equal(7f, cloneBody.mass);
        Assert.True(cloneBody.isKinematic);
        Assert.Same(cloneBody, cloneBox.attachedRigidbody);
        Assert.Equal(new Bounds(new Vector3(10f, 1.5f, 0f), new Vector3(2f, 3f, 4f)), cloneBox.bounds);
        // No step has run since the clone was made, so the query has to see it straight away, and
        // it has to report a trigger. The ray at y = 1 meets the box, which spans y 0 to 3, on its
        // face at x = 9.
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.right, out var hit));
        Assert.Same(cloneBox, hit.collider);
    }
}
