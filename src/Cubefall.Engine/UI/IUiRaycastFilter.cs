using System.Numerics;

namespace Cubefall.Engine.UI;

/// <summary>
/// A component on a UI element (or an ancestor) that can let pointer hits pass through parts of it,
/// for example the cut-out of a dimming overlay.
/// </summary>
public interface IUiRaycastFilter
{
    /// <summary>False to ignore the element at this screen point (pixels, bottom-left origin).</summary>
    bool AcceptsHit(Vector2 screenPoint);
}
