/*
 * Checks the CPU compute device: dispatching, constants, bindings, buffers and error reporting.
 * NewDevice registers a program named "probe" with two ProbeKernels, and most tests load it, bind
 * buffers by kernel index and name, dispatch, and read the results back. A kernel's BeginDispatch
 * captures bindings and constants before Execute runs over ranges of thread indices, possibly on
 * several threads at once. The "hits" buffer shows which thread indices ran and how often; the
 * "out" buffer shows which constants arrived.
 */
using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Diagnostics;

namespace Cubefall.Engine.Tests.Compute;

public sealed class CpuComputeDeviceTests
{
    /// <summary>Counts how often each thread index ran and copies constants into "out".</summary>
    private sealed class ProbeKernel : CpuKernel
    {
        /// <summary>
        /// Set in BeginDispatch and then only read by the chunks. Null when the dispatched kernel
        /// has no buffer of that name, which makes the matching part of the probe do nothing.
        /// </summary>
        private CpuComputeBuffer? _hits;
        private CpuComputeBuffer? _out;
        private int _threads;

        public ProbeKernel(string name, uint groupSize)
            : base(name, groupSize)
        {
        }

        public int LastDispatchIndex { get; private set; }
        /// <summary>
        /// A switch, not an index: when true, the chunk that starts at thread 0 throws.
        /// </summary>
        public bool? FailOnThread { get; set; }

        /// <summary>
        /// Decides how dispatches are split: 64 groups of 64 threads are 4096 threads or 16 chunks,
        /// while 2 groups are 128 threads and fit in one.
        /// </summary>
        public override int ChunkSize => 256;

        public override void BeginDispatch(CpuDispatchContext context)
        {
            _hits = context.GetBuffer("hits");
            _out = context.GetBuffer("out");
            _threads = context.ThreadCount;
            LastDispatchIndex = context.DispatchIndex;
            // Tests that only count hits bind no "out" buffer. The fields above must be set before
            // this return, since Execute needs them either way.
            if (_out is null) return;
            var o = _out.AsSpan<float>();
            var c = context.Constants;
            // The slots are, in order: count, speed, flag, dir.Y, vector count, W of the second
            // vector, matrix count and M41 of the first matrix. The buffer therefore needs at
            // least 8 floats. A value of -1 marks an array too short to have the element.
            o[0] = c.GetInt("count");
            o[1] = c.GetFloat("speed");
            o[2] = c.GetBool("flag") ? 1f : 0f;
            o[3] = c.GetVector("dir").Y;
            var vectors = c.GetVectorArray("vectors").Span;
            o[4] = vectors.Length;
            o[5] = vectors.Length > 1 ? vectors[1].W : -1f;
            var matrices = c.GetMatrixArray("matrices").Span;
            o[6] = matrices.Length;
            o[7] = matrices.Length > 0 ? matrices[0].M41 : -1f;
        }

        /// <summary>Chunks running right now, on any thread.</summary>
        public int InFlight;

        public override void Execute(int start, int limit)
        {
            // Counted down in the finally block, so a chunk that throws or returns early doesn't
            // stay in flight.
            Interlocked.Increment(ref InFlight);
            try
            {
                if (FailOnThread == true && start == 0) throw new InvalidOperationException("boom");
                if (_hits is null) return;
                var h = _hits.AsSpan<int>();
                // Atomic, because if two workers wrongly ran the same index, a plain increment
                // could lose one of the two and hide the error.
                for (int i = start; i < limit && i < h.Length; i++) Interlocked.Increment(ref h[i]);
                // Slots past the end of the buffer are skipped by the loop, so an overlong range
                // has to be reported separately.
                if (limit > _threads) throw new InvalidOperationException("range past the thread count");
            }
            finally
            {
                Interlocked.Decrement(ref InFlight);
            }
        }
    }

    /// <summary>
    /// The array order fixes the kernel indices: First is 0 with 64 threads per group, Second is 1
    /// with 8. The factory hands out these same instances, so a test can inspect the kernels that
    /// its program runs.
    /// </summary>
    private static CpuComputeDevice NewDevice(out ProbeKernel first, out ProbeKernel second)
    {
        var device = new CpuComputeDevice();
        var k0 = new ProbeKernel("First", 64);
        var k1 = new ProbeKernel("Second", 8);
        first = k0;
        second = k1;
        device.RegisterProgram("probe", () => new CpuKernel[] { k0, k1 });
        return device;
    }

    /// <summary>
    /// Thread counts are groups times 64. 17 groups give 1088 threads, which is four full chunks of
    /// 256 and a last one of 64, so a short final range is covered too.
    /// </summary>
    [Theory]
    [InlineData(1, 64)]
    [InlineData(16, 1024)]
    [InlineData(17, 1088)]
    [InlineData(2000, 128000)]
    public void Dispatch_runs_every_thread_of_every_group_exactly_once(int groups, int threads)
    {
        var device = NewDevice(out _, out _);
        var program = device.LoadProgram("probe");
        // The 64 spare slots must stay zero; they catch a dispatch that runs past its last group.
        var hits = device.CreateBuffer(threads + 64, sizeof(int));
        program.SetBuffer(0, "hits", hits);

        program.Dispatch(0, groups, 1, 1);

        var counts = new int[threads + 64];
        hits.GetData(counts);
        Assert.All(counts.AsSpan(0, threads).ToArray(), c => Assert.Equal(1, c));
        Assert.All(counts.AsSpan(threads).ToArray(), c => Assert.Equal(0, c));
    }

