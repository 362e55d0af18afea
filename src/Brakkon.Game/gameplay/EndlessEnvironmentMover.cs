using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Leapfrogs a block of scenery along z by its own length whenever the target passes its last segment (or its first,
/// going back), so the scenery is always around the player.
/// </summary>
public class EndlessEnvironmentMover : Behaviour
{
    /// <summary>Steps one pass may take; a longer jump is caught up over the next frames.</summary>
    public const int MaxStepsPerPass = 50;

    public Transform? target;
    public Transform? startSegment;
    public Transform? endSegment;
    public float startZ;

    /// <summary>The step of one leapfrog: end z − start z on the first frame.</summary>
    public float length;

    protected override void Start()
    {
        if (!IsAlive(startSegment) || !IsAlive(endSegment))
        {
            return;
        }

        startZ = startSegment.position.z;
        length = endSegment.position.z - startZ;
    }

    protected override void LateUpdate()
    {
        if (!IsAlive(target) || !IsAlive(startSegment) || !IsAlive(endSegment))
        {
            return;
        }

        var t = transform;
        var z = target.position.z;
        for (var i = 0; i < MaxStepsPerPass && z > endSegment.position.z; i++)
        {
            t.position += t.forward * length;
        }

        for (var i = 0; i < MaxStepsPerPass && z < startSegment.position.z; i++)
        {
            t.position -= t.forward * length;
        }
    }
}
