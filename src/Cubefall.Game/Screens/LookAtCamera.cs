using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Game.Screens;

/// <summary>Turns a world-space element to face the way the main camera faces, so it stays readable.</summary>
public sealed class LookAtCamera : Component
{
    public Transform? _camera;

    protected override void Start() => _camera = Camera.GetMain(World)?.Transform;

    protected override void LateUpdate()
    {
        if (_camera is null || _camera.SceneObject.IsDestroyed) return;
        Transform.LookAt(Transform.Position + _camera.Forward, _camera.Up);
    }
}
