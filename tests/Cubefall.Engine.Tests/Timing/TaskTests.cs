/*
 * Checks how coroutine-style tasks are started, resumed, stopped and tied to the life of the
 * component that owns them. Most tests get a live probe from Started, give it an iterator, step
 * the shared TestWorld and compare what the iterator recorded. Started has already used one frame,
 * so expected frame numbers begin at 1, or at 2 for a task started inside the next Update. Counts
 * of log entries include the one written during StartTask itself.
 */
using System.Collections;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Tests.Scene;
using Cubefall.Engine.Timing;

namespace Cubefall.Engine.Tests.Timing;

public sealed class TaskTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The step brings the new object into a running frame before any task is started on it, and
    /// leaves FrameCount at 1.
    /// </summary>
    private Probe Started(string name = "A")
    {
        var p = _t.Probe(_t.Object(name), name);
        _t.Step();
        return p;
    }

    /// <summary>
    /// Logs the frame number each time it runs up to a wait, and the negated number when it
    /// finishes, so one list shows both when it resumed and whether it ended. With count = 3
    /// started in frame 1 the log is 1, 2, 3, -4.
    /// </summary>
    private IEnumerator Frames(List<int> log, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add(_t.World.Time.FrameCount);
            yield return null;
        }
        log.Add(-_t.World.Time.FrameCount);
    }

    [Fact]
    public void Yielding_null_waits_exactly_one_frame_and_a_task_runs_to_its_first_wait_at_once()
    {
        var probe = Started();
        var log = new List<int>();
        probe.StartTask(Frames(log, 3));
        Assert.Equal(new[] { 1 }, log);

        _t.Step(4);
        Assert.Equal(new[] { 1, 2, 3, -4 }, log);
        Assert.Equal(0, _t.World.Tasks.Count);
    }

    [Fact]
    public void A_task_started_during_Update_resumes_on_the_next_frame()
    {
        var probe = Started();
        var log = new List<int>();
        probe.OnUpdate = p =>
        {
            // Clearing the callback first makes this a single start; otherwise each later Update
            // would start another task writing to the same log.
            p.OnUpdate = null;
            p.StartTask(Frames(log, 2));
        };
        _t.Step(3);
        Assert.Equal(new[] { 2, 3, -4 }, log);
    }

    private static IEnumerator Wait(YieldInstruction wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// The world steps at 1/60 s, so one second is 60 frames in real time, and in game time 60
    /// divided by the scale: 1 / 0.2 = 5 s, or 300 frames. The range of one frame either way
    /// absorbs rounding in the summed deltas.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 60)]
    [InlineData(0.2f, false, 300)]
    [InlineData(0.2f, true, 60)]
    [InlineData(0f, true, 60)]
    [InlineData(3f, true, 60)]
    public void Waits_in_seconds_follow_game_time_or_real_time(float scale, bool realtime, int expectedFrames)
    {
        var probe = Started();
        _t.World.Time.TimeScale = scale;
        bool done = false;
        probe.StartTask(Wait(realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f), () => done = true));

        int frames = _t.Until(() => done, limit: 1000);

        Assert.InRange(frames, expectedFrames - 1, expectedFrames + 1);
    }

    [Fact]
    public void A_scaled_wait_never_ends_while_time_is_stopped()
    {
        var probe = Started();
        _t.World.Time.TimeScale = 0f;
        bool done = false;
        probe.StartTask(Wait(new WaitForSeconds(0.1f), () => done = true));
        // 600 frames are 10 s of real time, a hundred times the requested wait, so a wait that
        // counted unscaled time would have ended.
        _t.Step(600);
        Assert.False(done);
    }

    [Fact]
    public void WaitUntil_resumes_on_the_first_frame_the_condition_holds()
    {
        var probe = Started();
        bool open = false, done = false;
        probe.StartTask(Wait(new WaitUntil(() => open), () => done = true));
        _t.Step(5);
        Assert.False(done);
        open = true;
        _t.Step();
        Assert.True(done);
    }

    [Fact]
    public void Stopping_ends_one_task_or_all_of_a_component_and_leaves_others_running()
    {
        var a = Started("A");
        var b = Started("B");
        var logA1 = new List<int>();
        var logA2 = new List<int>();
        var logA3 = new List<int>();
        var logB = new List<int>();
        var one = a.StartTask(Frames(logA1, 100));
        a.StartTask(Frames(logA2, 100));
        b.StartTask(Frames(logB, 100));

        a.StopTask(one);
        _t.Step();
        Assert.Single(logA1);
        Assert.Equal(2, logA2.Count);

        // A task started right after StopAllTasks must survive it: logA3 gets one entry at the
        // start and one for each of the two steps, while logA2 stays at 2.
        a.StopAllTasks();
        a.StartTask(Frames(logA3, 100));
        _t.Step(2);
        Assert.Equal(2, logA2.Count);
        Assert.Equal(3, logA3.Count);
        Assert.Equal(4, logB.Count);
        Assert.False(_t.World.Tasks.IsRunning(one));
    }

    [Theory]
    // Destruction waits for the end of the frame, so the task still runs in that frame; deactivation is at once.
    [InlineData("destroy", 3)]
    [InlineData("destroy parent", 3)]
    [InlineData("deactivate", 2)]
    [InlineData("deactivate parent", 2)]
    public void A_task_ends_with_its_object_and_does_not_come_back(string how, int resumes)
    {
        var parent = _t.Object("Parent");
        var child = _t.Object("Child", parent);
        var probe = _t.Probe(child, "c");
        _t.Step();
        var log = new List<int>();
        probe.StartTask(Frames(log, 100));
        _t.Step();

        switch (how)
        {
            case "destroy": _t.World.Destroy(child); break;
            case "deactivate": child.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy parent": _t.World.Destroy(parent); break;
        }
        _t.Step(2);
        // Reactivating must not revive the task, so the log may not grow in the last two steps.
        // The destroy rows make these calls on a destroyed object too, and need them not to throw.
        parent.SetActive(true);
        child.SetActive(true);
        _t.Step(2);

        Assert.Equal(resumes, log.Count);
        Assert.Equal(0, _t.World.Tasks.Count);
    }

    [Fact]
    public void A_task_cannot_start_on_an_inactive_object()
    {
        var probe = Started();
        probe.SceneObject.SetActive(false);
        // Refusal is reported through an invalid handle and one warning, not an exception, so
        // callers that need the task must check IsValid.
        var handle = probe.StartTask(Frames(new List<int>(), 3));
        Assert.False(handle.IsValid);
        Assert.Single(_t.Log.Of(LogLevel.Warning));
    }

    private static IEnumerator Throws()
    {
        // The wait comes first so that the exception is raised while the world steps, not inside
        // StartTask, where it would surface in the caller.
        yield return null;
        throw new InvalidOperationException("task failed");
    }

    [Fact]
    public void A_throwing_task_is_reported_and_ends_without_stopping_others()
    {
        var probe = Started();
        var log = new List<int>();
        probe.StartTask(Throws());
        probe.StartTask(Frames(log, 5));
        _t.Step(3);
        Assert.Equal(1, _t.World.ExceptionCount);
        // One entry at the start plus three steps gives 4; the surviving task still has a wait
        // left, so it is the one task counted below.
        Assert.Equal(4, log.Count);
        Assert.Equal(1, _t.World.Tasks.Count);
    }
}
