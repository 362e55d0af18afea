namespace Brakkon.Engine;

/// <summary>
/// The layout rectangle of a UI object. It sits beside the object's plain <see cref="Transform"/>: add it as a
/// component (<see cref="UIFactory.CreateElement(string, Transform)"/> does), and the Transform hierarchy is the UI hierarchy. The object's
/// rect is placed in its parent's rect by anchors, pivot, anchored position and size delta; the Transform's
/// local position (x, y) adds to that placement, and its local scale and rotation scale and turn the element
/// about its pivot, so tweens on the plain transform move, punch and spin UI like any other object. An object
/// carrying a <see cref="Canvas"/> is a root: its rect is the whole screen in canvas units.
/// <para>Coordinates: local rects are in canvas units relative to the pivot, y up; screen rects are pixels with
/// the origin at the bottom-left, y up, like <see cref="Input.mousePosition"/>. Layout is computed when read and
/// cached against version stamps of this element, its transform and every ancestor, so reading rects each frame
/// allocates nothing and costs little.</para>
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    private static int s_stampCounter;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    [NonSerialized] private int _version = 1;
    [NonSerialized] private int _seenVersion;
    [NonSerialized] private uint _seenPose;
    [NonSerialized] private long _seenParentStamp = long.MinValue;
    [NonSerialized] private object? _seenParent;
    [NonSerialized] private int _stamp;
    [NonSerialized] private Rect _rect;
    [NonSerialized] private Affine2D _toScreen = Affine2D.Identity;
    [NonSerialized] private Canvas? _rootCanvas;
    [NonSerialized] private float _stateScale = 1f;

    /// <summary>Live clipping owners (scroll views whose viewport this is); see <see cref="RectMask2D"/> for masks.</summary>
    [NonSerialized] internal int ClipRequests;

    /// <summary>Lower-left anchor as a fraction of the parent rect (0..1 each axis).</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    /// <summary>Upper-right anchor as a fraction of the parent rect.</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point the element is positioned, scaled and rotated about, as a fraction of its own rect.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>The pivot's offset from the anchor reference point (the anchors interpolated by the pivot).</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size beyond the distance between the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += Vector2.Scale(offset, Vector2.one - _pivot);
            Touch();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var offset = value - offsetMax;
            _sizeDelta += offset;
            _anchoredPosition += Vector2.Scale(offset, _pivot);
            Touch();
        }
    }

    /// <summary>The Transform's local scale (what scale tweens animate); the drawn and hit-tested rect honours it.</summary>
    public Vector3 localScale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    /// <summary>
    /// A scale a control applies to itself (a focused button grows a little), on top of <see cref="localScale"/>
    /// so tweens and scripts that set the transform's scale keep working.
    /// </summary>
    internal float StateScale
    {
        get => _stateScale;
        set
        {
            if (_stateScale == value)
            {
                return;
            }

            _stateScale = value;
            Touch();
        }
    }

    /// <summary>The local rect in canvas units, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            EnsureLayout();
            return _rect;
        }
    }

    /// <summary>The canvas at the root of this element's hierarchy (null when there is none).</summary>
    public Canvas? canvas
    {
        get
        {
            EnsureLayout();
            return _rootCanvas;
        }
    }

    /// <summary>Screen pixels per local unit (canvas scale times the transforms' scale; the geometric mean for non-uniform scale).</summary>
    public float screenScale
    {
        get
        {
            EnsureLayout();
            return MathF.Sqrt(MathF.Abs(_toScreen.Determinant));
        }
    }

    /// <summary>Counter-clockwise angle in degrees of the element's x axis on screen.</summary>
    public float screenRotation
    {
        get
        {
            EnsureLayout();
            return MathF.Atan2(_toScreen.M10, _toScreen.M00) * Mathf.Rad2Deg;
        }
    }

    /// <summary>The screen-space bounding box in pixels (exact when the element is not rotated).</summary>
    public Rect GetWorldRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        var minX = MathF.Min(MathF.Min(c[0].x, c[1].x), MathF.Min(c[2].x, c[3].x));
        var maxX = MathF.Max(MathF.Max(c[0].x, c[1].x), MathF.Max(c[2].x, c[3].x));
        var minY = MathF.Min(MathF.Min(c[0].y, c[1].y), MathF.Min(c[2].y, c[3].y));
        var maxY = MathF.Max(MathF.Max(c[0].y, c[1].y), MathF.Max(c[2].y, c[3].y));
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    /// <summary>Same as <see cref="GetWorldRect"/>: overlay canvases have screen space as their world.</summary>
    public Rect GetScreenRect() => GetWorldRect();

    /// <summary>Screen corners in pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners are needed", nameof(corners));
        }

        EnsureLayout();
        var r = _rect;
        corners[0] = _toScreen.Apply(new Vector2(r.x, r.y));
        corners[1] = _toScreen.Apply(new Vector2(r.x, r.y + r.height));
        corners[2] = _toScreen.Apply(new Vector2(r.x + r.width, r.y + r.height));
        corners[3] = _toScreen.Apply(new Vector2(r.x + r.width, r.y));
    }

    /// <summary>Fills a four-element array with the screen corners (z = 0), in <see cref="GetScreenCorners"/> order.</summary>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        for (var i = 0; i < 4; i++)
        {
            fourCorners[i] = new Vector3(c[i].x, c[i].y, 0f);
        }
    }

    /// <summary>Maps a point of the local rect space (canvas units from the pivot) to screen pixels.</summary>
    public Vector2 LocalToScreenPoint(Vector2 local)
    {
        EnsureLayout();
        return _toScreen.Apply(local);
    }

    /// <summary>Maps a screen pixel into the local rect space; false when the element is degenerate (zero scale).</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        EnsureLayout();
        return _toScreen.TryInverseApply(screen, out local);
    }

    /// <summary>True when the screen point falls inside the (scaled, rotated) rect.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        EnsureLayout();
        return _toScreen.TryInverseApply(screen, out var local) && _rect.Contains(local);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRectSize();
        var d = _sizeDelta;
        d[i] = size - parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = d;
    }

    /// <summary>Anchors to one parent edge and sets the inset from it and the size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        _anchorMin[axis] = anchor;
        _anchorMax[axis] = anchor;
        _sizeDelta[axis] = size;
        _anchoredPosition[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        Touch();
    }

    /// <summary>Fills the parent rect (anchors at its corners, no offsets).</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.zero;
        _anchorMax = Vector2.one;
        _anchoredPosition = Vector2.zero;
        _sizeDelta = Vector2.zero;
        Touch();
    }

    // --- Layout cache ---------------------------------------------------------------------------------------

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field.x == value.x && field.y == value.y)
        {
            return;
        }

        field = value;
        Touch();
    }

    private void Touch() => _version++;

    /// <summary>Rises each time this element's layout is recomputed; children compare it.</summary>
    internal int LayoutStamp
    {
        get
        {
            EnsureLayout();
            return _stamp;
        }
    }

    internal RectTransform? ParentRectTransform => transform.parent?.gameObject.GetComponent<RectTransform>();

    private Vector2 ParentRectSize()
    {
        if (gameObject.GetComponent<Canvas>() is not null)
        {
            return Vector2.zero;
        }

        var p = ParentRectTransform;
        return p is not null ? p.rect.size : new Vector2(Screen.width, Screen.height);
    }

    internal void EnsureLayout()
    {
        var go = gameObject;
        var ownCanvas = go.GetComponent<Canvas>();
        RectTransform? parent = null;
        long parentStamp;
        object? parentKey;
        if (ownCanvas is not null)
        {
            parentStamp = ownCanvas.ScaleStamp;
            parentKey = ownCanvas;
        }
        else
        {
            parent = ParentRectTransform;
            if (parent is not null)
            {
                parentStamp = parent.LayoutStamp;
                parentKey = parent;
            }
            else
            {
                // No canvas above: laid out against the screen in pixels.
                parentStamp = -1L - (Screen.width * 1_000_000L + Screen.height);
                parentKey = null;
            }
        }

        var pose = transform.PoseVersion;
        if (_seenVersion == _version && _seenPose == pose && _seenParentStamp == parentStamp && ReferenceEquals(_seenParent, parentKey))
        {
            return;
        }

        _seenVersion = _version;
        _seenPose = pose;
        _seenParentStamp = parentStamp;
        _seenParent = parentKey;
        _stamp = ++s_stampCounter;
        if (ownCanvas is not null)
        {
            var s = ownCanvas.scaleFactor;
            var w = Screen.width / s;
            var h = Screen.height / s;
            _rect = new Rect(-w * 0.5f, -h * 0.5f, w, h);
            _toScreen = new Affine2D(s, 0f, 0f, s, Screen.width * 0.5f, Screen.height * 0.5f);
            _rootCanvas = ownCanvas;
            return;
        }

        Rect pr;
        Affine2D pm;
        if (parent is not null)
        {
            pr = parent._rect;
            pm = parent._toScreen;
            _rootCanvas = parent._rootCanvas;
        }
        else
        {
            pr = new Rect(0f, 0f, Screen.width, Screen.height);
            pm = Affine2D.Identity;
            _rootCanvas = null;
        }

        var aMin = new Vector2(pr.x + _anchorMin.x * pr.width, pr.y + _anchorMin.y * pr.height);
        var aMax = new Vector2(pr.x + _anchorMax.x * pr.width, pr.y + _anchorMax.y * pr.height);
        var span = aMax - aMin;
        var size = span + _sizeDelta;
        var lp = transform.localPosition;
        var pivotPos = aMin + Vector2.Scale(span, _pivot) + _anchoredPosition + new Vector2(lp.x, lp.y);
        _rect = new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);

        // The plain transform's rotation and scale, projected onto the screen plane: a y flip shows as a mirror.
        var q = transform.localRotation;
        var sc = transform.localScale * _stateScale;
        var ax = q * new Vector3(sc.x, 0f, 0f);
        var ay = q * new Vector3(0f, sc.y, 0f);
        var local = new Affine2D(ax.x, ay.x, ax.y, ay.y, pivotPos.x, pivotPos.y);
        _toScreen = pm * local;
    }
}
