namespace Brakkon.Engine;

/// <summary>
/// Something a canvas draws: an <see cref="Image"/> or a <see cref="Text"/>. The drawer reads
/// <see cref="UIDrawItem.color"/> from a canvas draw list (or <see cref="effectiveColor"/>): the designer's
/// <see cref="color"/> times the selectable <see cref="tint"/>, its alpha times every parent
/// <see cref="CanvasGroup"/>. Subclasses overriding Awake, OnEnable or OnDisable call the base method.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.white;

    /// <summary>Whether pointer hits stop here (and so count as "over UI").</summary>
    public bool raycastTarget = true;

    [NonSerialized] private Color _tint = Color.white;
    [NonSerialized] private Color _outline = Color.clear;
    [NonSerialized] private float _outlineWidth;
    [NonSerialized] private float _stateAlpha = 1f;
    [NonSerialized] private int _version;
    [NonSerialized] private RectTransform? _rectTransform;

    public Color color
    {
        get => _color;
        set
        {
            if (_color.Equals(value))
            {
                return;
            }

            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The colour-tint transition of the selectable driving this graphic (white when none).</summary>
    public Color tint => _tint;

    /// <summary>Rises on every visual change the drawer may cache (content, colour, sprite, layout); not on tint or group alpha.</summary>
    public virtual int version => _version;

    public RectTransform rectTransform
    {
        get
        {
            if (!IsAlive(_rectTransform))
            {
                _rectTransform = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            }

            return _rectTransform;
        }
    }

    /// <summary>The canvas this graphic draws on (the root canvas of its hierarchy).</summary>
    public Canvas? canvas => rectTransform.canvas;

    /// <summary>The product of the parent canvas groups' alpha.</summary>
    public float groupAlpha
    {
        get
        {
            CanvasGroup.Evaluate(transform, out var a, out _, out _);
            return a;
        }
    }

    /// <summary>The colour the drawer uses: colour × tint, alpha × group alpha.</summary>
    public Color effectiveColor => ComputeColor(groupAlpha);

    internal Color ComputeColor(float groupAlpha) => ComputeColor(_color, groupAlpha);

    /// <summary>A colour as this graphic would draw it: times the tint, alpha times the groups and the control state.</summary>
    internal Color ComputeColor(Color baseColor, float groupAlpha)
    {
        var c = baseColor * _tint;
        c.a *= groupAlpha * _stateAlpha;
        return c;
    }

    internal void SetTint(Color tint)
    {
        _tint = tint;
    }

    /// <summary>A frame drawn just outside the rect (a focused control's outline); alpha 0 draws none.</summary>
    public Color outlineColor => _outline;

    /// <summary>The frame's thickness in canvas units.</summary>
    public float outlineWidth => _outlineWidth;

    internal void SetOutline(Color color, float width)
    {
        _outline = color;
        _outlineWidth = width;
    }

    /// <summary>An alpha owned by a control (a toggle's check mark), applied on top of the colour.</summary>
    internal float StateAlpha
    {
        get => _stateAlpha;
        set => _stateAlpha = value;
    }

    protected void SetVerticesDirty() => _version++;

    protected override void Awake() => _ = rectTransform;

    protected override void OnEnable() => SetVerticesDirty();

    protected override void OnDisable() => SetVerticesDirty();

    /// <summary>Whether a screen point hits this graphic's rect; graphics with a finer shape may override.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => rectTransform.ContainsScreenPoint(screenPoint);
}
