/*
 * Lays the row out in Start and again in each LateUpdate, so a child shown, hidden or resized
 * during Update is placed in the same frame.
 */
using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Screens;

/// <summary>Lays the active child elements out left to right, centred vertically, and fits its own width to them.</summary>
public sealed class IconRow : Component
{
    public float spacing = 8f;
    public float padding = 16f;

    protected override void Start() => Arrange();

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var t = Transform;
        float x = padding;
        int placed = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt) continue;
            // The gap goes before each placed child but the first, so a hidden one leaves no hole.
            if (placed++ > 0) x += spacing;
            var half = new Vector2(0f, 0.5f);
            rt.AnchorMin = half;
            rt.AnchorMax = half;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(x + rt.SizeDelta.X * 0.5f, 0f);
            x += rt.SizeDelta.X;
        }
        // Two 40-wide icons sit at 36 and 84 and end at 104, giving a width of 120; an empty row
        // gets 0, not its padding.
        if (GetComponent<RectTransform>() is { } own)
            own.SizeDelta = own.SizeDelta with { X = placed == 0 ? 0f : x + padding };
    }
}
