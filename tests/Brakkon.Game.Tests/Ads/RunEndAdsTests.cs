using Brakkon.Engine;
using Brakkon.Game.Platform;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Ads;

/// <summary>Ads at the end of an endless run in the real scenes: the interstitial and the double-coins video.</summary>
[Collection("Statics")]
public sealed class RunEndAdsTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 5 });

    public RunEndAdsTests() => SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);

    public void Dispose() => _host.Dispose();

    private VtrGameController EndRun(AdViewer viewer, int score)
    {
        GameSetup.Register(_host, new GameLaunch { StartMode = "endless", Map = 4, Ads = viewer });
        _host.StepFrames(3);
        _host.Step(2f);
        var c = VtrGameController.instance!;
        c.ChangeScore(score - c.score);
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

    [Theory]
    [InlineData(AdViewer.Watch, 1)]
    [InlineData(AdViewer.Close, 1)]
    [InlineData(AdViewer.NoFill, 0)]
    public void The_result_panel_comes_with_an_interstitial_that_pauses_the_game_until_it_closes(AdViewer viewer, int shown)
    {
        var c = EndRun(viewer, 40);

        _host.Step(1f); // the panel is up after 0.6 s
        Assert.True(c.gameOverCanvas!.gameObject.activeSelf);
        Assert.Equal(shown, AdStats.Current.InterstitialsShown);
        Assert.Equal(shown == 1, _host.IsCovered);
        var money = SecurePrefs.GetInt(StoredKeys.Money, 0) + SecurePrefs.GetInt(StoredKeys.ClaimMoney, 0);
        Assert.True(money >= 40); // stored (paid or parked for the claim) before the ad, so closing the game under it loses nothing

        _host.Step(4f);
        Assert.False(_host.IsCovered);
        Assert.Equal(shown, AdStats.Current.InterstitialsShown);
    }

    [Fact]
    public void A_retry_asks_the_ads_manager_for_an_interstitial_before_the_map_reloads()
    {
        EndRun(AdViewer.Watch, 40);
        _host.Step(8f); // the run end's interstitial has come and gone, and the next one has loaded
        Assert.Equal(1, AdStats.Current.InterstitialsShown);

        EngineObject.FindObjectOfType<VtrLoadLevel>()!.V2_RestartEndless();
        _host.Step(1f);
        Assert.Equal(2, AdStats.Current.InterstitialsShown);
    }

    [Theory]
    [InlineData(AdViewer.Watch, 2)]
    [InlineData(AdViewer.Close, 1)]
    [InlineData(AdViewer.NoFill, 1)]
    public void The_double_coins_button_pays_the_run_again_only_for_a_watched_video(AdViewer viewer, int times)
    {
        var c = EndRun(viewer, 40);
        _host.Step(5f); // past the panel's delay and its interstitial
        var earned = c.score;
        var paid = SecurePrefs.GetInt(StoredKeys.Money, 0);

        Assert.True(EventSystem.Click(EventSystem.FindByPath("GameOverCanvas/Base/DoubleCoinsButton")!));
        _host.Step(8f);

        Assert.Equal(paid + (times - 1) * earned, SecurePrefs.GetInt(StoredKeys.Money, 0));
        Assert.Equal(times - 1, AdStats.Current.RewardsByType.GetValueOrDefault("DoubleCoins"));
        Assert.Equal(viewer == AdViewer.NoFill, c.NoAdsPopup!.activeSelf);
        Assert.False(_host.IsCovered);
    }
}
