using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// Scene 1: the run controller with its spawner slot, the camera holder with the isometric camera, the light, the
/// run HUD, the loading panel and a plain menu with the car choice and a "Play" button.
/// </summary>
public static partial class MainScene
{
    public const int BuildIndex = 1;
    public const string SceneName = "StartMenu";

    /// <summary>The map a menu "Play" opens.</summary>
    public const int DefaultMap = 4;

    /// <summary>Camera pose relative to the player: behind-left and above, looking down at 45°.</summary>
    public static readonly Vector3 CarCameraLocalPosition = new(-11.6f, 21.5f, -11.8f);

    /// <summary>The point above the player the camera looks at; with the position it fixes the camera's one orientation.</summary>
    public static readonly Vector3 CarCameraLookAt = new(0f, 1f, 0f);

    public const float CarCameraFieldOfView = 34f;

    /// <summary>The way the run camera looks; it never turns (scenery leaves out the faces turned away from it).</summary>
    public static Vector3 CarCameraViewDirection => (CarCameraLookAt - CarCameraLocalPosition).normalized;

    public static void Build(Scene scene)
    {
        var assets = GameAssets.Current;

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = LookData.Maps.Color("menu.sun");
        light.intensity = LookData.Maps.Number("menu.sunIntensity");
        sun.transform.rotation = Quaternion.Euler(52f, -35f, 0f);
        RenderSettings.ambientLight = LookData.Maps.Color("menu.ambient");

        var holder = new GameObject("CameraHolder").transform;
        var shake = GameObject.CreateChild("CameraShake", holder).transform;
        shake.gameObject.AddComponent<Animation>();
        shake.gameObject.AddComponent<StillWhenReducedMotion>();
        AddShakeClip(shake.gameObject);
        var camGo = GameObject.CreateChild("IsometricCamera", shake);
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = CarCameraFieldOfView;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 220f;
        cam.backgroundColor = Palette.Sky;
        cam.clearFlags = CameraClearFlags.SolidColor;
        camGo.transform.localPosition = CarCameraLocalPosition;
        camGo.transform.localRotation = Quaternion.LookRotation(CarCameraViewDirection);
        camGo.AddComponent<AudioListener>();

        var hud = HudFactory.Build();

        var controllerGo = new GameObject("GameController") { tag = "GameController" };
        var music = controllerGo.AddComponent<AudioSource>();
        music.playOnAwake = false;
        var controller = controllerGo.AddComponent<VtrGameController>();
        controllerGo.AddComponent<VtrSpawnAroundObject>();
        controller.cameraHolder = holder;
        controller.gameIsometricCamera = camGo.transform;
        controller.scoreText = hud.ScoreText.transform;
        controller.gameCanvas = hud.GameCanvas.transform;
        controller.healthCanvas = hud.HealthBar.transform;
        controller.HealthBar = hud.HealthBar.gameObject;
        controller.pauseCanvas = hud.PauseCanvas.transform;
        controller.gameOverCanvas = hud.GameOverCanvas.transform;
        controller.PauseButtonUI = hud.PauseButton.gameObject;
        controller.readyGoEffect = assets.ReadyGo.transform;
        controller.soundGameOver = Resources.Load<AudioClip>("crash");
        controller.audioSource = music;
        controller.mainMenuLevelName = SceneName;
        controller.pauseButton = ActionMap.PauseButton;
        hud.HealthBar.gameObject.SetActive(false);

        var sceneController = controllerGo.AddComponent<SceneController>();
        sceneController.loadingPanel = hud.LoadingCanvas.gameObject;
        sceneController.progressBar = hud.LoadingBar;
        sceneController.progressText = hud.LoadingText;
        LoadingPanel.Dress(hud, sceneController);

        var shopGo = new GameObject("Shop");
        var languages = new GameObject("LanguageManager").AddComponent<LanguageManager>();
        languages.Languages = LanguageManager.DefaultLanguages();
        languages.VtrShopObject = shopGo;
        var shop = shopGo.AddComponent<VtrShop>();
        shop.items = assets.Cars;
        shop.gameController = controller;
        controller.shopMenu = shop;
        controller.VtrShopObject = shopGo;

        var flow = controllerGo.AddComponent<RunFlow>();
        flow.controller = controller;
        flow.shop = shop;
        hud.PauseButton.onClick.AddListener(() => controller.Pause(true));
        hud.ResumeButton.onClick.AddListener(controller.Unpause);
        hud.PauseMenuButton.onClick.AddListener(controller.BUTTON_BackToMainMenu);
        hud.GameOverMenuButton.onClick.AddListener(controller.BUTTON_BackToMainMenu);
        flow.retry = hud.RetryButton.gameObject.AddComponent<VtrLoadLevel>();
        hud.RetryButton.onClick.AddListener(flow.RestartEndless);

        var ctx = new MainSceneContext
        {
            Scene = scene,
            Controller = controller,
            Hud = hud,
            Shop = shop,
            CameraHolder = holder,
            Camera = cam,
        };
        WireSpawner(ctx);
        WirePowerUps(ctx);
        WireOnFoot(ctx);
        WireAds(ctx);
        WireClaim(ctx);
        WireRunEnd(ctx);
        WireMissions(ctx);

        var menu = MenuFactory.Build(shopGo.transform, flow);
        flow.menu = menu;
        SocialFactory.Build(ctx, menu);
        ShowroomFactory.Build(shop, cam, menu);
        var missionsMenu = MissionsMapFactory.Build(ctx, menu, flow);
        // The settings screen is made the first time it opens, from the menu or the pause panel.
        ScreenMakers.Register(scene, static () =>
        {
            var made = SettingsFactory.Build();
            PresentationFactory.DressSettings(made);
            return made;
        });
        PresentationFactory.Build(shopGo.transform, menu, hud);
        hud.PauseSettingsButton.onClick.AddListener(() => SettingsPanel.Current?.Open(hud.PauseSettingsButton.gameObject));
        var placeholder = menu.GetComponent<PlaceholderMenu>()!;
        placeholder.settingsButton?.onClick.AddListener(() => SettingsPanel.Current?.Open(placeholder.playButton ? placeholder.playButton!.gameObject : null));
        WireShell(ctx);
        var startsMission = WireClassicMissions(ctx, flow);
        var startMap = GameSetup.TakeStartMap();
        var startMission = GameSetup.TakeStartMission();
        menu.SetActive(startMap is null && startMission is null && !startsMission);
        if (GameSetup.TakeStartMissionsMap())
        {
            flow.openMissionsMapOnFirstFrame = missionsMenu;
        }

        if (startMap is { } map)
        {
            flow.startMapOnFirstFrame = map;
        }

        if (startMission is { } mission)
        {
            flow.startMissionOnFirstFrame = mission;
        }

    }

