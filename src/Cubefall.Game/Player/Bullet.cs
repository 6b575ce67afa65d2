using System.Numerics;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Player;

/// <summary>
/// A fired projectile that flies on its own. It joins <see cref="BulletManager"/> on its first frame; the voxel
/// breaker reads its position, <see cref="collisionRadius"/>, <see cref="expRadius"/> and <see cref="expForce"/>.
/// </summary>
public abstract class Bullet : Component
{
    public float damage = 10f;
    public float speed = 10f;
    /// <summary>Optional blast effect.</summary>
    public Template? bulletExplosionFX;
    public LayerMask targetLayers;
    /// <summary>Radius against voxels (the physics sweep keeps its own fixed radius).</summary>
    public float collisionRadius = 0.025f;
    public float expRadius = 0.5f;
    public float expForce = 10f;
    public int bulletTextCount = 10;
    public float criticChangeRatio = 0.1f;
    /// <summary>The aimed world point (rifle) or the launch direction (grenade), written before the first frame.</summary>
    public Vector3 target;
    public Vector3 prevPos;

    public void SetParameters(Vector3 target, float damage, float speed, float collisionRadius, float expRadius, float expForce)
    {
        this.target = target;
        this.damage = damage;
        this.speed = speed;
        this.collisionRadius = collisionRadius;
        this.expRadius = expRadius;
        this.expForce = expForce;
    }

    protected override void Start()
    {
        BulletManager.Instance?.AddBullet(this);
        prevPos = Transform.Position;
    }

    protected override void Update()
    {
        HitControl();
        Move();
    }

    /// <summary>Tests the stretch flown since the last frame; the physics sweep arrives with the physics layer.</summary>
    protected virtual void HitControl() => prevPos = Transform.Position;

    protected abstract void Move();

    /// <summary>The voxel breaker exploded this bullet (already removed from the registry): blast, then go.</summary>
    public virtual void DestroyBullet()
    {
        if (bulletExplosionFX is not null)
        {
            var diff = prevPos - target;
            var dir = diff.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(diff);
            var fx = World.Instantiate(bulletExplosionFX, prevPos - dir * 5f, Quaternion.Identity);
            if (dir != Vector3.Zero) fx.Transform.Forward = -dir;
            World.Destroy(fx, 3f);
        }
        World.Destroy(SceneObject);
    }
}
