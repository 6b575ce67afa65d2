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
        int live = device.LiveBufferCount;
        var buffer = device.CreateBuffer(4, 16);
        Assert.Equal(live + 1, device.LiveBufferCount);

        var zeros = new float[16];
        zeros[3] = 9f;
        buffer.GetData(zeros);
        Assert.All(zeros, v => Assert.Equal(0f, v));

        buffer.SetData(new[] { new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8) });
        var back = new Vector4[4];
        buffer.GetData(back);
        Assert.Equal(new[] { new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8), Vector4.Zero, Vector4.Zero }, back);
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
}
