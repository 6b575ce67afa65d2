using System.Numerics;
using Cubefall.Engine.Animation;
using Cubefall.Engine.Audio;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;
using Cubefall.Game.Reload;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Player;

/// <summary>
/// A held weapon: the magazine, the cool-down between shots, its sounds and its model's animator. An empty
/// magazine raises <see cref="OnBulletMin"/> (which opens the reload game); the reload result refills it.
/// </summary>
public abstract class WeaponType : Component, IAnimationEventReceiver
{
    public const float FailedReloadDelay = 3f;

    public WeaponInfo? weaponInfo;
    public AudioClip? shotClip;
    public AudioClip? reloadClip;
    public AnimatorStateMachine? animator;
    public WeaponTypeEnum Type = WeaponTypeEnum.None;
    public float timeBetweenAttack = 2f;
    public bool canAttackable;
    public int bulletCount = 3;
    public int maxBulletCount = 3;
    public event Action? OnBulletMin;
    public event Action? OnBulletMax;
    /// <summary>Bullets this weapon launched (refused attacks not counted).</summary>
    public int shotsFired;

    private Action? _refill;
    private Action? _refillLater;
    private Tween? _refillCall;

    public bool IsActive { get; set; } = true;

    public int BulletCount
    {
        get => bulletCount;
        set
        {
            bulletCount = Math.Clamp(value, 0, Math.Max(0, maxBulletCount));
            // The icons first, so subscribers of the events see the panel already updated.
            ReloadManager.Instance?.bulletPanel?.SetActiveBullet(bulletCount);
            if (bulletCount == 0)
            {
                OnBulletMin?.Invoke();
                IsActive = false;
            }
            else if (bulletCount == maxBulletCount)
            {
                OnBulletMax?.Invoke();
            }
            if (bulletCount > 0) IsActive = true;
        }
    }

    protected override void Start()
    {
        BeginCoolDown();
        var reload = ReloadManager.Instance;
        if (reload is null) return;
        reload.bulletPanel?.SpawmBulletIcon(maxBulletCount);
        _refill = Refill;
        _refillLater = () => Tweens.DelayedCall(ref _refillCall, FailedReloadDelay, _refill);
        reload.OnSuccess += _refill;
        reload.OnFailure += _refillLater;
    }

    protected override void OnDestroy()
    {
        var reload = ReloadManager.Existing;
        if (reload is null || reload.World != World) return;
        if (_refill is not null) reload.OnSuccess -= _refill;
        if (_refillLater is not null) reload.OnFailure -= _refillLater;
    }

    private void Refill() => BulletCount = maxBulletCount;

    /// <summary>Fires at <paramref name="target"/> unless the cool-down is still running (then nothing, and the cool-down is not restarted).</summary>
    public void Attack(Vector3 target)
    {
        if (!canAttackable) return;
        IntilizeAttack(target);
        shotsFired++;
        Options.PlayStatistics.Of(World).Shot();
        BeginCoolDown();
    }

    /// <summary>Launches one bullet toward <paramref name="target"/>.</summary>
    public abstract void IntilizeAttack(Vector3 target);

    // A clock in scaled game time rather than a task: a shot then costs no new task (pauses hold it the same way).
    private double _coolDownEnd;
    private bool _coolingDown;

    private void BeginCoolDown()
    {
        canAttackable = false;
        _coolingDown = true;
        _coolDownEnd = World.Time.TimeAsDouble + timeBetweenAttack;
    }

    protected override void Update()
    {
        if (!_coolingDown || World.Time.TimeAsDouble < _coolDownEnd) return;
        _coolingDown = false;
        canAttackable = true;
    }

    /// <summary>Creates the muzzle flash under <paramref name="nuzzlePos"/>, gone after a second.</summary>
    protected void MuzzleFlash(Template? nuzzleFx, Transform? nuzzlePos)
    {
        if (nuzzleFx is null || nuzzlePos is null) return;
        var fx = World.Spawns.Spawn(nuzzleFx, nuzzlePos.Position, Quaternion.Identity, nuzzlePos);
        World.Spawns.Release(fx, 1f);
    }

    /// <summary>
    /// Called by the zoom clips: fades the scope overlay to <paramref name="alpha"/>. The weapon's own model is
    /// hidden while any of the sight shows, since the picture replaces the view and the rifle would show through it:
    /// at once when the sight comes up, and back only once its fade-out has ended.
    /// </summary>
    protected void Scope(float alpha)
    {
        var scope = ScopeController.Instance;
        scope?.SetActive(alpha);
        _scopeUp = alpha >= 0.5f;
        if (_scopeUp) SetModelsVisible(false);
        else if (scope?.canvasGroup is null) SetModelsVisible(true);
        else _scopeGroup = scope.canvasGroup;
    }

    protected override void LateUpdate()
    {
        if (_scopeUp || _scopeGroup is null) return;
        if (_scopeGroup.Alpha > 0.001f && !_scopeGroup.IsDestroyed) return;
        _scopeGroup = null;
        SetModelsVisible(true);
    }

    private void SetModelsVisible(bool visible)
    {
        _models ??= GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        for (int i = 0; i < _models.Count; i++) _models[i].Enabled = visible;
    }

    private List<MeshRenderer>? _models;
    private bool _scopeUp;
    // The overlay whose fade-out the model waits for.
    private CanvasGroup? _scopeGroup;

    void IAnimationEventReceiver.OnAnimationEvent(string function, float parameter)
    {
        if (function == nameof(Scope)) Scope(parameter);
    }
}
