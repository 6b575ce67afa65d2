using Cubefall.Engine.Compute;
using Cubefall.Engine.Diagnostics;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Picks the compute device of a windowed run: the GL device where the context offers 4.3, is a real GPU and the
/// required shader compiles, else the CPU device. On a software rasteriser the "GPU" is the same CPU cores running
/// an emulated shader, where the C# kernel is several times faster (and leaves the rasteriser its threads). A
/// missing or broken shader would otherwise leave whatever it drives undrawn.
/// </summary>
public static class GlComputeSelection
{
    /// <param name="requested">"gl", "cpu", or null for GL on a GPU with 4.3, the CPU otherwise</param>
    /// <param name="registerKernels">registers the C# kernels a CPU device needs (e.g. the voxel kernel)</param>
    /// <param name="required">a program and kernel the GL device must be able to run, checked once here</param>
    /// <param name="shaderDirectory">where the GL device looks for shaders (default: assets/shaders)</param>
    public static IComputeDevice Choose(string? requested, Action<CpuComputeDevice> registerKernels,
        (string Program, string Kernel)? required = null, string? shaderDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(registerKernels);
        bool software = Rendering.RenderQuality.IsSoftwareRenderer(GlComputeNative.Api.GetStringS(Silk.NET.OpenGL.StringName.Renderer));
        if (string.Equals(requested, "gl", StringComparison.Ordinal) || (requested is null && !software))
        {
            var gl = GlComputeDevice.TryCreate(out string reason, shaderDirectory);
            if (gl is not null && required is { } need && !gl.CanRun(need.Program, need.Kernel, out reason))
            {
                gl.Dispose();
                gl = null;
            }
            if (gl is not null) return gl;
            Log.Warning($"compute: {reason}; using the CPU device");
        }
        var cpu = new CpuComputeDevice();
        registerKernels(cpu);
        return cpu;
    }
}
