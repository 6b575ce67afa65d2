using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Voxel;

/// <summary>Placed on a cube of a voxelised model: records the cube's colour on its first frame.</summary>
public sealed class VoxelInfo : Component
{
    public Color color;

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer?.Material is null) return;
        // The cube's own copy of its material, so later tinting of the shared one does not leak in.
        color = VoxelToJson.ColorOf(renderer.Mesh, new Material(renderer.Material));
    }
}
