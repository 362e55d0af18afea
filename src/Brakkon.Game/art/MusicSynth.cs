using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>
/// The game's two music loops, written as note lists and rendered to mono PCM the first time they are played: a
/// calm menu theme and a driving run theme. A note that rings past the end of its loop wraps to the start, so each
/// loop repeats without a seam. Rendering is table lookups and one pass per note, a few milliseconds a theme.
/// </summary>
public static class MusicSynth
{
    public const int SampleRate = 22050;
    public const string MenuThemeName = "music.menu";
    public const string RunThemeName = "music.run";

    /// <summary>Beats per minute and bars (of four beats) of each theme.</summary>
    public const float MenuTempo = 96f;
    public const float RunTempo = 138f;
    public const int Bars = 8;

    /// <summary>A clip of the menu theme whose samples are made when it is first played.</summary>
    public static AudioClip MenuTheme() => AudioClip.CreateDeferred(MenuThemeName, RenderMenu, SampleRate);

    /// <summary>A clip of the run theme whose samples are made when it is first played.</summary>
    public static AudioClip RunTheme() => AudioClip.CreateDeferred(RunThemeName, RenderRun, SampleRate);

    /// <summary>Seconds of one pass of a theme at <paramref name="tempo"/>.</summary>
    public static float LoopSeconds(float tempo) => Bars * 4 * 60f / tempo;

    private const int TableSize = 4096;

    /// <summary>Minor key, A: Am – F – C – G twice, a pad, a plucked arpeggio, a soft bass and a light beat.</summary>
    public static float[] RenderMenu()
    {
        var song = new Song(MenuTempo);
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = chords[bar % 4];
            var beat0 = bar * 4;
            foreach (var n in chord)
            {
                song.Note(Tables.Warm, n, beat0, 4f, 0.09f, attack: 0.6f, release: 0.9f);
            }

            song.Note(Tables.Sine, chord[0] - 12, beat0, 1.8f, 0.32f, attack: 0.01f, release: 0.3f);
            song.Note(Tables.Sine, chord[0] - 12, beat0 + 2.5f, 1.3f, 0.26f, attack: 0.01f, release: 0.3f);
            int[] arp = [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[1] + 12];
            for (var i = 0; i < 8; i++)
            {
                var pluck = arp[i % 4] + (i == 6 ? 12 : 0);
                song.Pluck(Tables.Hollow, pluck, beat0 + i * 0.5f, 0.11f, decay: 5f);
            }

            song.Kick(beat0, 0.5f);
            song.Kick(beat0 + 2.5f, 0.35f);
            for (var i = 0; i < 4; i++)
            {
                song.Hat(beat0 + i + 0.5f, 0.08f);
            }
        }

        // The last bar lifts into the loop's first with a short rising figure.
        int[] lift = [69, 71, 72, 74];
        for (var i = 0; i < lift.Length; i++)
        {
            song.Pluck(Tables.Sine, lift[i], (Bars - 1) * 4 + 2 + i * 0.5f, 0.12f, decay: 4f);
        }

