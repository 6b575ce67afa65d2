using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Scene;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Enemy;

/// <summary>
/// The monster as level templates place it: a root with <see cref="Enemy"/>, <see cref="VoxelDrawer"/>,
/// <see cref="VoxelBreaker"/> and <see cref="BoneChildFinder"/>, the skinned skeleton below it (the skinned mesh
/// itself is not drawn), and an animator playing walk and idle. The tuning values here are the template's.
/// </summary>
public static class MonsterTemplate
{
    private static readonly Dictionary<MonsterBody, (AnimationClip Walk, AnimationClip Idle)> Clips = new();

    /// <summary>Bones that never break on their own count: the trunk, whose loss would take the whole body with it.</summary>
    public static readonly string[] Unbrokables = { "Hips", "Spine", "Spine1", "Spine2" };

    public const float BreakRatio = 0.5f;
    public const float VoxelOverlap = 1.08f;

    public static Template Create(MonsterBody body) => new("Monster " + body.ModelName, () => Build(body, null));

    public static SceneObject Build(MonsterBody body, Transform? parent)
    {
        var world = World.Current;
        var root = new SceneObject("Monster " + body.ModelName, parent);
        root.AddComponent<Enemy>();

        var drawer = root.AddComponent<VoxelDrawer>();
        drawer.modelName = body.ModelName;
        drawer.voxelCSPref = VoxelAssets.Program(world);
        drawer.voxelMaterialPref = VoxelAssets.SharedMaterial;
        drawer.voxelMesh = VoxelAssets.CubeMesh;
        // A touch larger than the grid, so bones bending apart open no cracks between cubes.
        drawer.voxelScale = new Vector3(body.VoxelSize * VoxelOverlap);
        drawer.isInstanced = true;

        var breaker = root.AddComponent<VoxelBreaker>();
        breaker.breakRatio = BreakRatio;
        root.AddComponent<BoneChildFinder>();
        root.AddComponent<EnemyHealth>();
        root.AddComponent<BodyStatus>();

        var skin = body.BuildSkinnedMesh(root);
        foreach (var name in Unbrokables)
            breaker.unbrokables.Add(skin.Bones[body.BoneIndex(name)]);

        var animator = root.AddComponent<Animator>();
        var (walk, idle) = ClipsOf(body);
        animator.AddClip(idle);
        animator.AddClip(walk);
        root.AddComponent<MonsterPatrol>();
        return root;
    }

    private static (AnimationClip Walk, AnimationClip Idle) ClipsOf(MonsterBody body)
    {
        lock (Clips)
        {
            if (!Clips.TryGetValue(body, out var c))
            {
                c = (MonsterAnimations.CreateWalk(body), MonsterAnimations.CreateIdle(body));
                Clips[body] = c;
            }
            return c;
        }
    }
}
