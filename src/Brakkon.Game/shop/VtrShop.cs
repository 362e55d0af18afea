using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game;
using Brakkon.Game.Platform;
using MissionSystemV2;
using Vantor.Types;

namespace Vantor;

/// <summary>
/// The menu's car shop and mode launcher: one car at a time turns on the stand with its four stat bars; the player
/// browses the catalogue (arrows, the car list or the input axis, wrapping round), unlocks cars for coins, watched
/// rewarded videos, a share or a promotion link, keeps the selected car and starts the runs. Lock states and video
/// counts live in the store under the shown model's name (template name + "(Clone)"); the designer's values are
/// only their defaults.
/// </summary>
public partial class VtrShop : Behaviour
{
    public const int ShareGiftCoins = 500;
    public const float ShareRewardDelay = 5f;
    public const float ShareGiftDelay = 2f;
    public const float ReplayDelay = 0.05f;

    public VtrGameController? gameController;
    public Image? CarSelectionSpeedFill;
    public Image? CarSelectionRotateSpeedFill;
    public Image? CarSelectionHealthFill;
    public Image? CarSelectionDamageFill;
    public int moneyLeft;
    public Transform? moneyText;
    public Text? priceText;
    public GameObject? LanguagesForGO;
    public string moneySign = "$";
    public string moneyPrefsKey = StoredKeys.Money;
    public int currentItem;
    public const string currentPrefsKey = StoredKeys.CurrentCar;
    public ShopItem[] items = Array.Empty<ShopItem>();
    public Transform? currentIcon;
    public Transform? unlockEffect;
    public Button? buttonNextItem;
    public Button? buttonPrevItem;
    public Button? buttonSelectItem;
    public string changeItemButton = "Horizontal";
    public string selectItemButton = "Submit";
    public bool buttonPressed;
    public GameObject? shopCamera;
    public Vector3 itemIconPosition;
    public float itemSpinSpeed = 100f;
    public float itemRotation;
    public float speedMax;
    public float rotateSpeedMax;
    public float healthMax;
    public float damageMax;
    public int index;
    public GameObject? CashIcon;
    public GameObject? VideoPurchaseButton;
    public Text? VideoPurchasePriceText;
    public GameObject? PurchaseWithShareButton;
    public GameObject? PurchaseWithLinkButton;

    /// <summary>The link offer's headline; it carries the English and the Arabic text and shows the current one.</summary>
    public Text? EnglishHeadline;

    public Text? ArabicHeadline;
    public Image? LinkThumbnailImage;
    public GameObject? ORHolder;
    public GameObject[] FreeCoinsText = Array.Empty<GameObject>();
    public GameObject? NoCashPopup;
    public GameObject? LayoutHolder;
    public GameObject[] NavButtons = Array.Empty<GameObject>();
    public bool RestartedToReplay;
    public GameObject? CarSelection;
    public GameObject? MenuObjects;
    public GameObject? CharacterSelection;
    public GameObject? PurchaseOptions;
    public GameObject? SelectCurrentCarButton;
    public GameObject? CarImageRecordTemplate;
    public GameObject[] DisposableItems = Array.Empty<GameObject>();

    /// <summary>The play-mode choice; while the missions are not in the game the menu's own start stands in for it.</summary>
    public GameObject? PlayModeSelection;

    /// <summary>Starts an endless run from the menu (the run flow's map load ends in <see cref="BeginEndlessMode"/>).</summary>
    public Action? playEndless;

    /// <summary>True while something over the menu (the quit prompt) takes the keys.</summary>
    public Func<bool>? inputBlocked;

    /// <summary>The short note after a share ("copied").</summary>
    public GameObject? SharedPopup;

    /// <summary>The note that a locked car has to be unlocked before it drives.</summary>
    public GameObject? LockedPopup;

    /// <summary>The car list entries, in catalogue order.</summary>
    [NonSerialized] public readonly List<CarImageRecord> carRecords = new();

