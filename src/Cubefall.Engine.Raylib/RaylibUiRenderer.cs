using Cubefall.Engine.Hosting;

namespace Cubefall.Engine.Raylib;

/// <summary>Placeholder: draws every active canvas of the world over the 3D view.</summary>
public sealed class RaylibUiRenderer : IDisposable
{
    /// <summary>Loads the bundled fonts from the assets folder; call after the window exists.</summary>
    public RaylibUiRenderer(string assetsRoot) => _ = assetsRoot;

    /// <summary>Draws inside an open raylib frame (between BeginDrawing and EndDrawing), after the 3D pass.</summary>
    public void Draw(World world) => _ = world;

    public void Dispose()
    {
    }
}
