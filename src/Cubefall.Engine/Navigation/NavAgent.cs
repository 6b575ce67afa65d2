using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Navigation;

/// <summary>
/// Walks its object over the world's <see cref="NavSurface"/> toward a destination. <see cref="SetDestination"/>
/// asks for a path, planned at the next navigation step (<see cref="PathPending"/> until then); the agent then
/// follows the path's corners at up to <see cref="Speed"/>, changing velocity by at most
/// <see cref="Acceleration"/> per second, turning toward its heading at <see cref="AngularSpeed"/>, braking so it
/// comes to rest <see cref="StoppingDistance"/> short of the end. Once at rest there the path is dropped
/// (<see cref="HasPath"/> false). <see cref="IsStopped"/> brakes to a halt and keeps the path.
/// </summary>
public sealed class NavAgent : Component
{
    private const float ArriveSlack = 0.01f;

    private readonly NavPath _path = new();
    private NavigationSystem? _system;
    private Vector3 _destination;
    private Vector3 _velocity;
    private Vector3 _desired;
    private int _corner;

    /// <summary>Top speed, world units per second.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>Most change of velocity per second, world units per second squared.</summary>
    public float Acceleration { get; set; } = 8f;
    /// <summary>Most turn per second toward the heading, degrees.</summary>
    public float AngularSpeed { get; set; } = 120f;
    /// <summary>How far short of the path's end the agent comes to rest.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Slows down toward the end of the path instead of overshooting it.</summary>
    public bool AutoBraking { get; set; } = true;
    /// <summary>Body radius for the push-apart between agents.</summary>
    public float Radius { get; set; } = 0.5f;
    /// <summary>Turns the object toward its heading; false leaves the rotation to its owner.</summary>
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Height of the object above the surface.</summary>
    public float BaseOffset { get; set; }

    /// <summary>True: brake to a halt where the agent is, keeping the path; false: carry on along it.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>A destination has been set and its path is not planned yet.</summary>
    public bool PathPending { get; private set; }
    /// <summary>The agent has a path it has not finished.</summary>
    public bool HasPath { get; private set; }
    public NavPathStatus PathStatus => _path.Status;
    /// <summary>The current path (start first); empty without one.</summary>
    public NavPath Path => _path;
    /// <summary>Along the path from the agent to its end, as of the last step; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }
    /// <summary>World velocity of the last step.</summary>
    public Vector3 Velocity => _velocity;
    /// <summary>The velocity the agent is steering toward.</summary>
    public Vector3 DesiredVelocity => _desired;
    /// <summary>The corner the agent is heading for (its own position without a path).</summary>
    public Vector3 SteeringTarget => HasPath && _corner < _path.CornerCount ? _path[_corner] : Transform.Position;
    /// <summary>True when a surface exists and the agent stands on open ground of it.</summary>
    public bool IsOnSurface => _system?.Grid is { } g && g.IsWalkable(Transform.Position);

    internal bool NeedsReplan { get; set; }
    internal Vector2 Push { get; set; }

