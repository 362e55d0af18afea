/*
 * Puts colliders, probes and bodies at coordinates from 9e9 up to float.MaxValue, and at NaN or
 * infinity, and checks that registration, stepping and queries still end and still answer. Each
 * test builds its scene through Build inside its own host, steps it, then reads two outcomes: the
 * journal a TriggerLog fills and the arrays the Physics queries return. The scene must be built
 * after the host is created, and journal entries carry the step number, so the counts given to
 * StepFrames decide the expected text.
 */
namespace Brakkon.Engine.Tests.PhysicsSystem;

/// <summary>
/// Coordinates far past any scene (where a cell index no longer fits an int) and non-finite ones: every grid
/// walk must end, far colliders still meet, and a collider whose bounds are not finite leaves the grids.
/// </summary>
[Collection("Statics")]
public sealed class FarCoordinateTests
{
    /// <summary>
    /// The rows cover both signs and mixed axes, so the far cell lies in different directions from
    /// the origin. The box "near" at the origin is the control: it must stay findable, and alone,
    /// before and after the far colliders come and go.
    /// </summary>
    [Theory]
    [InlineData(1e30f, 0f)]
    [InlineData(-1e30f, 1e30f)]
    [InlineData(float.MaxValue, float.MinValue)]
    [InlineData(9e9f, -9e9f)]
    public void Colliders_far_out_register_step_meet_and_leave(float x, float z)
    {
        using var host = Build.Host();
        var far = new Vector3(x, 0f, z);
        var near = Build.Box("near", Vector3.zero, Vector3.one);
        var wall = Build.Box("wall", far, Vector3.one);
        var journal = new List<string>();
        var car = Build.Sphere("car", far, 1f, trigger: true);
        Build.Body(car, kinematic: true);
        Build.Logger(car, journal);

        host.StepFrames(3);

        // The car sits on the wall's centre from the start, so the meeting is logged in the very
        // first step.
        Assert.Contains("car:Enter:wall@1", journal);
        Assert.Contains(wall, Physics.OverlapSphere(far, 1f));
        Assert.DoesNotContain(near, Physics.OverlapSphere(far, 1f));
        Assert.Equal([near], Physics.OverlapSphere(Vector3.zero, 1f));
        // The results of these two rays are dropped on purpose: the check is that the walk across
        // a huge distance, and a walk that starts far out, both return.
        Physics.Raycast(Vector3.zero, new Vector3(x, 0f, z), out _);
        Physics.RaycastAll(new Ray(far, Vector3.back));

        // Leaving walks the cells again (and wakes sleepers around a removed solid).
        EngineObject.Destroy(wall.gameObject);
        // Halving keeps the position finite even for float.MaxValue and takes the car far away
        // from the wall's old place.
        car.transform.position = far * 0.5f;
        host.StepFrames(2);
        EngineObject.Destroy(car.gameObject);
        host.StepFrames(1);
        Assert.Equal([near], Physics.OverlapSphere(Vector3.zero, 1f));
    }

    [Theory]
    [InlineData(float.MaxValue)]
    [InlineData(1e30f)]
    public void A_huge_probe_finds_every_collider_and_an_infinite_one_ends(float reach)
    {
        using var host = Build.Host();
        var a = Build.Box("a", Vector3.zero, Vector3.one);
        var b = Build.Box("b", new Vector3(1e30f, 0f, -1e30f), Vector3.one);

        // Both boxes sit at y 0, so a half height of 1 is enough; x and z need the huge reach to
        // get to b.
        Assert.Equal(2, Physics.OverlapBox(Vector3.zero, new Vector3(reach, 1f, reach)).Length);
        Assert.Equal(2, Physics.OverlapSphere(Vector3.zero, reach).Length);
        // With a half depth of 1 the probe still reaches b along x but not at z -1e30, so a alone
        // is left.
        Assert.Equal([a], Physics.OverlapBox(Vector3.zero, new Vector3(reach, 1f, 1f)));

        // The narrow tests are undefined at infinite size; the grid walk behind them must still end.
        Physics.OverlapSphere(Vector3.zero, float.PositiveInfinity);
        Physics.OverlapBox(Vector3.zero, new Vector3(float.PositiveInfinity, 1f, float.NaN));
    }

    /// <summary>
    /// The car is non-kinematic and has no gravity, so once mended it stays at the origin instead
    /// of falling out of the zone.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    public void A_body_with_a_non_finite_position_leaves_the_grid_with_one_error_and_comes_back_when_mended(float x, float z)
    {
        using var host = Build.Host();
        var errors = new List<string>();
        Log.MessageLogged += (level, message) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        };
        var journal = new List<string>();
        Build.Box("zone", Vector3.zero, new Vector3(4f, 4f, 4f), trigger: true);
        var car = Build.Sphere("car", Vector3.zero, 0.5f);
        var body = Build.Body(car, kinematic: false);
        Build.Logger(car, journal);
        host.StepFrames(2);
        Assert.Contains("car:Enter:zone@1", journal);

        // Two steps have run, so the five below are steps 3 to 7: the exit must come at step 3,
        // and the four later steps with the same bad position must add no second error.
        car.transform.position = new Vector3(x, 0f, z);
        body.velocity = new Vector3(x, 0f, z);
        host.StepFrames(5);

        Assert.Single(errors);
        Assert.Contains("car", errors[0]);
        Assert.Contains("car:Exit:zone@3", journal);
        Assert.DoesNotContain(car, Physics.OverlapSphere(Vector3.zero, float.PositiveInfinity));
        Assert.DoesNotContain(car, Physics.OverlapSphere(Vector3.zero, 100f));
        // The zone is a trigger and is ignored here, so a hit could come only from the car's old
        // place at the origin.
        Assert.False(Physics.Raycast(new Vector3(0f, 10f, 0f), Vector3.down, out _, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore));

        // The velocity was made non-finite as well, so it is cleared along with the position;
        // otherwise the next step would move the body by a non-finite amount.
        body.velocity = Vector3.zero;
        car.transform.position = Vector3.zero;
        host.StepFrames(2);

        Assert.Single(errors);
        Assert.Contains(car, Physics.OverlapSphere(Vector3.zero, 1f));
        // Steps 1 to 7 are over, so the first step after mending is step 8, and the car enters the
        // zone anew.
        Assert.Contains("car:Enter:zone@8", journal);
    }
}