    /// <summary>The player's settings screen, the auto-pause and the off-screen cop arrows.</summary>
    static partial void WireShell(MainSceneContext ctx);

    /// <summary>The mission launcher, its rewards and the objectives panel.</summary>
    static partial void WireMissions(MainSceneContext ctx);

    /// <summary>Fills the spawner's groups from the designer data (spawner and pickups).</summary>
    static partial void WireSpawner(MainSceneContext ctx);

    /// <summary>Power-up buttons, the mine template and boost sounds (nitrous, mine, giant form).</summary>
    static partial void WirePowerUps(MainSceneContext ctx);

    /// <summary>The character manager, level switcher and camera helpers (on-foot mode and environment).</summary>
    static partial void WireOnFoot(MainSceneContext ctx);

    /// <summary>The no-ads popup and the result panel's double-coins button.</summary>
    static partial void WireAds(MainSceneContext ctx);

    /// <summary>The money claim panels (endless and missions) and the balance's floating change.</summary>
    static partial void WireClaim(MainSceneContext ctx);

    /// <summary>The save-me popup of the run end.</summary>
    static partial void WireRunEnd(MainSceneContext ctx);

    /// <summary>The camera shake the player's car plays on every hit: a quick decaying jolt of its parent.</summary>
    private static void AddShakeClip(GameObject go)
    {
        var clip = new AnimationClip("Shake") { wrapMode = WrapMode.Once };
        var x = AnimationCurve.LinearThrough((0f, 0f), (0.05f, 0.45f), (0.1f, -0.35f), (0.16f, 0.22f), (0.22f, -0.1f), (0.3f, 0f));
        var y = AnimationCurve.LinearThrough((0f, 0f), (0.04f, -0.3f), (0.11f, 0.25f), (0.18f, -0.12f), (0.3f, 0f));
        var z = AnimationCurve.LinearThrough((0f, 0f), (0.07f, 0.3f), (0.14f, -0.2f), (0.3f, 0f));
        clip.SetCurves("", AnimatedProperty.LocalPositionX, x, y, z);
        var anim = go.GetComponent<Animation>()!;
        anim.playAutomatically = false;
        anim.AddClip(clip, clip.name);
        anim.clip = clip;
    }
}

/// <summary>What the main scene's builder made, for the builders of each subsystem to wire into.</summary>
public sealed class MainSceneContext
{
    public required Scene Scene { get; init; }
    public required VtrGameController Controller { get; init; }
    public required Hud Hud { get; init; }
    public required VtrShop Shop { get; init; }
    public required Transform CameraHolder { get; init; }
    public required Camera Camera { get; init; }
}
