using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Player;

/// <summary>The aiming mark of the unzoomed view: shown, hidden, tinted, or flashed red.</summary>
public sealed class Crosshair : Component
{
    public const float FadeSeconds = 0.25f;
    public const float FlashHold = 0.6f;

    public Image? crosshairImage;
    private Tween? _out;
    private Tween? _in;
    private Tween? _back;
    private Action? _fadeBack;

    public void SetActive(bool active) => SceneObject.SetActive(active);

    public void SetColor(Color color)
    {
        if (crosshairImage is not null) crosshairImage.Color = color;
    }

    /// <summary>
    /// The red flash: the mark turns red and fades out in real time, then after a pause in game time fades
    /// back in, still red. A flash during a running one first finishes the running fades.
    /// </summary>
    private void FadeBack()
    {
        var mark = crosshairImage;
        if (mark is null) return;
        if (_in is null || !ReferenceEquals(_in.Target, mark)) _in = mark.FadeTo(1f, FadeSeconds).SetEase(Ease.Linear).SetUnscaled();
        else _in.Restart();
    }

    public void SetActive()
    {
        var mark = crosshairImage;
        if (mark is null) return;
        Tweens.Complete(mark);
        mark.Color = new Color(1f, 0f, 0f, 1f);
        // The three tweens of a flash are made with the first and restarted by every later one.
        if (_out is null || !ReferenceEquals(_out.Target, mark))
        {
            _out = mark.FadeTo(0f, FadeSeconds).SetEase(Ease.Linear).SetUnscaled();
            _in = null;
            _fadeBack ??= FadeBack;
        }
        else
        {
            _out.Restart();
        }
        Tweens.DelayedCall(ref _back, FlashHold, _fadeBack!);
    }
}
