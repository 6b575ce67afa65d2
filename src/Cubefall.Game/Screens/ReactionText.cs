using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Screens;

/// <summary>
/// A floating text with three animation styles. It destroys itself
/// (max(<see cref="FloatingText.fadeDuration"/>, <see cref="FloatingText.moveAmount"/>) + 1) seconds after the call.
/// </summary>
public sealed class ReactionText : FloatingText
{
    /// <summary>Backdrop behind the text (verdict and booster styles).</summary>
    public Image? frame;

    /// <summary>The verdict: slides in from the right to x = <see cref="FloatingText.moveAmount"/>, then fades.</summary>
    public void SuccesReload(string text, Color textColor, Color frameColor)
    {
        if (textMesh is not null)
        {
            textMesh.Text = text;
            textMesh.Color = textColor;
        }
        if (frame is not null) frame.Color = frameColor;
        var start = LocalPosition(Transform);
        SetLocalPosition(Transform, start with { X = 1000f });
        MoveLocal(Transform, new Vector2(moveAmount, start.Y), moveDuration)
            .SetEase(Ease.OutBack)
            .OnComplete(FadeAll);
        ScheduleDestroy();
    }

    /// <summary>The booster name: pops up to <see cref="FloatingText.scaleAmount"/>, then fades.</summary>
    public void BoosterText(string text)
    {
        if (textMesh is not null) textMesh.Text = text;
        Transform.ScaleTo(scaleAmount, scaleDuration).SetEase(Ease.OutBack).OnComplete(FadeAll);
        ScheduleDestroy();
    }

    /// <summary>The upgrade value: rises by <see cref="FloatingText.moveAmount"/> while it fades.</summary>
    public void SetTextMove(string text, Color color)
    {
        if (textMesh is not null)
        {
            textMesh.Text = text;
            textMesh.Color = color;
            var label = textMesh.Transform;
            var at = LocalPosition(label);
            MoveLocal(label, at + new Vector2(0f, moveAmount), moveDuration);
            Fade(textMesh, fadeDuration);
        }
        ScheduleDestroy();
    }

    private void FadeAll()
    {
        if (IsDestroyed) return;
        if (frame is not null) Fade(frame, fadeDuration);
        if (textMesh is not null) Fade(textMesh, fadeDuration);
    }

    // Alpha fades to 0; the outline, shadow and gradient keep their opacity relative to it, so nothing lingers.
    private static void Fade(Label label, float duration)
    {
        var outline = label.OutlineColor;
        var shadow = label.ShadowColor;
        Fade(label, duration, k =>
        {
            label.OutlineColor = outline.WithAlpha(outline.A * k);
            label.ShadowColor = shadow.WithAlpha(shadow.A * k);
        });
    }

    private static void Fade(Image image, float duration)
    {
        var outline = image.OutlineColor;
        var shadow = image.ShadowColor;
        var bottom = image.GradientBottom;
        Fade(image, duration, k =>
        {
            image.OutlineColor = outline.WithAlpha(outline.A * k);
            image.ShadowColor = shadow.WithAlpha(shadow.A * k);
            // A clear gradient means none; it must stay clear.
            if (bottom.A > 0f) image.GradientBottom = bottom.WithAlpha(MathF.Max(bottom.A * k, 1e-4f));
        });
    }

    /// <summary>Fades <paramref name="graphic"/>'s alpha to 0, handing <paramref name="rims"/> the share of its starting alpha left.</summary>
    private static void Fade(Graphic graphic, float duration, Action<float> rims)
    {
        float start = graphic.Color.A;
        Tweens.To(() => graphic.Color.A, a =>
            {
                graphic.Color = graphic.Color.WithAlpha(a);
                rims(start > 0f ? a / start : 0f);
            }, 0f, duration)
            .SetEase(Ease.InCirc)
            .SetTarget(graphic);
    }

    // The lifetime counts the distance, not the move duration, as the texts always have.
    private void ScheduleDestroy() => World.Destroy(SceneObject, MathF.Max(fadeDuration, moveAmount) + 1f);

    // A UI element's local position is its anchored position; anything else uses its transform.
    private static Vector2 LocalPosition(Transform t) =>
        t.SceneObject.GetComponent<RectTransform>() is { } rt
            ? rt.AnchoredPosition
            : new Vector2(t.LocalPosition.X, t.LocalPosition.Y);

    private static void SetLocalPosition(Transform t, Vector2 p)
    {
        if (t.SceneObject.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = p;
        else t.LocalPosition = new Vector3(p.X, p.Y, t.LocalPosition.Z);
    }

    private static Tween MoveLocal(Transform t, Vector2 end, float duration)
    {
        if (t.SceneObject.GetComponent<RectTransform>() is { } rt) return rt.AnchorTo(end, duration);
        return t.MoveLocalTo(new Vector3(end.X, end.Y, t.LocalPosition.Z), duration);
    }
}
