/*
 * Entering requests the switch to patrol at once, so the update has no work; with no EnemySM
 * found, no switch is requested.
 */
using Cubefall.Game.Core;

namespace Cubefall.Game.Enemy;

/// <summary>The first state: hands over to patrolling at once.</summary>
public sealed class EnemyStateIdle : BaseState
{
    public EnemySM? enemySM;

    public override void EnterState(StateManager stateManager)
    {
        isActive = true;
        enemySM = stateManager.GetComponent<EnemySM>();
        // Noted before the switch so the history lists Idle ahead of Patrol.
        enemySM?.Entered("Idle");
        enemySM?.SwitchState(enemySM.enemyStatePatrol);
    }

    public override void UpdateState(StateManager stateManager)
    {
    }

    public override void ExitState(StateManager stateManager) => isActive = false;
}
