using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// The host's own random source for menu flourishes (entrance delays, click pitches), so a seeded run replays the
/// same gameplay whatever the menu animated before it.
/// </summary>
internal sealed class PresentationRandom
{
    public SeededRandom Source { get; } = new(0x5eed);

    public static SeededRandom Current => HostServices.Current.Get(static () => new PresentationRandom()).Source;
}

/// <summary>Pops the object in on every activation: from nothing to a little over its size, then back to its size.</summary>
public sealed class ScaleUpAnimation : Behaviour
{
    public const float Overshoot = 1.2f;
    public const float MaxDelay = 1f / 3f;
    public const float GrowSeconds = 0.1f;
    public const float SettleSeconds = 0.02f;

    [NonSerialized] private float scale;

    /// <summary>The size the object settles at (its natural uniform scale, known after the first activation).</summary>
    public float Scale => scale;

    protected override void OnEnable()
    {
        var t = transform;
        if (scale == 0f)
        {
            scale = t.localScale.x;
        }

        // A re-run while the old pop is under way first finishes it, so the size it starts from is never a wrong one.
        t.DOComplete();
        t.localScale = Vector3.zero;
        // Real time, so a pop on a paused screen still plays.
        Tweens.Sequence()
            .AppendInterval(PresentationRandom.Current.Range(0f, MaxDelay))
            .Append(t.DOScale(scale * Overshoot, GrowSeconds).SetEase(Ease.OutSine))
            .Append(t.DOScale(scale, SettleSeconds).SetEase(Ease.InSine))
            .SetTarget(t)
            .SetUpdate(true);
    }
}

/// <summary>
/// Fades its canvas group in on every activation after <see cref="delay"/>; a button on the object only takes
/// presses once the fade begins, so a screen's button cannot be hit before the player has seen it.
/// </summary>
public sealed class FadeCanvasGroup : Behaviour
{
    public float delay = 1f;
    public float fadeDuration = 0.5f;

    protected override void OnEnable()
    {
        var group = GetComponent<CanvasGroup>();
        if (!IsAlive(group))
        {
            return;
        }

        group.DOKill();
        group.alpha = 0f;
        var button = GetComponent<Button>();
        if (IsAlive(button))
        {
            button.enabled = false;
        }

        Tweens.Sequence()
            .AppendInterval(delay)
            .AppendCallback(() =>
            {
                if (IsAlive(button))
                {
                    button.enabled = true;
                }
            })
            .Append(group.DOFade(1f, fadeDuration))
            .SetTarget(group)
            .SetUpdate(true);
    }
}

/// <summary>
/// On every activation puts the object back where it first stood and gives the scroll view around it a push, so
/// a list glides in from its start each time it shows.
/// </summary>
public sealed class PushScrollOnEnable : Behaviour
{
    [NonSerialized] private Vector2 startAnchoredPosition;
    public Vector2 push;

    protected override void Start()
    {
        var rt = GetComponent<RectTransform>();
        if (IsAlive(rt))
        {
            startAnchoredPosition = rt.anchoredPosition;
        }
    }

    protected override void OnEnable()
    {
        var rt = GetComponent<RectTransform>();
        if (IsAlive(rt))
        {
            rt.anchoredPosition = startAnchoredPosition;
        }

        var scroll = transform.parent is { } parent ? parent.GetComponentInParent<ScrollRect>() : null;
        if (IsAlive(scroll))
        {
            scroll.velocity = push;
        }
    }
}

/// <summary>Gives its own scroll view <see cref="velocity"/> on every activation.</summary>
public sealed class AddVelocityToScrollRectOnEnable : Behaviour
{
    public Vector2 velocity;

    protected override void OnEnable()
    {
        var scroll = GetComponent<ScrollRect>();
        if (IsAlive(scroll))
        {
            scroll.velocity = velocity;
        }
    }
}

/// <summary>Turns about its own z axis in real time, so it keeps turning while the game is paused.</summary>
public sealed class Rotator : Behaviour
{
    public float speed = 180f;

    protected override void Update() => transform.Rotate(0f, 0f, speed * Time.unscaledDeltaTime, Space.Self);
}

/// <summary>
/// Plays <see cref="introAnimation"/> on its object's animation in real time, so an entrance runs while the game is
/// paused or slowed.
/// </summary>
public sealed class VtrAnimateUI : Behaviour
{
    [NonSerialized] internal float currentTime;
    [NonSerialized] internal float previousTime;
    [NonSerialized] internal float deltaTime;
    public AnimationClip? introAnimation;
    [NonSerialized] internal Animation? animationObject;
    [NonSerialized] internal float animationTime;
    [NonSerialized] internal bool isAnimating;
    public bool playOnEnabled = true;

