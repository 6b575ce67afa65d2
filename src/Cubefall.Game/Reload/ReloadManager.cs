using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Tweening;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Economy;
using Cubefall.Game.Options;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Reload;

/// <summary>
/// The reload timing game. Holding fills the accuracy gauge, more slowly as the timer drains; a release
/// inside the accept zone is a success (the zone narrows with the streak), anything else a failure.
/// </summary>
public sealed class ReloadManager : Singleton<ReloadManager>
{
    public const float ShowDelay = 0.75f;
    public const string SuccessText = "PERFECT";
    public const string FailureText = "WAIT RELOAD";
    private const float FlashLeg = 0.15f;
    private const int FlashLoops = 4;
    private const float ZoneResize = 0.5f;
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    public Slider? accuracySlider;
    public Slider? timerSlider;
    public Slider? bonusSlider;
    /// <summary>Seconds the timer takes to drain from 1 to 0.</summary>
    public float duration = 0.1f;
    /// <summary>Gauge lengths per second at a full timer.</summary>
    public float accuracyFillAmount = 0.5f;
    public float accuracy;
    public float timer = 1f;
    public int bonus;
    public int maxBonus = 5;
    public RectTransform? accuracyRect;
    /// <summary>A centred child of <see cref="accuracyRect"/>.</summary>
    public RectTransform? acceptZone;
    /// <summary>Where the zone's centre sits along the gauge, 0 the empty end, 1 the full end.</summary>
    public float acceptZoneRatio = 0.75f;
    public bool timerIsActive;
    /// <summary>The zone's base size, captured on the first frame.</summary>
    public Vector2 acceptZoneSizeDelta;
    public bool isActive;
    public event Action? OnSuccess;
    public event Action? OnFailure;
    public BulletPanel? bulletPanel;
    /// <summary>Looked up on the first frame; its value widens the zone.</summary>
    public AccuracyUpgrade? accuracyUpgrade;

    // The pending opening of the gauge; a level that ends first cancels it.
    private Tween? _showCall;
    private Tween? _showSlot;
    private Action? _open;
    private Tween? _bonusTween;
    private float _bonusFrom;
    private float _bonusTo;

    public float Accuracy
    {
        get => accuracy;
        set
        {
            accuracy = Math.Clamp(value, 0f, 1f);
            if (accuracySlider is not null) accuracySlider.Value = accuracy;
        }
    }

    public float Timer
    {
        get => timer;
        set
        {
            timer = Math.Clamp(value, 0f, 1f);
            if (timerSlider is not null) timerSlider.Value = timer;
            if (timer == 0f)
            {
                timerIsActive = false;
                OnFailure?.Invoke();
            }
        }
    }

    public int Bonus
    {
        get => bonus;
        set
        {
            bonus = value;
            if (bonusSlider is null) return;
            float target = maxBonus == 0 ? 0f : Math.Clamp((float)value / maxBonus, 0f, 1f);
            var slider = bonusSlider;
            _bonusTo = target;
            // One tween per slider, restarted by every change; it eases from the slider as it begins to the target.
            if (_bonusTween is null || !ReferenceEquals(_bonusTween.Target, slider)) _bonusTween = MakeBonusTween(slider);
            else _bonusTween.Restart();
        }
    }

    protected override void Start()
    {
        if (acceptZone is not null)
        {
            acceptZoneSizeDelta = acceptZone.SizeDelta;
            // The resize after a verdict is made with the level and only restarted in play.
            ResizeZone(acceptZoneSizeDelta);
            _zoneTween!.Kill();
        }
        OnSuccess += Success;
        OnFailure += Fail;
        // The shot that empties the magazine may be the one that wins: no gauge over the end screens.
        var game = GameManager.Instance;
        if (game is not null)
        {
            game.OnGameSuccessed += CloseForLevelEnd;
            game.OnGameFailed += CloseForLevelEnd;
        }
        SubscribeAccuracyUpgrade();
        UpdateAccuracy();
        PrepareVerdicts();
    }

    // What showing the gauge and judging a release keep is made with the level, each tween killed before it first
    // runs, so the first reload in play only restarts them.
    private void PrepareVerdicts()
    {
        _open ??= Open;
        Tweens.DelayedCall(ref _showSlot, ShowDelay, _open).Kill();
        if (bonusSlider is not null)
        {
            _bonusTween = MakeBonusTween(bonusSlider);
            _bonusTween.Kill();
        }
        var palette = Palette;
        KeptFlash(palette.Success, AfterSuccess)?.Kill();
        KeptFlash(palette.Failure, AfterFailure)?.Kill();
    }

    protected override void Update()
    {
        if (!isActive) return;
        // Paused: the timer holds (no game time passes) and a release over the pause menu is not a verdict.
        if (World.Time.Paused) return;
        SetAcceptZone();
        if (GameInput.GaugeHeld(World))
            Accuracy = accuracy + accuracyFillAmount * World.Time.DeltaTime * Math.Clamp(MathF.Sqrt(timer), 0.2f, 1f);
        else if (GameInput.GaugeReleased(World))
            CheckAccuracy();
        if (timerIsActive) Timer = timer - World.Time.DeltaTime / duration;
    }

