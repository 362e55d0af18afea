/*
 * Runs one reusable panel through a begin, tick and end cycle. Each Show method goes through
 * Begin, which builds the UI on first use, resets the state of the last showing, activates the
 * root and covers the host. CoverUpdate then advances a single clock that drives the countdown,
 * the close button, the reward and the simulated viewer. Button clicks, the Cancel input and the
 * simulated viewer reach End through PressClose or PressLearnMore, and End hides the panel, gives
 * the selection and the host back, and reports how the ad ended. The three kinds of screen share
 * one root, one clock and one pair of callbacks, so one can be up at a time.
 */
using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game.Platform;

/// <summary>
/// Puts the house ads on screen: a full-screen panel on a canvas above everything else, built with the engine's UI.
/// While one is up it covers the host (<see cref="GameHost.Cover"/>), so the game is paused as an application under
/// another window is, and this panel alone is ticked and takes keyboard, mouse and gamepad input.
/// <list type="bullet">
/// <item>Interstitial: a promotion of one of the game's cars or maps; the close button appears after
/// <see cref="AdSettings.InterstitialCloseSeconds"/>.</item>
/// <item>Rewarded video: a short clip with a countdown and a progress bar of <see cref="AdSettings.VideoSeconds"/>;
/// the reward comes at the end. Its close button is there from the start ("Skip"): closing before the end pays
/// nothing.</item>
/// </list>
/// "Learn more" ends either ad by leaving the application, as following a phone ad does. Escape (gamepad B) closes
/// when the close button is up. Every text comes from the text table and follows the language while the ad is up;
/// in Arabic the top row reads from the right (the tag on the right, the close button on the left) and the
/// progress bar fills from the right.
/// </summary>
public sealed class HouseAdPresenter : IScreenCover, IDisposable
{
    public const int SortingOrder = 1000;

    /// <summary>
    /// Selects which of the three sibling screens Begin activates. TestScreen differs from the ads:
    /// it has no callbacks, counts in no statistics and cannot be followed with PressLearnMore.
    /// </summary>
    private enum Kind
    {
        Interstitial,
        Rewarded,
        TestScreen,
    }

    // A map's promotion is painted in that map's own colours (data/maps.json), so it changes with its look.
    private static readonly (string Name, string Line, string Look)[] s_maps =
    [
        ("BEACH", "Sand, palms and sea air. Lose the cops by the water.", "beach"),
        ("NIGHT", "Neon streets after dark. Their sirens light the way.", "night"),
        ("DAY", "Green lawns, open roads, a city that never ends.", "day"),
    ];

    /// <summary>
    /// Looked up on each use; it replaces "Skip" on the rewarded close button once the reward is
    /// earned.
    /// </summary>
    private static LocalizedString Close => TextTable.Get("ad.close", "Close");

    private readonly AdService _service;
    /// <summary>
    /// Null until the first Begin and again after Dispose. Between ads it stays built but inactive,
    /// which is what IsShowing tests.
    /// </summary>
    private GameObject? _root;
    private Ui? _ui;
    /// <summary>
    /// Set while this panel covers a host. End and Dispose uncover this instance rather than asking
    /// for the current host again, so the host that was covered is the one released.
    /// </summary>
    private GameHost? _host;
    private Kind _kind;
    private float _elapsed;
    /// <summary>
    /// Limits the reward to one payment per showing; Begin clears it.
    /// </summary>
    private bool _rewardPaid;
    /// <summary>
    /// The gate in PressClose, and so for the button, the Cancel input and the simulated viewer
    /// alike.
    /// </summary>
    private bool _closeShown;
    /// <summary>
    /// Not reset by Begin, so the promotions carry on in turn from one interstitial to the next.
    /// </summary>
    private int _promo;
    private GameObject? _selectedBefore;
    private Action? _rewarded;
    private Action<bool>? _ended;
    /// <summary>
    /// The whole second last written to a countdown. The displayed values are at least 1, so -1
    /// matches none of them and the first tick of a showing writes its text.
    /// </summary>
    private int _lastCountdown = -1;

    internal HouseAdPresenter(AdService service) => _service = service;

    public bool IsShowing => _root is not null && _root.activeSelf;

    /// <summary>Real seconds the ad on screen has been up.</summary>
    public float Elapsed => _elapsed;

    /// <summary>The panel's root while one was built (for tests and screenshots).</summary>
    public GameObject? Root => _root;

