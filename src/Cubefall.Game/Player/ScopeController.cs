using Cubefall.Engine.Rendering;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;

namespace Cubefall.Game.Player;

/// <summary>
/// The full-screen scope overlay. The held weapon gives it its picture and fades it in and out from its
/// zoom animations; the canvas group's alpha is the overlay's visibility.
/// </summary>
public sealed class ScopeController : Singleton<ScopeController>
{
    public Image? scope;
    /// <summary>Seconds of a fade.</summary>
    public float fadeDuration = 0.15f;
    /// <summary>The group on this object, taken on creation.</summary>
    public CanvasGroup? canvasGroup;

    protected override void Awake() => canvasGroup = GetComponent<CanvasGroup>();

    /// <summary>Fades the overlay from where it is to <paramref name="alpha"/>; overlapping calls each run their own fade.</summary>
    public void SetActive(float alpha) => canvasGroup?.FadeTo(alpha, fadeDuration);

    public void SetSprite(Texture2D? sprite)
    {
        if (scope is not null) scope.Sprite = sprite;
    }
}
