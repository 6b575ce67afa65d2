using Cubefall.Engine.Audio;

namespace Cubefall.Engine.Tests.Audio;

/// <summary>A device that remembers what it was asked to play.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public List<(AudioClip Clip, float Volume, float Pan)> Played { get; } = new();

    public bool IsAvailable => true;

    public void Play(AudioClip clip, float volume, float pan) => Played.Add((clip, volume, pan));

    public void Dispose()
    {
    }
}
