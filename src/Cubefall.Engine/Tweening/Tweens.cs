using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Tweening;

/// <summary>Placeholder entry points of the current world's tween engine.</summary>
public static class Tweens
{
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => Make(duration, getter, setter, end);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Make(duration, getter, setter, end);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Make(duration, getter, setter, end);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Make(duration, getter, setter, end);
    public static Sequence Sequence() => new();
    public static Tween DelayedCall(float delay, Action callback, bool unscaled = false) { _ = callback; _ = unscaled; return new Tween().SetDelay(delay); }
    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) { _ = target; _ = complete; return 0; }
    public static int Complete(object target, bool withCallbacks = true) { _ = target; _ = withCallbacks; return 0; }
    public static int KillAll(bool complete = false) { _ = complete; return 0; }
    /// <summary>Discards every tween, sequence and delayed call; nothing completes.</summary>
    public static void Clear() { }
    public static int ActiveCount => 0;

    private static Tween Make<T>(float duration, Func<T> getter, Action<T> setter, T end)
    {
        _ = getter; _ = setter; _ = end; _ = duration;
        return new Tween();
    }
}
