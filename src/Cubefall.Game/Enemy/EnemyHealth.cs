using Cubefall.Engine.Mathematics;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Economy;
using Cubefall.Game.Player;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Enemy;

/// <summary>
/// The monster's health: the share of its voxels still attached, times 100, recounted one frame after every
/// breakage. Each drop pays its share of the level's reward; at the floor the monster dies once: a final
/// explosion and the level is won.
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

    // Recounts asked for, each with the health fraction at its call and the frame it was asked in; kept in a
    // reused list rather than one task object per breakage, so breakage allocates nothing.
    private readonly List<(float Before, int Frame)> _recounts = new(8);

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
    }

    protected override void OnDestroy()
    {
        if (voxelBreaker is not null) voxelBreaker.OnChanged -= UpdateHealt;
    }

    public override void SetHealth(float health) => CurrentValue = health;

    public override void ChangeHealth(float value) => CurrentValue = currentHealth + value;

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

    /// <summary>Recounts the body one frame from now and pays for the percent lost since this call.</summary>
    public void UpdateHealt() => _recounts.Add((currentHealth / 100f, World.Time.FrameCount));

    protected override void LateUpdate()
    {
        int frame = World.Time.FrameCount;
        int done = 0;
        // Each request is settled on its own, in order, once the frame after it has run its updates.
        while (done < _recounts.Count && _recounts[done].Frame < frame)
        {
            Recount(_recounts[done].Before);
            done++;
        }
        if (done > 0) _recounts.RemoveRange(0, done);
    }

    private void Recount(float before)
    {
        if (voxelDrawer is null) return;
        var voxels = voxelDrawer.GetVoxelData();
        if (voxels.Length == 0) return;
        int detached = 0;
        for (int i = 0; i < voxels.Length; i++)
            if (voxels[i].canMove > 0f) detached++;
        detachedVoxels = detached;
        float health = (1f - (float)detached / voxels.Length) * 100f;
        SetHealth(health);
        Pay(before, health);
    }

    /// <summary>Adds the reward for the health fraction lost from <paramref name="before"/> to <paramref name="health"/>/100.</summary>
    public void Pay(float before, float health)
    {
        var money = MoneyManager.Instance;
        if (money is null) return;
        float reward = LevelManager.Instance?.currentLevel?.totalEarnMoney ?? 0f;
        float earned = (before - health / 100f) * reward;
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
