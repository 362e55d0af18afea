using Brakkon.Engine;
using Vantor;

namespace MissionSystemV2;

/// <summary>
/// The missions map's camera: it glides along the path of slots (a horizontal drag, the wheel, the arrow keys or a
/// gamepad stick move it), settles on the nearest slot and highlights it, shows that mission's map behind the path,
/// and opens a slot's popup after a tap on it or Enter once it has settled there.
/// </summary>
public class MissionsMenuCameraController : Behaviour
{
    static MissionsMenuCameraController() => HostServices.ResetWithEachHost(static () => Instance = null);

    public static MissionsMenuCameraController? Instance;

    /// <summary>The slots' transforms, sorted by world z ascending.</summary>
    public List<Transform> stops = new();

    public EndlessEnvironmentChanger? environmentChanger;

    /// <summary>World units the camera moves for a drag across the whole screen width.</summary>
    public float scrollSpeed = 22f;

    /// <summary>Seconds between steps while an arrow key or the stick is held.</summary>
    public float keyRepeat = 0.28f;

    /// <summary>While true (a popup is up), the map reads no input.</summary>
    [NonSerialized] public Func<bool> inputBlocked = static () => false;

    /// <summary>Where the first slot stands (the generator's); <see cref="ResetInitialStop"/> undoes its shift with it.</summary>
    public Vector3 firstMissionSlotPosition;

    public Camera? cam;
    public float posZ;
    public Vector3 startLocalPosition;
    public Quaternion startLocalRotation = Quaternion.identity;
    public float startMissionsCameraFieldOfView = 40f;

    private Transform? parent;
    private Vector3 startMousePosition;
    private Vector3 lastMousePosition;
    private float startClickTime;
    private bool openButtonWhenStopped;
    private bool isMovingCamera;
    private int lastClosestStopIndex;
    private Transform? initialStop;
    private float initialPosZ;
    [NonSerialized] private int _heldDirection;
    [NonSerialized] private float _nextRepeat;

    /// <summary>The "Camera Holder" that carries the camera along the path.</summary>
    public Transform? Holder => parent;

    public Transform? InitialStop => initialStop;

    public float InitialPosZ => initialPosZ;

    public bool IsDragging => isMovingCamera;

    public bool TapPending => openButtonWhenStopped;

    public int HighlightedIndex => lastClosestStopIndex;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnDisable()
    {
        posZ = initialPosZ;
        isMovingCamera = false;
        openButtonWhenStopped = false;
    }

    /// <summary>Sets the camera up at <paramref name="initialStop"/> and leaves the controller off and the camera hidden.</summary>
    public void Init(Transform initialStop)
    {
        cam ??= GetComponent<Camera>();
        if (!IsAlive(parent))
        {
            parent = new GameObject("Camera Holder").transform;
        }

        parent.position = initialStop.position;
        // The camera keeps the pose it was given relative to the holder.
        transform.SetParent(parent, false);
        this.initialStop = initialStop;
        posZ = initialPosZ = initialStop.position.z;
        var slot = initialStop.GetComponent<MissionSlotAttributes>();
        if (IsAlive(slot) && IsAlive(slot.stopAnimator))
        {
            slot.stopAnimator.SetBool(SlotHighlight.ActiveParameter, true);
        }

        ShowMapOf(slot);
        startLocalPosition = transform.localPosition;
        startLocalRotation = transform.localRotation;
        if (IsAlive(cam))
        {
            startMissionsCameraFieldOfView = cam.fieldOfView;
        }

        lastClosestStopIndex = Math.Max(0, stops.IndexOf(initialStop));
        enabled = false;
        gameObject.SetActive(false);
    }

    /// <summary>Adds a slot's transform and keeps the list sorted by z (ties keep their order).</summary>
    public void AddStop(Transform stop)
    {
        if (stops.Contains(stop))
        {
            return;
        }

        stops.Add(stop);
        // List.Sort is not stable; an insertion keeps equal z in the order they came.
        for (var i = stops.Count - 1; i > 0 && stops[i - 1].position.z > stops[i].position.z; i--)
        {
            (stops[i - 1], stops[i]) = (stops[i], stops[i - 1]);
        }
    }

    public void RemoveStop(Transform stop) => stops.Remove(stop);

    public void OnInputDown()
    {
        if (!enabled)
        {
            return;
        }

        isMovingCamera = true;
        startMousePosition = lastMousePosition = Input.mousePosition;
        startClickTime = Time.time;
        openButtonWhenStopped = false;
    }