    /// <summary>Asks for a path to <paramref name="target"/>; false when there is no surface to walk on.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        if ((_system ??= Navigation.Get(World)).Grid is null) return false;
        PathPending = true;
        return true;
    }

    /// <summary>Drops the path; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        PathPending = false;
        NeedsReplan = false;
        HasPath = false;
        _path.Clear();
        RemainingDistance = 0f;
    }

    /// <summary>Places the agent at the open point nearest <paramref name="position"/>, without a path and at rest.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        _velocity = Vector3.Zero;
        var grid = (_system ??= Navigation.Get(World)).Grid;
        if (grid is null || !grid.SamplePosition(position, grid.StartSnapRadius + MathF.Abs(position.Y - grid.Height), out var hit))
        {
            Transform.Position = position;
            return false;
        }
        Transform.Position = hit.Position + new Vector3(0f, BaseOffset, 0f);
        return true;
    }

    protected internal override void OnEnable() => (_system ??= Navigation.Get(World)).AddAgent(this);

    protected internal override void OnDisable()
    {
        _system?.RemoveAgent(this);
        _velocity = Vector3.Zero;
    }

    // ---- the step, run by the system ------------------------------------------------------------------

    internal void Plan(NavGrid grid)
    {
        PathPending = false;
        NeedsReplan = false;
        _corner = 1;
        if (!grid.CalculatePath(Transform.Position, _destination, _path))
        {
            HasPath = false;
            RemainingDistance = 0f;
            return;
        }
        HasPath = true;
        RemainingDistance = _path.LengthFrom(0);
    }

    internal void Steer(float dt)
    {
        var pos = Transform.Position;
        _desired = Vector3.Zero;
        bool arrived = false;
        if (HasPath)
        {
            int last = _path.CornerCount - 1;
            // Corners count as passed once within a step's reach.
            float reach = MathF.Max(0.05f, _velocity.Length() * dt);
            while (_corner < last && FlatDistance(pos, _path[_corner]) <= reach) _corner++;
            var corner = _path[Math.Min(_corner, last)];
            float toCorner = FlatDistance(pos, corner);
            float remaining = toCorner + _path.LengthFrom(_corner);
            RemainingDistance = remaining;
            arrived = _corner >= last && remaining <= StoppingDistance + ArriveSlack;
            if (!arrived && !IsStopped && toCorner > 1e-6f)
            {
                float speed = Speed;
                if (AutoBraking)
                    speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)));
                _desired = new Vector3(corner.X - pos.X, 0f, corner.Z - pos.Z) * (speed / toCorner);
            }
        }
        _velocity = MoveTowards(_velocity, _desired, Acceleration * dt);
        // At rest at the end: the walk is over.
        if (arrived && _velocity == Vector3.Zero)
        {
            HasPath = false;
            // Within the slack counts as there.
            RemainingDistance = MathF.Min(RemainingDistance, StoppingDistance);
        }
        if (UpdateRotation) Turn(_desired.LengthSquared() > 1e-8f ? _desired : _velocity, dt);
    }

    internal void Integrate(NavGrid grid, float dt)
    {
        var pos = Transform.Position;
        var push = Push;
        Push = Vector2.Zero;
        var move = _velocity * dt + new Vector3(push.X, 0f, push.Y);
        var next = pos + move;
        // Never step from open ground onto blocked ground: slide along the wall, or stay.
        if (grid.IsWalkable(pos) && !grid.IsWalkable(next))
        {
            var alongX = new Vector3(next.X, pos.Y, pos.Z);
            var alongZ = new Vector3(pos.X, pos.Y, next.Z);
            if (move.X != 0f && grid.IsWalkable(alongX))
            {
                next = alongX;
                _velocity.Z = 0f;
            }
            else if (move.Z != 0f && grid.IsWalkable(alongZ))
            {
                next = alongZ;
                _velocity.X = 0f;
            }
            else
            {
                next = pos;
                _velocity = Vector3.Zero;
            }
        }
        next.Y = grid.Height + BaseOffset;
        if (next != pos) Transform.Position = next;
    }

    private void Turn(Vector3 heading, float dt)
    {
        if (heading.X * heading.X + heading.Z * heading.Z < 1e-8f) return;
        var t = Transform;
        var fwd = t.Forward;
        float current = MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg;
        float target = MathF.Atan2(heading.X, heading.Z) * MathUtil.Rad2Deg;
        float delta = MathUtil.WrapAngle(target - current);
        float step = AngularSpeed * dt;
        if (MathF.Abs(delta) < 1e-4f) return;
        float yaw = current + Math.Clamp(delta, -step, step);
        t.Rotation = MathUtil.Euler(0f, yaw, 0f);
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d * (maxDelta / len);
    }
}
