/*
 * Lays out the game's menus, panels and run HUD at many window sizes, languages and UI scales, and
 * fails when parts overlap, leave the screen or have no room for their words. A test sets the
 * window size, registers the game, brings up a screen and steps the host before measuring. Blocks
 * collects the screen rectangles of the active ScreenPanel objects, and Check compares them with
 * the window and with each other. Texts inside a block are measured by further helpers such as
 * CheckResults, CheckTexts, SettingsBlocks and AssertTextsFit. The tests share static game state,
 * so what a test replaces there, such as the mission source, it has to put back.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using Brakkon.Game.Platform;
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
        // The store gets its keys before a test body runs, because some tests write stored values
        // before they register the game.
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Width and height pairs. The ratios run from 640:1440, about 0.44, to 2560:360, about 7.1, so
    /// a layout that follows only the width or only the height shows up at one of the ends.
    /// </summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { 640, 360 }, { 700, 700 }, { 1024, 768 }, { 1280, 400 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 },
        { 2560, 1440 }, { 640, 1440 }, { 2560, 360 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_two_blocks_of_a_screen_overlap_and_all_are_on_screen(int width, int height)
    {
        // The size is set before the game is registered, so the screens are first laid out at the
        // size under test.
        _host.SetScreenSize(width, height);
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(0.5f);
        var controller = VtrGameController.instance!;

        var menu = Blocks("menu", width, height);
        // Check can't tell that a block is missing, it only compares the ones it gets. The names
        // that matter are therefore asserted first, here and on the later screens.
        Assert.Contains(menu, b => b.Name == "Turntable");
        Assert.Contains(menu, b => b.Name == "Play");
        Assert.Contains(menu, b => b.Name == "CarList");
        Assert.Contains(menu, b => b.Name == "ShareGiftButton");
        Assert.Contains(menu, b => b.Name == SocialFactory.ButtonName);
        Assert.Contains(menu, b => b.Name == "GiftsButton");
        Check(menu, width, height);

        // A locked car's offers in Play's place: coins or videos, share, and the link with its headline.
        var shop = EngineObject.FindObjectOfType<VtrShop>()!;
        // Each pair is a car's index in the shop and the extra offer expected beside its buy
        // button: car 4 has the video button, car 6 the share button and car 7 the link.
        foreach (var (index, offer) in new[] { (4, "VideoButton"), (6, "ShareButton"), (7, "LinkOffer") })
        {
            shop.ChangeItem(index, true);
            _host.StepFrames(2);
            var locked = Blocks("locked car " + index, width, height);
            Assert.Contains(locked, b => b.Name == "BuyButton");
            Assert.Contains(locked, b => b.Name == offer);
            // The offers stand where Play was. If both were shown, one would cover the other.
            Assert.DoesNotContain(locked, b => b.Name == "Play");
            Check(locked, width, height);
        }

        // Back to the first car, because Play has to be there for the click that starts the run
        // below.
        shop.ChangeItem(0, true);
        _host.StepFrames(2);

        var quit = EngineObject.FindObjectOfType<QuitPrompt>(includeInactive: true)!;
        quit.Open(null);
        _host.StepFrames(2);
        // The prompt sits over the menu; inside it, the question and its two answers keep apart.
        var prompt = Blocks("quit prompt", width, height, onlyUnder: quit.transform);
        Assert.Contains(prompt, b => b.Name == "Box");
        // The box encloses the question and the answers, so comparing it with them would report an
        // overlap each time. It is left out here and checked alone, only for staying on the
        // screen.
        Check(prompt.Where(b => b.Name != "Box").ToList(), width, height);
        Check(prompt.Where(b => b.Name == "Box").ToList(), width, height, minimum: 1);
        quit.Close();

        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(3f);
        // These two buttons are switched on by hand so that the HUD is measured with both of them
        // present, whatever the run has given the player so far.
        controller.NOSButton!.SetActive(true);
        controller.MineButton!.SetActive(true);
        _host.Step(1f);
        var hud = Blocks("run", width, height);
        Assert.Contains(hud, b => b.Name == "HealthBar");
        Assert.Contains(hud, b => b.Name == "MineButton");
        Check(hud, width, height);

        // The pause screen is measured without a filter, so a HUD block still active beside it
        // would be compared with its buttons too.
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
        // The run below has to move on for the player to die, so the time scale is put back to
        // normal after the popup, whatever it was left at.
        Time.timeScale = 1f;

        // Up to four blows of 100 health, with time between them for the run to react, until the
        // game is over.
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
        // Only the claim panel's contents changed, but the whole result screen is compared again
        // in case the panel took a new size.
        Check(Blocks("claimed", width, height), width, height);

        // The missions' claim screen, on the missions results screen.
        var missions = controller.missionsV2ClaimMoneyManager!;
        var results = controller.missionsUIManager!.missionsV2ResultsUI!;
        results.SetActive(true);
        _host.StepFrames(1);
        // Limited to the results screen, because it was switched on over the finished endless run,
        // whose own result blocks would otherwise be compared with it.
        var missionsClaim = Blocks("missions claim", width, height, onlyUnder: results.transform);
        Assert.Contains(missionsClaim, b => b.Name == "ClaimPanel");
        // The filter above goes by parentage, so the claim manager must sit under this screen for
        // the measured ClaimPanel to belong to it.
        Assert.True(missions.transform.IsChildOf(results.transform));
        // A single block is enough here: the claim panel may stand alone, and then only its place
        // on the screen is tested.
        Check(missionsClaim, width, height, minimum: 1);
        results.SetActive(false);

        // Inside the result panel: the figures and the double-coins offer keep apart.
        var basePanel = controller.gameOverCanvas!.Find("Base")!;
        // These parts are looked up by name inside the base panel and their rects read directly,
        // since Blocks would report the panel as a whole. A renamed part makes the lookup fail, so
        // it can't drop out of the check unnoticed.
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
        // A mission made up for the test. It gets one objective of each of the five listed types,
        // so the panel has five rows to hold.
        var boss = new MissionSystemV2.Mission { missionNumber = 1, missionObjectives = [] };
        foreach (var type in new[] { MissionSystemV2.MissionType.DestroyCops, MissionSystemV2.MissionType.Survive,
                     MissionSystemV2.MissionType.DestroyShops, MissionSystemV2.MissionType.Gates, MissionSystemV2.MissionType.DestoryCopTower })
        {
            boss.missionObjectives.Add(new MissionSystemV2.MissionObjective { missionType = type, target = 99, description = new LocalizedString("*P*/*T*", "Objective *P*/*T*") });
        }

        // The source is static and must be set before the game is registered, so that the start
        // finds this mission.
        MainScene.MissionsSource = () => [boss];
        try
        {
            _host.SetScreenSize(width, height);
            GameSetup.Register(_host, new GameLaunch());
            _host.Step(0.5f);
            var controller = VtrGameController.instance!;
            // The number is the missionNumber given to the mission above, not an index into the
            // list.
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
            // Reset even when a check fails, because the static source would otherwise hand this
            // mission to the tests that run next.
            MainScene.MissionsSource = null;
        }
    }

    /// <summary>
    /// Sizes paired with a language. English and Arabic words differ in length and shape, so a text
    /// that fits in one may not fit in the other.
    /// </summary>
    public static TheoryData<int, int, string> ResultSizes => new()
    {
        { 960, 540, "en" }, { 960, 540, "ar" }, { 1280, 720, "en" }, { 1280, 720, "ar" }, { 1600, 900, "ar" },
        { 1920, 1080, "en" }, { 1920, 1080, "ar" }, { 1024, 768, "en" }, { 2560, 1080, "ar" },
    };

    [Theory]
    [MemberData(nameof(ResultSizes))]
    public void The_mission_results_screen_keeps_its_blocks_and_texts_apart_in_every_step(int width, int height, string language)
    {
        // A boss mission with the longest objective texts there are, every star earned, and a car and a character.
        var boss = new MissionSystemV2.Mission { missionNumber = 12, missionObjectives = [], unlockCarByName = "Sandhopper", unlockCharacterByIndex = 4 };
        foreach (var (type, key) in new[]
                 {
                     (MissionSystemV2.MissionType.DestroyCops, "mission.objective.destroyCops.atMost"), (MissionSystemV2.MissionType.Survive, "mission.objective.boss.survive"),
                     (MissionSystemV2.MissionType.DestroyShops, "mission.objective.spareShops"), (MissionSystemV2.MissionType.Gates, "mission.objective.gates.atMost"),
                     (MissionSystemV2.MissionType.DestoryWaterTower, "mission.objective.waterTowers.atMost"),
                 })
        {
            // Five digits in the target make the figures long, on top of the long descriptions.
            boss.missionObjectives.Add(new MissionSystemV2.MissionObjective
            {
                missionType = type, target = 99999,
                description = TextTable.Get(key, key),
            });
        }

        MainScene.MissionsSource = () => [boss];
        try
        {
            _host.SetScreenSize(width, height);
            GameSetup.Register(_host, new GameLaunch { Language = language });
            _host.Step(0.5f);
            var controller = VtrGameController.instance!;
            controller.GetComponent<RunFlow>()!.StartMission(12);
            _host.Step(4f);
            // Progress is raised to the target on each objective before the run ends, because the
            // five stars expected further down depend on it.
            foreach (var o in boss.missionObjectives)
            {
                o.progress = 99999;
            }

            // Turning down the save offer ends the run and leads to the mission results, without
            // having to destroy the player's car first.
            controller.RejectedSaveMe();
            _host.Step(1f);
            var ui = controller.missionsUIManager!;
            var screen = ui.missionsV2ResultsUI!.transform;
            Assert.True(ui.ResultsShown);

            // The count-up, then its end with the continue button and the celebration.
            CheckResults("count-up", screen, ui, width, height);
            // Six seconds are enough for the count-up to finish. Only then is the continue button
            // active and the number of stars final.
            _host.Step(6f);
            Assert.True(ui.missionObjectivesTapToContinueButton!.activeSelf);
            // One star for each of the five objectives of the mission above.
            Assert.Equal(5, ui.StarsShown);
            var blocks = CheckResults("stars", screen, ui, width, height);
            Assert.Contains(blocks, b => b.Name == "ContinueButton");
            Assert.Contains(blocks, b => b.Name == "ObjectivesCard");

            // From here the screen goes through its steps in a fixed order: claim, car, character.
            // Each step is opened by finishing the one before, so the calls can't be swapped.
            ui.ContinueToClaim();
            _host.StepFrames(2);
            Assert.Contains(CheckResults("claim", screen, ui, width, height), b => b.Name == "ClaimPanel");
            controller.missionsV2ClaimMoneyManager!.Claim();
            // The car panel doesn't come up at once after the claim, so three seconds pass before
            // it is expected.
            _host.Step(3f);
            Assert.True(ui.claimCarPanel!.activeSelf);
            Assert.Contains(CheckResults("car", screen, ui, width, height), b => b.Name == "CarPanel");
            // Closing the car panel is what brings up the character, the second reward of this
            // mission.
            ui.FinishedClaimCar();
            _host.StepFrames(2);
            Assert.Contains(CheckResults("character", screen, ui, width, height), b => b.Name == "CharacterPanel");
            Assert.Empty(_host.Exceptions);
        }
        finally
        {
            MainScene.MissionsSource = null;
        }
    }

    /// <summary>The results screen's blocks keep apart and on screen; inside each, every text fits its box and no two overlap.</summary>
    private static List<Block> CheckResults(string step, Transform screen, MissionSystemV2.MissionsUIManager ui, int width, int height)
    {
        // The step name only labels the failure messages. What is measured is whatever is active
        // under the screen at the moment of the call.
        var blocks = Blocks("mission results " + step, width, height, onlyUnder: screen);
        Check(blocks, width, height);
        // One step shows only some of these panels. The ones not active now are skipped below, and
        // the callers assert the panel they expect from the returned blocks.
        foreach (var panel in new[] { "ObjectivesCard", "ClaimPanel", "CarPanel", "CharacterPanel" })
        {
            var t = screen.GetComponentsInChildren<RectTransform>().FirstOrDefault(r => r.name == panel && r.gameObject.activeInHierarchy);
            if (t is null)
            {
                continue;
            }

            var box = t.GetWorldRect();
            // Empty texts draw nothing, so they can't be cut or run into a neighbour.
            var texts = t.GetComponentsInChildren<Text>().Where(x => x.gameObject.activeInHierarchy && x.text.Length > 0).ToList();
            var rects = new List<Block>();
            foreach (var x in texts)
            {
                var r = x.rectTransform.rect;
                if (x.resizeTextForBestFit)
                {
                    // A text that shrinks to fit must fit at its smallest size.
                    var size = x.fontSize;
                    // The size is changed only for the measurement and put back after it, so the
                    // later steps see the text as it was.
                    x.fontSize = x.resizeTextMinSize;
                    Assert.True(x.preferredHeight <= r.height + 0.5f, $"{step} at {width}x{height}: {x.name} \"{x.text}\" needs {x.preferredHeight} of {r.height} even at its smallest");
                    x.fontSize = size;
                }
                else
                {
                    // A text of fixed size can't shrink, so its words must fit in both directions
                    // as they are. The half unit allows for rounding.
                    Assert.True(x.preferredWidth <= r.width + 0.5f, $"{step} at {width}x{height}: {x.name} \"{x.text}\" needs {x.preferredWidth} of {r.width}");
                    Assert.True(x.preferredHeight <= r.height + 0.5f, $"{step} at {width}x{height}: {x.name} \"{x.text}\" needs {x.preferredHeight} of {r.height} in height");
                }

                var world = x.rectTransform.GetWorldRect();
                // Fitting its own rect isn't enough: a rect can itself reach out of the panel.
                // Both are compared in screen coordinates here, with half a pixel allowed.
                Assert.True(world.xMin >= box.xMin - 0.5f && world.xMax <= box.xMax + 0.5f && world.yMin >= box.yMin - 0.5f && world.yMax <= box.yMax + 0.5f,
                    $"{step} at {width}x{height}: {x.name} {world} leaves {panel} {box}");
                // The drawn size of a shrinking text isn't known from its fontSize, so its whole
                // box counts. For a fixed text only the drawn part counts, which lets two boxes
                // share empty space.
                rects.Add(new Block(step, x.name, x.resizeTextForBestFit ? world : Ink(x, world)));
            }

            Check(rects, width, height, minimum: 1);
        }

        // The finished mission must still be set at each step, not only when the results open.
        Assert.NotNull(ui.CurrentFinishedMission);
        return blocks;
    }

    /// <summary>Where a text's lines are drawn inside its box (<paramref name="world"/>), by its alignment.</summary>
    private static Rect Ink(Text text, Rect world)
    {
        // Turns the text's own units into screen pixels. A box 200 units wide that covers 100
        // pixels gives 0.5, so words needing 120 units are 60 pixels wide. The lower bound on the
        // width avoids dividing by zero.
        var scale = world.width / Math.Max(text.rectTransform.rect.width, 1e-3f);
        // Cut off at the box, so this never reports more than the box itself. Words too long for
        // it have to be caught by a separate fit check, as CheckResults does first.
        var w = MathF.Min(text.preferredWidth * scale, world.width);
        var h = MathF.Min(text.preferredHeight * scale, world.height);
        // The alignment's name holds the vertical part first and the horizontal part last, as in
        // "UpperLeft". Names with neither Left nor Right at the end are centred across, and those
        // with neither Upper nor Lower at the start are centred in height.
        var a = text.alignment.ToString();
        var x = a.EndsWith("Left", StringComparison.Ordinal) ? world.xMin
            : a.EndsWith("Right", StringComparison.Ordinal) ? world.xMax - w : world.center.x - w / 2f;
        // Screen rects run y up: an upper text sits at the top of its box.
        var y = a.StartsWith("Upper", StringComparison.Ordinal) ? world.yMax - h
            : a.StartsWith("Lower", StringComparison.Ordinal) ? world.yMin : world.center.y - h / 2f;
        // With a box from 10 to 110 and words 60 pixels wide, a left text covers 10 to 70, a right
        // one 50 to 110 and a centred one 30 to 90.
        return new Rect(x, y, w, h);
    }

    public static TheoryData<int, int, string> SocialSizes => new()
    {
        { 960, 540, "en" }, { 960, 540, "ar" }, { 1280, 720, "en" }, { 1280, 720, "ar" }, { 1920, 1080, "en" },
        { 1920, 1080, "ar" }, { 1024, 768, "ar" }, { 2560, 1080, "en" }, { 640, 360, "ar" },
    };

    [Theory]
    [MemberData(nameof(SocialSizes))]
    public void The_best_scores_panel_and_the_share_toast_keep_their_texts_apart_and_whole(int width, int height, string language)
    {
        // Fills the table to its limit, so that each row shows. The scores fall by one each time
        // and the day of the month rises with i, which works as long as Kept is no more than 31.
        for (var i = 0; i < LocalLeaderboard.Kept; i++)
        {
            // Wide figures: the longest a score shows.
            LocalLeaderboard.Current.Post(2_000_000_000 - i, new DateTime(2026, 12, 1 + i, 9, 0, 0, DateTimeKind.Utc));
        }

        _host.SetScreenSize(width, height);
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(0.5f);
        // The language is switched in the running menu here, not passed with the launch, so the
        // texts have to be laid out anew in the frames that follow.
        LanguageManager.Instance!.SetLanguage(language);
        _host.StepFrames(2);
        var menu = Blocks("menu", width, height);
        Check(menu, width, height);
        var button = GameObject.Find("Shop/MenuCanvas/" + SocialFactory.ButtonName)!.transform;
        // The button counts as one block above, which says nothing about the words inside it.
        AssertTextsFit(button, width, height);

        var panel = BestScoresPanel.Current!;
        panel.Open(null);
        _host.StepFrames(2);
        var blocks = Blocks("best scores", width, height, onlyUnder: panel.transform);
        // A full table must show as many rows as it keeps. Fewer would mean that some never
        // reached the checks below.
        Assert.Equal(LocalLeaderboard.Kept, blocks.Count(b => b.Name.StartsWith("Row", StringComparison.Ordinal)));
        Assert.Contains(blocks, b => b.Name == "CloseButton");
        Assert.Contains(blocks, b => b.Name == "RamuButton");
        Check(blocks.Where(b => b.Name != "Box").ToList(), width, height);
        Check(blocks.Where(b => b.Name == "Box").ToList(), width, height, minimum: 1);
        AssertTextsFit(panel.transform, width, height);
        // Inside each row the place, score and date keep apart, and so do the words as drawn (in Arabic the row
        // reads from the right), with a clear gap between columns.
        var header = panel.rows[0].place!.transform.parent!.parent!.Find("Header")!;
        // The header's three texts are added as one more line, so the headings are held to the
        // same spacing as the figures under them.
        var lines = panel.rows.Select(r => new[] { r.place!, r.score!, r.date! })
            .Append(new[] { "Place", "Score", "Date" }.Select(n => header.Find(n)!.GetComponent<Text>()!).ToArray());
        foreach (var cells in lines)
        {
            // First the cells' rects, which must not overlap whatever they contain. The words as
            // drawn are compared after that.
            Check(cells.Select(t => new Block("best scores row", t.name, t.rectTransform.GetWorldRect())).ToList(), width, height);
            // Sorted by left edge, because the place comes first from the left in English and last
            // in Arabic. After sorting, neighbours in the list are neighbours on the screen in
            // both.
            var drawn = cells.Select(DrawnSpan).OrderBy(x => x.From).ToList();
            // Pixels per layout unit, so that the gap of 40 asked for below is in layout units. At
            // a scale of 0.5 it means 20 pixels.
            var scale = cells[0].rectTransform.GetWorldRect().width / cells[0].rectTransform.rect.width;
            for (var i = 1; i < drawn.Count; i++)
            {
                Assert.True(drawn[i].From - drawn[i - 1].To >= 40f * scale,
                    $"{width}x{height} {language}: \"{drawn[i - 1].Text}\" and \"{drawn[i].Text}\" are drawn {drawn[i].From - drawn[i - 1].To} apart");
            }
        }

        // The line of an empty table, which shows in the rows' place.
        panel.emptyLine!.SetActive(true);
        _host.StepFrames(1);
        AssertTextsFit(panel.emptyLine.transform, width, height);
        panel.Close();
        // Sharing is what raises the toast, and the text shared doesn't matter for its layout.
        ShareSheet.Current.Share("x");
        _host.StepFrames(2);
        var toast = EngineObject.FindObjectOfType<ShareToast>()!;
        Assert.True(toast.Showing);
        var toastBlocks = Blocks("toast", width, height, onlyUnder: toast.transform);
        // The toast may be a single block, so one is enough.
        Check(toastBlocks, width, height, minimum: 1);
        AssertTextsFit(toast.transform, width, height);

        Assert.Empty(_host.Exceptions);
    }

    /// <summary>Where a one-line text's letters are drawn across the screen, from its rect, width and alignment.</summary>
    private static (float From, float To, string Text) DrawnSpan(Text t)
    {
        // Unlike Ink, this doesn't cut the width at the box, so words that spill out count with
        // their full length. With a scale of 0.5, 300 units of text give a span of 150 pixels even
        // in a 100 pixel box.
        var world = t.rectTransform.GetWorldRect();
        var w = t.preferredWidth * world.width / t.rectTransform.rect.width;
        var a = t.alignment.ToString();
        var from = a.EndsWith("Left", StringComparison.Ordinal) ? world.xMin
            : a.EndsWith("Right", StringComparison.Ordinal) ? world.xMax - w
            : world.center.x - w / 2f;
        return (from, from + w, t.text);
    }

    /// <summary>Every visible text under <paramref name="root"/> fits its rect on one line: nothing is cut or runs into a neighbour.</summary>
    private static void AssertTextsFit(Transform root, int width, int height)
    {
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            // Hidden or empty texts put nothing on the screen, and a hidden one may hold words
            // that were never meant for its present size.
            if (!t.isActiveAndEnabled || t.text.Length == 0)
            {
                continue;
            }

            var rect = t.rectTransform.rect;
            Assert.True(t.preferredWidth <= rect.width + 0.5f,
                $"{width}x{height}: '{t.name}' needs {t.preferredWidth} of {rect.width} for \"{t.text}\"");
        }
    }

    /// <summary>
    /// The sizes include the narrow 640×1440 and the flat 2560×360, where the list of characters
    /// and the buttons beside it have the least room in one direction.
    /// </summary>
    public static TheoryData<int, int, string> PickerSizes => new()
    {
        { 960, 540, "en" }, { 1280, 720, "en" }, { 1920, 1080, "en" }, { 1280, 720, "ar" }, { 1920, 1080, "ar" },
        { 640, 360, "en" }, { 1024, 768, "en" }, { 2560, 1080, "en" }, { 640, 1440, "ar" }, { 2560, 360, "en" },
    };

    [Theory]
    [MemberData(nameof(PickerSizes))]
    public void The_character_button_and_the_character_picker_keep_their_blocks_apart(int width, int height, string language)
    {
        _host.SetScreenSize(width, height);
        GameSetup.Register(_host, new GameLaunch { Language = language });
        _host.Step(0.5f);
        var menu = Blocks("menu", width, height);
        Assert.Contains(menu, b => b.Name == "CharacterButton");
        Check(menu, width, height);

        Assert.True(EventSystem.Click("Shop/MenuCanvas/CharacterButton"));
        // The picker is given a second after the click, so it is measured in place and not on its
        // way in.
        _host.Step(1f);
        var picker = EngineObject.FindObjectOfType<CharacterPicker>()!;
        // Restricted to the picker, so the menu's own blocks aren't compared with it.
        var blocks = Blocks("character picker", width, height, onlyUnder: picker.transform);
        Assert.Contains(blocks, b => b.Name == "CharacterPanel");
        Assert.Contains(blocks, b => b.Name == "HintBar");
        Check(blocks, width, height);

        // Inside the panel, for an unlocked and a locked character: the name, the entries and the buttons keep apart.
        var panel = picker.transform.Find("CharacterPanel")!;
        var showroom = PlayerCharacterShowRoomAI.Instance!;
        // With nothing stored, character 0 is unlocked and character 1 is locked. That shows both
        // forms of the panel: the select button for the one and the locked text for the other.
        foreach (var index in new[] { 0, 1 })
        {
            showroom.ChangeCharacterByIndex(index);
            _host.StepFrames(2);
            var parts = new List<Block>();
            // Goes through the direct children only. The list is skipped because its rect encloses
            // its entries, and these are added one by one below, so that they are compared with
            // the buttons as well.
            foreach (Transform part in panel)
            {
                if (part.gameObject.activeSelf && part.name != "CharacterList")
                {
                    parts.Add(new Block("picker panel", part.name, part.GetComponent<RectTransform>()!.GetWorldRect()));
                }
            }

            foreach (Transform entry in panel.Find("CharacterList")!)
            {
                if (entry.gameObject.activeSelf)
                {
                    parts.Add(new Block("picker panel", entry.name, entry.GetComponent<RectTransform>()!.GetWorldRect()));
                }
            }

            Assert.Contains(parts, b => b.Name == (index == 0 ? "SelectButton" : "LockedText"));
            // The entry of a later character must be there too, which shows that the list was
            // filled before it was measured.
            Assert.Contains(parts, b => b.Name == "Character5");
            Check(parts, width, height);
        }

        Assert.Empty(_host.Exceptions);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_missions_map_its_tutorial_and_its_popup_keep_their_blocks_apart(int width, int height)
    {
        _host.SetScreenSize(width, height);
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(0.5f);
        var menu = Blocks("menu with missions", width, height);
        Assert.Contains(menu, b => b.Name == "MissionsButton");
        Check(menu, width, height);

        // From here on the map replaces the menu, so the blocks are taken without a filter to
        // notice anything the menu left behind.
        Assert.True(EventSystem.Click("Shop/MenuCanvas/MissionsButton"));
        _host.Step(1.5f);
        var welcome = Blocks("missions map", width, height);
        Assert.Contains(welcome, b => b.Name == "BackButton");
        Assert.Contains(welcome, b => b.Name == "StarsCounter");
        Assert.Contains(welcome, b => b.Name == "Welcome");
        // Blocks adds the turntable whenever the menu's stand is found, so its absence shows that
        // the menu's 3D part has gone as well as its buttons.
        Assert.DoesNotContain(welcome, b => b.Name is "Play" or "Turntable");
        Check(welcome, width, height);

        var tutorial = EngineObject.FindObjectOfType<MissionSystemV2.TutorialManager>()!;
        // A delay of 0 moves the tutorial on without waiting, here from the welcome to the hint to
        // pick a mission. The same call further down leads to the start hint.
        tutorial.RunNextTutorialDelayed(0f);
        _host.StepFrames(2);
        var pick = Blocks("missions map, pick mission 1", width, height);
        Assert.Contains(pick, b => b.Name == "PickHint");
        Check(pick, width, height);

        var popup = MissionSystemV2.MissionPopupUI.Instance!;
        // The popup has to be open before the tutorial moves on, since the hint that comes next is
        // compared with the popup's box.
        popup.ShowMission(MissionSystemV2.MissionManager.Instance!.missions[0]);
        tutorial.RunNextTutorialDelayed(0f);
        _host.StepFrames(2);
        var inside = Blocks("mission popup", width, height, onlyUnder: popup.transform);
        Assert.Contains(inside, b => b.Name == "GoButton");
        Assert.Contains(inside, b => b.Name == "Rewards");
        // Without the box, which surrounds the popup's parts. Its own place is checked together
        // with the hint below.
        Check(inside.Where(b => b.Name != "Box").ToList(), width, height);
        // The popup and the tutorial are separate trees, so their blocks are gathered by two calls
        // and joined. Check wants at least two blocks, so it also fails if either the box or the
        // hint is missing.
        var over = Blocks("popup and its hint", width, height, onlyUnder: popup.transform).Where(b => b.Name == "Box")
            .Concat(Blocks("popup and its hint", width, height, onlyUnder: tutorial.transform).Where(b => b.Name == "StartHint")).ToList();
        Check(over, width, height);

        // A boss mission with every reward fills each row of the popup.
        var boss = MissionSystemV2.MissionManager.Instance!.missions.First(m => m.IsBoss);
        popup.Hide();
        // The first mission is marked as played in the save data before the boss is shown. The
        // boss itself must still be locked, as the LockedButton check expects.
        MissionSystemV2.MissionSaveDataManager.SaveData.GetMissionData(MissionSystemV2.MissionManager.Instance!.missions[0], 0).missionPlayed = true;
        popup.ShowMission(boss);
        _host.StepFrames(2);
        var full = Blocks("boss popup", width, height, onlyUnder: popup.transform);
        Assert.Contains(full, b => b.Name == "LockedButton");
        Check(full.Where(b => b.Name != "Box").ToList(), width, height);
        Assert.Empty(_host.Exceptions);
    }

    /// <summary>
    /// Crosses five window sizes with four scales in percent, which makes 20 cases.
    /// </summary>
    public static TheoryData<int, int, int> ScaledSizes
    {
        get
        {
            var data = new TheoryData<int, int, int>();
            foreach (var (w, h) in new[] { (960, 540), (1280, 720), (1366, 768), (1600, 900), (1920, 1080) })
            {
                foreach (var scale in new[] { 75, 100, 125, 150 })
                {
                    data.Add(w, h, scale);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(ScaledSizes))]
    public void Every_settings_page_and_the_run_hud_keep_their_texts_apart_at_every_ui_scale(int width, int height, int scale)
    {
        _host.SetScreenSize(width, height);
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(0.5f);
        GameSettings.Current.Values.UiScale = scale;
        // Writing the value isn't enough: Apply puts it into effect, and the frame after it lets
        // the menu take its new size.
        GameSettings.Current.Apply();
        _host.StepFrames(1);
        Check(Blocks("menu", width, height), width, height);

        Assert.True(EventSystem.Click("Shop/MenuCanvas/SettingsButton"));
        _host.StepFrames(2);
        var panel = EngineObject.FindObjectOfType<SettingsPanel>()!;
        // Both languages are tried in one start of the game, so the open panel also has to cope
        // with the switch.
        foreach (var language in new[] { "en", "ar" })
        {
            LanguageManager.Instance!.PickLanguageButton(language);
            for (var page = 0; page < panel.pages.Length; page++)
            {
                panel.ShowPage(page);
                // Pages count from 0, so the third and fourth page each get a message and the
                // others are measured with null.
                panel.Say(page == 2 ? "settings.capture.swapped" : page == 3 ? "settings.capture.taken" : null, "Steer right", "Nitrous"); // the longest lines it says
                _host.StepFrames(2);
                var blocks = SettingsBlocks(panel, $"settings page {page} ({language}, {scale} %)");
                // Check is content with two blocks, so this higher number catches a page that came
                // up nearly empty.
                Assert.True(blocks.Count >= 8);
                Check(blocks, width, height);
            }
        }

        // Back to English and out of the settings, because Play has to be within reach for the
        // click and the HUD is measured in English.
        LanguageManager.Instance!.PickLanguageButton("en");
        panel.Close();
        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(3f);
        var controller = VtrGameController.instance!;
        controller.NOSButton!.SetActive(true);
        controller.MineButton!.SetActive(true);
        _host.Step(1f);
        // The run started after the scale was applied, so this covers a HUD that is built at the
        // new scale.
        Check(Blocks($"run ({scale} %)", width, height), width, height);
        controller.Pause(true);
        _host.StepFrames(3);
        Check(Blocks($"pause ({scale} %)", width, height), width, height);
        Assert.Empty(_host.Exceptions);
    }

    /// <summary>
    /// The settings screen's parts as drawn: every control, and every text outside a control at the width its
    /// words take (a text wider than its box spills over its neighbours, so its spill counts).
    /// </summary>
    private static List<Block> SettingsBlocks(SettingsPanel panel, string screen)
    {
        var list = new List<Block>();
        var box = panel.transform.Find("Box")!;
        // The search also returns the box's own rect, which encloses the rest and would overlap
        // each part. It is skipped below along with the hidden parts.
        foreach (var rt in box.GetComponentsInChildren<RectTransform>())
        {
            if (!rt.gameObject.activeInHierarchy || rt.transform == box)
            {
                continue;
            }

            var control = rt.GetComponent<Selectable>();
            var text = rt.GetComponent<Text>();
            if (control is not null)
            {
                // A control counts with its whole rect, whatever it holds. Its label isn't listed
                // as a block of its own, since it would overlap the control it stands on.
                list.Add(new Block(screen, rt.name, rt.GetWorldRect()));
                var label = rt.GetComponentInChildren<Text>();
                if (label is not null && label.text.Length > 0)
                {
                    // The label is measured against its own rect instead, both in layout units, so
                    // the window size needs no scaling here.
                    Assert.True(label.preferredWidth <= label.rectTransform.rect.width + 1f,
                        $"{screen}: '{label.text}' in {rt.name} is wider than its button");
                }
            }
            else if (text is not null && text.text.Length > 0 && rt.GetComponentInParent<Selectable>() is null)
            {
                var r = rt.GetWorldRect();
                // Pixels per layout unit. The preferred width is in layout units and has to be
                // scaled before it is compared with the screen rect.
                var scale = r.width / Math.Max(1f, rt.rect.width);
                // A wrapping text breaks into lines at its box, so it keeps the box's width.
                // Otherwise the longer of box and words counts: 160 units at a scale of 0.5 in a
                // 50 pixel box give 80.
                var wide = text.horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : Math.Max(r.width, text.preferredWidth * scale);
                // The extra width goes where the alignment sends it. With 30 pixels too many, a
                // left text spills 30 to the right, a right text 30 to the left, and a centred one
                // 15 to each side.
                var x = text.alignment is TextAnchor.MiddleLeft or TextAnchor.UpperLeft or TextAnchor.LowerLeft ? r.xMin
                    : text.alignment is TextAnchor.MiddleRight or TextAnchor.UpperRight or TextAnchor.LowerRight ? r.xMax - wide
                    : r.center.x - wide / 2f;
                list.Add(new Block(screen, rt.name, new Rect(x, r.yMin, wide, r.height)));
            }
        }

        return list;
    }

    public static TheoryData<int, int, string> GiftSizes => new()
    {
        { 960, 540, "en" }, { 960, 540, "ar" }, { 1024, 768, "en" }, { 1280, 720, "en" }, { 1280, 720, "ar" },
        { 1600, 900, "ar" }, { 1920, 1080, "en" }, { 1920, 1080, "ar" },
    };

    [Theory]
    [MemberData(nameof(GiftSizes))]
    public void The_gifts_panel_keeps_its_gifts_and_their_texts_apart(int width, int height, string language)
    {
        // A server time, a daily gift an hour into its wait and the second day of the streak counting down.
        var server = new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
        // The question for the server time is answered at once with a fixed value, so the test
        // needs no network and the countdowns start from a known moment.
        ServerTimeSource.Current.Ask = () => Task.FromResult(new KorvatTools.NetworkManager.Result(true, server.ToFileTimeUtc()));
        // The stored form is local time in binary, written as plain digits. The same instant an
        // hour before the server's time serves both gifts.
        var hourAgo = server.AddHours(-1).ToLocalTime().ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture);
        SecurePrefs.SetString("DVG", hourAgo);
        SecurePrefs.SetString("SG1STAT", "c");
        SecurePrefs.SetString("SG2STAT", "");
        SecurePrefs.SetString("SG2", hourAgo);
        // Size and stored gift times are both in place before the game is registered, so the panel
        // opens with the waits already running.
        _host.SetScreenSize(width, height);
        GameSetup.Register(_host, new GameLaunch { Language = language });
        _host.Step(0.5f);
        var panel = EngineObject.FindObjectOfType<GiftsPanel>()!;
        panel.Open(null);
        _host.StepFrames(2);
        // Shows that the answer above was taken. Without a known server time the countdowns this
        // test is about wouldn't be what is measured.
        Assert.True(panel.manager!.ServerTimeKnown);

        var blocks = Blocks("gifts", width, height, onlyUnder: panel.transform);
        Assert.Contains(blocks, b => b.Name == "SG7");
        Assert.Contains(blocks, b => b.Name == "VideoGift");
        Assert.Contains(blocks, b => b.Name == "CloseButton");
        Check(blocks.Where(b => b.Name != "Box").ToList(), width, height);
        Check(blocks.Where(b => b.Name == "Box").ToList(), width, height, minimum: 1);

        // Inside each gift, and over the rows when offline, no text runs into another or out of its place.
        var groups = panel.dailyItems.Select(d => d.gameObject).Concat(panel.streakItems.Select(s => s.gameObject)).ToList();
        // The offline notice is switched on by hand although the time is known, so that its texts
        // can be measured in the same pass as the gifts.
        panel.manager.NoInternetGifts!.SetActive(true);
        _host.StepFrames(1);
        groups.Add(panel.manager.NoInternetGifts);
        foreach (var group in groups)
        {
            // A waiting daily gift's countdown cover hides its coins.
            var covered = group.GetComponent<DailyGiftItem>() is { LockedFiller: { activeSelf: true } } ? "Reward" : null;
            // The name in covered is left out for a waiting daily gift, because that text lies
            // under the countdown and would count as an overlap nobody sees. For the other groups
            // it is null and leaves nothing out.
            var texts = group.GetComponentsInChildren<Text>()
                .Where(t => t.gameObject.activeInHierarchy && t.text.Length > 0 && t.name != covered)
                .ToList();
            // A group without texts would pass the comparison unseen, so an empty one is an error.
            Assert.NotEmpty(texts);
            foreach (var t in texts)
            {
                Assert.True(t.preferredWidth <= t.rectTransform.rect.width + 1f, $"{group.name}/{t.name} \"{t.text}\" is wider than its place at {width}x{height}");
            }

            // One text is enough, since a gift may show no more than that at the moment.
            Check(texts.Select(t => new Block("gift " + group.name, t.name, t.rectTransform.GetWorldRect())).ToList(), width, height, minimum: 1);
        }

        Assert.Empty(_host.Exceptions);
    }

    /// <summary>
    /// Sizes with a language each. The 640×360 case gives the cards and the mission HUD the fewest
    /// pixels.
    /// </summary>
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
            // The menu check sees a card as one block, so its inner texts and pictures are checked
            // separately.
            CheckTexts(EventSystem.FindByPath("Shop/MenuCanvas/MissionCards/" + card)!.transform, card, width, height);
        }

        controller.shopMenu!.BeginMissionsMode();
        // The mission takes some frames to begin. After 900 the loop gives up, and the HUD checks
        // below then fail instead of the test hanging.
        for (var i = 0; i < 900 && !controller.gameStarted; i++)
        {
            _host.StepFrames(1);
        }

        _host.Step(2f);
        controller.NOSButton!.SetActive(true);
        controller.MineButton!.SetActive(true);
        _host.StepFrames(2);
        var run = Blocks("mission run " + language, width, height);
        Check(run, width, height);
        // The mission's icon sits inside the score box, clear of the progress text beside it.
        var icon = controller.MissionIconHolder!;
        // A switched-off icon still has a rect and could pass the comparisons below without being
        // seen.
        Assert.True(icon.enabled);
        var iconRect = icon.rectTransform.GetWorldRect();
        // Single fails if the score box is missing or appears twice, so the icon is always
        // compared with the one box on the screen.
        var box = run.Single(b => b.Name == "ScorePanel").Rect;
        Assert.True(iconRect.xMin >= box.xMin - 0.5f && iconRect.xMax <= box.xMax + 0.5f && iconRect.yMin >= box.yMin - 0.5f && iconRect.yMax <= box.yMax + 0.5f,
            $"the mission icon {iconRect} leaves the score box {box} at {width}x{height}");
        var scoreText = controller.scoreText!.GetComponent<Text>()!;
        // The words are located as drawn, because the text's rect alone doesn't tell where they
        // begin.
        var ink = Ink(scoreText, scoreText.rectTransform.GetWorldRect());
        Assert.True(ink.xMin >= iconRect.xMax - 0.5f, $"the progress text {ink} runs into the mission icon {iconRect} at {width}x{height}");

        controller.DisplayMissionCompleted();
        _host.Step(1f);
        // Both result screens are switched on by hand in turn, so the failed one is measured
        // without having to fail a mission.
        foreach (var canvas in new[] { controller.GameOverCanvasMissions!, controller.MissionFailedCanvas! })
        {
            canvas.gameObject.SetActive(true);
            _host.StepFrames(2);
            var result = Blocks(canvas.name + " " + language, width, height, onlyUnder: canvas);
            Assert.Contains(result, b => b.Name == "Base");
            Assert.Contains(result, b => b.Name == "MenuButton");
            Check(result, width, height);
            CheckTexts(canvas.Find("Base")!, canvas.name, width, height);
            // Switched off again so that the next screen isn't laid over this one.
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
        // Only the direct children are looked at. What lies deeper belongs to a child, which
        // counts as one part.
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
                // A text that may shrink is judged at its smallest size, the last one it can fall
                // back to. Others are judged at the size they have.
                var size = text.resizeTextForBestFit ? text.resizeTextMinSize : text.fontSize;
                // Measures the words at that size, taking bold into account, and scales them to
                // pixels. 180 units in a rect 200 units wide that covers 100 pixels need 90, so
                // they fit.
                var need = Text.Measurer.Measure(text.text, size, text.fontStyle == FontStyle.Bold) * r.width / Math.Max(1f, rt.rect.width);
                Assert.True(need <= r.width + 0.5f, $"{screen} at {width}x{height}: \"{text.text}\" needs {need} of {r.width}");
            }

            // "Dim" may lie over or under the other parts, so it is kept out of the overlap check.
            // It still had to stay inside the box above.
            if (child.name != "Dim")
            {
                parts.Add(new Block(screen, child.name, r));
            }
        }

        Check(parts, width, height);
    }

    /// <summary>
    /// A named rectangle in screen pixels. Screen only says in a failure message which view it was
    /// taken from.
    /// </summary>
    private sealed record Block(string Screen, string Name, Rect Rect);

    /// <summary>
    /// Collects the panels that are shown now, so the result depends on what the test has opened so
    /// far. With onlyUnder the list holds just the panels below that transform and leaves out the
    /// turntable.
    /// </summary>
    private static List<Block> Blocks(string screen, int width, int height, Transform? onlyUnder = null)
    {
        var list = new List<Block>();
        foreach (var panel in EngineObject.FindObjectsOfType<ScreenPanel>())
        {
            var rt = panel.GetComponent<RectTransform>();
            // An active object isn't enough: a panel outside a canvas, or on one that is switched
            // off, isn't drawn either.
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
        // The turntable is a 3D object without a ScreenPanel, so its rectangle has to be worked
        // out from its meshes. It belongs to the menu as a whole and is left out when one panel is
        // asked for.
        if (stand && onlyUnder is null)
        {
            var cam = Camera.main!;
            // The floor reaches beyond the stand and would make the rectangle too large, so it is
            // left out.
            var renderers = stand!.GetComponentsInChildren<MeshRenderer>().Where(r => r.name != "Floor").ToList();
            var preview = EngineObject.FindObjectOfType<VtrShop>()?.GetCurrentCarIcon();
            // The shown car is added because it can stick out over the stand. There may be none,
            // and then the stand is measured alone.
            if (preview)
            {
                renderers.AddRange(preview!.GetComponentsInChildren<MeshRenderer>());
            }

            // The limits start the wrong way round, so the first point replaces both of them.
            var min = new Vector2(float.MaxValue, float.MaxValue);
            var max = new Vector2(float.MinValue, float.MinValue);
            foreach (var r in renderers)
            {
                foreach (var v in r.sharedMesh?.vertices ?? [])
                {
                    // Each vertex goes from the mesh's space to the world and then through the
                    // camera to the screen. Points at (300, 200), (500, 260) and (420, 410) give a
                    // rectangle from 300 to 500 across and from 200 to 410 up.
                    var s = cam.WorldToScreenPoint(r.transform.TransformPoint(v));
                    min = Vector2.Min(min, new Vector2(s.x, s.y));
                    max = Vector2.Max(max, new Vector2(s.x, s.y));
                }
            }

            list.Add(new Block(screen, "Turntable", Rect.MinMaxRect(min.x, min.y, max.x, max.y)));
        }

        return list;
    }

    /// <summary>
    /// Fails if a block leaves the window or two blocks overlap. The minimum keeps an empty or
    /// nearly empty list from passing: two blocks are needed for a comparison, and callers with a
    /// single block ask for one.
    /// </summary>
    private static void Check(List<Block> blocks, int width, int height, int minimum = 2)
    {
        Assert.True(blocks.Count >= minimum, "too few blocks to compare");
        // Half a pixel is forgiven, so edges that meet after rounding don't count as an overlap.
        const float slack = 0.5f;
        foreach (var b in blocks)
        {
            var r = b.Rect;
            Assert.True(r.xMin >= -slack && r.yMin >= -slack && r.xMax <= width + slack && r.yMax <= height + slack,
                $"{b.Screen} at {width}x{height}: {b.Name} {r} leaves the screen");
        }

        for (var i = 0; i < blocks.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a block with itself.
            for (var j = i + 1; j < blocks.Count; j++)
            {
                var a = blocks[i].Rect;
                var c = blocks[j].Rect;
                // The width the two share, negative when there is a gap between them. Blocks from
                // 0 to 100 and from 90 to 200 share 10.
                var w = MathF.Min(a.xMax, c.xMax) - MathF.Max(a.xMin, c.xMin);
                var h = MathF.Min(a.yMax, c.yMax) - MathF.Max(a.yMin, c.yMin);
                // Both directions must overlap by more than the slack. Sharing 10 in width with a
                // gap of 5 in height means one lies above the other, which is allowed.
                Assert.False(w > slack && h > slack,
                    $"{blocks[i].Screen} at {width}x{height}: {blocks[i].Name} {a} overlaps {blocks[j].Name} {c}");
            }
        }
    }
}
