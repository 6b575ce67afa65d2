using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Physics;

/// <summary>
/// Moves its object as an upright capsule that slides along the colliders it meets instead of passing through
/// them. It has no body in the simulation and applies no gravity: callers pass the whole motion to <see cref="Move(Vector3)"/>.
/// </summary>
/// <remarks>
/// The capsule is swept as two balls (its bottom and top caps, plus one in the middle for tall capsules); each
/// step moves to the nearest touch less <see cref="SkinWidth"/> and keeps the part of the motion along the surface,
/// up to four times a move. Colliders the capsule already overlaps are passed through, so a controller placed
/// inside a wall can walk out of it.
/// </remarks>
public sealed class CharacterController : Component
{
    private const int MaxSlides = 4;

    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>The capsule's centre in the object's local frame (unscaled).</summary>
    public Vector3 Center { get; set; } = new(0f, 1f, 0f);
    public float SkinWidth { get; set; } = 0.02f;
    /// <summary>Steepest surface, in degrees from level, that counts as ground.</summary>
    public float SlopeLimit { get; set; } = 45f;
    public LayerMask CollisionMask { get; set; } = new(~(1 << Physics.IgnoreRaycastLayer));

    /// <summary>The displacement of the last move over that frame's time; zero after a zero-time frame.</summary>
    public Vector3 Velocity { get; private set; }

    public bool IsGrounded { get; private set; }

    public CollisionSides Flags { get; private set; }

    /// <summary>Moves by <paramref name="motion"/> with collisions and returns which sides touched something.</summary>
    public CollisionSides Move(Vector3 motion) => Move(motion, World.Time.DeltaTime);

    /// <summary>As <see cref="Move(Vector3)"/>, with <see cref="Velocity"/> taken over <paramref name="deltaTime"/> (a mover on unscaled time).</summary>
    public CollisionSides Move(Vector3 motion, float deltaTime)
    {
        var start = Transform.Position;
        var physics = Physics.Get(World);
        physics.SyncTransforms();
        var position = start;
        var remaining = motion;
        var flags = CollisionSides.None;
        float groundCos = MathF.Cos(SlopeLimit * MathF.PI / 180f);
        for (int i = 0; i < MaxSlides; i++)
        {
            float length = remaining.Length();
            if (!(length > 1e-6f)) break;
            var dir = remaining / length;
            if (!Sweep(physics, position, dir, length + SkinWidth, out var hit))
            {
                position += remaining;
                break;
            }
            float travel = MathF.Max(0f, hit.Distance - SkinWidth);
            position += dir * travel;
            var n = hit.Normal;
            if (n.Y >= groundCos) flags |= CollisionSides.Below;
            else if (n.Y <= -groundCos) flags |= CollisionSides.Above;
            else flags |= CollisionSides.Sides;
            remaining = dir * (length - travel);
            // Keep only the motion along the surface.
            remaining -= n * Vector3.Dot(remaining, n);
        }
        Transform.Position = position;
        float dt = deltaTime;
        Velocity = dt > 0f ? (position - start) / dt : Vector3.Zero;
        Flags = flags;
        IsGrounded = (flags & CollisionSides.Below) != 0;
        return flags;
    }

    private bool Sweep(PhysicsSystem physics, Vector3 position, Vector3 dir, float distance, out RaycastHit nearest)
    {
        nearest = default;
        var scale = Transform.LossyScale;
        float r = Radius * MathF.Max(scale.X, scale.Z);
        float h = MathF.Max(Height * scale.Y, 2f * r);
        var mid = position + Vector3.Transform(Center * scale, Transform.Rotation);
        float half = h * 0.5f - r;
        bool found = false;
        int balls = half > 2f * r ? 3 : 2;
        for (int b = 0; b < balls; b++)
        {
            float offset = b == 0 ? -half : b == 1 ? half : 0f;
            var origin = mid + new Vector3(0f, offset, 0f);
            if (!physics.SphereCast(origin, r, dir, distance, CollisionMask, out var hit)) continue;
            if (!found || hit.Distance < nearest.Distance)
            {
                nearest = hit;
                found = true;
            }
        }
        return found;
    }
}
