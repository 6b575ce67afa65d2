using System.Numerics;

namespace Cubefall.Engine.Animation;

/// <summary>Keyframed local rotation and/or position of one bone, found by name. Keys are kept in time order.</summary>
public sealed class AnimationTrack
{
    private readonly List<float> _rotationTimes = new();
    private readonly List<Quaternion> _rotations = new();
    private readonly List<float> _positionTimes = new();
    private readonly List<Vector3> _positions = new();

    public AnimationTrack(string boneName) => BoneName = boneName;

    public string BoneName { get; }
    public bool HasRotation => _rotations.Count > 0;
    public bool HasPosition => _positions.Count > 0;
    public int RotationKeyCount => _rotations.Count;
    public int PositionKeyCount => _positions.Count;

    /// <summary>Adds a rotation key; a key at an existing time replaces it.</summary>
    public void AddRotationKey(float time, Quaternion rotation)
    {
        int i = InsertIndex(_rotationTimes, time, out bool replace);
        rotation = Quaternion.Normalize(rotation);
        if (replace) _rotations[i] = rotation;
        else
        {
            _rotationTimes.Insert(i, time);
            _rotations.Insert(i, rotation);
        }
    }

    /// <summary>Adds a position key; a key at an existing time replaces it.</summary>
    public void AddPositionKey(float time, Vector3 position)
    {
        int i = InsertIndex(_positionTimes, time, out bool replace);
        if (replace) _positions[i] = position;
        else
        {
            _positionTimes.Insert(i, time);
            _positions.Insert(i, position);
        }
    }

    /// <summary>Rotation at <paramref name="time"/>: spherical interpolation between the keys around it, held before the first and after the last.</summary>
    public Quaternion SampleRotation(float time)
    {
        if (_rotations.Count == 0) return Quaternion.Identity;
        int i = Segment(_rotationTimes, time, out float t);
        if (t <= 0f) return _rotations[i];
        var a = _rotations[i];
        var b = _rotations[i + 1];
        // Take the short way round.
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        return Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    }

    /// <summary>Position at <paramref name="time"/>: linear between the keys around it, held outside them.</summary>
    public Vector3 SamplePosition(float time)
    {
        if (_positions.Count == 0) return Vector3.Zero;
        int i = Segment(_positionTimes, time, out float t);
        return t <= 0f ? _positions[i] : Vector3.Lerp(_positions[i], _positions[i + 1], t);
    }

    /// <summary>Time of the last key of either kind.</summary>
    public float LastKeyTime
    {
        get
        {
            float r = _rotationTimes.Count > 0 ? _rotationTimes[^1] : 0f;
            float p = _positionTimes.Count > 0 ? _positionTimes[^1] : 0f;
            return MathF.Max(r, p);
        }
    }

    private static int InsertIndex(List<float> times, float time, out bool replace)
    {
        int i = 0;
        while (i < times.Count && times[i] < time) i++;
        replace = i < times.Count && times[i] == time;
        return i;
    }

    /// <summary>Index of the key at or before <paramref name="time"/> and the fraction towards the next one (0 when held).</summary>
    private static int Segment(List<float> times, float time, out float t)
    {
        t = 0f;
        int n = times.Count;
        if (n == 1 || time <= times[0]) return 0;
        if (time >= times[n - 1]) return n - 1;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        float span = times[hi] - times[lo];
        t = span > 0f ? (time - times[lo]) / span : 0f;
        return lo;
    }
}
