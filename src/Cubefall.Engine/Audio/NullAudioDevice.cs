using Cubefall.Engine.Diagnostics;

namespace Cubefall.Engine.Audio;

/// <summary>The device used when there is no sound output: playback does nothing after one log line.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private bool _announced;

    public NullAudioDevice(string reason = "no audio device") => Reason = reason;

    /// <summary>Why there is no sound, as told in the log line.</summary>
    public string Reason { get; }

    public bool IsAvailable => false;

    /// <summary>Calls that reached the device (they are dropped).</summary>
    public int DroppedCount { get; private set; }

    public void Play(AudioClip clip, float volume, float pan)
    {
        DroppedCount++;
        if (_announced) return;
        _announced = true;
        Log.Info($"audio: {Reason}; sounds are silent");
    }

    public void Dispose()
    {
    }
}
