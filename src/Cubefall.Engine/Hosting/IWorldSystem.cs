namespace Cubefall.Engine.Hosting;

/// <summary>
/// An engine system stepped by the world at fixed points of the frame (physics, animation, UI events).
/// Every method is optional.
/// </summary>
public interface IWorldSystem
{
    /// <summary>Right after input is polled, before fixed steps.</summary>
    void AfterInput() { }

    /// <summary>After the components' physics-step hooks of one fixed step.</summary>
    void FixedStep(float fixedDeltaTime) { }

    /// <summary>After tweens and delayed calls, before the after-frame hooks.</summary>
    void Animate(float deltaTime) { }

    /// <summary>The scene is about to be unloaded.</summary>
    void SceneUnloading() { }

    /// <summary>The application quits: after the components heard of it, before the settings store is written.</summary>
    void ApplicationQuit() { }
}
