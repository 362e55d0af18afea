/*
 * Pointer positions and directional moves are turned into a number held between two limits, and
 * that number is turned back into anchor positions. Presses and drags pass through SetFromPointer
 * to normalizedValue, while moves along the axis add a step to value. Both end in Set, which
 * clamps, rounds, stores, redraws and then raises onValueChanged. Changing a limit or wholeNumbers
 * runs the stored value through Set again, so it can also raise the event.
 */
namespace Brakkon.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging along the
/// track (the handle's parent rect, else the fill's parent, else the slider's own rect) or by navigating along
/// its axis while selected (a tenth of the range, or 1 for whole numbers). It drives the anchors of
/// <see cref="fillRect"/> and <see cref="handleRect"/>.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    public sealed class SliderEvent : UIEvent<float>
    {
    }

    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    private Direction _direction;

    /// <summary>
    /// Assigning either rect moves nothing by itself; its anchors are written at the next
    /// UpdateVisuals, which OnEnable also runs.
    /// </summary>
    public RectTransform? fillRect;
    public RectTransform? handleRect;

    public SliderEvent onValueChanged { get; set; } = new();

    public Direction direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, true);
            // Set returns early when the value survives the new limit, yet its fraction has moved:
            // 5 in 0 to 10 sits at 0.5, but at 0 with a minimum of 5.
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal limits leave no range to divide by, so the fraction is 0.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float v, bool notify)
    {
        // Sorting the limits keeps Clamp from throwing when minValue is above maxValue, as can
        // happen while the two are set one after the other.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (_value == v)
        {
            return;
        }

        _value = v;
        // The value is stored and drawn before listeners run, so a handler reads the new state,
        // and one that assigns the same value again stops at the equality test.
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = Axis;
        if (IsAlive(fillRect))
        {
            var min = fillRect.anchorMin;
            var max = fillRect.anchorMax;
            // With n at 0.3 the fill spans 0 to 0.3, or 0.7 to 1 when reversed; the cross-axis
            // anchors are kept.
            min[axis] = Reversed ? 1f - n : 0f;
            max[axis] = Reversed ? 1f : n;
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }

        if (IsAlive(handleRect))
        {
            var min = handleRect.anchorMin;
            var max = handleRect.anchorMax;
            min[axis] = max[axis] = Reversed ? 1f - n : n;
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>
    /// Anchors are fractions of the parent's rect, so measuring the pointer in that same rect puts
    /// the handle under it.
    /// </summary>
    private RectTransform? Track =>
        (IsAlive(handleRect) ? handleRect.ParentRectTransform : null) ??
        (IsAlive(fillRect) ? fillRect.ParentRectTransform : null) ??
        rectTransform;

    private void SetFromPointer(Vector2 screen)
    {
        var track = Track;
        if (track is null || !track.ScreenPointToLocal(screen, out var local))
        {
            return;
        }

        var r = track.rect;
        var axis = Axis;
        var size = axis == 0 ? r.width : r.height;
        if (size <= 0f)
        {
            return;
        }

        // Subtracting the rect's origin makes the fraction start at its edge: x from -100, width
        // 200 and a local x of -40 give 0.3, or 0.7 when reversed.
        var t = ((axis == 0 ? local.x - r.x : local.y - r.y) / size);
        normalizedValue = Mathf.Clamp01(Reversed ? 1f - t : t);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == 0 && Live && IsInteractable())
        {
            SetFromPointer(eventData.position);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // The pointer may leave the track during a drag; the value then holds at the nearer end.
        if (eventData.button == 0 && Live && IsInteractable())
        {
            SetFromPointer(eventData.position);
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!Live || !IsInteractable())
        {
            // An unusable slider still passes the move on, so the focus can leave it.
            base.OnMove(eventData);
            return;
        }

        var step = _wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;
        var alongAxis = Axis == 0
            ? eventData.moveDir is MoveDirection.Left or MoveDirection.Right
            : eventData.moveDir is MoveDirection.Up or MoveDirection.Down;
        if (!alongAxis)
        {
            base.OnMove(eventData);
            return;
        }

        var increase = eventData.moveDir is MoveDirection.Right or MoveDirection.Up;
        if (Reversed)
        {
            increase = !increase;
        }

        // Set clamps the sum, so at either end the move is absorbed and the focus stays here.
        value = value + (increase ? step : -step);
    }
}
