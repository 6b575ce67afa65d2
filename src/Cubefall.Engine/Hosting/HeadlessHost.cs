using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Hosting;

/// <summary>Drives a world without a window at fixed 1/60 s frames.</summary>
public sealed class HeadlessHost
{
    public const float FrameDelta = 1f / 60f;

    /// <summary>Runs up to <paramref name="maxFrames"/> frames (unbounded when null) until the world asks to quit.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Hosts are used as instances, like the window host.")]
    public int Run(World world, int? maxFrames, Action? afterFrame = null)
    {
        int frames = 0;
        while ((maxFrames is null || frames < maxFrames) && !world.QuitRequested)
        {
            world.Frame(FrameDelta);
            frames++;
            afterFrame?.Invoke();
        }
        world.Shutdown();
        return frames;
    }
}
