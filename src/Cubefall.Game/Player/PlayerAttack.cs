using System.Numerics;
using Cubefall.Engine.Physics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.Input;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Options;
using Cubefall.Game.Reload;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Player;

/// <summary>
/// Turns the one-finger gesture into a shot: press zooms into the scope, release zooms out and fires the held
/// weapon at what lies under the screen centre a moment later. Each zoom direction locks itself out for a second.
/// </summary>
public sealed class PlayerAttack : Component, IAimScope
{
    public const float TargetDistance = 50f;
    public const float ZoomedFov = 30f;
    public const float NormalFov = 45f;
    public const float FovDuration = 0.25f;
    public const float ZoomFovDelay = 0.25f;
    public const float ShotDelay = 0.075f;
    public const float LockOut = 1f;
    public const float ReloadSoundDelay = 1.2f;

    public WeaponHolder? weaponHolder;
    public bool IsZoomIn;
    bool IAimScope.IsZoomedIn => IsZoomIn;
    public event Action? OnFired;
    /// <summary>A press that could not zoom in, with a short reason for the player ("COOLING DOWN", "RELOADING").</summary>
    public event Action<string>? OnPressRefused;
    public const string CoolingDownText = "COOLING DOWN";
    public const string ReloadingText = "RELOADING";
    public bool zoomInSeq;
    public bool zoomOutSeq;

    private Action? _narrow;
    private Action? _zoomInDone;
    private Action? _zoomOutDone;
    private Action? _fire;
    // The pending narrowing of the view: a zoom that ends before it runs (release, level end) cancels it.
    private Tween? _narrowCall;
    // One delayed call each, restarted by every zoom.
    private Tween? _zoomInCall;
    private Tween? _zoomOutCall;
    private Tween? _fireCall;

    public WeaponType? CurrentWeapon { get; private set; }

    protected override void Awake()
    {
        _narrow = () => CameraManager.Instance?.ChangeFov(GameOptions.Of(World).ZoomedFieldOfView, FovDuration);
        _zoomInDone = () => zoomInSeq = false;
        _zoomOutDone = () => zoomOutSeq = false;
        _fire = Fire;
    }

    protected override void Start()
    {
        if (weaponHolder is not null && weaponHolder.weapons.Count > 0)
        {
            int index = WeaponManager.Instance?.WeaponIndex ?? 0;
            CurrentWeapon = weaponHolder.SelectWeapon(Math.Clamp(index, 0, weaponHolder.weapons.Count - 1));
        }
        var reload = ReloadManager.Instance;
        if (reload is not null) reload.OnFailure += Reload;
        // The gesture stops outside play, so a release after the level ended would never lower the scope.
        var game = GameManager.Instance;
        if (game is not null)
        {
            game.OnGameFailed += LowerScope;
            game.OnGameSuccessed += LowerScope;
        }
    }

    /// <summary>Leaves the scope without firing: the end screens (and the pause menu) come up over the normal view.</summary>
    public void LowerScope()
    {
        CancelNarrow();
        if (!IsZoomIn) return;
        IsZoomIn = false;
        var anim = CurrentWeapon?.animator;
        anim?.ResetTrigger("ZoomIn");
        anim?.SetTrigger("ZoomOut");
        CameraManager.Instance?.ChangeFov(GameOptions.Of(World).FieldOfView, FovDuration);
    }

    protected override void OnDestroy()
    {
        var reload = ReloadManager.Existing;
        if (reload is not null && reload.World == World) reload.OnFailure -= Reload;
    }

