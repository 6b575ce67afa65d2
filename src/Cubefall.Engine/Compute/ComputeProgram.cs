using System.Numerics;

namespace Cubefall.Engine.Compute;

/// <summary>
/// A compute program with named kernels (index 0 is the first kernel), named constants and
/// buffer bindings. Constants and bindings set on a program apply to every later dispatch.
/// </summary>
public abstract class ComputeProgram
{
    public abstract string Name { get; }
    /// <summary>Index of the kernel, or -1 when the program has none of that name.</summary>
    public abstract int FindKernel(string name);
    public abstract void GetKernelThreadGroupSizes(int kernel, out uint x, out uint y, out uint z);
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
