using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tweening;

/// <summary>
/// A running tween, sequence or delayed call; settings return the tween for chaining. After
/// <see cref="Delay"/> it plays <see cref="Loops"/> legs of <see cref="Duration"/> seconds each. The
/// start value is read on the first update after the delay. A bare tween animates nothing: it
/// completes on its first update after the delay, which makes it a delayed callback.
/// </summary>
public class Tween
{
    // Float frame deltas summed over many frames land a hair short of round times.
    internal const double Epsilon = 1e-5;

    private Action? _onComplete;
    private Action? _onUpdate;
    private double _elapsed;
    private double _lastTime = -1;
    private bool _atEnd;

    /// <summary>An empty tween on the current world's engine.</summary>
    public Tween()
        : this(World.Current.Tweens)
    {
    }

    internal Tween(TweenEngine engine)
    {
        Engine = engine;
        engine.Add(this);
    }

    internal TweenEngine Engine { get; }

    /// <summary>The sequence that drives this tween, if any.</summary>
    internal Sequence? Parent { get; set; }

    public object? Target { get; protected set; }
    public bool IsActive { get; protected set; } = true;
    public bool IsComplete { get; protected set; }
    public float Duration { get; protected set; }
    public Ease Ease { get; protected set; } = Ease.OutQuad;
    public int Loops { get; protected set; } = 1;
    public LoopType LoopType { get; protected set; }
    public float Delay { get; private set; }
    public bool IsRelative { get; private set; }
    public bool IsUnscaled { get; private set; }

