/*
 * Tests the mine power-up from pickup to blast. MineTests sends "MinePickedUp", calls ApplyMine
 * and checks the button, the mine's placement and the push that "StartExplosion" sets off.
 * ExplosionForceTests looks at the blast itself: which bodies it throws, that each is pushed once,
 * and the full chain of a placed mine that arms, kills and disappears. Frames are stepped between
 * placing objects and setting off a blast.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.PowerUps;

[Collection("Statics")]
public sealed class MineTests
{
    /// <summary>
    /// A bare mine with the force component and no fuse. Its 30 degree yaw differs from the yaws
    /// used in the placement test, so a copied rotation can be told apart, and the zero delay lets
    /// the push come at once.
    /// </summary>
    private static GameObject PlainMine()
    {
        var t = GameObject.CreateTemplate("TestMine");
        t.transform.rotation = Quaternion.Euler(0f, 30f, 0f);
        t.AddComponent<ExplosionForce>().delay = 0f;
        return t;
    }

    [Fact]
    public void A_pickup_arms_the_button_and_firing_it_lays_the_mine()
    {
        using var f = new PowerUpFixture();
        f.Controller.Mine = PlainMine();
        f.Send("MinePickedUp");
        Assert.True(f.MineButton.activeSelf);
        f.Controller.ApplyMine();
        Assert.False(f.MineButton.activeSelf);
        Assert.NotNull(f.Controller._mine);
        Assert.Equal("TestMine(Clone)", f.Controller._mine!.name);
    }

    /// <summary>
    /// The offset follows the controller and ignores where the player faces. With a controller yaw
    /// of 90, forward is +x, so a player at (5, 0, 7) gets the mine at (3, 0, 7); with yaw 0 it
    /// lies at (5, 0, 5).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 180f)]
    [InlineData(90f, 45f)]
    public void The_mine_lands_two_units_back_along_the_controller_forward_with_its_own_rotation(float controllerYaw, float playerYaw)
    {
        using var f = new PowerUpFixture();
        f.Controller.Mine = PlainMine();
        f.Controller.transform.rotation = Quaternion.Euler(0f, controllerYaw, 0f);
        f.Player.transform.SetPositionAndRotation(new Vector3(5f, 0f, 7f), Quaternion.Euler(0f, playerYaw, 0f));
        f.Controller.ApplyMine();
        var mine = f.Controller._mine!.transform;
        var expected = new Vector3(5f, 0f, 7f) - Quaternion.Euler(0f, controllerYaw, 0f) * Vector3.forward * 2f;
        Assert.True(Vector3.Distance(expected, mine.position) < 1e-4f, $"{mine.position} vs {expected}");
        // The template's own 30 degrees must survive, whatever the controller or player yaw.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 30f, 0f), mine.rotation) < 0.01f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_template_or_a_player_nothing_is_laid_but_the_button_still_goes(bool hasTemplate, bool hasPlayer)
    {
        using var f = new PowerUpFixture();
        f.Controller.Mine = hasTemplate ? PlainMine() : null;
        if (!hasPlayer)
        {
            // An inactive player counts as no player at all.
            f.Player.gameObject.SetActive(false);
        }

        f.Send("MinePickedUp");
        f.Controller.ApplyMine();
        Assert.False(f.MineButton.activeSelf);
        Assert.Null(f.Controller._mine);
        f.Send("StartExplosion"); // no mine laid: nothing to set off
        f.Host.StepFrames(2);
        Assert.Empty(f.Host.Exceptions);
    }

    [Fact]
    public void Starting_the_explosion_pushes_bodies_around_the_last_mine_away_from_it()
    {
        using var f = new PowerUpFixture();
        f.Controller.Mine = PlainMine();
        f.Player.transform.position = Vector3.zero;
        f.Controller.ApplyMine();
        var at = f.Controller._mine!.transform.position;
        // Three units away is inside the blast and 14 is outside. Both bodies sit half a unit
        // above the mine, and the near one must also gain upward speed.
        var near = Body("Near", at + new Vector3(3f, 0.5f, 0f));
        var far = Body("Far", at + new Vector3(14f, 0.5f, 0f));
        f.Host.StepFrames(3);

        f.Send("StartExplosion");
        f.Host.StepFrames(2);
        Assert.True(near.velocity.x > 1f);
        Assert.True(near.velocity.y > 0f);
        Assert.Equal(Vector3.zero, far.velocity);
    }

    /// <summary>
    /// Gravity is off, so a body's velocity can come only from the blast and the far one can be
    /// compared with exactly zero.
    /// </summary>
    private static Rigidbody Body(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = Vector3.one * 0.5f;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        return rb;
    }
}

[Collection("Statics")]
public sealed class ExplosionForceTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public ExplosionForceTests()
    {
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Range is tested against the radius of 10 set below: a crate at 4 flies and one at 11 does
    /// not. At the same distance of 4, a cop flies only when its health is spent, and a wrecked
    /// player car stays put.
    /// </summary>
    [Theory]
    [InlineData("dynamic", 4f, true)]
    [InlineData("dynamic", 11f, false)]
    [InlineData("copWreck", 4f, true)]
    [InlineData("liveCop", 4f, false)]
    [InlineData("playerWreck", 4f, false)]
    public void Only_free_bodies_and_cop_wrecks_in_range_are_thrown(string kind, float distance, bool thrown)
    {
        var blast = new GameObject("Blast").AddComponent<ExplosionForce>();
        blast.radius = 10f;
        var go = kind == "dynamic" ? new GameObject("Crate") : RunFixture.MakeCarTemplate(kind, isCop: kind != "playerWreck", health: 3f);
        if (kind == "dynamic")
        {
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>().useGravity = false;
        }
        else
        {
            // MakeCarTemplate returns a template, so the car that stands in the scene has to be a
            // copy of it.
            go = EngineObject.Instantiate(go);
        }

        go.transform.position = new Vector3(distance, 0.5f, 0f);
        // The car gets its first frames before its health is overwritten, so its own start-up
        // cannot undo the value set below.
        _host.StepFrames(2);
        var car = go.GetComponent<VtrCar>();
        if (EngineObject.IsAlive(car))
        {
            car.enabled = false; // parked: only its health and kind matter to the blast
            car.health = kind == "liveCop" ? 3f : 0f; // a wreck as the blast finds it: health spent, not yet removed
        }

        var before = go.transform.position;
        blast.StartCoroutine(nameof(ExplosionForce.Explode));
        _host.Step(0.3f);
        // The 0.2 margin keeps slight settling from counting as a throw.
        var moved = Vector3.Distance(before, go.transform.position) > 0.2f;
        Assert.Equal(thrown, moved);
        // A car that is not thrown must still be kinematic, while a thrown wreck must have been
        // released. Crates are never kinematic, in range or not.
        Assert.Equal(!thrown && kind != "dynamic", go.GetComponent<Rigidbody>()!.isKinematic);
    }

    [Fact]
    public void A_body_with_several_colliders_is_pushed_once()
    {
        var blast = new GameObject("Blast").AddComponent<ExplosionForce>();
        blast.upwardsModifier = 0f;
        var go = new GameObject("Crate");
        go.transform.position = new Vector3(5f, 0f, 0f);
        go.AddComponent<BoxCollider>();
        // The child's collider belongs to the parent's rigidbody, so an overlap search can meet
        // the same body twice.
        GameObject.CreateChild("Part", go.transform).AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        _host.StepFrames(2);
        // Two colliders but one body: the count must be 1, and the speed may not exceed what a
        // single push gives.
        Assert.Equal(1, blast.Push());
        var single = rb.velocity.magnitude;
        Assert.InRange(single, 0.1f, blast.force);
    }

    /// <summary>
    /// The steps must keep this order: the car drops the mine and drives off, the fuse arms, and
    /// only then may a cop touch it. Touching it earlier would test an unarmed mine.
    /// </summary>
    [Fact]
    public void The_laid_mine_throws_the_cops_it_kills_and_the_car_that_drops_it_does_not_spend_its_fuse()
    {
        using var f = new PowerUpFixture();
        f.Controller.Mine = PowerUpFactory.PlacedMine(PowerUpFactory.MineBlast());
        f.Player.speed = 0f;
        f.Player.transform.position = Vector3.zero;
        f.Controller.ApplyMine();
        var mine = f.Controller._mine!;
        // The mine lies two units from the car's centre, so the car still covers it and must
        // neither arm nor trigger it.
        f.Host.Step(0.3f);
        Assert.False(mine.transform.Find("Fuse")!.gameObject.activeSelf); // still under the car: not armed
        f.Player.transform.position = new Vector3(40f, 0f, 0f);
        f.Host.Step(0.6f);
        var fuse = mine.transform.Find("Fuse")!.gameObject;
        Assert.True(fuse.activeSelf);

        var copTemplate = RunFixture.MakeCarTemplate("Cop", isCop: true, health: 3f);
        copTemplate.GetComponent<VtrCar>()!.speed = 0f;
        // Both "hit" and "nearby" start clear of the mine. Only "hit" is then moved to 1.5 units,
        // so "nearby" must be killed and thrown by the blast at 6 units without touching anything.
        var hit = EngineObject.Instantiate(copTemplate, mine.transform.position + new Vector3(0f, 0f, 8f), Quaternion.identity);
        var nearby = EngineObject.Instantiate(copTemplate, mine.transform.position + new Vector3(6f, 0f, 0f), Quaternion.identity);
        var outside = EngineObject.Instantiate(copTemplate, mine.transform.position + new Vector3(0f, 0f, -14f), Quaternion.identity);
        f.Host.StepFrames(2);
        hit.transform.position = mine.transform.position + new Vector3(0f, 0f, 1.5f);
        f.Host.Step(0.1f); // the kill, then the push 0.05 s later; wrecks last at least 0.1 s after the kill

        Assert.True(hit.GetComponent<VtrCar>()!.health <= 0f);
        var thrown = nearby.GetComponent<Rigidbody>()!;
        Assert.True(nearby.GetComponent<VtrCar>()!.health <= 0f);
        Assert.False(thrown.isKinematic);
        Assert.True(thrown.velocity.y > 0f);
        // At 14 units the cop keeps its full health of 3 and stays kinematic, so it was neither
        // hurt nor released.
        Assert.Equal(3f, outside.GetComponent<VtrCar>()!.health);
        Assert.True(outside.GetComponent<Rigidbody>()!.isKinematic);
        f.Host.Step(0.5f);
        // The mine removes itself once the blast is over.
        Assert.False(mine);
    }
}
