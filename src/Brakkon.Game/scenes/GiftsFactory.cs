/*
 * Builds the gift screen in code, then runs its opening, closing, focus and badge. Build lays out
 * the menu button and a separate canvas, makes an item for both daily gifts and each streak day of
 * the catalog, and registers the same objects with the GiftManager as records. Presses on the
 * gifts go straight to the items, while GiftsButtonBadge polls the manager each frame and opens
 * the panel by key. GiftsPanel keeps its open state in a Keys object held by the host's services,
 * so HoldsKeys can tell others whose key press it is. Build binds the virtual button before it
 * adds the badge that polls it.
 */
using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The gifts: a Gifts button at the top of the menu's right column, between the wallet and the map panel (below the
/// map panel a locked car's link offer needs the room), with a badge while a gift waits to be claimed, and the panel it
/// opens, on the 1280×720 reference: the daily video and share gifts, the seven-day streak, and over them the
/// checking and no-internet states. The gift manager that times them lives on the panel.
/// </summary>
public static class GiftsFactory
{
    /// <summary>
    /// Distance between the centres of neighbouring streak days. The cards are 116 wide, so 12
    /// units stay free between them; widening the cards in StreakGift means raising this too.
    /// </summary>
    private const float StreakSpacing = 128f;

    /// <summary>The virtual button that opens the gifts from the menu.</summary>
    public const string OpenButtonName = "Gifts";

    /// <summary>Builds the button on the menu canvas and the panel on a canvas of its own; returns the panel.</summary>
    public static GiftsPanel Build(Transform menuCanvas)
    {
        var open = HudFactory.MakeButton("GiftsButton", menuCanvas, "GIFTS", new Vector2(1f, 1f), new Vector2(-150f, -182f), new Vector2(250f, 64f));
        ((Image)open.targetGraphic!).color = Palette.ShareButton;
        // Fetched before the Key and Mark labels join the button, so the caption is the one that
        // gets resized.
        open.GetComponentInChildren<Text>()!.fontSize = 28;
        HudFactory.Localize(open, "gifts.button");
        // For the mouse, like Settings: the menu's arrows keep their way from Play to the maps. G (gamepad right shoulder) opens it.
        open.navigation = NavigationMode.None;
        // Ties the virtual name to the real keys. GiftsButtonBadge polls the same constant, so the
        // shortcut works without the button having focus.
        Input.BindButton(OpenButtonName, [Key.G], [GamepadButton.RightShoulder]);
        var key = HudFactory.Label("Key", open.transform, "G", 17, TextAnchor.MiddleCenter);
        key.color = Palette.KeyHint;
        HudFactory.Localize(key, "gifts.button.key");
        HudFactory.Anchor(key.rectTransform, new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(40f, 28f));
        HudFactory.MirrorInArabic(key);
        var badge = UIFactory.CreateImage("Badge", open.transform, Palette.Danger);
        HudFactory.Anchor(badge.rectTransform, new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(26f, 26f));
        badge.raycastTarget = false;
        var mark = HudFactory.Label("Mark", badge.transform, "!", 20, TextAnchor.MiddleCenter);
        mark.fontStyle = FontStyle.Bold;
        mark.rectTransform.Stretch();
        // Starts hidden; GiftsButtonBadge switches it on in the first Update that finds a
        // claimable gift.
        badge.gameObject.SetActive(false);

        var canvas = HudFactory.Canvas("GiftsCanvas", 30);
        // Darker than the usual dim and an opaque box: the rows of figures must not mix with the menu's.
        var dim = UIFactory.CreateImage("Dim", canvas.transform, new Color(0.02f, 0.03f, 0.06f, 0.86f));
        dim.rectTransform.Stretch();
        var box = HudFactory.Panel("Box", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 18f), new Vector2(1000f, 580f));
        box.GetComponent<Image>()!.color = Opaque(Palette.PanelBack);
        var title = HudFactory.Label("Title", box.transform, "GIFTS", 44, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = Palette.Accent;
        HudFactory.Localize(title, "gifts.title");
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(600f, 56f));
        HudFactory.MarkPanel(title.rectTransform);

