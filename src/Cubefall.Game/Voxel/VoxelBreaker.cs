using System.Numerics;
using System.Runtime.InteropServices;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Voxel;

/// <summary>
/// Connects the live bullets to the voxel body. Every third frame (on <see cref="VoxelDrawer.OnDispatch"/>) it reads
/// back which bullet slots struck the body, explodes those bullets, flags bones that lost most of their voxels (and
/// every bone below them) as broken, and uploads the live bullets as segments for the next dispatch.
/// </summary>
/// <remarks>
/// A slot belongs to one bullet from its first upload until that bullet leaves the registry: the registry's list
/// shifts when a bullet is removed or evicted, and a slot that followed list positions would hand one bullet's
/// segment, or its strike, to another.
/// </remarks>
public sealed class VoxelBreaker : Component
{
    /// <summary>One bullet slot as the kernel reads it: 40 bytes.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct BulletInfo
    {
        public Vector3 position;
        public Vector3 prevPosition;
        public float collisionRadius;
        public float explosionRadius;
        public float explosionForce;
        public float enable;
    }

    /// <summary>A slot's strike report: 16 bytes; the kernel sets <c>exploded</c> to exactly 1.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct BulletStatus
    {
        public float exploded;
        public Vector3 position;
    }

    public const int BulletInfoStride = 40;
    public const int BulletStatusStride = 16;
    public const int BoneBrokeStride = 16;

    public float breakRatio = 0.5f;
    public List<Transform> unbrokables = new();
    public List<int> unbrokablesIndex = new();
    public int maxBulletCount;
    public ComputeProgram? voxelCS;
    public BulletInfo[] bulletData = Array.Empty<BulletInfo>();
    public BulletStatus[] bulletStatusData = Array.Empty<BulletStatus>();
    public IReadOnlyList<IVoxelShot> bullets = Array.Empty<IVoxelShot>();
    public ComputeBuffer? bulletBuffer;
    public ComputeBuffer? bulletStatusBuffer;
    public VoxelDrawer? voxelDrawer;
    public Vector4[] boneBroke = Array.Empty<Vector4>();
    public ComputeBuffer? boneBrokeBuffer;
    public BoneChildFinder? boneChildFinder;
    public int[] bindHisto = Array.Empty<int>();
    public int[] currentHisto = Array.Empty<int>();
    /// <summary>Bullets that struck this body so far (each counted once, when its strike is read back).</summary>
    public int strikeCount;
    public float[] breakVoxelRatio = Array.Empty<float>();

    // The bullet each slot belongs to; none for a free slot.
    private IVoxelShot?[] _slotOwners = Array.Empty<IVoxelShot?>();
    // The owner's launch when it took the slot: a reused projectile fired again is a new shot.
    private int[] _slotLaunch = Array.Empty<int>();

    /// <summary>The scene's shot registry, set by the registry itself when it wakes (before the level builds its monsters).</summary>
    public static IVoxelShotSource? ShotSource { get; set; }

    /// <summary>Raised at the end of every <see cref="BreakBone"/>, after the broken-bone flags are uploaded.</summary>
    public event Action? OnChanged;

    protected override void Awake()
    {
        voxelDrawer = GetComponent<VoxelDrawer>();
        boneChildFinder = GetComponent<BoneChildFinder>();
        var registry = ShotSource;
        if (registry is not null && registry.World == World && !registry.IsDestroyed)
        {
            bullets = registry.Shots;
            maxBulletCount = registry.Capacity;
        }
        else
        {
            Log.Warning($"VoxelBreaker on '{Name}': no BulletManager in the scene yet, bullets cannot reach the body");
            maxBulletCount = 5;
        }
    }

    protected override void Start()
    {
        if (voxelDrawer is null || !voxelDrawer.IsReady || World.Compute is null) return;
        voxelCS = voxelDrawer.VoxelCS;
        InitShader();
        int bones = boneBroke.Length;
        bindHisto = new int[bones];
        currentHisto = new int[bones];
        breakVoxelRatio = new float[bones];
        FindUnbrokableBone();
    }

