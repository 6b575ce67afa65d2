using System.Numerics;

namespace Cubefall.Engine.Compute;

/// <summary>
/// A compute program with named kernels (index 0 is the first kernel), named constants and
/// buffer bindings. Constants and bindings set on a program apply to every later dispatch.
/// </summary>
public abstract class ComputeProgram
{
    public abstract string Name { get; }
    public abstract int KernelCount { get; }

    /// <summary>Index of the kernel, or -1 when the program has none of that name.</summary>
    public int FindKernel(string name)
    {
        for (int i = 0; i < KernelCount; i++)
            if (string.Equals(KernelAt(i).Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public void GetKernelThreadGroupSizes(int kernel, out uint x, out uint y, out uint z)
    {
        var k = KernelAt(CheckKernel(kernel));
        (x, y, z) = (k.ThreadGroupSizeX, k.ThreadGroupSizeY, k.ThreadGroupSizeZ);
    }

    /// <summary>The kernel at an index already checked to be in range.</summary>
    protected abstract IComputeKernel KernelAt(int kernel);

    /// <summary><paramref name="kernel"/> when the program has it; otherwise throws naming the program.</summary>
    protected int CheckKernel(int kernel)
    {
        if ((uint)kernel >= (uint)KernelCount)
            throw new ArgumentOutOfRangeException(nameof(kernel), $"program '{Name}' has no kernel {kernel}");
        return kernel;
    }

    /// <summary><paramref name="buffer"/> as this device's buffer type; one of another device is refused.</summary>
    protected static TBuffer DeviceBuffer<TBuffer>(string name, ComputeBuffer buffer) where TBuffer : ComputeBuffer
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return buffer as TBuffer ?? throw new ArgumentException($"buffer '{name}' belongs to another compute device", nameof(buffer));
    }

    public abstract void SetBuffer(int kernel, string name, ComputeBuffer buffer);
    public abstract void SetInt(string name, int value);
    public abstract void SetFloat(string name, float value);
    public abstract void SetBool(string name, bool value);
    public abstract void SetVector(string name, Vector4 value);
    public abstract void SetVectorArray(string name, ReadOnlySpan<Vector4> values);
    public abstract void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values);
    public abstract void Dispatch(int kernel, int groupsX, int groupsY, int groupsZ);
    /// <summary>An independent copy: same code, its own constants and bindings.</summary>
    public abstract ComputeProgram Clone();
    /// <summary>Frees device resources the program owns (GL programs, kernel-owned buffers). Bound buffers stay.</summary>
    public virtual void Release()
    {
    }
}

/// <summary>What every device's kernel answers: its name and the thread-group size it was written for.</summary>
public interface IComputeKernel
{
    string Name { get; }
    uint ThreadGroupSizeX { get; }
    uint ThreadGroupSizeY { get; }
    uint ThreadGroupSizeZ { get; }
}
