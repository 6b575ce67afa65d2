using Cubefall.Engine.Scene;
using Cubefall.Game.Core;

namespace Cubefall.Game.Enemy;

/// <summary>The monsters of the level, shared with the level's own list; dead ones stay listed.</summary>
public sealed class EnemyManager : Singleton<EnemyManager>
{
    public List<Enemy> enemies = new();
    private LevelProperties? _level;

    protected override void Start() => Fetch();

    private void Fetch()
    {
        var level = LevelManager.Existing?.currentLevel;
        if (level is null) return;
        enemies = level.enemies;
        _level = level;
    }

    /// <summary>Takes the list of the level now played when the one it was taken from is gone (the developer panel rebuilds the level in place).</summary>
    private void Refresh()
    {
        if (_level is not null && _level.IsDestroyed) Fetch();
        else if (_level is null && enemies.Count == 0) Fetch();
    }

    /// <summary>The monster nearest to <paramref name="queryPos"/> in a straight line; the earlier listed on a tie; none for no monsters.</summary>
    public Enemy? GetClosest(Transform queryPos)
    {
        Refresh();
        Enemy? best = null;
        float bestDistance = float.PositiveInfinity;
        var p = queryPos.Position;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e is null || e.IsDestroyed) continue;
            float d = System.Numerics.Vector3.DistanceSquared(e.Transform.Position, p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        return best;
    }

    public Enemy? GetFirstEnemy()
    {
        Refresh();
        return enemies.Count > 0 ? enemies[0] : null;
    }
}
