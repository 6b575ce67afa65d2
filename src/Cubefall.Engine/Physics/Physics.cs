/*
 * Finds or creates a world's physics system and forwards the static calls to the current world's
 * one. Each shortcut passes through Get, so even reading gravity can create and add the system.
 * Code tied to a particular world should call Get with that world, as colliders do.
 */
using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Physics;

/// <summary>
/// Entry point to a world's physics. <see cref="Get"/> returns (creating on first use) the world's
/// <see cref="PhysicsSystem"/>; the static members are shortcuts to that of <see cref="World.Current"/>.
/// </summary>
public static class Physics
{
    /// <summary>
    /// A layer index, not a mask: CharacterController shifts it, ~(1 &lt;&lt; IgnoreRaycastLayer),
    /// to leave that layer out.
    /// </summary>
    public const int IgnoreRaycastLayer = PhysicsSystem.IgnoreRaycastLayer;

    public static PhysicsSystem Get(World world)
    {
        var system = world.GetSystem<PhysicsSystem>();
        if (system is null)
        {
            system = new PhysicsSystem(world);
            // Adding it lets the next GetSystem find this instance; otherwise colliders and
            // queries would each get a separate system.
            world.AddSystem(system);
        }
        return system;
    }

    /// <summary>
    /// Looked up at each use, so the shortcuts follow World.Current when it changes.
    /// </summary>
    public static PhysicsSystem Current => Get(World.Current);

    public static Vector3 Gravity
    {
        get => Current.Gravity;
        set => Current.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit,
        bool hitTriggers = false) =>
        Current.Raycast(origin, direction, maxDistance, mask, out hit, hitTriggers);

    public static int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask,
        List<RaycastHit> results, bool hitTriggers = false) =>
        Current.RaycastAll(origin, direction, maxDistance, mask, results, hitTriggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask mask,
        out RaycastHit hit, bool hitTriggers = false) =>
        Current.SphereCast(origin, radius, direction, maxDistance, mask, out hit, hitTriggers);

    public static int OverlapSphere(Vector3 center, float radius, LayerMask mask, List<Collider> results,
        bool hitTriggers = false) =>
        Current.OverlapSphere(center, radius, mask, results, hitTriggers);
}
