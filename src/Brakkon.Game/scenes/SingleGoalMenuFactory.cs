/*
 * Builds two menu cards and connects them to the mission managers and the shop menu. Build makes
 * both cards through Card, then hands the created labels to the two managers, which hold them as
 * their own text fields. A press goes through StartMode, which looks up the game controller at
 * that moment and asks its shop menu for the chosen mode. Both goal texts of a card occupy the
 * same rectangle, and a GoalByLanguage component on the card keeps just one of them active as the
 * language changes.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The menu's two mission cards in the bottom-left corner, above Privacy: the active classic mission and the active
/// seasonal one, each with its number, its goal in the current language and its reward; pressing a card starts that
/// mode. Kept left of the bottom row's buttons at every window size (on the 1280×720 reference, x 20 to 224).
/// </summary>
public static class SingleGoalMenuFactory
{
    /// <summary>
    /// The height is tied to the card positions in Build: the centres sit 86 apart (208 and 122),
    /// so 76 leaves a gap of 10, and a height above 86 would make the cards overlap.
    /// </summary>
    public static readonly Vector2 CardSize = new(204f, 76f);

    public static void Build(Transform menuCanvas, MissionsManager classic, RamadanMissionsManager seasonal)
    {
        var holder = UIFactory.CreateElement("MissionCards", menuCanvas);
        holder.Stretch();
        var classicCard = Card("ClassicMissionButton", holder.transform, new Vector2(122f, 208f), "classic.card", "MISSION", Palette.Accent,
            out var classicNumber, out var classicEnglish, out var classicArabic, out var classicReward);
        var seasonalCard = Card("SeasonalMissionButton", holder.transform, new Vector2(122f, 122f), "seasonal.card", "RAMADAN", Palette.CoinFace,
            out var seasonalNumber, out var seasonalEnglish, out var seasonalArabic, out var seasonalReward);
        classic.MissionNumberText = classicNumber;
        classic.MissionDescEnglish = classicEnglish;
        classic.MissionDescArabic = classicArabic;
        classic.RewardText = classicReward;
        seasonal.MissionNumberText = seasonalNumber;
        seasonal.MissionDescEnglish = seasonalEnglish;
        seasonal.MissionDescArabic = seasonalArabic;
        seasonal.RewardText = seasonalReward;
        // The named argument is StartMode's bool, not the manager parameter of the same name.
        classicCard.onClick.AddListener(() => StartMode(classic: true));
        seasonalCard.onClick.AddListener(() => StartMode(classic: false));
    }

    /// <summary>
    /// Does nothing while the controller or its shop menu is missing or destroyed, or once a game
    /// has started, so a late press cannot begin a second mode over a running one.
    /// </summary>
    private static void StartMode(bool classic)
    {
        var controller = VtrGameController.instance;
        if (!EngineObject.IsAlive(controller) || !EngineObject.IsAlive(controller.shopMenu) || controller.gameStarted)
        {
            return;
        }

        if (classic)
        {
            controller.shopMenu.BeginMissionsMode();
        }
        else
        {
            controller.shopMenu.BeginRamadanMissionsMode();
        }
    }

    private static Button Card(string name, Transform parent, Vector2 position, string titleKey, string title, Color badgeColor,
        out Text number, out Text english, out Text arabic, out Text reward)
    {
        var card = HudFactory.MakeButton(name, parent, title, new Vector2(0f, 0f), position, CardSize);
        card.navigation = NavigationMode.Vertical;
        card.focusScale = 1.04f;
        HudFactory.MarkPanel(card.GetComponent<RectTransform>()!);
        // Fetched before the number, reward and goal labels are added, so the search finds the
        // title made by MakeButton.
        var label = card.GetComponentInChildren<Text>()!;
        label.fontSize = 17;
        label.alignment = TextAnchor.MiddleLeft;
        label.color = badgeColor;
        // The top row is tight: on a 204-wide card the title spans x 52 to 128, the reward 136 to
        // 184 and the coin 186 to 198. Widening one means moving the others.
        HudFactory.Anchor(label.rectTransform, new Vector2(0f, 1f), new Vector2(90f, -18f), new Vector2(76f, 26f));
        // A longer translation shrinks from 17 down to 11 to stay within the 76 by 26 box.
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 11;
        label.resizeTextMaxSize = 17;
        HudFactory.Localize(label, titleKey);
        HudFactory.MirrorInArabic(label, flipAlignment: true);

        var badge = UIFactory.CreateImage("Badge", card.transform, badgeColor);
        HudFactory.Anchor(badge.rectTransform, new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(40f, 40f));
        badge.raycastTarget = false;
        HudFactory.MirrorInArabic(badge);
        // A child of the badge, so it moves along when the badge is mirrored and needs no
        // mirroring itself.
        number = HudFactory.Label("Number", badge.transform, "1", 22, TextAnchor.MiddleCenter);
        number.fontStyle = FontStyle.Bold;
        number.color = Palette.BadgeText;
        number.rectTransform.Stretch();
        number.resizeTextForBestFit = true;
        number.resizeTextMinSize = 10;
        number.resizeTextMaxSize = 22;

        var coin = UIFactory.CreateImage("Coin", card.transform, Palette.CoinFace);
        HudFactory.Anchor(coin.rectTransform, new Vector2(1f, 1f), new Vector2(-12f, -18f), new Vector2(12f, 12f));
        coin.raycastTarget = false;
        HudFactory.MirrorInArabic(coin);
        reward = HudFactory.Label("Reward", card.transform, "0", 16, TextAnchor.MiddleRight);
        reward.fontStyle = FontStyle.Bold;
        reward.color = Palette.Accent;
        HudFactory.Anchor(reward.rectTransform, new Vector2(1f, 1f), new Vector2(-44f, -18f), new Vector2(48f, 24f));
        HudFactory.MirrorInArabic(reward, flipAlignment: true);

        english = Goal("GoalEnglish", card.transform);
        arabic = Goal("GoalArabic", card.transform);
        // Only the Arabic goal reads from the right; the English one is hidden then, so it keeps its place.
        HudFactory.MirrorInArabic(arabic);
        // The Arabic goal is shaped by the manager already: it only takes the right-hand alignment.
        arabic.alignment = TextAnchor.MiddleRight;
        // The fields are filled only after the component is added; until then LanguageChanged
        // finds nulls and skips them.
        var goals = card.gameObject.AddComponent<GoalByLanguage>();
        goals.english = english.gameObject;
        goals.arabic = arabic.gameObject;
        return card;
    }

    /// <summary>
    /// Starts empty, as the text comes from the manager that receives the label.
    /// </summary>
    private static Text Goal(string name, Transform card)
    {
        var goal = HudFactory.Label(name, card, "", 15, TextAnchor.MiddleLeft);
        HudFactory.Anchor(goal.rectTransform, new Vector2(0f, 0f), new Vector2(127f, 22f), new Vector2(142f, 30f));
        goal.resizeTextForBestFit = true;
        goal.resizeTextMinSize = 9;
        goal.resizeTextMaxSize = 15;
        return goal;
    }
}

/// <summary>Shows a card's goal in the current language: the English text or the (shaped) Arabic one.</summary>
public sealed class GoalByLanguage : LocalizedObject
{
    public GameObject? english;
    public GameObject? arabic;

    public override void LanguageChanged()
    {
        // Index 0 is Arabic; any other index shows the English goal.
        var isArabic = LanguageManager.currentLanguageIndex == 0;
        if (IsAlive(english))
        {
            english.SetActive(!isArabic);
        }

        if (IsAlive(arabic))
        {
            arabic.SetActive(isArabic);
        }
    }
}
