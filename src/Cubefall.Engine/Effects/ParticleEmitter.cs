using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Effects;

/// <summary>
/// Settings of one group of particles in an effect: a burst of <see cref="Count"/> particles after
/// <see cref="Delay"/>, optionally followed by <see cref="Rate"/> per second for <see cref="Duration"/>
/// seconds. Shared by every instance of an effect template; never changed while effects play.
/// </summary>
public sealed class ParticleEmitter
{
    public string Name { get; init; } = "Emitter";
    public ParticleShape Shape { get; init; } = ParticleShape.Billboard;
    public ParticleBlend Blend { get; init; } = ParticleBlend.Alpha;

    /// <summary>Particles of the burst.</summary>
    public int Count { get; init; } = 10;
    /// <summary>Seconds after the effect starts before this emitter emits.</summary>
    public float Delay { get; init; }
    /// <summary>Particles per second after the burst, for <see cref="Duration"/> seconds.</summary>
    public float Rate { get; init; }
    public float Duration { get; init; }

    /// <summary>Axis particles fly along, in the effect's own frame.</summary>
    public Vector3 Direction { get; init; } = Vector3.UnitZ;
    /// <summary>Half-angle of the cone about <see cref="Direction"/>, degrees: 0 a straight line, 180 every way.</summary>
    public float Spread { get; init; } = 180f;
    /// <summary>Radius of the ball particles are born in, world units.</summary>
    public float Radius { get; init; }

    public float SpeedMin { get; init; } = 1f;
    public float SpeedMax { get; init; } = 3f;
    /// <summary>Multiple of standard gravity (9.81 down); negative rises.</summary>
    public float Gravity { get; init; }
    /// <summary>Share of speed lost per second (air drag).</summary>
    public float Drag { get; init; }
    /// <summary>World height particles bounce on, or none.</summary>
    public float? FloorHeight { get; init; }
    /// <summary>Share of speed kept by a bounce.</summary>
    public float Bounce { get; init; } = 0.3f;

    public float LifetimeMin { get; init; } = 1f;
    public float LifetimeMax { get; init; } = 1f;
    public float SizeMin { get; init; } = 0.2f;
    public float SizeMax { get; init; } = 0.2f;
    /// <summary>Multiplies the birth size over the particle's life.</summary>
    public ParticleCurve SizeOverLife { get; init; } = ParticleCurve.One;

    /// <summary>Each particle is born with a random mix of these two colours.</summary>
    public Color ColorA { get; init; } = Color.White;
    public Color ColorB { get; init; } = Color.White;
    /// <summary>Tint reached at the end of life (white keeps the birth colour).</summary>
    public Color EndTint { get; init; } = Color.White;
    /// <summary>Multiplies the alpha over the particle's life.</summary>
    public ParticleCurve AlphaOverLife { get; init; } = ParticleCurve.One;

    /// <summary>Spin in degrees per second, drawn per particle.</summary>
    public float SpinMin { get; init; }
    public float SpinMax { get; init; }

    /// <summary>Most particles this emitter can have alive at once.</summary>
    public int Capacity => Math.Max(0, Count) + (Rate > 0f && Duration > 0f ? (int)MathF.Ceiling(Rate * Duration) + 1 : 0);

    /// <summary>Seconds from the effect's start until this emitter's last particle has died.</summary>
    public float TotalTime => MathF.Max(0f, Delay) + (Rate > 0f ? MathF.Max(0f, Duration) : 0f) + MathF.Max(LifetimeMin, LifetimeMax);
}
