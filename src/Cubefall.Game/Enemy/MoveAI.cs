using Cubefall.Engine.Animation;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;
using Cubefall.Game.Extensions;

namespace Cubefall.Game.Enemy;

/// <summary>
/// The walker shared by monsters and civilians, over the navigation agent of its object: held still until play
/// starts, slowed while the body turns (by <see cref="turnLerpCurve"/> of the turning rate in radians per second),
/// and feeding the animator a smoothed, normalised "Speed".
/// </summary>
public sealed class MoveAI : Movement
{
    public const string SpeedParameter = "Speed";

    /// <summary>Speed factor against the absolute turning rate about the vertical axis, radians per second.</summary>
    public Curve turnLerpCurve = new((0f, 1f), (0.5f, 0.8f), (1.5f, 0.35f), (3f, 0.2f));
    public AnimatorStateMachine? animator;
    public NavAgent? agent;
    public System.Numerics.Vector3 position;
    public float startSpeed = 5f;
    public float minSpeed;
    public float maxSpeed = 5f;
    public float currentSpeed;
    public bool canMove;

    private Action? _startMoving;

    public bool CanMove
    {
        get => canMove;
        set
        {
            canMove = value;
            if (agent is not null) agent.IsStopped = !value;
        }
    }

    public float CurrentSpeed
    {
        get => currentSpeed;
        set => currentSpeed = Math.Clamp(value, minSpeed, MathF.Max(minSpeed, maxSpeed));
    }

    public float NormalizeValue => minSpeed == maxSpeed ? 0f : Math.Clamp((currentSpeed - minSpeed) / (maxSpeed - minSpeed), 0f, 1f);

    public System.Numerics.Vector3 Position
    {
        get => position;
        set => position = value;
    }

    protected override void Awake()
    {
        agent = GetComponent<NavAgent>();
        animator = GetComponentInChildren<AnimatorStateMachine>();
        if (agent is null) Log.Warning($"MoveAI on '{Name}': no navigation agent on the object; it will not walk");
    }

    protected override void Start()
    {
        if (agent is not null) agent.Speed = startSpeed;
        CanMove = false;
        var game = GameManager.Instance;
        if (game is not null) game.OnGameStarted += _startMoving = () => CanMove = true;
    }

    protected override void OnDestroy()
    {
        if (_startMoving is not null && GameManager.Instance is { } game) game.OnGameStarted -= _startMoving;
    }

    protected override void Update() => Move();

    /// <summary>Turn slow-down, measured speed and the animator's "Speed"; runs whatever the game status.</summary>
    public override void Move()
    {
        var w = TransformExtensions.CalculateAngularVelocity(Transform);
        if (agent is not null) agent.Speed = startSpeed * turnLerpCurve.Evaluate(MathF.Abs(w.Y));
        float previous = currentSpeed;
        float v = agent is null ? 0f : agent.Velocity.Length();
        CurrentSpeed = v;
        float k = Math.Clamp(5f * World.Time.DeltaTime, 0f, 1f);
        animator?.SetFloat(SpeedParameter, (previous + (v - previous) * k) / maxSpeed);
    }

    public void SetSpeed(float speed)
    {
        if (agent is not null) agent.Speed = speed;
        startSpeed = speed;
    }

    public void SetDestination(System.Numerics.Vector3 pos) => agent?.SetDestination(pos);

    /// <summary>True once the agent has planned, is within its stopping distance and stands still (or has no path).</summary>
    public bool CheckReached()
    {
        if (agent is null) return true;
        if (agent.PathPending) return false;
        if (agent.RemainingDistance > agent.StoppingDistance) return false;
        if (agent.HasPath && agent.Velocity.LengthSquared() != 0f) return false;
        return true;
    }
}
