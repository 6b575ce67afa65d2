using System.Numerics;
using System.Runtime.InteropServices;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Voxel.Records;

namespace Cubefall.Game.Voxel;

/// <summary>
/// Draws a monster as one cube per voxel record, moved on the compute device with the monster's animated
/// skeleton: every frame one bone upload, one dispatch of "CSMain" and one instanced indirect draw. Every third
/// frame it raises <see cref="OnDispatch"/>, the voxel breaker's heartbeat. With <see cref="compactDraw"/> the
/// kernel also packs the cubes that can be seen (loose ones, and attached ones with an open face or a neighbour
/// that can part from them) into <see cref="drawBuffer"/> and counts them into the draw's arguments, so hidden
/// interior cubes cost nothing.
/// </summary>
public sealed class VoxelDrawer : Component
{
    /// <summary>
    /// The GPU voxel record, 28 floats: voxel.comp reads it as a float array with the same offsets, the CPU kernel
    /// as this struct, and the draw binds it as <see cref="VoxelDraw"/>.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct Voxel
    {
        public Vector3 initPosition;
        public Vector3 position;
        public Vector3 rotation;
        public Vector3 scale;
        public Vector3 color;
        public Vector3 velocity;
        public Vector4 boneIndexs;
        public Vector4 weights;
        public float canMove;
        public float padding;

        public Voxel(Vector3 initPosition, Vector3 position, Vector3 rotation, Vector3 scale, Vector3 color, Vector3 velocity,
            Vector4 boneIndexs, Vector4 weights, float canMove, float padding)
        {
            this.initPosition = initPosition;
            this.position = position;
            this.rotation = rotation;
            this.scale = scale;
            this.color = color;
            this.velocity = velocity;
            this.boneIndexs = boneIndexs;
            this.weights = weights;
            this.canMove = canMove;
            this.padding = padding;
        }
    }

    public const string KernelName = "CSMain";
    public static readonly int VoxelStride = Marshal.SizeOf<Voxel>();
    public const int ArgsStride = 20;
    public static readonly int DrawStride = PackedCube.Stride;

    /// <summary>How the cube draw binds full <see cref="Voxel"/> records, straight from the voxel buffer.</summary>
    public static readonly InstancedDrawDescription VoxelDraw = CubeDraws.Describe<Voxel>(
        nameof(Voxel.position), nameof(Voxel.rotation), nameof(Voxel.scale), nameof(Voxel.color));

    public string modelName = "monster";
    public ComputeProgram? voxelCSPref;
    public ComputeProgram? voxelCS;
    public Material? voxelMaterialPref;
    public Material? voxelMaterial;
    public Mesh? voxelMesh;
    public Vector3 voxelScale = Vector3.One;
    public int kernelHandle1;
    public ComputeBuffer? voxelBuffer;
    public ComputeBuffer? argsBuffer;
    public uint[] args = new uint[5];
    public int groupSizeX1;
    public Bounds bounds;
    public Voxel[]? voxels;
    public List<VoxelData>? readVoxelData;
    public bool isInstanced;
    public SkinnedMeshRenderer? skinnedMesh;
    public List<Matrix4x4> bindPoses = new();
    public Matrix4x4[]? boneMatrices;
    public Vector4[]? rotations;
    public float time;
    /// <summary>Draw only the cubes that can be seen, packed by the kernel (on by default; set before Start to have the buffers).</summary>
    public bool compactDraw = true;
    public ComputeBuffer? drawBuffer;
    public ComputeBuffer? neighbourBuffer;
    public ComputeBuffer? flagsBuffer;
    private Mesh? _drawMesh;

    /// <summary>Raised every third frame, after that frame's dispatch and draw.</summary>
    public event Action? OnDispatch;

    /// <summary>The compute program in use.</summary>
    public ComputeProgram? VoxelCS
    {
        get => voxelCS;
        set => voxelCS = value;
    }

