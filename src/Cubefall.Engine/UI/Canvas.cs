using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.UI;

/// <summary>
/// Root of a screen-overlay UI tree. Its rectangle is the whole screen; child layout is in reference
/// pixels scaled by <see cref="ScaleFactor"/>, so the UI keeps its proportions as the window resizes.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);
    /// <summary>0 matches width, 1 matches height; in between blends logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>
    /// Scales by the smaller of the width and height ratios instead of blending them, so a layout made for the
    /// reference resolution stays whole on any aspect ratio (taller or narrower screens get extra room).
    /// </summary>
    public bool FitInside { get; set; }
    /// <summary>Higher orders draw on top and receive pointer events first.</summary>
    public int SortOrder { get; set; }

    protected internal override void OnEnable() => World.Ui.Register(this);

    protected internal override void OnDisable() => World.Ui.Unregister(this);

    public float ScaleFactor
    {
        get
        {
            if (FitInside)
                return MathF.Min(Math.Max(1, World.ScreenWidth) / ReferenceResolution.X, Math.Max(1, World.ScreenHeight) / ReferenceResolution.Y);
            float w = MathF.Log2(Math.Max(1, World.ScreenWidth) / ReferenceResolution.X);
            float h = MathF.Log2(Math.Max(1, World.ScreenHeight) / ReferenceResolution.Y);
            return MathF.Pow(2f, w + (h - w) * MatchWidthOrHeight);
        }
    }
}
