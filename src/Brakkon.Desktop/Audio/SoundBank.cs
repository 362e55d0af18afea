using Brakkon.Engine;

namespace Brakkon.Desktop.Audio;

/// <summary>Makes the synthesised sound effects available by name, headless or with a window.</summary>
public static class SoundBank
{
    /// <summary>Synthesises every effect into an <see cref="AudioClip"/> and registers it with <see cref="Resources"/>.</summary>
    public static void RegisterAll()
    {
        foreach (var (name, _) in SoundSynth.Sounds)
        {
            Resources.Register(name, AudioClip.Create(name, SoundSynth.Make(name), SoundSynth.SampleRate));
        }
    }
}
