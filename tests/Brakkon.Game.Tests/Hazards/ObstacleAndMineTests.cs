/*
 * Covers what happens when cars, cops on foot and runners touch obstacles, and what a mine's blast
 * does around it. Tests build their objects with small helpers, let the contacts settle for a few
 * frames, teleport a body onto the target and step again so that the trigger events fire. Results
 * are read from health, from clones counted by their "(Clone)" names and from the mission reports
 * collected by HazardFixture. On foot, an obstacle hit may also leave a ragdoll, while a blast
 * swaps an on-foot cop for one.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Hazards;

[Collection("Statics")]
public sealed class ObstacleTests
{
    /// <summary>
    /// Builds a solid box 2 units wide without a rigidbody, so the contact comes from the moving
    /// body. Random rotation is switched off to keep the outcome the same on each run, and the
    /// optional effect is passed on as a transform, or as null when there is none.
    /// </summary>
    private static VtrObstacle Obstacle(Vector3 at, float damage, bool removeOnHit = false, GameObject? hitEffect = null)
    {
        var go = new GameObject("Barrier");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        var o = go.AddComponent<VtrObstacle>();
        o.damage = damage;
        o.removeOnHit = removeOnHit;
        o.randomRotation = 0f;
        o.hitEffect = EngineObject.IsAlive(hitEffect) ? hitEffect.transform : null;
        return o;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void An_obstacle_damages_a_car_once_per_entry_however_long_it_stays(float damage)
    {
        using var f = new HazardFixture();
        var far = new Vector3(0f, 0f, -60f);
        var at = new Vector3(0f, 0f, 40f);
        Obstacle(at, damage);
        f.Host.StepFrames(1);
        var start = f.Player.health;

        f.Player.transform.position = at;
        // A full second inside the obstacle must cost a single hit, since damage belongs to
        // entering and not to staying.
        f.Host.Step(1f);
        Assert.Equal(start - damage, f.Player.health);

        f.Player.transform.position = far;
        // The frames spent far away let the exit register; without them the return would not count
        // as a new entry. With damage 2.5 the two entries cost 5 in total.
        f.Host.StepFrames(3);
        f.Player.transform.position = at;
        f.Host.StepFrames(3);
        Assert.Equal(start - 2f * damage, f.Player.health);
    }

    [Theory]
    [InlineData(10f, 1f, true)]  // 9 left, and 9 − 1 > 0: sparks
    [InlineData(2f, 1f, false)]  // 1 left, and 1 − 1 = 0: no sparks on the last hit before the end
    public void The_cars_own_hit_effect_shows_at_the_obstacle_while_the_car_would_survive_another_hit(float health, float damage, bool sparks)
    {
        using var f = new HazardFixture();
        var sparksTemplate = GameObject.CreateTemplate("Sparks");
        var cop = f.Cop(new Vector3(30f, 0f, 0f), health);
        // The effect belongs to the car and not to the obstacle, yet it has to appear at the
        // obstacle's position, as the last assertion checks.
        cop.hitEffect = sparksTemplate.transform;
        var obstacle = Obstacle(new Vector3(30f, 0f, 20f), damage);
        f.Host.StepFrames(2);
        cop.transform.position = obstacle.transform.position;
        f.Host.StepFrames(3);
        var clones = EngineObject.FindObjectsOfType<Transform>().Where(t => t.name == "Sparks(Clone)").ToList();
        Assert.Equal(sparks ? 1 : 0, clones.Count);
        if (sparks)
        {
            Assert.Equal(obstacle.transform.position, clones[0].position);
        }
    }

    [Fact]
    public void An_obstacle_removed_on_hit_is_gone_after_its_first_car_and_one_without_a_car_is_ignored()
    {
        using var f = new HazardFixture();
        var cone = Obstacle(new Vector3(-20f, 0f, 0f), 1f, removeOnHit: true);
        var wall = Obstacle(new Vector3(20f, 0f, 0f), 1f);
        // The crate is a moving body without a VtrCar. It overlaps the wall from the start, so the
        // wall surviving and the empty exception list show that such a contact is passed over.
        HazardFixture.Body("Crate", "Untagged", wall.transform.position, 2f);
        f.Host.StepFrames(2);
        Assert.True(cone);
        var start = f.Player.health;
        f.Player.transform.position = cone.transform.position;
        f.Host.StepFrames(3);
        Assert.False(cone);
        Assert.True(wall);
        Assert.Equal(start - 1f, f.Player.health);
        Assert.Empty(f.Host.Exceptions);
    }

    [Fact]
    public void On_foot_a_cop_hitting_an_obstacle_falls_as_a_ragdoll_where_it_hit()
    {
        using var f = new HazardFixture();
        var ragdoll = GameObject.CreateTemplate("CopRagdoll");
        var puff = GameObject.CreateTemplate("Puff");
        f.Run.Controller.IsPlayerOnFoot = true;
        f.Run.Controller.CopsRagdoll = ragdoll;
        // A second cop elsewhere: the ragdoll must not fall at whichever cop the scene lists first.
        f.Cop(new Vector3(-40f, 0f, -40f));
        var cop = f.Cop(new Vector3(40f, 0f, 0f));
        var obstacle = Obstacle(new Vector3(40f, 0f, 30f), 1f, hitEffect: puff);
        f.Host.StepFrames(2);
        // The half-unit offset separates the cop's position from the obstacle's, so the position
        // check below can tell which of the two the ragdoll was placed at.
        cop.transform.position = obstacle.transform.position + new Vector3(0.5f, 0f, 0f);
        f.Host.StepFrames(3);
        var rag = EngineObject.FindObjectsOfType<Transform>().Single(t => t.name == "CopRagdoll(Clone)");
        Assert.Equal(cop.transform.position, rag.position);
        Assert.Equal(1, HazardFixture.Named("Puff(Clone)"));
    }

    [Fact]
    public void On_foot_without_ragdoll_templates_an_obstacle_still_damages_and_shows_its_effect()
    {
        using var f = new HazardFixture();
        var puff = GameObject.CreateTemplate("Puff");
        f.Run.Controller.IsPlayerOnFoot = true;
        f.Run.Controller.CopsRagdoll = null;
        // The name carries "Santa", like the runner that falls in the ragdoll test below, and no
        // CharacterSwitcherManager is created here. Both the cop and the player therefore hit an
        // obstacle with no ragdoll to leave, and damage and effect must still follow.
        f.Player.gameObject.name = "PlayerCharSanta(Clone)";
        var cop = f.Cop(new Vector3(40f, 0f, 0f));
        var o1 = Obstacle(new Vector3(40f, 0f, 30f), 1f, hitEffect: puff);
        var o2 = Obstacle(new Vector3(0f, 0f, 30f), 1f, hitEffect: puff);
        f.Host.StepFrames(2);
        var copHealth = cop.health;
        var playerHealth = f.Player.health;
        cop.transform.position = o1.transform.position;
        f.Player.transform.position = o2.transform.position;
        f.Host.StepFrames(3);
        Assert.Equal(copHealth - 1f, cop.health);
        Assert.Equal(playerHealth - 1f, f.Player.health);
        Assert.Equal(2, HazardFixture.Named("Puff(Clone)"));
        Assert.Empty(f.Host.Exceptions);
    }

    /// <summary>
    /// The runner's name decides whether a ragdoll is left, not its tag: "SantaRunner" falls while
    /// untagged, and plain "Runner" does not although it is tagged "Player".
    /// </summary>
    [Theory]
    [InlineData("PlayerCharacterRunner(Clone)", "Player", true)]
    [InlineData("RuderRunner", "Player", true)]
    [InlineData("SantaRunner", "Untagged", true)] // a character template name falls whatever its tag
    [InlineData("Runner", "Player", false)]
    public void On_foot_the_runner_hitting_an_obstacle_leaves_the_chosen_characters_ragdoll(string runnerName, string tag, bool falls)
    {
        using var f = new HazardFixture();
        var managerGo = new GameObject("Characters");
        // The manager stays inactive until its ragdoll is assigned, so it does not wake without
        // one.
        managerGo.SetActive(false);
        var manager = managerGo.AddComponent<CharacterSwitcherManager>();
        manager.CurrentPlayerRagdoll = GameObject.CreateTemplate("RunnerRagdoll");
        managerGo.SetActive(true);
        f.Run.Controller.IsPlayerOnFoot = true;
        var runner = RunFixture.MakeCarTemplate(runnerName, isCop: false, health: 5f);
        runner.tag = tag;
        var car = EngineObject.Instantiate(runner, new Vector3(-30f, 0f, 0f), Quaternion.identity).GetComponent<VtrCar>()!;
        car.speed = 0f;
        var obstacle = Obstacle(new Vector3(-30f, 0f, 30f), 1f);
        f.Host.StepFrames(2);
        car.transform.position = obstacle.transform.position;
        f.Host.StepFrames(3);

        var rags = EngineObject.FindObjectsOfType<Transform>().Where(t => t.name == "RunnerRagdoll(Clone)").ToList();
        Assert.Equal(falls ? 1 : 0, rags.Count);
        if (falls)
        {
            // It falls where the object tagged "Player" is, and the controller remembers it.
            Assert.Equal(f.Player.transform.position, rags[0].position);
            Assert.Same(rags[0].gameObject, obstacle.temp);
            Assert.Same(rags[0].gameObject, f.Run.Controller.LastRagdoll);
        }

        // The hit costs 1 of the 5 health in every row, whether or not a ragdoll was left.
        Assert.Equal(4f, car.health);
    }

    [Fact]
    public void ResetColor_clears_the_hit_flash_of_the_obstacle_mesh()
    {
        using var f = new HazardFixture();
        var o = Obstacle(new Vector3(50f, 0f, 50f), 1f);
        // The mesh is a child of the obstacle, so ResetColor has to look below its own object to
        // find the renderer. A black emission colour adds no glow.
        var mesh = Primitives.Create(PrimitiveType.Cube, "Body", o.transform, Color.red);
        var r = mesh.GetComponent<MeshRenderer>()!;
        r.material.SetColor("_EmissionColor", Color.white);
        o.ResetColor();
        Assert.Equal(Color.black, r.material.GetColor("_EmissionColor"));
    }
}

[Collection("Statics")]
public sealed class MineTests
{
    /// <summary>
    /// Makes a mine with a trigger sphere of radius 0.8. That sphere is only what sets it off; the
    /// blast reaches much further. The effect template is named "Blast", so counting its clones
    /// counts the explosions.
    /// </summary>
    private static MineDetecter Mine(Vector3 at)
    {
        var blast = GameObject.CreateTemplate("Blast");
        var go = new GameObject("Mine");
        go.transform.position = at;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 0.8f;
        var mine = go.AddComponent<MineDetecter>();
        mine.ExplosionEffect = blast;
        return mine;
    }

    [Theory]
    [InlineData("Cop", true)]
    [InlineData("CopHip", true)]
    [InlineData("Player", false)]
    [InlineData("Untagged", false)]
    public void Only_a_cop_or_a_cop_hip_sets_a_mine_off(string tag, bool fires)
    {
        using var f = new HazardFixture();
        var at = new Vector3(50f, 0f, 0f);
        var mine = Mine(at);
        // Six units away the victim is outside the 0.8 trigger but inside the blast, so it cannot
        // set the mine off itself and its health shows whether a blast took place.
        var victim = f.Cop(at + new Vector3(0f, 0f, 6f));
        f.Host.StepFrames(2);
        HazardFixture.Body("Toucher", tag, at);
        f.Host.StepFrames(3);
        Assert.Equal(fires ? 1 : 0, HazardFixture.Named("Blast(Clone)"));
        Assert.Equal(fires, victim.health <= 0f);
        Assert.True(mine); // the mine lingers half a second after a blast
        // The 0.6 seconds outlast the half second for which a fired mine lingers; a mine that was
        // not set off must still be there.
        f.Host.Step(0.6f);
        Assert.Equal(!fires, (bool)mine);
    }

    /// <summary>
    /// Touching the sphere is enough, so the car's size counts. The boxes are only 0.2 wide to keep
    /// that margin small: at 9.5 units a box lies within 10, and at 10.6 even its nearest corner is
    /// still about 10.46 away.
    /// </summary>
    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(10.6f, false)]
    public void A_blast_kills_every_police_car_touching_its_ten_unit_sphere(float distance, bool dies)
    {
        using var f = new HazardFixture();
        var at = new Vector3(-50f, 0f, 0f);
        Mine(at);
        var small = new Vector3(0.2f, 0.2f, 0.2f);
        var cops = new[] { 0f, 120f, 240f }
            .Select(a => f.Cop(at + Quaternion.Euler(0f, a, 0f) * new Vector3(0f, 0f, distance), 3f, small)).ToList();
        f.Host.StepFrames(2);
        HazardFixture.Body("Toucher", "Cop", at);
        f.Host.StepFrames(3);
        Assert.All(cops, c => Assert.Equal(dies, c.health <= 0f));
    }

    [Fact]
    public void A_blast_spares_the_player_and_still_reaches_cars_that_are_already_dying()
    {
        using var f = new HazardFixture();
        // The mine is 6 units from the player at the origin, well within the blast, so the
        // unchanged health comes from the player being spared and not from distance.
        var at = new Vector3(0f, 0f, 6f);
        var mine = Mine(at);
        var dying = f.Cop(at + new Vector3(5f, 0f, 0f));
        f.Host.StepFrames(2);
        var playerHealth = f.Player.health;
        // Health is set below zero before the blast, so the blast meets a car that is already
        // dying; it must neither throw nor bring the car back.
        dying.health = -1f;
        HazardFixture.Body("Toucher", "Cop", at + new Vector3(0f, 0f, 0.5f));
        f.Host.StepFrames(3);
        Assert.Equal(playerHealth, f.Player.health);
        Assert.True(dying.health <= 0f);
        Assert.Empty(f.Host.Exceptions);
        Assert.True(mine);
    }

    [Fact]
    public void A_mine_blows_up_once_even_when_a_second_cop_arrives_before_it_is_gone()
    {
        using var f = new HazardFixture();
        var at = new Vector3(60f, 0f, 60f);
        Mine(at);
        f.Host.StepFrames(2);
        HazardFixture.Body("First", "Cop", at);
        f.Host.StepFrames(3);
        // The second cop comes only three frames after the blast, while the mine is still
        // lingering, so the mine itself has to remember that it has fired.
        HazardFixture.Body("Second", "Cop", at);
        f.Host.StepFrames(3);
        Assert.Equal(1, HazardFixture.Named("Blast(Clone)"));
    }

    /// <summary>An on-foot cop: root with <see cref="ExplosionDetection"/>, two hip colliders pointing back at it.</summary>
    private static (GameObject Root, GameObject Ragdoll) CopOnFoot(Vector3 at)
    {
        var ragdoll = GameObject.CreateTemplate("CopRagdoll");
        var hips = GameObject.CreateChild("Hips", ragdoll.transform);
        var body = hips.AddComponent<Rigidbody>();
        // The throwing test divides the impulse by this mass to get the expected speed, so the two
        // numbers must change together.
        body.mass = 4f;
        var root = new GameObject("CopOnFoot") { tag = "Cop" };
        root.transform.position = at;
        root.AddComponent<ExplosionDetection>().CopRagdoll = ragdoll;
        // Two hips give one blast two colliders of the same cop to find, which is what makes a
        // double ragdoll or a double count possible to detect.
        for (var i = 0; i < 2; i++)
        {
            var hip = GameObject.CreateChild("Hip" + i, root.transform);
            hip.tag = "CopHip";
            hip.transform.localPosition = new Vector3(i * 0.3f, 1f, 0f);
            hip.AddComponent<SphereCollider>().radius = 0.2f;
            // The root has no collider of its own, so a blast meets the hips first and needs this
            // reference to reach the cop.
            hip.AddComponent<Parent>().parent = root;
        }

        return (root, ragdoll);
    }

    [Fact]
    public void A_blast_swaps_an_on_foot_cop_for_one_ragdoll_and_counts_one_destroyed_cop()
    {
        using var f = new HazardFixture();
        var at = new Vector3(-60f, 0f, -60f);
        Mine(at);
        var (cop, _) = CopOnFoot(at + new Vector3(4f, 0f, 0f));
        f.Host.StepFrames(2);
        HazardFixture.Body("Toucher", "Cop", at);
        f.Host.StepFrames(3);
        Assert.False(cop);
        Assert.Equal(1, HazardFixture.Named("CopRagdoll(Clone)"));
        // Both hips lie within the blast, yet the cop must be replaced and reported once.
        Assert.Equal([(MissionReports.DestroyCops, 1)], f.Added);
    }

    [Fact]
    public void An_exploded_cop_is_thrown_up_and_along_one_of_its_own_axes()
    {
        using var f = new HazardFixture();
        var seen = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            var (cop, _) = CopOnFoot(new Vector3(i * 10f, 0f, 200f));
            // The quarter turn makes the cop's axes differ from the world's, so a push along world
            // axes would not pass unnoticed.
            cop.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
            cop.GetComponent<ExplosionDetection>()!.ExplodeEffect();
            var rag = EngineObject.FindObjectsOfType<Transform>().Single(t => t.name == "CopRagdoll(Clone)");
            // An impulse changes velocity by impulse divided by mass, and the hips weigh 4, so
            // this division leaves the bare direction. No frame is stepped in between, so gravity
            // has not yet altered the velocity.
            var v = rag.GetComponentInChildren<Rigidbody>()!.velocity / (ExplosionDetection.PushImpulse / 4f);
            var t = cop.transform;
            var options = new[] { t.up, t.right + t.up, -t.right + t.up, t.forward + t.up };
            var k = Array.FindIndex(options, o => (o - v).magnitude < 1e-3f);
            Assert.True(k >= 0, $"push {v} is none of the four directions");
            seen.Add(k);
            // Renaming the ragdoll hides it from the next round's search by name, which expects to
            // find a single match.
            rag.gameObject.name = "Done";
        }

        // Each of the four directions has to turn up within 40 throws. If they are equally likely,
        // the chance of missing one is about 4 in 100,000.
        Assert.Equal(4, seen.Count);
    }

    /// <summary>
    /// After the quarter turn, right is (0, 0, -1) and forward is (1, 0, 0). So 1 is straight up, 2
    /// is right plus up = (0, 1, -1), 3 is left plus up = (0, 1, 1), and 4 is forward plus up = (1,
    /// 1, 0). The vectors are not normalised, so the diagonal pushes are longer than the vertical
    /// one.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 1f, 0f)]
    [InlineData(2, 0f, 1f, -1f)]
    [InlineData(3, 0f, 1f, 1f)]
    [InlineData(4, 1f, 1f, 0f)]
    public void The_push_directions_follow_the_cops_own_axes(int k, float x, float y, float z)
    {
        using var f = new HazardFixture();
        var t = new GameObject("Turned").transform;
        t.rotation = Quaternion.Euler(0f, 90f, 0f); // forward is +x, right is −z
        var d = ExplosionDetection.PushDirection(k, t);
        Assert.True((d - new Vector3(x, y, z)).magnitude < 1e-4f, $"{d}");
    }
}
