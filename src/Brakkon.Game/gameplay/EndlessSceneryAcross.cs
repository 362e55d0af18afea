using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// Leapfrogs the scenery along x the way <see cref="EndlessEnvironmentMover"/> does along z, so driving sideways
/// never leaves the scenery behind either.
/// </summary>
public sealed class EndlessSceneryAcross : Behaviour
{
    public Transform? target;
    public Transform? leftSegment;
    public Transform? rightSegment;
    public float width;

    protected override void Start()
    {
        if (leftSegment && rightSegment)
        {
            width = rightSegment!.position.x - leftSegment!.position.x;
        }
    }

    protected override void LateUpdate()
    {
        if (!target || !leftSegment || !rightSegment)
        {
            return;
        }

        var t = transform;
        var x = target!.position.x;
        for (var i = 0; i < EndlessEnvironmentMover.MaxStepsPerPass && x > rightSegment!.position.x; i++)
        {
            t.position += Vector3.right * width;
        }

        for (var i = 0; i < EndlessEnvironmentMover.MaxStepsPerPass && x < leftSegment!.position.x; i++)
        {
            t.position -= Vector3.right * width;
        }
    }
}
