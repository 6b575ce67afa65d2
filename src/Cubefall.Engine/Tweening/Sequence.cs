using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline: played one after another (Append), together (Join) or
/// at a given time (Insert). A tween placed here is driven by the sequence only, and an endless one
/// plays a single loop. The timeline is linear unless an ease is set; Incremental loops play like Restart.
/// </summary>
public sealed class Sequence : Tween
{
    // Legs crossed in one update beyond this are skipped in pairs (the state repeats every two legs).
    private const int MaxLegsPerUpdate = 64;

    private struct Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Item> _items = new();
    private double _end;
    private double _joinStart;
    private int _leg = -1;
    private double _pos;

    /// <summary>An empty sequence on the current world's engine.</summary>
    public Sequence()
        : this(World.Current.Tweens)
    {
    }

    internal Sequence(TweenEngine engine)
        : base(engine)
    {
        Ease = Ease.Linear;
    }

    public Sequence Append(Tween tween)
    {
        if (!Accept(tween)) return this;
        _joinStart = _end;
        Place(_end, tween);
        return this;
    }

    /// <summary>Starts together with the previously appended or joined tween.</summary>
    public Sequence Join(Tween tween)
    {
        if (!Accept(tween)) return this;
        Place(_joinStart, tween);
        return this;
    }

    public Sequence Insert(float atTime, Tween tween)
    {
        if (!Accept(tween)) return this;
        Place(Sanitize(atTime), tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit()) return this;
        _end += Sanitize(seconds);
        Duration = (float)_end;
        return this;
    }

