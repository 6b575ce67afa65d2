namespace Cubefall.Engine.Scene;

public static class ComponentExtensions
{
    /// <summary>True for a reference to a component that exists and has not been destroyed.</summary>
    public static bool Alive(this Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>True for a reference to a scene object that exists and has not been destroyed.</summary>
    public static bool Alive(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;
}
