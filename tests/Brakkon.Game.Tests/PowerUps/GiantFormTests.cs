/*
 * Covers the giant power-up over its whole life: growing, the active form, shrinking and the
 * return to the normal body. Most tests build a PowerUpFixture, put the player on foot, send
 * "GiantPickedUp" and step the host past known moments: growth ends after about 1.5 s, the form
 * after 10 s, and the colliders switch back at 11 s. The collision tests park walls, buildings and
 * cops far away until growth is over, then move them onto the runner. The first test stands apart
 * and replays the fading effects on a bare host.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.PowerUps;

[Collection("Statics")]
public sealed class GiantFormTests
{
    /// <summary>The mine's blast and the giant's ring grow and fade their shapes: a replay must start at full colour.</summary>
    [Theory]
    [InlineData("blast")]
    [InlineData("giant")]
    public void A_fading_shape_played_again_is_the_same_one_at_full_colour_with_no_new_material(string effect)
    {
        using var host = new GameHost(new HostOptions { EchoLog = false, Seed = 3 });
        var template = effect == "blast" ? Brakkon.Game.Art.PowerUpFactory.MineBlast() : Brakkon.Game.Art.PowerUpFactory.GiantGrowEffect();
        var fades = template.GetComponentsInChildren<Brakkon.Game.Art.ExpandFade>();
        Assert.NotEmpty(fades);
        var first = Play(host, template);
        host.Step(8f); // the effect has faded out and gone
        // The first play must be over before the second starts; otherwise two sets of shapes would
        // be found at once.
        Assert.All(first, f => Assert.False(EngineObject.IsAlive(f.Fade)));

        var second = Play(host, template);
        // The replay must bring back the same components and materials, in the same order, so the
        // effect is reused and not built again.
        Assert.Equal(first.Select(f => f.Fade), second.Select(f => f.Fade));
        Assert.Equal(first.Select(f => f.Material), second.Select(f => f.Material));
        Assert.Equal(first.Select(f => f.Color), second.Select(f => f.Color));
        // Equal colours alone would also pass if both plays began transparent, so the alpha is
        // checked by itself.
        Assert.All(second, f => Assert.True(f.Color.a > 0.5f, "the replay starts faded out"));
        Assert.Empty(host.Exceptions);
    }

    /// <summary>
    /// Plays the effect and lists its live shapes after one frame. Both plays are sampled at that
    /// same point, which lets their colours be compared exactly.
    /// </summary>
    private static List<(Brakkon.Game.Art.ExpandFade Fade, Material Material, Color Color)> Play(GameHost host, GameObject template)
    {
        EngineObject.PlayEffect(template, Vector3.zero, Quaternion.identity);
        host.StepFrames(1);
        return EngineObject.FindObjectsOfType<Brakkon.Game.Art.ExpandFade>()
            .Select(f => (f, f.GetComponent<MeshRenderer>()!.sharedMaterial!, f.GetComponent<MeshRenderer>()!.sharedMaterial!.color))
            .ToList();
    }

    /// <summary>
    /// Growth covers 1 to 4 in 1.5 s, or 2 units per second, and shrinking covers 4 to 1 in 1 s, or
    /// 3 per second. Each stops on the first frame past its goal, so the overshoot depends on the
    /// frame time: at 30 fps the body may reach about 4.07 and fall to about 0.9.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_body_grows_to_just_above_four_and_shrinks_to_just_below_one(int fps)
    {
        using var f = new PowerUpFixture();
        f.GoOnFoot();
        var dt = 1f / fps;
        var body = f.Holder.transform;
        f.Send("GiantPickedUp");
        var frames = 0;
        // The cap ends the loop if the flag never clears. At 144 fps growth takes about 216
        // frames, well below it.
        while (f.Controller.StartGiantScaling && frames < 1000)
        {
            f.Host.RunFrame(dt);
            frames++;
        }

        Assert.InRange(body.localScale.y, 4f, 4f + 2f * dt + 1e-4f);
        Assert.InRange(frames * dt, 1.5f - 2f * dt, 1.5f + 2f * dt);

        // Waits out the rest of the form. The frames of growth are already in the count, and 10 s
        // at 144 fps is 1440 frames, so 5000 leaves ample room.
        while (f.Controller.GiantActive && frames < 5000)
        {
            f.Host.RunFrame(dt);
            frames++;
        }

        var shrinkFrames = 0;
        while (f.Controller.StartGiantDescaling && shrinkFrames < 1000)
        {
            f.Host.RunFrame(dt);
            shrinkFrames++;
        }

        Assert.InRange(body.localScale.y, 1f - 3f * dt - 1e-4f, 1f);
        Assert.InRange(shrinkFrames * dt, 1f - 2f * dt, 1f + 2f * dt);
    }

    /// <summary>
    /// On foot, the runner's own collider and the holder's giant one trade places: exactly one of
    /// the two is enabled at each point checked.
    /// </summary>
    [Fact]
    public void The_giant_body_takes_over_the_colliders_until_a_second_after_the_form_ends()
    {
        using var f = new PowerUpFixture();
        var runner = f.GoOnFoot();
        var own = runner.GetComponent<BoxCollider>()!;
        var giant = f.Holder.GetComponent<BoxCollider>()!;
        f.Send("GiantPickedUp");
        Assert.True(f.Controller.GiantActive);
        Assert.Same(f.Holder, f.Controller.playerForGiant);
        Assert.False(own.enabled);
        Assert.True(giant.enabled);
        Assert.Equal((false, false, true), f.RunState);
        Assert.Equal(1, f.OneShotsOf(f.GrowClip));

        // 9.9 s and then 10.1 s bracket the 10 s end of the form.
        f.Host.Step(9.9f);
        Assert.True(f.Controller.GiantActive);
        f.Host.Step(0.2f);
        Assert.False(f.Controller.GiantActive);
        Assert.True(f.Controller.StartGiantDescaling);
        Assert.Equal((false, true, false), f.RunState);
        // The form is over but the body is still large, so the giant collider stays until
        // shrinking is done at 11 s.
        Assert.True(giant.enabled);

        f.Host.Step(1f);
        Assert.True(own.enabled);
        Assert.False(giant.enabled);
    }

    [Theory]
    [InlineData("NOSPickedUp")]
    [InlineData("MinePickedUp")]
    public void Giant_form_drops_a_stored_power_up_and_ignores_new_ones(string pickup)
    {
        using var f = new PowerUpFixture();
        f.GoOnFoot();
        var button = pickup == "NOSPickedUp" ? f.NOSButton : f.MineButton;
        f.Send(pickup, 5f);
        Assert.True(button.activeSelf);
        f.Send("GiantPickedUp");
        Assert.False(button.activeSelf);

        // 3 is a marker: a pickup that is really ignored leaves it untouched as well as keeping
        // the button hidden.
        f.Controller.speedIncrease = 3;
        f.Send(pickup, 5f);
        Assert.False(button.activeSelf);
        Assert.Equal(3, f.Controller.speedIncrease);

        // Just past the 10 s form the body is still shrinking, yet pickups must already work
        // again.
        f.Host.Step(10.1f);
        f.Send(pickup, 5f);
        Assert.True(button.activeSelf);
    }

    /// <summary>
    /// The second pickup comes at 10.5 s, while the switch back to the runner's collider from the
    /// first form is still pending for 11 s. That pending switch must not strike the new form.
    /// </summary>
    [Fact]
    public void Taken_again_while_shrinking_the_form_lasts_the_full_time_and_keeps_its_body()
    {
        using var f = new PowerUpFixture();
        var runner = f.GoOnFoot();
        var own = runner.GetComponent<BoxCollider>()!;
        var giant = f.Holder.GetComponent<BoxCollider>()!;
        f.Send("GiantPickedUp");
        f.Host.Step(10.5f); // shrinking, the switch back is due at 11 s
        f.Send("GiantPickedUp");
        Assert.True(f.Controller.StartGiantScaling);

        // Now at 12 s, past the 11 s at which the first form would have given the colliders back.
        f.Host.Step(1.5f);
        Assert.True(giant.enabled);
        Assert.False(own.enabled);
        Assert.True(f.Controller.GiantActive);
        f.Host.Step(8f); // 9.5 s into the second form
        Assert.True(f.Controller.GiantActive);
        // 11.1 s into the second form: its 10 s and the second of shrinking are both over.
        f.Host.Step(1.6f);
        Assert.False(f.Controller.GiantActive);
        Assert.True(own.enabled);
        Assert.False(giant.enabled);
    }

    /// <summary>
    /// GoOnFoot is not called, so the player is still the car. The form must run its time without
    /// taking the car's collider, as there is no giant one to replace it.
    /// </summary>
    [Fact]
    public void A_giant_pickup_without_a_giant_body_leaves_the_car_its_collider()
    {
        using var f = new PowerUpFixture();
        var own = f.Player.GetComponent<BoxCollider>()!;
        f.Send("GiantPickedUp");
        Assert.True(f.Controller.GiantActive);
        Assert.True(own.enabled);
        // Long enough for the 10 s form and the second in which a body would shrink.
        f.Host.Step(12f);
        Assert.False(f.Controller.GiantActive);
        Assert.False(f.Controller.StartGiantDescaling);
        Assert.Empty(f.Host.Exceptions);
    }

    [Fact]
    public void A_wall_turns_the_giant_around_once_per_entry()
    {
        using var f = new PowerUpFixture();
        var runner = f.GoOnFoot();
        // The runner stands still so that contact depends only on where the wall is put.
        runner.speed = 0f;
        f.Send("GiantPickedUp");
        f.Host.Step(1.6f);
        var wall = new GameObject("Wall") { tag = "WallColliders" };
        var box = wall.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 4f, 2f);
        // The wall starts out of reach, so moving it later counts as a fresh entry.
        wall.transform.position = new Vector3(0f, 0f, 60f);
        f.Host.StepFrames(2);
        var yaw = runner.transform.eulerAngles.y;

        wall.transform.position = runner.transform.position;
        f.Host.Step(0.5f); // enters, then stays
        // Half a second of contact spans many frames but must give a single half turn. Repeat
        // brings the sum back into 0 to 360: a yaw of 270 gives 450, which becomes 90.
        Assert.Equal(Mathf.Repeat(yaw + 180f, 360f), runner.transform.eulerAngles.y, 2);

        // Moving the wall away ends the contact; the next entry turns the runner by another 180
        // degrees, back to the first yaw.
        wall.transform.position = runner.transform.position + new Vector3(0f, 0f, 60f);
        f.Host.Step(0.2f);
        wall.transform.position = runner.transform.position;
        f.Host.Step(0.2f);
        Assert.Equal(yaw, runner.transform.eulerAngles.y, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Trampling_a_building_swaps_it_for_rubble_only_when_it_has_a_smash_effect(bool hasEffect)
    {
        using var f = new PowerUpFixture();
        var runner = f.GoOnFoot();
        runner.speed = 0f;
        var orbit = new GameObject("Orbit") { tag = "orbit" };
        var shake = orbit.AddComponent<Animation>();
        // Nothing but the impact may start the clip, so isPlaying at the end proves that the
        // building was hit.
        shake.playAutomatically = false;
        var clip = new AnimationClip("Shake") { wrapMode = WrapMode.Once };
        clip.SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.LinearThrough((0f, 0f), (0.5f, 1f)));
        shake.AddClip(clip, clip.name);
        shake.clip = clip;

        var site = new GameObject("Site");
        site.transform.position = new Vector3(0f, 0f, 80f);
        // Building, rubble and effect are siblings under the site. As children of the building,
        // the other two would vanish along with it when it is switched off.
        var building = GameObject.CreateChild("Building", site.transform);
        var solid = building.AddComponent<BoxCollider>();
        solid.size = new Vector3(3f, 3f, 3f);
        var rubble = GameObject.CreateChild("Rubble", site.transform);
        var effect = GameObject.CreateChild("Smash", site.transform);
        rubble.SetActive(false);
        effect.SetActive(false);
        var smash = building.AddComponent<GiantEffectOnObs>();
        // The null entry must be skipped: the test ends by checking that no exception was raised.
        smash.DestroyedElements = [rubble, null];
        smash.Effect = hasEffect ? effect : null;

        f.Send("GiantPickedUp");
        f.Host.Step(1.6f);
        site.transform.position = runner.transform.position;
        // Short enough that the 0.5 s shake clip is still running when it is checked.
        f.Host.Step(0.1f);
        Assert.Equal(!hasEffect, building.activeSelf);
        Assert.Equal(hasEffect, rubble.activeSelf);
        Assert.Equal(hasEffect, effect.activeSelf);
        Assert.True(shake.isPlaying); // the camera shakes either way: the giant hit something
        Assert.Empty(f.Host.Exceptions);
    }

    [Fact]
    public void A_cop_on_foot_under_the_giant_is_knocked_away_with_a_scream()
    {
        using var f = new PowerUpFixture();
        var runner = f.GoOnFoot();
        runner.speed = 0f;
        var gcm = f.Holder.GetComponent<GiantCollisionManager>()!;
        gcm.audioSource = f.Sound;
        gcm.scream = AudioClip.CreateSilent("scream", 1f);
        // A template to copy from; the lookup for "CopRagdoll(Clone)" below therefore finds the
        // spawned copy and not this object.
        var ragdoll = GameObject.CreateTemplate("CopRagdoll");
        ragdoll.AddComponent<Rigidbody>();

        var cop = new GameObject("CopOnFoot");
        cop.transform.position = new Vector3(0f, 0f, 90f);
        cop.AddComponent<ExplosionDetection>().CopRagdoll = ragdoll;
        var hip = GameObject.CreateChild("Hip", cop.transform);
        hip.tag = "CopHip";
        var hipBox = hip.AddComponent<BoxCollider>();
        hipBox.isTrigger = true;
        // The trigger sits on the hip, so this link is what leads from the touched child to the
        // whole cop.
        hip.AddComponent<Parent>().parent = cop;

        f.Send("GiantPickedUp");
        f.Host.Step(1.6f);
        cop.transform.position = runner.transform.position;
        f.Host.Step(0.1f);
        // An engine object converts to false once destroyed, so this checks that the cop is gone,
        // not that the reference is null.
        Assert.False(cop);
        Assert.NotNull(GameObject.Find("CopRagdoll(Clone)"));
        Assert.Equal(1, f.OneShotsOf(gcm.scream));
    }

    [Fact]
    public void The_view_widens_with_the_giant_and_returns_to_the_field_of_view_it_had()
    {
        using var f = new PowerUpFixture();
        f.GoOnFoot();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // The camera must return to the value it had before the pickup, so the test sets its own.
        cam.fieldOfView = 34f;
        var view = f.Controller.gameObject.AddComponent<PowerUpCamera>();
        view.controller = f.Controller;
        view.view = cam;
        f.Send("GiantPickedUp");
        f.Host.Step(2f);
        // Compared to the nearest whole degree, while the return to 34 below must hold to three
        // decimals.
        Assert.Equal(34f + view.giantFovKick, cam.fieldOfView, 0);

        f.Host.Step(10f);
        Assert.Equal(34f, cam.fieldOfView, 3);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Footsteps_stomp_only_in_giant_form(bool giant, int expected)
    {
        using var f = new PowerUpFixture();
        f.GoOnFoot();
        var steps = f.Holder.transform.Find("Model")!.gameObject.AddComponent<GiantFootSteps>();
        steps.audioSource = f.Sound;
        steps.audioClip = AudioClip.CreateSilent("stomp", 1f);
        if (giant)
        {
            f.Send("GiantPickedUp");
        }

        // Called directly with no frame in between, so the form must count from the moment of the
        // pickup.
        steps.Step();
        Assert.Equal(expected, f.OneShotsOf(steps.audioClip));
    }
}
