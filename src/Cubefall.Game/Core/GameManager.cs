/*
 * Tracks the phase of play and announces changes through events. StartGame, Fail and Success store
 * the new status before raising their event, so handlers already read it. RestartLevel leaves the
 * status alone and loads the Pass scene.
 */
using Cubefall.Engine.Tweening;

namespace Cubefall.Game.Core;

/// <summary>Holds the game status and raises the status events everyone else reacts to.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    public enum GameStatus
    {
        MENU = 0,
        PLAY = 1,
        WAIT = 2,
        FAIL = 3,
        SUCCESS = 4,
    }

    public event Action? OnGameStarted;
    public event Action? OnGameFailed;
    public event Action? OnGameSuccessed;
#pragma warning disable CS0067 // kept for completeness: no transition enters WAIT
    public event Action? OnGameWaiting;
#pragma warning restore CS0067

    public GameStatus gameStatus = GameStatus.MENU;
    public int fps = 60;

    protected override void Start() => World.Time.TargetFrameRate = fps;

    public void StartGame()
    {
        gameStatus = GameStatus.PLAY;
        OnGameStarted?.Invoke();
    }

    public void Fail()
    {
        // A level counts once, when play ends.
        if (gameStatus == GameStatus.PLAY) Options.PlayStatistics.Of(World).LevelLost();
        gameStatus = GameStatus.FAIL;
        OnGameFailed?.Invoke();
    }

    public void Success()
    {
        // Tested before the status is overwritten: a second Success, or one after Fail, still
        // raises the event but adds no win.
        if (gameStatus == GameStatus.PLAY) Options.PlayStatistics.Of(World).LevelWon();
        gameStatus = GameStatus.SUCCESS;
        OnGameSuccessed?.Invoke();
    }

    public void RestartLevel()
    {
        // Running tweens are dropped before the scene is replaced.
        Tweens.Clear();
        World.LoadScene(SceneNames.Pass);
    }
}
