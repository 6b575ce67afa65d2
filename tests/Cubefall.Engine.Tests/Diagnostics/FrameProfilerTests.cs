/*
 * Checks that FrameProfiler splits frame time, counters and allocated bytes over phases. Most
 * timing tests replace its clock with a FakeClock that moves only when told, so expected
 * milliseconds are exact. BeginFrame both closes the running frame and opens the next, so a frame
 * can be read only after the following BeginFrame; index 0 is then the newest completed one. Enter
 * and Exit, or Measure in a using block, nest phases, and time outside them goes to Other. The
 * last test drives the profiler through a real world's hooks.
 */
using System.Diagnostics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tests.Scene;

namespace Cubefall.Engine.Tests.Diagnostics;

public sealed class FrameProfilerTests
{
    /// <summary>
    /// The profiler reads raw Stopwatch ticks, so the fake clock must use the machine's own
    /// frequency: at 10,000,000 ticks per second, 0.5 ms is 5000 ticks.
    /// </summary>
    private static readonly double TicksPerMs = Stopwatch.Frequency / 1000.0;

    private sealed class FakeClock
    {
        public long Ticks;
        public void AdvanceMs(double ms) => Ticks += (long)Math.Round(ms * TicksPerMs);
    }

    private static FrameProfiler Profiler(FakeClock clock) => new() { Clock = () => clock.Ticks };

    [Fact]
    public void Nested_phases_book_exclusive_time_and_add_up_to_the_frame()
    {
        var clock = new FakeClock();
        var p = Profiler(clock);
        p.BeginFrame();
        clock.AdvanceMs(1);                      // other
        p.Enter(FramePhase.Updates);
        clock.AdvanceMs(2);
        using (p.Measure(FramePhase.VoxelDispatch))
        {
            clock.AdvanceMs(3);
            p.Enter(FramePhase.SceneDraw);
            clock.AdvanceMs(4);
            p.Exit();
        }
        clock.AdvanceMs(5);                      // back in updates
        p.Exit();
        clock.AdvanceMs(6);                      // other again
        p.BeginFrame();

        Assert.Equal(1, p.Available);
        // Updates gets 2 + 5 and not the 3 + 4 nested inside it; Other gets 1 + 6. Together with 3
        // and 4 for the inner phases that makes the 21 ms of the frame.
        Assert.Equal(7f, p.PhaseMs(0, FramePhase.Updates), 3);
        Assert.Equal(3f, p.PhaseMs(0, FramePhase.VoxelDispatch), 3);
        Assert.Equal(4f, p.PhaseMs(0, FramePhase.SceneDraw), 3);
        Assert.Equal(7f, p.PhaseMs(0, FramePhase.Other), 3);
        Assert.Equal(21f, p.FrameMs(0), 3);
        float sum = 0f;
        for (int i = 0; i < FrameProfiler.PhaseCount; i++) sum += p.PhaseMs(0, (FramePhase)i);
        Assert.Equal(p.FrameMs(0), sum, 3);
    }

