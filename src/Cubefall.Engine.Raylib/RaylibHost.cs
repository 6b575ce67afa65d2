using Cubefall.Engine.Hosting;

namespace Cubefall.Engine.Raylib;

/// <summary>Placeholder for the window host.</summary>
public sealed class RaylibHost
{
    public int Run(World world, RaylibHostOptions options)
    {
        _ = world;
        _ = options;
        throw new DisplayUnavailableException("cannot open a window: the window host is not built yet; run with --headless");
    }
}
