using System.Collections;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Economy;

namespace Cubefall.Game.Tutorials;

/// <summary>
/// Fourth step, in the menu of level 2: the play button is hidden and the damage upgrade is highlighted; buying
/// it starts the level.
/// </summary>
public sealed class TutorialUpgrade : TutorialPanel
{
    public const int UpgradeLevel = 2;

    public RectTransform? damageButton;
    public SceneObject? playButton;
    public SceneObject? upgradeText;
    public CutoutMask? unmask;

    private Action<PointerEventData>? _trigger;
    private bool _listening;

    public override void StartTutorial()
    {
        // Started while level 1 is still played, and again on a retry of a lost level 1: only the menu of level 2
        // comes with a won level's money to spend.
        if ((LevelManager.Instance?.Level ?? 0) != UpgradeLevel) return;
        // With play hidden and everything else dimmed, a damage upgrade that cannot be bought would leave nothing
        // to click: the step gives way to the next.
        if (!CanBuyDamage())
        {
            TutorialManager.Instance?.Next();
            return;
        }
        SetActive(fadeImage, true);
        PopIn(upgradeText, unscaled: false);
        // This step starts the level instead of the play button.
        SetActive(playButton, false);
        DestroyUnmask(unmask);
        unmask = SpawnUnmask(damageButton, null);
        if (damageButton is null || _listening) return;
        _trigger ??= Trigger;
        EventTrigger.On(damageButton.SceneObject).Add(EventTriggerType.PointerClick, _trigger);
        _listening = true;
    }

    public void Trigger(PointerEventData data)
    {
        if (!_listening) return;
        _listening = false;
        if (damageButton is not null && _trigger is not null)
            damageButton.SceneObject.GetComponent<EventTrigger>()?.Remove(EventTriggerType.PointerClick, _trigger);
        SetActive(fadeImage, false);
        SetActive(upgradeText, false);
        DestroyUnmask(unmask);
        unmask = null;
        // The same click buys the upgrade through the button's own handler.
        StartStepTask(StartLevel());
    }

    private static bool CanBuyDamage()
    {
        var damage = UpgradeManager.Instance?.GetUpgrade<DamageUpgrade>();
        var money = MoneyManager.Instance;
        return damage is not null && money is not null && damage.Level < damage.maxLevel && damage.Cost(damage.Level) <= money.TotalMoney;
    }

    private static IEnumerator StartLevel()
    {
        yield return null;
        GameManager.Instance?.StartGame();
        yield return null;
        TutorialManager.Instance?.Next();
    }
}
