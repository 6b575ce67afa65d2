using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Effects;

/// <summary>
/// A particle effect: its emitters spawn particles from this object's position and orientation and the
/// world simulates them (headless too). It plays when its object is shown and stops and clears when hidden,
/// so pooled effects replay on reuse. Particles live in world space: moving the object later does not
/// drag the ones already out.
/// </summary>
public sealed class ParticleEffect : Component
{
    private const float StandardGravity = 9.81f;

    internal struct EmitterClock
    {
        public float Time;
        public bool BurstDone;
        public float Pending;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private EmitterClock[] _clocks = Array.Empty<EmitterClock>();
    private int _count;
    private bool _emitting;
    private float _time;

    public IReadOnlyList<ParticleEmitter> Emitters { get; set; } = Array.Empty<ParticleEmitter>();

    /// <summary>Plays every time the object is shown (on by default).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Not drawn while set; it simulates and keeps its particles as usual (a replay hides frozen live effects).</summary>
    public bool Hidden { get; set; }

    /// <summary>Destroys the object once every particle has died.</summary>
    public bool DestroyWhenFinished { get; set; }

    public bool IsEmitting => _emitting;

    /// <summary>Emitting or with particles still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Particles emitted since the last <see cref="Play"/>.</summary>
    public int TotalEmitted { get; private set; }

    /// <summary>Seconds since the last <see cref="Play"/>.</summary>
    public float PlayTime => _time;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seconds from the start until the last particle of every emitter has died.</summary>
    public float TotalTime
    {
        get
        {
            float t = 0f;
            for (int i = 0; i < Emitters.Count; i++) t = MathF.Max(t, Emitters[i].TotalTime);
            return t;
        }
    }

    /// <summary>A template for an object named <paramref name="name"/> carrying an effect with these emitters.</summary>
    public static Template CreateTemplate(string name, params ParticleEmitter[] emitters)
    {
        ArgumentNullException.ThrowIfNull(emitters);
        return new Template(name, () =>
        {
            var obj = new SceneObject(name);
            obj.AddComponent<ParticleEffect>().Emitters = emitters;
            return obj;
        });
    }

    /// <summary>Starts again from nothing: clears the particles and restarts every emitter.</summary>
    public void Play()
    {
        int capacity = 0;
        for (int i = 0; i < Emitters.Count; i++) capacity += Emitters[i].Capacity;
        // Effects come and go with every shot: their arrays are handed on through the simulation, not dropped.
        var sim = ParticleSimulation.Of(World);
        if (_particles.Length < capacity)
        {
            sim.Return(_particles);
            _particles = sim.RentParticles(capacity);
        }
        if (_clocks.Length != Emitters.Count)
        {
            sim.Return(_clocks);
            _clocks = sim.RentClocks(Emitters.Count);
        }
        Array.Clear(_clocks);
        _count = 0;
        _time = 0f;
        TotalEmitted = 0;
        _emitting = Emitters.Count > 0;
        // A burst without delay appears on the frame the effect starts.
        Emit(0f);
    }

    /// <summary>Stops emitting; particles already out live on.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Stops and removes every particle.</summary>
    public void Clear()
    {
        _emitting = false;
        _count = 0;
    }

    /// <summary>Advances the particles by <paramref name="deltaTime"/> seconds, then emits what is due.</summary>
    public void Simulate(float deltaTime)
    {
        if (!(deltaTime > 0f)) return;
        bool hadAny = IsPlaying;
        _time += deltaTime;
        Integrate(deltaTime);
        if (_emitting) Emit(deltaTime);
        if (hadAny && !IsPlaying && DestroyWhenFinished) World.Destroy(SceneObject);
    }

    protected internal override void OnEnable()
    {
        ParticleSimulation.Of(World).Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        ParticleSimulation.Of(World).Remove(this);
        Clear();
    }

    protected internal override void OnDestroy()
    {
        var sim = ParticleSimulation.Of(World);
        sim.Return(_particles);
        sim.Return(_clocks);
        _particles = Array.Empty<Particle>();
        _clocks = Array.Empty<EmitterClock>();
        _count = 0;
    }

