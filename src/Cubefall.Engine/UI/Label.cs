/*
 * Holds a label's text and style as plain data; UiSystem lists it for drawing like any other
 * Graphic.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.UI;

/// <summary>A text label drawn inside its rectangle.</summary>
public sealed class Label : Graphic
{
    /// <summary>
    /// Hit-tests skip labels by default, so a press on a button's caption reaches the graphic
    /// behind it.
    /// </summary>
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public FontFace Font { get; set; } = FontFace.Bold;
    /// <summary>Glyph height in reference pixels.</summary>
    public float FontSize { get; set; } = 32f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0f, -3f);
}
