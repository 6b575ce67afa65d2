using Cubefall.Engine.Input;
using Cubefall.Engine.Scene;
using Cubefall.Game.Core;
using Cubefall.Game.Options;

namespace Cubefall.Game.Screens;

/// <summary>
/// Pause and the option screens over the game. The pause key (Esc by default) or the pad's Start pauses play, and so
/// does losing the window focus: scaled time stops for everything on it (tweens, physics, timed waits, the reload
/// timer, animation), the scope comes down without firing and the cursor is freed. Resuming takes effect on the next
/// frame, so the click on "Resume" never reaches the game, and locks the cursor again. On the menu the same key asks
/// before quitting. Screens opened here stack: the key (or the pad's B) closes the top one.
/// </summary>
public sealed class PauseController : Component
{
    public SceneObject? pauseMenu;
    public SceneObject? settings;
    public SceneObject? statistics;
    public ConfirmDialog? confirm;

    private readonly List<SceneObject> _open = new();
    private bool _resumePending;
    private bool _wasFocused = true;
    private bool _wasPaused;
    private int _startPlayIn = -1;

    public bool IsPaused => World.Time.Paused;
    /// <summary>The screen on top, or null when none is open.</summary>
    public SceneObject? Top => _open.Count > 0 ? _open[^1] : null;
    public int OpenCount => _open.Count;

    protected override void Start()
    {
        pauseMenu?.SetActive(false);
        settings?.SetActive(false);
        statistics?.SetActive(false);
        confirm?.SceneObject.SetActive(false);
        var options = GameOptions.Of(World);
        options.Changed += ApplyView;
        if (options.StartPlayOnLoad)
        {
            options.StartPlayOnLoad = false;
            _startPlayIn = 2;
        }
    }

    protected override void OnDestroy()
    {
        GameOptions.Of(World).Changed -= ApplyView;
        // A scene change from the pause menu must not leave the next scene frozen.
        World.Time.Paused = false;
    }

    protected override void Update()
    {
        var input = World.Input;
        var options = GameOptions.Of(World);
        var game = GameManager.Instance;
        var status = game?.gameStatus ?? GameManager.GameStatus.MENU;
        if (_startPlayIn > 0 && --_startPlayIn == 0) World.FindFirstObjectByType<PlayButton>()?.StartGame();

        if (_resumePending)
        {
            _resumePending = false;
            World.Time.Paused = false;
            if (status == GameManager.GameStatus.PLAY) SetCursorLocked(true);
        }

        // Someone else's pause (photo mode) ended: play goes on with the cursor captured again.
        bool paused = World.Time.Paused;
        if (_wasPaused && !paused && status == GameManager.GameStatus.PLAY && _open.Count == 0) SetCursorLocked(true);
        _wasPaused = paused;

        bool focused = input.WindowFocused;
        bool focusLost = _wasFocused && !focused;
        _wasFocused = focused;

        var stats = PlayStatistics.Of(World);
        if (status == GameManager.GameStatus.PLAY)
        {
            if (World.Time.Paused) stats.PausedFor(World.Time.UnscaledDeltaTime);
            else stats.Played(World.Time.UnscaledDeltaTime);
        }

        if (options.KeysTaken) return;
        bool back = input.GetKeyDown(options.GetBinding(GameAction.Pause)) || input.GetPadButtonDown(PadButton.Start);
        bool padBack = input.GetPadButtonDown(PadButton.East);

        if (_open.Count > 0)
        {
            if (!back && !padBack) return;
            if (Top == pauseMenu && World.Time.Paused) Resume();
            else Close(Top!);
            return;
        }
        if (status == GameManager.GameStatus.PLAY && !World.Time.Paused && !_resumePending && (back || focusLost))
            Pause();
        else if (status == GameManager.GameStatus.MENU && back)
            AskQuit();
    }

    public void Pause()
    {
        if (World.Time.Paused) return;
        World.Time.Paused = true;
        PlayStatistics.Of(World).Paused();
        World.FindFirstObjectByType<IAimScope>()?.LowerScope();
        SetCursorLocked(false);
        Open(pauseMenu);
    }

    /// <summary>Closes every screen; play goes on from the next frame.</summary>
    public void Resume()
    {
        CloseAll();
        if (World.Time.Paused) _resumePending = true;
    }

    public void Open(SceneObject? screen)
    {
        if (screen is null) return;
        _open.Remove(screen);
        _open.Add(screen);
        screen.SetActive(true);
        screen.Transform.SetAsLastSibling();
    }

    public void Close(SceneObject screen)
    {
        screen.SetActive(false);
        _open.Remove(screen);
        if (_open.Count == 0 && World.Time.Paused && !_resumePending)
        {
            // Never leave a paused game without its menu.
            Open(pauseMenu);
        }
    }

    public void CloseAll()
    {
        for (int i = _open.Count - 1; i >= 0; i--) _open[i].SetActive(false);
        _open.Clear();
    }

    public void OpenSettings() => Open(settings);

    /// <summary>Every settings widget shows the stored value again (after a reset).</summary>
    public void RefreshSettings()
    {
        if (settings is null) return;
        foreach (var s in settings.GetComponentsInChildren<OptionSlider>(includeInactive: true)) s.Refresh();
        foreach (var c in settings.GetComponentsInChildren<OptionChoice>(includeInactive: true)) c.Refresh();
        foreach (var k in settings.GetComponentsInChildren<KeyBindButton>(includeInactive: true)) k.Refresh();
    }
    public void OpenStatistics() => Open(statistics);

    /// <summary>Reloads the level and starts play again at once.</summary>
    public void RestartLevel()
    {
        GameOptions.Of(World).StartPlayOnLoad = true;
        QuitToMenu();
    }

    /// <summary>Reloads the level, which opens on the menu; the progress so far is kept.</summary>
    public void QuitToMenu()
    {
        CloseAll();
        World.Time.Paused = false;
        SetCursorLocked(false);
        LevelManager.Instance?.RestartLevel();
    }

    public void QuitGame() => World.Quit();

    public void AskQuit() => confirm?.Ask("QUIT THE GAME?", QuitGame);

    public void AskClearProgress() => confirm?.Ask("CLEAR ALL PROGRESS?\nYour settings are kept.", ClearProgress);

    /// <summary>Wipes level, money, upgrades and statistics; the player's settings stay.</summary>
    public void ClearProgress()
    {
        CloseAll();
        World.Time.Paused = false;
        LevelManager.Instance?.ClearPref();
    }

    /// <summary>Starts the tutorial over: its step index back to the first, then the level reloads.</summary>
    public void ReplayTutorial()
    {
        CloseAll();
        World.Time.Paused = false;
        SetCursorLocked(false);
        var tutorial = World.FindFirstObjectByType<ITutorialReplay>();
        if (tutorial is not null)
        {
            tutorial.ReplayTutorial();
            return;
        }
        World.Settings.SetInt(ITutorialReplay.IndexKey, 0);
        QuitToMenu();
    }

    private void SetCursorLocked(bool locked)
    {
        World.Input.CursorLocked = locked;
        World.Input.CursorVisible = !locked;
    }

    /// <summary>The field of view follows the option at once when not zoomed.</summary>
    private void ApplyView()
    {
        var scope = World.FindFirstObjectByType<IAimScope>();
        if (scope is not null && scope.IsZoomedIn) return;
        if (CameraManager.Instance?.CurrentCam?.camera is { } cam) cam.Lens.FieldOfView = GameOptions.Of(World).FieldOfView;
    }
}
