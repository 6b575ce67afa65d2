using System.Numerics;
using Cubefall.Engine.Rendering;

namespace Cubefall.Game.Screens;

/// <summary>
/// Takes the main camera away from its follow brain for a view of its own (photo mode, a replay) and puts it back
/// as it was: local place and turn, field of view, and the brain switched on again if it had been on.
/// </summary>
public sealed class CameraTakeover
{
    private Camera? _camera;
    private VirtualCameraBrain? _brain;
    private Vector3 _localPosition;
    private Quaternion _localRotation;
    private float _fieldOfView;

    public void Take(Camera camera)
    {
        _camera = camera;
        _localPosition = camera.Transform.LocalPosition;
        _localRotation = camera.Transform.LocalRotation;
        _fieldOfView = camera.FieldOfView;
        _brain = camera.GetComponent<VirtualCameraBrain>();
        if (_brain is { Enabled: true }) _brain.Enabled = false;
        else _brain = null;
    }

    public void Restore()
    {
        if (_camera is not null && !_camera.IsDestroyed)
        {
            _camera.Transform.LocalPosition = _localPosition;
            _camera.Transform.LocalRotation = _localRotation;
            _camera.FieldOfView = _fieldOfView;
        }
        if (_brain is not null && !_brain.IsDestroyed) _brain.Enabled = true;
        _brain = null;
        _camera = null;
    }
}
