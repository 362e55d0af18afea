using Brakkon.Engine;
using Brakkon.Game.Art;
using MissionSystemV2;
using Vantor;

namespace Brakkon.Game;

/// <summary>
/// The missions map of the menu scene: a road of mission stops behind the menu's back (far from the showroom, so
/// the menu camera never sees it), one backdrop per map that the highlighted mission switches to, the missions
/// camera, and the map's screens (BACK, the star counter, the popup and the first-mission tutorial). The menu's
/// MISSIONS button opens it.
/// </summary>
public static class MissionsMapFactory
{
    /// <summary>Where the road starts: behind and beside the menu camera, well outside its view, so the flight is short.</summary>
    public static readonly Vector3 MapOrigin = new(-70f, 0f, 0f);

    /// <summary>Distance between stops along the road and their swing to either side of it.</summary>
    public const float StopSpacing = 6.5f;

    public const float StopSwing = 4f;

    /// <summary>The missions camera relative to its holder on the road: off to the side and above, looking down at it.</summary>
    public static readonly Vector3 CameraLocalPosition = new(15f, 18f, 0f);

    public static readonly Vector3 CameraLookAt = new(-0.5f, 0f, 0f);

    public const float CameraFieldOfView = 38f;

    /// <summary>How far the backdrops run along the road each way: the road moves so the resume stop is at z 0, so
    /// either end of 24 stops may lie this far off, with the view's half width beyond.</summary>
    private const float GroundReach = 200f;

    /// <summary>
    /// The manager, its keys and the menu's MISSIONS button; the road, backdrops, camera and screens are built the
    /// first time the map opens (<see cref="MissionsUIManager.EnsureMapBuilt"/>), so the menu's first frame does
    /// not pay for a screen most sessions never see.
    /// </summary>
    public static MissionsUIManager Build(MainSceneContext ctx, GameObject menuCanvas, RunFlow flow)
    {
        var managerGo = new GameObject("MissionsMenu");
        // One manager runs both the map and the results screen, as the results' return to the map expects.
        var manager = ctx.Controller.missionsUIManager is { } results && EngineObject.IsAlive(results) ? results : managerGo.AddComponent<MissionsUIManager>();
        var input = managerGo.AddComponent<MissionsMapInput>();
        input.manager = manager;
        manager.menuCamera = ctx.Camera;
        manager.gameCamera = ctx.Camera;
        manager.shopMenu = menuCanvas;
        var scene = ctx.Scene;
        manager.buildMap = () => SceneManager.BuildInto(scene, () => BuildMap(ctx, manager, flow));

        var button = HudFactory.MakeButton("MissionsButton", menuCanvas.transform, "MISSIONS", new Vector2(0.5f, 0f), new Vector2(300f, 138f), new Vector2(220f, 80f));
        ((Image)button.targetGraphic!).color = Palette.VideoButton;
        button.GetComponentInChildren<Text>()!.fontSize = 28;
        HudFactory.Localize(button, "missionsMap.open");
        button.navigation = NavigationMode.Vertical;
        button.onClick.AddListener(manager.OpenMissionsUI);
        // A locked car's offers take Play's row; MISSIONS gives them the room and comes back with Play.
        var follow = menuCanvas.AddComponent<ShowWithPlay>();
        follow.button = button.gameObject;
        follow.play = menuCanvas.GetComponent<PlaceholderMenu>()?.playButton?.gameObject;
        return manager;
    }