    /// <summary>Opens the gauge <see cref="ShowDelay"/> seconds later.</summary>
    // Apart, so the closure is made only with the tween.
    private Tween MakeBonusTween(Slider slider) =>
        Tweens.To(() =>
            {
                _bonusFrom = slider.Value;
                return 0f;
            }, k => slider.Value = k >= 1f ? _bonusTo : _bonusFrom + (_bonusTo - _bonusFrom) * k, 1f, 0.25f).SetTarget(slider);

    public void Show()
    {
        _open ??= Open;
        _showCall = Tweens.DelayedCall(ref _showSlot, ShowDelay, _open);
    }

    private void Open()
    {
        _showCall = null;
        if (LevelEnded()) return;
        ApplyPalette();
        accuracySlider?.SceneObject.SetActive(true);
        timerSlider?.SceneObject.SetActive(true);
        isActive = true;
        timer = 1f;
        timerIsActive = true;
    }

    private static bool LevelEnded() =>
        GameManager.Existing?.gameStatus is GameManager.GameStatus.SUCCESS or GameManager.GameStatus.FAIL;

    private void CloseForLevelEnd()
    {
        _showCall?.Kill();
        _showCall = null;
        timerIsActive = false;
        Hide();
    }

    /// <summary>Closes the gauge at once and empties it.</summary>
    public void Hide()
    {
        accuracySlider?.SceneObject.SetActive(false);
        timerSlider?.SceneObject.SetActive(false);
        accuracy = 0f;
        timer = 1f;
        if (accuracySlider is not null) accuracySlider.Value = 0f;
        isActive = false;
    }

    /// <summary>Centres the zone at <see cref="acceptZoneRatio"/> of the gauge, pushed inward to stay whole.</summary>
    public void SetAcceptZone()
    {
        if (accuracyRect is null || acceptZone is null) return;
        float w = accuracyRect.Size.X;
        float z = acceptZone.Size.X;
        float lo = (z - w) / 2f, hi = (w - z) / 2f;
        float x = acceptZoneRatio * w - w / 2f;
        // A zone wider than the gauge has no inward position: it sits at the centre.
        x = lo <= hi ? Math.Clamp(x, lo, hi) : 0f;
        acceptZone.AnchoredPosition = new Vector2(x, acceptZone.AnchoredPosition.Y);
    }

    /// <summary>Judges a release: a fill inside the zone, edges included, is a success.</summary>
    public void CheckAccuracy()
    {
        if (accuracyRect is null || acceptZone is null) return;
        if (IsInAcceptZone(accuracy))
        {
            Bonus = bonus + 1;
            PlayStatistics.Of(World).PerfectReload(bonus);
            OnSuccess?.Invoke();
        }
        else
        {
            Bonus = 0;
            OnFailure?.Invoke();
        }
    }

    /// <summary>
    /// Whether a release with the gauge filled to <paramref name="fill"/> would succeed now. A release frame
    /// adds no fill, so a player who sees the fill inside the zone can let go on the next frame.
    /// </summary>
    public bool IsInAcceptZone(float fill)
    {
        if (accuracyRect is null || acceptZone is null) return false;
        float w = accuracyRect.Size.X;
        float p = fill * w - w / 2f;
        float zx = acceptZone.AnchoredPosition.X;
        float z = acceptZone.Size.X;
        return zx - z / 2f <= p && p <= zx + z / 2f;
    }

    /// <summary>Re-sizes the zone from the accuracy upgrade and the streak.</summary>
    public void UpdateAccuracy()
    {
        if (acceptZone is null) return;
        float cv = AccuracyValue();
        acceptZone.SizeTo(new Vector2(cv * acceptZoneSizeDelta.X / (bonus + 1), acceptZoneSizeDelta.Y), ZoneResize);
    }

    /// <summary>Colours the zone and the fill for the player's colour-vision filter.</summary>
    public void ApplyPalette()
    {
        var zone = acceptZone?.GetComponent<Image>();
        var fill = accuracySlider?.FillRect?.GetComponent<Image>();
        _built ??= new ColorVision.GaugePalette(zone?.Color ?? default, zone?.GradientBottom ?? default, fill?.Color ?? default,
            ColorVision.Standard.Success, ColorVision.Standard.Failure);
        var palette = Palette;
        if (zone is not null)
        {
            zone.Color = palette.Zone;
            zone.GradientBottom = palette.ZoneBottom;
        }
        if (fill is not null) fill.Color = palette.Fill;
        // The hint names the zone by its colour, which a filter changes.
        if (timerSlider?.Transform.Find("Hint")?.SceneObject.GetComponent<Label>() is { } hint)
        {
            _builtHint ??= hint.Text;
            hint.Text = GameOptions.Of(World).ColorFilter == ColorVisionFilter.None ? _builtHint : FilteredHint;
        }
    }

