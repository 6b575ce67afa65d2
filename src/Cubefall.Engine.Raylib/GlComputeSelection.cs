using Cubefall.Engine.Compute;
using Cubefall.Engine.Hosting;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Picks the compute device of a windowed run: the GL device where the context offers 4.3 and is a real GPU,
/// else the CPU device. On a software rasteriser the "GPU" is the same CPU cores running an emulated shader,
/// where the C# kernel is several times faster (and leaves the rasteriser its threads).
/// </summary>
public static class GlComputeSelection
{
    /// <param name="requested">"gl", "cpu", or null for GL on a GPU with 4.3, the CPU otherwise</param>
    /// <param name="registerKernels">registers the C# kernels a CPU device needs (e.g. the voxel kernel)</param>
    public static IComputeDevice Choose(string? requested, Action<CpuComputeDevice> registerKernels)
    {
        ArgumentNullException.ThrowIfNull(registerKernels);
        bool software = Rendering.RenderQuality.IsSoftwareRenderer(GlComputeNative.Api.GetStringS(Silk.NET.OpenGL.StringName.Renderer));
        if (string.Equals(requested, "gl", StringComparison.Ordinal) || (requested is null && !software))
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
