/*
 * Tests audio playback state without listening to output: sources play short silent clips, the
 * host steps frames of a sixtieth of a second, and the tests read back time, isPlaying, voices and
 * mix levels. Clip and Source build the fixtures, with automatic play switched off so that a test
 * decides when sound begins. Checks near an end stop one frame short and then run two more, which
 * leaves room for rounding of the frame time. Listener settings are static, and creating a new
 * GameHost puts the volume and pause back to their defaults.
 */
using Brakkon.Engine.Tests.Math;

namespace Brakkon.Engine.Tests.Audio;

/// <summary>
/// AudioListener, AudioWorld and Time are static, so these tests may not overlap with others using
/// them.
/// </summary>
[Collection("Statics")]
public sealed class AudioTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The contents never matter here; 1000 samples a second keeps even the 10 s clips small.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip") => AudioClip.CreateSilent(name, seconds, 1000);

    private static AudioSource Source(AudioClip? clip = null, Vector3 position = default)
    {
        var go = new GameObject("speaker");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    [Fact]
    public void A_deferred_clip_makes_its_samples_once_when_first_read()
    {
        var made = 0;
        var clip = AudioClip.CreateDeferred("later", () =>
        {
            // Counts the calls, so that 0 before the first read and 1 at the end prove both the
            // delay and the reuse.
            made++;
            return new float[11025];
        }, 22050);
        Assert.Equal(0, made);
        // Only the frequency was given, so the length comes from the samples made: 11025 / 22050 =
        // 0.5 s.
        Assert.Equal(0.5f, clip.length);
        Assert.Equal(11025, clip.samples.Length);
        // The write must land in the stored samples; making them afresh on the next read would
        // lose the 0.25 and raise the count.
        Assert.True(clip.SetData([0.25f], 0));
        Assert.Equal(0.25f, clip.samples[0]);
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_clip_knows_its_length_from_samples_and_frequency()
    {
        var clip = AudioClip.Create("beep", new float[22050], 44100);
        Assert.Equal(0.5f, clip.length);
        Assert.Equal(1, clip.channels);
        Assert.Equal(22050, clip.sampleCount);
        // Two channels share the 22050 values, leaving 11025 per channel and half the mono length.
        Assert.Equal(0.25f, AudioClip.Create("stereo", new float[22050], 44100, 2).length);

        var v = clip.version;
        Assert.True(clip.SetData([0.5f, -0.5f], 10));
        Assert.True(clip.version > v);
        // Two values from index 22049 would run one past the end, so the write is refused with
        // false rather than cut short.
        Assert.False(clip.SetData([0f, 0f], 22049));
        var back = new float[2];
        Assert.True(clip.GetData(back, 10));
        Assert.Equal(new[] { 0.5f, -0.5f }, back);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0.3f, 1.5f)]
    public void A_clip_stops_playing_after_its_length_over_the_pitch(float length, float pitch)
    {
        var s = Source(Clip(length));
        s.pitch = pitch;
        s.Play();
        // Pitch shortens the real duration: a 0.3 s clip at 1.5 lasts 0.2 s, or 12 frames. After
        // 11 frames its position is 11 / 60 × 1.5 = 0.275 s, measured in clip time.
        var frames = (int)MathF.Round(length / pitch * 60f);

        _host.StepFrames(frames - 1);
        Assert.True(s.isPlaying);
        MathAssert.Near((frames - 1) / 60f * pitch, s.time, 1e-3f);

        _host.StepFrames(2);
        Assert.False(s.isPlaying);
        // Finishing by itself rewinds the position, so the next Play starts from the beginning.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Play_time_runs_in_real_time_whatever_the_time_scale()
    {
        var s = Source(Clip(0.5f));
        Time.timeScale = 0f;
        s.Play();

        // 33 frames are 0.55 real seconds, past the 0.5 s clip even though scaled time stands
        // still.
        _host.StepFrames(33);

        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_pitch_change_applies_from_then_on()
    {
        var s = Source(Clip(2f));
        s.Play();
        _host.StepFrames(30); // 0.5 s played
        s.pitch = 3f;         // 1.5 s left → 0.5 s of real time

        _host.StepFrames(29);
        Assert.True(s.isPlaying);
        // The first half second keeps its old rate and only the later 29 frames count triple,
        // giving 1.95 of 2 s.
        MathAssert.Near(0.5f + 29f / 60f * 3f, s.time, 1e-3f);
        _host.StepFrames(2);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_loop_keeps_playing_and_its_time_wraps()
    {
        var s = Source(Clip(0.5f));
        s.loop = true;
        s.Play();

        // 45 frames are 0.75 s, one and a half passes, so the position wraps to 0.25.
        _host.StepFrames(45);

        Assert.True(s.isPlaying);
        MathAssert.Near(0.25f, s.time, 1e-3f);
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_resumes_it()
    {
        var s = Source(Clip(1f));
        s.Play();
        _host.StepFrames(30);
        s.Pause();
        // Resuming must raise this version, so that a reader polling it can tell that the state
        // changed.
        var id = s.stateVersion;

        _host.StepFrames(120);
        Assert.False(s.isPlaying);
        Assert.True(s.isPaused);
        MathAssert.Near(0.5f, s.time, 1e-3f);

        s.UnPause();
        Assert.True(s.stateVersion > id);
        // Half of the clip is left after the pause, 30 frames, so it plays through 29 and is over
        // by 31.
        _host.StepFrames(29);
        Assert.True(s.isPlaying);
        _host.StepFrames(2);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Play_restarts_from_the_beginning_or_from_a_time_set_while_stopped()
    {
        var s = Source(Clip(1f));
        // A position set while stopped is honoured by the next Play: 0.75 plus 6 frames is 0.85.
        s.time = 0.75f;
        s.Play();
        _host.StepFrames(6);
        MathAssert.Near(0.85f, s.time, 1e-3f);

        var id = s.playId;
        // Called while already playing, it goes back to 0 and takes a higher playId, which marks
        // it as a new play.
        s.Play();
        Assert.True(s.playId > id);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void A_delayed_play_counts_as_playing_and_starts_after_the_delay()
    {
        var s = Source(Clip(1f));
        s.PlayDelayed(0.5f);

        _host.StepFrames(15);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
        // 15 frames use up 0.25 s of the 0.5 s delay. The position stays at 0 until the rest has
        // passed; 45 frames later it has played for 0.5 s.
        MathAssert.Near(0.25f, s.scheduledDelay, 1e-3f);

        _host.StepFrames(45);
        MathAssert.Near(0.5f, s.time, 1e-3f);
        _host.StepFrames(31);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_keep_the_source_playing_and_end_on_their_own()
    {
        // Has no clip of its own, so isPlaying can only come from the one-shots.
        var s = Source();
        var shortClip = Clip(0.25f, "short");
        var longClip = Clip(1f, "long");

        s.PlayOneShot(longClip, 0.5f);
        _host.StepFrames(6);
        s.PlayOneShot(shortClip);
        var voices = s.oneShots;
        Assert.Equal(2, voices.Length);
        Assert.True(voices[1].id > voices[0].id);
        Assert.Equal(0.5f, voices[0].volumeScale);

        // The short voice began at frame 6 and lasts 15 frames, so it is gone by frame 26, while
        // the long one runs to frame 60 and is gone by 66.
        _host.StepFrames(20);
        Assert.Equal(1, s.oneShots.Length);
        Assert.Same(longClip, s.oneShots[0].clip);
        Assert.True(s.isPlaying);

        _host.StepFrames(40);
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.oneShots.Length);
    }

    [Fact]
    public void A_full_voice_list_cuts_the_oldest_one_shot_and_stop_silences_all()
    {
        var s = Source(Clip(5f));
        // One more than fits. At 5 s each, with no frame stepped, none can end by itself, so a
        // missing voice must have been cut.
        var clips = new AudioClip[AudioSource.MaxOneShots + 1];
        for (var i = 0; i < clips.Length; i++)
        {
            clips[i] = Clip(5f, "c" + i);
            s.PlayOneShot(clips[i]);
        }

        var voices = s.oneShots.ToArray();
        Assert.Equal(AudioSource.MaxOneShots, voices.Length);
        Assert.DoesNotContain(voices, v => ReferenceEquals(v.clip, clips[0]));
        Assert.Contains(voices, v => ReferenceEquals(v.clip, clips[^1]));

        s.Play();
        s.Stop();
        Assert.Equal(0, s.oneShots.Length);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Play_on_awake_plays_when_the_source_goes_live_and_disabling_stops_it()
    {
        var go = new GameObject("music");
        // Inactive while being set up, so the clip and loop are in place before going live
        // triggers playOnAwake.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Clip(10f);
        s.loop = true;
        Assert.False(s.isPlaying);

        go.SetActive(true);
        Assert.True(s.isPlaying);
        Assert.Contains(s, AudioWorld.Current.sources.ToArray());

        s.enabled = false;
        Assert.False(s.isPlaying);
        Assert.Empty(AudioWorld.Current.sources.ToArray());

        // Play on a disabled source has no effect; it is enabling it again that starts the music,
        // through playOnAwake.
        s.Play();
        Assert.False(s.isPlaying);
        s.enabled = true;
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void The_listener_volume_scales_every_source_that_does_not_ignore_it()
    {
        var effect = Source(Clip(1f));
        var music = Source(Clip(1f));
        music.ignoreListenerVolume = true;
        effect.volume = 0.8f;

        AudioListener.volume = 0.5f;
        MathAssert.Near(0.4f, effect.effectiveVolume);
        MathAssert.Near(1f, music.effectiveVolume);

        // Out of range on purpose: the listener volume is clamped to 1.
        AudioListener.volume = 7f;
        Assert.Equal(1f, AudioListener.volume);
        effect.mute = true;
        Assert.Equal(0f, effect.effectiveVolume);

        AudioListener.volume = 0.25f;
        // A new host resets the static listener, so a volume of 0.25 does not leak into the next
        // game.
        using var next = new GameHost(new HostOptions { EchoLog = false });
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void The_listener_pause_freezes_sources_unless_they_ignore_it()
    {
        var game = Source(Clip(1f));
        var menu = Source(Clip(1f));
        menu.ignoreListenerPause = true;
        game.Play();
        menu.Play();
        _host.StepFrames(30);

        AudioListener.pause = true;
        _host.StepFrames(60);
        MathAssert.Near(0.5f, game.time, 1e-3f);
        // Frozen by the listener still counts as playing, unlike a source's own Pause, which
        // reports false.
        Assert.True(game.isPlaying);
        Assert.False(menu.isPlaying);

        AudioListener.pause = false;
        // The 60 paused frames do not count: 30 + 29 leaves one frame to go, and two more finish
        // the clip.
        _host.StepFrames(29);
        Assert.True(game.isPlaying);
        _host.StepFrames(2);
        Assert.False(game.isPlaying);
    }

    [Fact]
    public void A_clip_played_at_a_point_plays_in_3d_and_removes_its_object_afterwards()
    {
        AudioSource.PlayClipAtPoint(Clip(0.5f), new Vector3(3f, 0f, 0f), 0.7f);
        var source = AudioWorld.Current.sources[0];
        var go = source.gameObject;
        Assert.True(source.isPlaying);
        Assert.Equal(1f, source.spatialBlend);
        Assert.Equal(0.7f, source.volume);
        MathAssert.Near(new Vector3(3f, 0f, 0f), go.transform.position);

        _host.StepFrames(32);

        // The local variable still holds the reference, so this relies on the engine's == treating
        // a destroyed object as null; Assert.Null would look at the reference alone.
        Assert.True(go == null);
        Assert.Equal(0, AudioWorld.Current.sources.Length);
    }

    [Fact]
    public void A_scheduled_play_starts_at_its_audio_clock_time()
    {
        var s = Source(Clip(1f));
        _host.StepFrames(30);
        // A quarter second ahead on the audio clock is 15 frames. After 14 nothing has played;
        // after 45 in total, 0.75 - 0.25 = 0.5 s has.
        s.PlayScheduled(AudioSettings.dspTime + 0.25);

        _host.StepFrames(14);
        Assert.Equal(0f, s.time);
        _host.StepFrames(31);
        MathAssert.Near(0.5f, s.time, 1e-3f);
    }

    /// <summary>
    /// With distances 1 and 11, Linear falls evenly: at 6 it is (11 - 6) / 10 = 0.5. Logarithmic is
    /// the minimum over the distance, 1 / 2 at 2, and past the maximum it holds at 1 / 11 instead
    /// of going silent.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 8.5f, 0.25f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 40f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 1f / 11f)]
    public void Distance_rolloff_between_min_and_max_distance(AudioRolloffMode mode, float distance, float expected)
    {
        MathAssert.Near(expected, AudioWorld.Rolloff(mode, distance, 1f, 11f), 1e-5f);
    }

    [Theory]
    [InlineData(1f, 6f, 0.5f, 1f)]
    [InlineData(0.5f, 6f, 0.75f, 0.5f)]
    [InlineData(0f, 6f, 1f, 0f)]
    [InlineData(1f, -20f, 0f, -1f)]
    public void A_3d_source_is_attenuated_and_panned_from_the_listener_by_its_spatial_blend(float blend, float x, float volume, float pan)
    {
        var ears = new GameObject("ears");
        // At the same height as the source, so the offset is purely sideways and a full 3D pan is
        // exactly 1 or -1.
        ears.transform.position = new Vector3(0f, 1f, 0f);
        ears.AddComponent<AudioListener>();
        var s = Source(Clip(1f), new Vector3(x, 1f, 0f));
        // Blends between flat and spatial sound: at 6 units the rolloff is 0.5, so a blend of 0.5
        // gives a volume of 0.75 and a pan of 0.5.
        s.spatialBlend = blend;
        s.minDistance = 1f;
        s.maxDistance = 11f;

        s.GetMix(out var v, out var p);

        MathAssert.Near(volume, v, 1e-5f);
        MathAssert.Near(pan, p, 1e-5f);
    }

    [Fact]
    public void Without_a_listener_the_main_camera_hears_and_without_either_sound_is_2d()
    {
        var s = Source(Clip(1f), new Vector3(0f, 0f, 6f));
        s.spatialBlend = 1f;
        s.maxDistance = 11f;
        // Nothing can hear from a position yet, so full 3D blend still yields full volume.
        Assert.Equal(1f, s.effectiveVolume);

        new GameObject("cam").AddComponent<Camera>();
        MathAssert.Near(0.5f, s.effectiveVolume, 1e-5f);
    }

    [Fact]
    public void Querying_play_state_every_frame_allocates_nothing()
    {
        var sources = new AudioSource[8];
        for (var i = 0; i < sources.Length; i++)
        {
            // Lengths from 0.2 to 0.9 s make the sources end and restart on different frames, so
            // the measured run covers restarts as well as steady play.
            sources[i] = Source(Clip(0.2f + i * 0.1f), new Vector3(i, 0f, 0f));
            sources[i].spatialBlend = 0.5f;
            sources[i].Play();
            sources[i].PlayOneShot(sources[i].clip);
        }

        var sink = 0f;
        // Called directly and never made into a delegate, so its captured variables need no heap
        // closure that would spoil the count.
        void Frame(int frame)
        {
            _host.StepFrames(1);
            foreach (var s in AudioWorld.Current.sources)
            {
                s.GetMix(out var v, out var p);
                // Uses the results of the queries; the final check on the sum keeps them
                // observable.
                sink += v + p + s.time + s.oneShots.Length + (s.isPlaying ? 1 : 0) + s.playId;
                if (!s.isPlaying)
                {
                    s.pitch = 1f + frame % 3 * 0.25f;
                    s.Play();
                    s.PlayOneShot(s.clip, 0.5f);
                }
            }
        }

        // A warm-up frame outside the measurement, so one-time costs of the first call are not
        // counted.
        Frame(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 1; frame < 200; frame++)
        {
            Frame(frame);
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sink > 0f);
    }

    /// <summary>
    /// The source has no spatial blend, so only gains matter: the first row gives 0.8 × 0.5 = 0.4
    /// and the music row 0.8 × 0.3 = 0.24.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0.3f, 0.5f)] // a sound: the sound gain with the listener volume
    [InlineData(true, 0.5f, 0.3f, 0.3f)] // music ignores the listener volume and takes the music gain
    [InlineData(false, 0f, 1f, 0f)]
    public void The_players_music_and_sound_levels_scale_the_mix(bool music, float soundGain, float musicGain, float expected)
    {
        var s = Source(Clip(1f));
        s.volume = 0.8f;
        s.ignoreListenerVolume = music;
        AudioListener.volume = 1f;
        AudioListener.soundGain = soundGain;
        AudioListener.musicGain = musicGain;

        s.GetMix(out var v, out _);

        MathAssert.Near(0.8f * expected, v, 1e-5f);
    }
}
