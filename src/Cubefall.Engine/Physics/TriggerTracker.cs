using Cubefall.Engine.Scene;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Cubefall.Engine.Physics;

/// <summary>
/// Finds which trigger volumes overlap which colliders after each step and tells the handlers about pairs that
/// began or ended. Only pairs with at least one moving side (a rigid body, or a collider code has moved) are
/// looked for: two colliders that never move cannot start or stop touching.
/// </summary>
internal sealed class TriggerTracker(PhysicsSystem owner)
{
    // Room for a busy street of overlaps from the start: a crowd walking into volumes mid-level grows nothing.
    private const int Room = 256;

    private readonly List<IDynamicTreeProxy> _candidates = new(Room);
    private List<Pair> _current = new(Room);
    private List<Pair> _previous = new(Room);
    private HashSet<long> _currentKeys = new(Room);
    private HashSet<long> _previousKeys = new(Room);

    public void Clear()
    {
        _current.Clear();
        _previous.Clear();
        _currentKeys.Clear();
        _previousKeys.Clear();
    }

    public void Update(List<PhysicsBody> bodies, DynamicTree tree)
    {
        _current.Clear();
        _currentKeys.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsStatic) continue;
            var colliders = b.Colliders;
            for (int j = 0; j < colliders.Count; j++)
                Collect(colliders[j], tree);
        }

        // Ends before beginnings, each in a fixed order, so a run repeats exactly.
        for (int i = 0; i < _previous.Count; i++)
        {
            var p = _previous[i];
            if (!_currentKeys.Contains(p.Key)) Dispatch(p, enter: false);
        }
        for (int i = 0; i < _current.Count; i++)
        {
            var p = _current[i];
            if (!_previousKeys.Contains(p.Key)) Dispatch(p, enter: true);
        }
        (_previous, _current) = (_current, _previous);
        (_previousKeys, _currentKeys) = (_currentKeys, _previousKeys);
    }

    private void Collect(Collider c, DynamicTree tree)
    {
        var shape = c.Shape!;
        var box = shape.WorldBoundingBox;
        _candidates.Clear();
        tree.Query(_candidates, box);
        for (int k = 0; k < _candidates.Count; k++)
        {
            if (_candidates[k] is not ColliderShape otherShape) continue;
            var other = otherShape.Owner;
            if (other == c || other.Body == c.Body || (!c.IsTrigger && !other.IsTrigger)) continue;
            // Both moving: the pair is found from each side; keep it once.
            if (!other.Body!.IsStatic && other.Id < c.Id) continue;
            var ja = shape.RigidBody;
            var jb = otherShape.RigidBody;
            JQuaternion oa = ja.Orientation, ob = jb.Orientation;
            JVector pa = ja.Position, pb = jb.Position;
            if (!NarrowPhase.Overlap(shape, otherShape, oa, ob, pa, pb)) continue;
            var pair = c.Id < other.Id ? new Pair(c, other) : new Pair(other, c);
            if (_currentKeys.Add(pair.Key)) _current.Add(pair);
        }
        _candidates.Clear();
    }

    private void Dispatch(Pair p, bool enter)
    {
        Notify(p.A, p.B, enter);
        Notify(p.B, p.A, enter);
    }

    /// <summary>Tells the handlers on <paramref name="self"/>'s object (and its rigid body's object) about <paramref name="other"/>.</summary>
    private void Notify(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed) return;
        var obj = self.SceneObject;
        NotifyObject(obj, other, enter);
        var rbObj = self.Body?.Rigidbody?.SceneObject;
        if (rbObj is not null && rbObj != obj) NotifyObject(rbObj, other, enter);
    }

    private void NotifyObject(SceneObject obj, Collider other, bool enter)
    {
        if (!obj.ActiveInHierarchy && enter) return;
        var comps = obj.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is not ITriggerHandler handler || comp.IsDestroyed || !comp.Enabled) continue;
            if (comp.State is not (LifecycleState.Awake or LifecycleState.Started)) continue;
            var sites = owner.World.AllocationSites;
            sites?.Enter(comp.GetType(), enter ? nameof(ITriggerHandler.OnTriggerEnter) : nameof(ITriggerHandler.OnTriggerExit));
            try
            {
                if (enter) handler.OnTriggerEnter(other);
                else handler.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                owner.World.ReportException(ex, comp);
            }
            sites?.Exit();
        }
    }

    private readonly record struct Pair(Collider A, Collider B)
    {
        public long Key => ((long)A.Id << 32) | (uint)B.Id;
    }
}
