/*
 * Plays a run to its end with the game in Arabic and checks that the ads and popups shown there
 * follow each language switch while they are open. EndRun launches the game, kills the player and
 * returns the controller. Switch changes the language, and AssertSpeaks scans the visible texts
 * under a root for letters of the wrong script. One test walks through the interstitial promotions
 * and then the rewarded video; the other covers the case where no video is available. Time passes
 * only when the host is stepped, so countdowns are driven by the test.
 */
using Brakkon.Engine;
using Brakkon.Game.Platform;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Ads;

/// <summary>The ads at a run's end in Arabic, switched to English while they are up and back.</summary>
[Collection("Statics")]
public sealed class AdLanguageTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 5 });

    /// <summary>
    /// Runs before EndRun registers the game, so the stored preferences have their keys by the time
    /// the game starts.
    /// </summary>
    public AdLanguageTests() => SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);

    public void Dispose() => _host.Dispose();

    private VtrGameController EndRun(AdViewer viewer)
    {
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = 4, Ads = viewer, Language = "ar" });
        _host.StepFrames(3);
        _host.Step(2f);
        var c = VtrGameController.instance!;
        // ChangeScore adds to the score, so the difference brings it to exactly 40: a score of 3
        // gets 37 more.
        c.ChangeScore(40 - c.score);
        c.playerObject!.ChangeHealth(-100f);
        _host.StepFrames(1);
        c.playerObject!.ChangeHealth(-100f);
        if (c.SaveMeOffered)
        {
            // A loaded video brings the save-me offer first; these runs give it up.
            Assert.True(EventSystem.Click("SaveMePopup/Box/DeclineButton"));
        }

        Assert.True(c.isGameOver);
        return c;
    }

    /// <summary>
    /// Covers the basic Arabic block and the presentation forms that shaped text uses. In the
    /// pattern, "and" binds tighter than "or", so this reads as two separate ranges.
    /// </summary>
    private static bool IsArabic(char c) => c is >= '\u0600' and <= '\u06FF' or >= '\uFB50' and <= '\uFEFF';

    private static bool IsLatin(char c) => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z';

    /// <summary>
    /// Empty texts are left out because a label may be blank for a while, such as the countdown
    /// once it has run out, and would fail the shaping check.
    /// </summary>
    private static List<Text> Shown(GameObject root) =>
        EngineObject.FindObjectsOfType<Text>()
            .Where(t => t.isActiveAndEnabled && t.transform.IsChildOf(root.transform) && t.text.Length > 0)
            .ToList();

    /// <summary>Every text up under <paramref name="root"/> is shaped Arabic with no Latin letter, or English with no Arabic one.</summary>
    private static void AssertSpeaks(GameObject root, bool arabic, string what)
    {
        var texts = Shown(root);
        // Without this, a wrong root or a hidden panel would pass with nothing checked.
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            if (arabic)
            {
                Assert.False(t.text.Any(IsLatin), $"{what}: '{t.name}' still reads '{t.text}' in Arabic");
                // Letters typed in the basic block, such as U+0627, do not count here. At least
                // one joined form is needed, so a text of bare digits fails in Arabic, while the
                // English check lets digits through.
                Assert.True(t.text.Any(c => c is >= '\uFE70' and <= '\uFEFC'), $"{what}: '{t.name}' ('{t.text}') is not shaped");
            }
            else
            {
                Assert.False(t.text.Any(IsArabic), $"{what}: '{t.name}' still reads Arabic in English");
            }
        }
    }

    private static Text Find(GameObject root, string path) => root.transform.Find(path)!.GetComponent<Text>()!;

    /// <summary>
    /// Steps no frame itself. Several checks follow it directly, so open texts must change during
    /// the call and not on the next update.
    /// </summary>
    private static void Switch(string code) => LanguageManager.Instance!.PickLanguageButton(code);

    [Fact]
    public void Every_promotion_and_the_rewarded_video_read_in_arabic_and_follow_a_switch_while_up()
    {
        var c = EndRun(AdViewer.Person);
        _host.Step(1f); // the result panel and its interstitial
        var presenter = AdService.Current.Presenter;
        Assert.True(presenter.IsShowing);
        var root = presenter.Root!;
        // These references are kept for the whole test, so the presenter has to reuse the same
        // objects from one promotion to the next.
        var headline = Find(root, "Interstitial/Headline");
        var countdown = Find(root, "Interstitial/Countdown");
        var tag = Find(root, "Interstitial/Tag");
        AssertSpeaks(root, arabic: true, "interstitial");
        // Labels hold text already shaped by ArabicFixer, so the expected string must go through
        // it too.
        Assert.Equal(ArabicFixer.Fix("انطلق في خريطة الشاطئ"), headline.text);
        Assert.Matches("[0-9]", countdown.text);
        Assert.Equal(TextAnchor.MiddleRight, tag.alignment);
        Assert.Equal(1f, tag.rectTransform.anchorMin.x); // the top row reads from the right

        Switch("en");
        _host.StepFrames(1);
        AssertSpeaks(root, arabic: false, "interstitial switched to English");
        Assert.Equal("DRIVE THE BEACH MAP", headline.text);
        Assert.StartsWith("You can close this in ", countdown.text);
        Assert.Equal(TextAnchor.MiddleLeft, tag.alignment);
        Assert.Equal(0f, tag.rectTransform.anchorMin.x);

        Switch("ar");
        // Read from the settings so that the wait follows the configured delay; the extra half
        // second makes sure the countdown has emptied.
        var closeSeconds = AdSettings.LoadGameSettings().InterstitialCloseSeconds;
        _host.Step(closeSeconds + 0.5f);
        Assert.Empty(countdown.text);
        AssertSpeaks(root, arabic: true, "interstitial with its close button");

        // The other maps and every car of the catalogue, in turn.
        var cars = Brakkon.Game.Art.DesignData.PlayerCars();
        // Starts at 1 because the first promotion was checked above. With 4 cars, i runs from 1 to
        // 6, which makes 7 promotions in total.
        for (var i = 1; i < 3 + cars.Length; i++)
        {
            presenter.PressClose();
            Assert.False(presenter.IsShowing);
            presenter.ShowInterstitial(() => { }, _ => { });
            _host.StepFrames(2);
            AssertSpeaks(root, arabic: true, $"promotion {i}");
            Switch("en");
            AssertSpeaks(root, arabic: false, $"promotion {i} in English");
            Switch("ar");
            // The close button works after the delay, and the next pass begins by pressing it.
            _host.Step(closeSeconds + 0.2f);
        }

        // The promotions go round; show them on until the Drifter's: its name, numbers and price in both languages.
        var details = Find(root, "Interstitial/Details");
        // The limit allows one full round, so a missing promotion ends the loop and fails the
        // assertion below instead of hanging. The headline is compared in its Arabic form, so the
        // language must be Arabic here.
        for (var i = 0; i < 3 + cars.Length && headline.text != ArabicFixer.Fix("تعرف على المنزلق"); i++)
        {
            presenter.PressClose();
            presenter.ShowInterstitial(() => { }, _ => { });
            _host.StepFrames(2);
            _host.Step(closeSeconds + 0.2f);
        }

        Assert.Equal(ArabicFixer.Fix("تعرف على المنزلق"), headline.text);
        Assert.Equal(ArabicFixer.Fix("السرعة 11   الصحة 9   الضرر 1\nلك مقابل 5000 عملة."), details.text);
        Switch("en");
        Assert.Equal("MEET THE DRIFTER", headline.text);
        Assert.Equal("Speed 11   Health 9   Damage 1\nYours for 5000 coins.", details.text);
        Switch("ar");
        // The interstitial has to be gone before the button behind it is clicked and the presenter
        // is asked for a video.
        presenter.PressClose();

        // If the path finds nothing, Click receives null and returns false, so the assertion
        // reports it.
        Assert.True(EventSystem.Click(EventSystem.FindByPath("GameOverCanvas/Base/DoubleCoinsButton")!));
        _host.StepFrames(2);
        Assert.True(presenter.IsShowing);
        var rewardCountdown = Find(root, "Rewarded/Countdown");
        var closeLabel = root.transform.Find("Rewarded/CloseButton")!.GetComponentInChildren<Text>()!;
        AssertSpeaks(root, arabic: true, "rewarded video");
        Assert.Matches("[0-9]", rewardCountdown.text);
        // Until the reward is earned, the label offers to skip; after the full video time it
        // changes to close.
        Assert.Equal(ArabicFixer.Fix("تخطي"), closeLabel.text);

        Switch("en");
        AssertSpeaks(root, arabic: false, "rewarded video switched to English");
        Assert.Equal("Skip", closeLabel.text);
        Assert.StartsWith("Reward in ", rewardCountdown.text);

        Switch("ar");
        // Steps through the whole configured length, which is the point where the reward is paid.
        _host.Step(AdSettings.LoadGameSettings().VideoSeconds);
        AssertSpeaks(root, arabic: true, "rewarded video paid");
        Assert.Equal(ArabicFixer.Fix("حصلت على المكافأة!"), rewardCountdown.text);
        Assert.Equal(ArabicFixer.Fix("إغلاق"), closeLabel.text);

        Switch("en");
        Assert.Equal("Reward earned!", rewardCountdown.text);
        Assert.Equal("Close", closeLabel.text);
        presenter.PressClose();
        Assert.False(presenter.IsShowing);
        Assert.True(c.isGameOver);
        // The host collects exceptions thrown during frames instead of passing them on, so an
        // error in a callback would go unnoticed without this check.
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void The_double_coins_button_and_the_no_video_popup_read_in_arabic_and_follow_a_switch()
    {
        // With this viewer no video can be shown, so the button is expected to open the popup
        // instead.
        var c = EndRun(AdViewer.NoFill);
        _host.Step(5f);
        Assert.True(EventSystem.Click(EventSystem.FindByPath("GameOverCanvas/Base/DoubleCoinsButton")!));
        _host.StepFrames(2);
        var popup = c.NoAdsPopup!;
        Assert.True(popup.activeSelf);
        // The button is checked apart from the popup, since each scan sees just the texts under
        // the root it is given.
        var button = EventSystem.FindByPath("GameOverCanvas/Base/DoubleCoinsButton")!;
        AssertSpeaks(popup, arabic: true, "no-video popup");
        AssertSpeaks(button, arabic: true, "double coins button");

        Switch("en");
        AssertSpeaks(popup, arabic: false, "no-video popup in English");
        Assert.Equal("No video right now", Find(popup, "Panel/Title").text);
        Assert.Equal("Watch a video: 2x coins", button.GetComponentInChildren<Text>()!.text);

        Switch("ar");
        AssertSpeaks(popup, arabic: true, "no-video popup back in Arabic");
        Assert.Empty(_host.Exceptions);
    }
}
