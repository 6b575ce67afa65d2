using Cubefall.Engine.Scene;

namespace Cubefall.Engine.UI;

public static class WorldUi
{
    extension(World world)
    {
        /// <summary>The world's canvases: layout, draw list and pointer events.</summary>
        public UiSystem Ui => world.Service(static w => new UiSystem(w));
    }
}
