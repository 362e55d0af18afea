using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Moves the object onto <see cref="target"/> every late frame, but only while its parent is <see cref="parent"/>;
/// with no parent set (or a destroyed one) that means while the object sits at the root.
/// </summary>
public class FollowObject : Behaviour
{
    public Transform? target;
    public Transform? parent;

    protected override void LateUpdate()
    {
        var t = transform;
        var expected = parent ? parent : null;
        if (IsAlive(target) && ReferenceEquals(t.parent, expected))
        {
            t.position = target.position;
        }
    }
}
