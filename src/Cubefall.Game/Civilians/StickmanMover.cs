using Cubefall.Engine.Animation;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;

namespace Cubefall.Game.Civilians;

/// <summary>
/// Walks a civilian with its navigation agent: held still until play starts, given a base speed and destinations
/// by the states, and feeding the animator's "Speed" (the agent's smoothed speed over <see cref="maxSpeed"/>).
/// </summary>
public sealed class StickmanMover : Component
{
    public float startSpeed = 5f;
    public float minSpeed;
    public float maxSpeed = 5f;
    public float currentSpeed;
    public NavAgent? agent;
    public AnimatorStateMachine? animator;

    private bool _canMove;

    public bool CanMove
    {
        get => _canMove;
        set
        {
            _canMove = value;
            if (agent is not null) agent.IsStopped = !value;
        }
    }

    public float CurrentSpeed
    {
        get => currentSpeed;
        set => currentSpeed = Math.Clamp(value, minSpeed, maxSpeed);
    }

    protected override void Awake()
    {
        agent = GetComponent<NavAgent>();
        animator = GetComponentInChildren<AnimatorStateMachine>();
    }

    protected override void Start()
    {
        if (agent is not null) agent.Speed = startSpeed;
        CanMove = false;
        if (GameManager.Instance is { } game) game.OnGameStarted += () => CanMove = true;
    }

    protected override void Update()
    {
        if (agent is null) return;
        agent.Speed = startSpeed;
        float previous = currentSpeed;
        float v = agent.Velocity.Length();
        CurrentSpeed = v;
        float k = Math.Clamp(5f * World.Time.DeltaTime, 0f, 1f);
        animator?.SetFloat("Speed", (previous + (v - previous) * k) / maxSpeed);
    }

    public void SetSpeed(float speed)
    {
        if (agent is not null) agent.Speed = speed;
        startSpeed = speed;
    }

    public void SetDestination(System.Numerics.Vector3 pos) => agent?.SetDestination(pos);

    /// <summary>True when no path is being planned, the end is within stopping distance and the agent has no path or stands still.</summary>
    public bool CheckReached()
    {
        if (agent is null) return true;
        if (agent.PathPending) return false;
        if (agent.RemainingDistance > agent.StoppingDistance) return false;
        return !agent.HasPath || agent.Velocity.LengthSquared() == 0f;
    }
}
