using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform. While active and enabled it sits in its world's
/// <see cref="MeshRendererRegistry"/>, so a renderer walks only what can be drawn, never every component.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public bool CastShadows { get; set; } = true;

    /// <summary>Slot in the registry, or -1 while not registered.</summary>
    internal int RegistryIndex { get; set; } = -1;

    protected internal override void OnEnable() => World.MeshRenderers.Add(this);

    protected internal override void OnDisable() => World.MeshRenderers.Remove(this);
}