        return song.Finish(0.72f);
    }

    /// <summary>E minor, Em – C – G – D: driving eighth-note bass, four-on-the-floor kick, snare on two and four and a riff.</summary>
    public static float[] RenderRun()
    {
        var song = new Song(RunTempo);
        int[] roots = [40, 36, 43, 38];
        int[][] riffs =
        [
            [64, 67, 71, 67, 64, 67, 72, 71],
            [64, 67, 72, 67, 64, 67, 76, 74],
            [67, 71, 74, 71, 67, 71, 74, 76],
            [66, 69, 74, 69, 66, 69, 73, 74],
        ];
        for (var bar = 0; bar < Bars; bar++)
        {
            var beat0 = bar * 4;
            var root = roots[bar % 4];
            for (var i = 0; i < 8; i++)
            {
                var n = root + (i % 4 == 3 ? 12 : 0);
                song.Note(Tables.Warm, n, beat0 + i * 0.5f, 0.42f, 0.3f, attack: 0.005f, release: 0.05f);
            }

            for (var i = 0; i < 4; i++)
            {
                song.Kick(beat0 + i, 0.55f);
                song.Hat(beat0 + i + 0.5f, 0.1f);
            }

            song.Snare(beat0 + 1, 0.32f);
            song.Snare(beat0 + 3, 0.32f);
            if (bar % 4 == 3)
            {
                song.Snare(beat0 + 3.5f, 0.2f);
                song.Snare(beat0 + 3.75f, 0.24f);
            }

            // The riff sits out the first pass's opening bars so the loop breathes.
            if (bar >= 2)
            {
                var riff = riffs[bar % 4];
                for (var i = 0; i < riff.Length; i++)
                {
                    song.Pluck(Tables.Hollow, riff[i], beat0 + i * 0.5f, 0.1f, decay: 7f);
                }
            }

            song.Note(Tables.Warm, root + 24, beat0, 4f, 0.05f, attack: 0.3f, release: 0.5f);
            song.Note(Tables.Warm, root + 31, beat0, 4f, 0.04f, attack: 0.3f, release: 0.5f);
        }

        return song.Finish(0.75f);
    }

    /// <summary>The wave tables, made the first time a theme is rendered rather than when the clips are made.</summary>
    private static class Tables
    {
        public static readonly float[] Sine = MakeTable(static p => MathF.Sin(p * MathF.Tau));

        // Softened saw: the first six harmonics, falling off, so it reads as warm rather than buzzing.
        public static readonly float[] Warm = MakeTable(static p =>
        {
            var s = 0f;
            for (var k = 1; k <= 6; k++)
            {
                s += MathF.Sin(p * MathF.Tau * k) / (k * k * 0.6f + 0.4f);
            }

            return s * 0.55f;
        });

        // Hollow square-ish: odd harmonics only.
        public static readonly float[] Hollow = MakeTable(static p =>
        {
            var s = 0f;
            for (var k = 1; k <= 9; k += 2)
            {
                s += MathF.Sin(p * MathF.Tau * k) / k;
            }

            return s * 0.7f;
        });
    }

    private static float[] MakeTable(Func<float, float> f)
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++)
        {
            t[i] = f((float)i / TableSize);
        }

        return t;
    }

    private static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A loop being written: notes are added into a buffer of exactly the loop's length, wrapping at its end.</summary>
    private sealed class Song(float tempo)
    {
        private readonly float _beat = 60f / tempo;
        private readonly float[] _buffer = new float[(int)MathF.Round(LoopSeconds(tempo) * SampleRate)];
        private uint _noise = 0x9e3779b9u;

        private int Index(float beat) => (int)MathF.Round(beat * _beat * SampleRate);

        /// <summary>A sustained note with a linear attack and release, <paramref name="beats"/> long before its release.</summary>
        public void Note(float[] table, int midi, float beat, float beats, float level, float attack, float release)
        {
            var start = Index(beat);
            var hold = (int)(beats * _beat * SampleRate);
            var a = Math.Max(1, (int)(attack * SampleRate));
            var r = Math.Max(1, (int)(release * SampleRate));
            var total = hold + r;
            var step = Frequency(midi) / SampleRate * TableSize;
            var phase = 0f;
            var b = _buffer;
            var n = b.Length;
            for (var i = 0; i < total; i++)
            {
                var env = i < a ? (float)i / a : 1f;
                if (i >= hold)
                {
                    env *= 1f - (float)(i - hold) / r;
                }

                b[(start + i) % n] += Lookup(table, phase) * env * level;
                phase += step;
                if (phase >= TableSize)
                {
                    phase -= TableSize;
                }
            }
        }

        /// <summary>A struck note: instant attack and an exponential decay of <paramref name="decay"/> per second.</summary>
        public void Pluck(float[] table, int midi, float beat, float level, float decay)
        {
            var start = Index(beat);
            var total = (int)(4.6f / decay * SampleRate);
            var step = Frequency(midi) / SampleRate * TableSize;
            var fall = MathF.Exp(-decay / SampleRate);
            var env = level;
            var phase = 0f;
            var b = _buffer;
            var n = b.Length;
            for (var i = 0; i < total; i++)
            {
                var click = i < 40 ? i / 40f : 1f;
                b[(start + i) % n] += Lookup(table, phase) * env * click;
                env *= fall;
                phase += step;
                if (phase >= TableSize)
                {
                    phase -= TableSize;
                }
            }
        }

        /// <summary>A bass drum: a sine falling from 120 Hz to 45 Hz under a quick decay.</summary>
        public void Kick(float beat, float level)
        {
            var start = Index(beat);
            var total = (int)(0.3f * SampleRate);
            var phase = 0f;
            var b = _buffer;
            var n = b.Length;
            for (var i = 0; i < total; i++)
            {
                var t = (float)i / SampleRate;
                var f = 45f + 75f * MathF.Exp(-t * 30f);
                var click = i < 30 ? i / 30f : 1f;
                b[(start + i) % n] += Lookup(Tables.Sine, phase) * MathF.Exp(-t * 11f) * level * click;
                phase += f / SampleRate * TableSize;
                if (phase >= TableSize)
                {
                    phase -= TableSize;
                }
            }
        }

        /// <summary>A snare: noise over a 185 Hz body, both decaying fast.</summary>
        public void Snare(float beat, float level)
        {
            var start = Index(beat);
            var total = (int)(0.18f * SampleRate);
            var phase = 0f;
            var b = _buffer;
            var n = b.Length;
            for (var i = 0; i < total; i++)
            {
                var t = (float)i / SampleRate;
                var body = Lookup(Tables.Sine, phase) * MathF.Exp(-t * 25f) * 0.5f;
                var noise = NextNoise() * MathF.Exp(-t * 18f);
                b[(start + i) % n] += (body + noise) * level;
                phase += 185f / SampleRate * TableSize;
                if (phase >= TableSize)
                {
                    phase -= TableSize;
                }
            }
        }

        /// <summary>A closed hi-hat: differenced noise (bright) for a few hundredths of a second.</summary>
        public void Hat(float beat, float level)
        {
            var start = Index(beat);
            var total = (int)(0.05f * SampleRate);
            var last = 0f;
            var b = _buffer;
            var n = b.Length;
            for (var i = 0; i < total; i++)
            {
                var x = NextNoise();
                b[(start + i) % n] += (x - last) * 0.5f * MathF.Exp(-i / (0.012f * SampleRate)) * level;
                last = x;
            }
        }

        /// <summary>The loop scaled so its loudest sample reaches <paramref name="peak"/>.</summary>
        public float[] Finish(float peak)
        {
            var max = 0f;
            foreach (var s in _buffer)
            {
                max = MathF.Max(max, MathF.Abs(s));
            }

            if (max > 0f)
            {
                var k = peak / max;
                for (var i = 0; i < _buffer.Length; i++)
                {
                    _buffer[i] *= k;
                }
            }

            return _buffer;
        }

        private float NextNoise()
        {
            _noise ^= _noise << 13;
            _noise ^= _noise >> 17;
            _noise ^= _noise << 5;
            return _noise / (float)uint.MaxValue * 2f - 1f;
        }
    }

    private static float Lookup(float[] table, float phase)
    {
        var i = (int)phase;
        var f = phase - i;
        return table[i] + (table[i + 1] - table[i]) * f;
    }
}
