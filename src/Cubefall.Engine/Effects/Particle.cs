using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Effects;

/// <summary>One live particle, in world space. <see cref="Size"/> and <see cref="Color"/> are this frame's values.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Orientation of a cube particle.</summary>
    public Quaternion Rotation;
    public Vector3 SpinAxis;
    /// <summary>Radians per second about <see cref="SpinAxis"/> (cubes) or the view axis (billboards).</summary>
    public float SpinSpeed;
    /// <summary>Turn of a billboard about the view axis, radians.</summary>
    public float Angle;
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Edge length of a cube, diameter of a billboard, in world units.</summary>
    public float Size;
    public Color StartColor;
    public Color Color;
    /// <summary>Index of the emitter that made it in <see cref="ParticleEffect.Emitters"/>.</summary>
    public int Emitter;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