    /// <summary>True once the start value has been read (the first update after the delay).</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Seconds played after the delay, across loops.</summary>
    public float Elapsed => _lastTime < 0 ? 0f : (float)_lastTime;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <param name="loops">-1 for endless</param>
    /// <param name="type">how each leg after the first starts</param>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(loops, 1);
        LoopType = type;
        return this;
    }

    public Tween SetRelative(bool relative = true) { IsRelative = relative; return this; }

    /// <summary>Runs on real time instead of scaled game time.</summary>
    public Tween SetUnscaled(bool unscaled = true) { IsUnscaled = unscaled; return this; }

    public Tween SetDelay(float seconds) { Delay = Sanitize(seconds); return this; }
    public Tween SetTarget(object target) { Target = target; return this; }

    /// <summary>Runs once, after the last loop (replaces an earlier completion callback).</summary>
    public Tween OnComplete(Action callback) { _onComplete = callback; return this; }

    /// <summary>Runs after each update from the start on (replaces an earlier update callback).</summary>
    public Tween OnUpdate(Action callback) { _onUpdate = callback; return this; }

    /// <summary>
    /// Plays the tween again from its start with the same settings and callbacks; a value tween reads its start
    /// value afresh. A finished or killed tween rejoins its engine, a running one starts over. An effect shown
    /// again and again keeps one tween and restarts it instead of making a new one each time.
    /// </summary>
    public virtual Tween Restart()
    {
        if (Parent is not null) throw new InvalidOperationException("a tween placed in a sequence is played by the sequence");
        _elapsed = 0;
        _lastTime = -1;
        _atEnd = false;
        IsStarted = false;
        IsComplete = false;
        IsActive = true;
        if (!InEngine) Engine.Add(this);
        return this;
    }

    /// <summary>The object whose callback this tween runs (for the allocation sites), else null.</summary>
    internal object? CallbackTarget => _onComplete?.Target ?? _onUpdate?.Target;

    /// <summary>True while the engine's list holds this tween (a dead one stays there until the list is compacted).</summary>
    internal bool InEngine { get; set; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (complete) Complete(withCallbacks: true);
        else MarkDead();
    }

    /// <summary>
    /// Jumps to the end value and finishes, running the completion callback when asked. An endless
    /// tween stops at the end of its current loop.
    /// </summary>
    public void Complete(bool withCallbacks = true)
    {
        if (!IsActive) return;
        if (IsTargetDestroyed())
        {
            MarkDead();
            return;
        }
        try
        {
            if (Loops < 0 && Parent is null)
                Loops = CurrentLoop() + 1;
            GotoElapsed(Delay + Duration * (double)EffectiveLoops, timeForward: true, callbacks: withCallbacks);
            if (IsActive) Finish(withCallbacks);
        }
        catch (Exception ex)
        {
            Engine.World.ReportException(ex, null);
            MarkDead();
        }
    }

    /// <summary>Reads the start values; runs on the first update after the delay.</summary>
    private protected virtual void Begin()
    {
    }

    /// <summary>Shows the state of leg <paramref name="loop"/> at linear progress <paramref name="legT"/> (yoyo already mirrored).</summary>
    private protected virtual void Render(int loop, float legT, bool timeForward, bool callbacks)
    {
    }

    /// <summary>Loops as played here: an endless tween inside a sequence plays once.</summary>
    internal int EffectiveLoops => Loops < 0 && Parent is not null ? 1 : Loops;

    /// <summary>Seconds this tween occupies inside a sequence, delay included.</summary>
    internal double SpanInSequence => Delay + Duration * (double)Math.Max(Loops, 1);

    internal bool IsTargetDestroyed() => Target switch
    {
        Transform t => t.SceneObject.IsDestroyed,
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    /// <summary>One engine update of a tween that no sequence drives.</summary>
    internal void Step(float deltaTime)
    {
        if (IsTargetDestroyed())
        {
            MarkDead();
            return;
        }
        _elapsed += deltaTime;
        if (GotoElapsed(_elapsed, timeForward: true, callbacks: true)) Finish(callbacks: true);
    }

    /// <summary>True while <see cref="Step"/> has not yet run, so the tween can still join a sequence.</summary>
    internal bool IsFresh => _elapsed == 0 && !IsStarted;

    /// <summary>
    /// Shows the state <paramref name="elapsed"/> seconds after creation (delay included). Returns true
    /// when this call reached the end from before it.
    /// </summary>
    internal bool GotoElapsed(double elapsed, bool timeForward, bool callbacks)
    {
        double t = elapsed - Delay;
        if (t < -Epsilon)
        {
            // Rewound into the delay: show the start once; before the first start, nothing.
            if (!IsStarted || _lastTime == 0) return false;
            t = 0;
        }
        else if (t < 0)
        {
            t = 0;
        }

        if (!IsStarted)
        {
            IsStarted = true;
            Begin();
            if (!IsActive) return false;
        }

        int loops = EffectiveLoops;
        double total = Duration * (double)loops;
        bool end = loops > 0 && t >= total - Epsilon;
        int loop;
        float frac;
        if (end)
        {
            t = total;
            loop = loops - 1;
            frac = 1f;
        }
        else if (Duration <= 0f)
        {
            loop = 0;
            frac = 1f;
        }
        else
        {
            double whole = Math.Floor(t / Duration);
            loop = whole >= int.MaxValue ? int.MaxValue - 1 : (int)whole;
            frac = Math.Clamp((float)((t - whole * Duration) / Duration), 0f, 1f);
        }

        bool backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        Render(loop, backward ? 1f - frac : frac, timeForward, callbacks);
        if (!IsActive) return false;

        _lastTime = t;
        bool reached = end && !_atEnd;
        _atEnd = end;
        if (callbacks) _onUpdate?.Invoke();
        return reached && IsActive;
    }

    private int CurrentLoop()
    {
        if (_lastTime <= 0 || Duration <= 0f) return 0;
        double whole = Math.Floor(_lastTime / Duration);
        return whole >= int.MaxValue - 1 ? int.MaxValue - 2 : (int)whole;
    }

    private void Finish(bool callbacks)
    {
        MarkCompleted();
        if (callbacks) _onComplete?.Invoke();
    }

    /// <summary>A child's own completion inside a running sequence.</summary>
    internal void InvokeComplete() => _onComplete?.Invoke();

    internal virtual void MarkDead() => IsActive = false;

    internal virtual void MarkCompleted()
    {
        IsComplete = true;
        IsActive = false;
    }

    /// <summary>Kills or completes this tween (and matching children) when its target is <paramref name="target"/>; returns how many.</summary>
    internal virtual int StopByTarget(object target, bool complete, bool callbacks)
    {
        if (!IsActive || !ReferenceEquals(Target, target)) return 0;
        if (complete) Complete(callbacks);
        else MarkDead();
        return 1;
    }

    internal static float Sanitize(float seconds) => seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
}
