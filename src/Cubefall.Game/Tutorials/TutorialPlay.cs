using System.Collections;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;

namespace Cubefall.Game.Tutorials;

/// <summary>First step: the play button shines through the dimming; its click starts the level and this tutorial.</summary>
public sealed class TutorialPlay : TutorialPanel
{
    public RectTransform? playButton;
    public SceneObject? upgradeText;
    public CutoutMask? unmask;

    private Action<PointerEventData>? _trigger;

    public override void StartTutorial()
    {
        SetActive(fadeImage, true);
        PopIn(upgradeText, unscaled: false);
        unmask = SpawnUnmask(playButton, null);
        if (playButton is null) return;
        _trigger ??= Trigger;
        EventTrigger.On(playButton.SceneObject).Add(EventTriggerType.PointerClick, _trigger);
    }

    public void Trigger(PointerEventData data)
    {
        if (playButton is not null && _trigger is not null)
            playButton.SceneObject.GetComponent<EventTrigger>()?.Remove(EventTriggerType.PointerClick, _trigger);
        SetActive(fadeImage, false);
        SetActive(upgradeText, false);
        DestroyUnmask(unmask);
        unmask = null;
        // The button's own click starts play one frame later; the next step comes one frame after that.
        StartStepTask(NextAfterTwoFrames());
    }

    private static IEnumerator NextAfterTwoFrames()
    {
        yield return null;
        yield return null;
        TutorialManager.Instance?.Next();
    }
}
