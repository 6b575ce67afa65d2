using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;

namespace Cubefall.Game.Voxel;

/// <summary>
/// Paints a monster's rest pose into a small texture, seen from the side and turned about its vertical axis,
/// with every cube coloured by its fate: untouched cubes in their own (muted) colour, cubes left standing next to
/// a lost one as scarred, lost cubes by when they were lost (early yellow to late red). Cubes are square splats
/// with a depth buffer, shaded by depth and with a darker rim on each splat, so the shape and its cubes read
/// without a GPU pass.
/// </summary>
public sealed class DamageMapImage
{
    public static readonly Color Background = new(0.2f, 0.24f, 0.34f, 0.6f);
    public static readonly Color Scarred = Color.FromBytes(255, 140, 40);
    public static readonly Color LostEarly = Color.FromBytes(255, 226, 70);
    public static readonly Color LostLate = Color.FromBytes(220, 30, 60);

    private readonly float[] _depth;
    private Vector3[] _points = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector3 _centre;
    private float _radius = 1f;
    private float _cell = 0.1f;

    public DamageMapImage(int size)
    {
        Texture = new Texture2D(size, size, "damage-map") { Bilinear = false, Repeat = false };
        _depth = new float[size * size];
    }

    public Texture2D Texture { get; }

    /// <summary>Cubes in each state after the last <see cref="SetCubes"/>.</summary>
    public int Untouched { get; private set; }
    public int ScarredCount { get; private set; }
    public int Lost { get; private set; }

    /// <summary>
    /// Takes the monster's records: rest positions (<c>initPosition</c>), colours, and for each record the play
    /// time it was lost at (negative while attached). Lost times are spread over the gradient from the first
    /// to the last loss.
    /// </summary>
    public void SetCubes(ReadOnlySpan<VoxelDrawer.Voxel> voxels, ReadOnlySpan<float> lostAt)
    {
        int n = voxels.Length;
        _points = new Vector3[n];
        _colors = new Color[n];
        if (n == 0) return;
        float step = MonsterExport.GridStep(voxels, attachedOnly: false);
        _cell = step;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float first = float.MaxValue, last = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            min = Vector3.Min(min, voxels[i].initPosition);
            max = Vector3.Max(max, voxels[i].initPosition);
            float t = i < lostAt.Length ? lostAt[i] : -1f;
            if (t >= 0f)
            {
                first = MathF.Min(first, t);
                last = MathF.Max(last, t);
            }
        }
        _centre = (min + max) * 0.5f;
        _radius = MathF.Max(0.001f, (max - min).Length() * 0.5f + step);

        // Cells of lost cubes, to find the standing cubes beside them.
        var lostCells = new HashSet<(int, int, int)>();
        for (int i = 0; i < n; i++)
            if (i < lostAt.Length && lostAt[i] >= 0f) lostCells.Add(Cell(voxels[i].initPosition, min, step));

        Untouched = ScarredCount = Lost = 0;
        for (int i = 0; i < n; i++)
        {
            var v = voxels[i];
            _points[i] = v.initPosition - _centre;
            float t = i < lostAt.Length ? lostAt[i] : -1f;
            if (t >= 0f)
            {
                float k = last > first ? (t - first) / (last - first) : 0f;
                _colors[i] = Color.LerpUnclamped(LostEarly, LostLate, k);
                Lost++;
                continue;
            }
            var (x, y, z) = Cell(v.initPosition, min, step);
            bool scarred = false;
            for (int dx = -1; dx <= 1 && !scarred; dx++)
                for (int dy = -1; dy <= 1 && !scarred; dy++)
                    for (int dz = -1; dz <= 1 && !scarred; dz++)
                        if ((dx | dy | dz) != 0 && lostCells.Contains((x + dx, y + dy, z + dz))) scarred = true;
            if (scarred)
            {
                _colors[i] = Scarred;
                ScarredCount++;
            }
            else
            {
                // Muted toward grey, so fates stand out against the body.
                var own = new Color(v.color.X, v.color.Y, v.color.Z);
                _colors[i] = Color.LerpUnclamped(own, new Color(0.55f, 0.58f, 0.62f), 0.55f);
                Untouched++;
            }
        }
    }

    private static (int, int, int) Cell(Vector3 p, Vector3 min, float step)
    {
        var c = (p - min) / step;
        return ((int)MathF.Round(c.X), (int)MathF.Round(c.Y), (int)MathF.Round(c.Z));
    }

    /// <summary>Paints the cubes turned <paramref name="yawDegrees"/> about the vertical axis and marks the texture changed.</summary>
    public void Paint(float yawDegrees)
    {
        var tex = Texture;
        int size = tex.Width;
        Array.Fill(tex.Pixels, Texture2D.Pack(Background));
        Array.Fill(_depth, float.MaxValue);
        float yaw = yawDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
        float scale = size * 0.5f / _radius;
        int splat = Math.Max(1, (int)MathF.Ceiling(_cell * scale));
        float half = size * 0.5f;
        for (int i = 0; i < _points.Length; i++)
        {
            var p = _points[i];
            // Turn about Y; the view looks along +Z, so depth is the turned z.
            float x = p.X * cos + p.Z * sin;
            float z = -p.X * sin + p.Z * cos;
            int px = (int)(half + x * scale) - splat / 2;
            int py = (int)(half - p.Y * scale) - splat / 2;
            // Nearer cubes brighter: depth runs from −radius (near) to +radius (far).
            float light = 1.05f - 0.45f * ((z / _radius) * 0.5f + 0.5f);
            var c = _colors[i];
            uint packed = Texture2D.Pack(new Color(c.R * light, c.G * light, c.B * light, 1f));
            float rimLight = light * 0.78f;
            uint rim = splat >= 3 ? Texture2D.Pack(new Color(c.R * rimLight, c.G * rimLight, c.B * rimLight, 1f)) : packed;
            for (int yy = Math.Max(0, py); yy < Math.Min(size, py + splat); yy++)
            {
                int row = yy * size;
                bool rimRow = yy == py + splat - 1;
                for (int xx = Math.Max(0, px); xx < Math.Min(size, px + splat); xx++)
                {
                    if (z >= _depth[row + xx]) continue;
                    _depth[row + xx] = z;
                    tex.Pixels[row + xx] = rimRow || xx == px + splat - 1 ? rim : packed;
                }
            }
        }
        tex.Apply();
    }
}
