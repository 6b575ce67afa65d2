/*
 * Covers how trigger callbacks are raised and what happens to physics when colliders are disabled,
 * destroyed or swept away by a scene load. The tests set up objects through PhysicsScene, step the
 * world, then read TriggerLog lists, body counts or query results. Reactor lets a test run its own
 * code inside an enter callback. The last test drives the physics system directly to check that
 * stepping allocates nothing.
 */
using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tests.Physics;

public sealed class TriggerAndLifetimeTests : IDisposable
{
    private readonly PhysicsScene _s = new();

    public void Dispose() => _s.Dispose();

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    public enum Mover { DynamicBody, KinematicBody, PlainCollider }

    [Theory]
    [InlineData(Mover.DynamicBody)]
    [InlineData(Mover.KinematicBody)]
    [InlineData(Mover.PlainCollider)]
    public void Passing_through_a_trigger_reports_enter_and_exit_once_each_to_both_sides(Mover kind)
    {
        // Without gravity the ball keeps to a straight line along z and cannot drop out of the
        // zone, which spans z = 4 to 6.
        _s.Physics.Gravity = Vector3.Zero;
        var zone = _s.Box("Zone", V(0, 0, 5), V(4, 4, 2), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var ball = _s.Object("Ball", Vector3.Zero).AddComponent<SphereCollider>();
        var ballLog = ball.SceneObject.AddComponent<TriggerLog>();
        Rigidbody? rb = kind == Mover.PlainCollider ? null : _s.Body(ball, gravity: false, kinematic: kind == Mover.KinematicBody);
        if (rb is not null && kind == Mover.DynamicBody) rb.Velocity = V(0, 0, 6);

        for (int frame = 0; frame < 120; frame++)
        {
            // A dynamic body travels by its velocity; the other two kinds are moved by hand, 120
            // frames of 0.1 taking them to z = 12, well past the zone.
            if (kind != Mover.DynamicBody) ball.Transform.Position += V(0, 0, 0.1f);
            _s.Step();
        }

        Assert.Equal(new[] { "Enter Ball", "Exit Ball" }, zoneLog.Calls);
        Assert.Equal(new[] { "Enter Zone", "Exit Zone" }, ballLog.Calls);
        // The trigger never stood in the ball's way.
        Assert.True(ball.Transform.Position.Z > 10f, $"stopped at {ball.Transform.Position}");
    }

    /// <summary>
    /// The crate falls onto the ground so that a real contact occurs, but neither collider is a
    /// trigger. Zone and Post do overlap, one of them a trigger, yet neither has a Rigidbody or
    /// moves.
    /// </summary>
    [Fact]
    public void Solid_contact_and_resting_static_overlap_report_nothing()
    {
        _s.Ground();
        var crate = _s.Box("Crate", V(0, 2, 0), V(1, 1, 1));
        _s.Body(crate);
        var crateLog = crate.SceneObject.AddComponent<TriggerLog>();
        // Two colliders that never move: no event even though they overlap.
        var zone = _s.Box("Zone", V(10, 0, 0), V(2, 2, 2), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        _s.Box("Post", V(10, 0, 0), V(1, 1, 1));

        _s.Seconds(2f);

        Assert.Empty(crateLog.Calls);
        Assert.Empty(zoneLog.Calls);
    }

    [Fact]
    public void Handlers_run_in_the_fixed_step_may_change_the_scene_and_hear_of_a_visitor_destroyed_inside()
    {
        _s.Physics.Gravity = Vector3.Zero;
        var zone = _s.Box("Zone", V(0, 0, 0), V(4, 4, 4), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var visitor = _s.Box("Visitor", V(0, 0, 6), V(1, 1, 1));
        var rb = _s.Body(visitor, gravity: false);
        // The gap between the visitor's front at z = 5.5 and the zone's face at z = 2 is 3.5
        // units, covered in 0.7 seconds, so the enter falls well within the 1.5 seconds stepped
        // below.
        rb.Velocity = V(0, 0, -5);
        // A handler that knocks the visitor away and destroys the zone's sibling while callbacks run.
        var sibling = _s.Box("Sibling", V(0, 0, -20), V(1, 1, 1));
        var reactor = zone.SceneObject.AddComponent<Reactor>();
        bool duringFixedStep = false;
        reactor.OnEnter = other =>
        {
            duringFixedStep = _s.World.Time.InFixedStep;
            // Stopping the visitor keeps it inside the zone, so the later exit can come only from
            // its destruction.
            other.AttachedRigidbody!.Velocity = Vector3.Zero;
            _s.World.Destroy(sibling.SceneObject);
        };

        _s.Seconds(1.5f);
        Assert.Equal(new[] { "Enter Visitor" }, zoneLog.Calls);
        Assert.False(sibling.SceneObject.Alive());
        Assert.True(duringFixedStep);

        // The visitor is destroyed while still inside; the following steps give the physics system
        // time to report the exit, whose log entry needs the name of the object just destroyed.
        _s.World.Destroy(visitor.SceneObject);
        _s.Step(3);

        Assert.Equal(new[] { "Enter Visitor", "Exit Visitor" }, zoneLog.Calls);
        // Changing velocities and destroying objects from within callbacks must not raise an
        // exception that the world has to count.
        Assert.Equal(0, _s.World.ExceptionCount);
    }

    public enum Removal { DestroyObject, DisableCollider, DeactivateObject }

    /// <summary>
    /// Target stands in front of Backstop on the ray, so the name of the first hit tells whether
    /// Target is still in the physics world. The overlap check repeats this at Target's own centre,
    /// where Backstop is out of reach.
    /// </summary>
    [Theory]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    public void Removed_colliders_are_no_longer_hit_and_come_back_when_enabled(Removal how)
    {
        var target = _s.Box("Target", V(0, 0, 5), V(1, 1, 1));
        _s.Body(target, gravity: false);
        _s.Box("Backstop", V(0, 0, 10), V(1, 1, 1));
        _s.Step();
        // Counted after a step, once both objects are in place, as the baseline for the
        // comparisons below.
        int bodies = _s.Physics.BodyCount;

        switch (how)
        {
            case Removal.DestroyObject: _s.World.Destroy(target.SceneObject); break;
            case Removal.DisableCollider: target.Enabled = false; break;
            default: target.SceneObject.SetActive(false); break;
        }
        _s.Step();

        Assert.True(_s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, LayerMask.Everything, out var hit));
        Assert.Equal("Backstop", hit.Collider!.Name);
        Assert.Equal(0, _s.Physics.OverlapSphere(V(0, 0, 5), 0.4f, LayerMask.Everything, new List<Collider>()));

        // A destroyed object cannot return, so this case ends with one body fewer. The other two
        // are switched back on and must be hit at once, with no step in between, and leave the
        // count where it began.
        if (how == Removal.DestroyObject)
        {
            Assert.Equal(bodies - 1, _s.Physics.BodyCount);
            return;
        }
        if (how == Removal.DisableCollider) target.Enabled = true;
        else target.SceneObject.SetActive(true);
        Assert.True(_s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, LayerMask.Everything, out hit));
        Assert.Same(target, hit.Collider);
        Assert.Equal(bodies, _s.Physics.BodyCount);
    }

    [Fact]
    public void A_scene_load_clears_every_body_of_the_old_scene()
    {
        _s.World.RegisterScene("Next", () => { });
        _s.Ground();
        _s.Body(_s.Box("Crate", V(0, 3, 0), V(1, 1, 1)));
        _s.Step();
        // Ground counts too, although it has no Rigidbody: a collider alone is enough to make a
        // body.
        Assert.Equal(2, _s.Physics.BodyCount);

        _s.World.LoadSceneNow("Next");

        // Read straight after the load, without a step, so the old bodies must be gone by the time
        // LoadSceneNow returns. The downward ray would otherwise meet the crate or the ground.
        Assert.Equal(0, _s.Physics.BodyCount);
        Assert.False(_s.Physics.Raycast(V(0, 10, 0), -Vector3.UnitY, 100f, LayerMask.Everything, out _));
    }

    [Fact]
    public void A_degenerate_box_is_warned_about_and_still_simulated()
    {
        // Zero height, with the ray running exactly in the box's plane: it is still expected to be
        // hit, and to produce one warning that names the object.
        var flat = _s.Box("Flat", V(0, 0, 5), V(2, 0, 2));

        Assert.True(_s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, LayerMask.Everything, out var hit));

        Assert.Same(flat, hit.Collider);
        Assert.Single(_s.Log.Of(LogLevel.Warning), m => m.Contains("Flat", StringComparison.Ordinal));
    }

