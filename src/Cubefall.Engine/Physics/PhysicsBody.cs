using System.Numerics;
using Cubefall.Engine.Scene;
using Jitter2.Dynamics;

namespace Cubefall.Engine.Physics;

/// <summary>One simulated body: a rigid body component's, or a lone static collider's.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody jitter, Transform transform, Rigidbody? rigidbody)
    {
        Jitter = jitter;
        Transform = transform;
        Rigidbody = rigidbody;
        jitter.Tag = this;
    }

    public RigidBody Jitter { get; }
    /// <summary>The transform the body follows or drives.</summary>
    public Transform Transform { get; }
    public Rigidbody? Rigidbody { get; }
    public List<Collider> Colliders { get; } = new();
    /// <summary>
    /// Where the simulated body's origin sits in the transform's (unscaled, turned) frame: the centre of mass of a
    /// rigid body's colliders, so pushes through it do not spin the body; zero for collider-only bodies.
    /// </summary>
    public Vector3 CenterOfMass { get; set; }
    /// <summary>Slot in the system's body list, for removal without a search.</summary>
    public int Index { get; set; }
    /// <summary>The transform pose as last exchanged with the simulation.</summary>
    public Vector3 SyncedPosition { get; set; }
    public Quaternion SyncedRotation { get; set; }
    /// <summary>A collider-only body that code has moved: it is kinematic from then on.</summary>
    public bool Moved { get; set; }
    /// <summary>Given a velocity this step to reach its transform, to be cleared when the transform rests.</summary>
    public bool Driven { get; set; }

    /// <summary>The simulated origin for a transform pose.</summary>
    public Vector3 BodyPoint(Vector3 position, Quaternion rotation) => position + Vector3.Transform(CenterOfMass, rotation);

    public bool IsDynamic => Rigidbody is { IsKinematic: false };
    public bool IsStatic => Rigidbody is null && !Moved;
}