    protected override void Update()
    {
        if (GameManager.Instance?.gameStatus != GameManager.GameStatus.PLAY) return;
        if (World.Time.Paused) return;
        var input = World.Input;
        // The right trigger is the pad's pointer button.
        // A press on a button or panel is the UI's, not a shot.
        bool pressed = (input.PointerPressed && !World.Ui.PressOnUi) || input.GetPadButtonDown(PadButton.RightTrigger);
        bool released = input.PointerReleased || input.GetPadButtonUp(PadButton.RightTrigger);
        if (GameOptions.Of(World).ToggleZoom)
        {
            // Toggle: the first press zooms in, the next one fires; releases do nothing.
            if (pressed && IsZoomIn) ZoomOut();
            else if (pressed) TryZoomIn();
            return;
        }
        // The release test runs first: a press and release in one frame zooms in and stays there.
        if (released && IsZoomIn) ZoomOut();
        if (pressed && !IsZoomIn) TryZoomIn();
    }

    private void TryZoomIn()
    {
        var weapon = CurrentWeapon;
        if (weapon is not null && weapon.IsActive && !zoomInSeq)
        {
            ZoomIn();
            return;
        }
        // The reload gauge takes presses of its own; anything else is a press the player should hear about.
        if (ReloadManager.Instance is { isActive: true }) return;
        if (weapon is null) return;
        OnPressRefused?.Invoke(weapon.IsActive ? CoolingDownText : ReloadingText);
    }

    public void ZoomIn()
    {
        if (zoomInSeq) return;
        IsZoomIn = true;
        zoomInSeq = true;
        var anim = CurrentWeapon?.animator;
        anim?.ResetTrigger("ZoomOut");
        anim?.SetTrigger("ZoomIn");
        Tweens.DelayedCall(ref _narrowCall, ZoomFovDelay, _narrow!);
        Tweens.DelayedCall(ref _zoomInCall, LockOut, _zoomInDone!);
    }

    public void ZoomOut()
    {
        // Returns before clearing IsZoomIn: a release inside the lock-out keeps the view zoomed.
        if (zoomOutSeq) return;
        IsZoomIn = false;
        zoomOutSeq = true;
        CancelNarrow();
        var anim = CurrentWeapon?.animator;
        anim?.ResetTrigger("ZoomIn");
        anim?.SetTrigger("ZoomOut");
        CameraManager.Instance?.ChangeFov(GameOptions.Of(World).FieldOfView, FovDuration);
        Tweens.DelayedCall(ref _fireCall, ShotDelay, _fire!);
        Tweens.DelayedCall(ref _zoomOutCall, LockOut, _zoomOutDone!);
    }

    private void CancelNarrow()
    {
        _narrowCall?.Kill();
    }

    private void Fire()
    {
        AudioManager.Instance?.Play(CurrentWeapon?.shotClip, Transform, 0f, 0.75f);
        Attack();
    }

    /// <summary>Fires the held weapon at <see cref="GetTargetPos"/>; <see cref="OnFired"/> is raised even when the weapon refused.</summary>
    public void Attack()
    {
        if (CurrentWeapon is not null) CurrentWeapon.Attack(GetTargetPos());
        OnFired?.Invoke();
    }

    /// <summary>The first thing under the screen centre within 50 units, else the point 50 units along that ray.</summary>
    public Vector3 GetTargetPos()
    {
        var camera = Camera.GetMain(World);
        if (camera is null) return Transform.Position + Transform.Forward * TargetDistance;
        var ray = camera.ScreenPointToRay(new Vector2(World.ScreenWidth * 0.5f, World.ScreenHeight * 0.5f));
        var mask = new LayerMask(~(1 << Physics.IgnoreRaycastLayer));
        if (Physics.Get(World).Raycast(ray.Origin, ray.Direction, TargetDistance, mask, out var hit))
            return hit.Point;
        return ray.Origin + ray.Direction * TargetDistance;
    }

    /// <summary>The reload game failed: reload animation, normal view and the reload sound.</summary>
    public void Reload()
    {
        CurrentWeapon?.animator?.SetTrigger("Reload");
        CameraManager.Instance?.ChangeFov(GameOptions.Of(World).FieldOfView, FovDuration);
        AudioManager.Instance?.Play(CurrentWeapon?.reloadClip, Transform, ReloadSoundDelay, 0.75f);
    }
}
