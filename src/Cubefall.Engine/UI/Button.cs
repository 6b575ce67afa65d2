using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.UI;

/// <summary>
/// Clickable element: a press and release over it (or its children) while interactable raises
/// <see cref="OnClick"/>. Tints its target graphic while pressed or not interactable.
/// </summary>
public sealed class Button : Component
{
    public UiEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted for feedback; the image on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.6f);
    /// <summary>True while the pointer went down on this button and is still held.</summary>
    public bool IsPressed { get; internal set; }
}
