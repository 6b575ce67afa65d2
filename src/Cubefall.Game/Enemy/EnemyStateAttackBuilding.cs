using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Tweening;
using Cubefall.Game.City;
using Cubefall.Game.Core;

namespace Cubefall.Game.Enemy;

/// <summary>
/// Walks up to the nearest intact building, stops <see cref="minBuildingDistance"/> short of its centre and
/// attacks for 22 seconds, then patrols again. With both arms lost it walks right up (2 units) from the next
/// approach on.
/// </summary>
public sealed class EnemyStateAttackBuilding : BaseState
{
    public const float AttackDuration = 22f;
    /// <summary>Degrees a second the monster turns to face its building once it has stopped.</summary>
    public const float FaceSpeed = 90f;

    public float attackSpeed = 0.75f;
    public float minBuildingDistance = 20f;
    public EnemySM? enemySM;
    public MoveAI? moveAI;
    public AnimatorStateMachine? animator;
    public BodyStatus? bodyStatus;
    public bool isStoped;

    private Building? _target;
    private StateManager? _machine;
    private Action? _backToPatrol;
    private Tween? _backCall;
    private Action? _onStatus;
    private BodyStatus? _watched;

    public override void EnterState(StateManager stateManager)
    {
        isActive = true;
        isStoped = false;
        _machine = stateManager;
        enemySM = stateManager.GetComponent<EnemySM>();
        animator = stateManager.GetComponentInChildren<AnimatorStateMachine>();
        bodyStatus = stateManager.GetComponent<BodyStatus>();
        moveAI = stateManager.GetComponent<MoveAI>();
        enemySM?.Entered("AttackBuilding");
        // One subscription for as long as the state is entered: every approach used to add one more.
        _onStatus ??= ChangeBuildingDistance;
        if (!ReferenceEquals(_watched, bodyStatus))
        {
            if (_watched is not null) _watched.OnStatusChanged -= _onStatus;
            if (bodyStatus is not null) bodyStatus.OnStatusChanged += _onStatus;
            _watched = bodyStatus;
        }
        moveAI?.SetSpeed(attackSpeed);
        var t = stateManager.Transform;
        _target = BuildingManager.Instance?.GetClosest(t);
        if (_target is not null)
        {
            var dir = EnemyStatePatrol.Direction(t.Position, _target.Transform.Position);
            moveAI?.SetDestination(_target.Transform.Position - dir * minBuildingDistance);
        }
        else if (enemySM is not null)
        {
            enemySM.SwitchState(enemySM.enemyStatePatrol);
        }
    }

    public override void UpdateState(StateManager stateManager)
    {
        if (moveAI is not null && moveAI.CheckReached() && !isStoped)
        {
            if (animator is not null)
            {
                animator.SetBool("Patrol", false);
                animator.SetBool("Attack", true);
                animator.SetTrigger("Change");
            }
            isStoped = true;
            _backToPatrol ??= BackToPatrol;
            // The kept call is restarted; one an earlier attack left waiting still runs, as before.
            if (_backCall is { IsActive: true }) Tweens.DelayedCall(AttackDuration, _backToPatrol);
            else Tweens.DelayedCall(ref _backCall, AttackDuration, _backToPatrol);
        }
        if (isStoped) FaceTarget(stateManager);
    }

    public override void ExitState(StateManager stateManager) => isActive = false;

    /// <summary>Both arms gone: later approaches walk right up to the building.</summary>
    public void ChangeBuildingDistance()
    {
        if (bodyStatus is null) return;
        const BodyStatus.BodyStatusEnum arms = BodyStatus.BodyStatusEnum.LeftArm | BodyStatus.BodyStatusEnum.RightArm;
        if ((bodyStatus.status & arms) == arms) minBuildingDistance = 2f;
    }

    private void BackToPatrol()
    {
        if (_machine is null || _machine.IsDestroyed || enemySM is null) return;
        enemySM.SwitchState(enemySM.enemyStatePatrol);
    }

    /// <summary>
    /// A path that bends leaves the monster facing along its last leg; the smash has to land on the building,
    /// so once stopped it turns toward the building's centre.
    /// </summary>
    private void FaceTarget(StateManager stateManager)
    {
        if (_target is null || _target.IsDestroyed) return;
        var t = stateManager.Transform;
        var to = _target.Transform.Position - t.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return;
        var want = MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        float step = FaceSpeed * stateManager.World.Time.DeltaTime;
        float angle = Angle(t.Rotation, want);
        t.Rotation = angle <= step ? want : Quaternion.Slerp(t.Rotation, want, step / angle);
    }

    private static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(d) * MathUtil.Rad2Deg;
    }
}
