using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Rendering;

/// <summary>
/// Directional light shining along its object's forward axis. While active and enabled it is listed with its
/// world, so finding the sun does not walk the scene every frame.
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.92f);
    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable()
    {
        if (!World.ActiveLights.Contains(this)) World.ActiveLights.Add(this);
    }

    protected internal override void OnDisable() => World.ActiveLights.Remove(this);
}
