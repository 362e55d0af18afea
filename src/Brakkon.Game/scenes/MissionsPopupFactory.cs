/*
 * Builds the hidden mission popup in code and hands back the MissionPopupUI that runs it. Build
 * adds that component to a new canvas first, so the buttons can bind to its methods, then creates
 * the widgets under one panel and stores them in the component's fields. The arrays it fills are
 * parallel: index i in the texts and images belongs to index i in the rows or reward cells.
 * Pressing START goes through the popup to the startMission callback set here, which closes the
 * menu before the run begins.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using MissionSystemV2;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The mission popup over the missions map, on the 1280×720 reference: the title along the top, the map picture
/// and the stars on the left, the objectives on the right, the rewards in a row and START (or LOCKED) below.
/// </summary>
public static class MissionsPopupFactory
{
    /// <summary>
    /// Sizes the star, row, text and icon arrays alike. The star offsets and the height of the
    /// objective list are worked out for five, so a different count needs both laid out again.
    /// </summary>
    public const int MaxObjectives = 5;

    /// <summary>
    /// Reads shop.items once, so the shop needs its items before this call.
    /// MissionsTutorialFactory.Build takes the returned popup and uses its goButton, so this has to
    /// run first.
    /// </summary>
    public static MissionPopupUI Build(VtrShop shop, RunFlow flow, MissionsUIManager manager)
    {
        var canvas = HudFactory.Canvas("MissionPopupCanvas", 9);
        var popup = canvas.gameObject.AddComponent<MissionPopupUI>();
        var panel = UIFactory.CreateElement("Popup", canvas.transform);
        panel.Stretch();
        // Created before the box, so it lies behind it and covers the map around it.
        var dim = UIFactory.CreateImage("Dim", panel.transform, Palette.Dim);
        dim.rectTransform.Stretch();
        var box = HudFactory.Panel("Box", panel.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(820f, 560f));
        HudFactory.MarkPanel(box);
        var b = box.transform;

        var title = Block(HudFactory.Label("Title", b, "MISSION 1", 40, TextAnchor.MiddleCenter), new Vector2(0f, 232f), new Vector2(560f, 56f));
        title.fontStyle = FontStyle.Bold;
        title.color = Palette.Accent;

        var close = HudFactory.MakeButton("CloseButton", b, "X", new Vector2(0.5f, 0.5f), new Vector2(370f, 236f), new Vector2(60f, 60f));
        close.navigation = NavigationMode.Horizontal;
        close.onClick.AddListener(popup.Hide);
        HudFactory.MarkPanel(close.GetComponent<RectTransform>()!);

        var picture = UIFactory.CreateImage("Screenshot", b, Color.white);
        picture.raycastTarget = false;
        // The left column is centred at x -215 and spans -375 to -55 here. The right column is
        // centred at 185 and 380 wide, so it runs from -5 to 375, which leaves 50 units between
        // them inside the 820-wide box.
        HudFactory.Anchor(picture.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-215f, 105f), new Vector2(320f, 180f));
        HudFactory.MarkPanel(picture.rectTransform);
        HudFactory.MirrorInArabic(picture);

        var starRow = UIFactory.CreateElement("Stars", b);
        HudFactory.Anchor(starRow, new Vector2(0.5f, 0.5f), new Vector2(-215f, -22f), new Vector2(300f, 48f));
        HudFactory.MarkPanel(starRow);
        HudFactory.MirrorInArabic(starRow);
        var starSprite = MissionsMapFactory.StarSprite();
        var stars = new Image[MaxObjectives];
        for (var i = 0; i < stars.Length; i++)
        {
            var s = UIFactory.CreateImage("Star" + i, starRow.transform, Color.white);
            s.sprite = starSprite;
            s.raycastTarget = false;
            // Subtracting 2 centres five stars on the row: i = 0 gives -112, i = 2 gives 0 and i =
            // 4 gives 112. With a size of 46 the outer edges reach 135, inside the row's half
            // width of 150.
            HudFactory.Anchor(s.rectTransform, new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 56f, 0f), new Vector2(46f, 46f));
            stars[i] = s;
        }

        var objectivesHeader = Block(HudFactory.Label("ObjectivesHeader", b, "OBJECTIVES", 24, TextAnchor.MiddleLeft), new Vector2(185f, 178f), new Vector2(380f, 32f));
        objectivesHeader.color = Palette.HintText;
        HudFactory.Localize(objectivesHeader, "missionsMap.objectives");
        HudFactory.MirrorInArabic(objectivesHeader); // a localized label turns its own alignment

        var objectiveList = UIFactory.CreateElement("Objectives", b);
        HudFactory.Anchor(objectiveList, new Vector2(0.5f, 0.5f), new Vector2(185f, 47f), new Vector2(380f, 216f));
        HudFactory.MarkPanel(objectiveList);
        HudFactory.MirrorInArabic(objectiveList);
        var rows = new GameObject[MaxObjectives];
        var rowTexts = new Text[MaxObjectives];
        var rowImages = new Image[MaxObjectives];
        for (var i = 0; i < MaxObjectives; i++)
        {
            var row = UIFactory.CreateElement("Objective" + i, objectiveList.transform);
            // Offsets count down from the list's top edge: row 0 is centred 20 below it and row 4
            // is at 20 + 4 * 44 = 196. Half a row more makes 216, the list's exact height, so a
            // taller row or wider step would spill out.
            HudFactory.Anchor(row, new Vector2(0.5f, 1f), new Vector2(0f, -20f - i * 44f), new Vector2(380f, 40f));
            var icon = UIFactory.CreateImage("Icon", row.transform, Color.white);
            icon.raycastTarget = false;
            HudFactory.Anchor(icon.rectTransform, new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(32f, 32f));
            HudFactory.MirrorInArabic(icon);
            var text = HudFactory.Label("Text", row.transform, "", 20, TextAnchor.MiddleLeft);
            // The text is centred at 212 and 336 wide, so it runs from 44 to the row's right edge
            // at 380. The icon ends at 34, which leaves a gap of 10.
            HudFactory.Anchor(text.rectTransform, new Vector2(0f, 0.5f), new Vector2(212f, 0f), new Vector2(336f, 40f));
            text.resizeTextForBestFit = true;
            // This text has no localization key, so nothing else turns its alignment and the flip
            // is asked for here, unlike on the objectives header.
            HudFactory.MirrorInArabic(text, flipAlignment: true);
            rows[i] = row.gameObject;
            rowTexts[i] = text;
            rowImages[i] = icon;
        }

        var rewardsHeader = Block(HudFactory.Label("RewardsHeader", b, "REWARDS", 24, TextAnchor.MiddleCenter), new Vector2(0f, -84f), new Vector2(760f, 30f));
        rewardsHeader.color = Palette.HintText;
        HudFactory.Localize(rewardsHeader, "missionsMap.rewards");

        var rewardRow = UIFactory.CreateElement("Rewards", b);
        HudFactory.Anchor(rewardRow, new Vector2(0.5f, 0.5f), new Vector2(0f, -130f), new Vector2(780f, 56f));
        HudFactory.MarkPanel(rewardRow);
        HudFactory.MirrorInArabic(rewardRow);
        // The three cells keep a fixed order, and the middle one gets a differently shaped icon
        // below, so the code that fills them has to follow the same indexes.
        var rewards = new GameObject[3];
        var rewardTexts = new Text[3];
        var rewardImages = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var cell = UIFactory.CreateImage("Reward" + i, rewardRow.transform, Palette.CardBack);
            cell.raycastTarget = false;
            // The cells sit at -260, 0 and 260. Each is 248 wide, which leaves gaps of 12 and a
            // total of 768 within the 780-wide row.
            HudFactory.Anchor(cell.rectTransform, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 260f, 0f), new Vector2(248f, 56f));
            HudFactory.MirrorInArabic(cell);
            var icon = UIFactory.CreateImage("Icon", cell.transform, Color.white);
            icon.raycastTarget = false;
            // The middle cell's icon is wide, 56 by 32, and the others are square. At centre 34
            // the wide one ends at 62, still clear of the text, which starts at 156 - 88 = 68.
            HudFactory.Anchor(icon.rectTransform, new Vector2(0f, 0.5f), new Vector2(34f, 0f), i == 1 ? new Vector2(56f, 32f) : new Vector2(36f, 36f));
            HudFactory.MirrorInArabic(icon);
            var text = HudFactory.Label("Text", cell.transform, "", 19, TextAnchor.MiddleLeft);
            HudFactory.Anchor(text.rectTransform, new Vector2(0f, 0.5f), new Vector2(156f, 0f), new Vector2(176f, 50f));
            text.resizeTextForBestFit = true;
            HudFactory.MirrorInArabic(text, flipAlignment: true);
            rewards[i] = cell.gameObject;
            rewardTexts[i] = text;
            rewardImages[i] = icon;
        }

        // Only the first cell has its picture set while building. The character picture is passed
        // to the popup separately as characterSprite.
        rewardImages[0].sprite = MissionsMapFactory.RewardSprite(character: false);

        var go = HudFactory.MakeButton("GoButton", b, "START", new Vector2(0.5f, 0.5f), new Vector2(0f, -222f), new Vector2(300f, 70f));
        ((Image)go.targetGraphic!).color = Palette.PlayButton;
        go.GetComponentInChildren<Text>()!.fontSize = 34;
        HudFactory.Localize(go, "missionsMap.start");
        go.navigation = NavigationMode.Horizontal;
        go.onClick.AddListener(popup.GO_Button_Clicked);
        HudFactory.MarkPanel(go.GetComponent<RectTransform>()!);
        // Has the same position and size as START, so the two are alternatives for one spot. The
        // popup receives both objects, and this one gets no click listener.
        var locked = HudFactory.MakeButton("LockedButton", b, "LOCKED", new Vector2(0.5f, 0.5f), new Vector2(0f, -222f), new Vector2(300f, 70f));
        ((Image)locked.targetGraphic!).color = Palette.CardBack;
        locked.GetComponentInChildren<Text>()!.color = Palette.HintText;
        HudFactory.Localize(locked, "missionsMap.locked");
        locked.navigation = NavigationMode.Horizontal;
        HudFactory.MarkPanel(locked.GetComponent<RectTransform>()!);

        popup.missionPopup = panel.gameObject;
        popup.missionNumberText = title;
        popup.screenshotImage = picture;
        popup.goButton = go.gameObject;
        popup.lockedButton = locked.gameObject;
        popup.closeButton = close.gameObject;
        popup.itemsHolder = shop.items;
        popup.starActiveColor = Palette.Accent;
        popup.starInActiveColor = Palette.BarBack;
        // Slot 0 holds picture 2, so an index into this array is two less than the number given to
        // MapPicture. Keep the order when adding a map.
        popup.screenshots = [LoadingPanel.MapPicture(2), LoadingPanel.MapPicture(3), LoadingPanel.MapPicture(4)];
        popup.stars = stars;
        popup.objectives = rows;
        popup.objectiveTexts = rowTexts;
        popup.objectiveImages = rowImages;
        popup.rewards = rewards;
        popup.rewardTexts = rewardTexts;
        popup.rewardImages = rewardImages;
        popup.characterSprite = MissionsMapFactory.RewardSprite(character: true);
        popup.missionTitleString = TextTable.Get("missionsMap.missionTitle", "MISSION .");
        popup.cashRewardString = TextTable.Get("missionsMap.coins", ". coins");
        popup.newCharacterString = TextTable.Get("missionsMap.newCharacter", "New character");
        popup.newCarString = TextTable.Get("missionsMap.newCar", "New car");
        // The menu's own launch, the one the command line's mission start takes; the map goes first.
        popup.startMission = m =>
        {
            // Both objects are tested when the mission starts, not when the popup is built,
            // because the callback outlives this method. The tests are separate, so a destroyed
            // manager doesn't stop the run from starting.
            if (EngineObject.IsAlive(manager))
            {
                manager.CloseMissionsAndMenuUI();
            }

            if (EngineObject.IsAlive(flow))
            {
                flow.StartMission(m.missionNumber);
            }
        };
        // Hides the panel and not the canvas, so the popup component on the canvas stays active
        // while nothing shows.
        panel.gameObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Places a text by its offset from the centre of its parent and returns the same text, so a
    /// label can be created, placed and kept in one statement.
    /// </summary>
    private static Text Block(Text text, Vector2 position, Vector2 size)
    {
        HudFactory.Anchor(text.rectTransform, new Vector2(0.5f, 0.5f), position, size);
        HudFactory.MarkPanel(text.rectTransform);
        return text;
    }
}
