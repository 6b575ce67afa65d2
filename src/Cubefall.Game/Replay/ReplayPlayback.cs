using Cubefall.Game.Voxel;

namespace Cubefall.Game.Replay;

/// <summary>
/// Puts a recorded stretch back on one monster's compute device and steps it frame by frame with the recorded
/// inputs, then puts the live body back exactly as it was. The kernel is a pure function of the records and its
/// inputs, so each replayed dispatch gives what the recorded one gave; nothing is simulated afresh.
/// </summary>
/// <remarks>
/// The kernel also remembers strikes for two dispatches. A replay therefore starts from a snapshot taken after
/// quiet frames and is begun only after quiet frames, and it ends with two dispatches without bullets: that way
/// no blast or strike memory crosses from live to replay or back.
/// </remarks>
public sealed class ReplayPlayback
{
    private readonly ReplayRing _ring;
    private readonly VoxelDrawer _drawer;
    private readonly VoxelBreaker? _breaker;
    private readonly VoxelDrawer.Voxel[] _live;
    private readonly uint[] _flags;
    private readonly VoxelBreaker.BulletStatus[] _liveStatus;
    private readonly VoxelBreaker.BulletInfo[] _noBullets;

    public ReplayPlayback(ReplayRing ring, VoxelDrawer drawer, VoxelBreaker? breaker)
    {
        _ring = ring;
        _drawer = drawer;
        _breaker = breaker;
        _live = new VoxelDrawer.Voxel[ring.VoxelCount];
        _flags = new uint[ring.VoxelCount * 2];
        _liveStatus = new VoxelBreaker.BulletStatus[breaker?.bulletStatusData.Length ?? 0];
        _noBullets = new VoxelBreaker.BulletInfo[ring.SlotCount];
    }

    public bool Active { get; private set; }

    /// <summary>The last frame dispatched, or -1.</summary>
    public long Current { get; private set; } = -1;

    /// <summary>The last frame this playback may show.</summary>
    public long Last { get; private set; } = -1;

    /// <summary>
    /// Holds the live body and puts snapshot <paramref name="snapshot"/> in its place; frames up to
    /// <paramref name="last"/> may be shown. False, with nothing changed, when the snapshot or frames are gone or
    /// the last dispatch struck (try again a frame later).
    /// </summary>
    public bool Begin(int snapshot, long last)
    {
        long start = snapshot < 0 ? -1 : _ring.SnapshotFrame(snapshot);
        if (Active || start < 0 || !_ring.Holds(last) || last < start || !_drawer.IsReady) return false;
        if (_breaker?.bulletStatusBuffer is { } status)
        {
            status.GetData<VoxelBreaker.BulletStatus>(_liveStatus);
            // The last dispatch struck: its blast is due in the next one, which must be live.
            foreach (var s in _liveStatus)
                if (s.exploded == 1f) return false;
        }
        _drawer.Held = true;
        _drawer.ReadRecords(_live);
        _drawer.WriteRecords(_ring.Snapshot(snapshot), _flags);
        Current = start - 1;
        Last = last;
        Active = true;
        return true;
    }

    /// <summary>Dispatches the recorded frames after <see cref="Current"/> up to <paramref name="frame"/> (never past <see cref="Last"/>).</summary>
    public void AdvanceTo(long frame)
    {
        if (!Active) return;
        frame = Math.Min(frame, Last);
        while (Current < frame)
        {
            long f = Current + 1;
            Dispatch(f, _ring.Slots(f));
            Current = f;
        }
    }

    /// <summary>Submits the draw of the frame last dispatched.</summary>
    public void Draw()
    {
        if (Active) _drawer.Draw();
    }

    /// <summary>Puts the live body, bullets, broken bones and strike reports back and lets the drawer run again.</summary>
    public void End()
    {
        if (!Active) return;
        if (Current >= 0 && _ring.Holds(Current))
        {
            // Two bullet-free dispatches clear the kernel's memory of replayed strikes before live play resumes.
            Dispatch(Current, _noBullets);
            Dispatch(Current, _noBullets);
        }
        _drawer.WriteRecords(_live, _flags);
        if (_breaker is not null)
        {
            _breaker.bulletBuffer?.SetData(_breaker.bulletData);
            _breaker.boneBrokeBuffer?.SetData(_breaker.boneBroke);
            _breaker.bulletStatusBuffer?.SetData(_liveStatus);
        }
        Drop();
    }

    /// <summary>Stops without putting the live frame back, for a body that is being destroyed with its scene.</summary>
    public void Drop()
    {
        _drawer.Held = false;
        Active = false;
        Current = -1;
    }

    private void Dispatch(long frame, ReadOnlySpan<VoxelBreaker.BulletInfo> slots)
    {
        if (_breaker is not null)
        {
            _breaker.bulletBuffer?.SetData(slots);
            _breaker.boneBrokeBuffer?.SetData<System.Numerics.Vector4>(_ring.Broke(frame));
        }
        ref readonly var f = ref _ring.Frame(frame);
        _drawer.DispatchPose(_ring.Matrices(frame), _ring.Euler(frame), f.BodyScale, f.BodyPosition);
    }
}
