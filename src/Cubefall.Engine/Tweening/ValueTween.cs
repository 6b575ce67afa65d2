/*
 * Begin reads the getter once and fixes the start, end and change; Render then turns eased
 * progress into a value and hands it to the setter. Render depends on those captured fields, so
 * Begin has to run first.
 */
namespace Cubefall.Engine.Tweening;

/// <summary>Tweens a value read and written through a getter and a setter.</summary>
internal sealed class ValueTween<T, TOps> : Tween
    where TOps : struct, ITweenValueOps<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    /// <summary>
    /// As passed in: a target value, or an offset from the start when the tween is relative.
    /// </summary>
    private readonly T _endValue;
    private T _start = default!;
    private T _end = default!;
    private T _change = default!;

    internal ValueTween(TweenEngine engine, Func<T> getter, Action<T> setter, T end, float duration, object? target)
        : base(engine)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _endValue = end;
        Duration = Sanitize(duration);
        if (target is not null) SetTarget(target);
    }

    private protected override void Begin()
    {
        _start = _getter();
        _end = IsRelative ? TOps.Add(_start, _endValue) : _endValue;
        _change = TOps.Subtract(_end, _start);
    }

    private protected override void Render(int loop, float legT, bool timeForward, bool callbacks)
    {
        float e = EaseFunctions.Evaluate(Ease, legT);
        int increments = LoopType == LoopType.Incremental ? loop : 0;
        T value;
        // Completed loops shift the value by whole changes: start 10, change 4, loop 2 and e 0.5
        // give 10 + 4 * 2.5 = 20.
        if (increments > 0) value = TOps.Add(_start, TOps.Scale(_change, increments + e));
        else if (e == 1f) value = _end;
        else if (e == 0f) value = _start;
        else value = TOps.Lerp(_start, _end, e);
        _setter(value);
    }
}