    [NonSerialized] private bool _subscribed;

    /// <summary>The stored-key root of a car: the name its shown model carries.</summary>
    public static string ModelName(ShopItem item) => item.StoredName;

    /// <summary>Whether <paramref name="item"/> is unlocked in the store (its designer lock the default).</summary>
    public static bool IsUnlocked(ShopItem item) => SecurePrefs.GetInt(ModelName(item), item.lockState) == 1;

    /// <summary>The shown car, or null with an empty catalogue.</summary>
    public ShopItem? CurrentShopItem => items.Length == 0 ? null : items[Math.Clamp(currentItem, 0, items.Length - 1)];

    /// <summary>Whether the shown car can start a run.</summary>
    public bool CurrentIsUnlocked => CurrentShopItem is { } item && IsUnlocked(item);

    public int UnlockedCount => items.Count(IsUnlocked);

    protected override void OnEnable()
    {
        if (!_subscribed)
        {
            SceneManager.sceneLoaded += OnSceneLoaded;
            _subscribed = true;
        }

        if (IsAlive(shopCamera))
        {
            shopCamera.SetActive(true);
        }

        RefreshFreeCoins();
        moneyLeft = SecurePrefs.GetInt(moneyPrefsKey, moneyLeft);
        SetBalanceText();
        if (speedMax == 0f && rotateSpeedMax == 0f && healthMax == 0f && damageMax == 0f)
        {
            for (index = 0; index < items.Length; index++)
            {
                var car = CarOf(items[index]);
                if (car is null)
                {
                    continue;
                }

                speedMax = Math.Max(speedMax, car.speed);
                rotateSpeedMax = Math.Max(rotateSpeedMax, car.rotateSpeed);
                healthMax = Math.Max(healthMax, car.health);
                damageMax = Math.Max(damageMax, car.damage);
            }
        }

        currentItem = SecurePrefs.GetInt(currentPrefsKey, currentItem);
        if (MenuShowing)
        {
            ChangeItem(0, false);
        }
        else
        {
            WrapCurrent();
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            SceneManager.sceneLoaded -= OnSceneLoaded;
            _subscribed = false;
        }

        if (IsAlive(shopCamera))
        {
            shopCamera.SetActive(false);
        }

        HideModel();
    }

    protected override void Start()
    {
        RestartedToReplay = SecurePrefs.GetInt(StoredKeys.ReplayAtOnce, 0) != 0;
        UnloadCarSprites();
        if (items.Length == 0)
        {
            return;
        }

        gameController ??= VtrGameController.instance;
        buttonNextItem?.onClick.AddListener(() => ChangeItem(1, false));
        buttonPrevItem?.onClick.AddListener(() => ChangeItem(-1, false));
        buttonSelectItem?.onClick.AddListener(SelectItem);
    }

    /// <summary>Builds the car list: one entry per catalogue car, cloned from the template beside it.</summary>
    public void UnloadCarSprites()
    {
        if (!IsAlive(CarImageRecordTemplate) || carRecords.Count > 0)
        {
            return;
        }

        var parent = CarImageRecordTemplate.transform.parent;
        for (var i = 0; i < items.Length; i++)
        {
            var entry = Instantiate(CarImageRecordTemplate, parent, false);
            entry.name = "Car" + i.ToString(CultureInfo.InvariantCulture);
            var record = entry.GetComponent<CarImageRecord>();
            if (IsAlive(record))
            {
                record.VtrShopScript = this;
                record.SetCarImageAndIndex(items[i].CarSprite, i);
                carRecords.Add(record);
            }

            entry.SetActive(true);
        }

        RefreshRecords();
    }

    /// <summary>Whether the car selection is on screen (the shop object stays active under a run).</summary>
    private bool MenuShowing => !IsAlive(CarSelection) || CarSelection.activeInHierarchy;