    /// <summary>
    /// The panel is already active and the host covered when opening runs; ended follows from End,
    /// with true if the viewer followed the ad.
    /// </summary>
    internal void ShowInterstitial(Action opening, Action<bool> ended)
    {
        Begin(Kind.Interstitial, null, ended);
        AdStats.Current.InterstitialsShown++;
        FillPromotion();
        opening();
    }

    /// <summary>
    /// The callbacks come in a fixed order: openingAndStarted here, rewarded from CoverUpdate if
    /// the clip is watched to its end, then ended from End. An ad closed or followed early skips
    /// the middle one.
    /// </summary>
    internal void ShowRewarded(Action openingAndStarted, Action rewarded, Action<bool> ended)
    {
        Begin(Kind.Rewarded, rewarded, ended);
        AdStats.Current.RewardedShown++;
        openingAndStarted();
    }

    internal void ShowTestScreen()
    {
        // Begin would overwrite the callbacks and the clock of an ad that is up, so the request is
        // dropped instead.
        if (IsShowing)
        {
            return;
        }

        Begin(Kind.TestScreen, null, null);
        var s = _service.Settings;
        // Written once at opening: a setting changed while the screen is up shows the next time it
        // is opened.
        _ui!.TestInfo.text = string.Join('\n',
            $"ads: {(s.Enabled ? "on" : "off")}    viewer: {_service.Viewer}",
            $"app: {s.AndroidAppId}",
            $"interstitial unit: {s.AndroidInterstitialUnitId}",
            $"rewarded unit: {s.AndroidRewardedUnitId}",
            $"test ads: {(s.TestAds ? "on, device " + s.TestDeviceId : "off")}",
            $"fill rate: {Num(s.FillRate)}    load: {Num(s.LoadSeconds)} s    video: {Num(s.VideoSeconds)} s");
    }

    /// <summary>Closes the ad as its close button does (nothing while that button is not up yet).</summary>
    public void PressClose()
    {
        if (IsShowing && _closeShown)
        {
            End(left: false);
        }
    }

    /// <summary>Follows the ad ("Learn more"): it ends by leaving the application.</summary>
    public void PressLearnMore()
    {
        // Does not wait for the close button, so an ad can be followed from its first moment.
        // Following a rewarded ad before its end pays nothing, because the reward is given in
        // CoverUpdate and not in End.
        if (IsShowing && _kind != Kind.TestScreen)
        {
            Log.Info("house ad: the viewer followed the ad (nothing opens on the desktop)");
            End(left: true);
        }
    }

    /// <summary>
    /// One tick of the ad, in an order that matters: the clock moves first, the kind's own step may
    /// then raise the close button or pay the reward, and closing is looked at last. A button
    /// raised in this tick can therefore be pressed in the same tick.
    /// </summary>
    public void CoverUpdate(float unscaledDeltaTime)
    {
        if (!IsShowing || _ui is not { } ui)
        {
            return;
        }

        _elapsed += unscaledDeltaTime;
        KeepSelectionOnPanel(ui);
        var s = _service.Settings;
        switch (_kind)
        {
            case Kind.Interstitial:
                // With a wait of 5 seconds, 1.2 seconds elapsed leaves 3.8 and the countdown shows
                // 4. It shows 1 through the last second, and at 5 the close button takes over.
                var wait = s.InterstitialCloseSeconds - _elapsed;
                if (wait > 0f)
                {
                    SetCountdown(ui.InterstitialCountdown, (int)MathF.Ceiling(wait), "ad.closein", "You can close this in {0}");
                }
                else if (!_closeShown)
                {
                    ShowClose(ui, ui.InterstitialClose, null);
                    // The countdown sits in the same corner as the close button, so it is emptied
                    // when the button appears.
                    ui.InterstitialCountdown.Set(default);
                }

                break;
            case Kind.Rewarded:
                // The floor keeps the division below defined when VideoSeconds is zero; such a
                // clip pays on the first tick that brings the clock to 0.01.
                var video = Math.Max(0.01f, s.VideoSeconds);
                // For a clip of 15 seconds, 6 seconds elapsed gives 0.4. The clamp holds the bar
                // full while the panel waits to be closed after the end.
                var t = Math.Clamp(_elapsed / video, 0f, 1f);
                ui.Progress.fillAmount = t;
                // The car runs from x = -300 to 300 and starts over, 0.45 crossings a second
                // whatever the clip's length. At 3 seconds the product is 1.35, its fraction 0.35,
                // and x is -90.
                ui.ClipCar.anchoredPosition = new Vector2(-300f + 600f * (_elapsed * 0.45f % 1f), -40f);
                if (!_rewardPaid && _elapsed >= video)
                {
                    // Set before the handler runs, so a handler that leads back into this method
                    // does not pay a second time.
                    _rewardPaid = true;
                    ui.RewardCountdown.Set(TextTable.Get("ad.video.earned", "Reward earned!"));
                    ui.RewardCountdown.GetComponent<Text>()!.color = Palette.Health;
                    ui.RewardedCloseLabel.Set(Close);
                    _rewarded?.Invoke();
                }
                else if (!_rewardPaid)
                {
                    SetCountdown(ui.RewardCountdown, (int)MathF.Ceiling(video - _elapsed), "ad.video.rewardin", "Reward in {0}");
                }

                break;
            case Kind.TestScreen:
                break;
        }

        if (!IsShowing)
        {
            return; // a reward handler closed it
        }

        // Returns right after closing, since the ended callback has run by then and the state the
        // simulated viewer would read belongs to a finished ad.
        if (_closeShown && Input.GetButtonDown("Cancel"))
        {
            PressClose();
            return;
        }

        SimulatedViewer(s);
    }

