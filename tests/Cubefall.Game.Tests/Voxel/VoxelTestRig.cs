/*
 * Builds a headless world in which tests can run the voxel kernel on the CPU against small skinned
 * monsters and bullets that stay still. The constructor sets up the compute device and the two
 * voxel services and points the model loader at an in-memory dictionary. A test then stores a
 * model with AddModel, builds a monster that names it with AddMonster, and places bullets around
 * it. Bone numbers tie the parts together: Records writes them into the voxels, and BuildSkeleton
 * orders its bones by them.
 */
using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Player;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests.Voxel;

/// <summary>A bullet that stays where it is put and remembers being exploded.</summary>
internal sealed class TestBullet : Bullet
{
    /// <summary>
    /// Static, so it outlives a rig: each new rig empties it, and a test should build its rig
    /// before the bullets it wants to count.
    /// </summary>
    public static readonly List<TestBullet> Exploded = new();

    protected override void Move()
    {
    }

    protected override void Hit(Cubefall.Engine.Physics.RaycastHit hit)
    {
    }

    public override void DestroyBullet()
    {
        // Recorded before the base call, so the entry exists whatever the base does to the object;
        // a bullet destroyed twice is listed twice.
        Exploded.Add(this);
        base.DestroyBullet();
    }
}

/// <summary>
/// A headless world on the CPU compute device with the voxel services and small monsters whose models live in
/// memory. The test skeleton: Root → Arm → Hand → (Prop, not a bone) → Gem, and Root → Leg.
/// </summary>
internal sealed class VoxelTestRig : SceneHarness
{
    /// <summary>
    /// These are indices into BoneNames and into the array BuildSkeleton returns, and Records
    /// stores them as voxel bone indices. Renumber all of them together.
    /// </summary>
    public const int Root = 0, Arm = 1, Hand = 2, Leg = 3, Gem = 4;
    public static readonly string[] BoneNames = { "Root", "Arm", "Hand", "Leg", "Gem" };

    public VoxelTestRig(int seed = 1)
        : base(new World(seed))
    {
        Device = new CpuComputeDevice();
        VoxelKernel.Register(Device);
        World.Compute = Device;
        World.BeginConstruction();
        Registry = new SceneObject("BulletManager").AddComponent<BulletManager>();
        Models = new SceneObject("VoxelToJson").AddComponent<VoxelToJson>();
        World.EndConstruction();
        // The dictionary is read at each call, so models added after construction are found; an
        // unknown path yields null.
        Models.textLoader = path => Files.TryGetValue(path, out var text) ? text : null;
        TestBullet.Exploded.Clear();
    }

    public CpuComputeDevice Device { get; }
    public BulletManager Registry { get; }
    public VoxelToJson Models { get; }
    /// <summary>Text resources by path ("models/name.json").</summary>
    public Dictionary<string, string> Files { get; } = new();

    /// <summary>Where bone <paramref name="bone"/> stands in model space.</summary>
    public static Vector3 BonePosition(int bone) => bone switch
    {
        Root => new Vector3(0f, 1f, 0f),
        Arm => new Vector3(1f, 1f, 0f),
        Hand => new Vector3(2f, 1f, 0f),
        Leg => new Vector3(0f, 0f, 0f),
        _ => new Vector3(2f, 1.5f, 0f),
    };

    /// <summary>A model with <c>count</c> voxels on each listed bone, spread 0.05 apart along z around the bone.</summary>
    public static VoxelData[] Records(params (int Bone, int Count)[] owners)
    {
        // Voxels keep the order of the owners, so tests can work out indices: (Root, 2), (Arm, 3)
        // gives 0-1 on Root and 2-4 on Arm. The halving is in integers: 3 voxels sit at z -0.05,
        // 0, 0.05, but 4 sit at -0.1, -0.05, 0, 0.05. Each has its full weight on one bone.
        var list = new List<VoxelData>();
        foreach (var (bone, count) in owners)
            for (int i = 0; i < count; i++)
                list.Add(new VoxelData(BonePosition(bone) + new Vector3(0f, 0f, (i - count / 2) * 0.05f), new Color(0.2f, 0.6f, 0.3f),
                    new Vector4(bone, 0f, 0f, 0f), new Vector4(1f, 0f, 0f, 0f)));
        return list.ToArray();
    }

    /// <summary>
    /// A second model of the same name replaces the first.
    /// </summary>
    public void AddModel(string name, VoxelData[] records) => Files[VoxelModelFile.PathOf(name)] = JsonHelper.ToJson(records);

