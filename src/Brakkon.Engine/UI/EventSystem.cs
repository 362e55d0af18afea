namespace Brakkon.Engine;

/// <summary>
/// Routes the pointer and navigation input to the UI once per frame, before the frame's updates (the host's
/// <see cref="GameHost.BeforeUpdate"/> hook; without a host it runs in its own Update). One per host:
/// <see cref="current"/> creates it on first use as an object that survives scene loads, and the first canvas
/// to go live asks for it. Disabling it stops UI input.
/// <list type="bullet">
/// <item>Pointer: hit testing over <see cref="Canvas.ActiveCanvases"/> top-most first (raycast targets only, under
/// groups that block raycasts and are not at alpha 0, inside clip rects); enter / exit, down / up, click (down
/// and up on the same object without a drag), drag after <see cref="pixelDragThreshold"/> pixels, wheel.</item>
/// <item>Navigation: "Horizontal" / "Vertical" move the selection (repeating while held), Tab / Shift+Tab step
/// through the selectables of the selection's canvas in reading order, "Submit" and "Cancel" go to the selected
/// object. A submit the selected object takes is used up: game code reading "Submit" this frame sees no press.</item>
/// </list>
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>Selected when navigation input arrives and nothing is selected.</summary>
    public GameObject? firstSelectedGameObject;

    /// <summary>Off: arrows and Submit leave the UI alone (gameplay may own those inputs).</summary>
    public bool sendNavigationEvents = true;

    /// <summary>Screen pixels the pointer must travel while pressed before a drag starts.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>Navigation steps per second while a direction is held, after <see cref="repeatDelay"/>.</summary>
    public float inputActionsPerSecond = 10f;

    public float repeatDelay = 0.5f;

    [NonSerialized] private GameObject? _selected;
    [NonSerialized] private bool _selecting;
    [NonSerialized] private int _processedFrame = -1;
    [NonSerialized] private Action? _hook;
    [NonSerialized] private GameHost? _hookHost;
    [NonSerialized] private readonly PointerEventData _pointer = new();
    [NonSerialized] private readonly AxisEventData _axis = new();
    [NonSerialized] private readonly BaseEventData _base = new();
    [NonSerialized] private readonly List<Selectable> _tabOrder = new();

    [NonSerialized] private GameObject? _hover;
    [NonSerialized] private GameObject? _click;
    [NonSerialized] private bool _pressActive;
    [NonSerialized] private Vector2 _lastPosition;
    [NonSerialized] private bool _hasLastPosition;
    [NonSerialized] private Graphic? _lastHit;
    [NonSerialized] private double _lastHitTest = double.NegativeInfinity;
    [NonSerialized] private MoveDirection _lastMove = MoveDirection.None;
    [NonSerialized] private double _nextMoveTime;

    public EventSystem()
    {
        _pointer.eventSystem = this;
        _axis.eventSystem = this;
        _base.eventSystem = this;
    }

    /// <summary>The host's event system, created (surviving scene loads) when there is none.</summary>
    public static EventSystem current
    {
        get
        {
            var st = UIState.Current;
            if (!IsAlive(st.EventSystem))
            {
                var go = new GameObject("EventSystem");
                var es = go.AddComponent<EventSystem>();
                DontDestroyOnLoad(go);
                st.EventSystem = es;
            }

            return st.EventSystem;
        }
        set => UIState.Current.EventSystem = value;
    }

    /// <summary>Whether the pointer is over a UI raycast target this frame: the 3D world should ignore it then.</summary>
    public static bool IsPointerOverUI
    {
        get
        {
            var st = UIState.Current;
            var frame = Time.frameCount;
            if (st.PointerOverFrame != frame)
            {
                st.PointerOverUI = Raycast(Input.mousePosition) is not null;
                st.PointerOverFrame = frame;
            }

            return st.PointerOverUI;
        }
    }

    public GameObject? currentSelectedGameObject => IsAlive(_selected) ? _selected : null;

    /// <summary>True while a selection change is calling select / deselect handlers (a nested change is ignored).</summary>
    public bool alreadySelecting => _selecting;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (_selecting)
        {
            return;
        }

        var old = currentSelectedGameObject;
        if (ReferenceEquals(old, go) && (go is null || IsAlive(go)))
        {
            return;
        }

        _selecting = true;
        try
        {
            UIEvents.Execute(old, (BaseEventData)_base, UIEvents.Deselect);
            _selected = go;
            UIEvents.Execute(go, (BaseEventData)_base, UIEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    internal static void DeselectIfCurrent(GameObject go)
    {
        var es = UIState.Current.EventSystem;
        if (IsAlive(es) && ReferenceEquals(es._selected, go))
        {
            es.SetSelectedGameObject(null);
        }
    }

    // --- Lifecycle -------------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        var st = UIState.Current;
        if (!IsAlive(st.EventSystem))
        {
            st.EventSystem = this;
        }

        var host = GameHost.Current;
        if (host is not null)
        {
            _hook ??= Process;
            host.BeforeUpdate += _hook;
            _hookHost = host;
        }
    }

    protected override void OnDisable()
    {
        if (_hookHost is not null)
        {
            _hookHost.BeforeUpdate -= _hook;
            _hookHost = null;
        }

        ReleasePointer();
    }

    protected override void Update() => Process();

    private bool IsCurrent => ReferenceEquals(UIState.Current.EventSystem, this);

    private void Process()
    {
        var frame = Time.frameCount;
        if (!Live || _processedFrame == frame || !IsCurrent)
        {
            return;
        }

        _processedFrame = frame;
        try
        {
            if (_selected is not null && (!IsAlive(_selected) || !_selected.activeInHierarchy))
            {
                _selected = null;
            }

            ProcessPointer(frame);
            if (sendNavigationEvents)
            {
                ProcessNavigation();
            }

            var dt = Time.unscaledDeltaTime;
            var all = UIState.Current.Selectables;
            for (var i = 0; i < all.Count; i++)
            {
                all[i].UpdateTransition(dt);
            }
        }
        catch (Exception ex)
        {
            World.Current.ReportException(ex);
        }
    }

    // --- Hit testing -----------------------------------------------------------------------------------------

    /// <summary>The top-most raycast-target graphic under a screen point (pixels, origin bottom-left), or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var canvases = UIState.Current.Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.Live)
            {
                continue;
            }

            var hit = HitTest(c.transform, screenPoint, true, 1f, true);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Front to back: later siblings (drawn on top) first, children before their parent.</summary>
    private static Graphic? HitTest(Transform t, Vector2 p, bool isRoot, float alpha, bool blocks)
    {
        var go = t.gameObject;
        if (go.IsDestroyed || !go.activeInHierarchy || (!isRoot && go.GetComponent<Canvas>() is not null))
        {
            return null;
        }

        var interactable = true;
        CanvasGroup.Apply(go, ref alpha, ref interactable, ref blocks);
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null && RectMask2D.Clips(go, rt) && !rt.GetWorldRect().Contains(p))
        {
            return null;
        }

        var children = t.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], p, false, alpha, blocks);
            if (hit is not null)
            {
                return hit;
            }
        }

        if (!blocks || alpha <= 0f)
        {
            return null;
        }

        var comps = go.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic g && g.Live && g.raycastTarget && g.Raycast(p))
            {
                return g;
            }
        }

        return null;
    }

    // --- Pointer ---------------------------------------------------------------------------------------------

    private void ProcessPointer(int frame)
    {
        var st = UIState.Current;
        var input = World.Current.Input;
        if (!input.PointerSeen)
        {
            // No device has reported a pointer (a headless run): nothing can be under it.
            st.PointerOverUI = false;
            st.PointerOverFrame = frame;
            return;
        }

        var pos = (Vector2)Input.mousePosition;
        var scroll = Input.mouseScrollDelta;
        var tested = PointerNeedsTest(pos, scroll);
        var hit = tested ? Raycast(pos) : _lastHit;
        _lastHit = hit;
        var hitGo = hit is not null ? hit.gameObject : null;
        if (tested)
        {
            // Untested, IsPointerOverUI still answers exactly: it tests for itself when asked.
            st.PointerOverUI = hit is not null;
            st.PointerOverFrame = frame;
        }

        var e = _pointer;
        e.button = 0;
        e.position = pos;
        e.delta = _hasLastPosition ? pos - _lastPosition : Vector2.zero;
        _lastPosition = pos;
        _hasLastPosition = true;
        e.hitGraphic = hit;
        e.scrollDelta = Vector2.zero;

        if (!ReferenceEquals(hitGo, _hover))
        {
            ChangeHover(hitGo);
        }

        if (Input.GetMouseButtonDown(0))
        {
            PointerDown(hitGo);
        }

        if (_pressActive && Input.GetMouseButton(0))
        {
            ProcessDrag();
        }

        if (_pressActive && !Input.GetMouseButton(0))
        {
            PointerUp(hitGo);
        }

        if (hitGo is not null && (scroll.x != 0f || scroll.y != 0f))
        {
            e.scrollDelta = scroll;
            UIEvents.Execute(UIEvents.FindHandler<IScrollHandler>(hitGo), e, UIEvents.Scroll);
        }
    }

    /// <summary>How long a still pointer over an unchanged screen goes without a new hit test.</summary>
    internal const double StillPointerRetest = 0.25;

    /// <summary>
    /// Whether the pointer must be tested against the UI this frame: it moved, a button or the wheel is in use, the
    /// graphic under it went away, or a quarter of a second has passed (screens that change under a still pointer).
    /// A still pointer over a still screen keeps the last answer, which saves walking every canvas each frame.
    /// </summary>
    private bool PointerNeedsTest(Vector2 pos, Vector2 scroll)
    {
        var now = Time.unscaledTimeAsDouble;
        var test = !_hasLastPosition || pos != _lastPosition || _pressActive || Input.GetMouseButtonDown(0)
            || scroll.x != 0f || scroll.y != 0f || now - _lastHitTest >= StillPointerRetest
            || (_lastHit is not null && !(IsAlive(_lastHit) && _lastHit.Live && _lastHit.raycastTarget));
        if (test)
        {
            _lastHitTest = now;
        }

        return test;
    }

    private void ChangeHover(GameObject? next)
    {
        var e = _pointer;
        var common = CommonAncestor(_hover, next);
        for (var t = _hover?.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
        {
            UIEvents.Execute(t.gameObject, e, UIEvents.Exit);
        }

        _hover = next;
        e.pointerEnter = next;
        for (var t = next?.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
        {
            UIEvents.Execute(t.gameObject, e, UIEvents.Enter);
        }
    }

    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (var ta = a.transform; ta is not null; ta = ta.parent)
        {
            for (var tb = b.transform; tb is not null; tb = tb.parent)
            {
                if (ReferenceEquals(ta, tb))
                {
                    return ta;
                }
            }
        }

        return null;
    }

    private void PointerDown(GameObject? hitGo)
    {
        var e = _pointer;
        e.pressPosition = e.position;
        e.eligibleForClick = true;
        e.dragging = false;

        // Pressing anything that cannot take the selection clears it (a click on empty UI or the world).
        var selectable = UIEvents.FindHandler<ISelectHandler>(hitGo);
        if (!ReferenceEquals(selectable, currentSelectedGameObject))
        {
            SetSelectedGameObject(null);
        }

        var press = UIEvents.FindHandler<IPointerDownHandler>(hitGo);
        UIEvents.Execute(press, e, UIEvents.Down);
        _click = UIEvents.FindHandler<IPointerClickHandler>(hitGo);
        e.pointerPress = press ?? _click;
        e.pointerDrag = UIEvents.FindHandler<IDragHandler>(hitGo);
        UIEvents.Execute(e.pointerDrag, e, UIEvents.InitDrag);
        _pressActive = hitGo is not null;
    }

    private void ProcessDrag()
    {
        var e = _pointer;
        if (e.pointerDrag is null)
        {
            return;
        }

        if (!e.dragging)
        {
            var moved = e.position - e.pressPosition;
            if (moved.sqrMagnitude < (float)pixelDragThreshold * pixelDragThreshold)
            {
                return;
            }

            UIEvents.Execute(e.pointerDrag, e, UIEvents.BeginDrag);
            e.dragging = true;
            if (!ReferenceEquals(e.pointerPress, e.pointerDrag))
            {
                // The press became a drag of something else (a scroll view behind a button): no click.
                UIEvents.Execute(e.pointerPress, e, UIEvents.Up);
                e.eligibleForClick = false;
                e.pointerPress = null;
                _click = null;
            }
        }

        if (e.delta.x != 0f || e.delta.y != 0f)
        {
            UIEvents.Execute(e.pointerDrag, e, UIEvents.Drag);
        }
    }

    private void PointerUp(GameObject? hitGo)
    {
        var e = _pointer;
        UIEvents.Execute(e.pointerPress, e, UIEvents.Up);
        var clickNow = UIEvents.FindHandler<IPointerClickHandler>(hitGo);
        if (e.eligibleForClick && _click is not null && ReferenceEquals(clickNow, _click))
        {
            UIEvents.Execute(_click, e, UIEvents.Click);
        }

        if (e.dragging)
        {
            UIEvents.Execute(e.pointerDrag, e, UIEvents.EndDrag);
        }

        ReleasePointer();
    }

    private void ReleasePointer()
    {
        _pointer.pointerPress = null;
        _pointer.pointerDrag = null;
        _pointer.dragging = false;
        _pointer.eligibleForClick = false;
        _click = null;
        _pressActive = false;
    }

    // --- Navigation ------------------------------------------------------------------------------------------

    private void ProcessNavigation()
    {
        var x = Input.GetAxisRaw("Horizontal");
        var y = Input.GetAxisRaw("Vertical");
        var dir = MoveDirection.None;
        if (MathF.Abs(x) >= 0.5f || MathF.Abs(y) >= 0.5f)
        {
            dir = MathF.Abs(x) > MathF.Abs(y) ? (x > 0f ? MoveDirection.Right : MoveDirection.Left) : (y > 0f ? MoveDirection.Up : MoveDirection.Down);
        }

        if (dir == MoveDirection.None)
        {
            _lastMove = MoveDirection.None;
        }
        else
        {
            var now = Time.unscaledTimeAsDouble;
            var fire = false;
            if (dir != _lastMove)
            {
                fire = true;
                _nextMoveTime = now + repeatDelay;
            }
            else if (now >= _nextMoveTime - 1e-6)
            {
                fire = true;
                _nextMoveTime = now + 1.0 / Math.Max(0.01f, inputActionsPerSecond);
            }

            _lastMove = dir;
            if (fire)
            {
                Move(dir, new Vector2(x, y));
            }
        }

        if (Input.GetKeyDown(Key.Tab))
        {
            var back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
            var next = NextInTabOrder(back);
            if (next is not null)
            {
                SetSelectedGameObject(next.gameObject);
            }
        }

        var selected = currentSelectedGameObject;
        if (selected is not null && Input.GetButtonDown("Submit") && UIEvents.Execute(selected, (BaseEventData)_base, UIEvents.Submit))
        {
            World.Current.Input.UseDown("Submit");
        }

        selected = currentSelectedGameObject;
        if (selected is not null && Input.GetButtonDown("Cancel"))
        {
            UIEvents.Execute(selected, (BaseEventData)_base, UIEvents.Cancel);
        }
    }

    /// <summary>
    /// The selectable after (or before) the selected one in reading order, top row first and left to right, among
    /// the usable ones on its canvas; with nothing selected, the first of the top-most canvas that has any.
    /// </summary>
    private Selectable? NextInTabOrder(bool back)
    {
        var current = currentSelectedGameObject;
        var currentSelectable = current is not null ? current.GetComponent<Selectable>() : null;
        Canvas? canvas = currentSelectable?.rectTransform?.canvas;
        if (canvas is null)
        {
            var canvases = UIState.Current.Canvases;
            for (var i = canvases.Count - 1; i >= 0 && canvas is null; i--)
            {
                if (canvases[i].Live && CollectTabOrder(canvases[i]) > 0)
                {
                    canvas = canvases[i];
                }
            }

            if (canvas is null)
            {
                return null;
            }
        }

        var n = CollectTabOrder(canvas);
        if (n == 0)
        {
            return null;
        }

        var at = currentSelectable is null ? -1 : _tabOrder.IndexOf(currentSelectable);
        if (at < 0)
        {
            return _tabOrder[back ? n - 1 : 0];
        }

        return _tabOrder[((at + (back ? -1 : 1)) % n + n) % n];
    }

    private int CollectTabOrder(Canvas canvas)
    {
        _tabOrder.Clear();
        var all = UIState.Current.Selectables;
        for (var i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (s.Live && s.navigation != NavigationMode.None && s.IsInteractable() && ReferenceEquals(s.rectTransform?.canvas, canvas))
            {
                _tabOrder.Add(s);
            }
        }

        // Rows a few pixels apart count as one row.
        _tabOrder.Sort((a, b) =>
        {
            var ra = a.rectTransform!.GetWorldRect().center;
            var rb = b.rectTransform!.GetWorldRect().center;
            if (MathF.Abs(ra.y - rb.y) > 8f)
            {
                return rb.y.CompareTo(ra.y);
            }

            return ra.x.CompareTo(rb.x);
        });
        return _tabOrder.Count;
    }

    private void Move(MoveDirection dir, Vector2 vector)
    {
        var selected = currentSelectedGameObject;
        if (selected is null)
        {
            if (IsAlive(firstSelectedGameObject) && firstSelectedGameObject.activeInHierarchy)
            {
                SetSelectedGameObject(firstSelectedGameObject);
            }

            return;
        }

        _axis.moveDir = dir;
        _axis.moveVector = vector;
        UIEvents.Execute(selected, _axis, UIEvents.Move);
    }

    // --- Scripted access -------------------------------------------------------------------------------------

    /// <summary>
    /// The active UI object at a name path "Canvas/Panel/PlayButton": the first segment names a root object
    /// (live canvases first, top-most first; then any root, then any active object of that name), each further
    /// segment an active child. Inactive objects are skipped; among same-named siblings the first that leads
    /// to a match wins.
    /// </summary>
    public static GameObject? FindByPath(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var span = path.AsSpan().Trim('/');
        var slash = span.IndexOf('/');
        var first = slash < 0 ? span : span[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : span[(slash + 1)..];

        var canvases = UIState.Current.Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var go = canvases[i].gameObject;
            if (first.SequenceEqual(go.name))
            {
                var found = Descend(go.transform, rest);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        for (var pass = 0; pass < 2; pass++)
        {
            var all = World.Current.AllObjects;
            for (var i = 0; i < all.Count; i++)
            {
                var go = all[i];
                if (go.IsDestroyed || !go.activeInHierarchy || (pass == 0 && go.transform.parent is not null) || !first.SequenceEqual(go.name))
                {
                    continue;
                }

                var found = Descend(go.transform, rest);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static GameObject? Descend(Transform t, ReadOnlySpan<char> rest)
    {
        if (!t.gameObject.activeInHierarchy)
        {
            return null;
        }

        if (rest.IsEmpty)
        {
            return t.gameObject;
        }

        var slash = rest.IndexOf('/');
        var part = slash < 0 ? rest : rest[..slash];
        var after = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsDestroyed && part.SequenceEqual(child.gameObject.name))
            {
                var found = Descend(child, after);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Clicks an object as the pointer would (the click goes to the first click handler on it or its parents),
    /// without needing it to be uncovered. False when it is inactive, its canvas is off, nothing takes the click,
    /// or the control is not interactable.
    /// </summary>
    public static bool Click(GameObject? target)
    {
        if (!IsAlive(target) || !target!.activeInHierarchy)
        {
            return false;
        }

        var handler = UIEvents.FindHandler<IPointerClickHandler>(target);
        if (handler is null)
        {
            return false;
        }

        var rt = handler.GetComponent<RectTransform>();
        var canvas = rt?.canvas;
        if (canvas is not null && !canvas.Live)
        {
            return false;
        }

        var comps = handler.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Selectable s && s.Live && !s.IsInteractable())
            {
                return false;
            }
        }

        var es = current;
        var e = new PointerEventData
        {
            eventSystem = es,
            button = 0,
            position = rt is not null ? rt.GetWorldRect().center : Vector2.zero,
            eligibleForClick = true,
            pointerEnter = target,
            pointerPress = handler,
        };
        e.pressPosition = e.position;
        return UIEvents.Execute(handler, e, UIEvents.Click);
    }

    /// <summary>Clicks the object at <paramref name="path"/> (see <see cref="FindByPath"/>).</summary>
    public static bool Click(string path) => Click(FindByPath(path));

    /// <summary>Sends "Submit" to an object (a scripted key press on a selected control).</summary>
    public static bool Submit(GameObject? target)
    {
        if (!IsAlive(target) || !target!.activeInHierarchy)
        {
            return false;
        }

        return UIEvents.Execute(target, (BaseEventData)current._base, UIEvents.Submit);
    }
}
