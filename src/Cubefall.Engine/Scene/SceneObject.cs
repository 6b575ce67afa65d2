/*
 * Joins a transform and a list of components into one scene node, and keeps the node's scene and
 * active state. A new object enters as a scene root or through Transform.SetParent, which calls
 * back into SetSceneRecursive and UpdateActiveInHierarchy. The world is told of added components
 * and of the activation changes UpdateActiveInHierarchy finds. Component lookups follow the
 * transform tree up or down and skip destroyed components.
 */
using System.Numerics;

namespace Cubefall.Engine.Scene;

/// <summary>A node of the scene graph: a name, a layer, an activation flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "Object", Transform? parent = null)
        : this(World.Current, name, parent)
    {
    }

    public SceneObject(World world, string name, Transform? parent = null)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        if (parent is null)
        {
            // A new root is active from the start; the flag is set directly, so the world gets no
            // OnActivationChanged for it.
            Scene = world.CurrentScene;
            Scene.AddRoot(this);
            ActiveInHierarchy = true;
        }
        else
        {
            // SetParent also fills in Scene and ActiveInHierarchy from the parent. With
            // worldPositionStays off, the new object keeps its default local values and so sits
            // exactly at the parent.
            Transform.SetParent(parent, worldPositionStays: false);
        }
    }

    public World World { get; }
    public string Name { get; set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public SceneContainer? Scene { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Set when a delayed or deferred destruction has been requested.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>True once a deferred destruction was requested (the object still exists until the end of the frame).</summary>
    public bool DestroyRequested => DestroyPending;

    /// <summary>
    /// Under an inactive parent this changes only ActiveSelf; the object becomes active in the
    /// hierarchy once the ancestors are active too.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        UpdateActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        // The world is told last, when the component already knows its object and GetComponent can
        // find it.
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// With several matches, the one added first wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.State != LifecycleState.Destroyed) return t;
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets CollectInChildren gather a whole subtree
    /// into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.State != LifecycleState.Destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>This object's component or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and climbs to the root, whether or not the objects on the way are
        // active.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public static SceneObject Create(string name, Transform? parent = null, Vector3? localPosition = null)
    {
        var o = new SceneObject(name, parent);
        if (localPosition is { } p) o.Transform.LocalPosition = p;
        return o;
    }

    public override string ToString() => Name;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Moves the whole subtree along, so descendants name the same scene as the object that was
    /// reparented.
    /// </summary>
    internal void SetSceneRecursive(SceneContainer? scene)
    {
        Scene = scene;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Recomputes the cached state from this object's own flag and its parent's cached state, so a
    /// parent must be up to date before its children.
    /// </summary>
    internal void UpdateActiveInHierarchy()
    {
        bool parentActive = Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        // An unchanged result stops here: the children depend on this value alone, so their state
        // cannot change either.
        if (now == ActiveInHierarchy) return;
        // Stored before the world call and the recursion, because the children read it as their
        // parent's state.
        ActiveInHierarchy = now;
        World.OnActivationChanged(this, now);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.UpdateActiveInHierarchy();
    }

    /// <summary>
    /// Sets the flags only: the world gets no OnActivationChanged from here and the children are
    /// not visited.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        ActiveInHierarchy = false;
    }
}
