using Cubefall.Engine.Scene;
using Cubefall.Game.Core;

namespace Cubefall.Game.Enemy;

/// <summary>The monsters of the level, shared with the level's own list; dead ones stay listed.</summary>
public sealed class EnemyManager : Singleton<EnemyManager>
{
    public List<Enemy> enemies = new();

    protected override void Start()
    {
        if (LevelManager.Existing?.currentLevel is { } level) enemies = level.enemies;
    }

    /// <summary>The monster nearest to <paramref name="queryPos"/> in a straight line; the earlier listed on a tie; none for no monsters.</summary>
    public Enemy? GetClosest(Transform queryPos)
    {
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

    public Enemy? GetFirstEnemy() => enemies.Count > 0 ? enemies[0] : null;
}
