namespace Brakkon.Engine;

/// <summary>
/// A sound as data: PCM samples in −1…1 (interleaved when there is more than one channel) at
/// <see cref="frequency"/> samples per second. The game synthesises its effects at start; the backend uploads
/// <see cref="samples"/> and re-uploads when <see cref="version"/> changes.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] _samples = [];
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

    /// <summary>A silent mono clip of <paramref name="seconds"/> (for timing, or to fill with <see cref="SetData"/>).</summary>
    public static AudioClip CreateSilent(string name, float seconds, int frequency = 22050) =>
        Create(name, new float[Math.Max(0, (int)MathF.Round(seconds * frequency))], frequency);

    /// <summary>The sample data in place (interleaved by channel).</summary>
    public float[] samples => _samples;

    public int frequency => _frequency;

    public int channels => _channels;

    /// <summary>Samples per channel.</summary>
    public int sampleCount => _samples.Length / _channels;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float length => (float)sampleCount / _frequency;

    /// <summary>Rises on <see cref="SetData"/>.</summary>
    public int version => _version;

    /// <summary>Copies samples from <paramref name="offsetSamples"/> (per channel) into <paramref name="data"/>; false when out of range.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        var start = offsetSamples * _channels;
        if (start < 0 || start > _samples.Length)
        {
            return false;
        }

        var n = Math.Min(data.Length, _samples.Length - start);
        Array.Copy(_samples, start, data, 0, n);
        return true;
    }

    /// <summary>Writes <paramref name="data"/> at <paramref name="offsetSamples"/> (per channel); false when it does not fit.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        var start = offsetSamples * _channels;
        if (start < 0 || start + data.Length > _samples.Length)
        {
            return false;
        }

        Array.Copy(data, 0, _samples, start, data.Length);
        _version++;
        return true;
    }
}
