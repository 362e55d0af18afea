namespace Brakkon.Engine;

/// <summary>
/// What a sound backend reads of one host (<see cref="GameHost.AudioView"/>) to follow the audio model each frame
/// without allocating: it walks <see cref="sources"/>, starts a source's main clip when its
/// <see cref="AudioSource.playId"/> differs from the one it last saw, follows <see cref="AudioSource.stateVersion"/>
/// for stops, pauses and seeks, matches <see cref="AudioSource.oneShots"/> by <see cref="OneShotVoice.id"/>, and
/// mixes with <see cref="AudioSource.GetMix"/>.
/// </summary>
public interface IAudioView
{
    /// <summary>Live audio sources, in no particular order.</summary>
    ReadOnlySpan<AudioSource> sources { get; }

    /// <summary>Rises whenever a source joins or leaves <see cref="sources"/> (drop the voices of gone sources then).</summary>
    int membershipVersion { get; }

    /// <summary>While set, sources that do not ignore the listener pause are paused.</summary>
    bool paused { get; }

    /// <summary>While set (a cover pauses the application), every source is paused, whatever it ignores.</summary>
    bool suspended { get; }
}