    /// <summary>
    /// Closes the ad without input when the service's viewer is not a person. It goes through
    /// PressClose, so it is held to the same gate as a real press.
    /// </summary>
    private void SimulatedViewer(AdSettings s)
    {
        // The first matching arm wins, so Person comes first and its infinite time is not reached.
        // A Close viewer leaves a 15 second clip at min(1, 7.5) = 1 second and a 1 second clip at
        // 0.5, before the reward in both cases. Any other viewer stays half a second past the end
        // and so is paid.
        var closeAt = (_service.Viewer, _kind) switch
        {
            (AdViewer.Person, _) => float.PositiveInfinity,
            (_, Kind.TestScreen) => 1f,
            (AdViewer.Close, Kind.Interstitial) => s.InterstitialCloseSeconds,
            (AdViewer.Close, _) => Math.Min(1f, s.VideoSeconds * 0.5f),
            (_, Kind.Interstitial) => s.InterstitialCloseSeconds + 1f,
            _ => s.VideoSeconds + 0.5f,
        };
        // The tolerance absorbs rounding in the summed tick times. If it fires a hair before the
        // interstitial's button is up, PressClose does nothing and the next tick tries again.
        if (_elapsed >= closeAt - 1e-4f)
        {
            PressClose();
        }
    }

    /// <summary>
    /// Common start of all three kinds. Whatever a previous showing left in the fields or on the
    /// shared panel has to be reset here, because the panel is not rebuilt.
    /// </summary>
    private void Begin(Kind kind, Action? rewarded, Action<bool>? ended)
    {
        // Build also assigns _root, so both are set from here on.
        var ui = _ui ??= Build();
        _kind = kind;
        _elapsed = 0f;
        _rewardPaid = false;
        _closeShown = false;
        _lastCountdown = -1;
        _rewarded = rewarded;
        _ended = ended;
        ui.Interstitial.SetActive(kind == Kind.Interstitial);
        ui.Rewarded.SetActive(kind == Kind.Rewarded);
        ui.TestScreen.SetActive(kind == Kind.TestScreen);
        ui.InterstitialClose.gameObject.SetActive(false);
        ui.InterstitialCountdown.Set(default);
        // Undoes what the end of an earlier clip left behind: a full bar, the "earned" text with
        // its colour, and the label "Close".
        if (kind == Kind.Rewarded)
        {
            ui.Progress.fillAmount = 0f;
            ui.RewardCountdown.Set(default);
            ui.RewardCountdown.GetComponent<Text>()!.color = Palette.HudText;
            ui.RewardedCloseLabel.Set(TextTable.Get("ad.video.skip", "Skip"));
        }

        _root!.SetActive(true);
        var es = EventSystem.current;
        // Remembered before it is cleared, so End can return keyboard and gamepad focus to the
        // button the player was on.
        _selectedBefore = es.currentSelectedGameObject;
        es.SetSelectedGameObject(null);
        switch (kind)
        {
            case Kind.Rewarded:
                ShowClose(ui, ui.RewardedClose, ui.RewardedClose);
                break;
            case Kind.TestScreen:
                ShowClose(ui, ui.TestClose, ui.TestClose);
                break;
            default:
                // Nothing to press until the close button is up: Enter mashed at the run's end neither skips nor follows the ad.
                es.SetSelectedGameObject(ui.Background);
                break;
        }

        _host = GameHost.Current;
        _host?.Cover(this);
    }

