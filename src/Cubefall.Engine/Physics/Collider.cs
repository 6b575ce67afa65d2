using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Jitter2.Collision.Shapes;

namespace Cubefall.Engine.Physics;

/// <summary>
/// A solid or trigger volume on a scene object. Without a rigid body on the object or above it the collider is
/// static; moved by code it follows its transform like a kinematic body. Its layer is the scene object's layer.
/// Enabling the component (or activating the object) adds it to the physics world; disabling or destroying
/// removes it at once.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private PhysicsSystem? _system;
    private bool _warnedSize;

    private protected Collider()
    {
    }

    /// <summary>Centre of the volume in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeDirty();
        }
    }

    /// <summary>A trigger reports overlaps to <see cref="ITriggerHandler"/>s and never pushes anything.</summary>
    public bool IsTrigger { get; set; }

    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider moves with, or none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body is { } b ? b.Rigidbody : PhysicsSystem.NearestRigidbody(Transform);

    /// <summary>World-space axis-aligned box around the volume.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The point of the volume nearest to <paramref name="point"/>; the point itself when it lies inside.</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    // ---- bookkeeping of the physics system ---------------------------------------------------------

    internal int Id { get; set; }
    internal bool Registered { get; set; }
    internal bool PendingAttach { get; set; }
    internal bool ShapeDirty { get; set; }
    internal PhysicsBody? Body { get; set; }
    internal ColliderShape? Shape { get; set; }
    internal Vector3 BuiltScale { get; set; }
    internal Vector3 BuiltOffset { get; set; }
    internal Quaternion BuiltRotation { get; set; }

    /// <summary>The collision shape for the given absolute world scale, centred at its own origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Turn of the shape inside the object's frame (a capsule lying along X or Z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    protected internal override void OnEnable() => (_system ??= Physics.Get(World)).Register(this);

    protected internal override void OnDisable() => _system?.Unregister(this);

    private protected void MarkShapeDirty()
    {
        if (Body is not null) _system?.MarkShapeDirty(this);
    }

    /// <summary>World centre, world rotation and absolute world scale of the volume.</summary>
    private protected void WorldFrame(out Vector3 center, out Quaternion rotation, out Vector3 scale)
    {
        var t = Transform;
        center = t.TransformPoint(_center);
        rotation = t.Rotation;
        scale = Vector3.Abs(t.LossyScale);
    }

    /// <summary>Clamps a dimension to something the collision shapes accept, saying so once.</summary>
    private protected float Positive(float value, string what)
    {
        const float smallest = 1e-4f;
        if (value >= smallest) return value;
        if (!_warnedSize)
        {
            _warnedSize = true;
            Log.Warning($"{GetType().Name} on '{Name}': {what} {value} is too small; using {smallest}.");
        }
        return smallest;
    }
}
