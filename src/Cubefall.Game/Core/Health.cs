using Cubefall.Engine.Scene;

namespace Cubefall.Game.Core;

/// <summary>
/// A health value between a floor and a ceiling. Every assignment is clamped, stored, then raises
/// <see cref="OnHealtMin"/> when it lands on the floor (each time, not only the first) and <see cref="OnHealthChanged"/>.
/// </summary>
public abstract class Health : Component
{
    public float startHealth = 100f;
    public float minHealth;
    public float maxHealth = 100f;
    public float currentHealth;
    public event Action? OnHealtMin;
    public event Action? OnHealthChanged;

    public float CurrentValue
    {
        get => currentHealth;
        set
        {
            if (value < minHealth) value = minHealth;
            else if (value > maxHealth) value = maxHealth;
            currentHealth = value;
            if (currentHealth == minHealth) OnHealtMin?.Invoke();
            OnHealthChanged?.Invoke();
        }
    }

    /// <summary>Where the value lies between floor and ceiling, 0..1; 0 when they are equal.</summary>
    public float NormalizeValue => minHealth == maxHealth ? 0f : Math.Clamp((currentHealth - minHealth) / (maxHealth - minHealth), 0f, 1f);

    public abstract void SetHealth(float health);

    public abstract void ChangeHealth(float value);
}
