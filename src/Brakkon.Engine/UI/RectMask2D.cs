namespace Brakkon.Engine;

/// <summary>
/// Clips the object's subtree to its rect (the screen bounding box when rotated). The drawer scissors each
/// graphic to <see cref="UIDrawItem.clipRect"/>, and pointer hits outside the clip do not reach the children.
/// A scroll view's viewport clips without one.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    internal static bool Clips(GameObject go, RectTransform rt)
    {
        if (rt.ClipRequests > 0)
        {
            return true;
        }

        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask2D m && m.Live)
            {
                return true;
            }
        }

        return false;
    }
}
