using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Screens;

/// <summary>
/// A floating text with three animation styles. It goes back to the spawn pool (or is destroyed, when built
/// directly) (max(<see cref="FloatingText.fadeDuration"/>, <see cref="FloatingText.moveAmount"/>) + 1) seconds after the call. A copy shown
/// again starts from its place and colours as built; its tweens are made once and restarted.
/// </summary>
public sealed class ReactionText : FloatingText
{
    /// <summary>Backdrop behind the text (verdict and booster styles).</summary>
    public Image? frame;

    private bool _captured;
    private Vector2 _rest;
    private Vector2 _labelRest;
    private Color _labelOutline;
    private Color _labelShadow;
    private Color _frameOutline;
    private Color _frameShadow;
    private Color _frameBottom;
    private Tween? _slide;
    private Tween? _pop;
    private Tween? _rise;
    private Tween? _labelFade;
    private Tween? _frameFade;
    private Action? _fadeAll;

    /// <summary>The verdict: slides in from the right to x = <see cref="FloatingText.moveAmount"/>, then fades.</summary>
    public void SuccesReload(string text, Color textColor, Color frameColor)
    {
        Prepare();
        if (textMesh is not null)
        {
            textMesh.Text = text;
            textMesh.Color = textColor;
        }
        if (frame is not null) frame.Color = frameColor;
        SetLocalPosition(Transform, _rest with { X = 1000f });
        if (_slide is null) _slide = MoveLocal(Transform, new Vector2(moveAmount, _rest.Y), moveDuration).SetEase(Ease.OutBack).OnComplete(_fadeAll!);
        else _slide.Restart();
        ScheduleRelease();
    }

    /// <summary>The booster name: pops up to <see cref="FloatingText.scaleAmount"/>, then fades.</summary>
    public void BoosterText(string text)
    {
        Prepare();
        if (textMesh is not null) textMesh.Text = text;
        if (_pop is null) _pop = Transform.ScaleTo(scaleAmount, scaleDuration).SetEase(Ease.OutBack).OnComplete(_fadeAll!);
        else _pop.Restart();
        ScheduleRelease();
    }

    /// <summary>The upgrade value: rises by <see cref="FloatingText.moveAmount"/> while it fades.</summary>
    public void SetTextMove(string text, Color color)
    {
        Prepare();
        if (textMesh is not null)
        {
            textMesh.Text = text;
            textMesh.Color = color;
            var label = textMesh.Transform;
            if (_rise is null) _rise = MoveLocal(label, _labelRest + new Vector2(0f, moveAmount), moveDuration);
            else _rise.Restart();
            FadeLabel();
        }
        ScheduleRelease();
    }

    // The first showing notes the place and colours as built; every showing goes back to them.
    private void Prepare()
    {
        _fadeAll ??= FadeAll;
        if (!_captured)
        {
            _captured = true;
            _rest = LocalPosition(Transform);
            if (textMesh is not null)
            {
                _labelRest = LocalPosition(textMesh.Transform);
                _labelOutline = textMesh.OutlineColor;
                _labelShadow = textMesh.ShadowColor;
            }
            if (frame is not null)
            {
                _frameOutline = frame.OutlineColor;
                _frameShadow = frame.ShadowColor;
                _frameBottom = frame.GradientBottom;
            }
        }
        _labelFade?.Kill();
        _frameFade?.Kill();
        SetLocalPosition(Transform, _rest);
        if (textMesh is not null)
        {
            SetLocalPosition(textMesh.Transform, _labelRest);
            textMesh.OutlineColor = _labelOutline;
            textMesh.ShadowColor = _labelShadow;
            textMesh.Color = textMesh.Color.WithAlpha(1f);
        }
        if (frame is not null)
        {
            frame.OutlineColor = _frameOutline;
            frame.ShadowColor = _frameShadow;
            frame.GradientBottom = _frameBottom;
            frame.Color = frame.Color.WithAlpha(1f);
        }
    }

    private void FadeAll()
    {
        if (IsDestroyed) return;
        if (frame is not null) FadeFrame();
        if (textMesh is not null) FadeLabel();
    }

    // Alpha fades to 0; the outline, shadow and gradient keep their opacity relative to it, so nothing lingers.
    private void FadeLabel()
    {
        if (_labelFade is null) _labelFade = MakeFade(textMesh!, LabelRims);
        else _labelFade.Restart();
    }

    private void FadeFrame()
    {
        if (_frameFade is null) _frameFade = MakeFade(frame!, FrameRims);
        else _frameFade.Restart();
    }

    /// <summary>Fades <paramref name="graphic"/>'s alpha to 0, handing <paramref name="rims"/> the share of its starting alpha left; made once, restarted after.</summary>
    private Tween MakeFade(Graphic graphic, Action<float> rims)
    {
        float start = 0f;
        return Tweens.To(() => start = graphic.Color.A, a =>
            {
                graphic.Color = graphic.Color.WithAlpha(a);
                rims(start > 0f ? a / start : 0f);
            }, 0f, fadeDuration)
            .SetEase(Ease.InCirc)
            .SetTarget(graphic);
    }

    private void LabelRims(float k)
    {
        if (textMesh is not { } label) return;
        label.OutlineColor = _labelOutline.WithAlpha(_labelOutline.A * k);
        label.ShadowColor = _labelShadow.WithAlpha(_labelShadow.A * k);
    }

    private void FrameRims(float k)
    {
        if (frame is not { } image) return;
        image.OutlineColor = _frameOutline.WithAlpha(_frameOutline.A * k);
        image.ShadowColor = _frameShadow.WithAlpha(_frameShadow.A * k);
        // A clear gradient means none; it must stay clear.
        if (_frameBottom.A > 0f) image.GradientBottom = _frameBottom.WithAlpha(MathF.Max(_frameBottom.A * k, 1e-4f));
    }

    // The lifetime counts the distance, not the move duration, as the texts always have.
    private void ScheduleRelease() => World.Spawns.Release(SceneObject, MathF.Max(fadeDuration, moveAmount) + 1f);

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
