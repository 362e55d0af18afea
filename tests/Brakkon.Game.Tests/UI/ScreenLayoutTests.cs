using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.UI;

/// <summary>
/// Every screen laid out at window sizes from 640×360 to 2560×1440 (16:9, 4:3, 1:1, 21:9 and wider): the blocks of a
/// screen never overlap each other (the menu's turntable counts as one) and all stay on screen.
/// </summary>
[Collection("Statics")]
public sealed class ScreenLayoutTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 5 });

    public ScreenLayoutTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<int, int> Sizes => new()
    {
        { 640, 360 }, { 700, 700 }, { 1024, 768 }, { 1280, 400 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 },
        { 2560, 1440 }, { 640, 1440 }, { 2560, 360 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_two_blocks_of_a_screen_overlap_and_all_are_on_screen(int width, int height)
    {
        _host.SetScreenSize(width, height);
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(0.5f);
        var controller = VtrGameController.instance!;

        var menu = Blocks("menu", width, height);
        Assert.Contains(menu, b => b.Name == "Turntable");
        Assert.Contains(menu, b => b.Name == "Play");
        Assert.Contains(menu, b => b.Name == "CarList");
        Assert.Contains(menu, b => b.Name == "ShareGiftButton");
        Check(menu, width, height);

        // A locked car's offers in Play's place: coins or videos, share, and the link with its headline.
        var shop = EngineObject.FindObjectOfType<VtrShop>()!;
        foreach (var (index, offer) in new[] { (4, "VideoButton"), (6, "ShareButton"), (7, "LinkOffer") })
        {
            shop.ChangeItem(index, true);
            _host.StepFrames(2);
            var locked = Blocks("locked car " + index, width, height);
            Assert.Contains(locked, b => b.Name == "BuyButton");
            Assert.Contains(locked, b => b.Name == offer);
            Assert.DoesNotContain(locked, b => b.Name == "Play");
            Check(locked, width, height);
        }

        shop.ChangeItem(0, true);
        _host.StepFrames(2);

        var quit = EngineObject.FindObjectOfType<QuitPrompt>(includeInactive: true)!;
        quit.Open(null);
        _host.StepFrames(2);
        // The prompt sits over the menu; inside it, the question and its two answers keep apart.
        var prompt = Blocks("quit prompt", width, height, onlyUnder: quit.transform);
        Assert.Contains(prompt, b => b.Name == "Box");
        Check(prompt.Where(b => b.Name != "Box").ToList(), width, height);
        Check(prompt.Where(b => b.Name == "Box").ToList(), width, height, minimum: 1);
        quit.Close();

        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(3f);
        controller.NOSButton!.SetActive(true);
        controller.MineButton!.SetActive(true);
        _host.Step(1f);
        var hud = Blocks("run", width, height);
        Assert.Contains(hud, b => b.Name == "HealthBar");
        Assert.Contains(hud, b => b.Name == "MineButton");
        Check(hud, width, height);

        controller.Pause(true);
        _host.StepFrames(3);
        var pause = Blocks("pause", width, height);
        Assert.Contains(pause, b => b.Name == "ResumeButton");
        Check(pause, width, height);
        controller.Unpause();

        // The save-me offer over the run: its parts keep apart inside its box.
        controller.SaveMePopup!.SetActive(true);
        _host.StepFrames(2);
        var saveMe = Blocks("save-me", width, height, onlyUnder: controller.SaveMePopup.transform);
        Assert.Contains(saveMe, b => b.Name == "AcceptButton");
        Assert.Contains(saveMe, b => b.Name == "Countdown");
        Check(saveMe.Where(b => b.Name != "Box").ToList(), width, height);
        Check(saveMe.Where(b => b.Name == "Box").ToList(), width, height, minimum: 1);
        Assert.Contains(saveMe, b => b.Name == "Hint");
        controller.SaveMePopup.SetActive(false);
        Time.timeScale = 1f;

        for (var i = 0; i < 4 && !controller.isGameOver; i++)
        {
            controller.playerObject!.ChangeHealth(-100f);
            _host.Step(1.5f);
        }

        _host.Step(1f);
        var result = Blocks("result", width, height);
        Assert.Contains(result, b => b.Name == "RetryButton");
        Assert.Contains(result, b => b.Name == "Base");
        Assert.Contains(result, b => b.Name == "ClaimPanel");
        Check(result, width, height);

        // The claim panel with its "claimed" mark instead of its buttons still keeps apart from the result.
        var claim = controller.endlessClaimMoneyManager!;
        claim.claimedButton!.SetActive(true);
        claim.claimMultipliedButton!.SetActive(false);
        _host.StepFrames(1);
        Check(Blocks("claimed", width, height), width, height);

        // The missions' claim screen, alone on its canvas.
        var missions = controller.missionsV2ClaimMoneyManager!;
        missions.transform.parent!.gameObject.SetActive(true);
        _host.StepFrames(1);
        var missionsClaim = Blocks("missions claim", width, height, onlyUnder: missions.transform.parent);
        Assert.Contains(missionsClaim, b => b.Name == "ClaimPanel");
        Check(missionsClaim, width, height, minimum: 1);

        // Inside the result panel: the figures and the double-coins offer keep apart.
        var basePanel = controller.gameOverCanvas!.Find("Base")!;
        var rows = new[] { "Title", "Stats Panel", "ScoreNumber", "DoubleCoinsButton" }
            .Select(n => new Block("result panel", n, basePanel.Find(n)!.GetComponent<RectTransform>()!.GetWorldRect()))
            .ToList();
        Check(rows, width, height);
        Assert.Empty(_host.Exceptions);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_boss_missions_objectives_panel_keeps_clear_of_the_run_hud(int width, int height)
    {
        var boss = new MissionSystemV2.Mission { missionNumber = 1, missionObjectives = [] };
        foreach (var type in new[] { MissionSystemV2.MissionType.DestroyCops, MissionSystemV2.MissionType.Survive,
                     MissionSystemV2.MissionType.DestroyShops, MissionSystemV2.MissionType.Gates, MissionSystemV2.MissionType.DestoryCopTower })
        {
            boss.missionObjectives.Add(new MissionSystemV2.MissionObjective { missionType = type, target = 99, description = new LocalizedString("*P*/*T*", "Objective *P*/*T*") });
        }

        MainScene.MissionsSource = () => [boss];
        try
        {
            _host.SetScreenSize(width, height);
            GameSetup.Register(_host, new GameLaunch());
            _host.Step(0.5f);
            var controller = VtrGameController.instance!;
            controller.GetComponent<RunFlow>()!.StartMission(1);
            _host.Step(4f);
            controller.NOSButton!.SetActive(true);
            controller.MineButton!.SetActive(true);
            _host.StepFrames(2);
            var run = Blocks("mission run", width, height);
            Assert.Contains(run, b => b.Name == "ObjectivesPanel");
            Assert.Contains(run, b => b.Name == "HealthBar");
            Check(run, width, height);
            Assert.Empty(_host.Exceptions);
        }
        finally
        {
            MainScene.MissionsSource = null;
        }
    }

    public static TheoryData<int, int, string> MissionSizes => new()
    {
        { 960, 540, "en" }, { 960, 540, "ar" }, { 1280, 720, "en" }, { 1280, 720, "ar" }, { 1920, 1080, "en" }, { 1920, 1080, "ar" },
        { 1024, 768, "ar" }, { 2560, 1080, "en" }, { 640, 360, "en" },
    };

    [Theory]
    [MemberData(nameof(MissionSizes))]
    public void The_mission_cards_the_mission_hud_and_the_mission_results_keep_their_texts_apart(int width, int height, string language)
    {
        SecurePrefs.SetString(StoredKeys.LanguageIsoCode, language); // chosen: the first-start chooser stays away
        _host.SetScreenSize(width, height);
        GameSetup.Register(_host, new GameLaunch { Language = language });
        _host.Step(0.5f);
        var controller = VtrGameController.instance!;

        var menu = Blocks("menu " + language, width, height);
        Assert.Contains(menu, b => b.Name == "ClassicMissionButton");
        Assert.Contains(menu, b => b.Name == "SeasonalMissionButton");
        Check(menu, width, height);
        foreach (var card in new[] { "ClassicMissionButton", "SeasonalMissionButton" })
        {
            CheckTexts(EventSystem.FindByPath("Shop/MenuCanvas/MissionCards/" + card)!.transform, card, width, height);
        }

        controller.shopMenu!.BeginMissionsMode();
        for (var i = 0; i < 900 && !controller.gameStarted; i++)
        {
            _host.StepFrames(1);
        }

        _host.Step(2f);
        controller.NOSButton!.SetActive(true);
        controller.MineButton!.SetActive(true);
        _host.StepFrames(2);
        var run = Blocks("mission run " + language, width, height);
        Assert.Contains(run, b => b.Name == "MissionIcon");
        Check(run, width, height);

        controller.DisplayMissionCompleted();
        _host.Step(1f);
        foreach (var canvas in new[] { controller.GameOverCanvasMissions!, controller.MissionFailedCanvas! })
        {
            canvas.gameObject.SetActive(true);
            _host.StepFrames(2);
            var result = Blocks(canvas.name + " " + language, width, height, onlyUnder: canvas);
            Assert.Contains(result, b => b.Name == "Base");
            Assert.Contains(result, b => b.Name == "MenuButton");
            Check(result, width, height);
            CheckTexts(canvas.Find("Base")!, canvas.name, width, height);
            canvas.gameObject.SetActive(false);
        }

        Assert.Empty(_host.Exceptions);
    }

    /// <summary>
    /// The texts and pictures directly inside <paramref name="box"/> keep apart and inside it, and each text fits
    /// its rect at its smallest size.
    /// </summary>
    private static void CheckTexts(Transform box, string screen, int width, int height)
    {
        var outer = box.GetComponent<RectTransform>()!.GetWorldRect();
        var parts = new List<Block>();
        for (var i = 0; i < box.childCount; i++)
        {
            var child = box.GetChild(i);
            if (!child.gameObject.activeSelf || child.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            var r = rt.GetWorldRect();
            Assert.True(r.xMin >= outer.xMin - 0.5f && r.xMax <= outer.xMax + 0.5f && r.yMin >= outer.yMin - 0.5f && r.yMax <= outer.yMax + 0.5f,
                $"{screen} at {width}x{height}: {child.name} {r} leaves {outer}");
            if (child.GetComponent<Text>() is { } text && text.text.Length > 0)
            {
                var size = text.resizeTextForBestFit ? text.resizeTextMinSize : text.fontSize;
                var need = Text.Measurer.Measure(text.text, size, text.fontStyle == FontStyle.Bold) * r.width / Math.Max(1f, rt.rect.width);
                Assert.True(need <= r.width + 0.5f, $"{screen} at {width}x{height}: \"{text.text}\" needs {need} of {r.width}");
            }

            if (child.name != "Dim")
            {
                parts.Add(new Block(screen, child.name, r));
            }
        }

        Check(parts, width, height);
    }

    private sealed record Block(string Screen, string Name, Rect Rect);

    private static List<Block> Blocks(string screen, int width, int height, Transform? onlyUnder = null)
    {
        var list = new List<Block>();
        foreach (var panel in EngineObject.FindObjectsOfType<ScreenPanel>())
        {
            var rt = panel.GetComponent<RectTransform>();
            if (!panel.gameObject.activeInHierarchy || rt?.canvas is null || !rt.canvas.isActiveAndEnabled)
            {
                continue;
            }

            if (onlyUnder is not null && !panel.transform.IsChildOf(onlyUnder))
            {
                continue;
            }

            list.Add(new Block(screen, panel.name, rt.GetWorldRect()));
        }

        // The turntable and the car on it, as the camera shows them.
        var stand = GameObject.Find("MenuStand");
        if (stand && onlyUnder is null)
        {
            var cam = Camera.main!;
            var renderers = stand!.GetComponentsInChildren<MeshRenderer>().Where(r => r.name != "Floor").ToList();
            var preview = EngineObject.FindObjectOfType<VtrShop>()?.GetCurrentCarIcon();
            if (preview)
            {
                renderers.AddRange(preview!.GetComponentsInChildren<MeshRenderer>());
            }

            var min = new Vector2(float.MaxValue, float.MaxValue);
            var max = new Vector2(float.MinValue, float.MinValue);
            foreach (var r in renderers)
            {
                foreach (var v in r.sharedMesh?.vertices ?? [])
                {
                    var s = cam.WorldToScreenPoint(r.transform.TransformPoint(v));
                    min = Vector2.Min(min, new Vector2(s.x, s.y));
                    max = Vector2.Max(max, new Vector2(s.x, s.y));
                }
            }

            list.Add(new Block(screen, "Turntable", Rect.MinMaxRect(min.x, min.y, max.x, max.y)));
        }

        return list;
    }

    private static void Check(List<Block> blocks, int width, int height, int minimum = 2)
    {
        Assert.True(blocks.Count >= minimum, "too few blocks to compare");
        const float slack = 0.5f;
        foreach (var b in blocks)
        {
            var r = b.Rect;
            Assert.True(r.xMin >= -slack && r.yMin >= -slack && r.xMax <= width + slack && r.yMax <= height + slack,
                $"{b.Screen} at {width}x{height}: {b.Name} {r} leaves the screen");
        }

        for (var i = 0; i < blocks.Count; i++)
        {
            for (var j = i + 1; j < blocks.Count; j++)
            {
                var a = blocks[i].Rect;
                var c = blocks[j].Rect;
                var w = MathF.Min(a.xMax, c.xMax) - MathF.Max(a.xMin, c.xMin);
                var h = MathF.Min(a.yMax, c.yMax) - MathF.Max(a.yMin, c.yMin);
                Assert.False(w > slack && h > slack,
                    $"{blocks[i].Screen} at {width}x{height}: {blocks[i].Name} {a} overlaps {blocks[j].Name} {c}");
            }
        }
    }
}