    /// <summary>The road and its stops, the backdrops, the missions camera, the map's screen, the popup and the tutorial.</summary>
    private static void BuildMap(MainSceneContext ctx, MissionsUIManager manager, RunFlow flow)
    {
        // The road and its stops.
        var root = new GameObject("MissionsMap");
        root.transform.position = Vector3.zero;
        var holder = GameObject.CreateChild("MissionSlots", root.transform).transform;

        // The backdrops, one per map (index = map scene index − 2).
        var environment = new GameObject("MissionsEnvironment");
        var scaler = GameObject.CreateChild("Scaler", environment.transform).transform;
        scaler.position = MapOrigin;
        var changer = environment.AddComponent<EndlessEnvironmentChanger>();
        changer.scaler = scaler;
        changer.environments = [Backdrop("Beach", "beach", environment.transform), Backdrop("Night", "night", environment.transform), Backdrop("Day", "day", environment.transform)];
        foreach (var e in changer.environments)
        {
            e.gameObject.SetActive(false);
        }

        // The camera.
        var camGo = new GameObject("MissionsCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = CameraFieldOfView;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 160f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Palette.Sky;
        camGo.transform.localPosition = CameraLocalPosition;
        camGo.transform.localRotation = Quaternion.LookRotation((CameraLookAt - CameraLocalPosition).normalized);
        var controller = camGo.AddComponent<MissionsMenuCameraController>();
        controller.cam = cam;
        controller.environmentChanger = changer;
        TotalStarsTarget.missionsCamera = cam;
        BarrierAttributes.missionsCamera = camGo.transform;
        LookAtCamera.MissionsCamera = () => EngineObject.IsAlive(camGo) ? camGo.transform : null;
        foreach (var e in changer.environments)
        {
            e.GetComponent<MapBackdrop>()!.missionsCamera = cam;
        }

        // The screens.
        // The stops' badges and the barriers' labels live on a layer of their own, up only with the road; slots made
        // while it is down get theirs all the same.
        var labels = HudFactory.Canvas("MissionsMapLabels", 6);
        var mapHud = HudFactory.Canvas("MissionsMapHud", 7);
        var drag = UIFactory.CreateImage("DragArea", mapHud.transform, new Color(0f, 0f, 0f, 0f));
        drag.rectTransform.Stretch();
        drag.gameObject.AddComponent<MissionsDragArea>();
        var hud = BuildHud(mapHud.gameObject, out var comingSoon);
        var popup = MissionsPopupFactory.Build(ctx.Shop, flow, manager);
        var starTarget = StarTemplate();
        var generatorGo = new GameObject("MissionsGenerator");
        var generator = generatorGo.AddComponent<MissionsGeneratorManager>();
        generator.missionSlotTemplate = SlotTemplate(cam, labels.transform);
        generator.missionSlotsHolder = holder;
        generator.cameraController = controller;
        generator.firstMissionSlotPosition = MapOrigin + new Vector3(-StopSwing * 0.5f, 0f, 0f);
        generator.barrierCanvas = BarrierTemplate(starTarget);
        var mapLabels = generatorGo.AddComponent<MapLabels>();
        mapLabels.labels = labels.transform;
        generator.slotMade = mapLabels.SlotMade;
        generator.slotSetUp = mapLabels.SlotSetUp;

        manager.missionsObject = root;
        manager.missionsEnvionment = environment;
        manager.comingSoonPanel = comingSoon;
        manager.missionsCamera = controller;
        manager.mapCanvas = mapHud.gameObject;
        manager.slotsHolder = holder.gameObject;
        manager.mapLabels = labels.gameObject;
        labels.gameObject.SetActive(false);
        controller.inputBlocked = () =>
            (EngineObject.IsAlive(MissionPopupUI.Instance) && MissionPopupUI.Instance.IsOpen) || manager.Flying;
        mapHud.gameObject.SetActive(false);
        _ = popup;
        _ = hud;

        MissionsTutorialFactory.Build(manager, popup);
    }

    /// <summary>BACK, the title, the star counter, the coming-soon note and the key hints of the map.</summary>
    private static RectTransform BuildHud(GameObject canvas, out GameObject comingSoon)
    {
        var t = canvas.transform;
        var back = HudFactory.MakeButton("BackButton", t, "BACK", new Vector2(0f, 1f), new Vector2(100f, -52f), new Vector2(168f, 60f));
        back.GetComponentInChildren<Text>()!.fontSize = 24;
        HudFactory.Localize(back, "missionsMap.back");
        back.navigation = NavigationMode.None;
        back.onClick.AddListener(() =>
        {
            if (EngineObject.IsAlive(MissionsUIManager.Instance))
            {
                MissionsUIManager.Instance.CloseMissionsUI();
            }
        });

        var title = HudFactory.Label("Title", t, "MISSIONS", 46, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = Palette.Accent;
        HudFactory.Localize(title, "missionsMap.title");
        HudFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(420f, 70f));
        HudFactory.MarkPanel(title.rectTransform);

        // The counter is anchored at the centre: it flies to barriers, whose points are measured from there.
        var counter = HudFactory.Panel("StarsCounter", t, new Vector2(0.5f, 0.5f), new Vector2(500f, 308f), new Vector2(200f, 64f));
        var icon = UIFactory.CreateImage("Star", counter.transform, Palette.Accent);
        icon.sprite = StarSprite();
        icon.raycastTarget = false;
        HudFactory.Anchor(icon.rectTransform, new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(40f, 40f));
        var current = HudFactory.Label("Current", counter.transform, "0", 32, TextAnchor.MiddleLeft);
        current.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(current.rectTransform, new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(60f, 48f));
        var target = HudFactory.Label("Target", counter.transform, "", 28, TextAnchor.MiddleLeft);
        target.color = Palette.HintText;
        HudFactory.Anchor(target.rectTransform, new Vector2(0f, 0.5f), new Vector2(160f, 0f), new Vector2(76f, 48f));
        target.gameObject.SetActive(false);
        var stars = counter.gameObject.AddComponent<TotalStarsUI>();
        stars.currentStarsText = current;
        stars.targetStarsText = target;

        var soon = HudFactory.Panel("ComingSoon", t, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(440f, 60f));
        var soonText = HudFactory.Label("Text", soon.transform, "More missions coming soon", 26, TextAnchor.MiddleCenter);
        soonText.rectTransform.Stretch();
        soonText.color = Palette.Accent;
        HudFactory.Localize(soonText, "missionsMap.comingSoon");
        soon.gameObject.SetActive(false);
        comingSoon = soon.gameObject;

        return HudFactory.HintBar(t, "drag  ←  →  wheel  move      click  Enter  open      Esc  back", new Vector2(0f, 40f), 820f, "missionsMap.hint");
    }

    /// <summary>A stop: its pad, the highlight glow, the stars, the lock, the current-mission arrow, the smoke and the line on.</summary>
    private static MissionSlotAttributes SlotTemplate(Camera cam, Transform labels)
    {
        var go = GameObject.CreateTemplate("MissionSlot");
        var slot = go.AddComponent<MissionSlotAttributes>();
        slot.starActiveColor = Palette.Accent;
        slot.starInActiveColor = Palette.Button;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(3.2f, 2.4f, 3.2f);
        box.center = new Vector3(0f, 1.2f, 0f);

        var pad = GameObject.CreateChild("Pad", go.transform).transform;
        var rim = Primitives.Create(PrimitiveType.Cylinder, "Rim", pad, Palette.Button);
        rim.transform.localScale = new Vector3(2.8f, 0.14f, 2.8f);
        rim.transform.localPosition = new Vector3(0f, 0.14f, 0f);
        var top = Primitives.Create(PrimitiveType.Cylinder, "Top", pad, Palette.PlayButton);
        top.transform.localScale = new Vector3(2.3f, 0.08f, 2.3f);
        top.transform.localPosition = new Vector3(0f, 0.3f, 0f);
        var glow = Primitives.Create(PrimitiveType.Cylinder, "Glow", go.transform, Palette.Accent);
        glow.transform.localScale = new Vector3(3.5f, 0.04f, 3.5f);
        glow.transform.localPosition = new Vector3(0f, 0.04f, 0f);
        glow.GetComponent<MeshRenderer>()!.castShadows = false;
        glow.SetActive(false);
        var highlight = go.AddComponent<SlotHighlight>();
        highlight.pad = pad;
        highlight.glow = glow;
        slot.stopAnimator = highlight;

        // Stars stand over the pad facing the camera, in a gentle arc; the fourth and fifth are a boss's.
        var starsParent = GameObject.CreateChild("Stars", pad).transform;
        starsParent.localPosition = new Vector3(0f, 1.35f, 0f);
        starsParent.localRotation = Quaternion.LookRotation((CameraLookAt - CameraLocalPosition).normalized);
        var starMesh = StarMesh();
        var starZ = new[] { -1.1f, 0f, 1.1f, -2.1f, 2.1f };
        var starY = new[] { 0f, 0.25f, 0f, -0.35f, -0.35f };
        var stars = new MeshRenderer[5];
        for (var i = 0; i < stars.Length; i++)
        {
            var s = GameObject.CreateChild("Star" + i, starsParent);
            // In the stars' own frame x runs along the road (the camera's right) and y up the screen.
            s.transform.localPosition = new Vector3(starZ[i], starY[i], 0f);
            var r = s.AddComponent<MeshRenderer>();
            r.sharedMesh = starMesh;
            r.sharedMaterial = new Material(Palette.BarBack) { name = "StarOff" };
            r.castShadows = false;
            stars[i] = r;
        }

        slot.stars = stars;

        var padlock = GameObject.CreateChild("Lock", pad).transform;
        padlock.localPosition = new Vector3(0f, 1.3f, 0f);
        padlock.localRotation = starsParent.localRotation;
        var body = Primitives.Create(PrimitiveType.Cube, "Body", padlock, Palette.Chrome);
        body.transform.localScale = new Vector3(1.1f, 0.9f, 0.35f);
        foreach (var (x, y, w, h) in new[] { (-0.36f, 0.7f, 0.16f, 0.55f), (0.36f, 0.7f, 0.16f, 0.55f), (0f, 0.92f, 0.88f, 0.16f) })
        {
            var bar = Primitives.Create(PrimitiveType.Cube, "Shackle", padlock, Palette.Hub);
            bar.transform.localPosition = new Vector3(x, y, 0f);
            bar.transform.localScale = new Vector3(w, h, 0.16f);
        }

        var hole = Primitives.Create(PrimitiveType.Cube, "Keyhole", padlock, Palette.Tyre);
        hole.transform.localPosition = new Vector3(0f, -0.05f, -0.19f);
        hole.transform.localScale = new Vector3(0.16f, 0.34f, 0.02f);
        slot.lockGO = padlock.gameObject;

        var marker = GameObject.CreateChild("Current", go.transform).transform;
        marker.localPosition = new Vector3(0f, 3.3f, 0f);
        var arrow = GameObject.CreateChild("Arrow", marker);
        var arrowRenderer = arrow.AddComponent<MeshRenderer>();
        arrowRenderer.sharedMesh = ArrowMesh();
        arrowRenderer.sharedMaterial = new Material(Color.white) { name = "CurrentArrow" };
        arrow.AddComponent<Bob>();
        slot.selectedMission = marker.gameObject;

        var smoke = GameObject.CreateChild("Smoke", go.transform).transform;
        var puffColor = LookData.Scenery.Color("beach.rock");
        foreach (var (x, y, z, size) in new[] { (0.2f, 0.9f, -0.8f, 2.0f), (-0.6f, 1.3f, 0.7f, 2.3f), (0.7f, 1.7f, 0.3f, 1.7f), (-0.3f, 2.1f, -0.2f, 1.6f), (0.1f, 0.6f, 1.3f, 1.5f) })
        {
            var puff = Primitives.Create(PrimitiveType.Sphere, "Puff", smoke, puffColor);
            puff.transform.localPosition = new Vector3(x, y, z);
            puff.transform.localScale = Vector3.one * size;
            puff.GetComponent<MeshRenderer>()!.castShadows = false;
        }

        smoke.gameObject.AddComponent<Drift>();
        slot.smoke = smoke.gameObject;

        // The line runs towards the next stop; even missions turn it the other way.
        var next = GameObject.CreateChild("NextSpawn", go.transform).transform;
        next.localPosition = new Vector3(StopSwing, 0f, StopSpacing);
        slot.nextSpawn = next;
        var line = GameObject.CreateChild("Line", go.transform).transform;
        line.localRotation = Quaternion.Euler(0f, MathF.Atan2(StopSwing, StopSpacing) * Mathf.Rad2Deg, 0f);
        var length = MathF.Sqrt(StopSwing * StopSwing + StopSpacing * StopSpacing);
        var dashes = new MeshBuilder();
        for (var d = 1.9f; d < length - 1.7f; d += 0.9f)
        {
            dashes.Box(new Vector3(0f, 0.06f, d), new Vector3(0.5f, 0.08f, 0.5f), Palette.KitWhite);
        }

        var lineRenderer = line.gameObject.AddComponent<MeshRenderer>();
        lineRenderer.sharedMesh = dashes.Build("Path dashes");
        lineRenderer.sharedMaterial = new Material(Color.white) { name = "Path" };
        lineRenderer.castShadows = false;
        slot.lineGO = line.gameObject;
        _ = cam;
        _ = labels;
        return slot;
    }

    /// <summary>A fence across the road with warning stripes; its threshold label is made with the slot's badge.</summary>
    private static BarrierAttributes BarrierTemplate(GameObject starTarget)
    {
        var go = GameObject.CreateTemplate("Barrier");
        var barrier = go.AddComponent<BarrierAttributes>();
        var target = go.AddComponent<TotalStarsTarget>();
        barrier.totalStarsTarget = target;
        go.AddComponent<CanvasGroup>();
        var m = new MeshBuilder();
        var white = LookData.Scenery.Color("city.barrier");
        var stripe = LookData.Scenery.Color("city.barrierStripe");
        // Across the road: posts at either kerb and a deep striped beam, so the camera's slant shows its stripes.
        foreach (var x in new[] { -4.6f, 4.6f })
        {
            m.Box(new Vector3(x, 0.9f, 0f), new Vector3(0.4f, 1.8f, 0.4f), Palette.Hub);
        }

        for (var k = 0; k < 8; k++)
        {
            var x = -4.4f + 0.55f + k * 1.1f;
            m.Box(new Vector3(x, 1.45f, 0f), new Vector3(1.1f, 0.5f, 0.9f), k % 2 == 0 ? white : stripe);
            m.Box(new Vector3(x, 0.65f, 0f), new Vector3(1.1f, 0.3f, 0.7f), k % 2 == 0 ? stripe : white);
        }

        var r = go.AddComponent<MeshRenderer>();
        r.sharedMesh = m.Build("Barrier");
        r.sharedMaterial = new Material(Color.white) { name = "Barrier" };
        _ = starTarget;
        return barrier;
    }

    private static GameObject StarTemplate() => GameObject.CreateTemplate("StarTarget");

    /// <summary>A map's backdrop: its ground, road and roadside are built the first time it shows.</summary>
    private static Transform Backdrop(string name, string map, Transform parent)
    {
        var go = GameObject.CreateChild(name, parent);
        go.transform.position = MapOrigin;
        var backdrop = go.AddComponent<MapBackdrop>();
        backdrop.sky = LookData.Maps.Color(map + ".sky");
        backdrop.build = () => BuildBackdrop(name, map, go.transform);
        return go.transform;
    }

    /// <summary>The ground, road and roadside along the missions road, in the map's colours, in merged pieces.</summary>
    private static void BuildBackdrop(string name, string map, Transform parent)
    {
        var random = new SeededRandom(map.Length * 7919 + 3);
        for (var chunk = -GroundReach; chunk < GroundReach; chunk += 40f)
        {
            var m = new MeshBuilder();
            var z0 = chunk;
            var z1 = chunk + 40f;
            var zc = (z0 + z1) * 0.5f;
            m.Box(new Vector3(0f, -0.1f, zc), new Vector3(90f, 0.2f, 40f), LookData.Maps.Color(map + ".grass"));
            m.Box(new Vector3(0f, 0.005f, zc), new Vector3(10f, 0.02f, 40f), LookData.Maps.Color(map + ".road"));
            m.Box(new Vector3(-5.3f, 0.03f, zc), new Vector3(0.6f, 0.06f, 40f), LookData.Maps.Color(map + ".kerb"));
            m.Box(new Vector3(5.3f, 0.03f, zc), new Vector3(0.6f, 0.06f, 40f), LookData.Maps.Color(map + ".kerb"));
            for (var z = z0 + 2f; z < z1; z += 8f)
            {
                Roadside(m, map, z, random);
            }

            var piece = GameObject.CreateChild("Ground" + ((int)chunk).ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
            var r = piece.AddComponent<MeshRenderer>();
            r.sharedMesh = m.Build(name + " ground");
            r.sharedMaterial = new Material(Color.white) { name = name + " ground" };
            piece.isStatic = true;
        }
    }

    /// <summary>One row of roadside scenery: the far side gets the map's big pieces, the camera's side low ones.</summary>
    private static void Roadside(MeshBuilder m, string map, float z, SeededRandom random)
    {
        float R(float a, float b) => a + (b - a) * random.Value;
        switch (map)
        {
            case "beach":
            {
                m.Box(new Vector3(-30f, -0.05f, z + 2f), new Vector3(30f, 0.1f, 8.1f), LookData.Scenery.Color("beach.water"));
                m.Box(new Vector3(-15.5f, -0.02f, z + 2f), new Vector3(2f, 0.1f, 8.1f), LookData.Scenery.Color("beach.shallow"));
                Palm(m, new Vector3(R(-11f, -8f), 0f, z + R(-1f, 1f)), R(3.2f, 4.4f));
                if (random.Value < 0.5f)
                {
                    var c = LookData.Scenery.Colors("beach.bright");
                    Umbrella(m, new Vector3(R(-13.5f, -12.5f), 0f, z + 4f), c[random.Range(0, c.Length)]);
                }

                break;
            }

            case "night":
            {
                var h = R(4f, 9f);
                Building(m, new Vector3(R(-13f, -11f), 0f, z + 2f), 5.5f, h, 6.5f, LookData.Scenery.Color("kit.nightTint") * 0.6f + LookData.Scenery.Colors("city.walls")[random.Range(0, 3)] * 0.4f,
                    LookData.Scenery.Color("city.warmWindow"), random);
                Lamp(m, new Vector3(-6.4f, 0f, z), LookData.Scenery.Color("kit.lampPoleNight"), LookData.Scenery.Color("kit.lanternGlow"));
                break;
            }

            default:
            {
                var walls = LookData.Scenery.Colors("city.walls");
                if (random.Value < 0.6f)
                {
                    Building(m, new Vector3(R(-13f, -11f), 0f, z + 2f), 5.5f, R(3f, 6f), 6f, walls[random.Range(0, walls.Length)],
                        LookData.Scenery.Color("city.glass"), random);
                }
                else
                {
                    Tree(m, new Vector3(R(-12f, -9f), 0f, z + R(0f, 4f)), R(2.5f, 3.6f));
                }

                Tree(m, new Vector3(R(-8f, -7f), 0f, z + 5f), R(1.6f, 2.2f));
                break;
            }
        }

        // Low bushes on the camera's side keep the road in sight.
        if (random.Value < 0.5f)
        {
            var leaves = LookData.Scenery.Colors("kit.treeLeaves");
            var c = map == "night" ? LookData.Scenery.Color("kit.treeLeafNight") : leaves[random.Range(0, leaves.Length)];
            m.Box(new Vector3(R(7f, 10f), 0.35f, z + R(0f, 6f)), new Vector3(1.4f, 0.7f, 1.4f), c);
        }
    }

    private static void Tree(MeshBuilder m, Vector3 at, float height)
    {
        m.Box(at + new Vector3(0f, height * 0.25f, 0f), new Vector3(0.35f, height * 0.5f, 0.35f), LookData.Scenery.Color("kit.treeTrunk"));
        var leaves = LookData.Scenery.Colors("kit.treeLeaves");
        m.Box(at + new Vector3(0f, height * 0.7f, 0f), new Vector3(height * 0.6f, height * 0.55f, height * 0.6f), leaves[(int)(MathF.Abs(at.z) * 3f) % leaves.Length]);
        m.Box(at + new Vector3(0f, height * 1.05f, 0f), new Vector3(height * 0.35f, height * 0.3f, height * 0.35f), leaves[(int)(MathF.Abs(at.z) * 5f + 1f) % leaves.Length]);
    }

    private static void Palm(MeshBuilder m, Vector3 at, float height)
    {
        var trunk = LookData.Scenery.Color("kit.treeTrunk");
        for (var i = 0; i < 4; i++)
        {
            m.Box(at + new Vector3(i * 0.12f, height * (i + 0.5f) / 4f, 0f), new Vector3(0.3f, height / 4f + 0.05f, 0.3f), trunk);
        }

        var leaf = LookData.Scenery.Colors("kit.treeLeaves")[1];
        var crown = at + new Vector3(0.5f, height, 0f);
        for (var k = 0; k < 4; k++)
        {
            var yaw = 45f + k * 90f;
            m.Box(crown + Quaternion.Euler(0f, yaw, 0f) * new Vector3(0f, 0f, 0.9f), new Vector3(0.5f, 0.12f, 1.9f), leaf, Quaternion.Euler(12f, yaw, 0f));
        }
    }

    private static void Umbrella(MeshBuilder m, Vector3 at, Color c)
    {
        m.Box(at + new Vector3(0f, 1f, 0f), new Vector3(0.1f, 2f, 0.1f), Palette.KitWhite);
        m.Box(at + new Vector3(0f, 2f, 0f), new Vector3(2.2f, 0.2f, 2.2f), c);
    }

    private static void Building(MeshBuilder m, Vector3 at, float w, float h, float d, Color wall, Color window, SeededRandom random)
    {
        m.Box(at + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d), wall);
        m.Box(at + new Vector3(0f, h + 0.15f, 0f), new Vector3(w + 0.3f, 0.3f, d + 0.3f), LookData.Scenery.Colors("city.roofs")[random.Range(0, 3)]);
        // Windows on the face turned to the road.
        for (var y = 1.2f; y < h - 0.6f; y += 1.6f)
        {
            for (var k = -1; k <= 1; k++)
            {
                m.Box(at + new Vector3(w * 0.5f + 0.02f, y, k * 1.8f), new Vector3(0.06f, 0.8f, 1.0f), window);
            }
        }
    }

    private static void Lamp(MeshBuilder m, Vector3 at, Color pole, Color glow)
    {
        m.Box(at + new Vector3(0f, 1.6f, 0f), new Vector3(0.15f, 3.2f, 0.15f), pole);
        m.Box(at + new Vector3(0.3f, 3.2f, 0f), new Vector3(0.7f, 0.15f, 0.2f), pole);
        m.Box(at + new Vector3(0.55f, 3.05f, 0f), new Vector3(0.35f, 0.2f, 0.35f), glow);
    }

    /// <summary>A five-pointed star a little over one unit across, in its own xy plane, its face towards −z.</summary>
    private static Mesh StarMesh()
    {
        var m = new MeshBuilder();
        var points = new Vector3[10];
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? 0.62f : 0.27f;
            points[i] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
        }

        var front = new Vector3(0f, 0f, -0.06f);
        var back = new Vector3(0f, 0f, 0.06f);
        for (var i = 0; i < 10; i++)
        {
            var p0 = points[i];
            var p1 = points[(i + 1) % 10];
            m.Quad(front, p0 + front, p1 + front, p1 + front, Vector3.back, Color.white);
            m.Quad(back, p1 + back, p0 + back, p0 + back, Vector3.forward, Color.white);
            var side = Vector3.Cross(p1 - p0, Vector3.forward).normalized;
            m.Quad(p0 + front, p0 + back, p1 + back, p1 + front, -side, Color.white);
        }

        return m.Build("Star");
    }

