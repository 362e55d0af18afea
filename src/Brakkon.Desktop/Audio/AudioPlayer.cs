/*
 * Mirrors the engine's audio model onto raylib. Update visits each source, and Follow compares the
 * play and state numbers remembered in SourceVoices with the source's own to decide what to start,
 * stop or pause before applying the mix. Sounds are played through one ClipSounds per clip, which
 * is rebuilt when the clip's version changes. Its slots are reused, so a voice is held as a slot
 * and an id, and the id must still own the slot before the voice is touched. WavFile supplies the
 * file image that looping streams read from.
 */
using System.Runtime.InteropServices;
using Brakkon.Engine;
using Raylib_cs;

namespace Brakkon.Desktop.Audio;

/// <summary>
/// Makes the audio model audible. Each frame it follows every live <see cref="AudioSource"/>: a new
/// <see cref="AudioSource.playId"/> starts the main clip (looping clips stream gaplessly as raylib music, others play
/// as sounds), <see cref="AudioSource.stateVersion"/> changes bring stops, pauses and new one-shots, and volume,
/// pitch and pan follow the model's mix. One-shots play on a small pool of sound aliases per clip, so the same
/// effect can overlap itself. Without an audio device it does nothing (the model still keeps time).
/// </summary>
public sealed unsafe class AudioPlayer : IDisposable
{
    /// <summary>
    /// Counts the base sound as well: slot 0 is the base, slots 1 to 11 are aliases of it.
    /// </summary>
    private const int AliasesPerClip = 12;

    /// <summary>
    /// Set only once the device is open. While it is false, Update and Dispose return at once and
    /// no raylib audio call is made from them.
    /// </summary>
    private readonly bool _ready;
    /// <summary>
    /// Both maps key on object identity, whatever equality the engine types define.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, SourceVoices> _sources = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for Update, which gathers departed sources here rather than changing _sources
    /// while walking it. It is empty between calls.
    /// </summary>
    private readonly List<AudioSource> _gone = new();
    /// <summary>
    /// The membership version last handled; the sweep for departed sources runs only when the
    /// model's number differs.
    /// </summary>
    private int _membership = -1;
    private int _frame;
    private int _mainVoiceIds;

    public AudioPlayer()
    {
        // Has to come before InitAudioDevice, since opening the device is what sets off the probe.
        if (!DeviceLikely(out var why))
        {
            Log.Info($"audio: {why}; running silent");
            return;
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("audio: no output device could be opened; running silent");
            return;
        }

        _ready = true;
        Log.Info("audio: playing through the default output device");
    }

    /// <summary>True when sound reaches a device.</summary>
    public bool IsAudible => _ready;

    /// <summary>
    /// Whether opening a device is worth trying. On Linux a machine with neither a sound card nor a sound server
    /// (CI, containers) makes the ALSA probe spew errors, so it is skipped there.
    /// </summary>
    private static bool DeviceLikely(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // A server counts as present if PULSE_SERVER is set, or if a PulseAudio or PipeWire socket
        // exists under the runtime directory.
        var server = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        // The directory is tested first because EnumerateFiles throws when it is missing. A pcm*
        // entry is needed, so a bare /dev/snd is not taken for a card.
        var card = Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any();
        if (server || card)
        {
            return true;
        }

        why = "no sound card or sound server found";
        return false;
    }

    /// <summary>Follows the audio model for this frame.</summary>
    public void Update(IAudioView aw)
    {
        if (!_ready)
        {
            return;
        }

        // Advanced before the loop, so that a state whose Seen equals _frame was visited in this
        // call.
        _frame++;
        foreach (var source in aw.sources)
        {
            if (!_sources.TryGetValue(source, out var state))
            {
                state = new SourceVoices();
                _sources[source] = state;
            }

            state.Seen = _frame;
            // Suspension pauses every source, while a listener pause spares those that ignore it.
            Follow(source, state, aw.suspended || (aw.paused && !source.ignoreListenerPause));
        }

        // Sources no longer in the view kept an older Seen stamp. Their voices are stopped before
        // the entry is dropped, because nothing else here would remember which slots they hold.
        if (aw.membershipVersion != _membership)
        {
            _membership = aw.membershipVersion;
            foreach (var (source, state) in _sources)
            {
                if (state.Seen != _frame)
                {
                    StopAll(state);
                    _gone.Add(source);
                }
            }

            foreach (var s in _gone)
            {
                _sources.Remove(s);
            }

            _gone.Clear();
        }
    }

