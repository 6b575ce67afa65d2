namespace Cubefall.Engine.Compute;

/// <summary>
/// A compute kernel written in C# for <see cref="CpuComputeDevice"/>. One instance belongs to one program
/// (a clone gets fresh instances), so a kernel may keep private state across dispatches.
/// A dispatch calls <see cref="BeginDispatch"/> once on the calling thread, then <see cref="Execute"/> from
/// several threads on disjoint ranges, then <see cref="EndDispatch"/> on the calling thread.
/// </summary>
public abstract class CpuKernel : IComputeKernel
{
    protected CpuKernel(string name, uint threadGroupSizeX, uint threadGroupSizeY = 1, uint threadGroupSizeZ = 1)
    {
        if (threadGroupSizeX == 0 || threadGroupSizeY == 0 || threadGroupSizeZ == 0)
            throw new ArgumentOutOfRangeException(nameof(threadGroupSizeX), "thread-group sizes must be positive");
        Name = name;
        ThreadGroupSizeX = threadGroupSizeX;
        ThreadGroupSizeY = threadGroupSizeY;
        ThreadGroupSizeZ = threadGroupSizeZ;
    }

    public string Name { get; }
    public uint ThreadGroupSizeX { get; }
    public uint ThreadGroupSizeY { get; }
    public uint ThreadGroupSizeZ { get; }

    /// <summary>Threads per work item handed to one worker; small kernels run on the calling thread.</summary>
    public virtual int ChunkSize => 4096;

    /// <summary>Reads constants and bound buffers into fields before any thread runs.</summary>
    public abstract void BeginDispatch(CpuDispatchContext context);

    /// <summary>Runs threads [<paramref name="start"/>, <paramref name="limit"/>) of the flattened thread range (x fastest).</summary>
    public abstract void Execute(int start, int limit);

    /// <summary>Called after every thread has finished.</summary>
    public virtual void EndDispatch()
    {
    }
}