        var catalog = GiftCatalog.Current;
        Heading(box.transform, "DailyHeading", "Every day", "gifts.daily", -88f);
        var video = DailyGift(box.transform, "VideoGift", "Watch a video", "gifts.video", new Vector2(-205f, -172f), Palette.VideoButton, false, catalog.DailyVideo);
        var share = DailyGift(box.transform, "ShareGift", "Share the game", "gifts.share", new Vector2(205f, -172f), Palette.ShareButton, true, catalog.DailyShare);
        Heading(box.transform, "StreakHeading", "Come back 7 days in a row", "gifts.streak", -258f);

        var streak = new List<StreakGiftItem>();
        // Centres the row for any number of days. Seven days give -(7 - 1) * 0.5 * 128 = -384, and
        // the last one lands at -384 + 6 * 128 = 384. The row is then 6 * 128 + 116 = 884 wide
        // inside the 1000-wide box; an eighth day would make it 1012 and wider than the box.
        var first = -(catalog.Streak.Count - 1) * 0.5f * StreakSpacing;
        for (var i = 0; i < catalog.Streak.Count; i++)
        {
            streak.Add(StreakGift(box.transform, catalog.Streak[i], i, new Vector2(first + (i * StreakSpacing), -362f)));
        }

        var close = HudFactory.MakeButton("CloseButton", box.transform, "Back", new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(220f, 64f));
        close.GetComponentInChildren<Text>()!.fontSize = 28;
        HudFactory.Localize(close, "gifts.back");
        close.navigation = NavigationMode.Automatic;
        HudFactory.MarkPanel(close.GetComponent<RectTransform>()!);

        var copied = HudFactory.Label("CopiedNote", box.transform, "Share message copied", 22, TextAnchor.MiddleCenter);
        copied.color = Palette.Accent;
        HudFactory.Localize(copied, "gifts.copied");
        HudFactory.Anchor(copied.rectTransform, new Vector2(0.5f, 0f), new Vector2(-330f, 52f), new Vector2(300f, 40f));
        HudFactory.MarkPanel(copied.rectTransform);
        copied.gameObject.AddComponent<ShopNote>();
        copied.gameObject.SetActive(false);
        // The share item gets the note so that it can show it; the video item has none.
        share.CopiedNote = copied.gameObject;

        // Both covers are made after the gifts, as later children of the same box, so that they
        // lie over the rows. They start hidden and are handed to the manager below.
        var loading = Cover(box.transform, "LoadingGifts", "Checking the time…", "gifts.loading", "", null);
        var offline = Cover(box.transform, "NoInternetGifts", "No internet connection", "gifts.offline",
            "Gifts open when the game can reach the time server.", "gifts.offline.line");

        HudFactory.HintBar(canvas.transform, "←  →  ↑  ↓  move      Enter  claim      Esc  back", new Vector2(0f, 26f), 620f, "gifts.hint");

        // Sits on the panel's canvas object, which stays active while the panel is hidden;
        // switching that object off would stop the manager too.
        var manager = canvas.gameObject.AddComponent<GiftManager>();
        manager.LoadingGifts = loading;
        manager.NoInternetGifts = offline;
        manager.DailyVideoGiftRecord = Record(catalog.DailyVideo, video.gameObject);
        manager.DailyShareGiftRecord = Record(catalog.DailyShare, share.gameObject);
        // The list, the records and the catalog share one order: index 0 is day 1 in all three.
        for (var i = 0; i < streak.Count; i++)
        {
            manager.StreakGiftRecords.Add(Record(catalog.Streak[i], streak[i].gameObject));
        }

        // The daily ids come from the same catalog entries as the records above, so item and
        // record carry the same id. StreakGift sets the ids of its own items.
        video.id = catalog.DailyVideo.Id;
        share.id = catalog.DailyShare.Id;