    protected override void Update()
    {
        if (items.Length == 0)
        {
            return;
        }

        if (IsAlive(currentIcon))
        {
            currentIcon.Rotate(Vector3.up, itemSpinSpeed * Time.deltaTime, Space.World);
        }

        if (!MenuShowing || SettingsPanel.HoldsKeys || inputBlocked?.Invoke() == true)
        {
            buttonPressed = false;
            return;
        }

        var axis = Input.GetAxisRaw(changeItemButton);
        if (!buttonPressed)
        {
            if (axis > 0f)
            {
                Click(buttonNextItem, () => ChangeItem(1, false));
            }
            else if (Input.GetAxisRaw(changeItemButton) < 0f)
            {
                Click(buttonPrevItem, () => ChangeItem(-1, false));
            }

            if (axis != 0f)
            {
                buttonPressed = true;
            }
        }
        else if (axis == 0f)
        {
            buttonPressed = false;
        }
    }

    private static void Click(Button? button, Action fallback)
    {
        if (IsAlive(button))
        {
            button.onClick.Invoke();
        }
        else
        {
            fallback();
        }
    }

    /// <summary>Shows another car: a step from the shown one, or (<paramref name="_isNotRefresh"/>) the car at that index.</summary>
    public void ChangeItem(int changeValue, bool _isNotRefresh)
    {
        if (items.Length == 0)
        {
            return;
        }

        currentItem = _isNotRefresh ? changeValue : currentItem + changeValue;
        WrapCurrent();
        HideModel();
        var item = items[currentItem];
        if (IsAlive(item.itemIcon) && MenuShowing)
        {
            var clone = Instantiate(item.itemIcon.gameObject, itemIconPosition, Quaternion.identity);
            clone.name = ModelName(item);
            Quiet(clone);
            currentIcon = clone.transform;
            currentIcon.eulerAngles = new Vector3(0f, itemRotation, 0f);
            var animation = clone.GetComponent<Animation>();
            if (IsAlive(animation))
            {
                animation.Play();
            }
        }

        var car = CarOf(item);
        if (car is not null)
        {
            SetFill(CarSelectionSpeedFill, car.speed, speedMax);
            SetFill(CarSelectionRotateSpeedFill, car.rotateSpeed, rotateSpeedMax);
            SetFill(CarSelectionHealthFill, car.health, healthMax);
            SetFill(CarSelectionDamageFill, car.damage, damageMax);
        }

        var key = ModelName(item);
        item.lockState = SecurePrefs.GetInt(key, item.lockState);
        item.RewardedVideos = SecurePrefs.GetInt(key + StoredKeys.CarRewardedSuffix, item.RewardedVideos);

        SetActive(PurchaseWithShareButton, item.CanPurchaseWithShare);
        SetActive(PurchaseWithLinkButton, !item.CanPurchaseWithShare && item.CanPurchaseWithLink);
        // A car the designer gave no videos is sold for coins only: no video offer (one video would unlock it).
        SetActive(VideoPurchaseButton, !item.CanPurchaseWithShare && !item.CanPurchaseWithLink && HasVideoOffer(item));
        if (!item.CanPurchaseWithShare && item.CanPurchaseWithLink)
        {
            if (IsAlive(LinkThumbnailImage))
            {
                LinkThumbnailImage.sprite = item.LinkThumbnail;
            }

            SetHeadline(item);
        }

        if (item.lockState == 1)
        {
            SetActive(PurchaseOptions, false);
            SetActive(SelectCurrentCarButton, true);
            SecurePrefs.SetInt(currentPrefsKey, currentItem);
        }
        else
        {
            SetActive(PurchaseOptions, true);
            SetActive(SelectCurrentCarButton, false);
            SetActive(LanguagesForGO, false);
            if (IsAlive(priceText))
            {
                priceText.gameObject.SetActive(true);
                priceText.text = item.price.ToString(CultureInfo.InvariantCulture) + moneySign;
            }

            SetActive(LayoutHolder, true);
            if (IsAlive(VideoPurchasePriceText))
            {
                VideoPurchasePriceText.text = item.RewardedVideos.ToString(CultureInfo.InvariantCulture);
            }

            SetActive(CashIcon, true);
        }

        SetActive(ORHolder, item.lockState != 1 && (item.CanPurchaseWithShare || item.CanPurchaseWithLink || HasVideoOffer(item)));
        RefreshRecords();
    }

