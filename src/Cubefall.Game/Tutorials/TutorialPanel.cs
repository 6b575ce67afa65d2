using System.Collections;
using System.Numerics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tutorials;

/// <summary>
/// One tutorial step: a panel that dims the screen, cuts a hole over the control to use, pops in an
/// instruction and waits for the player's action.
/// </summary>
public abstract class TutorialPanel : Panel
{
    public const float PopInDuration = 1f;
    public const float PulseDuration = 0.75f;
    public const float PulseScale = 1.1f;

    /// <summary>Makes one cut-out element: a <see cref="CutoutMask"/> with an <see cref="Image"/> for its shape.</summary>
    public Template? unmaskTemplate;
    /// <summary>The step's full-screen dimming overlay.</summary>
    public Image? fadeImage;

    private Action? _levelEnded;

    public abstract void StartTutorial();

    /// <summary>Called when the level is won or lost while <see cref="WatchLevelEnd"/> is on.</summary>
    protected virtual void OnLevelEnded()
    {
    }

    /// <summary>Turns on or off the call of <see cref="OnLevelEnded"/> when the level is won or lost.</summary>
    protected void WatchLevelEnd(bool watch)
    {
        if (GameManager.Existing is not { } game) return;
        _levelEnded ??= LevelEnded;
        game.OnGameSuccessed -= _levelEnded;
        game.OnGameFailed -= _levelEnded;
        if (!watch) return;
        game.OnGameSuccessed += _levelEnded;
        game.OnGameFailed += _levelEnded;
    }

    private void LevelEnded()
    {
        WatchLevelEnd(false);
        OnLevelEnded();
    }

    /// <summary>
    /// A new cut-out under this panel's other elements, following <paramref name="target"/> on screen and shaped
    /// like <paramref name="maskImage"/>, or like the target's own image when none is given.
    /// </summary>
    protected CutoutMask? SpawnUnmask(RectTransform? target, Texture2D? maskImage)
    {
        if (unmaskTemplate is null || target is null) return null;
        var copy = World.Instantiate(unmaskTemplate, Transform);
        var mask = copy.GetComponent<CutoutMask>() ?? copy.AddComponent<CutoutMask>();
        mask.FitTarget = target;
        copy.Transform.SetAsFirstSibling();
        var image = copy.GetComponent<Image>() ?? copy.AddComponent<Image>();
        var own = target.SceneObject.GetComponent<Image>();
        image.Sprite = maskImage ?? own?.Sprite;
        // Our controls are mostly rounded rectangles drawn without a sprite: the hole takes their corners.
        if (maskImage is null && own is not null) image.CornerRadius = own.CornerRadius;
        image.RaycastTarget = false;
        return mask;
    }

    /// <summary>Shows an instruction growing in, then pulsing gently for as long as it is up.</summary>
    protected static void PopIn(SceneObject? instruction, bool unscaled)
    {
        if (instruction is null) return;
        instruction.SetActive(true);
        var t = instruction.Transform;
        t.LocalScale = Vector3.Zero;
        t.ScaleTo(1f, PopInDuration).SetEase(Ease.OutBack).SetUnscaled(unscaled);
        // Made with the pop-in and started where it ends, so nothing is built while the instruction is up.
        t.ScaleTo(PulseScale, PulseDuration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetUnscaled(unscaled).SetDelay(PopInDuration);
    }

    /// <summary>
    /// Runs a frame-stepped task on the manager: a step's panel may be hidden with its screen in the very frames
    /// the task waits (the menu closes as play starts), and a hidden object's tasks do not run.
    /// </summary>
    protected void StartStepTask(IEnumerator routine)
    {
        if (TutorialManager.Instance is { } manager && !manager.IsDestroyed) manager.StartTask(routine);
        else StartTask(routine);
    }

    protected static void SetActive(Image? image, bool active) => image?.SceneObject.SetActive(active);

    protected static void SetActive(SceneObject? obj, bool active) => obj?.SetActive(active);

    protected void DestroyUnmask(CutoutMask? mask)
    {
        if (mask is null || mask.IsDestroyed) return;
        // Destruction waits for the end of the frame; the hole must not be drawn or hit before then.
        mask.SceneObject.SetActive(false);
        World.Destroy(mask.SceneObject);
    }
}
