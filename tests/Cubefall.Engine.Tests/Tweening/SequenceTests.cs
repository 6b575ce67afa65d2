/*
 * Checks how sequences place child tweens, intervals and callbacks on one timeline, then play,
 * loop, rewind, kill or complete them as a unit. Each test builds its tweens with Linear over the
 * Box fields, composes them through Tweens.Sequence, advances time with TweenWorld.Run and reads
 * the box values. Run calls add up, so later assertions in a test refer to the total time elapsed.
 */
using Cubefall.Engine.Tweening;

namespace Cubefall.Engine.Tests.Tweening;

public class SequenceTests
{
    private readonly TweenWorld _w = new();
    private readonly TweenWorld.Box _a = new(), _b = new(), _c = new(), _d = new();

    /// <summary>
    /// Linear easing makes expected values simple proportions of elapsed time. The tween plays by
    /// itself unless a sequence takes it before time advances.
    /// </summary>
    private Tween Linear(TweenWorld.Box box, float end, float duration) =>
        Tweens.To(box.Get, box.Set, end, duration).SetEase(Ease.Linear);

    // a [0,1] + b joined [0,1], interval to 1.5, c appended [1.5,2], d inserted [0.25,0.75].
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(1.25f, 1f, 1f, 0f, 1f)]
    [InlineData(1.75f, 1f, 1f, 0.5f, 1f)]
    [InlineData(2f, 1f, 1f, 1f, 1f)]
    public void Append_join_interval_and_insert_place_tweens_on_one_timeline(float time, float a, float b, float c, float d)
    {
        var seq = Tweens.Sequence()
            .Append(Linear(_a, 1f, 1f))
            .Join(Linear(_b, 1f, 1f))
            .AppendInterval(0.5f)
            .Append(Linear(_c, 1f, 0.5f))
            .Insert(0.25f, Linear(_d, 1f, 0.5f));
        // 1 + 0.5 + 0.5; the joined tween and the inserted one, which ends at 0.75, lie within
        // that span and add nothing.
        Assert.Equal(2f, seq.Duration);

        _w.Run(time);
        Assert.Equal(a, _a.Value, 4);
        Assert.Equal(b, _b.Value, 4);
        Assert.Equal(c, _c.Value, 4);
        Assert.Equal(d, _d.Value, 4);
        Assert.Equal(time >= 2f, seq.IsComplete);
    }

    [Fact]
    public void Tweens_in_a_sequence_wait_for_it_and_read_their_start_when_it_reaches_them()
    {
        _a.Value = 1f;
        var child = Linear(_a, 3f, 1f);
        Tweens.Sequence().AppendInterval(1f).Append(child);
        // Appending moves the child out of the active count, leaving only the sequence; otherwise
        // it would be 2.
        Assert.Equal(1, Tweens.ActiveCount);

        _w.Run(0.5f);
        Assert.Equal(0, _a.Writes);
        Assert.Equal(1, Tweens.ActiveCount);
        _a.Value = 2f;

        _w.Run(1f);
        // At 1.5 s the child is halfway from 2, the value it found at 1 s, to 3. A start value
        // captured at creation would give 2 instead.
        Assert.Equal(2.5f, _a.Value, 4);
    }

    [Fact]
    public void PrependInterval_shifts_everything_and_callbacks_run_at_their_time()
    {
        var fired = new List<float>();
        Tweens.Sequence()
            .AppendCallback(() => fired.Add(_w.World.Time.Time))
            .Append(Linear(_a, 1f, 1f))
            .AppendCallback(() => fired.Add(_w.World.Time.Time))
            .PrependInterval(0.5f);

        _w.Run(1f);
        Assert.Equal(0.5f, _a.Value, 4);
        _w.Run(2f);
        // The interval moves the callbacks from 0 and 1 to 0.5 and 1.5. The times are compared
        // exactly, so frames must land on those moments.
        Assert.Equal(new[] { 0.5f, 1.5f }, fired);
    }

    // a: 0 → 1 in [0,1], then the same value 1 → 3 in [1,2]; b: 0 → 1 in [1,2].
    [Theory]
    [InlineData(LoopType.Yoyo, 2, 1.5f, 2f, 0.5f)]
    [InlineData(LoopType.Yoyo, 2, 2.5f, 2f, 0.5f)]
    [InlineData(LoopType.Yoyo, 2, 3.5f, 0.5f, 0f)]
    [InlineData(LoopType.Yoyo, 2, 4f, 0f, 0f)]
    [InlineData(LoopType.Restart, 3, 2.5f, 0.5f, 0f)]
    [InlineData(LoopType.Restart, 3, 3.5f, 2f, 0.5f)]
    [InlineData(LoopType.Restart, 3, 6f, 3f, 1f)]
    [InlineData(LoopType.Restart, -1, 20.75f, 0.75f, 0f)]
    public void Sequences_loop_and_rewind_their_children(LoopType type, int loops, float time, float a, float b)
    {
        Tweens.Sequence()
            .Append(Linear(_a, 1f, 1f))
            .Append(Linear(_a, 3f, 1f))
            .Join(Linear(_b, 1f, 1f))
            .SetLoops(loops, type);
        _w.Run(time);
        Assert.Equal(a, _a.Value, 4);
        Assert.Equal(b, _b.Value, 4);
    }

    /// <summary>
    /// With Yoyo the start callback fires on leaving 0 and again on coming back to it, while the
    /// end callback sits at the turning point and is crossed once.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 3, 3)]
    [InlineData(LoopType.Yoyo, 2, 2, 1)]
    public void Callbacks_run_once_each_time_the_timeline_crosses_them(LoopType type, int loops, int atStart, int atEnd)
    {
        int start = 0, end = 0;
        Tweens.Sequence()
            .AppendCallback(() => start++)
            .Append(Linear(_a, 1f, 1f))
            .AppendCallback(() => end++)
            .SetLoops(loops, type);
        _w.Run(10f);
        Assert.Equal(atStart, start);
        Assert.Equal(atEnd, end);
    }

    [Theory]
    [InlineData("kill", 0.5f, 0)]
    [InlineData("complete", 1f, 2)]
    [InlineData("completeSilently", 1f, 0)]
    public void Killing_or_completing_a_sequence_applies_to_its_children(string action, float end, int childCompletes)
    {
        int completes = 0;
        var first = Linear(_a, 1f, 1f).OnComplete(() => completes++);
        var second = Linear(_b, 1f, 1f).OnComplete(() => completes++);
        var seq = Tweens.Sequence().Append(first).Join(second);
        _w.Run(0.5f);

        switch (action)
        {
            case "kill": seq.Kill(); break;
            case "complete": seq.Complete(); break;
            default: seq.Complete(withCallbacks: false); break;
        }
        // Extra time shows that nothing moves afterwards: a child released by Kill to play alone
        // would go on from 0.5 to 1.
        _w.Run(1f);

        Assert.Equal(end, _a.Value, 4);
        Assert.Equal(end, _b.Value, 4);
        Assert.Equal(childCompletes, completes);
        Assert.False(first.IsActive);
        Assert.False(second.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Sequences_nest_and_a_nested_sequence_rewinds_with_its_parent()
    {
        var inner = Tweens.Sequence().Append(Linear(_a, 1f, 1f)).Append(Linear(_b, 1f, 1f));
        // The outer cycle is 0.5 + 2 = 2.5 s. At 3.5 s in total the second cycle is at 1 s, so
        // inner is at 0.5: a is halfway again and b is back at 0. At 5 s both loops are done.
        Tweens.Sequence().AppendInterval(0.5f).Append(inner).SetLoops(2);

        _w.Run(2f);
        Assert.Equal(1f, _a.Value, 4);
        Assert.Equal(0.5f, _b.Value, 4);
        _w.Run(1.5f);
        Assert.Equal(0.5f, _a.Value, 4);
        Assert.Equal(0f, _b.Value, 4);
        _w.Run(1.5f);
        Assert.Equal(1f, _b.Value, 4);
    }

    [Fact]
    public void A_tween_that_plays_already_belongs_elsewhere_or_was_killed_is_not_added()
    {
        var playing = Linear(_a, 1f, 1f);
        _w.Run(0.25f);
        var killed = Linear(_c, 1f, 1f);
        killed.Kill();
        var child = Linear(_b, 1f, 1f);
        var owner = Tweens.Sequence().Append(child);
        var outer = Tweens.Sequence().Append(owner);

        // Each refused Append leaves the sequence as it was and does not throw. The last two calls
        // guard against cycles: a sequence inside itself, and outer inside the owner it already
        // contains.
        var other = Tweens.Sequence().Append(playing).Append(child).Append(killed);
        other.Append(other);
        owner.Append(outer);

        Assert.Equal(0f, other.Duration);
        Assert.Equal(1f, owner.Duration);
        // Refusal must not disturb the tweens either: the playing one finishes by itself, and
        // child still runs through owner and outer.
        _w.Run(1f);
        Assert.Equal(1f, _a.Value, 4);
        Assert.Equal(1f, _b.Value, 4);
    }
}