    /// <summary>
    /// The order matters: a new play starts first, then the state check runs, so a source that was
    /// played and stopped between two updates is silenced in the same call. The mix comes last and
    /// so reaches voices started just now.
    /// </summary>
    private void Follow(AudioSource source, SourceVoices state, bool listenerPaused)
    {
        // While a scheduled delay remains, PlayId is left alone, so the test repeats each frame
        // and the clip starts once the delay has run out.
        if (source.playId != state.PlayId && source.scheduledDelay <= 0f)
        {
            state.PlayId = source.playId;
            StartMain(source, state);
        }

        if (source.stateVersion != state.StateVersion)
        {
            state.StateVersion = source.stateVersion;
            if (!source.isPlaying && !source.isPaused)
            {
                StopAll(state);
            }
            else
            {
                SyncOneShots(source, state);
            }
        }

        var paused = source.isPaused || listenerPaused;
        // Acts only on a change, so raylib gets one pause or resume call per switch.
        if (paused != state.Paused)
        {
            state.Paused = paused;
            SetPaused(state, paused);
        }

        source.GetMix(out var volume, out var pan);
        // Maps the model's -1 to 1 onto raylib's 0 to 1, where 0.5 is the centre: -0.5 becomes
        // 0.25.
        var rlPan = 0.5f + 0.5f * Math.Clamp(pan, -1f, 1f);
        // Keeps the pitch above zero; 0 or a negative value plays at 0.05.
        var pitch = Math.Clamp(source.pitch, 0.05f, 4f);
        if (state.MainIsMusic)
        {
            Raylib.SetMusicVolume(state.MainMusic, volume);
            Raylib.SetMusicPitch(state.MainMusic, pitch);
            Raylib.SetMusicPan(state.MainMusic, rlPan);
            // Refills the stream's buffers. Music falls silent or stutters if this is not called
            // regularly.
            Raylib.UpdateMusicStream(state.MainMusic);
        }
        else if (state.MainSound is { } main && main.Owns(state.MainVoice.Slot, state.MainVoice.Id))
        {
            // Reached only while the main voice still owns its slot; otherwise this would change
            // the volume of whichever sound took the slot over.
            main.ApplySlot(state.MainVoice.Slot, volume, pitch, rlPan);
        }

        for (var i = 0; i < state.OneShotCount; i++)
        {
            ref var v = ref state.OneShots[i];
            if (v.Sounds.Owns(v.Slot, v.Id))
            {
                // A one-shot keeps its own scale on top of the source's volume: 0.5 times a scale
                // of 0.8 gives 0.4.
                v.Sounds.ApplySlot(v.Slot, volume * v.VolumeScale, pitch, rlPan);
            }
        }
    }

    private void StartMain(AudioSource source, SourceVoices state)
    {
        // The previous main voice ends even when the new clip is null or empty, which leaves the
        // source without one.
        StopMain(state);
        var clip = source.clip;
        if (clip is null || clip.sampleCount == 0)
        {
            return;
        }

        var sounds = Sounds(clip);
        if (source.loop)
        {
            state.MainMusic = sounds.TakeMusic();
            state.MainMusicClip = sounds;
            // A null context means the stream failed to load. The flag then stays false and no
            // music call is made for this source.
            state.MainIsMusic = state.MainMusic.CtxData != null;
            if (state.MainIsMusic)
            {
                // A source that begins partway through, say at 2.5 seconds, is moved there once
                // the stream has been started.
                var at = source.time;
                Raylib.PlayMusicStream(state.MainMusic);
                if (at > 0f)
                {
                    Raylib.SeekMusicStream(state.MainMusic, at);
                }
            }

            return;
        }

        // Main voices take ids below zero so they never meet the model's one-shot ids on a shared alias pool.
        var id = --_mainVoiceIds;
        state.MainSound = sounds;
        // Play returns the slot it chose, and the pair is what later lets Owns tell whether that
        // slot has been taken over.
        state.MainVoice = new VoiceRef(sounds.Play(id), id);
    }

