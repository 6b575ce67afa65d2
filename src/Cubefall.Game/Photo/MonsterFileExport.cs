using Cubefall.Engine.Scene;
using Cubefall.Game.Enemy;
using Cubefall.Game.Replay;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Photo;

/// <summary>Saves the live monster of a running scene as a ".vox" model.</summary>
public static class MonsterFileExport
{
    /// <summary>
    /// Writes the first monster as it is now to <paramref name="path"/>. Returns null on success, else a one-line
    /// reason (no monster, or the file could not be written).
    /// </summary>
    public static string? Export(World world, string path)
    {
        // A replay shows a recorded body: the live one is put back first.
        world.FindFirstObjectByType<LimbReplay>()?.Skip();
        var drawer = LevelEnemies.FirstMonster(world);
        if (drawer is null) return "no monster in the scene to export";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            MonsterExport.Build(drawer.GetVoxelData()).Save(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"{path}: {ex.Message}";
        }
    }
}
