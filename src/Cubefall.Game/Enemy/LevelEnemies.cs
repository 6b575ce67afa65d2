using Cubefall.Engine.Scene;
using Cubefall.Game.Core;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Enemy;

public static class LevelEnemies
{
    extension(LevelProperties level)
    {
        /// <summary>The level's monsters: every <see cref="Enemy"/> under its enemy root, one list for the level's life.</summary>
#pragma warning disable IDE1006 // the level's known field name, kept where the list moved
        public List<Enemy> enemies => level.MembersUnder<Enemy>(level.enemyRoot);
#pragma warning restore IDE1006
    }

    /// <summary>The voxel body of the current level's first monster, or null when the scene has none that is drawn.</summary>
    public static VoxelDrawer? FirstMonster(World world)
    {
        var level = world.FindFirstObjectByType<LevelManager>()?.currentLevel;
        if (level is not null)
            foreach (var enemy in level.enemies)
                if (enemy is not null && enemy.GetComponentInChildren<VoxelDrawer>() is { IsReady: true } drawer) return drawer;
        return world.FindFirstObjectByType<VoxelDrawer>() is { IsReady: true } any ? any : null;
    }
}