    [Fact]
    public void The_physics_step_allocates_nothing_once_warm()
    {
        _s.Ground();
        for (int i = 0; i < 6; i++) _s.Body(_s.Box("Crate" + i, V(i * 2 - 6, 0.5f, 0), V(1, 1, 1)));
        var zone = _s.Box("Zone", V(0, 0.5f, 0), V(20, 2, 2), trigger: true);
        zone.SceneObject.AddComponent<TriggerLog>();
        var mover = _s.Box("Mover", V(0, 3, 5), V(1, 1, 1));
        // Warming up also gets the enter callbacks for the resting crates over with; TriggerLog
        // builds a new string for each call, which would otherwise count as an allocation.
        _s.Seconds(1f);
        void Run(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                // Moving a collider that has no Rigidbody makes every step carry a changed
                // transform into physics. At z = 5 it stays clear of the zone, which ends at z =
                // 1, so it raises no callbacks.
                mover.Transform.Position += V(0.01f, 0, 0);
                _s.Physics.FixedStep(0.02f);
            }
        }
        Run(10);

        AllocationAssert.None(() => Run(100), "100 physics steps with a trigger");
    }

    /// <summary>
    /// Runs a delegate chosen by the test on enter; with none set, the callback does nothing.
    /// </summary>
    private sealed class Reactor : Component, ITriggerHandler
    {
        public Action<Collider>? OnEnter { get; set; }

        public void OnTriggerEnter(Collider other) => OnEnter?.Invoke(other);

        public void OnTriggerExit(Collider other)
        {
        }
    }
}
