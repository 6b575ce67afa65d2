using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Reload;

namespace Cubefall.Game.Player;

/// <summary>
/// A weapon that launches a bullet object from its muzzle: the muzzle, flash, bullet and scope picture it is
/// built with, the bullet's base stats, and the wiring to the scope and the reload game every such weapon needs.
/// </summary>
public abstract class ProjectileWeapon : WeaponType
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
        // Every bullet that can be in flight at once, and the one evicted as the next leaves the muzzle.
        if (bulletTemplate is null) return;
        var pool = World.Spawns;
        pool.Prewarm(bulletTemplate, (BulletManager.Instance?.maxBulletCount ?? 5) + 1);
        pool.Waiting(bulletTemplate)?.GetComponent<Bullet>()?.PrewarmEffects(pool);
        // A flash lasts a second and shots come at most once a second.
        if (nuzzleFx is not null) pool.Prewarm(nuzzleFx, 2);
    }

    /// <summary>Creates the bullet at the muzzle (null without a bullet template); the caller aims it.</summary>
    protected SceneObject? SpawnBullet()
    {
        if (bulletTemplate is null) return null;
        var at = nuzzlePos?.Position ?? Transform.Position;
        return World.Spawns.SpawnStarted(bulletTemplate, at, Quaternion.Identity);
    }

    /// <summary>The flash at the muzzle and one bullet off the magazine, after the bullet has left.</summary>
    protected void AfterShot()
    {
        MuzzleFlash(nuzzleFx, nuzzlePos);
        BulletCount = bulletCount - 1;
    }
}
