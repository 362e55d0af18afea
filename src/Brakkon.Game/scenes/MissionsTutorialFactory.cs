/*
 * Builds the first-mission tutorial and drives its three steps: welcome card, ring on mission 1's
 * stop, START hint. TutorialManager fires one UIEvent per step, and each event calls a
 * Mission1TutorialOverlay method that switches the visuals. Steps advance from NEXT, from the
 * overlay's Update when it sees mission 1's popup open, and from START. Closing the popup while
 * the tutorial is active restarts the sequence, and the finished event hides the whole canvas. The
 * ring finds its stop through the shared MissionSlotAttributes.slots list.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using MissionSystemV2;

namespace Brakkon.Game;

/// <summary>
/// The first-mission tutorial over the missions map, shown until mission 1 has been started: a welcome card, then
/// a missionPointer on mission 1's stop, then a hint to press START in its popup. Closing the popup goes back to the missionPointer.
/// </summary>
public static class MissionsTutorialFactory
{
    public static TutorialManager Build(MissionsUIManager manager, MissionPopupUI popup)
    {
        // One above the popup canvas's 9, so the START hint can show over the open popup.
        var canvas = HudFactory.Canvas("MissionsTutorialCanvas", 10);
        var t = canvas.transform;
        var tutorial = canvas.gameObject.AddComponent<TutorialManager>();
        var overlay = canvas.gameObject.AddComponent<Mission1TutorialOverlay>();
        overlay.tutorial = tutorial;
        overlay.popup = popup;

        var intro = HudFactory.Panel("Welcome", t, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(640f, 300f));
        var heading = HudFactory.Label("Heading", intro.transform, "Missions", 40, TextAnchor.MiddleCenter);
        heading.fontStyle = FontStyle.Bold;
        heading.color = Palette.Accent;
        HudFactory.Localize(heading, "tutorial.welcome.title");
        HudFactory.Anchor(heading.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(580f, 56f));
        var body = HudFactory.Label("Body", intro.transform, "", 24, TextAnchor.MiddleCenter);
        HudFactory.Localize(body, "tutorial.welcome.body");
        HudFactory.Anchor(body.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), new Vector2(580f, 110f));
        var next = HudFactory.MakeButton("NextButton", intro.transform, "NEXT", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(220f, 64f));
        ((Image)next.targetGraphic!).color = Palette.PlayButton;
        HudFactory.Localize(next, "tutorial.next");
        next.navigation = NavigationMode.None;
        next.onClick.AddListener(() => tutorial.RunNextTutorialDelayed(0f));

        // The missionPointer stands on mission 1's stop; pressing it (or Enter) opens the mission as a tap on the stop would.
        var missionPointer = HudFactory.MakeButton("Mission1Pointer", t, " ", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(124f, 124f));
        // The ring has to follow a stop on the map, so it gives up the ScreenPanel that comes with
        // a made button.
        EngineObject.Destroy(missionPointer.GetComponent<ScreenPanel>()!);
        var ring = (Image)missionPointer.targetGraphic!;
        // Fully transparent, so the button takes presses while only the child ring below is seen.
        ring.color = new Color(1f, 1f, 1f, 0f);
        missionPointer.focusOutline = Palette.Focus;
        missionPointer.navigation = NavigationMode.None;
        var hand = UIFactory.CreateImage("Ring", missionPointer.transform, Palette.Accent);
        hand.sprite = MissionsMapFactory.RingSprite();
        hand.raycastTarget = false;
        hand.rectTransform.Stretch();
        // The pulse scales the child only, so the area that takes the press keeps its size.
        hand.gameObject.AddComponent<PointerBounce>();
        var follow = missionPointer.gameObject.AddComponent<WorldLabel>();
        follow.worldOffset = new Vector3(0f, 0.9f, 0f);
        missionPointer.onClick.AddListener(() =>
        {
            // Looked up at each press, so slots that were destroyed or have no mission are passed
            // over. If no slot holds mission 1, the press does nothing.
            var first = MissionSlotAttributes.slots.Find(s => EngineObject.IsAlive(s) && s.mission is { missionNumber: 1 });
            if (first is not null && EngineObject.IsAlive(first.clickButton))
            {
                first.clickButton.onClick.Invoke(); // the overlay sees the popup open and moves on
            }
        });

        var pick = Hint(t, "PickHint", "tutorial.pickFirst", new Vector2(0.5f, 1f), new Vector2(0f, -118f));
        // The strip is 48 high and centred 36 below the top, so it ends at 60. The popup box, 560
        // high on a 720 screen, starts at 80, so the hint stays clear of it.
        var start = Hint(t, "StartHint", "tutorial.start", new Vector2(0.5f, 1f), new Vector2(0f, -36f));

        overlay.intro = intro.gameObject;
        overlay.missionPointer = missionPointer;
        overlay.pointerFollow = follow;
        overlay.pickHint = pick;
        overlay.startHint = start;
        overlay.introButton = next;
        // Array order is step order, so a new step has to be inserted at its place in the
        // sequence.
        var steps = new[] { new UIEvent(), new UIEvent(), new UIEvent() };
        steps[0].AddListener(overlay.ShowWelcome);
        steps[1].AddListener(overlay.ShowPointer);
        steps[2].AddListener(overlay.ShowStartHint);
        tutorial.tutorialEvents = steps;
        // Adds a second listener beside the popup's own GO_Button_Clicked. Without a goButton the
        // last step is never reported as done.
        if (popup.goButton is { } go && go.GetComponent<Button>() is { } goButton)
        {
            goButton.onClick.AddListener(overlay.Started);
        }

        manager.mission1Tutorial = canvas.gameObject;
        manager.tutorial = tutorial;
        // Both tutorial components sit on this canvas, so they rest until it is activated. The
        // manager holds the reference for that.
        canvas.gameObject.SetActive(false);
        return tutorial;
    }

    private static GameObject Hint(Transform parent, string name, string key, Vector2 anchor, Vector2 position)
    {
        var strip = HudFactory.Panel(name, parent, anchor, position, new Vector2(720f, 48f));
        // Lets clicks pass through the strip to whatever lies under it.
        strip.GetComponent<Image>()!.raycastTarget = false;
        var text = HudFactory.Label("Text", strip.transform, "", 24, TextAnchor.MiddleCenter);
        text.rectTransform.Stretch();
        text.color = Palette.Accent;
        HudFactory.Localize(text, key);
        strip.gameObject.SetActive(false);
        return strip.gameObject;
    }
}

/// <summary>The visuals of the first-mission tutorial's steps; each step shows its own and hides the rest.</summary>
public sealed class Mission1TutorialOverlay : Behaviour
{
    /// <summary>
    /// Build fills these fields. Each use checks IsAlive first, so a missing or destroyed piece is
    /// skipped.
    /// </summary>
    public TutorialManager? tutorial;
    public MissionPopupUI? popup;
    public GameObject? intro;
    public Button? introButton;
    public Button? missionPointer;
    public WorldLabel? pointerFollow;
    public GameObject? pickHint;
    public GameObject? startHint;

    /// <summary>
    /// The delegates are kept because removing a handler needs the same instance that was added;
    /// writing the lambda again would not match it.
    /// </summary>
    [NonSerialized] private Action? _finished;
    [NonSerialized] private Action? _closed;
    [NonSerialized] private bool _subscribed;

    /// <summary>
    /// Runs each time the canvas is shown, but subscribes once. The handlers stay attached while
    /// the canvas is hidden, which is why the closing one checks activeInHierarchy. The popup has
    /// to be assigned before the first run, since later runs return early.
    /// </summary>
    protected override void OnEnable()
    {
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        _finished = () => gameObject.SetActive(false);
        TutorialManager.OnTutorialFinished += _finished;
        _closed = () =>
        {
            // Back from the popup without a start: point at mission 1 again.
            if (gameObject.activeInHierarchy && IsAlive(tutorial))
            {
                tutorial.Restart();
                tutorial.RunNextTutorialDelayed(0f);
            }
        };
        if (IsAlive(popup))
        {
            popup.Closed += _closed;
        }
    }

    /// <summary>
    /// OnTutorialFinished is static and would otherwise keep this overlay referenced and call it
    /// after its object is gone.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_finished is not null)
        {
            TutorialManager.OnTutorialFinished -= _finished;
        }

        if (_closed is not null && IsAlive(popup))
        {
            popup.Closed -= _closed;
        }
    }

    /// <summary>
    /// However the popup opened (the ring, a click on the stop, Enter on the highlighted stop), the ring makes way;
    /// mission 1's popup moves the tutorial on to its START hint.
    /// </summary>
    protected override void Update()
    {
        // The visible ring doubles as a one-time latch: Show hides it, so later frames stop here
        // and the tutorial advances once per opening. During the welcome step the ring is hidden
        // too, so an open popup is ignored.
        if (!IsAlive(popup) || !popup.IsOpen || !IsAlive(missionPointer) || !missionPointer.gameObject.activeSelf)
        {
            return;
        }

        Show(intro: false, pointing: false, start: false);
        // Another mission's popup only hides the ring; closing it brings the pointer step back.
        if (popup.mission is { missionNumber: 1 } && IsAlive(tutorial))
        {
            tutorial.RunNextTutorialDelayed(0.3f);
        }
    }

    public void ShowWelcome()
    {
        Show(intro: true, pointing: false, start: false);
        if (IsAlive(introButton))
        {
            // Focus goes to NEXT so that it can be pressed from the keyboard.
            EventSystem.current.SetSelectedGameObject(introButton.gameObject);
        }
    }

    public void ShowPointer()
    {
        Show(intro: false, pointing: true, start: false);
        if (IsAlive(pointerFollow))
        {
            var first = MissionSlotAttributes.slots.Find(s => IsAlive(s) && s.mission is { missionNumber: 1 });
            // With no live slot for mission 1 the anchor is cleared, so the ring doesn't keep
            // following an earlier stop.
            pointerFollow.anchor = first is not null ? first.transform : null;
        }

        if (IsAlive(missionPointer))
        {
            EventSystem.current.SetSelectedGameObject(missionPointer.gameObject);
        }
    }

    public void ShowStartHint() => Show(intro: false, pointing: false, start: true);

    /// <summary>START was pressed in the popup: the last step is done.</summary>
    public void Started()
    {
        // The START button serves every mission, so presses made while the tutorial canvas is
        // hidden must not move the steps.
        if (gameObject.activeInHierarchy && IsAlive(tutorial))
        {
            tutorial.RunNextTutorialDelayed(0f);
        }
    }

    /// <summary>
    /// Sets all the visuals in one call, so no step leaves another's showing. The pick hint has no
    /// flag of its own and follows the ring.
    /// </summary>
    private void Show(bool intro, bool pointing, bool start)
    {
        SetActive(this.intro, intro);
        SetActive(IsAlive(missionPointer) ? missionPointer.gameObject : null, pointing);
        SetActive(pickHint, pointing);
        SetActive(startHint, start);
    }

    private static void SetActive(GameObject? go, bool value)
    {
        // Accepts null, and skips objects already in the wanted state.
        if (IsAlive(go) && go.activeSelf != value)
        {
            go.SetActive(value);
        }
    }
}

/// <summary>The tutorial's ring pulses round the stop it points at.</summary>
public sealed class PointerBounce : Behaviour
{
    protected override void Update()
    {
        // The scale runs from 1 to 1.12 and never drops below full size. Taking the absolute value
        // gives two pulses per sine wave, one about every 0.9 seconds (pi / 3.5). Unscaled time
        // keeps it moving when game time is stopped.
        var s = 1f + 0.12f * MathF.Abs(MathF.Sin(Time.unscaledTime * 3.5f));
        transform.localScale = new Vector3(s, s, 1f);
    }
}
