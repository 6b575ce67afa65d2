using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;
using Cubefall.Game.Extensions;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Player;

/// <summary>
/// One floating damage number on the play screen: it pops, rises and fades, then removes itself.
/// Created at a screen point (pixels, bottom-left origin) used as its position under the game panel.
/// </summary>
public sealed class BulletText : FloatingText
{
    protected override void Awake()
    {
        textMesh ??= GetComponentInChildren<Label>(includeInactive: true);
        // The creator gave a screen point as the position; UI elements are laid out by their rectangles.
        var p = Transform.LocalPosition;
        if (GetComponent<RectTransform>() is { } rect && (p.X != 0f || p.Y != 0f))
        {
            UIUtilities.PlaceAtScreenPoint(rect, new Vector2(p.X, p.Y));
            Transform.LocalPosition = Vector3.Zero;
        }
    }

    /// <summary>Shows <paramref name="text"/> in <paramref name="color"/> and starts the pop, the rise and the fade.</summary>
    public void SetText(string text, Color color)
    {
        World.Destroy(SceneObject, moveDuration + 0.5f);
        var label = textMesh;
        if (label is null || label.IsDestroyed) return;
        label.Text = text;
        label.Color = color;

        label.Transform.ScaleTo(scaleAmount, scaleDuration).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InOutQuad);

        if (label.Rect is { } rect)
        {
            Tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, moveAmount, moveDuration)
                .SetRelative()
                .SetTarget(rect);
        }

        // The outline and the drop shadow fade with the number, a little ahead of it, so the half-faded
        // number is not muddied by a dark rim showing through.
        var outline = label.OutlineColor;
        var shadow = label.ShadowColor;
        float start = color.A;
        Tweens.To(() => label.Color.A, a =>
            {
                label.Color = label.Color.WithAlpha(a);
                float k = start > 0f ? a / start : 0f;
                k *= k;
                label.OutlineColor = outline.WithAlpha(outline.A * k);
                label.ShadowColor = shadow.WithAlpha(shadow.A * k);
            }, 0f, fadeDuration)
            .SetTarget(label);
    }
}
