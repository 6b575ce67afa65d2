using System.Numerics;
using System.Runtime.InteropServices;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Mathematics;
using Cubefall.Game.Voxel.Records;

namespace Cubefall.Game.Voxel;

/// <summary>
/// The C# twin of kernel "CSMain" in assets/shaders/voxel.comp (program "voxel"): one thread per voxel record.
/// Both versions must behave the same; a differential test runs them side by side.
/// <para>
/// Attached voxels (canMove 0) are skinned: each bone matrix maps a mesh-space point to the world (bone
/// local-to-world × bind pose), and the position is bodyPosition + Σ wₖ·(Mₖ·initPosition − bodyPosition), so
/// weights that sum to one give the plain weighted sum while weights that fall short pull the voxel towards
/// the body rather than the world origin. The cube takes the Euler angles of its primary bone and the size
/// voxelScale × bodyScale (a zero voxelScale keeps the record's own scale; a zero bodyScale counts as one).
/// </para>
/// <para>
/// Strikes: an enabled slot (its enable exactly 1) strikes when its segment prevPosition → position passes a
/// voxel closer than collisionRadius plus half the cube's size. Every thread that sees a strike writes the same
/// status (exploded 1, position = the slot's position) and folds its own segment parameter into a per-slot blast
/// record; the next dispatch detaches every attached voxel within explosionRadius of the earliest hit point on
/// the segment. Blast records live in kernel-owned storage (a four-deep ring indexed by dispatch), so they
/// survive the CPU clearing the status on a read-back; a slot whose segment struck in one of the previous two
/// dispatches is not tested again until new bullet data arrives. The global "enable" constant does not gate
/// strikes (it is set false once by the breaker); it is ignored.
/// </para>
/// <para>
/// Detached voxels (canMove exactly 1, never back to 0) fall under gravity with air damping, bounce on the
/// ground plane y = 0 with half their height above it, slide to rest, spin while they move, and after
/// <see cref="Lifetime"/> seconds shrink to nothing over <see cref="ShrinkTime"/> seconds and stop (retired).
/// The record's padding float holds the seconds since detachment.
/// </para>
/// <para>
/// Compaction (constant "compact" 1): every cube worth drawing — a detached one not yet shrunk to nothing, an
/// attached one not boxed in — is appended to voxelDrawBuffer as a <see cref="PackedCube"/> (position,
/// rotation as a compact quaternion, scale, colour and the face bits: 13 floats) and counted in word 1 of voxelDrawArgs (the indirect draw's instance count; the caller zeroes it
/// before the dispatch). A face is open when voxelNeighbours (six links per voxel, see <see cref="VoxelNeighbours"/>)
/// has no neighbour there or the neighbour had come loose by the previous dispatch. An attached cube is drawn when
/// it has an open face or an attached neighbour that can part from it (another bone, or a blended skin on either side):
/// only one whose six neighbours are attached and move as one with it stays covered in every pose. A face shut by an attached
/// neighbour is sealed only when the link is rigid and the previous dispatch drew that neighbour: it then stands in
/// front of the face in every pose (a drawn attached cube stays drawn, or comes loose where it stands), so leaving
/// the face out changes no pixel; every other shut face is marked unsealed. voxelDetachedFlags holds two halves
/// (0 attached and not drawn, 1 loose, 2 attached and drawn), one read and the other written, swapped every
/// dispatch, so no thread reads what another writes.
/// The order of appended cubes is the device's own; only the set is defined. An attached cube's quaternion is
/// its primary bone's, converted once per dispatch (the shader once per work group); a loose cube converts its
/// own Euler angles.
/// </para>
/// </summary>
public sealed class VoxelKernel : CpuKernel
{
    public const string ProgramName = "voxel";
    public const string KernelName = "CSMain";
    public const int GroupSize = 64;
    public const int MaxSlots = 32;
    public const int RingDepth = 4;
    public const float Gravity = -9.81f * 1.5f;
    public const float AirDamping = 0.4f;
    public const float Restitution = 0.35f;
    public const float GroundFriction = 5f;
    public const float RestSpeed = 1f;
    public const float SettleSpeed = 0.05f;
    public const float Lifetime = 6f;
    public const float ShrinkTime = 2f;