    /// <summary>True once the model is loaded and the buffers exist; a drawer that failed to set up stays idle.</summary>
    public bool IsReady { get; private set; }

    protected override void Awake()
    {
        if (isInstanced)
        {
            voxelCS = voxelCSPref?.Clone();
            voxelMaterial = voxelMaterialPref is null ? null : new Material(voxelMaterialPref);
        }
        else
        {
            voxelCS = voxelCSPref;
            voxelMaterial = voxelMaterialPref;
        }
        skinnedMesh = GetComponentInChildren<SkinnedMeshRenderer>();
        int bones = skinnedMesh?.Bones.Length ?? 0;
        boneMatrices = new Matrix4x4[bones];
        rotations = new Vector4[bones];
        bindPoses = new List<Matrix4x4>(skinnedMesh?.SharedMesh?.BindPoses ?? Array.Empty<Matrix4x4>());
    }

    protected override void Start()
    {
        if (!CanRun()) return;
        if (!InitVoxel()) return;
        InitShader();
    }

    private bool CanRun()
    {
        string? problem = null;
        if (World.Compute is null || voxelCS is null) problem = "no compute device or voxel program, the voxel body is not drawn";
        else if (skinnedMesh is null) problem = "no skinned mesh below it, the voxel body is not drawn";
        else if (bindPoses.Count != skinnedMesh.Bones.Length) problem = $"the skinned mesh has {skinnedMesh.Bones.Length} bones but {bindPoses.Count} bind poses";
        else if (VoxelToJson.Instance is not { } v || v.World != World) problem = "no VoxelToJson in the scene, the model is not loaded";
        if (problem is null) return true;
        Log.Warning($"VoxelDrawer on '{Name}': {problem}");
        return false;
    }

    /// <summary>Loads the model and fills <see cref="voxels"/>; false (logged) when the file is unusable.</summary>
    public bool InitVoxel()
    {
        var records = VoxelToJson.Instance!.ReadData(modelName);
        if (records.Length == 0) return false;
        var badBone = VoxelModelFile.CheckBones(records, skinnedMesh!.Bones.Length, VoxelModelFile.PathOf(modelName));
        if (badBone is not null)
        {
            Log.Error(badBone);
            return false;
        }
        readVoxelData = new List<VoxelData>(records);
        voxels = new Voxel[records.Length];
        for (int i = 0; i < records.Length; i++)
        {
            var r = records[i];
            voxels[i] = new Voxel(r.position, r.position, Transform.EulerAngles, voxelScale, new Vector3(r.color.R, r.color.G, r.color.B),
                Vector3.Zero, r.boneIndexs, r.weights, 0f, 0f);
        }
        return true;
    }