    /// <summary>Appends the bone index of every <see cref="unbrokables"/> entry (-1 for a transform that is not a bone).</summary>
    public void FindUnbrokableBone()
    {
        var bones = voxelDrawer?.skinnedMesh?.Bones ?? Array.Empty<Transform>();
        for (int i = 0; i < unbrokables.Count; i++)
            unbrokablesIndex.Add(Array.IndexOf(bones, unbrokables[i]));
    }

    public void InitShader()
    {
        var device = World.Compute!;
        var cs = voxelCS!;
        bulletData = new BulletInfo[maxBulletCount];
        _slotOwners = new IVoxelShot?[maxBulletCount];
        _slotLaunch = new int[maxBulletCount];
        bulletBuffer = device.CreateBuffer(maxBulletCount, BulletInfoStride);
        bulletBuffer.SetData(bulletData);

        bulletStatusData = new BulletStatus[maxBulletCount];
        bulletStatusBuffer = device.CreateBuffer(maxBulletCount, BulletStatusStride);

        int bones = voxelDrawer!.skinnedMesh!.Bones.Length;
        boneBroke = new Vector4[bones];
        boneBrokeBuffer = device.CreateBuffer(Math.Max(1, bones), BoneBrokeStride);
        cs.SetBuffer(0, "boneBrokeBuffer", boneBrokeBuffer);
        boneBrokeBuffer.SetData(boneBroke);

        cs.SetBuffer(0, "bulletBuffer", bulletBuffer);
        cs.SetBuffer(0, "bulletStatusBuffer", bulletStatusBuffer);
        cs.SetBool("enable", false);
        cs.SetInt("maxBulletCount", maxBulletCount);
        bulletStatusBuffer.SetData(bulletStatusData);

        voxelDrawer.OnDispatch += WaitFrame;
    }

    /// <summary>Every third frame, after the drawer's dispatch: strikes read back, bullets exploded, slots uploaded.</summary>
    public void WaitFrame()
    {
        if (bulletStatusBuffer is null || bulletBuffer is null) return;
        bulletStatusBuffer.GetData(bulletStatusData);
        for (int i = 0; i < bulletStatusData.Length; i++)
        {
            if (bulletStatusData[i].exploded != 1f) continue;
            // The strike is the slot owner's, wherever the registry's list has moved it since the upload.
            var owner = i < _slotOwners.Length ? _slotOwners[i] : null;
            if (owner is not null)
            {
                strikeCount++;
                int index = owner.Launch == _slotLaunch[i] ? IndexOf(bullets, owner) : -1;
                if (index >= 0) ShotSource?.Strike(index);
                FreeSlot(i);
            }
            BreakBone();
            bulletStatusData[i].exploded = 0f;
            bulletStatusData[i].position = Vector3.Zero;
        }
        bulletStatusBuffer.SetData(bulletStatusData);

        // Slots of bullets that left the registry (struck elsewhere, hit a wall, evicted, expired) become free.
        for (int i = 0; i < _slotOwners.Length; i++)
        {
            var owner = _slotOwners[i];
            if (owner is not null && (owner.IsDestroyed || owner.Launch != _slotLaunch[i] || IndexOf(bullets, owner) < 0)) FreeSlot(i);
        }
        for (int k = 0; k < bullets.Count; k++)
        {
            var b = bullets[k];
            if (Array.IndexOf(_slotOwners, b) < 0) TakeSlot(b);
        }
        for (int i = 0; i < _slotOwners.Length; i++)
        {
            var b = _slotOwners[i];
            if (b is null) continue;
            ref var slot = ref bulletData[i];
            var at = b.Transform.Position;
            // A slot's first upload is a zero-length segment at the bullet; later ones span the last three frames.
            slot.prevPosition = slot.enable == 0f ? at : slot.position;
            slot.position = at;
            slot.collisionRadius = b.CollisionRadius;
            slot.explosionRadius = b.ExplosionRadius;
            slot.explosionForce = b.ExplosionForce;
            slot.enable = 1f;
        }
        bulletBuffer.SetData(bulletData);
    }

