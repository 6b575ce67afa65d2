using Cubefall.Engine.Scene;

namespace Cubefall.Engine.UI;

/// <summary>A world's UI system, made on first use; it hands out pointer events before any system reads input.</summary>
public static class WorldUi
{
    extension(World world)
    {
        /// <summary>The world's canvases: layout, draw list and pointer events.</summary>
        public UiSystem Ui => world.Service(static w => new UiSystem(w));
    }
}