    /// <summary>A four-sided arrow pointing down at the mission to play next.</summary>
    private static Mesh ArrowMesh()
    {
        var m = new MeshBuilder();
        var tip = new Vector3(0f, -0.7f, 0f);
        var c = Palette.Accent;
        var corners = new[] { new Vector3(-0.55f, 0.2f, -0.55f), new Vector3(0.55f, 0.2f, -0.55f), new Vector3(0.55f, 0.2f, 0.55f), new Vector3(-0.55f, 0.2f, 0.55f) };
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var n = Vector3.Cross(b - a, tip - a).normalized;
            if (Vector3.Dot(n, (a + b) * 0.5f) < 0f)
            {
                n = -n;
            }

            m.Quad(a, b, tip, tip, n, c);
        }

        m.Quad(corners[0], corners[1], corners[2], corners[3], Vector3.up, c);
        m.Box(new Vector3(0f, 0.65f, 0f), new Vector3(0.45f, 0.9f, 0.45f), c);
        return m.Build("Current arrow");
    }

    /// <summary>A star icon for the screens: five points, white, to be tinted.</summary>
    public static Sprite StarSprite()
    {
        const int size = 48;
        var t = new Texture2D(size, size) { name = "Star icon", filterMode = FilterMode.Bilinear };
        var outer = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? 0.95f : 0.42f;
            outer[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f);
                t.SetPixel(x, y, Inside(outer, p) ? Color.white : new Color(1f, 1f, 1f, 0f));
            }
        }

        t.Apply();
        return Sprite.Create(t, new Rect(0f, 0f, size, size), name: t.name);
    }

    /// <summary>A round ring, white, to be tinted.</summary>
    public static Sprite RingSprite()
    {
        const int size = 96;
        var t = new Texture2D(size, size) { name = "Ring icon", filterMode = FilterMode.Bilinear };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2f - 1f;
                var v = (y + 0.5f) / size * 2f - 1f;
                var r = MathF.Sqrt(u * u + v * v);
                t.SetPixel(x, y, r is > 0.8f and < 0.97f ? Color.white : new Color(1f, 1f, 1f, 0f));
            }
        }

        t.Apply();
        return Sprite.Create(t, new Rect(0f, 0f, size, size), name: t.name);
    }

    /// <summary>A plain triangle pointing down, white, to be tinted.</summary>
    public static Sprite ArrowSprite()
    {
        const int size = 48;
        var t = new Texture2D(size, size) { name = "Arrow icon", filterMode = FilterMode.Bilinear };
        var triangle = new[] { new Vector2(-0.9f, 0.8f), new Vector2(0.9f, 0.8f), new Vector2(0f, -0.9f) };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f);
                t.SetPixel(x, y, Inside(triangle, p) ? Color.white : new Color(1f, 1f, 1f, 0f));
            }
        }

        t.Apply();
        return Sprite.Create(t, new Rect(0f, 0f, size, size), name: t.name);
    }

    /// <summary>A round coin icon and a figure's head and shoulders, for the popup's rewards.</summary>
    public static Sprite RewardSprite(bool character)
    {
        const int size = 40;
        var t = new Texture2D(size, size) { name = character ? "Character icon" : "Coin icon", filterMode = FilterMode.Bilinear };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2f - 1f;
                var v = (y + 0.5f) / size * 2f - 1f;
                Color? c;
                if (character)
                {
                    var head = u * u + (v - 0.35f) * (v - 0.35f) < 0.12f;
                    var body = v < -0.05f && v > -0.95f && u * u + (v + 0.95f) * (v + 0.95f) * 0.35f < 0.55f;
                    c = head ? LookData.Outfits.Color("runner.skin") : body ? Palette.SirenBlue : null;
                }
                else
                {
                    var r = MathF.Sqrt(u * u + v * v);
                    c = r < 0.9f ? (r > 0.7f ? Palette.CoinRim : Palette.CoinFace) : null;
                }

                t.SetPixel(x, y, c ?? new Color(0f, 0f, 0f, 0f));
            }
        }

        t.Apply();
        return Sprite.Create(t, new Rect(0f, 0f, size, size), name: t.name);
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.y > p.y) != (b.y > p.y) && p.x < (b.x - a.x) * (p.y - a.y) / (b.y - a.y) + a.x)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}

