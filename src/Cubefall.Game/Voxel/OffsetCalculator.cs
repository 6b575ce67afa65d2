using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Voxel;

/// <summary>
/// Bake helper: for a query point, the mesh vertex whose link to its main bone's skeleton passes nearest to it.
/// Vertices are in mesh space and bones in world space, so results hold for a model at the origin, unrotated, unscaled.
/// </summary>
public sealed class OffsetCalculator : Component
{
    public List<Transform> bones = new();
    public List<Vector3> vertices = new();
    public List<BoneWeight> boneWeights = new();

    public static Vector3 ClosestPoint(Vector3 p, Vector3 q, Vector3 r) => BoneGeometry.ClosestPoint(p, q, r);

    public static Vector3 BoneSDF(Transform bone, Vector3 point) => BoneGeometry.BoneSDF(bone, point);

    /// <summary>
    /// (index of the chosen vertex, the point of its link nearest to <paramref name="point"/>); (-1, zero) with one
    /// warning when the mesh's weights do not cover its vertices or name bones it does not have.
    /// </summary>
    public (int Index, Vector3 Point) CalculateOffset(SkinnedMeshRenderer skinnedMesh, Vector3 point)
    {
        var mesh = skinnedMesh.SharedMesh;
        vertices = new List<Vector3>(mesh?.Vertices ?? Array.Empty<Vector3>());
        boneWeights = new List<BoneWeight>(mesh?.BoneWeights ?? Array.Empty<BoneWeight>());
        bones = new List<Transform>(skinnedMesh.Bones);
        int bestIndex = -1;
        if (BoneGeometry.CheckSkin("OffsetCalculator", vertices.Count, boneWeights, bones.Count) is { } problem)
        {
            Log.Warning(problem);
            return (bestIndex, Vector3.Zero);
        }
        var bestPoint = Vector3.Zero;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < vertices.Count; i++)
        {
            var anchor = BoneSDF(bones[boneWeights[i].Bone0], vertices[i]);
            var link = ClosestPoint(vertices[i], anchor, point);
            float d = Vector3.Distance(link, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                bestIndex = i;
                bestPoint = link;
            }
        }
        return (bestIndex, bestPoint);
    }
}
