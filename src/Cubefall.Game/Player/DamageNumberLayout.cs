using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Game.Player;

/// <summary>
/// Where the damage numbers of one burst stand around the hit: on a staggered grid with cells a number wide and
/// high, filled from the centre outward, so each stays readable; a little jitter keeps the burst from looking
/// ruled. Numbers all rise together afterwards, so the spacing holds while they fade.
/// </summary>
public static class DamageNumberLayout
{
    /// <summary>Cell size in screen pixels: a three-digit number in the 48 px display face, plus a gap.</summary>
    public static readonly Vector2 Cell = new(104f, 58f);
    public const float Jitter = 5f;

    private static readonly Vector2[] Slots = BuildSlots(4);

    /// <summary>Offset from the hit's screen point of number <paramref name="index"/> of a burst.</summary>
    public static Vector2 Offset(int index, RandomSource random)
    {
        Vector2 slot;
        if (index < Slots.Length)
        {
            slot = Slots[index];
        }
        else
        {
            // Past the prepared grid: further rings of a spiral, a cell apart.
            float r = Cell.X * MathF.Sqrt(index + 0.5f) * 0.75f;
            float a = index * 2.39996323f;
            slot = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r * (Cell.Y / Cell.X));
        }
        return slot + new Vector2(random.Range(-Jitter, Jitter), random.Range(-Jitter, Jitter));
    }

    /// <summary>Grid points within <paramref name="rings"/> cells of the centre, nearest first (in cell units), ties by angle.</summary>
    private static Vector2[] BuildSlots(int rings)
    {
        var list = new List<(Vector2 P, float D, float A)>();
        for (int row = -rings; row <= rings; row++)
        {
            float shift = (row & 1) != 0 ? 0.5f : 0f;
            for (int col = -rings; col <= rings; col++)
            {
                var cell = new Vector2(col + shift, row);
                float d = cell.Length();
                if (d > rings) continue;
                list.Add((cell * Cell, d, MathF.Atan2(cell.Y, cell.X)));
            }
        }
        list.Sort((a, b) => a.D != b.D ? a.D.CompareTo(b.D) : a.A.CompareTo(b.A));
        var slots = new Vector2[list.Count];
        for (int i = 0; i < slots.Length; i++) slots[i] = list[i].P;
        return slots;
    }
}
