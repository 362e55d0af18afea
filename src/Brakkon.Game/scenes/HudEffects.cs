using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>Marks a top-level block of a screen; the blocks of one screen must not overlap and must stay on screen.</summary>
public sealed class ScreenPanel : Behaviour
{
}

/// <summary>Gives the focus to <see cref="first"/> when the panel shows and takes it back when the panel hides.</summary>
public sealed class FocusOnShow : Behaviour
{
    public Selectable? first;

    [NonSerialized] private bool _pending;

    protected override void OnEnable() => _pending = true;

    protected override void OnDisable()
    {
        _pending = false;
        var es = EventSystem.current;
        var selected = es.currentSelectedGameObject;
        if (selected is not null && selected.transform.IsChildOf(transform))
        {
            es.SetSelectedGameObject(null);
        }
    }

    protected override void Update()
    {
        // A frame after showing: the buttons have come live by then.
        if (!_pending)
        {
            return;
        }

        _pending = false;
        var es = EventSystem.current;
        var selected = es.currentSelectedGameObject;
        if (first && (selected is null || !selected.transform.IsChildOf(transform)))
        {
            first!.Select();
        }
    }
}

/// <summary>
/// On the run HUD: a floating "+100" where a score pickup was taken, rising and fading, and the best score as it
/// stood while the run was on (for the result panel's "new best"). The popups are kept and shown again, so a
/// pickup makes no objects, texts or tweens.
/// </summary>
public sealed class PickupPopups : Behaviour
{
    public float riseUnits = 70f;
    public float seconds = 0.9f;

    /// <summary>Seconds the popup takes to grow from <see cref="StartScale"/> to full size.</summary>
    public const float GrowSeconds = 0.18f;

    public const float StartScale = 0.6f;

    /// <summary>The best score as it stood while the run was on (the controller raises it at game over).</summary>
    public int BestBeforeRun { get; private set; } = int.MaxValue;

    [NonSerialized] private Action<VtrItem>? _onTaken;
    [NonSerialized] private readonly List<Popup> _popups = new();
    [NonSerialized] private readonly Dictionary<int, string> _texts = new();

    private sealed class Popup
    {
        public required RectTransform Rect;
        public required CanvasGroup Group;
        public required Text Shadow;
        public required Text Label;
        public Vector2 From;
        public float Age;
        public bool Showing;
    }

    protected override void OnEnable()
    {
        _onTaken ??= OnTaken;
        VtrItem.Taken += _onTaken;
    }

    protected override void OnDisable()
    {
        if (_onTaken is not null)
        {
            VtrItem.Taken -= _onTaken;
        }
    }

    protected override void Update()
    {
        var c = VtrGameController.instance;
        if (c && c!.gameStarted && !c.isGameOver)
        {
            BestBeforeRun = c.highScore;
        }

        var dt = Time.deltaTime;
        foreach (var p in _popups)
        {
            if (p.Showing)
            {
                Animate(p, p.Age + dt);
            }
        }
    }

    /// <summary>Grows in with a little overshoot, rises easing out, and fades over the second half of its time.</summary>
    private void Animate(Popup p, float age)
    {
        p.Age = age;
        if (age >= seconds || !p.Rect)
        {
            p.Showing = false;
            if (p.Rect)
            {
                p.Rect.gameObject.SetActive(false);
            }

            return;
        }

        var grow = Easing.Evaluate(Ease.OutBack, Mathf.Clamp01(age / GrowSeconds));
        p.Rect.transform.localScale = Vector3.one * (StartScale + (1f - StartScale) * grow);
        var rise = Easing.Evaluate(Ease.OutCubic, Mathf.Clamp01(age / seconds));
        p.Rect.anchoredPosition = p.From + new Vector2(0f, riseUnits * rise);
        var half = seconds * 0.5f;
        p.Group.alpha = age <= half ? 1f : 1f - Easing.Evaluate(Tweens.defaultEase, Mathf.Clamp01((age - half) / half));
    }