    /// <summary>
    /// Matches the voices playing with the model's list by id, in two passes. Removal goes first so
    /// that it frees places in the fixed array for the new shots.
    /// </summary>
    private void SyncOneShots(AudioSource source, SourceVoices state)
    {
        var shots = source.oneShots;

        // Voices the model cut (or that finished) stop; new ones start.
        for (var i = state.OneShotCount - 1; i >= 0; i--)
        {
            var id = state.OneShots[i].Id;
            var found = false;
            foreach (ref readonly var s in shots)
            {
                found |= s.id == id;
            }

            if (!found)
            {
                ref var v = ref state.OneShots[i];
                v.Sounds.StopSlot(v.Slot, v.Id);
                // Fills the gap with the last entry. Going backwards makes this sound: removing
                // index 0 of three moves entry 2 there, and that one has already been checked.
                state.OneShots[i] = state.OneShots[--state.OneShotCount];
            }
        }

        foreach (ref readonly var s in shots)
        {
            var known = false;
            for (var i = 0; i < state.OneShotCount; i++)
            {
                known |= state.OneShots[i].Id == s.id;
            }

            // A shot passed over for lack of room stays unknown, so it is tried again at the next
            // state change if the model still lists it.
            if (known || state.OneShotCount == state.OneShots.Length || s.clip is null || s.clip.sampleCount == 0)
            {
                continue;
            }

            var sounds = Sounds(s.clip);
            state.OneShots[state.OneShotCount++] = new OneShot
            {
                Id = s.id,
                Sounds = sounds,
                Slot = sounds.Play(s.id),
                VolumeScale = s.volumeScale,
            };
        }
    }

    private static void SetPaused(SourceVoices state, bool paused)
    {
        if (state.MainIsMusic)
        {
            if (paused)
            {
                Raylib.PauseMusicStream(state.MainMusic);
            }
            else
            {
                Raylib.ResumeMusicStream(state.MainMusic);
            }
        }

        // MainSound is null when the main clip is music or nothing, so this call is skipped then.
        state.MainSound?.PauseSlot(state.MainVoice.Slot, state.MainVoice.Id, paused);
        for (var i = 0; i < state.OneShotCount; i++)
        {
            ref var v = ref state.OneShots[i];
            v.Sounds.PauseSlot(v.Slot, v.Id, paused);
        }
    }

    private static void StopMain(SourceVoices state)
    {
        if (state.MainIsMusic)
        {
            Raylib.StopMusicStream(state.MainMusic);
            // The stream goes back to its clip for reuse instead of being unloaded. Clearing the
            // flag next keeps it from being returned twice, which would hand one stream to two
            // sources.
            state.MainMusicClip!.ReturnMusic(state.MainMusic);
            state.MainIsMusic = false;
            state.MainMusicClip = null;
        }

        if (state.MainSound is { } main)
        {
            main.StopSlot(state.MainVoice.Slot, state.MainVoice.Id);
            state.MainSound = null;
        }
    }

    /// <summary>
    /// Leaves PlayId and StateVersion as they are, so a stopped play is not started again on the
    /// next frame.
    /// </summary>
    private static void StopAll(SourceVoices state)
    {
        StopMain(state);
        for (var i = 0; i < state.OneShotCount; i++)
        {
            ref var v = ref state.OneShots[i];
            v.Sounds.StopSlot(v.Slot, v.Id);
        }

        state.OneShotCount = 0;
    }

    private ClipSounds Sounds(AudioClip clip)
    {
        // A clip seen for the first time leaves sounds null, and a changed one leaves the outdated
        // copy to be disposed; both cases then build a new one.
        if (!_clips.TryGetValue(clip, out var sounds) || sounds.Version != clip.version)
        {
            sounds?.Dispose();
            sounds = new ClipSounds(clip);
            _clips[clip] = sounds;
        }

        return sounds;
    }