    private void FreeSlot(int i)
    {
        _slotOwners[i] = null;
        bulletData[i] = default;
    }

    private static int IndexOf(IReadOnlyList<IVoxelShot> shots, IVoxelShot shot)
    {
        for (int i = 0; i < shots.Count; i++)
            if (ReferenceEquals(shots[i], shot)) return i;
        return -1;
    }

    private void TakeSlot(IVoxelShot bullet)
    {
        for (int i = 0; i < _slotOwners.Length; i++)
        {
            if (_slotOwners[i] is not null) continue;
            _slotOwners[i] = bullet;
            _slotLaunch[i] = bullet.Launch;
            bulletData[i] = default;
            return;
        }
        // More live bullets than slots: the extra one waits for a slot to come free.
    }

    /// <summary>Recounts detached voxels per primary bone and flags bones past <see cref="breakRatio"/> with everything below them.</summary>
    public void BreakBone()
    {
        if (voxelDrawer is null || boneBrokeBuffer is null) return;
        var voxels = voxelDrawer.GetVoxelData();
        var records = voxelDrawer.readVoxelData;
        if (records is null) return;
        Array.Clear(bindHisto);
        Array.Clear(currentHisto);
        Array.Clear(breakVoxelRatio);
        for (int i = 0; i < records.Count; i++)
        {
            bindHisto[(int)records[i].boneIndexs.X]++;
            if (voxels[i].canMove == 1f) currentHisto[(int)voxels[i].boneIndexs.X]++;
        }
        var children = boneChildFinder?.childIndex;
        for (int k = 0; k < bindHisto.Length; k++)
        {
            // The +1 keeps a bone without voxels from breaking on its own.
            float ratio = (float)currentHisto[k] / (bindHisto[k] + 1);
            breakVoxelRatio[k] = ratio;
            if (ratio > breakRatio && !unbrokablesIndex.Contains(k))
            {
                boneBroke[k].X = 1f;
                if (children is not null && children.TryGetValue(k, out var below))
                    for (int c = 0; c < below.Count; c++) boneBroke[below[c]].X = 1f;
            }
        }
        boneBrokeBuffer.SetData(boneBroke);
        OnChanged?.Invoke();
    }

    /// <summary>Breaks the given bones (and everything below them) at once, as shots would: a developer's shortcut.</summary>
    public void BreakBones(IReadOnlyList<int> indices)
    {
        if (boneBrokeBuffer is null) return;
        var children = boneChildFinder?.childIndex;
        for (int i = 0; i < indices.Count; i++)
        {
            int k = indices[i];
            if (k < 0 || k >= boneBroke.Length) continue;
            boneBroke[k].X = 1f;
            if (children is not null && children.TryGetValue(k, out var below))
                for (int c = 0; c < below.Count; c++) boneBroke[below[c]].X = 1f;
        }
        boneBrokeBuffer.SetData(boneBroke);
        OnChanged?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (voxelDrawer is not null) voxelDrawer.OnDispatch -= WaitFrame;
        Array.Clear(_slotOwners);
        if (bulletBuffer is not null)
        {
            Array.Clear(bulletData);
            bulletBuffer.SetData(bulletData);
            bulletBuffer.Release();
        }
        if (bulletStatusBuffer is not null)
        {
            Array.Clear(bulletStatusData);
            bulletStatusBuffer.SetData(bulletStatusData);
            bulletStatusBuffer.Release();
        }
        if (boneBrokeBuffer is not null)
        {
            Array.Clear(boneBroke);
            boneBrokeBuffer.SetData(boneBroke);
            boneBrokeBuffer.Release();
        }
    }
}
