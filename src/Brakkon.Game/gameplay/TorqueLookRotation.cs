/*
 * Each physics step looks up the tagged player while no target is held, then pushes the cached
 * body round with a torque that fades to zero as it lines up.
 */
using Brakkon.Engine;

namespace Vantor;

/// <summary>On a physics-driven body: a torque that turns its forward axis towards the player.</summary>
public class TorqueLookRotation : Behaviour, IRecyclable
{
    public Transform? target;
    public float force = 0.1f;

    [NonSerialized] private Rigidbody? _body;

    /// <summary>
    /// Only the cached body is dropped; target carries over.
    /// </summary>
    void IRecyclable.Recycle() => _body = null;

    protected override void FixedUpdate()
    {
        if (!target)
        {
            var player = GameObject.FindWithTag("Player");
            target = IsAlive(player) ? player.transform : null;
        }

        if (!IsAlive(target))
        {
            return;
        }

        _body ??= GetComponent<Rigidbody>();
        if (!IsAlive(_body))
        {
            return;
        }

        var forward = transform.forward;
        var d = target.position - transform.position;
        var angle = Vector3.Angle(forward, d);
        // The offset is not normalised, so torque grows with distance too: 90 degrees off, 10
        // units away, force 0.1 gives 10 * 9 = 90. Directly behind, the cross product is zero.
        _body.AddTorque(Vector3.Cross(forward, d) * (angle * force), ForceMode.Force);
    }
}
