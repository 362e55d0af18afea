using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// The run controller: idle in the menu, start delay, running, paused, game over. Reads steering, keeps the
/// camera holder and ground under the player, counts the score (which is also the run's money) and keeps the
/// stored best score. Pickups and cars reach its operations by name, so the names below are part of its contract.
/// </summary>
public partial class VtrGameController : Behaviour
{
    // The singleton and the camera positions are plain public fields, so each new host puts them back itself.
    static VtrGameController() => HostServices.ResetWithEachHost(static () =>
    {
        instance = null;
        carCameraLocalPosition = Vector3.zero;
        characterCameraLocalPosition = new Vector3(-8.06f, 11.36f, -8.2f);
    });

    /// <summary>Raised when a run starts that is not a mission run; listeners belong to the running host.</summary>
    public static event Action EndlessStarted
    {
        add => RunListeners.Current.started += value;
        remove
        {
            var l = RunListeners.Current;
            l.started = l.started - value ?? delegate { };
        }
    }

    /// <summary>Raised when an endless run ends by the player's death; listeners belong to the running host.</summary>
    public static event Action EndlessFinished
    {
        add => RunListeners.Current.finished += value;
        remove
        {
            var l = RunListeners.Current;
            l.finished = l.finished - value ?? delegate { };
        }
    }

    public Transform? cameraHolder;
    public Transform? gameIsometricCamera;
    public GameObject? missionsV2ObjectivesPanel;
    public static Vector3 characterCameraLocalPosition = new(-8.06f, 11.36f, -8.2f);
    public static Vector3 carCameraLocalPosition;
    public ClaimMoneyManager? endlessClaimMoneyManager;
    public ClaimMoneyManager? missionsV2ClaimMoneyManager;
    public GameObject? ShopCamera;
    public Transform? miniMap;
    public float cameraRotate;
    public VtrCar? playerObject;
    public float playerDirection;
    public Transform? groundObject;
    public float groundTextureSpeed = -0.4f;
    public float startDelay = 1f;
    public bool gameStarted;
    public Transform? readyGoEffect;
    public int score;
    public int scorePerSecond = 1;
    public Transform? scoreText;
    public GameObject? cashIcon;
    public string scoreTextSuffix = "$";
    public string moneyPrefsKey = "Money";
    public int highScore;
    public int scoreMultiplier = 1;
    public VtrShop? shopMenu;
    public Transform? gameCanvas;
    public Transform? healthCanvas;
    public Transform? pauseCanvas;
    public Transform? gameOverCanvas;
    public Transform? GameOverCanvasMissions;
    public Transform? MissionFailedCanvas;
    public bool isGameOver;
    public string mainMenuLevelName = "StartMenu";
    public AudioClip? soundGameOver;
    public string soundSourceTag = "GameController";
    public GameObject? soundSource;
    public string confirmButton = "Submit";
    public string pauseButton = "Cancel";

    /// <summary>Also leaves the result for the menu and resumes a paused run (the menus' back).</summary>
    public string backButton = "Cancel";
    public bool isPaused;
    public int index;
    public Vector2 gameArea = new(10, 10);
    public bool wrapAroundGameArea;
    public static VtrGameController? instance;
    public bool IsPlayerOnFoot;
    public GameObject? PLayerRagdoll;
    public GameObject? CopsRagdoll;
    public bool CanAttackOnFoot;
    public GameObject? SaveMePopup;
    public GameObject? PlayerCharacter;
    public GameObject? _playerCharacter;
    public bool SaveMeUsed;
    public GameObject? LastRagdoll;
    public GameObject? HealthBar;
    public GameObject? MoneyText;
    public GameObject? RateUsHolder;
    public GameObject? NOSButton;
    public GameObject? MineButton;
    public bool NOSIsActive;
    public GameObject? Mine;
    public AudioClip? NOSsound;
    public AudioClip? MalalalaSound;
    public AudioSource? audioSource;
    public bool StartGiantScaling;
    public bool StartGiantDescaling;
    public GameObject? playerForGiant;
    public bool GiantActive;
    public AudioClip? GiantGrow;
    public GameObject? NoAdsPopup;
    public GameObject? VtrShopObject;
    public Text? RewardNumberText;
    public Sprite? NoCopsImage;
    public Sprite? GateImage;
    public Sprite? NoShopsImage;
    public Sprite? CopTowerImage;
    public Sprite? WaterTowerImage;
    public Sprite? SurviveImage;
    public Sprite? DatesImage;
    public Sprite? FawaneesImage;
    public Sprite? GatayefImage;
    public Image? MissionIconHolder;
    public GameObject? PauseButtonUI;
    public const string MAP_PLAYED_KEY = "MapPlayed";
    public float origianlSpeed;
    public int speedIncrease;
    public GameObject? _mine;

    private static bool s_socialInitialised;

    /// <summary>True while the player may not steer: the "Ready? GO!" delay of a started run.</summary>
    public bool InStartDelay => gameStarted && startDelay > 0f;

