/*
 * Checks that AllocationSites books allocated bytes to the component hook, task or tween callback
 * that caused them. Small private components allocate known amounts, or nothing, while a TestWorld
 * steps frames. Attach hooks a fresh AllocationSites to the world, and the tests then read its
 * per-owner sites and its ordered log. Most tests step a few frames before attaching, so that
 * start-up allocations aren't booked.
 */
using System.Collections;
using System.Numerics;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tests.Scene;
using Cubefall.Engine.Tweening;

namespace Cubefall.Engine.Tests.Diagnostics;

public sealed class AllocationSitesTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Leaky : Component
    {
        /// <summary>
        /// Storing arrays in a static field makes them escape, so the JIT can't remove the
        /// allocations the tests count on.
        /// </summary>
        public static object? Sink;
        public int UpdateBytes;
        public SceneObject? DestroyOnUpdate;

        protected internal override void Update()
        {
            if (UpdateBytes > 0) Sink = new byte[UpdateBytes];
            if (DestroyOnUpdate is { } victim)
            {
                // Cleared first, so the victim is destroyed in one frame only.
                DestroyOnUpdate = null;
                World.DestroyImmediate(victim);
            }
        }
    }

    private sealed class LeakyOnDestroy : Component
    {
        protected internal override void OnDestroy() => Leaky.Sink = new byte[4000];
    }

    private sealed class Quiet : Component
    {
        public int Ticks;

        protected internal override void Update() => Ticks++;
    }

    private sealed class Tasker : Component
    {
        /// <summary>
        /// The routine allocates once per resume and then waits for the next frame, which gives one
        /// booking per step.
        /// </summary>
        protected internal override void Start() => StartTask(Allocate());

        private static IEnumerator Allocate()
        {
            while (true)
            {
                Leaky.Sink = new int[300];
                yield return null;
            }
        }
    }

    private AllocationSites Attach()
    {
        var sites = new AllocationSites();
        _t.World.AllocationSites = sites;
        return sites;
    }

    /// <summary>
    /// Fails on two matching sites as well as on none, so it also proves that repeated calls are
    /// merged into one entry.
    /// </summary>
    private static AllocationSites.Site Only(AllocationSites sites, Type owner, string what) =>
        Assert.Single(sites.Sites(), s => s.Owner == owner && s.What == what);

    [Fact]
    public void Each_hook_books_its_own_bytes_and_frames_and_a_quiet_one_is_not_listed()
    {
        var leaky = _t.Object("L").AddComponent<Leaky>();
        _t.Object("Q").AddComponent<Quiet>();
        _t.Step(2);
        var sites = Attach();

        leaky.UpdateBytes = 1000;
        _t.Step(3);

        var site = Only(sites, typeof(Leaky), "Update");
        Assert.Equal(3, site.Calls);
        // The array's header adds a little to the 1000 bytes per call. The upper bound allows for
        // that but not for a second booking.
        Assert.InRange(site.Bytes, 3 * 1000, 3 * 1100);
        // Both ends are inclusive: three steps span the current frame and the two before it.
        Assert.Equal((_t.World.Time.FrameCount - 2, _t.World.Time.FrameCount), (site.FirstFrame, site.LastFrame));
        Assert.DoesNotContain(sites.Sites(), s => s.Owner == typeof(Quiet));
        Assert.Equal(site.Bytes, sites.TotalBytes);
        Assert.Contains("Leaky.Update", sites.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_nested_hook_keeps_its_bytes_and_the_caller_keeps_only_its_own()
    {
        var leaky = _t.Object("L").AddComponent<Leaky>();
        var victim = _t.Object("V");
        victim.AddComponent<LeakyOnDestroy>();
        _t.Step(2);
        var sites = Attach();

        // Destroying the victim runs its OnDestroy inside the Update of Leaky, so one hook is
        // measured within another.
        leaky.DestroyOnUpdate = victim;
        _t.Step();

        Assert.InRange(Only(sites, typeof(LeakyOnDestroy), "OnDestroy").Bytes, 4000, 4100);
        // The caller's own share is what destroying an object costs, far below the callee's.
        Assert.DoesNotContain(sites.Sites(), s => s.Owner == typeof(Leaky) && s.Bytes >= 4000);
    }

    [Fact]
    public void Tasks_are_booked_by_their_routine_and_the_log_keeps_the_order()
    {
        _t.Object("T").AddComponent<Tasker>();
        _t.Step(2);
        var sites = Attach();

        _t.Step(2);

        var log = sites.Log();
        // Two steps resume the task twice: one log entry per resume, in consecutive frames.
        Assert.Equal(2, log.Count);
        Assert.All(log, e => Assert.EndsWith(".task", e.Site.Name, StringComparison.Ordinal));
        Assert.Equal(log[0].Frame + 1, log[1].Frame);
        sites.Clear();
        Assert.Empty(sites.Sites());
        Assert.Empty(sites.Log());
    }

    [Fact]
    public void Without_sites_attached_steady_frames_stay_free_and_with_them_a_quiet_world_books_nothing()
    {
        var o = _t.Object("O");
        o.AddComponent<Quiet>();
        // Lasts 100 seconds, far longer than the frames stepped here, so a live tween is part of
        // both measurements.
        o.Transform.ScaleTo(3f, 100f);
        _t.Step(3);
        AllocationAssert.None(() => _t.Step(30), "30 frames without sites");

        var sites = Attach();
        // Lets the newly attached recorder do any first-time work before allocations are measured.
        _t.Step(3);
        AllocationAssert.None(() => _t.Step(30), "30 frames with sites attached");
        Assert.Empty(sites.Sites());
    }

    [Fact]
    public void A_tween_books_to_the_class_that_wrote_its_callback_and_a_collection_does_not_make_naming_it_allocate()
    {
        var sites = Attach();
        var leaky = _t.Object("L");
        // The tween runs on a Transform, but the bytes are expected under this test class, where
        // the callback is written.
        var allocating = leaky.Transform.ScaleTo(3f, 100f).OnUpdate(() => Leaky.Sink = new int[100]);
        int ticks = 0;
        _t.Object("Q").Transform.MoveTo(new Vector3(5f), 100f).OnUpdate(() => ticks++);
        _t.Step(3);
        Assert.Equal(typeof(AllocationSitesTests), Only(sites, typeof(AllocationSitesTests), "tween").Owner);

        // With the allocating tween gone, only the counting one is left, so bytes measured below
        // would come from the bookkeeping and not from a callback.
        allocating.Kill();
        _t.Step();
        int before = ticks;
        // The runtime keeps a type's name in a cache that a full collection may drop.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        AllocationAssert.None(() => _t.Step(3), "3 frames of a closure's tween after a collection");
        // Proves the callback did run in the three measured frames; otherwise the allocation check
        // would pass for nothing.
        Assert.Equal(before + 3, ticks);
    }
}
