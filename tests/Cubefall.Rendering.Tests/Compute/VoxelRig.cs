/*
 * Drives the voxel kernel for tests by keeping a CPU array beside each GPU-style buffer. The
 * constructor allocates both sides and binds the buffers, but record data reaches the device only
 * through the upload methods. The usual path is to fill records with SetVoxel and SetBullet, call
 * UploadAll, optionally EnableCompaction, then Dispatch, and read back before inspecting anything.
 * Readbacks land in the same arrays that uploads send, so the arrays hold either prepared input or
 * the last state read.
 */
using System.Numerics;
using Cubefall.Engine.Compute;

namespace Cubefall.Rendering.Tests.Compute;

/// <summary>
/// Voxels, bones and bullet slots for program "voxel" on any compute device: records are plain float arrays in
/// the 112/40/16-byte layouts, so the same fixture feeds the CPU and the GL kernel.
/// </summary>
public sealed class VoxelRig : IDisposable
{
    public const int VoxelFloats = 28;
    /// <summary>
    /// Float offsets within one record; they must follow the kernel's field order and add up to
    /// VoxelFloats. CanMove of voxel 4, for example, sits at 4 * 28 + 26 = 138.
    /// </summary>
    public const int InitPosition = 0, Position = 3, Rotation = 6, Scale = 9, Color = 12, Velocity = 15, BoneIndexs = 18, Weights = 22, CanMove = 26, Age = 27;
    public const int BulletFloats = 10, StatusFloats = 4;

    public VoxelRig(IComputeDevice device, int voxelCount, int boneCount, int slots = 5)
    {
        Device = device;
        Voxels = new float[voxelCount * VoxelFloats];
        Bullets = new float[slots * BulletFloats];
        Statuses = new float[slots * StatusFloats];
        BoneBroke = new Vector4[boneCount];
        BoneMatrices = new Matrix4x4[boneCount];
        BoneRotations = new Vector4[boneCount];
        // A new Matrix4x4 array is all zeros, which would collapse skinned positions, so bones a
        // test leaves alone start as identity.
        for (int b = 0; b < boneCount; b++) BoneMatrices[b] = Matrix4x4.Identity;
        Program = device.LoadProgram("voxel");
        Kernel = Program.FindKernel("CSMain");
        Program.GetKernelThreadGroupSizes(Kernel, out uint gx, out _, out _);
        GroupSize = (int)gx;
        VoxelBuffer = device.CreateBuffer(voxelCount, 112);
        BulletBuffer = device.CreateBuffer(slots, 40);
        StatusBuffer = device.CreateBuffer(slots, 16);
        BoneBrokeBuffer = device.CreateBuffer(boneCount, 16);
        Program.SetBuffer(Kernel, "voxelBuffer", VoxelBuffer);
        Program.SetBuffer(Kernel, "bulletBuffer", BulletBuffer);
        Program.SetBuffer(Kernel, "bulletStatusBuffer", StatusBuffer);
        Program.SetBuffer(Kernel, "boneBrokeBuffer", BoneBrokeBuffer);
        // Matches the allocated slot count; a test may lower it afterwards to shut out the higher
        // slots.
        Program.SetInt("maxBulletCount", slots);
        Program.SetBool("enable", false);
        Program.SetVector("voxelScale", new Vector4(0.25f, 0.25f, 0.25f, 0f));
        Program.SetVector("bodyScale", new Vector4(1f, 1f, 1f, 0f));
        Program.SetVector("bodyPosition", Vector4.Zero);
        // A fixed step makes runs repeatable: 60 dispatches simulate one second.
        Program.SetFloat("deltaTime", 1f / 60f);
    }