    // A voxel's state in voxelDetachedFlags as its dispatch left it: attached and not drawn, loose, attached and drawn.
    private const uint FlagHidden = 0u, FlagLoose = 1u, FlagShown = 2u;

    private readonly BlastRecord[] _ring = new BlastRecord[MaxSlots * RingDepth];
    // What every voxel of one dispatch tests, worked out once per dispatch: slots still able to strike and
    // blasts due now. The shader derives the same values per thread with the same arithmetic.
    private readonly ActiveSlot[] _activeSlots = new ActiveSlot[MaxSlots];
    private readonly DueBlast[] _dueBlasts = new DueBlast[MaxSlots];
    private int _activeCount;
    private int _blastCount;
    private CpuComputeBuffer? _voxels;
    private CpuComputeBuffer? _bullets;
    private CpuComputeBuffer? _statuses;
    private CpuComputeBuffer? _boneBroke;
    private ReadOnlyMemory<Matrix4x4> _boneMatrices;
    private ReadOnlyMemory<Vector4> _boneRotations;
    // The bones' Euler rotations as packed quaternions, for the attached cubes the dispatch appends.
    private Vector3[] _boneQuaternions = Array.Empty<Vector3>();
    private Vector3 _voxelScale;
    private Vector3 _bodyScale;
    private Vector3 _bodyPosition;
    private float _deltaTime;
    private int _slots;
    private int _voxelCount;
    private int _dispatch;
    private bool _warnedLayout;
    private bool _compact;
    private CpuComputeBuffer? _neighbours;
    private CpuComputeBuffer? _flags;
    private CpuComputeBuffer? _drawArgs;
    private CpuComputeBuffer? _drawBuffer;
    private int _drawCount;
    private ushort[] _drawn = Array.Empty<ushort>();

    public VoxelKernel()
        : base(KernelName, GroupSize)
    {
        for (int i = 0; i < _ring.Length; i++) _ring[i].Stamp = -1;
    }

    public override int ChunkSize => 2048;

    /// <summary>Makes program "voxel" loadable on <paramref name="device"/>.</summary>
    public static void Register(CpuComputeDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        device.RegisterProgram(ProgramName, static () => new CpuKernel[] { new VoxelKernel() });
    }

