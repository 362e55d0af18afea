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
/// stood while the run was on (for the result panel's "new best").
/// </summary>
public sealed class PickupPopups : Behaviour
{
    public float riseUnits = 70f;
    public float seconds = 0.9f;

    /// <summary>The best score as it stood while the run was on (the controller raises it at game over).</summary>
    public int BestBeforeRun { get; private set; } = int.MaxValue;

    [NonSerialized] private Action<VtrItem>? _onTaken;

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
        var text = (value > 0 ? "+" : "") + value.ToString(CultureInfo.InvariantCulture);
        var scale = canvas.scaleFactor;
        var local = new Vector2((screen.x - Screen.width * 0.5f) / scale, (screen.y - Screen.height * 0.5f) / scale);

        // A group holds the figure and its drop shadow, so one fade takes both and it reads on pale ground too.
        var popup = UIFactory.CreateElement("Popup", transform);
        HudFactory.Anchor(popup, new Vector2(0.5f, 0.5f), local, new Vector2(220f, 56f));
        popup.transform.SetAsFirstSibling(); // under the HUD's panels
        var group = popup.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var shadow = HudFactory.Label("Shadow", popup.transform, text, 40, TextAnchor.MiddleCenter);
        shadow.fontStyle = FontStyle.Bold;
        shadow.color = Palette.HudShadow;
        shadow.rectTransform.Stretch();
        shadow.rectTransform.anchoredPosition = new Vector2(2f, -2f);
        var label = HudFactory.Label("Text", popup.transform, text, 40, TextAnchor.MiddleCenter);
        label.fontStyle = FontStyle.Bold;
        label.color = Palette.CoinPopup;
        label.rectTransform.Stretch();

        var t = popup.transform;
        t.localScale = Vector3.one * 0.6f;
        Tweens.Sequence()
            .Append(t.DOScale(1f, 0.18f).SetEase(Ease.OutBack))
            .Join(Tweens.To(() => popup.anchoredPosition, v => popup.anchoredPosition = v, local + new Vector2(0f, riseUnits), seconds).SetEase(Ease.OutCubic))
            .Insert(seconds * 0.5f, group.DOFade(0f, seconds * 0.5f))
            .AppendCallback(() => Destroy(popup.gameObject))
            .SetTarget(popup.gameObject);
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
