using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Physics;

/// <summary>
/// Makes the object's colliders (its own and those of children without a rigid body of their own) one simulated
/// body. A dynamic body is moved by the simulation and writes its pose back to the transform after every step; a
/// kinematic one follows its transform and pushes dynamic bodies out of its way. Velocities are world space,
/// angular velocity in radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private PhysicsSystem? _system;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) && value > 1e-7f ? value : 1e-7f;
            if (Live(out var b)) PhysicsSystem.UpdateMass(b);
        }
    }

    /// <summary>Linear drag: the velocity shrinks by 1 / (1 + drag × step) each step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Live(out var b)) b.Jitter.AffectedByGravity = value;
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Live(out var b)) PhysicsSystem.ApplyMotionType(b);
        }
    }

    public Vector3 Velocity
    {
        get => Live(out var b) ? b.Jitter.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Live(out var b) && b.IsDynamic) b.Jitter.Velocity = value;
        }
    }

    public Vector3 AngularVelocity
    {
        get => Live(out var b) ? b.Jitter.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Live(out var b) && b.IsDynamic) b.Jitter.AngularVelocity = value;
        }
    }

    /// <summary>True when the simulation has put the body to rest until something touches it.</summary>
    public bool IsSleeping => Live(out var b) && !b.Jitter.IsActive;

    public void WakeUp()
    {
        if (Live(out var b)) b.Jitter.SetActivationState(true);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Live(out var b) && b.IsDynamic) b.Jitter.ApplyImpulse(ToImpulse(force, mode));
    }

    /// <summary>A force applied at a world point, so it also sets the body spinning.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Live(out var b) && b.IsDynamic) b.Jitter.ApplyImpulse(ToImpulse(force, mode), position);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>. The push acts at the body's collider point
    /// nearest the blast, along the line from the blast, and fades linearly to nothing at
    /// <paramref name="explosionRadius"/>; a radius of 0 pushes with full force at any distance. A non-zero
    /// <paramref name="upwardsModifier"/> lowers the point the push seems to come from, so it lifts.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!Live(out var b) || !b.IsDynamic) return;
        var bodyCentre = (Vector3)b.Jitter.Position;
        var point = bodyCentre;
        float best = float.PositiveInfinity;
        var colliders = b.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var p = colliders[i].ClosestPoint(explosionPosition);
            float d = Vector3.DistanceSquared(p, explosionPosition);
            if (d < best)
            {
                best = d;
                point = p;
            }
        }
        float distance = Vector3.Distance(point, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        float falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;

        var source = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = point - source;
        if (dir.LengthSquared() < 1e-12f) dir = bodyCentre - source;
        if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitY;
        AddForceAtPosition(Vector3.Normalize(dir) * (explosionForce * falloff), point, mode);
    }

    /// <summary>Moves the body to a pose; a kinematic body sweeps there during the next step, pushing what it meets.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    // ---- bookkeeping of the physics system ---------------------------------------------------------

    internal PhysicsBody? Body { get; set; }
    internal bool PendingCreate { get; set; }
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    protected internal override void OnEnable() => (_system ??= Physics.Get(World)).Register(this);

    protected internal override void OnDisable()
    {
        if (Body is { } b)
        {
            // Kept so the body carries on with the same motion if it comes back.
            _velocity = b.Jitter.Velocity;
            _angularVelocity = b.Jitter.AngularVelocity;
        }
        _system?.Unregister(this);
    }

    private bool Live(out PhysicsBody body)
    {
        if (PendingCreate) _system?.Flush();
        body = Body!;
        return Body is not null;
    }

    private Vector3 ToImpulse(Vector3 force, ForceMode mode)
    {
        float dt = World.Time.FixedDeltaTime;
        return mode switch
        {
            ForceMode.Acceleration => force * (dt * _mass),
            ForceMode.Impulse => force,
            ForceMode.VelocityChange => force * _mass,
            _ => force * dt,
        };
    }
}