    /// <summary>Whether the car unlocks by videos (its designer count, or a count the store still holds).</summary>
    private static bool HasVideoOffer(ShopItem item) => item.RewardedVideos > 0;

    /// <summary>A shown car only turns: it neither drives, collides nor makes a sound.</summary>
    private static void Quiet(GameObject model)
    {
        var car = model.GetComponent<VtrCar>();
        if (IsAlive(car))
        {
            car.enabled = false;
        }

        // Turning on the stand reads as skidding to the tyre smoke.
        foreach (var smoke in model.GetComponentsInChildren<Brakkon.Game.Art.SkidSmoke>())
        {
            smoke.enabled = false;
        }

        foreach (var source in model.GetComponentsInChildren<AudioSource>())
        {
            source.enabled = false;
        }

        foreach (var c in model.GetComponentsInChildren<Collider>())
        {
            c.enabled = false;
        }
    }

    private void WrapCurrent()
    {
        if (items.Length == 0)
        {
            currentItem = 0;
        }
        else if (currentItem > items.Length - 1)
        {
            currentItem = 0;
        }
        else if (currentItem < 0)
        {
            currentItem = items.Length - 1;
        }
    }

    /// <summary>Removes the shown model, keeping its yaw for the next one.</summary>
    public void HideModel()
    {
        if (IsAlive(currentIcon))
        {
            itemRotation = currentIcon.eulerAngles.y;
            Destroy(currentIcon.gameObject);
        }

        currentIcon = null;
    }

    private void SetHeadline(ShopItem item)
    {
        if (!IsAlive(EnglishHeadline))
        {
            return;
        }

        var localized = EnglishHeadline.GetComponent<TextLocalized>();
        var text = new LocalizedString(item.ArabicHeadline, item.EnglishHeadline);
        if (IsAlive(localized))
        {
            localized.Set(text);
        }
        else
        {
            EnglishHeadline.text = item.EnglishHeadline;
        }

        if (IsAlive(ArabicHeadline))
        {
            ArabicHeadline.text = ArabicFixer.Fix(item.ArabicHeadline);
        }
    }

    private void RefreshRecords()
    {
        for (var i = 0; i < carRecords.Count && i < items.Length; i++)
        {
            if (IsAlive(carRecords[i]))
            {
                carRecords[i].Show(IsUnlocked(items[i]), i == currentItem);
            }
        }
    }

    private static void SetFill(Image? bar, float value, float max)
    {
        if (IsAlive(bar))
        {
            bar.fillAmount = max > 0f ? Mathf.Clamp01(value / max) : 0f;
        }
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (IsAlive(go))
        {
            go.SetActive(active);
        }
    }

    private static VtrCar? CarOf(ShopItem item)
    {
        var car = IsAlive(item.itemIcon) ? item.itemIcon.GetComponent<VtrCar>() : null;
        return IsAlive(car) ? car : null;
    }

    /// <summary>The select input or button: the play choice for an unlocked car, the purchase of a locked one.</summary>
    public void SelectItem()
    {
        if (CurrentShopItem is not { } item)
        {
            return;
        }

        if (item.lockState == 1)
        {
            GoButton();
            return;
        }

        if (moneyLeft < item.price)
        {
            SetActive(NoCashPopup, true);
            return;
        }

        item.lockState = 1;
        SecurePrefs.SetInt(ModelName(item), 1);
        MoneyChange(-item.price);
        moneyLeft -= item.price;
        SecurePrefs.SetInt(moneyPrefsKey, moneyLeft);
        SetBalanceText();
        if (IsAlive(unlockEffect) && IsAlive(currentIcon))
        {
            Instantiate(unlockEffect.gameObject, currentIcon.position, currentIcon.rotation);
        }

        ChangeItem(0, false);
    }

