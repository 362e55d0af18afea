namespace Brakkon.Engine;

public enum RenderMode
{
    /// <summary>Drawn over the 3D view in screen pixels, scaled from the reference resolution.</summary>
    ScreenSpaceOverlay,
}

/// <summary>How a canvas scales its reference resolution to the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>The log-average of the width and height ratios, weighted by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller ratio: the reference rect always fits, and the canvas grows along the longer side.</summary>
    Expand,
}

/// <summary>One graphic to draw, with everything the hierarchy contributes resolved.</summary>
public readonly struct UIDrawItem
{
    public UIDrawItem(Graphic graphic, Color color, float groupAlpha, Rect clipRect, bool clipped)
    {
        this.graphic = graphic;
        this.color = color;
        this.groupAlpha = groupAlpha;
        this.clipRect = clipRect;
        this.clipped = clipped;
    }

    public readonly Graphic graphic;

    /// <summary>The final colour: graphic colour × selectable tint, alpha × canvas groups.</summary>
    public readonly Color color;

    /// <summary>The canvas groups' alpha alone (for colours the graphic resolves itself, like rich-text runs).</summary>
    public readonly float groupAlpha;

    /// <summary>The scissor in screen pixels (origin bottom-left), meaningful when <see cref="clipped"/>.</summary>
    public readonly Rect clipRect;

    public readonly bool clipped;
}

