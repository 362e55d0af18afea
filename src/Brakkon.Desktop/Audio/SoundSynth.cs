namespace Brakkon.Desktop.Audio;

/// <summary>
/// The game's sound effects, synthesised in code as mono float samples in −1…1. Loops hold a whole number of
/// cycles of every component so they repeat without a click.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>Names of every synthesised sound, with whether it loops.</summary>
    public static readonly (string Name, bool Loop)[] Sounds =
    [
        ("engine", true), ("siren", true), ("crash", false), ("coin", false), ("explosion", false),
        ("click", false), ("whoosh", false), ("nitro", false), ("pickup", false),
    ];

    public static float[] Make(string name) => name switch
    {
        "engine" => Engine(),
        "siren" => Siren(),
        "crash" => Crash(),
        "coin" => Coin(),
        "explosion" => Explosion(),
        "click" => Click(),
        "whoosh" => Whoosh(),
        "nitro" => Nitro(),
        "pickup" => Pickup(),
        _ => throw new ArgumentException($"no synthesised sound '{name}'", nameof(name)),
    };

    /// <summary>A low idling hum: 55 Hz with harmonics and an 8 Hz firing pulse, one second.</summary>
    public static float[] Engine()
    {
        var s = new float[SampleRate];
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / SampleRate;
            var hum = Math.Sin(Tau * 55 * t) + 0.5 * Math.Sin(Tau * 110 * t) + 0.3 * Math.Sin(Tau * 165 * t) + 0.15 * Math.Sin(Tau * 330 * t);
            var pulse = 0.75 + 0.25 * Math.Sin(Tau * 8 * t);
            s[i] = (float)(0.32 * hum * pulse);
        }

        return s;
    }

    /// <summary>Two-tone siren, 960 Hz then 770 Hz, half a second each, with soft glides between.</summary>
    public static float[] Siren()
    {
        var s = new float[SampleRate];
        var phase = 0.0;
        const double glide = 0.04;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / SampleRate;
            var high = t < 0.5 ? Smooth(t / glide) : 1 - Smooth((t - 0.5) / glide);
            var f = 770 + (960 - 770) * high;
            phase += Tau * f / SampleRate;
            s[i] = (float)(0.45 * Math.Tanh(2.5 * Math.Sin(phase)));
        }

        // The glides are symmetric, so the second holds 865 whole cycles and the loop joins in phase.
        return s;
    }

    /// <summary>A metal crunch: a noise burst over a low thump and a few inharmonic rings, all decaying.</summary>
    public static float[] Crash()
    {
        var s = new float[(int)(SampleRate * 0.7)];
        var rng = new Noise(11);
        var low = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / SampleRate;
            low += 0.25 * (rng.Next() - low);
            var noise = low * Math.Exp(-t * 7);
            var thump = Math.Sin(Tau * (90 - 50 * t) * t) * Math.Exp(-t * 10);
            var ring = (Math.Sin(Tau * 431 * t) + 0.7 * Math.Sin(Tau * 1187 * t) + 0.5 * Math.Sin(Tau * 2339 * t)) * Math.Exp(-t * 9);
            s[i] = (float)Math.Clamp(0.8 * noise + 0.6 * thump + 0.18 * ring, -1, 1);
        }

        FadeEdges(s, 16);
        return s;
    }

    /// <summary>A bright two-note blip (B5 then E6).</summary>
    public static float[] Coin()
    {
        var s = new float[(int)(SampleRate * 0.28)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / SampleRate;
            var f = t < 0.07 ? 987.8 : 1318.5;
            var env = Math.Exp(-(t < 0.07 ? 0 : t - 0.07) * 14);
            s[i] = (float)(0.3 * Square(f * t) * env);
        }

        FadeEdges(s, 32);
        return s;
    }

    /// <summary>A noise burst whose brightness and level decay, over a falling low boom.</summary>
    public static float[] Explosion()
    {
        var s = new float[(int)(SampleRate * 1.4)];
        var rng = new Noise(23);
        var lp = 0.0;
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / SampleRate;
            var cutoff = 0.5 * Math.Exp(-t * 3) + 0.02;
            lp += cutoff * (rng.Next() - lp);
            phase += Tau * (70 * Math.Exp(-t * 2) + 28) / SampleRate;
            var boom = Math.Sin(phase) * Math.Exp(-t * 2.5);
            var env = Math.Min(1, t / 0.005) * Math.Exp(-t * 2.8);
            s[i] = (float)Math.Clamp(1.6 * lp * env + 0.7 * boom, -1, 1);
        }

        FadeEdges(s, 64);
        return s;
    }

    /// <summary>A short dry tick for buttons.</summary>
    public static float[] Click()
    {
        var s = new float[(int)(SampleRate * 0.035)];
        var rng = new Noise(5);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / SampleRate;
            s[i] = (float)((0.45 * Math.Sin(Tau * 1800 * t) + 0.2 * rng.Next()) * Math.Exp(-t * 160));
        }

        FadeEdges(s, 8);
        return s;
    }

    /// <summary>Band-passed noise whose centre sweeps up and back down under a bell envelope.</summary>
    public static float[] Whoosh()
    {
        var s = new float[(int)(SampleRate * 0.6)];
        var rng = new Noise(17);
        double low = 0, band = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var u = (double)i / s.Length;
            var centre = 300 + 1700 * Math.Sin(Math.PI * u);
            var f = 2 * Math.Sin(Math.PI * centre / SampleRate);
            // State-variable filter: band output, fairly wide (q = 1.4).
            var high = rng.Next() - low - 1.4 * band;
            band += f * high;
            low += f * band;
            var env = Math.Pow(Math.Sin(Math.PI * u), 2);
            s[i] = (float)Math.Clamp(0.9 * band * env, -1, 1);
        }

        return s;
    }

    /// <summary>A rising hiss and tone for the nitrous boost.</summary>
    public static float[] Nitro()
    {
        var s = new float[(int)(SampleRate * 0.8)];
        var rng = new Noise(29);
        var phase = 0.0;
        var hp = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / SampleRate;
            var u = t / 0.8;
            phase += Tau * (180 + 500 * u) / SampleRate;
            var n = rng.Next();
            hp = n - 0.6 * hp;
            var env = Math.Min(1, t / 0.05) * (1 - u);
            s[i] = (float)Math.Clamp((0.25 * Math.Sin(phase) + 0.2 * Math.Sin(2 * phase) + 0.25 * hp) * env, -1, 1);
        }

        return s;
    }

    /// <summary>A quick rising three-note arpeggio.</summary>
    public static float[] Pickup()
    {
        double[] notes = [659.3, 830.6, 987.8];
        const double step = 0.07;
        var s = new float[(int)(SampleRate * step * notes.Length + SampleRate * 0.12)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / SampleRate;
            var n = Math.Min(notes.Length - 1, (int)(t / step));
            var local = t - n * step;
            var env = Math.Exp(-local * (n == notes.Length - 1 ? 9 : 20));
            s[i] = (float)(0.28 * (Math.Sin(Tau * notes[n] * t) + 0.3 * Square(2 * notes[n] * t)) * env);
        }

        FadeEdges(s, 32);
        return s;
    }

    private const double Tau = Math.PI * 2;

    private static double Square(double cycles) => cycles - Math.Floor(cycles) < 0.5 ? 1.0 : -1.0;

    private static double Smooth(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    /// <summary>Short fades so one-shots start and end at silence.</summary>
    private static void FadeEdges(float[] s, int n)
    {
        n = Math.Min(n, s.Length / 2);
        for (var i = 0; i < n; i++)
        {
            var k = (float)i / n;
            s[i] *= k;
            s[^(i + 1)] *= k;
        }
    }

    /// <summary>Deterministic white noise in −1…1 (xorshift).</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed * 2654435761u | 1u;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (double)uint.MaxValue * 2 - 1;
        }
    }
}
