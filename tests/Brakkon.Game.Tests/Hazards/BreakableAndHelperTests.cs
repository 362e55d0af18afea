/*
 * Covers the breakable mission objects and the small helper components: delayed collider return,
 * timed removal, on-foot cops and ragdolls, and the barrier label. The breakable tests and most
 * helper tests start a run through HazardFixture, place an object, step the host and then read the
 * object's state and the mission reports that the fixture collected in Added and Set. Times are
 * checked from both sides, once just before the limit and once just after it. Engine objects are
 * asserted as booleans, which turn false once the object is destroyed.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Hazards;

[Collection("Statics")]
public sealed class BreakableTests
{
    /// <summary>
    /// Builds an intact breakable whose trigger box reaches 1.5 units from its centre along each
    /// axis. The body is left non-kinematic and the broken look inactive, so a test can tell a real
    /// break from the starting state. The settings are assigned before the first frame is stepped.
    /// </summary>
    private static SwitchBreakables Breakable(Vector3 at, bool copAffected = false, SwitchBreakables.EventType type = SwitchBreakables.EventType.Add,
        int value = 1, int kind = MissionReports.DestroyShops)
    {
        var go = new GameObject("Shop");
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(3f, 3f, 3f);
        go.AddComponent<Rigidbody>().useGravity = false;
        var before = GameObject.CreateChild("Intact", go.transform);
        var after = GameObject.CreateChild("Broken", go.transform);
        after.SetActive(false);
        var b = go.AddComponent<SwitchBreakables>();
        b.BeforeSwitch = before;
        b.AfterSwitch = after;
        b.copAffected = copAffected;
        b.eventType = type;
        b.value = value;
        b.missionType = kind;
        return b;
    }

    public enum Breaker
    {
        PlayerCar,
        PartOfThePlayer,
        Cop,
        Stranger,
    }

    /// <summary>
    /// The last row lets cops break the object and still expects a stranger to leave it whole, so
    /// the cop setting does not open it to just anything that touches it.
    /// </summary>
    [Theory]
    [InlineData(Breaker.PlayerCar, false, true)]
    [InlineData(Breaker.PartOfThePlayer, false, true)]
    [InlineData(Breaker.Cop, false, false)]
    [InlineData(Breaker.Cop, true, true)]
    [InlineData(Breaker.Stranger, true, false)]
    public void The_player_breaks_a_breakable_and_cops_only_when_it_lets_them(Breaker who, bool copAffected, bool breaks)
    {
        using var f = new HazardFixture();
        var at = new Vector3(40f, 0f, 40f);
        var b = Breakable(at, copAffected, kind: MissionReports.Gates);
        f.Host.StepFrames(2);
        switch (who)
        {
            case Breaker.PlayerCar:
                f.Player.transform.position = at;
                break;
            case Breaker.PartOfThePlayer:
                // The holder sits 5 units ahead of the car and the car stops 5 units short, so it
                // is the child that lands on the breakable. No tag is set on the child here, so
                // the break has to be credited to the player it belongs to.
                var limb = GameObject.CreateChild("Holder", f.Player.transform);
                limb.transform.localPosition = new Vector3(0f, 0f, 5f);
                limb.AddComponent<BoxCollider>().isTrigger = true;
                f.Player.transform.position = at - new Vector3(0f, 0f, 5f);
                break;
            case Breaker.Cop:
                f.Cop(at);
                break;
            default:
                HazardFixture.Body("Stranger", "Untagged", at);
                break;
        }

        f.Host.StepFrames(3);
        Assert.Equal(breaks, !b.BeforeSwitch!.activeSelf);
        Assert.Equal(breaks, b.AfterSwitch!.activeSelf);
        Assert.Equal(breaks, b.IsBroken);
        Assert.Equal(!breaks, b.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(breaks, b.GetComponent<Rigidbody>()!.isKinematic);
        // A break reports exactly one entry of its own kind and value; a contact that does not
        // count must report nothing at all.
        Assert.Equal(breaks ? [(MissionReports.Gates, 1)] : Array.Empty<(int, int)>(), f.Added);
    }

    [Theory]
    [InlineData(SwitchBreakables.EventType.Set, 3)]
    [InlineData(SwitchBreakables.EventType.Add, 2)]
    public void A_breakable_adds_or_sets_its_objectives_once_and_is_removed_nine_seconds_later(SwitchBreakables.EventType type, int value)
    {
        using var f = new HazardFixture();
        // At z = 1 the box spans z from -0.5 to 2.5 and so already covers the player at the
        // origin, which breaks it without being moved.
        var b = Breakable(new Vector3(0f, 0f, 1f), type: type, value: value, kind: MissionReports.DestoryWaterTower);
        f.Host.StepFrames(3);
        // A second player-tagged body arrives after the break; the lists below must still hold a
        // single entry.
        HazardFixture.Body("Also", "Player", b.transform.position);
        f.Host.StepFrames(3);
        var expected = new[] { (MissionReports.DestoryWaterTower, value) };
        Assert.Equal(type == SwitchBreakables.EventType.Set ? expected : [], f.Set);
        Assert.Equal(type == SwitchBreakables.EventType.Add ? expected : [], f.Added);
        // The first 8.8 seconds stop short of the nine-second removal, and the further 0.3 carries
        // the clock past it.
        f.Host.Step(8.8f);
        Assert.True(b);
        f.Host.Step(0.3f);
        Assert.False(b);
    }
}

[Collection("Statics")]
public sealed class HelperComponentTests
{
    [Fact]
    public void A_new_runner_gets_its_collider_back_after_a_one_second_grace()
    {
        using var f = new HazardFixture();
        var runner = new GameObject("Runner");
        // The runner is assembled while inactive, so the grace period starts at SetActive with the
        // collider already off.
        runner.SetActive(false);
        var box = runner.AddComponent<BoxCollider>();
        box.enabled = false;
        runner.AddComponent<ColliderReturn>();
        runner.SetActive(true);
        f.Host.Step(0.95f);
        Assert.False(box.enabled);
        f.Host.Step(0.1f);
        Assert.True(box.enabled);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_short_lived_object_removes_itself_after_its_time(float seconds)
    {
        using var f = new HazardFixture();
        var go = new GameObject("Puff");
        // The time is set after AddComponent on an active object, so the component has to read it
        // later than the moment it is added.
        go.AddComponent<VtrRemoveAfterTime>().removeAfterTime = seconds;
        f.Host.Step(seconds - 0.05f);
        Assert.True(go);
        f.Host.Step(0.1f);
        Assert.False(go);
    }

    /// <summary>
    /// Builds the object inactive so that its position and delay are in place before DestroySelf
    /// first runs. The cop and ragdoll tests share this helper and vary just the name, place and
    /// delay, so the name is what selects walking or lying still.
    /// </summary>
    private static DestroySelf Walker(string name, Vector3 at, float delay)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = at;
        var d = go.AddComponent<DestroySelf>();
        d.DestroyDelay = delay;
        go.SetActive(true);
        return d;
    }

    [Fact]
    public void An_on_foot_cop_walks_to_the_player_facing_it_and_counts_as_destroyed_when_it_times_out()
    {
        using var f = new HazardFixture();
        var cop = Walker("CopOnFoot", new Vector3(20f, 0f, 0f), 3f);
        f.Host.Step(1f);
        var p = cop.transform.position;
        // The cop covers 2 units in one second toward the player at the origin: from x = 20 to
        // about 18, with z unchanged.
        Assert.InRange(p.x, 20f - 2f - 0.1f, 20f - 2f + 0.1f);
        Assert.Equal(0f, p.z, 3);
        Assert.True(Vector3.Angle(cop.transform.forward, Vector3.left) < 0.5f);
        Assert.Empty(f.Added);
        f.Host.Step(2.1f);
        Assert.False(cop);
        Assert.Equal([(MissionReports.DestroyCops, 1)], f.Added);
    }

    [Fact]
    public void A_ragdoll_lies_still_and_leaves_without_counting_a_cop()
    {
        using var f = new HazardFixture();
        var ragdoll = Walker("PlayerRagdoll", new Vector3(20f, 0f, 0f), 1f);
        f.Host.Step(0.5f);
        Assert.Equal(new Vector3(20f, 0f, 0f), ragdoll.transform.position);
        Assert.False(ragdoll.targetLook);
        f.Host.Step(0.6f);
        Assert.False(ragdoll);
        Assert.Empty(f.Added);
    }

    [Fact]
    public void ReplaceWithRagdoll_lays_the_ragdoll_where_the_jump_landed_turned_onto_its_back()
    {
        using var f = new HazardFixture();
        // The delay of 30 seconds keeps the ordinary timeout out of this test, so the cop can
        // vanish only through the replacement.
        var cop = Walker("CopJump", new Vector3(10f, 0f, 10f), 30f);
        var landing = GameObject.CreateChild("Landing", cop.transform);
        landing.transform.localPosition = new Vector3(0f, 0f, 3f);
        cop.JumpingAnimationPostion = landing;
        cop.CopsRagdoll = GameObject.CreateTemplate("CopRagdoll");
        f.Host.StepFrames(1);
        // Taken after the frame step, because the cop may turn toward the player during it; the
        // ragdoll is laid relative to the rotation the cop has at the call.
        var expected = cop.transform.rotation * Quaternion.Euler(90f, 0f, 0f);
        cop.ReplaceWithRagdoll();
        var rag = EngineObject.FindObjectsOfType<Transform>().Single(t => t.name == "CopRagdoll(Clone)");
        Assert.True((rag.position - landing.transform.position).magnitude < 1e-4f);
        Assert.True(Quaternion.Angle(expected, rag.rotation) < 0.1f);
        f.Host.StepFrames(1);
        Assert.False(cop);
    }

    /// <summary>
    /// The alpha is the distance along z divided by 3 and capped at 1, whichever side the camera is
    /// on: 1.5 / 3 gives 0.5, while -3 gives 3 / 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 1f)]
    [InlineData(1.5f, 0f, 0.5f)]
    [InlineData(-3f, 0f, 1f)]
    [InlineData(4f, 4f, 0f)]
    public void A_barrier_label_fades_as_the_missions_camera_comes_within_three_units(float cameraZ, float barrierZ, float alpha)
    {
        Assert.Equal(alpha, BarrierAttributes.LabelAlpha(cameraZ, barrierZ), 4);
    }

    [Fact]
    public void A_barrier_label_follows_the_missions_camera_once_there_is_one()
    {
        using var f = new HazardFixture();
        var barrier = new GameObject("Barrier");
        barrier.transform.position = new Vector3(0f, 0f, 50f);
        var group = GameObject.CreateChild("Label", barrier.transform).AddComponent<CanvasGroup>();
        barrier.AddComponent<BarrierAttributes>();
        f.Host.StepFrames(2);
        Assert.Equal(1f, group.alpha);
        var cam = new GameObject("MissionsCamera").transform;
        // The camera is one unit away along z and ten up; the expected 1/3 shows that height plays
        // no part.
        cam.position = new Vector3(0f, 10f, 49f);
        BarrierAttributes.missionsCamera = cam;
        f.Host.StepFrames(1);
        Assert.Equal(1f / 3f, group.alpha, 4);
        // The camera reference is static and would otherwise carry over into the next test.
        BarrierAttributes.missionsCamera = null;
    }
}
