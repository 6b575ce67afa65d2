using Cubefall.Engine.Physics;

namespace Cubefall.Game.Player;

/// <summary>The final blast dropped into a dying monster: it stays where it was made until the voxel breaker explodes it.</summary>
public sealed class ExplodeBullet : Bullet
{
    protected override void Move()
    {
    }

    protected override void Hit(RaycastHit hit)
    {
    }
}