        // Must be on the same object as the canvas, because Show finds the Canvas and the
        // CanvasGroup with GetComponent on itself.
        var panel = canvas.gameObject.AddComponent<GiftsPanel>();
        panel.back = close;
        panel.manager = manager;
        panel.dailyItems = [video, share];
        panel.streakItems = streak.ToArray();
        close.onClick.AddListener(panel.Close);
        // Lives on the menu button rather than on the panel, so that it can look up the menu among
        // its parents and run along with it.
        var glow = open.gameObject.AddComponent<GiftsButtonBadge>();
        glow.badge = badge.gameObject;
        glow.panel = panel;
        // A click hands the button itself over as the place the focus returns to; the key route in
        // GiftsButtonBadge hands over whatever was selected instead.
        open.onClick.AddListener(() => panel.Open(open.gameObject));

        // The panel's objects stay active so the manager starts with the menu; the panel shows by its group.
        panel.Hide();
        return panel;
    }

    /// <summary>The report's network and gift fields: the published state (or null), whether a server time is known, the claimable gifts.</summary>
    public static void FillReport(Dictionary<string, object?> fields)
    {
        var network = KorvatTools.NetworkManager.Existing;
        // Null means there is no live network manager to ask, which a reader of the report must
        // keep apart from a published "not connected".
        fields["internet"] = EngineObject.IsAlive(network) ? network.isInternetConnected : null;
        var gifts = GiftManager.Instance;
        fields["serverTimeKnown"] = EngineObject.IsAlive(gifts) && gifts.ServerTimeKnown;
        // Copied into an array, so the report keeps the ids as they were at this moment. Without a
        // live manager the field is an empty array, not null.
        fields["giftsClaimable"] = EngineObject.IsAlive(gifts) ? gifts.ClaimableIds().ToArray() : Array.Empty<string>();
    }

    /// <summary>
    /// Keeps the colour and forces full alpha, for faces that must not let what lies behind show
    /// through.
    /// </summary>
    private static Color Opaque(Color c) => new(c.r, c.g, c.b, 1f);

    /// <summary>
    /// The y is measured from the top edge of the box, so lower headings have more negative values:
    /// -88 for the daily row, -258 for the streak.
    /// </summary>
    private static void Heading(Transform box, string name, string text, string key, float y)
    {
        var heading = HudFactory.Label(name, box, text, 24, TextAnchor.MiddleCenter);
        heading.color = Palette.HintText;
        HudFactory.Localize(heading, key);
        HudFactory.Anchor(heading.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(700f, 34f));
        HudFactory.MarkPanel(heading.rectTransform);
    }

    /// <summary>
    /// The manager's view of a gift. Its reward and wait time come from the same GiftData that
    /// fills the item, so a change in the catalog reaches both.
    /// </summary>
    private static GiftManager.GiftRecord Record(GiftData data, GameObject go) => new()
    {
        ID = data.Id,
        GiftObject = go,
        Reward = data.Reward,
        WaitTime = data.WaitTime,
    };

    /// <summary>A daily gift: its way of claiming on top, the coins below, and a cover with the countdown while it waits.</summary>
    private static DailyGiftItem DailyGift(Transform box, string name, string label, string key, Vector2 position, Color face, bool isShare, GiftData data)
    {
        var root = UIFactory.CreateElement(name, box);
        HudFactory.Anchor(root, new Vector2(0.5f, 1f), position, new Vector2(380f, 120f));
        HudFactory.MarkPanel(root);
        HudFactory.MirrorInArabic(root);
        // Made before the button, so the halo lies behind it. At 390×130 around a 380×120 face, 5
        // units show on each side at scale 1.
        Halo(root, new Vector2(390f, 130f));
        var button = HudFactory.MakeButton("Button", root.transform, label, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(380f, 120f));
        ((Image)button.targetGraphic!).color = face;
        button.navigation = NavigationMode.Automatic;
        // Taken before Coins and the countdown add further Text components, so this is the
        // button's caption.
        var text = button.GetComponentInChildren<Text>()!;
        text.fontSize = 26;
        HudFactory.Anchor(text.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(360f, 40f));
        HudFactory.Localize(button, key);
        var reward = Coins(button.transform, new Vector2(0f, 30f), 34);

        // The cover leaves the gift's name showing and puts the countdown where the coins were.
        var filler = UIFactory.CreateImage("LockedFiller", root.transform, new Color(0.09f, 0.11f, 0.16f, 1f));
        filler.rectTransform.Stretch();
        // Pulls the top edge down by 50 of the gift's 120 units, which leaves a cover 70 high. The
        // "Next gift in" line hangs from its top and the timer stands on its bottom, so a change
        // here moves both.
        filler.rectTransform.offsetMax = new Vector2(0f, -50f);
        var next = HudFactory.Label("NextIn", filler.transform, "Next gift in", 20, TextAnchor.MiddleCenter);
        next.color = Palette.HintText;
        HudFactory.Localize(next, "gifts.nextIn");
        HudFactory.Anchor(next.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -15f), new Vector2(360f, 26f));
        var timer = HudFactory.Label("Timer", filler.transform, "00:00:00", 32, TextAnchor.MiddleCenter);
        timer.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(timer.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(360f, 40f));
        var outline = UIFactory.CreateImage("LockedOutline", root.transform, new Color(1f, 1f, 1f, 0.18f));
        outline.rectTransform.Stretch();
        outline.raycastTarget = false;
        // The item holds the outline as a component and the filler as an object, so each is hidden
        // by its own switch: enabled here, SetActive for the filler.
        outline.enabled = false;
        filler.gameObject.SetActive(false);

        // The item receives its parts only after the layout is complete; its id is still missing
        // here and is set at the end of Build.
        var item = root.gameObject.AddComponent<DailyGiftItem>();
        item.IsShareButton = isShare;
        item.LockedFiller = filler.gameObject;
        item.LockedOutline = outline;
        item.TimerText = timer;
        item.RewardText = reward;
        item.button = button;
        item.waitTime = data.WaitTime;
        item.reward = data.Reward;
        reward.text = data.Reward.ToString(CultureInfo.InvariantCulture); // shown before (or without) a server time
        button.onClick.AddListener(item.GetRewardButtonPressed);
        // The animator goes on the root, not on the button, because the clips look for a child
        // named "Glow" and Halo put that child directly under the root.
        AddGlow(root.gameObject);
        return item;
    }

    /// <summary>One day of the streak: the day, the coins, and its padlock, countdown or claimed mark.</summary>
    private static StreakGiftItem StreakGift(Transform box, GiftData data, int index, Vector2 position)
    {
        var size = new Vector2(116f, 150f);
        // Named by the gift's id, unlike the daily gifts with their fixed names, so each day can
        // be told apart in the hierarchy.
        var root = UIFactory.CreateElement(data.Id, box);
        HudFactory.Anchor(root, new Vector2(0.5f, 1f), position, size);
        HudFactory.MarkPanel(root);
        HudFactory.MirrorInArabic(root); // the streak reads from the right in Arabic
        Halo(root, size + new Vector2(14f, 14f));
        // The index counts from 0 and the label from 1, so index 0 reads "Day 1"; the localized
        // text below gets the same index + 1.
        var button = HudFactory.MakeButton("Button", root.transform, "Day " + (index + 1).ToString(CultureInfo.InvariantCulture),
            new Vector2(0.5f, 0.5f), Vector2.zero, size);
        ((Image)button.targetGraphic!).color = Opaque(Palette.Button);
        button.navigation = NavigationMode.Automatic;
        var day = button.GetComponentInChildren<Text>()!;
        day.fontSize = 22;
        HudFactory.Anchor(day.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(110f, 32f));
        HudFactory.Localize(day, "gifts.day", index + 1);

        // Holds the gift box and the coins under one parent, so the item can switch the whole
        // picture through GiftIconAndCash.
        var icon = UIFactory.CreateElement("GiftIconAndCash", button.transform);
        icon.Stretch();
        var box1 = UIFactory.CreateImage("Gift", icon.transform, Palette.Accent);
        HudFactory.Anchor(box1.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 6f), new Vector2(40f, 32f));
        box1.raycastTarget = false;
        var ribbon = UIFactory.CreateImage("Ribbon", box1.transform, Palette.Danger);
        HudFactory.Anchor(ribbon.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(8f, 32f));
        ribbon.raycastTarget = false;
        var reward = Coins(icon.transform, new Vector2(0f, 26f), 24);

        // The three state covers fill the same rectangle and are all built switched off. Showing
        // two at once would stack them, so which one is up is left to the item.
        var padlock = Cover(button.transform, "Locked", new Color(0.06f, 0.08f, 0.12f, 0.7f));
        var lockText = HudFactory.Label("Text", padlock.transform, "LOCKED", 17, TextAnchor.MiddleCenter);
        lockText.fontStyle = FontStyle.Bold;
        lockText.color = Palette.HintText;
        HudFactory.Localize(lockText, "gifts.locked");
        HudFactory.Anchor(lockText.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(106f, 28f));

        var waiting = Cover(button.transform, "LockedWithTimer", new Color(0.06f, 0.08f, 0.12f, 0.82f));
        var timer = HudFactory.Label("Timer", waiting.transform, "00:00:00", 20, TextAnchor.MiddleCenter);
        timer.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(timer.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(106f, 30f));

        var check = Cover(button.transform, "CheckMark", new Color(0.1f, 0.45f, 0.2f, 0.85f));
        var done = HudFactory.Label("Text", check.transform, "CLAIMED", 17, TextAnchor.MiddleCenter);
        done.fontStyle = FontStyle.Bold;
        HudFactory.Localize(done, "gifts.claimed");
        HudFactory.Anchor(done.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(106f, 28f));

        var item = root.gameObject.AddComponent<StreakGiftItem>();
        item.id = data.Id;
        item.GiftIconAndCash = icon.gameObject;
        item.Locked = padlock;
        item.LockedWithTimer = waiting;
        item.CheckMark = check;
        item.TimerText = timer;
        item.RewardText = reward;
        item.NextDayTitle = data.NextDayTitle;
        item.button = button;
        item.waitTime = data.WaitTime;
        item.reward = data.Reward;
        // Runs after every field is filled in, so that this call and the one below work on a
        // complete item. The day therefore begins locked, before any server time is known.
        item.UpdateRewardText(data.Reward);
        item.MakeThisLocked();
        button.onClick.AddListener(item.ClaimRewardButtonPressed);
        AddGlow(root.gameObject);
        return item;
    }

    /// <summary>A cover over the gift's picture on a streak day: its state, between the day's name and its coins.</summary>
    private static GameObject Cover(Transform button, string name, Color color)
    {
        var cover = UIFactory.CreateImage(name, button, color);
        cover.rectTransform.Stretch();
        // Cuts the stretched cover down to the middle of the card: 150 - 48 - 44 = 58 high, and
        // 116 - 8 = 108 wide, just enough for the 106-wide labels. The day's name stays visible
        // above it and the coins below.
        cover.rectTransform.offsetMin = new Vector2(4f, 48f);
        cover.rectTransform.offsetMax = new Vector2(-4f, -44f);
        // Clicks pass through to the button, so the cover alone does not stop a press; what a
        // press does on a locked or claimed day is decided by the button's state and the item.
        cover.raycastTarget = false;
        cover.gameObject.SetActive(false);
        return cover.gameObject;
    }

    /// <summary>A coin and the gift's coins, centred low on the button.</summary>
    private static Text Coins(Transform parent, Vector2 position, int size)
    {
        // The "0" stands only until the caller writes the gift's amount into the returned label.
        var reward = HudFactory.Label("Reward", parent, "0", size, TextAnchor.MiddleCenter);
        reward.fontStyle = FontStyle.Bold;
        reward.color = Palette.Accent;
        // Everything scales with the font size. At 34 the label is 142.8 wide and 42 high with a
        // coin of 20.4; at 24 it is 100.8 by 32 with a coin of 14.4.
        HudFactory.Anchor(reward.rectTransform, new Vector2(0.5f, 0f), position, new Vector2(size * 4.2f, size + 8f));
        var coin = UIFactory.CreateImage("Coin", reward.transform, Palette.CoinFace);
        var d = size * 0.6f;
        // Fixed to the label's left edge and moved in by half its width. The number is centred and
        // does not know about the coin, so a much longer amount would run into it.
        HudFactory.Anchor(coin.rectTransform, new Vector2(0f, 0.5f), new Vector2(d * 0.5f, 0f), new Vector2(d, d));
        coin.raycastTarget = false;
        return reward;
    }

    /// <summary>The checking and no-internet states over both rows of gifts; they take the clicks while up.</summary>
    private static GameObject Cover(Transform box, string name, string text, string key, string line, string? lineKey)
    {
        // Unlike a streak day's cover, this one keeps its raycast setting, so that the gifts
        // beneath it cannot be pressed while it is up.
        var cover = UIFactory.CreateImage(name, box, new Color(0.05f, 0.07f, 0.11f, 0.94f));
        HudFactory.Anchor(cover.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -262f), new Vector2(940f, 370f));
        var headline = HudFactory.Label("Text", cover.transform, text, 34, TextAnchor.MiddleCenter);
        headline.fontStyle = FontStyle.Bold;
        HudFactory.Localize(headline, key);
        HudFactory.Anchor(headline.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 26f), new Vector2(880f, 50f));
        // Without a key there is no second line, and the line argument is never read.
        if (lineKey is not null)
        {
            var sub = HudFactory.Label("Line", cover.transform, line, 22, TextAnchor.MiddleCenter);
            sub.color = Palette.HintText;
            HudFactory.Localize(sub, lineKey);
            HudFactory.Anchor(sub.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(880f, 36f));
        }

        cover.gameObject.SetActive(false);
        return cover.gameObject;
    }

    private static void Halo(RectTransform root, Vector2 size)
    {
        var halo = UIFactory.CreateImage("Glow", root.transform, Palette.Accent);
        HudFactory.Anchor(halo.rectTransform, new Vector2(0.5f, 0.5f), Vector2.zero, size);
        halo.raycastTarget = false;
        // Invisible at scale zero from the first frame, before the animator has played anything;
        // the "Stop" clip holds the same scale.
        halo.transform.localScale = Vector3.zero;
    }

    /// <summary>
    /// One controller shared by all gifts, each of which has an animator of its own and so pulses
    /// independently.
    /// </summary>
    private static AnimatorController? s_glow;

    /// <summary>"Glow" pulses the halo behind a claimable gift; "Stop" hides it.</summary>
    private static void AddGlow(GameObject root)
    {
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = GlowController();
    }

    private static AnimatorController GlowController()
    {
        // The first test covers the very first call. The second asks the engine object itself, so
        // a controller that has since been destroyed is built anew instead of being handed out
        // dead.
        if (s_glow is not null && s_glow)
        {
            return s_glow;
        }

        var c = new AnimatorController("Gift");
        c.AddParameter("Glow", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Stop", AnimatorControllerParameterType.Trigger);
        var pulse = new AnimationClip("GiftGlow") { wrapMode = WrapMode.Loop };
        // Rises from 1 to 1.04 in 0.45 seconds and falls back by 0.9, so at 0.225 seconds the
        // scale is 1.02. Both ends are equal, which keeps the loop from jumping.
        var scale = AnimationCurve.LinearThrough((0f, 1f), (0.45f, 1.04f), (0.9f, 1f));
        // "Glow" here is the name of the child object made by Halo, not the trigger or the state
        // of the same name. Renaming that child without this path would leave the pulse with
        // nothing to move.
        pulse.SetCurves("Glow", AnimatedProperty.LocalScaleX, scale, scale, AnimationCurve.LinearThrough((0f, 1f), (0.9f, 1f)));
        // Clamped, so the zero scale holds after the clip's 0.1 seconds for as long as the state
        // lasts.
        var hidden = new AnimationClip("GiftStop") { wrapMode = WrapMode.ClampForever };
        var zero = AnimationCurve.LinearThrough((0f, 0f), (0.1f, 0f));
        hidden.SetCurves("Glow", AnimatedProperty.LocalScaleX, zero, zero, zero);
        var stopped = c.AddState("Stop", hidden);
        var glowing = c.AddState("Glow", pulse);
        // A gift that has received no trigger yet shows no halo.
        c.defaultState = stopped;
        // Leaves from any state, so the triggers work in either order. With no transition to
        // itself, a repeated "Glow" lets the running pulse go on instead of restarting it.
        c.AddAnyStateTransition(glowing).AddCondition(AnimatorConditionMode.If, 0f, "Glow").canTransitionToSelf = false;
        c.AddAnyStateTransition(stopped).AddCondition(AnimatorConditionMode.If, 0f, "Stop").canTransitionToSelf = false;
        s_glow = c;
        return c;
    }
}

