using System.Numerics;
using Cubefall.Engine.Audio;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;
using Cubefall.Game.Economy;
using Cubefall.Game.Screens;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Player;

/// <summary>
/// A fired projectile that flies on its own. It joins <see cref="BulletManager"/> on its first frame; the voxel
/// breaker reads its position, <see cref="collisionRadius"/>, <see cref="expRadius"/> and <see cref="expForce"/>.
/// Every frame it sweeps the stretch flown during the previous frame against <see cref="targetLayers"/>, then moves.
/// </summary>
public abstract class Bullet : Component, IVoxelShot
{
    /// <summary>Radius of the physics sweep; the voxel collision uses <see cref="collisionRadius"/> instead.</summary>
    public const float SweepRadius = 0.025f;
    public static readonly Color NormalColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color CriticalColor = new(1f, 0f, 0f, 1f);

    public float damage = 10f;
    public float speed = 10f;
    /// <summary>Optional blast effect.</summary>
    public Template? bulletExplosionFX;
    public LayerMask targetLayers;
    /// <summary>Radius against voxels (the physics sweep keeps its own fixed radius).</summary>
    public float collisionRadius = 0.025f;
    public float expRadius = 0.5f;
    public float expForce = 10f;
    /// <summary>Optional floating damage number.</summary>
    public Template? bulletTextPref;
    public int bulletTextCount = 10;
    public float criticChangeRatio = 0.1f;
    public AudioClip? bulletHitClip;
    /// <summary>The aimed world point (rifle) or the launch direction (grenade), written before the first frame.</summary>
    public Vector3 target;
    public Vector3 prevPos;
    public CriticDamageBooster? criticDamageBooster;
    private bool _hitCounted;
    private bool _showedCritical;
    /// <summary>Path length after which a bullet that struck nothing leaves; the city has no walls to stop it.</summary>
    public float maxRange = 400f;
    /// <summary>Seconds after which a bullet leaves whatever it did (one that cannot move, the final blast).</summary>
    public float lifeTime = 10f;
    /// <summary>Path length flown so far.</summary>
    public float flown;
    public float age;

    float IVoxelShot.CollisionRadius => collisionRadius;
    float IVoxelShot.ExplosionRadius => expRadius;
    float IVoxelShot.ExplosionForce => expForce;
    int IVoxelShot.Launch => _launch;
    // Flights so far: bullets come from the spawn pool and start again with each shot.
    private int _launch;
    // Released at the end of this frame, like a destroyed object: it still updates and draws until then.
    private bool _leaving;

    /// <summary>
    /// Frames a bullet that struck the city waits at the hit point before it goes. The voxel breaker tests each
    /// bullet's path only every third frame: a bullet that passes through a monster's foot and hits the ground
    /// behind it within that time would otherwise be gone before its path through the body was ever tested.
    /// </summary>
    public const int ParkFrames = 7;
    private int _parked = -1;
    private RaycastHit _parkedHit;

