namespace Brakkon.Engine;

/// <summary>
/// Fades and gates a whole UI subtree: <see cref="alpha"/> multiplies into every graphic below, and
/// <see cref="interactable"/> / <see cref="blocksRaycasts"/> switch off the selectables and pointer hits below
/// (an ancestor group's false wins unless a group sets <see cref="ignoreParentGroups"/>). A subtree at group
/// alpha 0 takes no pointer hits either, so a faded-out panel never swallows clicks.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>Stops the walk here: groups above this one have no effect below it.</summary>
    public bool ignoreParentGroups;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(value);
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            gameObject.HadCanvasGroup = true;
        }

        base.OnLiveChanged(live);
    }

    /// <summary>The combined effect of every live group on <paramref name="t"/> and its ancestors.</summary>
    internal static void Evaluate(Transform t, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var cur = t; cur is not null; cur = cur.parent)
        {
            var go = cur.gameObject;
            if (!go.HadCanvasGroup)
            {
                continue;
            }

            var comps = go.Components;
            var stop = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.Live)
                {
                    alpha *= g._alpha;
                    interactable &= g.interactable;
                    blocksRaycasts &= g.blocksRaycasts;
                    stop |= g.ignoreParentGroups;
                }
            }

            if (stop)
            {
                break;
            }
        }
    }

    /// <summary>Applies the groups on one object to values inherited from above (the top-down walks).</summary>
    internal static void Apply(GameObject go, ref float alpha, ref bool interactable, ref bool blocksRaycasts)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.Live)
            {
                if (g.ignoreParentGroups)
                {
                    alpha = 1f;
                    interactable = true;
                    blocksRaycasts = true;
                }

                alpha *= g._alpha;
                interactable &= g.interactable;
                blocksRaycasts &= g.blocksRaycasts;
            }
        }
    }
}
