using System.Numerics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Voxel;

/// <summary>Nearest points on a segment and on a bone's skeleton segments (the bone to each direct child).</summary>
public static class BoneGeometry
{
    /// <summary>
    /// Nearest point to <paramref name="r"/> on the segment from <paramref name="p"/> to <paramref name="q"/>;
    /// a segment of zero length (a child at its parent's position) is the point <paramref name="p"/>.
    /// </summary>
    public static Vector3 ClosestPoint(Vector3 p, Vector3 q, Vector3 r)
    {
        var pq = q - p;
        float lengthSquared = pq.LengthSquared();
        // 0/0 would be NaN, and every comparison with NaN fails, so the NaN would be returned as a point.
        if (!(lengthSquared > 0f)) return p;
        float t = Vector3.Dot(pq, r - p) / lengthSquared;
        if (t < 0f) return p;
        if (t > 1f) return q;
        return p + pq * t;
    }

    /// <summary>
    /// Nearest point to <paramref name="point"/> on the segments from <paramref name="bone"/> to each of its
    /// direct children (world positions); a leaf bone gives its own position. Ties keep the earliest child.
    /// </summary>
    public static Vector3 BoneSDF(Transform bone, Vector3 point)
    {
        if (bone.ChildCount == 0) return bone.Position;
        var from = bone.Position;
        var best = Vector3.Zero;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < bone.ChildCount; i++)
        {
            var candidate = ClosestPoint(from, bone.GetChild(i).Position, point);
            float d = Vector3.Distance(candidate, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = candidate;
            }
        }
        return best;
    }

    /// <summary>
    /// Why the bone tools cannot use this mesh (one line), or null: every vertex needs a bone weight, and every
    /// main bone index must name one of <paramref name="boneCount"/> bones.
    /// </summary>
    public static string? CheckSkin(string tool, int vertexCount, IReadOnlyList<BoneWeight> weights, int boneCount)
    {
        if (weights.Count < vertexCount)
            return $"{tool}: the mesh has {vertexCount} vertices but only {weights.Count} bone weights; nothing computed.";
        for (int i = 0; i < vertexCount; i++)
        {
            int b = weights[i].Bone0;
            if (b < 0 || b >= boneCount)
                return $"{tool}: vertex {i} names bone {b}, outside the skeleton's {boneCount} bones; nothing computed.";
        }
        return null;
    }
}
