using System.Numerics;
using Cubefall.Game.Player;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Replay;

/// <summary>
/// Writes one monster's frames into a <see cref="ReplayRing"/>: called from the drawer's tap just before each
/// dispatch, it copies that dispatch's inputs, the live bullets and the view, notes strikes, and now and then copies
/// the whole body (only after a few frames in which no bullet could strike, so the kernel holds no blast in flight
/// that the copy would miss). Nothing here allocates once built.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>Quiet frames (the dispatch before struck nothing) needed before a snapshot: the kernel remembers strikes for two dispatches.</summary>
    public const int QuietBeforeSnapshot = 3;

    /// <summary>Strikes kept for finding the shot to replay.</summary>
    public const int StrikeMemory = 8;

    private readonly VoxelDrawer _drawer;
    private readonly VoxelBreaker? _breaker;
    // Bullets seen lately and the id each was given; a bullet keeps its id while it lives.
    private readonly Bullet?[] _known = new Bullet?[ReplayRing.MaxShots * 2];
    private readonly int[] _knownIds = new int[ReplayRing.MaxShots * 2];
    private int _nextId = 1;
    private readonly Strike[] _strikes = new Strike[StrikeMemory];
    private int _strikeCount;
    private double _lastSnapshotTime = double.NegativeInfinity;
    private readonly VoxelBreaker.BulletStatus[] _status;
    private int _lastStrikes;

    public ReplayRecorder(VoxelDrawer drawer, VoxelBreaker? breaker, int capacity, int snapshots)
    {
        _drawer = drawer;
        _breaker = breaker;
        int bones = drawer.boneMatrices?.Length ?? 0;
        int slots = breaker?.bulletData.Length ?? 0;
        Ring = new ReplayRing(capacity, bones, slots, drawer.voxels?.Length ?? 0, snapshots);
        _status = new VoxelBreaker.BulletStatus[breaker?.bulletStatusData.Length ?? 0];
        _lastStrikes = breaker?.strikeCount ?? 0;
    }

    /// <summary>A strike read back by the breaker: the frame before which it was seen, the bullet and its last place.</summary>
    public readonly record struct Strike(long Frame, int ShotId, Vector3 Position);

    public ReplayRing Ring { get; }

    /// <summary>Game seconds between snapshots.</summary>
    public double SnapshotInterval { get; set; } = 1.0;

    /// <summary>A snapshot slot that must not be overwritten (the one a pending replay starts from), or -1.</summary>
    public int KeepSnapshot { get; set; } = -1;

    /// <summary>Consecutive quiet frames up to the newest one.</summary>
    public int QuietRun { get; private set; }

    /// <summary>The newest strike at or before <paramref name="frame"/>, if one is remembered.</summary>
    public bool LatestStrike(long frame, out Strike strike)
    {
        for (int k = 0; k < Math.Min(_strikeCount, StrikeMemory); k++)
        {
            var s = _strikes[(_strikeCount - 1 - k) % StrikeMemory];
            if (s.Frame > frame || !Ring.Holds(s.Frame)) continue;
            strike = s;
            return true;
        }
        strike = default;
        return false;
    }

    /// <summary>Records the frame about to be dispatched; <paramref name="bullets"/> are the live ones, oldest first.</summary>
    public long Record(double time, Vector3 cameraPosition, Quaternion cameraRotation, float fieldOfView, IReadOnlyList<Bullet>? bullets)
    {
        var ring = Ring;
        var slots = _breaker?.bulletData ?? Array.Empty<VoxelBreaker.BulletInfo>();
        int strikes = _breaker?.strikeCount ?? 0;
        // A strike of the last dispatch shows as an unread report, or as a report the breaker just read.
        bool quiet = strikes == _lastStrikes;
        _lastStrikes = strikes;
        if (_breaker?.bulletStatusBuffer is { } statusBuffer)
        {
            statusBuffer.GetData<VoxelBreaker.BulletStatus>(_status);
            for (int i = 0; i < _status.Length; i++)
                if (_status[i].exploded == 1f) quiet = false;
        }
        var frame = new ReplayFrame
        {
            Time = time,
            BodyScale = _drawer.Transform.LocalScale,
            BodyPosition = _drawer.Transform.Position,
            CameraPosition = cameraPosition,
            CameraRotation = cameraRotation,
            FieldOfView = fieldOfView,
            Quiet = quiet,
            Strikes = strikes,
        };
                long seq = ring.Append(frame);
        ref var stored = ref ring.Frame(seq);
        _drawer.boneMatrices.AsSpan(0, ring.BoneCount).CopyTo(ring.Matrices(seq));
        _drawer.rotations.AsSpan(0, ring.BoneCount).CopyTo(ring.Euler(seq));
        slots.AsSpan(0, ring.SlotCount).CopyTo(ring.Slots(seq));
        var broke = ring.Broke(seq);
        if (_breaker is not null && _breaker.boneBroke.Length >= ring.BoneCount) _breaker.boneBroke.AsSpan(0, ring.BoneCount).CopyTo(broke);
        else broke.Clear();
        stored.ShotCount = StoreShots(seq, bullets);
        QuietRun = quiet ? QuietRun + 1 : 0;
        // The body before this frame's dispatch, after dispatches that struck nothing.
        bool snapshot = QuietRun >= QuietBeforeSnapshot && time - _lastSnapshotTime >= SnapshotInterval && ring.VoxelCount > 0;

        if (seq > 0 && ring.Holds(seq - 1) && stored.Strikes > ring.Frame(seq - 1).Strikes) NoteStrikes(seq);
        if (snapshot)
        {
            var into = ring.TakeSnapshot(seq, KeepSnapshot);
            if (!into.IsEmpty)
            {
                _drawer.ReadRecords(into);
                _lastSnapshotTime = time;
            }
        }
        return seq;
    }

    private int StoreShots(long seq, IReadOnlyList<Bullet>? bullets)
    {
        var ids = Ring.ShotIds(seq);
        var positions = Ring.ShotPositions(seq);
        int n = 0;
        // Forget bullets that are gone, so their places can be reused.
        for (int k = 0; k < _known.Length; k++)
            if (_known[k] is { } b && (b.IsDestroyed || bullets is null || !Contains(bullets, b))) _known[k] = null;
        if (bullets is not null)
        {
            for (int i = 0; i < bullets.Count && n < ReplayRing.MaxShots; i++)
            {
                var b = bullets[i];
                if (b.IsDestroyed) continue;
                ids[n] = IdOf(b);
                positions[n] = b.Transform.Position;
                n++;
            }
        }
        return n;
    }

    private static bool Contains(IReadOnlyList<Bullet> list, Bullet b)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], b)) return true;
        return false;
    }

    private int IdOf(Bullet b)
    {
        int free = -1;
        for (int k = 0; k < _known.Length; k++)
        {
            if (ReferenceEquals(_known[k], b)) return _knownIds[k];
            if (free < 0 && _known[k] is null) free = k;
        }
        int id = _nextId++;
        if (free >= 0)
        {
            _known[free] = b;
            _knownIds[free] = id;
        }
        return id;
    }

    // The breaker struck between the previous frame and this one: the bullets that left the registry then.
    private void NoteStrikes(long seq)
    {
        var ring = Ring;
        int prevCount = ring.Frame(seq - 1).ShotCount, nowCount = ring.Frame(seq).ShotCount;
        var prevIds = ring.ShotIds(seq - 1);
        var prevPositions = ring.ShotPositions(seq - 1);
        var nowIds = ring.ShotIds(seq);
        bool any = false;
        for (int i = 0; i < prevCount; i++)
        {
            if (nowIds[..nowCount].Contains(prevIds[i])) continue;
            _strikes[_strikeCount++ % StrikeMemory] = new Strike(seq - 1, prevIds[i], prevPositions[i]);
            any = true;
        }
        if (!any) _strikes[_strikeCount++ % StrikeMemory] = new Strike(seq - 1, 0, ring.Frame(seq - 1).BodyPosition);
    }
}
