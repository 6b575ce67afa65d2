namespace Cubefall.Engine.Compute;

/// <summary>Creates compute programs and buffers on one device (GL or CPU).</summary>
public interface IComputeDevice : IDisposable
{
    string Name { get; }
    ComputeBuffer CreateBuffer(int count, int stride, ComputeBufferType type = ComputeBufferType.Structured);
    /// <summary>Loads a program by name (e.g. "voxel": assets/shaders/voxel.comp on GL, a registered C# kernel on CPU).</summary>
    ComputeProgram LoadProgram(string name);
    /// <summary>Buffers created and not yet released (teardown checks).</summary>
    int LiveBufferCount { get; }
}