    public void InitShader()
    {
        var cs = voxelCS!;
        kernelHandle1 = cs.FindKernel(KernelName);
        if (kernelHandle1 < 0)
        {
            Log.Error($"VoxelDrawer on '{Name}': program '{cs.Name}' has no kernel {KernelName}");
            return;
        }
        cs.GetKernelThreadGroupSizes(kernelHandle1, out uint x, out _, out _);
        groupSizeX1 = GroupCount(voxels!.Length, x);

        var device = World.Compute!;
        voxelBuffer = device.CreateBuffer(voxels.Length, VoxelStride);
        voxelBuffer.SetData(voxels);

        // A fixed world box around the city; it does not follow the monster.
        bounds = new Bounds(Vector3.Zero, new Vector3(100f, 100f, 100f));

        argsBuffer = device.CreateBuffer(1, ArgsStride, ComputeBufferType.IndirectArguments);
        // Compacted cubes are drawn as the three faces towards the camera, the only ones a box can show.
        _drawMesh = compactDraw && voxelMesh == VoxelAssets.CubeMesh ? VoxelAssets.CornerMesh : voxelMesh;
        args[0] = (uint)(_drawMesh?.Indices.Length ?? 0);
        args[1] = compactDraw ? 0u : (uint)voxels.Length;
        args[2] = 0;
        args[3] = 0;
        args[4] = 0;
        argsBuffer.SetData(args);

        // The draw reads the same buffer: it travels with the draw request.
        cs.SetBuffer(kernelHandle1, "voxelBuffer", voxelBuffer);
        if (compactDraw)
        {
            neighbourBuffer = device.CreateBuffer(voxels.Length * 6, sizeof(int));
            neighbourBuffer.SetData<int>(VoxelNeighbours.Build(voxels));
            flagsBuffer = device.CreateBuffer(voxels.Length * 2, sizeof(uint));
            flagsBuffer.SetData<uint>(new uint[voxels.Length * 2]);
            drawBuffer = device.CreateBuffer(voxels.Length, DrawStride);
            cs.SetBuffer(kernelHandle1, "voxelNeighbours", neighbourBuffer);
            cs.SetBuffer(kernelHandle1, "voxelDetachedFlags", flagsBuffer);
            cs.SetBuffer(kernelHandle1, "voxelDrawArgs", argsBuffer);
            cs.SetBuffer(kernelHandle1, "voxelDrawBuffer", drawBuffer);
        }
        cs.SetInt("compact", compactDraw ? 1 : 0);
        if (voxelMesh is null || voxelMaterial is null)
            Log.Warning($"VoxelDrawer on '{Name}': no cube mesh or material, voxels are simulated but not drawn");
        IsReady = true;
    }

    /// <summary>Thread groups for <paramref name="records"/> records: ceiling(records ÷ group size), in floating point.</summary>
    public static int GroupCount(int records, uint threadGroupSizeX) =>
        threadGroupSizeX == 0 ? 0 : (int)MathF.Ceiling((float)records / threadGroupSizeX);

    // After the animation phase, so the voxels follow this frame's pose.
    protected override void LateUpdate()
    {
        if (!IsReady || Held) return;
        using var _ = World.Profiler.Measure(Engine.Diagnostics.FramePhase.VoxelDispatch);
        UpdateBoneMatrix();
        BeforeDispatch?.Invoke();
        Dispatch(Transform.LocalScale, Transform.Position);
        Draw();
        if (time > 2f)
        {
            OnDispatch?.Invoke();
            time = 0f;
        }
        time += 1f;
    }

    /// <summary>Raised every frame just before the dispatch, once the bone arrays hold this frame's pose (a recorder's tap).</summary>
    public event Action? BeforeDispatch;

    /// <summary>
    /// While set the drawer neither dispatches nor draws and its heartbeat stops: a replay drives the body through
    /// <see cref="DispatchPose"/> and <see cref="Draw"/>.
    /// </summary>
    public bool Held { get; set; }

    private void Dispatch(Vector3 bodyScale, Vector3 bodyPosition)
    {
        var cs = voxelCS!;
        cs.SetVector("voxelScale", new Vector4(voxelScale, 0f));
        cs.SetVector("bodyScale", new Vector4(bodyScale, 0f));
        cs.SetVector("bodyPosition", new Vector4(bodyPosition, 0f));
        // A paused game holds its flying cubes still.
        cs.SetFloat("deltaTime", World.Time.Paused ? 0f : World.Time.FixedDeltaTime);
        // Packing can be switched off at run time (the benchmark compares both); it needs its buffers from the start.
        bool compact = Compacting;
        var mesh = compact && voxelMesh == VoxelAssets.CubeMesh ? VoxelAssets.CornerMesh : voxelMesh;
        if (compact || mesh != _drawMesh)
        {
            if (mesh != _drawMesh) cs.SetInt("compact", compact ? 1 : 0);
            _drawMesh = mesh;
            args[0] = (uint)(mesh?.Indices.Length ?? 0);
            // The kernel counts this frame's cubes up from zero.
            args[1] = compact ? 0u : (uint)voxels!.Length;
            argsBuffer!.SetData<uint>(args);
        }
        cs.Dispatch(kernelHandle1, groupSizeX1, 1, 1);
    }