    [Fact]
    public void Back_to_back_dispatches_each_run_every_thread_once_and_are_done_when_they_return()
    {
        // Workers woken for one dispatch may arrive during the next, or after the caller did every chunk itself.
        var device = NewDevice(out var kernel, out _);
        var program = device.LoadProgram("probe");
        const int most = 64 * 64;
        var hits = device.CreateBuffer(most, sizeof(int));
        program.SetBuffer(0, "hits", hits);
        var counts = new int[most];
        var zeros = new int[most];
        for (int d = 0; d < 400; d++)
        {
            // Many chunks, two chunks, one chunk (the caller alone).
            int groups = (d % 3) switch { 0 => 64, 1 => 8, _ => 2 };
            hits.SetData(zeros);
            program.Dispatch(0, groups, 1, 1);
            // Read straight after the dispatch returns: anything but zero means a chunk was still
            // running and could write into the next round's counts.
            Assert.Equal(0, Volatile.Read(ref kernel.InFlight));
            hits.GetData(counts);
            int threads = groups * 64;
            for (int i = 0; i < most; i++)
                if (counts[i] != (i < threads ? 1 : 0))
                    Assert.Fail($"dispatch {d} of {threads} threads: thread {i} ran {counts[i]} times");
        }
    }

    [Fact]
    public void Kernels_are_found_by_name_with_their_group_sizes()
    {
        var program = NewDevice(out _, out _).LoadProgram("probe");

        Assert.Equal(0, program.FindKernel("First"));
        Assert.Equal(1, program.FindKernel("Second"));
        // Lookup is case-sensitive, and an unknown name gives -1 where a bad index in Dispatch
        // throws.
        Assert.Equal(-1, program.FindKernel("first"));
        program.GetKernelThreadGroupSizes(1, out uint x, out uint y, out uint z);
        Assert.Equal((8u, 1u, 1u), (x, y, z));
        Assert.Throws<ArgumentOutOfRangeException>(() => program.Dispatch(2, 1, 1, 1));
    }

    [Fact]
    public void Constants_reach_the_kernel_persist_and_clones_keep_their_own()
    {
        var device = NewDevice(out _, out _);
        var program = device.LoadProgram("probe");
        var output = device.CreateBuffer(8, sizeof(float));
        program.SetBuffer(0, "out", output);
        program.SetInt("count", 7);
        program.SetFloat("speed", 2.5f);
        program.SetBool("flag", true);
        program.SetVector("dir", new Vector4(0, 3, 0, 0));
        program.SetVectorArray("vectors", new[] { Vector4.Zero, new Vector4(0, 0, 0, 9) });
        program.SetMatrixArray("matrices", new[] { Matrix4x4.CreateTranslation(4, 0, 0) });

        // Taken before the vectors change below. The clone carries the "out" binding along with
        // the constants, as it writes to the same buffer later without binding one.
        var clone = program.Clone();
        program.Dispatch(0, 1, 1, 1);
        // The second dispatch sets nothing again; it overwrites the output, so the values match
        // only if the constants persist.
        program.Dispatch(0, 1, 1, 1);
        Assert.Equal(new[] { 7f, 2.5f, 1f, 3f, 2f, 9f, 1f, 4f }, Read(output));

        // A shorter array replaces the longer one; the clone still has the values from before.
        program.SetVectorArray("vectors", new[] { Vector4.One });
        program.Dispatch(0, 1, 1, 1);
        // One vector is left, so the length slot reads 1 and the second-vector slot falls back to
        // -1. An old tail still visible would show 9 there.
        Assert.Equal(new[] { 1f, -1f }, Read(output)[4..6]);

        clone.SetInt("count", 1);
        clone.Dispatch(0, 1, 1, 1);
        Assert.Equal(new[] { 1f, 2.5f, 1f, 3f, 2f, 9f, 1f, 4f }, Read(output));
    }

    [Fact]
    public void Bindings_belong_to_one_kernel_and_each_program_counts_its_dispatches()
    {
        var device = NewDevice(out var first, out var second);
        var program = device.LoadProgram("probe");
        var hits = device.CreateBuffer(64, sizeof(int));
        program.SetBuffer(0, "hits", hits);

        // 8 groups of 8 threads would fill all 64 slots if the binding of kernel 0 leaked into
        // kernel 1.
        program.Dispatch(1, 8, 1, 1);
        Assert.All(Read<int>(hits), c => Assert.Equal(0, c));
        program.Dispatch(0, 1, 1, 1);
        Assert.All(Read<int>(hits), c => Assert.Equal(1, c));

        // The index counts dispatches of the program, not of the kernel: Second ran first and saw
        // 0, then First saw 1.
        Assert.Equal(1, first.LastDispatchIndex);
        Assert.Equal(0, second.LastDispatchIndex);
        Assert.Same(hits, ((CpuComputeProgram)program).GetBuffer(0, "hits"));
        Assert.Null(((CpuComputeProgram)program).GetBuffer(1, "hits"));
    }

