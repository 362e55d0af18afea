using Brakkon.Engine;

namespace MissionSystemV2;

/// <summary>
/// A label of the missions map's overlay that stands over a point of the 3D map (a slot's badge, a barrier's
/// threshold): placed each frame where the missions camera sees its anchor, shown only while the anchor is live,
/// and faded with the anchor's canvas group when it has one.
/// </summary>
public class WorldLabel : Behaviour
{
    public Transform? anchor;
    public Vector3 worldOffset;

    /// <summary>Fades the label with the anchor (a barrier's label fades as the camera comes near).</summary>
    public CanvasGroup? fadeWith;

    /// <summary>While this answers true the label stays hidden.</summary>
    [NonSerialized] public Func<bool>? hideWhen;

    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private CanvasGroup? _group;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        _group.blocksRaycasts = false;
    }

    protected override void LateUpdate()
    {
        if (_rect is null || _group is null)
        {
            return;
        }

        // Outside the missions map (a run, the menu) the camera is off: the label stays hidden at the cost of one test.
        var cam = TotalStarsTarget.missionsCamera;
        if (!IsAlive(cam) || !cam.isActiveAndEnabled)
        {
            Hide();
            return;
        }

        var canvas = _rect.canvas;
        var live = IsAlive(anchor) && anchor.gameObject.activeInHierarchy && hideWhen?.Invoke() != true;
        if (!live || canvas is null)
        {
            Hide();
            return;
        }

        var s = cam.WorldToScreenPoint(anchor!.position + worldOffset);
        if (s.z <= 0f)
        {
            Hide();
            return;
        }

        var scale = canvas.scaleFactor;
        _rect.anchoredPosition = new Vector2((s.x - Screen.width * 0.5f) / scale, (s.y - Screen.height * 0.5f) / scale);
        _group.alpha = IsAlive(fadeWith) ? fadeWith.alpha : 1f;
    }

    /// <summary>Only a change is written, so a hidden label leaves its canvas alone.</summary>
    private void Hide()
    {
        if (_group!.alpha != 0f)
        {
            _group.alpha = 0f;
        }
    }
}
