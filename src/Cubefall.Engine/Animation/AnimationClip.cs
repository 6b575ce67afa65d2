using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Animation;

/// <summary>A named set of bone tracks over <see cref="Length"/> seconds, looping or held at its end.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();

    public AnimationClip(string name, float length, bool loop = true)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts more than zero seconds.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; set; }
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>The track of <paramref name="boneName"/>, created on first use.</summary>
    public AnimationTrack Track(string boneName)
    {
        for (int i = 0; i < _tracks.Count; i++)
            if (_tracks[i].BoneName == boneName) return _tracks[i];
        var t = new AnimationTrack(boneName);
        _tracks.Add(t);
        return t;
    }

    public AnimationClip AddRotationKey(string boneName, float time, Quaternion rotation)
    {
        Track(boneName).AddRotationKey(time, rotation);
        return this;
    }

    /// <summary>Adds a rotation key given as Euler degrees (<see cref="MathUtil.Euler(Vector3)"/>).</summary>
    public AnimationClip AddRotationKey(string boneName, float time, Vector3 eulerDegrees) =>
        AddRotationKey(boneName, time, MathUtil.Euler(eulerDegrees));

    public AnimationClip AddPositionKey(string boneName, float time, Vector3 position)
    {
        Track(boneName).AddPositionKey(time, position);
        return this;
    }

    /// <summary>Clip-local time for a play time: wrapped when looping, else clamped to the length.</summary>
    public float WrapTime(float playTime)
    {
        if (!Loop) return Math.Clamp(playTime, 0f, Length);
        float t = playTime % Length;
        return t < 0f ? t + Length : t;
    }
}
