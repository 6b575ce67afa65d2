using System.Numerics;

namespace Cubefall.Game.Voxel;

/// <summary>
/// The grid neighbours of every voxel of a model: six links per voxel (−X, +X, −Y, +Y, −Z, +Z), −1 where that
/// cell is empty, else the neighbour's record index, with <see cref="Rigid"/> set when the two can never part.
/// The grid step is the smallest gap between distinct coordinates on any axis.
/// <para>
/// Two cubes can never part when each is skinned wholly to the same bone (weight 1 on its primary bone, nothing
/// else): both then move by that one bone's matrix and turn by its rotation, so the face between them stays shut
/// in every pose. Any other pair — different bones, or blended weights, which stretch and shear with the pose —
/// can open a gap while the monster moves, so a face between them is only hidden while the pose is near rest.
/// </para>
/// </summary>
public static class VoxelNeighbours
{
    /// <summary>Set on a link whose two cubes are skinned wholly to the same bone.</summary>
    public const int Rigid = 1 << 30;

    /// <summary>The neighbour's record index in a link that is not −1.</summary>
    public const int IndexMask = Rigid - 1;

    private static readonly (int X, int Y, int Z)[] Steps = { (-1, 0, 0), (1, 0, 0), (0, -1, 0), (0, 1, 0), (0, 0, -1), (0, 0, 1) };

    /// <summary>Whether <paramref name="a"/> and <paramref name="b"/> move as one body in every pose.</summary>
    public static bool MoveAsOne(in VoxelDrawer.Voxel a, in VoxelDrawer.Voxel b) =>
        WhollyOnPrimary(a) && WhollyOnPrimary(b) && a.boneIndexs.X == b.boneIndexs.X;

    private static bool WhollyOnPrimary(in VoxelDrawer.Voxel v) =>
        v.weights.X == 1f && v.weights.Y == 0f && v.weights.Z == 0f && v.weights.W == 0f;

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
                if (cells.TryGetValue((k.X + Steps[s].X, k.Y + Steps[s].Y, k.Z + Steps[s].Z), out int n))
                    result[i * 6 + s] = MoveAsOne(voxels[i], voxels[n]) ? n | Rigid : n;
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
