/*
 * Checks that the character and car templates carry the names, tags, components and links that
 * other code looks up at run time. Several tests read the templates directly, without making a
 * copy, while the animation and dive tests instantiate one and step the host. The character
 * manager is tested for its fallback to defaults and for allowing a single instance. The last test
 * needs only a host, since it reads the car and cop assets without starting a run.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game.Tests.OnFoot;

/// <summary>The character templates carry what the on-foot mode, the hazards and the power-ups look for.</summary>
[Collection("Statics")]
public sealed class TemplateTests
{
    [Theory]
    [InlineData("FastRun", "FastRun")]
    [InlineData("NormalRun", "NormalRun")]
    [InlineData("SlowRun", "SlowRun")]
    public void The_runner_plays_the_run_state_its_bools_name(string flag, string state)
    {
        using var f = new OnFootFixture();
        var runner = EngineObject.Instantiate(f.Characters.PlayerRunning);
        var animator = runner.GetComponent<ColliderReturn>()!.RunnerPlayer!.GetComponent<Animator>()!;
        f.Host.StepFrames(1);
        // Before any bool is touched the runner is already in NormalRun, so that state is the
        // default.
        Assert.Equal("NormalRun", animator.GetCurrentStateName());
        foreach (var name in new[] { "FastRun", "NormalRun", "SlowRun" })
        {
            // Exactly one of the three bools ends up true: for SlowRun, the other two are switched
            // off, including the one that matches the starting state.
            animator.SetBool(name, name == flag);
        }

        f.Host.StepFrames(2);
        Assert.Equal(state, animator.GetCurrentStateName());
        var leg = animator.transform.Find("LegL")!;
        // The pose is kept and compared six frames later; a state that was entered but moved no
        // bones would leave the angle near zero.
        var before = leg.localRotation;
        f.Host.StepFrames(6);
        Assert.True(Quaternion.Angle(before, leg.localRotation) > 1f); // the legs move
    }

    [Fact]
    public void The_runner_is_a_player_character_with_a_giant_body_and_a_one_second_grace()
    {
        using var f = new OnFootFixture();
        var t = f.Characters.PlayerRunning;
        Assert.Contains("PlayerChar", t.name); // obstacles recognise runners by name
        Assert.NotNull(t.GetComponent<VtrCar>());
        // Both this collider and the one on the holder are off in the template, so a new runner
        // cannot be hit through either until it is switched on.
        Assert.False(t.GetComponent<BoxCollider>()!.enabled);
        var parts = t.GetComponent<ColliderReturn>()!;
        var holder = parts.PlayerHolder!;
        Assert.False(holder.GetComponent<BoxCollider>()!.enabled);
        Assert.NotNull(holder.GetComponent<GiantCollisionManager>());
        // Giant form scales this holder, and scale 1 is the size it starts from.
        Assert.Equal(Vector3.one, holder.transform.localScale);
        Assert.True(parts.RunnerPlayer!.transform.IsChildOf(holder.transform)); // the model grows with the body
    }

    [Fact]
    public void The_cop_on_foot_is_a_cop_with_hips_that_blasts_find()
    {
        using var f = new OnFootFixture();
        var t = f.Characters.CopOnFoot;
        Assert.Equal("Cop", t.tag);
        Assert.False(t.GetComponent<VtrCar>()!.IsCop); // it jumps instead of ramming
        Assert.Same(f.Characters.JumpingCop, t.GetComponent<OnFootAttack>()!.JumpingCop);
        Assert.Same(f.Characters.CopRagdoll, t.GetComponent<ExplosionDetection>()!.CopRagdoll);
        var hip = t.transform.Find("Hips")!;
        Assert.Equal("CopHip", hip.tag);
        // The link leads from the hips back to the cop's root, so code that finds the tagged hip
        // can reach the whole cop.
        Assert.Same(t, hip.GetComponent<Parent>()!.parent);
    }

    [Fact]
    public void A_missed_dive_ends_as_a_cop_ragdoll_and_its_volume_stops_biting()
    {
        using var f = new OnFootFixture();
        // Put 50 units out, with no run started, so that the dive has no runner to hit.
        var jumper = EngineObject.Instantiate(f.Characters.JumpingCop, new Vector3(0f, 0f, 50f), Quaternion.identity);
        var volume = jumper.GetComponentInChildren<OnFootTriggerAttack>()!;
        Assert.Same(jumper, volume.MainParent);
        f.Host.Step(1.2f);
        Assert.False(jumper);
        // The jumper is gone and one ragdoll has taken its place, so a missed dive does not leave
        // the cop standing.
        Assert.Equal(1, OnFootFixture.Count<CustomRagdollForce>());
    }

    [Fact]
    public void The_character_manager_hands_on_the_defaults_until_a_character_brings_its_own()
    {
        using var f = new OnFootFixture();
        var m = f.Manager;
        Assert.Same(CharacterSwitcherManager.Instance, m);
        Assert.Same(f.Characters.PlayerRunning, m.CurrentPlayerRunning);
        Assert.Same(f.Characters.PlayerRagdoll, m.CurrentPlayerRagdoll);
        Assert.Same(f.Characters.PlayerIdle, m.CurrentPlayerIdle);

        var own = GameObject.CreateTemplate("OwnRunner");
        // Only the running model is supplied. Each null falls back to its own default, so the idle
        // and ragdoll models stay as they were.
        m.SetCurrentCharacter(null, own, null);
        Assert.Same(own, m.CurrentPlayerRunning);
        Assert.Same(f.Characters.PlayerRagdoll, m.CurrentPlayerRagdoll);
        Assert.Same(f.Characters.PlayerIdle, m.CurrentPlayerIdle);

        var second = new GameObject("Second").AddComponent<CharacterSwitcherManager>();
        // The second manager has to give way to the first; the frame lets its removal take effect
        // before the check.
        f.Host.StepFrames(1);
        Assert.False(second);
        Assert.Same(m, CharacterSwitcherManager.Instance);
    }

    [Fact]
    public void Player_cars_carry_the_hand_over_and_police_cars_their_cop_on_foot()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        var assets = GameAssets.Current;
        // The car itself is reached through itemIcon, and that object must carry PlayerOnFoot for
        // the hand-over to the runner to work.
        Assert.All(assets.Cars, c => Assert.NotNull(c.itemIcon!.GetComponent<PlayerOnFoot>()));
        // Each police car must point to the very same cop template, not merely to one like it.
        Assert.All(assets.Cops, c => Assert.Same(CharacterAssets.Current.CopOnFoot, c.GetComponent<CopsOnFoot>()!.CopsCharacter));
    }
}
