/*
 * Steps iterators on behalf of components, once at Start and then from Tick when their wait is
 * over. Advance runs a routine to its next yield and turns the yielded value into a wake time or a
 * predicate that Tick checks. Stopping only marks an entry dead; Compact, at the end of Tick and
 * Clear, removes dead entries and recycles them for later starts.
 */
using System.Collections;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Timing;

namespace Cubefall.Engine.Scene;

/// <summary>
/// Runs frame-stepped tasks (iterators). A task belongs to a component: it pauses never, but ends when
/// the component's object is deactivated or destroyed, or when stopped.
/// </summary>
public sealed class TaskRunner
{
    private sealed class Entry
    {
        public int Id;
        public Component Owner = null!;
        public IEnumerator Routine = null!;
        /// <summary>
        /// A wake time of 0 means no wait on that clock; Tick requires both clocks to have reached
        /// their wake times.
        /// </summary>
        public double WakeScaled;
        public double WakeUnscaled;
        public Func<bool>? Until;
        public bool Dead;
        public int StartedFrame;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private readonly Stack<Entry> _free = new();
    /// <summary>
    /// Each start takes a new id, even with a recycled entry, so a handle to a finished task does
    /// not match the entry's next task.
    /// </summary>
    private int _nextId = 1;

    internal TaskRunner(World world) => _world = world;

    public int Count
    {
        get
        {
            int n = 0;
            // Dead entries stay listed until Compact runs, so they have to be left out here.
            foreach (var e in _entries) if (!e.Dead) n++;
            return n;
        }
    }

    public TaskHandle Start(Component owner, IEnumerator routine)
    {
        // An owner still in Created may start tasks although it is not active and enabled yet.
        if (!owner.IsActiveAndEnabled && owner.State != LifecycleState.Created)
        {
            Log.Warning($"Task not started: '{owner.Name}' is inactive.");
            return default;
        }
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Id = _nextId++;
        e.Owner = owner;
        e.Routine = routine;
        e.Dead = false;
        e.WakeScaled = 0;
        e.WakeUnscaled = 0;
        e.Until = null;
        e.StartedFrame = _world.Time.FrameCount;
        // Listed before its first step, so a StopAll called from inside the routine finds it.
        _entries.Add(e);
        // Runs the routine up to its first yield before Start returns; a routine that never yields
        // is finished by then.
        Advance(e);
        return new TaskHandle(e.Id);
    }

    public void Stop(TaskHandle handle)
    {
        if (!handle.IsValid) return;
        // Only marks the entry, leaving the list unchanged, so a routine can stop itself or others
        // while Tick walks the list.
        foreach (var e in _entries)
            if (e.Id == handle.Id) e.Dead = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var e in _entries)
            if (e.Owner == owner) e.Dead = true;
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var e in _entries)
            if (e.Owner.SceneObject == obj) e.Dead = true;
    }

    public bool IsRunning(TaskHandle handle)
    {
        foreach (var e in _entries)
            if (e.Id == handle.Id && !e.Dead) return true;
        return false;
    }

    internal void Clear()
    {
        foreach (var e in _entries) e.Dead = true;
        Compact();
    }

    /// <summary>Resumes every task whose wait is over. Tasks started this frame resume next frame.</summary>
    internal void Tick()
    {
        int frame = _world.Time.FrameCount;
        // The count is taken up front, so tasks that routines add during this pass are not visited
        // in it.
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Dead) continue;
            // Looks at the owner's object, not at whether the component itself is enabled.
            if (e.Owner.IsDestroyed || !e.Owner.SceneObject.ActiveInHierarchy)
            {
                e.Dead = true;
                continue;
            }
            // Start already ran the first step in this frame; without this check the task would
            // take two steps in it.
            if (e.StartedFrame == frame) continue;
            if (_world.Time.TimeAsDouble < e.WakeScaled || _world.Time.UnscaledTimeAsDouble < e.WakeUnscaled) continue;
            if (e.Until is not null && !e.Until()) continue;
            Advance(e);
        }
        Compact();
    }

    private void Advance(Entry e)
    {
        bool more;
        var sites = _world.AllocationSites;
        sites?.Enter(e.Routine.GetType(), "task");
        try
        {
            more = e.Routine.MoveNext();
        }
        catch (Exception ex)
        {
            // A routine that throws is reported and ended, and Tick goes on with the remaining
            // tasks.
            _world.ReportException(ex, e.Owner);
            more = false;
        }
        sites?.Exit();
        if (!more)
        {
            e.Dead = true;
            return;
        }
        // The old wait is cleared first, so a yield other than the three below, null included,
        // resumes at the next Tick.
        e.WakeScaled = 0;
        e.WakeUnscaled = 0;
        e.Until = null;
        switch (e.Routine.Current)
        {
            case WaitForSeconds w:
                // Yielding 0.5 seconds at time 10 sets 10.5, and the first Tick at or past that
                // time resumes the task.
                e.WakeScaled = _world.Time.TimeAsDouble + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                e.WakeUnscaled = _world.Time.UnscaledTimeAsDouble + r.Seconds;
                break;
            case WaitUntil u:
                e.Until = u.Predicate;
                break;
        }
    }

    private void Compact()
    {
        // Walks backwards so that RemoveAt shifts only entries already checked.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.Dead) continue;
            _entries.RemoveAt(i);
            // References are dropped so that an entry waiting for reuse does not keep the routine,
            // its owner or the predicate in memory.
            e.Routine = null!;
            e.Owner = null!;
            e.Until = null;
            _free.Push(e);
        }
    }
}
