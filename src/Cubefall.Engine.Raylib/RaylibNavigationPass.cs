using System.Numerics;
using Cubefall.Engine.Navigation;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// While the world's <see cref="NavigationSystem.DebugDraw"/> is on: the outline of the walkable ground, each
/// agent's path and a ring of its radius. The outline is gathered again only when the
/// grid changes; nothing is allocated per frame after that.
/// </summary>
public sealed class RaylibNavigationPass : IRaylibScenePass
{
    private const float Lift = 0.15f;
    private static readonly RlColor Outline = new(40, 230, 255, 255);
    private static readonly RlColor PathColor = new(255, 230, 40, 255);
    private static readonly RlColor AgentColor = new(255, 80, 200, 255);

    private readonly List<Vector3> _segments = new();
    private NavGrid? _grid;
    private int _version = -1;

    public void Draw(in RaylibScenePassContext context)
    {
        var nav = context.World.GetSystem<NavigationSystem>();
        if (nav is null || !nav.DebugDraw || nav.Grid is not { } grid) return;
        if (grid != _grid || grid.Version != _version)
        {
            _grid = grid;
            _version = grid.Version;
            _segments.Clear();
            grid.CollectBoundary(_segments);
        }
        // The outline hides behind buildings like the ground it lies on; paths and agents show through everything.
        var up = new Vector3(0f, Lift, 0f);
        for (int i = 0; i + 1 < _segments.Count; i += 2)
            RL.DrawLine3D(_segments[i] + up, _segments[i + 1] + up, Outline);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        var agents = nav.Agents;
        for (int a = 0; a < agents.Count; a++)
        {
            var agent = agents[a];
            var p = agent.Transform.Position;
            RL.DrawCircle3D(new Vector3(p.X, grid.Height + Lift, p.Z), agent.Radius, Vector3.UnitX, 90f, AgentColor);
            if (!agent.HasPath) continue;
            var corners = agent.Path.Corners;
            for (int i = 1; i < corners.Length; i++)
                RL.DrawLine3D(corners[i - 1] + up * 2f, corners[i] + up * 2f, PathColor);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }
}
