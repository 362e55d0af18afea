namespace Brakkon.Engine;

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}

/// <summary>What every UI event carries. The event system reuses its instances: copy what you keep.</summary>
public class BaseEventData
{
    public EventSystem? eventSystem;

    public GameObject? selectedObject => eventSystem?.currentSelectedGameObject;
}

/// <summary>The pointer (mouse or single touch) as a UI event sees it; positions in screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData : BaseEventData
{
    public Vector2 position;

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta;

    public Vector2 pressPosition;
    public Vector2 scrollDelta;

    /// <summary>0 primary, 1 secondary, 2 middle.</summary>
    public int button;

    /// <summary>The graphic under the pointer this frame (null when none).</summary>
    public Graphic? hitGraphic;

    /// <summary>The object the pointer is over (the hit graphic's object).</summary>
    public GameObject? pointerEnter;

    /// <summary>The object that took the press (down or click handler).</summary>
    public GameObject? pointerPress;

    /// <summary>The object that takes a drag started by this press.</summary>
    public GameObject? pointerDrag;

    public bool dragging;

    /// <summary>False once the press turned into a drag: releasing then does not click.</summary>
    public bool eligibleForClick;
}

/// <summary>A navigation step (arrows, D-pad, stick).</summary>
public sealed class AxisEventData : BaseEventData
{
    public MoveDirection moveDir;
    public Vector2 moveVector;
}

/// <summary>Marks the event handler interfaces; a component implementing one receives that event on its object.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Down and up on the same object, the pointer still over it, without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>A press landed on this drag handler: a drag may follow (scroll views stop coasting here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}

public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}

public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}

public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}

/// <summary>Finds and calls handlers; static callers keep dispatch free of allocations.</summary>
internal static class UIEvents
{
    public static readonly Action<IPointerEnterHandler, PointerEventData> Enter = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> Exit = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> Down = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> Up = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> Click = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, e) => h.OnScroll(e);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, e) => h.OnDeselect(e);
    public static readonly Action<IMoveHandler, AxisEventData> Move = static (h, e) => h.OnMove(e);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = static (h, e) => h.OnSubmit(e);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = static (h, e) => h.OnCancel(e);

    /// <summary>A component that takes events: a live behaviour, or any other live component.</summary>
    private static bool Takes(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.Live);

    public static bool Has<T>(GameObject go) where T : class
    {
        if (go.IsDestroyed || !go.activeInHierarchy)
        {
            return false;
        }

        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && Takes(comps[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first object from <paramref name="go"/> up its parents with a handler of T.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            if (Has<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }

        return null;
    }

    /// <summary>Calls every handler of T on the object; true when there was one.</summary>
    public static bool Execute<T, TData>(GameObject? go, TData data, Action<T, TData> call) where T : class
    {
        if (go is null || go.IsDestroyed || !go.activeInHierarchy)
        {
            return false;
        }

        var any = false;
        var comps = go.Components;
        // Index loop: a handler may add components.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T handler && Takes(comps[i]))
            {
                any = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception ex)
                {
                    World.Current.ReportException(ex);
                }
            }
        }

        return any;
    }
}
