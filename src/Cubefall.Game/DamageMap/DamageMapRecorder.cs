using Cubefall.Engine.Scene;
using Cubefall.Game.Enemy;
using Cubefall.Game.Player;
using Cubefall.Game.Reload;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.DamageMap;

/// <summary>
/// Keeps, for the level's first monster, when each of its cubes was lost, plus the level's shooting figures
/// (strikes and the best reload streak) for the damage map on the end screens. It reads the CPU copy of the voxel
/// records that the health recount already fetches, so it adds no read-back of its own.
/// </summary>
public sealed class DamageMapRecorder : Component
{
    /// <summary>Frames between two scans of the voxel records.</summary>
    public int scanInterval = 6;

    private VoxelDrawer? _drawer;
    private VoxelBreaker? _breaker;
    private float[] _lostAt = Array.Empty<float>();
    private int _frame;
    private int _streak;
    private bool _subscribed;

    public VoxelDrawer? Drawer => _drawer;
    /// <summary>Scaled game seconds at which each record was first seen detached; negative while attached.</summary>
    public ReadOnlySpan<float> LostAt => _lostAt;
    public int CubesLost { get; private set; }
    public int BestStreak { get; private set; }

    protected override void LateUpdate()
    {
        if (!_subscribed && ReloadManager.Instance is { } reload)
        {
            reload.OnSuccess += () => BestStreak = Math.Max(BestStreak, ++_streak);
            reload.OnFailure += () => _streak = 0;
            _subscribed = true;
        }
        if (++_frame < scanInterval) return;
        _frame = 0;
        Scan();
    }

    /// <summary>Records cubes detached since the last scan (and finds the monster on the first one).</summary>
    public void Scan()
    {
        if (_drawer is null || _drawer.IsDestroyed)
        {
            _drawer = LevelEnemies.FirstMonster(World);
            if (_drawer is null) return;
            _breaker = _drawer.GetComponent<VoxelBreaker>() ?? _drawer.GetComponentInParent<VoxelBreaker>();
            _lostAt = new float[_drawer.voxels?.Length ?? 0];
            Array.Fill(_lostAt, -1f);
            CubesLost = 0;
        }
        var voxels = _drawer.voxels;
        if (voxels is null || voxels.Length != _lostAt.Length) return;
        float now = World.Time.Time;
        for (int i = 0; i < voxels.Length; i++)
        {
            if (_lostAt[i] >= 0f || voxels[i].canMove == 0f) continue;
            _lostAt[i] = now;
            CubesLost++;
        }
    }

    /// <summary>The figures beside the map, read when an end screen opens.</summary>
    public DamageMapStats Stats()
    {
        Scan();
        int shots = 0;
        var holder = World.FindFirstObjectByType<PlayerAttack>()?.weaponHolder;
        if (holder is not null)
            foreach (var w in holder.weapons) shots += w.shotsFired;
        int limbs = 0;
        if (_drawer?.GetComponentInParent<BodyStatus>() is { } body)
            limbs = System.Numerics.BitOperations.PopCount((uint)body.Status);
        int hits = _breaker?.strikeCount ?? 0;
        return new DamageMapStats(shots, hits, CubesLost, limbs, BestStreak);
    }
}

/// <summary>The shooting figures shown beside the damage map.</summary>
public readonly record struct DamageMapStats(int Shots, int Hits, int CubesLost, int LimbsLost, int BestStreak)
{
    /// <summary>Hits over shots, 0 before the first shot; a hit can't count twice, so at most 1.</summary>
    public float Accuracy => Shots == 0 ? 0f : Math.Min(1f, (float)Hits / Shots);
}
