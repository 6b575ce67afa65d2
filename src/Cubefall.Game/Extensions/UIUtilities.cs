using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Extensions;

/// <summary>Which user-interface elements lie under the pointer, and placing one at a screen point.</summary>
public static class UIUtilities
{
    /// <summary>UI objects under the pointer, front-most first.</summary>
    public static List<SceneObject> GetUIObjectsInPointerPos()
    {
        var world = World.Current;
        var results = new List<SceneObject>();
        world.Ui.RaycastAll(world.Input.PointerPosition, results);
        return results;
    }

    public static bool IsPointerOverUIObject(SceneObject root)
    {
        foreach (var o in GetUIObjectsInPointerPos())
            if (o == root) return true;
        return false;
    }

    /// <summary>With no root: whether the pointer is over any UI element at all.</summary>
    public static bool IsPointerOverUIObjectWithChilds(SceneObject? root)
    {
        var hits = GetUIObjectsInPointerPos();
        if (root is null) return hits.Count > 0;
        foreach (var o in hits)
            if (o == root || (o.ActiveInHierarchy && o.Transform.IsChildOf(root.Transform))) return true;
        return false;
    }

    /// <summary>Anchors <paramref name="rect"/> so its pivot lands on <paramref name="screenPoint"/> (pixels, bottom-left origin).</summary>
    public static void PlaceAtScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        var parent = rect.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        var origin = Vector2.Zero;
        var scale = Vector2.One;
        if (parent is not null)
        {
            var area = parent.GetScreenRect();
            var size = parent.Size;
            origin = new Vector2(area.X, area.Y);
            if (size.X > 0f && size.Y > 0f) scale = new Vector2(area.Width / size.X, area.Height / size.Y);
        }
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = (screenPoint - origin) / scale;
    }
}
