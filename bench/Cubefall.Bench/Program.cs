using System.Diagnostics;
using System.Globalization;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Raylib;
using Cubefall.Game.Voxel;

namespace Cubefall.Bench;

/// <summary>
/// Voxel GPU work, timed in one run: CPU-device and GL-device milliseconds per dispatch beside a plain copy of
/// the same bytes, then frames per second of drawing 50 000 voxels at 1280×720 with our indirect draw and with
/// raylib's own instancing; first, the load time of a long input script written out of frame order. Run with: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Cubefall.Bench
/// (with <c>--collapse</c>: the frame cost of the largest building falling, see <see cref="CollapseBench"/>).
/// </summary>
public static class Program
{
    private static readonly int[] Sizes = { 50_000, 200_000, 1_000_000 };

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        Thread.CurrentThread.CurrentCulture = CultureInfo.InvariantCulture;
        bool quick = args.Contains("--quick");
        Log.ConsoleLevel = LogLevel.Warning;
        if (args.Contains("--crowd"))
        {
            CrowdBench.Run(window: !args.Contains("--headless"));
            return 0;
        }
        if (args.Contains("--collapse"))
        {
            CollapseBench.Run(window: !args.Contains("--headless"));
            return 0;
        }

        ScriptBench.Run(quick ? 20_000 : 200_000);
        Console.WriteLine();

        GlComputeDevice? gl = null;
        string glNote;
        try
        {
            RaylibWindow.Open(1280, 720, "cubefall bench", msaa: false, resizable: false);
            gl = GlComputeDevice.TryCreate(out glNote);
            if (gl is not null) glNote = gl.Version;
        }
        catch (DisplayUnavailableException ex)
        {
            glNote = ex.Message;
        }

        var cpu = new CpuComputeDevice();
        VoxelKernel.Register(cpu);
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores; GL: {glNote}");
        Console.WriteLine();
        Console.WriteLine("voxels     | CPU ms/dispatch | copy ms | CPU/copy | GL ms/dispatch | GL/CPU | CPU bytes allocated/dispatch");
        Console.WriteLine("-----------|-----------------|---------|----------|----------------|--------|-----------------------------");
        foreach (int n in Sizes)
        {
            int reps = quick ? 3 : n >= 1_000_000 ? 20 : n >= 200_000 ? 40 : 100;
            var (cpuMs, allocated) = TimeDispatch(cpu, n, reps, null);
            double copyMs = TimeCopy(n * 112, reps);
            string glCell = "n/a", ratio = "n/a";
            if (gl is not null)
            {
                var (glMs, _) = TimeDispatch(gl, n, reps, gl);
                glCell = glMs.ToString("0.000", CultureInfo.InvariantCulture);
                ratio = (glMs / cpuMs).ToString("0.00", CultureInfo.InvariantCulture);
            }
            Console.WriteLine($"{n,10} | {cpuMs,15:0.000} | {copyMs,7:0.000} | {cpuMs / copyMs,8:0.00} | {glCell,14} | {ratio,6} | {allocated,10:0}");
        }

        if (gl is not null)
        {
            Console.WriteLine();
            DrawBench.Run(gl, cpu, 50_000, quick ? 20 : 200);
            gl.Dispose();
        }
        RaylibWindow.Close();
        return 0;
    }

    private static (double Ms, double AllocatedPerDispatch) TimeDispatch(IComputeDevice device, int n, int reps, GlComputeDevice? gl)
    {
        using var body = new SyntheticBody(device, n, new System.Numerics.Vector3(0f, 6f, 0f));
        for (int i = 0; i < 5; i++) body.Step(i);
        gl?.Finish();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < reps; i++) body.Step(5 + i);
        gl?.Finish();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        return (sw.Elapsed.TotalMilliseconds / reps, (double)allocated / reps);
    }

    /// <summary>The floor for any pass over the records: one read and one write of every byte.</summary>
    private static double TimeCopy(int bytes, int reps)
    {
        var a = new byte[bytes];
        var b = new byte[bytes];
        new Random(1).NextBytes(a);
        for (int i = 0; i < 3; i++) a.AsSpan().CopyTo(b);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < reps; i++) a.AsSpan().CopyTo(b);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / reps;
    }
}
