using System.Numerics;
using Cubefall.Engine.Navigation;
using Cubefall.Game.Core;

namespace Cubefall.Game.Civilians;

/// <summary>
/// The civilian's machine: idle at spawn, wandering near it, fleeing the closest monster, cowering once it is far
/// enough, and dead. Distances are straight-line to the closest monster; with no monster a civilian keeps its state.
/// </summary>
public sealed class StickmanSM : StateManager
{
    /// <summary>A monster at or within this distance makes the civilian flee.</summary>
    public float fleeRange = 5f;
    /// <summary>A fleeing civilian farther than this from the closest monster stops and cowers.</summary>
    public float stopFleeRange = 10f;
    public StickmanStateIdle stickmanStateIdle = new();
    public StickmanStatePatrol stickmanStatePatrol = new();
    public StickmanStateFlee stickmanStateFlee = new();
    public StickmanStateScared stickmanStateScared = new();
    public StickmanStateDie stickmanStateDie = new();

    /// <summary>The surface point nearest <paramref name="point"/> within <paramref name="radius"/>.</summary>
    public bool SampleSurface(Vector3 point, float radius, out Vector3 hit)
    {
        bool found = Navigation.Get(World).SamplePosition(point, out var h, radius);
        hit = found ? h.Position : point;
        return found;
    }

    protected override void Start()
    {
        currentState = stickmanStateIdle;
        stickmanStateIdle.EnterState(this);
    }
}
