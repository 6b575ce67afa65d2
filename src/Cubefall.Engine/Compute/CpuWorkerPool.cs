namespace Cubefall.Engine.Compute;

/// <summary>
/// Persistent worker threads that split a dispatch into chunks. Unlike a fresh parallel loop per call it
/// allocates nothing per dispatch: the job lives in fields and workers claim chunks with an atomic counter.
/// The caller works too and, once every chunk is claimed, waits only for the workers that joined: on a busy
/// machine a worker the scheduler wakes late would otherwise hold the frame for nothing.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "One pool for the process; its workers and their signals live until the process ends.")]
internal sealed class CpuWorkerPool
{
    private static CpuWorkerPool? _shared;
    private static readonly object SharedGate = new();

    private readonly object _dispatchGate = new();
    private readonly SemaphoreSlim _start = new(0);
    private readonly ManualResetEventSlim _done = new(false);
    private readonly int _workers;
    private CpuKernel? _kernel;
    private int _total;
    private int _chunk;
    private int _next;
    // Workers inside the current job, and whether one arriving now may still join it.
    private int _active;
    private int _open;
    private Exception? _failure;

    private CpuWorkerPool(int workers)
    {
        _workers = workers;
        for (int i = 0; i < workers; i++)
        {
            var t = new Thread(WorkerLoop) { IsBackground = true, Name = "cpu-compute-" + i };
            t.Start();
        }
    }

    public static CpuWorkerPool Shared
    {
        get
        {
            if (_shared is not null) return _shared;
            lock (SharedGate)
                return _shared ??= new CpuWorkerPool(Math.Max(0, Environment.ProcessorCount - 1));
        }
    }

    /// <summary>Runs <paramref name="kernel"/> over [0, total) and returns when every chunk is done.</summary>
    public void Run(CpuKernel kernel, int total)
    {
        if (total <= 0) return;
        int chunk = Math.Max(1, kernel.ChunkSize);
        if (_workers == 0 || total <= chunk)
        {
            kernel.Execute(0, total);
            return;
        }
        lock (_dispatchGate)
        {
            int chunks = (total + chunk - 1) / chunk;
            int helpers = Math.Min(_workers, chunks - 1);
            _kernel = kernel;
            _total = total;
            _chunk = chunk;
            _next = 0;
            _failure = null;
            // The exchange publishes the job's fields to every worker that sees it open.
            Interlocked.Exchange(ref _open, 1);
            if (helpers > 0) _start.Release(helpers);
            RunChunks();
            // Every chunk is claimed; a worker not in yet finds the job closed and leaves it alone.
            Interlocked.Exchange(ref _open, 0);
            while (Volatile.Read(ref _active) != 0)
            {
                _done.Wait();
                _done.Reset();
            }
            _kernel = null;
            if (_failure is { } f) throw new AggregateException("a compute kernel thread failed", f);
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            // A wake-up released for an earlier job may arrive during a later one, or between jobs.
            _start.Wait();
            Interlocked.Increment(ref _active);
            try
            {
                if (Volatile.Read(ref _open) == 1) RunChunks();
            }
            finally
            {
                if (Interlocked.Decrement(ref _active) == 0) _done.Set();
            }
        }
    }

    private void RunChunks()
    {
        var kernel = _kernel!;
        int total = _total, chunk = _chunk;
        try
        {
            while (true)
            {
                int start = Interlocked.Add(ref _next, chunk) - chunk;
                if (start >= total) return;
                kernel.Execute(start, Math.Min(total, start + chunk));
            }
        }
        catch (Exception ex)
        {
            Interlocked.CompareExchange(ref _failure, ex, null);
            // Stop the others early.
            Interlocked.Exchange(ref _next, total);
        }
    }
}
