using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Economy;
using Cubefall.Game.Reload;

namespace Cubefall.Game.Player;

/// <summary>
/// The rifle: straight, fast bullets whose damage, size, speed and blast follow the damage upgrade and four
/// boosters, read at every shot. Its zoom clips fade the scope overlay through the "Scope" event.
/// </summary>
public sealed class Sniper : WeaponType
{
    public Texture2D? scopeSprite;
    public Transform? nuzzlePos;
    public Template? nuzzleFx;
    public Template? bulletTemplate;
    public float damage = 20f;
    public float speed = 25f;
    public float collisionRadius = 0.1f;
    public float expRadius = 0.5f;
    public float expForce = 10f;
    public DamageUpgrade? damageUpgrade;
    public DamageBooster? damageBooster;
    public BulletSizeBooster? bulletSizeBooster;
    public BulletSpeedBooster? bulletSpeedBooster;
    public ExplosiveBulletBooster? explosiveBulletBooster;

    protected override void Awake()
    {
        animator = GetComponent<AnimatorStateMachine>();
        var scope = ScopeController.Instance;
        if (scope?.scope is not null && scopeSprite is not null) scope.scope.Sprite = scopeSprite;
        var reload = ReloadManager.Instance;
        if (reload is not null) OnBulletMin += reload.Show;
    }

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
        float du = damageUpgrade?.CurrentValue ?? 1f;
        float db = damageBooster?.CurrentValue ?? 1f;
        float sz = bulletSizeBooster?.CurrentValue ?? 1f;
        float sp = bulletSpeedBooster?.CurrentValue ?? 1f;
        float ex = explosiveBulletBooster?.CurrentValue ?? 1f;
        if (bulletTemplate is not null)
        {
            var at = nuzzlePos?.Position ?? Transform.Position;
            var obj = World.Instantiate(bulletTemplate, at, Quaternion.Identity);
            var bullet = obj.GetComponent<Bullet>();
            if (bullet is not null)
            {
                bullet.damage = damage * du * db;
                bullet.speed = speed * sp;
                bullet.target = target;
                bullet.collisionRadius = collisionRadius;
                bullet.expRadius = expRadius * du * db * sz * ex;
                bullet.expForce = expForce * ex;
            }
            obj.Transform.LocalScale = Vector3.One * sz;
        }
        MuzzleFlash(nuzzleFx, nuzzlePos);
        BulletCount = bulletCount - 1;
    }
}
