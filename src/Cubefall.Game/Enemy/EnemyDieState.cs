/*
 * Marks itself active between entry and exit through isActive, and does no other work.
 */
using Cubefall.Game.Core;

namespace Cubefall.Game.Enemy;

/// <summary>A monster state no machine holds yet.</summary>
public sealed class EnemyDieState : BaseState
{
    public override void EnterState(StateManager stateManager) => isActive = true;

    /// <summary>
    /// Requests no transition, so isActive stays set until other code calls ExitState.
    /// </summary>
    public override void UpdateState(StateManager stateManager)
    {
    }

    public override void ExitState(StateManager stateManager) => isActive = false;
}
