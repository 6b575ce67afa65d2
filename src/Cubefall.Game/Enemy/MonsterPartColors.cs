using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Options;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Enemy;

/// <summary>
/// The high-contrast monster: while the option is on, every cube takes its body part's colour from a palette whose
/// colours differ strongly in lightness and hue, so the head and each limb read apart at a glance; off brings the
/// model's own colours back. Looks for new monsters a few times a second, and repaints only on a change.
/// </summary>
public sealed class MonsterPartColors : Component
{
    public const int CheckEveryFrames = 15;

    /// <summary>Part colours (linear 0..1 RGB), in the order of <see cref="BodyStatus.BodyStatusEnum"/> flags.</summary>
    public static readonly (BodyStatus.BodyStatusEnum Part, Vector3 Color)[] Palette =
    {
        (BodyStatus.BodyStatusEnum.Head, new Vector3(1f, 0.86f, 0.08f)),
        (BodyStatus.BodyStatusEnum.Body, new Vector3(0.12f, 0.28f, 0.85f)),
        (BodyStatus.BodyStatusEnum.LeftArm, new Vector3(1f, 0.45f, 0f)),
        (BodyStatus.BodyStatusEnum.RightArm, new Vector3(0.85f, 0.15f, 0.75f)),
        (BodyStatus.BodyStatusEnum.LeftLeg, new Vector3(0.1f, 0.9f, 0.85f)),
        (BodyStatus.BodyStatusEnum.RightLeg, new Vector3(0.96f, 0.96f, 0.96f)),
    };

    private readonly List<BodyStatus> _found = new();
    private readonly Dictionary<VoxelDrawer, bool> _painted = new();
    private int _countdown;

    protected override void Update()
    {
        if (--_countdown > 0) return;
        _countdown = CheckEveryFrames;
        bool on = GameOptions.Of(World).MonsterContrast;
        _found.Clear();
        World.FindObjectsByType(_found);
        for (int i = 0; i < _found.Count; i++)
        {
            var status = _found[i];
            var drawer = status.voxelDrawer;
            if (drawer is null || !drawer.IsReady || status.bodyParts.Count == 0) continue;
            bool painted = _painted.TryGetValue(drawer, out var p) && p;
            if (painted == on) continue;
            Paint(drawer, status, on);
            _painted[drawer] = on;
        }
    }

    /// <summary>Rewrites the colours of every cube (read back first, so flying cubes keep flying).</summary>
    public static void Paint(VoxelDrawer drawer, BodyStatus status, bool contrast)
    {
        var voxels = drawer.GetVoxelData();
        var source = drawer.readVoxelData;
        if (voxels.Length == 0 || source is null) return;
        var partOfBone = new Dictionary<int, Vector3>();
        foreach (var part in status.bodyParts)
        {
            var colour = ColorOf(part.status);
            foreach (int bone in part.indexs) partOfBone.TryAdd(bone, colour);
        }
        for (int i = 0; i < voxels.Length && i < source.Count; i++)
        {
            var own = source[i].color;
            int bone = (int)voxels[i].boneIndexs.X;
            voxels[i].color = contrast && partOfBone.TryGetValue(bone, out var c)
                // A little of the model's own light and dark keeps the shapes readable.
                ? c * (0.85f + 0.15f * ((own.R + own.G + own.B) / 3f))
                : new Vector3(own.R, own.G, own.B);
        }
        drawer.voxelBuffer?.SetData(voxels);
    }

    public static Vector3 ColorOf(BodyStatus.BodyStatusEnum part)
    {
        foreach (var (p, c) in Palette)
            if (p == part) return c;
        return Palette[1].Color;
    }
}