    [Fact]
    public void The_ring_keeps_the_newest_frames_and_counters_start_from_zero_each_frame()
    {
        var clock = new FakeClock();
        var p = Profiler(clock);
        // Seven frames more than fit. Frame f lasts f ms, so a duration tells which frame a slot
        // holds: the newest is frames, the oldest kept is 8.
        int frames = FrameProfiler.Capacity + 7;
        for (int f = 1; f <= frames; f++)
        {
            p.BeginFrame();
            clock.AdvanceMs(f);
            p.Count(FrameCounter.DrawCalls, f);
            p.Count(FrameCounter.DrawCalls, 1);
        }
        p.BeginFrame();

        Assert.Equal(frames, p.FramesCompleted);
        Assert.Equal(FrameProfiler.Capacity, p.Available);
        Assert.Equal(frames, p.FrameMs(0), 3);
        Assert.Equal(frames - FrameProfiler.Capacity + 1, p.FrameMs(FrameProfiler.Capacity - 1), 3);
        // Counts add up within a frame, so frame f holds f + 1. A counter that wasn't reset would
        // carry the earlier frames' sums as well.
        Assert.Equal(frames + 1, p.Counter(0, FrameCounter.DrawCalls));
        Assert.Equal(frames, p.Counter(1, FrameCounter.DrawCalls));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.FrameMs(FrameProfiler.Capacity));
        Assert.Equal((frames + frames - 1) / 2f, p.MeanFrameMs(2), 3);
    }

    [Fact]
    public void An_unbalanced_exit_or_deep_nesting_does_not_corrupt_the_frame()
    {
        var clock = new FakeClock();
        var p = Profiler(clock);
        p.BeginFrame();
        p.Exit();                                 // nothing to leave
        for (int i = 0; i < 40; i++) p.Enter(FramePhase.UiDraw);
        clock.AdvanceMs(2);
        // The exits must lead back to Other however deep the nesting went; otherwise the last
        // millisecond would be booked to UiDraw.
        for (int i = 0; i < 40; i++) p.Exit();
        clock.AdvanceMs(1);
        p.BeginFrame();
        Assert.Equal(2f, p.PhaseMs(0, FramePhase.UiDraw), 3);
        Assert.Equal(1f, p.PhaseMs(0, FramePhase.Other), 3);
    }

    [Fact]
    public void Gpu_finish_runs_only_when_synced_and_only_around_drawing_phases()
    {
        var p = new FrameProfiler();
        int finishes = 0;
        p.GpuFinish = () => finishes++;
        p.BeginFrame();
        p.Enter(FramePhase.SceneDraw);
        p.Exit();
        // The first frame entered and left a drawing phase, but with SyncGpu off that must not
        // stall for the GPU.
        Assert.Equal(0, finishes);

        p.SyncGpu = true;
        p.Enter(FramePhase.Updates);               // leaving "other": not drawing
        p.Exit();
        Assert.Equal(0, finishes);
        p.Enter(FramePhase.SceneDraw);
        p.Enter(FramePhase.VoxelDraw);             // scene draw interrupted
        p.Exit();                                  // voxel draw ends
        p.Exit();                                  // scene draw ends
        // One finish when voxel draw interrupts scene draw, one when voxel draw ends and one when
        // scene draw ends. Entering scene draw from Other adds none, as no drawing phase was being
        // left.
        Assert.Equal(3, finishes);
    }

    [Fact]
    public void Steady_frames_allocate_nothing_and_the_allocation_counter_sees_allocations()
    {
        var p = new FrameProfiler();
        var stats = new FrameStatistics();
        // Subscribed so that the statistics, which run on each completed frame, are part of the
        // allocation check.
        p.FrameCompleted += stats.AddLast;
        for (int i = 0; i < 20; i++) Frame(p, allocate: false);
        AllocationAssert.None(() =>
        {
            for (int i = 0; i < 200; i++) Frame(p, allocate: false);
        }, "200 profiled frames");
        Assert.Equal(0, p.Counter(0, FrameCounter.AllocatedBytes));

        Frame(p, allocate: true);
        // Frame leaves its own frame open, so this call is needed to complete the allocating one
        // and make it index 0.
        p.BeginFrame();
        Assert.True(p.Counter(0, FrameCounter.AllocatedBytes) >= 4000);
        // Booked to the phase that allocated, none elsewhere.
        Assert.True(p.PhaseBytes(0, FramePhase.Updates) >= 4000);
        Assert.Equal(0, p.PhaseBytes(0, FramePhase.Other));
        // Index 1 is the frame before, which didn't allocate; its bytes must be unaffected.
        Assert.Equal(0, p.PhaseBytes(1, FramePhase.Updates));

        static void Frame(FrameProfiler p, bool allocate)
        {
            p.BeginFrame();
            using (p.Measure(FramePhase.Updates))
            {
                // KeepAlive stops the otherwise unused array from being optimised away.
                if (allocate) GC.KeepAlive(new byte[4000]);
            }
            p.Count(FrameCounter.Triangles, 12);
        }
    }

    [Fact]
    public void World_frames_book_hooks_to_their_phases()
    {
        var t = new TestWorld();
        var clock = new FakeClock();
        t.World.Profiler.Clock = () => clock.Ticks;
        var obj = t.Object("o");
        var probe = t.Probe(obj, "p");
        probe.OnUpdate = _ => clock.AdvanceMs(5);
        obj.AddComponent(new Ticker(clock));
        t.Step(3);
        // Time that passes between two steps belongs to no hook, so it has to show up under Other.
        clock.AdvanceMs(0.5);
        t.Step();
        var p = t.World.Profiler;
        Assert.Equal(5f, p.PhaseMs(0, FramePhase.Updates), 3);
        // 1/60 s frames step a fiftieth-second physics clock: some frames have no fixed step.
        Assert.Contains(p.PhaseMs(0, FramePhase.FixedSteps), new[] { 0f, 2f });
        Assert.Equal(0.5f, p.PhaseMs(0, FramePhase.Other), 3);
        t.Dispose();
    }

    private sealed class Ticker(FakeClock clock) : Component
    {
        /// <summary>
        /// Adds 2 ms per fixed step, so the FixedSteps phase reads 2 in a frame with one step and 0
        /// in a frame without.
        /// </summary>
        protected internal override void FixedUpdate() => clock.AdvanceMs(2);
    }
}
