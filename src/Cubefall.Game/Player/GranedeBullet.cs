using System.Numerics;
using Cubefall.Engine.Physics;

namespace Cubefall.Game.Player;

/// <summary>A grenade: launched along <see cref="Bullet.target"/> (a direction), falling under a tenth of gravity; no collider stops it.</summary>
public sealed class GranedeBullet : Bullet
{
    /// <summary>Share of gravity the grenade's launch direction gains per second; the fall scales with its speed too.</summary>
    public const float GravityScale = 0.1f;

    public Vector3 velocity;

    protected override void Start()
    {
        base.Start();
        velocity = target;
    }

    protected override void Move()
    {
        Face(velocity);
        float dt = World.Time.DeltaTime;
        Transform.Position += velocity * dt * speed;
        velocity += Physics.Get(World).Gravity * dt * GravityScale;
    }

    // No collider stops a grenade, so it never waits at one.
    protected override bool EndsOnHit => false;

    protected override void Hit(RaycastHit hit)
    {
    }
}
