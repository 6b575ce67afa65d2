using Cubefall.Engine.Audio;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;

namespace Cubefall.Game.Core;

/// <summary>Plays a clip once at a scene object's position after an optional delay.</summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    /// <summary>A clip started playing (subtitles listen).</summary>
    public event Action<AudioClip>? OnPlayed;

    // Plays waiting for their delay; each keeps its delayed call and is taken again once that has run, so a shot's
    // or a hit's sound builds nothing. Enough for the sounds of a burst of hits.
    private const int PreparedPlays = 16;
    private readonly List<PendingPlay> _plays = new(PreparedPlays);

    private sealed class PendingPlay
    {
        private readonly AudioManager _owner;
        private readonly Action _fire;
        private Tween? _call;
        private AudioClip? _clip;
        private Transform? _at;
        private float _volume;

        public PendingPlay(AudioManager owner)
        {
            _owner = owner;
            _fire = Fire;
        }

        // A call that ran, or that was killed with the tweens of a scene, leaves the play free.
        public bool Free => _call is null || !_call.IsActive;

        public void Start(AudioClip clip, Transform at, float delay, float volume)
        {
            (_clip, _at, _volume) = (clip, at, volume);
            Tweens.DelayedCall(ref _call, delay, _fire);
        }

        private void Fire()
        {
            var (clip, at, volume) = (_clip!, _at!, _volume);
            (_clip, _at) = (null, null);
            if (at.SceneObject.IsDestroyed) return;
            AudioSystem.Of(_owner.World).PlayClipAtPoint(clip, at.Position, volume);
            _owner.OnPlayed?.Invoke(clip);
        }
    }

    protected override void Awake()
    {
        for (int i = 0; i < PreparedPlays; i++) _plays.Add(new PendingPlay(this));
    }

    /// <summary>
    /// After <paramref name="delay"/> seconds of game time plays <paramref name="audioClip"/> where
    /// <paramref name="transform"/> is at that moment, at <paramref name="volume"/>; nothing if the object is gone by then.
    /// </summary>
    public void Play(AudioClip? audioClip, Transform? transform, float delay, float volume)
    {
        if (audioClip is null || transform is null) return;
        PendingPlay? play = null;
        for (int i = 0; i < _plays.Count && play is null; i++)
            if (_plays[i].Free) play = _plays[i];
        if (play is null)
        {
            play = new PendingPlay(this);
            _plays.Add(play);
        }
        play.Start(audioClip, transform, delay, volume);
    }
}
