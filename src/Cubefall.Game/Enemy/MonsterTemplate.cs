using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Navigation;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Enemy;

/// <summary>
/// The monster as level templates place it, from its definition: a root with <see cref="Enemy"/>,
/// <see cref="EnemySM"/>, <see cref="MoveAI"/> and its agent, <see cref="EnemyHealth"/>, <see cref="BodyStatus"/>,
/// <see cref="VoxelDrawer"/>, <see cref="VoxelBreaker"/>, <see cref="BoneChildFinder"/> and the animation
/// controller; the skinned skeleton below it (not drawn itself) with colliders on its bones.
/// </summary>
public static class MonsterTemplate
{
    /// <summary>Physics layer of the monsters' bone colliders.</summary>
    public const int EnemyLayer = 6;
    public const float BreakRatio = 0.5f;
    public const float VoxelOverlap = 1.08f;

    public static Template Create(MonsterDefinition def) => new("Monster " + def.Name, () => Build(def, null));

    public static SceneObject Build(MonsterBody body, Transform? parent) =>
        Build(body.Definition ?? throw new ArgumentException($"monster body '{body.ModelName}' has no definition"), parent);

    public static SceneObject Build(MonsterDefinition def, Transform? parent)
    {
        var body = MonsterCatalog.BodyOf(def);
        var world = World.Current;
        var root = new SceneObject("Monster " + def.Name, parent);
        var enemy = root.AddComponent<Enemy>();
        enemy.definition = def;
        enemy.animationSpeed = def.Speeds.Animation;

        var drawer = root.AddComponent<VoxelDrawer>();
        drawer.modelName = def.Model;
        drawer.voxelCSPref = VoxelAssets.Program(world);
        drawer.voxelMaterialPref = VoxelAssets.SharedMaterial;
        drawer.voxelMesh = VoxelAssets.CubeMesh;
        // A touch larger than the grid, so bones bending apart open no cracks between cubes.
        drawer.voxelScale = new Vector3(def.VoxelSize * VoxelOverlap);
        drawer.isInstanced = true;

        var breaker = root.AddComponent<VoxelBreaker>();
        breaker.breakRatio = BreakRatio;
        root.AddComponent<BoneChildFinder>();

        var skin = body.BuildSkinnedMesh(root);
        foreach (var name in def.Unbreakable)
            breaker.unbrokables.Add(skin.Bones[body.BoneIndex(name)]);
        AddColliders(def, body, skin.Bones);

        var machine = root.AddComponent<AnimatorStateMachine>();
        MonsterController.Build(machine, body, def.Speeds.Max);

        var agent = root.AddComponent<NavAgent>();
        agent.Speed = def.Speeds.Patrol;
        agent.Acceleration = def.Speeds.Acceleration;
        agent.AngularSpeed = def.Speeds.Turning;
        agent.StoppingDistance = def.Speeds.StoppingDistance;
        agent.Radius = 2.5f * def.Scale;
        var mover = root.AddComponent<MoveAI>();
        mover.startSpeed = def.Speeds.Patrol;
        mover.maxSpeed = def.Speeds.Max;

        root.AddComponent<EnemyHealth>();
        var status = root.AddComponent<BodyStatus>();
        // Play starts with every part in place (the field's own default counts all as lost).
        status.status = BodyStatus.BodyStatusEnum.None;
        var p = def.BodyParts;
        status.head.partRoot = Bone(body, skin.Bones, p.Head);
        status.body.partRoot = Bone(body, skin.Bones, p.Body);
        status.leftArm.partRoot = Bone(body, skin.Bones, p.LeftArm);
        status.rightArm.partRoot = Bone(body, skin.Bones, p.RightArm);
        status.leftLeg.partRoot = Bone(body, skin.Bones, p.LeftLeg);
        status.rightLeg.partRoot = Bone(body, skin.Bones, p.RightLeg);

        var sm = root.AddComponent<EnemySM>();
        sm.patrolRange = def.Speeds.PatrolRange;
        sm.enemyStatePatrol.patrolSpeed = def.Speeds.Patrol;
        sm.enemyStateAttackBuilding.attackSpeed = def.Speeds.Attack;
        return root;
    }

    private static Transform Bone(MonsterBody body, Transform[] bones, string shortName) => bones[body.BoneIndex(shortName)];

    /// <summary>
    /// Kinematic colliders on the enemy layer, one per entry, on the bone itself so they follow the animated
    /// skeleton and the body status can switch off those of a lost part.
    /// </summary>
    public static void AddColliders(MonsterDefinition def, MonsterBody body, Transform[] bones)
    {
        foreach (var c in def.Colliders)
        {
            int i = body.BoneIndex(c.Bone);
            var bone = bones[i];
            bone.SceneObject.Layer = EnemyLayer;
            if (c.To is null)
            {
                var ball = bone.SceneObject.AddComponent<SphereCollider>();
                ball.Radius = c.Radius;
                ball.Center = c.Offset;
                continue;
            }
            // Bones are unrotated in the bind pose, so the bind-pose offset is the segment in the bone's frame.
            var seg = body.BindPosition(body.BoneIndex(c.To)) - body.BindPosition(i);
            float length = seg.Length();
            var capsule = bone.SceneObject.AddComponent<CapsuleCollider>();
            capsule.Radius = c.Radius;
            capsule.Height = length + 2f * c.Radius;
            capsule.Center = seg * 0.5f + c.Offset;
            capsule.Orientation = FromUp(length > 1e-6f ? seg / length : Vector3.UnitY);
        }
    }

    /// <summary>The rotation taking +Y onto <paramref name="dir"/>.</summary>
    private static Quaternion FromUp(Vector3 dir)
    {
        float d = Vector3.Dot(Vector3.UnitY, dir);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