    [Fact]
    public void Upload_and_read_back_copy_bytes_and_reject_what_does_not_fit()
    {
        var device = new CpuComputeDevice();
        // 3 elements of 8 bytes are 24 bytes, or 6 floats. Sizes below are compared in bytes, not
        // in elements.
        var buffer = (CpuComputeBuffer)device.CreateBuffer(3, 8);
        int before = buffer.Version;

        buffer.SetData(new[] { 1f, 2f, 3f, 4f });
        Assert.True(buffer.Version > before);
        var all = new float[6];
        buffer.GetData(all);
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 0f, 0f }, all);

        var two = new float[2];
        buffer.GetData(two);
        Assert.Equal(new[] { 1f, 2f }, two);
        // Reading into a larger array copies just the 24 bytes that exist, so the marker in the
        // last slot survives. Uploading is stricter: 7 floats are 28 bytes and are refused.
        var bigger = new float[8];
        bigger[7] = 5f;
        buffer.GetData(bigger);
        Assert.Equal(5f, bigger[7]);

        Assert.Throws<ArgumentException>(() => buffer.SetData(new float[7]));
        Assert.Throws<ArgumentOutOfRangeException>(() => device.CreateBuffer(0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => device.CreateBuffer(1, 6));
    }

    [Fact]
    public void Released_buffers_leave_the_live_count_once_and_cannot_be_used()
    {
        var device = new CpuComputeDevice();
        var a = device.CreateBuffer(4, 16);
        var b = device.CreateBuffer(1, 20, ComputeBufferType.IndirectArguments);
        Assert.Equal(2, device.LiveBufferCount);

        a.Release();
        // A second release must change nothing; counting it again would bring the live count to 0
        // while b is still alive.
        a.Release();
        Assert.Equal(1, device.LiveBufferCount);
        Assert.True(a.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => a.SetData(new float[4]));
        b.Dispose();
        Assert.Equal(0, device.LiveBufferCount);
    }

    [Fact]
    public void Unknown_program_is_logged_and_has_no_kernels()
    {
        using var log = new LogCapture();

        var program = new CpuComputeDevice().LoadProgram("missing");

        // LoadProgram returns a usable object even for an unknown name, so callers learn of the
        // failure from the log and from -1 here.
        Assert.Equal(-1, program.FindKernel("CSMain"));
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains("'missing'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_kernel_thread_surfaces_on_the_dispatching_thread()
    {
        var device = NewDevice(out var first, out _);
        var program = device.LoadProgram("probe");
        first.FailOnThread = true;
        // 6400 threads make 25 chunks. The exception is thrown by Dispatch itself, wrapped in an
        // AggregateException, and the dispatch after it checks that the failure doesn't leave the
        // device stuck.
        Assert.Throws<AggregateException>(() => program.Dispatch(0, 100, 1, 1));
        first.FailOnThread = false;
        program.Dispatch(0, 100, 1, 1);
    }

    [Fact]
    public void Steady_state_dispatch_and_constant_updates_allocate_nothing()
    {
        var device = NewDevice(out _, out _);
        var program = device.LoadProgram("probe");
        var hits = device.CreateBuffer(64 * 500, sizeof(int));
        var output = device.CreateBuffer(8, sizeof(float));
        program.SetBuffer(0, "hits", hits);
        program.SetBuffer(0, "out", output);
        var matrices = new Matrix4x4[40];
        var vectors = new Vector4[40];

        // Touches several kinds of constants with new values, then dispatches 32000 threads in 125
        // chunks, so both the updates and the worker hand-off are measured.
        void Frame(int i)
        {
            matrices[0].M41 = i;
            program.SetMatrixArray("matrices", matrices);
            program.SetVectorArray("vectors", vectors);
            program.SetVector("dir", new Vector4(0, i, 0, 0));
            program.SetFloat("speed", i);
            program.SetInt("count", i);
            program.Dispatch(0, 500, 1, 1);
        }

        // Warm-up frames let one-time costs, such as JIT work and storage growing to its final
        // size, happen before the measurement.
        for (int i = 0; i < 20; i++) Frame(i);
        // Whether a dispatch has to block for the workers depends on the machine's load; take that path once.
        CpuComputeWarmUp.BlockingWait();

        AllocationAssert.None(() =>
        {
            for (int i = 0; i < 200; i++) Frame(i);
        }, "200 dispatches with constant updates");
    }

    private static float[] Read(ComputeBuffer b) => Read<float>(b);

    private static T[] Read<T>(ComputeBuffer b) where T : unmanaged
    {
        // Views the whole buffer as T, whatever its stride: 8 elements of 4 bytes give 8 floats.
        var data = new T[b.Count * b.Stride / System.Runtime.CompilerServices.Unsafe.SizeOf<T>()];
        b.GetData(data);
        return data;
    }
}
