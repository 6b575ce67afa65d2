using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Engine.Tweening;

/// <summary>Placeholder shortcuts; each tween targets the object it is called on (see <see cref="Tweens.Kill"/>).</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform t, Vector3 end, float duration) => Stub(t, duration);
    public static Tween MoveLocalTo(this Transform t, Vector3 end, float duration) => Stub(t, duration);
    public static Tween MoveLocalX(this Transform t, float end, float duration) => Stub(t, duration);
    public static Tween MoveLocalY(this Transform t, float end, float duration) => Stub(t, duration);
    public static Tween MoveLocalZ(this Transform t, float end, float duration) => Stub(t, duration);
    public static Tween RotateTo(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => Stub(t, duration);
    public static Tween RotateLocalTo(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => Stub(t, duration);
    public static Tween ScaleTo(this Transform t, Vector3 end, float duration) => Stub(t, duration);
    public static Tween ScaleTo(this Transform t, float end, float duration) => Stub(t, duration);
    /// <summary>Shakes the local position around where it is when the shake starts, returning there at the end.</summary>
    public static Tween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) => Stub(t, duration);
    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) => Stub(t, duration);
    public static Tween AnchorTo(this RectTransform rt, Vector2 end, float duration) => Stub(rt, duration);
    public static Tween SizeTo(this RectTransform rt, Vector2 end, float duration) => Stub(rt, duration);
    public static Tween ColorTo(this Graphic g, Color end, float duration) => Stub(g, duration);
    public static Tween FadeTo(this Graphic g, float alpha, float duration) => Stub(g, duration);
    public static Tween FadeTo(this CanvasGroup g, float alpha, float duration) => Stub(g, duration);
    public static Tween FillTo(this Image image, float amount, float duration) => Stub(image, duration);

    private static Tween Stub(object target, float duration)
    {
        _ = duration;
        return new Tween().SetTarget(target);
    }
}
