using Cubefall.Engine.Audio;

namespace Cubefall.Game.Tests.Effects;

/// <summary>An audio device that remembers each play with the frame it came in.</summary>
public sealed class RecordingDevice : IAudioDevice
{
    private readonly Func<int> _frame;

    public RecordingDevice(Func<int> frame) => _frame = frame;

    public List<(AudioClip Clip, float Volume, float Pan, int Frame)> Played { get; } = new();

    public bool IsAvailable => true;

    public void Play(AudioClip clip, float volume, float pan) => Played.Add((clip, volume, pan, _frame()));

    public void Dispose()
    {
    }
}
