using Cubefall.Engine.Mathematics;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Economy;
using Cubefall.Game.Player;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Enemy;

/// <summary>
/// The monster's health: the share of its voxels still attached, times 100, recounted one frame after
/// breakage. Every drop of health pays its share of the level's reward, once: over a level the money paid is the
/// health lost times the reward. At the floor the monster dies once: a final explosion and the level is won; a
/// dead monster's health never rises again.
/// </summary>
public sealed class EnemyHealth : Health, IDamageable
{
    public Gradient? gradient;
    public Slider? _healthSlider;
    public Image? _fillColor;
    public VoxelDrawer? voxelDrawer;
    public VoxelBreaker? voxelBreaker;
    /// <summary>Voxels counted as detached at the last recount.</summary>
    public int detachedVoxels;

    public bool IsDead { get; set; }

    // Frames of the earliest and latest unsettled recount requests. Requests settled together recount once:
    // each one pays only for health not yet paid, so strikes read back together cannot pay one drop twice.
    private bool _recountPending;
    private int _firstRequest;
    private int _lastRequest;
    // Health down to which the reward has been paid.
    private float _paidHealth;

    protected override void Awake()
    {
        voxelDrawer = GetComponent<VoxelDrawer>();
        voxelBreaker = GetComponent<VoxelBreaker>();
        if (voxelBreaker is not null) voxelBreaker.OnChanged += UpdateHealt;
    }

    protected override void Start()
    {
        if (_healthSlider is null && World.FindFirstObjectByType<MonsterHealthBar>() is { } bar)
        {
            _healthSlider = bar.slider;
            _fillColor = bar.fill;
            gradient ??= bar.gradient;
        }
        OnHealtMin += Die;
        OnHealthChanged += UpdateSlider;
        CurrentValue = startHealth;
        _paidHealth = currentHealth;
        OnHealthChanged += PayForDrop;
    }

    protected override void OnDestroy()
    {
        if (voxelBreaker is not null) voxelBreaker.OnChanged -= UpdateHealt;
    }

    public override void SetHealth(float health)
    {
        // A late recount after the body-part rule killed the monster would otherwise raise it from the floor.
        if (IsDead && health > currentHealth) return;
        CurrentValue = health;
    }

    public override void ChangeHealth(float value) => SetHealth(currentHealth + value);

    public void TakeDamage(float damage)
    {
        if (IsDead) return;
        _healthSlider?.SceneObject.SetActive(true);
        ChangeHealth(-damage);
    }

    public void UpdateSlider()
    {
        float n = NormalizeValue;
        if (_healthSlider is not null) _healthSlider.Value = n;
        if (_fillColor is not null && gradient is not null) _fillColor.Color = gradient.Evaluate(n);
    }

    /// <summary>Recounts the body one frame from now; the drop since the last payment is paid.</summary>
    public void UpdateHealt()
    {
        int frame = World.Time.FrameCount;
        if (!_recountPending) _firstRequest = frame;
        _lastRequest = frame;
        _recountPending = true;
    }

    protected override void LateUpdate()
    {
        if (!_recountPending) return;
        int frame = World.Time.FrameCount;
        // Settled once the frame after the request has run its updates.
        if (_firstRequest >= frame) return;
        if (_lastRequest < frame) _recountPending = false;
        else _firstRequest = _lastRequest;
        Recount();
    }

    private void Recount()
    {
        if (voxelDrawer is null || IsDead) return;
        var voxels = voxelDrawer.GetVoxelData();
        if (voxels.Length == 0) return;
        int detached = 0;
        for (int i = 0; i < voxels.Length; i++)
            if (voxels[i].canMove > 0f) detached++;
        detachedVoxels = detached;
        SetHealth((1f - (float)detached / voxels.Length) * 100f);
    }

    private void PayForDrop()
    {
        if (currentHealth >= _paidHealth) return;
        float before = _paidHealth / 100f;
        _paidHealth = currentHealth;
        Pay(before, currentHealth);
    }

    /// <summary>Adds the reward for the health fraction lost from <paramref name="before"/> to <paramref name="health"/>/100; never a negative amount.</summary>
    public void Pay(float before, float health)
    {
        float lost = before - health / 100f;
        if (!(lost > 0f)) return;
        var money = MoneyManager.Instance;
        if (money is null) return;
        float reward = LevelManager.Instance?.currentLevel?.totalEarnMoney ?? 0f;
        float earned = lost * reward;
        money.TotalMoney = money.TotalMoney + earned;
        Options.PlayStatistics.Of(World).Earned(earned);
    }

    public void Die()
    {
        if (IsDead) return;
        IsDead = true;
        _healthSlider?.SceneObject.SetActive(false);
        BulletManager.Instance?.ExplodeBulletActive(Transform);
        // Success writes the status before raising the event, so subscribers see SUCCESS.
        GameManager.Instance?.Success();
    }
}
