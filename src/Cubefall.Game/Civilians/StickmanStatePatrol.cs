/*
 * Waits for the mover to report arrival before sampling another surface point, so one destination
 * is walked at a time; the flee check comes first on every rule tick.
 */
using System.Numerics;
using Cubefall.Game.Core;

namespace Cubefall.Game.Civilians;

/// <summary>Wandering between random points near where the walk began, until a monster comes within flee range.</summary>
public sealed class StickmanStatePatrol : StickmanState
{
    public float patrolRadius = 5f;
    public float patrolSpeed = 2f;
    public bool patrolInPlace = true;
    public Vector3 destination;
    public Vector3 startPos;

    public override void EnterState(StateManager stateManager)
    {
        isActive = true;
        Fetch(stateManager);
        if (moveAI is not null)
        {
            moveAI.SetSpeed(patrolSpeed);
            moveAI.CanMove = true;
        }
        startPos = stateManager.Transform.Position;
        Trigger("Healthy");
    }

    protected override void Rule(StickmanSM sm, float distance, Vector3 monster)
    {
        if (distance <= sm.fleeRange) sm.SwitchState(sm.stickmanStateFlee);
        else WalkAround(sm);
    }

    private void WalkAround(StickmanSM sm)
    {
        if (moveAI is null || !moveAI.CheckReached()) return;
        var position = sm.Transform.Position;
        // With patrolInPlace the targets stay around startPos; without it each is centred on the
        // current position, so the walk can drift.
        var centre = patrolInPlace ? startPos : position;
        var r = StickmanManager.RandomOf(sm.World).InsideUnitSphere;
        r.Y = 0f;
        // The surface must lie within 1 unit of the drawn point; on failure the civilian targets
        // its own position and draws again once CheckReached holds.
        destination = sm.SampleSurface(centre + r * patrolRadius, 1f, out var hit) ? hit : position;
        moveAI.SetDestination(destination);
    }
}
