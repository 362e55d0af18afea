using System.Collections;
using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// A blast that pushes the rigid bodies around this object away from it, strongest at the centre and fading to
/// nothing at <see cref="radius"/>. Start it by name: the routine "Explode". Kinematic bodies are not pushed,
/// except the wrecks of cop cars when <see cref="launchWrecks"/> is set: those are let loose first so the blast
/// throws them through the air for the moment they have left.
/// </summary>
public class ExplosionForce : Behaviour
{
    public float radius = 10f;
    public float force = 14f;

    /// <summary>The blast acts as if from this far below its centre, so bodies are thrown upwards.</summary>
    public float upwardsModifier = 2.5f;

    public ForceMode forceMode = ForceMode.VelocityChange;

    /// <summary>Seconds before the push; lets whatever the same contact kills become a wreck first.</summary>
    public float delay = 0.05f;

    public bool launchWrecks = true;

    private static readonly Collider[] s_hits = new Collider[256];
    private static readonly List<Rigidbody> s_bodies = new();

    public IEnumerator Explode()
    {
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }

        Push();
    }

    /// <summary>Pushes every body in range once (a body with several colliders too); returns how many moved.</summary>
    public int Push()
    {
        var centre = transform.position;
        var count = Physics.OverlapSphereNonAlloc(centre, radius, s_hits, Physics.AllLayers, QueryTriggerInteraction.Collide);
        s_bodies.Clear();
        for (var i = 0; i < count; i++)
        {
            var body = s_hits[i] ? s_hits[i].attachedRigidbody : null;
            s_hits[i] = null!;
            if (IsAlive(body) && !s_bodies.Contains(body))
            {
                s_bodies.Add(body);
            }
        }

        var pushed = 0;
        foreach (var body in s_bodies)
        {
            // Cars (a cop's body is dynamic only so cars can shove each other) are pushed only as wrecks.
            if (body.isKinematic || body.GetComponent<VtrCar>())
            {
                if (!launchWrecks || !IsCopWreck(body))
                {
                    continue;
                }

                body.isKinematic = false;
                body.useGravity = true;
                body.constraints = RigidbodyConstraints.None;
            }

            body.AddExplosionForce(force, centre, radius, upwardsModifier, forceMode);
            pushed++;
        }

        s_bodies.Clear();
        return pushed;
    }

    private static bool IsCopWreck(Rigidbody body)
    {
        var car = body.GetComponent<VtrCar>();
        return IsAlive(car) && car.IsCop && car.health <= 0f;
    }
}
