using Brakkon.Engine;

namespace Brakkon.Desktop.Audio;

/// <summary>Makes the synthesised sound effects available by name, headless or with a window.</summary>
public static class SoundBank
{
    /// <summary>
    /// Registers every effect with <see cref="Resources"/> as an <see cref="AudioClip"/> synthesised the first time it
    /// is played, so start-up does not wait for sounds.
    /// </summary>
    public static void RegisterAll()
    {
        foreach (var (name, _) in SoundSynth.Sounds)
        {
            Resources.Register(name, AudioClip.CreateDeferred(name, () => SoundSynth.Make(name), SoundSynth.SampleRate));
        }
    }
}
