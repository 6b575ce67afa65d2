using Cubefall.Engine.Audio;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;

namespace Cubefall.Game.Core;

/// <summary>Plays a clip once at a scene object's position after an optional delay. Holds no state.</summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    /// <summary>A clip started playing (subtitles listen).</summary>
    public event Action<AudioClip>? OnPlayed;

    /// <summary>
    /// After <paramref name="delay"/> seconds of game time plays <paramref name="audioClip"/> where
    /// <paramref name="transform"/> is at that moment, at <paramref name="volume"/>; nothing if the object is gone by then.
    /// </summary>
    public void Play(AudioClip? audioClip, Transform? transform, float delay, float volume)
    {
        if (audioClip is null || transform is null) return;
        var audio = AudioSystem.Of(World);
        Tweens.DelayedCall(delay, () =>
        {
            if (transform.SceneObject.IsDestroyed) return;
            audio.PlayClipAtPoint(audioClip, transform.Position, volume);
            OnPlayed?.Invoke(audioClip);
        });
    }
}