/// <summary>
/// The gifts panel over the menu. It hides by its group rather than by switching off, so the gifts keep their
/// countdowns and the manager starts with the menu. Escape or Back closes it and gives the focus back.
/// </summary>
public sealed class GiftsPanel : Behaviour
{
    /// <summary>
    /// Build fills these in after adding the component, so code that uses the references checks
    /// that they are alive first.
    /// </summary>
    public Button? back;
    public GiftManager? manager;
    public DailyGiftItem[] dailyItems = [];
    public StreakGiftItem[] streakItems = [];
    /// <summary>
    /// What the focus goes back to on Close; replaced on each Open.
    /// </summary>
    public GameObject? returnFocusTo;

    /// <summary>
    /// -1 matches no frame until the panel is first opened.
    /// </summary>
    [NonSerialized] private int _openedFrame = -1;
    [NonSerialized] private bool _open;

    /// <summary>
    /// Kept in the host's services rather than in static fields, so each host has its own open
    /// panel and its own closing frame.
    /// </summary>
    private sealed class Keys
    {
        public GiftsPanel? Open;
        public int ClosedFrame = -1;
    }

    /// <summary>True while the panel is open or closed this frame: its keys are not the menu's.</summary>
    public static bool HoldsKeys
    {
        get
        {
            var k = HostServices.Current.Get<Keys>();
            // Needs _open as well as the reference, because Hide clears the flag but leaves the
            // reference in place. The closing frame counts too: closed in frame 500, this stays
            // true until frame 501, so the press that closed the panel cannot also act on the
            // menu, whichever updates first.
            return (k.Open is not null && EngineObject.IsAlive(k.Open) && k.Open._open) || k.ClosedFrame == Time.frameCount;
        }
    }

