/*
 * Keeps scene transforms and a Jitter2 simulation in step, and answers ray, sweep and overlap
 * queries against it. Enabled or changed components are only queued; Flush later turns the queues
 * into bodies and shapes, and steps and queries run it first. FixedStep then pushes each body in,
 * advances the solver, pulls poses out and updates triggers, in that order. SyncedPosition and
 * SyncedRotation on a body are the shared reference: a transform that differs from them was moved
 * by something other than the simulation. Queries share the mask fields and the candidate list, so
 * only one may run at a time.
 */
using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Cubefall.Engine.Physics;

/// <summary>
/// The physics of one world: the simulated bodies behind the collider and rigid-body components, the fixed step,
/// trigger events and the scene queries. Each fixed step, after the components' physics-step hooks: pending
/// components join, moved transforms are pushed in, the simulation advances, dynamic bodies write their poses
/// back, then trigger enter/exit callbacks run. Queries see the bodies as of the last step (plus components
/// added since); <see cref="SyncTransforms"/> pushes moved transforms in between steps.
/// </summary>
public sealed class PhysicsSystem : IWorldSystem, IDisposable
{
    /// <summary>Rays and sweeps never hit this layer, whatever their mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    // A kinematic move longer than this in one step is a teleport rather than a sweep that shoves things.
    private const float MaxSweepDistance = 2f;
    /// <summary>
    /// Both limits count per step, not per second: at a 0.02 s step, 2 units is 100 units/s and
    /// this 45 degree turn is 2250 degrees/s.
    /// </summary>
    private const float MaxSweepAngle = MathF.PI / 4f;

    private readonly JWorld _jitter;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Collider> _dirtyShapes = new();
    private readonly List<Collider> _scratchColliders = new();
    /// <summary>
    /// Reused by the list-based queries to avoid an allocation per call, and emptied again after
    /// use so it does not hold on to removed shapes.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new();
    /// <summary>
    /// Row a, bit b set means layers a and b do not touch. The 32 rows match the 32 bits of an int,
    /// and the table is kept symmetric.
    /// </summary>
    private readonly int[] _ignoredLayers = new int[32];
    private readonly TriggerTracker _triggers;

    /// <summary>
    /// The filters are built once and kept, so a cast allocates no delegate. They receive only a
    /// proxy or a result, so the query's settings reach them through the fields below.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private int _queryMask;
    private bool _queryTriggers;
    private bool _queryIsRay;

    /// <summary>
    /// Starts at 1 because Register reads an id of 0 as "none given yet".
    /// </summary>
    private int _nextColliderId = 1;
    /// <summary>
    /// The step length the substep count was worked out for; its initial 0 makes the first valid
    /// step work it out.
    /// </summary>
    private float _configuredStep;
    private bool _disposed;

