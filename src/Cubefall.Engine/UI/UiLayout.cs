using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.UI;

/// <summary>
/// Rectangle layout of UI elements. A frame is the rectangle an element offers its children plus the
/// number of screen pixels per reference pixel there (the canvas scale times the local scales above).
/// Everything is computed on demand from the hierarchy, so nothing goes stale and nothing is allocated.
/// </summary>
internal static class UiLayout
{
    public static Vector2 LocalSize(RectTransform rt)
    {
        var t = rt.Transform;
        if (t.SceneObject.GetComponent<Canvas>() is { } own)
        {
            var screen = ScreenOf(t.SceneObject);
            return new Vector2(screen.Width, screen.Height) / own.ScaleFactor;
        }
        ParentFrame(t, out var parent, out var scale);
        var span = rt.AnchorMax - rt.AnchorMin;
        var parentRef = new Vector2(SafeDiv(parent.Width, scale.X), SafeDiv(parent.Height, scale.Y));
        return parentRef * span + rt.SizeDelta;
    }

    public static UiRect ScreenRect(RectTransform rt)
    {
        Frame(rt.Transform, out var rect, out _, out _);
        return rect;
    }

    /// <summary>The rectangle of <paramref name="t"/>'s element and the pixel scale its children use.</summary>
    public static void Frame(Transform t, out UiRect rect, out Vector2 childScale, out Vector2 pivot)
    {
        var obj = t.SceneObject;
        if (obj.GetComponent<Canvas>() is { } canvas)
        {
            rect = ScreenOf(obj);
            float k = canvas.ScaleFactor;
            childScale = new Vector2(k, k);
            pivot = rect.Center;
            return;
        }
        if (TryFit(obj, out rect, out childScale))
        {
            pivot = rect.Center;
            return;
        }
        ParentFrame(t, out var parent, out var parentScale);
        if (obj.GetComponent<RectTransform>() is { } rt)
        {
            Place(rt, parent, parentScale, out rect, out pivot, out childScale);
            return;
        }
        // A plain object between UI elements passes its parent's frame through.
        rect = parent;
        childScale = parentScale;
        pivot = parent.Center;
    }

    /// <summary>
    /// A cut-out fitted to a target takes the target's screen rectangle and pixel scale, whatever its own
    /// layout says. A target inside the mask itself cannot be followed and is ignored.
    /// </summary>
    public static bool TryFit(SceneObject obj, out UiRect rect, out Vector2 scale)
    {
        if (obj.GetComponent<CutoutMask>() is { Enabled: true, FitTarget: { IsDestroyed: false } target }
            && !IsSelfOrBelow(target.Transform, obj.Transform))
        {
            Frame(target.Transform, out rect, out scale, out _);
            return true;
        }
        rect = default;
        scale = default;
        return false;
    }

    private static bool IsSelfOrBelow(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static void ParentFrame(Transform t, out UiRect rect, out Vector2 scale)
    {
        if (t.Parent is { } p)
        {
            Frame(p, out rect, out scale, out _);
            return;
        }
        rect = ScreenOf(t.SceneObject);
        scale = Vector2.One;
    }

    /// <summary>
    /// Lays one element out in its parent's frame: anchor rectangle, size, pivot position, then the
    /// element's own local scale (x, y) about its pivot.
    /// </summary>
    public static void Place(RectTransform rt, in UiRect parent, Vector2 parentScale,
        out UiRect rect, out Vector2 pivotPoint, out Vector2 childScale)
    {
        var aMin = rt.AnchorMin;
        var aMax = rt.AnchorMax;
        var pivot = rt.Pivot;
        float ax0 = parent.X + parent.Width * aMin.X, ax1 = parent.X + parent.Width * aMax.X;
        float ay0 = parent.Y + parent.Height * aMin.Y, ay1 = parent.Y + parent.Height * aMax.Y;
        var size = new Vector2(ax1 - ax0, ay1 - ay0) + rt.SizeDelta * parentScale;
        size = Vector2.Max(size, Vector2.Zero);
        var reference = new Vector2(ax0 + (ax1 - ax0) * pivot.X, ay0 + (ay1 - ay0) * pivot.Y);
        pivotPoint = reference + rt.AnchoredPosition * parentScale;

        var ls = rt.Transform.LocalScale;
        var s = new Vector2(ls.X, ls.Y);
        var scaled = size * s;
        var min = pivotPoint - scaled * pivot;
        // A mirrored element keeps a positive-size rectangle.
        if (scaled.X < 0f) { min.X += scaled.X; scaled.X = -scaled.X; }
        if (scaled.Y < 0f) { min.Y += scaled.Y; scaled.Y = -scaled.Y; }
        rect = new UiRect(min.X, min.Y, scaled.X, scaled.Y);
        childScale = parentScale * s;
    }

    /// <summary>The element's own rotation about the view axis, degrees counter-clockwise on screen.</summary>
    public static float ZRotation(Transform t)
    {
        var q = t.LocalRotation;
        if (q.X == 0f && q.Y == 0f && q.Z == 0f) return 0f;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
    }

    public static UiRect ScreenOf(SceneObject obj) => new(0f, 0f, Math.Max(1, obj.World.ScreenWidth), Math.Max(1, obj.World.ScreenHeight));

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;
}
