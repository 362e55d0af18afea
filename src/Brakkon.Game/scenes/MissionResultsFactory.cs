/*
 * Builds the missions results screen in code and hands its parts to a MissionsUIManager, which
 * runs it from then on. Build makes an active root for the manager and the sounds, and a separate
 * canvas, left switched off, for everything visible. Row and UnlockStep make the repeated pieces,
 * Sound makes the audio sources, and the star, the character sign and the tick are generated
 * instead of loaded ready-made. Button presses and the end of the coin claim go to the manager,
 * except Retry, which goes to a VtrLoadLevel. The controller receives the manager and the coin
 * claim.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using MissionSystemV2;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The missions results screen (reference 1280×720): the objectives card with the stars, a row per objective and the
/// retry and continue buttons on the left; on the right the claim, in turn the coins, the unlocked car and the unlocked
/// character. In Arabic the two sides change places.
/// </summary>
public static class MissionResultsFactory
{
    /// <summary>
    /// Sets the number of stars as well as rows, and the card's height has to fit it. Five rows
    /// start 196 below the card's top and end at 196 + 5 × 44 + 4 × 6 = 440 of 470; a sixth would
    /// end at 490, outside the card.
    /// </summary>
    public const int Rows = 5;
    public const float RowHeight = 44f;
    public const float RowGap = 6f;
    public const float CardWidth = 600f;
    public const float CardHeight = 470f;
    /// <summary>
    /// One above the 25 that MissionResultFactory passes for its canvas.
    /// </summary>
    public const int SortingOrder = 26;

    /// <summary>Centre of the objectives card and of the claim steps, from the canvas centre.</summary>
    public static readonly Vector2 CardPosition = new(-190f, 40f);
    /// <summary>
    /// The card spans x −490 to 110 and a 330-wide unlock step 165 to 495, which leaves 55 between
    /// them. Widening either side eats into that gap.
    /// </summary>
    public static readonly Vector2 ClaimPosition = new(330f, 40f);

    /// <summary>Seconds from one tick of the count-up to the next (at pitch 1).</summary>
    public const float TickPeriod = 0.07f;

    /// <summary>Builds the screen, its sounds and the missions' claim; sets the controller's references to them.</summary>
    public static MissionsUIManager Build(VtrGameController controller)
    {
        // Kept apart from the canvas, so the manager and its sounds stay active while the screen
        // is hidden.
        var root = new GameObject("MissionsUI");
        var manager = root.AddComponent<MissionsUIManager>();

        var canvas = HudFactory.Canvas("MissionResultsCanvas", SortingOrder);
        HudFactory.Dim(canvas.transform);
        canvas.gameObject.AddComponent<MissionResultsInput>().owner = manager;
        manager.missionsV2ResultsUI = canvas.gameObject;

        var card = HudFactory.Panel("ObjectivesCard", canvas.transform, new Vector2(0.5f, 0.5f), CardPosition, new Vector2(CardWidth, CardHeight));
        HudFactory.MirrorInArabic(card);
        var title = HudFactory.Label("Title", card.transform, "MISSION COMPLETE!", 46, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = Palette.Accent;
        HudFactory.Localize(title, MissionsUIManager.TitleCompleteKey);
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -46f), new Vector2(CardWidth - 40f, 60f));
        var number = HudFactory.Label("MissionNumber", card.transform, "Mission 1", 24, TextAnchor.MiddleCenter);
        number.color = Palette.HintText;
        HudFactory.Anchor(number.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(CardWidth - 40f, 32f));
        manager.resultTitle = title;
        manager.missionNumberText = number;

        var starSprite = StarSprite();
        var stars = new Image[Rows];
        for (var i = 0; i < Rows; i++)
        {
            // Starts in the manager's own inactive colour, so all stars look unearned until the
            // manager lights them.
            var star = UIFactory.CreateImage("Star" + i, card.transform, manager.starInActiveColor);
            star.sprite = starSprite;
            star.raycastTarget = false;
            // Centres the line of stars on the card: with five, the x offsets are −144, −72, 0, 72
            // and 144.
            HudFactory.Anchor(star.rectTransform, new Vector2(0.5f, 1f), new Vector2((i - (Rows - 1) / 2f) * 72f, -146f), new Vector2(58f, 58f));
            stars[i] = star;
        }

        manager.stars = stars;
        // The same 72 as in the loop above; change both together.
        manager.starSpacing = 72f;
        manager.starEarnedColor = Palette.Accent;

        var viewers = new MissionObjectiveViewer[Rows];
        for (var i = 0; i < Rows; i++)
        {
            viewers[i] = Row(card, i, starSprite);
        }

        manager.missionResultsObjectiveViewers = viewers;

        // The celebration bursts from the stars; its badge takes the mission number's line.
        var burst = UIFactory.CreateElement("Celebration", card.transform);
        HudFactory.Anchor(burst, new Vector2(0.5f, 1f), new Vector2(0f, -146f), new Vector2(10f, 10f));
        var celebration = burst.gameObject.AddComponent<ResultsCelebration>();
        var badge = UIFactory.CreateImage("PerfectBadge", card.transform, Palette.Accent);
        badge.raycastTarget = false;
        HudFactory.Anchor(badge.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(260f, 36f));
        var badgeText = HudFactory.Label("Text", badge.transform, "ALL STARS!", 24, TextAnchor.MiddleCenter);
        badgeText.fontStyle = FontStyle.Bold;
        badgeText.color = Palette.BadgeText;
        badgeText.rectTransform.Stretch();
        HudFactory.Localize(badgeText, "results.allStars");
        badge.gameObject.SetActive(false);
        celebration.badge = badge.gameObject;
        celebration.coveredLine = number.gameObject;
        celebration.colours = [Palette.Accent, Palette.SirenBlue, Palette.SirenRed, Color.white];
        manager.missionSuccessParticle = celebration;

        var retry = HudFactory.MakeButton("RetryButton", canvas.transform, "Retry", new Vector2(0.5f, 0.5f), new Vector2(-400f, -257f), new Vector2(200f, 64f));
        HudFactory.Localize(retry, "results.retry");
        HudFactory.MirrorInArabic(retry);
        var loader = retry.gameObject.AddComponent<VtrLoadLevel>();
        retry.onClick.AddListener(loader.V2_RestartMission);
        var next = HudFactory.MakeButton("ContinueButton", canvas.transform, "Continue", new Vector2(0.5f, 0.5f), new Vector2(-110f, -257f), new Vector2(300f, 64f));
        ((Image)next.targetGraphic!).color = Palette.ClaimVideoButton;
        HudFactory.Localize(next, "results.continue");
        HudFactory.MirrorInArabic(next);
        next.onClick.AddListener(manager.ContinueToClaim);
        // Stays hidden until the manager, which gets the reference on the next line, brings it up.
        next.gameObject.SetActive(false);
        manager.missionObjectivesTapToContinueButton = next.gameObject;

        // The claim steps, over one another on the right: hidden while the count-up plays.
        var stage = UIFactory.CreateElement("ClaimStage", canvas.transform);
        // Fills the canvas so that ClaimPosition, measured from the stage's centre, means the same
        // as from the canvas centre.
        stage.Stretch();
        var group = stage.gameObject.AddComponent<CanvasGroup>();
        manager.claimStage = group;
        var claim = ClaimPanelFactory.Build(stage.transform, "ClaimPanel", ClaimPosition);
        var claimRect = claim.GetComponent<RectTransform>()!;
        HudFactory.MarkPanel(claimRect);
        HudFactory.MirrorInArabic(claim);
        // First link of the claim chain. Coins, car and character each report their end to their
        // own Finished method on the manager, which decides what follows.
        claim.OnFinished.AddListener(manager.FinishedClaimCoins);
        controller.missionsV2ClaimMoneyManager = claim;
        manager.claimCoinsPanel = claim.gameObject;
        // Stays null when the claim panel has no claim button, so code that uses it must allow for
        // that.
        manager.claimFocus = claim.claimButton ? claim.claimButton!.GetComponent<Button>() : null;

        var carStep = UnlockStep(stage, "CarPanel", "NEW CAR!", "results.newCar", new Vector2(280f, 150f), out var carIcon, out var carName, out var equipCar, out var carNext);
        // The picture area is 280 × 150; keeping the aspect stops a car image of other proportions
        // from being stretched.
        carIcon.preserveAspect = true;
        equipCar.onClick.AddListener(manager.EquipUnlockedCar);
        carNext.onClick.AddListener(manager.FinishedClaimCar);
        manager.claimCarPanel = carStep;
        manager.carIcon = carIcon;
        manager.carName = carName;
        manager.equipCarButton = equipCar.gameObject;

        var characterStep = UnlockStep(stage, "CharacterPanel", "NEW CHARACTER!", "results.newCharacter", new Vector2(150f, 150f), out var characterIcon, out var characterName, out var equipCharacter, out var characterNext);
        // Gives the character step a drawn sign from the start, tinted by the image colour. The
        // car step gets no sprite here, only the reference through which the manager can set one.
        characterIcon.sprite = CharacterSprite();
        characterIcon.color = Palette.Accent;
        equipCharacter.onClick.AddListener(manager.EquipUnlockedCharacter);
        characterNext.onClick.AddListener(manager.FinishedClaimCharacter);
        manager.claimCharacterPanel = characterStep;
        manager.characterIcon = characterIcon;
        manager.characterName = characterName;
        manager.equipCharacterButton = equipCharacter.gameObject;

        HudFactory.HintBar(canvas.transform, "Any key  skip      ←  →  ↑  ↓  move      Enter  press", new Vector2(0f, 34f), 700f, "results.hint");

        manager.timerClickSound = Sound(root.transform, "TickSound", TickClip(), loop: true);
        manager.starCollectSound = Sound(root.transform, "StarSound", Resources.Load<AudioClip>("coin"), loop: false);
        manager.missionSuccessSound = Sound(root.transform, "SuccessSound", Resources.Load<AudioClip>("pickup"), loop: false);
        var cheer = Sound(root.transform, "CheerSound", Resources.Load<AudioClip>("whoosh"), loop: false);
        // Plays the whoosh higher and faster, in about 77% of its normal time (1 / 1.3).
        cheer.pitch = 1.3f;
        manager.missionCheerSound = cheer;

        canvas.gameObject.SetActive(false);
        // MissionsMapFactory.Build reuses the manager it finds here, so this has to run first;
        // otherwise the map makes a second manager of its own.
        controller.missionsUIManager = manager;
        return manager;
    }

    /// <summary>One objective's row: the type's icon, the text with its progress, and its star.</summary>
    private static MissionObjectiveViewer Row(RectTransform card, int index, Sprite star)
    {
        var back = UIFactory.CreateImage("Row" + index, card.transform, Palette.BarBack);
        back.raycastTarget = false;
        // The position is the row's centre, hence the half height: row 0 lies at −218, row 1 at
        // −268 and row 4 at −418.
        HudFactory.Anchor(back.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -196f - RowHeight / 2f - index * (RowHeight + RowGap)), new Vector2(CardWidth - 40f, RowHeight));

        return ObjectivesPanelFactory.FillRow(back, ResultsRow, star);
    }

    /// <summary>
    /// The arguments are positional, so their order must follow RowLook's constructor.
    /// </summary>
    private static ObjectivesPanelFactory.RowLook ResultsRow => new(26f, 34f, 22, 13, 54f, 50f, 26f, 30f, Palette.PanelBack);

    /// <summary>A car or character step: its title, the picture, the name, "Equip now" and "Continue".</summary>
    private static GameObject UnlockStep(RectTransform stage, string name, string heading, string key, Vector2 pictureSize,
        out Image picture, out Text label, out Button equip, out Button next)
    {
        // Both unlock steps take the same place as the coin claim, so they would cover one another
        // if shown together. Each is returned switched off, and its parts go back through the out
        // parameters for Build to wire up.
        var panel = HudFactory.Panel(name, stage.transform, new Vector2(0.5f, 0.5f), ClaimPosition, new Vector2(330f, 440f));
        HudFactory.MarkPanel(panel);
        HudFactory.MirrorInArabic(panel);
        var title = HudFactory.Label("Title", panel.transform, heading, 32, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = Palette.Accent;
        HudFactory.Localize(title, key);
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(310f, 48f));
        picture = UIFactory.CreateImage("Picture", panel.transform, Color.white);
        picture.raycastTarget = false;
        HudFactory.Anchor(picture.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), pictureSize);
        label = HudFactory.Label("Name", panel.transform, "", 30, TextAnchor.MiddleCenter);
        label.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(label.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -36f), new Vector2(310f, 44f));
        equip = HudFactory.MakeButton("EquipButton", panel.transform, "Equip now", new Vector2(0.5f, 0.5f), new Vector2(0f, -106f), new Vector2(290f, 64f));
        ((Image)equip.targetGraphic!).color = Palette.ClaimVideoButton;
        HudFactory.Localize(equip, "results.equip");
        next = HudFactory.MakeButton("ContinueButton", panel.transform, "Continue", new Vector2(0.5f, 0.5f), new Vector2(0f, -180f), new Vector2(290f, 64f));
        HudFactory.Localize(next, "results.continue");
        // Puts the focus on "Equip now" when the step opens, not on "Continue".
        panel.gameObject.AddComponent<FocusOnShow>().first = equip;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    private static AudioSource Sound(Transform parent, string name, AudioClip? clip, bool loop)
    {
        // Each sound gets a child object and source of its own, so loop, pitch and clip can differ
        // and sounds can overlap. A null clip is accepted and simply assigned.
        var source = GameObject.CreateChild(name, parent).AddComponent<AudioSource>();
        // Without this a source would start playing as soon as it became active.
        source.playOnAwake = false;
        source.loop = loop;
        source.clip = clip;
        return source;
    }

    /// <summary>The count-up's tick: the game's click followed by a short silence, so a loop of it ticks.</summary>
    private static AudioClip? TickClip()
    {
        var click = Resources.Load<AudioClip>("click");
        // With no click to build from there is no tick either; the source is then made with a null
        // clip.
        if (!click)
        {
            return null;
        }

        var frequency = click!.frequency;
        return AudioClip.CreateDeferred("tick", () =>
        {
            var source = click.samples;
            // Counts floats across all channels, since samples are interleaved: at 44100 Hz in
            // stereo, 0.07 s is 6174. A click longer than that is kept whole, and the ticks then
            // come further apart than TickPeriod.
            var period = Math.Max(source.Length, (int)(TickPeriod * frequency * click.channels));
            // A new array is all zeros, so whatever the click does not cover is the silence
            // between ticks.
            var samples = new float[period];
            Array.Copy(source, samples, Math.Min(source.Length, period));
            return samples;
        }, frequency, click.channels);
    }

    /// <summary>A five-pointed star, white (tinted by the image's colour), with a soft edge.</summary>
    private static Sprite StarSprite()
    {
        const int size = 64;
        var t = new Texture2D(size, size) { name = "Star", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        var c = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x - c) / c;
                var v = (y - c) / c;
                var r = MathF.Sqrt(u * u + v * v);
                // The star's outline in polar form: radius between the inner and outer points by angle.
                var angle = MathF.Atan2(u, v);
                // One fifth of a turn, 72°, from one tip to the next. The angle is measured from
                // the v axis, so one tip lies along +v.
                var sector = MathF.PI * 2f / 5f;
                // Folds every sector onto one range: 1 at a tip, 0 midway between two. The double
                // remainder is needed because % keeps the sign in C# and Atan2 gives negative
                // angles for half the image.
                var local = MathF.Abs(((angle % sector) + sector) % sector - sector / 2f) / (sector / 2f);
                // Squaring pulls the sides inwards. A quarter of the way between two tips, at 18°,
                // local is 0.5 and the edge lies at 0.42 + 0.56 × 0.25 = 0.56, against 0.70
                // without the square.
                var edge = Mathf.Lerp(0.42f, 0.98f, local * local);
                // Multiplying by c turns the distance into pixels. Alpha is 0.5 on the outline and
                // fades from 1 to 0 over roughly 1.1 pixels.
                var alpha = Mathf.Clamp01((edge - r) * c * 0.9f + 0.5f);
                // Transparent pixels stay white too, so bilinear filtering does not blend a dark
                // fringe into the edge.
                t.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }

        t.Apply();
        return Sprite.Create(t, new Rect(0f, 0f, size, size), name: "Star");
    }

    /// <summary>A character's sign where the showroom has no picture: a head over shoulders.</summary>
    private static Sprite CharacterSprite()
    {
        const int size = 64;
        var t = new Texture2D(size, size) { name = "Character", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Samples pixel centres, so u and v run from −0.984 to 0.984.
                var u = (x + 0.5f) / size * 2f - 1f;
                var v = (y + 0.5f) / size * 2f - 1f;
                // Distance to a circle of radius 0.3 centred at v 0.42, negative inside it.
                var head = MathF.Sqrt(u * u + (v - 0.42f) * (v - 0.42f)) - 0.3f;
                // A flattened circle for the shoulders: about 0.81 to either side, with its top at
                // v −0.15, below the head's lowest point at 0.12. Its lower part runs off the
                // image.
                var body = MathF.Sqrt(u * u * 0.55f + (v + 0.75f) * (v + 0.75f)) - 0.6f;
                var d = MathF.Min(head, MathF.Max(body, -(v + 0.02f) - 1f));
                // One unit is 32 pixels, so the edge fades over about one pixel. The cut at −0.98
                // clears just the bottom row of pixels, at v −0.984; the next row lies at −0.953.
                var alpha = v < -0.98f ? 0f : Mathf.Clamp01(0.5f - d * size * 0.5f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }

        t.Apply();
        return Sprite.Create(t, new Rect(0f, 0f, size, size), name: "Character");
    }
}
