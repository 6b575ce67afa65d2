/*
 * Fires a bullet whose stats are the weapon's base values multiplied by upgrade and booster
 * factors. Start looks the upgrades up once, and each shot reads their current values, so a change
 * takes effect on the next bullet.
 */
using System.Numerics;
using Cubefall.Game.Economy;

namespace Cubefall.Game.Player;

/// <summary>
/// The rifle: straight, fast bullets whose damage, size, speed and blast follow the damage upgrade and four
/// boosters, read at every shot. Its zoom clips fade the scope overlay through the "Scope" event.
/// </summary>
public sealed class Sniper : ProjectileWeapon
{
    public DamageUpgrade? damageUpgrade;
    public DamageBooster? damageBooster;
    public BulletSizeBooster? bulletSizeBooster;
    public BulletSpeedBooster? bulletSpeedBooster;
    public ExplosiveBulletBooster? explosiveBulletBooster;

    protected override void Start()
    {
        base.Start();
        var upgrades = UpgradeManager.Instance;
        damageUpgrade = upgrades?.GetUpgrade<DamageUpgrade>();
        damageBooster = upgrades?.GetUpgrade<DamageBooster>();
        bulletSizeBooster = upgrades?.GetUpgrade<BulletSizeBooster>();
        bulletSpeedBooster = upgrades?.GetUpgrade<BulletSpeedBooster>();
        explosiveBulletBooster = upgrades?.GetUpgrade<ExplosiveBulletBooster>();
    }

    public override void IntilizeAttack(Vector3 target)
    {
        // A missing upgrade counts as 1, which leaves the base stat unchanged.
        float du = damageUpgrade?.CurrentValue ?? 1f;
        float db = damageBooster?.CurrentValue ?? 1f;
        float sz = bulletSizeBooster?.CurrentValue ?? 1f;
        float sp = bulletSpeedBooster?.CurrentValue ?? 1f;
        float ex = explosiveBulletBooster?.CurrentValue ?? 1f;
        if (SpawnBullet() is { } obj)
        {
            var bullet = obj.GetComponent<Bullet>();
            if (bullet is not null)
            {
                bullet.damage = damage * du * db;
                bullet.speed = speed * sp;
                bullet.target = target;
                bullet.collisionRadius = collisionRadius;
                // Blast radius grows with damage and size too: base 0.5 with du 2, db 1.5 and the
                // others 1 gives 1.5.
                bullet.expRadius = expRadius * du * db * sz * ex;
                bullet.expForce = expForce * ex;
            }
            // Assigned outright, not multiplied, so a reused bullet does not build up scale from
            // earlier shots.
            obj.Transform.LocalScale = Vector3.One * sz;
        }
        // Runs even when no bullet was spawned, so the shot still costs a round.
        AfterShot();
    }
}