    public void OnInputUp()
    {
        if (!enabled)
        {
            return;
        }

        isMovingCamera = false;
        if (!IsTap(startMousePosition, lastMousePosition, Screen.width, Time.time - startClickTime) || !IsAlive(cam))
        {
            return;
        }

        if (Physics.Raycast(cam.ScreenPointToRay(lastMousePosition), out var hit, 500f) && hit.transform.GetComponentInParent<MissionSlotAttributes>() is not null)
        {
            openButtonWhenStopped = true;
            posZ = hit.point.z;
        }
    }

    /// <summary>A press that moved under 2.5 % of the screen width and lasted under 0.2 s.</summary>
    public static bool IsTap(Vector3 start, Vector3 end, float screenWidth, float seconds) =>
        Vector3.Distance(start, end) < screenWidth * 0.025f && seconds < 0.2f;

    /// <summary>The camera target after the pointer moved <paramref name="dx"/> pixels, kept between the first and last stop.</summary>
    public static float DragTarget(float posZ, float dx, float screenWidth, float scrollSpeed, float firstZ, float lastZ) =>
        Math.Clamp(posZ - scrollSpeed * dx / Math.Max(1f, screenWidth), firstZ, Math.Max(firstZ, lastZ));

    /// <summary>Index of the stop nearest <paramref name="z"/> along the path; the earlier one on a tie.</summary>
    public static int ClosestIndex(IReadOnlyList<Transform> stops, float z)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < stops.Count; i++)
        {
            var d = MathF.Abs(stops[i].position.z - z);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>The path segment <paramref name="z"/> lies on: its first stop's index.</summary>
    public static int SegmentIndex(IReadOnlyList<Transform> stops, float z, float cameraZ)
    {
        var last = stops.Count - 1;
        for (var i = 0; i <= last; i++)
        {
            var next = stops[Math.Min(i + 1, last)].position.z;
            if (stops[i].position.z <= z && z < next)
            {
                return i;
            }
        }

        return cameraZ < stops[0].position.z ? 0 : last;
    }

    /// <summary>The x of the path at <paramref name="z"/>, between the stops of its segment.</summary>
    public static float PathX(IReadOnlyList<Transform> stops, float z, float cameraZ)
    {
        var i = SegmentIndex(stops, z, cameraZ);
        var a = stops[i].position;
        var b = stops[Math.Min(i + 1, stops.Count - 1)].position;
        return Mathf.Lerp(a.x, b.x, Mathf.InverseLerp(a.z, b.z, z));
    }

    protected override void Update()
    {
        if (stops.Count == 0)
        {
            return;
        }

        var dt = Time.deltaTime;
        var first = stops[0].position.z;
        var last = stops[^1].position.z;
        if (isMovingCamera)
        {
            // A drag follows the pointer across the screen whatever the frame rate.
            var pointer = Input.mousePosition;
            posZ = DragTarget(posZ, pointer.x - lastMousePosition.x, Screen.width, scrollSpeed, first, last);
            lastMousePosition = pointer;
        }
        else
        {
            ReadKeys();
            var stop = stops[ClosestIndex(stops, posZ)];
            var z = stop.position.z;
            posZ = Mathf.Lerp(posZ, z, Math.Min(1f, dt * 25f));
            if (openButtonWhenStopped && MathF.Abs(posZ - z) < 0.01f)
            {
                openButtonWhenStopped = false;
                Press(stop);
            }
        }

        Follow(dt);
        Highlight();
    }

    /// <summary>The arrows, stick and wheel step one slot; Enter (gamepad A) opens the highlighted one once settled.</summary>
    private void ReadKeys()
    {
        if (inputBlocked())
        {
            _heldDirection = 0;
            return;
        }

        var axis = Input.GetAxisRaw("Horizontal");
        var direction = axis >= 0.5f ? 1 : axis <= -0.5f ? -1 : 0;
        var now = Time.unscaledTime;
        if (direction != 0 && (direction != _heldDirection || now >= _nextRepeat))
        {
            Step(direction);
            _nextRepeat = now + (direction != _heldDirection ? keyRepeat * 1.6f : keyRepeat);
        }

        _heldDirection = direction;
        var wheel = Input.mouseScrollDelta;
        var notch = wheel.y != 0f ? -wheel.y : wheel.x;
        if (notch != 0f)
        {
            Step(notch > 0f ? 1 : -1);
        }

        if (Input.GetButtonDown("Submit"))
        {
            openButtonWhenStopped = true;
        }
    }

    /// <summary>Moves the target one stop along the path (1 onwards, −1 back).</summary>
    public void Step(int direction)
    {
        if (stops.Count == 0)
        {
            return;
        }

        var i = Math.Clamp(ClosestIndex(stops, posZ) + Math.Sign(direction), 0, stops.Count - 1);
        posZ = stops[i].position.z;
    }

    private void Follow(float dt)
    {
        if (!IsAlive(parent))
        {
            return;
        }

        var x = PathX(stops, posZ, transform.position.z);
        var holder = parent.position;
        var p = Vector3.Lerp(holder, new Vector3(x, 0f, posZ), Math.Min(1f, dt * 15f));
        var z = Mathf.Lerp(p.z, posZ, Math.Min(1f, dt * 5f));
        parent.position = new Vector3(p.x, holder.y, z);
    }

    private void Highlight()
    {
        var closest = ClosestIndex(stops, posZ);
        if (closest == lastClosestStopIndex)
        {
            return;
        }

        if (lastClosestStopIndex >= 0 && lastClosestStopIndex < stops.Count)
        {
            SetActive(stops[lastClosestStopIndex], false);
        }

        SetActive(stops[closest], true);
        lastClosestStopIndex = closest;
        var slot = stops[closest].GetComponent<MissionSlotAttributes>();
        if (IsAlive(slot) && slot.mission is { } mission)
        {
            if (IsAlive(MissionsUIManager.Instance))
            {
                MissionsUIManager.Instance.ToggleComingSoon(mission.comingSoonOnly);
            }

            ShowMapOf(slot);
        }
    }

    /// <summary>Puts the highlight on the stop of the holder's current place (after the map opened).</summary>
    public void RefreshHighlight()
    {
        for (var i = 0; i < stops.Count; i++)
        {
            SetActive(stops[i], false);
        }

        if (stops.Count > 0)
        {
            lastClosestStopIndex = ClosestIndex(stops, posZ);
            SetActive(stops[lastClosestStopIndex], true);
        }
    }

    /// <summary>Puts the holder on the path at <see cref="posZ"/> at once.</summary>
    public void SnapHolder()
    {
        if (!IsAlive(parent))
        {
            return;
        }

        var x = stops.Count > 0 ? PathX(stops, posZ, posZ) : parent.position.x;
        parent.position = new Vector3(x, parent.position.y, posZ);
    }

    private static void SetActive(Transform stop, bool value)
    {
        var slot = stop.GetComponent<MissionSlotAttributes>();
        if (IsAlive(slot) && IsAlive(slot.stopAnimator))
        {
            slot.stopAnimator.SetBool(SlotHighlight.ActiveParameter, value);
        }
    }

    private static void Press(Transform stop)
    {
        var slot = stop.GetComponent<MissionSlotAttributes>();
        if (IsAlive(slot) && IsAlive(slot.clickButton) && slot.clickButton.interactable)
        {
            slot.clickButton.onClick.Invoke();
        }
    }

    /// <summary>
    /// Back from mission <paramref name="index"/> + 1 (the saved resume index): that mission's slot becomes the
    /// stop the map opens at, shifted to where the camera starts, and its map shows behind the path.
    /// </summary>
    public void ResetInitialStop(int index)
    {
        var slots = MissionSlotAttributes.slots;
        if (slots.Count == 0)
        {
            return;
        }

        if (IsAlive(initialStop) && initialStop.parent is { } oldHolder)
        {
            oldHolder.position += new Vector3(0f, 0f, initialStop.position.z + firstMissionSlotPosition.z);
        }

        // "Every mission has a star" names no slot: the map then opens at the last one.
        var wanted = slots.Find(s => IsAlive(s) && s.mission is { } m && m.missionNumber == index + 1)
                     ?? slots.FindLast(s => IsAlive(s) && s.mission is not null);
        if (wanted is null)
        {
            return;
        }

        if (IsAlive(initialStop) && !ReferenceEquals(initialStop, wanted.transform))
        {
            SetActive(initialStop, false);
        }

        initialStop = wanted.transform;
        if (initialStop.parent is { } holder)
        {
            holder.position -= new Vector3(0f, 0f, initialStop.position.z + firstMissionSlotPosition.z);
        }

        // The whole path moved: the list stays in order but its index of the highlight may not.
        stops.Sort(static (a, b) => a.position.z.CompareTo(b.position.z));
        lastClosestStopIndex = Math.Max(0, stops.IndexOf(initialStop));
        SetActive(initialStop, true);
        if (IsAlive(parent))
        {
            parent.position = new Vector3(parent.position.x, parent.position.y, posZ);
        }

        ShowMapOf(wanted);
    }

    /// <summary>Shows the map of the stop the camera starts at.</summary>
    public void RevertEnvironment()
    {
        if (IsAlive(initialStop))
        {
            ShowMapOf(initialStop.GetComponent<MissionSlotAttributes>());
        }
    }

    private void ShowMapOf(MissionSlotAttributes? slot)
    {
        if (IsAlive(slot) && slot.mission is { } mission && IsAlive(environmentChanger))
        {
            environmentChanger.Show(mission.sceneIndex - 2);
        }
    }
}
