/*
 * Compares two ways a car shows its drift, lean and rolling wheels: written on each Rotate, or
 * kept as angles until a frame is drawn or ApplyPoses is called. Cop builds either kind, and the
 * tests steer both with the same Rotate calls, stepping a frame after each round. Setting the
 * host's Render is what makes a frame count as drawn; tests that leave it unset see the kept
 * angles wait. The remaining tests cover moments when waiting poses could get lost: a wreck, an
 * outside change to a part, and cars removed in between.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game.Tests.Gameplay;

/// <summary>
/// A car's drift, lean and wheels are only looked at, so a car whose moving parts carry no collider keeps them as
/// angles and shows them when a frame is drawn (or a reader asks). A car with a collider on a moving part writes
/// them every frame: it is the yardstick here.
/// </summary>
[Collection("Statics")]
public sealed class CarPoseTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 2 });

    public void Dispose() => _host.Dispose();

    private static readonly string[] Parts =
    {
        "Base", "Base/Chassis", "Base/Wheel FL", "Base/Wheel FR", "Base/Wheel FL/WheelObject", "Base/Wheel RR/WheelObject",
    };

    /// <summary>A parked cop that only the test steers.</summary>
    private static VtrCar Cop(float x, bool writesEachFrame)
    {
        var template = CarFactory.Cop(DesignData.Cops()[0], null, null);
        var go = EngineObject.Instantiate(template, new Vector3(x, 0f, 0f), Quaternion.identity);
        if (writesEachFrame)
        {
            // A collider under Base is what switches the car to writing its poses each frame. As a
            // trigger it does not push anything.
            GameObject.CreateChild("Probe", go.transform.Find("Base")!).AddComponent<BoxCollider>().isTrigger = true;
        }

        var car = go.GetComponent<VtrCar>()!;
        // Disabled so the car does not steer itself; the angles then change only through the
        // test's own Rotate calls.
        car.enabled = false;
        go.GetComponent<SkidSmoke>()!.enabled = false; // its puffs read the rear wheels, which shows the poses
        return car;
    }

    /// <summary>
    /// Reads the transform as it stands and does not ask for waiting poses, so it can also show
    /// that a part has not been written yet.
    /// </summary>
    private static Quaternion Pose(VtrCar car, string path) => car.transform.Find(path)!.localRotation;

    private static void AssertSamePoses(VtrCar expected, VtrCar actual)
    {
        foreach (var path in Parts)
        {
            var e = Pose(expected, path);
            var a = Pose(actual, path);
            // Compared as an angle between rotations, because rounding may differ slightly between
            // the two routes.
            Assert.True(Quaternion.Angle(e, a) < 0.01f, $"{path}: {e} against {a}");
        }
    }

    public static TheoryData<float[]> Steering => new()
    {
        new[] { 1f, 1f, 1f, 0f, 0f, -1f, -1f, -1f, 0f },
        new[] { -1f, 0f, 1f, 0f, -1f, 0f, 1f },
        new[] { 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void A_drawn_frame_shows_the_drift_lean_and_wheels_of_a_car_that_writes_them_every_frame(float[] steering)
    {
        var written = Cop(0f, writesEachFrame: true);
        // Placed 30 units away so the two cars cannot touch and disturb each other.
        var kept = Cop(30f, writesEachFrame: false);
        // An empty callback is enough: its presence makes the host treat frames as drawn, which is
        // when kept poses are written.
        _host.Render = static () => { };
        _host.StepFrames(1);
        foreach (var s in steering)
        {
            written.Rotate(s);
            kept.Rotate(s);
            _host.StepFrames(1);
            AssertSamePoses(written, kept);
        }

        // Guards against a hollow pass, since two cars that never moved a part would also match.
        Assert.True(Quaternion.Angle(Quaternion.identity, Pose(kept, "Base/Wheel RR/WheelObject")) > 1f, "the wheels roll");
    }

    [Fact]
    public void Without_drawing_the_parts_wait_until_a_reader_asks_for_them()
    {
        var written = Cop(0f, writesEachFrame: true);
        var kept = Cop(30f, writesEachFrame: false);
        _host.StepFrames(1);
        for (var i = 0; i < 12; i++)
        {
            written.Rotate(i < 8 ? 1f : 0f);
            kept.Rotate(i < 8 ? 1f : 0f);
            _host.StepFrames(1);
        }

        // After twelve frames of steering the body still stands at identity, because no frame was
        // drawn and nothing asked for the poses.
        Assert.Equal(Quaternion.identity, Pose(kept, "Base"));
        kept.ApplyPoses();
        AssertSamePoses(written, kept);
        Assert.True(Quaternion.Angle(Quaternion.identity, Pose(kept, "Base")) > 1f, "the body drifted");
    }

    [Fact]
    public void A_spinning_out_car_hands_its_wheels_to_the_chassis_where_they_are_shown()
    {
        var written = Cop(0f, writesEachFrame: true);
        var kept = Cop(30f, writesEachFrame: false);
        _host.StepFrames(1);
        for (var i = 0; i < 20; i++)
        {
            written.Rotate(1f);
            kept.Rotate(1f);
            _host.StepFrames(1);
        }

        // No frame is drawn in this test, so the kept car still holds unwritten angles here.
        // DelayedDie must show them before the wheels change parent, or the wheels would end up in
        // other places than the yardstick's.
        written.DelayedDie();
        kept.DelayedDie();

        for (var i = 0; i < 4; i++)
        {
            Assert.Same(kept.chassis, kept.wheels[i].parent);
            // Taken relative to its own car, as the two stand 30 units apart.
            var expected = written.wheels[i].position - written.transform.position;
            var actual = kept.wheels[i].position - kept.transform.position;
            Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"wheel {i}: {expected} against {actual}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_part_turned_by_something_else_eases_on_from_there(bool writesEachFrame)
    {
        var car = Cop(0f, writesEachFrame);
        _host.Render = static () => { };
        _host.StepFrames(1);
        car.Rotate(1f);
        _host.StepFrames(1);
        var body = car.transform.Find("Base")!;
        // Turns the body behind the car's back. The car has to notice this and take −40 as its new
        // starting angle, in both modes.
        body.localRotation = Quaternion.Euler(0f, -40f, 0f);
        for (var i = 0; i < 3; i++)
        {
            car.Rotate(0f);
            _host.StepFrames(1);
        }

        // Easing back to straight from −40 degrees, not from the small drift the car had given it.
        Assert.InRange(Mathf.DeltaAngle(0f, body.localEulerAngles.y), -40f, -30f);
    }

    [Fact]
    public void Cars_taken_away_while_their_poses_wait_leave_the_others_shown()
    {
        var cars = Enumerable.Range(0, 4).Select(i => Cop(i * 20f, writesEachFrame: false)).ToList();
        _host.Render = static () => { };
        foreach (var car in cars)
        {
            car.Rotate(1f);
        }

        // Both cars go while their turned poses still wait for the next drawn frame. Neither the
        // destroyed nor the inactive one may stop the others from being shown.
        EngineObject.Destroy(cars[0].gameObject);
        cars[2].gameObject.SetActive(false);
        _host.StepFrames(1);
        // Back in play, this car has to have its poses shown again; it is among those checked at
        // the end.
        cars[2].gameObject.SetActive(true);
        for (var i = 0; i < 10; i++)
        {
            foreach (var car in cars.Skip(1))
            {
                car.Rotate(1f);
            }

            _host.StepFrames(1);
        }

        // DeltaAngle maps the 0 to 360 reading to a signed angle, so 350 counts as −10 and fails
        // the check for a right-hand drift.
        var yaws = cars.Skip(1).Select(c => Mathf.DeltaAngle(0f, Pose(c, "Base").eulerAngles.y)).ToList();
        Assert.All(yaws, y => Assert.True(y > 1f, $"yaw {y}"));
        Assert.Empty(_host.Exceptions);
    }
}
