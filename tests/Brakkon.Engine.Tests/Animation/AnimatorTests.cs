/*
 * Drives an Animator through a small state machine: tests set parameters, step the host, and read
 * which state the animator is in. Transitions are evaluated during steps, not when a parameter is
 * set, so a frame has to run between a change and its check. Build supplies the shared controller
 * for most tests; the held-pose test makes its own because it needs a clip that writes to a child
 * object. StepFrames advances in sixtieths of a second, which the time-based expectations depend
 * on.
 */
namespace Brakkon.Engine.Tests.Animations;

/// <summary>
/// Kept in the shared collection because the host and the log counters used here are static state.
/// </summary>
[Collection("Statics")]
public sealed class AnimatorTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A cop: Idle ⇄ Run on the "running" bool, Run → Skid when "speed" drops under 2, "jump" from any state to
    /// Cop Jump (a 0.5 s clip), which returns to Idle at its end.
    /// </summary>
    private static (Animator Animator, AnimatorController Controller) Build()
    {
        var c = new AnimatorController("cop");
        c.AddParameter("running", AnimatorControllerParameterType.Bool);
        // The default of 5 keeps Run from falling straight through to Skid, whose threshold is 2.
        c.AddParameter("speed", AnimatorControllerParameterType.Float).defaultFloat = 5f;
        c.AddParameter("jump", AnimatorControllerParameterType.Trigger);
        c.AddParameter("lane", AnimatorControllerParameterType.Int);
        // Added first and never named as the default, yet it is the state the animator starts in.
        // Adding another state before it would change where the tests begin.
        var idle = c.AddState("Idle");
        var run = c.AddState("Run");
        var skid = c.AddState("Skid");
        var jumpClip = new AnimationClip("hop");
        // Peaks at height 1 after 0.25 s, so the trigger test can tell from the height how far the
        // jump has got.
        jumpClip.SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.LinearThrough((0, 0), (0.25f, 1), (0.5f, 0)));
        var jump = c.AddState("Cop Jump", jumpClip);
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0, "running");
        run.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, 0, "running");
        run.AddTransition(skid).AddCondition(AnimatorConditionMode.Less, 2f, "speed");
        skid.AddTransition(run).AddCondition(AnimatorConditionMode.Greater, 2f, "speed");
        // Barring a self transition makes a second trigger wait instead of restarting the jump.
        c.AddAnyStateTransition(jump).AddCondition(AnimatorConditionMode.If, 0, "jump").canTransitionToSelf = false;
        // Has no condition; reaching the end of the 0.5 s clip is enough to leave.
        jump.AddTransition(idle).hasExitTime = true;

        var animator = new GameObject("cop").AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        return (animator, c);
    }

    [Fact]
    public void The_default_state_is_entered_at_once_and_parameters_start_at_their_defaults()
    {
        var (a, _) = Build();
        Assert.Equal("Idle", a.GetCurrentStateName());
        Assert.Equal(5f, a.GetFloat("speed"));
        Assert.False(a.GetBool("running"));
        _host.Step(0.5f);
        Assert.True(a.IsInState("Idle"));
        Assert.Equal(0.5f, a.currentStateTime, 3);
    }

    [Fact]
    public void Bool_transitions_go_there_and_back()
    {
        var (a, _) = Build();
        a.SetBool("running", true);
        _host.StepFrames(1);
        Assert.Equal("Run", a.GetCurrentStateName());
        Assert.Equal("Idle", a.GetPreviousStateName());
        // The new state starts at 0 on the frame that enters it; the time of that frame is not
        // credited to it.
        Assert.Equal(0f, a.currentStateTime);

        _host.StepFrames(10);
        Assert.True(a.IsInState("Run"));
        a.SetBool("running", false);
        _host.StepFrames(1);
        Assert.True(a.IsInState("Idle"));
    }

    [Fact]
    public void Float_conditions_compare_with_their_threshold()
    {
        var (a, _) = Build();
        a.SetBool("running", true);
        _host.StepFrames(1);
        a.SetFloat("speed", 1.5f);
        _host.StepFrames(1);
        Assert.True(a.IsInState("Skid"));
        // Exactly at the threshold, Greater is false, so the animator stays in Skid however many
        // frames pass.
        a.SetFloat("speed", 2f);
        _host.StepFrames(3);
        Assert.True(a.IsInState("Skid"));
        a.SetFloat("speed", 2.5f);
        _host.StepFrames(1);
        Assert.True(a.IsInState("Run"));
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_uses_it()
    {
        var (a, _) = Build();
        a.SetTrigger("jump");
        // A pending trigger reads as true through GetBool, which lets the test see when it is
        // consumed.
        Assert.True(a.GetBool("jump"));
        _host.StepFrames(1);
        Assert.True(a.IsInState("Cop Jump"));
        Assert.False(a.GetBool("jump"));

        // A second jump while jumping: no self transition, so the trigger waits, then fires from Idle.
        a.SetTrigger("jump");
        _host.Step(0.25f);
        Assert.True(a.IsInState("Cop Jump"));
        Assert.True(a.GetBool("jump"));
        Assert.Equal(1f, a.transform.localPosition.y, 2);

        // The second quarter second brings the jump to its end and takes the exit to Idle. The
        // waiting trigger is not used in that same step; it fires from Idle on the next frame.
        _host.Step(0.25f);
        Assert.True(a.IsInState("Idle"));
        Assert.True(a.GetBool("jump"));
        _host.StepFrames(1);
        Assert.True(a.IsInState("Cop Jump"));
        Assert.False(a.GetBool("jump"));
    }

    [Fact]
    public void ResetTrigger_clears_an_unused_trigger()
    {
        var (a, c) = Build();
        c.defaultState = c.FindState("Run");
        // Changing the default does not move an animator that has already entered Idle; Rebind
        // makes it start over in Run.
        a.Rebind();
        // Without this, Run would return to Idle by its IfNot condition and hide what the trigger
        // did.
        a.SetBool("running", true);
        a.SetTrigger("jump");
        a.ResetTrigger("jump");
        _host.StepFrames(2);
        Assert.True(a.IsInState("Run"));
    }

    [Fact]
    public void An_exit_time_transition_waits_for_the_clip_to_end()
    {
        var (a, _) = Build();
        a.Play("Cop Jump");
        // 29 frames are 0.4833 s of a 0.5 s clip, about 0.967 normalized; the thirtieth reaches
        // the end and takes the exit.
        _host.StepFrames(29);
        Assert.True(a.IsInState("Cop Jump"));
        Assert.Equal(29f / 60f / 0.5f, a.GetCurrentAnimatorStateInfo().normalizedTime, 3);
        Assert.True(a.GetCurrentAnimatorStateInfo().IsName("Cop Jump"));
        _host.StepFrames(1);
        Assert.True(a.IsInState("Idle"));
    }

    [Fact]
    public void Speed_scales_state_time_and_a_disabled_animator_stands_still()
    {
        var (a, _) = Build();
        // Half a second at speed 2 counts as 1 s in the state.
        a.speed = 2f;
        _host.Step(0.5f);
        Assert.Equal(1f, a.currentStateTime, 3);

        a.enabled = false;
        // Would lead to Run on an enabled animator; here neither the transition nor the state time
        // may advance.
        a.SetBool("running", true);
        _host.Step(0.5f);
        Assert.True(a.IsInState("Idle"));
        Assert.Equal(1f, a.currentStateTime, 3);
    }

    [Fact]
    public void Hashes_reach_the_same_parameters_and_unknown_names_only_warn()
    {
        var (a, _) = Build();
        var lane = Animator.StringToHash("lane");
        Assert.Equal(lane, Animator.StringToHash("lane"));
        a.SetInteger(lane, 3);
        Assert.Equal(3, a.GetInteger("lane"));
        a.SetBool(Animator.StringToHash("running"), true);
        Assert.True(a.GetBool("running"));

        // Compared against a count taken just before, so warnings logged earlier do not matter.
        var warnings = Log.WarningCount;
        a.SetBool("flying", true);
        Assert.False(a.GetBool("flying"));
        Assert.True(Log.WarningCount > warnings);
    }

    [Fact]
    public void Parameters_added_after_assignment_still_work()
    {
        var (a, c) = Build();
        // The animator already holds the controller, so a late parameter must still be found and
        // begin at its own default, true.
        c.AddParameter("siren", AnimatorControllerParameterType.Bool).defaultBool = true;
        Assert.True(a.GetBool("siren"));
        a.SetBool("siren", false);
        Assert.False(a.GetBool("siren"));
    }

    /// <summary>
    /// A clip held at its end is not written again while its targets stay put, but whatever moves a target (game
    /// code, a re-parenting, a curve edit) gets the held pose written back on the next tick.
    /// </summary>
    [Theory]
    [InlineData("scale")]
    [InlineData("reparent")]
    [InlineData("curve")]
    [InlineData("none")]
    public void A_pose_held_at_the_end_of_a_clip_comes_back_after_anything_moves_its_target(string disturbance)
    {
        var c = new AnimatorController("glow");
        var clip = new AnimationClip("shrink") { wrapMode = WrapMode.ClampForever };
        var to = AnimationCurve.LinearThrough((0f, 1f), (0.1f, 0.25f));
        // Starting at LocalScaleX, the three curves fill x, y and z, which is why the whole scale
        // vector is compared below.
        clip.SetCurves("Halo", AnimatedProperty.LocalScaleX, to, to, to);
        c.defaultState = c.AddState("Shrink", clip);
        var root = new GameObject("gift");
        var halo = GameObject.CreateChild("Halo", root.transform).transform;
        root.AddComponent<Animator>().runtimeAnimatorController = c;
        // Runs well past the 0.1 s clip, so ClampForever is holding the final 0.25.
        _host.Step(0.5f);
        Assert.Equal(Vector3.one * 0.25f, halo.localScale);
        // The version stands for writes to the pose: if it is unchanged after three more frames,
        // the held pose was not written again.
        var settled = halo.PoseVersion;
        _host.StepFrames(3);
        Assert.Equal(settled, halo.PoseVersion);

        switch (disturbance)
        {
            case "scale":
                halo.localScale = Vector3.one;
                break;
            case "reparent":
                halo.SetParent(null, false);
                // Changed while detached, when the "Halo" path leads nowhere from the root, so the
                // animator must notice the object again once it returns.
                halo.localScale = Vector3.one * 2f;
                halo.SetParent(root.transform, false);
                break;
            case "curve":
                // Moves no transform at all; only the clip changes, and its new end value of 0.5
                // must replace the held 0.25.
                var lower = AnimationCurve.LinearThrough((0f, 1f), (0.1f, 0.5f));
                clip.SetCurves("Halo", AnimatedProperty.LocalScaleX, lower, lower, lower);
                break;
        }

        _host.StepFrames(1);

        Assert.Equal(Vector3.one * (disturbance == "curve" ? 0.5f : 0.25f), halo.localScale);
    }

    [Fact]
    public void An_animator_without_a_controller_does_nothing()
    {
        // State queries must cope with a missing controller: the name is an empty string and no
        // state matches.
        var a = new GameObject("plain").AddComponent<Animator>();
        _host.StepFrames(3);
        Assert.Equal("", a.GetCurrentStateName());
        Assert.False(a.IsInState("Idle"));
    }
}
