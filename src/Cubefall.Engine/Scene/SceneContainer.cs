/*
 * Keeps the ordered root objects of one scene and walks the trees below them. SceneObject and
 * Transform maintain the list: a root is added when created or unparented and removed when given a
 * parent.
 */
namespace Cubefall.Engine.Scene;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class SceneContainer
{
    private readonly List<SceneObject> _roots = new();

    public SceneContainer(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        // The index counts places after the removal: in [A, B, C], moving A to 1 gives [B, A, C].
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>Walks every object of the scene depth-first in hierarchy order.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        // Count is read again each turn, so roots that the visitor appends are walked too.
        for (int i = 0; i < _roots.Count; i++)
            WalkFrom(_roots[i].Transform, visit);
    }

    private static void WalkFrom(Transform t, Action<SceneObject> visit)
    {
        visit(t.SceneObject);
        for (int i = 0; i < t.ChildCount; i++)
            WalkFrom(t.GetChild(i), visit);
    }
}