    /// <summary>A spent or gained amount, for the money display's floating "−price" to show.</summary>
    public static event Action<int> MoneyChanged = delegate { };

    private static void MoneyChange(int amount)
    {
        MoneyChanged(amount);
        var trigger = MoneyChangeTrigger.Instance;
        if (IsAlive(trigger))
        {
            trigger.TriggerMoneyChange(amount);
        }
    }

    public void SetBalanceText()
    {
        var text = IsAlive(moneyText) ? moneyText.GetComponent<Text>() : null;
        if (IsAlive(text))
        {
            text.text = moneyLeft.ToString(CultureInfo.InvariantCulture) + moneySign;
        }
    }

    /// <summary>Asks for a rewarded video toward the shown car; the ads routing counts it once watched.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "a button or a delayed call by name reaches it on the shop")]
    public void DeductVideosCredit()
    {
        var ads = AdsManager.Instance;
        if (IsAlive(ads))
        {
            ads.ShowRewardedVideo(AdsManager.RewardType.StorePurchase, null);
        }
    }

    /// <summary>One watched store video: one less to watch for the shown car, which unlocks at none left.</summary>
    public void WatchRewardedSuccess()
    {
        if (CurrentShopItem is not { } item)
        {
            return;
        }

        var key = ModelName(item);
        var left = SecurePrefs.GetInt(key + StoredKeys.CarRewardedSuffix, item.RewardedVideos) - 1;
        if (left <= 0)
        {
            item.lockState = 1;
            SecurePrefs.SetInt(key, 1);
        }

        if (IsAlive(VideoPurchasePriceText))
        {
            VideoPurchasePriceText.text = left.ToString(CultureInfo.InvariantCulture);
        }

        SecurePrefs.SetInt(key + StoredKeys.CarRewardedSuffix, left);
        item.RewardedVideos = left;
        ChangeItem(0, false);
    }

    public void ShareToPurchaseButtonPressed()
    {
        SetNavImages(false);
        Share();
        Invoke(nameof(GiveRewardFromShare), ShareRewardDelay);
    }

    public void LinkToPurchaseButtonPressed()
    {
        SetNavImages(false);
        if (CurrentShopItem is { } item && !string.IsNullOrEmpty(item.PurchaseLink))
        {
            LinkOpener.Current.Open(item.PurchaseLink);
        }

        Invoke(nameof(GiveRewardFromShare), ShareRewardDelay);
    }

    /// <summary>The share or link unlock, granted whether or not the share was made or the page read.</summary>
    public void GiveRewardFromShare()
    {
        if (CurrentShopItem is { } item)
        {
            item.lockState = 1;
            SecurePrefs.SetInt(ModelName(item), 1);
            ChangeItem(0, false);
        }

        SetNavImages(true);
    }

    public void ShareToGetCoins()
    {
        Share();
        Invoke(nameof(ShareToGetCoinsGiveReward), ShareGiftDelay);
    }

    /// <summary>The one-time share gift; a second share pays nothing.</summary>
    public void ShareToGetCoinsGiveReward()
    {
        if (SecurePrefs.GetInt(StoredKeys.TookShareGift, 0) != 0)
        {
            return;
        }

        var balance = SecurePrefs.GetInt(moneyPrefsKey, moneyLeft) + ShareGiftCoins;
        SecurePrefs.SetInt(moneyPrefsKey, balance);
        SecurePrefs.SetInt(StoredKeys.TookShareGift, 1);
        RefreshFreeCoins();
        moneyLeft = balance;
        SetBalanceText();
    }

    private void Share()
    {
        var manager = NativeShareManager.Instance;
        if (IsAlive(manager))
        {
            manager.ShareNow(false); // its toast tells the player
        }
        else if (ShareSheet.Current.ShareGame())
        {
            SetActive(SharedPopup, true);
        }
    }

