namespace Brakkon.Engine;

/// <summary>
/// A sound as data: PCM samples in −1…1 (interleaved when there is more than one channel) at
/// <see cref="frequency"/> samples per second. The game synthesises its effects at start; the backend uploads
/// <see cref="samples"/> and re-uploads when <see cref="version"/> changes.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] _samples = [];
    [NonSerialized] private Func<float[]>? _make;
    private int _frequency = 44100;
    private int _channels = 1;
    [NonSerialized] private int _version;

    private AudioClip()
    {
    }

    /// <summary>A clip over <paramref name="samples"/> (kept, not copied).</summary>
    public static AudioClip Create(string name, float[] samples, int frequency, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0 || channels <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), "an audio clip needs a positive frequency and channel count");
        }

        return new AudioClip { name = name ?? "", _samples = samples, _frequency = frequency, _channels = channels };
    }

    /// <summary>
    /// A clip whose samples are made by <paramref name="make"/> the first time anything reads them, so sounds that a
    /// run never plays (every sound, headless) cost nothing at start-up.
    /// </summary>
    public static AudioClip CreateDeferred(string name, Func<float[]> make, int frequency, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(make);
        var clip = Create(name, [], frequency, channels);
        clip._make = make;
        return clip;
    }

    private float[] Samples
    {
        get
        {
            if (_make is { } make)
            {
                _make = null;
                _samples = make() ?? [];
            }

            return _samples;
        }
    }

    /// <summary>A silent mono clip of <paramref name="seconds"/> (for timing, or to fill with <see cref="SetData"/>).</summary>
    public static AudioClip CreateSilent(string name, float seconds, int frequency = 22050) =>
        Create(name, new float[Math.Max(0, (int)MathF.Round(seconds * frequency))], frequency);

    /// <summary>The sample data in place (interleaved by channel).</summary>
    public float[] samples => Samples;

    public int frequency => _frequency;

    public int channels => _channels;

    /// <summary>Samples per channel.</summary>
    public int sampleCount => Samples.Length / _channels;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float length => (float)sampleCount / _frequency;

    /// <summary>Rises on <see cref="SetData"/>.</summary>
    public int version => _version;

    /// <summary>Copies samples from <paramref name="offsetSamples"/> (per channel) into <paramref name="data"/>; false when out of range.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        var start = offsetSamples * _channels;
        if (start < 0 || start > Samples.Length)
        {
            return false;
        }

        var n = Math.Min(data.Length, Samples.Length - start);
        Array.Copy(Samples, start, data, 0, n);
        return true;
    }

    /// <summary>Writes <paramref name="data"/> at <paramref name="offsetSamples"/> (per channel); false when it does not fit.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        var start = offsetSamples * _channels;
        if (start < 0 || start + data.Length > Samples.Length)
        {
            return false;
        }

        Array.Copy(data, 0, Samples, start, data.Length);
        _version++;
        return true;
    }
}