/// <summary>
/// The root of a UI layer, on a root object (with a <see cref="RectTransform"/>). Live canvases are listed in
/// <see cref="ActiveCanvases"/> back to front: ascending <see cref="sortingOrder"/>, then creation order.
/// The canvas scales its content from <see cref="referenceResolution"/> to the screen: with
/// <see cref="matchWidthOrHeight"/> m, scale = 2^lerp(log2(screenW / refW), log2(screenH / refH), m).
/// A Canvas below another canvas starts a layer of its own (its subtree is not part of the parent's draw list).
/// The first canvas to go live creates the <see cref="EventSystem"/> if there is none.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static long s_stampCounter;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>0 scales by the width ratio, 1 by the height ratio, between: their log-average.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>With <see cref="CanvasScaleMode.Expand"/> the canvas is never smaller than the reference in either direction.</summary>
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>
    /// The smallest canvas size, in units, this canvas's layout needs: a UI scale above 1 grows it only until the
    /// screen holds this much (zero: the reference resolution, so a full-screen layout never loses room).
    /// </summary>
    public Vector2 minimumUnits;

    private int _sortingOrder;

    [NonSerialized] private float _scale = 1f;
    [NonSerialized] private long _stamp;
    [NonSerialized] private int _seenW = -1;
    [NonSerialized] private int _seenH = -1;
    [NonSerialized] private Vector2 _seenRef;
    [NonSerialized] private float _seenMatch = float.NaN;
    [NonSerialized] private CanvasScaleMode _seenMode;
    [NonSerialized] private float _seenUi = float.NaN;
    [NonSerialized] private Vector2 _seenMin;
    [NonSerialized] private bool _registered;
    [NonSerialized] private readonly List<UIDrawItem> _drawItems = new();
    [NonSerialized] private readonly UIList<UIDrawItem> _drawView;

    public Canvas()
    {
        _drawView = new UIList<UIDrawItem>(_drawItems);
    }

    /// <summary>
    /// The player's UI scale for every canvas in <see cref="CanvasScaleMode.Expand"/> mode: below 1 everything is
    /// smaller (the layout spreads over more units), above 1 bigger as far as each canvas's
    /// <see cref="minimumUnits"/> allow.
    /// </summary>
    public static float uiScale
    {
        get => UIState.Current.UiScale;
        set => UIState.Current.UiScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f;
    }

    /// <summary>Live canvases back to front. Iterate with foreach or by index; neither allocates.</summary>
    public static UIList<Canvas> ActiveCanvases => UIState.Current.CanvasView;

    /// <summary>Higher draws on top and takes pointer hits first.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value)
            {
                return;
            }

            _sortingOrder = value;
            if (_registered)
            {
                UIState.Current.ResortCanvas(this);
            }
        }
    }

    /// <summary>Screen pixels per canvas unit for the current screen size.</summary>
    public float scaleFactor
    {
        get
        {
            EnsureScale();
            return _scale;
        }
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Rises whenever the scale factor or screen size changes; root rects compare it.</summary>
    internal long ScaleStamp
    {
        get
        {
            EnsureScale();
            return _stamp;
        }
    }

    /// <summary>The scale rule on its own, for tools and tests.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.x <= 0f || reference.y <= 0f || screen.x <= 0f || screen.y <= 0f)
        {
            return 1f;
        }

        var logW = MathF.Log2(screen.x / reference.x);
        var logH = MathF.Log2(screen.y / reference.y);
        return MathF.Pow(2f, Mathf.Lerp(logW, logH, match));
    }

    /// <summary>The scale rule of <paramref name="mode"/>, for tools and tests.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match, CanvasScaleMode mode)
    {
        if (mode != CanvasScaleMode.Expand || reference.x <= 0f || reference.y <= 0f || screen.x <= 0f || screen.y <= 0f)
        {
            return ComputeScaleFactor(screen, reference, match);
        }

        return MathF.Min(screen.x / reference.x, screen.y / reference.y);
    }

    /// <summary>
    /// The Expand rule with a UI scale: the base scale times <paramref name="uiScale"/>, but above 1 never so large
    /// that the canvas holds less than <paramref name="minimumUnits"/> (the reference when zero).
    /// </summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float uiScale, Vector2 minimumUnits)
    {
        var baseScale = ComputeScaleFactor(screen, reference, 0.5f, CanvasScaleMode.Expand);
        var s = baseScale * uiScale;
        if (uiScale > 1f)
        {
            var room = minimumUnits.x > 0f && minimumUnits.y > 0f ? minimumUnits : reference;
            var cap = MathF.Min(screen.x / room.x, screen.y / room.y);
            s = MathF.Max(baseScale, MathF.Min(s, cap));
        }

        return s;
    }

    private void EnsureScale()
    {
        var w = Screen.width;
        var h = Screen.height;
        var ui = UIState.Current.UiScale;
        if (w == _seenW && h == _seenH && _seenRef.x == referenceResolution.x && _seenRef.y == referenceResolution.y &&
            _seenMatch == matchWidthOrHeight && _seenMode == scaleMode && _seenUi == ui &&
            _seenMin.x == minimumUnits.x && _seenMin.y == minimumUnits.y)
        {
            return;
        }

        _seenUi = ui;
        _seenMin = minimumUnits;

        _seenW = w;
        _seenH = h;
        _seenRef = referenceResolution;
        _seenMatch = matchWidthOrHeight;
        _seenMode = scaleMode;
        _scale = scaleMode == CanvasScaleMode.Expand && ui != 1f && w > 0 && h > 0 && referenceResolution.x > 0f && referenceResolution.y > 0f
            ? ComputeScaleFactor(new Vector2(w, h), referenceResolution, ui, minimumUnits)
            : ComputeScaleFactor(new Vector2(w, h), referenceResolution, matchWidthOrHeight, scaleMode);
        _stamp = ++s_stampCounter;
    }

    protected override void Awake() => _ = rectTransform;

    protected override void OnEnable()
    {
        UIState.Current.AddCanvas(this);
        _registered = true;
        _ = EventSystem.current;
    }

    protected override void OnDisable()
    {
        UIState.Current.RemoveCanvas(this);
        _registered = false;
    }

    // --- Draw list ------------------------------------------------------------------------------------------

    /// <summary>
    /// Walks this canvas's hierarchy and lists its visible graphics back to front (depth first, later siblings
    /// on top), with final colours and clip rects. The list is reused: each call refills it, so call it once a
    /// frame when drawing. Graphics that cannot show (zero alpha, clipped away) are left out.
    /// </summary>
    public UIList<UIDrawItem> BuildDrawList()
    {
        _drawItems.Clear();
        if (Live)
        {
            Collect(transform, true, 1f, default, false);
        }

        return _drawView;
    }

    private void Collect(Transform t, bool isRoot, float alpha, Rect clip, bool clipped)
    {
        var go = t.gameObject;
        if (go.IsDestroyed || !go.activeInHierarchy)
        {
            return;
        }

        if (!isRoot && go.GetComponent<Canvas>() is not null)
        {
            return;
        }

        var interactable = true;
        var blocks = true;
        CanvasGroup.Apply(go, ref alpha, ref interactable, ref blocks);
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null && RectMask2D.Clips(go, rt))
        {
            var r = rt.GetWorldRect();
            clip = clipped ? UIGeometry.Intersect(clip, r) : r;
            clipped = true;
            if (UIGeometry.IsEmpty(clip))
            {
                return;
            }
        }

        if (alpha > 0f)
        {
            var comps = go.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic g && g.Live)
                {
                    var c = g.ComputeColor(alpha);
                    if (c.a > 0f)
                    {
                        _drawItems.Add(new UIDrawItem(g, c, alpha, clip, clipped));
                    }
                }
            }
        }

        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], false, alpha, clip, clipped);
        }
    }
}
