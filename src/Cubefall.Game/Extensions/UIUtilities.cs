using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Extensions;

/// <summary>Which user-interface elements lie under the pointer.</summary>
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
}
