using System.Numerics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Enemy;

/// <summary>
/// The offline bake of a monster's voxel model: the body is voxelised into cubes (each carrying the texture
/// coordinate of the body at its centre), then <see cref="VoxelToJson"/> exports them: colour from the texture,
/// bones and weights from the nearest vertex of the skinned mesh. Deterministic for a given body and voxel size.
/// </summary>
public static class MonsterBake
{
    /// <summary>Builds the bake scene in <paramref name="world"/> and returns the configured exporter.</summary>
    public static VoxelToJson BuildScene(World world, MonsterBody body, float voxelSize)
    {
        if (!(voxelSize > 0f)) throw new ArgumentOutOfRangeException(nameof(voxelSize));
        var model = new SceneObject(world, body.ModelName, null);
        var skin = body.BuildSkinnedMesh(model);
        var cubes = new SceneObject(world, "Cubes", null);
        var material = new Material { Texture = body.Texture };
        Voxelize(body, voxelSize, cubes.Transform, material);

        var exporter = new SceneObject(world, "VoxelToJson", null).AddComponent<VoxelToJson>();
        exporter.skinnedMesh = skin;
        exporter.cubesRoot = cubes;
        exporter.writeFileName = body.ModelName;
        return exporter;
    }

    /// <summary>The voxel records of <paramref name="body"/> at <paramref name="voxelSize"/> (the body's own by default).</summary>
    public static VoxelData[] Bake(MonsterBody body, float? voxelSize = null)
    {
        var previous = World.HasCurrent ? World.Current : null;
        try
        {
            var world = new World();
            var exporter = BuildScene(world, body, voxelSize ?? body.VoxelSize);
            return exporter.ExportCubes();
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    /// <summary>The model file text of <paramref name="body"/>, as committed under assets/models.</summary>
    public static string BakeJson(MonsterBody body, float? voxelSize = null) => JsonHelper.ToJson(Bake(body, voxelSize));

    /// <summary>
    /// One cube per grid cell whose centre lies inside the body. Cells are <paramref name="size"/> wide, centred
    /// symmetrically about x = 0 and z = 0 and resting on y = 0; order is bottom to top, back to front, left to right.
    /// </summary>
    public static int Voxelize(MonsterBody body, float size, Transform parent, Material material)
    {
        var (min, max) = Extent(body);
        int x0 = (int)MathF.Floor(min.X / size), x1 = (int)MathF.Ceiling(max.X / size);
        int z0 = (int)MathF.Floor(min.Z / size), z1 = (int)MathF.Ceiling(max.Z / size);
        int y1 = (int)MathF.Ceiling(max.Y / size);
        var cube = VoxelAssets.CubeMesh;
        int count = 0;
        for (int y = 0; y < y1; y++)
        for (int z = z0; z < z1; z++)
        for (int x = x0; x < x1; x++)
        {
            var p = new Vector3(Round((x + 0.5f) * size), Round((y + 0.5f) * size), Round((z + 0.5f) * size));
            if (body.Distance(p, out int owner) >= 0f) continue;
            var uv = body.UvAt(owner, p);
            var uvs = new Vector2[cube.Vertices.Length];
            Array.Fill(uvs, uv);
            var o = new SceneObject(parent.SceneObject.World, "Cube", parent);
            o.Transform.LocalPosition = p;
            o.Transform.LocalScale = new Vector3(size);
            var r = o.AddComponent<MeshRenderer>();
            // The cube's geometry is shared; only its texture coordinate is its own.
            r.Mesh = new Mesh("cube") { Vertices = cube.Vertices, Normals = cube.Normals, Indices = cube.Indices, Uvs = uvs };
            r.Material = material;
            count++;
        }
        return count;
    }

    private static (Vector3 Min, Vector3 Max) Extent(MonsterBody body)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var s in body.Shapes)
        {
            if (s.Kind == MonsterBody.ShapeKind.Capsule)
            {
                float r = MathF.Max(s.Ra, s.Rb);
                min = Vector3.Min(min, Vector3.Min(s.A, s.B) - new Vector3(r));
                max = Vector3.Max(max, Vector3.Max(s.A, s.B) + new Vector3(r));
            }
            else
            {
                min = Vector3.Min(min, s.A - s.Radii);
                max = Vector3.Max(max, s.A + s.Radii);
            }
        }
        return (min, max);
    }

    // Four decimals keep grid coordinates short in the file and identical on every machine.
    private static float Round(float v) => MathF.Round(v * 10000f) / 10000f;
}
