/*
 * Names the lifecycle hooks of components for the engine's internal use.
 */
namespace Cubefall.Engine.Scene;

internal enum LifecycleHook
{
    Awake,
    OnEnable,
    Start,
    Update,
    LateUpdate,
    FixedUpdate,
    OnDisable,
    OnDestroy,
    OnApplicationQuit,
}
