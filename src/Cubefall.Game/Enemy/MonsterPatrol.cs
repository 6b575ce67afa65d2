/*
 * Moves its object to and fro with a timer and a distance counter instead of a state machine.
 * Start begins an idle, and Update then runs one branch per frame, walking until _walked reaches
 * the leg length or counting _idleLeft down. Both branches switch through SetWalking, which keeps
 * the _walking flag and the animation in step. A missing Animator only drops the animation; the
 * movement still runs.
 */
using Cubefall.Engine.Animation;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;

namespace Cubefall.Game.Enemy;

/// <summary>
/// Stand-in for the monster's behaviour until its state machine arrives: idles outside play; in play it walks
/// <see cref="patrolDistance"/> ahead, idles while turning round, and walks back, cross-fading walk and idle.
/// </summary>
public sealed class MonsterPatrol : Component
{
    public float walkSpeed = 2.6f;
    public float patrolDistance = 12f;
    public float idleTime = 2.5f;
    public float fadeTime = 0.35f;

    private Animator? _animator;
    private float _walked;
    private float _idleLeft;
    private float _startYaw;
    private bool _walking;

    public bool IsWalking => _walking;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _animator?.Play(MonsterAnimations.Idle);
        _idleLeft = idleTime;
        _startYaw = Transform.EulerAngles.Y;
    }

    protected override void Update()
    {
        var game = GameManager.Instance;
        if (game is null || game.gameStatus != GameManager.GameStatus.PLAY)
        {
            if (_walking) SetWalking(false);
            return;
        }
        float dt = World.Time.DeltaTime;
        if (_walking)
        {
            // The last step is cut to what is left of the leg: at 11.98 of 12, a 0.052 step
            // becomes 0.02.
            float step = MathF.Min(walkSpeed * dt, patrolDistance - _walked);
            Transform.Position += Transform.Forward * step;
            _walked += step;
            // The small tolerance ends the leg even when summed float steps land just short of it.
            if (_walked >= patrolDistance - 1e-4f)
            {
                SetWalking(false);
                _idleLeft = idleTime;
                _startYaw = Transform.EulerAngles.Y;
            }
            return;
        }
        _idleLeft -= dt;
        // _walked is still 0 during the idle set up by Start, so the first leg keeps the starting
        // direction.
        if (_walked > 0f)
        {
            // Turn round while idling at the end of a leg.
            float k = Math.Clamp(1f - _idleLeft / idleTime, 0f, 1f);
            // Eases in and out: a quarter through the idle, k = 0.25 gives 0.156, about 28 of the
            // 180 degrees.
            Transform.Rotation = MathUtil.Euler(0f, _startYaw + 180f * (k * k * (3f - 2f * k)), 0f);
        }
        if (_idleLeft > 0f) return;
        _walked = 0f;
        SetWalking(true);
    }

    private void SetWalking(bool walking)
    {
        _walking = walking;
        if (_animator is null) return;
        _animator.CrossFade(walking ? MonsterAnimations.Walk : MonsterAnimations.Idle, fadeTime);
        _animator.Speed = walking ? walkSpeed / (MonsterAnimations.StrideLength / MonsterAnimations.WalkCycle) : 1f;
    }
}
