/*
 * Keeps the button pulsing from Start and turns a click into a game start: the listener starts a
 * task that waits a frame, calls GameManager and then hides the panel. ClickAnimation ends the
 * pulse for a short bump, and nothing here starts the pulse again.
 */
using System.Collections;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;

namespace Cubefall.Game.Screens;

/// <summary>The pulsing play button; a click starts play on the next frame.</summary>
public sealed class PlayButton : Panel
{
    public float scale = 1.2f;
    public float duration = 1f;
    public int loopCount = -1;
    public LoopType loopType = LoopType.Yoyo;
    public Ease ease = Ease.InOutSine;
    public Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(StartGame);
        Animate();
    }

    private void Animate() =>
        Transform.ScaleTo(scale, duration).SetEase(ease).SetLoops(loopCount, loopType);

    public void ClickAnimation()
    {
        Tweens.Kill(Transform);
        // Two yoyo loops make one bump: 0.2 s to 1.1, then 0.2 s back.
        Transform.ScaleTo(1.1f, 0.2f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    public void StartGame() => StartTask(StartNextFrame());

    private IEnumerator StartNextFrame()
    {
        yield return null;
        GameManager.Instance?.StartGame();
        Hide();
    }
}
