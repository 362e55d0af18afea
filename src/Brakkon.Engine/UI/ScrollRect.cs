/*
 * Moves a content rectangle behind a viewport in response to drags, the wheel, code and its own
 * momentum. UpdateBounds measures both rectangles into shared fields that CalculateOffset reads,
 * so it has to succeed first. A drag runs from OnBeginDrag, which records the starting points,
 * through OnDrag, which places the content; LateUpdate measures speed during the drag and
 * afterwards coasts or springs back. LateUpdate also reports position changes through
 * onValueChanged. Separately, UpdateClip and OnDisable keep a clip request on the rectangle in use
 * while the component is enabled.
 */
namespace Brakkon.Engine;

/// <summary>
/// A scroll view: the pointer drags <see cref="content"/> (a child of <see cref="viewport"/>) inside the
/// viewport, the mouse wheel scrolls it, and after a drag it coasts (<see cref="inertia"/>) and, when
/// <see cref="MovementType.Elastic"/>, springs back inside. A press on a button inside turns into a drag once
/// the pointer moves past the event system's drag threshold, and then does not click. The viewport clips the
/// content (see <see cref="UIDrawItem.clipRect"/>). Movement runs in LateUpdate on unscaled time, so it works
/// with the game paused.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    public sealed class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    private RectTransform? _viewport;

    public RectTransform? content;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to pull the content back inside.</summary>
    public float elasticity = 0.1f;

    public bool inertia = true;

    /// <summary>Fraction of the coasting speed kept after one second.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 30f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 velocity;

    /// <summary>
    /// The rectangle whose ClipRequests this component has raised, or null. It is kept apart from
    /// the viewport so that the count is lowered on the same object after the viewport changes.
    /// </summary>
    [NonSerialized] private RectTransform? _clipping;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private Vector2 _pointerStartLocal;
    [NonSerialized] private Vector2 _contentStart;
    [NonSerialized] private Vector2 _prevPosition;
    /// <summary>
    /// False until LateUpdate has stored a first position; before that there is nothing to compare,
    /// so neither speed nor event is produced.
    /// </summary>
    [NonSerialized] private bool _hasPrev;
    [NonSerialized] private Vector2 _viewMin;
    [NonSerialized] private Vector2 _viewMax;
    [NonSerialized] private Vector2 _contentMin;
    [NonSerialized] private Vector2 _contentMax;

    public ScrollRectEvent onValueChanged { get; set; } = new();

    /// <summary>The clipping window (the scroll rect's own rect when unset).</summary>
    public RectTransform? viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            // A component that is not Live only stores the value; OnEnable requests the clip
            // later.
            if (Live)
            {
                UpdateClip();
            }
        }
    }

    public bool isDragging => _dragging;

    private RectTransform? ViewRect => IsAlive(_viewport) ? _viewport : GetComponent<RectTransform>();

    // --- Position -----------------------------------------------------------------------------------------------

    /// <summary>0 at the left edge of the content, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 at the bottom of the content, 1 at the top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            // Each call measures the bounds afresh, so the vertical step sees the content where
            // the horizontal one left it.
            SetNormalized(value.x, 0);
            SetNormalized(value.y, 1);
        }
    }

    public void StopMovement() => velocity = Vector2.zero;

    /// <summary>
    /// With the view at 0..100 and content at -50..250, 50 of the 200 hidden units lie before the
    /// view, giving 0.25. The result is not clamped, so overstretched content reads below 0 or
    /// above 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        if (!UpdateBounds())
        {
            return 0f;
        }

        var contentSize = _contentMax[axis] - _contentMin[axis];
        var viewSize = _viewMax[axis] - _viewMin[axis];
        // Nothing is hidden, and the division below would be by zero or nearly so; the answer is
        // just 0 or 1.
        if (contentSize <= viewSize + 1e-4f)
        {
            return _viewMin[axis] > _contentMin[axis] + 1e-4f ? 1f : 0f;
        }

        return (_viewMin[axis] - _contentMin[axis]) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (!UpdateBounds())
        {
            return;
        }

        var hidden = _contentMax[axis] - _contentMin[axis] - (_viewMax[axis] - _viewMin[axis]);
        // With the view at 0..100 and content at -50..250, a value of 0.5 asks for a content
        // minimum of -100, a move of -50.
        var targetMin = _viewMin[axis] - value * hidden;
        var pos = content!.anchoredPosition;
        // A viewport-space distance is added to anchoredPosition, so content and viewport must
        // share scale and orientation.
        var next = pos[axis] + targetMin - _contentMin[axis];
        if (MathF.Abs(next - pos[axis]) > 0.01f)
        {
            pos[axis] = next;
            content.anchoredPosition = pos;
            // Ends coasting on this axis, which would otherwise carry the content off the
            // requested position.
            var v = velocity;
            v[axis] = 0f;
            velocity = v;
        }
    }

    /// <summary>Viewport and content bounds in the viewport's local space; content smaller than the view grows to it about its pivot.</summary>
    private bool UpdateBounds()
    {
        var view = ViewRect;
        if (!IsAlive(content) || view is null)
        {
            return false;
        }

        var vr = view.rect;
        _viewMin = vr.min;
        _viewMax = vr.max;
        Span<Vector2> corners = stackalloc Vector2[4];
        content.GetScreenCorners(corners);
        // Starting from infinities, the four corners yield the axis-aligned box around the
        // content, even if it is rotated relative to the view.
        var min = new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity, float.NegativeInfinity);
        for (var i = 0; i < 4; i++)
        {
            if (!view.ScreenPointToLocal(corners[i], out var p))
            {
                return false;
            }

            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        var pivot = content.pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            // Content 100 wide in a view 300 wide has an excess of 200: pivot 0 puts it all on the
            // right, pivot 0.5 puts 100 on each side. The pivot thus decides where small content
            // rests.
            var excess = (_viewMax[axis] - _viewMin[axis]) - (max[axis] - min[axis]);
            if (excess > 0f)
            {
                min[axis] -= excess * pivot[axis];
                max[axis] += excess * (1f - pivot[axis]);
            }
        }

        _contentMin = min;
        _contentMax = max;
        return true;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted)
        {
            return offset;
        }

        // Shifting the measured box lets callers test a position before applying it.
        var min = _contentMin + delta;
        var max = _contentMax + delta;
        if (horizontal)
        {
            // UpdateBounds makes the box at least as large as the view, so only one edge can show
            // a gap. With the view starting at 0 and the content at 20, the offset is -20.
            if (min.x > _viewMin.x)
            {
                offset.x = _viewMin.x - min.x;
            }
            else if (max.x < _viewMax.x)
            {
                offset.x = _viewMax.x - max.x;
            }
        }

        if (vertical)
        {
            if (max.y < _viewMax.y)
            {
                offset.y = _viewMax.y - max.y;
            }
            else if (min.y > _viewMin.y)
            {
                offset.y = _viewMin.y - min.y;
            }
        }

        return offset;
    }

    /// <summary>
    /// Turns an overshoot into a smaller one of the same sign that approaches viewSize without
    /// reaching it, so pulling gets steadily harder. An overshoot of 100 in a view of 100 gives
    /// about 35.5.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Drag, wheel and coasting all write through here: a disabled axis keeps its current value,
    /// and an unchanged position is not written.
    /// </summary>
    private void SetContentPosition(Vector2 pos)
    {
        var current = content!.anchoredPosition;
        if (!horizontal)
        {
            pos.x = current.x;
        }

        if (!vertical)
        {
            pos.y = current.y;
        }

        if (pos.x != current.x || pos.y != current.y)
        {
            content.anchoredPosition = pos;
        }
    }

    // --- Events ------------------------------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == 0)
        {
            // Speed left from earlier coasting would otherwise be blended into the speed measured
            // for the new drag.
            velocity = Vector2.zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // The pointer is measured in the viewport because that stays put while the content moves
        // under it.
        var view = ViewRect;
        if (eventData.button != 0 || !Live || !IsAlive(content) || view is null ||
            !view.ScreenPointToLocal(eventData.position, out _pointerStartLocal))
        {
            return;
        }

        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        var view = ViewRect;
        if (!_dragging || eventData.button != 0 || !Live || view is null || !view.ScreenPointToLocal(eventData.position, out var local) ||
            !UpdateBounds())
        {
            return;
        }

        // Working from the drag's start rather than the last event keeps rounding from piling up,
        // and content held at an edge meets the pointer again at the same spot.
        var pos = _contentStart + (local - _pointerStartLocal);
        // The bounds belong to the content's current position, so the delta is taken from there
        // and not from _contentStart.
        var offset = CalculateOffset(pos - content!.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            for (var axis = 0; axis < 2; axis++)
            {
                if (offset[axis] != 0f)
                {
                    // pos now sits at the edge, and this puts back part of the overshoot. Pulled
                    // 100 past the edge of a view 300 wide, the content stays about 46 out.
                    pos[axis] -= RubberDelta(offset[axis], _viewMax[axis] - _viewMin[axis]);
                }
            }
        }

        SetContentPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == 0)
        {
            // The speed gathered in LateUpdate stays in velocity and starts the coasting.
            _dragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!Live || !UpdateBounds())
        {
            return;
        }

        // Wheel up is positive; it brings the top of the content into view, which moves the content down.
        var delta = eventData.scrollDelta;
        delta.y = -delta.y;
        if (vertical && !horizontal)
        {
            // With a single axis enabled, the stronger wheel direction drives it, so a horizontal
            // list also answers to a vertical wheel.
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y))
            {
                delta.y = delta.x;
            }

            delta.x = 0f;
        }
        else if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x))
            {
                delta.x = delta.y;
            }

            delta.y = 0f;
        }

        var pos = content!.anchoredPosition + delta * scrollSensitivity;
        // Clamped stops at the edge at once; an Elastic overshoot is left for LateUpdate to spring
        // back.
        if (movementType == MovementType.Clamped)
        {
            pos += CalculateOffset(pos - content.anchoredPosition);
        }

        SetContentPosition(pos);
    }

    // --- Per frame -----------------------------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (!UpdateBounds())
        {
            return;
        }

        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        // While a drag lasts, OnDrag alone places the content. Resting content with no speed skips
        // the work.
        if (!_dragging && dt > 0f && (offset != Vector2.zero || velocity != Vector2.zero))
        {
            var pos = content!.anchoredPosition;
            var v = velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    var speed = v[axis];
                    // The target is the edge, pos plus offset. SmoothDamp needs its speed carried
                    // from frame to frame, and velocity does that.
                    pos[axis] = Mathf.SmoothDamp(pos[axis], pos[axis] + offset[axis], ref speed, elasticity, float.PositiveInfinity, dt);
                    v[axis] = MathF.Abs(speed) < 1f ? 0f : speed;
                }
                else if (inertia)
                {
                    // Raising to dt makes the decay independent of frame rate: at 0.135, a speed
                    // of 1000 falls to about 367 after half a second, in one step or in many.
                    v[axis] *= MathF.Pow(decelerationRate, dt);
                    // Decay by a factor only creeps towards zero, so a cut-off at one unit per
                    // second brings the content to rest.
                    if (MathF.Abs(v[axis]) < 1f)
                    {
                        v[axis] = 0f;
                    }

                    pos[axis] += v[axis] * dt;
                }
                else
                {
                    v[axis] = 0f;
                }
            }

            velocity = v;
            if (movementType == MovementType.Clamped)
            {
                var clampOffset = CalculateOffset(pos - content.anchoredPosition);
                pos += clampOffset;
                // Stopped at an edge: coasting further into it would only be undone each frame.
                if (clampOffset.x != 0f)
                {
                    velocity.x = 0f;
                }

                if (clampOffset.y != 0f)
                {
                    velocity.y = 0f;
                }
            }

            SetContentPosition(pos);
        }

        var now = content!.anchoredPosition;
        if (_dragging && inertia && dt > 0f && _hasPrev)
        {
            // Blends in a share of the latest speed, 20% at a dt of 0.02. A pointer held still
            // gives fresh values of zero, so pausing before release drains the speed instead of
            // flinging the content.
            var fresh = (now - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, fresh, dt * 10f);
        }

        // Positions are compared instead of tracking who moved the content, so direct assignments
        // are reported as well, at most once per call. The first pass only records.
        if (!_hasPrev || now.x != _prevPosition.x || now.y != _prevPosition.y)
        {
            var first = !_hasPrev;
            _prevPosition = now;
            _hasPrev = true;
            if (!first)
            {
                onValueChanged.Invoke(normalizedPosition);
            }
        }
    }

    protected override void OnEnable()
    {
        UpdateClip();
    }

    protected override void OnDisable()
    {
        if (IsAlive(_clipping))
        {
            _clipping.ClipRequests--;
        }

        // A kept reference would make UpdateClip return early on the next OnEnable, leaving the
        // view without a clip request.
        _clipping = null;
        _dragging = false;
        velocity = Vector2.zero;
    }

    private void UpdateClip()
    {
        var view = ViewRect;
        // Raising the count twice for one rectangle would unbalance it, since OnDisable lowers it
        // once.
        if (ReferenceEquals(view, _clipping))
        {
            return;
        }

        if (IsAlive(_clipping))
        {
            _clipping.ClipRequests--;
        }

        _clipping = view;
        if (view is not null)
        {
            view.ClipRequests++;
        }
    }
}
