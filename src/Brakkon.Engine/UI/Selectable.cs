namespace Brakkon.Engine;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>The tint of each state of a selectable, multiplied into its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;

    /// <summary>Scales the state colour (values above 1 brighten a tinted graphic).</summary>
    public float colorMultiplier;

    /// <summary>Seconds (unscaled) a change of state takes to cross-fade; 0 switches at once.</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

public enum Transition
{
    None,
    ColorTint,
}

public enum NavigationMode
{
    /// <summary>Never selected by navigation or clicks.</summary>
    None,

    /// <summary>Arrows / D-pad move to the nearest selectable in that direction on the same canvas.</summary>
    Automatic,

    /// <summary>Only left and right move on (up and down are left to the game).</summary>
    Horizontal,

    /// <summary>Only up and down move on (left and right are left to the game, such as browsing a list).</summary>
    Vertical,
}

/// <summary>
/// The base of controls: interactable state, hover / press / selection, colour-tint transitions and
/// keyboard / gamepad navigation. The tint goes to <see cref="targetGraphic"/> as its <see cref="Graphic.tint"/>;
/// the graphic's own colour is never overwritten. Subclasses overriding lifecycle or handler methods call the base.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;

    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public NavigationMode navigation = NavigationMode.Automatic;

    /// <summary>The control's scale while it has the focus (selected, or hovered); 1 leaves it as it is.</summary>
    public float focusScale = 1f;

    /// <summary>A frame around the target graphic while the control has the focus; alpha 0 draws none.</summary>
    public Color focusOutline = Color.clear;

    /// <summary>The focus frame's thickness in canvas units.</summary>
    public float focusOutlineWidth = 4f;

    /// <summary>Seconds (unscaled) the focus scale and frame take to come and go.</summary>
    public float focusFadeDuration = 0.08f;

    /// <summary>The pointer entering selects the control, so the mouse and the keys share one focus.</summary>
    public bool selectOnHover;

    [NonSerialized] private bool _pointerInside;
    [NonSerialized] private bool _pointerDown;
    [NonSerialized] private bool _hasSelection;
    [NonSerialized] private float _flash;
    [NonSerialized] private Color _tint = Color.white;
    [NonSerialized] private Color _fadeFrom = Color.white;
    [NonSerialized] private Color _fadeTo = Color.white;
    [NonSerialized] private float _fadeT = 1f;
    [NonSerialized] private bool _tintStarted;
    [NonSerialized] private float _focus;

    /// <summary>Live selectables, in the order they went live.</summary>
    public static UIList<Selectable> allSelectables => UIState.Current.SelectableView;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            if (!value && _hasSelection)
            {
                EventSystem.DeselectIfCurrent(gameObject);
            }
        }
    }

    /// <summary>The graphic the colour transition tints (defaults to a graphic on the same object).</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value))
            {
                return;
            }

            if (IsAlive(_targetGraphic))
            {
                _targetGraphic.SetTint(Color.white);
            }

            _targetGraphic = value;
            _tintStarted = false;
        }
    }

    public RectTransform? rectTransform =>
        _rect is { IsDestroyed: false } rect && ReferenceEquals(rect.gameObject, gameObject) ? rect : _rect = GetComponent<RectTransform>();

    [NonSerialized] private RectTransform? _rect;

    /// <summary>Interactable, and no live parent canvas group says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!_interactable)
        {
            return false;
        }

        CanvasGroup.Evaluate(transform, out _, out var groups, out _);
        return groups;
    }

    public bool isPointerInside => _pointerInside;

    public bool isPointerDown => _pointerDown;

    public bool hasSelection => _hasSelection;

    /// <summary>
    /// Selected, or under the pointer, and usable: what the focus scale and frame show. A control that takes the
    /// selection on hover shows the selection alone, so keys moving it elsewhere leave one focus on screen; one
    /// that is never selected shows the hover.
    /// </summary>
    public bool hasFocus => FocusWhen(IsInteractable());

    private bool FocusWhen(bool usable) =>
        (_hasSelection || (_pointerInside && (!selectOnHover || navigation == NavigationMode.None))) && usable;

    /// <summary>How far the focus scale and frame have come in, 0…1.</summary>
    public float focusAmount => _focus;

    public SelectionState currentSelectionState => StateWhen(IsInteractable());

    /// <summary>The state given whether the control is usable (the walk over its canvas groups is done once per frame).</summary>
    private SelectionState StateWhen(bool usable)
    {
        if (!usable)
        {
            return SelectionState.Disabled;
        }

        if ((_pointerDown && _pointerInside) || _flash > 0f)
        {
            return SelectionState.Pressed;
        }

        if (_hasSelection)
        {
            return SelectionState.Selected;
        }

        return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public void Select()
    {
        if (Live && navigation != NavigationMode.None)
        {
            EventSystem.current.SetSelectedGameObject(gameObject);
        }
    }

    /// <summary>Shows the pressed state briefly (a submit from the keyboard or gamepad).</summary>
    protected void FlashPressed() => _flash = MathF.Max(colors.fadeDuration, 0.05f);

    protected override void Awake()
    {
        if (_targetGraphic is null)
        {
            _targetGraphic = GetComponent<Graphic>();
        }
    }

    protected override void OnEnable()
    {
        UIState.Current.Selectables.Add(this);
        _tintStarted = false;
        UpdateTransition(0f);
    }

    protected override void OnDisable()
    {
        UIState.Current.Selectables.Remove(this);
        _pointerInside = false;
        _pointerDown = false;
        _flash = 0f;
        if (_hasSelection)
        {
            EventSystem.DeselectIfCurrent(gameObject);
            _hasSelection = false;
        }

        if (IsAlive(_targetGraphic))
        {
            _targetGraphic.SetTint(Color.white);
            _targetGraphic.SetOutline(Color.clear, 0f);
        }

        _focus = 0f;
        var rt = rectTransform;
        if (rt is not null)
        {
            rt.StateScale = 1f;
        }
    }

    /// <summary>Cross-fades the target graphic's tint toward the current state's colour (unscaled time).</summary>
    internal void UpdateTransition(float dt)
    {
        if (_flash > 0f)
        {
            _flash = MathF.Max(0f, _flash - dt);
        }

        var tinted = IsAlive(_targetGraphic);
        if (!tinted && focusScale == 1f && focusOutline.a <= 0f)
        {
            return;
        }

        var usable = IsInteractable();
        UpdateFocus(dt, usable);
        if (!tinted)
        {
            return;
        }

        var target = transition == Transition.ColorTint ? colors.For(StateWhen(usable)) * colors.colorMultiplier : Color.white;
        if (!_tintStarted || colors.fadeDuration <= 0f)
        {
            _tint = target;
            _fadeFrom = target;
            _fadeTo = target;
            _fadeT = 1f;
            _tintStarted = true;
        }
        else
        {
            if (!_fadeTo.Equals(target))
            {
                _fadeFrom = _tint;
                _fadeTo = target;
                _fadeT = 0f;
            }

            _fadeT = MathF.Min(1f, _fadeT + dt / colors.fadeDuration);
            _tint = Color.LerpUnclamped(_fadeFrom, _fadeTo, _fadeT);
        }

        _targetGraphic!.SetTint(_tint);
    }

    private void UpdateFocus(float dt, bool usable)
    {
        if (focusScale == 1f && focusOutline.a <= 0f)
        {
            return;
        }

        var target = FocusWhen(usable) ? 1f : 0f;
        _focus = focusFadeDuration <= 0f ? target : Mathf.MoveTowards(_focus, target, dt / focusFadeDuration);
        var eased = _focus * _focus * (3f - 2f * _focus);
        var rt = rectTransform;
        if (rt is not null)
        {
            rt.StateScale = 1f + (focusScale - 1f) * eased;
        }

        if (IsAlive(_targetGraphic))
        {
            var c = focusOutline;
            c.a *= eased;
            _targetGraphic!.SetOutline(c, focusOutlineWidth);
        }
    }

    // --- Navigation -------------------------------------------------------------------------------------------

    /// <summary>
    /// Where a move goes, when set and live, instead of the nearest selectable that way: for rows a layout orders
    /// (a list of settings) that the geometry alone would skip.
    /// </summary>
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    public Selectable? FindSelectableOnLeft() => FindSelectable(Vector2.left);

    public Selectable? FindSelectableOnRight() => FindSelectable(Vector2.right);

    public Selectable? FindSelectableOnUp() => FindSelectable(Vector2.up);

    public Selectable? FindSelectableOnDown() => FindSelectable(Vector2.down);

    /// <summary>
    /// The best live, interactable selectable on the same canvas in direction <paramref name="dir"/> (screen
    /// space): measured from the edge of this rect facing that way to the candidate's centre, the score
    /// dot / distance² favours near candidates that lie along the direction.
    /// </summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        var rt = rectTransform;
        if (rt is null)
        {
            return null;
        }

        dir = dir.normalized;
        var own = rt.GetWorldRect();
        var from = own.center + Vector2.Scale(dir, own.size * 0.5f);
        var canvas = rt.canvas;
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        var all = UIState.Current.Selectables;
        for (var i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (ReferenceEquals(s, this) || !s.Live || s.navigation == NavigationMode.None || !s.IsInteractable())
            {
                continue;
            }

            var srt = s.rectTransform;
            if (srt is null || !ReferenceEquals(srt.canvas, canvas))
            {
                continue;
            }

            var v = srt.GetWorldRect().center - from;
            var dot = Vector2.Dot(dir, v);
            if (dot <= 0f)
            {
                continue;
            }

            var score = dot / MathF.Max(v.sqrMagnitude, 1e-4f);
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }

        return best;
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var horizontal = eventData.moveDir is MoveDirection.Left or MoveDirection.Right;
        if ((navigation == NavigationMode.Vertical && horizontal) || (navigation == NavigationMode.Horizontal && !horizontal))
        {
            return;
        }

        var chosen = eventData.moveDir switch
        {
            MoveDirection.Left => selectOnLeft,
            MoveDirection.Right => selectOnRight,
            MoveDirection.Up => selectOnUp,
            MoveDirection.Down => selectOnDown,
            _ => null,
        };
        var next = chosen is not null && chosen.Live && chosen.IsInteractable() ? chosen : eventData.moveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        next?.Select();
    }

    // --- Pointer ----------------------------------------------------------------------------------------------

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != 0)
        {
            return;
        }

        if (IsInteractable() && navigation != NavigationMode.None)
        {
            Select();
        }

        _pointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button == 0)
        {
            _pointerDown = false;
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        if (selectOnHover && IsInteractable() && navigation != NavigationMode.None && !_hasSelection)
        {
            Select();
        }
    }

    public virtual void OnPointerExit(PointerEventData eventData) => _pointerInside = false;

    public virtual void OnSelect(BaseEventData eventData) => _hasSelection = true;

    public virtual void OnDeselect(BaseEventData eventData) => _hasSelection = false;
}