    /// <summary>
    /// Callbacks are copied and cleared before ended is called, and the call comes last. By then
    /// the panel is hidden and the host uncovered, so the callback may open another ad without this
    /// method wiping the new ad's state.
    /// </summary>
    private void End(bool left)
    {
        if (_root is null)
        {
            return;
        }

        _root.SetActive(false);
        var es = EventSystem.current;
        // The remembered object may have been destroyed or hidden while the ad was up; the
        // selection is then left empty.
        es.SetSelectedGameObject(EngineObject.IsAlive(_selectedBefore) && _selectedBefore.activeInHierarchy ? _selectedBefore : null);
        _selectedBefore = null;
        _host?.Uncover(this);
        _host = null;
        var ended = _ended;
        _ended = null;
        _rewarded = null;
        ended?.Invoke(left);
    }

    /// <summary>
    /// Opens the gate for PressClose and moves the selection to the button, so a confirm key or
    /// gamepad press reaches it without navigation.
    /// </summary>
    private void ShowClose(Ui ui, Button close, Button? select)
    {
        _closeShown = true;
        close.gameObject.SetActive(true);
        if (select is not null || ReferenceEquals(close, ui.InterstitialClose))
        {
            EventSystem.current.SetSelectedGameObject(close.gameObject);
        }
    }

    /// <summary>Navigation never leaves the ad for the game's buttons underneath.</summary>
    private void KeepSelectionOnPanel(Ui ui)
    {
        var es = EventSystem.current;
        var selected = es.currentSelectedGameObject;
        // The test is by ancestry, so the background counts as on the panel too, and a selection
        // resting there is left alone.
        if (selected is not null && selected.transform.IsChildOf(_root!.transform))
        {
            return;
        }

        // An interstitial whose close button is not up yet yields null, and the background then
        // holds the selection.
        var fallback = _kind switch
        {
            Kind.Rewarded => ui.RewardedClose,
            Kind.TestScreen => ui.TestClose,
            _ => _closeShown ? ui.InterstitialClose : null,
        };
        es.SetSelectedGameObject(fallback is null ? ui.Background : fallback.gameObject);
    }

    /// <summary>
    /// Called on each tick but sets the text when the whole second changes. Both countdowns share
    /// _lastCountdown, which works because one kind is up at a time and Begin resets it.
    /// </summary>
    private void SetCountdown(TextLocalized text, int seconds, string key, string english)
    {
        if (seconds != _lastCountdown)
        {
            _lastCountdown = seconds;
            text.Set(TextTable.Get(key, english), seconds);
        }
    }

    /// <summary>The next promotion in turn: the maps, then each car of the catalogue.</summary>
    private void FillPromotion()
    {
        var ui = _ui!;
        var cars = DesignData.PlayerCars();
        var count = s_maps.Length + cars.Length;
        // With 3 maps and 4 cars the count is 7: turns 0 to 2 pick the maps, turn 3 picks cars[0],
        // turn 6 picks cars[3] and turn 7 is the first map again. The catalogue is read each time,
        // so a changed number of cars changes the cycle.
        var pick = _promo++ % count;
        var isMap = pick < s_maps.Length;
        ui.MapPicture.SetActive(isMap);
        ui.CarPicture.SetActive(!isMap);
        if (isMap)
        {
            var m = s_maps[pick];
            // "NIGHT" gives "ad.map.night" for the headline and "ad.map.night.line" for the
            // details; the English texts in s_maps are passed along with the keys.
            var key = "ad.map." + m.Name.ToLowerInvariant();
            ui.Headline.Set(TextTable.Get(key, $"DRIVE THE {m.Name} MAP"));
            ui.Details.Set(Lines(TextTable.Get(key + ".line", m.Line), TextTable.Get("ad.map.pick", "Pick it from the menu.")));
            ui.Sky.color = LookData.Maps.Color(m.Look + ".sky");
            ui.Ground.color = LookData.Maps.Color(m.Look + ".grass");
            ui.MapRoad.color = LookData.Maps.Color(m.Look + ".road");
            ui.Sun.color = m.Name == "NIGHT" ? Palette.AdMoon : Palette.AdSun;
        }
        else
        {
            var car = cars[pick - s_maps.Length];
            // Car names are designer data; the text table may give one its Arabic name.
            var name = TextTable.TryGet("car." + car.Name, out var localized) ? localized : new LocalizedString("", car.Name);
            // Capitals are applied to index 1, where the catalogue name goes. Index 0 is empty for
            // a car without a table entry, and Filled then takes the default language's name
            // through TextOf.
            name = new LocalizedString(name.texts[0], name.texts[1].ToUpperInvariant());
            ui.Headline.Set(Filled(TextTable.Get("ad.car", "MEET THE {0}"), name));
            var stats = Filled(TextTable.Get("ad.car.stats", "Speed {0}   Health {1}   Damage {2}"), Num(car.Speed), Num(car.Health), car.Damage);
            // A price of zero or less gets the free text.
            var price = car.Price > 0
                ? Filled(TextTable.Get("ad.car.price", "Yours for {0} coins."), car.Price)
                : TextTable.Get("ad.car.free", "Free to drive today.");
            ui.Details.Set(Lines(stats, price));
            var body = DesignData.ParseColor(car.Body, Palette.Danger);
            var trim = DesignData.ParseColor(car.Trim, Palette.HudText);
            ui.CarBody.color = body;
            ui.CarCabin.color = trim;
            ui.CarStripe.color = trim;
        }
    }

