namespace Cubefall.Engine.Audio;

/// <summary>
/// Plays clips on the machine's sound output; the host supplies one (a window host opens the sound
/// card, headless runs keep the silent <see cref="NullAudioDevice"/>). Called on the main thread only.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when sounds go nowhere.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts one playback of <paramref name="clip"/>; overlapping calls play together.</summary>
    /// <param name="clip">what to play</param>
    /// <param name="volume">gain in [0, 1], attenuation and master volume included</param>
    /// <param name="pan">-1 fully left, 0 centre, 1 fully right</param>
    void Play(AudioClip clip, float volume, float pan);
}
