using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Rendering;

/// <summary>Ready-made white meshes (tint them with the material colour). Box and sphere are centred; cylinder and cone stand on y = 0.</summary>
public static class MeshFactory
{
    public static Mesh Box(Vector3 size) => new MeshBuilder(24).AddBox(Vector3.Zero, size, Color.White).ToMesh("box");

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    /// <summary>Name of <see cref="VoxelCorner"/>; the instanced voxel draw recognises it.</summary>
    public const string VoxelCornerName = "voxel corner";

    /// <summary>
    /// The +X, +Y and +Z faces of a unit cube (7 corners, 6 triangles). The voxel draw mirrors it per cube towards
    /// the camera, which shows exactly the faces a convex box can show: half the triangles of a cube, none culled.
    /// </summary>
    public static Mesh VoxelCorner()
    {
        const float h = 0.5f;
        var v = new[]
        {
            new Vector3(h, h, h), new Vector3(h, -h, h), new Vector3(h, -h, -h), new Vector3(h, h, -h),
            new Vector3(-h, h, h), new Vector3(-h, h, -h), new Vector3(-h, -h, h),
        };
        var idx = new[]
        {
            0, 1, 2, 0, 2, 3, // +X
            0, 3, 5, 0, 5, 4, // +Y
            0, 4, 6, 0, 6, 1, // +Z
        };
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var colors = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            n[i] = Vector3.Normalize(v[i]);
            colors[i] = Color.White;
        }
        return new Mesh(VoxelCornerName) { Vertices = v, Normals = n, Uvs = uv, Colors = colors, Indices = idx };
    }

    /// <summary>A box whose texture repeats every <paramref name="tileSize"/> world units on each face.</summary>
    public static Mesh Box(Vector3 size, Vector2 tileSize) =>
        new MeshBuilder(24).AddBoxTiled(Vector3.Zero, size, Color.White, tileSize).ToMesh("box");

    /// <summary>A plane in XZ facing +Y; the texture repeats <paramref name="uvRepeat"/> times across it.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, float uvRepeat = 1f) =>
        new MeshBuilder((subdivisions + 1) * (subdivisions + 1))
            .AddPlane(Vector3.Zero, width, depth, subdivisions, Color.White, new UvRect(0f, 0f, uvRepeat, uvRepeat))
            .ToMesh("plane");

    public static Mesh Cylinder(float radius, float height, int segments = 16, bool caps = true) =>
        new MeshBuilder().AddCylinder(Vector3.Zero, radius, radius, height, segments, Color.White, caps).ToMesh("cylinder");

    public static Mesh Cone(float radius, float height, int segments = 16, bool cap = true) =>
        new MeshBuilder().AddCone(Vector3.Zero, radius, height, segments, Color.White, cap).ToMesh("cone");

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16) =>
        new MeshBuilder((segments + 1) * (rings + 1)).AddSphere(Vector3.Zero, radius, segments, rings, Color.White).ToMesh("sphere");
}