    /// <summary>Whether <see cref="Hit"/> ends the bullet (it then waits at the hit point first).</summary>
    protected virtual bool EndsOnHit => true;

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
        _launch++;
        _leaving = false;
        _hitCounted = false;
        _showedCritical = false;
        _parked = -1;
        _parkedHit = default;
        flown = 0f;
        age = 0f;
        BulletManager.Instance?.AddBullet(this);
        prevPos = Transform.Position;
        criticDamageBooster = UpgradeManager.Instance?.GetUpgrade<CriticDamageBooster>();
    }

    protected override void Update()
    {
        if (_parked >= 0)
        {
            if (++_parked >= ParkFrames) Hit(_parkedHit);
            return;
        }
        HitControl();
        if (_parked >= 0 || IsDestroyed || SceneObject.DestroyRequested || _leaving) return;
        Move();
        age += World.Time.DeltaTime;
        if (flown > maxRange || age > lifeTime) Expire();
    }

    /// <summary>Sweeps from the previous position to the current one; the first hit goes to <see cref="Hit"/>.</summary>
    protected virtual void HitControl()
    {
        var p = Transform.Position;
        var d = p - prevPos;
        float distance = d.Length();
        flown += distance;
        if (distance > 0f && Physics.Get(World).SphereCast(prevPos, SweepRadius, d / distance, distance, targetLayers, out var hit))
        {
            if (EndsOnHit)
            {
                Transform.Position = hit.Point;
                _parked = 0;
                _parkedHit = hit;
                return;
            }
            Hit(hit);
        }
        prevPos = Transform.Position;
    }

    /// <summary>Out of range or time: leaves quietly, without a blast.</summary>
    private void Expire()
    {
        BulletManager.Instance?.RemoveBullet(this);
        Leave();
    }

    /// <summary>
    /// Builds what this bullet's hits show, for the hits a second apart whose effects are still out at once:
    /// blasts last three seconds, sparks two, damage numbers up to two hits' worth.
    /// </summary>
    public void PrewarmEffects(SpawnPool pool)
    {
        if (bulletExplosionFX is not null) pool.Prewarm(bulletExplosionFX, 6);
        if (bulletTextPref is not null) pool.Prewarm(bulletTextPref, 2 * (bulletTextCount + 2));
        if (this is SniperBullet { impactFX: { } impact }) pool.Prewarm(impact, 4);
    }

    /// <summary>Goes back to the spawn pool at the end of this frame (a bullet made outside the pool is destroyed then).</summary>
    public void Leave()
    {
        _leaving = true;
        World.Spawns.ReleaseAtEndOfFrame(SceneObject);
    }

    protected abstract void Hit(RaycastHit hit);

    protected abstract void Move();

    /// <summary>Sets the rotation to look along <paramref name="direction"/> with world up (no change for a zero vector).</summary>
    protected void Face(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return;
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
    }

    /// <summary>A physics hit: blast one unit short of the previous position, the hit sound, then go.</summary>
    protected void BulletHit()
    {
        if (bulletExplosionFX is not null) Blast(1f);
        if (bulletHitClip is not null)
        {
            Log.Info("Bullet hit");
            AudioManager.Instance?.Play(bulletHitClip, Camera.GetMain(World)?.Transform, 0f, 0.5f);
        }
        Leave();
        BulletManager.Instance?.RemoveBullet(this);
    }

    /// <summary>The voxel breaker exploded this bullet (already removed from the registry): blast, numbers, shake, then go.</summary>
    public virtual void DestroyBullet()
    {
        if (bulletExplosionFX is not null) Blast(5f);
        if (bulletHitClip is not null) AudioManager.Instance?.Play(bulletHitClip, Camera.GetMain(World)?.Transform, 0f, 0.5f);
        if (bulletTextPref is not null) SpawnText();
        CountHit();
        CameraManager.Instance?.ShakePosition(0.25f, 0.75f);
        Leave();
    }

    /// <summary>One hit per bullet in the statistics, critical when a critical number showed, however often the breaker reports it.</summary>
    protected void CountHit()
    {
        if (_hitCounted) return;
        _hitCounted = true;
        Options.PlayStatistics.Of(World).Hit(_showedCritical);
    }

    private void Blast(float back)
    {
        var diff = prevPos - target;
        var dir = diff.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(diff);
        var fx = World.Spawns.Spawn(bulletExplosionFX!, prevPos - dir * back, Quaternion.Identity);
        if (dir != Vector3.Zero) fx.Transform.Forward = -dir;
        World.Spawns.Release(fx, 3f);
    }

    /// <summary>Spreads <see cref="bulletTextCount"/> to two more damage numbers around the bullet's screen point.</summary>
    protected void SpawnText()
    {
        var camera = Camera.GetMain(World);
        var panel = UIManager.Instance?.gamePanel;
        if (camera is null || panel is null || bulletTextPref is null) return;
        var rng = World.Random;
        float booster = criticDamageBooster?.CurrentValue ?? 1f;
        // The bound is drawn afresh at every test, as the count is meant to vary by up to two.
        for (int i = 0; i < bulletTextCount + rng.Range(0, 3); i++)
        {
            var s = camera.WorldToScreenPoint(Transform.Position);
            var at = s + new Vector3(DamageNumberLayout.Offset(i, rng), 0f);
            var obj = World.Spawns.Spawn(bulletTextPref, at, Quaternion.Identity, panel.Transform);
            float r = rng.Value;
            float m = rng.Range(0.8f, 1.25f);
            bool critical = r <= criticChangeRatio * booster;
            _showedCritical |= critical;
            var (amount, color) = DamageNumber(damage, m, critical);
            obj.GetComponent<BulletText>()?.SetText(DamageNumberText.Of(amount), color);
        }
    }

    /// <summary>The amount and colour of one damage number: doubled and red when critical, else yellow.</summary>
    public static (float Amount, Color Color) DamageNumber(float damage, float multiplier, bool critical) =>
        critical ? (damage * 2f * multiplier, CriticalColor) : (damage * multiplier, NormalColor);
}