    /// <summary>Shifts everything placed so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanEdit()) return this;
        double s = Sanitize(seconds);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Start += s;
            _items[i] = item;
        }
        _end += s;
        _joinStart += s;
        Duration = (float)_end;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanEdit()) return this;
        Insert(new Item { Start = _end, Callback = callback });
        return this;
    }

    private bool CanEdit()
    {
        if (!IsActive || IsStarted)
        {
            Log.Warning("Sequence: cannot add to a sequence that has started or was killed.");
            return false;
        }
        return true;
    }

    private bool Accept(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanEdit()) return false;
        string? problem = null;
        if (ReferenceEquals(tween, this) || IsAncestor(tween)) problem = "a sequence cannot contain itself";
        else if (tween.Parent is not null) problem = "the tween is already in a sequence";
        else if (!tween.IsActive) problem = "the tween was killed";
        else if (!tween.IsFresh) problem = "the tween is already playing";
        else if (tween.Engine != Engine) problem = "the tween belongs to another world";
        if (problem is null) return true;
        Log.Warning($"Sequence: tween not added: {problem}.");
        return false;
    }

    private bool IsAncestor(Tween tween)
    {
        for (var p = Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, tween)) return true;
        return false;
    }

    private void Place(double start, Tween tween)
    {
        tween.Parent = this;
        Insert(new Item { Start = start, Tween = tween });
        _end = Math.Max(_end, start + tween.SpanInSequence);
        Duration = (float)_end;
    }

    private void Insert(Item item)
    {
        // Sorted by start, stable: equal starts keep their order of placement.
        int at = _items.Count;
        while (at > 0 && _items[at - 1].Start > item.Start) at--;
        _items.Insert(at, item);
    }

    private protected override void Begin()
    {
        // Children may have changed their loops or delay after being placed.
        double end = _end;
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Tween is { } t) end = Math.Max(end, _items[i].Start + t.SpanInSequence);
        _end = end;
        Duration = (float)end;
    }

    private protected override void Render(int loop, float legT, bool timeForward, bool callbacks)
    {
        double length = Duration;
        double s = Math.Clamp(length * EaseFunctions.Evaluate(Ease, legT), 0, length);
        bool cb = callbacks && timeForward;
        // The first update includes time 0, so callbacks placed at the very start run.
        bool first = _leg < 0;
        if (first)
        {
            _leg = 0;
            _pos = 0;
        }
        if (loop == _leg)
            Move(_pos, s, first, timeForward, cb);
        else
            CrossLegs(loop, s, first, timeForward, cb);
        _leg = loop;
        _pos = s;
    }

    private void CrossLegs(int target, double s, bool inclusive, bool timeForward, bool callbacks)
    {
        double length = Duration;
        bool yoyo = LoopType == LoopType.Yoyo;
        int cur = _leg;
        double pos = _pos;
        while (cur != target && IsActive)
        {
            int step = target > cur ? 1 : -1;
            int remaining = Math.Abs(target - cur);
            if (remaining > MaxLegsPerUpdate)
            {
                int skip = remaining - MaxLegsPerUpdate;
                if ((skip & 1) == 1) skip++;
                cur += step * skip;
                continue;
            }
            bool backward = yoyo && (cur & 1) == 1;
            double boundary = (step > 0) == backward ? 0 : length;
            Move(pos, boundary, inclusive, timeForward, callbacks);
            pos = boundary;
            inclusive = false;
            if (!yoyo)
            {
                // Restart: jump silently to where the next leg begins (its start forward, its end backward).
                double entry = step > 0 ? 0 : length;
                Move(pos, entry, inclusive: false, timeForward: false, callbacks: false);
                pos = entry;
                inclusive = step > 0;
            }
            cur += step;
        }
        if (IsActive) Move(pos, s, inclusive, timeForward, callbacks);
    }

    /// <summary>
    /// Moves the timeline from <paramref name="a"/> to <paramref name="b"/>: children touched by the span
    /// are shown at their time for <paramref name="b"/> (in timeline order going forward, reverse order
    /// going back, so the last one on a property wins), callbacks crossed run.
    /// </summary>
    private void Move(double a, double b, bool inclusive, bool timeForward, bool callbacks)
    {
        if (b >= a)
        {
            for (int i = 0; i < _items.Count && IsActive; i++)
            {
                var item = _items[i];
                if (item.Start > b) break;
                if (item.Tween is { } tween)
                {
                    double span = tween.SpanInSequence;
                    if (tween.IsActive && item.Start + span >= a)
                        Drive(tween, Math.Clamp(b - item.Start, 0, span), timeForward, callbacks);
                }
                else if (callbacks && (item.Start > a || (inclusive && item.Start >= a)))
                {
                    item.Callback!();
                }
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0 && IsActive; i--)
            {
                var item = _items[i];
                if (item.Start > a) continue;
                if (item.Tween is { } tween)
                {
                    double span = tween.SpanInSequence;
                    if (tween.IsActive && item.Start + span >= b)
                        Drive(tween, Math.Clamp(b - item.Start, 0, span), timeForward, callbacks);
                }
                else if (callbacks && item.Start >= b && (item.Start < a || inclusive))
                {
                    item.Callback!();
                }
            }
        }
    }

    private void Drive(Tween child, double elapsed, bool timeForward, bool callbacks)
    {
        if (child.IsTargetDestroyed())
        {
            child.MarkDead();
            return;
        }
        try
        {
            if (child.GotoElapsed(elapsed, timeForward, callbacks) && timeForward && callbacks)
                child.InvokeComplete();
        }
        catch (Exception ex)
        {
            // A failing child stops alone; the rest of the timeline plays on.
            Engine.World.ReportException(ex, null);
            child.MarkDead();
        }
    }

    /// <summary>Not offered: the placed tweens' own state would have to start over with it.</summary>
    public override Tween Restart() => throw new NotSupportedException("a sequence is built for one play");

    internal override void MarkDead()
    {
        base.MarkDead();
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Tween is { IsActive: true } t) t.MarkDead();
    }

    internal override void MarkCompleted()
    {
        base.MarkCompleted();
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Tween is { IsActive: true } t) t.MarkCompleted();
    }

    internal override int StopByTarget(object target, bool complete, bool callbacks)
    {
        if (!IsActive) return 0;
        if (ReferenceEquals(Target, target)) return base.StopByTarget(target, complete, callbacks);
        int n = 0;
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Tween is { } t) n += t.StopByTarget(target, complete, callbacks);
        return n;
    }
}
