using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Options;

/// <summary>
/// Scales the in-game screen's elements by the HUD scale option. Each element grows about its own pivot, which sits
/// on its anchor, so corner elements grow inwards and stay on screen. Nested canvases are left alone. Containers stretched over the screen are not
/// scaled themselves (they would grow past its edges); their elements are. An element centred on the top edge
/// (the monster's health bar) is narrowed to the room the grown corner elements beside it leave. An element
/// stacked under another (<see cref="HudBelow"/>) keeps its place under it.
/// </summary>
public sealed class HudScaler : Component
{
    /// <summary>The least gap, in layout units, between a narrowed top element and a corner element.</summary>
    public const float Gap = 12f;

    private float _applied = -1f;
    private int _width, _height;
    private readonly List<RectTransform> _placed = new();
    private readonly Dictionary<RectTransform, float> _widths = new();

    protected override void Update()
    {
        float k = GameOptions.Of(World).HudScale;
        if (k == _applied && _width == World.ScreenWidth && _height == World.ScreenHeight) return;
        _applied = k;
        _width = World.ScreenWidth;
        _height = World.ScreenHeight;
        _placed.Clear();
        Scale(Transform, new Vector3(k, k, 1f), _placed);
        foreach (var e in _placed)
            e.SceneObject.GetComponent<HudBelow>()?.Place(k);
        FitTopCentre();
    }

    private void FitTopCentre()
    {
        foreach (var c in _placed)
        {
            // A line of text keeps its box: narrowing it would cut the words, not move them.
            if (c.AnchorMin != new Vector2(0.5f, 1f) || !c.SceneObject.ActiveSelf || c.SceneObject.GetComponent<Label>() is not null) continue;
            if (!_widths.TryGetValue(c, out float width)) _widths[c] = width = c.SizeDelta.X;
            c.SizeDelta = c.SizeDelta with { X = width };
            var r = c.GetScreenRect();
            float centre = r.X + r.Width * 0.5f;
            float room = float.PositiveInfinity;
            foreach (var e in _placed)
            {
                if (e == c || e.AnchorMin.X == 0.5f || !e.SceneObject.ActiveSelf) continue;
                var b = Bounds(e);
                // Only an element level with the bar counts; one in the row below may graze its edge.
                float middle = r.Y + r.Height * 0.5f;
                if (middle < b.Y || middle > b.Y + b.Height) continue;
                room = MathF.Min(room, b.X + b.Width <= centre ? centre - (b.X + b.Width) : b.X >= centre ? b.X - centre : 0f);
            }
            if (float.IsPositiveInfinity(room) || r.Width <= 0f) continue;
            float perUnit = r.Width / width;
            float fit = 2f * (room - Gap * perUnit) / perUnit;
            if (fit < width) c.SizeDelta = c.SizeDelta with { X = MathF.Max(0f, fit) };
        }
    }

    /// <summary>The screen rectangle of an element with the children it draws beyond it (the coin of the money bar).</summary>
    private static UiRect Bounds(RectTransform e)
    {
        var r = e.GetScreenRect();
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        var t = e.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject.GetComponent<RectTransform>() is not { } child || !child.SceneObject.ActiveSelf) continue;
            var cr = child.GetScreenRect();
            x0 = MathF.Min(x0, cr.X);
            y0 = MathF.Min(y0, cr.Y);
            x1 = MathF.Max(x1, cr.X + cr.Width);
            y1 = MathF.Max(y1, cr.Y + cr.Height);
        }
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static void Scale(Transform parent, Vector3 scale, List<RectTransform> placed)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            // A nested canvas (the tutorial's) lays out its own markers over the world.
            if (child.SceneObject.GetComponent<Canvas>() is not null) continue;
            if (IsStretched(child)) Scale(child, scale, placed);
            else
            {
                child.LocalScale = scale;
                if (child.SceneObject.GetComponent<RectTransform>() is { } rect) placed.Add(rect);
            }
        }
    }

    /// <summary>True for an element whose anchors span part of its parent (a container), false for one placed at a point.</summary>
    public static bool IsStretched(Transform t) =>
        t.SceneObject.GetComponent<RectTransform>() is { } rt && rt.AnchorMin != rt.AnchorMax;
}
