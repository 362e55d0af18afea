using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// The placed mine: the first cop (car or on-foot hip) that touches it blows up every cop within
/// <see cref="BlastRadius"/> units, shows <see cref="ExplosionEffect"/> and removes the mine half a second later.
/// </summary>
public class MineDetecter : Behaviour
{
    public const float BlastRadius = 10f;

    public GameObject? ExplosionEffect;

    [NonSerialized] private bool _spent;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_spent || (!other.CompareTag("Cop") && !other.CompareTag("CopHip")))
        {
            return;
        }

        // Spent on the first cop: a second one arriving before the mine is gone must not blow it up again.
        _spent = true;
        var hits = Physics.OverlapSphere(transform.position, BlastRadius, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Log.Info($"Mine caught {hits.Length} colliders");
        foreach (var c in hits)
        {
            if (!c)
            {
                continue;
            }

            if (c.CompareTag("CopHip"))
            {
                var parent = c.GetComponent<Parent>();
                var cop = IsAlive(parent) && IsAlive(parent.parent) ? parent.parent.GetComponent<ExplosionDetection>() : null;
                if (IsAlive(cop))
                {
                    cop.ExplodeEffect();
                }
            }
            else if (c.CompareTag("Cop"))
            {
                var car = c.GetComponent<VtrCar>();
                if (IsAlive(car))
                {
                    car.ChangeHealth(-car.health);
                }
            }
        }

        if (IsAlive(ExplosionEffect))
        {
            PlayEffect(ExplosionEffect, transform.position, transform.rotation);
        }

        Destroy(gameObject, 0.5f);
    }
}
