using Cubefall.Engine.Scene;
using Cubefall.Game.Player;

namespace Cubefall.Game.Tutorials;

/// <summary>Third step: a marker on the monster and the firing instruction, until the first shot.</summary>
public sealed class TutorialShoot : TutorialPanel
{
    public SceneObject? infoText;
    public SceneObject? target;
    public PlayerAttack? playerAttack;

    private bool _subscribed;

    protected override void Start()
    {
        if (playerAttack is null) return;
        playerAttack.OnFired += Trigger;
        _subscribed = true;
    }

    public override void StartTutorial()
    {
        SetActive(target, true);
        PopIn(infoText, unscaled: false);
        WatchLevelEnd(true);
    }

    // A level that ends before the first shot takes the marker and the instruction off the end screen; the
    // step is left undone, so it comes again on the next load.
    protected override void OnLevelEnded()
    {
        SetActive(infoText, false);
        SetActive(target, false);
    }

    public void Trigger()
    {
        // Only the first shot counts.
        if (!_subscribed) return;
        _subscribed = false;
        if (playerAttack is not null) playerAttack.OnFired -= Trigger;
        WatchLevelEnd(false);
        SetActive(infoText, false);
        SetActive(target, false);
        TutorialManager.Instance?.Next();
    }
}
