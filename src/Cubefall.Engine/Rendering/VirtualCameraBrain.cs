using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;

namespace Cubefall.Engine.Rendering;

/// <summary>
/// Sits on the real camera and, after the frame's updates, puts it where the followed
/// <see cref="VirtualCamera"/> asks (pose and lens). When the followed camera changes it blends from
/// where the real camera was to the new one over <see cref="DefaultBlendTime"/> seconds of game time.
/// With no live virtual camera the real camera stays where it is.
/// </summary>
public sealed class VirtualCameraBrain : Component
{
    private Camera? _camera;
    private VirtualCamera? _active;
    private VirtualCameraState _output;
    private VirtualCameraState _blendFrom;
    private bool _hasOutput;
    private float _blendElapsed;
    private float _blendDuration;

    /// <summary>Seconds a change of camera takes; 0 cuts.</summary>
    public float DefaultBlendTime { get; set; } = 2f;

    /// <summary>Shape of the blend.</summary>
    public Ease BlendEase { get; set; } = Ease.InOutSine;

    /// <summary>The virtual camera being followed (or blended into), or none.</summary>
    public VirtualCamera? ActiveVirtualCamera => _active;

    public bool IsBlending => _blendDuration > 0f && _blendElapsed < _blendDuration;

    /// <summary>What the brain last gave the real camera.</summary>
    public VirtualCameraState Output => _output;

    protected internal override void Awake() => _camera = GetComponent<Camera>();

    protected internal override void LateUpdate() => UpdateCamera(World.Time.DeltaTime);

    /// <summary>Follows the live camera for one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void UpdateCamera(float deltaTime)
    {
        var next = VirtualCameraRegistry.Of(World).Best();
        if (next != _active)
        {
            if (next is not null && _hasOutput && DefaultBlendTime > 0f)
            {
                _blendFrom = _output;
                _blendElapsed = 0f;
                _blendDuration = DefaultBlendTime;
            }
            else
            {
                _blendDuration = 0f;
            }
            _active = next;
        }
        if (_active is null) return;

        var target = _active.CameraState;
        if (IsBlending)
        {
            _blendElapsed += MathF.Max(0f, deltaTime);
            float t = Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f);
            _output = t >= 1f ? target : VirtualCameraState.Lerp(_blendFrom, target, EaseFunctions.Evaluate(BlendEase, t));
        }
        else
        {
            _output = target;
        }
        _hasOutput = true;
        Apply(_output);
    }

    private void Apply(in VirtualCameraState state)
    {
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
        if (!_camera.Alive()) _camera = GetComponent<Camera>();
        if (_camera is null) return;
        _camera.FieldOfView = state.FieldOfView;
        _camera.NearClip = state.NearClip;
        _camera.FarClip = state.FarClip;
    }
}
