using System.Numerics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Animation;

/// <summary>
/// A mesh deformed by a skeleton: the bone transforms, the skeleton's root and the shared mesh holding the
/// vertices, UVs, per-vertex bone weights and one bind pose per bone (same order as <see cref="Bones"/>).
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    public Transform[] Bones { get; set; } = Array.Empty<Transform>();
    public Transform? RootBone { get; set; }
    public Mesh? SharedMesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>False keeps the backend from drawing the mesh itself (the skeleton still animates).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Index of <paramref name="bone"/> in <see cref="Bones"/>, or -1.</summary>
    public int IndexOfBone(Transform bone) => Array.IndexOf(Bones, bone);

    /// <summary>
    /// Bind poses for bones standing where they are now: each maps a point of <paramref name="meshRoot"/>'s
    /// space into the bone's local space, so bind pose × bone local-to-world returns the point in world space.
    /// </summary>
    public static Matrix4x4[] CalculateBindPoses(Transform meshRoot, IReadOnlyList<Transform> bones)
    {
        var root = meshRoot.LocalToWorldMatrix;
        var result = new Matrix4x4[bones.Count];
        for (int i = 0; i < bones.Count; i++)
        {
            Matrix4x4.Invert(bones[i].LocalToWorldMatrix, out var worldToBone);
            // Row vectors: mesh point → world (root) → bone local.
            result[i] = root * worldToBone;
        }
        return result;
    }
}