    public override void BeginDispatch(CpuDispatchContext context)
    {
        var c = context.Constants;
        _dispatch = context.DispatchIndex;
        _voxels = context.GetBuffer("voxelBuffer");
        _bullets = context.GetBuffer("bulletBuffer");
        _statuses = context.GetBuffer("bulletStatusBuffer");
        _boneBroke = context.GetBuffer("boneBrokeBuffer");
        _boneMatrices = c.GetMatrixArray("boneMatrices");
        _boneRotations = c.GetVectorArray("boneRotations");
        var vs = c.GetVector("voxelScale");
        var bs = c.GetVector("bodyScale");
        var bp = c.GetVector("bodyPosition");
        _voxelScale = new Vector3(vs.X, vs.Y, vs.Z);
        _bodyScale = new Vector3(bs.X, bs.Y, bs.Z);
        if (_bodyScale == Vector3.Zero) _bodyScale = Vector3.One;
        _bodyPosition = new Vector3(bp.X, bp.Y, bp.Z);
        _deltaTime = c.GetFloat("deltaTime");

        if (_voxels is not null && _voxels.Stride != VoxelDrawer.VoxelStride && !_warnedLayout)
        {
            _warnedLayout = true;
            Log.Warning($"voxel kernel: voxelBuffer stride is {_voxels.Stride}, expected {VoxelDrawer.VoxelStride}; dispatch skipped");
        }
        _voxelCount = _voxels is null || _voxels.Stride != VoxelDrawer.VoxelStride ? 0 : Math.Min(_voxels.Count, context.ThreadCount);

        _neighbours = context.GetBuffer("voxelNeighbours");
        _flags = context.GetBuffer("voxelDetachedFlags");
        _drawArgs = context.GetBuffer("voxelDrawArgs");
        _drawBuffer = context.GetBuffer("voxelDrawBuffer");
        _compact = c.GetInt("compact") == 1 && _voxelCount > 0
            && _neighbours is not null && _neighbours.SizeInBytes >= _voxelCount * 6 * sizeof(int)
            && _flags is not null && _flags.SizeInBytes >= _voxelCount * 2 * sizeof(uint)
            && _drawArgs is not null && _drawArgs.SizeInBytes >= 2 * sizeof(uint)
            && _drawBuffer is not null && _drawBuffer.SizeInBytes >= _voxelCount * PackedCube.Stride;
        if (_compact)
        {
            if (_drawn.Length < _voxelCount) _drawn = new ushort[_voxelCount];
            _drawCount = (int)_drawArgs!.AsSpan<uint>()[1];
            var euler = _boneRotations.Span;
            if (_boneQuaternions.Length < euler.Length) _boneQuaternions = new Vector3[euler.Length];
            for (int b = 0; b < euler.Length; b++) _boneQuaternions[b] = PackedRotation(new Vector3(euler[b].X, euler[b].Y, euler[b].Z));
        }

        int slots = Math.Clamp(c.GetInt("maxBulletCount"), 0, MaxSlots);
        slots = Math.Min(slots, _bullets is null ? 0 : _bullets.SizeInBytes / BulletRecord.Size);
        slots = Math.Min(slots, _statuses is null ? 0 : _statuses.SizeInBytes / StatusRecord.Size);
        _slots = slots;

        // The ring entry written two dispatches from now was last read one dispatch ago: clear it for reuse.
        int reset = RingIndex(_dispatch + 1);
        for (int s = 0; s < MaxSlots; s++) _ring[reset * MaxSlots + s] = new BlastRecord { Stamp = -1 };

        _blastCount = 0;
        int previous = RingIndex(_dispatch - 1);
        for (int s = 0; s < slots; s++)
        {
            ref readonly var blast = ref _ring[previous * MaxSlots + s];
            if (blast.Flag != 1 || blast.Stamp != _dispatch - 1) continue;
            float t = 1f - BitConverter.Int32BitsToSingle(blast.OneMinusT);
            _dueBlasts[_blastCount++] = new DueBlast
            {
                Centre = blast.Prev + (blast.Pos - blast.Prev) * t,
                Radius = blast.Radius,
                Force = blast.Force,
            };
        }

        _activeCount = 0;
        var bullets = _bullets is null ? Span<BulletRecord>.Empty : _bullets.AsSpan<BulletRecord>();
        for (int s = 0; s < slots; s++)
        {
            ref readonly var b = ref bullets[s];
            if (b.Enable != 1f || RecentlyStruck(s, in b)) continue;
            var seg = b.Position - b.PrevPosition;
            float len2 = Vector3.Dot(seg, seg);
            _activeSlots[_activeCount++] = new ActiveSlot
            {
                Slot = s,
                Prev = b.PrevPosition,
                Pos = b.Position,
                Seg = seg,
                Len2 = len2,
                CollisionRadius = b.CollisionRadius,
                ExplosionRadius = b.ExplosionRadius,
                Force = b.ExplosionForce,
                Dir = len2 > 1e-12f ? seg / MathF.Sqrt(len2) : Vector3.Zero,
                Min = Vector3.Min(b.PrevPosition, b.Position) - new Vector3(b.CollisionRadius + 1e-4f),
                Max = Vector3.Max(b.PrevPosition, b.Position) + new Vector3(b.CollisionRadius + 1e-4f),
            };
        }
    }

    public override void Execute(int start, int limit)
    {
        if (_voxels is null) return;
        limit = Math.Min(limit, _voxelCount);
        if (start >= limit) return;
        var voxels = _voxels.AsSpan<VoxelDrawer.Voxel>();
        var matrices = _boneMatrices.Span;
        var rotations = _boneRotations.Span;
        var broke = _boneBroke is null ? Span<Vector4>.Empty : _boneBroke.AsSpan<Vector4>();
        var statuses = _statuses is null ? Span<StatusRecord>.Empty : _statuses.AsSpan<StatusRecord>();
        for (int i = start; i < limit; i++)
        {
            ref var v = ref voxels[i];
            if (v.canMove != 0f)
                MoveDetached(ref v, i);
            else
                UpdateAttached(ref v, i, matrices, rotations, broke, statuses);
        }
        if (_compact) Append(voxels, start, limit);
    }

