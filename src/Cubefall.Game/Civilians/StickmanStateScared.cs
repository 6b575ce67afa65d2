using System.Numerics;
using Cubefall.Game.Core;

namespace Cubefall.Game.Civilians;

/// <summary>Cowering where it stopped, still calling for help, until the monster comes within flee range again.</summary>
public sealed class StickmanStateScared : StickmanState
{
    public override void EnterState(StateManager stateManager)
    {
        isActive = true;
        Fetch(stateManager);
        Trigger("Scared");
        CallForHelp();
        if (moveAI is not null) moveAI.CanMove = false;
    }

    public override void ExitState(StateManager stateManager)
    {
        isActive = false;
        if (moveAI is not null) moveAI.CanMove = true;
    }

    protected override void Rule(StickmanSM sm, float distance, Vector3 monster)
    {
        if (distance <= sm.fleeRange) sm.SwitchState(sm.stickmanStateFlee);
    }
}
