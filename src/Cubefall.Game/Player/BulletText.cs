using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;
using Cubefall.Game.Extensions;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Player;

/// <summary>
/// One floating damage number on the play screen: it pops, rises and fades, then goes back to the spawn pool (or is
/// destroyed when it was built directly). Placed at a screen point (pixels, bottom-left origin) given as its position
/// under the game panel; its tweens are made with the first number and restarted by every later one.
/// </summary>
public sealed class BulletText : FloatingText
{
    private Tween? _pop;
    private Tween? _rise;
    private Tween? _fade;
    private Color _outline;
    private Color _shadow;
    private float _startAlpha;
    private bool _styled;

    protected override void Awake() => textMesh ??= GetComponentInChildren<Label>(includeInactive: true);

    // Every showing, the first included: the creator gave a screen point as the position; UI elements are laid out by their rectangles.
    protected override void OnEnable()
    {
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
        World.Spawns.Release(SceneObject, moveDuration + 0.5f);
        var label = textMesh;
        if (label is null || label.IsDestroyed) return;
        if (!_styled)
        {
            // The outline and shadow as built: each showing fades them from there.
            _styled = true;
            _outline = label.OutlineColor;
            _shadow = label.ShadowColor;
        }
        label.Text = text;
        label.Color = color;
        label.OutlineColor = _outline;
        label.ShadowColor = _shadow;
        _startAlpha = color.A;
        label.Transform.LocalScale = Vector3.One;

        if (_pop is null) _pop = label.Transform.ScaleTo(scaleAmount, scaleDuration).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InOutQuad);
        else _pop.Restart();

        if (label.Rect is { } rect)
        {
            if (_rise is null) _rise = MakeRise(rect);
            else _rise.Restart();
        }

        // The outline and the drop shadow fade with the number, a little ahead of it, so the half-faded
        // number is not muddied by a dark rim showing through.
        if (_fade is null) _fade = MakeFade(label);
        else _fade.Restart();
    }

    // Apart, so the closures are made only with their tweens.
    private Tween MakeRise(RectTransform rect) =>
        Tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, moveAmount, moveDuration)
            .SetRelative()
            .SetTarget(rect);

    private Tween MakeFade(Label label) => Tweens.To(() => label.Color.A, a => FadeTo(label, a), 0f, fadeDuration).SetTarget(label);

    private void FadeTo(Label label, float a)
    {
        label.Color = label.Color.WithAlpha(a);
        float k = _startAlpha > 0f ? a / _startAlpha : 0f;
        k *= k;
        label.OutlineColor = _outline.WithAlpha(_outline.A * k);
        label.ShadowColor = _shadow.WithAlpha(_shadow.A * k);
    }
}
