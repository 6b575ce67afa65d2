using System.Numerics;
using Cubefall.Engine.Storage;

namespace Cubefall.Game.Voxel;

/// <summary>
/// Turns a monster's voxel records, as they are now, into a ".vox" model: the cubes still attached, at their
/// rest-pose places, coloured from a palette of at most 255 colours.
/// </summary>
/// <remarks>
/// The world is left-handed with Y up and +Z forward; the file's axes are x right, y forward, z up, so a cell
/// (x, y, z) of ours is written as (x, z, y) and the model looks the same way round in an editor. A body wider
/// than 256 cells along an axis is written at a coarser grid (every k × k × k cells become one) rather than split,
/// so the file stays one model that any reader places correctly.
/// </remarks>
public static class MonsterExport
{
    /// <summary>The model for <paramref name="voxels"/>; only records with canMove 0 (attached) are kept.</summary>
    public static VoxFile Build(ReadOnlySpan<VoxelDrawer.Voxel> voxels)
    {
        int attached = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (ref readonly var v in voxels)
        {
            if (v.canMove != 0f) continue;
            attached++;
            min = Vector3.Min(min, v.initPosition);
            max = Vector3.Max(max, v.initPosition);
        }
        var file = new VoxFile();
        if (attached == 0)
        {
            // Nothing left: an empty 1-cell model is still a valid file.
            file.Models.Add(new VoxFile.Model(1, 1, 1));
            return file;
        }

        float step = GridStep(voxels);
        var extent = (max - min) / step;
        int cellsX = (int)MathF.Round(extent.X) + 1, cellsY = (int)MathF.Round(extent.Y) + 1, cellsZ = (int)MathF.Round(extent.Z) + 1;
        int largest = Math.Max(cellsX, Math.Max(cellsY, cellsZ));
        int k = (largest + VoxFile.MaxSize - 1) / VoxFile.MaxSize;
        int sx = (cellsX + k - 1) / k, sy = (cellsY + k - 1) / k, sz = (cellsZ + k - 1) / k;

        var colors = new List<Vector3>(attached);
        foreach (ref readonly var v in voxels)
            if (v.canMove == 0f) colors.Add(v.color);
        var (palette, indexOf) = Quantize(colors);
        for (int i = 0; i < palette.Count; i++)
            file.Palette[i] = VoxFile.Rgba(ToByte(palette[i].X), ToByte(palette[i].Y), ToByte(palette[i].Z));

        // File axes: x = ours x, y = ours z, z = ours y.
        var model = new VoxFile.Model(sx, sz, sy);
        var taken = new HashSet<int>();
        int c = 0;
        foreach (ref readonly var v in voxels)
        {
            if (v.canMove != 0f) continue;
            var cell = (v.initPosition - min) / step;
            int x = Math.Clamp((int)MathF.Round(cell.X) / k, 0, sx - 1);
            int y = Math.Clamp((int)MathF.Round(cell.Y) / k, 0, sy - 1);
            int z = Math.Clamp((int)MathF.Round(cell.Z) / k, 0, sz - 1);
            byte colorIndex = (byte)(indexOf[c++] + 1);
            // Two records in one cell (a coarser grid, or overlapping records) keep the first.
            if (!taken.Add((x * VoxFile.MaxSize + z) * VoxFile.MaxSize + y)) continue;
            model.Cubes.Add(new VoxFile.Cube((byte)x, (byte)z, (byte)y, colorIndex));
        }
        file.Models.Add(model);
        return file;
    }

    /// <summary>
    /// The model's grid spacing: the smallest gap between distinct coordinates along any axis, so records placed on a
    /// regular lattice land on whole cells. A single record gives 1. Detached records count only when
    /// <paramref name="attachedOnly"/> is false.
    /// </summary>
    public static float GridStep(ReadOnlySpan<VoxelDrawer.Voxel> voxels, bool attachedOnly = true)
    {
        float best = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            var values = new List<float>();
            foreach (ref readonly var v in voxels)
                if (!attachedOnly || v.canMove == 0f) values.Add(axis == 0 ? v.initPosition.X : axis == 1 ? v.initPosition.Y : v.initPosition.Z);
            values.Sort();
            for (int i = 1; i < values.Count; i++)
            {
                float gap = values[i] - values[i - 1];
                // Below a thousandth of a typical cube the gap is rounding noise of the same coordinate.
                if (gap > 1e-4f && gap < best) best = gap;
            }
        }
        return best == float.MaxValue ? 1f : best;
    }

    /// <summary>
    /// At most 255 colours by median cut over the distinct colours weighted by use: the box with the widest channel
    /// range is split at its weighted median until there are 255 boxes or none can split. Returns the palette and,
    /// for every input colour, its palette index (0-based).
    /// </summary>
    public static (List<Vector3> Palette, int[] IndexOf) Quantize(IReadOnlyList<Vector3> colors)
    {
        const int maxColors = 255;
        var counts = new Dictionary<int, int>();
        foreach (var col in colors)
        {
            int key = Pack(col);
            counts[key] = counts.TryGetValue(key, out int n) ? n + 1 : 1;
        }
        var distinct = counts.Keys.OrderBy(k => k).ToArray();
        var boxes = new List<int[]> { distinct };
        while (boxes.Count < maxColors)
        {
            int pick = -1, pickChannel = 0, pickRange = 0;
            for (int b = 0; b < boxes.Count; b++)
            {
                if (boxes[b].Length < 2) continue;
                for (int ch = 0; ch < 3; ch++)
                {
                    int lo = 255, hi = 0;
                    foreach (int key in boxes[b])
                    {
                        int value = Channel(key, ch);
                        lo = Math.Min(lo, value);
                        hi = Math.Max(hi, value);
                    }
                    if (hi - lo > pickRange)
                    {
                        pick = b;
                        pickChannel = ch;
                        pickRange = hi - lo;
                    }
                }
            }
            if (pick < 0) break;
            var box = boxes[pick].OrderBy(key => Channel(key, pickChannel)).ThenBy(key => key).ToArray();
            long total = box.Sum(key => (long)counts[key]);
            long run = 0;
            int cut = 1;
            for (int i = 0; i < box.Length - 1; i++)
            {
                run += counts[box[i]];
                cut = i + 1;
                if (run * 2 >= total) break;
            }
            boxes[pick] = box[..cut];
            boxes.Insert(pick + 1, box[cut..]);
        }

        var palette = new List<Vector3>(boxes.Count);
        var boxOf = new Dictionary<int, int>();
        for (int b = 0; b < boxes.Count; b++)
        {
            var sum = Vector3.Zero;
            long weight = 0;
            foreach (int key in boxes[b])
            {
                int n = counts[key];
                sum += Unpack(key) * n;
                weight += n;
                boxOf[key] = b;
            }
            palette.Add(sum / weight);
        }
        var indexOf = new int[colors.Count];
        for (int i = 0; i < colors.Count; i++) indexOf[i] = boxOf[Pack(colors[i])];
        return (palette, indexOf);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static int Pack(Vector3 c) => (ToByte(c.X) << 16) | (ToByte(c.Y) << 8) | ToByte(c.Z);

    private static Vector3 Unpack(int key) => new(((key >> 16) & 255) / 255f, ((key >> 8) & 255) / 255f, (key & 255) / 255f);

    private static int Channel(int key, int channel) => (key >> (16 - 8 * channel)) & 255;
}
