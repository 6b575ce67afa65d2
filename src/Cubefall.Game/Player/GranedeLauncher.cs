using System.Numerics;

namespace Cubefall.Game.Player;

/// <summary>
/// Lobs grenades along a falling arc in its own facing. Each grenade takes one from the magazine, whose icons the
/// screen shows like the rifle's, and an empty magazine opens the reload game.
/// </summary>
public sealed class GranedeLauncher : ProjectileWeapon
{
    public override void IntilizeAttack(Vector3 target)
    {
        SpawnBullet()?.GetComponent<Bullet>()?.SetParameters(Transform.Forward, damage, speed, collisionRadius, expRadius, expForce);
        AfterShot();
    }
}
