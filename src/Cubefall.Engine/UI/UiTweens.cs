/*
 * Builds tweens that move a UI element's property from a getter to a setter towards an end value.
 * Each shortcut supplies the two closures, and EngineOf picks the tween engine from the element's
 * world. End values and durations pass through unchecked.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;

namespace Cubefall.Engine.UI;

/// <summary>Tween shortcuts for UI elements; each tween targets the element it is called on (see <see cref="Tweens.Kill"/>).</summary>
public static class UiTweens
{
    public static Tween AnchorTo(this RectTransform rt, Vector2 end, float duration) =>
        new ValueTween<Vector2, Vector2Ops>(EngineOf(rt), () => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration, rt);

    public static Tween SizeTo(this RectTransform rt, Vector2 end, float duration) =>
        new ValueTween<Vector2, Vector2Ops>(EngineOf(rt), () => rt.SizeDelta, v => rt.SizeDelta = v, end, duration, rt);

    /// <summary>
    /// Writes the whole colour, alpha included, so it and a FadeTo running on the same graphic both
    /// set alpha.
    /// </summary>
    public static Tween ColorTo(this Graphic g, Color end, float duration) =>
        new ValueTween<Color, ColorOps>(EngineOf(g), () => g.Color, c => g.Color = c, end, duration, g);

    /// <summary>
    /// The setter rereads the current colour on each write and replaces only alpha, so red, green
    /// and blue changed meanwhile are kept.
    /// </summary>
    public static Tween FadeTo(this Graphic g, float alpha, float duration) =>
        FloatTween(g, () => g.Color.A, a => g.Color = g.Color.WithAlpha(a), alpha, duration);

    public static Tween FadeTo(this CanvasGroup g, float alpha, float duration) =>
        FloatTween(g, () => g.Alpha, a => g.Alpha = a, alpha, duration);

    public static Tween FillTo(this Image image, float amount, float duration) =>
        FloatTween(image, () => image.FillAmount, a => image.FillAmount = a, amount, duration);

    private static ValueTween<float, FloatOps> FloatTween(Component target, Func<float> getter, Action<float> setter, float end, float duration) =>
        new(EngineOf(target), getter, setter, end, duration, target);

    // The element's own world, which need not be the current one.
    private static TweenEngine EngineOf(Component c)
    {
        // Extension methods can be called on null; this throws at the call, before a closure
        // touches the element.
        ArgumentNullException.ThrowIfNull(c);
        return c.World.Tweens;
    }
}
