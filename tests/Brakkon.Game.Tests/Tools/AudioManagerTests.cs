/*
 * Checks the life of sounds started through AudioManager.Play: their options, how long they live,
 * their pitch and their end callback. Play returns an AudioSource on an object of its own, and the
 * manager later destroys it, adjusts its pitch or calls back while the host steps. Frame comes
 * from the base class and advances the clock by 0.125 s, so the frame counts below stand for exact
 * times. The source lists and the manager instance are static.
 */
using Brakkon.Engine;
using KorvatTools;
using static KorvatTools.AudioManager;

namespace Brakkon.Game.Tests.Tools;

[Collection("Statics")]
public sealed class AudioManagerTests : ToolsHostTest
{
    /// <summary>
    /// Lasts four frames of 0.125 s; the engine clip below lasts sixteen.
    /// </summary>
    private readonly AudioClip _hit = AudioClip.CreateSilent("hit", 0.5f);
    private readonly AudioClip _engine = AudioClip.CreateSilent("engine", 2f);

    [Fact]
    public void A_default_play_runs_at_once_on_an_object_named_after_the_clip_that_lives_for_the_clip_s_length()
    {
        var source = Play(_hit)!;

        Assert.Equal("hit", source.gameObject.name);
        Assert.True(source.isPlaying);
        Assert.Equal((1f, 1f, false), (source.volume, source.pitch, source.loop));

        Frame(3);
        Assert.True(source);
        Frame(); // game time 0.5
        Assert.False(source);
    }

    [Fact]
    public void A_loop_without_a_destroy_time_is_never_destroyed_by_the_manager()
    {
        var loop = Play(_hit, new AudioPlayOptions { loop = true })!;
        var once = Play(_engine)!;

        // Five seconds, well past the length of both clips, so the loop is alive only because it
        // loops.
        Frame(40);

        Assert.True(loop && loop.isPlaying);
        Assert.False(once);
        Assert.Equal([loop], GetLoopAudioSources);
        Assert.Empty(GetNoneLoopAudioSources);
    }

    [Fact]
    public void Options_set_the_source_and_a_given_destroy_time_wins()
    {
        var parent = new GameObject("car").transform;
        parent.position = new Vector3(10, 0, 0);
        // The destroy time of 1 s outlasts the 0.5 s clip: the source is there after seven frames
        // and gone after the eighth. The position is in world space, so the parent at x = 10 does
        // not shift it.
        var source = Play(_hit, new AudioPlayOptions
        {
            position = new Vector3(1, 2, 3),
            priority = 5,
            destroyTime = 1f,
            volume = 0.5f,
            pitch = 1.5f,
            blend = 1f,
            parent = parent,
        })!;

        Assert.Same(parent, source.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), source.transform.position);
        Assert.Equal((5, 0.5f, 1.5f, 1f), (source.priority, source.volume, source.pitch, source.spatialBlend));

        Frame(7);
        Assert.True(source);
        Frame();
        Assert.False(source);
    }

    [Fact]
    public void Play_reads_the_options_without_changing_them()
    {
        var options = new AudioPlayOptions();
        Play(_hit, options);
        // If the first Play had stored its clip's 0.5 s in the shared options, this longer sound
        // would be cut off after four frames.
        var longer = Play(_engine, options)!;

        Assert.Equal(0f, options.destroyTime);
        Frame(8); // past the short clip's length
        Assert.True(longer);
    }

    [Fact]
    public void A_later_start_time_schedules_the_sound_on_the_audio_clock()
    {
        // The start time is a point on the audio clock, not a delay, so the current clock is added
        // to get a quarter of a second.
        var source = Play(_hit, new AudioPlayOptions { startTime = (float)AudioSettings.dspTime + 0.25f })!;

        Assert.Equal(0.25f, source.scheduledDelay, 3);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.01f)]
    [InlineData(2f)]
    [InlineData(0f)]
    public void Every_live_sound_follows_a_changed_time_scale_in_pitch(float timeScale)
    {
        var loop = Play(_engine, new AudioPlayOptions { loop = true })!;
        var pitched = Play(_engine, new AudioPlayOptions { pitch = 1.5f })!;
        var gone = Play(_hit)!;
        // A sound destroyed from outside must be passed over when the pitch is updated, without an
        // exception.
        EngineObject.Destroy(gone.gameObject);
        Frame();

        Time.timeScale = timeScale;
        Frame();

        Assert.Equal(timeScale, loop.pitch);
        // The time scale replaces the pitch and is not multiplied with it: 1.5 at a scale of 0.5
        // becomes 0.5, not 0.75.
        Assert.Equal(timeScale, pitched.pitch);
        Assert.Empty(Host.Exceptions);
    }

    [Fact]
    public void The_pitch_option_holds_until_the_time_scale_changes()
    {
        Play(_hit);
        Frame(); // the manager has applied time scale 1
        var source = Play(_engine, new AudioPlayOptions { pitch = 1.5f, loop = true })!;
        Frame(3);
        Assert.Equal(1.5f, source.pitch);

        Time.timeScale = 0.5f;
        Frame();
        Assert.Equal(0.5f, source.pitch);
    }

    [Fact]
    public void The_end_callback_runs_once_after_the_sound_stopped_and_the_sound_is_no_longer_listed()
    {
        var ended = new List<bool>();
        // Declared before the call, because the callback reads this variable when the sound ends.
        // It records false if the source is gone or silent by then.
        AudioSource source = null!;
        source = Play(_hit, new AudioPlayOptions { callback = () => ended.Add(source && source.isPlaying) })!;

        Frame(2);
        Assert.Empty(ended);
        Assert.Equal([source], GetNoneLoopAudioSources);

        Frame(10);
        Assert.Equal([false], ended);
        Assert.Empty(GetNoneLoopAudioSources);
        Assert.DoesNotContain(source, audioSources);
    }

    [Fact]
    public void The_end_callback_of_a_loop_runs_when_its_object_is_destroyed()
    {
        var ended = 0;
        var loop = Play(_hit, new AudioPlayOptions { loop = true, callback = () => ended++ })!;
        Frame(10);
        Assert.Equal(0, ended);

        EngineObject.Destroy(loop.gameObject);
        Frame(3);

        Assert.Equal(1, ended);
        Assert.Empty(GetLoopAudioSources);
    }

    [Fact]
    public void Playing_without_a_clip_logs_the_error_and_plays_nothing()
    {
        // Taken before the call, so any object left behind by the failed play would show.
        var objects = Host.ObjectCount;

        Assert.Null(Play(null));

        Assert.Equal(1, CountLogged(LogLevel.Error, NoClipError));
        Assert.Equal(objects, Host.ObjectCount);
    }

    [Fact]
    public void The_manager_is_one_nameless_object_that_survives_scene_loads()
    {
        Host.RegisterScene(1, "Map", _ => { });
        Play(_hit);
        // The instance from before the scene load must also serve the next Play; a second manager
        // would fail the Same check.
        var manager = instance;
        SceneManager.LoadScene(1);
        Frame();

        Play(_hit);

        Assert.True(EngineObject.IsAlive(manager));
        Assert.Same(manager, instance);
        Assert.Equal("", manager.name);
    }
}