    protected override void Awake()
    {
        currentTime = previousTime = Time.realtimeSinceStartup;
        animationObject = GetComponent<Animation>();
    }

    [NonSerialized] private bool _played;

    protected override void OnEnable()
    {
        if (playOnEnabled)
        {
            PlayAnimation();
        }
    }

    protected override void Start()
    {
        // Made at run time, the clip may be set only after the first activation: the first showing still plays.
        if (playOnEnabled && !_played)
        {
            PlayAnimation();
        }
    }

    public void PlayAnimation()
    {
        if (!IsAlive(animationObject))
        {
            animationObject = GetComponent<Animation>();
        }

        if (!IsAlive(animationObject) || introAnimation is null)
        {
            return;
        }

        _played = true;
        animationTime = 0f;
        currentTime = previousTime = Time.realtimeSinceStartup;
        isAnimating = true;
        if (animationObject[introAnimation.name] is null)
        {
            animationObject.AddClip(introAnimation, introAnimation.name);
        }

        animationObject.Play(introAnimation.name);
        // This component moves the clip on; the animation's own scaled clock must not move it as well.
        animationObject[introAnimation.name]!.speed = 0f;
        Pose(0f);
    }

    protected override void Update()
    {
        if (!isAnimating || !IsAlive(animationObject) || introAnimation is null)
        {
            return;
        }

        var now = Time.realtimeSinceStartup;
        deltaTime = now - previousTime;
        currentTime = previousTime = now;
        Pose(animationTime);
        animationTime += deltaTime;
        var length = introAnimation.length;
        if (animationTime >= length)
        {
            Pose(length);
            isAnimating = false;
        }
    }

    private void Pose(float time)
    {
        var state = animationObject![introAnimation!.name];
        if (state is null)
        {
            return;
        }

        state.enabled = true;
        state.time = time;
        animationObject.Sample();
    }
}

/// <summary>
/// Walks the colour of its object (a renderer's material, a UI graphic) through <see cref="colorList"/>, blending
/// toward each in turn; without looping it stays on the last.
/// </summary>
public sealed class VtrAnimateColors : Behaviour
{
    public Color[] colorList = Array.Empty<Color>();
    public int colorIndex;
    public float changeTime = 1f;
    public float changeTimeCount;
    public float changeSpeed = 1f;
    public bool isPaused;
    public bool isLooping = true;
    public bool randomColor;

    [NonSerialized] private Renderer? _renderer;
    [NonSerialized] private Graphic? _graphic;

    public void Pause(bool pauseState) => isPaused = pauseState;

    protected override void Start()
    {
        _renderer = GetComponent<Renderer>();
        _graphic = GetComponent<Graphic>();
        SetColor();
    }

    private void SetColor()
    {
        if (colorList.Length == 0)
        {
            return;
        }

        colorIndex = randomColor ? Math.Min(colorList.Length - 1, (int)(PresentationRandom.Current.Value * colorList.Length)) : 0;
        Apply(colorList[colorIndex], 1f);
    }

    protected override void Update()
    {
        if (colorList.Length == 0)
        {
            return;
        }

        if (isPaused)
        {
            SetColor();
            return;
        }

        if (changeTime > 0f)
        {
            if (changeTimeCount <= 0f)
            {
                changeTimeCount = changeTime;
                if (colorIndex < colorList.Length - 1)
                {
                    colorIndex++;
                }
                else if (isLooping)
                {
                    colorIndex = 0;
                }
            }
            else
            {
                changeTimeCount -= Time.deltaTime;
            }
        }

        colorIndex = Math.Clamp(colorIndex, 0, colorList.Length - 1);
        Apply(colorList[colorIndex], changeSpeed * Time.deltaTime);
    }

    private void Apply(Color target, float t)
    {
        if (IsAlive(_renderer))
        {
            var m = _renderer.material;
            m.color = Color.Lerp(m.color, target, t);
        }

        if (IsAlive(_graphic))
        {
            _graphic.color = Color.Lerp(_graphic.color, target, t);
        }
    }
}

/// <summary>Gives <see cref="selectedButton"/> the keyboard and gamepad focus whenever this object shows.</summary>
public sealed class VtrSelectButton : Behaviour
{
    public GameObject? selectedButton;

    protected override void OnEnable()
    {
        var es = EventSystem.current;
        if (!IsAlive(selectedButton) || !IsAlive(es))
        {
            return;
        }

        if (!ReferenceEquals(es.currentSelectedGameObject, selectedButton))
        {
            es.SetSelectedGameObject(selectedButton);
        }
    }
}
