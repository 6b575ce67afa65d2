using System.Numerics;
using Cubefall.Engine.Rendering;

namespace Cubefall.Engine.UI;

/// <summary>
/// One hole as laid out for a frame: its screen rectangle (pixels, bottom-left origin) and shape, either a
/// sprite's alpha over the rectangle or a rounded rectangle with a corner radius in screen pixels.
/// </summary>
public readonly record struct UiCutout(UiRect Rect, float Radius, Texture2D? Sprite, float Alpha)
{
    /// <summary>How much of the point is cut away, 0 (kept) to 1 (fully cut), with a one-pixel soft edge.</summary>
    public float Coverage(Vector2 p)
    {
        var r = Rect;
        if (r.Width <= 0f || r.Height <= 0f) return 0f;
        if (Sprite is { } s)
        {
            if (!r.Contains(p)) return 0f;
            float u = (p.X - r.X) / r.Width, v = (p.Y - r.Y) / r.Height;
            // Rows are stored top first; v runs up.
            int x = Math.Clamp((int)(u * s.Width), 0, s.Width - 1);
            int y = Math.Clamp((int)((1f - v) * s.Height), 0, s.Height - 1);
            return Math.Clamp(s.GetPixel(x, y).A * Alpha, 0f, 1f);
        }
        var half = new Vector2(r.Width, r.Height) * 0.5f;
        float rad = Math.Clamp(Radius, 0f, MathF.Min(half.X, half.Y));
        var d = Vector2.Abs(p - r.Center) - half + new Vector2(rad);
        float dist = Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - rad;
        return Math.Clamp(0.5f - dist, 0f, 1f) * Math.Clamp(Alpha, 0f, 1f);
    }
}
