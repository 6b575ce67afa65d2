using System.Runtime.CompilerServices;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Voxel;

/// <summary>The shared assets of voxel bodies: the cube drawn per voxel, its material and the compute program.</summary>
public static class VoxelAssets
{
    /// <summary>Program name of the voxel kernel on every compute device.</summary>
    public const string ProgramName = "voxel";
    /// <summary>Shader name of the material that draws voxel records.</summary>
    public const string MaterialShader = "voxel";

    private static readonly ConditionalWeakTable<IComputeDevice, ComputeProgram> Programs = new();
    private static Mesh? _cube;

    /// <summary>A unit cube centred on the origin, faces wound clockwise from outside.</summary>
    public static Mesh CubeMesh
    {
        get
        {
            if (_cube is not null) return _cube;
            _cube = MeshFactory.Cube(1f);
            _cube.Name = "voxel cube";
            return _cube;
        }
    }

    private static Mesh? _corner;

    /// <summary>The three-face cube the compacted draw mirrors towards the camera.</summary>
    public static Mesh CornerMesh => _corner ??= MeshFactory.VoxelCorner();

    private static Material? _material;

    public static Material CreateMaterial() => new(MaterialShader) { Color = Color.White };

    /// <summary>The material monsters share unless they draw with their own copies.</summary>
    public static Material SharedMaterial => _material ??= CreateMaterial();

    /// <summary>
    /// The device's shared voxel program, loaded once per device; none (logged once) when there is no device or
    /// the device does not know the program.
    /// </summary>
    public static ComputeProgram? Program(World world)
    {
        var device = world.Compute;
        if (device is null) return null;
        if (Programs.TryGetValue(device, out var p)) return p;
        try
        {
            p = device.LoadProgram(ProgramName);
        }
        catch (Exception ex) when (ex is InvalidOperationException or KeyNotFoundException or ArgumentException or IOException or NotSupportedException)
        {
            Log.Error($"compute device {device.Name}: cannot load program '{ProgramName}': {ex.Message}");
            return null;
        }
        // A device that does not know the kernel yet may learn it later: only a usable program is kept.
        if (p.FindKernel(VoxelDrawer.KernelName) >= 0) Programs.AddOrUpdate(device, p);
        return p;
    }
}
