using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Player;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Tutorials;

/// <summary>
/// Second step, in slow motion: an animated hand shows the drag; only a drag that starts on the hand ends the
/// step and gives the view back to the pointer. Also loads the rifle for the rest of the first level.
/// </summary>
public sealed class TutorialMovement : TutorialPanel
{
    public const float SlowTimeScale = 0.2f;
    public const int TutorialBullets = 100;
    public const float TutorialExplosionForce = 4.5f;
    public const float TutorialExplosionRadius = 7f;

    public SceneObject? loopHand;
    public SceneObject? infoText;
    public FPSCamera? fPSCamera;
    public WeaponHolder? weaponHolder;
    public BulletPanel? bulletPanel;
    public CutoutMask? unmask;

    private Action<PointerEventData>? _trigger;
    private bool _listening;

    public override void StartTutorial()
    {
        World.Time.TimeScale = SlowTimeScale;
        bulletPanel?.Hide();
        if (weaponHolder?.CurrentWeapon is { } weapon)
        {
            weapon.maxBulletCount = TutorialBullets;
            weapon.BulletCount = TutorialBullets;
            if (weapon.GetComponent<Sniper>() is { } sniper)
            {
                sniper.expForce = TutorialExplosionForce;
                sniper.expRadius = TutorialExplosionRadius;
            }
        }
        if (fPSCamera is not null) fPSCamera.Enabled = false;
        SetActive(loopHand, true);
        unmask = SpawnUnmask(loopHand?.GetComponent<RectTransform>(), null);
        // The hand lies after the cut-out: cutting what follows would erase the hand itself.
        if (unmask is not null) unmask.OnlyForChildren = true;
        World.Input.FreeCursor();
        PopIn(infoText, unscaled: true);
        if (loopHand is null) return;
        _trigger ??= Trigger;
        EventTrigger.On(loopHand).Add(EventTriggerType.BeginDrag, _trigger);
        _listening = true;
        WatchLevelEnd(true);
    }

    public void Trigger(PointerEventData data)
    {
        if (!_listening) return;
        Close();
        TutorialManager.Instance?.Next();
    }

    // The city can fall while the player has not dragged yet: the slow motion, the hand and the instruction
    // must not stay over the end screen. The step is left undone, so it comes again on the next load.
    protected override void OnLevelEnded()
    {
        if (_listening) Close();
    }

    private void Close()
    {
        _listening = false;
        WatchLevelEnd(false);
        if (loopHand is not null && _trigger is not null)
            loopHand.GetComponent<EventTrigger>()?.Remove(EventTriggerType.BeginDrag, _trigger);
        World.Time.TimeScale = 1f;
        SetActive(fadeImage, false);
        SetActive(loopHand, false);
        SetActive(infoText, false);
        DestroyUnmask(unmask);
        unmask = null;
        if (fPSCamera is not null) fPSCamera.Enabled = true;
    }
}
