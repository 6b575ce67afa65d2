using System.Numerics;

namespace Cubefall.Game.Voxel;

/// <summary>
/// The grid neighbours of every voxel of a model: six record indices per voxel (−X, +X, −Y, +Y, −Z, +Z), −1
/// where that cell is empty. The grid step is the smallest gap between distinct coordinates on any axis.
/// </summary>
public static class VoxelNeighbours
{
    private static readonly (int X, int Y, int Z)[] Steps = { (-1, 0, 0), (1, 0, 0), (0, -1, 0), (0, 1, 0), (0, 0, -1), (0, 0, 1) };

    public static int[] Build(ReadOnlySpan<VoxelDrawer.Voxel> voxels)
    {
        var result = new int[voxels.Length * 6];
        Array.Fill(result, -1);
        if (voxels.Length == 0) return result;
        var positions = new Vector3[voxels.Length];
        for (int i = 0; i < voxels.Length; i++) positions[i] = voxels[i].initPosition;
        float step = GridStep(positions);
        if (step <= 0f) return result;
        var cells = new Dictionary<(int, int, int), int>(voxels.Length);
        var keys = new (int X, int Y, int Z)[voxels.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i] / step;
            keys[i] = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));
            cells.TryAdd(keys[i], i);
        }
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            for (int s = 0; s < 6; s++)
                if (cells.TryGetValue((k.X + Steps[s].X, k.Y + Steps[s].Y, k.Z + Steps[s].Z), out int n)) result[i * 6 + s] = n;
        }
        return result;
    }

    private static float GridStep(Vector3[] positions)
    {
        float best = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            var values = new float[positions.Length];
            for (int i = 0; i < positions.Length; i++) values[i] = axis == 0 ? positions[i].X : axis == 1 ? positions[i].Y : positions[i].Z;
            Array.Sort(values);
            for (int i = 1; i < values.Length; i++)
            {
                float d = values[i] - values[i - 1];
                if (d > 1e-4f && d < best) best = d;
            }
        }
        return best == float.MaxValue ? 0f : best;
    }
}
