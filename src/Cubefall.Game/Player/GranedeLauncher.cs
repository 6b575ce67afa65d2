using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Player;

/// <summary>
/// Lobs grenades along a falling arc in its own facing. Each grenade takes one from the magazine, whose icons the
/// screen shows like the rifle's, and an empty magazine opens the reload game.
/// </summary>
public sealed class GranedeLauncher : WeaponType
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
        var reload = Reload.ReloadManager.Instance;
        if (reload is not null) OnBulletMin += reload.Show;
    }

    public override void IntilizeAttack(Vector3 target)
    {
        if (bulletTemplate is not null)
        {
            var at = nuzzlePos?.Position ?? Transform.Position;
            var obj = World.Instantiate(bulletTemplate, at, Quaternion.Identity);
            obj.GetComponent<Bullet>()?.SetParameters(Transform.Forward, damage, speed, collisionRadius, expRadius, expForce);
        }
        MuzzleFlash(nuzzleFx, nuzzlePos);
        BulletCount = bulletCount - 1;
    }
}
