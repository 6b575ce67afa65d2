using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.UI;

/// <summary>
/// Rectangle of a UI element relative to its parent rectangle: anchors and pivot in [0, 1]
/// (0,0 is the parent's bottom-left), an anchored position and a size delta in reference pixels.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point, in reference pixels (y up).</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size beyond the anchors' span, in reference pixels.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Size in reference pixels (anchor span plus size delta).</summary>
    public Vector2 Size => UiLayout.LocalSize(this);

    /// <summary>Screen rectangle in pixels (bottom-left origin), including the local scales of this element and its ancestors.</summary>
    public UiRect GetScreenRect() => UiLayout.ScreenRect(this);

    /// <summary>Stretches over the whole parent with the given insets (reference pixels).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors at one point of the parent (both anchors equal) with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }
}
