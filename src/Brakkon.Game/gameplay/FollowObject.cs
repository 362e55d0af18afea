using Brakkon.Engine;

namespace Vantor;

/// <summary>Moves the object onto <see cref="target"/> every late frame, but only while it is a child of <see cref="parent"/>.</summary>
public class FollowObject : Behaviour
{
    public Transform? target;
    public Transform? parent;

    protected override void LateUpdate()
    {
        var t = transform;
        if (IsAlive(target) && parent && ReferenceEquals(t.parent, parent))
        {
            t.position = target.position;
        }
    }
}
