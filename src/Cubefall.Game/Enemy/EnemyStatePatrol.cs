using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Navigation;
using Cubefall.Game.City;
using Cubefall.Game.Core;

namespace Cubefall.Game.Enemy;

/// <summary>
/// Roaming: heads first for the nearest building, then wanders between random points 15 to
/// <see cref="EnemySM.patrolRange"/> units from where the patrol began; after a random 10–20 s it attacks.
/// </summary>
public sealed class EnemyStatePatrol : BaseState
{
    public float patrolSpeed = 2f;
    public bool patrolInPlace = true;
    public Vector2 timerMinMax = new(10f, 20f);
    public EnemySM? enemySM;
    public Vector3 destination;
    public Vector3 startPos;
    public MoveAI? moveAI;
    public AnimatorStateMachine? animator;
    public float timer;
    public float elapsed;

    public override void EnterState(StateManager stateManager)
    {
        isActive = true;
        enemySM = stateManager.GetComponent<EnemySM>();
        animator = stateManager.GetComponentInChildren<AnimatorStateMachine>();
        moveAI = stateManager.GetComponent<MoveAI>();
        enemySM?.Entered("Patrol");
        if (animator is not null)
        {
            animator.SetBool("Attack", false);
            animator.SetBool("Patrol", true);
            animator.SetTrigger("Change");
        }
        moveAI?.SetSpeed(patrolSpeed);
        var t = stateManager.Transform;
        startPos = t.Position;
        timer = 0f;
        elapsed = stateManager.World.Random.Range(timerMinMax.X, timerMinMax.Y);

        var building = BuildingManager.Instance?.GetClosest(t);
        if (building is null) return;
        var dir = Direction(t.Position, building.Transform.Position);
        // A point one unit in front of the building's centre, on the monster's side, moved onto open ground.
        if (Navigation.Get(stateManager.World).SamplePosition(building.Transform.Position - dir, out var hit, 5f))
            destination = hit.Position;
        moveAI?.SetDestination(destination);
    }

    public override void UpdateState(StateManager stateManager)
    {
        if (moveAI is not null && moveAI.CheckReached())
        {
            var centre = patrolInPlace ? startPos : stateManager.Transform.Position;
            var rng = stateManager.World.Random;
            var d = rng.InsideUnitSphere;
            d.Y = 0f;
            float length = d.Length();
            d = length > 1e-5f ? d / length : Vector3.Zero;
            float distance = rng.Range(15f, enemySM?.patrolRange ?? 50f);
            if (Navigation.Get(stateManager.World).SamplePosition(centre + d * distance, out var hit, 1f))
                destination = hit.Position;
            moveAI.SetDestination(destination);
        }
        timer += stateManager.World.Time.DeltaTime;
        if (timer > elapsed && enemySM is not null) enemySM.SwitchState(enemySM.enemyStateAttackBuilding);
    }

    public override void ExitState(StateManager stateManager) => isActive = false;

    /// <summary>Unit vector from <paramref name="from"/> to <paramref name="to"/>; zero when they are 1e-5 or less apart.</summary>
    public static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        return length > 1e-5f ? d / length : Vector3.Zero;
    }
}