/// <summary>On the menu canvas: the MISSIONS button shows exactly while Play does.</summary>
public sealed class ShowWithPlay : Behaviour
{
    public GameObject? button;
    public GameObject? play;

    protected override void LateUpdate()
    {
        if (IsAlive(button) && IsAlive(play) && button.activeSelf != play.activeSelf)
        {
            button.SetActive(play.activeSelf);
        }
    }
}

/// <summary>A backdrop of the missions map: built the first time it shows; while shown, the missions camera clears to its map's sky.</summary>
public sealed class MapBackdrop : Behaviour
{
    public Color sky;
    public Camera? missionsCamera;

    /// <summary>Builds the backdrop's scenery; run once, the first time it shows.</summary>
    [NonSerialized] public Action? build;

    protected override void OnEnable()
    {
        if (build is { } once)
        {
            build = null;
            once();
        }

        if (IsAlive(missionsCamera))
        {
            missionsCamera.backgroundColor = sky;
        }
    }
}

/// <summary>Gives each slot its badge (number and click target) and each barrier its threshold label on the map's overlay.</summary>
public sealed class MapLabels : Behaviour
{
    public Transform? labels;

    [NonSerialized] private Sprite? _star;

    /// <summary>Called for each slot before its set-up: a new slot gets its badge.</summary>
    public void SlotMade(MissionSlotAttributes slot)
    {
        if (IsAlive(labels) && !IsAlive(slot.clickButton))
        {
            WithLabelsUp(() => Badge(slot));
        }
    }