    public const string FilteredHint = "HOLD to fill, RELEASE in the bright zone!";
    private string? _builtHint;

    // Without a filter the gauge keeps the colours it was built with.
    private ColorVision.GaugePalette? _built;

    private ColorVision.GaugePalette Palette
    {
        get
        {
            var filter = GameOptions.Of(World).ColorFilter;
            if (filter == ColorVisionFilter.None && _built is { } built) return built;
            return ColorVision.Gauge(filter);
        }
    }

    private Action AfterSuccess => _afterSuccess ??= () =>
    {
        if (acceptZone is not null)
        {
            float cv = AccuracyValue();
            ResizeZone(new Vector2(cv * acceptZoneSizeDelta.X / (bonus + 1), acceptZoneSizeDelta.Y));
        }
        Hide();
    };

    private Action AfterFailure => _afterFailure ??= () =>
    {
        if (acceptZone is not null) ResizeZone(acceptZoneSizeDelta * AccuracyValue());
        Hide();
    };

    public void Success()
    {
        Flash(Palette.Success, AfterSuccess);
        isActive = false;
        timerIsActive = false;
        ShowReaction(SuccessText, Green);
        GrantRandomBooster();
    }

    public void Fail()
    {
        Flash(Palette.Failure, AfterFailure);
        isActive = false;
        timerIsActive = false;
        ShowReaction(FailureText, Red);
    }

    /// <summary>Blinks the gauge's fill to <paramref name="color"/> twice, ending on its own colour.</summary>
    private void Flash(Color color, Action then)
    {
        var fill = accuracySlider?.FillRect?.GetComponent<Image>();
        if (fill is null)
        {
            then();
            return;
        }
        KeptFlash(color, then)!.Restart();
    }

    // Every verdict flashes: the tween for each colour and pace is made once and restarted.
    private Tween? KeptFlash(Color color, Action then)
    {
        var fill = accuracySlider?.FillRect?.GetComponent<Image>();
        if (fill is null) return null;
        // Reduced flashes: one slow fade there and back instead of a blink.
        bool calm = GameOptions.Of(World).ReducedFlashes;
        float leg = calm ? FlashLeg * FlashLoops * 0.5f : FlashLeg;
        int loops = calm ? 2 : FlashLoops;
        for (int i = 0; i < _flashes.Count; i++)
        {
            var kept = _flashes[i];
            if (kept.Color != color || kept.Leg != leg || !ReferenceEquals(kept.Flash.Target, fill)) continue;
            return kept.Flash.SetLoops(loops, LoopType.Yoyo).OnComplete(then);
        }
        if (_flashes.Count == MaxFlashes) _flashes.RemoveAt(0);
        var flash = fill.ColorTo(color, leg).SetLoops(loops, LoopType.Yoyo).OnComplete(then);
        _flashes.Add((color, leg, flash));
        return flash;
    }

    private const int MaxFlashes = 8;
    private readonly List<(Color Color, float Leg, Tween Flash)> _flashes = new(MaxFlashes);
    private Action? _afterSuccess;
    private Action? _afterFailure;
    private Tween? _zoneTween;
    private Vector2 _zoneFrom;
    private Vector2 _zoneTo;

    // The zone eases from its size as the tween begins to the new one; one tween, restarted by every verdict.
    private void ResizeZone(Vector2 size)
    {
        var zone = acceptZone!;
        _zoneTo = size;
        if (_zoneTween is null || !ReferenceEquals(_zoneTween.Target, zone)) _zoneTween = MakeZoneTween(zone);
        else _zoneTween.Restart();
    }

    private Tween MakeZoneTween(RectTransform zone) =>
        Tweens.To(() =>
            {
                _zoneFrom = zone.SizeDelta;
                return 0f;
            }, k => zone.SizeDelta = k >= 1f ? _zoneTo : Vector2.Lerp(_zoneFrom, _zoneTo, k), 1f, ZoneResize).SetTarget(zone);

    /// <summary>Factor the bought accuracy upgrade applies to the zone's base width, read each time; 1 without one.</summary>
    private float AccuracyValue() => accuracyUpgrade?.CurrentValue ?? 1f;

    private void SubscribeAccuracyUpgrade()
    {
        accuracyUpgrade = UpgradeManager.Instance?.GetUpgrade<AccuracyUpgrade>();
        if (accuracyUpgrade is not null) accuracyUpgrade.OnUpgrade += UpdateAccuracy;
    }

    private static void GrantRandomBooster() => UpgradeManager.Instance?.GetRandomBooster()?.DoUpgrade();

    private static void ShowReaction(string text, Color color) =>
        UIManager.Instance?.reactionController?.CreateSuccesReloadReaction(text, color);
}
