/*
 * Tests single car rules on a small built run instead of the real scenes: chasing, dodging,
 * ramming, health and dying. Started gives a fixture with the run begun, which the test disposes,
 * and SpawnCop adds cars from a fresh template. Most tests let a frame pass after spawning and
 * then set the car's fields by hand. VtrCar keeps static state such as the target player and the
 * count of destroyed cops, so the class sits in the Statics collection, whose tests do not run in
 * parallel.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game.Tests.Gameplay;

[Collection("Statics")]
public sealed class CarTests
{
    private static VtrCar SpawnCop(RunFixture f, Vector3 at, float yaw = 0f, float health = 3f)
    {
        var template = RunFixture.MakeCarTemplate("Cop", isCop: true, health: health);
        var car = EngineObject.Instantiate(template, at, Quaternion.Euler(0, yaw, 0)).GetComponent<VtrCar>()!;
        return car;
    }

    /// <summary>
    /// The caller owns the fixture and must dispose it. The frame after StartGame lets the run take
    /// effect before a test touches it.
    /// </summary>
    private static RunFixture Started()
    {
        var f = new RunFixture();
        f.Controller.StartGame();
        f.Host.StepFrames(1);
        return f;
    }

    [Theory]
    [InlineData(20f, 0f)]   // inside a 30 degree cone: straight on
    [InlineData(31f, 1f)]   // outside, to the right: full right turn
    [InlineData(-31f, -1f)] // outside, to the left
    [InlineData(180f, 0f)]  // exactly behind: no side, no turn
    public void An_ai_car_turns_only_when_the_player_leaves_its_chase_cone(float bearing, float expectedSide)
    {
        using var f = Started();
        var cop = SpawnCop(f, new Vector3(0, 0, 100));
        cop.avoidObstacles = false;
        f.Host.StepFrames(1);
        cop.chaseAngle = 30f;
        // Standing still keeps the bearing to the target fixed while the car turns.
        cop.speed = 0f;
        // Exactly behind must be exact: a rotated vector would carry rounding to one side.
        var direction = bearing == 180f ? Vector3.back : Quaternion.Euler(0, bearing, 0) * Vector3.forward;
        var target = cop.transform.position + direction * 50f;
        // Cleared so that the position set next is the one chased, not the player's.
        VtrCar.targetPlayer = null;
        cop.targetPosition = target;
        var yawBefore = cop.transform.eulerAngles.y;
        f.Host.StepFrames(1);
        var turned = Mathf.DeltaAngle(yawBefore, cop.transform.eulerAngles.y);
        Assert.Equal(expectedSide, Math.Sign(turned));
        if (expectedSide != 0)
        {
            // One frame is a sixtieth of a second, so a rotateSpeed of 120 would give 2 degrees.
            // There is no softer turn for a target just outside the cone.
            Assert.Equal(cop.rotateSpeed / 60f, Math.Abs(turned), 2); // full rate
        }
    }

    [Fact]
    public void ChaseAngle_tells_the_side_of_a_target()
    {
        using var f = Started();
        Assert.Equal(1f, f.Player.ChaseAngle(Vector3.forward, Vector3.right, Vector3.up));
        Assert.Equal(-1f, f.Player.ChaseAngle(Vector3.forward, Vector3.left, Vector3.up));
        // A target straight behind lies on neither side and gives 0, just like one straight ahead.
        Assert.Equal(0f, f.Player.ChaseAngle(Vector3.forward, Vector3.back, Vector3.up));
    }

    private static GameObject Wall(Vector3 at, bool obstacle)
    {
        var go = new GameObject(obstacle ? "Barrier" : "Billboard");
        go.transform.position = at;
        // Both kinds of wall have the same box; only the VtrObstacle component tells a feeler that
        // it should dodge.
        go.AddComponent<BoxCollider>().size = new Vector3(0.6f, 2f, 0.5f);
        if (obstacle)
        {
            go.AddComponent<VtrObstacle>();
        }

        return go;
    }

    [Theory]
    [InlineData(true, true, -1f)]   // both feelers see it: the right feeler wins, turn left
    [InlineData(true, false, -1f)]
    [InlineData(false, true, 1f)]
    public void Feelers_dodge_obstacles_with_the_right_feeler_first(bool right, bool left, float expected)
    {
        using var f = Started();
        var cop = SpawnCop(f, new Vector3(50, 0, 0));
        f.Host.StepFrames(1);
        cop.speed = 0f;
        cop.targetPosition = cop.transform.position + Vector3.forward * 100f; // chase says straight
        VtrCar.targetPlayer = null;
        if (right)
        {
            // The box covers 0.7 to 1.3 sideways and 2.25 to 2.75 ahead, so it stands in the right
            // feeler's way and leaves the car's middle line clear.
            Wall(cop.transform.position + new Vector3(1f, 0.2f, 2.5f), obstacle: true);
        }

        if (left)
        {
            Wall(cop.transform.position + new Vector3(-1f, 0.2f, 2.5f), obstacle: true);
        }

        var yawBefore = cop.transform.eulerAngles.y;
        f.Host.StepFrames(2);
        Assert.Equal(expected, Math.Sign(Mathf.DeltaAngle(yawBefore, cop.transform.eulerAngles.y)));
    }

    [Fact]
    public void A_feeler_whose_first_hit_is_not_an_obstacle_does_not_dodge()
    {
        using var f = Started();
        var cop = SpawnCop(f, new Vector3(50, 0, 0));
        f.Host.StepFrames(1);
        cop.speed = 0f;
        cop.targetPosition = cop.transform.position + Vector3.forward * 100f;
        VtrCar.targetPlayer = null;
        // The billboard ends 1.75 ahead and the barrier behind it begins at 2.25, so the feeler
        // meets the billboard first and must not look past it.
        Wall(cop.transform.position + new Vector3(1f, 0.2f, 1.5f), obstacle: false);
        Wall(cop.transform.position + new Vector3(1f, 0.2f, 2.5f), obstacle: true);
        var yawBefore = cop.transform.eulerAngles.y;
        f.Host.StepFrames(2);
        Assert.Equal(yawBefore, cop.transform.eulerAngles.y, 3);
    }

    [Fact]
    public void A_cop_rams_once_per_hurt_delay_and_the_player_never_rams()
    {
        using var f = Started();
        f.Player.speed = 0f;
        // Close enough for the ramming boxes to touch from the start; with speed and steering set
        // to 0 below, the contact lasts.
        var cop = SpawnCop(f, f.Player.transform.position + new Vector3(0, 0, 1f));
        f.Host.StepFrames(1);
        cop.speed = 0f;
        cop.rotateSpeed = 0f;
        cop.hurtDelay = 2f;
        // The first hit falls in this half second and the next is due 2 s after it: health is 9 at
        // 0.5 s, still 9 at 1.5 s, and 8 at 2.5 s.
        f.Host.Step(0.5f);
        Assert.Equal(9f, f.Player.health);
        Assert.Equal(3f, cop.health); // the player's car deals no ramming damage
        f.Host.Step(1f);
        Assert.Equal(9f, f.Player.health); // cooldown still running
        f.Host.Step(1f);
        Assert.Equal(8f, f.Player.health);
    }

    [Fact]
    public void Health_never_exceeds_its_maximum_and_the_bar_shows_the_float()
    {
        using var f = Started();
        f.Player.ChangeHealth(5f);
        Assert.Equal(10f, f.Player.health);
        Assert.Equal(1f, f.HealthFill.fillAmount);
        Assert.Equal("10", f.HealthText.text);
        // 10 − 2.5 leaves 7.5 of 10: the bar fills to 0.75 and the text keeps the fraction.
        f.Player.ChangeHealth(-2.5f);
        Assert.Equal(0.75f, f.HealthFill.fillAmount);
        Assert.Equal("7.5", f.HealthText.text);
    }

    [Fact]
    public void A_destroyed_cop_spins_out_then_bursts_within_a_second()
    {
        using var f = Started();
        var cop = SpawnCop(f, new Vector3(30, 0, 30), health: 1f);
        var effect = GameObject.CreateTemplate("Burst");
        cop.deathEffect = effect.transform;
        f.Host.StepFrames(1);
        cop.ChangeHealth(-1f);
        // The last health point only schedules Die; the car stays in the world, spinning, until
        // that call comes.
        Assert.True(cop.IsInvoking("Die"));
        Assert.InRange(cop.leanAngle, 80f, 99f);
        Assert.InRange(cop.driftAngle, 100f, 149f);
        f.Host.Step(1f);
        // The engine's comparison reports a destroyed object as null even though the variable
        // still holds the reference.
        Assert.True(cop == null);
        Assert.NotNull(GameObject.Find("Burst(Clone)"));
        Assert.Equal(1, VtrCar.CopsDestroyed);
    }

    [Fact]
    public void Wrecked_cops_stay_gone_while_the_next_wreck_plays_the_explosion_again()
    {
        using var f = Started();
        // Both cops share this one template, which is what allows the second wreck to reuse the
        // first one's effect.
        var explosion = EffectFactory.CarExplosion();
        var first = SpawnCop(f, new Vector3(30, 0, 30), health: 1f);
        first.deathEffect = explosion.transform;
        f.Host.StepFrames(1);
        first.Die();
        f.Host.Step(0.5f);
        var blast = GameObject.Find("CarExplosion(Clone)");
        Assert.NotNull(blast);
        f.Host.Step(3f);
        // Finished effects can no longer be found by name, yet the object lives on: the second
        // wreck brings back the very same instance.
        Assert.Null(GameObject.Find("CarExplosion(Clone)"));

        var second = SpawnCop(f, new Vector3(-30, 0, 30), health: 1f);
        second.deathEffect = explosion.transform;
        f.Host.StepFrames(1);
        second.Die();
        f.Host.Step(0.5f);
        Assert.Same(blast, GameObject.Find("CarExplosion(Clone)"));
        Assert.InRange(Vector3.Distance(new Vector3(-30, 0, 30), blast!.transform.position), 0f, 1f); // where the second cop burst
        // Only the effect is reused. The wrecked cars must really be gone, or an old reference
        // would come alive again with a later cop.
        Assert.False(EngineObject.IsAlive(first));
        Assert.False(EngineObject.IsAlive(first.gameObject));
        Assert.False(EngineObject.IsAlive(second));
        Assert.Equal(2, VtrCar.CopsDestroyed);
    }

    [Fact]
    public void Losing_the_players_car_without_on_foot_mode_ends_the_run()
    {
        using var f = Started();
        f.Host.Step(1.5f);
        f.Player.ChangeHealth(-20f);
        Assert.True(f.Controller.IsPlayerOnFoot);
        Assert.True(f.Controller.isGameOver);
        // The run is over at once, but the car itself is removed only after its delayed death,
        // which this second covers.
        f.Host.Step(1f);
        Assert.False(f.Controller.playerObject);
    }

    [Fact]
    public void In_on_foot_mode_a_dying_car_is_deactivated_before_a_save_me_and_destroyed_after()
    {
        using var f = Started();
        var a = SpawnCop(f, new Vector3(30, 0, 0));
        var b = SpawnCop(f, new Vector3(-30, 0, 0));
        f.Host.StepFrames(1);
        f.Controller.IsPlayerOnFoot = true;
        // Before the save-me is used the car is only switched off, at once and without a frame
        // passing, so it still exists at the end of the test.
        a.Die();
        Assert.False(a.gameObject.activeSelf);
        f.Controller.SaveMeUsed = true;
        b.Die();
        // Destruction needs a frame to take effect, unlike the deactivation above.
        f.Host.StepFrames(1);
        Assert.True(b == null);
        Assert.True(a);
    }
}
