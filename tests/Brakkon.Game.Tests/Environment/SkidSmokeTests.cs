/*
 * Checks where skid smoke appears around cop cars whose VtrCar is disabled. A test starts a skid
 * by playing "Skid" on the car's Animator, then looks at the particles of the ParticleBurst
 * objects in the scene, not at the car's own children.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;

namespace Brakkon.Game.Tests.Environment;

[Collection("Statics")]
public sealed class SkidSmokeTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 4 });

    public void Dispose() => _host.Dispose();

    private static GameObject Cop(Vector3 at)
    {
        var template = CarFactory.Cop(DesignData.Cops()[0], null, null);
        var car = EngineObject.Instantiate(template, at, Quaternion.identity);
        car.GetComponent<Vantor.VtrCar>()!.enabled = false; // parked: only the smoke is watched
        return car;
    }

    /// <summary>
    /// Sums over the whole scene, so zero means no smoke at any car.
    /// </summary>
    private static int Puffs() => EngineObject.FindObjectsOfType<ParticleBurst>().Sum(b => b.particleCount);

    [Fact]
    public void Cars_that_have_not_skidded_show_no_smoke()
    {
        Cop(new Vector3(0f, 0f, 0f));
        Cop(new Vector3(20f, 0f, 0f));
        _host.StepFrames(3);
        Assert.Equal(0, Puffs());
    }

    [Fact]
    public void Skidding_cars_puff_at_their_own_rear_wheels()
    {
        var a = Cop(new Vector3(0f, 0f, 0f));
        // The cars stand 40 apart and the checks reach 5, so one puff cannot count for both.
        var b = Cop(new Vector3(40f, 0f, 0f));
        _host.StepFrames(1);
        a.GetComponent<Animator>()!.Play("Skid");
        b.GetComponent<Animator>()!.Play("Skid");
        _host.Step(0.5f);

        var bursts = EngineObject.FindObjectsOfType<ParticleBurst>();
        var puffs = bursts.SelectMany(p => p.particles.ToArray()).ToList();
        Assert.Contains(puffs, p => Vector3.Distance(p.position, a.transform.position) < 5f);
        Assert.Contains(puffs, p => Vector3.Distance(p.position, b.transform.position) < 5f);

        // A wrecked car's last puffs drift on where they were let out.
        EngineObject.Destroy(a);
        // The destroyed car stood at the origin, so puffs within 5 of zero are its own and have
        // outlived it.
        _host.StepFrames(1);
        Assert.Contains(EngineObject.FindObjectsOfType<ParticleBurst>().SelectMany(p => p.particles.ToArray()),
            p => Vector3.Distance(p.position, Vector3.zero) < 5f);
    }
}