    private bool Compacting => compactDraw && drawBuffer is not null;

    /// <summary>One dispatch with a given pose (skinning matrices, bone Euler angles, body scale and position).</summary>
    public void DispatchPose(ReadOnlySpan<Matrix4x4> matrices, ReadOnlySpan<Vector4> boneEuler, Vector3 bodyScale, Vector3 bodyPosition)
    {
        if (!IsReady) return;
        voxelCS!.SetMatrixArray("boneMatrices", matrices);
        voxelCS.SetVectorArray("boneRotations", boneEuler);
        Dispatch(bodyScale, bodyPosition);
    }

    /// <summary>Submits this frame's instanced draw of what the last dispatch produced.</summary>
    public void Draw()
    {
        if (IsReady && _drawMesh is not null && voxelMaterial is not null)
            World.RenderQueue.DrawMeshInstancedIndirect(_drawMesh, voxelMaterial, bounds, argsBuffer!, 0,
                Compacting ? drawBuffer! : voxelBuffer!, Compacting ? CubeDraws.PackedCubes : VoxelDraw);
    }

    /// <summary>Copies the voxel records on the device into <paramref name="into"/> (of <see cref="voxels"/>' length), leaving <see cref="voxels"/> alone.</summary>
    public void ReadRecords(Span<Voxel> into) => voxelBuffer?.GetData(into);

    /// <summary>
    /// Puts <paramref name="records"/> on the device as the body's state, and the draw's loose-neighbour flags with
    /// them, so the next dispatch opens exactly the faces those records expose. <paramref name="flagScratch"/> holds
    /// two flags per record.
    /// </summary>
    public void WriteRecords(ReadOnlySpan<Voxel> records, Span<uint> flagScratch)
    {
        if (voxelBuffer is null) return;
        voxelBuffer.SetData(records);
        if (flagsBuffer is null) return;
        int n = records.Length;
        for (int i = 0; i < n; i++)
        {
            uint loose = records[i].canMove != 0f ? 1u : 0u;
            flagScratch[i] = loose;
            flagScratch[n + i] = loose;
        }
        flagsBuffer.SetData<uint>(flagScratch[..(2 * n)]);
    }

    /// <summary>Skinning matrix (bind pose × bone local-to-world) and Euler rotation of every bone, uploaded to the program.</summary>
    public void UpdateBoneMatrix()
    {
        var bones = skinnedMesh!.Bones;
        var matrices = boneMatrices!;
        var euler = rotations!;
        for (int i = 0; i < bones.Length; i++)
        {
            var m = bindPoses[i] * bones[i].LocalToWorldMatrix;
            matrices[i] = m;
            // Row vectors: row 3 is where the bone takes +Z (forward), row 2 where it takes +Y (up).
            var look = MathUtil.LookRotation(new Vector3(m.M31, m.M32, m.M33), new Vector3(m.M21, m.M22, m.M23));
            euler[i] = new Vector4(MathUtil.ToEuler(look), 0f);
        }
        voxelCS!.SetMatrixArray("boneMatrices", matrices);
        voxelCS.SetVectorArray("boneRotations", euler);
    }

    /// <summary>Blocking read-back of the whole voxel buffer into <see cref="voxels"/> (the same array every time).</summary>
    public Voxel[] GetVoxelData()
    {
        if (voxelBuffer is not null && voxels is not null) voxelBuffer.GetData(voxels);
        return voxels ?? Array.Empty<Voxel>();
    }

    protected override void OnDestroy()
    {
        IsReady = false;
        voxelBuffer?.Release();
        argsBuffer?.Release();
        drawBuffer?.Release();
        neighbourBuffer?.Release();
        flagsBuffer?.Release();
    }
}
