using Cubefall.Game.Core;

namespace Cubefall.Game.Enemy;

/// <summary>The monster's behaviour: idle for an instant, then patrolling and attacking buildings in turn.</summary>
public sealed class EnemySM : StateManager
{
    public float patrolRange = 50f;
    public EnemyStateIdle enemyStateIdle = new();
    public EnemyStatePatrol enemyStatePatrol = new();
    public EnemyStateAttackBuilding enemyStateAttackBuilding = new();
    public EnemyStateAttackStickman enemyStateAttackStickman = new();

    /// <summary>Names of the states entered, in order (for the run report).</summary>
    // Room for a level of state changes, so noting one in play grows nothing.
    public readonly List<string> stateHistory = new(64);

    protected override void Start() => SwitchState(enemyStateIdle);

    /// <summary>Notes an entered state.</summary>
    public void Entered(string state) => stateHistory.Add(state);
}
