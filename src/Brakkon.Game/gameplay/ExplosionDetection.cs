using Brakkon.Engine;

namespace Vantor;

/// <summary>On the root of an on-foot cop: a blast (a mine or the giant) swaps the cop for a ragdoll thrown away.</summary>
public class ExplosionDetection : Behaviour, IRecyclable
{
    /// <summary>Impulse given to the ragdoll, along the chosen push direction.</summary>
    public const float PushImpulse = 200f;

    public GameObject? CopRagdoll;

    [NonSerialized] private bool _exploded;

    void IRecyclable.Recycle() => _exploded = false;

    public void ExplodeEffect()
    {
        // A cop has several hip colliders: one blast reaching two of them must still make one ragdoll.
        if (_exploded)
        {
            return;
        }

        _exploded = true;
        Log.Info("ExplodeEffectOnFoot");
        var t = transform;
        GameObject? ragdoll = null;
        if (IsAlive(CopRagdoll))
        {
            ragdoll = InstantiateRecycled(CopRagdoll, t.position, t.rotation);
        }

        MissionReports.Add(MissionReports.DestroyCops, 1);
        var direction = PushDirection(Random.Range(1, 5), t);
        var body = IsAlive(ragdoll) ? ragdoll.GetComponentInChildren<Rigidbody>() : null;
        if (IsAlive(body))
        {
            body.AddForce(direction * PushImpulse, ForceMode.Impulse);
        }

        Destroy(gameObject);
    }

    /// <summary>1 up, 2 right and up, 3 left and up, 4 forward and up, on the cop's own axes.</summary>
    internal static Vector3 PushDirection(int k, Transform t) => k switch
    {
        2 => t.right + t.up,
        3 => -t.right + t.up,
        4 => t.forward + t.up,
        _ => t.up,
    };
}
