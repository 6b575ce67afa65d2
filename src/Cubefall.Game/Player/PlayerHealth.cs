/*
 * Keeps the player's health, mirrors it on a coloured bar and fails the game when it runs out.
 * Start hooks the handlers to the inherited health events, damage arrives as a negative change to
 * CurrentValue, and Die sets IsDead, which blocks further damage.
 */
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;

namespace Cubefall.Game.Player;

/// <summary>The player's health: at the floor the level is lost. Nothing hurts the player in the current game.</summary>
public sealed class PlayerHealth : Health, IDamageable
{
    public Gradient? gradient;
    public Slider? _healthSlider;
    public Image? _fillColor;

    public bool IsDead { get; set; }

    protected override void Start()
    {
        // Hooked before CurrentValue is assigned, so an event raised by that assignment finds its
        // handlers in place.
        OnHealtMin += Die;
        OnHealthChanged += UpdateSlider;
        CurrentValue = startHealth;
        var game = GameManager.Instance;
        if (game is null) return;
        game.OnGameFailed += HideSlider;
        game.OnGameSuccessed += HideSlider;
    }

    private void HideSlider() => _healthSlider?.SceneObject.SetActive(false);

    public override void SetHealth(float health) => CurrentValue = health;

    public override void ChangeHealth(float value) => CurrentValue = currentHealth + value;

    public void TakeDamage(float damage)
    {
        if (IsDead) return;
        // With 100 health, 30 damage assigns 70.
        ChangeHealth(-damage);
    }

    public void UpdateSlider()
    {
        float n = NormalizeValue;
        if (_healthSlider is not null) _healthSlider.Value = n;
        if (_fillColor is not null && gradient is not null) _fillColor.Color = gradient.Evaluate(n);
    }

    public void Die()
    {
        if (IsDead) return;
        // Set before Fail, so a repeated call stops at the guard.
        IsDead = true;
        GameManager.Instance?.Fail();
    }
}
