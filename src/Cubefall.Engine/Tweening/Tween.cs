namespace Cubefall.Engine.Tweening;

/// <summary>Placeholder for a running tween or sequence; settings return the tween for chaining.</summary>
public class Tween
{
    public object? Target { get; protected set; }
    public bool IsActive { get; protected set; } = true;
    public bool IsComplete { get; protected set; }
    public float Duration { get; protected set; }
    public Ease Ease { get; protected set; } = Ease.OutQuad;
    public int Loops { get; protected set; } = 1;
    public LoopType LoopType { get; protected set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    /// <param name="loops">-1 for endless</param>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops; LoopType = type; return this; }
    public Tween SetRelative(bool relative = true) { _ = relative; return this; }
    /// <summary>Runs on real time instead of scaled game time.</summary>
    public Tween SetUnscaled(bool unscaled = true) { _ = unscaled; return this; }
    public Tween SetDelay(float seconds) { _ = seconds; return this; }
    public Tween SetTarget(object target) { Target = target; return this; }
    public Tween OnComplete(Action callback) { _ = callback; return this; }
    public Tween OnUpdate(Action callback) { _ = callback; return this; }
    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false) { _ = complete; IsActive = false; }
    /// <summary>Jumps to the end value and finishes, running the completion callback when asked.</summary>
    public void Complete(bool withCallbacks = true) { _ = withCallbacks; IsActive = false; IsComplete = true; }
}