    private void RefreshFreeCoins()
    {
        if (SecurePrefs.GetInt(StoredKeys.TookShareGift, 0) == 0)
        {
            return;
        }

        foreach (var label in FreeCoinsText)
        {
            SetActive(label, false);
        }
    }

    private void SetNavImages(bool on)
    {
        foreach (var nav in NavButtons)
        {
            var image = IsAlive(nav) ? nav.GetComponent<Image>() : null;
            if (IsAlive(image))
            {
                image.enabled = on;
            }
        }
    }

    /// <summary>Tells the player the shown car must be unlocked first.</summary>
    public void ShowLockedNote() => SetActive(LockedPopup, true);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "a button or a delayed call by name reaches it on the shop")]
    public void PrivacyPolicyButtonPressed() => LinkOpener.Current.Open(ShopLinks.Current.PrivacyPolicy);

    public void CarSelectionButtonPressed()
    {
        Log.Info("CarSelectionCubePressed");
        SetActive(MenuObjects, false);
        SetActive(CarSelection, true);
    }

    public void BackFromCarSelection()
    {
        currentItem = SecurePrefs.GetInt(currentPrefsKey, currentItem);
        ChangeItem(0, false);
        if (IsAlive(MenuObjects) && IsAlive(CarSelection) && MenuObjects != CarSelection)
        {
            CarSelection.SetActive(false);
            MenuObjects.SetActive(true);
        }
    }

    public void SelectCarButton()
    {
        Log.Info("SelectCarButton");
        SecurePrefs.SetInt(currentPrefsKey, currentItem);
        BackFromCarSelection();
    }

    /// <summary>Opens the character picker: the showroom's camera moves to the character pose.</summary>
    public void CharacterSelectionButtonPressed()
    {
        SetActive(MenuObjects, false);
        SetActive(CharacterSelection, true);
        var showroom = PlayerCharacterShowRoomAI.Instance;
        if (IsAlive(showroom))
        {
            showroom.LerpToCharacterSelection();
        }
    }

    /// <summary>Closes the character picker: the shown character is kept if it is unlocked, and the camera goes back.</summary>
    public void BackFromCharacterSelection()
    {
        var showroom = PlayerCharacterShowRoomAI.Instance;
        if (IsAlive(showroom))
        {
            showroom.LerpToCarSelection();
            showroom.CloseCharacterSelection();
        }

        SetActive(MenuObjects, true);
        SetActive(CharacterSelection, false);
    }

    /// <summary>The play choice; until the missions exist the menu's endless start stands in for it.</summary>
    public void GoButton()
    {
        if (IsAlive(PlayModeSelection))
        {
            PlayModeSelection.SetActive(true);
        }
        else if (CurrentIsUnlocked)
        {
            playEndless?.Invoke();
        }
        else
        {
            ShowLockedNote();
        }
    }

    public void ResetValues()
    {
        var key = IsAlive(gameController) ? gameController.moneyPrefsKey : moneyPrefsKey;
        moneyLeft = SecurePrefs.GetInt(key, 0);
        SetBalanceText();
        HideModel();
    }

    public Transform? GetCurrentCarIcon() => currentIcon;

    /// <summary>Starts an endless run with the shown car (the selected one when the shown car is still locked).</summary>
    public void BeginEndlessMode()
    {
        SecurePrefs.SetInt(StoredKeys.ReplayAtOnce, 0);
        RestartedToReplay = false;
        SetMissionModes(classic: false, seasonal: false);
        // A run needs its map: a replay after a reload comes here before one is loaded.
        if (LoadMapFirst(LastChosenMap, static shop => shop.BeginEndlessMode()))
        {
            return;
        }

        BeginRun();
    }

    [NonSerialized] private int? _endlessScorePerSecond;

    /// <summary>What every mode's start shares: the offers go, the chosen car drives, the menu model and camera go.</summary>
    private void BeginRun()
    {
        var showroom = PlayerCharacterShowRoomAI.Instance;
        if (IsAlive(showroom))
        {
            SetActive(showroom.CopCharacter, false);
            SetActive(showroom.PlayerCharacter, false);
            showroom.StopCameraAtCarPose();
        }

        SetActive(VideoPurchaseButton, false);
        foreach (var item in DisposableItems)
        {
            SetActive(item, false);
        }

        if (items.Length > 0)
        {
            WrapCurrent();
            if (!IsUnlocked(items[currentItem]))
            {
                // A locked car never drives: the run takes the selected car, or the first unlocked one.
                currentItem = SecurePrefs.GetInt(currentPrefsKey, 0);
                WrapCurrent();
                if (!IsUnlocked(items[currentItem]))
                {
                    currentItem = Math.Max(0, Array.FindIndex(items, IsUnlocked));
                }
            }

            var car = CarOf(items[currentItem]);
            if (car is not null)
            {
                gameController!.playerObject = car;
            }
        }

        gameController!.StartGame();
        HideModel();
        if (IsAlive(shopCamera))
        {
            shopCamera.SetActive(false);
        }
    }

    /// <summary>
    /// Starts the run of the designer mission whose tracked run is open: the score clock pays nothing (the mission
    /// pays its own coins), and the run ends when the tracked run finishes.
    /// </summary>
    public void BeginMissionsV2Mode()
    {
        SecurePrefs.SetInt(StoredKeys.ReplayAtOnce, 0);
        RestartedToReplay = false;
        Log.Info("Missions V2 Mode Selected");
        SetMissionModes(classic: false, seasonal: false);
        gameController ??= VtrGameController.instance;
        if (!IsAlive(gameController))
        {
            return;
        }

        BeginRun();
        if (IsAlive(gameController.cashIcon))
        {
            gameController.cashIcon.SetActive(true);
        }

        _endlessScorePerSecond ??= gameController.scorePerSecond;
        gameController.scorePerSecond = 0;
        MissionTracker.OnMissionFinished -= MissionTracker_OnMissionFinished;
        MissionTracker.OnMissionFinished += MissionTracker_OnMissionFinished;
    }

    /// <summary>
    /// The tracked run finished (its last objective completed, the runner was caught, or the player gave up): the run
    /// ends on the mission's results screen, won when at least one objective was met.
    /// </summary>
    private void MissionTracker_OnMissionFinished(Mission mission)
    {
        MissionTracker.OnMissionFinished -= MissionTracker_OnMissionFinished;
        var controller = gameController;
        if (!IsAlive(controller) || !controller.gameStarted)
        {
            return;
        }

        var won = false;
        foreach (var objective in mission.missionObjectives)
        {
            won |= objective is not null && objective.IsCompleted();
        }

        controller.GameOverMissionsV2(won, mission);
    }

    /// <summary>Reloads the main scene and begins the same mode at once, without stopping in the menu.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "a button or a delayed call by name reaches it on the shop")]
    public void RestartLevelAndReplay()
    {
        SecurePrefs.SetInt(StoredKeys.ReplayAtOnce, 1);
        SecurePrefs.SetInt(StoredKeys.ReplayIsMission, MissionsManager.InProgress ? 1 : 0);
        Time.timeScale = 1f;
        // A map lies over the main scene; reloading the menu scene drops it with everything else.
        SceneManager.LoadScene(MainScene.SceneName);
    }

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        RestartedToReplay = SecurePrefs.GetInt(StoredKeys.ReplayAtOnce, 0) != 0;
        if (!RestartedToReplay)
        {
            return;
        }

        Log.Info("OnSceneLoaded: " + scene.name + " SceneMode: " + mode);
        Invoke(SecurePrefs.GetInt(StoredKeys.ReplayIsMission, 0) == 1 ? nameof(BeginMissionsMode) : nameof(BeginEndlessMode), ReplayDelay);
    }
}
