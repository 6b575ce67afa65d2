using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Player;

/// <summary>
/// The live bullets of the scene, oldest first, at most <see cref="maxBulletCount"/>. The voxel breakers hold the
/// <see cref="bullets"/> list itself, so it is created once and never replaced.
/// </summary>
public sealed class BulletManager : Component, IVoxelShotSource
{
    /// <summary>The manager of the loaded scene, set on creation (before the level manager builds the monsters).</summary>
    public static BulletManager? Instance { get; private set; }

    public Template? explodeBulletPref;
    public int maxBulletCount = 5;
    public readonly List<Bullet> bullets = new();

    public List<Bullet> Bullets => bullets;

    /// <summary>Fired bullets exploded on a monster so far (the final blast not counted).</summary>
    public int strikes;

    int IVoxelShotSource.Capacity => maxBulletCount;
    IReadOnlyList<IVoxelShot> IVoxelShotSource.Shots => bullets;
    void IVoxelShotSource.Strike(int index) => RemoveAtBullet(index);

    protected override void Awake()
    {
        Instance = this;
        VoxelBreaker.ShotSource = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (VoxelBreaker.ShotSource == this) VoxelBreaker.ShotSource = null;
    }

    /// <summary>Appends <paramref name="bullet"/>; past capacity the oldest is removed and destroyed without any effect.</summary>
    public void AddBullet(Bullet bullet)
    {
        bullets.Add(bullet);
        if (bullets.Count <= maxBulletCount) return;
        var oldest = bullets[0];
        bullets.RemoveAt(0);
        oldest.Leave();
    }

    public void RemoveBullet(Bullet bullet) => bullets.Remove(bullet);

    /// <summary>Removes the bullet at <paramref name="index"/> (later ones shift down) and explodes it; nothing past the end.</summary>
    public void RemoveAtBullet(int index)
    {
        if (index < 0 || index >= bullets.Count) return;
        var bullet = bullets[index];
        bullets.RemoveAt(index);
        if (bullet is not ExplodeBullet) strikes++;
        bullet.DestroyBullet();
    }

    /// <summary>Drops the final explosion into a dying monster, half its height above its root.</summary>
    public void ExplodeBulletActive(Transform enemyPos)
    {
        if (explodeBulletPref is null) return;
        var at = enemyPos.Position + new Vector3(0f, 1f, 0f) * enemyPos.LocalScale.X * 0.5f;
        World.Instantiate(explodeBulletPref, at, Quaternion.Identity);
    }
}