    private void Integrate(float dt)
    {
        var emitters = Emitters;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime || p.Emitter >= emitters.Count)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            var e = emitters[p.Emitter];
            p.Velocity.Y -= e.Gravity * StandardGravity * dt;
            if (e.Drag > 0f) p.Velocity *= MathF.Exp(-e.Drag * dt);
            p.Position += p.Velocity * dt;
            if (e.FloorHeight is { } floor && p.Position.Y < floor)
            {
                p.Position.Y = floor;
                if (p.Velocity.Y < 0f) p.Velocity = new Vector3(p.Velocity.X * 0.7f, -p.Velocity.Y * e.Bounce, p.Velocity.Z * 0.7f);
            }
            if (p.SpinSpeed != 0f)
            {
                float turn = p.SpinSpeed * dt;
                p.Angle += turn;
                if (e.Shape == ParticleShape.Cube)
                    p.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(p.SpinAxis, turn) * p.Rotation);
            }
            Evaluate(ref p, e);
            i++;
        }
    }

    private void Emit(float dt)
    {
        var emitters = Emitters;
        bool any = false;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            ref var clock = ref _clocks[i];
            clock.Time += dt;
            float delay = MathF.Max(0f, e.Delay);
            if (clock.Time < delay)
            {
                any = true;
                continue;
            }
            if (!clock.BurstDone)
            {
                clock.BurstDone = true;
                for (int n = 0; n < e.Count; n++) Spawn(i, e);
            }
            if (e.Rate > 0f && e.Duration > 0f)
            {
                float end = delay + e.Duration;
                // Only the part of this frame inside the emission window counts.
                float from = MathF.Max(clock.Time - dt, delay);
                float to = MathF.Min(clock.Time, end);
                if (to > from) clock.Pending += (to - from) * e.Rate;
                while (clock.Pending >= 1f)
                {
                    clock.Pending -= 1f;
                    Spawn(i, e);
                }
                if (clock.Time < end) any = true;
            }
        }
        _emitting = any;
    }

    private void Spawn(int emitterIndex, ParticleEmitter e)
    {
        if (_count >= _particles.Length) return;
        var rng = World.Random;
        var rotation = Transform.Rotation;
        var origin = Transform.Position;
        ref var p = ref _particles[_count++];
        p = default;
        p.Emitter = emitterIndex;
        p.Position = e.Radius > 0f ? origin + Vector3.Transform(rng.InsideUnitSphere * e.Radius, rotation) : origin;
        var dir = Vector3.Transform(ConeDirection(rng, e.Direction, e.Spread), rotation);
        p.Velocity = dir * rng.Range(e.SpeedMin, e.SpeedMax);
        p.Lifetime = MathF.Max(1e-3f, rng.Range(e.LifetimeMin, e.LifetimeMax));
        p.StartSize = MathF.Max(0f, rng.Range(e.SizeMin, e.SizeMax));
        p.StartColor = Color.Lerp(e.ColorA, e.ColorB, rng.Value);
        p.Rotation = e.Shape == ParticleShape.Cube ? rng.Rotation : Quaternion.Identity;
        p.SpinSpeed = rng.Range(e.SpinMin, e.SpinMax) * MathUtil.Deg2Rad * (rng.Value < 0.5f ? -1f : 1f);
        p.SpinAxis = Vector3.Normalize(rng.InsideUnitSphere + new Vector3(0f, 1e-3f, 0f));
        p.Angle = rng.Range(0f, MathF.PI * 2f);
        Evaluate(ref p, e);
        TotalEmitted++;
    }

    private static void Evaluate(ref Particle p, ParticleEmitter e)
    {
        float t = p.NormalizedAge;
        p.Size = p.StartSize * MathF.Max(0f, e.SizeOverLife.Evaluate(t));
        var tint = Color.Lerp(Color.White, e.EndTint, t);
        var c = p.StartColor * tint;
        p.Color = c with { A = Math.Clamp(c.A * e.AlphaOverLife.Evaluate(t), 0f, 1f) };
    }

    /// <summary>A direction uniformly spread over the cone of half-angle <paramref name="spread"/> degrees about <paramref name="axis"/>.</summary>
    internal static Vector3 ConeDirection(RandomSource rng, Vector3 axis, float spread)
    {
        var a = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitZ;
        float cosMax = MathF.Cos(Math.Clamp(float.IsFinite(spread) ? spread : 0f, 0f, 180f) * MathUtil.Deg2Rad);
        float z = rng.Range(cosMax, 1f);
        float phi = rng.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var helper = MathF.Abs(a.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, a));
        var v = Vector3.Cross(a, u);
        return u * (r * MathF.Cos(phi)) + v * (r * MathF.Sin(phi)) + a * z;
    }
}
