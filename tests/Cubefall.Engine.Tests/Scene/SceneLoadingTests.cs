/*
 * Checks how a world swaps scenes: when the old roots go and the new ones wake, what survives, and
 * what a search finds. The constructor registers two scenes with labelled probes and runs one
 * frame of "One". Tests then step the world and compare the shared call log, which Take empties
 * each time it is read.
 */
using Cubefall.Engine.Diagnostics;

namespace Cubefall.Engine.Tests.Scene;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly TestWorld _t = new();

    public SceneLoadingTests()
    {
        _t.World.RegisterScene("One", () => _t.Probe(_t.Object("OneRoot"), "one"));
        _t.World.RegisterScene("Two", () =>
        {
            _t.Probe(_t.Object("TwoRoot"), "two");
            _t.Object("TwoOther");
        });
        _t.World.LoadSceneNow("One");
        _t.Step();
        // Drops the Awake, OnEnable and first-frame calls of "One", so each test's log starts with
        // a probe that has already started.
        _t.Take();
    }

    public void Dispose() => _t.Dispose();

    private string[] RootNames()
    {
        var names = new List<string>();
        foreach (var r in _t.World.CurrentScene.Roots) names.Add(r.Name);
        return names.ToArray();
    }

    [Fact]
    public void LoadScene_replaces_the_roots_at_the_end_of_the_frame()
    {
        var one = _t.World.FindFirstObjectByType<Probe>()!;
        // The request is made in Update, yet the old probe still gets its LateUpdate: the swap
        // waits for the end of the frame.
        one.OnUpdate = p => p.World.LoadScene("Two");

        _t.Step();

        Assert.Equal(new[] { "one.Update", "one.LateUpdate", "one.OnDisable", "one.OnDestroy", "two.Awake", "two.OnEnable" }, _t.Take());
        Assert.Equal(new[] { "TwoRoot", "TwoOther" }, RootNames());
        Assert.Equal("Two", _t.World.CurrentScene.Name);
        // "Empty" comes first because TestWorld loads it in its own constructor.
        Assert.Equal(new[] { "Empty", "One", "Two" }, _t.World.SceneHistory);
        Assert.Null(_t.World.PendingScene);

        // The new probe woke during the load, but its Start waits for the next frame.
        _t.Step();
        Assert.Equal(new[] { "two.Start", "two.Update", "two.LateUpdate" }, _t.Take());
    }

    [Fact]
    public void Objects_marked_DontDestroyOnLoad_survive_with_their_children_and_keep_running()
    {
        var keeper = _t.Object("Keeper");
        var child = _t.Object("KeeperChild", keeper);
        _t.Probe(child, "k");
        // Marking the child carries its whole tree along, so it is the root "Keeper" that ends up
        // among the persistent roots.
        _t.World.DontDestroyOnLoad(child);
        _t.Step();
        _t.Take();

        _t.World.LoadScene("Two");
        _t.Step();
        _t.World.LoadSceneNow("One");
        _t.Step();

        Assert.False(keeper.IsDestroyed || child.IsDestroyed);
        Assert.Same(_t.World.PersistentScene, child.Scene);
        Assert.Contains(keeper, _t.World.PersistentScene.Roots);
        Assert.Equal(new[] { "OneRoot" }, RootNames());
        // Two frames ran since the log was emptied, each with one Update and one LateUpdate; a
        // second Start would make it more than 4.
        Assert.Equal(4, Array.FindAll(_t.Take(), c => c.StartsWith("k.", StringComparison.Ordinal)).Length);
    }

    [Fact]
    public void An_unknown_scene_logs_an_error_and_the_current_scene_stays()
    {
        _t.World.LoadScene("Nowhere");
        _t.Step();

        Assert.Single(_t.Log.Of(LogLevel.Error));
        Assert.Contains("Nowhere", _t.Log.Of(LogLevel.Error)[0], StringComparison.Ordinal);
        Assert.Equal("One", _t.World.CurrentScene.Name);
        // The deferred load reports an unknown name in the log; the immediate one throws to its
        // caller.
        Assert.Throws<InvalidOperationException>(() => _t.World.LoadSceneNow("Nowhere"));
    }

    [Fact]
    public void LoadSceneNow_from_inside_Update_finishes_the_frame_cleanly()
    {
        var keeper = _t.Object("Keeper");
        _t.World.DontDestroyOnLoad(keeper);
        var early = _t.Probe(keeper, "early");
        _t.Probe(keeper, "late");
        _t.Step();
        _t.Take();

        early.OnUpdate = p =>
        {
            // Cleared first so that the load happens in one frame only.
            p.OnUpdate = null;
            p.World.LoadSceneNow("Two");
        };
        _t.Step();

        Assert.Equal(0, _t.World.ExceptionCount);
        // The load runs in the middle of the update pass, so "two" wakes before "late" updates,
        // and its Start is not part of this frame.
        Assert.Equal(new[] { "early.Update", "two.Awake", "two.OnEnable", "late.Update", "early.LateUpdate", "late.LateUpdate" },
            Array.FindAll(_t.Take(), c => !c.StartsWith("one.", StringComparison.Ordinal)));
        Assert.Equal(new[] { "TwoRoot", "TwoOther" }, RootNames());
    }

    [Fact]
    public void FindFirstObjectByType_walks_active_objects_in_hierarchy_order()
    {
        _t.World.LoadSceneNow("Empty");
        var hiddenRoot = _t.Object("HiddenRoot", active: false);
        _t.Probe(hiddenRoot, "hidden");
        var a = _t.Object("A");
        var b = _t.Object("B");
        var inB = _t.Probe(b, "b");
        var persistent = _t.Object("Persistent");
        var inPersistent = _t.Probe(persistent, "persistent");
        // Moves the object to the persistent scene, which is searched after the current one.
        _t.World.DontDestroyOnLoad(persistent);
        // Created after B's, but earlier in the hierarchy.
        var aChild = _t.Object("AChild", a);
        var inAChild = _t.Probe(aChild, "achild");

        Assert.Same(inAChild, _t.World.FindFirstObjectByType<Probe>());
        aChild.SetActive(false);
        Assert.Same(inB, _t.World.FindFirstObjectByType<Probe>());
        b.SetActive(false);
        Assert.Same(inPersistent, _t.World.FindFirstObjectByType<Probe>());
        persistent.SetActive(false);
        Assert.Null(_t.World.FindFirstObjectByType<Probe>());

        aChild.SetActive(true);
        // An index past the last root puts A at the end, behind B, so B's probe is now met before
        // AChild's.
        a.Transform.SetSiblingIndex(5);
        b.SetActive(true);
        Assert.Same(inB, _t.World.FindFirstObjectByType<Probe>());
    }
}
