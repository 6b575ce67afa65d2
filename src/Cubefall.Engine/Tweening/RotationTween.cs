/*
 * Plays a rotation by reading it through a getter and writing each frame's result through a
 * setter. The base class calls Begin once per play, on the first update after the delay, and
 * Render on each update from then on. Begin captures the start rotation and whatever the mode
 * needs, and Render builds the rotation from those fields without reading the getter again.
 * Changes made to the rotation elsewhere during play are therefore overwritten.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Tweening;

/// <summary>Tweens a rotation, either to a quaternion (shortest path) or by Euler angles in a <see cref="RotateMode"/>.</summary>
internal sealed class RotationTween : Tween
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly RotateMode _mode;
    private readonly bool _fromEuler;
    private readonly Vector3 _euler;
    private readonly Quaternion _endGiven;
    private Quaternion _start;
    private Quaternion _end;
    private Vector3 _startEuler;
    private Vector3 _endEuler;
    /// <summary>
    /// Axis and angle of one leg's change, set in Begin for the quaternion path only and used by
    /// Render for Incremental loops.
    /// </summary>
    private Vector3 _loopAxis;
    private float _loopAngle;

    /// <summary>Rotation to (or, with <see cref="RotateMode.LocalAxisAdd"/>, by) Euler degrees.</summary>
    internal RotationTween(TweenEngine engine, Func<Quaternion> getter, Action<Quaternion> setter, Vector3 euler,
        RotateMode mode, float duration, object? target)
        : this(engine, getter, setter, duration, target)
    {
        _fromEuler = true;
        _euler = euler;
        _mode = mode;
    }

    /// <summary>Shortest-path rotation to a quaternion; relative means "then rotate by it about the local axes".</summary>
    internal RotationTween(TweenEngine engine, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end,
        float duration, object? target)
        : this(engine, getter, setter, duration, target)
    {
        _endGiven = Quaternion.Normalize(end);
        _mode = RotateMode.Fast;
    }

    private RotationTween(TweenEngine engine, Func<Quaternion> getter, Action<Quaternion> setter, float duration, object? target)
        : base(engine)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        // Negative, NaN and infinite durations become 0, which shows the end rotation on the first
        // update.
        Duration = Sanitize(duration);
        if (target is not null) SetTarget(target);
    }

    private protected override void Begin()
    {
        _start = Quaternion.Normalize(_getter());
        switch (_mode)
        {
            case RotateMode.FastBeyond360:
                _startEuler = MathUtil.ToEuler(_start);
                _endEuler = IsRelative ? _startEuler + _euler : _euler;
                break;
            // Nothing to prepare: Render turns _start by a share of _euler, so IsRelative makes no
            // difference in this mode.
            case RotateMode.LocalAxisAdd:
                break;
            default:
                // Relative Euler angles are added component by component to the start's angles,
                // whereas a relative quaternion is multiplied on the right and so turns about the
                // local axes.
                if (_fromEuler)
                    _end = MathUtil.Euler(IsRelative ? MathUtil.ToEuler(_start) + _euler : _euler);
                else
                    _end = IsRelative ? _start * _endGiven : _endGiven;
                // Incremental loops repeat the change: keep it as an axis and an angle.
                var delta = Quaternion.Normalize(_end * Quaternion.Inverse(_start));
                // A quaternion and its negation are the same rotation. A non-negative W keeps the
                // angle within 180 degrees: a 270 degree change becomes 90 degrees the other way,
                // matching the path Slerp takes.
                if (delta.W < 0f) delta = -delta;
                // Rounding can push W slightly above 1; without the Max the root would be NaN.
                float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
                _loopAngle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                // With almost no rotation the axis is undefined and the division would blow up;
                // any unit axis serves, as the angle is then close to 0.
                _loopAxis = sinHalf > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / sinHalf : Vector3.UnitY;
                break;
        }
    }

    private protected override void Render(int loop, float legT, bool timeForward, bool callbacks)
    {
        float e = EaseFunctions.Evaluate(Ease, legT);
        int increments = LoopType == LoopType.Incremental ? loop : 0;
        Quaternion q;
        switch (_mode)
        {
            case RotateMode.FastBeyond360:
                // The first leg's end uses the target angles directly to avoid rounding. Otherwise
                // whole legs and the current share add up: from 0 to 90 degrees, loop 2 at e = 0.5
                // gives 225.
                q = increments == 0 && e == 1f
                    ? MathUtil.Euler(_endEuler)
                    : MathUtil.Euler(_startEuler + (_endEuler - _startEuler) * (increments + e));
                break;
            case RotateMode.LocalAxisAdd:
                q = _start * MathUtil.Euler(_euler * (increments + e));
                break;
            default:
                q = increments == 0 && e == 1f ? _end : Quaternion.Slerp(_start, _end, e);
                // Slerp covers only the current leg, so finished legs are added as one turn. It
                // multiplies on the left because Begin took delta as _end times the inverse of
                // _start.
                if (increments > 0)
                    q = Quaternion.CreateFromAxisAngle(_loopAxis, _loopAngle * increments) * q;
                break;
        }
        _setter(Quaternion.Normalize(q));
    }
}
