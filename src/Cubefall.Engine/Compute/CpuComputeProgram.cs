/*
 * Runs C# kernels over a flattened range of threads. Setters only store values: constants go to
 * one table shared by the program's kernels, buffers to a table per kernel. A dispatch passes both
 * through a single reused context, which the kernel reads in BeginDispatch before CpuWorkerPool
 * calls Execute on chunks of the range. Context and dispatch counter belong to the whole program,
 * so its dispatches must not overlap.
 */
using System.Numerics;

namespace Cubefall.Engine.Compute;

/// <summary>A program of C# kernels. Constants are program-wide; buffer bindings are per kernel.</summary>
public sealed class CpuComputeProgram : ComputeProgram
{
    /// <summary>
    /// Kept so that Clone can build fresh kernel instances, as kernels may hold private state.
    /// </summary>
    private readonly Func<CpuKernel[]> _factory;
    private readonly CpuKernel[] _kernels;
    /// <summary>
    /// Parallel to _kernels: the table at index i holds the buffers of kernel i.
    /// </summary>
    private readonly Dictionary<string, CpuComputeBuffer>[] _bindings;
    private readonly CpuConstantTable _constants = new();
    private readonly CpuDispatchContext _context;
    private int _dispatches;

    internal CpuComputeProgram(string name, Func<CpuKernel[]> factory)
    {
        Name = name;
        _factory = factory;
        _kernels = factory();
        _bindings = new Dictionary<string, CpuComputeBuffer>[_kernels.Length];
        for (int i = 0; i < _bindings.Length; i++) _bindings[i] = new Dictionary<string, CpuComputeBuffer>(StringComparer.Ordinal);
        _context = new CpuDispatchContext(_constants);
    }

    public override string Name { get; }
    public CpuConstantTable Constants => _constants;
    public override int KernelCount => _kernels.Length;
    /// <summary>The kernel object (tests and tools inspect kernel state through it).</summary>
    public CpuKernel GetKernel(int kernel) => _kernels[CheckKernel(kernel)];

    protected override IComputeKernel KernelAt(int kernel) => _kernels[kernel];

    public override void SetBuffer(int kernel, string name, ComputeBuffer buffer)
    {
        var own = DeviceBuffer<CpuComputeBuffer>(name, buffer);
        _bindings[CheckKernel(kernel)][name] = own;
    }

    /// <summary>The buffer bound under <paramref name="name"/> on <paramref name="kernel"/>, or null.</summary>
    public CpuComputeBuffer? GetBuffer(int kernel, string name) =>
        _bindings[CheckKernel(kernel)].TryGetValue(name, out var b) ? b : null;

    public override void SetInt(string name, int value) => _constants.SetInt(name, value);
    public override void SetFloat(string name, float value) => _constants.SetFloat(name, value);
    public override void SetBool(string name, bool value) => _constants.SetBool(name, value);
    public override void SetVector(string name, Vector4 value) => _constants.SetVector(name, value);
    public override void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => _constants.SetVectorArray(name, values);
    public override void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => _constants.SetMatrixArray(name, values);

    public override void Dispatch(int kernel, int groupsX, int groupsY, int groupsZ)
    {
        var k = _kernels[CheckKernel(kernel)];
        if (groupsX < 0 || groupsY < 0 || groupsZ < 0) throw new ArgumentOutOfRangeException(nameof(groupsX), "group counts must not be negative");
        // Multiplied in 64 bits so that a product past the int range is caught below. For 4×2×1
        // groups of 8×8×1 threads this gives 512; a zero count gives 0, and then Execute is not
        // called but BeginDispatch and EndDispatch still are.
        long threads = (long)groupsX * k.ThreadGroupSizeX * groupsY * k.ThreadGroupSizeY * groupsZ * k.ThreadGroupSizeZ;
        if (threads > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(groupsX), "too many threads for one dispatch");
        var bindings = _bindings[kernel];
        _context.Bindings = bindings;
        // Counts across all kernels of the program; the first dispatch sees 0.
        _context.DispatchIndex = _dispatches++;
        _context.ThreadCount = (int)threads;
        _context.GroupsX = groupsX;
        _context.GroupsY = groupsY;
        _context.GroupsZ = groupsZ;
        k.BeginDispatch(_context);
        try
        {
            CpuWorkerPool.Shared.Run(k, (int)threads);
        }
        finally
        {
            // In the finally block because a failed run may already have written part of its
            // output, which readers comparing Version must notice.
            k.EndDispatch();
            // Bindings don't tell reads from writes, so a buffer the kernel only read is bumped
            // too.
            foreach (var b in bindings.Values)
                if (!b.IsReleased) b.MarkWritten();
        }
    }

    public override ComputeProgram Clone()
    {
        var copy = new CpuComputeProgram(Name, _factory);
        _constants.CopyTo(copy._constants);
        // Copies references only: both programs then use the same buffers, while later rebinding
        // on one leaves the other unchanged.
        for (int i = 0; i < _bindings.Length && i < copy._bindings.Length; i++)
            foreach (var kv in _bindings[i]) copy._bindings[i][kv.Key] = kv.Value;
        return copy;
    }
}
