using Cubefall.Engine.Diagnostics;

namespace Cubefall.Engine.Compute;

/// <summary>
/// Runs compute programs written in C# (registered by name) on the CPU with managed buffers. Needs no
/// window; used headless, in tests, and wherever the GPU offers no compute shaders.
/// </summary>
public sealed class CpuComputeDevice : IComputeDevice
{
    private readonly Dictionary<string, Func<CpuKernel[]>> _factories = new(StringComparer.Ordinal);
    private int _liveBuffers;

    public string Name => "cpu";

    public int LiveBufferCount => Volatile.Read(ref _liveBuffers);

    /// <summary>Makes <paramref name="programName"/> loadable; the factory builds the program's kernels (index order).</summary>
    public void RegisterProgram(string programName, Func<CpuKernel[]> kernels)
    {
        ArgumentNullException.ThrowIfNull(kernels);
        _factories[programName] = kernels;
    }

    public bool HasProgram(string programName) => _factories.ContainsKey(programName);

    public ComputeBuffer CreateBuffer(int count, int stride, ComputeBufferType type = ComputeBufferType.Structured)
    {
        var b = new CpuComputeBuffer(this, count, stride, type);
        Interlocked.Increment(ref _liveBuffers);
        return b;
    }

    /// <summary>A program not registered is logged and comes back without kernels (FindKernel gives -1).</summary>
    public ComputeProgram LoadProgram(string name)
    {
        if (_factories.TryGetValue(name, out var factory)) return new CpuComputeProgram(name, factory);
        Log.Error($"compute program '{name}' is not registered on the CPU device");
        return new CpuComputeProgram(name, static () => Array.Empty<CpuKernel>());
    }

    internal void OnBufferReleased() => Interlocked.Decrement(ref _liveBuffers);

    public void Dispose()
    {
    }
}
