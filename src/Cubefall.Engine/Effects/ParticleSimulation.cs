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

    public void Animate(float deltaTime)
    {
        using var _ = _world.Profiler.Measure(Diagnostics.FramePhase.Particles);
        for (int i = 0; i < _effects.Count; i++)
            _effects[i].Simulate(deltaTime);
    }
}
