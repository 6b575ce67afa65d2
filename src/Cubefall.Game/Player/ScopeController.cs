using Cubefall.Engine.Rendering;
using Cubefall.Engine.Tweening;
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

    // One fade per target alpha, made on first use and restarted after: the scope comes up with every shot.
    private readonly List<(float Alpha, float Duration, Tween Fade)> _fades = new();

    /// <summary>Fades the overlay from where it is to <paramref name="alpha"/>; overlapping calls to different alphas each run their own fade.</summary>
    public void SetActive(float alpha)
    {
        var group = canvasGroup;
        if (group is null) return;
        for (int i = 0; i < _fades.Count; i++)
        {
            var kept = _fades[i];
            if (kept.Alpha != alpha || kept.Duration != fadeDuration || !ReferenceEquals(kept.Fade.Target, group)) continue;
            kept.Fade.Restart();
            return;
        }
        if (_fades.Count == 4) _fades.RemoveAt(0);
        _fades.Add((alpha, fadeDuration, group.FadeTo(alpha, fadeDuration)));
    }

    public void SetSprite(Texture2D? sprite)
    {
        if (scope is not null) scope.Sprite = sprite;
    }
}
