/*
 * Searches scene trees depth first and stops at the first match, so the result depends on root,
 * component and child order. Each root is walked by a recursive helper that tests an object's own
 * components before descending into its children.
 */
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Rendering;

/// <summary>Allocation-free hierarchy-order lookups the renderer runs every frame.</summary>
internal static class SceneSearch
{
    /// <summary>First active, enabled T in the current scene, then the persistent one, that passes the filter.</summary>
    public static T? FirstActive<T>(World world, Func<T, bool>? accept) where T : Component
    {
        // The persistent scene is walked only when the current one yields null.
        return InScene(world.CurrentScene, accept) ?? InScene(world.PersistentScene, accept);
    }

    private static T? InScene<T>(SceneContainer scene, Func<T, bool>? accept) where T : Component
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = InTree(roots[i], accept);
            if (found is not null) return found;
        }
        return null;
    }

    private static T? InTree<T>(SceneObject o, Func<T, bool>? accept) where T : Component
    {
        // Returning here prunes the whole subtree, so nothing below an inactive or destroyed
        // object is visited.
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        var comps = o.Components;
        // IsActiveAndEnabled covers the owner's destruction but not the component's own Destroyed
        // state, hence the separate test. The filter runs last, so it sees only live, enabled
        // components.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && t.IsActiveAndEnabled && !t.IsDestroyed && (accept is null || accept(t)))
                return t;
        var tr = o.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var f = InTree(tr.GetChild(i).SceneObject, accept);
            if (f is not null) return f;
        }
        return null;
    }
}
