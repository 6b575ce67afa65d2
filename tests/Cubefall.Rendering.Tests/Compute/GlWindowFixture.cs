/*
 * Opens one raylib window and creates a GL compute device on it for the tests that join
 * GlCollection by name. A missing window or device does not throw in the constructor: the reason
 * is kept in Problem, and RequireDevice turns it into a test failure.
 */
using Cubefall.Engine.Raylib;
using Raylib_cs;

namespace Cubefall.Rendering.Tests.Compute;

/// <summary>One raylib window (and GL context) for every GL test of the process.</summary>
public sealed class GlWindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    public GlWindowFixture()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "cubefall gl tests");
        if (!Raylib.IsWindowReady())
        {
            Problem = "no window: run GL tests under a display (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test)";
            return;
        }
        Device = GlComputeDevice.TryCreate(out string reason);
        if (Device is null) Problem = "no GL compute: " + reason;
    }

    public GlComputeDevice? Device { get; }
    public string? Problem { get; }

    public GlComputeDevice RequireDevice()
    {
        Assert.True(Device is not null, Problem);
        return Device!;
    }

    public void Dispose()
    {
        // The device goes first because its GL calls need the context that closing the window
        // destroys.
        Device?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

[CollectionDefinition(Name)]
public sealed class GlCollection : ICollectionFixture<GlWindowFixture>
{
    public const string Name = "GL window";
}