    /// <summary>
    /// At most two decimals and a dot whatever the machine's culture: 3 gives "3", 0.5 gives "0.5"
    /// and 1.256 gives "1.26".
    /// </summary>
    private static string Num(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// <paramref name="template"/> with its holes filled in each language (invariant digits); a
    /// <see cref="LocalizedString"/> argument fills in its own text of that language.
    /// </summary>
    private static LocalizedString Filled(LocalizedString template, params object[] args)
    {
        var texts = new string[template.texts.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            if (string.IsNullOrEmpty(template.texts[i]))
            {
                texts[i] = ""; // no text in this language: the whole line falls back to English
                continue;
            }

            // Localized arguments are resolved for language i before formatting, so a car's name
            // appears in the language of the sentence around it; other arguments pass through
            // unchanged.
            var filled = Array.ConvertAll(args, a => a is LocalizedString s ? TextOf(s, i) : a);
            try
            {
                texts[i] = string.Format(CultureInfo.InvariantCulture, template.texts[i], filled);
            }
            catch (FormatException)
            {
                // A template with a stray brace, or with a hole that has no argument, is shown as
                // written instead of throwing while the ad opens.
                texts[i] = template.texts[i];
            }
        }

        return new LocalizedString(texts);
    }

    /// <summary>Two texts on two lines, in each language (a language lacking either shows both in English).</summary>
    private static LocalizedString Lines(LocalizedString first, LocalizedString second)
    {
        var texts = new string[Math.Max(first.texts.Length, second.texts.Length)];
        for (var i = 0; i < texts.Length; i++)
        {
            var (a, b) = (At(first, i), At(second, i));
            texts[i] = a.Length == 0 || b.Length == 0 ? "" : a + "\n" + b;
        }

        return new LocalizedString(texts);
    }

    /// <summary>
    /// An index past the end and a null entry both read as empty, so callers need to test nothing
    /// but the length.
    /// </summary>
    private static string At(LocalizedString s, int i) => i < s.texts.Length ? s.texts[i] ?? "" : "";

    /// <summary>
    /// Falls back for a single argument, where an empty template instead drops the whole line. The
    /// result is empty if the default language has no text either.
    /// </summary>
    private static string TextOf(LocalizedString s, int i)
    {
        var t = At(s, i);
        return t.Length > 0 ? t : At(s, LanguageManager.defaultLanguageIndex);
    }
    /// <summary>
    /// Does not go through End: no callback runs and the earlier selection is not restored.
    /// </summary>
    public void Dispose()
    {
        if (_host is not null)
        {
            _host.Uncover(this);
            _host = null;
        }

        // The engine may have destroyed the root already, so it is checked before being destroyed
        // here.
        if (EngineObject.IsAlive(_root))
        {
            EngineObject.Destroy(_root);
        }

        // Cleared together with _ui, whose null makes the next Begin build a fresh panel.
        _root = null;
        _ui = null;
    }

    // --- The panel -------------------------------------------------------------------------------------------

    private sealed class Ui
    {
        /// <summary>
        /// Takes the selection while no button may be pressed. It is a plain image without a
        /// Button, so a confirm there presses nothing.
        /// </summary>
        public required GameObject Background;
        public required GameObject Interstitial;
        public required GameObject Rewarded;
        public required GameObject TestScreen;
        public required TextLocalized Headline;
        public required TextLocalized Details;
        public required TextLocalized InterstitialCountdown;
        public required Button InterstitialClose;
        public required Button InterstitialMore;
        public required GameObject MapPicture;
        public required Image Sky;
        public required Image Ground;
        public required Image MapRoad;
        public required Image Sun;
        public required GameObject CarPicture;
        public required Image CarBody;
        public required Image CarCabin;
        public required Image CarStripe;
        public required TextLocalized RewardCountdown;
        public required Image Progress;
        /// <summary>
        /// Moved by CoverUpdate; its cabin is a child and travels with it.
        /// </summary>
        public required RectTransform ClipCar;
        public required Button RewardedClose;
        public required TextLocalized RewardedCloseLabel;
        /// <summary>
        /// Plain text rather than TextLocalized: ShowTestScreen writes its diagnostic lines
        /// directly.
        /// </summary>
        public required Text TestInfo;
        public required Button TestClose;
    }

    /// <summary>
    /// Creates all three screens at once and leaves choosing between them to Begin. Picture parts
    /// are made from back to front, such as the cabin before its glass and a wheel before its hub,
    /// so keep that order when adding blocks.
    /// </summary>
    private Ui Build()
    {
        var canvas = UIFactory.CreateCanvas("HouseAdCanvas", SortingOrder);
        _root = canvas.gameObject;
        // The panel is reused for later ads, so it has to outlive the scene it was built in.
        EngineObject.DontDestroyOnLoad(_root);
        var back = UIFactory.CreateImage("Background", canvas.transform, Palette.AdBack);
        back.rectTransform.Stretch();

        // Interstitial: a promotion with a picture, closable after a moment.
        var inter = UIFactory.CreateElement("Interstitial", canvas.transform);
        inter.Stretch();
        // Collects the mirrors for the loop near the end of this method. A mirror left out of the
        // list would not be placed for the current language there.
        var mirrored = new List<RightToLeftMirror>();
        mirrored.Add(Tag(inter, "ad.tag", "AD  ·  FROM THE MAKERS OF BRAKKON"));
        var headline = Label("Headline", inter, "", 60, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(1100f, 80f));
        headline.fontStyle = FontStyle.Bold;
        headline.color = Palette.Accent;
        var picture = UIFactory.CreateImage("Picture", inter.transform, Palette.AdPicture);
        Place(picture.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(680f, 300f));
        picture.raycastTarget = false;

        var map = UIFactory.CreateElement("Map", picture.transform);
        map.Stretch();
        var sky = Block("Sky", map, Palette.Sky, new Vector2(0f, 70f), new Vector2(660f, 140f));
        var sun = Block("Sun", map, Palette.Accent, new Vector2(220f, 95f), new Vector2(56f, 56f));
        var ground = Block("Ground", map, Palette.Grass, new Vector2(0f, -70f), new Vector2(660f, 140f));
        var road = Block("Road", map, Palette.Asphalt, new Vector2(0f, -60f), new Vector2(660f, 56f));
        // Five marks at x = -260, -130, 0, 130 and 260, each 60 wide, which keeps them within the
        // road's 660.
        for (var i = 0; i < 5; i++)
        {
            Block("Lane" + i, map, Palette.LaneMark, new Vector2(-260f + 130f * i, -60f), new Vector2(60f, 8f));
        }

        var car = UIFactory.CreateElement("Car", picture.transform);
        car.Stretch();
        Block("Road", car, Palette.Asphalt, new Vector2(0f, -110f), new Vector2(660f, 50f));
        var cabin = Block("Cabin", car, Palette.HudText, new Vector2(-10f, 40f), new Vector2(230f, 70f));
        Block("Glass", car, Palette.Glass, new Vector2(-10f, 40f), new Vector2(200f, 50f));
        var body = Block("Body", car, Palette.Danger, new Vector2(0f, -20f), new Vector2(440f, 90f));
        var stripe = Block("Stripe", car, Palette.HudText, new Vector2(0f, -20f), new Vector2(440f, 12f));
        Block("Headlight", car, Palette.Headlight, new Vector2(205f, -5f), new Vector2(28f, 20f));
        Block("Taillight", car, Palette.Taillight, new Vector2(-205f, -5f), new Vector2(28f, 20f));
        foreach (var x in new[] { -140f, 140f })
        {
            Block("Wheel", car, Palette.Tyre, new Vector2(x, -70f), new Vector2(80f, 80f));
            Block("Hub", car, Palette.Hub, new Vector2(x, -70f), new Vector2(30f, 30f));
        }

        var details = Label("Details", inter, "", 30, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(1100f, 90f));
        var countdown = Label("Countdown", inter, "", 24, new Vector2(1f, 1f), new Vector2(-170f, -50f), new Vector2(320f, 40f));
        countdown.color = Palette.HintText;
        mirrored.Add(Mirror(countdown));
        var interClose = MakeButton("CloseButton", inter, "ad.close", "Close", new Vector2(1f, 1f), new Vector2(-110f, -50f), new Vector2(180f, 60f));
        interClose.onClick.AddListener(PressClose);
        mirrored.Add(Mirror(interClose));
        var interMore = MakeButton("MoreButton", inter, "ad.more", "Learn more", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(280f, 64f));
        interMore.onClick.AddListener(PressLearnMore);
        ((Image)interMore.targetGraphic!).color = Palette.AdAction;

        // Rewarded video: a clip, a countdown and a progress bar.
        var rew = UIFactory.CreateElement("Rewarded", canvas.transform);
        rew.Stretch();
        mirrored.Add(Tag(rew, "ad.video.tag", "REWARDED VIDEO  ·  WATCH TO THE END FOR YOUR REWARD"));
        var screen = UIFactory.CreateImage("Screen", rew.transform, Palette.Sky);
        Place(screen.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(760f, 340f));
        screen.raycastTarget = false;
        Block("Grass", screen, Palette.Grass, new Vector2(0f, -95f), new Vector2(760f, 150f));
        Block("Road", screen, Palette.Asphalt, new Vector2(0f, -40f), new Vector2(760f, 70f));
        var clipCar = Block("Car", screen, Palette.Accent, new Vector2(-300f, -40f), new Vector2(120f, 46f)).rectTransform;
        Block("Cabin", clipCar, Palette.Glass, new Vector2(-6f, 16f), new Vector2(60f, 26f));
        var clipTitle = Label("Title", screen, "BRAKKON  ·  OUTRUN THEM ALL", 40, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(740f, 60f));
        clipTitle.fontStyle = FontStyle.Bold;
        TextTable.Localize(clipTitle, "ad.video.title");
        var rewardCountdown = Label("Countdown", rew, "", 34, new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(600f, 50f));
        rewardCountdown.fontStyle = FontStyle.Bold;
        var barBack = Block("ProgressBack", rew, Palette.BarBack, new Vector2(0f, 140f), new Vector2(760f, 22f));
        // Block anchors to the parent's centre. Moving both anchors to the middle of the bottom
        // edge makes the same offset of 140 count upwards from there.
        barBack.rectTransform.anchorMin = barBack.rectTransform.anchorMax = new Vector2(0.5f, 0f);
        var progress = UIFactory.CreateImage("Progress", barBack.transform, Palette.Accent);
        progress.rectTransform.Stretch();
        // With a horizontal fill, CoverUpdate sets a fraction and not a width: 0.25 shows 190 of
        // the bar's 760 units.
        progress.type = Image.Type.Filled;
        progress.fillMethod = Image.FillMethod.Horizontal;
        progress.raycastTarget = false;
        var progressMirror = Mirror(progress);
        // Must be set before the loop below calls LanguageChanged, so the first placement already
        // takes the fill direction into account.
        progressMirror.flipFill = true;
        mirrored.Add(progressMirror);
        var rewClose = MakeButton("CloseButton", rew, "ad.video.skip", "Skip", new Vector2(1f, 1f), new Vector2(-110f, -50f), new Vector2(180f, 60f));
        rewClose.onClick.AddListener(PressClose);
        mirrored.Add(Mirror(rewClose));
        var rewMore = MakeButton("MoreButton", rew, "ad.more", "Learn more", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(280f, 60f));
        rewMore.onClick.AddListener(PressLearnMore);

        // The service's own test screen.
        var test = UIFactory.CreateElement("TestScreen", canvas.transform);
        test.Stretch();
        mirrored.Add(Tag(test, "ad.test.tag", "AD SERVICE TEST SCREEN"));
        var info = Label("Info", test, "", 28, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(1100f, 320f));
        var testClose = MakeButton("CloseButton", test, "ad.close", "Close", new Vector2(1f, 1f), new Vector2(-110f, -50f), new Vector2(180f, 60f));
        testClose.onClick.AddListener(PressClose);
        mirrored.Add(Mirror(testClose));

        // Nothing of the panel starts while it covers the game, so the mirrors take their place now, in the current language.
        foreach (var m in mirrored)
        {
            m.LanguageChanged();
        }

        // Texts refilled through Set get their TextLocalized here. The rewarded close label is
        // looked up instead, which relies on MakeButton having localized it.
        var ui = new Ui
        {
            Background = back.gameObject,
            Interstitial = inter.gameObject,
            Rewarded = rew.gameObject,
            TestScreen = test.gameObject,
            Headline = headline.gameObject.AddComponent<TextLocalized>(),
            Details = details.gameObject.AddComponent<TextLocalized>(),
            InterstitialCountdown = countdown.gameObject.AddComponent<TextLocalized>(),
            InterstitialClose = interClose,
            InterstitialMore = interMore,
            MapPicture = map.gameObject,
            Sky = sky,
            Ground = ground,
            MapRoad = road,
            Sun = sun,
            CarPicture = car.gameObject,
            CarBody = body,
            CarCabin = cabin,
            CarStripe = stripe,
            RewardCountdown = rewardCountdown.gameObject.AddComponent<TextLocalized>(),
            Progress = progress,
            ClipCar = clipCar,
            RewardedClose = rewClose,
            RewardedCloseLabel = rewClose.GetComponentInChildren<TextLocalized>()!,
            TestInfo = info,
            TestClose = testClose,
        };
        // Left hidden, so IsShowing stays false until Begin activates it.
        _root.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Centred 360 from the left edge and 680 wide, the box spans 20 to 700; left alignment
    /// therefore starts the text 20 units in.
    /// </summary>
    private static RightToLeftMirror Tag(Component parent, string key, string english)
    {
        var tag = Label("Tag", parent, english, 22, new Vector2(0f, 1f), new Vector2(360f, -50f), new Vector2(680f, 40f));
        tag.alignment = TextAnchor.MiddleLeft;
        tag.color = Palette.AdTag;
        TextTable.Localize(tag, key);
        return Mirror(tag);
    }

    /// <summary>Mirrors an element's place on the panel while Arabic is current; placed once the panel is built.</summary>
    private static RightToLeftMirror Mirror(Component c) => c.gameObject.AddComponent<RightToLeftMirror>();

    /// <summary>
    /// Raycasts are off so that a label takes no clicks meant for what lies behind it.
    /// </summary>
    private static Text Label(string name, Component parent, string text, int size, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var label = UIFactory.CreateText(name, parent.transform, text, size);
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Palette.HudText;
        label.raycastTarget = false;
        Place(label.rectTransform, anchor, position, box);
        return label;
    }

    /// <summary>
    /// Positions are offsets from the parent's centre. The headlight, at 205 and 28 wide, ends at
    /// 219, just inside the body's half width of 220.
    /// </summary>
    private static Image Block(string name, Component parent, Color color, Vector2 position, Vector2 size)
    {
        var image = UIFactory.CreateImage(name, parent.transform, color);
        image.raycastTarget = false;
        Place(image.rectTransform, new Vector2(0.5f, 0.5f), position, size);
        return image;
    }

    /// <summary>
    /// Gives the button its English label first and then ties it to key. The casts require
    /// UIFactory.CreateButton to supply an Image as the target graphic.
    /// </summary>
    private static Button MakeButton(string name, Component parent, string key, string english, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = UIFactory.CreateButton(name, parent.transform, english);
        ((Image)button.targetGraphic!).color = Palette.AdButton;
        Place(((Image)button.targetGraphic!).rectTransform, anchor, position, size);
        var text = button.GetComponentInChildren<Text>()!;
        text.fontSize = 28;
        text.fontStyle = FontStyle.Bold;
        text.color = Color.white;
        TextTable.Localize(text, key);
        return button;
    }

    /// <summary>
    /// Both anchors share one point, so sizeDelta is the element's actual size, and the central
    /// pivot makes position run from the anchor to its centre. A close button at (-110, -50) from
    /// the top right corner, 180 by 60, leaves 20 units free on both sides.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }
}
