using System.Numerics;
using Cubefall.Engine.Physics;

namespace Cubefall.Game.Player;

/// <summary>A grenade: launched along <see cref="Bullet.target"/> (a direction), falling under a tenth of gravity; no collider stops it.</summary>
public sealed class GranedeBullet : Bullet
{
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
        velocity += Physics.Get(World).Gravity * dt * 0.1f;
    }

    protected override void Hit(RaycastHit hit)
    {
    }
}
