using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Game.Voxel;
using Cubefall.Game.Voxel.Records;

namespace Cubefall.Game.City;

/// <summary>
/// Draws every registered box of the level (props, fragments, bullet marks) with one instanced cube draw. Boxes
/// follow their owners' transforms; records are rewritten and uploaded only in frames where a box moved, was
/// shown or hidden, or changed its scale. Allocation-free per frame once the buffer has grown to the level's boxes.
/// </summary>
public sealed class BoxBatch : Component
{
    private struct Entry
    {
        public Transform Owner;
        public Vector3 Center;
        public Vector3 Size;
        public Quaternion Rotation;
        public Vector3 Color;
        public float Shrink;
        public bool Visible;
        public bool Live;
        public Vector3 LastPosition;
        public Quaternion LastRotation;
    }

    private const int ArgsStride = 20;

    private Entry[] _entries = new Entry[256];
    private int _entryCount;
    private readonly Stack<int> _free = new();
    private BoxRecord[] _records = new BoxRecord[256];
    private readonly uint[] _args = new uint[5];
    private ComputeBuffer? _buffer;
    private ComputeBuffer? _argsBuffer;
    private bool _dirty = true;

    /// <summary>World box the draw is culled against.</summary>
    public Bounds bounds = new(Vector3.Zero, new Vector3(400f, 200f, 400f));
    public Material material = VoxelAssets.SharedMaterial;

    /// <summary>Boxes drawn in the last frame.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Boxes uploaded since the level began; a steady level stops adding to it.</summary>
    public int Uploads { get; private set; }

    /// <summary>A box of full <paramref name="size"/> at <paramref name="center"/> in <paramref name="owner"/>'s space, turned by <paramref name="rotation"/> there.</summary>
    public int Add(Transform owner, Vector3 center, Vector3 size, Quaternion rotation, Color color, bool visible = true)
    {
        int id;
        if (_free.Count > 0) id = _free.Pop();
        else
        {
            if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            id = _entryCount++;
        }
        _entries[id] = new Entry
        {
            Owner = owner, Center = center, Size = size, Rotation = rotation, Color = new Vector3(color.R, color.G, color.B),
            Shrink = 1f, Visible = visible, Live = true,
        };
        _dirty = true;
        return id;
    }

    public void Remove(int id)
    {
        if ((uint)id >= (uint)_entryCount || !_entries[id].Live) return;
        _entries[id] = default;
        _free.Push(id);
        _dirty = true;
    }

    public void SetVisible(int id, bool visible)
    {
        if ((uint)id >= (uint)_entryCount || _entries[id].Visible == visible) return;
        _entries[id].Visible = visible;
        _dirty = true;
    }

    /// <summary>Scales the box about its centre (1 as built, 0 gone): how fragments dissolve.</summary>
    public void SetShrink(int id, float shrink)
    {
        if ((uint)id >= (uint)_entryCount || _entries[id].Shrink == shrink) return;
        _entries[id].Shrink = shrink;
        _dirty = true;
    }

    /// <summary>Number of boxes registered (shown or not).</summary>
    public int Count => _entryCount - _free.Count;

    protected override void LateUpdate()
    {
        var device = World.Compute;
        bool moved = _dirty;
        for (int i = 0; i < _entryCount && !moved; i++)
        {
            ref var e = ref _entries[i];
            if (!e.Live || !e.Visible) continue;
            moved = e.Owner.Position != e.LastPosition || e.Owner.Rotation != e.LastRotation;
        }
        if (moved) Rebuild();
        if (device is null || DrawnCount == 0) return;
        if (moved || _buffer is null) Upload(device);
        World.RenderQueue.DrawMeshInstancedIndirect(VoxelAssets.CornerMesh, material, bounds, _argsBuffer!, 0, _buffer!, CubeDraws.Boxes);
    }

    protected override void OnDestroy()
    {
        _buffer?.Release();
        _argsBuffer?.Release();
        _buffer = null;
        _argsBuffer = null;
    }

    private void Rebuild()
    {
        _dirty = false;
        if (_records.Length < _entryCount) Array.Resize(ref _records, _entries.Length);
        int n = 0;
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            if (!e.Live || !e.Visible || e.Owner.SceneObject.IsDestroyed) continue;
            var t = e.Owner;
            var pos = t.Position;
            var rot = t.Rotation;
            e.LastPosition = pos;
            e.LastRotation = rot;
            if (e.Shrink <= 0f) continue;
            ref var r = ref _records[n++];
            r.position = t.TransformPoint(e.Center);
            r.orientation = MathUtil.CompactRotation(rot * e.Rotation);
            r.scale = e.Size * Vector3.Abs(t.LossyScale) * e.Shrink;
            r.color = e.Color;
        }
        DrawnCount = n;
    }

    private void Upload(IComputeDevice device)
    {
        if (_buffer is null || _buffer.Count < DrawnCount)
        {
            _buffer?.Release();
            _buffer = device.CreateBuffer(Math.Max(_records.Length, DrawnCount), BoxRecord.Stride);
        }
        _argsBuffer ??= device.CreateBuffer(1, ArgsStride, ComputeBufferType.IndirectArguments);
        _buffer.SetData<BoxRecord>(_records.AsSpan(0, DrawnCount));
        _args[0] = (uint)VoxelAssets.CornerMesh.Indices.Length;
        _args[1] = (uint)DrawnCount;
        _argsBuffer.SetData(_args);
        Uploads++;
    }

}
