/*
 * Checks how a VtrItem pickup reacts to the bodies that reach it: who may take it, what it sends
 * to its target and what is left behind. Pickup builds the scene objects and returns a live clone,
 * Touch brings a chosen body to it, and stepping the fixture's host lets the contact play out.
 * Results are read from three places: whether the item still exists, how many effect clones stand
 * in the scene, and the calls logged by the MessageProbe. A HazardFixture must exist before either
 * helper is used.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Hazards;

[Collection("Statics")]
public sealed class PickupTests
{
    /// <summary>
    /// Item fields are set on a template and then cloned, so the returned item is the instance in
    /// the scene and a test can still change its fields before the first step. The receiver carries
    /// the tag named in functionTarget, which is how the item's message finds the probe.
    /// </summary>
    private static (VtrItem Item, MessageProbe Probe, GameObject Effect) Pickup(Vector3 at, string touchFunction, float parameter = 7f)
    {
        var receiver = new GameObject("Receiver") { tag = "Respawn" };
        var probe = receiver.AddComponent<MessageProbe>();
        var effect = GameObject.CreateTemplate("TakenEffect");
        var template = GameObject.CreateTemplate("TestPickup");
        var item = template.AddComponent<VtrItem>();
        item.touchFunction = touchFunction;
        item.functionParameter = parameter;
        item.functionTarget = "Respawn";
        item.pickupEffect = effect.transform;
        var sphere = template.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 1f;
        var clone = EngineObject.Instantiate(template, at, Quaternion.identity);
        return (clone.GetComponent<VtrItem>()!, probe, effect);
    }

    public enum Toucher
    {
        Player,
        GiantBody,
        Cop,
        Stranger,
    }

    /// <summary>
    /// The player already exists and is only moved, while the other kinds are created at the spot.
    /// GiantBody and Stranger are the same untagged body of size 2, so the GiantCollisionManager
    /// component alone tells them apart.
    /// </summary>
    private static void Touch(HazardFixture f, Toucher who, Vector3 at)
    {
        switch (who)
        {
            case Toucher.Player:
                f.Player.transform.position = at;
                break;
            case Toucher.GiantBody:
                HazardFixture.Body("GiantBody", "Untagged", at, 2f).AddComponent<GiantCollisionManager>();
                break;
            case Toucher.Cop:
                f.Cop(at);
                break;
            default:
                HazardFixture.Body("Stranger", "Untagged", at, 2f);
                break;
        }
    }

    [Theory]
    [InlineData(Toucher.Player, "Ping", true)]
    [InlineData(Toucher.GiantBody, "Ping", true)]
    [InlineData(Toucher.Cop, "Ping", false)]
    [InlineData(Toucher.Stranger, "Ping", false)]
    [InlineData(Toucher.Cop, "StartExplosionProbe", true)]
    [InlineData(Toucher.Stranger, "StartExplosionProbe", false)]
    public void Only_the_player_or_the_giant_body_takes_a_pickup_and_cops_take_only_explosions(Toucher who, string function, bool taken)
    {
        using var f = new HazardFixture();
        var at = new Vector3(30f, 0f, 30f);
        var (item, probe, _) = Pickup(at, function);
        // The pickup runs its first two frames with nobody on it, so what follows comes from the
        // body that Touch brings.
        f.Host.StepFrames(2);
        Touch(f, who, at);
        f.Host.StepFrames(4);

        // A destroyed engine object converts to false, so !item is true once the pickup is gone.
        Assert.Equal(taken, !item);
        Assert.Equal(taken ? 1 : 0, HazardFixture.Named("TakenEffect(Clone)"));
        // Ping is logged with the parameter 7, the explosion probe with 0. A refused pickup must
        // leave the log empty.
        Assert.Equal(taken ? [(function, function == "Ping" ? 7f : 0f)] : Array.Empty<(string, float)>(), probe.Calls);
    }

    [Fact]
    public void A_pickup_with_no_operation_still_shows_its_effect_and_disappears()
    {
        using var f = new HazardFixture();
        // No Touch call is needed at this spot, one unit from the origin: the pickup is expected
        // to be taken by stepping alone.
        var (item, probe, _) = Pickup(new Vector3(0f, 0f, 1f), "");
        f.Host.StepFrames(4);
        Assert.False(item);
        Assert.Empty(probe.Calls);
        Assert.Equal(1, HazardFixture.Named("TakenEffect(Clone)"));
    }

    [Fact]
    public void A_pickup_pays_once_when_two_bodies_reach_it_in_the_same_step()
    {
        using var f = new HazardFixture();
        var at = new Vector3(-30f, 0f, 10f);
        var (_, probe, _) = Pickup(at, "Ping");
        f.Host.StepFrames(2);
        f.Player.transform.position = at;
        // Both bodies are in place before the next step, so neither gets there first.
        Touch(f, Toucher.GiantBody, at);
        f.Host.StepFrames(4);
        Assert.Single(probe.Calls);
        Assert.Equal(1, HazardFixture.Named("TakenEffect(Clone)"));
    }

    [Fact]
    public void A_pickup_whose_target_tag_finds_nothing_sends_nothing_but_is_still_taken()
    {
        using var f = new HazardFixture();
        var (item, probe, _) = Pickup(new Vector3(0f, 0f, 1f), "Ping");
        item.functionTarget = "Finish";
        f.Host.StepFrames(4);
        Assert.False(item);
        Assert.Empty(probe.Calls);
        Assert.Empty(f.Host.Exceptions);
    }

    [Theory]
    [InlineData(100f, 100)]
    [InlineData(99.9f, 99)] // the controller's score takes an int: the float is truncated
    public void A_coin_sends_its_score_to_the_run_controller(float parameter, int expected)
    {
        using var f = new HazardFixture();
        var before = f.Run.Controller.score;
        var (item, _, _) = Pickup(new Vector3(0f, 0f, 1f), "ChangeScore", parameter);
        item.functionTarget = "GameController";
        f.Host.StepFrames(4);
        Assert.Equal(before + expected, f.Run.Controller.score);
    }

    [Fact]
    public void A_pickup_turns_by_a_random_yaw_within_its_range_on_its_first_frame()
    {
        using var f = new HazardFixture();
        for (var i = 0; i < 40; i++)
        {
            var (item, _, _) = Pickup(new Vector3(100f + i * 5f, 0f, 100f), "Ping");
            // Set on the clone before any frame has run, because the turn is made on the first
            // one.
            item.randomRotation = 30f;
        }

        f.Host.StepFrames(1);
        var items = EngineObject.FindObjectsOfType<VtrItem>();
        // DeltaAngle brings the yaw into a signed range, so 350 degrees reads as -10. The extra
        // 0.01 allows for float rounding.
        Assert.All(items, i => Assert.InRange(Mathf.DeltaAngle(0f, i.transform.eulerAngles.y), -30.01f, 30.01f));
        // A fixed turn would pass the range check too. More than 10 different whole degrees among
        // 40 items shows that the yaw is drawn per item.
        Assert.True(items.Select(i => MathF.Round(i.transform.eulerAngles.y)).Distinct().Count() > 10);
    }
}
