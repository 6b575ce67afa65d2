/*
 * Checks the GL compute device: version parsing, buffer contents and lifetime, kernel lookup, and
 * the choice between the GL and CPU devices. The parsing tests need no GL context; the others call
 * GlDevice.Require first, which skips without a window and otherwise hands out one device shared
 * by the process. Tests therefore release what they create and leave that device alive.
 */
using System.Numerics;
using Cubefall.Engine.Compute;
using Cubefall.Engine.Raylib;

namespace Cubefall.Rendering.Tests.Compute;

[Collection("window")]
public sealed class GlComputeDeviceTests(WindowFixture window)
{
    [SkippableTheory]
    [InlineData("4.5 (Core Profile) Mesa 24.2.8-1", 4, 5)]
    [InlineData("4.3.0 NVIDIA 550.1", 4, 3)]
    [InlineData("3.3", 3, 3)]
    public void Versions_parse(string text, int major, int minor)
    {
        Assert.True(GlComputeDevice.TryParseVersion(text, out int a, out int b));
        Assert.Equal((major, minor), (a, b));
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("OpenGL ES")]
    public void Unreadable_versions_are_refused(string text) => Assert.False(GlComputeDevice.TryParseVersion(text, out _, out _));

    [SkippableFact]
    public void Buffers_round_trip_zero_start_and_count_while_live()
    {
        var device = GlDevice.Require(window);
        // The device is shared, so the count is compared with its value at the start and not with
        // zero.
        int live = device.LiveBufferCount;
        var buffer = device.CreateBuffer(4, 16);
        Assert.Equal(live + 1, device.LiveBufferCount);

        var zeros = new float[16];
        // A non-zero value in the receiving array shows that GetData really overwrites it with the
        // buffer's zeros.
        zeros[3] = 9f;
        buffer.GetData(zeros);
        Assert.All(zeros, v => Assert.Equal(0f, v));

        buffer.SetData(new[] { new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8) });
        var back = new Vector4[4];
        buffer.GetData(back);
        // Only two of the four elements were written, so the rest must still be zero.
        Assert.Equal(new[] { new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8), Vector4.Zero, Vector4.Zero }, back);
        // Five 16-byte vectors need 80 bytes and the buffer holds 64.
        Assert.Throws<ArgumentException>(() => buffer.SetData(new Vector4[5]));

        buffer.Release();
        Assert.Equal(live, device.LiveBufferCount);
    }

    [SkippableFact]
    public void The_voxel_program_exposes_CSMain_first_with_its_declared_group_size()
    {
        var program = GlDevice.Require(window).LoadProgram("voxel");
        Assert.Equal(0, program.FindKernel("CSMain"));
        program.GetKernelThreadGroupSizes(0, out uint x, out uint y, out uint z);
        Assert.Equal((64u, 1u, 1u), (x, y, z));
        program.Release();
    }

    [SkippableFact]
    public void A_missing_shader_gives_a_program_without_kernels()
    {
        var program = GlDevice.Require(window).LoadProgram("no-such-shader");
        Assert.Equal(-1, program.FindKernel("CSMain"));
    }

    [SkippableTheory]
    [InlineData("missing")]
    [InlineData("#version 430 core\nlayout(local_size_x = 64) in;\nvoid main() { this is not a shader }\n")]
    [InlineData("#version 430 core\nlayout(local_size_x = 64) in;\n// kernel Other\nvoid main() {}\n")]
    public void A_missing_or_broken_voxel_shader_falls_back_to_the_cpu_device_with_one_line(string source)
    {
        // With GL known to work here, a CPU device from Choose can only be due to the shader. The
        // cases are no file, a file that does not compile, and one whose kernel comment names
        // Other where CSMain is asked for.
        GlDevice.Require(window);
        using var dir = new TempFolder();
        if (source != "missing") File.WriteAllText(dir.File("voxel.comp"), source);
        IComputeDevice device;
        var log = new LogCapture();
        using (log)
            device = GlComputeSelection.Choose("gl", _ => { }, ("voxel", "CSMain"), dir.Path);

        Assert.IsType<CpuComputeDevice>(device);
        var (_, line) = Assert.Single(log.Lines);
        Assert.Contains("using the CPU device", line);
    }

    [SkippableFact]
    public void The_real_voxel_shader_keeps_the_gl_device()
    {
        GlDevice.Require(window);
        // No folder is passed, so the shader comes from the default place, unlike the fallback
        // test, which points at a temporary folder.
        using var device = GlComputeSelection.Choose("gl", _ => { }, ("voxel", "CSMain"));
        Assert.IsType<GlComputeDevice>(device);
    }
}
