using Cubefall.Engine.Compute;
using Cubefall.Engine.Hosting;

namespace Cubefall.Engine.Raylib;

/// <summary>Picks the compute device of a windowed run: the GL device where the context offers 4.3, else the CPU device.</summary>
public static class GlComputeSelection
{
    /// <param name="requested">"gl", "cpu", or null for GL where available</param>
    /// <param name="registerKernels">registers the C# kernels a CPU device needs (e.g. the voxel kernel)</param>
    public static IComputeDevice Choose(string? requested, Action<CpuComputeDevice> registerKernels)
    {
        ArgumentNullException.ThrowIfNull(registerKernels);
        if (!string.Equals(requested, "cpu", StringComparison.Ordinal))
        {
            var gl = GlComputeDevice.TryCreate(out string reason);
            if (gl is not null) return gl;
            Log.Warning($"compute: {reason}; using the CPU device");
        }
        var cpu = new CpuComputeDevice();
        registerKernels(cpu);
        return cpu;
    }
}
