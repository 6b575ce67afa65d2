using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Effects;

/// <summary>
/// Steps every enabled <see cref="ParticleEffect"/> of a world once per frame, after tweens and before
/// the after-frame hooks, on scaled game time. Renderers read <see cref="Effects"/>.
/// </summary>
public sealed class ParticleSimulation : IWorldSystem
{
    private readonly List<ParticleEffect> _effects = new();

    private readonly World _world;

    private ParticleSimulation(World world) => _world = world;

    public static ParticleSimulation Of(World world)
    {
        var existing = world.GetSystem<ParticleSimulation>();
        if (existing is not null) return existing;
        var created = new ParticleSimulation(world);
        world.AddSystem(created);
        return created;
    }

    /// <summary>Enabled effects on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleEffect> Effects => _effects;

    /// <summary>Particles alive in every effect.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _effects.Count; i++) n += _effects[i].ParticleCount;
            return n;
        }
    }

    internal void Add(ParticleEffect effect)
    {
        if (!_effects.Contains(effect)) _effects.Add(effect);
    }

    internal void Remove(ParticleEffect effect) => _effects.Remove(effect);

    private readonly List<Particle[]> _freeParticles = new();
    private readonly List<ParticleEffect.EmitterClock[]> _freeClocks = new();

    /// <summary>A particle array of at least <paramref name="capacity"/> left by a destroyed effect, or a new one.</summary>
    internal Particle[] RentParticles(int capacity)
    {
        int best = -1;
        for (int i = 0; i < _freeParticles.Count; i++)
            if (_freeParticles[i].Length >= capacity && (best < 0 || _freeParticles[i].Length < _freeParticles[best].Length)) best = i;
        if (best < 0) return capacity == 0 ? Array.Empty<Particle>() : new Particle[capacity];
        var array = _freeParticles[best];
        _freeParticles[best] = _freeParticles[^1];
        _freeParticles.RemoveAt(_freeParticles.Count - 1);
        return array;
    }

    internal ParticleEffect.EmitterClock[] RentClocks(int count)
    {
        for (int i = 0; i < _freeClocks.Count; i++)
        {
            if (_freeClocks[i].Length != count) continue;
            var array = _freeClocks[i];
            _freeClocks[i] = _freeClocks[^1];
            _freeClocks.RemoveAt(_freeClocks.Count - 1);
            return array;
        }
        return count == 0 ? Array.Empty<ParticleEffect.EmitterClock>() : new ParticleEffect.EmitterClock[count];
    }

    internal void Return(Particle[] array)
    {
        if (array.Length > 0) _freeParticles.Add(array);
    }

    internal void Return(ParticleEffect.EmitterClock[] array)
    {
        if (array.Length > 0) _freeClocks.Add(array);
    }

    public void Animate(float deltaTime)
    {
        using var _ = _world.Profiler.Measure(Diagnostics.FramePhase.Particles);
        for (int i = 0; i < _effects.Count; i++)
            _effects[i].Simulate(deltaTime);
    }
}