    /// <summary>
    /// Goes from users to owners: voices stop first, then clips release their sounds and streams,
    /// and the device closes last.
    /// </summary>
    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }

        foreach (var (_, state) in _sources)
        {
            StopAll(state);
        }

        _sources.Clear();
        foreach (var (_, sounds) in _clips)
        {
            sounds.Dispose();
        }

        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>What plays for one source.</summary>
    private sealed class SourceVoices
    {
        /// <summary>
        /// Starts at 0, so a source whose playId is still 0 starts nothing.
        /// </summary>
        public int PlayId;
        /// <summary>
        /// Starts at -1, so a first version of 0 already counts as a change.
        /// </summary>
        public int StateVersion = -1;
        public int Seen;
        public bool Paused;
        /// <summary>
        /// While true, MainMusic and MainMusicClip are valid and MainSound is null; a source has at
        /// most one main voice.
        /// </summary>
        public bool MainIsMusic;
        public Music MainMusic;
        public ClipSounds? MainMusicClip;
        public ClipSounds? MainSound;
        public VoiceRef MainVoice;
        /// <summary>
        /// Only the first OneShotCount entries are live; those after them are leftovers.
        /// </summary>
        public readonly OneShot[] OneShots = new OneShot[AudioSource.MaxOneShots];
        public int OneShotCount;
    }

    private struct OneShot
    {
        public int Id;
        public ClipSounds Sounds;
        public int Slot;
        public float VolumeScale;
    }

    /// <summary>A voice on a clip's alias pool: the slot and the id that owns it (slots are reused).</summary>
    private readonly record struct VoiceRef(int Slot, int Id);

    /// <summary>One clip on the device: a sound with aliases for overlapping plays, and a WAV image for looped music.</summary>
    private sealed class ClipSounds : IDisposable
    {
        private readonly Sound _base;
        private readonly Sound[] _aliases = new Sound[AliasesPerClip];
        /// <summary>
        /// The voice id that last started each slot, or 0 for none. A sound that ends by itself
        /// keeps its owner until the slot is stopped or reused.
        /// </summary>
        private readonly int[] _owners = new int[AliasesPerClip];
        private readonly List<Music> _freeMusic = new();
        /// <summary>
        /// Holds each stream that loaded, in use or idle, so Dispose can unload them all;
        /// _freeMusic lists just the idle ones.
        /// </summary>
        private readonly List<Music> _allMusic = new();
        private readonly int _aliasCount;
        /// <summary>
        /// Streams decode from this block as they play, so it must stay allocated until the last of
        /// them is unloaded.
        /// </summary>
        private IntPtr _wav;
        private int _wavLength;
        private readonly AudioClip _clip;
        private int _next;

        public ClipSounds(AudioClip clip)
        {
            _clip = clip;
            Version = clip.version;
            // The samples are pinned only for the load, which makes raylib's own copy. Callers
            // have already turned away clips with no samples.
            fixed (float* p = clip.samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.sampleCount,
                    SampleRate = (uint)clip.frequency,
                    SampleSize = 32,
                    Channels = (uint)clip.channels,
                    Data = p,
                };
                _base = Raylib.LoadSoundFromWave(wave);
            }

            _aliases[0] = _base;
            _aliasCount = 1;
            for (var i = 1; i < AliasesPerClip; i++)
            {
                _aliases[i] = Raylib.LoadSoundAlias(_base);
                _aliasCount++;
            }
        }

        public int Version { get; }

        /// <summary>Plays on a free alias (or the oldest when all are busy) for voice <paramref name="id"/>.</summary>
        public int Play(int id)
        {
            var slot = -1;
            for (var i = 0; i < _aliasCount; i++)
            {
                if (!Raylib.IsSoundPlaying(_aliases[i]))
                {
                    slot = i;
                    break;
                }
            }

            // With all slots busy, _next picks the victim. It moves only here, so slots are taken
            // in turn: 0, 1, up to 11, then 0 again.
            if (slot < 0)
            {
                slot = _next;
                _next = (_next + 1) % _aliasCount;
                Raylib.StopSound(_aliases[slot]);
            }

            // Overwriting the owner is what cuts off the voice that had the slot before.
            _owners[slot] = id;
            Raylib.PlaySound(_aliases[slot]);
            return slot;
        }

        /// <summary>
        /// The unsigned cast folds both range checks into one: -1 turns into a huge number and
        /// fails.
        /// </summary>
        public bool Owns(int slot, int id) => (uint)slot < (uint)_aliasCount && _owners[slot] == id;

        /// <summary>
        /// Does not check ownership itself; callers test Owns first.
        /// </summary>
        public void ApplySlot(int slot, float volume, float pitch, float pan)
        {
            var s = _aliases[slot];
            Raylib.SetSoundVolume(s, volume);
            Raylib.SetSoundPitch(s, pitch);
            Raylib.SetSoundPan(s, pan);
        }

        public void StopSlot(int slot, int id)
        {
            if (Owns(slot, id))
            {
                Raylib.StopSound(_aliases[slot]);
                // With the owner cleared, a second stop for the same id does nothing, even after
                // the slot is reused.
                _owners[slot] = 0;
            }
        }

        public void PauseSlot(int slot, int id, bool paused)
        {
            if (!Owns(slot, id))
            {
                return;
            }

            if (paused)
            {
                Raylib.PauseSound(_aliases[slot]);
            }
            else
            {
                Raylib.ResumeSound(_aliases[slot]);
            }
        }

        /// <summary>A looping music stream over this clip (a WAV image in native memory, made on first use).</summary>
        public Music TakeMusic()
        {
            // Streams here were stopped before being returned, so a reused one plays from the
            // beginning.
            if (_freeMusic.Count > 0)
            {
                var m = _freeMusic[^1];
                _freeMusic.RemoveAt(_freeMusic.Count - 1);
                return m;
            }

            // Encoded once per clip and shared by its streams. It is copied to native memory
            // because the garbage collector could move or free a managed array.
            if (_wav == IntPtr.Zero)
            {
                var bytes = WavFile.Encode(_clip.samples, _clip.frequency, _clip.channels);
                _wav = Marshal.AllocHGlobal(bytes.Length);
                Marshal.Copy(bytes, 0, _wav, bytes.Length);
                _wavLength = bytes.Length;
            }

            // raylib picks the decoder by file extension and expects a C string, hence the closing
            // zero.
            var type = ".wav\0"u8;
            Music music;
            fixed (byte* t = type)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)_wav, _wavLength);
            }

            music.Looping = true;
            // A stream that failed to load is not recorded, so Dispose never unloads it; the
            // caller sees the null context.
            if (music.CtxData != null)
            {
                _allMusic.Add(music);
            }

            return music;
        }

        public void ReturnMusic(Music music)
        {
            if (music.CtxData != null)
            {
                _freeMusic.Add(music);
            }
        }

        /// <summary>
        /// Aliases share the base sound's samples, so they go before it, and the loop starts at 1
        /// because slot 0 is the base itself. The WAV memory is freed after the streams that read
        /// it.
        /// </summary>
        public void Dispose()
        {
            for (var i = 1; i < _aliasCount; i++)
            {
                Raylib.UnloadSoundAlias(_aliases[i]);
            }

            Raylib.UnloadSound(_base);
            foreach (var m in _allMusic)
            {
                Raylib.UnloadMusicStream(m);
            }

            _allMusic.Clear();
            _freeMusic.Clear();
            if (_wav != IntPtr.Zero)
            {
                Marshal.FreeHGlobal(_wav);
                _wav = IntPtr.Zero;
            }
        }
    }
}