    public bool IsOpen => _open;

    public void Open(GameObject? backTo)
    {
        returnFocusTo = backTo;
        _open = true;
        // Remembered so that Update ignores Cancel during the frame in which the panel opened.
        _openedFrame = Time.frameCount;
        HostServices.Current.Get<Keys>().Open = this;
        Show(true);
        var first = FirstClaimable();
        // The first claimable gift takes the focus, so Enter can claim at once; with none it is
        // Back, and without a live Back the selection is cleared.
        EventSystem.current.SetSelectedGameObject(first ?? (IsAlive(back) ? back.gameObject : null));
    }

    public void Close()
    {
        var keys = HostServices.Current.Get<Keys>();
        keys.ClosedFrame = Time.frameCount;
        // Clears the entry only if it is this panel's own; another panel opened since then keeps
        // its place.
        if (ReferenceEquals(keys.Open, this))
        {
            keys.Open = null;
        }

        Hide();
        // An object that was destroyed or switched off in the meantime gets no focus, and the
        // selection then stays as it is.
        if (returnFocusTo && returnFocusTo!.activeInHierarchy)
        {
            EventSystem.current.SetSelectedGameObject(returnFocusTo);
        }
    }

    /// <summary>Out of sight and out of reach, still ticking.</summary>
    public void Hide()
    {
        // Unlike Close, this neither records a closing frame nor moves the focus, so Build can use
        // it to set the starting state without disturbing the menu.
        _open = false;
        Show(false);
    }

