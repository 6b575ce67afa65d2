using System.Numerics;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Replay;

/// <summary>
/// Fixed-size storage for the last <see cref="Capacity"/> frames of one monster: per frame the kernel's inputs
/// (skinning matrices, bone angles, bullet slots, broken-bone flags), the live bullets and the view; plus a few full
/// copies of the voxel records. Everything is allocated up front; recording only overwrites.
/// </summary>
/// <remarks>
/// Frames are numbered by a running sequence; frame <c>s</c> lives in slot <c>s mod Capacity</c> and is gone once
/// <c>Capacity</c> newer ones are written. A snapshot taken at frame <c>s</c> is the body as it was just before that
/// frame's dispatch, so replaying frames s, s+1, ... from it gives back what those dispatches produced.
/// </remarks>
public sealed class ReplayRing
{
    public const int MaxShots = 8;

    private readonly ReplayFrame[] _frames;
    private readonly Matrix4x4[] _matrices;
    private readonly Vector4[] _euler;
    private readonly Vector4[] _broke;
    private readonly VoxelBreaker.BulletInfo[] _slots;
    private readonly int[] _shotIds;
    private readonly Vector3[] _shotPositions;
    private readonly VoxelDrawer.Voxel[][] _snapshots;
    private readonly long[] _snapshotFrames;

    public ReplayRing(int capacity, int boneCount, int slotCount, int voxelCount, int snapshotCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(snapshotCount, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(boneCount);
        ArgumentOutOfRangeException.ThrowIfNegative(slotCount);
        ArgumentOutOfRangeException.ThrowIfNegative(voxelCount);
        Capacity = capacity;
        BoneCount = boneCount;
        SlotCount = slotCount;
        VoxelCount = voxelCount;
        _frames = new ReplayFrame[capacity];
        _matrices = new Matrix4x4[capacity * boneCount];
        _euler = new Vector4[capacity * boneCount];
        _broke = new Vector4[capacity * boneCount];
        _slots = new VoxelBreaker.BulletInfo[capacity * slotCount];
        _shotIds = new int[capacity * MaxShots];
        _shotPositions = new Vector3[capacity * MaxShots];
        _snapshots = new VoxelDrawer.Voxel[snapshotCount][];
        _snapshotFrames = new long[snapshotCount];
        for (int i = 0; i < snapshotCount; i++)
        {
            _snapshots[i] = new VoxelDrawer.Voxel[voxelCount];
            _snapshotFrames[i] = -1;
        }
    }

    public int Capacity { get; }
    public int BoneCount { get; }
    public int SlotCount { get; }
    public int VoxelCount { get; }
    public int SnapshotCount => _snapshots.Length;

    /// <summary>Sequence number of the newest frame; -1 before the first.</summary>
    public long Newest { get; private set; } = -1;

    /// <summary>Sequence number of the oldest frame still held.</summary>
    public long Oldest => Newest < 0 ? 0 : Math.Max(0, Newest - Capacity + 1);

    public bool Holds(long frame) => frame >= Oldest && frame <= Newest;

    /// <summary>Bytes held by the ring's arrays; fixed at construction.</summary>
    public long Bytes =>
        (long)Capacity * (System.Runtime.CompilerServices.Unsafe.SizeOf<ReplayFrame>()
            + BoneCount * (64 + 16 + 16)
            + SlotCount * VoxelBreaker.BulletInfoStride
            + MaxShots * (4 + 12))
        + (long)SnapshotCount * VoxelCount * VoxelDrawer.VoxelStride;

    /// <summary>Starts the next frame (overwriting the oldest when full) and returns its sequence number.</summary>
    public long Append(in ReplayFrame frame)
    {
        Newest++;
        _frames[Slot(Newest)] = frame;
        return Newest;
    }

    public ref ReplayFrame Frame(long frame) => ref _frames[Checked(frame)];

    public Span<Matrix4x4> Matrices(long frame) => _matrices.AsSpan(Checked(frame) * BoneCount, BoneCount);
    public Span<Vector4> Euler(long frame) => _euler.AsSpan(Checked(frame) * BoneCount, BoneCount);
    public Span<Vector4> Broke(long frame) => _broke.AsSpan(Checked(frame) * BoneCount, BoneCount);
    public Span<VoxelBreaker.BulletInfo> Slots(long frame) => _slots.AsSpan(Checked(frame) * SlotCount, SlotCount);
    public Span<int> ShotIds(long frame) => _shotIds.AsSpan(Checked(frame) * MaxShots, MaxShots);
    public Span<Vector3> ShotPositions(long frame) => _shotPositions.AsSpan(Checked(frame) * MaxShots, MaxShots);

    /// <summary>The frame at which snapshot <paramref name="index"/> was taken, or -1 when it is empty or its frames are gone.</summary>
    public long SnapshotFrame(int index) => Holds(_snapshotFrames[index]) ? _snapshotFrames[index] : -1;

    public ReadOnlySpan<VoxelDrawer.Voxel> Snapshot(int index) => _snapshots[index];

    /// <summary>
    /// Claims a snapshot slot for frame <paramref name="frame"/> and returns it for filling: the slot of the oldest
    /// snapshot, never <paramref name="keep"/> (a snapshot a pending replay needs).
    /// </summary>
    public Span<VoxelDrawer.Voxel> TakeSnapshot(long frame, int keep = -1)
    {
        int pick = -1;
        for (int i = 0; i < _snapshots.Length; i++)
        {
            if (i == keep) continue;
            if (pick < 0 || _snapshotFrames[i] < _snapshotFrames[pick]) pick = i;
        }
        if (pick < 0) return Span<VoxelDrawer.Voxel>.Empty;
        _snapshotFrames[pick] = frame;
        return _snapshots[pick];
    }

    /// <summary>The newest snapshot taken at or before <paramref name="frame"/> whose frames are all still held, or -1.</summary>
    public int FindSnapshot(long frame)
    {
        int best = -1;
        for (int i = 0; i < _snapshots.Length; i++)
        {
            long at = SnapshotFrame(i);
            if (at < 0 || at > frame) continue;
            if (best < 0 || at > _snapshotFrames[best]) best = i;
        }
        return best;
    }

    /// <summary>The oldest snapshot still usable, or -1.</summary>
    public int OldestSnapshot()
    {
        int best = -1;
        for (int i = 0; i < _snapshots.Length; i++)
        {
            long at = SnapshotFrame(i);
            if (at < 0) continue;
            if (best < 0 || at < _snapshotFrames[best]) best = i;
        }
        return best;
    }

    /// <summary>The first held frame at or after <paramref name="from"/> whose time is at least <paramref name="time"/>; the newest when none.</summary>
    public long FirstAtOrAfter(long from, double time)
    {
        for (long f = Math.Max(from, Oldest); f <= Newest; f++)
            if (_frames[Slot(f)].Time >= time) return f;
        return Newest;
    }

    private int Slot(long frame) => (int)(frame % Capacity);

    private int Checked(long frame)
    {
        if (!Holds(frame)) throw new ArgumentOutOfRangeException(nameof(frame), frame, $"frame not held (held {Oldest}..{Newest})");
        return Slot(frame);
    }
}
