using System.Globalization;
using Brakkon.Engine;

namespace MissionSystemV2;

/// <summary>
/// The floating star counter of the missions map: the total stars earned, at its corner of the screen; while a
/// chapter barrier is in view it flies to the barrier and shows the barrier's threshold beside the total.
/// </summary>
public class TotalStarsUI : Behaviour
{
    static TotalStarsUI() => HostServices.ResetWithEachHost(static () => Instance = null);

    public static TotalStarsUI? Instance;

    public const float FlySeconds = 0.25f;

    public TotalStarsTarget? target;
    public Text? targetStarsText;
    public Text? currentStarsText;

    /// <summary>Screen-space offset from the barrier's point at which the counter floats (canvas units).</summary>
    public Vector2 targetOffset = new(0f, 70f);

    private RectTransform? rectTransform;
    private Vector2 startLocalPosition;
    private bool started;
    [NonSerialized] private float _blend;
    [NonSerialized] private Vector2 _from;
    [NonSerialized] private float _flyTime = FlySeconds;

    /// <summary>The counter is at (or flying to) a barrier.</summary>
    public bool Full => target is not null;

    protected override void Awake()
    {
        Instance = this;
        rectTransform = GetComponent<RectTransform>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Start()
    {
        if (IsAlive(rectTransform))
        {
            startLocalPosition = rectTransform.anchoredPosition;
        }

        started = true;
    }

    protected override void OnEnable()
    {
        if (IsAlive(currentStarsText))
        {
            currentStarsText.text = MissionSaveDataManager.SaveData.GetTotalStarsEarned().ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnDisable()
    {
        target = null;
        SetThreshold(null);
        if (started && IsAlive(rectTransform))
        {
            rectTransform.anchoredPosition = startLocalPosition;
        }
    }

    public void SetTarget(TotalStarsTarget newTarget, int targetStars)
    {
        target = newTarget;
        SetThreshold(" / " + targetStars.ToString(CultureInfo.InvariantCulture));
        BeginFly();
    }

    public void RemoveTarget()
    {
        target = null;
        SetThreshold(null);
        BeginFly();
    }

    private void SetThreshold(string? text)
    {
        if (!IsAlive(targetStarsText))
        {
            return;
        }

        targetStarsText.gameObject.SetActive(text is not null);
        targetStarsText.text = text ?? "";
    }

    private void BeginFly()
    {
        if (IsAlive(rectTransform))
        {
            _from = rectTransform.anchoredPosition;
        }

        _flyTime = 0f;
    }

    protected override void LateUpdate()
    {
        if (!IsAlive(rectTransform) || !started)
        {
            return;
        }

        // The barrier moves on screen with the camera, so the counter chases its point every frame.
        var goal = startLocalPosition;
        if (target is { } t && IsAlive(t) && TotalStarsTarget.ScreenPoint(t, rectTransform) is { } p)
        {
            goal = p + targetOffset;
        }

        _flyTime = Math.Min(FlySeconds, _flyTime + Time.unscaledDeltaTime);
        _blend = Ease(_flyTime / FlySeconds);
        rectTransform.anchoredPosition = Vector2.Lerp(_from, goal, _blend);
        if (_blend >= 1f)
        {
            _from = goal;
        }
    }

    private static float Ease(float t) => -(MathF.Cos(MathF.PI * Math.Clamp(t, 0f, 1f)) - 1f) / 2f;
}

/// <summary>On a chapter barrier: its star threshold, which the counter shows while the barrier is in view.</summary>
public class TotalStarsTarget : Behaviour
{
    static TotalStarsTarget() => HostServices.ResetWithEachHost(static () => missionsCamera = null);

    /// <summary>The missions camera, through which a barrier tells whether it is in view.</summary>
    public static Camera? missionsCamera;

    public int targetStars;

    /// <summary>A viewport point inside the middle of the view (clear of the sides and the top band).</summary>
    public static bool InView(Vector3 viewport) => viewport.z > 0f && viewport.x >= 0.1f && viewport.x <= 0.9f && viewport.y < 0.9f;

    protected override void Update()
    {
        var cam = missionsCamera;
        var counter = TotalStarsUI.Instance;
        if (!IsAlive(cam) || !IsAlive(counter) || !cam.isActiveAndEnabled || !counter.isActiveAndEnabled)
        {
            return;
        }

        var inView = InView(cam.WorldToViewportPoint(transform.position));
        if (inView && !ReferenceEquals(counter.target, this))
        {
            counter.SetTarget(this, targetStars);
        }
        else if (!inView && ReferenceEquals(counter.target, this))
        {
            counter.RemoveTarget();
        }
    }

    protected override void OnDisable()
    {
        if (IsAlive(TotalStarsUI.Instance) && ReferenceEquals(TotalStarsUI.Instance.target, this))
        {
            TotalStarsUI.Instance.RemoveTarget();
        }
    }

    /// <summary>Where <paramref name="target"/> stands on the counter's canvas (centre-anchored units), or null behind the camera.</summary>
    internal static Vector2? ScreenPoint(TotalStarsTarget target, RectTransform counter)
    {
        var cam = missionsCamera;
        var canvas = counter.canvas;
        if (!IsAlive(cam) || canvas is null)
        {
            return null;
        }

        var s = cam.WorldToScreenPoint(target.transform.position);
        if (s.z <= 0f)
        {
            return null;
        }

        var scale = canvas.scaleFactor;
        return new Vector2((s.x - Screen.width * 0.5f) / scale, (s.y - Screen.height * 0.5f) / scale);
    }
}
