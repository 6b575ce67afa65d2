using Cubefall.Engine.Scene;

namespace Cubefall.Engine.UI;

/// <summary>
/// Punches a hole shaped like the <see cref="Image"/> on its object into the graphics it lies over: those drawn
/// after it under the same parent (its later siblings and their children), or, with
/// <see cref="OnlyForChildren"/>, its own children only. The shape is the image's sprite alpha, or its rounded
/// rectangle when it has no sprite; the image itself is not drawn. Pointer hits inside the hole pass through
/// the cut graphics to whatever lies beneath.
/// </summary>
public sealed class CutoutMask : Component
{
    /// <summary>At most this many holes cut one graphic; masks beyond it (innermost first kept) are ignored for it.</summary>
    public const int MaxPerGraphic = 4;

    /// <summary>When set, the mask covers this element's screen rectangle every frame instead of its own layout.</summary>
    public RectTransform? FitTarget { get; set; }

    /// <summary>Cut only the mask's own children, not the graphics after it.</summary>
    public bool OnlyForChildren { get; set; }

    /// <summary>Also draw the mask's image (it is still a hole in what lies after it).</summary>
    public bool ShowMaskGraphic { get; set; }
}