    public IComputeDevice Device { get; }
    public ComputeProgram Program { get; }
    public int Kernel { get; }
    public int GroupSize { get; }
    public float[] Voxels { get; }
    public float[] Bullets { get; }
    public float[] Statuses { get; }
    public Vector4[] BoneBroke { get; }
    public Matrix4x4[] BoneMatrices { get; }
    public Vector4[] BoneRotations { get; }
    public ComputeBuffer VoxelBuffer { get; }
    public ComputeBuffer BulletBuffer { get; }
    public ComputeBuffer StatusBuffer { get; }
    public ComputeBuffer BoneBrokeBuffer { get; }
    public int VoxelCount => Voxels.Length / VoxelFloats;
    public const int DrawFloats = 13;
    public ComputeBuffer? DrawBuffer { get; private set; }
    public ComputeBuffer? ArgsBuffer { get; private set; }
    private ComputeBuffer? _neighbours;
    private ComputeBuffer? _flags;
    private readonly uint[] _args = new uint[5];

    /// <summary>Turns on the kernel's packing of drawable cubes, with grid neighbours from the initial positions and skin weights.</summary>
    public void EnableCompaction()
    {
        // Neighbours are built from Voxels as it stands now, so call this after the SetVoxel
        // calls. Only the position and skin fields are filled in; the rest of each record stays at
        // its default.
        var records = new Cubefall.Game.Voxel.VoxelDrawer.Voxel[VoxelCount];
        for (int i = 0; i < records.Length; i++)
        {
            int o = i * VoxelFloats;
            records[i].initPosition = Get3(Voxels, o + InitPosition);
            records[i].boneIndexs = new Vector4(Voxels[o + BoneIndexs], Voxels[o + BoneIndexs + 1], Voxels[o + BoneIndexs + 2], Voxels[o + BoneIndexs + 3]);
            records[i].weights = new Vector4(Voxels[o + Weights], Voxels[o + Weights + 1], Voxels[o + Weights + 2], Voxels[o + Weights + 3]);
        }
        // Six ints per voxel, one for each face direction.
        _neighbours = Device.CreateBuffer(VoxelCount * 6, 4);
        _neighbours.SetData<int>(Cubefall.Game.Voxel.VoxelNeighbours.Build(records));
        _flags = Device.CreateBuffer(VoxelCount * 2, 4);
        _flags.SetData<uint>(new uint[VoxelCount * 2]);
        // Sized for the case where every voxel is drawn.
        DrawBuffer = Device.CreateBuffer(VoxelCount, DrawFloats * 4);
        ArgsBuffer = Device.CreateBuffer(1, 20, ComputeBufferType.IndirectArguments);
        Program.SetBuffer(Kernel, "voxelNeighbours", _neighbours);
        Program.SetBuffer(Kernel, "voxelDetachedFlags", _flags);
        Program.SetBuffer(Kernel, "voxelDrawArgs", ArgsBuffer);
        Program.SetBuffer(Kernel, "voxelDrawBuffer", DrawBuffer);
        Program.SetInt("compact", 1);
    }

    /// <summary>The cubes the last dispatch packed for drawing (13 floats each: position, rotation, scale, colour, open faces), in the device's order.</summary>
    public float[] ReadDrawn()
    {
        // Needs EnableCompaction and a dispatch first. Element 1 holds the number of packed cubes,
        // and records beyond it are cut off: a count of 26 returns 26 * 13 = 338 floats.
        ArgsBuffer!.GetData<uint>(_args);
        var all = new float[VoxelCount * DrawFloats];
        DrawBuffer!.GetData(all);
        return all[..((int)_args[1] * DrawFloats)];
    }

    /// <summary>
    /// Changes only the CPU array. Rotation, velocity, CanMove and Age keep their values, which are
    /// zero in a new rig, so a test that wants a loose cube writes those floats itself before
    /// uploading.
    /// </summary>
    public void SetVoxel(int i, Vector3 init, Vector4 bones, Vector4 weights, Vector3 color = default)
    {
        int o = i * VoxelFloats;
        Put(Voxels, o + InitPosition, init);
        Put(Voxels, o + Position, init);
        Put(Voxels, o + Scale, new Vector3(0.25f));
        // A zero colour counts as not given and becomes white, so black cannot be set through this
        // parameter.
        Put(Voxels, o + Color, color == default ? Vector3.One : color);
        Put(Voxels, o + BoneIndexs, bones);
        Put(Voxels, o + Weights, weights);
    }

