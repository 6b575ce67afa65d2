using Cubefall.Game.Core;

namespace Cubefall.Game.Enemy;

/// <summary>Held by the monster's machine for attacking civilians; nothing leads to it yet.</summary>
public sealed class EnemyStateAttackStickman : BaseState
{
    public override void EnterState(StateManager stateManager) => isActive = true;

    public override void UpdateState(StateManager stateManager)
    {
    }

    public override void ExitState(StateManager stateManager) => isActive = false;
}
