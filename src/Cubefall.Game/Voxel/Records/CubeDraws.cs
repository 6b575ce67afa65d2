using System.Runtime.InteropServices;
using Cubefall.Engine.Rendering;

namespace Cubefall.Game.Voxel.Records;

/// <summary>
/// How the instanced cube draw binds a cube record: strides and offsets are read from the record structs, so each
/// record is described once, where it is declared. voxel_draw and voxel_point (assets/shaders) take the four
/// inputs at these locations. This namespace depends on the engine only, so whatever draws cubes can use it
/// without depending on the rest of the voxel code.
/// </summary>
public static class CubeDraws
{
    /// <summary>The mesh drawn once per record.</summary>
    public static readonly InstancedShader FaceShader = InstancedShader.FromFiles("voxel_draw");

    /// <summary>Each record as one ray-cast point sprite (the three-face corner mesh with the renderer's point sprites on).</summary>
    public static readonly InstancedShader PointShader = InstancedShader.FromFiles("voxel_point");

    /// <summary>Packed <see cref="BoxRecord"/>s: the voxel kernel's draw buffer, city boxes, crowds.</summary>
    public static readonly InstancedDrawDescription Boxes = Describe<BoxRecord>(
        nameof(BoxRecord.position), nameof(BoxRecord.rotation), nameof(BoxRecord.scale), nameof(BoxRecord.color));

    /// <summary>The cube draw of records of <typeparamref name="T"/>, naming its position, Euler rotation, scale and colour fields (three floats each).</summary>
    public static InstancedDrawDescription Describe<T>(string position, string rotation, string scale, string color) where T : struct =>
        new(new InstanceLayout(Marshal.SizeOf<T>(),
                Vector3At<T>("instancePosition", 1, position, InstanceAttributeRole.Position),
                Vector3At<T>("instanceRotation", 2, rotation, InstanceAttributeRole.EulerRotation),
                Vector3At<T>("instanceScale", 3, scale, InstanceAttributeRole.Scale),
                Vector3At<T>("instanceColor", 4, color, InstanceAttributeRole.Color)),
            FaceShader, PointShader);

    private static InstanceAttributeBinding Vector3At<T>(string input, int location, string field, InstanceAttributeRole role) =>
        new(input, location, 3, InstanceComponentType.FloatingPoint, (int)Marshal.OffsetOf<T>(field), 1, role);
}