    private void Show(bool on)
    {
        // Added on the first call and reused afterwards. The group takes away sight, interaction
        // and clicks, and the canvas stops drawing, while the object itself stays active and its
        // Updates go on.
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.alpha = on ? 1f : 0f;
        group.interactable = on;
        group.blocksRaycasts = on;
        var canvas = GetComponent<Canvas>();
        if (IsAlive(canvas))
        {
            canvas.enabled = on;
        }
    }

    /// <summary>
    /// Searches in screen order: video, share, then the streak from day 1. Returns the inner button
    /// rather than the gift's root, because the button is what can hold the focus.
    /// </summary>
    private GameObject? FirstClaimable()
    {
        foreach (var d in dailyItems)
        {
            if (IsAlive(d) && d.CanClaim && IsAlive(d.button))
            {
                return d.button.gameObject;
            }
        }

        foreach (var s in streakItems)
        {
            if (IsAlive(s) && s.CanClaim && IsAlive(s.button))
            {
                return s.button.gameObject;
            }
        }

        return null;
    }

    protected override void Update()
    {
        if (!_open)
        {
            return;
        }

        if (Time.frameCount != _openedFrame && Input.GetButtonDown("Cancel"))
        {
            Close();
            return;
        }

        // A claimed gift gives up its focus: it goes to the next claimable gift, or Back.
        var selected = EventSystem.current.currentSelectedGameObject;
        // A selected object without a Selectable gives null here and keeps its focus as long as it
        // is active.
        var selectable = selected is not null ? selected.GetComponent<Selectable>() : null;
        if (selected is null || !selected.activeInHierarchy || (IsAlive(selectable) && !selectable.IsInteractable()))
        {
            // Also catches a click on empty space that cleared the selection, so the arrow keys
            // always have somewhere to start while a target exists.
            EventSystem.current.SetSelectedGameObject(FirstClaimable() ?? (IsAlive(back) ? back.gameObject : null));
        }
    }
}

