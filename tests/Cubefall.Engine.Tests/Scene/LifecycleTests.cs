/*
 * Pins the order of component hooks across creation, activation, templates, failures and shutdown.
 * Probes append each call to one shared log, and taking the log also empties it, so every
 * comparison covers only what happened since the previous one. Awake and OnEnable normally run
 * inside the call that adds or shows a component, whereas Start waits for the next frame. Template
 * building holds the wake calls back until the builder returns.
 */
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Hooks_run_in_order_from_creation_to_destruction()
    {
        var obj = _t.Object("A");
        var probe = _t.Probe(obj, "a");
        // Start has to come before the component's first FixedUpdate. The counter is needed
        // because the expected logs contain no fixed updates.
        probe.OnStart = p => Assert.Equal(0, p.FixedUpdates);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, _t.Take());

        _t.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, _t.Take());
        _t.Step();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, _t.Take());

        // Destroying itself during Update does not cut the frame short: LateUpdate still runs
        // before the teardown.
        probe.OnUpdate = p => p.World.Destroy(p.SceneObject);
        _t.Step();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, _t.Take());
        _t.Step();
        Assert.Empty(_t.Take());
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_and_starts_only_the_first_time_it_is_shown()
    {
        var parent = _t.Object("Parent", active: false);
        var child = _t.Object("Child", parent);
        _t.Probe(child, "c");
        // The child's own flag is active, but its parent's is not, so even Awake is held back.
        _t.Step(3);
        Assert.Empty(_t.Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, _t.Take());
        _t.Step();
        Assert.Equal(new[] { "c.Start", "c.Update", "c.LateUpdate" }, _t.Take());

        parent.SetActive(false);
        _t.Step();
        Assert.Equal(new[] { "c.OnDisable" }, _t.Take());
        // Showing it again repeats OnEnable only; Awake and Start have already had their single
        // run.
        parent.SetActive(true);
        _t.Step();
        Assert.Equal(new[] { "c.OnEnable", "c.Update", "c.LateUpdate" }, _t.Take());
    }

    [Fact]
    public void A_component_shown_and_hidden_before_its_first_frame_starts_once_when_next_shown()
    {
        var obj = _t.Object("A");
        _t.Probe(obj, "a");
        // Awake and OnEnable ran when the probe was added, but Start is still owed. Hiding the
        // object must postpone it, not lose it.
        obj.SetActive(false);
        _t.Step(2);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable" }, _t.Take());

        obj.SetActive(true);
        _t.Step(2);
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, _t.Take());
    }

    [Fact]
    public void A_disabled_component_wakes_but_starts_only_once_enabled()
    {
        var obj = _t.Object("A");
        // The callback runs inside Awake, before OnEnable would be called, so disabling there
        // suppresses OnEnable and Start until the component is enabled.
        var probe = _t.Probe(obj, "a", onAwake: p => p.Enabled = false);
        _t.Step(2);
        Assert.Equal(new[] { "a.Awake" }, _t.Take());

        probe.Enabled = true;
        _t.Step();
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, _t.Take());
    }

    [Fact]
    public void A_component_added_during_Update_wakes_at_once_and_starts_next_frame()
    {
        var obj = _t.Object("A");
        var probe = _t.Probe(obj, "a");
        _t.Step();
        _t.Take();

        probe.OnUpdate = p =>
        {
            // Clearing the callback first keeps the next frame from adding another probe.
            p.OnUpdate = null;
            _t.Probe(p.SceneObject, "b");
        };
        _t.Step();
        // The new probe misses this frame's LateUpdate as well as its Update, because it has not
        // started.
        Assert.Equal(new[] { "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate" }, _t.Take());
        _t.Step();
        // Pending Start calls run before any Update of the frame, so b starts ahead of a's update
        // although it was added later.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, _t.Take());
    }

    [Fact]
    public void Instantiate_wakes_everything_after_the_builder_returns_in_creation_order()
    {
        var template = new Template("T", () =>
        {
            var root = _t.Object("Root");
            _t.Probe(root, "root");
            var child = _t.Object("Child", root);
            _t.Probe(child, "child");
            // This second probe on the root is added after the child's. It shows that waking
            // follows the order in which components were created, not the hierarchy, which would
            // put it before the child.
            _t.Probe(root, "root2");
            var hidden = _t.Object("Hidden", root, active: false);
            _t.Probe(hidden, "hidden");
            _t.Calls.Add("built");
            return root;
        });

        var made = _t.World.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);

        Assert.Equal(new[]
        {
            "built", "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable", "root2.Awake", "root2.OnEnable",
        }, _t.Take());
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.Transform.Position);

        // The hidden branch was skipped when the batch woke and gets its Awake only now.
        made.Transform.Find("Hidden")!.SceneObject.SetActive(true);
        Assert.Equal(new[] { "hidden.Awake", "hidden.OnEnable" }, _t.Take());
    }

    [Fact]
    public void Instantiate_inside_Awake_wakes_the_new_objects_before_returning_and_the_rest_of_the_batch_after()
    {
        var inner = new Template("Inner", () =>
        {
            var o = _t.Object("Inner");
            _t.Probe(o, "inner");
            return o;
        });
        var outer = new Template("Outer", () =>
        {
            var root = _t.Object("Outer");
            _t.Probe(root, "first", onAwake: p =>
            {
                // The nested batch must be fully awake when Instantiate returns, so that this
                // Awake can use the new object. The outer batch's second probe keeps waiting until
                // the first has finished Awake and OnEnable.
                p.World.Instantiate(inner);
                p.Calls.Add("first.AwakeReturned");
            });
            _t.Probe(root, "second");
            return root;
        });

        _t.World.Instantiate(outer);

        Assert.Equal(new[]
        {
            "first.Awake", "inner.Awake", "inner.OnEnable", "first.AwakeReturned", "first.OnEnable",
            "second.Awake", "second.OnEnable",
        }, _t.Take());
    }

    [Fact]
    public void An_inactive_object_shown_while_a_template_is_being_built_wakes_with_that_batch()
    {
        var waiting = _t.Object("Waiting", active: false);
        _t.Probe(waiting, "w");
        var template = new Template("Shows", () =>
        {
            // Activation during a build is held back like creation. The waiting object joins the
            // batch at this point, ahead of the probe created after it, and keeps that lead in
            // Start and the updates.
            waiting.SetActive(true);
            var o = _t.Object("New");
            _t.Probe(o, "n");
            return o;
        });

        _t.World.Instantiate(template);
        _t.Step();

        Assert.Equal(new[]
        {
            "w.Awake", "w.OnEnable", "n.Awake", "n.OnEnable", "w.Start", "n.Start", "w.Update", "n.Update",
            "w.LateUpdate", "n.LateUpdate",
        }, _t.Take());
    }

    [Fact]
    public void A_component_added_by_Awake_on_activation_is_enabled_once()
    {
        var obj = _t.Object("A", active: false);
        // Adding b while the object is being activated wakes and enables it inside a's Awake. The
        // activation then carries on with a and must not enable b a second time.
        _t.Probe(obj, "a", onAwake: p => _t.Probe(p.SceneObject, "b"));

        obj.SetActive(true);

        Assert.Equal(new[] { "a.Awake", "b.Awake", "b.OnEnable", "a.OnEnable" }, _t.Take());
    }

    [Fact]
    public void Toggling_Enabled_runs_OnEnable_and_OnDisable_and_skips_updates()
    {
        var probe = _t.Probe(_t.Object("A"), "a");
        _t.Step();
        _t.Take();

        probe.Enabled = false;
        // Setting the same value again must not log a second OnDisable.
        probe.Enabled = false;
        _t.Step();
        probe.Enabled = true;
        _t.Step();

        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate" }, _t.Take());
    }

    [Fact]
    public void An_exception_in_a_hook_is_reported_and_the_frame_goes_on()
    {
        // The callback throws on every call, so two frames give two exceptions. That shows a
        // failing component is neither disabled nor removed.
        _t.Probe(_t.Object("Bad"), "bad").OnUpdate = _ => throw new InvalidOperationException("boom");
        _t.Probe(_t.Object("Good"), "good");

        _t.Step(2);

        Assert.Equal(2, _t.World.ExceptionCount);
        Assert.Contains("good.LateUpdate", _t.Take());
        // A report names the component type and its object as well as the exception, so the source
        // can be found.
        Assert.Contains("Probe on 'Bad': InvalidOperationException: boom", _t.World.Exceptions[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Shutdown_tells_every_live_component_once()
    {
        _t.Probe(_t.Object("A"), "a");
        // This probe never wakes, so shutdown must pass it over.
        _t.Probe(_t.Object("Hidden", active: false), "never");
        _t.Step();
        _t.Take();

        _t.World.Shutdown();

        Assert.Equal(new[] { "a.OnApplicationQuit" }, _t.Take());
    }
}
