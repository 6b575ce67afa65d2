/*
 * Pins when destruction takes effect and which hooks it runs. Probes log their hook calls into the
 * shared test world; each test asks for destruction, steps frames as needed, then compares the log
 * and the destroyed flags. Ordinary requests are carried out after the frame's LateUpdate calls,
 * immediate ones before the call returns, and delayed ones once enough scaled game time has
 * passed.
 */
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tests.Scene;

public sealed class DestructionTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children_along()
    {
        var root = _t.Object("Root");
        var child = _t.Object("Child", root);
        var hidden = _t.Object("Hidden", root, active: false);
        _t.Probe(root, "root");
        _t.Probe(child, "child");
        _t.Probe(hidden, "hidden");
        // The watcher is created last, so its Update runs after those of root and child and its
        // request lands in the middle of the frame.
        var watcher = _t.Probe(_t.Object("Watcher"), "w");
        _t.Step();
        // Discards the creation and first-frame calls, leaving only the frame under test in the
        // log.
        _t.Take();

        bool aliveDuringFrame = false;
        watcher.OnUpdate = p =>
        {
            p.World.Destroy(root);
            aliveDuringFrame = root.Alive() && child.Alive();
        };
        _t.Step();

        Assert.True(aliveDuringFrame);
        // Root and child still get LateUpdate after the request. The hidden probe never woke, so
        // it logs nothing, although its object is destroyed too.
        Assert.Equal(new[]
        {
            "root.Update", "child.Update", "w.Update", "root.LateUpdate", "child.LateUpdate", "w.LateUpdate",
            "root.OnDisable", "child.OnDisable", "root.OnDestroy", "child.OnDestroy",
        }, _t.Take());
        Assert.True(root.IsDestroyed && child.IsDestroyed && hidden.IsDestroyed);
        Assert.DoesNotContain(root, _t.World.CurrentScene.Roots);
    }

    [Fact]
    public void OnDestroy_runs_once_however_often_destruction_is_asked_for()
    {
        var obj = _t.Object("A");
        _t.Probe(obj, "a");
        _t.Step();
        _t.Take();

        _t.World.Destroy(obj);
        _t.World.Destroy(obj);
        // This request falls due about six frames later, well inside the 20 steps below, when the
        // object is already gone. It must then do nothing.
        _t.World.Destroy(obj, 0.1f);
        _t.World.DestroyImmediate(obj);
        _t.World.DestroyImmediate(obj);
        _t.Step(20);

        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, _t.Take());
    }

    [Fact]
    public void DestroyImmediate_runs_the_teardown_at_once()
    {
        var obj = _t.Object("A");
        _t.Probe(obj, "a");
        _t.World.DestroyImmediate(obj);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy" }, _t.Take());
        Assert.True(obj.IsDestroyed);
        Assert.Empty(_t.World.CurrentScene.Roots);
    }

    [Theory]
    [InlineData(1f, 0.5f, 30)]
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(1f, 0f, 1)]
    public void A_delayed_destroy_counts_game_time(float scale, float delay, int expectedFrames)
    {
        // Expected frames are delay / scale x 60: 0.5 s at half speed is one real second, or 60
        // frames. A zero delay still waits for the end of the next frame. The range of one frame
        // either way absorbs rounding in the summed time.
        var obj = _t.Object("A");
        _t.World.Time.TimeScale = scale;
        _t.World.Destroy(obj, delay);
        int frames = _t.Until(() => obj.IsDestroyed, limit: 500);
        Assert.InRange(frames, expectedFrames - 1, expectedFrames + 1);
    }

    [Fact]
    public void A_component_can_be_destroyed_alone()
    {
        var obj = _t.Object("A");
        var doomed = _t.Probe(obj, "doomed");
        _t.Probe(obj, "kept");
        _t.Step();
        _t.Take();

        _t.World.Destroy(doomed);
        // Until the frame ends the doomed component is still attached, and lookup returns it ahead
        // of the one added later.
        Assert.Same(doomed, obj.GetComponent<Probe>());
        _t.Step();

        Assert.Equal(new[] { "doomed.Update", "kept.Update", "doomed.LateUpdate", "kept.LateUpdate", "doomed.OnDisable", "doomed.OnDestroy" },
            _t.Take());
        Assert.True(doomed.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.Single(obj.Components);
    }

    [Fact]
    public void A_component_that_never_woke_gets_no_teardown_hooks()
    {
        var obj = _t.Object("Hidden", active: false);
        _t.Probe(obj, "h");
        // Teardown hooks pair with Awake, so a component whose object was never active is
        // destroyed silently.
        _t.World.Destroy(obj);
        _t.Step();
        Assert.Empty(_t.Take());
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_child_detaches_it_from_its_parent()
    {
        var root = _t.Object("Root");
        var child = _t.Object("Child", root);
        _t.World.Destroy(child);
        _t.Step();
        // The parent's child list must shrink along with the destruction, without the parent being
        // destroyed.
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.False(root.IsDestroyed);
    }
}