    /// <summary>Called after each set-up: a barrier made by it gets its label.</summary>
    public void SlotSetUp(MissionSlotAttributes slot)
    {
        if (IsAlive(slot.clickButton) && slot.mission is { } mission)
        {
            // Named after its mission, for scripts and tests: "Slot7".
            slot.clickButton.name = "Slot" + mission.missionNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (IsAlive(labels) && slot.Barrier is { } barrier && IsAlive(barrier) && barrier.GetComponent<BarrierLabelMade>() is null)
        {
            WithLabelsUp(() => BarrierLabel(barrier));
        }
    }

    /// <summary>
    /// Runs <paramref name="make"/> with the labels' layer up: it is down while the road is (so a run updates none of
    /// them), and the UI builders look for the parts they make among active objects only.
    /// </summary>
    private void WithLabelsUp(Action make)
    {
        var layer = labels!.gameObject;
        var down = !layer.activeSelf;
        if (down)
        {
            layer.SetActive(true);
        }

        make();
        if (down)
        {
            layer.SetActive(false);
        }
    }

    private void Badge(MissionSlotAttributes slot)
    {
        var button = HudFactory.MakeButton("Slot", labels!, "0", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(54f, 54f));
        button.GetComponent<ScreenPanel>()?.Let(Destroy);
        var face = (Image)button.targetGraphic!;
        face.color = Palette.PanelBack;
        face.raycastTarget = false;
        button.navigation = NavigationMode.None;
        button.selectOnHover = false;
        var text = button.GetComponentInChildren<Text>()!;
        text.fontSize = 28;
        text.color = Palette.Accent;
        var label = button.gameObject.AddComponent<WorldLabel>();
        label.anchor = slot.transform;
        label.worldOffset = new Vector3(1.9f, 0.35f, 0f);
        slot.clickButton = button;
        slot.missionNumber = text;
    }

    private void BarrierLabel(BarrierAttributes barrier)
    {
        barrier.gameObject.AddComponent<BarrierLabelMade>();
        var target = barrier.totalStarsTarget as TotalStarsTarget;
        var panel = HudFactory.Panel("BarrierLabel", labels!, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(150f, 56f));
        panel.GetComponent<ScreenPanel>()?.Let(Destroy);
        panel.GetComponent<Image>()!.raycastTarget = false;
        var icon = UIFactory.CreateImage("Star", panel.transform, Palette.Accent);
        icon.sprite = _star ??= MissionsMapFactory.StarSprite();
        icon.raycastTarget = false;
        HudFactory.Anchor(icon.rectTransform, new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(36f, 36f));
        var text = HudFactory.Label("Stars", panel.transform, (target?.targetStars ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), 30, TextAnchor.MiddleCenter);
        text.fontStyle = FontStyle.Bold;
        HudFactory.Anchor(text.rectTransform, new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(80f, 48f));
        var follow = panel.gameObject.AddComponent<WorldLabel>();
        follow.anchor = barrier.transform;
        follow.worldOffset = new Vector3(0f, 2.6f, 0f);
        follow.fadeWith = barrier.GetComponent<CanvasGroup>();
        panel.gameObject.AddComponent<BarrierLabelText>().Set(target, text);
        // While the star counter stands at this barrier it shows the threshold itself.
        follow.hideWhen = () => EngineObject.IsAlive(TotalStarsUI.Instance) && ReferenceEquals(TotalStarsUI.Instance.target, target);
    }
}

/// <summary>Marks a barrier whose label has been made.</summary>
public sealed class BarrierLabelMade : Behaviour
{
}

/// <summary>Keeps a barrier label's number on its barrier's threshold (set again by every refresh).</summary>
public sealed class BarrierLabelText : Behaviour
{
    [NonSerialized] private TotalStarsTarget? _target;
    [NonSerialized] private Text? _text;
    [NonSerialized] private int _shown = -1;

    public void Set(TotalStarsTarget? target, Text text)
    {
        _target = target;
        _text = text;
    }

    protected override void LateUpdate()
    {
        if (IsAlive(_target) && IsAlive(_text) && _target.targetStars != _shown)
        {
            _shown = _target.targetStars;
            _text.text = _shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>A gentle up-and-down of the current-mission arrow.</summary>
public sealed class Bob : Behaviour
{
    protected override void Update() =>
        transform.localPosition = new Vector3(0f, MathF.Sin(Time.unscaledTime * 3f) * 0.25f, 0f);
}

/// <summary>The chapter smoke turns slowly.</summary>
public sealed class Drift : Behaviour
{
    protected override void Update() => transform.localRotation = Quaternion.Euler(0f, Time.unscaledTime * 12f, 0f);
}

internal static class LetExtension
{
    public static void Let<T>(this T value, Action<T> action) => action(value);
}
