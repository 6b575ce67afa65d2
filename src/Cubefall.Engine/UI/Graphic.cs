using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.UI;

/// <summary>A drawable UI element. It needs a <see cref="RectTransform"/> on the same object.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the element takes part in pointer hit-tests.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Optional UI material; its float "_EffectAmount" blends the drawing to greyscale (0 own colours, 1 grey).</summary>
    public Material? Material { get; set; }

    public RectTransform? Rect => SceneObject.GetComponent<RectTransform>();
}
