/*
 * Checks how ad settings are read from JSON, how the game stops under an ad, how often simulated
 * loads fill, and how two side components behave. Tests create a GameHost first, then hook the
 * static log and change the static AdService.Current, and advance time by stepping the host. The
 * class sits in the Statics collection because xUnit does not run tests of one collection in
 * parallel, which keeps that static state from being changed by two tests at once.
 */
using Brakkon.Engine;
using Brakkon.Game.Platform;
using Vantor;

namespace Brakkon.Game.Tests.Ads;

/// <summary>The house-ad service on its own: settings, pausing the game around an ad, and the two side gateways.</summary>
[Collection("Statics")]
public sealed class AdServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each case gets its own folder and
    /// settings.json, deleted again in Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-ads-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Records pause calls in order, so [true, false] means one pause followed by one resume, and
    /// counts updates, so an unchanged count shows that the game stood still.
    /// </summary>
    private sealed class PauseListener : Behaviour
    {
        public readonly List<bool> Paused = new();
        public int Updates;

        protected override void Update() => Updates++;

        protected override void OnApplicationPause(bool paused) => Paused.Add(paused);
    }

    /// <summary>
    /// Writes the JSON to a file, loads it under a short-lived host and returns the settings with
    /// the lines logged meanwhile, each prefixed by its level, as in "Warning: ...". The host is
    /// disposed on return, so callers may look at these two results but cannot step time.
    /// </summary>
    private (AdSettings Settings, List<string> Lines) Load(string json)
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        var lines = new List<string>();
        Log.MessageLogged += (level, message) => lines.Add($"{level}: {message}");
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, json);
        return (AdSettings.Load(path), lines);
    }

    [Fact]
    public void The_shipped_settings_read_without_a_complaint()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        var lines = new List<string>();
        Log.MessageLogged += (_, message) => lines.Add(message);

        var s = AdSettings.LoadGameSettings();

        Assert.Empty(lines);
        Assert.True(s.Enabled);
        Assert.Equal(5f, s.VideoSeconds);
        Assert.Equal(32, s.TestDeviceId.Length);
    }

    /// <summary>
    /// The rows cover wrong types, values out of range and malformed text. A fill rate of 1.5 is
    /// too high, a load time of -1 is refused although 0 is accepted, and a video length of 0 is
    /// refused. The second device ID has the right length of 32 but starts with ZZ, which are not
    /// hex digits.
    /// </summary>
    [Theory]
    [InlineData("""{"ads": {"fillRate": 1.5}}""", "fillRate")]
    [InlineData("""{"ads": {"fillRate": "half"}}""", "fillRate")]
    [InlineData("""{"ads": {"loadSeconds": -1}}""", "loadSeconds")]
    [InlineData("""{"ads": {"videoSeconds": 0}}""", "videoSeconds")]
    [InlineData("""{"ads": {"enabled": "yes"}}""", "enabled")]
    [InlineData("""{"ads": {"testDeviceId": "12345"}}""", "testDeviceId")]
    [InlineData("""{"ads": {"testDeviceId": "ZZ5A7E1F3C2B4A6980B1C2D3E4F5A6B7"}}""", "testDeviceId")]
    [InlineData("""{"ads": {"androidRewardedUnitId": "has space"}}""", "androidRewardedUnitId")]
    [InlineData("""{"ads": {"androidInterstitialUnitId": 7}}""", "androidInterstitialUnitId")]
    public void A_bad_value_logs_one_line_naming_it_and_keeps_its_default_while_the_rest_still_reads(string json, string name)
    {
        // Puts a valid setting ahead of the bad one, giving for example {"ads":
        // {"interstitialCloseSeconds": 3, "fillRate": 1.5}}. The replacement needs the exact
        // spacing used in the rows; a row spaced differently would go through without the valid
        // setting.
        var withGood = json.Replace("{\"ads\": {", "{\"ads\": {\"interstitialCloseSeconds\": 3, ", StringComparison.Ordinal);

        var (s, lines) = Load(withGood);

        var line = Assert.Single(lines);
        Assert.StartsWith("Warning: ads settings: \"" + name + "\"", line);
        var d = new AdSettings();
        // Comparing whole values checks every setting at once: the bad one must equal its default,
        // and 3 must have been read despite the bad neighbour.
        Assert.Equal(d with { InterstitialCloseSeconds = 3f }, s);
    }

    /// <summary>
    /// A file with no ads object is accepted silently, while an ads value that is no object, or
    /// JSON that breaks off, costs one log line.
    /// </summary>
    [Theory]
    [InlineData("""{"securePrefs": {"storeKey": "x"}}""", 0)]
    [InlineData("""{"ads": 3}""", 1)]
    [InlineData("""{"ads": {""", 1)]
    public void A_missing_or_broken_ads_object_gives_the_defaults(string json, int complaints)
    {
        var (s, lines) = Load(json);

        Assert.Equal(new AdSettings(), s);
        Assert.Equal(complaints, lines.Count);
    }

    [Fact]
    public void Good_values_are_read()
    {
        var (s, lines) = Load("""
            {"ads": {"enabled": false, "fillRate": 0.25, "loadSeconds": 0, "videoSeconds": 8, "testAds": true,
                     "testDeviceId": "abcdefabcdefabcdefabcdefabcdef12", "androidRewardedUnitId": "unit-7"}}
            """);

        Assert.Empty(lines);
        Assert.False(s.Enabled);
        Assert.Equal(0.25f, s.FillRate);
        Assert.Equal(0f, s.LoadSeconds);
        Assert.Equal(8f, s.VideoSeconds);
        Assert.True(s.TestAds);
        Assert.Equal("abcdefabcdefabcdefabcdefabcdef12", s.TestDeviceId);
        Assert.Equal("unit-7", s.AndroidRewardedUnitId);
    }

    [Fact]
    public void The_game_pauses_while_an_ad_is_up_and_resumes_after_it_with_its_time_scale_untouched()
    {
        using var f = new AdsFixture(AdViewer.Watch);
        var listener = new GameObject("Listener").AddComponent<PauseListener>();
        // Runs one frame before the counts are taken, so the listener is already live when the ad
        // opens.
        f.Host.StepFrames(1);
        Time.timeScale = 0.01f; // a restart's slow motion around its interstitial
        var gameTime = Time.timeAsDouble;
        var updates = listener.Updates;

        f.Ads.ShowInterstitial();
        // A watching viewer closes the interstitial at about CloseSeconds + 1 = 2 s, so it is
        // still up after 1 s. The later step of 1.5 s passes that point and leaves frames in which
        // updates resume.
        f.Host.Step(1f);

        Assert.True(f.Host.IsCovered);
        Assert.Equal([true], listener.Paused);
        Assert.Equal(updates, listener.Updates);
        // Exact equality matters here: at a scale of 0.01 an unpaused second would move game time
        // by just 0.01 s.
        Assert.Equal(gameTime, Time.timeAsDouble);
        Assert.Equal(0.01f, Time.timeScale);

        f.Host.Step(AdsFixture.CloseSeconds + 0.5f);

        Assert.False(f.Host.IsCovered);
        Assert.Equal([true, false], listener.Paused);
        Assert.True(listener.Updates > updates);
        Assert.Equal(0.01f, Time.timeScale);
    }

    [Fact]
    public void Fill_rate_leaves_out_about_its_share_of_loads_with_no_fill()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false, Seed = 3 });
        var service = AdService.Current;
        // The fill rate is the share that loads, so 0.3 of 200 requests gives about 60 loads and
        // 140 failures. The accepted range of 40 to 80 is about three standard deviations either
        // way, and the seed is fixed.
        service.Settings = new AdSettings { FillRate = 0.3f, LoadSeconds = 0f };
        service.Viewer = AdViewer.Watch;
        var (loaded, failed) = (0, 0);
        for (var i = 0; i < 200; i++)
        {
            var ad = service.NewInterstitial("unit");
            ad.OnAdLoaded += (_, _) => loaded++;
            // A failure with another message adds nothing, so it would leave the total below 200
            // and fail the test.
            ad.OnAdFailedToLoad += (_, e) => failed += e.Message == AdService.NoFillMessage ? 1 : 0;
            ad.LoadAd(AdService.BuildRequest());
        }

        host.StepFrames(1);

        Assert.Equal(200, loaded + failed);
        Assert.InRange(loaded, 40, 80);
    }

    [Theory]
    [InlineData(AdViewer.Watch, "Info: Video completed - Offer a reward to the player")]
    [InlineData(AdViewer.Close, "Warning: Video was skipped - Do NOT reward the player")]
    [InlineData(AdViewer.NoFill, "Error: Video failed to show")]
    public void The_second_gateway_logs_how_its_video_ended(AdViewer viewer, string expected)
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        var lines = new List<string>();
        Log.MessageLogged += (level, message) => lines.Add($"{level}: {message}");
        AdService.Current.Settings = new AdSettings { VideoSeconds = 1f };
        AdService.Current.Viewer = viewer;
        var go = new GameObject("OrvaneAds");
        // The object stays inactive until both IDs are set, so the component does not come alive
        // without them.
        go.SetActive(false);
        var gateway = go.AddComponent<AdsManagerOrvaneAdsOnly>();
        gateway.AndroidGameID = "1234567";
        gateway.RewardedPlacementID = "rewardedVideo";
        go.SetActive(true);
        host.StepFrames(1);

        gateway.ShowRewarded();
        host.Step(2f);

        Assert.True(OrvaneAds.isInitialized);
        // Other log lines are ignored, but a second line containing "Video " fails the test, so a
        // video cannot report two endings.
        Assert.Equal(expected, Assert.Single(lines, l => l.Contains("Video ", StringComparison.Ordinal)));
        Assert.Same(gateway, AdsManagerOrvaneAdsOnly.Instance);
        Assert.False(host.IsCovered);
    }

    [Fact]
    public void The_test_aid_opens_the_services_test_screen_five_seconds_after_it_starts()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        // With this viewer nobody closes the screen by itself, so it stays up until PressClose.
        // The steps bracket the delay: nothing at 4.9 s, showing by 5.1 s.
        AdService.Current.Viewer = AdViewer.Person;
        new GameObject("Mediation").AddComponent<MediationTestAdNetworks>();

        host.Step(4.9f);
        Assert.False(AdService.Current.Presenter.IsShowing);
        host.Step(0.2f);
        Assert.True(AdService.Current.Presenter.IsShowing);
        Assert.True(host.IsCovered);
        AdService.Current.Presenter.PressClose();
        Assert.False(host.IsCovered);
    }
}
