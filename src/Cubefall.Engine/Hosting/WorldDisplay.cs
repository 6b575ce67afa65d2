using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Hosting;

/// <summary>The display state a window host reads, kept per world so the scene core never names the host layer.</summary>
public static class WorldDisplay
{
    extension(World world)
    {
        /// <summary>Window mode, sync and frame cap the game asks for, and what the window host reports back.</summary>
        public DisplayState Display => world.Service(static _ => new DisplayState());
    }
}
