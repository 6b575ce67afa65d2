/*
 * Checks how ObjectPooler fills a pool, hands objects out, takes them back and grows. The
 * constructor loads a scene with one pooler and a pool of three crates, so the pool is ready
 * before a test begins. SpawnFromPool takes from the front of a queue and ReleaseObject adds to
 * its back; with the queue empty, a spawn makes a new copy. Names numbered in order of creation
 * show which copy came out.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;

namespace Cubefall.Game.Tests.Effects;

public sealed class ObjectPoolerTests : IDisposable
{
    /// <summary>
    /// Captures the warnings that the unknown-tag test reads, and must be disposed to end the
    /// capture.
    /// </summary>
    private readonly LogLines _log = new();
    private readonly World _world = new();
    /// <summary>
    /// Counts the copies ever made, which both names them and shows whether a spawn reused one or
    /// made another.
    /// </summary>
    private int _made;
    private ObjectPooler _pooler = null!;

    public ObjectPoolerTests()
    {
        // Copies stand where the template puts them, so a spawn visibly moves them.
        var crate = new Template("Crate", () =>
        {
            var o = new SceneObject("Crate " + ++_made);
            o.Transform.Position = new Vector3(0f, -100f, 0f);
            return o;
        });
        _world.RegisterScene("s", () =>
        {
            // The pool is added after the component, yet still inside the scene callback, so the
            // pooler finds it by the time loading ends.
            _pooler = new SceneObject("ObjectPooler").AddComponent<ObjectPooler>();
            _pooler.poolList.Add(new ObjectPooler.Pool(crate, 3) { tag = "crate" });
        });
        _world.LoadSceneNow("s");
    }

    public void Dispose() => _log.Dispose();

    private SceneObject Spawn(float x) => _pooler.SpawnFromPool("crate", new Vector3(x, 0f, 0f), MathUtil.Euler(0f, 90f, 0f))!;

    [Fact]
    public void A_pool_of_three_holds_three_inactive_copies_then_hands_them_out_in_order_and_grows_under_the_pooler()
    {
        Assert.Same(_pooler, ObjectPooler.Instance);
        var pool = _pooler.poolDictionary["crate"];
        Assert.Equal(3, pool.objects.Count);
        foreach (var copy in pool.objects)
        {
            Assert.False(copy.ActiveSelf);
            Assert.Null(copy.Transform.Parent);
            Assert.Equal(-100f, copy.Transform.Position.Y);
        }

        // One spawn more than the pool holds, so the fourth has to be made on the spot.
        var handed = new[] { Spawn(1f), Spawn(2f), Spawn(3f), Spawn(4f) };

        Assert.Equal(new[] { "Crate 1", "Crate 2", "Crate 3", "Crate 4" }, handed.Select(o => o.Name));
        Assert.All(handed, o => Assert.True(o.ActiveSelf));
        Assert.Equal(new Vector3(4f, 0f, 0f), handed[3].Transform.Position);
        Assert.True(Quaternion.Dot(MathUtil.Euler(0f, 90f, 0f), handed[3].Transform.Rotation) > 0.9999f);
        Assert.Null(handed[2].Transform.Parent);
        // Only the copy made on demand hangs under the pooler; the first three stay at the scene
        // root, even after being handed out.
        Assert.Same(_pooler.Transform, handed[3].Transform.Parent);
        Assert.Empty(pool.objects);
    }

    [Fact]
    public void A_released_object_is_hidden_and_comes_back_after_the_older_ones()
    {
        var a = Spawn(1f);
        _pooler.ReleaseObject("crate", a);
        Assert.False(a.ActiveSelf);

        // The queue held crates 2 and 3 when crate 1 was released, so 1 goes behind them and comes
        // out last.
        var order = new[] { Spawn(2f), Spawn(3f), Spawn(4f) };
        Assert.Equal(new[] { "Crate 2", "Crate 3", "Crate 1" }, order.Select(o => o.Name));

        // With the queue empty, what is released is what the next spawn hands out.
        _pooler.ReleaseObject("crate", order[1]);
        Assert.Same(order[1], Spawn(5f));
        // Five spawns were served by the three original copies, so nothing new was made.
        Assert.Equal(3, _made);
    }

    [Fact]
    public void An_unknown_tag_logs_a_warning_spawns_nothing_and_releases_nothing()
    {
        var a = Spawn(1f);

        Assert.Null(_pooler.SpawnFromPool("barrel", Vector3.Zero, Quaternion.Identity));
        _pooler.ReleaseObject("barrel", a);

        Assert.Equal(new[] { "Pool with tag barrel doesn't exist.", "Pool with tag barrel doesn't exist." }, _log.Warnings);
        Assert.True(a.ActiveSelf);
        // One of three crates is out. The failed release must not have put it back, neither here
        // nor in a new pool.
        Assert.Equal(2, _pooler.poolDictionary["crate"].objects.Count);
    }

    [Fact]
    public void A_second_pooler_removes_itself_at_the_end_of_the_frame()
    {
        var second = new SceneObject(_world, "Second", null).AddComponent<ObjectPooler>();
        // The first pooler stays the instance from the moment the second is added; the second is
        // destroyed only once a frame has run.
        Assert.Same(_pooler, ObjectPooler.Instance);

        _world.Frame(1f / 60f);

        Assert.True(second.IsDestroyed);
        Assert.Same(_pooler, ObjectPooler.Instance);
    }
}
