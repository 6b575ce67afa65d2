using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Player;

/// <summary>A rifle bullet: straight toward the aimed point at constant speed, and on past it until it is evicted.</summary>
public sealed class SniperBullet : Bullet
{
    public Vector3 targetDirection;
    /// <summary>Sparks where the bullet meets the city.</summary>
    public Template? impactFX;

    protected override void Start()
    {
        base.Start();
        targetDirection = target - Transform.Position;
    }

    protected override void Move()
    {
        Face(targetDirection);
        if (targetDirection.LengthSquared() < 1e-12f) return;
        Transform.Position += Transform.Forward * World.Time.DeltaTime * speed;
    }

    protected override void Hit(RaycastHit hit)
    {
        Log.Info("Mermi Çarptı");
        City.BulletMarks.Place(World, hit, impactFX);
        BulletHit();
    }
}