    public PhysicsSystem(World world)
    {
        World = world;
        _jitter = new JWorld
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = new ContactFilter(this),
        };
        _triggers = new TriggerTracker(this);
        _rayPre = proxy => Accepts(proxy);
        // A distance of 0 is what a shape around the start point reports, so requiring more than 0
        // passes over it.
        _rayPost = result => result.Lambda > 0f;
        _sweepPre = proxy => Accepts(proxy);
        _sweepPost = result => result.Lambda > 0f;
    }

    public World World { get; }

    public Vector3 Gravity
    {
        get => _jitter.Gravity;
        set => _jitter.Gravity = value;
    }

    /// <summary>Bodies in the simulation (each rigid body, each collider without one).</summary>
    public int BodyCount
    {
        get
        {
            // Pending components are brought in first, so the count includes bodies enabled since
            // the last step.
            Flush();
            return _bodies.Count;
        }
    }

    /// <summary>Stops (or restores) solid contact between two layers; triggers still report.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison covers
        // both ends of the range.
        if ((uint)layerA >= 32 || (uint)layerB >= 32)
        {
            Log.Warning($"Physics: layer pair ({layerA}, {layerB}) is outside 0..31; ignored.");
            return;
        }
        if (ignore)
        {
            // Both rows are written so a lookup gives the same answer in either order: the pair
            // (3, 5) sets bit 5 of row 3 and bit 3 of row 5.
            _ignoredLayers[layerA] |= 1 << layerB;
            _ignoredLayers[layerB] |= 1 << layerA;
        }
        else
        {
            _ignoredLayers[layerA] &= ~(1 << layerB);
            _ignoredLayers[layerB] &= ~(1 << layerA);
        }
    }

    /// <summary>
    /// A layer outside 0..31 reads as not ignored, and the range checks run before the array is
    /// touched.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < 32 && (uint)layerB < 32 && (_ignoredLayers[layerA] & (1 << layerB)) != 0;

    // ---- queries ------------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider on <paramref name="mask"/> hit by the ray within <paramref name="maxDistance"/>.
    /// A ray that starts inside a collider does not hit that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit,
        bool hitTriggers = false)
    {
        hit = default;
        if (!PrepareCast(direction, maxDistance, out var dir)) return false;
        // Must come before the cast, since the filter delegates read these settings while the tree
        // is walked.
        SetQuery(mask, hitTriggers, ray: true);
        JVector o = origin, d = dir;
        // An infinite range uses the overload without a limit; zero, negative and NaN ranges were
        // already turned away by PrepareCast.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _jitter.DynamicTree.RayCast(o, d, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : _jitter.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        // The direction has unit length, so lambda is a world distance: a direction of (0, 0, 5)
        // becomes (0, 0, 1), and lambda 3 means 3 units.
        hit = new RaycastHit(origin + dir * lambda, SafeNormal(normal, -dir), lambda, shape.Owner);
        return true;
    }

    public bool Raycast(Ray ray, float maxDistance, LayerMask mask, out RaycastHit hit, bool hitTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, maxDistance, mask, out hit, hitTriggers);

    /// <summary>Every collider the ray passes into, nearest first, written to <paramref name="results"/> (cleared).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, List<RaycastHit> results,
        bool hitTriggers = false)
    {
        results.Clear();
        if (!PrepareCast(direction, maxDistance, out var dir)) return 0;
        SetQuery(mask, hitTriggers, ray: true);
        JVector o = origin, d = dir;
        _candidates.Clear();
        // This query is given no range, so shapes beyond maxDistance can come back too; the exact
        // test and the range check follow per shape.
        _jitter.DynamicTree.Query(_candidates, o, d);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!Accepts(proxy) || proxy is not ColliderShape shape) continue;
            if (!shape.RayCast(o, d, out var normal, out float lambda)) continue;
            // Dropping distances of 0 or less leaves out colliders around the origin, as the post
            // filter does for Raycast.
            if (lambda <= 0f || lambda > maxDistance) continue;
            results.Add(new RaycastHit(origin + dir * lambda, SafeNormal(normal, -dir), lambda, shape.Owner));
        }
        _candidates.Clear();
        // The sort is not stable, so colliders at equal distance may come in either order.
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/> and reports the first
    /// collider it touches: the touched point on that collider, its normal, and how far the sphere's centre got.
    /// Colliders the sphere overlaps at the start are passed through.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask mask,
        out RaycastHit hit, bool hitTriggers = false)
    {
        // Written as a negation so that NaN, like zero or a negative radius, falls back to a plain
        // ray.
        if (!(radius > 0f)) return Raycast(origin, direction, maxDistance, mask, out hit, hitTriggers);
        hit = default;
        if (!PrepareCast(direction, maxDistance, out var dir)) return false;
        // A sweep counts as a ray here, so the ignore-raycast layer is left out of it as well.
        SetQuery(mask, hitTriggers, ray: true);
        JVector o = origin, d = dir;
        float limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_jitter.DynamicTree.SweepCastSphere(radius, o, d, limit, _sweepPre, _sweepPost, out var proxy,
                out _, out var pointB, out var normal, out float lambda) || proxy is not ColliderShape shape)
            return false;
        // At contact the surface normal runs from the touched point to the ball's centre; the sweep's own normal
        // (pointing into the collider) is the fallback and is less precise.
        var centre = origin + dir * lambda;
        var point = (Vector3)pointB;
        var n = centre - point;
        // For example, a ball of radius 0.5 dropped from y = 3 onto a floor at y = 0 stops with
        // its centre at y = 0.5, so n is (0, 0.5, 0) and the normal points up. Below a length of
        // 1e-5, n is too short to give a direction and the fallback is used.
        hit = new RaycastHit(point, n.LengthSquared() > 1e-10f ? Vector3.Normalize(n) : SafeNormal(-normal, -dir),
            lambda, shape.Owner);
        return true;
    }

    /// <summary>Colliders on <paramref name="mask"/> that overlap the ball, written to <paramref name="results"/> (cleared).</summary>
    public int OverlapSphere(Vector3 center, float radius, LayerMask mask, List<Collider> results, bool hitTriggers = false)
    {
        results.Clear();
        Flush();
        // A radius of 0 is allowed and tests a point; negative, NaN and infinite radii give an
        // empty list.
        if (!(radius >= 0f) || !float.IsFinite(radius)) return 0;
        // With ray off, Accepts does not exclude the ignore-raycast layer, so overlaps can report
        // colliders that rays pass by.
        SetQuery(mask, hitTriggers, ray: false);
        // The box only narrows the choice: its corners lie outside the ball, so each candidate
        // still needs the exact overlap test below.
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _candidates.Clear();
        _jitter.DynamicTree.Query(_candidates, box);
        // The floor gives a zero radius a tiny extent, so the overlap test still works on a solid
        // ball.
        var ball = new BallSupport(MathF.Max(radius, 1e-6f));
        JVector c = center;
        var identity = JQuaternion.Identity;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!Accepts(_candidates[i]) || _candidates[i] is not ColliderShape shape) continue;
            // The shape was given its offset and turn within the body when it was built, so the
            // body's pose is enough to place it.
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(ball, shape, identity, orientation, c, position)) results.Add(shape.Owner);
        }
        _candidates.Clear();
        return results.Count;
    }

    /// <summary>Pushes transforms moved since the last step into the simulation now, so queries see them.</summary>
    public void SyncTransforms()
    {
        Flush();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            // Exact comparison is right here, because the synced pose is a copy of what the
            // transform itself returned.
            if (pos == b.SyncedPosition && rot == b.SyncedRotation) continue;
            // The switch comes before the teleport, which clears velocities and the driven flag
            // only on kinematic bodies. Being a teleport, the move shoves nothing in the way.
            if (b.Rigidbody is null && !b.Moved) BecomeKinematic(b);
            Teleport(b, pos, rot);
        }
    }

    // ---- the fixed step -----------------------------------------------------------------------------

    public void FixedStep(float fixedDeltaTime)
    {
        // The negated test also skips a NaN step.
        if (_disposed || !(fixedDeltaTime > 0f)) return;
        // The count is the step times 60, rounded up: 0.02 s gives 1.2 and so 2 substeps. Taking
        // off 0.001 keeps 1/60 s at 1 when rounding puts the product just above it.
        if (fixedDeltaTime != _configuredStep)
        {
            // The solver is happiest at steps of 1/60 s or less.
            _jitter.SubstepCount = Math.Max(1, (int)MathF.Ceiling(fixedDeltaTime * 60f - 1e-3f));
            _configuredStep = fixedDeltaTime;
        }
        Flush();
        for (int i = 0; i < _bodies.Count; i++)
            PushIn(_bodies[i], fixedDeltaTime);
        // Passing false keeps the solver on the calling thread.
        _jitter.Step(fixedDeltaTime, false);
        for (int i = 0; i < _bodies.Count; i++)
            PullOut(_bodies[i]);
        // Runs after all poses are pulled out, so callbacks see transforms that already match the
        // step's result.
        _triggers.Update(_bodies, _jitter.DynamicTree);
    }

    public void SceneUnloading() => _triggers.Clear();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _jitter.Dispose();
    }

    /// <summary>
    /// Compares the transform with the synced pose and picks a path: a dynamic body is teleported
    /// if moved and slowed by drag if not; any other body is given a velocity that carries it to
    /// its transform, teleported if the move is too long, or stopped.
    /// </summary>
    private void PushIn(PhysicsBody b, float dt)
    {
        var t = b.Transform;
        // Comes before the pose check because a rescaled object needs a new shape even when it has
        // not moved.
        RefreshShapes(b);
        // Rebuilding a shape can fail, and a collider-only body left without shapes is then
        // removed, so there may be nothing left to push.
        if (!IsLive(b)) return;
        var pos = t.Position;
        var rot = t.Rotation;
        bool moved = pos != b.SyncedPosition || rot != b.SyncedRotation;
        var jb = b.Jitter;
        if (b.IsDynamic)
        {
            if (moved)
            {
                // A dynamic body keeps its velocity through the teleport. It is then woken, since
                // a sleeping body moved into the air would otherwise hang there.
                Teleport(b, pos, rot);
                jb.SetActivationState(true);
            }
            else if (jb.IsActive)
            {
                ApplyDrag(b.Rigidbody!, jb, dt);
            }
            return;
        }
        if (!moved)
        {
            // The velocity given in an earlier step would carry the body past its target, so it is
            // cleared once, in the first step where the transform rests.
            if (b.Driven)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                b.Driven = false;
            }
            return;
        }
        // A static body cannot be driven by a velocity, so the switch must happen before one is
        // set.
        if (b.Rigidbody is null && !b.Moved) BecomeKinematic(b);

        // Reach the transform by the end of the step with a velocity, so dynamic bodies in the way get shoved.
        var from = (Vector3)jb.Position;
        var to = b.BodyPoint(pos, rot);
        // The world-space turn that leads from the simulated orientation to the wanted one; the
        // conjugate serves as the inverse of a unit quaternion.
        var delta = Quaternion.Normalize(rot * Quaternion.Conjugate((Quaternion)jb.Orientation));
        // q and -q are the same rotation; a W of 0 or more picks the shorter way, so a turn of 350
        // degrees becomes 10 degrees the other way.
        if (delta.W < 0f) delta = -delta;
        // Rounding can leave W slightly above 1, where Acos would return NaN; the clamp prevents
        // that.
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        if (Vector3.Distance(to, from) > MaxSweepDistance || angle > MaxSweepAngle)
        {
            Teleport(b, pos, rot);
            return;
        }
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        // A move of 0.1 units in a 0.02 s step gives 5 units/s.
        jb.Velocity = (to - from) / dt;
        // Dividing by the half-angle's sine makes a unit axis, scaled to radians per second. When
        // only the position changed the sine is near 0, so the division is skipped.
        jb.AngularVelocity = sinHalf > 1e-7f ? axis / sinHalf * (angle / dt) : Vector3.Zero;
        b.Driven = true;
        // Stored before the solver runs, because PullOut reads this pose as the target to land on.
        b.SyncedPosition = pos;
        b.SyncedRotation = rot;
    }

    private static void PullOut(PhysicsBody b)
    {
        var jb = b.Jitter;
        if (b.IsDynamic)
        {
            // A sleeping body has not moved, so its transform is left untouched.
            if (!jb.IsActive) return;
            var t = b.Transform;
            var rot = (Quaternion)jb.Orientation;
            // Undoes BodyPoint: with a centre of mass of (0, 0.5, 0), no turn and the simulated
            // origin at y = 2, the transform goes to y = 1.5.
            t.SetPositionAndRotation((Vector3)jb.Position - Vector3.Transform(b.CenterOfMass, rot), rot);
            // Read back from the transform rather than copied from the solver, so rounding in the
            // transform is not taken for an outside move at the next step.
            b.SyncedPosition = t.Position;
            b.SyncedRotation = t.Rotation;
            return;
        }
        if (!b.Driven) return;
        // Integration drifts a little from the target; land exactly on the transform.
        var target = b.BodyPoint(b.SyncedPosition, b.SyncedRotation);
        var err = Vector3.DistanceSquared(jb.Position, target);
        // The absolute value makes q and -q count as the same orientation.
        float dot = MathF.Abs(Quaternion.Dot(jb.Orientation, b.SyncedRotation));
        // The limits come to about 0.0001 units and 0.001 radians; smaller errors are left alone.
        if (err > 1e-8f || dot < 0.9999999f)
        {
            jb.Position = target;
            jb.Orientation = b.SyncedRotation;
        }
    }

    /// <summary>
    /// Dividing by 1 + drag × step slows the body but cannot reverse it, however large the drag:
    /// drag 2 at 0.02 s keeps 1 / 1.04, about 96 percent, of the velocity.
    /// </summary>
    private static void ApplyDrag(Rigidbody rb, RigidBody jb, float dt)
    {
        if (rb.Drag > 0f) jb.Velocity = (Vector3)jb.Velocity * (1f / (1f + rb.Drag * dt));
        if (rb.AngularDrag > 0f) jb.AngularVelocity = (Vector3)jb.AngularVelocity * (1f / (1f + rb.AngularDrag * dt));
    }

    /// <summary>
    /// Sets the pose outright and records it as synced, so the next step sees no move. Only a
    /// kinematic body loses its velocity, which served solely to reach the old target.
    /// </summary>
    private static void Teleport(PhysicsBody b, Vector3 pos, Quaternion rot)
    {
        var jb = b.Jitter;
        jb.Position = b.BodyPoint(pos, rot);
        jb.Orientation = rot;
        if (jb.MotionType == MotionType.Kinematic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            b.Driven = false;
        }
        b.SyncedPosition = pos;
        b.SyncedRotation = rot;
    }

    /// <summary>
    /// One way: Moved is not reset, so the body stays kinematic even after its transform comes to
    /// rest.
    /// </summary>
    private static void BecomeKinematic(PhysicsBody b)
    {
        b.Moved = true;
        b.Jitter.MotionType = MotionType.Kinematic;
    }

    // ---- registration -------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        // Only queues the collider; its shape is made in the next Flush. Registering twice has no
        // effect, and an id once given is kept when the collider is enabled again.
        if (_disposed || c.Registered) return;
        c.Registered = true;
        if (c.Id == 0) c.Id = _nextColliderId++;
        c.PendingAttach = true;
        _pendingColliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        // A collider still waiting has no shape to take away, so leaving the queue is enough for
        // it.
        if (c.PendingAttach)
        {
            c.PendingAttach = false;
            _pendingColliders.Remove(c);
        }
        if (c.Body is not null) Detach(c);
    }

    internal void Register(Rigidbody rb)
    {
        if (_disposed || rb.PendingCreate || rb.Body is not null) return;
        rb.PendingCreate = true;
        _pendingBodies.Add(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.PendingCreate)
        {
            rb.PendingCreate = false;
            _pendingBodies.Remove(rb);
        }
        if (rb.Body is not { } b) return;
        // Unlinked first, so nothing reached through the component still finds the body being
        // taken down.
        rb.Body = null;
        var colliders = b.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            // Shapes are not removed one by one, since they go with the simulated body in
            // RemoveBody; only the colliders' links are cut here.
            var c = colliders[i];
            c.Body = null;
            c.Shape = null;
            // Still enabled: it falls back to a rigid body further up, or stands alone.
            if (c.Registered && !c.PendingAttach)
            {
                c.PendingAttach = true;
                _pendingColliders.Add(c);
            }
        }
        colliders.Clear();
        RemoveBody(b);
    }

    /// <summary>
    /// The flag keeps a collider in the list once, however many changes are made before the next
    /// Flush.
    /// </summary>
    internal void MarkShapeDirty(Collider c)
    {
        if (c.ShapeDirty) return;
        c.ShapeDirty = true;
        _dirtyShapes.Add(c);
    }

    /// <summary>Brings components enabled or changed since the last call into the simulation.</summary>
    internal void Flush()
    {
        if (_pendingBodies.Count == 0 && _pendingColliders.Count == 0 && _dirtyShapes.Count == 0) return;
        if (_disposed) return;
        // Rigid bodies first, so colliders enabled alongside them join the body at once.
        for (int i = 0; i < _pendingBodies.Count; i++)
            CreateBody(_pendingBodies[i]);
        _pendingBodies.Clear();
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c.PendingAttach = false;
            if (!c.Registered || c.Body is not null) continue;
            // A rigid body above may have no simulated body, for instance while its object is
            // inactive; the collider then gets a static body of its own.
            var target = NearestRigidbody(c.Transform)?.Body ?? CreateStaticBody(c);
            Attach(c, target);
        }
        _pendingColliders.Clear();
        for (int i = 0; i < _dirtyShapes.Count; i++)
        {
            var c = _dirtyShapes[i];
            c.ShapeDirty = false;
            // Colliders without a body need no rebuild: they are built from their current values
            // when they attach.
            if (c.Body is { } b) Reattach(c, b);
        }
        _dirtyShapes.Clear();
    }

    /// <summary>The nearest enabled rigid body on the object or above it.</summary>
    internal static Rigidbody? NearestRigidbody(Transform from)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Enabled && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    internal static void UpdateMass(PhysicsBody b)
    {
        // Collider-only bodies have no mass to set, and their centre of mass stays at zero.
        var rb = b.Rigidbody;
        if (rb is null) return;
        // Comes before the mass, because inertia is worked out about the simulated origin. For a
        // kinematic body this is the only part that applies.
        PlaceCenterOfMass(b);
        if (!b.IsDynamic) return;
        try
        {
            b.Jitter.SetMassInertia(rb.Mass);
        }
        catch (ArgumentException ex)
        {
            Log.Warning($"Rigidbody on '{rb.Name}': mass {rb.Mass} rejected ({ex.Message}); keeping the previous mass.");
        }
    }

    /// <summary>Moves the simulated origin to the colliders' centre of mass (uniform density), reshaping around it.</summary>
    private static void PlaceCenterOfMass(PhysicsBody b)
    {
        var colliders = b.Colliders;
        var sum = Vector3.Zero;
        float total = 0f;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Volume serves as the weight: volumes 1 at x = 0 and 3 at x = 4 put the centre at 12
            // / 4 = 3. BuiltOffset is measured from the transform, so an earlier centre of mass
            // does not affect the sum.
            c.Shape!.Inner.CalculateMassInertia(out _, out _, out float volume);
            sum += c.BuiltOffset * volume;
            total += volume;
        }
        var com = total > 0f ? sum / total : Vector3.Zero;
        // A shift below a millionth of a unit is ignored, which spares rebuilding all the shapes.
        if (Vector3.DistanceSquared(com, b.CenterOfMass) < 1e-12f) return;
        // Must be set before the loop, since BuildShape subtracts it from each offset.
        b.CenterOfMass = com;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            b.Jitter.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
            c.Shape = null;
            BuildShape(c, b);
        }
        // Colliders that could not be rebuilt drop out.
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            if (colliders[i].Shape is not null) continue;
            colliders[i].Body = null;
            colliders.RemoveAt(i);
        }
        // The shapes moved back by the shift of the origin, so the origin moves forward by the
        // same amount and the colliders stay where they were in the world.
        b.Jitter.Position = b.BodyPoint(b.SyncedPosition, b.SyncedRotation);
    }

    internal static void ApplyMotionType(PhysicsBody b)
    {
        var jb = b.Jitter;
        if (b.IsDynamic)
        {
            jb.MotionType = MotionType.Dynamic;
            // Mass changes are skipped while a body is kinematic, so the mass is applied on the
            // way back to dynamic.
            UpdateMass(b);
        }
        else
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        // Without this a sleeping body that turns dynamic would not start to fall.
        jb.SetActivationState(true);
    }

    private void CreateBody(Rigidbody rb)
    {
        rb.PendingCreate = false;
        if (rb.Body is not null || !rb.IsActiveAndEnabled) return;
        var t = rb.Transform;
        var jb = _jitter.CreateRigidBody();
        var b = new PhysicsBody(jb, t, rb);
        // Jitter's own damping is off because ApplyDrag does the slowing; with both, bodies would
        // slow twice.
        jb.Damping = (0f, 0f);
        jb.AffectedByGravity = rb.UseGravity;
        // Also records the synced pose, so the first step does not take the starting position for
        // a move.
        Teleport(b, t.Position, t.Rotation);
        AddBody(b);
        rb.Body = b;
        ApplyMotionType(b);

        // Colliders already simulated below this body now belong to it.
        _scratchColliders.Clear();
        rb.SceneObject.CollectInChildren(_scratchColliders, includeInactive: false);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            // Colliders without a body are still queued and attach later; those with a nearer
            // rigid body stay with that one.
            if (c.Body is null || c.Body == b || NearestRigidbody(c.Transform) != rb) continue;
            Detach(c);
            Attach(c, b);
        }
        _scratchColliders.Clear();
        UpdateMass(b);
        if (b.IsDynamic)
        {
            // Carries on the motion saved when the component was disabled, or set before the body
            // existed.
            jb.Velocity = rb.StoredVelocity;
            jb.AngularVelocity = rb.StoredAngularVelocity;
        }
    }

    /// <summary>
    /// The body joins the list before it has a shape; Attach takes it out again if the shape cannot
    /// be built.
    /// </summary>
    private PhysicsBody CreateStaticBody(Collider c)
    {
        var t = c.Transform;
        var jb = _jitter.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        var b = new PhysicsBody(jb, t, null);
        Teleport(b, t.Position, t.Rotation);
        AddBody(b);
        return b;
    }

    /// <summary>
    /// RemoveBody does not reset the removed body's Index, and another body may now sit in that
    /// slot, so the slot's content is compared too.
    /// </summary>
    private bool IsLive(PhysicsBody b) => b.Index < _bodies.Count && _bodies[b.Index] == b;

    private void AddBody(PhysicsBody b)
    {
        b.Index = _bodies.Count;
        _bodies.Add(b);
    }

    private void RemoveBody(PhysicsBody b)
    {
        // The last body fills the gap, so removal needs no search but does not keep the order:
        // removing slot 1 of four moves slot 3 into it.
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[b.Index] = moved;
        moved.Index = b.Index;
        _bodies.RemoveAt(last);
        _jitter.Remove(b.Jitter);
    }

    private void Attach(Collider c, PhysicsBody b)
    {
        if (!BuildShape(c, b))
        {
            if (b.Rigidbody is null && b.Colliders.Count == 0) RemoveBody(b);
            return;
        }
        // The links are set only once the shape exists, and the mass comes last because it reads
        // the shape of each listed collider.
        c.Body = b;
        b.Colliders.Add(c);
        UpdateMass(b);
    }

    /// <summary>Makes the collider's shape in the body's frame and adds it to the body.</summary>
    private static bool BuildShape(Collider c, PhysicsBody b)
    {
        var bt = b.Transform;
        var ct = c.Transform;
        // Mirrored objects have negative scale; shapes are built from sizes without sign.
        var scale = Vector3.Abs(ct.LossyScale);
        var inverse = Quaternion.Conjugate(bt.Rotation);
        // The offset is turned into the body's frame but keeps world units. With the body at (10,
        // 0, 0), turned 90 degrees about Y, a centre at (10, 0, 2) gives (-2, 0, 0).
        var offset = Vector3.Transform(ct.TransformPoint(c.Center) - bt.Position, inverse);
        var turn = Quaternion.Normalize(inverse * ct.Rotation * c.ShapeRotation);
        try
        {
            var inner = c.CreateShape(scale);
            // Shapes are placed from the simulated origin, while BuiltOffset below keeps the
            // distance from the transform, so a later shift of the centre of mass does not look
            // like a moved collider.
            JVector o = offset - b.CenterOfMass;
            var m = JMatrix.CreateFromQuaternion(turn);
            var shape = new ColliderShape(c, inner, o, m);
            // Preserve leaves the mass alone here; UpdateMass sets it once the set of shapes is
            // complete.
            b.Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}': cannot be simulated ({ex.Message}).");
            return false;
        }
        c.BuiltScale = scale;
        c.BuiltOffset = offset;
        c.BuiltRotation = turn;
        return true;
    }

    private void Detach(Collider c)
    {
        var b = c.Body!;
        if (c.Shape is { } shape) b.Jitter.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        b.Colliders.Remove(c);
        c.Body = null;
        c.Shape = null;
        // A collider-only body exists just for its collider and goes with it; a rigid body stays
        // in the simulation even with no colliders left.
        if (b.Rigidbody is null)
        {
            if (b.Colliders.Count == 0) RemoveBody(b);
        }
        else
        {
            UpdateMass(b);
        }
    }

    private void Reattach(Collider c, PhysicsBody b)
    {
        // Detach is not used here, because it would remove a collider-only body along with its
        // last shape and lose its Moved state.
        if (c.Shape is { } shape) b.Jitter.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        b.Colliders.Remove(c);
        c.Shape = null;
        c.Body = null;
        Attach(c, b);
    }

    /// <summary>Rebuilds shapes whose object was rescaled or, under a rigid body, moved against it.</summary>
    private void RefreshShapes(PhysicsBody b)
    {
        var colliders = b.Colliders;
        // Reattach puts the collider at the end of the list, so the loop runs backwards: in [A, B,
        // C], rebuilding B gives [A, C, B] and A comes next, with none skipped or done twice.
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            var ct = c.Transform;
            bool changed = Vector3.Abs(ct.LossyScale) != c.BuiltScale;
            // A collider on the body's own object moves with it, so only those on other objects
            // can shift against it.
            if (!changed && ct != b.Transform)
            {
                var inverse = Quaternion.Conjugate(b.Transform.Rotation);
                var offset = Vector3.Transform(ct.TransformPoint(c.Center) - b.Transform.Position, inverse);
                var turn = Quaternion.Normalize(inverse * ct.Rotation * c.ShapeRotation);
                // Working the offset out again through world space adds rounding, so a small
                // tolerance keeps unmoved colliders from being rebuilt at each step.
                changed = Vector3.DistanceSquared(offset, c.BuiltOffset) > 1e-10f ||
                          MathF.Abs(Quaternion.Dot(turn, c.BuiltRotation)) < 0.9999999f;
            }
            if (changed) Reattach(c, b);
        }
    }

    // ---- filters ------------------------------------------------------------------------------------

    private bool PrepareCast(Vector3 direction, float maxDistance, out Vector3 dir)
    {
        Flush();
        dir = default;
        float len = direction.Length();
        // Negated tests turn away NaN as well as zero-length directions and empty ranges; an
        // infinite range passes.
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f)) return false;
        dir = direction / len;
        return true;
    }

    private void SetQuery(LayerMask mask, bool hitTriggers, bool ray)
    {
        _queryMask = mask.Value;
        _queryTriggers = hitTriggers;
        _queryIsRay = ray;
    }

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape shape) return false;
        var c = shape.Owner;
        int layer = c.Layer;
        // The range check matters because C# uses only the low five bits of a shift count: layer
        // 33 would otherwise test bit 1.
        if ((uint)layer >= 32 || (_queryMask & (1 << layer)) == 0) return false;
        if (_queryIsRay && layer == IgnoreRaycastLayer) return false;
        return !c.IsTrigger || _queryTriggers;
    }

    private static Vector3 SafeNormal(JVector normal, Vector3 fallback)
    {
        var n = (Vector3)normal;
        float len = n.Length();
        // A normal too short to scale is replaced by the fallback; callers pass the reversed cast
        // direction, which faces the caster.
        return len > 1e-6f ? n / len : fallback;
    }

    /// <summary>Keeps triggers and layer pairs set apart from solid contact.</summary>
    private sealed class ContactFilter(PhysicsSystem owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            // False stops the pair before contacts are made, so a trigger blocks nothing;
            // TriggerTracker finds its overlaps separately.
            if (a.Owner.IsTrigger || b.Owner.IsTrigger) return false;
            return !owner.GetIgnoreLayerCollision(a.Owner.Layer, b.Owner.Layer);
        }
    }

    /// <summary>A query ball as a support map.</summary>
    private readonly struct BallSupport(float radius) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            // The support point is the ball's farthest point along the direction: (0, 0, 4) with
            // radius 0.5 gives (0, 0, 0.5). A zero direction has no farthest point, so a fixed
            // surface point stands in.
            float len = direction.Length();
            result = len > 1e-12f ? direction * (radius / len) : new JVector(radius, 0f, 0f);
        }

        /// <summary>
        /// The ball is described around its own origin; its world position is passed to the overlap
        /// test.
        /// </summary>
        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
