/*
 * Exercises the cop's jump attack in two stages. Range puts a bare OnFootAttack near a motionless
 * object tagged Player, and the tests watch the cop being replaced by a jumper. The damage tests
 * instead wreck a car through OnFootFixture.GoOnFoot, which makes the runner the player and starts
 * the two-second grace, and then place a trigger volume with DropHit. Simulated time moves only
 * when the host is stepped, so the seconds and frames between setup and assertion decide each
 * result.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game.Tests.OnFoot;

/// <summary>Cops on foot jump from 5 units (never in giant form); the jump's hit counts only after the grace period.</summary>
[Collection("Statics")]
public sealed class AttackTests
{
    /// <summary>A bare cop on foot (only its attack) facing a still player at a distance along x.</summary>
    private sealed class Range : IDisposable
    {
        /// <summary>
        /// The field initialiser runs before the constructor body, so the host exists by the time
        /// the player and the cop are created.
        /// </summary>
        public readonly OnFootFixture F = new();
        public readonly GameObject Player;
        public readonly OnFootAttack Cop;

        /// <summary>
        /// The one frame stepped at the end is enough for a cop within reach to jump, so a test
        /// that must set something up before the jump has to start with a distance above 5.
        /// </summary>
        public Range(float distance)
        {
            Player = new GameObject("Runner") { tag = "Player" };
            Player.transform.position = new Vector3(distance, 0f, 0f);
            var cop = new GameObject("CopOnFoot");
            Cop = cop.AddComponent<OnFootAttack>();
            Cop.JumpingCop = F.Characters.JumpingCop;
            F.Host.StepFrames(1);
        }

        /// <summary>
        /// Counts live jumpers by their CopJumpFinish component, so the number drops again once a
        /// jumper is gone and has to be read soon after the jump.
        /// </summary>
        public static int Jumps => OnFootFixture.Count<CopJumpFinish>();

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5f, true)]
    [InlineData(5.1f, false)]
    [InlineData(12f, false)]
    public void A_cop_on_foot_jumps_at_the_runner_from_at_most_5_units(float distance, bool jumps)
    {
        using var r = new Range(distance);
        r.F.Host.StepFrames(1);
        Assert.Equal(jumps ? 1 : 0, Range.Jumps);
        // The cop is destroyed when it jumps, and a destroyed engine object converts to false. At
        // 5 units there is one jumper and no cop; at 5.1 there is no jumper and the cop is still
        // alive.
        Assert.Equal(!jumps, (bool)r.Cop);
    }

    [Fact]
    public void The_jump_takes_the_cops_place_and_dives_on_the_trigger_Cop_Jump()
    {
        using var r = new Range(3f);
        // The jump has already happened inside the Range constructor; tempCop is the cop's own
        // reference to the jumper it spawned.
        var jumper = r.Cop.tempCop!;
        Assert.NotNull(jumper);
        // The cop was never moved from the origin, so a jumper that takes its place must stand
        // there too.
        Assert.Equal(Vector3.zero, jumper.transform.position);
        r.F.Host.StepFrames(2);
        var animator = jumper.GetComponentInChildren<Animator>()!;
        Assert.Equal("Jump", animator.GetCurrentStateName());
        Assert.False(r.Cop);
    }

    [Fact]
    public void In_giant_form_a_cop_in_range_holds_back_and_jumps_only_after_leaving_the_range_and_coming_back()
    {
        // Starts at 20 units because Range steps a frame: a cop starting within 5 would have
        // jumped before GiantActive could be set.
        using var r = new Range(20f);
        r.F.Controller.GiantActive = true;
        r.Player.transform.position = new Vector3(4f, 0f, 0f);
        r.F.Host.StepFrames(3);
        Assert.True(r.Cop);
        // The flag is set although no jump came of it, so the approach is used up and ending giant
        // form alone does not bring a jump.
        Assert.True(r.Cop.once);

        r.F.Controller.GiantActive = false;
        r.F.Host.StepFrames(3);
        Assert.True(r.Cop); // still the same approach: no second try

        // At 6 units the player is out of reach, and one frame there clears the flag; coming back
        // to 4 then counts as a new approach.
        r.Player.transform.position = new Vector3(6f, 0f, 0f);
        r.F.Host.StepFrames(1);
        Assert.False(r.Cop.once);
        r.Player.transform.position = new Vector3(4f, 0f, 0f);
        r.F.Host.StepFrames(1);
        Assert.Equal(1, Range.Jumps);
    }

    [Fact]
    public void A_cop_on_foot_without_a_player_to_find_stays_idle_and_picks_the_runner_up_once_it_appears()
    {
        // Uses the fixture directly because Range would create a player.
        using var f = new OnFootFixture();
        var cop = new GameObject("CopOnFoot").AddComponent<OnFootAttack>();
        cop.JumpingCop = f.Characters.JumpingCop;
        f.Host.StepFrames(3);
        Assert.True(cop);
        var runner = new GameObject("Runner") { tag = "Player" };
        runner.transform.position = new Vector3(0f, 0f, 2f);
        f.Host.StepFrames(1);
        Assert.False(cop);
    }

    /// <summary>An attack volume dropped onto the runner, as the jumping cop's dive does.</summary>
    private static GameObject DropHit(OnFootFixture f, Vector3 at)
    {
        var hit = new GameObject("Dive");
        hit.transform.position = at;
        // Kinematic, so gravity does not pull the volume away from where it was placed.
        hit.AddComponent<Rigidbody>().isKinematic = true;
        var box = hit.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Reaches 2 units to each side of its centre in x and z, so the runner stays inside while
        // it runs on for the two frames that follow.
        box.size = new Vector3(4f, 3f, 4f);
        var attack = hit.AddComponent<OnFootTriggerAttack>();
        // The volume names itself as the parent, so a hit that counts destroys this very object;
        // the tests read that as the hit converting to false.
        attack.MainParent = hit;
        attack.CopRagdoll = f.Characters.CopRagdoll;
        return hit;
    }

    [Theory]
    [InlineData(1.2f, false)] // inside the 2 s grace: the jump lands but does no damage
    [InlineData(1.9f, false)]
    [InlineData(2.1f, true)]
    [InlineData(4f, true)]
    public void The_jumps_hit_knocks_the_runner_down_only_after_two_seconds_on_foot(float secondsOnFoot, bool knocked)
    {
        using var f = new OnFootFixture();
        var runner = f.GoOnFoot();
        // GoOnFoot has already stepped one frame after the wreck, so that frame is taken off here.
        // With 1.9 the drop comes 1.9 s after the wreck, and the two frames below end at about
        // 1.93 s, still inside the grace.
        f.Host.Step(secondsOnFoot - 1f / 60f);
        var hit = DropHit(f, runner.transform.position + runner.transform.forward * 0.3f);
        f.Host.StepFrames(2);

        Assert.Equal(knocked, runner.health <= 0f);
        // The runner is switched off rather than destroyed, which lets the revival bring the same
        // object back.
        Assert.Equal(knocked, !runner.gameObject.activeSelf);
        Assert.Equal(knocked, !hit);
        Assert.Equal(knocked, (bool)f.Controller.LastRagdoll);
        Assert.Equal(knocked ? 1 : 0, OnFootFixture.Count<PostConfigCops>()); // the cop's ragdoll
        if (knocked)
        {
            Assert.StartsWith(f.Characters.PlayerRagdoll.name, f.Controller.LastRagdoll!.name);
            Assert.True(f.Controller.isGameOver);
        }
    }

    [Fact]
    public void After_a_first_on_foot_phase_cops_may_attack_at_once_in_the_next_run()
    {
        using var f = new OnFootFixture();
        f.GoOnFoot();
        f.Host.Step(2.1f);
        Assert.True(f.Controller.CanAttackOnFoot);
        f.Controller.ResetValues();
        // The reset leaves the permission standing, and the second half of the test relies on it.
        Assert.True(f.Controller.CanAttackOnFoot);

        // A hit counts only while the run is on, so the flag must be down before the second run.
        f.Controller.isGameOver = false;
        var runner = f.GoOnFoot();
        // The wait is longer than the runner's one second but shorter than the cops' two, so a
        // knock-down now can only come from the permission carried over.
        f.Host.Step(1.1f); // the runner's own one-second grace before its body counts
        DropHit(f, runner.transform.position);
        f.Host.StepFrames(2);
        Assert.True(runner.health <= 0f);
    }

    public static TheoryData<string> Guards => new() { "not on foot", "game over", "not the player" };

    [Theory]
    [MemberData(nameof(Guards))]
    public void The_hit_counts_only_for_the_player_on_foot_while_the_run_is_on(string guard)
    {
        using var f = new OnFootFixture();
        var runner = f.GoOnFoot();
        // Past both grace periods, so only the guard under test can hold the hit back.
        f.Host.Step(2.5f);
        var at = runner.transform.position;
        switch (guard)
        {
            case "not on foot":
                f.Controller.IsPlayerOnFoot = false;
                break;
            case "game over":
                f.Controller.isGameOver = true;
                break;
            default:
                // Moves the drop 30 units away from the runner and gives it an untagged body to
                // touch instead.
                at += new Vector3(30f, 0f, 0f);
                var bystander = new GameObject("Bystander");
                bystander.transform.position = at;
                bystander.AddComponent<BoxCollider>().size = Vector3.one * 2f;
                bystander.AddComponent<Rigidbody>().isKinematic = true;
                break;
        }

        var hit = DropHit(f, at);
        f.Host.StepFrames(2);
        Assert.True(runner.health > 0f);
        Assert.True(hit);
        Assert.False(f.Controller.LastRagdoll);
    }

    [Fact]
    public void The_revival_clears_the_ragdoll_and_puts_the_runner_back_at_the_centre_running_at_12()
    {
        using var f = new OnFootFixture();
        var runner = f.GoOnFoot();
        f.Host.Step(2.2f);
        // Set away from 12 so that the speed read after the revival shows it was written again.
        runner.speed = 3f;
        DropHit(f, runner.transform.position);
        f.Host.StepFrames(2);
        var ragdoll = f.Controller.LastRagdoll;
        Assert.True(EngineObject.IsAlive(ragdoll));
        Assert.False(runner.gameObject.activeSelf);

        // The first phase has already raised the flag; lowering it shows that the revival
        // schedules the grace anew and that the flag returns only when it ends.
        f.Controller.CanAttackOnFoot = false;
        f.Controller.ActivatePlayerOnFoot();
        f.Host.StepFrames(1);

        Assert.False(ragdoll);
        Assert.True(runner.gameObject.activeSelf);
        Assert.Equal(runner.healthMax, runner.health);
        Assert.Equal(12f, runner.speed);
        Assert.True(f.Controller.IsInvoking("DelayedAttackActivation"));
        Assert.False(f.Controller.CanAttackOnFoot);
        f.Host.Step(2f);
        Assert.True(f.Controller.CanAttackOnFoot);
        // Two seconds at speed 12 cover 24 units. Taking those off along the heading leads back to
        // the starting point, which must lie near the origin; the tolerance also takes in the 0.2
        // units run in the extra frame.
        Assert.True((runner.transform.position - runner.transform.forward * (12f * 2f)).magnitude < 1.5f); // from the origin
    }

    [Fact]
    public void The_revival_without_a_runner_only_restarts_the_grace_period()
    {
        using var f = new OnFootFixture();
        // With no player object the revival has nothing to put back, but it must still schedule
        // the end of the grace and must not throw.
        f.Controller.playerObject = null;
        f.Controller.ActivatePlayerOnFoot();
        f.Host.Step(2.1f);
        Assert.True(f.Controller.CanAttackOnFoot);
        Assert.Empty(f.Host.Exceptions);
    }
}
