using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tweening;

/// <summary>Shortcuts; each tween targets the object it is called on (see <see cref="Tweens.Kill"/>).</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform t, Vector3 end, float duration) =>
        Vector3Tween(t, () => t.Position, v => t.Position = v, end, duration);

    public static Tween MoveLocalTo(this Transform t, Vector3 end, float duration) =>
        Vector3Tween(t, () => t.LocalPosition, v => t.LocalPosition = v, end, duration);

    public static Tween MoveLocalX(this Transform t, float end, float duration) =>
        FloatTween(EngineOf(t), t, () => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration);

    public static Tween MoveLocalY(this Transform t, float end, float duration) =>
        FloatTween(EngineOf(t), t, () => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration);

    public static Tween MoveLocalZ(this Transform t, float end, float duration) =>
        FloatTween(EngineOf(t), t, () => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration);

    public static Tween RotateTo(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        new RotationTween(EngineOf(t), () => t.Rotation, q => t.Rotation = q, euler, mode, duration, t);

    public static Tween RotateLocalTo(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        new RotationTween(EngineOf(t), () => t.LocalRotation, q => t.LocalRotation = q, euler, mode, duration, t);

    public static Tween ScaleTo(this Transform t, Vector3 end, float duration) =>
        Vector3Tween(t, () => t.LocalScale, v => t.LocalScale = v, end, duration);

    public static Tween ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);

    /// <summary>Shakes the local position around where it is when the shake starts, returning there at the end.</summary>
    /// <param name="t">the shaken transform</param>
    /// <param name="duration">seconds</param>
    /// <param name="strength">largest offset</param>
    /// <param name="vibrato">shakes per second</param>
    /// <param name="randomness">degrees a shake may turn away from straight back</param>
    /// <param name="fadeOut">shrink the strength to 0 over the shake</param>
    public static Tween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.ShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new ShakeTween(EngineOf(t), t, duration, strength, vibrato, randomness, fadeOut);

    private static ValueTween<Vector3, Vector3Ops> Vector3Tween(Transform t, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new ValueTween<Vector3, Vector3Ops>(EngineOf(t), getter, setter, end, duration, t);

    private static ValueTween<float, FloatOps> FloatTween(TweenEngine engine, object target, Func<float> getter, Action<float> setter, float end, float duration) =>
        new ValueTween<float, FloatOps>(engine, getter, setter, end, duration, target);

    // The target's own world, which need not be the current one.
    private static TweenEngine EngineOf(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.SceneObject.World.Tweens;
    }
}
