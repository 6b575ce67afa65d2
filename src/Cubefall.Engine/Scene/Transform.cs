/*
 * Stores local position, rotation and scale, and derives the world matrix and rotation from them
 * when they are read. Local setters mark the transform and its subtree dirty; Refresh rebuilds the
 * cache at the next read, bringing the parent up to date first. World-space setters convert into
 * the parent's space and then go through the local ones. SetParent also keeps the scene's root
 * list, the objects' scene and their active state in step with the hierarchy.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are cached
/// and invalidated down the hierarchy when anything above changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// Starts true because the two cached fields below hold nothing usable until the first Refresh.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _localToWorld;
    /// <summary>
    /// Kept beside the matrix because the matrix also carries scale, so the rotation could not
    /// simply be read back from it.
    /// </summary>
    private Quaternion _worldRotation;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalizing keeps repeated products, as in Rotate, from drifting away from unit length
        // and distorting the matrix.
        set { _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            if (_parent is null)
                LocalPosition = value;
            else
            {
                // Takes the world point into the parent's space. With an unrotated parent at (10,
                // 0, 0) and scale 2, world (14, 0, 0) becomes local (2, 0, 0).
                Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        // World rotation is parent times local, so the parent's inverse on the left gives back the
        // local part.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Approximate world scale (product of local scales; exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// Forward is the local +Z axis in world space; setting it uses world Y as the up reference.
    /// </summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Applies scale, rotation and position. For an unrotated object at (5, 0, 0) with scale 2,
    /// local (1, 0, 0) gives (7, 0, 0) here, (1, 0, 0) from TransformDirection and (2, 0, 0) from
    /// TransformVector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Uses the rotation alone, so the length of the input is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>
    /// Applies scale and rotation but not position, as suits offsets.
    /// </summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // A target within about 1e-6 units of the position gives no usable direction, so the
        // rotation is left as it is.
        if (dir.LengthSquared() > 1e-12f)
            Rotation = MathUtil.LookRotation(dir, up);
    }

    /// <summary>
    /// Moves along world axes, whereas Rotate turns about local ones.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    /// <summary>
    /// Null makes the object a scene root. With worldPositionStays the local values are recomputed
    /// to hold the world placement; without it they are kept and now apply relative to the new
    /// parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Climbs from the new parent, so parenting to itself is caught as well. This runs before
        // anything changes, so the exception leaves the hierarchy as it was.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this)
                throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // World values have to be read while the old parent is still linked; afterwards they would
        // be computed from the new one.
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        // Read before SetSceneRecursive overwrites it: an unparented object becomes a root of the
        // scene it was already in, or of the current scene if it had none.
        var oldRootScene = SceneObject.Scene;
        _parent?._children.Remove(this);
        if (_parent is null)
            oldRootScene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent is null)
            (oldRootScene ?? SceneObject.World.CurrentScene).AddRoot(SceneObject);
        else
            parent._children.Add(this);
        SceneObject.SetSceneRecursive(parent is null ? (oldRootScene ?? SceneObject.World.CurrentScene) : parent.SceneObject.Scene);

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world scale 6 under a parent of scale 2 gives
            // local 3. On an axis where the parent's scale is 0, the world scale is taken
            // unchanged. The field is written directly; the Rotation setter that follows
            // invalidates the cache.
            _localScale = new Vector3(Safe(scale.X, parentScale.X), Safe(scale.Y, parentScale.Y), Safe(scale.Z, parentScale.Z));
            Rotation = rot;
            Position = pos;
        }
        // Needed when worldPositionStays is false: no setter ran, yet the cached world values
        // still belong to the old parent.
        Invalidate();
        // Comes after the new link is in place, because it reads the parent's active state.
        SceneObject.UpdateActiveInHierarchy();

        static float Safe(float a, float b) => b == 0f ? a : a / b;
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        // A root counts among its scene's roots; without a scene the index is 0.
        return SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }
        _parent._children.Remove(this);
        // Clamped against the count after the removal, so int.MaxValue from SetAsLastSibling lands
        // at the end.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Walked segment by segment over the path's own characters: lookups during play build no strings.
        var t = this;
        var rest = path.AsSpan();
        // For "a/b" the first pass finds child a and the second finds b below it and returns it.
        // Each segment takes the first child with that name and never goes back, so a second child
        // named a is not searched.
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t._children)
                if (part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        // The transform itself is not tested, and a child's whole subtree is searched before its
        // next sibling.
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>
    /// A transform counts as a child of itself, since the climb starts here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Only cuts the link to the parent; the scene's root list, the object's scene and its active
    /// state are not touched here.
    /// </summary>
    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void Invalidate()
    {
        // A dirty transform's descendants are dirty already: a clean child forces its parent clean.
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++)
            _children[i].Invalidate();
    }

    /// <summary>
    /// Each world read goes through here; a clean transform returns at once.
    /// </summary>
    private void Refresh()
    {
        if (!_dirty) return;
        // System.Numerics applies the left factor first: scale, then rotation, then translation.
        // Another order would let scale or rotation act on the position.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes the parent first, so the rebuild climbs to the
            // nearest clean ancestor. That also leaves no dirty parent above a clean child, which
            // Invalidate relies on to stop early.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
