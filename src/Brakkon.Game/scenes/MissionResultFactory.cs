/*
 * Builds the panel that ends a classic or seasonal mission and fills it with that mission's
 * details when it shows. MissionResultFactory.Build lays out the completed or the failed variant,
 * wires its two buttons to the game controller and returns the canvas switched off.
 * MissionResultView, attached to that canvas, does its work in OnEnable: it finds the missions
 * manager with a mission in progress and writes the caption, the goal and, on a failed panel, the
 * progress. The reward amount is not written here; Build hands its Text out for the caller to
 * fill.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The result panels of classic and seasonal missions, on their own canvas over the dimmed run: the title, the
/// mission's goal and its reward (completed) or its progress (failed), "Next mission" or "Try again" (focused), and
/// "Menu". Laid out on the 1280×720 reference like the endless result.
/// </summary>
public static class MissionResultFactory
{
    /// <summary>
    /// The out Text is the right-hand figure in both variants. On a failed panel it is also the
    /// view's progress text, so whatever a caller writes there is replaced the next time the view
    /// fills the panel.
    /// </summary>
    public static GameObject Build(string name, bool completed, VtrGameController controller, out Text reward)
    {
        var canvas = HudFactory.Canvas(name, 25);
        HudFactory.Dim(canvas.transform);
        var box = HudFactory.Panel("Base", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(560f, 380f));
        var title = HudFactory.Label("Title", box.transform, completed ? "MISSION COMPLETE!" : "MISSION FAILED", 54, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = completed ? Palette.Accent : Palette.Danger;
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 30;
        title.resizeTextMaxSize = 54;
        HudFactory.Localize(title, completed ? "classic.completed" : "classic.failed");
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -64f), new Vector2(520f, 80f));

        var number = HudFactory.Label("Number", box.transform, "", 26, TextAnchor.MiddleCenter);
        number.color = Palette.HintText;
        HudFactory.Anchor(number.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(520f, 36f));
        var goal = HudFactory.Label("Goal", box.transform, "", 32, TextAnchor.MiddleCenter);
        goal.fontStyle = FontStyle.Bold;
        goal.resizeTextForBestFit = true;
        goal.resizeTextMinSize = 18;
        goal.resizeTextMaxSize = 32;
        HudFactory.Anchor(goal.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(500f, 50f));
        // Carries no table key, since the goal's wording comes from the mission itself. It has to
        // be added before the view is wired below, which fetches it with GetComponent.
        goal.gameObject.AddComponent<TextLocalized>();

        var rowLabel = HudFactory.Label("RowLabel", box.transform, completed ? "Reward" : "Progress", 28, TextAnchor.MiddleLeft);
        HudFactory.Localize(rowLabel, completed ? "classic.reward" : "classic.progress");
        HudFactory.Anchor(rowLabel.rectTransform, new Vector2(0.5f, 0f), new Vector2(-110f, 80f), new Vector2(220f, 44f));
        HudFactory.MirrorInArabic(rowLabel, flipAlignment: true);
        var figure = HudFactory.Label("RewardNumber", box.transform, "0", 36, TextAnchor.MiddleRight);
        figure.fontStyle = FontStyle.Bold;
        figure.color = Palette.Accent;
        HudFactory.Anchor(figure.rectTransform, new Vector2(0.5f, 0f), new Vector2(100f, 80f), new Vector2(160f, 44f));
        HudFactory.MirrorInArabic(figure, flipAlignment: true);
        // Only a reward is counted in coins; progress gets no icon. The figure is centred at x 100
        // and 160 wide, so it ends at 180, and the coin, 28 wide at 206, begins at 192.
        if (completed)
        {
            var coin = UIFactory.CreateImage("Coin", box.transform, Palette.CoinFace);
            HudFactory.Anchor(coin.rectTransform, new Vector2(0.5f, 0f), new Vector2(206f, 80f), new Vector2(28f, 28f));
            coin.raycastTarget = false;
            HudFactory.MirrorInArabic(coin);
        }

        var next = HudFactory.MakeButton(completed ? "NextButton" : "RetryButton", canvas.transform, completed ? "Next mission" : "Try again",
            new Vector2(0.5f, 0.5f), new Vector2(-135f, -200f), new Vector2(250f, 70f));
        ((Image)next.targetGraphic!).color = Palette.PlayButton;
        next.GetComponentInChildren<Text>()!.fontSize = 28;
        HudFactory.Localize(next, completed ? "classic.next" : "classic.retry");
        var menu = HudFactory.MakeButton("MenuButton", canvas.transform, "Menu", new Vector2(0.5f, 0.5f), new Vector2(135f, -200f), new Vector2(250f, 70f));
        HudFactory.Localize(menu, "classic.menu");
        // The buttons stand side by side, so only left and right should move the focus between
        // them.
        next.navigation = NavigationMode.Horizontal;
        menu.navigation = NavigationMode.Horizontal;
        HudFactory.MirrorInArabic(next);
        HudFactory.MirrorInArabic(menu);
        // The same handler serves "Next mission" and "Try again"; the button does not tell the
        // controller which variant was pressed.
        next.onClick.AddListener(controller.ReplayMissionFromResult);
        menu.onClick.AddListener(controller.BUTTON_BackToMainMenu);
        HudFactory.HintBar(canvas.transform, "←  →  move      Enter  press      Esc  menu", new Vector2(0f, 46f), 560f, "classic.hint");
        canvas.gameObject.AddComponent<FocusOnShow>().first = next;

        var view = canvas.gameObject.AddComponent<MissionResultView>();
        view.completed = completed;
        view.number = number;
        view.goal = goal.GetComponent<TextLocalized>();
        // Left null on a completed panel so that Show skips it and the reward figure is not
        // overwritten with progress.
        view.progress = completed ? null : figure;
        // Switched off only once the view has its references, so the OnEnable of a later showing
        // finds them set.
        canvas.gameObject.SetActive(false);
        reward = figure;
        return canvas.gameObject;
    }
}

/// <summary>Fills a mission result with the mission it is about: its number, its goal in both languages, its progress.</summary>
public sealed class MissionResultView : Behaviour
{
    public bool completed;
    public Text? number;
    public TextLocalized? goal;
    public Text? progress;

    /// <summary>
    /// The classic manager is asked first, so it wins if both report a mission in progress. If
    /// neither does, the texts stay as they were.
    /// </summary>
    protected override void OnEnable()
    {
        if (MissionsManager.Instance is { IsMissionInProgress: true } classic)
        {
            Show(completed ? classic.ShownResultMission : classic.CurrentActiveMissionItem, seasonal: false);
        }
        else if (RamadanMissionsManager.Instance is { IsRamadanMissionInProgress: true } seasonal)
        {
            Show(completed ? seasonal.ShownResultMission : seasonal.CurrentActiveMissionItem, seasonal: true);
        }
    }

    /// <summary>
    /// Generic over the mission's enum so that classic and seasonal items share one method. Each
    /// part is checked on its own, so a missing one is skipped and the rest still fill.
    /// </summary>
    private void Show<TType>(SingleGoalMissions<TType>.MissionItem mission, bool seasonal) where TType : struct, Enum
    {
        if (IsAlive(goal))
        {
            // The Arabic text goes first, then the English.
            goal.Set(new LocalizedString(mission.MissionTextArabic, mission.MissionTextEnglish));
        }

        if (IsAlive(number))
        {
            // Reuses the component from an earlier showing, so repeated showings do not pile up
            // copies on the label. The text set is the card caption from the table; no number is
            // taken from the mission.
            var localized = number.GetComponent<TextLocalized>() ?? number.gameObject.AddComponent<TextLocalized>();
            localized.Set(TextTable.Get(seasonal ? "seasonal.card" : "classic.card", seasonal ? "RAMADAN" : "MISSION"));
        }

        if (IsAlive(progress))
        {
            // With a counter of 3 and a target of 10 this reads "3/10". The invariant culture
            // keeps the figures independent of the device's region settings.
            progress.text = mission.ProgressCounter.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"
                + mission.Target.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