    protected override void Awake() => HandleCreation();

    protected override void Start() => HandleFirstFrame();

    /// <summary>The creation step; the run-end flow runs it again after unloading a map.</summary>
    public void HandleCreation()
    {
        gameStarted = false;
        if (carCameraLocalPosition.magnitude <= 0.01f && IsAlive(gameIsometricCamera))
        {
            carCameraLocalPosition = gameIsometricCamera.localPosition;
        }

        Application.targetFrameRate = 60;
        if (!instance)
        {
            if (!s_socialInitialised)
            {
                // The social service has nothing to set up on the desktop; it is initialised once per process.
                s_socialInitialised = true;
            }

            instance = this;
        }
        else if (!ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
        }

        Time.timeScale = 1f;
        Tweens.timeScale = 1f;
        if (IsAlive(shopMenu))
        {
            shopMenu.currentItem = SecurePrefs.GetInt(VtrShop.currentPrefsKey, shopMenu.currentItem);
            if (shopMenu.items is { Length: > 0 } items && shopMenu.currentItem >= 0 && shopMenu.currentItem < items.Length
                && items[shopMenu.currentItem].itemIcon)
            {
                playerObject = items[shopMenu.currentItem].itemIcon!.GetComponent<VtrCar>();
            }
        }
    }

    /// <summary>The first-frame step; the run-end flow runs it again after unloading a map.</summary>
    public void HandleFirstFrame()
    {
        ChangeScore(0);
        LegacyHighScore.Migrate(deleteLegacyKeys: false);
        Hide(gameOverCanvas);
        Hide(GameOverCanvasMissions);
        Hide(MissionFailedCanvas);
        Hide(pauseCanvas);
        Hide(gameCanvas);
        highScore = SecurePrefs.GetInt(StoredKeys.HighScore, 0);
        var tagged = GameObject.FindWithTag(soundSourceTag);
        if (tagged)
        {
            soundSource = tagged;
        }
    }

    /// <summary>Starts a run with the car in <see cref="playerObject"/> (the chosen template).</summary>
    public void StartGame()
    {
        PayEndedRun();
        RunTally.Current.RunStarted(SecurePrefs.GetInt(moneyPrefsKey, 0));
        isGameOver = false;
        ClearMissionEnd();
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
        if (IsAlive(playerObject))
        {
            var template = playerObject;
            var clone = Instantiate(template.gameObject, template.transform.position, template.transform.rotation);
            playerObject = clone.GetComponent<VtrCar>();
            clone.tag = "Player";
        }

        var spawner = GetComponent<VtrSpawnAroundObject>();
        if (IsAlive(spawner))
        {
            spawner.isSpawning = true;
        }

        Show(gameCanvas);
        ShowRunStartButtons();
        if (IsAlive(readyGoEffect))
        {
            Instantiate(readyGoEffect);
        }

        gameStarted = true;

        if (!StartMissionHud())
        {
            if (IsAlive(MissionIconHolder))
            {
                MissionIconHolder.enabled = false;
            }

            StartScoreClock();
        }

        var trackerActive = MissionSystemV2.MissionTracker.IsActive();
        if (IsAlive(missionsV2ObjectivesPanel))
        {
            missionsV2ObjectivesPanel.SetActive(trackerActive);
        }

        if (!trackerActive)
        {
            RunListeners.Current.started();
        }

        if (IsAlive(HealthBar))
        {
            HealthBar.SetActive(true);
        }
    }

    private void StartScoreClock()
    {
        if (scorePerSecond <= 0)
        {
            return;
        }

        CancelInvoke(nameof(ScorePerSecond));
        InvokeRepeating(nameof(ScorePerSecond), startDelay, 1f);
    }

    protected override void Update()
    {
        if (!gameStarted)
        {
            return;
        }

        if (startDelay > 0f)
        {
            // A run reset at game over keeps its whole delay for the next start: unloading and reloading the map
            // take frames, and the next start clears the game over.
            if (!isGameOver)
            {
                startDelay -= Time.deltaTime;
            }
        }
        else if (isGameOver)
        {
            // A mission's results screen answers its own keys.
            if (!_missionEndUnderWay)
            {
                if (Input.GetButtonDown(confirmButton))
                {
                    PayEndedRun();
                    Restart();
                }

                if (Input.GetButtonDown(pauseButton) || Input.GetButtonDown(backButton))
                {
                    PayEndedRun();
                    SceneManager.LoadScene(mainMenuLevelName);
                }
            }
        }
        else
        {
            if (IsAlive(playerObject))
            {
                var value = SteeringValue();
                playerDirection = value;
                playerObject.Rotate(value);
            }

            if ((Input.GetButtonDown(pauseButton) || (isPaused && Input.GetButtonDown(backButton))) && !SettingsPanel.HoldsKeys && !SaveMeOffered)
            {
                if (isPaused)
                {
                    Unpause();
                }
                else
                {
                    Pause(true);
                }
            }
        }

        StepGiantScalingCore();
    }

