using Brakkon.Engine;

namespace Vantor;

/// <summary>On ragdolls: throws the hips up and sets them tumbling on the first frame.</summary>
public class CustomRagdollForce : Behaviour
{
    public Rigidbody[] HipsRigid = Array.Empty<Rigidbody>();

    protected override void Start()
    {
        var up = transform.up;
        var right = transform.right;
        foreach (var body in HipsRigid)
        {
            if (!body)
            {
                continue;
            }

            body.AddForce(up * Random.Range(70f, 100f), ForceMode.Impulse);
            body.AddTorque(right * 5000f, ForceMode.Impulse);
        }
    }
}