    /// <summary>Marks this range's cubes worth drawing, reserves their slots at once, then copies them.</summary>
    private void Append(Span<VoxelDrawer.Voxel> voxels, int start, int end)
    {
        var neighbours = _neighbours!.AsSpan<int>();
        var flags = _flags!.AsSpan<uint>();
        int readHalf = (_dispatch & 1) * _voxelCount;
        int writeHalf = _voxelCount - readHalf;
        int local = 0;
        for (int i = start; i < end; i++)
        {
            ref readonly var v = ref voxels[i];
            bool loose = v.canMove != 0f;
            int open = 0, unsealed = 0, parting = 0;
            if (loose)
            {
                if (v.scale != Vector3.Zero) open = PackedCube.AllFaces;
            }
            else
            {
                for (int k = 0; k < 6; k++)
                {
                    int link = neighbours[i * 6 + k];
                    uint state = link < 0 ? FlagLoose : flags[readHalf + (link & VoxelNeighbours.IndexMask)];
                    if (state == FlagLoose) open |= 1 << k;
                    else if ((link & VoxelNeighbours.Rigid) == 0) parting |= 1 << k;
                    else if (state != FlagShown) unsealed |= 1 << k;
                }
            }
            // A neighbour that can part uncovers this cube when the joint bends, so only a cube boxed in by
            // neighbours moving as one with it is hidden.
            bool shown = (open | parting) != 0;
            flags[writeHalf + i] = loose ? FlagLoose : shown ? FlagShown : FlagHidden;
            _drawn[i] = shown ? (ushort)(open | (unsealed | parting) << PackedCube.UnsealedShift) : (ushort)0;
            if (shown) local++;
        }
        if (local == 0) return;
        int slot = Interlocked.Add(ref _drawCount, local) - local;
        var records = _drawBuffer!.AsSpan<PackedCube>();
        int bones = _boneRotations.Length;
        for (int i = start; i < end; i++)
        {
            if (_drawn[i] == 0) continue;
            ref readonly var v = ref voxels[i];
            int primary = (int)v.boneIndexs.X;
            var orientation = v.canMove == 0f && (uint)primary < (uint)bones ? _boneQuaternions[primary] : PackedRotation(v.rotation);
            records[slot++] = new PackedCube { position = v.position, orientation = orientation, scale = v.scale, color = v.color, openFaces = _drawn[i] };
        }
    }

    public override void EndDispatch()
    {
        if (_compact) _drawArgs!.AsSpan<uint>()[1] = (uint)_drawCount;
        _neighbours = _flags = _drawArgs = _drawBuffer = null;
        _voxels = _bullets = _statuses = _boneBroke = null;
        _boneMatrices = default;
        _boneRotations = default;
    }

