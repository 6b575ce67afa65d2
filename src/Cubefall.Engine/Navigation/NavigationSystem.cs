using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Navigation;

/// <summary>
/// The navigation of one world: the surface agents walk on (the latest enabled <see cref="NavSurface"/>), the
/// obstacles carved into it, and the agents, stepped once per frame after tweens and before the after-frame
/// hooks: pending paths are planned (at most <see cref="PathsPerFrame"/> a frame, the rest wait and stay
/// pending), agents steer, push apart where they overlap, then move, never onto blocked ground.
/// </summary>
public sealed class NavigationSystem : IWorldSystem
{
    private readonly List<NavSurface> _surfaces = new();
    private readonly List<NavObstacle> _obstacles = new();
    private readonly List<NavAgent> _agents = new();
    private NavGrid? _grid;
    private int _gridVersion;
    private int _planCursor;

    public NavigationSystem(World world) => World = world;

    public World World { get; }

    /// <summary>The grid agents walk on and queries answer from; none until a surface is enabled.</summary>
    public NavGrid? Grid => _grid;

    public IReadOnlyList<NavAgent> Agents => _agents;
    public IReadOnlyList<NavObstacle> Obstacles => _obstacles;

    /// <summary>Path plans per frame; requests beyond it stay pending until a later frame.</summary>
    public int PathsPerFrame { get; set; } = 16;

    /// <summary>Asks the renderer to draw the surface's outline and the agents' paths.</summary>
    public bool DebugDraw { get; set; }

    public bool SamplePosition(Vector3 source, out NavHit hit, float maxDistance)
    {
        hit = default;
        return _grid is not null && _grid.SamplePosition(source, maxDistance, out hit);
    }

    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        if (_grid is not null) return _grid.CalculatePath(from, to, path);
        path.Clear();
        return false;
    }

    // ---- registration -----------------------------------------------------------------------------

    internal void AddSurface(NavSurface surface)
    {
        if (_surfaces.Contains(surface)) return;
        _surfaces.Add(surface);
        UseGrid(surface.Grid);
    }

    internal void RemoveSurface(NavSurface surface)
    {
        if (!_surfaces.Remove(surface)) return;
        if (surface.Grid == _grid) UseGrid(_surfaces.Count > 0 ? _surfaces[^1].Grid : null);
    }

    private void UseGrid(NavGrid? grid)
    {
        if (grid == _grid) return;
        for (int i = 0; i < _obstacles.Count; i++) _obstacles[i].Uncarve();
        _grid = grid;
        if (grid is null) return;
        for (int i = 0; i < _obstacles.Count; i++) _obstacles[i].CarveInto(grid);
    }

    internal void AddObstacle(NavObstacle obstacle)
    {
        if (_obstacles.Contains(obstacle)) return;
        _obstacles.Add(obstacle);
        if (_grid is not null) obstacle.CarveInto(_grid);
    }

    internal void RemoveObstacle(NavObstacle obstacle)
    {
        if (!_obstacles.Remove(obstacle)) return;
        obstacle.Uncarve();
    }

    internal void AddAgent(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void RemoveAgent(NavAgent agent) => _agents.Remove(agent);

    // ---- the step ---------------------------------------------------------------------------------

    public void Animate(float deltaTime) => Step(deltaTime);

    /// <summary>One navigation step of <paramref name="deltaTime"/> seconds (nothing moves at 0).</summary>
    public void Step(float deltaTime)
    {
        var grid = _grid;
        if (grid is null || _agents.Count == 0) return;
        if (grid.Version != _gridVersion)
        {
            // Opened or blocked ground: every walking agent plans again from where it stands.
            _gridVersion = grid.Version;
            for (int i = 0; i < _agents.Count; i++) _agents[i].NeedsReplan = _agents[i].HasPath;
        }
        int budget = PathsPerFrame;
        // Round-robin start, so a queue longer than the budget does not starve its tail.
        int n = _agents.Count;
        for (int k = 0; k < n && budget > 0; k++)
        {
            var a = _agents[(_planCursor + k) % n];
            if (!a.PathPending && !a.NeedsReplan) continue;
            a.Plan(grid);
            budget--;
        }
        _planCursor = n > 0 ? (_planCursor + 1) % n : 0;
        if (!(deltaTime > 0f)) return;

        for (int i = 0; i < n; i++) _agents[i].Steer(deltaTime);
        Separate(deltaTime);
        for (int i = 0; i < n; i++) _agents[i].Integrate(grid, deltaTime);
    }

    /// <summary>Overlapping agents are pushed apart along the line between them, half each, eased over a few frames.</summary>
    private void Separate(float dt)
    {
        float ease = MathF.Min(1f, 8f * dt);
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            var pa = a.Transform.Position;
            for (int j = i + 1; j < _agents.Count; j++)
            {
                var b = _agents[j];
                var pb = b.Transform.Position;
                float dx = pa.X - pb.X, dz = pa.Z - pb.Z;
                float min = a.Radius + b.Radius;
                float d2 = dx * dx + dz * dz;
                if (d2 >= min * min) continue;
                float d = MathF.Sqrt(d2);
                Vector2 dir = d > 1e-4f ? new Vector2(dx / d, dz / d) : (i & 1) == 0 ? Vector2.UnitX : -Vector2.UnitX;
                float push = (min - d) * 0.5f * ease;
                a.Push += dir * push;
                b.Push -= dir * push;
            }
        }
    }
}
