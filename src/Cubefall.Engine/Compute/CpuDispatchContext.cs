namespace Cubefall.Engine.Compute;

/// <summary>What a <see cref="CpuKernel"/> sees at the start of a dispatch: constants, its bindings, the thread count.</summary>
public sealed class CpuDispatchContext
{
    internal CpuDispatchContext(CpuConstantTable constants) => Constants = constants;

    public CpuConstantTable Constants { get; }
    /// <summary>Dispatches this program made before this one (a kernel's own frame counter).</summary>
    public int DispatchIndex { get; internal set; }
    /// <summary>groups × thread-group size over all three axes.</summary>
    public int ThreadCount { get; internal set; }
    public int GroupsX { get; internal set; }
    public int GroupsY { get; internal set; }
    public int GroupsZ { get; internal set; }
    internal Dictionary<string, CpuComputeBuffer>? Bindings { get; set; }

    /// <summary>The live buffer bound under <paramref name="name"/> on the dispatched kernel, or null.</summary>
    public CpuComputeBuffer? GetBuffer(string name)
    {
        if (Bindings is null || !Bindings.TryGetValue(name, out var b)) return null;
        return b.IsReleased ? null : b;
    }
}
