/*
 * Checks how the host pauses the game while an IScreenCover is up and resumes it afterwards. Game
 * counts its updates, coroutine turns and delayed calls and notes pause messages, while Cover sums
 * the time it is handed. The tests snapshot these values, call Cover and Uncover around stepped
 * time, and compare. Pausing by cover and pausing by SetPaused are also combined, and clicks are
 * routed to a button drawn above the game.
 */
using System.Collections;

namespace Brakkon.Engine.Tests.Core;

/// <summary>A cover over the screen (a full-screen ad) pauses the game like another window over the application.</summary>
[Collection("Statics")]
public sealed class ScreenCoverTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    private sealed class Game : Behaviour
    {
        public readonly List<string> Heard = new();
        public int Updates;
        public int Routine;
        public int Invoked;

        protected override void Start()
        {
            StartCoroutine(Tick());
            // The delay counts game time, so at a time scale of 0.5 it takes twice as long in real
            // time.
            Invoke(nameof(Later), 0.5f);
        }

        protected override void Update() => Updates++;

        protected override void OnApplicationPause(bool paused) => Heard.Add($"pause {paused}");

        private void Later() => Invoked++;

        private IEnumerator Tick()
        {
            while (true)
            {
                // Rises once each time the coroutine is resumed, so a standstill in this count
                // means routines were not run.
                Routine++;
                yield return null;
            }
        }
    }

    private sealed class Cover : IScreenCover
    {
        public float Seconds;
        /// <summary>
        /// CoverUpdate leaves this alone; the click test's button listener raises it.
        /// </summary>
        public int Clicks;

        public void CoverUpdate(float unscaledDeltaTime) => Seconds += unscaledDeltaTime;
    }

    [Fact]
    public void While_covered_game_time_updates_routines_delayed_calls_and_sound_stand_still_and_the_cover_runs()
    {
        var game = new GameObject("game").AddComponent<Game>();
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = AudioClip.CreateSilent("music", 30f, 1000);
        source.Play();
        _host.Step(0.25f);
        var cover = new Cover();
        var (updates, routine, gameTime, played) = (game.Updates, game.Routine, Time.timeAsDouble, source.time);
        // Set before covering, to show that the pause leaves the game's own time scale alone and
        // that play resumes at half speed.
        Time.timeScale = 0.5f;

        _host.Cover(cover);
        _host.Step(2f);

        Assert.True(_host.IsCovered);
        Assert.Equal(new[] { "pause True" }, game.Heard);
        Assert.Equal(updates, game.Updates);
        Assert.Equal(routine, game.Routine);
        Assert.Equal(0, game.Invoked);
        Assert.Equal(gameTime, Time.timeAsDouble);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.5f, Time.timeScale); // untouched
        Assert.True(_host.AudioView.suspended);
        Assert.Equal(played, source.time, 3);
        // The full 2 seconds arrive although the time scale is 0.5; scaled time would have given
        // 1.
        Assert.Equal(2f, cover.Seconds, 3);

        _host.Uncover(cover);
        _host.Step(0.5f);

        Assert.Equal(new[] { "pause True", "pause False" }, game.Heard);
        Assert.True(game.Updates > updates);
        Assert.True(game.Routine > routine);
        Assert.Equal(0, game.Invoked); // half a second at half speed is not yet due
        // These 0.3 s add 0.15 s of game time. With 0.25 s from the step before and up to 0.25 s
        // from before the cover, the total since Start passes the 0.5 s delay.
        _host.Step(0.3f);
        Assert.Equal(1, game.Invoked);
        Assert.False(_host.AudioView.suspended);
        // Sound ignores the time scale: 0.5 + 0.3 real seconds were played, though game time moved
        // only 0.4.
        Assert.Equal(played + 0.8f, source.time, 2); // the music went on from where it stood
        Assert.Equal(2f, cover.Seconds, 3);
    }

    [Fact]
    public void A_cover_and_a_minimised_window_together_pause_once_and_resume_when_both_are_gone()
    {
        var game = new GameObject("game").AddComponent<Game>();
        var cover = new Cover();
        _host.StepFrames(1);

        _host.Cover(cover);
        // Now there are two reasons to pause, but the game has heard of it once. Removing the
        // cover leaves the second reason standing, so the resume message must wait for
        // SetPaused(false).
        _host.SetPaused(true);
        _host.Uncover(new Cover()); // not the one up: nothing
        _host.Uncover(cover);
        Assert.Equal(new[] { "pause True" }, game.Heard);
        _host.SetPaused(false);

        Assert.Equal(new[] { "pause True", "pause False" }, game.Heard);
    }

    [Fact]
    public void The_cover_takes_clicks_while_the_game_underneath_is_still()
    {
        _host.SetScreenSize(1280, 720);
        var input = new FakeInput();
        _host.AddInputSource(input);
        var gameCanvas = UIFactory.CreateCanvas("Game", 0);
        var gameButton = UIFactory.CreateButton("Under", gameCanvas.transform);
        var gameClicks = 0;
        gameButton.onClick.AddListener(() => gameClicks++);
        var adCanvas = UIFactory.CreateCanvas("Ad", 100);
        var adButton = UIFactory.CreateButton("Close", adCanvas.transform);
        var cover = new Cover();
        adButton.onClick.AddListener(() => cover.Clicks++);
        _host.StepFrames(1);

        _host.Cover(cover);
        input.PointerAt = new Vector2(640f, 360f); // both buttons sit in the middle; the ad's is on top
        _host.StepFrames(1);
        // Press and release get a frame each, after one frame in which the pointer only rests on
        // the button.
        input.Pointer = true;
        _host.StepFrames(1);
        input.Pointer = false;
        _host.StepFrames(1);

        Assert.Equal(1, cover.Clicks);
        Assert.Equal(0, gameClicks);
    }
}
