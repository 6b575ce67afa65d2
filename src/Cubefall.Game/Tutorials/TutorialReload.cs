using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Player;
using Cubefall.Game.Reload;

namespace Cubefall.Game.Tutorials;

/// <summary>
/// Last step, on level 2 only: the first time the rifle runs dry, the reload gauge is highlighted in slow motion
/// until that reload ends, well or badly.
/// </summary>
public sealed class TutorialReload : TutorialPanel
{
    public const float HighlightDelay = 0.75f;
    public const int ReloadLevel = 2;
    /// <summary>Unscaled seconds between looks, while game time is held still, for the moment to highlight.</summary>
    public const float FrozenRetryDelay = 0.1f;

    public SceneObject? accuracyBar;
    public SceneObject? timeBar;
    public SceneObject? infoText;
    public PlayerAttack? playerAttack;
    public ReloadManager? reloadManager;
    public CutoutMask? unmask1;
    public CutoutMask? unmask2;

    private WeaponType? _weapon;
    private Tween? _pending;
    private Action? _doTutorial;
    private Action? _trigger;
    private Action? _highlight;

    public override void StartTutorial()
    {
        if ((LevelManager.Instance?.Level ?? 0) != ReloadLevel) return;
        _doTutorial ??= DoTutorial;
        _trigger ??= Trigger;
        Unsubscribe();
        _weapon = playerAttack?.CurrentWeapon;
        if (_weapon is not null) _weapon.OnBulletMin += _doTutorial;
        if (reloadManager is not null)
        {
            reloadManager.OnSuccess += _trigger;
            reloadManager.OnFailure += _trigger;
        }
        // A level that ends with the magazine empty may never run that reload: the slow motion and the dimming
        // must not stay over the end screen.
        if (GameManager.Instance is { } game)
        {
            game.OnGameSuccessed += _trigger;
            game.OnGameFailed += _trigger;
        }
    }

    public void DoTutorial()
    {
        _highlight ??= Highlight;
        _pending?.Kill();
        _pending = Tweens.DelayedCall(HighlightDelay, _highlight, unscaled: true);
    }

    private void Highlight()
    {
        _pending = null;
        if (GameManager.Instance?.gameStatus != GameManager.GameStatus.PLAY) return;
        // A replay holds game time still and puts it back when it ends: the slow motion and the highlight wait for
        // it, or they would run the replayed moment on and be undone at its end.
        if (World.Time.TimeScale == 0f)
        {
            _pending = Tweens.DelayedCall(FrozenRetryDelay, _highlight!, unscaled: true);
            return;
        }
        World.Time.TimeScale = TutorialMovement.SlowTimeScale;
        SetActive(fadeImage, true);
        unmask1 = SpawnUnmask(accuracyBar?.GetComponent<RectTransform>(), null);
        unmask2 = SpawnUnmask(timeBar?.GetComponent<RectTransform>(), null);
        PopIn(infoText, unscaled: true);
        if (_weapon is not null && _doTutorial is not null) _weapon.OnBulletMin -= _doTutorial;
    }

    public void Trigger()
    {
        // A reload that ends before the highlight came up must not leave it to come up afterwards.
        _pending?.Kill();
        _pending = null;
        World.Time.TimeScale = 1f;
        SetActive(fadeImage, false);
        SetActive(infoText, false);
        DestroyUnmask(unmask1);
        DestroyUnmask(unmask2);
        unmask1 = unmask2 = null;
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (_weapon is not null && _doTutorial is not null) _weapon.OnBulletMin -= _doTutorial;
        if (reloadManager is not null && _trigger is not null)
        {
            reloadManager.OnFailure -= _trigger;
            reloadManager.OnSuccess -= _trigger;
        }
        if (GameManager.Instance is { } game && _trigger is not null)
        {
            game.OnGameSuccessed -= _trigger;
            game.OnGameFailed -= _trigger;
        }
    }
}