    private void OnTaken(VtrItem item)
    {
        if (item.touchFunction != "ChangeScore" || item.functionParameter == 0f)
        {
            return;
        }

        var cam = Camera.main;
        var canvas = GetComponent<Canvas>();
        if (!cam || canvas is null)
        {
            return;
        }

        var screen = cam!.WorldToScreenPoint(item.transform.position + new Vector3(0f, 1.5f, 0f));
        if (screen.z <= 0f)
        {
            return;
        }

        var value = (int)item.functionParameter;
        if (!_texts.TryGetValue(value, out var text))
        {
            text = (value > 0 ? "+" : "") + value.ToString(CultureInfo.InvariantCulture);
            _texts[value] = text;
        }

        var scale = canvas.scaleFactor;
        var local = new Vector2((screen.x - Screen.width * 0.5f) / scale, (screen.y - Screen.height * 0.5f) / scale);
        var p = Spare() ?? Make();
        p.Shadow.text = text;
        p.Label.text = text;
        p.From = local;
        p.Showing = true;
        p.Rect.transform.SetAsFirstSibling(); // under the HUD's panels
        p.Rect.gameObject.SetActive(true);
        Animate(p, 0f);
    }

    private Popup? Spare()
    {
        foreach (var p in _popups)
        {
            if (!p.Showing && p.Rect)
            {
                return p;
            }
        }

        return null;
    }

    private Popup Make()
    {
        // A group holds the figure and its drop shadow, so one fade takes both and it reads on pale ground too.
        var popup = UIFactory.CreateElement("Popup", transform);
        HudFactory.Anchor(popup, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(220f, 56f));
        var group = popup.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var shadow = HudFactory.Label("Shadow", popup.transform, "", 40, TextAnchor.MiddleCenter);
        shadow.fontStyle = FontStyle.Bold;
        shadow.color = Palette.HudShadow;
        shadow.rectTransform.Stretch();
        shadow.rectTransform.anchoredPosition = new Vector2(2f, -2f);
        var label = HudFactory.Label("Text", popup.transform, "", 40, TextAnchor.MiddleCenter);
        label.fontStyle = FontStyle.Bold;
        label.color = Palette.CoinPopup;
        label.rectTransform.Stretch();
        var p = new Popup { Rect = popup, Group = group, Shadow = shadow, Label = label };
        _popups.RemoveAll(static q => !q.Rect);
        _popups.Add(p);
        return p;
    }

    /// <summary>Makes <paramref name="count"/> popups ahead (while a map loads), hidden until a pickup shows one.</summary>
    public void Prepare(int count)
    {
        while (_popups.Count < count)
        {
            Make().Rect.gameObject.SetActive(false);
        }
    }
}

/// <summary>
/// The result panel's moment: "NEW BEST!" pops in when the run raised the best score. The coins line is the run
/// end's to fill (see <see cref="VtrGameController.CoinsLinePath"/>).
/// </summary>
public sealed class ResultMoment : Behaviour
{
    public GameObject? badge;
    public Text? coins;
    public PickupPopups? run;

    [NonSerialized] private bool _shown;
    [NonSerialized] private float _age;

    protected override void OnEnable()
    {
        _shown = false;
        if (badge)
        {
            badge!.SetActive(false);
        }
    }

    protected override void Update()
    {
        var c = VtrGameController.instance;
        if (!c || !c!.isGameOver)
        {
            return;
        }

        if (!_shown)
        {
            _shown = true;
            _age = 0f;
            if (badge)
            {
                var before = run ? run!.BestBeforeRun : int.MaxValue;
                badge!.SetActive(c.highScore > before && c.score == c.highScore && c.score > 0);
            }
        }

        if (badge && badge!.activeSelf)
        {
            // Pops in, then keeps a gentle pulse while the panel is up.
            _age += Time.unscaledDeltaTime;
            var pop = 0.5f * MathF.Exp(-6f * _age) * MathF.Cos(14f * _age);
            var s = 1f - pop + 0.04f * MathF.Sin(5f * _age);
            badge.transform.localScale = new Vector3(s, s, 1f);
        }
    }
}

/// <summary>
/// When the menu comes back after a run, the run's own HUD pieces that live outside the game canvas (the health bar
/// and the armed power-up buttons) go too, however the run was left.
/// </summary>
internal static class RunHud
{
    public static void Hide(VtrGameController c)
    {
        foreach (var go in new[] { c.HealthBar, c.NOSButton, c.MineButton })
        {
            if (go && go!.activeSelf)
            {
                go.SetActive(false);
            }
        }
    }
}
