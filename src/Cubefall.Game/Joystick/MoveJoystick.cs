using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Enemy;

namespace Cubefall.Game.Joystick;

/// <summary>
/// Walks a character with an on-screen stick (plus the "Horizontal" and "Vertical" input axes) relative to the
/// camera's view, through its character controller, and feeds its animator a smoothed normalised "speed".
/// </summary>
public sealed class MoveJoystick : Movement
{
    public const string SpeedParameter = "speed";

    public OnScreenJoystick? joystick;
    public AnimatorStateMachine? animator;
    public CharacterController? controller;
    public Vector3 direction;
    public float startSpeed = 5f;
    public float minSpeed;
    public float maxSpeed = 5f;
    public float turnSpeed = 10f;
    public float currentSpeed;
    public Transform? cameraTransform;
    /// <summary>Steps by unscaled frame time, so the walker moves while game time is frozen (a photo drone).</summary>
    public bool useUnscaledTime;

    public float CurrentSpeed
    {
        get => currentSpeed;
        set => currentSpeed = Math.Clamp(value, minSpeed, MathF.Max(minSpeed, maxSpeed));
    }

    /// <summary>Where <see cref="currentSpeed"/> sits between the bounds, in [0, 1]; 0 when they are equal.</summary>
    public float NormalizeValue => minSpeed == maxSpeed ? 0f : Math.Clamp((currentSpeed - minSpeed) / (maxSpeed - minSpeed), 0f, 1f);

    private float FrameTime => useUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;

    protected override void Start()
    {
        controller ??= GetComponent<CharacterController>();
        animator ??= GetComponentInChildren<AnimatorStateMachine>();
        CurrentSpeed = startSpeed;
        cameraTransform ??= Camera.GetMain(World)?.Transform;
    }

    protected override void Update()
    {
        if (GameManager.Existing is { gameStatus: GameManager.GameStatus.PLAY }) Move();
        else animator?.SetFloat(SpeedParameter, 0f);
    }

    public override void Move()
    {
        var input = World.Input;
        float h = (joystick?.Horizontal ?? 0f) + input.GetAxis("Horizontal");
        float v = (joystick?.Vertical ?? 0f) + input.GetAxis("Vertical");
        var local = new Vector3(h, 0f, v);
        // Rotation only, not normalised: a tilted view gives the walk a vertical part.
        direction = cameraTransform is null ? local : Vector3.Transform(local, cameraTransform.Rotation);
        float dt = FrameTime;
        if (controller is not null)
        {
            controller.Move(direction * startSpeed * dt, dt);
            CurrentSpeed = controller.Velocity.Length();
        }
        if (animator is not null)
        {
            float s = animator.GetFloat(SpeedParameter);
            animator.SetFloat(SpeedParameter, s + (NormalizeValue - s) * Math.Clamp(dt * 10f, 0f, 1f));
        }
    }

    /// <summary>Turns toward the stick's direction in world axes, a share <see cref="turnSpeed"/> × frame time of the way.</summary>
    public void Turn()
    {
        direction = new Vector3(joystick?.Horizontal ?? 0f, 0f, joystick?.Vertical ?? 0f);
        if (!(direction.Length() > 0f)) return;
        var target = Engine.Mathematics.MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, Math.Clamp(turnSpeed * FrameTime, 0f, 1f));
    }
}