/// <summary>Writes float samples as a 16-bit PCM WAV file image.</summary>
public static class WavFile
{
    /// <summary>
    /// Expects interleaved samples and writes a 44-byte header followed by two bytes per sample.
    /// For 100 stereo samples at 44100 Hz, the data takes 200 bytes, the array 244, the byte rate
    /// is 176400 and the block size 4.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own tag and length field, 8 bytes, so it is 36 plus the
        // data.
        BitConverter.TryWriteBytes(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        // The format block is 16 bytes long, and the format code 1 that follows means plain PCM.
        BitConverter.TryWriteBytes(s[16..], 16);
        BitConverter.TryWriteBytes(s[20..], (short)1);
        BitConverter.TryWriteBytes(s[22..], (short)channels);
        BitConverter.TryWriteBytes(s[24..], sampleRate);
        BitConverter.TryWriteBytes(s[28..], sampleRate * channels * 2);
        BitConverter.TryWriteBytes(s[32..], (short)(channels * 2));
        BitConverter.TryWriteBytes(s[34..], (short)16);
        "data"u8.CopyTo(s[36..]);
        BitConverter.TryWriteBytes(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamped before the cast so that loud samples flatten instead of wrapping round: 1.0
            // gives 32767, and -1.5 gives -49150 or so, held at -32768.
            var v = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
            BitConverter.TryWriteBytes(s[(44 + i * 2)..], v);
        }

        return bytes;
    }
}