/// <summary>The menu's Gifts button: a pulsing badge while a gift can be claimed, and its key.</summary>
public sealed class GiftsButtonBadge : Behaviour
{
    public GameObject? badge;
    public GiftsPanel? panel;

    /// <summary>
    /// Advances only while a gift is claimable, so the pulse resumes where it stopped.
    /// </summary>
    [NonSerialized] private float _phase;
    [NonSerialized] private PlaceholderMenu? _menu;

    protected override void Update()
    {
        // Looked up again on each Update until found, then kept.
        _menu ??= GetComponentInParent<PlaceholderMenu>();
        var quit = IsAlive(_menu) ? _menu.quitPrompt : null;
        // The key counts only while nothing else owns it: settings, this panel and the quit prompt
        // each also block it in the frame they close, so one press cannot close one screen and
        // open another.
        if (IsAlive(panel) && !panel.IsOpen && Input.GetButtonDown(GiftsFactory.OpenButtonName) && !SettingsPanel.HoldsKeys
            && !GiftsPanel.HoldsKeys && !(IsAlive(quit) && (quit.IsOpen || quit.ClosedFrame == Time.frameCount)))
        {
            // Passes on the current selection, so closing puts the focus back where the player was
            // in the menu.
            panel.Open(EventSystem.current.currentSelectedGameObject);
        }

        var manager = IsAlive(panel) ? panel.manager : null;
        // With no live panel or manager nothing counts as claimable, and the badge goes off.
        var any = IsAlive(manager) && manager.AnyClaimable;
        if (IsAlive(badge) && badge.activeSelf != any)
        {
            badge.SetActive(any);
        }

        if (any && IsAlive(badge))
        {
            _phase += Time.unscaledDeltaTime;
            // Swings between 0.82 and 1.18, so the 26-unit badge measures about 21 to 31, with one
            // beat every 2π / 5 ≈ 1.26 seconds. Unscaled time keeps it moving even when the game's
            // time scale is zero.
            var s = 1f + (0.18f * MathF.Sin(_phase * 5f));
            badge.transform.localScale = new Vector3(s, s, 1f);
        }
    }
}
