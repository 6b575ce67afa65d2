using System.Numerics;
using Cubefall.Game.Core;

namespace Cubefall.Game.Civilians;

/// <summary>Standing where it spawned until the first tick of play with a monster in the level.</summary>
public sealed class StickmanStateIdle : StickmanState
{
    /// <summary>Tuning kept with the state; the idle rule does not consult it.</summary>
    public float switchProbilty = 0.5f;
    public Vector2 switchDuration = new(5f, 8f);

    public override void EnterState(StateManager stateManager)
    {
        isActive = true;
        Fetch(stateManager);
        Trigger("Healthy");
    }

    protected override void Rule(StickmanSM sm, float distance, Vector3 monster) =>
        sm.SwitchState(distance <= sm.fleeRange ? sm.stickmanStateFlee : sm.stickmanStatePatrol);
}
