using System.Numerics;

namespace Cubefall.Engine.Rendering;

/// <summary>How far and how fast a noise stage wobbles the view, before its gains.</summary>
public sealed class VirtualCameraNoiseProfile
{
    /// <summary>Largest offset along the camera's own right, up and forward axes, in world units.</summary>
    public Vector3 PositionAmplitude { get; set; } = new(0.08f, 0.08f, 0.03f);

    /// <summary>Largest turn about the camera's own x (pitch), y (yaw) and z (roll) axes, in degrees.</summary>
    public Vector3 RotationAmplitude { get; set; } = new(1.2f, 1.2f, 0.6f);

    /// <summary>Noise cycles per second.</summary>
    public float Frequency { get; set; } = 6f;

    /// <summary>A hand-held wobble: small turns, a little drift.</summary>
    public static VirtualCameraNoiseProfile Handheld() => new();
}
