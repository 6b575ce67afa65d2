using Cubefall.Engine.Compute;

namespace Cubefall.Testing;

/// <summary>
/// Takes the CPU compute device's one-time paths before an allocation is measured: the first dispatch that has to
/// block for the worker threads creates the wait's lock once, and on an idle machine that may happen only in the
/// middle of a measured round.
/// </summary>
public static class CpuComputeWarmUp
{
    /// <summary>Runs one dispatch in which the calling thread certainly blocks until a worker finishes.</summary>
    public static void BlockingWait()
    {
        using var device = new CpuComputeDevice();
        var kernel = new HoldingKernel();
        device.RegisterProgram("warm-up", () => new CpuKernel[] { kernel });
        var program = device.LoadProgram("warm-up");
        program.Dispatch(0, 2, 1, 1);
        program.Release();
    }

    /// <summary>Two single-thread chunks: the caller's returns once a worker holds the other, which then sleeps.</summary>
    private sealed class HoldingKernel : CpuKernel
    {
        private static readonly TimeSpan Hold = TimeSpan.FromMilliseconds(50);
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);
        private int _caller;
        private int _total;
        private volatile bool _workerHolds;

        public HoldingKernel()
            : base("Hold", 1)
        {
        }

        public override int ChunkSize => 1;

        public override void BeginDispatch(CpuDispatchContext context)
        {
            _caller = Environment.CurrentManagedThreadId;
            _total = context.ThreadCount;
            _workerHolds = false;
        }

        public override void Execute(int start, int limit)
        {
            // Without workers the whole range runs inline and there is nothing to wait for.
            if (limit - start >= _total) return;
            if (Environment.CurrentManagedThreadId == _caller)
            {
                SpinWait.SpinUntil(() => _workerHolds, Patience);
                return;
            }
            _workerHolds = true;
            Thread.Sleep(Hold);
        }
    }
}
