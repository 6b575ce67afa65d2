using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Voxel;

/// <summary>Bake helper: for every vertex of a skinned mesh, the nearest point on its main bone's skeleton segments.</summary>
public sealed class VertexTest : Component
{
#pragma warning disable IDE1006 // the bake records keep their known member names, like the component's fields
    public readonly record struct VertexPoint(Vector3 position, BoneWeight boneWeight);

    /// <summary>A single-bone weight: bone index and weight.</summary>
    public readonly record struct BoneWeight1(int boneIndex, float weight);
#pragma warning restore IDE1006

    public SkinnedMeshRenderer? skinnedMesh;
    public List<Transform> bones = new();
    public List<Vector3>? vertices;
    public List<BoneWeight>? boneWeights;
    public string modelName = "name";
    public List<VertexPoint> vertexPoints = new();
    public List<Vector3> closestPoints = new();

    public static Vector3 ClosestPoint(Vector3 p, Vector3 q, Vector3 r) => BoneGeometry.ClosestPoint(p, q, r);

    public static Vector3 BoneSDF(Transform bone, Vector3 point) => BoneGeometry.BoneSDF(bone, point);

    protected override void Start()
    {
        if (skinnedMesh?.SharedMesh is not { } mesh) return;
        bones = new List<Transform>(skinnedMesh.Bones);
        boneWeights = new List<BoneWeight>(mesh.BoneWeights);
        vertices = new List<Vector3>(mesh.Vertices);
        for (int i = 0; i < vertices.Count; i++)
            vertexPoints.Add(new VertexPoint(vertices[i], i < boneWeights.Count ? boneWeights[i] : default));
        CalculeteBoneWeight(Vector3.Zero);
    }

    /// <summary>Appends each vertex's nearest skeleton point to <see cref="closestPoints"/>; the point is not used and the result is always empty.</summary>
    public BoneWeight1 CalculeteBoneWeight(Vector3 point)
    {
        CalculateWeigth();
        return default;
    }

    public void CalculateWeigth()
    {
        if (vertices is null || boneWeights is null) return;
        if (BoneGeometry.CheckSkin("VertexTest", vertices.Count, boneWeights, bones.Count) is { } problem)
        {
            Log.Warning(problem);
            return;
        }
        for (int i = 0; i < vertices.Count; i++)
            closestPoints.Add(BoneSDF(bones[boneWeights[i].Bone0], vertices[i]));
    }

    /// <summary>The editor's links: five pieces per vertex from green at the vertex to red at the skeleton.</summary>
    public void DrawLinks(Action<Vector3, Vector3, Color> line)
    {
        if (vertices is null) return;
        int n = Math.Min(vertices.Count, closestPoints.Count);
        for (int i = 0; i < n; i++)
        {
            for (int k = 0; k < 5; k++)
            {
                var a = Vector3.Lerp(vertices[i], closestPoints[i], k / 5f);
                var b = Vector3.Lerp(vertices[i], closestPoints[i], (k + 1) / 5f);
                line(a, b, new Color(k / 5f, 1f - k / 5f, 0f, 1f));
            }
        }
    }
}