    private void UpdateAttached(ref VoxelDrawer.Voxel v, int index, ReadOnlySpan<Matrix4x4> matrices, ReadOnlySpan<Vector4> rotations,
        ReadOnlySpan<Vector4> broke, Span<StatusRecord> statuses)
    {
        int primary = (int)v.boneIndexs.X;
        var p = new Vector4(v.initPosition, 1f);
        var sum = Vector3.Zero;
        float weight = 0f;
        Accumulate(matrices, v.boneIndexs.X, v.weights.X, p, ref sum, ref weight);
        Accumulate(matrices, v.boneIndexs.Y, v.weights.Y, p, ref sum, ref weight);
        Accumulate(matrices, v.boneIndexs.Z, v.weights.Z, p, ref sum, ref weight);
        Accumulate(matrices, v.boneIndexs.W, v.weights.W, p, ref sum, ref weight);
        if (weight != 0f) v.position = _bodyPosition + sum;
        if ((uint)primary < (uint)rotations.Length)
        {
            var r = rotations[primary];
            v.rotation = new Vector3(r.X, r.Y, r.Z);
        }
        var scale = EffectiveScale(v.scale);
        v.scale = scale;
        var pos = v.position;

        if ((uint)primary < (uint)broke.Length && broke[primary].X == 1f)
        {
            var j = Jitter(index, 0u);
            Detach(ref v, new Vector3(j.X * 1.2f, j.Y * 0.6f + 0.5f, j.Z * 1.2f));
            return;
        }

        for (int k = 0; k < _blastCount; k++)
        {
            ref readonly var blast = ref _dueBlasts[k];
            var offset = pos - blast.Centre;
            float d = offset.Length();
            if (d >= blast.Radius) continue;
            var dir = d > 1e-5f ? offset / d : Vector3.UnitY;
            float k2 = 1f - 0.7f * d / blast.Radius;
            var j = Jitter(index, 0u);
            Detach(ref v, (dir + new Vector3(0f, 0.6f, 0f) + j * 0.35f) * (blast.Force * k2));
            return;
        }

        float half = 0.5f * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        bool hit = false;
        var hitVelocity = Vector3.Zero;
        int current = RingIndex(_dispatch);
        for (int k = 0; k < _activeCount; k++)
        {
            ref readonly var b = ref _activeSlots[k];
            // Most voxels are nowhere near a bullet: reject outside the segment's box grown by the reach.
            if (pos.X < b.Min.X - half || pos.Y < b.Min.Y - half || pos.Z < b.Min.Z - half ||
                pos.X > b.Max.X + half || pos.Y > b.Max.Y + half || pos.Z > b.Max.Z + half) continue;
            float t = b.Len2 > 1e-12f ? Math.Clamp(Vector3.Dot(pos - b.Prev, b.Seg) / b.Len2, 0f, 1f) : 0f;
            var closest = b.Prev + b.Seg * t;
            float reach = b.CollisionRadius + half;
            if (Vector3.DistanceSquared(pos, closest) >= reach * reach) continue;

            ref var status = ref statuses[b.Slot];
            status.Exploded = 1f;
            status.Position = b.Pos;
            ref var rec = ref _ring[current * MaxSlots + b.Slot];
            rec.Prev = b.Prev;
            rec.Pos = b.Pos;
            rec.Radius = b.ExplosionRadius;
            rec.Force = b.Force;
            rec.Stamp = _dispatch;
            rec.Flag = 1;
            AtomicMax(ref rec.OneMinusT, BitConverter.SingleToInt32Bits(1f - t));
            if (!hit)
            {
                hit = true;
                var j = Jitter(index, 0u);
                hitVelocity = (b.Dir * 0.5f + new Vector3(0f, 0.6f, 0f) + j * 0.35f) * (b.Force * 0.5f);
            }
        }
        if (hit) Detach(ref v, hitVelocity);
    }

    private bool RecentlyStruck(int slot, in BulletRecord b)
    {
        for (int back = 1; back <= 2; back++)
        {
            ref readonly var r = ref _ring[RingIndex(_dispatch - back) * MaxSlots + slot];
            if (r.Flag == 1 && r.Stamp == _dispatch - back && r.Pos == b.Position && r.Prev == b.PrevPosition) return true;
        }
        return false;
    }

    private void MoveDetached(ref VoxelDrawer.Voxel v, int index)
    {
        float dt = _deltaTime;
        float age = v.padding;
        if (age >= Lifetime + ShrinkTime)
        {
            v.scale = Vector3.Zero;
            v.velocity = Vector3.Zero;
            return;
        }
        age += dt;
        v.padding = age;
        v.canMove = 1f;
        var vel = v.velocity;
        vel.Y += Gravity * dt;
        vel *= MathF.Max(0f, 1f - AirDamping * dt);
        var pos = v.position + vel * dt;

        float shrink = Math.Clamp(1f - (age - Lifetime) / ShrinkTime, 0f, 1f);
        var scale = EffectiveScale(v.scale) * shrink;
        float halfHeight = 0.5f * scale.Y;
        if (pos.Y < halfHeight)
        {
            pos.Y = halfHeight;
            if (vel.Y < 0f) vel.Y = -vel.Y * Restitution;
            if (vel.Y < RestSpeed) vel.Y = 0f;
            float f = MathF.Max(0f, 1f - GroundFriction * dt);
            vel.X *= f;
            vel.Z *= f;
            if (vel.X * vel.X + vel.Z * vel.Z < SettleSpeed * SettleSpeed)
            {
                vel.X = 0f;
                vel.Z = 0f;
            }
        }
        float speed = vel.Length();
        var spin = Jitter(index, 1u) * (360f * MathF.Min(1f, speed * 0.25f));
        var rot = v.rotation + spin * dt;
        v.rotation = new Vector3(Wrap360(rot.X), Wrap360(rot.Y), Wrap360(rot.Z));
        v.position = pos;
        v.velocity = vel;
        v.scale = scale;
    }