    public void SetBullet(int slot, Vector3 prev, Vector3 pos, float collisionRadius = 0.025f, float explosionRadius = 0.5f, float force = 10f, float enable = 1f)
    {
        int o = slot * BulletFloats;
        // The record stores the current position before the previous one, the reverse of the
        // parameter order.
        Put(Bullets, o, pos);
        Put(Bullets, o + 3, prev);
        Bullets[o + 6] = collisionRadius;
        Bullets[o + 7] = explosionRadius;
        Bullets[o + 8] = force;
        Bullets[o + 9] = enable;
    }

    /// <summary>
    /// Clears the CPU side only; the device keeps its old slots until UploadBullets.
    /// </summary>
    public void ClearBullets() => Array.Clear(Bullets);

    /// <summary>Uploads everything the CPU side owns (as the drawer and breaker do), then reads nothing.</summary>
    public void UploadAll()
    {
        VoxelBuffer.SetData(Voxels);
        UploadBullets();
        StatusBuffer.SetData(Statuses);
        BoneBrokeBuffer.SetData(BoneBroke);
        UploadBones();
    }

    public void UploadBullets() => BulletBuffer.SetData(Bullets);
    public void UploadBoneBroke() => BoneBrokeBuffer.SetData(BoneBroke);

    /// <summary>
    /// Bones travel as program parameters rather than through a buffer, so changed matrices or
    /// rotations need this call before the next dispatch.
    /// </summary>
    public void UploadBones()
    {
        Program.SetMatrixArray("boneMatrices", BoneMatrices);
        Program.SetVectorArray("boneRotations", BoneRotations);
    }

    public void Dispatch(int? groups = null)
    {
        if (ArgsBuffer is not null)
        {
            _args[0] = 18;
            // Zeroed before each dispatch so the count ReadDrawn takes belongs to that dispatch
            // alone. Both elements are rewritten because ReadDrawn overwrites _args with the
            // device's values.
            _args[1] = 0;
            ArgsBuffer.SetData<uint>(_args);
        }
        // Rounds up so a partly filled last group still runs: 81 voxels in groups of 64 give (81 +
        // 63) / 64 = 2. An explicit count replaces this.
        Program.Dispatch(Kernel, groups ?? (VoxelCount + GroupSize - 1) / GroupSize, 1, 1);
    }

    public float[] ReadVoxels()
    {
        // Overwrites Voxels in place, dropping edits not yet uploaded, and returns that same
        // array. Get and the instance Get3 show device results only after this call.
        VoxelBuffer.GetData(Voxels);
        return Voxels;
    }

    public float[] ReadStatuses()
    {
        StatusBuffer.GetData(Statuses);
        return Statuses;
    }

    public void ClearStatuses()
    {
        // Also zeroes the array an earlier ReadStatuses returned, since both are the same object.
        Array.Clear(Statuses);
        StatusBuffer.SetData(Statuses);
    }

    public Vector3 Get3(int voxel, int field) => Get3(Voxels, voxel * VoxelFloats + field);
    public float Get(int voxel, int field) => Voxels[voxel * VoxelFloats + field];

    public static Vector3 Get3(float[] a, int o) => new(a[o], a[o + 1], a[o + 2]);

    private static void Put(float[] a, int o, Vector3 v)
    {
        a[o] = v.X;
        a[o + 1] = v.Y;
        a[o + 2] = v.Z;
    }

    private static void Put(float[] a, int o, Vector4 v)
    {
        a[o] = v.X;
        a[o + 1] = v.Y;
        a[o + 2] = v.Z;
        a[o + 3] = v.W;
    }

    public void Dispose()
    {
        VoxelBuffer.Release();
        BulletBuffer.Release();
        StatusBuffer.Release();
        BoneBrokeBuffer.Release();
        // These four exist only after EnableCompaction, hence the null checks. The device itself
        // is left to the caller.
        DrawBuffer?.Release();
        ArgsBuffer?.Release();
        _neighbours?.Release();
        _flags?.Release();
        Program.Release();
    }
}
