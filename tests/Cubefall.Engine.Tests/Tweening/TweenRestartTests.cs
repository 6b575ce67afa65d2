/*
 * Checks that Restart plays a tween or delayed call again from the beginning, whatever state it
 * was in. The tests bring a tween to a known state by running _w, restart it, and run on to
 * compare value, callback count and Tweens.ActiveCount. Children of a sequence and sequences
 * themselves refuse to restart.
 */
using Cubefall.Engine.Tweening;

namespace Cubefall.Engine.Tests.Tweening;

public class TweenRestartTests
{
    private readonly TweenWorld _w = new();
    private readonly TweenWorld.Box _box = new();

    [Theory]
    [InlineData("finished")]
    [InlineData("killed")]
    [InlineData("running")]
    [InlineData("killed and restarted in the same frame")]
    public void A_restarted_tween_plays_once_more_from_a_fresh_start_value(string before)
    {
        int completes = 0;
        var tween = Tweens.To(_box.Get, _box.Set, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        int expectedCompletes = 1;
        // The last case kills and restarts with no frame in between, so the engine has had no
        // update in which to drop the killed tween.
        switch (before)
        {
            case "finished":
                _w.Run(1.5f);
                break;
            case "killed":
                _w.Run(0.5f);
                tween.Kill();
                _w.Run(0.5f);
                expectedCompletes = 0;
                break;
            case "running":
                _w.Run(0.5f);
                expectedCompletes = 0;
                break;
            default:
                _w.Run(0.5f);
                tween.Kill();
                expectedCompletes = 0;
                break;
        }
        Assert.Equal(expectedCompletes, completes);
        // Moving the value by hand shows that the start is read afresh: from 2 to 10 the half is
        // 6, while the old start of 0 would give 5.
        _box.Value = 2f;

        tween.Restart();
        _w.Run(0.5f);

        Assert.True(tween.IsActive);
        Assert.Equal(6f, _box.Value, 4);
        // Guards against the tween being listed twice when it is restarted while running or just
        // killed.
        Assert.Equal(1, Tweens.ActiveCount);
        _w.Run(1f);
        Assert.Equal(10f, _box.Value, 4);
        Assert.Equal(expectedCompletes + 1, completes);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_delayed_call_restarted_waits_its_delay_again()
    {
        int calls = 0;
        var call = Tweens.DelayedCall(1f, () => calls++);
        _w.Run(1f);
        Assert.Equal(1, calls);

        call.Restart();
        _w.Run(0.75f);
        Assert.Equal(1, calls);
        _w.Run(0.25f);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Restarting_a_finished_tween_allocates_nothing()
    {
        var pulse = Tweens.To(_box.Get, _box.Set, 3f, 0.25f).SetLoops(2, LoopType.Yoyo);
        Action noop = () => { };
        var call = Tweens.DelayedCall(0.25f, noop);
        // The first play and one restarted play happen before measuring, so first-time allocations
        // are not counted.
        _w.Run(1f);
        pulse.Restart();
        call.Restart();
        _w.Run(1f);

        AllocationAssert.None(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                pulse.Restart();
                call.Restart();
                // The pulse lasts 0.5 s and the call 0.25 s, so one second finishes both and each
                // Restart meets a finished tween.
                _w.Run(1f);
            }
        }, "five plays of a restarted pulse and delayed call");
    }

    [Fact]
    public void Tweens_in_a_sequence_and_the_sequence_itself_are_not_restarted()
    {
        var child = Tweens.To(_box.Get, _box.Set, 1f, 1f);
        var sequence = Tweens.Sequence().Append(child);

        // Two different exceptions: a child is refused because of the state it is in, a sequence
        // because it does not support restarting.
        Assert.Throws<InvalidOperationException>(() => child.Restart());
        Assert.Throws<NotSupportedException>(() => sequence.Restart());
    }
}
