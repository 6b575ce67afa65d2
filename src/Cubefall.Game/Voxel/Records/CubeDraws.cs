using System.Runtime.InteropServices;
using Cubefall.Engine.Rendering;

namespace Cubefall.Game.Voxel.Records;

/// <summary>
/// How the instanced cube draw binds a cube record: strides and offsets are read from the record structs, so each
/// record is described once, where it is declared. voxel_draw, voxel_point and voxel_dot (assets/shaders) take
/// the four inputs at these locations, and voxel_draw and voxel_dot a packed cube's face bits at location 5. This namespace depends on the engine only, so whatever draws cubes can use it
/// without depending on the rest of the voxel code.
/// </summary>
public static class CubeDraws
{
    /// <summary>The mesh drawn once per record.</summary>
    public static readonly InstancedShader FaceShader = InstancedShader.FromFiles("voxel_draw");

    /// <summary>Each record as one ray-cast point sprite (the three-face corner mesh with the renderer's point sprites on).</summary>
    public static readonly InstancedShader PointShader = InstancedShader.FromFiles("voxel_point");

    /// <summary>Each record a pixel or two across as one flat point, lit by its open faces (the voxel kernel's packed cubes).</summary>
    public static readonly InstancedShader DotShader = InstancedShader.FromFiles("voxel_dot");

    /// <summary>Packed <see cref="BoxRecord"/>s: city boxes, crowds.</summary>
    public static readonly InstancedDrawDescription Boxes = Describe<BoxRecord>(
        nameof(BoxRecord.position), nameof(BoxRecord.orientation), nameof(BoxRecord.scale), nameof(BoxRecord.color), InstanceAttributeRole.QuaternionRotation);

    /// <summary>The voxel kernel's draw buffer of <see cref="PackedCube"/>s, which small cubes may take as dots.</summary>
    public static readonly InstancedDrawDescription PackedCubes = new(
        new InstanceLayout(PackedCube.Stride,
            Vector3At<PackedCube>("instancePosition", 1, nameof(PackedCube.position), InstanceAttributeRole.Position),
            Vector3At<PackedCube>("instanceRotation", 2, nameof(PackedCube.orientation), InstanceAttributeRole.QuaternionRotation),
            Vector3At<PackedCube>("instanceScale", 3, nameof(PackedCube.scale), InstanceAttributeRole.Scale),
            Vector3At<PackedCube>("instanceColor", 4, nameof(PackedCube.color), InstanceAttributeRole.Color),
            new InstanceAttributeBinding("instanceFaces", 5, 1, InstanceComponentType.FloatingPoint, (int)Marshal.OffsetOf<PackedCube>(nameof(PackedCube.openFaces)), 1, InstanceAttributeRole.FaceBits)),
        FaceShader, PointShader, DotShader);

    /// <summary>
    /// The cube draw of records of <typeparamref name="T"/>, naming its position, rotation, scale and colour fields
    /// (three floats each); the rotation is Euler degrees or, with <paramref name="rotationRole"/>, a compact quaternion.
    /// </summary>
    public static InstancedDrawDescription Describe<T>(string position, string rotation, string scale, string color,
        InstanceAttributeRole rotationRole = InstanceAttributeRole.EulerRotation) where T : struct =>
        new(new InstanceLayout(Marshal.SizeOf<T>(),
                Vector3At<T>("instancePosition", 1, position, InstanceAttributeRole.Position),
                Vector3At<T>("instanceRotation", 2, rotation, rotationRole),
                Vector3At<T>("instanceScale", 3, scale, InstanceAttributeRole.Scale),
                Vector3At<T>("instanceColor", 4, color, InstanceAttributeRole.Color)),
            FaceShader, PointShader);

    private static InstanceAttributeBinding Vector3At<T>(string input, int location, string field, InstanceAttributeRole role) =>
        new(input, location, 3, InstanceComponentType.FloatingPoint, (int)Marshal.OffsetOf<T>(field), 1, role);
}
