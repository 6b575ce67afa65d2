/*
 * Checks how running tweens are stopped, completed, cleared or broken off, and what is left active
 * afterwards. Tests start tweens through the static Tweens calls, step the world held in _w, act
 * on the tweens, then step further to see whether anything still writes or calls back. Box counts
 * setter calls, which exposes a write even when the value would stay the same. Tweens.ActiveCount
 * shows whether the engine still holds a tween.
 */
using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;

namespace Cubefall.Engine.Tests.Tweening;

public class TweenControlTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no tween or value carries over
    /// from one case to the next.
    /// </summary>
    private readonly TweenWorld _w = new();
    private readonly TweenWorld.Box _box = new();

    /// <summary>
    /// Linear from the box's current value, so values in mid-flight are easy to work out: 0 to 10
    /// over 1 s stands at 5 after 0.5 s.
    /// </summary>
    private Tween Linear(TweenWorld.Box box, float end, float duration) =>
        Tweens.To(box.Get, box.Set, end, duration).SetEase(Ease.Linear);

    [Theory]
    [InlineData("kill", 5f, 0, false)]
    [InlineData("killComplete", 10f, 1, true)]
    [InlineData("complete", 10f, 1, true)]
    [InlineData("completeSilently", 10f, 0, true)]
    public void Kill_stops_where_it_is_and_Complete_jumps_to_the_end(string action, float value, int callbacks, bool complete)
    {
        // All cases act at 0.5 s. A plain Kill leaves 5, while the other three jump to 10 and
        // count as complete. Only the silent Complete does so without running OnComplete.
        int completes = 0;
        var tween = Linear(_box, 10f, 1f).OnComplete(() => completes++);
        _w.Run(0.5f);

        switch (action)
        {
            case "kill": tween.Kill(); break;
            case "killComplete": tween.Kill(complete: true); break;
            case "complete": tween.Complete(); break;
            default: tween.Complete(withCallbacks: false); break;
        }
        // Taken after the action, so the further second of frames must not add a single setter
        // call.
        int writes = _box.Writes;
        _w.Run(1f);

        Assert.Equal(value, _box.Value, 4);
        Assert.Equal(callbacks, completes);
        Assert.Equal(complete, tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(writes, _box.Writes);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 1.5f, 0f)]
    [InlineData(LoopType.Incremental, 2.5f, 30f)]
    public void Completing_an_endless_tween_ends_its_current_loop(LoopType type, float time, float expected)
    {
        var tween = Linear(_box, 10f, 1f).SetLoops(-1, type);
        _w.Run(time);
        // There is no last loop to jump to, so the leg in progress is finished. Restart ends at
        // 10, Yoyo at 1.5 s is on its way back and ends at 0, and Incremental at 2.5 s is on its
        // third leg, from 20 to 30.
        tween.Complete();
        Assert.Equal(expected, _box.Value, 4);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_tween_that_never_updated_completes_from_its_current_value()
    {
        _box.Value = 4f;
        // The delay is still pending and no frame has run, so Complete itself has to read the
        // start value: 4 plus the relative 10 gives 14.
        var tween = Linear(_box, 10f, 1f).SetRelative().SetDelay(5f);
        tween.Complete();
        Assert.Equal(14f, _box.Value);
    }

    [Fact]
    public void Clear_discards_tweens_sequences_and_delayed_calls_without_completing_them()
    {
        int fired = 0;
        Tweens.DelayedCall(0.5f, () => fired++);
        Linear(_box, 10f, 1f).OnComplete(() => fired++);
        Tweens.Sequence().AppendInterval(0.25f).AppendCallback(() => fired++);
        // One frame of 0.125 s gets the tween under way while the delayed call at 0.5 s and the
        // sequence callback at 0.25 s are both still to come.
        _w.Run(0.125f);
        float value = _box.Value;

        Tweens.Clear();
        Assert.Equal(0, Tweens.ActiveCount);
        // Two seconds exceed every time still outstanding, so anything that survived Clear would
        // fire or write here.
        _w.Run(2f);
        Assert.Equal(0, fired);
        Assert.Equal(value, _box.Value);
    }

    [Fact]
    public void Callbacks_may_clear_kill_and_create_tweens_while_the_engine_updates()
    {
        var later = new TweenWorld.Box();
        bool survivorFired = false;
        // Declared before the first tween because its callback captures the variable. The callback
        // runs only once a frame is stepped, by which time the victim has been assigned.
        Tween? victim = null;
        Linear(_box, 1f, 1f).OnUpdate(() =>
        {
            victim!.Kill();
            Tweens.Clear();
            Tweens.DelayedCall(0f, () => survivorFired = true);
        });
        victim = Linear(later, 1f, 1f);

        _w.World.Frame(TweenWorld.Frame);
        // The first tween was created earlier and updates earlier, so its callback kills the
        // victim before the victim's first write.
        Assert.Equal(0, later.Writes);
        Assert.False(survivorFired);
        // Only the delayed call made after Clear is left. Made in the middle of an update, it
        // waits for the next frame in spite of its zero delay.
        Assert.Equal(1, Tweens.ActiveCount);

        _w.World.Frame(TweenWorld.Frame);
        Assert.True(survivorFired);
        Assert.Equal(1, _box.Writes);
    }

    [Theory]
    [InlineData("setter")]
    [InlineData("update")]
    [InlineData("complete")]
    [InlineData("sequenceChild")]
    public void An_exception_is_reported_and_kills_only_the_tween_that_threw(string where)
    {
        var healthy = new TweenWorld.Box();
        Linear(healthy, 1f, 1f);
        // The complete case has zero duration, so it reaches its callback on the first update. In
        // the last case the thrower is a child and the variable holds the sequence around it.
        Tween failing = where switch
        {
            "setter" => Tweens.To(() => 0f, (float _) => throw new InvalidOperationException("setter"), 1f, 1f),
            "update" => Linear(_box, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("update")),
            "complete" => Linear(_box, 1f, 0f).OnComplete(() => throw new InvalidOperationException("complete")),
            _ => Tweens.Sequence().Join(Tweens.To(() => 0f, (float _) => throw new InvalidOperationException("child"), 1f, 1f)).Join(Linear(_box, 1f, 1f)),
        };

        _w.Run(1f);
        // The count must be one. A tween that went on after throwing in its setter or OnUpdate
        // would throw again on each of the eight frames.
        Assert.Equal(1, _w.World.ExceptionCount);
        Assert.Equal(1f, healthy.Value);
        // The sibling joined to the same sequence still plays to its end, so the failure is
        // confined to the child that threw.
        if (where == "sequenceChild") Assert.Equal(1f, _box.Value);
        else if (where != "complete") Assert.False(failing.IsActive);
    }

    /// <summary>
    /// Lets the component case target something other than a Transform.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    [Theory]
    [InlineData("object")]
    [InlineData("transform")]
    [InlineData("component")]
    public void A_tween_whose_target_is_destroyed_stops_silently(string targetKind)
    {
        var obj = new SceneObject("target");
        object target = targetKind switch
        {
            "object" => obj,
            "transform" => obj.Transform,
            _ => obj.AddComponent<Marker>(),
        };
        int callbacks = 0;
        // The box has no link to the object, so SetTarget is what ties the tween's life to it.
        var tween = Linear(_box, 1f, 1f).SetTarget(target).OnComplete(() => callbacks++).OnUpdate(() => callbacks++);
        _w.Run(0.25f);
        int writes = _box.Writes;
        // OnUpdate has already counted during the first 0.25 s. From here on any callback at all
        // is a failure.
        callbacks = 0;

        _w.World.DestroyImmediate(obj);
        _w.Run(1f);

        Assert.Equal(writes, _box.Writes);
        Assert.Equal(0, callbacks);
        Assert.False(tween.IsActive);
        // Losing its target ends the tween without counting as completion.
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void Kill_and_Complete_by_target_hit_only_that_targets_tweens_inside_sequences_too()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var aMove = a.MoveTo(new Vector3(1f, 0f, 0f), 1f);
        b.MoveTo(new Vector3(1f, 0f, 0f), 1f);
        var aScale = a.ScaleTo(2f, 1f).SetEase(Ease.Linear);
        var seq = Tweens.Sequence().Append(aScale).Join(b.ScaleTo(2f, 1f).SetEase(Ease.Linear));
        _w.Run(0.5f);

        // The two are the free-standing move and the scale inside the sequence. The sequence
        // itself lives on, as it still has b's scale to play.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(aMove.IsActive);
        Assert.False(aScale.IsActive);
        Assert.True(seq.IsActive);
        Vector3 aPos = a.Position, aScaleNow = a.LocalScale;
        _w.Run(1f);

        Assert.Equal(aPos, a.Position);
        Assert.Equal(aScaleNow, a.LocalScale);
        Assert.Equal(new Vector3(1f, 0f, 0f), b.Position);
        Assert.Equal(new Vector3(2f), b.LocalScale);

        var c = new SceneObject("c").Transform;
        c.MoveTo(new Vector3(0f, 3f, 0f), 1f);
        b.MoveTo(Vector3.Zero, 1f);
        // Only c's move is completed. The new move of b has not been updated yet, so b stays at
        // (1, 0, 0) and its tween is the one left active.
        Assert.Equal(1, Tweens.Complete(c));
        Assert.Equal(new Vector3(0f, 3f, 0f), c.Position);
        Assert.Equal(new Vector3(1f, 0f, 0f), b.Position);
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void KillAll_with_complete_finishes_everything_with_callbacks()
    {
        int fired = 0;
        Tweens.DelayedCall(5f, () => fired++);
        Linear(_box, 10f, 1f).OnComplete(() => fired++);
        // No frame has run yet: completing makes the delayed call fire at once instead of after 5
        // s and sends the box straight to 10.
        Assert.Equal(2, Tweens.KillAll(complete: true));
        Assert.Equal(2, fired);
        Assert.Equal(10f, _box.Value);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Updating_running_tweens_allocates_nothing()
    {
        var t = new SceneObject("moving").Transform;
        // The tweens loop without end so that none of them finishes while allocations are
        // measured. Together they cover the loop types, a rotation, a shake and a sequence with a
        // callback.
        Linear(_box, 10f, 1f).SetLoops(-1, LoopType.Yoyo);
        t.MoveTo(new Vector3(5f, 0f, 0f), 1f).SetLoops(-1, LoopType.Incremental);
        t.RotateTo(new Vector3(0f, 720f, 0f), 1f, RotateMode.FastBeyond360).SetLoops(-1);
        t.ShakePosition(100f, 0.5f).SetLoops(-1);
        var seqBox = new TweenWorld.Box();
        Tweens.Sequence().Append(Linear(seqBox, 1f, 0.5f)).AppendCallback(() => { }).Append(Linear(seqBox, 0f, 0.5f)).SetLoops(-1, LoopType.Yoyo);

        var engine = _w.World.Tweens;
        // Ten updates make 1.25 s, enough to take the one-second loops across a boundary before
        // measuring starts. The engine is updated directly, which keeps the rest of the frame out
        // of the measurement.
        for (int i = 0; i < 10; i++) engine.Update(TweenWorld.Frame, TweenWorld.Frame);
        AllocationAssert.None(() =>
        {
            for (int i = 0; i < 200; i++) engine.Update(1f / 60f, 1f / 60f);
        }, "200 tween updates");
    }
}
