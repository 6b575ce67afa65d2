using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Options;

/// <summary>
/// Keeps an in-game element under another of the same corner as both grow with the HUD scale: the gap between them
/// grows with them, so the taller one above never runs into it.
/// </summary>
public sealed class HudBelow : Component
{
    public RectTransform? above;

    private bool _measured;
    private float _gap;

    /// <summary>Moves this element to sit under <see cref="above"/> at <paramref name="scale"/>, with the gap it was laid out with.</summary>
    public void Place(float scale)
    {
        if (above is null || GetComponent<RectTransform>() is not { } own) return;
        if (!_measured)
        {
            _gap = Bottom(above, 1f) - Top(own, 1f);
            _measured = true;
        }
        float top = Bottom(above, scale) - _gap * scale;
        own.AnchoredPosition = own.AnchoredPosition with { Y = top - (1f - own.Pivot.Y) * own.SizeDelta.Y * scale };
    }

    private static float Top(RectTransform r, float scale) => r.AnchoredPosition.Y + (1f - r.Pivot.Y) * r.SizeDelta.Y * scale;

    private static float Bottom(RectTransform r, float scale) => r.AnchoredPosition.Y - r.Pivot.Y * r.SizeDelta.Y * scale;
}
