using Cubefall.Engine.Raylib;

namespace Cubefall.Rendering.Tests.Compute;

/// <summary>The GL compute device on the shared test window, made once per process.</summary>
public static class GlDevice
{
    private static GlComputeDevice? _device;
    private static string? _problem;

    /// <summary>Skips the test when there is no window; fails it when the window has no GL 4.3.</summary>
    public static GlComputeDevice Require(WindowFixture window)
    {
        window.SkipWithoutWindow();
        if (_device is null && _problem is null)
        {
            _device = GlComputeDevice.TryCreate(out string reason);
            if (_device is null) _problem = reason;
        }
        Assert.True(_device is not null, "no GL compute: " + _problem);
        return _device!;
    }
}