    /// <summary>Builds a monster from model <paramref name="model"/> standing at <paramref name="position"/>.</summary>
    public Monster AddMonster(string model, Vector3 position, bool instanced = true, Action<SceneObject, Transform[]>? configure = null)
    {
        // Assigned inside the template's delegate, so the result relies on Instantiate having run
        // it before returning.
        Monster? built = null;
        World.Instantiate(new Template("monster", () =>
        {
            var root = new SceneObject("Monster " + model);
            var drawer = root.AddComponent<VoxelDrawer>();
            drawer.modelName = model;
            drawer.voxelCSPref = VoxelAssets.Program(World);
            drawer.voxelMaterialPref = VoxelAssets.SharedMaterial;
            drawer.voxelMesh = VoxelAssets.CubeMesh;
            // Equal to the spacing in Records, so neighbouring cubes on a bone touch without
            // overlapping.
            drawer.voxelScale = new Vector3(0.05f);
            drawer.isInstanced = instanced;
            var breaker = root.AddComponent<VoxelBreaker>();
            var finder = root.AddComponent<BoneChildFinder>();
            var bones = BuildSkeleton(root);
            // Runs last, with all components and bones in place, so a test can change any setting
            // or add parts before the template hands over the root.
            configure?.Invoke(root, bones);
            built = new Monster(root, drawer, breaker, finder, bones);
            return root;
        }), position, Quaternion.Identity);
        return built!;
    }

    private static Transform[] BuildSkeleton(SceneObject root)
    {
        // Each offset is relative to the parent, and the sums must match BonePosition: Gem is (0,
        // 1, 0) + (1, 0, 0) + (1, 0, 0) + (0, 0.5, 0) = (2, 1.5, 0), with Prop adding nothing.
        var armature = new SceneObject("Armature", root.Transform);
        var rootBone = Bone("Root", armature.Transform, BonePosition(Root));
        var arm = Bone("Arm", rootBone, new Vector3(1f, 0f, 0f));
        var hand = Bone("Hand", arm, new Vector3(1f, 0f, 0f));
        var prop = new SceneObject("Prop", hand).Transform;
        var gem = Bone("Gem", prop, new Vector3(0f, 0.5f, 0f));
        var leg = Bone("Leg", rootBone, new Vector3(0f, -1f, 0f));
        // In the order of the index constants; Prop is left out, so Gem's parent is not in the
        // list.
        var bones = new[] { rootBone, arm, hand, leg, gem };
        var body = new SceneObject("Body", root.Transform);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.Bones = bones;
        skin.RootBone = rootBone;
        // Bind poses are taken from the pose at this moment, so every bone must already be placed.
        skin.SharedMesh = new Mesh("test body") { BindPoses = SkinnedMeshRenderer.CalculateBindPoses(root.Transform, bones) };
        skin.Visible = false;
        return bones;

        static Transform Bone(string name, Transform parent, Vector3 local)
        {
            var o = new SceneObject(name, parent);
            o.Transform.LocalPosition = local;
            return o.Transform;
        }
    }

    public TestBullet AddBullet(Vector3 position, float collisionRadius = 0.05f, float expRadius = 0.2f, float expForce = 4f)
    {
        var o = new SceneObject("Bullet");
        o.Transform.Position = position;
        var b = o.AddComponent<TestBullet>();
        b.collisionRadius = collisionRadius;
        b.expRadius = expRadius;
        b.expForce = expForce;
        return b;
    }

    /// <summary>Log lines written while <paramref name="action"/> runs.</summary>
    public static List<string> CaptureLog(Action action)
    {
        // The lines are copied into a new list before the capture is disposed on return.
        using var capture = new LogCapture();
        action();
        return capture.Lines.ConvertAll(l => l.Message);
    }

    internal sealed record Monster(SceneObject Root, VoxelDrawer Drawer, VoxelBreaker Breaker, BoneChildFinder Finder, Transform[] Bones)
    {
        /// <summary>Marks voxels <paramref name="indices"/> detached in the voxel buffer, as the kernel would.</summary>
        public void Detach(params int[] indices)
        {
            // Edits a copy of the whole buffer and writes it back, so the drawer must already have
            // its voxel buffer.
            var voxels = Drawer.GetVoxelData();
            foreach (int i in indices) voxels[i].canMove = 1f;
            Drawer.voxelBuffer!.SetData(voxels);
        }

        public int DetachedCount()
        {
            // Counts only a flag of exactly 1, the value Detach writes.
            int n = 0;
            foreach (var v in Drawer.GetVoxelData())
                if (v.canMove == 1f) n++;
            return n;
        }
    }
}
