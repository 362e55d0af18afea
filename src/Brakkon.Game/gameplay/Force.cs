using Brakkon.Engine;

namespace Vantor;

/// <summary>On loose ragdoll parts (a headband, a cap): flung towards the player on the first frame.</summary>
public class Force : Behaviour
{
    public Rigidbody? rb;
    public float MinThrust;
    public float MaxThrust;

    /// <summary>The push direction: towards the player once found, else the world forward axis.</summary>
    public Vector3 Direction = Vector3.forward;

    public bool IsHeadBand;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        var player = GameObject.FindWithTag("Player");
        if (IsAlive(player))
        {
            // A unit direction: the push must not grow with the player's distance from the world origin.
            Direction = (player.transform.position - transform.position).normalized;
        }

        if (!IsAlive(rb))
        {
            return;
        }

        rb.AddForce(Direction * 30f, ForceMode.Impulse);
        if (IsHeadBand)
        {
            rb.AddTorque(Direction * 30f, ForceMode.Impulse);
        }
    }

    public void ApplyForceNow(float _forceValue)
    {
        rb = GetComponent<Rigidbody>();
        if (IsAlive(rb))
        {
            rb.AddForce(new Vector3(0f, 1f, 1f) * _forceValue, ForceMode.Impulse);
        }
    }
}
