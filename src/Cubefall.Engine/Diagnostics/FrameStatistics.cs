namespace Cubefall.Engine.Diagnostics;

/// <summary>
/// Mean, percentiles and maximum of each phase and of the whole frame over any number of frames, in fixed
/// memory: log-spaced bins 1 % wide from 0.01 ms to 10 s, so a percentile is within 1 % of the true figure.
/// </summary>
public sealed class FrameStatistics
{
    private const double MinMs = 0.01;
    private const double Growth = 1.01;
    private static readonly double LogGrowth = Math.Log(Growth);
    private static readonly int Bins = (int)Math.Ceiling(Math.Log(10_000.0 / MinMs) / LogGrowth) + 2;

    private readonly Series[] _phases;
    private readonly Series _frame = new();
    private readonly long[] _counterSums = new long[FrameProfiler.CounterCount];
    private readonly long[] _counterMax = new long[FrameProfiler.CounterCount];

    public FrameStatistics()
    {
        _phases = new Series[FrameProfiler.PhaseCount];
        for (int i = 0; i < _phases.Length; i++) _phases[i] = new Series();
    }

    public long Frames => _frame.Count;

    /// <summary>Adds the profiler's last completed frame.</summary>
    public void AddLast(FrameProfiler profiler)
    {
        for (int i = 0; i < _phases.Length; i++) _phases[i].Add(profiler.PhaseMs(0, (FramePhase)i));
        _frame.Add(profiler.FrameMs(0));
        for (int i = 0; i < _counterSums.Length; i++)
        {
            long v = profiler.Counter(0, (FrameCounter)i);
            _counterSums[i] += v;
            if (v > _counterMax[i]) _counterMax[i] = v;
        }
    }

    /// <summary>Adds one frame given as its length and per-phase milliseconds (tests, external timers).</summary>
    public void Add(float frameMs, ReadOnlySpan<float> phaseMs)
    {
        for (int i = 0; i < _phases.Length; i++) _phases[i].Add(i < phaseMs.Length ? phaseMs[i] : 0f);
        _frame.Add(frameMs);
    }

    public void Clear()
    {
        foreach (var s in _phases) s.Clear();
        _frame.Clear();
        Array.Clear(_counterSums);
        Array.Clear(_counterMax);
    }

    public Summary Phase(FramePhase phase) => _phases[(int)phase].Summarize();
    public Summary Frame() => _frame.Summarize();
    public double CounterMean(FrameCounter c) => Frames == 0 ? 0 : (double)_counterSums[(int)c] / Frames;
    public long CounterMax(FrameCounter c) => _counterMax[(int)c];

    /// <summary>Milliseconds: mean, median, 99th percentile and maximum.</summary>
    public readonly record struct Summary(double Mean, double P50, double P99, double Max);

    private sealed class Series
    {
        private readonly int[] _bins = new int[Bins];
        private double _sum;
        private double _max;

        public long Count { get; private set; }

        public void Add(float ms)
        {
            _bins[BinOf(ms)]++;
            _sum += ms;
            if (ms > _max) _max = ms;
            Count++;
        }

        public void Clear()
        {
            Array.Clear(_bins);
            _sum = _max = 0;
            Count = 0;
        }

        public Summary Summarize() =>
            Count == 0 ? default : new Summary(_sum / Count, Percentile(0.50), Percentile(0.99), _max);

        private double Percentile(double q)
        {
            // The smallest value with at least q of the samples at or below it.
            long rank = Math.Max(1, (long)Math.Ceiling(q * Count));
            long seen = 0;
            for (int i = 0; i < _bins.Length; i++)
            {
                seen += _bins[i];
                if (seen >= rank) return Math.Min(ValueOf(i), _max);
            }
            return _max;
        }

        private static int BinOf(float ms)
        {
            if (!(ms > MinMs)) return 0;
            int b = 1 + (int)(Math.Log(ms / MinMs) / LogGrowth);
            return Math.Min(b, Bins - 1);
        }

        // Bin b >= 1 holds (MinMs·g^(b-1), MinMs·g^b]; report its geometric middle.
        private static double ValueOf(int bin) => bin == 0 ? 0.0 : MinMs * Math.Pow(Growth, bin - 0.5);
    }
}
