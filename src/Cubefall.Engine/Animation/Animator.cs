using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Animation;

/// <summary>
/// Plays animation clips on the bones below its object (found by name), with cross-fades between clips.
/// The world's animation phase evaluates it once per frame on scaled time.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<ClipBinding> _clips = new();
    private readonly List<AnimationClip> _clipList = new();
    private readonly List<Transform> _bones = new();
    private readonly List<Quaternion> _restRotations = new();
    private readonly List<Vector3> _restPositions = new();
    private Quaternion[] _rotA = Array.Empty<Quaternion>();
    private Quaternion[] _rotB = Array.Empty<Quaternion>();
    private Vector3[] _posA = Array.Empty<Vector3>();
    private Vector3[] _posB = Array.Empty<Vector3>();
    // Bones some clip rotates / moves: posed on every evaluation (their rest pose where the playing clip has no key).
    private bool[] _rotated = Array.Empty<bool>();
    private bool[] _moved = Array.Empty<bool>();
    private ClipBinding? _current;
    private ClipBinding? _previous;
    private float _currentTime;
    private float _previousTime;
    private float _fadeElapsed;
    private float _fadeDuration;

    /// <summary>Playback speed multiplier of every clip.</summary>
    public float Speed { get; set; } = 1f;

    public AnimationClip? CurrentClip => _current?.Clip;
    public string? CurrentClipName => _current?.Clip.Name;
    /// <summary>Seconds played of the current clip (not wrapped).</summary>
    public float CurrentTime => _currentTime;
    public float NormalizedTime => _current is null ? 0f : _currentTime / _current.Clip.Length;
    public bool IsFading => _previous is not null;
    public IReadOnlyList<AnimationClip> Clips => _clipList;

    /// <summary>
    /// Adds a clip; its tracks bind to the bones of this subtree with the same names (unknown names are ignored).
    /// Every bone some clip keys is posed on each evaluation, taking the pose it had when first bound wherever the
    /// playing clip has no key for it, so switching clips never leaves a limb where the last clip put it.
    /// </summary>
    public void AddClip(AnimationClip clip)
    {
        for (int i = 0; i < _clips.Count; i++)
            if (_clips[i].Clip.Name == clip.Name)
            {
                _clips[i] = Bind(clip);
                _clipList[i] = clip;
                return;
            }
        _clips.Add(Bind(clip));
        _clipList.Add(clip);
    }

    public AnimationClip? GetClip(string name) => Find(name)?.Clip;

    /// <summary>Starts <paramref name="name"/> from its beginning at once; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var b = Find(name);
        if (b is null) return false;
        _current = b;
        _currentTime = 0f;
        _previous = null;
        return true;
    }

    /// <summary>
    /// Fades from the current pose into <paramref name="name"/> (started from its beginning) over
    /// <paramref name="duration"/> seconds. Fading into the clip already playing does nothing.
    /// </summary>
    public bool CrossFade(string name, float duration)
    {
        var b = Find(name);
        if (b is null) return false;
        if (b == _current) return true;
        if (_current is null || duration <= 0f) return Play(name);
        _previous = _current;
        _previousTime = _currentTime;
        _current = b;
        _currentTime = 0f;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
        return true;
    }

    protected internal override void Awake() => AnimationSystem.Of(World).Register(this);

    protected internal override void OnDestroy() => AnimationSystem.Of(World).Unregister(this);

    /// <summary>Advances the clips by <paramref name="deltaTime"/> × <see cref="Speed"/> and poses the bones.</summary>
    public void Evaluate(float deltaTime)
    {
        if (_current is null) return;
        float dt = deltaTime * Speed;
        _currentTime += dt;
        if (_previous is not null)
        {
            _previousTime += dt;
            _fadeElapsed += MathF.Abs(dt);
            if (_fadeElapsed >= _fadeDuration) _previous = null;
        }
        Apply();
    }

    /// <summary>Poses the bones for the current time without advancing it.</summary>
    public void Apply()
    {
        if (_current is null) return;
        int n = _bones.Count;
        Sample(_current, _currentTime, _rotA, _posA);
        if (_previous is not null)
        {
            Sample(_previous, _previousTime, _rotB, _posB);
            float w = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
            for (int i = 0; i < n; i++)
            {
                var b = _rotA[i];
                if (Quaternion.Dot(_rotB[i], b) < 0f) b = Quaternion.Negate(b);
                _rotA[i] = Quaternion.Normalize(Quaternion.Slerp(_rotB[i], b, w));
                _posA[i] = Vector3.Lerp(_posB[i], _posA[i], w);
            }
        }
        for (int i = 0; i < n; i++)
        {
            var bone = _bones[i];
            if (bone.SceneObject.IsDestroyed) continue;
            if (_rotated[i]) bone.LocalRotation = _rotA[i];
            if (_moved[i]) bone.LocalPosition = _posA[i];
        }
    }

    private void Sample(ClipBinding binding, float playTime, Quaternion[] rotations, Vector3[] positions)
    {
        for (int i = 0; i < _bones.Count; i++)
        {
            rotations[i] = _restRotations[i];
            positions[i] = _restPositions[i];
        }
        float t = binding.Clip.WrapTime(playTime);
        var tracks = binding.Clip.Tracks;
        var map = binding.BoneOfTrack;
        for (int k = 0; k < map.Length; k++)
        {
            int bone = map[k];
            if (bone < 0) continue;
            var track = tracks[k];
            if (track.HasRotation) rotations[bone] = track.SampleRotation(t);
            if (track.HasPosition) positions[bone] = track.SamplePosition(t);
        }
    }

    private ClipBinding? Find(string name)
    {
        for (int i = 0; i < _clips.Count; i++)
            if (_clips[i].Clip.Name == name) return _clips[i];
        return null;
    }

    private ClipBinding Bind(AnimationClip clip)
    {
        var tracks = clip.Tracks;
        var map = new int[tracks.Count];
        for (int k = 0; k < tracks.Count; k++)
        {
            var bone = Transform.SceneObject.Name == tracks[k].BoneName ? Transform : Transform.FindDeep(tracks[k].BoneName);
            if (bone is null)
            {
                map[k] = -1;
                continue;
            }
            int index = _bones.IndexOf(bone);
            if (index < 0)
            {
                index = _bones.Count;
                _bones.Add(bone);
                // A bone a clip does not key holds the pose it had when first bound.
                _restRotations.Add(bone.LocalRotation);
                _restPositions.Add(bone.LocalPosition);
            }
            map[k] = index;
        }
        int n = _bones.Count;
        if (_rotA.Length < n)
        {
            _rotA = new Quaternion[n];
            _rotB = new Quaternion[n];
            _posA = new Vector3[n];
            _posB = new Vector3[n];
            Array.Resize(ref _rotated, n);
            Array.Resize(ref _moved, n);
        }
        for (int k = 0; k < map.Length; k++)
        {
            if (map[k] < 0) continue;
            _rotated[map[k]] |= tracks[k].HasRotation;
            _moved[map[k]] |= tracks[k].HasPosition;
        }
        return new ClipBinding(clip, map);
    }

    private sealed record ClipBinding(AnimationClip Clip, int[] BoneOfTrack);
}
