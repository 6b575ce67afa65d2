using System.Diagnostics;

namespace Cubefall.Engine.Diagnostics;

/// <summary>
/// Times the phases of every frame and keeps the last <see cref="Capacity"/> frames in a ring, allocation-free.
/// Phases nest: time inside an inner phase is taken out of the outer one, so a frame's phases add up to its
/// length. A frame runs from one <see cref="BeginFrame"/> to the next; the host's own upkeep between frames
/// lands in <see cref="FramePhase.Other"/> of the frame before.
/// </summary>
public sealed class FrameProfiler
{
    public const int Capacity = 512;
    public static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    public static readonly int CounterCount = Enum.GetValues<FrameCounter>().Length;
    private const int MaxDepth = 32;

    private static readonly double MsPerTick = 1000.0 / Stopwatch.Frequency;

    private readonly float[] _phaseMs = new float[Capacity * PhaseCount];
    private readonly float[] _frameMs = new float[Capacity];
    private readonly long[] _counts = new long[Capacity * CounterCount];
    private readonly long[] _ticks = new long[PhaseCount];
    private readonly long[] _phaseBytes = new long[Capacity * PhaseCount];
    private readonly long[] _bytes = new long[PhaseCount];
    private long _allocMark;
    private readonly long[] _pending = new long[CounterCount];
    private readonly FramePhase[] _stack = new FramePhase[MaxDepth];
    private int _depth;
    private int _overflow;
    private FramePhase _phase = FramePhase.Other;
    private long _mark;
    private long _frameStart;
    private long _allocStart;
    private bool _open;

    /// <summary>
    /// When set, <see cref="GpuFinish"/> runs whenever a drawing phase ends or is interrupted, so the GPU's share
    /// is booked to the phase that queued it instead of to the buffer swap. Costs the overlap of CPU and GPU.
    /// </summary>
    public bool SyncGpu { get; set; }

    /// <summary>Waits until the GPU has done everything queued (set by a windowed host).</summary>
    public Action? GpuFinish { get; set; }

    /// <summary>Replaces the stopwatch (ticks of <see cref="Stopwatch.Frequency"/>); tests drive time with it.</summary>
    public Func<long>? Clock { get; set; }

    /// <summary>Frames completed since the profiler was made.</summary>
    public long FramesCompleted { get; private set; }

    /// <summary>Completed frames still in the ring.</summary>
    public int Available => (int)Math.Min(FramesCompleted, Capacity);

    /// <summary>Raised when a frame completes, with its slot readable as <c>framesAgo</c> 0.</summary>
    public event Action<FrameProfiler>? FrameCompleted;

    /// <summary>Closes the frame in progress (if any) and starts the next one.</summary>
    public void BeginFrame()
    {
        long now = Now();
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        if (_open) Commit(now, alloc);
        _open = true;
        _frameStart = now;
        _mark = now;
        _allocStart = alloc;
        _allocMark = alloc;
        _depth = 0;
        _overflow = 0;
        _phase = FramePhase.Other;
    }

    /// <summary>Starts <paramref name="phase"/> inside the current one; pair with <see cref="Exit"/>.</summary>
    public void Enter(FramePhase phase)
    {
        if (SyncGpu && IsDrawing(_phase)) GpuFinish?.Invoke();
        long now = Now();
        _ticks[(int)_phase] += now - _mark;
        _mark = now;
        BookBytes();
        if (_depth == MaxDepth)
        {
            _overflow++;
            return;
        }
        _stack[_depth++] = _phase;
        _phase = phase;
    }

    /// <summary>Ends the innermost phase and resumes the one around it.</summary>
    public void Exit()
    {
        if (SyncGpu && IsDrawing(_phase)) GpuFinish?.Invoke();
        long now = Now();
        _ticks[(int)_phase] += now - _mark;
        _mark = now;
        BookBytes();
        if (_overflow > 0)
        {
            _overflow--;
            return;
        }
        if (_depth > 0) _phase = _stack[--_depth];
    }

    /// <summary><c>using var _ = profiler.Measure(phase);</c> — a struct, so nothing is allocated.</summary>
    public PhaseScope Measure(FramePhase phase)
    {
        Enter(phase);
        return new PhaseScope(this);
    }

    /// <summary>Adds <paramref name="amount"/> to a counter of the frame in progress.</summary>
    public void Count(FrameCounter counter, long amount) => _pending[(int)counter] += amount;

    /// <summary>Milliseconds of <paramref name="phase"/> in the frame <paramref name="framesAgo"/> completed frames back (0 = the last).</summary>
    public float PhaseMs(int framesAgo, FramePhase phase) => _phaseMs[Slot(framesAgo) * PhaseCount + (int)phase];

    /// <summary>Length of the frame <paramref name="framesAgo"/> completed frames back.</summary>
    public float FrameMs(int framesAgo) => _frameMs[Slot(framesAgo)];

    public long Counter(int framesAgo, FrameCounter counter) => _counts[Slot(framesAgo) * CounterCount + (int)counter];

    /// <summary>Mean frame length over the last <paramref name="frames"/> completed frames (fewer if fewer exist).</summary>
    public float MeanFrameMs(int frames)
    {
        int n = Math.Min(frames, Available);
        if (n == 0) return 0f;
        double sum = 0;
        for (int i = 0; i < n; i++) sum += FrameMs(i);
        return (float)(sum / n);
    }

    private long Now() => Clock is { } clock ? clock() : Stopwatch.GetTimestamp();

    private static bool IsDrawing(FramePhase p) =>
        p is FramePhase.SceneDraw or FramePhase.VoxelDraw or FramePhase.Particles or FramePhase.UiDraw;

    private int Slot(int framesAgo)
    {
        if ((uint)framesAgo >= (uint)Available) throw new ArgumentOutOfRangeException(nameof(framesAgo));
        return (int)((FramesCompleted - 1 - framesAgo) % Capacity);
    }

    private void BookBytes()
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        _bytes[(int)_phase] += a - _allocMark;
        _allocMark = a;
    }

    /// <summary>Managed bytes allocated inside <paramref name="phase"/> in that frame (on the frame's thread).</summary>
    public long PhaseBytes(int framesAgo, FramePhase phase) => _phaseBytes[Slot(framesAgo) * PhaseCount + (int)phase];

    private void Commit(long now, long alloc)
    {
        _ticks[(int)_phase] += now - _mark;
        _bytes[(int)_phase] += alloc - _allocMark;
        int slot = (int)(FramesCompleted % Capacity);
        int pb = slot * PhaseCount;
        for (int i = 0; i < PhaseCount; i++)
        {
            _phaseMs[pb + i] = (float)(_ticks[i] * MsPerTick);
            _ticks[i] = 0;
            _phaseBytes[pb + i] = _bytes[i];
            _bytes[i] = 0;
        }
        _frameMs[slot] = (float)((now - _frameStart) * MsPerTick);
        _pending[(int)FrameCounter.AllocatedBytes] += alloc - _allocStart;
        int cb = slot * CounterCount;
        for (int i = 0; i < CounterCount; i++)
        {
            _counts[cb + i] = _pending[i];
            _pending[i] = 0;
        }
        FramesCompleted++;
        FrameCompleted?.Invoke(this);
    }

    /// <summary>Ends its phase when disposed.</summary>
    public readonly struct PhaseScope : IDisposable
    {
        private readonly FrameProfiler _owner;

        internal PhaseScope(FrameProfiler owner) => _owner = owner;

        public void Dispose() => _owner.Exit();
    }
}
