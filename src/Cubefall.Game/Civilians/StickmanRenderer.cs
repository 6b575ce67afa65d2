using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Voxel;
using Cubefall.Game.Voxel.Records;

namespace Cubefall.Game.Civilians;

/// <summary>
/// Draws every <see cref="StickmanBody"/> below it with one instanced draw: each box of each body becomes one
/// packed cube record (position, rotation, scale, colour) of the instanced cube draw, rebuilt after the frame's
/// animation. A hundred civilians cost one draw call and one buffer upload, not one draw per limb.
/// </summary>
public sealed class StickmanRenderer : Component
{
    public Mesh? mesh;
    public Material? material;

    private readonly List<StickmanBody> _bodies = new();
    private BoxRecord[] _records = Array.Empty<BoxRecord>();
    private Quaternion[] _boneRotations = new Quaternion[16];
    private Vector3[] _bonePositions = new Vector3[16];
    private readonly uint[] _args = new uint[5];
    private ComputeBuffer? _instances;
    private ComputeBuffer? _arguments;
    private IComputeDevice? _device;

    /// <summary>Records written in the last frame (one per visible box).</summary>
    public int RecordCount { get; private set; }

    public IReadOnlyList<StickmanBody> Bodies => _bodies;

    /// <summary>The buffer of boxes the draw reads (none before the first draw).</summary>
    public ComputeBuffer? Instances => _instances;

    /// <summary>The last frame's records; valid up to <see cref="RecordCount"/>.</summary>
    public ReadOnlySpan<BoxRecord> Records => _records.AsSpan(0, RecordCount);

    internal void Add(StickmanBody body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    internal void Remove(StickmanBody body) => _bodies.Remove(body);

    // After the animation phase, so the boxes follow this frame's pose.
    protected override void LateUpdate()
    {
        Pack();
        Submit();
    }

    /// <summary>Poses every box of every active body into the record array.</summary>
    public void Pack()
    {
        int needed = 0;
        for (int b = 0; b < _bodies.Count; b++) needed += _bodies[b].parts.Length;
        if (_records.Length < needed) _records = new BoxRecord[Math.Max(needed, _records.Length * 2)];
        int n = 0;
        for (int b = 0; b < _bodies.Count; b++)
        {
            var body = _bodies[b];
            if (body.IsDestroyed || !body.SceneObject.ActiveInHierarchy) continue;
            n = PackBody(body, n);
        }
        RecordCount = n;
    }

    private int PackBody(StickmanBody body, int n)
    {
        var bones = body.bones;
        if (_boneRotations.Length < bones.Length)
        {
            _boneRotations = new Quaternion[bones.Length];
            _bonePositions = new Vector3[bones.Length];
        }
        // Bones are listed parents first, so one pass composes the whole skeleton from the bones' local poses.
        var root = body.Transform;
        var rootRotation = root.Rotation;
        var rootPosition = root.Position;
        float rootScale = root.LossyScale.X;
        var parents = body.parents;
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            int p = parents[i];
            var parentRotation = p < 0 ? rootRotation : _boneRotations[p];
            var parentPosition = p < 0 ? rootPosition : _bonePositions[p];
            _boneRotations[i] = Quaternion.Concatenate(bone.LocalRotation, parentRotation);
            _bonePositions[i] = parentPosition + Vector3.Transform(bone.LocalPosition * rootScale, parentRotation);
        }
        var parts = body.parts;
        for (int k = 0; k < parts.Length; k++)
        {
            ref readonly var part = ref parts[k];
            var rotation = _boneRotations[part.Bone];
            ref var r = ref _records[n++];
            r.position = _bonePositions[part.Bone] + Vector3.Transform(part.Center * rootScale, rotation);
            r.orientation = MathUtil.CompactRotation(rotation);
            r.scale = part.Size * rootScale;
            r.color = new Vector3(part.Color.R, part.Color.G, part.Color.B);
        }
        return n;
    }

    private void Submit()
    {
        var device = World.Compute;
        if (device is null || mesh is null || material is null || RecordCount == 0) return;
        if (_device != device || _instances is null || _instances.IsReleased || _instances.Count < RecordCount)
        {
            Release();
            _device = device;
            _instances = device.CreateBuffer(_records.Length, BoxRecord.Stride);
            _arguments = device.CreateBuffer(1, VoxelDrawer.ArgsStride, ComputeBufferType.IndirectArguments);
            _args[0] = (uint)mesh.Indices.Length;
            _args[1] = uint.MaxValue;
        }
        _instances.SetData<BoxRecord>(_records.AsSpan(0, RecordCount));
        if (_args[1] != (uint)RecordCount)
        {
            _args[1] = (uint)RecordCount;
            _arguments!.SetData<uint>(_args);
        }
        // The people stay inside the city block; the box only has to hold them.
        World.RenderQueue.DrawMeshInstancedIndirect(mesh, material, new Bounds(Vector3.Zero, new Vector3(400f, 100f, 400f)), _arguments!, 0, _instances, CubeDraws.Boxes);
    }

    private void Release()
    {
        _instances?.Release();
        _arguments?.Release();
        _instances = null;
        _arguments = null;
    }

    protected override void OnDestroy() => Release();
}
