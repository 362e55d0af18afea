using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game.Art;
using Brakkon.Game.Platform;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// "KNOCKED DOWN!": the one continue of a run, offered over the frozen game when the runner is knocked down and a
/// rewarded video is ready. "Get up" plays the video; "No thanks", Escape or the end of the countdown give up the run.
/// </summary>
public static class SaveMePopupFactory
{
    public const string CanvasName = "SaveMePopup";

    public static SaveMeCountdown Build(VtrGameController controller)
    {
        var canvas = HudFactory.Canvas(CanvasName, 30);
        HudFactory.Dim(canvas.transform);
        var box = HudFactory.Panel("Box", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(620f, 440f));

        var title = HudFactory.Label("Title", box.transform, "KNOCKED DOWN!", 52, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = Palette.Danger;
        HudFactory.Localize(title, "saveme.title");
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(580f, 70f));
        HudFactory.MarkPanel(title.rectTransform);

        var line = HudFactory.Label("Text", box.transform, "Watch a video to get up and keep running.", 26, TextAnchor.MiddleCenter);
        HudFactory.Localize(line, "saveme.text");
        HudFactory.Anchor(line.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -112f), new Vector2(580f, 40f));
        HudFactory.MarkPanel(line.rectTransform);

        // The countdown: seconds left in big figures over a bar that drains.
        var clock = UIFactory.CreateElement("Countdown", box.transform);
        HudFactory.Anchor(clock, new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), new Vector2(440f, 110f));
        HudFactory.MarkPanel(clock);
        var seconds = HudFactory.Label("Seconds", clock.transform, "5", 56, TextAnchor.MiddleCenter);
        seconds.fontStyle = FontStyle.Bold;
        seconds.color = Palette.Accent;
        HudFactory.Anchor(seconds.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -42f), new Vector2(200f, 84f));
        var barBack = UIFactory.CreateImage("BarBack", clock.transform, Palette.BarBack);
        barBack.raycastTarget = false;
        HudFactory.Anchor(barBack.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 9f), new Vector2(440f, 14f));
        var bar = UIFactory.CreateImage("Bar", barBack.transform, Palette.Accent);
        bar.raycastTarget = false;
        bar.rectTransform.Stretch();
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillAmount = 1f;
        HudFactory.MirrorInArabic(bar, flipFill: true);

        var accept = HudFactory.MakeButton("AcceptButton", box.transform, "Get up", new Vector2(0.5f, 0f), new Vector2(-140f, 100f), new Vector2(250f, 70f));
        ((Image)accept.targetGraphic!).color = Palette.PlayButton;
        var decline = HudFactory.MakeButton("DeclineButton", box.transform, "No thanks", new Vector2(0.5f, 0f), new Vector2(140f, 100f), new Vector2(250f, 70f));
        accept.navigation = NavigationMode.Horizontal;
        decline.navigation = NavigationMode.Horizontal;
        HudFactory.Localize(accept, "saveme.accept");
        HudFactory.Localize(decline, "saveme.decline");
        HudFactory.MirrorInArabic(accept);
        HudFactory.MirrorInArabic(decline);
        HudFactory.MarkPanel(accept.rectTransform!);
        HudFactory.MarkPanel(decline.rectTransform!);

        // The keys sit inside the box: the run's own hint line stays under the dimmed game.
        var hint = HudFactory.Label("Hint", box.transform, "Enter  watch      Esc  give up", 19, TextAnchor.MiddleCenter);
        hint.color = Palette.HintText;
        HudFactory.Localize(hint, "saveme.hint");
        HudFactory.Anchor(hint.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(560f, 30f));
        HudFactory.MarkPanel(hint.rectTransform);

        var countdown = canvas.gameObject.AddComponent<SaveMeCountdown>();
        countdown.controller = controller;
        countdown.secondsText = seconds;
        countdown.bar = bar;
        countdown.acceptButton = accept;
        accept.onClick.AddListener(countdown.Accept);
        decline.onClick.AddListener(countdown.Decline);
        canvas.gameObject.SetActive(false);
        return countdown;
    }
}

/// <summary>
/// Counts the save-me offer down in real time (the game stands still under it). While the asked-for video plays or
/// its reward is on its way the count waits; a video closed before its reward (or none to play) lets it run on.
/// </summary>
public sealed class SaveMeCountdown : Behaviour
{
    public VtrGameController? controller;
    public Text? secondsText;
    public Image? bar;
    public Button? acceptButton;

    /// <summary>Real seconds the player has to answer.</summary>
    public float seconds = 5f;

    [NonSerialized] private float _left;
    [NonSerialized] private bool _asked;
    [NonSerialized] private int _openedFrame;
    [NonSerialized] private int _shownSeconds = -1;
    [NonSerialized] private bool _focusPending;

    /// <summary>Real seconds left before the offer runs out.</summary>
    public float SecondsLeft => _left;

    protected override void OnEnable()
    {
        _left = seconds;
        _asked = false;
        _shownSeconds = -1;
        _openedFrame = Time.frameCount;
        Show();
        _focusPending = true;
    }

    protected override void OnDisable()
    {
        var es = EventSystem.current;
        var selected = es.currentSelectedGameObject;
        if (selected is not null && selected.transform.IsChildOf(transform))
        {
            es.SetSelectedGameObject(null);
        }
    }

    public void Accept()
    {
        if (_asked || !controller)
        {
            return;
        }

        _asked = true;
        controller!.SaveMe();
    }

    public void Decline()
    {
        if (controller && controller!.SaveMeOffered)
        {
            controller.RejectedSaveMe();
        }
    }

    protected override void Update()
    {
        if (_focusPending)
        {
            // A frame after showing, once the buttons have come live: "Get up" takes the focus (and its frame).
            _focusPending = false;
            if (acceptButton)
            {
                acceptButton!.Select();
            }
        }

        if (_asked && !VideoStillOnItsWay())
        {
            _asked = false; // skipped, or no video after all: the offer counts on
        }

        if (Time.frameCount != _openedFrame && Input.GetButtonDown("Cancel") && !_asked)
        {
            Decline();
            return;
        }

        if (_asked)
        {
            return;
        }

        _left = MathF.Max(0f, _left - Time.unscaledDeltaTime);
        Show();
        if (_left <= 0f)
        {
            Decline();
        }
    }

    /// <summary>The save-me video is playing, or it was watched and its reward follows in a moment.</summary>
    private static bool VideoStillOnItsWay()
    {
        var ads = AdsManager.Instance;
        if (!ads)
        {
            return false;
        }

        var service = AdService.Existing;
        if (service is not null && service.Presenter.IsShowing)
        {
            return true;
        }

        // A watched video resets the asked-for reward; one closed early (or never shown) keeps it.
        return ads!.rewardType != AdsManager.RewardType.SaveMe;
    }

    private void Show()
    {
        var whole = (int)MathF.Ceiling(_left);
        if (secondsText && whole != _shownSeconds)
        {
            _shownSeconds = whole;
            secondsText!.text = whole.ToString(CultureInfo.InvariantCulture);
        }

        if (bar)
        {
            bar!.fillAmount = seconds > 0f ? _left / seconds : 0f;
        }
    }
}