    /// <summary>A zero voxelScale keeps the record's size; a shrinking voxel keeps its own smaller size.</summary>
    private Vector3 EffectiveScale(Vector3 recordScale) =>
        _voxelScale == Vector3.Zero ? recordScale : _voxelScale * _bodyScale;

    private void Accumulate(ReadOnlySpan<Matrix4x4> matrices, float boneIndex, float w, Vector4 p, ref Vector3 sum, ref float weight)
    {
        int b = (int)boneIndex;
        if (w == 0f || (uint)b >= (uint)matrices.Length) return;
        var world = Vector4.Transform(p, matrices[b]);
        sum += (new Vector3(world.X, world.Y, world.Z) - _bodyPosition) * w;
        weight += w;
    }

    private static void Detach(ref VoxelDrawer.Voxel v, Vector3 velocity)
    {
        v.canMove = 1f;
        v.padding = 0f;
        v.velocity = velocity;
    }

    private static int RingIndex(int dispatch) => dispatch & (RingDepth - 1);

    /// <summary>A packed cube's rotation from Euler degrees; voxel.comp's packedRotation is the same arithmetic.</summary>
    public static Vector3 PackedRotation(Vector3 euler) => MathUtil.CompactRotation(MathUtil.Euler(euler));

    private static float Wrap360(float degrees)
    {
        float r = degrees - 360f * MathF.Floor(degrees / 360f);
        return r >= 360f ? 0f : r;
    }

    private static void AtomicMax(ref int target, int value)
    {
        int seen = Volatile.Read(ref target);
        while (value > seen)
        {
            int was = Interlocked.CompareExchange(ref target, value, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    /// <summary>Three values in [-1, 1] from the voxel index; the shader computes the same integers.</summary>
    public static Vector3 Jitter(int index, uint stream)
    {
        uint h = Hash((uint)index * 3u + stream * 0x9E3779B9u);
        uint h2 = Hash(h);
        return new Vector3(
            (h & 0xFFFFu) / 32767.5f - 1f,
            (h >> 16) / 32767.5f - 1f,
            (h2 & 0xFFFFu) / 32767.5f - 1f);
    }

    public static uint Hash(uint x)
    {
        uint state = x * 747796405u + 2891336453u;
        uint word = ((state >> (int)((state >> 28) + 4u)) ^ state) * 277803737u;
        return (word >> 22) ^ word;
    }

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct BulletRecord
    {
        public const int Size = 40;
        public Vector3 Position;
        public Vector3 PrevPosition;
        public float CollisionRadius;
        public float ExplosionRadius;
        public float ExplosionForce;
        public float Enable;
    }

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct StatusRecord
    {
        public const int Size = 16;
        public float Exploded;
        public Vector3 Position;
    }

    private struct ActiveSlot
    {
        public int Slot;
        public Vector3 Prev;
        public Vector3 Pos;
        public Vector3 Seg;
        public float Len2;
        public float CollisionRadius;
        public float ExplosionRadius;
        public float Force;
        public Vector3 Dir;
        public Vector3 Min;
        public Vector3 Max;
    }

    private struct DueBlast
    {
        public Vector3 Centre;
        public float Radius;
        public float Force;
    }

    /// <summary>A strike seen in one dispatch, applied by the next; OneMinusT holds float bits so a max picks the earliest hit.</summary>
    private struct BlastRecord
    {
        public Vector3 Prev;
        public Vector3 Pos;
        public float Radius;
        public float Force;
        public int Flag;
        public int Stamp;
        public int OneMinusT;
    }
}
