using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Rendering;

/// <summary>The live (active and enabled) virtual cameras of a world, with the order they went live in.</summary>
internal sealed class VirtualCameraRegistry : IWorldSystem
{
    private readonly List<VirtualCamera> _live = new();
    private long _stamp;

    public static VirtualCameraRegistry Of(World world)
    {
        var existing = world.GetSystem<VirtualCameraRegistry>();
        if (existing is not null) return existing;
        var created = new VirtualCameraRegistry();
        world.AddSystem(created);
        return created;
    }

    public IReadOnlyList<VirtualCamera> Live => _live;

    public void Add(VirtualCamera camera)
    {
        camera.ActivationStamp = ++_stamp;
        if (!_live.Contains(camera)) _live.Add(camera);
    }

    public void Remove(VirtualCamera camera) => _live.Remove(camera);

    public void Restamp(VirtualCamera camera) => camera.ActivationStamp = ++_stamp;

    /// <summary>The camera the brain follows: highest priority, then the one that went live last.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority ||
                (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp))
                best = c;
        }
        return best;
    }
}
