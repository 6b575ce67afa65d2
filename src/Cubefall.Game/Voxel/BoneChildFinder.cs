using Cubefall.Engine.Scene;

namespace Cubefall.Game.Voxel;

/// <summary>For every bone of the monster's skeleton, the bones below it (depth-first, pre-order).</summary>
public sealed class BoneChildFinder : Component
{
    public Dictionary<int, List<int>> childIndex = new();
    public VoxelDrawer? voxelDrawer;

    protected override void Awake() => voxelDrawer = GetComponent<VoxelDrawer>();

    protected override void Start()
    {
        var array = voxelDrawer?.skinnedMesh?.Bones;
        if (array is null) return;
        var bones = new List<Transform>(array);
        for (int k = 0; k < bones.Count; k++)
            childIndex[k] = GetChildIndices(bones[k], bones);
    }

    /// <summary>
    /// Descendant bones of <paramref name="currentBone"/> reachable through chains of bones: a child that is not a
    /// bone hides itself and everything below it.
    /// </summary>
    public static List<int> GetChildIndices(Transform currentBone, List<Transform> bones)
    {
        var result = new List<int>();
        for (int i = 0; i < currentBone.ChildCount; i++)
        {
            var c = currentBone.GetChild(i);
            int idx = bones.IndexOf(c);
            if (idx == -1) continue;
            result.Add(idx);
            result.AddRange(GetChildIndices(c, bones));
        }
        return result;
    }
}
