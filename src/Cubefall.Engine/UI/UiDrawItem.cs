using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.UI;

/// <summary>
/// One visible graphic as the UI system lays it out for drawing and hit-testing. All positions are
/// screen pixels with the origin at the bottom-left.
/// </summary>
public readonly struct UiDrawItem
{
    public UiDrawItem(Graphic graphic, Canvas canvas, UiRect rect, Vector2 pivot, Vector2 screenPivot, float rotation,
        Vector2 scale, float groupAlpha, Color tint, float greyscale, bool blocksRaycasts, bool interactable,
        ColorMatrix filter = default)
    {
        Filter = filter;
        Graphic = graphic;
        Canvas = canvas;
        Rect = rect;
        Pivot = pivot;
        ScreenPivot = screenPivot;
        Rotation = rotation;
        Scale = scale;
        GroupAlpha = groupAlpha;
        Tint = tint;
        Greyscale = greyscale;
        BlocksRaycasts = blocksRaycasts;
        Interactable = interactable;
    }

    public Graphic Graphic { get; }
    public Canvas Canvas { get; }
    /// <summary>Laid-out rectangle before rotation (local scales of the element and its ancestors included).</summary>
    public UiRect Rect { get; }
    /// <summary>The element's pivot in the coordinates of <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Where the pivot lands on screen once the rotations of the element and its ancestors apply.</summary>
    public Vector2 ScreenPivot { get; }
    /// <summary>Total rotation in degrees, counter-clockwise on screen, about <see cref="ScreenPivot"/>.</summary>
    public float Rotation { get; }
    /// <summary>Screen pixels per reference pixel on each axis (canvas scale times local scales).</summary>
    public Vector2 Scale { get; }
    /// <summary>Product of the alphas of the canvas groups above the element.</summary>
    public float GroupAlpha { get; }
    /// <summary>Button feedback colour (pressed or disabled) multiplied into the graphic's colours; white when none.</summary>
    public Color Tint { get; }
    /// <summary>0 own colours, 1 fully grey.</summary>
    public float Greyscale { get; }
    public bool BlocksRaycasts { get; }
    /// <summary>The UI system's colour filter at the time the item was listed (inactive: none).</summary>
    public ColorMatrix Filter { get; }
    /// <summary>False when a canvas group above the element is not interactable.</summary>
    public bool Interactable { get; }

    /// <summary>First of the holes cutting this graphic, in the cut-out list filled with the draw list.</summary>
    public int CutoutStart { get; init; }
    /// <summary>How many holes cut this graphic (0 for most).</summary>
    public int CutoutCount { get; init; }

    /// <summary>Effective opacity: group alphas × colour alpha × tint alpha.</summary>
    public float Alpha => GroupAlpha * Graphic.Color.A * Tint.A;

    /// <summary>True when the element is drawn turned or moved by a rotation above it.</summary>
    public bool IsTransformed => Rotation != 0f || ScreenPivot != Pivot;

    /// <summary>A colour of the element as drawn: tinted, faded by the groups and greyed.</summary>
    public Color Shade(Color c) => Shade(c, applyGreyscale: true);

    /// <summary>Tinted and faded; greyed only when <paramref name="applyGreyscale"/> (a shader may grey instead).</summary>
    public Color Shade(Color c, bool applyGreyscale)
    {
        var t = Tint;
        var r = new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * GroupAlpha);
        r = Filter.Apply(r);
        return applyGreyscale && Greyscale > 0f ? UiColor.Grey(r, Greyscale) : r;
    }
}
