/*
 * Checks the pool that hands out copies of a template and takes them back for reuse. Each test
 * spawns, releases and steps the world, then reads two kinds of evidence: how often the template's
 * builder ran, and which hooks a copy's Counter saw. Releases come in three forms, at once, after
 * a delay and at the end of the frame, and the last two take effect only when the world is
 * stepped.
 */
using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tests.Scene;

public sealed class SpawnPoolTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly Template _spark;
    /// <summary>
    /// Rises once per run of the template's builder, so an unchanged value proves that a spawn
    /// reused a copy.
    /// </summary>
    private int _built;

    public SpawnPoolTests()
    {
        _spark = new Template("Spark", () =>
        {
            _built++;
            var o = new SceneObject("Spark");
            o.AddComponent<Counter>();
            return o;
        });
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Counts hooks per copy. The counts live as long as the copy does, so they add up over its
    /// flights.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Awakes;
        public int Enables;
        public int Starts;
        public int Updates;
        // Updates seen when the last start ran: a start runs before the updates of its flight.
        public int UpdatesAtStart = -1;

        protected internal override void Awake() => Awakes++;
        protected internal override void OnEnable() => Enables++;
        protected internal override void Start()
        {
            Starts++;
            UpdatesAtStart = Updates;
        }
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Prewarmed_copies_are_built_hidden_and_wake_only_when_first_spawned()
    {
        var pool = _t.World.Spawns;
        pool.Prewarm(_spark, 3);
        Assert.Equal(3, _built);
        var waiting = pool.Waiting(_spark)!;
        Assert.False(waiting.ActiveSelf);
        Assert.Equal((0, 0), (waiting.GetComponent<Counter>()!.Awakes, waiting.GetComponent<Counter>()!.Enables));
        _t.Step();
        // A hidden copy does not start even when a frame passes.
        Assert.Equal(0, waiting.GetComponent<Counter>()!.Starts);

        var a = pool.Spawn(_spark, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity);
        var c = pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity);
        // The three spawns used up the three prewarmed copies without building another.
        Assert.Equal(3, _built);
        Assert.Equal(new Vector3(1, 0, 0), a.Transform.Position);
        var counter = a.GetComponent<Counter>()!;
        // Spawning wakes and enables the copy at once; its Start waits for the next frame.
        Assert.Equal((1, 1, 0), (counter.Awakes, counter.Enables, counter.Starts));
        _t.Step();
        Assert.Equal((1, 0), (counter.Starts, counter.UpdatesAtStart));
        Assert.Null(pool.Waiting(_spark));

        // Asking again for as many waiting copies builds only the ones that are out.
        pool.Release(a);
        // One copy is waiting after the release and two are asked for, so one is built and the
        // total goes from 3 to 4.
        pool.Prewarm(_spark, 2);
        Assert.Equal(4, _built);
        Assert.NotSame(b, c);
    }

    [Fact]
    public void A_copy_spawned_started_runs_its_start_again_before_its_next_update()
    {
        var pool = _t.World.Spawns;
        var obj = pool.SpawnStarted(_spark, Vector3.Zero, Quaternion.Identity);
        var c = obj.GetComponent<Counter>()!;
        _t.Step();
        _t.Step();
        // Two frames give two updates but one start, which ran before the first of them.
        Assert.Equal((1, 0, 2), (c.Starts, c.UpdatesAtStart, c.Updates));

        pool.Release(obj);
        Assert.Same(obj, pool.SpawnStarted(_spark, Vector3.Zero, Quaternion.Identity));
        // The repeated start is not run by the spawn itself but by the next frame.
        Assert.Equal(1, c.Starts);
        _t.Step();
        // The second start saw the 2 updates of the first flight, then the frame added the third.
        Assert.Equal((2, 2, 3), (c.Starts, c.UpdatesAtStart, c.Updates));

        // Spawned the plain way, a reused copy keeps its first start.
        pool.Release(obj);
        pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity);
        _t.Step();
        Assert.Equal(2, c.Starts);
    }

    [Fact]
    public void A_release_at_the_end_of_the_frame_keeps_the_copy_shown_until_then()
    {
        var pool = _t.World.Spawns;
        var obj = pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity);
        pool.ReleaseAtEndOfFrame(obj);
        // Asking twice must count as one release; the checks after the frame would show a request
        // left over.
        pool.ReleaseAtEndOfFrame(obj);
        Assert.True(obj.ActiveSelf);
        // Not free before the frame ends: a spawn meanwhile is another copy.
        var other = pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(obj, other);
        _t.Step();
        Assert.False(obj.ActiveSelf);
        Assert.Same(obj, pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity));
        // The copy was spawned again after its release was carried out, so another frame end must
        // not hide it.
        _t.Step();
        Assert.True(obj.ActiveSelf);

        var stranger = _t.Object("Stranger");
        // The pool did not make this object, so it is destroyed rather than kept, though also not
        // before the frame ends.
        pool.ReleaseAtEndOfFrame(stranger);
        Assert.False(stranger.IsDestroyed);
        _t.Step();
        Assert.True(stranger.IsDestroyed);
    }

    [Fact]
    public void A_released_copy_is_shown_again_where_asked_with_its_enable_hook_and_no_new_build()
    {
        var pool = _t.World.Spawns;
        var parent = _t.Object("Parent").Transform;
        var first = pool.Spawn(_spark, new Vector3(1, 2, 3), Quaternion.Identity);
        pool.Release(first);
        Assert.False(first.ActiveSelf);

        var again = pool.Spawn(_spark, new Vector3(4, 5, 6), Quaternion.Identity, parent);

        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(parent, again.Transform.Parent);
        Assert.Equal(new Vector3(4, 5, 6), again.Transform.Position);
        var c = again.GetComponent<Counter>()!;
        // Awake ran once for the copy's whole life, OnEnable once per spawn.
        Assert.Equal((1, 2), (c.Awakes, c.Enables));
        Assert.Equal(1, _built);
        // A second copy while the first is out is a new one.
        Assert.NotSame(again, pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(2, _built);
    }

    [Fact]
    public void A_timed_release_waits_and_a_stale_one_leaves_a_copy_that_was_spawned_again_alone()
    {
        var pool = _t.World.Spawns;
        var obj = pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity);
        pool.Release(obj, 0.5f);
        _t.StepSeconds(0.25f);
        Assert.True(obj.ActiveSelf);
        // 0.25 s and 0.3 s make 0.55 s, just past the 0.5 s delay.
        _t.StepSeconds(0.3f);
        Assert.False(obj.ActiveSelf);

        // Released by hand and shown again before an older timed release falls due.
        var reused = pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity);
        // This timed release belongs to the flight that the next line ends, so it must not touch
        // the flight after it.
        pool.Release(reused, 0.2f);
        pool.Release(reused);
        var third = pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity);
        Assert.Same(reused, third);
        // Goes past the 0.2 s at which the older release falls due.
        _t.StepSeconds(0.5f);
        Assert.True(third.ActiveSelf);
        Assert.Equal(1, _built);
    }

    [Fact]
    public void Destroyed_copies_are_skipped_and_a_foreign_object_released_is_destroyed()
    {
        var pool = _t.World.Spawns;
        var a = pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity);
        pool.Release(a);
        // The copy is destroyed while it waits in the pool, so the next spawn has to pass over it.
        _t.World.DestroyImmediate(a);

        var b = pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.False(b.IsDestroyed);

        var stranger = _t.Object("Stranger");
        pool.Release(stranger);
        _t.Step();
        Assert.True(stranger.IsDestroyed);
    }

    [Fact]
    public void A_scene_load_forgets_the_copies_it_destroyed()
    {
        var pool = _t.World.Spawns;
        pool.Release(pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity));
        pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity);
        // The second spawn took the released copy, so the pool knows one copy, and counts it
        // although it is out.
        Assert.Equal(1, pool.Count);

        _t.World.LoadSceneNow("Empty");

        Assert.Equal(0, pool.Count);
        Assert.False(pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity).IsDestroyed);
    }

    [Fact]
    public void Spawning_and_releasing_warm_copies_allocates_nothing()
    {
        var pool = _t.World.Spawns;
        var warm = new SceneObject[4];
        for (int i = 0; i < warm.Length; i++) warm[i] = pool.Spawn(_spark, Vector3.Zero, Quaternion.Identity);
        // The timed releases and the step are run once before measuring, so that first-use
        // allocations fall outside the measured part.
        for (int i = 0; i < warm.Length; i++) pool.Release(warm[i], 0.1f);
        _t.StepSeconds(0.2f);

        AllocationAssert.None(() =>
        {
            for (int round = 0; round < 5; round++)
            {
                // Each release falls due after 0.1 s and the step below covers 0.2 s, so all four
                // copies are back before the next round and none has to be built.
                for (int i = 0; i < warm.Length; i++) pool.Release(pool.Spawn(_spark, new Vector3(i, 0, 0), Quaternion.Identity), 0.1f);
                _t.StepSeconds(0.2f);
            }
        }, "five rounds of four spawns and timed releases");
        Assert.Equal(4, _built);
    }
}
