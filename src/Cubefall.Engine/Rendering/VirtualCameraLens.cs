namespace Cubefall.Engine.Rendering;

/// <summary>The optics a virtual camera asks of the real one. A class, so a tween can write the field of view in place.</summary>
public sealed class VirtualCameraLens
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
}
