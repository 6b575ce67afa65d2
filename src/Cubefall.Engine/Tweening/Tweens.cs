using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tweening;

/// <summary>Entry points of the current world's tween engine.</summary>
public static class Tweens
{
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new ValueTween<float, FloatOps>(Engine, getter, setter, end, duration, null);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new ValueTween<Vector2, Vector2Ops>(Engine, getter, setter, end, duration, null);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new ValueTween<Vector3, Vector3Ops>(Engine, getter, setter, end, duration, null);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new ValueTween<Color, ColorOps>(Engine, getter, setter, end, duration, null);

    /// <summary>Shortest-path rotation; relative rotates by <paramref name="end"/> about the start's local axes.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        new RotationTween(Engine, getter, setter, end, duration, null);

    public static Sequence Sequence() => new(Engine);

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="delay"/> seconds (its completion callback).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new Tween(Engine).SetDelay(delay).SetUnscaled(unscaled).OnComplete(callback);
    }

    /// <summary>
    /// Like <see cref="DelayedCall(float, Action, bool)"/> through the tween kept in <paramref name="slot"/>: made on
    /// the first call, restarted with these settings on every later one (a pending call starts its wait over).
    /// </summary>
    public static Tween DelayedCall(ref Tween? slot, float delay, Action callback, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (slot is null || slot.Engine != Engine || slot.Parent is not null) return slot = DelayedCall(delay, callback, unscaled);
        slot.SetDelay(delay).SetUnscaled(unscaled).OnComplete(callback);
        return slot.Restart();
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Engine.Kill(target, complete);

    public static int Complete(object target, bool withCallbacks = true) => Engine.Complete(target, withCallbacks);

    public static int KillAll(bool complete = false) => Engine.KillAll(complete);

    /// <summary>Discards every tween, sequence and delayed call; nothing completes.</summary>
    public static void Clear() => Engine.Clear();

    public static int ActiveCount => Engine.ActiveCount;

    private static TweenEngine Engine => World.Current.Tweens;
}