    /// <summary>Touch halves on phones (the middle steers left), the "Horizontal" axis elsewhere.</summary>
    internal static float SteeringValue()
    {
        if (Application.isMobilePlatform)
        {
            if (!Input.GetMouseButton(0))
            {
                return 0f;
            }

            return Input.mousePosition.x > Screen.width / 2f ? 1f : -1f;
        }

        return Input.GetAxis("Horizontal");
    }

    /// <summary>The giant form's growth and shrink, stepped every frame of a started run.</summary>
    partial void StepGiantScalingCore();

    protected override void LateUpdate()
    {
        if (!IsAlive(playerObject))
        {
            return;
        }

        var p = playerObject.transform.position;
        if (IsAlive(cameraHolder))
        {
            cameraHolder.position = p;
        }

        if (IsAlive(groundObject))
        {
            groundObject.position = p;
            var r = groundObject.GetComponent<MeshRenderer>();
            if (IsAlive(r))
            {
                r.material.SetTextureOffset("_MainTex", new Vector2(p.x, p.z) * groundTextureSpeed);
            }
        }
    }

    public void ChangeScore(int changeValue)
    {
        if (!isGameOver)
        {
            // Saturates like the stored counters: a wrapped score would pay no coins at all.
            score = StoredCounter.Add(score, changeValue);
        }

        if (!IsAlive(scoreText))
        {
            return;
        }

        var text = scoreText.GetComponent<Text>();
        if (IsAlive(text) && !MissionScoreText(text))
        {
            text.text = ScoreStrings.Get(score);
        }

        if (changeValue != 0)
        {
            var anim = scoreText.GetComponent<Animation>();
            if (IsAlive(anim))
            {
                anim.Play();
            }
        }
    }

    public void ScorePerSecond()
    {
        ChangeScore(scorePerSecond);
        MissionSystemV2.MissionTracker.Add(MissionSystemV2.MissionType.Survive, 1);
    }

    private void SetScoreMultiplier(int setValue) => scoreMultiplier = setValue;

    public void ChangeHealth(float changeValue)
    {
        if (IsAlive(playerObject))
        {
            playerObject.ChangeHealth(changeValue);
        }
    }

    public void Pause(bool showMenu)
    {
        isPaused = true;
        Time.timeScale = 0f;
        if (showMenu)
        {
            Show(pauseCanvas);
            Hide(gameCanvas);
        }
    }

    public void Unpause()
    {
        isPaused = false;
        Time.timeScale = 1f;
        Hide(pauseCanvas);
        Show(gameCanvas);
    }

    /// <summary>
    /// Replays the current run. A map runs on top of the main scene, so reloading the active scene on its own would
    /// drop the menu, the HUD and this controller: the map is restarted through the run flow instead.
    /// </summary>
    private void Restart()
    {
        if (ReplayMission())
        {
            return;
        }

        var flow = GetComponent<Brakkon.Game.RunFlow>();
        if (IsAlive(flow) && SceneManager.GetActiveScene().buildIndex >= 2)
        {
            flow.RestartEndless();
            return;
        }

        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    private void MainMenu() => SceneManager.LoadScene(mainMenuLevelName);

    public void ResetValues()
    {
        PayEndedRun(); // before the score is cleared
        ClaimParkedCoins();
        ClearMissionEnd();
        Time.fixedDeltaTime = 0.02f;
        var showroom = PlayerCharacterShowRoomAI.Instance;
        if (IsAlive(showroom))
        {
            showroom.ChangeCharacterByIndex(-1);
        }

        ToggleCameraCharacterView(false);
        Hide(gameOverCanvas);
        score = 0;
        startDelay = 0.5f;
        scorePerSecond = 1;
        NOSIsActive = false;
        StartGiantDescaling = false;
        StartGiantScaling = false;
        GiantActive = false;
        ResetPowerUps();
        SaveMeUsed = false;
        isPaused = false;
        IsPlayerOnFoot = false;
        var spawner = GetComponent<VtrSpawnAroundObject>();
        if (IsAlive(spawner))
        {
            spawner.ResetValues();
        }

        if (IsAlive(shopMenu))
        {
            shopMenu.ResetValues();
        }
    }

    public void ToggleCameraCharacterView(bool characterView)
    {
        if (IsAlive(gameIsometricCamera))
        {
            gameIsometricCamera.localPosition = characterView ? characterCameraLocalPosition : carCameraLocalPosition;
        }
    }

    private static void Hide(Transform? t)
    {
        if (IsAlive(t))
        {
            t.gameObject.SetActive(false);
        }
    }

    private static void Show(Transform? t)
    {
        if (IsAlive(t))
        {
            t.gameObject.SetActive(true);
        }
    }

    private sealed class RunListeners
    {
        public Action started = delegate { };
        public Action finished = delegate { };

        public static RunListeners Current => HostServices.Current.Get<RunListeners>();
    }
}
