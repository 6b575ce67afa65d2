namespace Cubefall.Engine.Scene;

/// <summary>
/// An engine system stepped by the world at fixed points of the frame (physics, animation, UI events, tweens,
/// the render state). The world knows its systems only through this interface, so systems of the layers above
/// the scene plug in without the scene naming them. Every method is optional; systems run in the order added.
/// </summary>
public interface IWorldSystem
{
    /// <summary>Right after input is polled, before any system's <see cref="AfterInput"/>: pointer events go out here.</summary>
    void PointerEvents() { }

    /// <summary>Right after input is polled and pointer events went out, before fixed steps.</summary>
    void AfterInput() { }

    /// <summary>After the components' physics-step hooks of one fixed step.</summary>
    void FixedStep(float fixedDeltaTime) { }

    /// <summary>After the per-frame hooks and frame-stepped tasks, before animation: tweens and delayed calls.</summary>
    void AfterUpdate(float deltaTime, float unscaledDeltaTime) { }

    /// <summary>After tweens and delayed calls, before the after-frame hooks.</summary>
    void Animate(float deltaTime) { }

    /// <summary>After the frame was drawn (or skipped drawing), before deferred destruction.</summary>
    void AfterRender() { }

    /// <summary>The scene is about to be unloaded.</summary>
    void SceneUnloading() { }

    /// <summary>The old scene is gone and the new one is about to be built.</summary>
    void SceneBuilding() { }

    /// <summary>The application quits: after the components heard of it, before the settings store is written.</summary>
    void ApplicationQuit() { }
}
