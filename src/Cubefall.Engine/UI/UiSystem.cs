using System.Numerics;
using Cubefall.Engine.Hosting;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.UI;

/// <summary>Placeholder: hit-tests UI elements and dispatches pointer events after input is polled.</summary>
public sealed class UiSystem : IWorldSystem
{
    private readonly World _world;

    internal UiSystem(World world) => _world = world;

    /// <summary>UI objects under a screen point, front-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<SceneObject> results)
    {
        _ = _world;
        _ = screenPoint;
        _ = results;
    }

    /// <summary>True when the pointer is over any UI element that takes pointer events.</summary>
    public bool IsPointerOverUi() => false;

    public Vector2? FindElementCenter(string objectName) { _ = objectName; return null; }

    public void AfterInput()
    {
    }
}
