/*
 * Shows the menu and upgrade shop at Start, then follows GameManager's events: a start swaps them
 * for the game panel, and a failure or success brings up its end screen after EndScreenDelay. Each
 * switch goes through HideAll before showing what it needs.
 */
using Cubefall.Engine.Tweening;
using Cubefall.Game.Core;

namespace Cubefall.Game.Screens;

/// <summary>Switches the four screens in answer to the game status events.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    public const float EndScreenDelay = 1.5f;

    public MenuPanel? menuPanel;
    public GamePanel? gamePanel;
    public FailPanel? failPanel;
    public SuccesPanel? succesPanel;
    public BulletPanel? bulletPanel;
    public ReactionController? reactionController;
    public UpgradeButtonPanel? upgradeButtonPanel;

    protected override void Start()
    {
        var game = GameManager.Instance;
        if (game is not null)
        {
            game.OnGameFailed += Fail;
            game.OnGameSuccessed += Success;
            game.OnGameStarted += StartGame;
        }
        HideAll();
        menuPanel?.Show();
        upgradeButtonPanel?.Show();
    }

    private void HideAll()
    {
        menuPanel?.Hide();
        gamePanel?.Hide();
        upgradeButtonPanel?.Hide();
    }

    public void StartGame()
    {
        HideAll();
        gamePanel?.Show();
    }

    /// <summary>
    /// The panel field is read when the delay ends, not when the event arrives.
    /// </summary>
    public void Fail() => Tweens.DelayedCall(EndScreenDelay, () => ShowEndScreen(failPanel));

    public void Success() => Tweens.DelayedCall(EndScreenDelay, () => ShowEndScreen(succesPanel));

    /// <summary>
    /// The game panel is shown again after HideAll, so it stays up along with the end screen.
    /// </summary>
    private void ShowEndScreen(Panel? endScreen)
    {
        HideAll();
        gamePanel?.Show();
        endScreen?.Show();
    }
}
