/*
 * Runs the physics of ragdolls and small parts against numbers worked out from impulse and mass. A
 * body gains impulse divided by mass as speed, so the expected velocities are computed from each
 * body's own mass. Part and the torque test build their objects inactive and switch them on only
 * when fully set up, so that the components start with their final values. Force and
 * TorqueLookRotation aim at the object tagged Player, which is therefore created first.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game.Tests.OnFoot;

/// <summary>Ragdolls tumble and come to rest on the ground; the small physics parts push and turn as they should.</summary>
[Collection("Statics")]
public sealed class RagdollAndPartsTests
{
    [Theory]
    [InlineData("PlayerRagdoll")]
    [InlineData("CopRagdoll")]
    public void A_ragdoll_is_thrown_up_tumbling_and_settles_lying_flat_on_the_ground(string which)
    {
        using var f = new OnFootFixture();
        var template = which == "CopRagdoll" ? f.Characters.CopRagdoll : f.Characters.PlayerRagdoll;
        var ragdoll = EngineObject.Instantiate(template, new Vector3(5f, 0f, 5f), Quaternion.Euler(0f, 30f, 0f));
        var hips = ragdoll.GetComponent<CustomRagdollForce>()!.HipsRigid[0];
        f.Host.StepFrames(1);
        // The upward throw is an impulse of 70 to 100, so the speed is that divided by the hips'
        // mass. The lower bound gives way by 1 for speed lost within the first frame.
        Assert.InRange(hips.velocity.y, 70f / hips.mass - 1f, 100f / hips.mass);
        Assert.True(hips.angularVelocity.magnitude > 3f);

        f.Host.Step(8f);
        Assert.True(hips.IsSleeping());
        // Starts at infinity so that the first collider replaces it. The result is the lowest
        // point of the whole body, which may neither sink into the ground nor hover above it by
        // more than 0.05.
        var lowest = float.PositiveInfinity;
        foreach (var c in ragdoll.GetComponentsInChildren<BoxCollider>())
        {
            lowest = MathF.Min(lowest, c.bounds.min.y);
        }

        Assert.InRange(lowest, -0.05f, 0.05f);
        // Lying on its back or front: the head-to-hips axis is level.
        Assert.InRange(MathF.Abs(hips.transform.up.y), 0f, 0.05f);
        Assert.Empty(f.Host.Exceptions);
    }

    [Fact]
    public void A_cop_ragdoll_is_cleared_away_after_30_seconds()
    {
        using var f = new OnFootFixture();
        var ragdoll = EngineObject.Instantiate(f.Characters.CopRagdoll);
        // The two steps bracket the limit: still there at 29.5 s, gone by 30.1 s.
        f.Host.Step(29.5f);
        Assert.True(ragdoll);
        f.Host.Step(0.6f);
        Assert.False(ragdoll);
    }

    [Theory]
    [InlineData(3f, 0f, 4f)]
    [InlineData(-200f, 0f, 0f)]
    [InlineData(1000f, 5f, 2000f)]
    public void Force_pushes_once_towards_the_player_by_30_whatever_the_distance(float x, float y, float z)
    {
        using var f = new OnFootFixture();
        var player = new GameObject("Runner") { tag = "Player" };
        player.transform.position = new Vector3(x, y, z);
        var part = Part(withForce: true);
        f.Host.StepFrames(1);
        var body = part.GetComponent<Rigidbody>()!;
        // The direction is normalised before scaling, so distance drops out. With mass 5 the speed
        // is 6: for a player at (3, 0, 4) the offset is (3, -3, 4), of length 5.83, which gives
        // about 3.09 in x and 4.12 in z.
        var expected = (new Vector3(x, y, z) - new Vector3(0f, 3f, 0f)).normalized * (30f / body.mass);
        var v = body.velocity;
        // Only x and z are compared, because gravity changes y during the same frame.
        Assert.True(new Vector2(v.x - expected.x, v.z - expected.z).magnitude < 0.05f, $"{v} vs {expected}");
        Assert.True(body.angularVelocity.magnitude > 0.1f); // a headband also spins
    }

    [Fact]
    public void Force_without_a_player_pushes_along_the_world_forward_axis_and_ApplyForceNow_pushes_up_and_forward()
    {
        using var f = new OnFootFixture();
        var part = Part(withForce: true);
        f.Host.StepFrames(1);
        var body = part.GetComponent<Rigidbody>()!;
        // With no tagged player the whole push of 30 goes along z, which makes 6 units per second
        // at mass 5.
        Assert.Equal(30f / body.mass, body.velocity.z, 3);
        Assert.Equal(0f, body.velocity.x, 3);

        // Clears the first push so that only ApplyForceNow shows: 10 up and 10 forward at mass 5
        // give (0, 2, 2). No frame is stepped in between, so gravity has no part and exact
        // equality holds.
        body.velocity = Vector3.zero;
        part.GetComponent<Force>()!.ApplyForceNow(10f);
        Assert.Equal(new Vector3(0f, 10f, 10f) / body.mass, body.velocity);
    }

    /// <summary>
    /// Builds the part inactive, so that its mass of 5 and IsHeadBand are set before Force starts
    /// and applies its push.
    /// </summary>
    private static GameObject Part(bool withForce)
    {
        var part = new GameObject("Headband");
        part.SetActive(false);
        part.transform.position = new Vector3(0f, 3f, 0f);
        part.AddComponent<BoxCollider>();
        part.AddComponent<Rigidbody>().mass = 5f;
        if (withForce)
        {
            part.AddComponent<Force>().IsHeadBand = true;
        }

        part.SetActive(true);
        return part;
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-120f)]
    [InlineData(170f)]
    public void TorqueLookRotation_turns_a_body_to_face_the_player(float startYaw)
    {
        using var f = new OnFootFixture();
        var player = new GameObject("Runner") { tag = "Player" };
        // Same height as the body and straight ahead along z, so facing the player means facing
        // world forward.
        player.transform.position = new Vector3(0f, 0.5f, 8f);
        var body = new GameObject("Jumper");
        body.SetActive(false);
        body.transform.rotation = Quaternion.Euler(0f, startYaw, 0f);
        body.transform.position = new Vector3(0f, 0.5f, 0f);
        body.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1f, 0.8f);
        var rb = body.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.angularDrag = 3f;
        // Only yaw is left free, so the torque can turn the body but not tip it or carry it off.
        rb.constraints = RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        body.AddComponent<TorqueLookRotation>().force = 0.25f;
        body.SetActive(true);
        f.Host.Step(4f);
        // The torque swings the body round instead of snapping it, so the check allows 15 degrees
        // after four seconds.
        Assert.InRange(Vector3.Angle(body.transform.forward, Vector3.forward), 0f, 15f);
    }
}
