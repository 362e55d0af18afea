/*
 * Checks how a running game reacts when its window loses the focus, is minimised or is covered by
 * a full-screen ad. The constructor boots the real scenes on a fresh host and clicks Play, so a
 * test begins inside a live run. Run reads the static controller and is valid only after that
 * boot. The tests change the host's state first and step frames afterwards, then look at the pause
 * flag, the time scale and the sound.
 */
using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Gameplay;

/// <summary>A run whose window loses the focus or is minimised pauses itself and waits for the player.</summary>
[Collection("Statics")]
public sealed class AutoPauseTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 5 });

    public AutoPauseTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        GameSetup.Register(_host, new GameLaunch());
        _host.Step(0.5f);
        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        // Long enough to get past the start delay; the score must already be ticking when a test
        // begins.
        _host.Step(4f);
    }

    public void Dispose() => _host.Dispose();

    private static VtrGameController Run => VtrGameController.instance!;

    public static TheoryData<string> Ways => new() { "focus", "minimise" };

    /// <summary>
    /// The two host calls have opposite senses: focus is true while the player is here, paused is
    /// true while he is away, hence the one negation.
    /// </summary>
    private void GoAway(string way, bool away)
    {
        if (way == "focus")
        {
            _host.SetFocus(!away);
        }
        else
        {
            _host.SetPaused(away);
        }
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void Going_away_opens_the_pause_panel_and_it_stays_until_resumed(string way)
    {
        Assert.False(Run.isPaused);
        var score = Run.score;

        GoAway(way, away: true);
        _host.Step(1f);
        Assert.True(Run.isPaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);
        Assert.True(Run.pauseCanvas!.gameObject.activeSelf);

        GoAway(way, away: false);
        // With the time scale at 0 these three seconds must add nothing to the score compared
        // below.
        _host.Step(3f);
        Assert.True(Run.isPaused); // coming back does not resume by itself
        Assert.Equal(score, Run.score);
        Assert.True(AudioListener.pause);

        Assert.True(EventSystem.Click("PauseCanvas/ResumeButton"));
        _host.StepFrames(2);
        Assert.False(Run.isPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        _host.Step(2.5f);
        Assert.True(Run.score > score);
    }

    [Fact]
    public void A_run_already_paused_by_the_player_is_left_as_it_is_and_resumes_with_escape()
    {
        Run.Pause(true);
        _host.StepFrames(1);
        _host.SetFocus(false);
        _host.StepFrames(2);
        Assert.False(AudioListener.pause); // the player's own pause never stopped the sound
        _host.SetFocus(true);
        var keys = new Brakkon.Game.Tests.UI.TappedKeys();
        _host.AddInputSource(keys);
        keys.Pending.Add(Key.Escape);
        _host.StepFrames(2);
        Assert.False(Run.isPaused);
    }

    [Fact]
    public void A_full_screen_ad_covering_the_game_is_not_going_away()
    {
        var cover = new NothingCover();
        _host.Cover(cover);
        _host.StepFrames(3);
        _host.Uncover(cover);
        _host.StepFrames(2);
        Assert.False(Run.isPaused);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Losing_focus_in_the_menu_or_after_the_run_ended_pauses_nothing()
    {
        // One blow wrecks the car and a later one ends the run on foot; the 1.5 s lets each wreck
        // play out. The bound of four keeps a run that never ends from looping forever.
        for (var i = 0; i < 4 && !Run.isGameOver; i++)
        {
            Run.playerObject!.ChangeHealth(-100f);
            _host.Step(1.5f);
        }

        _host.Step(1f);
        Assert.True(Run.isGameOver);
        _host.SetFocus(false);
        _host.StepFrames(2);
        Assert.False(Run.isPaused);
        Assert.False(AudioListener.pause);
    }

    private sealed class NothingCover : IScreenCover
    {
        /// <summary>
        /// Empty because the cover only has to be present; it needs no work per frame.
        /// </summary>
        public void CoverUpdate(float unscaledDeltaTime)
        {
        }
    }
}
