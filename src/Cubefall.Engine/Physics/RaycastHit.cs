using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Physics;

/// <summary>Where a ray or a swept sphere first touched a collider.</summary>
/// <param name="Point">The touched point on the collider's surface, in world space.</param>
/// <param name="Normal">The surface normal there, pointing back toward the caster.</param>
/// <param name="Distance">How far along the (normalised) cast direction the caster travelled.</param>
/// <param name="Collider">The collider touched; none on a default hit record.</param>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider? Collider)
{
    public Transform? Transform => Collider?.Transform;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
