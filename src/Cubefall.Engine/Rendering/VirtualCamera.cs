using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Rendering;

/// <summary>
/// A named point of view (the object's name) that the <see cref="VirtualCameraBrain"/> on the real camera
/// can follow. It is live while its object is active and it is enabled; among live cameras the brain
/// follows the highest <see cref="Priority"/>, then the one that went live last.
/// </summary>
public sealed class VirtualCamera : Component
{
    public int Priority { get; set; } = 10;

    public VirtualCameraLens Lens { get; set; } = new();

    /// <summary>The noise stage on the same object, or none.</summary>
    public VirtualCameraNoise? Noise => GetComponent<VirtualCameraNoise>();

    internal long ActivationStamp { get; set; }

    /// <summary>True while some brain of this world follows this camera (blending into it included).</summary>
    public bool IsLive => VirtualCameraRegistry.Of(World).Best() == this;

    /// <summary>Makes this the most recently activated camera, ahead of others of the same priority.</summary>
    public void Prioritize()
    {
        if (IsActiveAndEnabled) VirtualCameraRegistry.Of(World).Restamp(this);
    }

    /// <summary>The pose and lens this camera asks for now.</summary>
    public VirtualCameraState CameraState
    {
        get
        {
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            if (Noise is { IsActiveAndEnabled: true } noise)
            {
                noise.GetOffsets(out var offset, out var turn);
                position += System.Numerics.Vector3.Transform(offset, rotation);
                rotation = System.Numerics.Quaternion.Normalize(rotation * turn);
            }
            var lens = Lens;
            return new VirtualCameraState(position, rotation, lens.FieldOfView, lens.NearClip, lens.FarClip);
        }
    }

    protected internal override void OnEnable() => VirtualCameraRegistry.Of(World).Add(this);

    protected internal override void OnDisable() => VirtualCameraRegistry.Of(World).Remove(this);
}
