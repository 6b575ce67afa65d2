using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Voxel;

/// <summary>
/// Scene service that loads voxel models by name, and the export step of a bake: one record per cube under
/// <see cref="cubesRoot"/>, coloured from its texture and bound to the bones of the nearest mesh vertex.
/// </summary>
public sealed class VoxelToJson : Component
{
    /// <summary>The scene's instance, set on creation.</summary>
    public static VoxelToJson? Instance { get; private set; }

    /// <summary>Euler degrees turning cube positions (relative to <see cref="cubesRoot"/>) into mesh space on export.</summary>
    public Vector3 rotation;
    public SkinnedMeshRenderer? skinnedMesh;
    public string writeFileName = "modelJson";
    public SceneObject? cubesRoot;
    public VoxelData[]? cubesData;
    public VoxelData[]? readCubeData;
    /// <summary>Reads a text resource by path ("models/monster.json"); null when it does not exist.</summary>
    public Func<string, string?> textLoader = TextResources.Load;
    /// <summary>The one-line report of the last failed <see cref="ReadData"/>, or null.</summary>
    public string? lastError;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// The records of model <paramref name="fileName"/> (kept in <see cref="readCubeData"/>). A missing or broken
    /// file is logged as one line and yields no records.
    /// </summary>
    public VoxelData[] ReadData(string fileName)
    {
        string path = VoxelModelFile.PathOf(fileName);
        string? text = null;
        string? error = null;
        var records = Array.Empty<VoxelData>();
        try
        {
            text = textLoader(path);
        }
        catch (IOException ex)
        {
            Log.Warning($"{path}: {ex.Message}");
        }
        catch (OutOfMemoryException)
        {
            // A file too large to hold as text: one line like every other model problem, not a crash.
            error = VoxelModelFile.OutOfMemory(path);
        }
        if (error is not null || !VoxelModelFile.TryParse(text, path, out records, out error))
        {
            lastError = error;
            Log.Error(error!);
        }
        else
        {
            lastError = null;
        }
        readCubeData = records;
        return records;
    }

    /// <summary>Colour of a cube: its material's texture at the first UV of its mesh, or the material colour.</summary>
    public Color GetColor(Transform child)
    {
        var renderer = child.SceneObject.GetComponent<MeshRenderer>();
        return renderer is null ? Color.White : ColorOf(renderer.Mesh, renderer.Material);
    }

    /// <summary>The cube colour rule shared with <see cref="VoxelInfo"/>.</summary>
    public static Color ColorOf(Mesh? mesh, Material? material)
    {
        if (material is null) return Color.White;
        var texture = material.Texture;
        if (texture is null || mesh is null || mesh.Uvs.Length == 0) return material.Color;
        var uv = mesh.Uvs[0];
        int column = PixelIndex(uv.X, texture.Width);
        int row = PixelIndex(uv.Y, texture.Height);
        // Rows count from the bottom like v; the texture stores its top row first. Out-of-range reads clamp.
        return texture.GetPixel(column, texture.Height - 1 - row);
    }

    /// <summary>Pixel column (or row) of a texture coordinate: truncate(uv × size) modulo (size + 1).</summary>
    public static int PixelIndex(float uv, int size) => (int)(uv * size) % (size + 1);

    /// <summary>
    /// Index of the vertex of the skinned mesh nearest to <paramref name="voxel"/>'s position (the lowest index
    /// among equally near ones), or -1 when there is no mesh or it has no vertices.
    /// </summary>
    public int ClosestVertexIndex(VoxelData voxel)
    {
        var vertices = skinnedMesh?.SharedMesh?.Vertices;
        if (vertices is null) return -1;
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < vertices.Length; i++)
        {
            float d = Vector3.Distance(vertices[i], voxel.position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Fills <see cref="cubesData"/> with one record per child of <see cref="cubesRoot"/>, in child order.</summary>
    public VoxelData[] ExportCubes()
    {
        if (cubesRoot is null)
        {
            cubesData = Array.Empty<VoxelData>();
            return cubesData;
        }
        var root = cubesRoot.Transform;
        var turn = MathUtil.Euler(rotation);
        var weights = skinnedMesh?.SharedMesh?.BoneWeights ?? Array.Empty<BoneWeight>();
        var data = new VoxelData[root.ChildCount];
        for (int i = 0; i < data.Length; i++)
        {
            var cube = root.GetChild(i);
            var voxel = new VoxelData
            {
                position = Vector3.Transform(root.InverseTransformPoint(cube.Position), turn),
                color = GetColor(cube),
            };
            int v = ClosestVertexIndex(voxel);
            if (v >= 0 && v < weights.Length)
            {
                var w = weights[v];
                voxel.boneIndexs = new Vector4(w.Bone0, w.Bone1, w.Bone2, w.Bone3);
                voxel.weights = new Vector4(w.Weight0, w.Weight1, w.Weight2, w.Weight3);
            }
            data[i] = voxel;
        }
        cubesData = data;
        return data;
    }

    /// <summary>The text of the last export, as the file <see cref="writeFileName"/> holds it.</summary>
    public string WriteData(bool prettyPrint = false) => JsonHelper.ToJson(cubesData ?? Array.Empty<VoxelData>(), prettyPrint);
}
